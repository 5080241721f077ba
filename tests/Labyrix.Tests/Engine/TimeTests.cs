using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

// The engine's clocks keep time over hours of uptime: a span of frames covers the same seconds
// whenever it starts, so devices with different uptimes run at one rate.
[Collection("Engine")]
public sealed class TimeTests : IDisposable
{
    const float Frame = 1f / 60f;

    public void Dispose() => Time.Reset();

    [Theory]
    [InlineData(0.0)]
    [InlineData(600.0)]
    [InlineData(5.5 * 3600)]
    [InlineData(30.0 * 24 * 3600)]
    public void TenSecondsOfFramesCoverTenSecondsOfBothClocks(double uptime)
    {
        Time.Reset();
        Time.SetClocks(uptime, uptime);
        var now = Time.Now;
        var real = Time.Real;
        var preciseNow = Time.NowAsDouble;

        // a charm that lasts while the frame times it has seen add up to less than 10 s
        var elapsed = 0f;
        var frames = 0;
        while (elapsed < 10f)
        {
            Time.Advance(Frame);
            elapsed += Time.Delta;
            frames++;
        }

        Assert.Equal(600, frames);
        // the float clocks round to their resolution at this uptime, the sums do not drift
        var resolution = MathF.BitIncrement(Time.Now) - Time.Now;
        Assert.InRange(Time.Now - now, 10f - resolution - 1e-3f, 10f + resolution + 1e-3f);
        Assert.InRange(Time.Real - real, 10f - resolution - 1e-3f, 10f + resolution + 1e-3f);
        Assert.InRange(Time.NowAsDouble - preciseNow, 10.0 - 1e-3, 10.0 + 1e-3);
        Assert.InRange(Time.RealAsDouble - uptime, 10.0 - 1e-3, 10.0 + 1e-3);
    }

    [Fact]
    public void AShortRunKeepsItsTimesAndTheScaleStillApplies()
    {
        Time.Reset();
        var sum = 0f;
        for (var i = 0; i < 300; i++)
        {
            Time.Advance(Frame);
            sum += Frame;
        }
        Assert.Equal(sum, Time.Now, 1e-4f);
        Assert.Equal(sum, Time.Real, 1e-4f);

        Time.Scale = 0.5f;
        for (var i = 0; i < 120; i++)
            Time.Advance(Frame);
        Assert.Equal(Frame * 0.5f, Time.Delta);
        Assert.Equal(Frame, Time.RealDelta);
        Assert.Equal(sum + 1f, Time.Now, 1e-4f);
        Assert.Equal(sum + 2f, Time.Real, 1e-4f);

        Time.Scale = 0f;
        Time.Advance(Frame);
        Assert.Equal(0f, Time.Delta);
        Assert.Equal(sum + 1f, Time.Now, 1e-4f);
    }
}
