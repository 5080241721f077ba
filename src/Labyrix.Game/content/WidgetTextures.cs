using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// White procedural textures for the UI, tinted by each image's colour and built once on first
/// use and painted on a worker thread. Panels and pills are meant for <see cref="ImageType.Sliced"/> images with the slice
/// fraction given beside them.
/// </summary>
public static class WidgetTextures
{
    const int Size = 128;
    static Texture2D panel, pill, disc, ring, medal, glow;
    static readonly object gate = new();

    /// <summary>Slice fraction of <see cref="Panel"/>: soft shadow plus corner.</summary>
    public const float PanelSlice = 0.375f;
    /// <summary>Slice fraction of <see cref="Pill"/>.</summary>
    public const float PillSlice = 0.5f;

    /// <summary>A rounded rectangle with a soft drop shadow and a faint top-to-bottom shade.</summary>
    public static Texture2D Panel => Once(ref panel, "Panel", r =>
    {
        var box = Shape.Box(14, 18, Size - 14, Size - 10, 28);
        r.Shadow(box, new Vector2(0, -5), 8, new Color(0, 0, 0, 0.45f));
        r.Fill(box, Paint.Vertical(Color.White, Size - 10, new Color(0.88f, 0.88f, 0.9f), 18));
        r.Stroke(box.Grow(-3), 2f, new Color(1, 1, 1, 0.6f));
    });

    /// <summary>A fully rounded button face with a gloss band and a shadow.</summary>
    public static Texture2D Pill => Once(ref pill, "Pill", r =>
    {
        var box = Shape.Box(8, 14, Size - 8, Size - 8, 53);
        r.Shadow(box, new Vector2(0, -5), 5, new Color(0, 0, 0, 0.5f));
        r.Fill(box, Paint.Vertical(Color.White, Size - 8, new Color(0.72f, 0.72f, 0.74f), 14));
        r.Fill(Shape.Box(20, 66, Size - 20, Size - 16, 24), new Color(1, 1, 1, 0.35f));
    });

    /// <summary>A plain filled circle (radial fills, dots).</summary>
    public static Texture2D Disc => Once(ref disc, "Disc", r => r.Fill(Shape.Circle(new Vector2(64, 64), 62), Color.White));

    /// <summary>A bevelled ring framing a round button.</summary>
    public static Texture2D Ring => Once(ref ring, "Ring", r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shape.Ring(c, 58, 5), new Color(0.1f, 0.1f, 0.18f, 0.85f));
        r.Fill(Shape.Ring(c, 58, 3), Paint.Vertical(Color.White, 120, new Color(0.75f, 0.75f, 0.8f), 8));
    });

    /// <summary>A medal disc: rim, inner face with shading, a gloss highlight; tinted gold, silver or bronze.</summary>
    public static Texture2D Medal => Once(ref medal, "Medal", r =>
    {
        var c = new Vector2(64, 66);
        r.Shadow(Shape.Circle(c, 56), new Vector2(0, -4), 6, new Color(0, 0, 0, 0.45f));
        r.Fill(Shape.Circle(c, 56), Paint.Vertical(Color.White, 122, new Color(0.55f, 0.55f, 0.55f), 10));
        r.Fill(Shape.Circle(c, 44), Paint.Vertical(new Color(0.7f, 0.7f, 0.7f), 110, Color.White, 22));
        r.Fill(Shape.Star(c, 30, 13, 5), Paint.Vertical(Color.White, 96, new Color(0.8f, 0.8f, 0.8f), 36));
        r.Fill(Shape.Ellipse(c + new Vector2(-14, 26), 20, 9).Rotate(20, c + new Vector2(-14, 26)), new Color(1, 1, 1, 0.45f));
    });

    /// <summary>A soft round glow fading to transparent.</summary>
    public static Texture2D Glow => Once(ref glow, "Glow", r =>
        r.Fill(Shape.Circle(new Vector2(64, 64), 32), Paint.Radial(Color.White, new Vector2(64, 64), new Color(1, 1, 1, 0), 64), 60));

    static Texture2D Once(ref Texture2D texture, string name, Action<Raster> draw)
    {
        lock (gate)
            return texture ??= Textures.DrawInBackground(name, Size, Size, r =>
            {
                r.Clear(new Color(1, 1, 1, 0));
                draw(r);
            });
    }
}
