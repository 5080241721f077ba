/*
 * Turns a line of text into a single vector shape, which Raster.Text then fills and outlines like
 * any other. Each character is looked up in a table of row strings, and each lit pixel becomes a
 * small box joined to the shape so far. MeasurePixels supplies the width used for centring, so
 * measuring and drawing agree on spacing. The glyph table is filled once and only read afterwards.
 */
using System.Numerics;

namespace Labyrix;

/// <summary>A 5 x 7 pixel font for procedural art: digits, capital letters and a few signs.</summary>
public static class PixelFont
{
    /// <summary>
    /// The drawing loops index rows by these two sizes, so a new glyph needs seven strings of five
    /// characters: a shorter one throws, and anything beyond is not drawn.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;
    /// <summary>Horizontal distance between glyph origins, in font pixels.</summary>
    public const int Advance = 6;

    // rows from the top; '#' is a lit pixel
    static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "..##.", ".#...", "#....", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        ['$'] = new[] { "..#..", ".####", "#.#..", ".###.", "..#.#", "####.", "..#.." },
        ['+'] = new[] { ".....", "..#..", "..#..", "#####", "..#..", "..#..", "....." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
        ['x'] = new[] { ".....", ".....", "#...#", ".#.#.", "..#..", ".#.#.", "#...#" },
        ['?'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.." },
        ['!'] = new[] { "..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.." },
        ['.'] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "..#.." },
        [':'] = new[] { ".....", "..#..", ".....", ".....", ".....", "..#..", "....." },
        ['/'] = new[] { "....#", "....#", "...#.", "..#..", ".#...", "#....", "#...." },
        ['%'] = new[] { "##..#", "##..#", "...#.", "..#..", ".#...", "#..##", "#..##" },
    };

    /// <summary>Whether the font has a glyph for c (a space is always allowed).</summary>
    public static bool Has(char c) => c == ' ' || glyphs.ContainsKey(char.ToUpperInvariant(c)) || glyphs.ContainsKey(c);

    /// <summary>Width of a text line in font pixels.</summary>
    public static int MeasurePixels(string text) => string.IsNullOrEmpty(text) ? 0 : text.Length * Advance - 1;

    /// <summary>
    /// The text as one shape, its line centred on centre, each font pixel pixel local units
    /// wide; null when nothing would be drawn. Lower-case letters use the capitals.
    /// </summary>
    public static Shape? Shape(string text, Vector2 centre, float pixel)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        // The last glyph has no gap after it: "10" is 2 * 6 - 1 = 11 font pixels wide. Characters
        // without a glyph count too.
        var width = MeasurePixels(text) * pixel;
        var left = centre.X - width * 0.5f;
        // With y up, the line is placed by its lower left corner: a pixel of 0.1 centred on 0 puts
        // the bottom at -0.35.
        var bottom = centre.Y - GlyphHeight * pixel * 0.5f;
        // Starts as null because a default Shape has no distance function to call, and its zero
        // bounds would stretch the box to the origin.
        Shape? result = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // The exact character is tried first so that 'x' finds its own small sign; 'a' has
            // none and falls back to 'A'. Spaces and unknown characters are skipped.
            if (!glyphs.TryGetValue(c, out var rows) && !glyphs.TryGetValue(char.ToUpperInvariant(c), out rows))
                continue;
            // Placed by index in the text, not by glyphs drawn, so a skipped character leaves a
            // blank of one advance.
            var gx = left + i * Advance * pixel;
            for (var r = 0; r < GlyphHeight; r++)
                for (var k = 0; k < GlyphWidth; k++)
                {
                    if (rows[r][k] != '#')
                        continue;
                    // overlapping a hair so neighbouring pixels merge without seams
                    var x0 = gx + k * pixel - pixel * 0.02f;
                    // Rows are stored top first while y points up, so the row is flipped: r = 0
                    // sits six pixels above the bottom and r = 6 on it.
                    var y0 = bottom + (GlyphHeight - 1 - r) * pixel - pixel * 0.02f;
                    // Each box is 1.04 pixels wide and starts 0.02 early, so neighbours overlap by
                    // 0.04 and the text extends 0.02 beyond its measured width on either side. The
                    // name is qualified because Shape alone means this method here.
                    var box = Labyrix.Shape.Box(x0, y0, x0 + pixel * 1.04f, y0 + pixel * 1.04f);
                    // Each union wraps the previous distance function in another, so one distance
                    // query evaluates every lit pixel of the text: 5 boxes for "-", 17 for "8".
                    // Raster.Fill queries once per covered pixel, so long text costs more on both
                    // counts.
                    result = result.HasValue ? result.Value.Union(box) : box;
                }
        }
        // Still null when no character had a glyph, as with a text of spaces; callers must check
        // before using it, as Raster.Text does.
        return result;
    }
}
