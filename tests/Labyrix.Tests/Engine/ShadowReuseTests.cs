/*
 * Pins down when a stored shadow map may be kept and when it must be drawn again. The tests hand
 * ShadowReuse.Due the key the map was drawn with, the key now wanted, the map's age, the redraw
 * interval and whether there is a map. Wanted keys are copies of Drawn with one field changed, so
 * the answer depends on that field alone.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests;

public class ShadowReuseTests
{
    static readonly ShadowKey Drawn = new(new Vector3(0, -1, 0), new Vector3(10, 0, 10), 20f, 1024, 7, 11);

    [Fact]
    public void AnUnchangedViewKeepsTheMapForever()
    {
        Assert.False(ShadowReuse.Due(Drawn, Drawn, 1, 2, true));
        // The interval of 1 is long past here, so the equal keys alone hold the redraw back.
        Assert.False(ShadowReuse.Due(Drawn, Drawn, 1000, 1, true));
    }

    [Fact]
    public void WithoutAMapItIsDrawn() => Assert.True(ShadowReuse.Due(Drawn, Drawn, 0, 2, false));

    [Fact]
    public void MovingCastersRedrawOnlyAtTheInterval()
    {
        var moved = Drawn with { Poses = 12 };
        Assert.False(ShadowReuse.Due(Drawn, moved, 1, 2, true));
        Assert.True(ShadowReuse.Due(Drawn, moved, 2, 2, true));
        Assert.True(ShadowReuse.Due(Drawn, moved, 1, 1, true));
        // a small drift of the box is like a moved caster
        var drift = Drawn with { Center = Drawn.Center + new Vector3(0.1f, 0, 0) };
        // A twentieth of the radius is 20 / 20 = 1, and 0.1 stays below it.
        Assert.False(ShadowReuse.Due(Drawn, drift, 1, 2, true));
        Assert.True(ShadowReuse.Due(Drawn, drift, 2, 2, true));
    }

    [Fact]
    public void ANewLightBoxOrCasterSetRedrawsAtOnce()
    {
        // Age 1 is short of the interval of 4, so the interval can't be what makes these true.
        Assert.True(ShadowReuse.Due(Drawn, Drawn with { Direction = Vector3.Normalize(new Vector3(0.1f, -1, 0)) }, 1, 4, true));
        Assert.True(ShadowReuse.Due(Drawn, Drawn with { Radius = 21f }, 1, 4, true));
        Assert.True(ShadowReuse.Due(Drawn, Drawn with { Size = 2048 }, 1, 4, true));
        Assert.True(ShadowReuse.Due(Drawn, Drawn with { Casters = 8 }, 1, 4, true));
        // drifting past a twentieth of the radius leaves the view poorly covered
        Assert.True(ShadowReuse.Due(Drawn, Drawn with { Center = Drawn.Center + new Vector3(1.5f, 0, 0) }, 1, 4, true));
    }

    [Fact]
    public void EveryLevelRedrawsWithinTwoFrames()
    {
        for (var i = 0; i < QualitySettings.Names.Length; i++)
            Assert.InRange(QualitySettings.Of(i).ShadowInterval, 1, 2);
        Assert.Equal(1, QualitySettings.Of(QualitySettings.Names.Length - 1).ShadowInterval);
    }
}
