using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Content;

// The avatar models: valid meshes the renderer can draw, the size of a ball that rolls through a
// one-unit corridor, faces pointing outwards, and one build the same as the next.
[Collection("Engine")]
public class CatModelTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var p in Avatars.All)
            d.Add(p.Name);
        return d;
    }

    // every level of detail is drawn somewhere, so every one must hold up (the far face is empty:
    // the far body wears the face, see AFarCatIsOneDrawThatWearsItsFace)
    static IEnumerable<Mesh> MeshesOf(CatMeshes m) =>
        new[] { m.Body, m.Face }.Concat(m.BodyLods.Select(l => l.Mesh)).Concat(m.FaceLods.SkipLast(1).Select(l => l.Mesh));

    static Camera RaceCamera()
    {
        // the race's follow camera: 12 units up, pitched 65 degrees, 55 degree field of view
        var follow = new GameObject("Follow").AddComponent<Camera>();
        follow.FieldOfView = 55f;
        follow.Transform.Position = new Vector3(0, 12f, -12f / MathF.Tan(65f * Mathx.Deg2Rad));
        follow.Transform.EulerAngles = new Vector3(65f, 0, 0);
        return follow;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryMeshIsValid(string name)
    {
        var m = CatModels.Get(Avatars.Find(name));
        foreach (var mesh in MeshesOf(m))
        {
            var v = mesh.Vertices;
            Assert.InRange(v.Length, 3, 65535);
            Assert.Equal(v.Length, mesh.Normals.Length);
            Assert.Equal(v.Length, mesh.Uv.Length);
            Assert.Equal(0, mesh.Triangles.Length % 3);
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, v.Length - 1));
            Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-3f));
            Assert.All(mesh.Uv, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
        }
        Assert.InRange(m.Body.Triangles.Length / 3 + m.Face.Triangles.Length / 3, 1000, 12000);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheCatIsABallOfAboutAHalfUnitRadiusAroundItsOrigin(string name)
    {
        var m = CatModels.Get(Avatars.Find(name));
        foreach (var body in m.BodyLods.Select(l => l.Mesh).Prepend(m.Body))
        {
            var b = body.Bounds;
            Assert.True(b.Center.Length() < 0.1f, $"{body.Name}: bounds centre {b.Center}");
            Assert.All(new[] { b.Extents.X, b.Extents.Y, b.Extents.Z }, e => Assert.InRange(e, 0.38f, 0.62f));
            // nothing may poke through the corridor walls half a unit away on either side
            Assert.All(body.Vertices, p => Assert.InRange(MathF.Abs(p.X), 0f, 0.56f));
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void FrontFacesPointTheWayOfTheirNormals(string name)
    {
        // clockwise front faces in a left-handed world: (b - a) x (c - a) points at the viewer
        var m = CatModels.Get(Avatars.Find(name));
        foreach (var mesh in MeshesOf(m))
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            int wrong = 0, total = 0;
            for (var i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (face.LengthSquared() < 1e-14f)
                    continue;
                total++;
                if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) <= 0)
                    wrong++;
            }
            Assert.Equal(0, wrong);
            Assert.True(total > 0);
        }
    }

    [Fact]
    public void TheFaceLooksForwardAndTheBodyIsTheFirstRenderer()
    {
        SceneManager.Register("CatModelTest", () => { });
        new HeadlessHost().Start("CatModelTest");
        var holder = new GameObject("Cat");
        var p = Avatars.Find(Avatars.DefaultRace);
        var visual = CatModels.Build(holder.Transform, p);
        Assert.Equal("Visual", visual.Name);
        Assert.Same(holder.Transform, visual.Transform.Parent);
        var first = holder.GetComponentInChildren<MeshRenderer>();
        Assert.Same(CatModels.Get(p).Coat, first.Material);
        // a fresh coat waits to be painted; a cat put in a scene is painted before its first draw
        Assert.False(((Texture2D)CatModels.Create(p).Coat.Texture).Ready);
        Assert.True(((Texture2D)first.Material.Texture).Ready);
        // the eyes sit on the +Z side, above the middle
        var face = CatModels.Get(p).Face.Bounds;
        Assert.True(face.Center.Z > 0.25f && face.Center.Y > 0f, $"face centre {face.Center}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachLevelOfDetailIsLighterThanTheOneBefore(string name)
    {
        var m = CatModels.Get(Avatars.Find(name));
        int Tris(Mesh mesh) => mesh.Triangles.Length / 3;
        var bodies = m.BodyLods.Select(l => Tris(l.Mesh)).Prepend(Tris(m.Body)).ToArray();
        var faces = m.FaceLods.Select(l => Tris(l.Mesh)).Prepend(Tris(m.Face)).ToArray();
        for (var i = 1; i < bodies.Length; i++)
        {
            Assert.True(bodies[i] * 2 <= bodies[i - 1], $"bodies {string.Join(", ", bodies)}");
            Assert.True(faces[i] * 2 <= faces[i - 1], $"faces {string.Join(", ", faces)}");
        }
        // the model eight racing cats are drawn with stays light
        Assert.InRange(bodies[^1] + faces[^1], 100, 1200);
    }

    [Fact]
    public void TheRaceCameraDrawsTheFarModelAndAPortraitTheFullOne()
    {
        SceneManager.Register("CatLodTest", () => { });
        new HeadlessHost().Start("CatLodTest");
        var p = Avatars.Find(Avatars.DefaultRace);
        var m = CatModels.Get(p);
        var cat = new GameObject("Cat");
        var body = CatModels.Build(cat.Transform, p).GetComponentInChildren<MeshRenderer>();

        // the race's follow camera: 12 units up, pitched 65 degrees, 55 degree field of view
        var follow = new GameObject("Follow").AddComponent<Camera>();
        follow.FieldOfView = 55f;
        follow.Transform.Position = new Vector3(0, 12f, -12f / MathF.Tan(65f * Mathx.Deg2Rad));
        follow.Transform.EulerAngles = new Vector3(65f, 0, 0);
        Assert.Same(m.BodyLods[^1].Mesh, body.MeshFor(follow));

        // the portrait camera frames the cat alone
        var portrait = new GameObject("Portrait").AddComponent<Camera>();
        portrait.Orthographic = true;
        portrait.OrthographicSize = 0.6f;
        portrait.Transform.Position = new Vector3(0, 0.35f, -3f);
        Assert.Same(m.Body, body.MeshFor(portrait));

        // in between, the medium model
        follow.Transform.Position = new Vector3(0, 0, -4f);
        follow.Transform.EulerAngles = Vector3.Zero;
        Assert.Same(m.BodyLods[0].Mesh, body.MeshFor(follow));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AFarCatIsOneDrawThatWearsItsFace(string name)
    {
        // llvmpipe sets up every triangle on the calling thread: eight small cats must stay cheap
        SceneManager.Register("CatFarTest", () => { });
        new HeadlessHost().Start("CatFarTest");
        var p = Avatars.Find(name);
        var cat = new GameObject("Cat");
        var visual = CatModels.Build(cat.Transform, p);
        var follow = RaceCamera();
        var drawn = visual.GetComponentsInChildren<MeshRenderer>()
            .Select(r => (Renderer: r, Mesh: r.MeshFor(follow)))
            .Where(d => d.Mesh != null && d.Mesh.Triangles.Length > 0).ToArray();
        var (renderer, mesh) = Assert.Single(drawn);
        Assert.Same(CatModels.Get(p).Coat, renderer.Material);
        Assert.InRange(mesh.Triangles.Length / 3, 100, 200);

        // the face is painted: triangles on the front read the face square of the coat ...
        var faceRows = (float)CatCoats.FaceBand / CatCoats.Height;
        var front = 0;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var corners = new[] { mesh.Triangles[i], mesh.Triangles[i + 1], mesh.Triangles[i + 2] };
            if (corners.All(v => mesh.Uv[v].Y > faceRows))
            {
                Assert.All(corners, v => Assert.True(mesh.Vertices[v].Z > 0.1f, $"{mesh.Vertices[v]} reads the face"));
                front++;
            }
        }
        Assert.True(front >= 4, $"{front} triangles wear the face");
        // ... where both eyes' colours are painted
        var coat = (Texture2D)renderer.Material.Texture;
        foreach (var eye in new[] { p.EyeColor, p.RightEye })
        {
            var found = false;
            for (var y = CatCoats.FaceBand; y < CatCoats.FaceBand + CatCoats.FaceSize && !found; y++)
                for (var x = 0; x < CatCoats.FaceSize && !found; x++)
                {
                    var c = coat.GetPixel(x, y).ToColor();
                    found = MathF.Abs(c.R - eye.R) + MathF.Abs(c.G - eye.G) + MathF.Abs(c.B - eye.B) < 0.08f;
                }
            Assert.True(found, $"no pixel of the eye colour {eye} in the painted face");
        }
    }

    [Theory]
    [InlineData(Avatars.DefaultRace)]
    [InlineData("Cubert")]
    public void ACatHasItsFaceAtEveryDistance(string name)
    {
        // the face mesh is smaller than the body: left to its own size it would give up its face
        // while the body still draws a level without the painted one
        SceneManager.Register("CatFaceTest", () => { });
        new HeadlessHost().Start("CatFaceTest");
        var p = Avatars.Find(name);
        var m = CatModels.Get(p);
        var visual = CatModels.Build(new GameObject("Cat").Transform, p);
        var body = visual.Transform.Find("Body").GameObject.GetComponent<MeshRenderer>();
        var face = visual.Transform.Find("Face").GameObject.GetComponent<MeshRenderer>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = 42f;
        for (var distance = 1f; distance < 40f; distance *= 1.05f)
        {
            cam.Transform.Position = new Vector3(0, 0, distance);
            cam.Transform.EulerAngles = new Vector3(0, 180f, 0);
            var painted = body.MeshFor(cam) == m.BodyLods[^1].Mesh;
            var built = face.MeshFor(cam).Triangles.Length > 0;
            Assert.True(painted || built, $"no face at {distance:0.0} units");
        }
    }

    [Fact]
    public void ShadowsAreCastWithTheCoarsestModel()
    {
        SceneManager.Register("CatShadowTest", () => { });
        new HeadlessHost().Start("CatShadowTest");
        var p = Avatars.Find(Avatars.DefaultRace);
        var m = CatModels.Get(p);
        var body = CatModels.Build(new GameObject("Cat").Transform, p).GetComponentInChildren<MeshRenderer>();
        var portrait = new GameObject("Portrait").AddComponent<Camera>();
        portrait.Orthographic = true;
        portrait.OrthographicSize = 0.6f;
        portrait.Transform.Position = new Vector3(0, 0.35f, -3f);
        // drawn in full, shadowed by the far model, whatever the camera
        Assert.Same(m.Body, body.MeshFor(portrait));
        Assert.Same(m.BodyLods[^1].Mesh, body.ShadowMesh);
        // without levels, the mesh itself
        var plain = new GameObject("Box").AddComponent<MeshRenderer>();
        plain.Mesh = MeshFactory.UnitBox;
        Assert.Same(MeshFactory.UnitBox, plain.ShadowMesh);
    }

    [Fact]
    public void ABuildIsTheSameEveryTime()
    {
        var p = Avatars.Find("Lucky Patches");
        var a = CatModels.Create(p);
        var b = CatModels.Create(p);
        Assert.Equal(a.Body.Vertices, b.Body.Vertices);
        Assert.Equal(a.Face.Triangles, b.Face.Triangles);
        Assert.Equal(((Texture2D)a.Coat.Texture).Pixels, ((Texture2D)b.Coat.Texture).Pixels);
    }

    [Fact]
    public void EveryCoatLooksDifferent()
    {
        // mean colour of the upper half of each coat: copies of one coat would match
        var means = Avatars.All.Select(p =>
        {
            var t = (Texture2D)CatModels.Get(p).Coat.Texture;
            var sum = Vector3.Zero;
            var n = 0;
            for (var y = t.Height / 2; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++, n++)
                {
                    var c = t.GetPixel(x, y).ToColor();
                    sum += new Vector3(c.R, c.G, c.B);
                }
            return (p.Name, Mean: sum / n, p.Coat.Pattern);
        }).ToList();
        for (var i = 0; i < means.Count; i++)
            for (var j = i + 1; j < means.Count; j++)
                Assert.True(means[i].Pattern != means[j].Pattern || Vector3.Distance(means[i].Mean, means[j].Mean) > 0.1f,
                    $"{means[i].Name} and {means[j].Name} look alike");
    }
}
