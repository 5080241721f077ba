using Labyrix.Engine.Desktop;

namespace Labyrix.Tests.Engine;

public class BenchReportTests
{
    [Theory]
    [InlineData(0.020, 0.025, "-20.0%")]
    [InlineData(0.0305, 0.030, "+1.7%")]
    [InlineData(0.0323600, 0.0323700, " 0.0%")]
    [InlineData(0.0323700, 0.0323600, " 0.0%")]
    public void TheEnginesShareOverRaylibHasOneSign(double engine, double raw, string share)
    {
        var line = DesktopHost.RawReport(Enumerable.Repeat(engine, 40).ToList(), Enumerable.Repeat(raw, 40).ToList());
        Assert.EndsWith("engine over raylib" + (share[0] == ' ' ? share : " " + share), line);
    }

    // 200 frames of 5 ms, two of them 20 ms in drawing with a shadow map drawn; every fourth draws
    // one (52 in all): the slowest 1% are the two long ones, split by part
    [Fact]
    public void TheSlowestFramesAreSplitByPartWithTheirShadowDraws()
    {
        var stats = new FrameStats();
        var ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        for (var i = 0; i < 200; i++)
        {
            var slow = i is 50 or 150;
            var draw = slow ? 18 * ms : 3 * ms;
            stats.Add(0, ms, ms + draw, 2 * ms + draw, 0, 0, shadowDrawn: slow || i % 4 == 0);
        }
        Assert.Equal("bench: slowest 1% (2 frames): update 1.00 ms, draw 18.00 ms, present 1.00 ms; the shadow map drawn in 2 of them (26% of all frames); at frames 60, 160",
            stats.SlowestReport());
    }
}
