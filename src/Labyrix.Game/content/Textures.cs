using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Helpers for procedural textures. Pattern functions take texture coordinates u, v in [0, 1)
/// and repeat with period 1 in both, so textures made from them tile without seams.
/// </summary>
public static class Textures
{
    /// <summary>A pseudo-random value in [0, 1) for a lattice point and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    static float Fade(float t) => t * t * (3f - 2f * t);

    /// <summary>Smooth value noise in [0, 1] on a lattice of <paramref name="period"/> cells per unit.</summary>
    public static float ValueNoise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Fade(x - x0), fy = Fade(y - y0);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        var a = Hash(xa, ya, seed) + (Hash(xb, ya, seed) - Hash(xa, ya, seed)) * fx;
        var b = Hash(xa, yb, seed) + (Hash(xb, yb, seed) - Hash(xa, yb, seed)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Fractal noise in [0, 1]: octaves of value noise, each twice as fine and half as strong.</summary>
    public static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u, v, period << o, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cellular (Worley) noise on <paramref name="period"/> cells per unit: the distance to the
    /// nearest feature point (in cell units), the gap to the second nearest (small near cell
    /// borders) and a random id of the nearest cell in [0, 1).
    /// </summary>
    public static float Cells(float u, float v, int period, int seed, out float border, out float id)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = 9, f2 = 9;
        id = 0;
        for (var j = -1; j <= 1; j++)
            for (var i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, period), wy = Wrap(gy, period);
                var px = gx + 0.15f + 0.7f * Hash(wx, wy, seed);
                var py = gy + 0.15f + 0.7f * Hash(wx, wy, seed + 17);
                var d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = Hash(wx, wy, seed + 31);
                }
                else if (d < f2)
                    f2 = d;
            }
        border = f2 - f1;
        return f1;
    }

    /// <summary>
    /// A running-bond brick pattern of <paramref name="rows"/> courses (even, so it tiles) and
    /// <paramref name="cols"/> bricks per course. Gives the position inside the brick (0..1 each),
    /// the distance to the brick's edge in texture units and a random id of the brick.
    /// </summary>
    public static void Bricks(float u, float v, int rows, int cols, int seed, out float bu, out float bv, out float edge, out float id)
    {
        var y = v * rows;
        var row = (int)MathF.Floor(y);
        var x = u * cols + ((row & 1) == 1 ? 0.5f : 0f);
        var col = (int)MathF.Floor(x);
        bu = x - col;
        bv = y - row;
        float bw = 1f / cols, bh = 1f / rows;
        edge = MathF.Min(MathF.Min(bu, 1 - bu) * bw, MathF.Min(bv, 1 - bv) * bh);
        id = Hash(Wrap(col, cols), Wrap(row, rows), seed);
    }

    /// <summary>Rounded-edge shading of a block: light along the top-left edges, shade along the bottom-right, 1 inside.</summary>
    public static float Bevel(float bu, float bv, float edge, float width)
    {
        if (edge >= width)
            return 1f;
        var t = 1f - edge / width;
        // which side is nearest decides light or shade
        var lit = (bv > 0.5f ? bv - 0.5f : 0f) + (bu < 0.5f ? 0.5f - bu : 0f);
        var shade = (bv <= 0.5f ? 0.5f - bv : 0f) + (bu >= 0.5f ? bu - 0.5f : 0f);
        return 1f + (lit > shade ? 0.22f : -0.28f) * t * t;
    }

    public static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage in [0, 1] of a shape with signed distance d (negative inside), anti-aliased over aa.</summary>
    public static float Cover(float d, float aa) => Math.Clamp(0.5f - d / aa, 0f, 1f);

    /// <summary>Signed distance to a box centred at (cx, cy) with half sizes (hx, hy) and corner radius r.</summary>
    public static float BoxDistance(float x, float y, float cx, float cy, float hx, float hy, float r = 0)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Signed distance to a disc.</summary>
    public static float CircleDistance(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Signed distance to a segment of half thickness r (a capsule).</summary>
    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    public static float TriangleDistance(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var d = MathF.Min(SegmentDistance(x, y, ax, ay, bx, by, 0), MathF.Min(SegmentDistance(x, y, bx, by, cx, cy, 0), SegmentDistance(x, y, cx, cy, ax, ay, 0)));
        float s1 = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
        float s2 = (cx - bx) * (y - by) - (cy - by) * (x - bx);
        float s3 = (ax - cx) * (y - cy) - (ay - cy) * (x - cx);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="under"/> with coverage a (straight alpha).</summary>
    public static Color Over(Color under, Color top, float a)
    {
        var ta = top.A * a;
        var oa = ta + under.A * (1 - ta);
        if (oa <= 1e-6f)
            return new Color(top.R, top.G, top.B, 0);
        float Mix(float t, float b) => (t * ta + b * under.A * (1 - ta)) / oa;
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), oa);
    }

    /// <summary>A colour from "#RRGGBB".</summary>
    public static Color Hex(string hex)
    {
        Color.TryParse(hex, out var c);
        return c;
    }

    /// <summary>Multiplies the colour channels, keeping alpha.</summary>
    public static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// A square texture filled by a shader of (u, v), v = 0 at the bottom row, sampled at pixel
    /// centres; repeat wrapping and trilinear (mipmapped) filtering.
    /// </summary>
    public static Texture2D Generate(string name, int size, Func<float, float, Color> shader)
    {
        // painted now, but by a painter the texture keeps: it can let the pixels go once drawn
        var t = GenerateDeferred(name, size, shader);
        t.Prepare();
        return t;
    }

    /// <summary>
    /// Like <see cref="Generate"/>, but the pixels are made on first use; call
    /// <see cref="Texture2D.Prepare"/> where a later first draw must not wait for them.
    /// </summary>
    public static Texture2D GenerateDeferred(string name, int size, Func<float, float, Color> shader) =>
        SetUp(Texture2D.Deferred(size, size, pixels => Paint(pixels, size, shader)), name);

    /// <summary>Like <see cref="GenerateDeferred"/>, with the painting started on a worker thread at once.</summary>
    public static Texture2D GenerateInBackground(string name, int size, Func<float, float, Color> shader) =>
        GenerateDeferred(name, size, shader).PrepareInBackground();

    /// <summary>
    /// A texture drawn on a <see cref="Raster"/> by <paramref name="draw"/>, started on a worker
    /// thread at once; its first use waits only for what is left.
    /// </summary>
    public static Texture2D DrawInBackground(string name, int width, int height, Action<Raster> draw,
        TextureFilter filter = TextureFilter.Bilinear, TextureWrap wrap = TextureWrap.Clamp)
    {
        var t = Texture2D.Deferred(width, height, pixels =>
        {
            var r = new Raster(width, height);
            draw(r);
            r.CopyTo(pixels);
        });
        t.Name = name;
        t.Filter = filter;
        t.Wrap = wrap;
        return t.PrepareInBackground();
    }

    static Texture2D SetUp(Texture2D t, string name)
    {
        t.Name = name;
        t.Wrap = TextureWrap.Repeat;
        t.Filter = TextureFilter.Trilinear;
        return t;
    }

    static void Paint(Color32[] pixels, int size, Func<float, float, Color> shader) =>
        Parallel.For(0, size, y =>
        {
            var v = (y + 0.5f) / size;
            for (var x = 0; x < size; x++)
                pixels[x + y * size] = shader((x + 0.5f) / size, v).ToColor32();
        });
}
