using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Tests.Race;

/// <summary>
/// The real race scene in the headless host, with its own data directory and a fixed seed.
/// Reads like a player's session: start, wait for the race, click cells, wait for the cat.
/// </summary>
sealed class RaceHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;

    public RaceHarness(int seed, GameManager.Skill skill = GameManager.Skill.Easy, float frameTime = 1f / 60f, int avatar = 0)
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-race-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        GameManager.FixedSeed = seed;
        GameManager.skill = skill;
        GameManager.selectedAvatar = avatar;
        GameManager.networked = false;
        GameManager.Network = null;
        Host = new HeadlessHost(frameTime, 1920, 1080);
        Host.Boot("Race");
        Host.Step();
    }

    public GameManager Game => GameManager.instance;
    public Labyrix.Maze Maze => GameManager.maze;
    public PlayerController User => GameManager.user;

    /// <summary>Steps until the count-down is over and the cats run.</summary>
    public void WaitForStart()
    {
        Assert.True(Host.StepUntil(() => GameManager.State == GameManager.States.Running, 900), "the race never started");
    }

    /// <summary>The screen point at which a click lands on the floor over a cell's centre.</summary>
    public Vector2 ScreenPointOfCell(int x, int y)
    {
        var world = new Vector3(x + 0.5f, 0.55f, Maze.height - y - 0.5f + 0.25f);
        var s = GameManager.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void ClickCell(int x, int y) => Host.Tap(ScreenPointOfCell(x, y));

    /// <summary>The cells of the route from a cell to the exit, following falling distances.</summary>
    public List<(int x, int y)> RouteToExit(int x, int y)
    {
        var route = new List<(int, int)>();
        var m = Maze;
        while (m.Distance(x, y) > 0)
        {
            var here = m.Distance(x, y);
            foreach (var (dx, dy) in new[] { (0, -1), (1, 0), (-1, 0), (0, 1) })
            {
                if (m.Open(x + dx, y + dy) && m.Distance(x + dx, y + dy) == here - 1)
                {
                    x += dx;
                    y += dy;
                    break;
                }
            }
            route.Add((x, y));
        }
        return route;
    }

    public void Dispose()
    {
        GameManager.FixedSeed = null;
        Time.Scale = 1f;
        SceneManager.Reset();
        AppPaths.Reset();
        Prefs.Reload();
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}
