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

    // each new minute changes the corner line, from strings made once
    [Fact]
    public void The_idle_title_allocates_nothing_as_minutes_pass()
    {
        var now = new DateTime(2030, 5, 1, 12, 0, 5, DateTimeKind.Utc);
        var clock = DailyMaze.UtcNow;
        DailyMaze.UtcNow = () => now;
        try
        {
            using var h = new TitleHarness(width: 1280, height: 720);
            h.Host.Step(300);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 200 s of frames: three new minutes
            for (var i = 0; i < 12000; i++)
            {
                now = now.AddSeconds(1 / 60.0);
                h.Host.Step(1);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var corner = SceneManager.ActiveScene.ComponentList.OfType<DailyEntry>().Single();
            Assert.Equal("Today's mazes: " + DailyMaze.TimeLeftText(now), corner.Left.Text);
            Assert.Equal("Today's mazes: 11 h 56 min left", corner.Left.Text);
        }
        finally
        {
            DailyMaze.UtcNow = clock;
        }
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
