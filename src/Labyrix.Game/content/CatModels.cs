using System.Numerics;
using Labyrix.Engine;
using Feature = Labyrix.CatCoats.Feature;

namespace Labyrix;

/// <summary>The meshes and materials of one avatar, built once and shared by all its visuals.</summary>
public sealed class CatMeshes
{
    /// <summary>Ball or box with head, ears, paws and tail, textured with the coat.</summary>
    public Mesh Body { get; init; }
    /// <summary>Eyes, nose, mouth, inner ears and whiskers, textured with the feature palette.</summary>
    public Mesh Face { get; init; }
    public Material Coat { get; init; }
    public Material Features { get; init; }
    /// <summary>
    /// Simpler bodies and faces for cats seen small: medium, then far. The far body wears its face
    /// in the coat, so the far face is empty and a far cat is one draw.
    /// </summary>
    public MeshLod[] BodyLods { get; init; }
    public MeshLod[] FaceLods { get; init; }
}

/// <summary>
/// Builds the curled-up cat models: a ball (or rounded box) of about 0.45 radius around its
/// object's origin, the face looking along +Z and a little up, ears on top of the head, paws tucked
/// under the chin and the tail wrapped round the left side.
/// </summary>
public static class CatModels
{
    /// <summary>Radius of the body ball.</summary>
    public const float BodyRadius = 0.41f;
    /// <summary>Half the edge of the box cat's body.</summary>
    public const float BoxHalf = 0.4f;
    /// <summary>Screen heights (fractions of the view) below which the medium and the far models are drawn.</summary>
    public const float MediumBelow = 0.45f, FarBelow = 0.2f;

    /// <summary>How finely the parts are divided.</summary>
    /// <param name="Painted">the face is painted into the coat instead of built, and hidden triangles are dropped</param>
    readonly record struct Detail(int Lon, int Lat, int HeadLon, int HeadLat, int PawLon, int PawLat,
        int TailAlong, int TailAround, int BoxEdge, int BoxFlat, int DiscRings, int DiscSegs, bool Painted = false)
    {
        public static readonly Detail Near = new(32, 24, 28, 18, 14, 10, 40, 10, 4, 4, 3, 20);
        public static readonly Detail Medium = new(20, 14, 16, 11, 8, 6, 20, 7, 2, 2, 2, 12);
        // a few dozen pixels tall: eyes are a handful of texels, whiskers less than one
        public static readonly Detail Far = new(12, 6, 8, 5, 4, 2, 4, 3, 1, 1, 0, 0, Painted: true);
    }

    static readonly Dictionary<CatProfile, CatMeshes> cache = new();
    static readonly object gate = new();

    /// <summary>
    /// Creates the "Visual" object of a cat under <paramref name="parent"/>: child "Body" (the
    /// coat's renderer, found first) and child "Face".
    /// </summary>
    public static GameObject Build(Transform parent, CatProfile p)
    {
        var m = Get(p);
        // a cat put in a scene is about to be drawn: paint its coat now, not at its first draw
        (m.Coat.Texture as Texture2D)?.Prepare();
        var visual = new GameObject("Visual", parent);
        var body = new GameObject("Body", visual.Transform);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = m.Body;
        br.Lods = m.BodyLods;
        br.Material = m.Coat;
        var face = new GameObject("Face", visual.Transform);
        var fr = face.AddComponent<MeshRenderer>();
        fr.Mesh = m.Face;
        fr.Lods = m.FaceLods;
        // the far body wears the face: the face must not give up before the body does
        fr.LodFrom = br;
        fr.Material = m.Features;
        fr.CastShadows = false;
        return visual;
    }

    /// <summary>The cached meshes and materials of a profile.</summary>
    public static CatMeshes Get(CatProfile p)
    {
        lock (gate)
            if (cache.TryGetValue(p, out var m))
                return m;
        // built outside the lock so several cats can be built at once; the first one stored wins
        var made = Create(p);
        lock (gate)
            return cache.TryAdd(p, made) ? made : cache[p];
    }

    /// <summary>Builds fresh meshes and materials (no caching).</summary>
    public static CatMeshes Create(CatProfile p)
    {
        var (body, face, surface) = Meshes(p, Detail.Near, "");
        var (bodyMedium, faceMedium, _) = Meshes(p, Detail.Medium, " Medium");
        var (bodyFar, faceFar, _) = Meshes(p, Detail.Far, " Far");
        var coat = new Material(p.Name + " Coat")
        {
            Texture = CatCoats.Paint(p.Coat, p.Seed, surface.PaintedFace(p, FaceMarks(FaceScale(p)))),
            Shininess = 0.25f,
        };
        var features = new Material(p.Name + " Features")
        {
            Texture = CatCoats.PaintFeatures(p),
            Shininess = 0.3f,
            DoubleSided = true,
            Emission = new Color(0.1f, 0.1f, 0.1f),
        };
        return new CatMeshes
        {
            Body = body,
            Face = face,
            Coat = coat,
            Features = features,
            BodyLods = new[] { new MeshLod(bodyMedium, MediumBelow), new MeshLod(bodyFar, FarBelow) },
            FaceLods = new[] { new MeshLod(faceMedium, MediumBelow), new MeshLod(faceFar, FarBelow) },
        };
    }

    static float FaceScale(CatProfile p) => p.Cube ? 1.25f : 1f;

    static (Mesh Body, Mesh Face, FaceSurface Surface) Meshes(CatProfile p, Detail d, string suffix)
    {
        var body = new MeshBuilder();
        var face = new MeshBuilder();
        var surface = p.Cube ? BuildBox(body, face, d) : BuildBall(body, face, d);
        if (d.Painted)
        {
            body.PaintFace(surface);
            body.DropHidden(surface.Inside);
        }
        else
            BuildFace(face, surface, FaceMarks(FaceScale(p)), d);
        return (body.ToMesh(p.Name + " Body" + suffix), face.ToMesh(p.Name + " Face" + suffix), surface);
    }

    // ---- the ball cat ----

    static FaceSurface BuildBall(MeshBuilder body, MeshBuilder face, Detail d)
    {
        int lon = d.Lon, lat = d.Lat;
        // body sphere with its own seam column so the coat wraps at the back
        var start = body.Count;
        for (var j = 0; j <= lat; j++)
        {
            var a = -MathF.PI / 2 + MathF.PI * j / lat;
            for (var i = 0; i <= lon; i++)
            {
                var o = -MathF.PI + 2f * MathF.PI * i / lon;
                var n = new Vector3(MathF.Cos(a) * MathF.Sin(o), MathF.Sin(a), MathF.Cos(a) * MathF.Cos(o));
                body.Add(n * BodyRadius, n, new Vector2((float)i / lon, CatCoats.SphereV(n.Y)));
            }
        }
        body.Grid(start, lon + 1, lat + 1);

        // the head rests on the front of the ball, looking forward and a little up
        var headDir = Vector3.Normalize(new Vector3(0, 0.5f, 1f));
        var fwd = Vector3.Normalize(new Vector3(0, 0.22f, 1f));
        var up = Vector3.Normalize(Vector3.UnitY - fwd * fwd.Y);
        var frame = new Frame(headDir * 0.3f, Vector3.Cross(up, fwd), up, fwd);
        var radii = new Vector3(0.25f, 0.205f, 0.185f);
        var headFirst = body.TriCount;
        body.Ellipsoid(frame, radii, d.HeadLon, d.HeadLat, Projected);
        var head = new FaceSurface(frame, radii, radii.X,
            p => p.Length() < BodyRadius - 0.004f || (frame.ToLocal(p) / radii).Length() < 0.99f)
        {
            FirstTri = headFirst,
            EndTri = body.TriCount,
        };

        // ears: thick triangles on the crown, their fronts facing forward
        for (var s = -1; s <= 1; s += 2)
        {
            var basePoint = head.Project(frame.ToWorld(new Vector3(s * 0.14f, 0.17f, -0.07f)), out var baseNormal);
            // leaning back a little, so their pink fronts show from above as well as from the front
            var axis = Vector3.Normalize(frame.Up * 1f + frame.Right * (s * 0.42f) - frame.Forward * 0.4f);
            Ear(body, face, basePoint - baseNormal * 0.035f, axis, frame.Forward, 0.23f, 0.25f, 0.065f, d.Painted);
        }

        // front paws tucked under the chin
        for (var s = -1; s <= 1; s += 2)
        {
            var dir = Vector3.Normalize(new Vector3(s * 0.24f, -0.5f, 0.83f));
            var pf = new Frame(dir * (BodyRadius - 0.01f), Vector3.UnitX, Vector3.UnitY, Vector3.Normalize(new Vector3(s * 0.1f, -0.15f, 1f)));
            body.Ellipsoid(pf, new Vector3(0.075f, 0.055f, 0.1f), d.PawLon, d.PawLat, (p, n) => CatCoats.PawUv(Vector3.Dot(p - pf.Origin, pf.Forward) / 0.2f + 0.5f));
        }

        // the tail: out of the back, round the left side, tip beside the left paw
        Tail(body, d.TailAlong, d.TailAround, t =>
        {
            var rad = BodyRadius + (t < 0.12f ? -0.06f + 0.09f * (t / 0.12f) : 0.03f);
            return TailDir(t) * rad;
        }, TailDir);
        return head;

        static Vector3 TailDir(float t)
        {
            var o = MathF.PI + t * 0.92f * MathF.PI;
            var a = -0.1f - 0.45f * t * t;
            return new Vector3(MathF.Cos(a) * MathF.Sin(o), MathF.Sin(a), MathF.Cos(a) * MathF.Cos(o));
        }
    }

    static Vector2 Projected(Vector3 p, Vector3 n) => CatCoats.SphereUv(Vector3.Normalize(p));

    // ---- the box cat ----

    static FaceSurface BuildBox(MeshBuilder body, MeshBuilder face, Detail d)
    {
        const float h = BoxHalf, r = BoxRound;
        int edge = d.BoxEdge, flat = d.BoxFlat;
        // grid lines spaced evenly in angle over the rounded edges
        var coords = new List<float>();
        for (var k = edge; k > 0; k--)
            coords.Add(-(h - r) - r * MathF.Tan(k / (float)edge * MathF.PI / 4));
        for (var k = 0; k <= flat; k++)
            coords.Add(-(h - r) + 2 * (h - r) * k / flat);
        for (var k = 1; k <= edge; k++)
            coords.Add(h - r + r * MathF.Tan(k / (float)edge * MathF.PI / 4));
        var n = coords.Count;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int frontFirst = 0, frontEnd = 0;
        foreach (var normal in axes)
        {
            if (normal == Vector3.UnitZ)
                frontFirst = body.TriCount;
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var start = body.Count;
            for (var j = 0; j < n; j++)
                for (var i = 0; i < n; i++)
                {
                    var q = normal * h + u * coords[i] + v * coords[j];
                    var inner = Vector3.Clamp(q, new Vector3(-(h - r)), new Vector3(h - r));
                    var nn = Vector3.Normalize(q - inner);
                    var pos = inner + nn * r;
                    body.Add(pos, nn, CatCoats.SphereUv(Vector3.Normalize(pos)));
                }
            body.Grid(start, n, n);
            if (normal == Vector3.UnitZ)
                frontEnd = body.TriCount;
        }
        body.FixSeams(0);

        var frame = new Frame(new Vector3(0, 0.03f, h), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var surface = new FaceSurface(frame, Vector3.Zero, h, p => InsideBox(p, 0.004f))
        {
            FirstTri = frontFirst,
            EndTri = frontEnd,
        };

        for (var s = -1; s <= 1; s += 2)
        {
            var basePoint = new Vector3(s * 0.2f, h - 0.05f, 0.12f);
            var axis = Vector3.Normalize(new Vector3(s * 0.3f, 1f, -0.05f));
            Ear(body, face, basePoint, axis, Vector3.UnitZ, 0.24f, 0.24f, 0.07f, d.Painted);
        }
        for (var s = -1; s <= 1; s += 2)
        {
            var pf = new Frame(new Vector3(s * 0.17f, -h + 0.05f, h - 0.02f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            body.Ellipsoid(pf, new Vector3(0.085f, 0.06f, 0.1f), d.PawLon, d.PawLat, (p, nn) => CatCoats.PawUv(Vector3.Dot(p - pf.Origin, pf.Forward) / 0.2f + 0.5f));
        }
        // a rounded-square path hugging the sides near the bottom
        Vector3 Path(float t)
        {
            var o = MathF.PI + t * 0.8f * MathF.PI;
            float sx = MathF.Sin(o), cz = MathF.Cos(o);
            var x = MathF.Sign(sx) * MathF.Pow(MathF.Abs(sx), 0.3f);
            var z = MathF.Sign(cz) * MathF.Pow(MathF.Abs(cz), 0.3f);
            var rad = t < 0.12f ? h - 0.07f + 0.1f * (t / 0.12f) : h + 0.03f;
            return new Vector3(x * rad, -0.24f - 0.06f * t, z * rad);
        }
        Tail(body, d.TailAlong * 6 / 5, d.TailAround, Path, t => Vector3.Normalize(Path(t) * new Vector3(1, 0, 1)));
        return surface;
    }

    /// <summary>Radius of the box cat's rounded edges.</summary>
    const float BoxRound = 0.15f;

    /// <summary>The point of the rounded box seen from the front at (x, y), or its edge beyond it.</summary>
    static Vector3 BoxFront(float x, float y)
    {
        const float inner = BoxHalf - BoxRound;
        var ex = MathF.Max(0f, MathF.Abs(x) - inner);
        var ey = MathF.Max(0f, MathF.Abs(y) - inner);
        return new Vector3(x, y, inner + MathF.Sqrt(MathF.Max(0f, BoxRound * BoxRound - ex * ex - ey * ey)));
    }

    static bool InsideBox(Vector3 p, float margin)
    {
        var inner = new Vector3(BoxHalf - BoxRound);
        var q = Vector3.Abs(p) - inner;
        return Vector3.Max(q, Vector3.Zero).Length() < BoxRound - margin;
    }

    // ---- parts ----

    // painted: the pink inside is part of the coat picture on the ear's front, not a face triangle
    static void Ear(MeshBuilder body, MeshBuilder face, Vector3 basePoint, Vector3 axis, Vector3 facing, float width, float height, float thick, bool painted)
    {
        var side = Vector3.Normalize(Vector3.Cross(axis, facing));
        var front = Vector3.Normalize(Vector3.Cross(side, axis));
        var apex = basePoint + axis * height;
        var fl = basePoint - side * width / 2 + front * thick / 2;
        var fr = basePoint + side * width / 2 + front * thick / 2;
        var bl = basePoint - side * width / 2 - front * thick / 2;
        var br = basePoint + side * width / 2 - front * thick / 2;
        var tipFront = apex + front * thick * 0.1f;
        var tipBack = apex - front * thick * 0.1f;
        var uvBase = CatCoats.EarUv(0);
        var uvTip = CatCoats.EarUv(1);
        void Face3(Vector3 a, Vector3 b, Vector3 c) => Face3Uv(a, b, c, uvBase, uvBase, uvTip);
        void Face3Uv(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var nrm = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centre = (a + b + c) / 3f;
            if (Vector3.Dot(nrm, centre - (basePoint + axis * height * 0.35f)) < 0)
                nrm = -nrm;
            var ia = body.Add(a, nrm, ua);
            var ib = body.Add(b, nrm, ub);
            var ic = body.Add(c, nrm, uc);
            body.Tri(ia, ib, ic);
        }
        void Face4(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Face3(a, b, c);
            Face3(a, c, d);
        }
        if (painted)
            Face3Uv(fl, fr, tipFront, CatCoats.EarFrontUv(-1f, 0f), CatCoats.EarFrontUv(1f, 0f), CatCoats.EarFrontUv(0f, 1f));
        else
            Face3(fl, fr, tipFront);
        Face3(br, bl, tipBack);
        Face4(bl, fl, tipFront, tipBack);
        Face4(fr, br, tipBack, tipFront);
        if (painted)
            return;

        // pink inner ear, a little inside the front face
        var frontNormal = Vector3.Normalize(Vector3.Cross(fr - fl, tipFront - fl));
        if (Vector3.Dot(frontNormal, front) < 0)
            frontNormal = -frontNormal;
        var centroid = (fl + fr + tipFront) / 3f;
        Vector3 Inset(Vector3 p, float k) => centroid + (p - centroid) * k + frontNormal * 0.003f;
        var uv = CatCoats.FeatureUv(Feature.InnerEar);
        var i0 = face.Add(Inset(fl, 0.68f) + axis * 0.012f, frontNormal, uv);
        var i1 = face.Add(Inset(fr, 0.68f) + axis * 0.012f, frontNormal, uv);
        var i2 = face.Add(Inset(tipFront, 0.7f), frontNormal, uv);
        face.Tri(i0, i1, i2);
    }

    static void Tail(MeshBuilder body, int along, int around, Func<float, Vector3> path, Func<float, Vector3> outward)
    {
        const float r0 = 0.075f;
        var start = body.Count;
        for (var j = 0; j <= along; j++)
        {
            var t = j / (float)along;
            var c = path(t);
            var dt = 1f / along;
            var tangent = Vector3.Normalize(path(MathF.Min(1, t + dt * 0.5f)) - path(MathF.Max(0, t - dt * 0.5f)));
            var nrm = outward(t);
            nrm = Vector3.Normalize(nrm - tangent * Vector3.Dot(nrm, tangent));
            var bi = Vector3.Cross(tangent, nrm);
            var r = r0 * (1f - 0.3f * t);
            if (t > 0.9f)
                r *= MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow((t - 0.9f) / 0.1f, 2)));
            for (var i = 0; i <= around; i++)
            {
                var a = 2f * MathF.PI * i / around;
                var dir = nrm * MathF.Cos(a) + bi * MathF.Sin(a);
                var n = j == along ? tangent : dir;
                body.Add(c + dir * MathF.Max(r, 0.0005f), n, CatCoats.TailUv(t, (float)i / around));
            }
        }
        body.Grid(start, around + 1, along + 1);
    }

    // ---- the face ----

    /// <summary>The eyes, cheeks, nose, mouth and whiskers of a face scaled by k, lowest first per eye.</summary>
    static List<CatCoats.FaceMark> FaceMarks(float k)
    {
        var marks = new List<CatCoats.FaceMark>();
        void Disc(Vector2 centre, Vector2 radii, Feature f, float lift) =>
            marks.Add(new CatCoats.FaceMark(f, CatCoats.MarkShape.Disc, new[] { centre }, radii, lift));
        for (var side = -1; side <= 1; side += 2)
        {
            var cx = side * 0.098f * k;
            var cy = 0.035f * k;
            var iris = side < 0 ? Feature.IrisLeft : Feature.IrisRight;
            var light = side < 0 ? Feature.IrisLightLeft : Feature.IrisLightRight;
            Disc(new Vector2(cx, cy), new Vector2(0.07f, 0.078f) * k, Feature.EyeRim, 0.002f);
            Disc(new Vector2(cx, cy), new Vector2(0.06f, 0.068f) * k, iris, 0.004f);
            Disc(new Vector2(cx, cy - 0.018f * k), new Vector2(0.045f, 0.042f) * k, light, 0.006f);
            Disc(new Vector2(cx + side * 0.004f * k, cy + 0.002f * k), new Vector2(0.036f, 0.05f) * k, Feature.Pupil, 0.008f);
            Disc(new Vector2(cx + 0.02f * k, cy + 0.025f * k), new Vector2(0.019f, 0.019f) * k, Feature.Highlight, 0.01f);
            Disc(new Vector2(cx - 0.018f * k, cy - 0.02f * k), new Vector2(0.009f, 0.009f) * k, Feature.Highlight, 0.01f);
            // rosy cheeks
            Disc(new Vector2(side * 0.15f * k, -0.045f * k), new Vector2(0.032f, 0.018f) * k, Feature.Blush, 0.002f);
        }
        // nose: a rounded downward triangle
        marks.Add(new CatCoats.FaceMark(Feature.Nose, CatCoats.MarkShape.Polygon,
            new[] { new Vector2(-0.026f, -0.028f) * k, new Vector2(0.026f, -0.028f) * k, new Vector2(0, -0.058f) * k }, Vector2.Zero, 0.006f));
        // mouth: a short line down from the nose and two curls
        var left = new Vector2[9];
        var right = new Vector2[9];
        for (var i = 0; i <= 8; i++)
        {
            var a = MathF.PI * i / 8;
            left[i] = new Vector2(-0.022f - 0.022f * MathF.Cos(a), -0.07f - 0.016f * MathF.Sin(a)) * k;
            right[i] = new Vector2(-left[i].X, left[i].Y);
        }
        var stroke = new Vector2(0.0065f * k, 0);
        marks.Add(new CatCoats.FaceMark(Feature.Mouth, CatCoats.MarkShape.Stroke, left, stroke, 0.004f));
        marks.Add(new CatCoats.FaceMark(Feature.Mouth, CatCoats.MarkShape.Stroke, right, stroke, 0.004f));
        marks.Add(new CatCoats.FaceMark(Feature.Mouth, CatCoats.MarkShape.Stroke, new[] { new Vector2(0, -0.056f) * k, new Vector2(0, -0.072f) * k }, stroke, 0.004f));

        // whiskers fan out sideways past the cheeks
        for (var side = -1; side <= 1; side += 2)
            for (var w = 0; w < 3; w++)
                marks.Add(new CatCoats.FaceMark(Feature.Whisker, CatCoats.MarkShape.Whisker,
                    new[] { new Vector2(side * 0.075f, -0.055f - 0.012f * w) * k, new Vector2(side, 0.22f - 0.22f * w) }, new Vector2(0.17f * k, 0), 0.004f));
        return marks;
    }

    static void BuildFace(MeshBuilder m, FaceSurface s, List<CatCoats.FaceMark> marks, Detail d)
    {
        foreach (var mark in marks)
        {
            switch (mark.Shape)
            {
                case CatCoats.MarkShape.Disc:
                    Disc(m, s, mark.Points[0], mark.Size, mark.Feature, mark.Lift, d);
                    break;
                case CatCoats.MarkShape.Polygon:
                    Polygon(m, s, mark.Points, mark.Feature, mark.Lift);
                    break;
                case CatCoats.MarkShape.Stroke:
                    Strip(m, s, mark.Points, mark.Size.X, mark.Feature, mark.Lift);
                    break;
                case CatCoats.MarkShape.Whisker:
                {
                    var uv = CatCoats.FeatureUv(mark.Feature);
                    var root = s.Point(mark.Points[0], out _, mark.Lift);
                    var lean = mark.Points[1];
                    var dir = Vector3.Normalize(s.Frame.Right * lean.X + s.Frame.Up * lean.Y + s.Frame.Forward * 0.12f);
                    var tip = root + dir * mark.Size.X;
                    var width = s.Frame.Up * (CatCoats.FaceMark.WhiskerWidth * 0.5f);
                    var a = m.Add(root - width, s.Frame.Forward, uv);
                    var b = m.Add(root + width, s.Frame.Forward, uv);
                    var c = m.Add(tip + width * 0.4f, s.Frame.Forward, uv);
                    var e = m.Add(tip - width * 0.4f, s.Frame.Forward, uv);
                    m.Tri(a, b, c);
                    m.Tri(a, c, e);
                    break;
                }
            }
        }
    }

    static void Disc(MeshBuilder m, FaceSurface s, Vector2 centre, Vector2 radii, Feature f, float lift, Detail d)
    {
        int rings = d.DiscRings, segs = d.DiscSegs;
        var uv = CatCoats.FeatureUv(f);
        var mid = m.Add(s.Point(centre, out var n0, lift), n0, uv);
        var start = m.Count;
        for (var r = 1; r <= rings; r++)
            for (var i = 0; i < segs; i++)
            {
                var a = 2f * MathF.PI * i / segs;
                var q = centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y) * (r / (float)rings);
                m.Add(s.Point(q, out var n, lift), n, uv);
            }
        for (var i = 0; i < segs; i++)
            m.Tri(mid, start + i, start + (i + 1) % segs);
        for (var r = 1; r < rings; r++)
        {
            int a0 = start + (r - 1) * segs, b0 = start + r * segs;
            for (var i = 0; i < segs; i++)
            {
                var j = (i + 1) % segs;
                m.Tri(a0 + i, b0 + i, b0 + j);
                m.Tri(a0 + i, b0 + j, a0 + j);
            }
        }
    }

    static void Polygon(MeshBuilder m, FaceSurface s, Vector2[] corners, Feature f, float lift)
    {
        var uv = CatCoats.FeatureUv(f);
        var centre = Vector2.Zero;
        foreach (var c in corners)
            centre += c;
        centre /= corners.Length;
        var mid = m.Add(s.Point(centre, out var n0, lift), n0, uv);
        var start = m.Count;
        foreach (var c in corners)
            m.Add(s.Point(c, out var n, lift), n, uv);
        for (var i = 0; i < corners.Length; i++)
            m.Tri(mid, start + i, start + (i + 1) % corners.Length);
    }

    static void Strip(MeshBuilder m, FaceSurface s, Vector2[] line, float width, Feature f, float lift)
    {
        var uv = CatCoats.FeatureUv(f);
        var start = m.Count;
        for (var i = 0; i < line.Length; i++)
        {
            var d = line[Math.Min(i + 1, line.Length - 1)] - line[Math.Max(i - 1, 0)];
            var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * width * 0.5f;
            m.Add(s.Point(line[i] - side, out var n1, lift), n1, uv);
            m.Add(s.Point(line[i] + side, out var n2, lift), n2, uv);
        }
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = start + i * 2;
            m.Tri(a, a + 1, a + 3);
            m.Tri(a, a + 3, a + 2);
        }
    }

    /// <summary>A local frame: origin and three unit axes.</summary>
    readonly record struct Frame(Vector3 Origin, Vector3 Right, Vector3 Up, Vector3 Forward)
    {
        public Vector3 ToWorld(Vector3 l) => Origin + Right * l.X + Up * l.Y + Forward * l.Z;
        public Vector3 Direction(Vector3 l) => Right * l.X + Up * l.Y + Forward * l.Z;
        public Vector3 ToLocal(Vector3 w)
        {
            var d = w - Origin;
            return new Vector3(Vector3.Dot(d, Right), Vector3.Dot(d, Up), Vector3.Dot(d, Forward));
        }
    }

    /// <summary>
    /// The surface the face is drawn on: the head ellipsoid (radii non-zero) or the flat front of
    /// the box. Face coordinates are x right and y up from the middle of the face.
    /// </summary>
    sealed class FaceSurface
    {
        /// <param name="extent">half the side of the square, seen from the front, that the painted face covers</param>
        /// <param name="inside">whether a point lies inside the body (the far model drops what is hidden there)</param>
        public FaceSurface(Frame frame, Vector3 radii, float extent, Func<Vector3, bool> inside)
        {
            Frame = frame;
            Radii = radii;
            Extent = extent;
            Inside = inside;
        }

        public Frame Frame { get; }
        public Vector3 Radii { get; }
        public float Extent { get; }
        public Func<Vector3, bool> Inside { get; }
        /// <summary>The body's triangles the face lies on: the head, or the front of the box.</summary>
        public int FirstTri { get; init; }
        public int EndTri { get; init; }

        /// <summary>Where a point lies seen from the front: across and up from the face's middle.</summary>
        public Vector2 Across(Vector3 p)
        {
            var l = Frame.ToLocal(p);
            return new Vector2(l.X, l.Y);
        }

        /// <summary>The point of the body seen from the front at a point across and up.</summary>
        public Vector3 Seen(Vector2 q)
        {
            if (Radii == Vector3.Zero)
            {
                var w = Frame.ToWorld(new Vector3(q, 0f));
                return BoxFront(w.X, w.Y);
            }
            return Frame.ToWorld(new Vector3(q, Radii.Z * MathF.Sqrt(MathF.Max(0f, Flat(q)))));
        }

        /// <summary>The face coordinates (of <see cref="Point"/>) of what is seen at a point across and up.</summary>
        public Vector2 MarkAt(Vector2 q) => Radii == Vector3.Zero ? q : q / MathF.Sqrt(MathF.Max(Flat(q), 1e-4f));

        float Flat(Vector2 q) => 1f - (q.X / Radii.X) * (q.X / Radii.X) - (q.Y / Radii.Y) * (q.Y / Radii.Y);

        /// <summary>The face as the coat paints it for the far model.</summary>
        public CatCoats.CoatFace PaintedFace(CatProfile p, IReadOnlyList<CatCoats.FaceMark> marks) =>
            new(p, Extent, Seen, MarkAt, marks, Radii == Vector3.Zero ? Vector3.Normalize(Frame.Origin) : CatCoats.FaceDirection);

        /// <summary>The point on the surface for face coordinates, lifted along the normal.</summary>
        public Vector3 Point(Vector2 xy, out Vector3 normal, float lift)
        {
            if (Radii == Vector3.Zero)
            {
                normal = Frame.Forward;
                return Frame.ToWorld(new Vector3(xy.X, xy.Y, lift));
            }
            var p = Project(Frame.ToWorld(new Vector3(xy.X, xy.Y, Radii.Z)), out normal);
            return p + normal * lift;
        }

        /// <summary>The point of the ellipsoid on the ray from its centre through a point.</summary>
        public Vector3 Project(Vector3 world, out Vector3 normal)
        {
            var l = Frame.ToLocal(world);
            var q = l / (l / Radii).Length();
            normal = Vector3.Normalize(Frame.Direction(q / (Radii * Radii)));
            return Frame.ToWorld(q);
        }
    }

    /// <summary>Collects vertices and clockwise-front triangles.</summary>
    sealed class MeshBuilder
    {
        readonly List<Vector3> pos = new();
        readonly List<Vector3> nrm = new();
        readonly List<Vector2> uv = new();
        readonly List<int> tri = new();

        public int Count => pos.Count;
        public int TriCount => tri.Count;

        public int Add(Vector3 p, Vector3 n, Vector2 t)
        {
            pos.Add(p);
            nrm.Add(Vector3.Normalize(n));
            uv.Add(t);
            return pos.Count - 1;
        }

        /// <summary>Adds a triangle whose front faces the way its vertex normals point.</summary>
        public void Tri(int a, int b, int c)
        {
            // left-handed, clockwise front: (b - a) x (c - a) points at the viewer
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(face, nrm[a] + nrm[b] + nrm[c]) < 0)
                (b, c) = (c, b);
            tri.Add(a);
            tri.Add(b);
            tri.Add(c);
        }

        /// <summary>Triangulates a w x h grid of vertices added row by row from start.</summary>
        public void Grid(int start, int w, int h)
        {
            for (var j = 0; j + 1 < h; j++)
                for (var i = 0; i + 1 < w; i++)
                {
                    var a = start + j * w + i;
                    var b = a + 1;
                    var c = a + w + 1;
                    var d = a + w;
                    if ((pos[a] - pos[b]).LengthSquared() < 1e-12f || (pos[a] - pos[c]).LengthSquared() < 1e-12f)
                    {
                        Tri(b, c, d);
                        continue;
                    }
                    Tri(a, b, c);
                    if ((pos[c] - pos[d]).LengthSquared() > 1e-12f && (pos[a] - pos[d]).LengthSquared() > 1e-12f)
                        Tri(a, c, d);
                }
        }

        /// <summary>An ellipsoid in a frame, with texture coordinates from a function of position and normal.</summary>
        public void Ellipsoid(Frame f, Vector3 radii, int lon, int lat, Func<Vector3, Vector3, Vector2> uvOf)
        {
            var start = Count;
            for (var j = 0; j <= lat; j++)
            {
                var a = -MathF.PI / 2 + MathF.PI * j / lat;
                for (var i = 0; i <= lon; i++)
                {
                    var o = 2f * MathF.PI * i / lon;
                    var s = new Vector3(MathF.Cos(a) * MathF.Sin(o), MathF.Sin(a), MathF.Cos(a) * MathF.Cos(o));
                    var p = f.ToWorld(s * radii);
                    var n = Vector3.Normalize(f.Direction(s / radii));
                    Add(p, n, uvOf(p, n));
                }
            }
            var firstTri = tri.Count;
            Grid(start, lon + 1, lat + 1);
            FixSeams(firstTri);
        }

        /// <summary>Duplicates vertices of triangles that straddle the coat's wrap-around seam.</summary>
        public void FixSeams(int firstTri)
        {
            var moved = new Dictionary<int, int>();
            for (var t = firstTri; t < tri.Count; t += 3)
            {
                float lo = 9, hi = -9;
                for (var k = 0; k < 3; k++)
                {
                    lo = MathF.Min(lo, uv[tri[t + k]].X);
                    hi = MathF.Max(hi, uv[tri[t + k]].X);
                }
                if (hi - lo <= 0.5f)
                    continue;
                for (var k = 0; k < 3; k++)
                {
                    var v = tri[t + k];
                    if (uv[v].X >= 0.5f)
                        continue;
                    if (!moved.TryGetValue(v, out var copy))
                    {
                        copy = Add(pos[v], nrm[v], uv[v] + Vector2.UnitX);
                        moved[v] = copy;
                    }
                    tri[t + k] = copy;
                }
            }
        }

        /// <summary>Maps the face's forward-facing triangles onto the painted face, on copies of their vertices.</summary>
        public void PaintFace(FaceSurface s)
        {
            var copies = new Dictionary<int, int>();
            for (var t = s.FirstTri; t < s.EndTri; t += 3)
            {
                var facing = true;
                for (var k = 0; k < 3; k++)
                    facing &= Vector3.Dot(nrm[tri[t + k]], s.Frame.Forward) > 0.3f;
                if (!facing)
                    continue;
                for (var k = 0; k < 3; k++)
                {
                    var v = tri[t + k];
                    if (!copies.TryGetValue(v, out var copy))
                    {
                        copy = Add(pos[v], nrm[v], CatCoats.FaceUv(s.Across(pos[v]) / s.Extent));
                        copies[v] = copy;
                    }
                    tri[t + k] = copy;
                }
            }
        }

        /// <summary>Drops the triangles whose corners all lie inside the body, where nobody sees them.</summary>
        public void DropHidden(Func<Vector3, bool> inside)
        {
            var kept = 0;
            for (var t = 0; t < tri.Count; t += 3)
            {
                if (inside(pos[tri[t]]) && inside(pos[tri[t + 1]]) && inside(pos[tri[t + 2]]))
                    continue;
                tri[kept++] = tri[t];
                tri[kept++] = tri[t + 1];
                tri[kept++] = tri[t + 2];
            }
            tri.RemoveRange(kept, tri.Count - kept);
        }

        public Mesh ToMesh(string name)
        {
            if (pos.Count >= 65536)
                throw new InvalidOperationException($"Mesh {name} has {pos.Count} vertices, more than 16-bit indices allow.");
            var m = new Mesh
            {
                Name = name,
                Vertices = pos.ToArray(),
                Normals = nrm.ToArray(),
                Uv = uv.ToArray(),
                Triangles = tri.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }
}
