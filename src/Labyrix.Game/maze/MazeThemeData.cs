using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The materials of one maze theme and their animation. Every theme owns its own copies, so the
/// animation and the texture scale set by <see cref="MazeModeler"/> touch no other theme.
/// </summary>
public sealed class MazeThemeData
{
    static readonly Color GlowLow = new(0f, 0.5f, 0f, 1f);
    static readonly Color GlowHigh = new(0.25f, 1f, 0.25f, 1f);

    public Material Bounds;
    public Material Wall;
    public Material Floor;
    public Material Decals;
    /// <summary>The textures of bounds, walls and floor drift.</summary>
    public bool flow;
    /// <summary>The wall colour pulses.</summary>
    public bool glow;

    /// <summary>One animation step at t seconds of scaled game time.</summary>
    public void Animate(float t)
    {
        if (flow)
        {
            var a = Mathx.Repeat(0.1f * t, 1f);
            var offset = new Vector2(a, a);
            if (Bounds != null)
                Bounds.TextureOffset = offset;
            if (Wall != null)
                Wall.TextureOffset = offset;
            if (Floor != null)
                Floor.TextureOffset = offset;
            return;
        }
        if (glow && Wall != null)
            Wall.Color = Color.Lerp(GlowLow, GlowHigh, (MathF.Sin(2f * t) + 1f) * 0.5f);
    }
}
