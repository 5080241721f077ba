using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>Procedural textures of the race's effects and markers, built once on first use and painted on worker threads.</summary>
public static class EffectTextures
{
    static Texture2D blindHole, softHole, smokeHole, frostHole, smoke, smokeFine, snow, snowFine, clouds, water, spark, lockIcon;

    /// <summary>A mask with a clear round hole and a soft rim: opaque outside (alpha 1), clear inside.</summary>
    public static Texture2D BlindHole => blindHole ??= Hole("BlindHole", 0.16f, 0.24f);
    public static Texture2D SoftHole => softHole ??= Hole("SoftHole", 0.12f, 0.32f);

    static Texture2D Hole(string name, float inner, float outer)
    {
        var t = Textures.GenerateDeferred(name, 256, (u, v) =>
        {
            var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            var a = Textures.SmoothStep(inner, outer, d);
            return new Color(1, 1, 1, a);
        });
        t.Wrap = TextureWrap.Clamp;
        t.Filter = TextureFilter.Bilinear;
        return t.PrepareInBackground();
    }

    /// <summary>Smoke: opaque where the fumes stand, with a ragged, billowing rim around the clear hole.</summary>
    public static Texture2D SmokeHole => smokeHole ??= RaggedHole("SmokeHole", 0.11f, 0.3f, 0.14f, 1f);
    /// <summary>Frost: a cold veil that leaves the maze faintly visible, thickest at the edges.</summary>
    public static Texture2D FrostHole => frostHole ??= RaggedHole("FrostHole", 0.12f, 0.36f, 0.08f, 0.8f);

    static Texture2D RaggedHole(string name, float inner, float outer, float ragged, float opacity)
    {
        var t = Textures.GenerateDeferred(name, 256, (u, v) =>
        {
            var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            var n = Textures.Fbm(u, v, 5, 4, 17) - 0.5f;
            var a = Textures.SmoothStep(inner, outer, d + n * ragged);
            // the texture's rim is clamped across the screen, so it is plain there
            var veil = opacity + (1f - opacity) * 0.6f * Textures.Fbm(u, v, 3, 3, 18) * (1f - Textures.SmoothStep(0.38f, 0.48f, d));
            return new Color(1, 1, 1, a * veil);
        });
        t.Wrap = TextureWrap.Clamp;
        t.Filter = TextureFilter.Bilinear;
        return t.PrepareInBackground();
    }

    /// <summary>
    /// Billowing smoke: puffs of fractal noise lit from the upper left (an embossed edge gives
    /// each puff a bright top and a shaded underside), denser and darker at their cores.
    /// </summary>
    public static Texture2D Smoke => smoke ??= Puffs("Smoke", 4, 11, 0.34f, 0.66f, 0.92f);
    /// <summary>The finer, thinner second layer of smoke drifting under the first.</summary>
    public static Texture2D SmokeFine => smokeFine ??= Puffs("SmokeFine", 6, 13, 0.4f, 0.7f, 0.7f);

    static Texture2D Puffs(string name, int period, int seed, float from, float to, float opacity) => Textures.GenerateInBackground(name, 256, (u, v) =>
    {
        var n = Textures.Fbm(u, v, period, 5, seed);
        var lit = Textures.Fbm(u - 0.012f, v + 0.012f, period, 5, seed);
        var a = Textures.SmoothStep(from, to, n);
        var shade = Math.Clamp(0.78f + 6f * (n - lit), 0.45f, 1f) * (1f - 0.25f * a * a);
        var c = new Color(0.98f * shade, 0.96f * shade, 0.9f * shade);
        return c.WithAlpha(a * opacity);
    });

    /// <summary>Big six-armed snowflakes with a soft glow, on a clear ground.</summary>
    public static Texture2D Snow => snow ??= Textures.GenerateInBackground("Snow", 256, (u, v) =>
    {
        var (r, angle, id) = NearestFlake(u, v, 4, 3);
        var size = 0.2f + 0.12f * id;
        var arms = MathF.Abs(MathF.Sin(3f * (angle + id * 6.28f)));
        var star = Textures.SmoothStep(0.05f, 0.0f, r * arms) * Textures.SmoothStep(size, size * 0.7f, r);
        var core = Textures.SmoothStep(size * 0.35f, 0f, r);
        var glow = Textures.SmoothStep(size * 1.2f, 0f, r) * 0.25f;
        var a = MathF.Max(MathF.Max(star, core), glow) * (id > 0.25f ? 1f : 0f);
        return new Color(0.94f, 0.97f, 1f, a);
    });

    /// <summary>Small soft flakes, many of them.</summary>
    public static Texture2D SnowFine => snowFine ??= Textures.GenerateInBackground("SnowFine", 256, (u, v) =>
    {
        var (r, _, id) = NearestFlake(u, v, 10, 4);
        var size = 0.12f + 0.1f * id;
        var a = Textures.SmoothStep(size, size * 0.3f, r) * (id > 0.3f ? 0.95f : 0f);
        return new Color(0.9f, 0.95f, 1f, a);
    });

    // distance (in cell units) and direction to the nearest jittered point of a tiling grid, and its cell's id
    static (float r, float angle, float id) NearestFlake(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9, angle = 0, id = 0;
        for (var j = -1; j <= 1; j++)
            for (var i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = ((gx % period) + period) % period, wy = ((gy % period) + period) % period;
                var px = gx + 0.25f + 0.5f * Hash(wx, wy, seed);
                var py = gy + 0.25f + 0.5f * Hash(wx, wy, seed + 7);
                var dx = x - px;
                var dy = y - py;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < best)
                {
                    best = d;
                    angle = MathF.Atan2(dy, dx);
                    id = Hash(wx, wy, seed + 13);
                }
            }
        return (best, angle, id);
    }

    static float Hash(int x, int y, int seed)
    {
        var h = unchecked((uint)(x * 374761393 + y * 668265263 + seed * 144665));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Thin drifting snow clouds with a cold blue tint.</summary>
    public static Texture2D Clouds => clouds ??= Textures.GenerateInBackground("SnowClouds", 256, (u, v) =>
    {
        var n = Textures.Fbm(u, v, 3, 5, 21);
        var shade = 0.88f + 0.12f * Textures.Fbm(u, v, 6, 3, 22);
        return new Color(0.78f * shade, 0.87f * shade, 1f * shade, Textures.SmoothStep(0.5f, 0.8f, n) * 0.38f);
    });

    /// <summary>
    /// Rippled water: a web of bright caustic lines at two scales over deep and shallow patches,
    /// the lines more opaque than the clear water between them.
    /// </summary>
    public static Texture2D Water => water ??= Textures.GenerateInBackground("Water", 256, (u, v) =>
    {
        Textures.Cells(u, v, 5, 31, out var wide, out _);
        Textures.Cells(u + 0.37f, v + 0.11f, 9, 33, out var fine, out _);
        var caustic = MathF.Max(Textures.SmoothStep(0.1f, 0.0f, wide), 0.6f * Textures.SmoothStep(0.08f, 0.0f, fine));
        var depth = Textures.Fbm(u, v, 3, 4, 32);
        var deep = new Color(0.18f, 0.45f, 0.78f);
        var shallow = new Color(0.4f, 0.75f, 0.95f);
        var c = Color.Lerp(deep, shallow, depth);
        c = Textures.Over(c, new Color(0.92f, 0.98f, 1f), caustic * 0.85f);
        return c.WithAlpha(0.62f + 0.33f * caustic);
    });

    /// <summary>A round glow with a hot centre, for sparks and flashes.</summary>
    public static Texture2D Spark => spark ??= Textures.GenerateInBackground("Spark", 64, (u, v) =>
    {
        var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f)) * 2f;
        var a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.1f) + Textures.SmoothStep(0.35f, 0f, d);
        return new Color(1, 1, 1, Math.Min(1f, a));
    });

    /// <summary>A padlock over a dark disc: the button is locked.</summary>
    public static Texture2D Lock => lockIcon ??= Draw("Lock", r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shape.Circle(c, 60), new Color(0.05f, 0.05f, 0.1f, 0.7f));
        r.Fill(Shape.Arc(new Vector2(64, 70), 20, 0, 180, 6), new Color(0.85f, 0.85f, 0.9f));
        r.Outlined(Shape.Box(38, 28, 90, 72, 8), Paint.Vertical(new Color(1f, 0.85f, 0.3f), 72, new Color(0.85f, 0.6f, 0.15f), 28), new Color(0.2f, 0.12f, 0.05f), 3);
        r.Fill(Shape.Circle(new Vector2(64, 52), 6), new Color(0.2f, 0.12f, 0.05f));
    });

    static Texture2D Draw(string name, Action<Raster> draw) => Textures.DrawInBackground(name, 128, 128, r =>
    {
        r.Clear(new Color(1, 1, 1, 0));
        draw(r);
    });
}
