using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// A bright ring on the path round the ball, so a small ball stays plain to see against the
/// floor and the sky; it goes while the ball is off the path and falling.
/// </summary>
public sealed class BallHalo : Component
{
    public static readonly Color Colour = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>The ring's width over the ball's.</summary>
    public const float Spread = 2.4f;
    GameObject ring;
    Material material;

    public GameObject Ring => ring;

    protected override void LateUpdate()
    {
        var ball = GameManager.instance?.player;
        var world = ball?.world;
        if (world == null)
            return;
        if (ring == null)
        {
            ring = new GameObject("BallHalo");
            var r = ring.AddComponent<MeshRenderer>();
            r.Mesh = MazeThemes.FlatQuad(1f, 0f);
            r.CastShadows = false;
            r.ReceiveShadows = false;
            material = new Material("BallHalo", ShaderKind.Unlit) { Texture = Race.RaceHudTextures.UserRing, Transparent = true, RenderQueue = 6, Color = Colour };
            r.Material = material;
        }
        var p = world.Position;
        var size = world.LossyScale.X;
        var show = !ball.falling && p.Y > -0.5f;
        if (ring.ActiveSelf != show)
            ring.SetActive(show);
        if (!show)
            return;
        var t = ring.Transform;
        // on the path's top under the ball, a hair above it
        t.Position = new Vector3(p.X, MathF.Max(0f, p.Y - size * 0.5f) + 0.02f, p.Z);
        t.LocalScale = new Vector3(size * Spread);
        t.EulerAngles = new Vector3(0, Time.Now * 40f, 0);
        material.Color = Colour.WithAlpha(0.75f + 0.25f * MathF.Sin(Time.Now * 5f));
    }
}
