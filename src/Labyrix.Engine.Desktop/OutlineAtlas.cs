using System.Buffers;

namespace Labyrix.Engine.Desktop;

/// <summary>One glyph's coverage (0 to 255), row by row from the top.</summary>
readonly record struct GlyphCoverage(int Width, int Height, byte[] Alpha);

/// <summary>A glyph's cell in an atlas, in texels from the atlas's top-left corner.</summary>
readonly record struct AtlasCell(int X, int Y, int Width, int Height);

/// <summary>
/// A font's glyphs grown by an outline of <see cref="Radius"/> texels, so that an outlined glyph is
/// one quad under its fill instead of several offset copies. Each glyph sits in a cell of its own
/// with <see cref="Margin"/> texels round its image: the grown shape plus one empty ring, so that
/// bilinear filtering at a cell's edge never picks up a neighbour.
/// </summary>
sealed class OutlineAtlasImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public float Radius { get; private init; }
    public int Margin { get; private init; }
    public AtlasCell[] Cells { get; private init; }
    /// <summary>Coverage of the whole atlas, row by row from the top (at least Width x Height; null once released).</summary>
    public byte[] Alpha { get; private set; }

    bool pooledAlpha;

    /// <summary>Gives the coverage back (to the pool it came from) once a texture holds it.</summary>
    public void ReleaseAlpha()
    {
        if (pooledAlpha && Alpha != null)
            ArrayPool<byte>.Shared.Return(Alpha);
        Alpha = null;
        pooledAlpha = false;
    }

    /// <summary>Texels the grown shape reaches past the glyph, plus the empty ring.</summary>
    public static int MarginFor(float radius) => (int)MathF.Ceiling(radius) + 1;

    /// <param name="pooled">take the atlas's and the scratch buffers from the shared pool (give the atlas's back with <see cref="ReleaseAlpha"/>).</param>
    public static OutlineAtlasImage Build(IReadOnlyList<GlyphCoverage> glyphs, float radius, bool pooled = false)
    {
        radius = MathF.Max(0f, radius);
        var margin = MarginFor(radius);
        var cells = new AtlasCell[glyphs.Count];
        long area = 0;
        var widest = 1;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var w = glyphs[i].Width + 2 * margin;
            var h = glyphs[i].Height + 2 * margin;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        var width = NextPowerOfTwo(Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area * 1.15f))));

        // shelves in glyph order: a row is as tall as its tallest cell
        int x = 0, y = 0, row = 0;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var w = glyphs[i].Width + 2 * margin;
            var h = glyphs[i].Height + 2 * margin;
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            cells[i] = new AtlasCell(x, y, w, h);
            x += w;
            row = Math.Max(row, h);
        }
        var height = NextPowerOfTwo(Math.Max(1, y + row));
        var pool = ArrayPool<byte>.Shared;
        var alpha = pooled ? pool.Rent(width * height) : new byte[width * height];
        Array.Clear(alpha, 0, width * height);
        var scratchSize = widest * (glyphs.Count == 0 ? 1 : MaxHeight(glyphs) + 2 * margin);
        var scratch = pooled ? pool.Rent(scratchSize) : new byte[scratchSize];
        for (var i = 0; i < glyphs.Count; i++)
            Grow(glyphs[i], cells[i], margin, radius, alpha, width, scratch);
        if (pooled)
            pool.Return(scratch);
        return new OutlineAtlasImage { Width = width, Height = height, Radius = radius, Margin = margin, Cells = cells, Alpha = alpha, pooledAlpha = pooled };
    }

    static int MaxHeight(IReadOnlyList<GlyphCoverage> glyphs)
    {
        var h = 0;
        for (var i = 0; i < glyphs.Count; i++)
            h = Math.Max(h, glyphs[i].Height);
        return h;
    }

    // a square grown by the radius, separable: rows into the scratch cell, then columns into the atlas.
    // The fraction of the radius past its whole texels comes in as a partial ring, which keeps the
    // edge soft and the width true between whole texels.
    static void Grow(in GlyphCoverage g, AtlasCell cell, int margin, float radius, byte[] atlas, int stride, byte[] scratch)
    {
        var whole = (int)MathF.Floor(radius);
        var part = radius - whole;
        int cw = cell.Width, ch = cell.Height;
        Array.Clear(scratch, 0, cw * ch);
        for (var gy = 0; gy < g.Height; gy++)
        {
            var src = gy * g.Width;
            var dst = (gy + margin) * cw;
            for (var cx = 0; cx < cw; cx++)
            {
                var gx = cx - margin;
                var best = 0f;
                for (var d = -whole; d <= whole; d++)
                    best = MathF.Max(best, Sample(g.Alpha, src, g.Width, gx + d));
                if (part > 0)
                    best = MathF.Max(best, part * MathF.Max(Sample(g.Alpha, src, g.Width, gx - whole - 1), Sample(g.Alpha, src, g.Width, gx + whole + 1)));
                scratch[dst + cx] = (byte)best;
            }
        }
        // only rows within the radius of the glyph can be reached; the empty ring stays empty
        for (var cy = 1; cy < ch - 1; cy++)
        {
            var dst = (cell.Y + cy) * stride + cell.X;
            for (var cx = 1; cx < cw - 1; cx++)
            {
                var best = 0f;
                for (var d = -whole; d <= whole; d++)
                    best = MathF.Max(best, Column(scratch, cw, ch, cx, cy + d));
                if (part > 0)
                    best = MathF.Max(best, part * MathF.Max(Column(scratch, cw, ch, cx, cy - whole - 1), Column(scratch, cw, ch, cx, cy + whole + 1)));
                atlas[dst + cx] = (byte)MathF.Round(best);
            }
        }
    }

    static float Sample(byte[] alpha, int rowStart, int width, int x) => x < 0 || x >= width ? 0f : alpha[rowStart + x];

    static float Column(byte[] cell, int width, int height, int x, int y) => y < 0 || y >= height ? 0f : cell[y * width + x];

    static int NextPowerOfTwo(int v)
    {
        var p = 1;
        while (p < v)
            p <<= 1;
        return p;
    }
}
