/*
 * Registers the command-line options board and daily at game setup. Each handler checks its value
 * and returns an error text, or null once it has taken effect: board keeps the address as an
 * override, daily applies today's maze code and requests its scene.
 */
namespace Labyrix.Daily;

/// <summary>Command-line options of the daily mazes and the world board.</summary>
static class DailyOptions
{
    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("board", "URL", "send daily runs to the board service at URL and show its boards (default: the stored setting, else offline: runs are kept to send later)", value =>
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return $"\"{value}\" is not an http:// or https:// address.";
            DailyBoard.AddressOverride = value;
            return null;
        }));
        GameSetup.AddOption(new GameOption("daily", "race|tilt[:LEVEL]", "play today's daily maze of the race (Easy, Normal, Hard) or Tilt (Easy ... Extreme), Normal unless given", value =>
        {
            var parts = value.Split(':');
            // An unknown game becomes -1, so the check below can answer with an error text before
            // DailyMaze.Code would throw.
            var game = parts[0].ToLowerInvariant() switch { "race" => Replays.MazeGame.Race, "tilt" => Replays.MazeGame.Tilt, _ => (Replays.MazeGame)(-1) };
            if ((int)game < 0)
                return $"\"{value}\": race or tilt, with :Easy, :Normal, :Hard (or :Extreme for Tilt).";
            // Levels count from 0, so 1 is Normal. "tilt:HARD" is lowered to "hard" and found at
            // index 2.
            var level = 1;
            if (parts.Length > 1)
            {
                string[] names = game == Replays.MazeGame.Race ? ["easy", "normal", "hard"] : ["easy", "normal", "hard", "extreme"];
                level = Array.IndexOf(names, parts[1].ToLowerInvariant());
                if (level < 0)
                    return $"\"{value}\": no such level.";
            }
            var code = DailyMaze.Code(game, level, DailyMaze.Today);
            code.Apply();
            GameSetup.RequestedScene = code.Scene;
            return null;
        }));
    }
}
