/*
 * Parses a TrueType file held whole in a byte array and hands out glyph numbers, advances and
 * flattened contours. Load builds one instance per weight and caches it; the constructor indexes
 * the table directory, then reads the metrics and the character map that later lookups rely on.
 * Outline turns a code point into a glyph number, and GlyphContours passes it to SimpleGlyph or to
 * CompoundGlyph, which calls back into GlyphContours for its parts. Table offsets are absolute
 * positions in the array, and multi-byte numbers are big-endian.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Labyrix;

/// <summary>
/// Reads the outlines and advances of a TrueType font (the bundled DejaVu Sans) so that 3D signs
/// can carry lettering as sharp as the UI's, and text fields can place their caret without a
/// window. Handles the tables a plain Latin font needs: cmap format 4, hmtx, loca and glyf with
/// simple and compound glyphs.
/// </summary>
public sealed class TrueTypeFont
{
    readonly byte[] data;
    readonly Dictionary<string, int> tables = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> cmap = new();
    /// <summary>
    /// Keyed by glyph number, not by character, so characters that map to the same glyph share one
    /// list.
    /// </summary>
    readonly Dictionary<int, List<Vector2[]>> outlines = new();
    int numGlyphs, numHMetrics, locFormat;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    TrueTypeFont(byte[] bytes)
    {
        data = bytes;
        int n = U16(4);
        for (var i = 0; i < n; i++)
        {
            // The directory follows a 12-byte header in 16-byte records, with the tag first and
            // the table's offset 8 bytes in; record 2 starts at byte 44.
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = (int)U32(rec + 8);
        }
        // A missing table throws KeyNotFoundException here, which Load turns into null.
        var head = tables["head"];
        UnitsPerEm = U16(head + 18);
        locFormat = S16(head + 50);
        numGlyphs = U16(tables["maxp"] + 4);
        var hhea = tables["hhea"];
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        numHMetrics = U16(hhea + 34);
        ReadCmap();
    }

    static readonly Dictionary<string, TrueTypeFont> loaded = new(StringComparer.Ordinal);

    /// <summary>The font of the game's font folder ("Regular" or "Bold"), or null when it is missing or damaged.</summary>
    public static TrueTypeFont Load(bool bold)
    {
        var file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        lock (loaded)
        {
            if (loaded.TryGetValue(file, out var f))
                return f;
            try
            {
                var path = Path.Combine(AppContext.BaseDirectory, "Fonts", file);
                f = File.Exists(path) ? new TrueTypeFont(File.ReadAllBytes(path)) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or KeyNotFoundException or IndexOutOfRangeException or ArgumentException)
            {
                // Reads past the end of a truncated file surface as ArgumentOutOfRangeException,
                // an ArgumentException, so they end here too.
                f = null;
            }
            // A failure is stored as null as well, so later calls return it without touching the
            // disk again.
            loaded[file] = f;
            return f;
        }
    }

    int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o));
    int S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o));

    void ReadCmap()
    {
        var c = tables["cmap"];
        int n = U16(c + 2);
        // The last matching subtable wins; the match is format 4, for either platform 3 with
        // encoding 1 or platform 0.
        var sub = -1;
        for (var i = 0; i < n; i++)
        {
            int platform = U16(c + 4 + 8 * i), encoding = U16(c + 6 + 8 * i);
            var off = (int)U32(c + 8 + 8 * i);
            if (U16(c + off) == 4 && (platform == 3 && encoding == 1 || platform == 0))
                sub = c + off;
        }
        // Without a usable subtable the map stays empty and every character resolves to glyph 0.
        if (sub < 0)
            return;
        // This is twice the segment count, hence the byte length of each parallel array. With 8
        // there are four segments: ends at sub + 14, starts at sub + 24 after a 2-byte pad, deltas
        // at sub + 32, ranges at sub + 40.
        var segX2 = U16(sub + 6);
        var ends = sub + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s), range = U16(ranges + 2 * s);
            // Codes from 0x3000 up are left out, which bounds the map and also skips the closing
            // 0xFFFF segment.
            for (var code = start; code <= end && code < 0x3000; code++)
            {
                int glyph;
                if (range == 0)
                    glyph = (code + delta) & 0xFFFF;
                else
                {
                    // The range value counts bytes from its own slot in the ranges array. For s =
                    // 1, range = 6 and the third code of the segment, this gives ranges + 2 + 6 +
                    // 4 = ranges + 12.
                    var at = ranges + 2 * s + range + 2 * (code - start);
                    glyph = U16(at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    cmap[code] = glyph;
            }
        }
    }

    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Horizontal advance of a character in font units.</summary>
    public int Advance(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        // Glyphs beyond the last full metric share its advance: with 100 metrics, glyph 250 reads
        // entry 99.
        var i = Math.Min(g, numHMetrics - 1);
        return U16(tables["hmtx"] + 4 * i);
    }

    /// <summary>Width of a line of text in pixels at a font size (the em height in pixels).</summary>
    public float Measure(string text, float size)
    {
        // Advances are summed as whole font units and scaled once at the end; 4096 units at 2048
        // per em and size 16 give 32 pixels.
        var w = 0;
        foreach (var ch in text)
            w += Advance(ch);
        return w * size / UnitsPerEm;
    }

    /// <summary>The closed contours of a glyph, flattened to polygons, in font units with y up.</summary>
    public List<Vector2[]> Outline(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        lock (outlines)
        {
            if (!outlines.TryGetValue(g, out var list))
                outlines[g] = list = GlyphContours(g, Matrix3x2.Identity, 0);
            // This is the cached list itself, so callers must not change it or its arrays.
            return list;
        }
    }

    /// <summary>
    /// A glyph's length is the gap to the next entry in loca. Format 0 stores halved 16-bit
    /// offsets: entries 50 and 80 mean offset 100 and length 60.
    /// </summary>
    int GlyphOffset(int g, out int length)
    {
        var loca = tables["loca"];
        int a, b;
        if (locFormat == 0)
        {
            a = U16(loca + 2 * g) * 2;
            b = U16(loca + 2 * g + 2) * 2;
        }
        else
        {
            a = (int)U32(loca + 4 * g);
            b = (int)U32(loca + 4 * g + 4);
        }
        length = b - a;
        return tables["glyf"] + a;
    }

    List<Vector2[]> GlyphContours(int g, Matrix3x2 m, int depth)
    {
        var result = new List<Vector2[]>();
        // The depth limit stops a compound glyph that refers back to itself from recursing
        // forever.
        if (g < 0 || g >= numGlyphs || depth > 4)
            return result;
        var o = GlyphOffset(g, out var len);
        // Glyphs with no ink, such as a space, have zero length and no header to read.
        if (len <= 0)
            return result;
        // A negative contour count marks a compound glyph, whose parts follow the 10-byte header.
        int contours = S16(o);
        if (contours >= 0)
            SimpleGlyph(o, contours, m, result);
        else
            CompoundGlyph(o + 10, m, depth, result);
        return result;
    }

    void SimpleGlyph(int o, int contours, Matrix3x2 m, List<Vector2[]> result)
    {
        var endPts = new int[contours];
        for (var i = 0; i < contours; i++)
            endPts[i] = U16(o + 10 + 2 * i);
        // Each entry is the index of a contour's last point, so ends 3 and 7 mean eight points.
        var count = contours == 0 ? 0 : endPts[^1] + 1;
        var p = o + 10 + 2 * contours;
        // Steps over the hinting instructions and their length word, which are not used.
        p += 2 + U16(p);
        var flags = new byte[count];
        for (var i = 0; i < count;)
        {
            var f = data[p++];
            flags[i++] = f;
            // Bit 8 means a repeat count follows; a count of 3 fills four entries in all.
            if ((f & 8) != 0)
            {
                int rep = data[p++];
                while (rep-- > 0 && i < count)
                    flags[i++] = f;
            }
        }
        var xs = new int[count];
        var ys = new int[count];
        var v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            // Coordinates are deltas that run on across contours. Bit 2 marks a one-byte size with
            // bit 16 as its plus sign; without bit 2, bit 16 means unchanged, and otherwise a
            // signed 16-bit delta follows.
            if ((f & 2) != 0)
                v += (f & 16) != 0 ? data[p++] : -data[p++];
            else if ((f & 16) == 0)
            {
                v += S16(p);
                p += 2;
            }
            xs[i] = v;
        }
        // All x deltas precede the y deltas, so y needs its own pass, with bits 4 and 32 in the
        // same roles.
        v = 0;
        for (var i = 0; i < count; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0)
                v += (f & 32) != 0 ? data[p++] : -data[p++];
            else if ((f & 32) == 0)
            {
                v += S16(p);
                p += 2;
            }
            ys[i] = v;
        }
        var start = 0;
        for (var c = 0; c < contours; c++)
        {
            var end = endPts[c];
            result.Add(Flatten(xs, ys, flags, start, end, m));
            start = end + 1;
        }
    }

    /// <summary>
    /// Walks one contour once round and cuts each quadratic curve into six segments. The last
    /// vertex repeats the first, so the polygon comes back closed.
    /// </summary>
    static Vector2[] Flatten(int[] xs, int[] ys, byte[] flags, int start, int end, Matrix3x2 m)
    {
        var n = end - start + 1;
        var pts = new List<Vector2>();
        if (n <= 0)
            return Array.Empty<Vector2>();
        // Indices wrap round the contour, since the walk looks past its last point.
        Vector2 P(int i) => new(xs[start + (i % n + n) % n], ys[start + (i % n + n) % n]);
        bool On(int i) => (flags[start + (i % n + n) % n] & 1) != 0;
        // begin at an on-curve point (or the midpoint of two off-curve ones)
        var first = 0;
        while (first < n && !On(first))
            first++;
        Vector2 begin = first < n ? P(first) : (P(0) + P(1)) * 0.5f;
        if (first >= n)
            first = 0;
        pts.Add(begin);
        var cur = begin;
        for (var k = 1; k <= n; k++)
        {
            var i = first + k;
            if (On(i))
            {
                cur = P(i);
                pts.Add(cur);
                continue;
            }
            var ctrl = P(i);
            // Two off-curve points in a row imply an on-curve point midway: controls (0,0) and
            // (10,0) meet at (5,0).
            var next = On(i + 1) ? P(i + 1) : (ctrl + P(i + 1)) * 0.5f;
            const int steps = 6;
            for (var s = 1; s <= steps; s++)
            {
                var t = s / (float)steps;
                var u = 1 - t;
                pts.Add(u * u * cur + 2 * u * t * ctrl + t * t * next);
            }
            cur = next;
            // The curve already ended on that on-curve point, so it is skipped to avoid adding it
            // twice.
            if (On(i + 1))
                k++;
        }
        var arr = pts.ToArray();
        for (var i = 0; i < arr.Length; i++)
            arr[i] = Vector2.Transform(arr[i], m);
        return arr;
    }

    void CompoundGlyph(int p, Matrix3x2 m, int depth, List<Vector2[]> result)
    {
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & 1) != 0)
            {
                dx = S16(p);
                dy = S16(p + 2);
                p += 4;
            }
            else
            {
                dx = (sbyte)data[p];
                dy = (sbyte)data[p + 1];
                p += 2;
            }
            // Scale values are fixed point with 16384 as one, so 8192 gives 0.5; the identity
            // stands when no scale flag is set.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = S16(p) / 16384f;
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = S16(p) / 16384f;
                d = S16(p + 2) / 16384f;
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = S16(p) / 16384f;
                b = S16(p + 2) / 16384f;
                c = S16(p + 4) / 16384f;
                d = S16(p + 6) / 16384f;
                p += 8;
            }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // With row vectors, local * m places the part within its parent first, then applies
            // the parent's own transform.
            result.AddRange(GlyphContours(glyph, local * m, depth + 1));
            // Bit 0x20 says another component record follows.
            if ((flags & 0x20) == 0)
                break;
        }
    }
}
