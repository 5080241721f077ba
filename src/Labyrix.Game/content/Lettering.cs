using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Paints text from the bundled TrueType font into textures: anti-aliased coverage from the
/// glyph outlines (non-zero winding, exact horizontal coverage over sub-scanlines). Without the
/// font file it falls back on the pixel font, so headless runs still get a texture.
/// </summary>
public static class Lettering
{
    const int SubRows = 5;

    /// <summary>A coverage mask (0..1 per pixel, row 0 at the bottom) of one line of text.</summary>
    public sealed class Mask
    {
        public readonly float[] Coverage;
        public readonly int Width, Height;
        public Mask(int w, int h)
        {
            Width = w;
            Height = h;
            Coverage = new float[w * h];
        }
        public float this[int x, int y] => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : Coverage[x + y * Width];
    }

    /// <summary>Width in pixels of a line at a size (em height in pixels).</summary>
    public static float Measure(string text, float size, bool bold = true)
    {
        var font = TrueTypeFont.Load(bold);
        if (font == null)
            return PixelFont.MeasurePixels(text.ToUpperInvariant()) * size / 9f;
        return font.Measure(text, size);
    }

    /// <summary>
    /// Adds the coverage of a line of text to a mask, its baseline starting at (x, y) in pixels.
    /// </summary>
    public static void Fill(Mask mask, string text, float x, float y, float size, bool bold = true)
    {
        var font = TrueTypeFont.Load(bold);
        if (font == null)
        {
            FillPixelFont(mask, text, x, y, size);
            return;
        }
        var scale = size / font.UnitsPerEm;
        var edges = new List<(Vector2 a, Vector2 b)>();
        var pen = x;
        foreach (var ch in text)
        {
            foreach (var contour in font.Outline(ch))
                for (var i = 0; i < contour.Length; i++)
                {
                    var a = contour[i];
                    var b = contour[(i + 1) % contour.Length];
                    edges.Add((new Vector2(pen + a.X * scale, y + a.Y * scale), new Vector2(pen + b.X * scale, y + b.Y * scale)));
                }
            pen += font.Advance(ch) * scale;
        }
        Rasterise(mask, edges);
    }

    static void Rasterise(Mask mask, List<(Vector2 a, Vector2 b)> edges)
    {
        var crossings = new List<(float x, int dir)>();
        var row = new float[mask.Width + 2];
        for (var py = 0; py < mask.Height; py++)
        {
            Array.Clear(row);
            for (var s = 0; s < SubRows; s++)
            {
                var sy = py + (s + 0.5f) / SubRows;
                crossings.Clear();
                foreach (var (a, b) in edges)
                {
                    if (a.Y == b.Y)
                        continue;
                    var up = b.Y > a.Y;
                    var lo = up ? a : b;
                    var hi = up ? b : a;
                    if (sy < lo.Y || sy >= hi.Y)
                        continue;
                    var t = (sy - lo.Y) / (hi.Y - lo.Y);
                    crossings.Add((lo.X + (hi.X - lo.X) * t, up ? 1 : -1));
                }
                if (crossings.Count < 2)
                    continue;
                crossings.Sort(static (p, q) => p.x.CompareTo(q.x));
                var winding = 0;
                for (var i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].dir;
                    if (winding != 0)
                        Span(row, crossings[i].x, crossings[i + 1].x, mask.Width);
                }
            }
            for (var px = 0; px < mask.Width; px++)
            {
                var i = px + py * mask.Width;
                mask.Coverage[i] = MathF.Min(1f, mask.Coverage[i] + row[px] / SubRows);
            }
        }
    }

    // adds the covered fraction of each pixel between x0 and x1
    static void Span(float[] row, float x0, float x1, int width)
    {
        x0 = Math.Clamp(x0, 0, width);
        x1 = Math.Clamp(x1, 0, width);
        if (x1 <= x0)
            return;
        var i0 = (int)x0;
        var i1 = (int)x1;
        if (i0 == i1)
        {
            row[i0] += x1 - x0;
            return;
        }
        row[i0] += i0 + 1 - x0;
        for (var i = i0 + 1; i < i1; i++)
            row[i] += 1f;
        if (i1 < width)
            row[i1] += x1 - i1;
    }

    static void FillPixelFont(Mask mask, string text, float x, float y, float size)
    {
        var px = size / 9f;
        var width = PixelFont.MeasurePixels(text) * px;
        var shape = PixelFont.Shape(text, new Vector2(x + width * 0.5f, y + PixelFont.GlyphHeight * px * 0.5f), px);
        if (shape == null)
            return;
        var sdf = shape.Value.Distance;
        for (var yy = 0; yy < mask.Height; yy++)
            for (var xx = 0; xx < mask.Width; xx++)
            {
                var d = sdf(new Vector2(xx + 0.5f, yy + 0.5f));
                var i = xx + yy * mask.Width;
                mask.Coverage[i] = MathF.Max(mask.Coverage[i], Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    /// <summary>
    /// Paints lines of text centred on a texture: a soft drop shadow, a dark outline and the fill.
    /// Each line gives its text, its size and its colour; lines run from the top, centred as a block.
    /// </summary>
    public static void Paint(Texture2D tex, IReadOnlyList<(string text, float size, Color colour)> lines, Color outline, float outlineWidth, float lineGap = 1.15f)
    {
        var w = tex.Width;
        var h = tex.Height;
        var mask = new Mask(w, h);
        var fills = new List<(Mask m, Color c)>();
        var total = 0f;
        foreach (var l in lines)
            total += l.size * lineGap;
        var top = (h + total) * 0.5f;
        foreach (var l in lines)
        {
            var m = new Mask(w, h);
            var tw = Measure(l.text, l.size);
            top -= l.size * lineGap;
            var baseline = top + l.size * (lineGap - 1f) * 0.5f + l.size * 0.22f;
            Fill(m, l.text, (w - tw) * 0.5f, baseline, l.size);
            fills.Add((m, l.colour));
            for (var i = 0; i < mask.Coverage.Length; i++)
                mask.Coverage[i] = MathF.Max(mask.Coverage[i], m.Coverage[i]);
        }
        var px = tex.Pixels;
        var r = (int)MathF.Ceiling(outlineWidth);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = px[x + y * w].ToColor();
                // outline: the largest coverage within the outline's reach, feathered
                if (outlineWidth > 0)
                {
                    var o = 0f;
                    for (var dy = -r; dy <= r; dy++)
                        for (var dx = -r; dx <= r; dx++)
                        {
                            var d = MathF.Sqrt(dx * dx + dy * dy);
                            if (d > outlineWidth + 0.5f)
                                continue;
                            o = MathF.Max(o, mask[x + dx, y + dy] * Math.Clamp(outlineWidth + 0.5f - d, 0f, 1f));
                        }
                    var shadow = mask[x - r, y + r + 1] * 0.35f;
                    c = Textures.Over(c, new Color(0, 0, 0, 1), shadow);
                    c = Textures.Over(c, outline, o);
                }
                foreach (var (m, col) in fills)
                {
                    var a = m.Coverage[x + y * w];
                    if (a > 0)
                        c = Textures.Over(c, col, a);
                }
                px[x + y * w] = c.ToColor32();
            }
        tex.Apply();
    }
}
