using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Paints coat textures. A coat texture holds two regions: the top 80 % is the body sphere in
/// latitude and longitude (longitude 0, the front, +Z, in the middle), the bottom strip holds the tail
/// (left half, along its length), the outside of the ears and the paws.
/// </summary>
public static class CatCoats
{
    public const int Width = 256;
    public const int Height = 160;
    /// <summary>Texture rows below this belong to the strip of tail, ears and paws.</summary>
    public const int StripRows = 32;

    /// <summary>
    /// Texture coordinates of a body direction (unit vector from the ball's centre). The front (+Z)
    /// lies at u = 0.5, so the wrap-around seam is at the back.
    /// </summary>
    public static Vector2 SphereUv(Vector3 dir) =>
        new(Mathx.Repeat(MathF.Atan2(dir.X, dir.Z) / (2f * MathF.PI) + 0.5f, 1f), SphereV(dir.Y));

    /// <summary>Texture row coordinate of a body direction's height (sine of its latitude).</summary>
    public static float SphereV(float y)
    {
        var lat = MathF.Asin(Math.Clamp(y, -1f, 1f));
        var t = Math.Clamp(lat / MathF.PI + 0.5f, 0.004f, 0.996f);
        return (StripRows + t * (Height - StripRows)) / Height;
    }

    /// <summary>Texture coordinates on the tail: along 0 at the root to 1 at the tip, around 0..1.</summary>
    public static Vector2 TailUv(float along, float around) =>
        new(0.01f + 0.48f * Math.Clamp(along, 0f, 1f), (2f + 26f * Mathx.Repeat(around, 1f)) / Height);

    /// <summary>Texture coordinates on the outside of an ear: 0 at the base, 1 at the tip.</summary>
    public static Vector2 EarUv(float height) => new(0.625f, (3f + 24f * Math.Clamp(height, 0f, 1f)) / Height);

    /// <summary>Texture coordinates on a paw: 0 at the back, 1 at the toes.</summary>
    public static Vector2 PawUv(float along) => new(0.875f, (3f + 24f * Math.Clamp(along, 0f, 1f)) / Height);

    /// <summary>The face direction on the body sphere that coat patterns place the face around.</summary>
    public static readonly Vector3 FaceDirection = Vector3.Normalize(new Vector3(0, 0.45f, 1f));

    /// <summary>
    /// The coat texture of a cat, painted on first use (a cat that is never shown costs nothing);
    /// <see cref="CatModels.Build"/> paints it as soon as the cat is put in a scene.
    /// </summary>
    public static Texture2D Paint(CatCoat coat, int seed)
    {
        var tex = Texture2D.Deferred(Width, Height, pixels => PaintInto(pixels, coat, seed));
        tex.Name = "Coat";
        tex.Wrap = TextureWrap.Repeat;
        tex.Filter = TextureFilter.Trilinear;
        return tex;
    }

    static void PaintInto(Color32[] pixels, CatCoat coat, int seed)
    {
        var painter = new Painter(coat, seed);
        var sphereRows = Height - StripRows;
        // the painter only reads its own pattern, so the rows are painted side by side
        Parallel.For(StripRows, Height, y =>
        {
            var lat = ((y - StripRows + 0.5f) / sphereRows - 0.5f) * MathF.PI;
            for (var x = 0; x < Width; x++)
            {
                var lon = ((x + 0.5f) / Width - 0.5f) * 2f * MathF.PI;
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                pixels[x + y * Width] = painter.Fur(painter.Body(d), d * 9f).ToColor32();
            }
        });
        for (var y = 0; y < StripRows; y++)
        {
            var across = Math.Clamp((y - 2f) / 26f, 0f, 1f);
            for (var x = 0; x < Width; x++)
            {
                var u = (x + 0.5f) / Width;
                Color c;
                if (u < 0.5f)
                    c = painter.Tail(Math.Clamp((u - 0.01f) / 0.48f, 0f, 1f), across);
                else if (u < 0.75f)
                    c = painter.Ear(across);
                else
                    c = painter.Paw(across);
                pixels[x + y * Width] = painter.Fur(c, new Vector3(u * 40f, across * 6f, 3f)).ToColor32();
            }
        }
    }

    /// <summary>Cells of the face-feature palette.</summary>
    public enum Feature { EyeRim, IrisLeft, IrisRight, Pupil, Highlight, Nose, InnerEar, Mouth, Whisker, Blush, IrisLightLeft, IrisLightRight }

    /// <summary>Texture coordinates of a palette cell.</summary>
    public static Vector2 FeatureUv(Feature f) => new(((int)f % 4 + 0.5f) / 4f, ((int)f / 4 + 0.5f) / 4f);

    /// <summary>A 4 x 4 palette of flat colours for eyes, nose, inner ears, mouth and whiskers.</summary>
    public static Texture2D PaintFeatures(CatProfile p)
    {
        var tex = new Texture2D(4, 4) { Name = "Features", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Point };
        var coat = p.Coat;
        var dark = Luma(coat.Primary) < 0.3f;
        var pink = new Color(1f, 0.55f, 0.65f);
        var noseColour = coat.Pattern switch
        {
            CoatPattern.Solid or CoatPattern.Tuxedo when dark => new Color(0.95f, 0.5f, 0.6f),
            CoatPattern.Siamese => new Color(0.45f, 0.3f, 0.28f),
            CoatPattern.Tortie => new Color(0.55f, 0.32f, 0.3f),
            _ => new Color(0.98f, 0.48f, 0.55f),
        };
        void Set(Feature f, Color c) => tex.SetPixel((int)f % 4, (int)f / 4, c.ToColor32());
        tex.Fill(new Color32(255, 255, 255, 255));
        Set(Feature.EyeRim, new Color(0.1f, 0.07f, 0.06f));
        Set(Feature.IrisLeft, p.EyeColor);
        Set(Feature.IrisRight, p.RightEye);
        Set(Feature.IrisLightLeft, Color.Lerp(p.EyeColor, Color.White, 0.4f));
        Set(Feature.IrisLightRight, Color.Lerp(p.RightEye, Color.White, 0.4f));
        Set(Feature.Pupil, new Color(0.05f, 0.04f, 0.06f));
        Set(Feature.Highlight, Color.White);
        Set(Feature.Nose, noseColour);
        Set(Feature.InnerEar, pink);
        Set(Feature.Mouth, dark ? new Color(0.55f, 0.35f, 0.4f) : new Color(0.25f, 0.15f, 0.14f));
        Set(Feature.Whisker, dark || coat.Pattern == CoatPattern.Siamese ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.3f, 0.25f, 0.25f));
        Set(Feature.Blush, Color.Lerp(FaceColour(coat), pink, 0.55f));
        tex.Apply();
        return tex;
    }

    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    static Color FaceColour(CatCoat coat) => coat.Pattern switch
    {
        CoatPattern.Tuxedo or CoatPattern.Bicolour or CoatPattern.Calico => coat.Accent,
        CoatPattern.Siamese => coat.Secondary,
        _ => coat.Primary,
    };

    /// <summary>Smooth step from 0 at a to 1 at b.</summary>
    static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The colour functions of one coat.</summary>
    sealed class Painter
    {
        readonly CatCoat coat;
        readonly int seed;
        readonly Vector3[] spots;

        public Painter(CatCoat coat, int seed)
        {
            this.coat = coat;
            this.seed = seed;
            // spot centres spread evenly over the sphere, jittered
            var n = 70;
            spots = new Vector3[n];
            var golden = MathF.PI * (3f - MathF.Sqrt(5f));
            for (var i = 0; i < n; i++)
            {
                var y = 1f - (i + 0.5f) / n * 2f;
                var r = MathF.Sqrt(1f - y * y);
                var a = golden * i + Noise.Value(i, 0, 0, seed) * 0.8f;
                spots[i] = Vector3.Normalize(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) + Noise.Vector(i, seed) * 0.12f);
            }
        }

        /// <summary>Fine fur grain: a few per cent of brightness variation.</summary>
        public Color Fur(Color c, Vector3 p)
        {
            var n = Noise.Fbm(p * 3.1f, seed + 7, 2) - 0.5f;
            var f = 1f + n * 0.1f;
            return new Color(c.R * f, c.G * f, c.B * f, 1f);
        }

        float FaceMask(Vector3 d, float inner, float outer) => 1f - Smooth(inner, outer, Angle(d, FaceDirection));

        static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));

        public Color Body(Vector3 d)
        {
            var lat = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
            var lon = MathF.Atan2(d.X, d.Z);
            var warp = Noise.Fbm(d * 2.5f, seed, 3) - 0.5f;
            switch (coat.Pattern)
            {
                case CoatPattern.Tabby:
                {
                    // bands over the back from side to side, thin lines up the forehead
                    var around = MathF.Atan2(d.Y, d.Z);
                    var stripes = MathF.Sin(around * 7f + warp * 5f);
                    var side = Smooth(0.95f, 0.7f, MathF.Abs(d.X));
                    var band = Smooth(0.2f, 0.55f, stripes) * Smooth(-0.45f, -0.05f, lat) * side * (1f - FaceMask(d, 0.3f, 0.42f));
                    var forehead = Smooth(0.3f, 0.7f, MathF.Sin(lon * 26f)) * FaceMask(d, 0.3f, 0.4f) * Smooth(0.58f, 0.68f, lat) * Smooth(0.2f, 0.08f, MathF.Abs(lon));
                    var c = Color.Lerp(coat.Primary, coat.Secondary, Math.Clamp(band + forehead, 0f, 1f) * 0.9f);
                    var belly = Smooth(-0.35f, -0.75f, lat) + FaceMask(d, 0.12f, 0.2f) * Smooth(0.42f, 0.3f, lat) * 0.8f;
                    return Color.Lerp(c, coat.Accent, Math.Clamp(belly, 0f, 1f));
                }
                case CoatPattern.Tuxedo:
                {
                    var bib = Smooth(0.35f, 0.2f, lat + MathF.Abs(lon) * 0.35f + warp * 0.1f) * Smooth(0.1f, 0.6f, d.Z);
                    var belly = Smooth(-0.45f, -0.7f, lat);
                    // white muzzle under the eyes, a blaze up the forehead
                    var muzzle = FaceMask(d, 0.13f, 0.19f) * Smooth(0.44f, 0.36f, lat);
                    var blaze = Smooth(0.09f, 0.05f, MathF.Abs(lon)) * Smooth(0.75f, 0.5f, lat) * Smooth(0.3f, 0.45f, lat);
                    var white = Math.Clamp(bib + belly + muzzle + blaze, 0f, 1f);
                    return Color.Lerp(coat.Primary, coat.Accent, white);
                }
                case CoatPattern.Calico:
                {
                    var n1 = Noise.Fbm(d * 2.2f, seed + 11, 3);
                    var n2 = Noise.Fbm(d * 2.0f, seed + 23, 3);
                    var c = coat.Accent;
                    c = Color.Lerp(c, coat.Primary, Smooth(0.5f, 0.55f, n1));
                    c = Color.Lerp(c, coat.Secondary, Smooth(0.56f, 0.61f, n2));
                    var white = Smooth(-0.3f, -0.55f, lat) + FaceMask(d, 0.1f, 0.16f) * Smooth(0.42f, 0.34f, lat);
                    return Color.Lerp(c, coat.Accent, Math.Clamp(white, 0f, 1f));
                }
                case CoatPattern.Siamese:
                {
                    var back = Smooth(-0.2f, 1.2f, lat) * 0.25f;
                    var c = Color.Lerp(coat.Primary, coat.Secondary, back);
                    var mask = FaceMask(d, 0.22f, 0.42f);
                    return Color.Lerp(c, coat.Secondary, mask);
                }
                case CoatPattern.Spotted:
                {
                    var best = 9f;
                    for (var i = 0; i < spots.Length; i++)
                        best = MathF.Min(best, Angle(d, spots[i]));
                    var spot = Smooth(0.16f, 0.12f, best + warp * 0.05f);
                    // rosettes: darker rim around a slightly darker centre
                    var rim = Smooth(0.1f, 0.13f, best) * spot;
                    var c = Color.Lerp(coat.Primary, Color.Lerp(coat.Primary, coat.Secondary, 0.35f), spot);
                    c = Color.Lerp(c, coat.Secondary, rim);
                    var belly = Smooth(-0.4f, -0.75f, lat) + FaceMask(d, 0.1f, 0.16f) * Smooth(0.42f, 0.34f, lat) * 0.7f;
                    return Color.Lerp(c, coat.Accent, Math.Clamp(belly, 0f, 1f));
                }
                case CoatPattern.Bicolour:
                {
                    // a wavy edge like surf on a beach
                    var edge = -0.15f + 0.12f * MathF.Sin(lon * 5f) + warp * 0.15f;
                    var white = Smooth(edge + 0.04f, edge - 0.04f, lat);
                    var muzzle = FaceMask(d, 0.12f, 0.18f) * Smooth(0.44f, 0.36f, lat);
                    var c = Color.Lerp(coat.Primary, coat.Secondary, Smooth(0.3f, 1.3f, lat) * 0.5f);
                    return Color.Lerp(c, coat.Accent, Math.Clamp(white + muzzle, 0f, 1f));
                }
                case CoatPattern.Tortie:
                {
                    var n = Noise.Fbm(d * 3.5f, seed + 31, 4);
                    var c = Color.Lerp(coat.Primary, coat.Secondary, Smooth(0.47f, 0.58f, n));
                    var fleck = Smooth(0.62f, 0.66f, Noise.Fbm(d * 6f, seed + 5, 2));
                    return Color.Lerp(c, coat.Accent, fleck * 0.7f);
                }
                default:
                {
                    var c = Color.Lerp(coat.Primary, coat.Secondary, (Noise.Fbm(d * 5f, seed + 3, 3) - 0.3f) * 0.6f);
                    var belly = Smooth(-0.35f, -0.8f, lat) + FaceMask(d, 0.1f, 0.16f) * Smooth(0.42f, 0.34f, lat) * 0.6f;
                    return Color.Lerp(c, coat.Accent, Math.Clamp(belly, 0f, 1f) * 0.8f);
                }
            }
        }

        public Color Tail(float along, float around)
        {
            switch (coat.Pattern)
            {
                case CoatPattern.Tabby:
                case CoatPattern.Solid:
                {
                    var ring = Smooth(0.2f, 0.6f, MathF.Sin(along * MathF.PI * 9f));
                    var tip = Smooth(0.88f, 0.93f, along);
                    return Color.Lerp(Color.Lerp(coat.Primary, coat.Secondary, ring * (coat.Pattern == CoatPattern.Tabby ? 0.9f : 0.35f)), coat.Secondary, tip);
                }
                case CoatPattern.Siamese:
                    return Color.Lerp(Color.Lerp(coat.Primary, coat.Secondary, 0.6f), coat.Secondary, Smooth(0f, 0.3f, along));
                case CoatPattern.Spotted:
                {
                    var ring = Smooth(0.5f, 0.8f, MathF.Sin(along * MathF.PI * 7f));
                    return Color.Lerp(Color.Lerp(coat.Primary, coat.Secondary, ring), coat.Secondary, Smooth(0.88f, 0.93f, along));
                }
                case CoatPattern.Bicolour:
                case CoatPattern.Tuxedo:
                    return Color.Lerp(coat.Primary, coat.Accent, Smooth(0.86f, 0.91f, along));
                case CoatPattern.Calico:
                {
                    var n = Noise.Fbm(new Vector3(along * 6f, around * 2f, 1f), seed + 17, 2);
                    return Color.Lerp(coat.Primary, coat.Secondary, Smooth(0.45f, 0.55f, n));
                }
                default:
                    return Body(Vector3.Normalize(new Vector3(MathF.Cos(along * 6f), 0.2f, MathF.Sin(along * 6f))));
            }
        }

        public Color Ear(float height) => coat.Pattern switch
        {
            CoatPattern.Siamese => coat.Secondary,
            CoatPattern.Tabby => Color.Lerp(coat.Primary, coat.Secondary, 0.5f + 0.5f * height),
            CoatPattern.Calico => coat.Secondary,
            CoatPattern.Tortie => coat.Secondary,
            CoatPattern.Bicolour => Color.Lerp(coat.Primary, coat.Secondary, 0.6f),
            _ => Color.Lerp(coat.Primary, coat.Secondary, 0.25f * height),
        };

        public Color Paw(float along) => coat.Pattern switch
        {
            CoatPattern.Siamese => coat.Secondary,
            CoatPattern.Tuxedo or CoatPattern.Calico or CoatPattern.Bicolour => coat.Accent,
            CoatPattern.Tabby or CoatPattern.Spotted => Color.Lerp(coat.Primary, coat.Accent, 0.3f + 0.5f * along),
            _ => Color.Lerp(coat.Primary, coat.Accent, 0.35f * along),
        };
    }
}

/// <summary>Deterministic hash-based value noise for generated textures.</summary>
internal static class Noise
{
    static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h = (h << 13) | (h >> 19);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A value in 0..1 for an integer lattice point.</summary>
    public static float Value(int x, int y, int z, int seed) => (Hash(x, y, z, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>A vector with components in -1..1.</summary>
    public static Vector3 Vector(int i, int seed) =>
        new(Value(i, 1, 0, seed) * 2f - 1f, Value(i, 2, 0, seed) * 2f - 1f, Value(i, 3, 0, seed) * 2f - 1f);

    /// <summary>Smoothly interpolated value noise in 0..1.</summary>
    public static float Smooth(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        fz = fz * fz * (3 - 2 * fz);
        float L(float a, float b, float t) => a + (b - a) * t;
        var c00 = L(Value(x0, y0, z0, seed), Value(x0 + 1, y0, z0, seed), fx);
        var c10 = L(Value(x0, y0 + 1, z0, seed), Value(x0 + 1, y0 + 1, z0, seed), fx);
        var c01 = L(Value(x0, y0, z0 + 1, seed), Value(x0 + 1, y0, z0 + 1, seed), fx);
        var c11 = L(Value(x0, y0 + 1, z0 + 1, seed), Value(x0 + 1, y0 + 1, z0 + 1, seed), fx);
        return L(L(c00, c10, fy), L(c01, c11, fy), fz);
    }

    /// <summary>Fractal sum of octaves, normalised to 0..1.</summary>
    public static float Fbm(Vector3 p, int seed, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Smooth(p, seed + i * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }
}
