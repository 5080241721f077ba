using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Labyrix.Replays;

namespace Labyrix.Daily;

/// <summary>
/// The mazes of the day: one race maze per skill and one Tilt maze per mode, derived from the UTC
/// date alone, so every player gets the same mazes without asking a server. A day runs from
/// midnight to midnight UTC.
/// </summary>
public static class DailyMaze
{
    /// <summary>Days back from today whose mazes the board still takes (a run kept offline is sent later).</summary>
    public const int DaysKept = 3;

    /// <summary>The clock the game reads the day from (tests set their own).</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public static DateOnly Today => DateOnly.FromDateTime(UtcNow());

    /// <summary>The maze code of a mode and level on a day.</summary>
    public static MazeCode Code(MazeGame game, int level, DateOnly day)
    {
        if (game is not (MazeGame.Race or MazeGame.Tilt) || level < 0 || level >= MazeCode.Levels(game))
            throw new ArgumentOutOfRangeException(nameof(level), $"{game} has no daily maze of level {level}.");
        var text = string.Create(CultureInfo.InvariantCulture, $"labyrix-daily:{day:yyyy-MM-dd}:{game}:{level}");
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        var seed = BinaryPrimitives.ReadInt32LittleEndian(hash);
        // Tilt keeps 0 for "draw a new seed"
        if (seed == 0)
            seed = 1;
        return new MazeCode(game, level, seed);
    }

    /// <summary>Every daily maze of a day: the race's skills, then Tilt's modes.</summary>
    public static IReadOnlyList<MazeCode> All(DateOnly day)
    {
        var list = new List<MazeCode>();
        foreach (var game in new[] { MazeGame.Race, MazeGame.Tilt })
            for (var level = 0; level < MazeCode.Levels(game); level++)
                list.Add(Code(game, level, day));
        return list;
    }

    /// <summary>The day whose daily maze this is, among today and the days kept before it; null for any other maze.</summary>
    public static DateOnly? DayOf(MazeCode code, DateOnly today)
    {
        if (code.Game is not (MazeGame.Race or MazeGame.Tilt) || !code.IsValid)
            return null;
        for (var back = 0; back < DaysKept; back++)
        {
            var day = today.AddDays(-back);
            if (Code(code.Game, code.Level, day) == code)
                return day;
        }
        return null;
    }

    /// <summary>Whether this is one of today's mazes.</summary>
    public static bool IsToday(MazeCode code) => DayOf(code, Today) == Today;

    /// <summary>Time until the next day's mazes.</summary>
    public static TimeSpan TimeLeft(DateTime utcNow) => utcNow.Date.AddDays(1) - utcNow;

    /// <summary>"5 h 07 min left", "42 min left", "under a minute left".</summary>
    public static string TimeLeftText(DateTime utcNow) => TimeLeftText((int)TimeLeft(utcNow).TotalMinutes);

    /// <summary>The same text for a whole number of minutes left.</summary>
    public static string TimeLeftText(int minutes)
    {
        if (minutes < 1)
            return "under a minute left";
        if (minutes < 60)
            return string.Create(CultureInfo.InvariantCulture, $"{minutes} min left");
        return string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:D2} min left");
    }

    /// <summary>What a player calls the maze: "Normal race", "Hard Tilt".</summary>
    public static string Name(MazeCode code) => code.Game == MazeGame.Race
        ? ((Race.GameManager.Skill)code.Level) + " race"
        : ((Tilt.Mode)code.Level) + " Tilt";

    /// <summary>A run's time as "1:35.74".</summary>
    public static string TimeText(float seconds)
    {
        var s = Math.Max(0, seconds);
        var whole = (int)s;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:D2}.{(int)((s - whole) * 100):D2}");
    }
}
