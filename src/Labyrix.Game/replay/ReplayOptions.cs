/*
 * Registers two command-line options during game setup; each handler returns null when it accepts
 * its value, and the maze code's handler returns an error text when parsing fails.
 */
namespace Labyrix.Replays;

/// <summary>Command-line options of maze codes and ghosts.</summary>
static class ReplayOptions
{
    /// <summary>No ghost of an earlier run is shown.</summary>
    public static bool NoGhost;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("maze-code", "CODE", "play the maze of this code (shown on the game-over panel)", value =>
        {
            // A code that fails to parse returns here, before it is applied or a scene is
            // requested.
            if (!MazeCode.TryParse(value, out var code, out var error))
                return $"\"{value}\": {error}";
            code.Apply();
            GameSetup.RequestedScene = code.Scene;
            return null;
        }));
        GameSetup.AddOption(new GameOption("no-ghost", null, "race without the ghost of the best earlier run of a maze", _ =>
        {
            NoGhost = true;
            return null;
        }));
    }
}
