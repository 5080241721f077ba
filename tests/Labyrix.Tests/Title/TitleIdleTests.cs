using Labyrix.Daily;
using Labyrix.Engine;

namespace Labyrix.Tests.Title;

// The title waiting for a player allocates nothing and reads no files: its daily corner line
// changes once a minute, and the daily panel's rows are read only while it is open.
[Collection("Engine")]
public sealed class TitleIdleTests
{
    [Fact]
    public void The_idle_title_allocates_nothing_between_minutes()
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 5, DateTimeKind.Utc);
        var clock = DailyMaze.UtcNow;
        DailyMaze.UtcNow = () => now;
        try
        {
            using var h = new TitleHarness(width: 1280, height: 720);
            h.Host.Step(300);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 25 s of frames, the daily line's old 10 s refresh twice over, within one minute
            for (var i = 0; i < 1500; i++)
            {
                now = now.AddSeconds(1 / 60.0);
                h.Host.Step(1);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            DailyMaze.UtcNow = clock;
        }
    }
}
