using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>The store's own small textures: the keyboard highlight, the check box and its tick.</summary>
public static class StoreArt
{
    const int Size = 128;
    static Texture2D frame, box, tick;

    /// <summary>Slice fraction of <see cref="Frame"/> and <see cref="Box"/>.</summary>
    public const float Slice = 0.3f;

    /// <summary>A rounded outline with a soft glow outside it (sliced).</summary>
    public static Texture2D Frame => frame ??= Build("StoreFocus", r =>
    {
        var outline = Shape.Box(10, 10, Size - 10, Size - 10, 26);
        r.Fill(outline.Shell(8), new Color(1, 1, 1, 0.35f), 6);
        r.Fill(outline.Shell(3.5f), Color.White);
    });

    /// <summary>A rounded square with a darker inset (sliced), the face of a check box.</summary>
    public static Texture2D Box => box ??= Build("StoreCheckBox", r =>
    {
        var outer = Shape.Box(6, 6, Size - 6, Size - 6, 24);
        r.Fill(outer, Color.White);
        r.Fill(outer.Grow(-10), Paint.Vertical(new Color(0.78f, 0.8f, 0.86f), Size - 16, Color.White, 16));
    });

    /// <summary>A bold tick.</summary>
    public static Texture2D Tick => tick ??= Build("StoreTick", r =>
    {
        var points = new[] { new Vector2(26, 66), new Vector2(54, 36), new Vector2(104, 96) };
        r.Fill(Shape.Polyline(points, 13), new Color(0, 0, 0, 0.35f), 4);
        r.Fill(Shape.Polyline(points, 10), Color.White);
    });

    static Texture2D Build(string name, Action<Raster> draw)
    {
        var r = new Raster(Size, Size);
        r.Clear(new Color(1, 1, 1, 0));
        draw(r);
        return r.ToTexture(name);
    }
}
