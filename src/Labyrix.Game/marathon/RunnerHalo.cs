using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The bright ring on the floor under the user's runner (the race's ring of the user's cat): it
/// turns slowly and pulses so the runner is found at a glance, and goes when the runner falls.
/// </summary>
public sealed class RunnerHalo : Component
{
    public static readonly Color Colour = new(1f, 0.85f, 0.2f, 1f);
    public const float Size = 1.3f;
    public BlockController runner;
    Material material;

    /// <summary>Puts a halo under a runner, as its child, on the floor of the drum.</summary>
    public static RunnerHalo Create(BlockController runner)
    {
        var go = new GameObject("Halo", runner.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MazeThemes.FlatQuad(Size, -0.46f);
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.Material = new Material("RunnerHalo", ShaderKind.Unlit) { Texture = Race.RaceHudTextures.UserRing, Transparent = true, RenderQueue = 6, Color = Colour };
        var h = go.AddComponent<RunnerHalo>();
        h.runner = runner;
        h.material = r.Material;
        return h;
    }

    protected override void LateUpdate()
    {
        if (runner != null && runner.fall)
        {
            GameObject.SetActive(false);
            return;
        }
        var t = Time.Now;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.7f);
        material.Color = Colour.WithAlpha(0.8f + 0.2f * MathF.Sin(t * 5f));
    }
}
