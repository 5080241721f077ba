using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Paints coat textures. A coat texture holds three bands: the bottom strip holds the tail (left
/// half, along its length), a picture of an ear's front, the outside of the ears and the paws; the
/// middle band is the body sphere in latitude and longitude (longitude 0, the front, +Z, in the
/// middle); the top band holds the face as the far model wears it (left square).
/// </summary>
public static class CatCoats
{
    public const int Width = 256;
    public const int Height = 224;
    /// <summary>Texture rows below this belong to the strip of tail, ears and paws.</summary>
    public const int StripRows = 32;
    /// <summary>Rows of the body sphere, from <see cref="StripRows"/> up.</summary>
    public const int SphereRows = 128;
    /// <summary>First row of the face band; the face is the <see cref="FaceSize"/> square at its left.</summary>
    public const int FaceBand = StripRows + SphereRows;
    public const int FaceSize = 64;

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
        return (StripRows + t * SphereRows) / Height;
    }

    /// <summary>Texture coordinates in the painted face: -1..1 across and up the square.</summary>
    public static Vector2 FaceUv(Vector2 q) =>
        new((0.5f + 0.5f * Math.Clamp(q.X, -1f, 1f)) * FaceSize / Width, (FaceBand + (0.5f + 0.5f * Math.Clamp(q.Y, -1f, 1f)) * FaceSize) / Height);

    /// <summary>Texture coordinates on the tail: along 0 at the root to 1 at the tip, around 0..1.</summary>
    public static Vector2 TailUv(float along, float around) =>
        new(0.01f + 0.48f * Math.Clamp(along, 0f, 1f), (2f + 26f * Mathx.Repeat(around, 1f)) / Height);

    /// <summary>Texture coordinates on the outside of an ear: 0 at the base, 1 at the tip.</summary>
    public static Vector2 EarUv(float height) => new(0.625f, (3f + 24f * Math.Clamp(height, 0f, 1f)) / Height);

    /// <summary>
    /// Texture coordinates in the picture of an ear's front (its fur edge and pink inside):
    /// across -1..1 at the base narrowing to 0 at the tip, height 0 at the base to 1 at the tip.
    /// </summary>
    public static Vector2 EarFrontUv(float across, float height) =>
        new((EarFrontLeft + 0.5f * EarFrontWidth * (1f + Math.Clamp(across, -1f, 1f))) / Width, (3f + 24f * Math.Clamp(height, 0f, 1f)) / Height);

    // the ear picture sits left of the column the ears' outsides read (u = 0.625, x = 160)
    const float EarFrontLeft = 130f, EarFrontWidth = 24f;

    /// <summary>Texture coordinates on a paw: 0 at the back, 1 at the toes.</summary>
    public static Vector2 PawUv(float along) => new(0.875f, (3f + 24f * Math.Clamp(along, 0f, 1f)) / Height);

    /// <summary>The face direction on the body sphere that coat patterns place the face around.</summary>
    public static readonly Vector3 FaceDirection = Vector3.Normalize(new Vector3(0, 0.45f, 1f));

    /// <summary>
    /// The coat texture of a cat, painted on first use (a cat that is never shown costs nothing);
    /// <see cref="CatModels.Build"/> paints it as soon as the cat is put in a scene. With a face,
    /// the face band holds it and the coat's face markings sit around its middle.
    /// </summary>
    public static Texture2D Paint(CatCoat coat, int seed, CoatFace face = null)
    {
        var tex = Texture2D.Deferred(Width, Height, pixels => PaintInto(pixels, coat, seed, face));
        tex.Name = "Coat";
        tex.Wrap = TextureWrap.Repeat;
        tex.Filter = TextureFilter.Trilinear;
        return tex;
    }

    static void PaintInto(Color32[] pixels, CatCoat coat, int seed, CoatFace face)
    {
        var painter = new Painter(coat, seed, face?.Centre ?? FaceDirection);
        // the painter only reads its own pattern, so the rows are painted side by side
        Parallel.For(StripRows, FaceBand, y =>
        {
            var lat = ((y - StripRows + 0.5f) / SphereRows - 0.5f) * MathF.PI;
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
                    c = EarFront(painter, x, across);
                else
                    c = painter.Paw(across);
                pixels[x + y * Width] = painter.Fur(c, new Vector3(u * 40f, across * 6f, 3f)).ToColor32();
            }
        }
        // the band above the sphere continues its top row (what filtering blends in at the pole),
        // except where the face goes
        for (var y = FaceBand; y < Height; y++)
            Array.Copy(pixels, (FaceBand - 1) * Width, pixels, y * Width, Width);
        if (face != null)
            PaintFace(pixels, painter, face);
    }

    // the ear's fur with the pink inside of the far model's ear fronts
    static Color EarFront(Painter painter, int x, float height)
    {
        var fur = painter.Ear(height);
        var across = ((x + 0.5f) - EarFrontLeft) / EarFrontWidth * 2f - 1f;
        if (MathF.Abs(across) > 1f)
            return fur;
        // the inside is the front triangle shrunk about its centroid, as the near ears' pink is
        const float shrink = 0.68f;
        var t = 1f / 3f + (height - 1f / 3f) / shrink;
        var a = across / shrink;
        var inside = t >= 0f && MathF.Abs(a) <= 1f - t;
        return inside ? InnerEar : fur;
    }

    static readonly Color InnerEar = new(1f, 0.55f, 0.65f);

    static void PaintFace(Color32[] pixels, Painter painter, CoatFace face)
    {
        // lower marks first, as the near face's lift orders them
        var marks = face.Marks.OrderBy(m => m.Lift).ToArray();
        var colours = marks.Select(m => FeatureColour(face.Profile, m.Feature)).ToArray();
        var texel = 2f * face.Extent / FaceSize;
        Parallel.For(0, FaceSize, y =>
        {
            for (var x = 0; x < FaceSize; x++)
            {
                var q = new Vector2((x + 0.5f) / FaceSize * 2f - 1f, (y + 0.5f) / FaceSize * 2f - 1f) * face.Extent;
                var d = Vector3.Normalize(face.Surface(q));
                var fur = painter.Fur(painter.Body(d), d * 9f);
                // 3 x 3 samples smooth the marks' edges
                var sum = Vector3.Zero;
                for (var sy = -1; sy <= 1; sy++)
                    for (var sx = -1; sx <= 1; sx++)
                    {
                        var at = face.MarkAt(q + new Vector2(sx, sy) * (texel / 3f));
                        var c = fur;
                        for (var i = 0; i < marks.Length; i++)
                            if (marks[i].Covers(at))
                                c = colours[i];
                        sum += new Vector3(c.R, c.G, c.B);
                    }
                sum /= 9f;
                pixels[x + (FaceBand + y) * Width] = new Color(sum.X, sum.Y, sum.Z).ToColor32();
            }
        });
    }

    /// <summary>How a mark of the face is shaped.</summary>
    public enum MarkShape { Disc, Polygon, Stroke, Whisker }

    /// <summary>
    /// One mark of a cat's face in face coordinates (x right, y up from the middle of the face): geometry
    /// on the near models, paint in the coat for the far one. Disc: centre Points[0], radii Size.
    /// Polygon: convex corners. Stroke: a line through Points, Size.X wide. Whisker: root Points[0],
    /// leaning Points[1] (right, up, with 0.12 forward), Size.X long.
    /// </summary>
    public sealed record FaceMark(Feature Feature, MarkShape Shape, Vector2[] Points, Vector2 Size, float Lift)
    {
        /// <summary>Width of a whisker at its root.</summary>
        public const float WhiskerWidth = 0.008f;

        public bool Covers(Vector2 q)
        {
            switch (Shape)
            {
                case MarkShape.Disc:
                    return ((q - Points[0]) / Size).LengthSquared() <= 1f;
                case MarkShape.Polygon:
                {
                    var sign = 0f;
                    for (var i = 0; i < Points.Length; i++)
                    {
                        var a = Points[i];
                        var b = Points[(i + 1) % Points.Length];
                        var cross = (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);
                        if (cross * sign < 0f)
                            return false;
                        if (cross != 0f)
                            sign = cross;
                    }
                    return true;
                }
                case MarkShape.Stroke:
                    for (var i = 0; i + 1 < Points.Length; i++)
                        if (Distance(q, Points[i], Points[i + 1]) <= Size.X * 0.5f)
                            return true;
                    return false;
                default:
                {
                    var lean = Vector3.Normalize(new Vector3(Points[1], 0.12f));
                    var tip = Points[0] + new Vector2(lean.X, lean.Y) * Size.X;
                    var along = Math.Clamp(Vector2.Dot(q - Points[0], tip - Points[0]) / (tip - Points[0]).LengthSquared(), 0f, 1f);
                    // tapering to 40 % at the tip, as the near whiskers do
                    return Distance(q, Points[0], tip) <= WhiskerWidth * 0.5f * (1f - 0.6f * along);
                }
            }
        }

        static float Distance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t);
        }
    }

    /// <summary>The face painted into a coat, for the far model, whose face is paint rather than geometry.</summary>
    /// <param name="Extent">half the side of the square of the face, as seen from the front, that the face band holds</param>
    /// <param name="Surface">the point of the body (model space) seen at a point of that square</param>
    /// <param name="MarkAt">the face coordinates of the marks at a point of that square</param>
    /// <param name="Centre">direction of the middle of the face, that the coat's face markings surround</param>
    public sealed record CoatFace(CatProfile Profile, float Extent, Func<Vector2, Vector3> Surface, Func<Vector2, Vector2> MarkAt,
        IReadOnlyList<FaceMark> Marks, Vector3 Centre);

    /// <summary>Cells of the face-feature palette.</summary>
    public enum Feature { EyeRim, IrisLeft, IrisRight, Pupil, Highlight, Nose, InnerEar, Mouth, Whisker, Blush, IrisLightLeft, IrisLightRight }

    /// <summary>Texture coordinates of a palette cell.</summary>
    public static Vector2 FeatureUv(Feature f) => new(((int)f % 4 + 0.5f) / 4f, ((int)f / 4 + 0.5f) / 4f);

    /// <summary>A 4 x 4 palette of flat colours for eyes, nose, inner ears, mouth and whiskers.</summary>
    public static Texture2D PaintFeatures(CatProfile p)
    {
        var tex = new Texture2D(4, 4) { Name = "Features", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Point };
        tex.Fill(new Color32(255, 255, 255, 255));
        foreach (var f in Enum.GetValues<Feature>())
            tex.SetPixel((int)f % 4, (int)f / 4, FeatureColour(p, f).ToColor32());
        tex.Apply();
        return tex;
    }

    /// <summary>The colour of a face feature of a cat.</summary>
    public static Color FeatureColour(CatProfile p, Feature f)
    {
        var coat = p.Coat;
        var dark = Luma(coat.Primary) < 0.3f;
        return f switch
        {
            Feature.EyeRim => new Color(0.1f, 0.07f, 0.06f),
            Feature.IrisLeft => p.EyeColor,
            Feature.IrisRight => p.RightEye,
            Feature.IrisLightLeft => Color.Lerp(p.EyeColor, Color.White, 0.4f),
            Feature.IrisLightRight => Color.Lerp(p.RightEye, Color.White, 0.4f),
            Feature.Pupil => new Color(0.05f, 0.04f, 0.06f),
            Feature.Highlight => Color.White,
            Feature.Nose => coat.Pattern switch
            {
                CoatPattern.Solid or CoatPattern.Tuxedo when dark => new Color(0.95f, 0.5f, 0.6f),
                CoatPattern.Siamese => new Color(0.45f, 0.3f, 0.28f),
                CoatPattern.Tortie => new Color(0.55f, 0.32f, 0.3f),
                _ => new Color(0.98f, 0.48f, 0.55f),
            },
            Feature.InnerEar => InnerEar,
            Feature.Mouth => dark ? new Color(0.55f, 0.35f, 0.4f) : new Color(0.25f, 0.15f, 0.14f),
            Feature.Whisker => dark || coat.Pattern == CoatPattern.Siamese ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.3f, 0.25f, 0.25f),
            Feature.Blush => Color.Lerp(FaceColour(coat), InnerEar, 0.55f),
            _ => Color.White,
        };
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

        readonly Vector3 face;

        public Painter(CatCoat coat, int seed, Vector3 face)
        {
            this.coat = coat;
            this.seed = seed;
            this.face = face;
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

        float FaceMask(Vector3 d, float inner, float outer) => 1f - Smooth(inner, outer, Angle(d, face));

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
                    // big soft patches of black and ginger, the ginger striped like a tabby's
                    var ginger = Smooth(0.38f, 0.48f, Noise.Fbm(d * 1.8f, seed + 31, 3));
                    var around = MathF.Atan2(d.Y, d.Z);
                    var stripes = Smooth(0.2f, 0.7f, MathF.Sin(around * 13f + warp * 5f)) * Smooth(0.97f, 0.75f, MathF.Abs(d.X));
                    var gingerFur = Color.Lerp(coat.Secondary, Color.Lerp(coat.Secondary, coat.Primary, 0.65f), stripes);
                    // the face split down the nose, black on one side and ginger on the other
                    var onFace = 1f - Smooth(0.5f, 0.75f, Angle(d, face));
                    var side = Vector3.Dot(d, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, face)));
                    ginger += (Smooth(-0.03f, 0.03f, side) - ginger) * onFace;
                    var c = Color.Lerp(coat.Primary, gingerFur, ginger);
                    // a cream muzzle and chin, a bib down the chest and a cream belly
                    var below = lat - MathF.Asin(face.Y);
                    var muzzle = (1f - Smooth(0.2f, 0.27f, Angle(d, face))) * Smooth(0.03f, -0.05f, below);
                    var bib = Smooth(0.35f, 0.75f, d.Z) * Smooth(-0.28f, -0.42f, below) * Smooth(0.7f, 0.4f, MathF.Abs(lon));
                    var belly = Smooth(-0.5f, -0.8f, lat);
                    return Color.Lerp(c, coat.Accent, Math.Clamp(muzzle + bib + belly, 0f, 1f));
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
                case CoatPattern.Tortie:
                {
                    var ring = Smooth(-0.3f, 0.3f, MathF.Sin(along * MathF.PI * 7f));
                    return Color.Lerp(Color.Lerp(coat.Primary, coat.Secondary, ring), coat.Primary, Smooth(0.86f, 0.92f, along));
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
            CoatPattern.Tortie => Color.Lerp(coat.Secondary, coat.Primary, Smooth(0.5f, 0.9f, height)),
            CoatPattern.Bicolour => Color.Lerp(coat.Primary, coat.Secondary, 0.6f),
            _ => Color.Lerp(coat.Primary, coat.Secondary, 0.25f * height),
        };

        public Color Paw(float along) => coat.Pattern switch
        {
            CoatPattern.Siamese => coat.Secondary,
            CoatPattern.Tuxedo or CoatPattern.Calico or CoatPattern.Bicolour or CoatPattern.Tortie => coat.Accent,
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
