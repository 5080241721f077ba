/*
 * Registers the race's command-line options with GameSetup, each as a GameOption holding a name, a
 * value hint, a help text and a handler. A handler checks the text it gets, stores the result in a
 * static field here or on GameManager, and returns null; for a bad value it returns an error
 * message and leaves the field as it was. The nullable fields stay null until their option is
 * given, so an absent option can be told from a chosen value.
 */
using System.Globalization;

namespace Labyrix.Race;

/// <summary>Command-line options that start a race directly: skill, avatar and a fixed seed.</summary>
static class RaceOptions
{
    /// <summary>How the user's cat plays by itself (demos and screenshots).</summary>
    public static AutoplayMode Autoplay;

    public enum AutoplayMode { Off, Route, Computer }
    /// <summary>A charm cast at the start of the race: by the user when green, by a rival when red.</summary>
    public static CharmID? DemoCharm;
    /// <summary>Number of computer cats instead of the skill's (benchmarks: a full field of eight).</summary>
    public static int? Rivals;
    /// <summary>Speed of the race's clock (demos: a whole race in a short recording).</summary>
    public static float TimeScale = 1f;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("skill", "Easy|Normal|Hard", "race skill: one to three computer cats", value =>
        {
            // TryParse ignores case but also takes numbers, so "hard" passes while "1" is turned
            // down by the int test, even if it matches a defined skill.
            if (!Enum.TryParse<GameManager.Skill>(value, true, out var s) || !Enum.IsDefined(s) || int.TryParse(value, out _))
                return $"must be Easy, Normal or Hard, not \"{value}\".";
            GameManager.skill = s;
            return null;
        }));
        GameSetup.AddOption(new GameOption("avatar", "N", "the race avatar's index in the cat catalogue", value =>
        {
            // The upper bound needs the catalogue, so it is loaded here when the list is still
            // empty.
            var count = GameStatic.Avatars.Count == 0 ? LoadedCount() : GameStatic.Avatars.Count;
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n >= count)
                return $"must be a whole number from 0 to {count - 1}, not \"{value}\".";
            GameManager.selectedAvatar = n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("autoplay", "route|computer|off", "the user's cat plays by itself: clicking along the way to the exit, or driven like a computer cat", value =>
        {
            if (!Enum.TryParse<AutoplayMode>(value, true, out var mode) || int.TryParse(value, out _))
                return $"must be route, computer or off, not \"{value}\".";
            Autoplay = mode;
            return null;
        }));
        GameSetup.AddOption(new GameOption("charm", "NAME", "cast this charm as the race starts (a rival casts red charms at you)", value =>
        {
            foreach (var data in Charms.All)
            {
                // Either the display name or the enum name matches, in any case; the first hit in
                // Charms.All wins.
                if (string.Equals(data.Name, value, StringComparison.OrdinalIgnoreCase) || string.Equals(data.ID.ToString(), value, StringComparison.OrdinalIgnoreCase))
                {
                    DemoCharm = data.ID;
                    return null;
                }
            }
            return $"must name a charm ({string.Join(", ", Charms.All.Select(c => c.Name))}), not \"{value}\".";
        }));
        GameSetup.AddOption(new GameOption("rivals", "N", "race against N computer cats (1 to 7) instead of the skill's", value =>
        {
            // One place of MaxPlayers is kept for the user. The bound follows that constant, but
            // the "1 to 7" in the help text is fixed and must be changed with it.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > GameManager.MaxPlayers - 1)
                return $"must be a whole number from 1 to {GameManager.MaxPlayers - 1}, not \"{value}\".";
            Rivals = n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("timescale", "X", "run the race's clock X times faster (0.1 to 20)", value =>
        {
            // The range test is negated as a whole because comparisons with NaN are false: "NaN"
            // parses, yet is rejected here. The invariant culture makes "0.5" read the same under
            // every system language.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !(x >= 0.1f && x <= 20f))
                return $"must be a number from 0.1 to 20, not \"{value}\".";
            TimeScale = x;
            return null;
        }));
        GameSetup.AddOption(new GameOption("seed", "N", "the race maze's seed (same seed, same maze; a network race's host sends it to every player)", value =>
        {
            // Zero and negative seeds are accepted; only text that is no 32-bit whole number
            // fails.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                return $"must be a whole number, not \"{value}\".";
            GameManager.FixedSeed = n;
            return null;
        }));
    }

    static int LoadedCount()
    {
        GameStatic.LoadAvatars();
        return GameStatic.Avatars.Count;
    }
}
