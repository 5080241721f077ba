using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>Procedural textures of the race's effects and markers, built once on first use.</summary>
public static class EffectTextures
{
    static Texture2D blindHole, softHole, smoke, snow, snowFine, clouds, water, meadow, lockIcon, cross;

    /// <summary>A mask with a clear round hole and a soft rim: opaque outside (alpha 1), clear inside.</summary>
    public static Texture2D BlindHole => blindHole ??= Hole("BlindHole", 0.16f, 0.24f);
    public static Texture2D SoftHole => softHole ??= Hole("SoftHole", 0.12f, 0.32f);

    static Texture2D Hole(string name, float inner, float outer)
    {
        var t = Textures.Generate(name, 256, (u, v) =>
        {
            var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            var a = Textures.SmoothStep(inner, outer, d);
            return new Color(1, 1, 1, a);
        });
        t.Wrap = TextureWrap.Clamp;
        t.Filter = TextureFilter.Bilinear;
        return t;
    }

    /// <summary>Soft grey smoke puffs, alpha from fractal noise.</summary>
    public static Texture2D Smoke => smoke ??= Textures.Generate("Smoke", 256, (u, v) =>
    {
        var n = Textures.Fbm(u, v, 4, 5, 11);
        var a = Textures.SmoothStep(0.38f, 0.72f, n);
        var shade = 0.8f + 0.2f * Textures.Fbm(u, v, 8, 3, 12);
        return new Color(shade, shade, shade, a * 0.9f);
    });

    /// <summary>Big snowflakes on a clear ground.</summary>
    public static Texture2D Snow => snow ??= Flakes("Snow", 6, 0.18f, 3);
    public static Texture2D SnowFine => snowFine ??= Flakes("SnowFine", 12, 0.12f, 4);

    static Texture2D Flakes(string name, int period, float radius, int seed) => Textures.Generate(name, 256, (u, v) =>
    {
        var d = Textures.Cells(u, v, period, seed, out _, out var id);
        var r = radius * (0.6f + 0.6f * id);
        var a = Textures.SmoothStep(r, r * 0.45f, d) * (id > 0.35f ? 1f : 0f);
        return new Color(1, 1, 1, a);
    });

    /// <summary>Thin drifting snow clouds.</summary>
    public static Texture2D Clouds => clouds ??= Textures.Generate("SnowClouds", 256, (u, v) =>
    {
        var n = Textures.Fbm(u, v, 3, 5, 21);
        return new Color(0.93f, 0.96f, 1f, Textures.SmoothStep(0.45f, 0.75f, n) * 0.6f);
    });

    /// <summary>Rippled water: light caustic lines over blue.</summary>
    public static Texture2D Water => water ??= Textures.Generate("Water", 256, (u, v) =>
    {
        Textures.Cells(u, v, 5, 31, out var border, out _);
        var caustic = Textures.SmoothStep(0.12f, 0.0f, border);
        var n = Textures.Fbm(u, v, 4, 3, 32);
        var c = new Color(0.55f + 0.35f * caustic, 0.78f + 0.2f * caustic, 1f, 0.75f + 0.2f * caustic);
        return Textures.Shade(c, 0.85f + 0.15f * n).WithAlpha(0.75f + 0.2f * caustic);
    });

    /// <summary>Grass with small flowers for the ground around the maze.</summary>
    public static Texture2D Meadow => meadow ??= Textures.Generate("Meadow", 512, (u, v) =>
    {
        var n = Textures.Fbm(u, v, 8, 5, 41);
        var grass = Color.Lerp(new Color(0.28f, 0.55f, 0.2f), new Color(0.45f, 0.72f, 0.28f), n);
        var d = Textures.Cells(u, v, 24, 42, out _, out var id);
        if (id > 0.86f && d < 0.12f)
        {
            var petal = id > 0.93f ? new Color(1f, 0.95f, 0.5f) : new Color(1f, 0.75f, 0.85f);
            grass = Textures.Over(grass, petal, Textures.SmoothStep(0.12f, 0.06f, d));
        }
        return grass;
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

    /// <summary>The red cross of a tap that no route reaches.</summary>
    public static Texture2D Cross => cross ??= Draw("TapCross", r =>
    {
        var c = new Vector2(64, 64);
        var x = Shape.Line(new Vector2(30, 30), new Vector2(98, 98), 10) | Shape.Line(new Vector2(30, 98), new Vector2(98, 30), 10);
        r.Fill(Shape.Ring(c, 52, 7), Color.White);
        r.Fill(x, Color.White);
    });

    static Texture2D Draw(string name, Action<Raster> draw)
    {
        var r = new Raster(128, 128);
        r.Clear(new Color(1, 1, 1, 0));
        draw(r);
        var t = r.ToTexture(name);
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}
