using System.Globalization;

namespace Labyrix.Race;

/// <summary>Command-line options that start a race directly: skill, avatar and a fixed seed.</summary>
static class RaceOptions
{
    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("skill", "Easy|Normal|Hard", "race skill: one to three computer cats", value =>
        {
            if (!Enum.TryParse<GameManager.Skill>(value, true, out var s) || !Enum.IsDefined(s) || int.TryParse(value, out _))
                return $"--skill must be Easy, Normal or Hard, not \"{value}\".";
            GameManager.skill = s;
            return null;
        }));
        GameSetup.AddOption(new GameOption("avatar", "N", "the race avatar's index in the cat catalogue", value =>
        {
            var count = GameStatic.Avatars.Count == 0 ? LoadedCount() : GameStatic.Avatars.Count;
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0 || n >= count)
                return $"--avatar must be a whole number from 0 to {count - 1}, not \"{value}\".";
            GameManager.selectedAvatar = n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("seed", "N", "the race maze's seed (same seed, same maze)", value =>
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                return $"--seed must be a whole number, not \"{value}\".";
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
