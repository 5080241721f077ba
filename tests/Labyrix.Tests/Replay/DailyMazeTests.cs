using Labyrix.Daily;
using Labyrix.Replays;

namespace Labyrix.Tests.Replay;

// the day's mazes come from the UTC date alone: every player has the same ones, and the board
// takes a day's runs for a few days after
public class DailyMazeTests
{
    static readonly DateOnly Day = new(2027, 1, 1);

    [Fact]
    public void Each_mode_and_level_has_its_own_maze_each_day_the_same_for_everyone()
    {
        var today = DailyMaze.All(Day);
        Assert.Equal(3 + 4, today.Count);
        Assert.Equal(today.Count, today.Distinct().Count());
        // the same date gives the same codes, written and read back as any code
        Assert.Equal(today, DailyMaze.All(Day));
        foreach (var code in today)
        {
            Assert.True(MazeCode.TryParse(code.ToString(), out var read, out var error), error);
            Assert.Equal(code, read);
        }
        Assert.Empty(today.Intersect(DailyMaze.All(Day.AddDays(1))));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void A_days_maze_counts_as_daily_for_the_days_kept(int daysLater, bool daily)
    {
        var code = DailyMaze.Code(MazeGame.Tilt, 2, Day);
        Assert.Equal(daily ? Day : null, DailyMaze.DayOf(code, Day.AddDays(daysLater)));
        Assert.Null(DailyMaze.DayOf(new MazeCode(MazeGame.Race, 1, 1234), Day));
    }

    [Theory]
    [InlineData("2027-01-01T00:00:00", "24 h 00 min left")]
    [InlineData("2027-01-01T19:14:30", "4 h 45 min left")]
    [InlineData("2027-01-01T23:20:00", "40 min left")]
    [InlineData("2027-01-01T23:59:30", "under a minute left")]
    public void The_time_left_runs_to_midnight_utc(string now, string text) =>
        Assert.Equal(text, DailyMaze.TimeLeftText(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal)));
}
