using System.Numerics;
using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests;

public class ShadowReuseTests
{
    static readonly ShadowKey Drawn = new(new Vector3(0, -1, 0), new Vector3(10, 0, 10), 20f, 1024, 7, 11);

    static ShadowUpdate Update(in ShadowKey now, int framesSince, int interval, bool haveMap = true) =>
        ShadowReuse.Update(Drawn, now, framesSince, interval, haveMap);

    [Fact]
    public void AnUnchangedViewKeepsTheMapForever()
    {
        Assert.Equal(ShadowUpdate.Keep, Update(Drawn, 1, 2));
        Assert.Equal(ShadowUpdate.Keep, Update(Drawn, 1000, 1));
        // the box drifting with the camera, nothing moving: the kept map is still exact
        Assert.Equal(ShadowUpdate.Keep, Update(Drawn with { Center = Drawn.Center + new Vector3(0.1f, 0, 0) }, 1000, 1));
    }

    [Fact]
    public void WithoutAMapItIsDrawn() => Assert.Equal(ShadowUpdate.Full, Update(Drawn, 0, 2, haveMap: false));

    [Fact]
    public void MovingCastersAreDrawnAgainOnlyAtTheInterval()
    {
        var moved = Drawn with { Poses = 12 };
        Assert.Equal(ShadowUpdate.Keep, Update(moved, 1, 2));
        Assert.Equal(ShadowUpdate.Moved, Update(moved, 2, 2));
        Assert.Equal(ShadowUpdate.Moved, Update(moved, 1, 1));
        // within the drift they are drawn into the map as it is, with its own box
        var drifted = moved with { Center = Drawn.Center + new Vector3(0.1f, 0, 0) };
        Assert.Equal(ShadowUpdate.Keep, Update(drifted, 1, 2));
        Assert.Equal(ShadowUpdate.Moved, Update(drifted, 2, 2));
    }

    [Fact]
    public void ANewLightBoxOrCasterSetRedrawsAtOnce()
    {
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Direction = Vector3.Normalize(new Vector3(0.1f, -1, 0)) }, 1, 4));
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Radius = 21f }, 1, 4));
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Size = 2048 }, 1, 4));
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Casters = 8 }, 1, 4));
        // drifting past a twentieth of the radius leaves the view poorly covered
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Center = Drawn.Center + new Vector3(1.5f, 0, 0) }, 1, 4));
        Assert.Equal(ShadowUpdate.Full, Update(Drawn with { Center = Drawn.Center + new Vector3(1.5f, 0, 0), Poses = 12 }, 4, 4));
    }

    // a column-vector GL matrix applied to a point
    static Vector3 Apply(in Matrix4x4 m, Vector3 p)
    {
        var w = m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44;
        return new Vector3(m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34) / w;
    }

    // the texels a box covers are found from the light's axes; they must hold every corner as the
    // map's own matrices (the renderer's light view and box) put it, tightly, or the map is drawn
    // again in the wrong place
    [Theory]
    [InlineData(0f, -1f, 0f, 10f, 0.5f, 10f, 1f, 1f, 1f)]
    [InlineData(0.4f, -1f, 0.3f, 14f, 1f, 3f, 0.5f, 2f, 1.5f)]
    [InlineData(-0.7f, -0.5f, 0.2f, 2f, 0f, 25f, 3f, 0.2f, 0.4f)]
    [InlineData(0f, -1f, 0f, 29.5f, 0f, 10f, 2f, 1f, 2f)]
    public void ABoxsTexelsHoldItsCornersAsTheLightViewDrawsThem(float dx, float dy, float dz, float cx, float cy, float cz, float ex, float ey, float ez)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var center = new Vector3(10, 0, 10);
        const float radius = 20f;
        const int size = 1024;
        var (right, up) = ShadowReuse.Axes(dir);
        var eye = center - dir * (radius + 40f);
        var vp = GlMath.Ortho(-radius, radius, -radius, radius, 0.1f, 2f * radius + 40f) * GlMath.LookAlong(eye, right, up, dir);
        var box = new Bounds(new Vector3(cx, cy, cz), new Vector3(ex, ey, ez) * 2f);

        var rect = ShadowReuse.Texels(box, center, radius, dir, size);

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = box.Center + new Vector3((k & 1) == 0 ? -ex : ex, (k & 2) == 0 ? -ey : ey, (k & 4) == 0 ? -ez : ez);
            var ndc = Apply(vp, corner);
            float u = (ndc.X + 1) * 0.5f * size, v = (ndc.Y + 1) * 0.5f * size;
            x0 = MathF.Min(x0, u);
            x1 = MathF.Max(x1, u);
            y0 = MathF.Min(y0, v);
            y1 = MathF.Max(y1, v);
        }
        // clamped to the map, holding every corner, with at most two texels to spare on a side
        Assert.Equal(Math.Clamp((int)MathF.Floor(x0) - 1, 0, size), rect.X);
        Assert.Equal(Math.Clamp((int)MathF.Floor(y0) - 1, 0, size), rect.Y);
        Assert.InRange(rect.XMax, Math.Min(size, (int)MathF.Ceiling(x1)), Math.Min(size, (int)MathF.Ceiling(x1) + 2));
        Assert.InRange(rect.YMax, Math.Min(size, (int)MathF.Ceiling(y1)), Math.Min(size, (int)MathF.Ceiling(y1) + 2));
    }

    [Fact]
    public void ABoxOutsideTheMapHasNoTexels()
    {
        var far = new Bounds(new Vector3(100, 0, 10), Vector3.One);
        Assert.True(ShadowReuse.Texels(far, new Vector3(10, 0, 10), 20f, -Vector3.UnitY, 1024).IsEmpty);
    }

    public static TheoryData<TexelRect[], TexelRect[]> Merges => new()
    {
        // apart: kept apart
        { new[] { new TexelRect(0, 0, 10, 10), new TexelRect(50, 50, 10, 10) }, new[] { new TexelRect(0, 0, 10, 10), new TexelRect(50, 50, 10, 10) } },
        // overlapping: one
        { new[] { new TexelRect(0, 0, 10, 10), new TexelRect(5, 5, 10, 10) }, new[] { new TexelRect(0, 0, 15, 15) } },
        // the third joins the first two, which then overlap the one between them
        { new[] { new TexelRect(0, 0, 10, 10), new TexelRect(30, 0, 10, 10), new TexelRect(8, 0, 24, 4) }, new[] { new TexelRect(0, 0, 40, 10) } },
        // five apart: the two closest are merged
        {
            new[] { new TexelRect(0, 0, 10, 10), new TexelRect(200, 0, 10, 10), new TexelRect(0, 200, 10, 10), new TexelRect(200, 200, 10, 10), new TexelRect(12, 0, 10, 10) },
            new[] { new TexelRect(0, 0, 22, 10), new TexelRect(200, 0, 10, 10), new TexelRect(0, 200, 10, 10), new TexelRect(200, 200, 10, 10) }
        },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void MovedRegionsAreMergedWhereTheyOverlapAndKeptFew(TexelRect[] added, TexelRect[] expected)
    {
        Span<TexelRect> regions = stackalloc TexelRect[ShadowReuse.MaxRegions + 1];
        var count = 0;
        foreach (var r in added)
            ShadowReuse.Add(regions, ref count, r);
        var got = regions[..count].ToArray().OrderBy(r => r.X).ThenBy(r => r.Y).ToArray();
        Assert.Equal(expected.OrderBy(r => r.X).ThenBy(r => r.Y).ToArray(), got);
        // whatever was added is covered, and no two regions overlap
        foreach (var r in added)
            Assert.Contains(got, g => g.X <= r.X && g.Y <= r.Y && g.XMax >= r.XMax && g.YMax >= r.YMax);
        for (var i = 0; i < got.Length; i++)
            for (var j = i + 1; j < got.Length; j++)
                Assert.False(got[i].Overlaps(got[j]));
    }

    [Fact]
    public void EveryLevelRedrawsWithinTwoFrames()
    {
        for (var i = 0; i < QualitySettings.Names.Length; i++)
            Assert.InRange(QualitySettings.Of(i).ShadowInterval, 1, 2);
        Assert.Equal(1, QualitySettings.Of(QualitySettings.Names.Length - 1).ShadowInterval);
    }
}
