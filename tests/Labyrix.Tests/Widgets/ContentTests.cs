/*
 * Checks pictures and meshes that are generated in code: how much a rasterised shape covers, which
 * atlas cell holds which icon, and which way the primitive faces wind. At turns a position within
 * a cell into a pixel, and Coverage sums alpha so that a drawing can be compared with an area from
 * geometry. The atlas tests probe chosen points instead of whole images, so a redrawn icon may
 * need new probe points even when its cell has not moved.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Widgets;

// Procedural content: the rasteriser's coverage, the atlases' cell layout and the primitive meshes.
[Collection("Engine")]
public class ContentTests
{
    /// <summary>
    /// The cell is in fractions of the texture, and u and v are fractions of the cell. In a texture
    /// 1024 wide, a cell at 0.25 of width 0.25 with u = 0.5 gives (0.25 + 0.125) * 1024 = pixel
    /// 384. Keep u and v below 1, or the last cell yields an index past the edge.
    /// </summary>
    static Color At(Texture2D t, Rect cell, float u, float v) =>
        t.GetPixel((int)((cell.X + cell.Width * u) * t.Width), (int)((cell.Y + cell.Height * v) * t.Height)).ToColor();

    static float Coverage(Raster r)
    {
        // An edge pixel counts by its alpha, so the sum approximates the area in pixels.
        var sum = 0f;
        for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
                sum += r.GetPixel(x, y).A;
        return sum;
    }

    [Fact]
    public void CircleCoverageMatchesItsAreaWithSoftEdges()
    {
        var r = new Raster(64, 64);
        r.Fill(Shape.Circle(new Vector2(32, 32), 10), Color.White);
        // The area is 100π, about 314 pixels, with 1% allowed for the soft edge.
        Assert.Equal(MathF.PI * 100f, Coverage(r), 314f * 0.01f);
        Assert.Equal(1f, r.GetPixel(32, 32).A);
        Assert.Equal(0f, r.GetPixel(50, 32).A);
        // The pixel's corners lie between about 9.2 and 10.4 from the centre, so the edge of
        // radius 10 crosses it and its alpha must be partial.
        Assert.InRange(r.GetPixel(41, 34).A, 0.05f, 0.95f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PolygonFillsTheSameAreaInEitherWinding(bool clockwise)
    {
        var pts = new[] { new Vector2(10, 10), new Vector2(40, 10), new Vector2(40, 30), new Vector2(10, 30) };
        if (clockwise)
            Array.Reverse(pts);
        var r = new Raster(64, 64);
        r.Fill(Shape.Polygon(pts), Color.White);
        // 30 by 20 pixels gives 600; a fill that depended on winding would lose one of the two
        // cases.
        Assert.Equal(600f, Coverage(r), 1f);
    }

    [Fact]
    public void CellsClipDrawingToTheirSquare()
    {
        var r = new Raster(64, 64);
        r.SetCell(32, 0, 32);
        // Coordinates are now relative to the cell, and a radius of 2 reaches far beyond it, so
        // only clipping can keep the outside empty.
        r.Fill(Shape.Circle(new Vector2(0.5f, 0.5f), 2f), Color.White);
        Assert.Equal(0f, r.GetPixel(31, 10).A);
        Assert.Equal(1f, r.GetPixel(32, 10).A);
        Assert.Equal(0f, r.GetPixel(40, 40).A);
    }

    [Fact]
    public void EveryCharmIconAndTheLockSitAtTheCornerTheCatalogueGives()
    {
        var atlas = IconAtlases.Charms;
        Assert.Equal(IconAtlases.Resolution, atlas.Width);
        foreach (var d in Charms.All)
        {
            var face = At(atlas, d.IconRect, 0.5f, 0.88f);
            Assert.Equal(1f, face.A, 2);
            // green badges are green-dominant and red ones red-dominant, so the tile is the charm's own
            if (d.Type == CharmType.Green)
                Assert.True(face.G > face.R, d.Name);
            else
                Assert.True(face.R > face.G, d.Name);
        }
        var lockCell = IconAtlases.CellRect(IconAtlases.CharmLock);
        // Unlike the badges, the lock has no tile behind it: its body is opaque and the cell's
        // corner is clear.
        Assert.Equal(1f, At(atlas, lockCell, 0.35f, 0.3f).A, 2);
        Assert.Equal(0f, At(atlas, lockCell, 0.05f, 0.95f).A);
    }

    [Fact]
    public void EachCubeTokenIsTintedWithItsDenominationColour()
    {
        var atlas = IconAtlases.Items;
        for (var i = 0; i < CubeColour.Colour.Length; i++)
        {
            var want = CubeColour.Colour[i].ToColor();
            var got = At(atlas, IconAtlases.CellRect(IconAtlases.ItemCube(i)), 0.25f, 0.6f);
            // Shading may shift each channel by up to 0.16, about 41 of 255 levels.
            Assert.True(MathF.Abs(want.R - got.R) < 0.16f && MathF.Abs(want.G - got.G) < 0.16f && MathF.Abs(want.B - got.B) < 0.16f,
                $"cube {i}: {got} is not near {want}");
        }
    }

    [Theory]
    [InlineData(IconAtlases.IconCube)]
    [InlineData(IconAtlases.IconUnlimited)]
    [InlineData(IconAtlases.IconUnlimitedGold)]
    public void RichTextIconsHoldTheCubeAndTheUnlimitedMarks(int sprite)
    {
        // Must run before RichText.IconAtlas is read, since it hands the atlas to RichText.
        IconAtlases.Install();
        var atlas = RichText.IconAtlas;
        var cell = RichText.IconRect(sprite);
        var opaque = 0;
        for (var v = 0.3f; v < 0.7f; v += 0.02f)
            for (var u = 0.15f; u < 0.85f; u += 0.02f)
                if (At(atlas, cell, u, v).A > 0.9f)
                    opaque++;
        // The grid takes roughly 20 by 35 samples, so 40 is about 6% of them: enough to prove that
        // a mark is there without fixing its shape.
        Assert.True(opaque > 40);
        Assert.Same(IconAtlases.RichIcons, atlas);
        // Two reads give the same object, so the atlas is built once and kept.
        Assert.Same(IconAtlases.RichIcons, IconAtlases.RichIcons);
    }

    public static TheoryData<string> Meshes => new() { "Quad", "Box", "Sphere", "Cylinder" };

    // the renderer culls by winding: a face wound against its normals would vanish
    [Theory]
    [MemberData(nameof(Meshes))]
    public void PrimitiveFacesWindTowardsTheirNormals(string name)
    {
        // An unlisted name falls through to the cylinder, so a new shape needs its own arm here as
        // well as a name in Meshes.
        var mesh = name switch
        {
            "Quad" => MeshFactory.CreateQuad(),
            "Box" => MeshFactory.CreateBox(),
            "Sphere" => MeshFactory.CreateSphere(),
            _ => MeshFactory.CreateCylinder(),
        };
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the triangle is wound,
            // and its length is zero when the triangle has no area.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Without area there is no facing to compare, as can happen where a sphere's triangles
            // meet at a pole.
            if (face.LengthSquared() < 1e-12f)
                continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"{name} triangle {i / 3}");
        }
        Assert.Equal(0.5f, mesh.Bounds.Max.Y, 4);
    }
}
