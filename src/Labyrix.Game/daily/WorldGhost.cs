using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix.Daily;

/// <summary>
/// A run from the world board chosen to race against: its maze is played with that run as the
/// ghost (a picture only, as every ghost), until the player leaves for the title.
/// </summary>
public static class WorldGhost
{
    public static ReplayFile Run { get; private set; }
    public static string Name { get; private set; }

    /// <summary>The world ghost of this maze, or null.</summary>
    public static ReplayFile For(MazeCode code) => Run != null && Run.Code == code ? Run : null;

    /// <summary>Starts the run's maze with the run as its ghost.</summary>
    public static void Race(ReplayFile run, string name)
    {
        Run = run;
        Name = name;
        run.Code.Apply();
        SceneManager.Load(run.Code.Scene);
    }

    public static void Clear()
    {
        Run = null;
        Name = null;
    }
}
