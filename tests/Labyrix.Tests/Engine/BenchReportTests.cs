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
}
