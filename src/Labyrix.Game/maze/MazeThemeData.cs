using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>The materials of one maze theme and how they move.</summary>
public sealed class MazeThemeData
{
    static readonly Color GlowLow = new(0f, 0.5f, 0f, 1f);
    static readonly Color GlowHigh = new(0.25f, 1f, 0.25f, 1f);

    public Material Bounds;
    public Material Wall;
    public Material Floor;
    public Material Decals;
    /// <summary>The textures of bounds, walls and floor drift diagonally.</summary>
    public bool flow;
    /// <summary>The walls pulse between dark and light green.</summary>
    public bool glow;

    /// <summary>Moves the theme's materials to their state at time t (seconds).</summary>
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
        }
        else if (glow && Wall != null)
            Wall.Color = Color.Lerp(GlowLow, GlowHigh, (MathF.Sin(2f * t) + 1f) / 2f);
    }
}
