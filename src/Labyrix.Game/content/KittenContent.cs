using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The kittens of hide-and-seek: small versions of the avatars (each kitten wears the coat of
/// one of them), the two special kittens Perky and Kwix, and their cat records.
/// </summary>
public static class KittenCats
{
    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A bouncy pink-and-cream kitten who leaps over walls for fun.</summary>
    public static readonly CatProfile Perky = new()
    {
        Name = "Perky",
        Description = "A bouncy kitten who hops over walls just because she can.",
        Coat = new CatCoat(CoatPattern.Bicolour, Rgb(246, 170, 196), Rgb(226, 120, 160), Rgb(255, 246, 240)),
        EyeColor = Rgb(90, 190, 250),
        Voice = new CatVoice(820, 1.35f, 0.05f, 0.5f, 0.8f),
        Seed = 211,
    };

    /// <summary>A silver-blue streak of a kitten, twice as fast as anyone.</summary>
    public static readonly CatProfile Kwix = new()
    {
        Name = "Kwix",
        Description = "A silver streak who never stops running.",
        Coat = new CatCoat(CoatPattern.Tabby, Rgb(150, 180, 224), Rgb(70, 96, 150), Rgb(236, 244, 255)),
        EyeColor = Rgb(250, 210, 60),
        Voice = new CatVoice(900, 1.4f, 0.05f, 0.3f, 0.7f),
        Seed = 223,
    };

    /// <summary>The special kittens, which are also avatars of the Perky and Kwix modes.</summary>
    public static readonly IReadOnlyList<CatProfile> Special = new[] { Perky, Kwix };

    static readonly Dictionary<CatProfile, CatProfile> kittens = new();

    /// <summary>The kitten version of an avatar: the same coat, a higher, brighter voice.</summary>
    public static CatProfile KittenOf(CatProfile grown)
    {
        lock (kittens)
        {
            if (!kittens.TryGetValue(grown, out var k))
            {
                var v = grown.Voice;
                kittens[grown] = k = grown with
                {
                    Voice = new CatVoice(Math.Max(760f, v.Pitch * 1.45f), v.Formant * 1.3f, v.Rasp * 0.4f, v.Vibrato + 0.2f, v.Length * 0.7f),
                };
            }
            return k;
        }
    }

    /// <summary>The coat the i-th kitten of a game wears: the avatars in turn.</summary>
    public static CatProfile KittenCoat(int i) => KittenOf(Avatars.All[((i % Avatars.All.Count) + Avatars.All.Count) % Avatars.All.Count]);

    /// <summary>The profile of an avatar or special kitten by name, or null.</summary>
    public static CatProfile Profile(string name)
    {
        foreach (var p in Special)
            if (p.Name == name)
                return p;
        return Avatars.Find(name);
    }

    /// <summary>
    /// The cat record of a name: the "Cats" resource folder first, then the special kittens;
    /// null when neither knows it.
    /// </summary>
    public static CatData Find(string name)
    {
        var named = Resources.Load<CatData>("Cats", name);
        if (named != null)
            return named;
        foreach (var p in Special)
            if (p.Name == name)
                return Avatars.CatDataOf(p);
        return null;
    }
}

/// <summary>Synthesised sounds of hide-and-seek: a kitten found, milk drunk and refilled, a leap, nightfall.</summary>
public static class KittenSounds
{
    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);

    static AudioClip Get(string name, Func<float[]> build)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var clip))
                cache[name] = clip = AudioClip.Pcm16(name, Synth.Fade(Synth.Normalize(Synth.DcBlock(build()), 0.7f)));
            return clip;
        }
    }

    /// <summary>A rising, sparkling three-note chime.</summary>
    public static AudioClip Found => Get("KittenFound", () =>
    {
        var buf = Synth.Buffer(1.0f);
        float[] notes = { 79, 84, 88, 91 };
        for (var k = 0; k < notes.Length; k++)
            Synth.Mix(buf, Bell(Synth.Midi(notes[k]), 0.7f, 0.18f + 0.05f * k), (int)(k * 0.07f * Synth.Rate), 0.8f);
        return Synth.Echo(buf, 0.11f, 0.25f, 0.2f);
    });

    /// <summary>Glugs of milk going down, pitched upwards.</summary>
    public static AudioClip Milk => Get("MilkGulp", () =>
    {
        var buf = Synth.Buffer(0.9f);
        for (var k = 0; k < 4; k++)
        {
            var start = (int)(k * 0.2f * Synth.Rate);
            var f0 = 180f + 40f * k;
            var n = (int)(0.16f * Synth.Rate);
            double phase = 0;
            for (var i = 0; i < n && start + i < buf.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                phase += (f0 + 900f * t) / Synth.Rate;
                buf[start + i] += Synth.Sine(phase) * Synth.Envelope(t, 0.01f, 0.08f, 0.16f);
            }
        }
        return buf;
    });

    /// <summary>The bottle empty: a bright clink and a sparkle as the burst ends.</summary>
    public static AudioClip MilkEnd => Get("MilkEnd", () =>
    {
        var buf = Synth.Buffer(0.8f);
        Synth.Mix(buf, Bell(Synth.Midi(93), 0.6f, 0.12f), 0, 0.9f);
        Synth.Mix(buf, Bell(Synth.Midi(100), 0.5f, 0.1f), (int)(0.06f * Synth.Rate), 0.6f);
        return buf;
    });

    /// <summary>A springy boing for a leap over a wall.</summary>
    public static AudioClip Jump => Get("KittenJump", () =>
    {
        var buf = Synth.Buffer(0.45f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            phase += (220f + 520f * MathF.Sin(MathF.Min(1f, t / 0.3f) * MathF.PI * 0.5f)) / Synth.Rate;
            buf[i] = (Synth.Sine(phase) + 0.3f * Synth.Triangle(phase * 2)) * Synth.Envelope(t, 0.005f, 0.15f, 0.45f) * (1f + 0.3f * MathF.Sin(t * 60f));
        }
        return buf;
    });

    /// <summary>Nightfall: a soft falling lullaby of bells over a low hum.</summary>
    public static AudioClip Evening => Get("Evening", () =>
    {
        var buf = Synth.Buffer(2.6f);
        float[] notes = { 79, 76, 72, 67 };
        for (var k = 0; k < notes.Length; k++)
            Synth.Mix(buf, Bell(Synth.Midi(notes[k]), 1.6f, 0.5f, 0.5f), (int)(k * 0.32f * Synth.Rate), 0.7f);
        double phase = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            phase += Synth.Midi(43) / Synth.Rate;
            buf[i] += 0.18f * Synth.Sine(phase) * Synth.Envelope(t, 0.4f, 1.2f, 2.6f);
        }
        return Synth.Echo(buf, 0.23f, 0.35f, 0.3f);
    });

    static float[] Bell(float freq, float seconds, float tau, float bright = 1f)
    {
        var buf = Synth.Buffer(seconds);
        Synth.Partial(buf, 0, freq, 1f, tau);
        Synth.Partial(buf, 0, freq * 2.76f, 0.4f * bright, tau * 0.4f);
        Synth.Partial(buf, 0, freq * 5.4f, 0.2f * bright, tau * 0.2f);
        return Synth.Shape(buf, 0.002f, 0.01f);
    }
}

/// <summary>Pictures of the hide-and-seek HUD: the sun, its arc across the sky, the milk bottle.</summary>
public static class KittenArt
{
    static Texture2D sun, arc, bottle, bottleFill, ring;

    /// <summary>A smiling sun with twelve rays.</summary>
    public static Texture2D Sun => sun ??= Draw("Sun", 128, r =>
    {
        var c = new Vector2(64, 64);
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.PI / 6f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Fill(Shape.Polygon(c + d * 62f, c + d * 36f + new Vector2(-d.Y, d.X) * 9f, c + d * 36f - new Vector2(-d.Y, d.X) * 9f), new Color(1f, 0.78f, 0.2f));
        }
        r.Outlined(Shape.Circle(c, 38), Paint.Radial(new Color(1f, 0.98f, 0.7f), c + new Vector2(-8, 8), new Color(1f, 0.82f, 0.15f), 40), new Color(0.95f, 0.55f, 0.1f), 3f);
        r.Fill(Shape.Circle(c + new Vector2(-12, 8), 4.5f), new Color(0.35f, 0.2f, 0.05f));
        r.Fill(Shape.Circle(c + new Vector2(12, 8), 4.5f), new Color(0.35f, 0.2f, 0.05f));
        r.Fill(Shape.Arc(c + new Vector2(0, 2), 15, 205f, 335f, 2.2f), new Color(0.35f, 0.2f, 0.05f));
        r.Fill(Shape.Circle(c + new Vector2(-20, -4), 5), new Color(1f, 0.55f, 0.4f, 0.6f));
        r.Fill(Shape.Circle(c + new Vector2(20, -4), 5), new Color(1f, 0.55f, 0.4f, 0.6f));
    });

    /// <summary>A half ring: the sun's way from the left end over the top to the right end; white, tinted by the day.</summary>
    public static Texture2D Arc => arc ??= Draw("SunArc", 256, 128, r =>
    {
        var c = new Vector2(128, 0);
        r.Fill(Shape.Circle(c, 124) - Shape.Circle(c, 96), Color.White);
        r.Fill(Shape.Circle(c, 96), new Color(1f, 1f, 1f, 0.25f));
    });

    /// <summary>A milk bottle, outline and glass, drawn upright.</summary>
    public static Texture2D Bottle => bottle ??= Draw("MilkBottle", 128, r =>
    {
        var glass = Shape.Box(34, 10, 94, 82, 16) | Shape.Box(48, 78, 80, 112, 6);
        r.Outlined(glass, new Color(0.8f, 0.92f, 1f, 0.55f), new Color(0.2f, 0.35f, 0.6f), 4f);
        r.Fill(Shape.Box(44, 108, 84, 120, 4), new Color(0.3f, 0.55f, 0.95f));
        r.Fill(Shape.Box(40, 30, 52, 70, 5), new Color(1f, 1f, 1f, 0.5f));
    });

    /// <summary>The milk inside the bottle: white, filled from the bottom by its image's fill.</summary>
    public static Texture2D BottleMilk => bottleFill ??= Draw("MilkInside", 128, r =>
    {
        r.Fill(Shape.Box(38, 14, 90, 78, 13) | Shape.Box(52, 76, 76, 104, 4), new Color(1f, 1f, 0.98f));
        r.Fill(Shape.Box(44, 36, 84, 60, 6), new Color(0.3f, 0.55f, 0.95f));
        r.Text("MILK", new Vector2(64, 48), 2.2f, Color.White, new Color(0.3f, 0.55f, 0.95f), 0f);
    });

    /// <summary>A soft round backing disc for the HUD's buttons.</summary>
    public static Texture2D Ring => ring ??= Draw("HudDisc", 128, r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shape.Circle(c, 62), Paint.Radial(new Color(0.35f, 0.5f, 0.95f), c + new Vector2(-12, 14), new Color(0.12f, 0.18f, 0.45f), 70));
        r.Stroke(Shape.Circle(c, 60), 4f, new Color(1f, 1f, 1f, 0.85f));
    });

    static Texture2D Draw(string name, int size, Action<Raster> draw) => Draw(name, size, size, draw);

    static Texture2D Draw(string name, int w, int h, Action<Raster> draw)
    {
        var r = new Raster(w, h);
        r.Clear(new Color(1, 1, 1, 0));
        draw(r);
        return r.ToTexture(name);
    }
}
