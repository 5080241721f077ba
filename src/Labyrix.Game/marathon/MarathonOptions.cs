/*
 * Registers four command-line options that only set static fields on GameManager and MarathonDemo,
 * which the run reads later. Each handler returns null when it accepts its value, or a message
 * saying what was wrong.
 */
namespace Labyrix.Marathon;

/// <summary>Command-line switches that start a Marathon run directly: a training run or one from level 10.</summary>
static class MarathonOptions
{
    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("training", null, "Marathon: a training run, with exits and unlimited powers", _ =>
        {
            // Training and level 10 exclude each other, so each option clears the other's flag and
            // the last one given wins.
            GameManager.training = true;
            GameManager.level10 = false;
            return null;
        }));
        GameSetup.AddOption(new GameOption("level10", null, "Marathon: start the run at level 10", _ =>
        {
            GameManager.level10 = true;
            GameManager.training = false;
            return null;
        }));
        GameSetup.AddOption(new GameOption("marathon-power", "slow|bomb[@S]", "Marathon: cast this power S seconds into the run (default 3)", value =>
        {
            var parts = value.Split('@');
            // Enum.TryParse also accepts numbers, so "1" would pass as Slow; the int.TryParse test
            // turns such input away. Case is ignored, and "none" is refused.
            if (!Enum.TryParse<MarathonDemo.Power>(parts[0], true, out var p) || p == MarathonDemo.Power.None || int.TryParse(parts[0], out _))
                return $"must be slow or bomb, not \"{parts[0]}\".";
            // With "bomb@5" the cast time becomes 5; with plain "bomb" CastAt keeps its default.
            if (parts.Length > 1 && !TrySeconds(parts[1], out MarathonDemo.CastAt))
                return $"the time must be a number of seconds, not \"{parts[1]}\".";
            MarathonDemo.CastPower = p;
            return null;
        }));
        GameSetup.AddOption(new GameOption("marathon-end", "over|bonus[@S]", "Marathon: end the run S seconds in (default 4); bonus also counts up a watched sponsor break's bonus", value =>
        {
            var parts = value.Split('@');
            if (!Enum.TryParse<MarathonDemo.Ending>(parts[0], true, out var e) || e == MarathonDemo.Ending.None || int.TryParse(parts[0], out _))
                return $"must be over or bonus, not \"{parts[0]}\".";
            if (parts.Length > 1 && !TrySeconds(parts[1], out MarathonDemo.EndAt))
                return $"the time must be a number of seconds, not \"{parts[1]}\".";
            MarathonDemo.End = e;
            return null;
        }));
    }

    /// <summary>
    /// The invariant culture makes "2.5" read the same on every system. The range runs from 0 up to
    /// but not including 3600, and NaN fails both comparisons.
    /// </summary>
    static bool TrySeconds(string s, out float seconds) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds >= 0f && seconds < 3600f;
}
