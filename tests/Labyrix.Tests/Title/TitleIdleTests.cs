using Labyrix.Daily;
using Labyrix.Engine;

namespace Labyrix.Tests.Title;

// The title waiting for a player allocates nothing and reads no files: its daily corner line
// changes once a minute, and the daily panel's rows are read only while it is open.
[Collection("Engine")]
public sealed class TitleIdleTests
{
    // bytes allocated by an idle title over this many 1/60 s frames (after 300 to settle), with the
    // clock moving along from 12:00:05, and the corner line and the time it ends at
    static (long Bytes, string Corner, DateTime Now) Idle(int frames)
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 5, DateTimeKind.Utc);
        var clock = DailyMaze.UtcNow;
        DailyMaze.UtcNow = () => now;
        try
        {
            using var h = new TitleHarness(width: 1280, height: 720);
            h.Host.Step(300);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                now = now.AddSeconds(1 / 60.0);
                h.Host.Step(1);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var corner = SceneManager.ActiveScene.ComponentList.OfType<DailyEntry>().Single();
            return (bytes, corner.Left.Text, now);
        }
        finally
        {
            DailyMaze.UtcNow = clock;
        }
    }

    // 25 s of frames, the daily line's old 10 s refresh twice over, within one minute
    [Fact]
    public void The_idle_title_allocates_nothing_between_minutes() => Assert.Equal(0, Idle(1500).Bytes);

    // 200 s of frames: three new minutes change the corner line, from strings made once
    [Fact]
    public void The_idle_title_allocates_nothing_as_minutes_pass()
    {
        var (bytes, corner, now) = Idle(12000);
        Assert.Equal(0, bytes);
        Assert.Equal("Today's mazes: " + DailyMaze.TimeLeftText(now), corner);
        Assert.Equal("Today's mazes: 11 h 56 min left", corner);
    }

    [Theory]
    [InlineData(0, 0, 0, "24 h 00 min left")]
    [InlineData(0, 0, 30, "23 h 59 min left")]
    [InlineData(22, 59, 59, "1 h 00 min left")]
    [InlineData(23, 0, 1, "59 min left")]
    [InlineData(23, 59, 0, "1 min left")]
    [InlineData(23, 59, 30, "under a minute left")]
    public void The_time_left_reads_the_same_from_the_clock_and_from_its_minutes(int hour, int minute, int second, string text)
    {
        var at = new DateTime(2030, 5, 1, hour, minute, second, DateTimeKind.Utc);
        Assert.Equal(text, DailyMaze.TimeLeftText(at));
        Assert.Equal(text, DailyMaze.TimeLeftText((int)DailyMaze.TimeLeft(at).TotalMinutes));
    }
}
