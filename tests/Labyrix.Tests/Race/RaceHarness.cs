using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Settings;

namespace Labyrix.Tests.Race;

/// <summary>
/// The real race scene in the headless host, with its own data directory and a fixed seed.
/// Reads like a player's session: start, wait for the race, click cells, wait for the cat.
/// </summary>
sealed class RaceHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;
    readonly bool keep;

    /// <param name="loadouts">charm allowances by creation order (0 is the user's cat, then the
    /// computer cats); a missing or null entry keeps the avatar's own charms</param>
    public RaceHarness(int seed, GameManager.Skill skill = GameManager.Skill.Easy, float frameTime = 1f / 60f, int avatar = 0,
        CharmDetails[][] loadouts = null, int width = 1920, int height = 1080, string dataDir = null)
    {
        // a given data directory outlives the harness, as the player's files outlive a session
        keep = dataDir != null;
        directory = dataDir ?? Path.Combine(Path.GetTempPath(), "labyrix-race-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        GameManager.FixedSeed = seed;
        GameManager.skill = skill;
        GameManager.selectedAvatar = avatar;
        GameManager.networked = false;
        GameManager.Network = null;
        Host = new HeadlessHost(frameTime, width, height);
        Host.Boot("Race");
        if (loadouts != null)
        {
            // build the scene now, so the cats it creates at its start get their loadouts
            SceneManager.LoadNow("Race");
            var make = GameManager.CatFactory;
            var made = 0;
            GameManager.CatFactory = index =>
            {
                var cat = make(index);
                var n = made++;
                if (cat != null && n < loadouts.Length && loadouts[n] != null)
                    cat.AvailableCharms.Charms = loadouts[n];
                return cat;
            };
        }
        Host.Step();
    }

    /// <summary>An allowance entry of a catalogue charm with offsets on its base values.</summary>
    public static CharmDetails Grant(CharmID id, int count = 0, int duration = 0, int recharge = 0, bool immune = false) =>
        new() { Data = Charms.Get(id), Count = count, Duration = duration, Recharge = recharge, Immune = immune };

    public static CharmDetails[] Loadout(params CharmID[] ids) => ids.Select(id => Grant(id)).ToArray();

    /// <summary>The computer cats, in the game manager's order.</summary>
    public List<PlayerController> Rivals =>
        Enumerable.Range(0, GameManager.players).Select(i => GameManager.player[i]).Where(c => c != User).ToList();

    /// <summary>Steps until a charm is active (the cast took effect); fails after maxFrames.</summary>
    public void WaitActive(Charm charm, int maxFrames = 120) =>
        Assert.True(Host.StepUntil(() => charm.Active, maxFrames), $"{charm.ID} never became active");

    /// <summary>Puts a cat on a cell's centre, as a teleport does.</summary>
    public static void Place(PlayerController cat, int x, int y) => cat.Move(new Vector2(x, y));

    /// <summary>The first corridor cell (odd row) whose distance to the exit is exactly d.</summary>
    public (int x, int y) CellAtDistance(int d)
    {
        var m = Maze;
        for (var y = 1; y < m.height; y += 2)
            for (var x = 0; x < m.width; x++)
                if (m.Open(x, y) && m.Distance(x, y) == d)
                    return (x, y);
        throw new InvalidOperationException($"no corridor cell at distance {d}");
    }

    public GameManager Game => GameManager.instance;
    public Labyrix.Maze Maze => GameManager.maze;
    public PlayerController User => GameManager.user;

    /// <summary>Steps until the count-down is over and the cats run.</summary>
    public void WaitForStart()
    {
        Assert.True(Host.StepUntil(() => GameManager.State == GameManager.States.Running, 900), "the race never started");
    }

    /// <summary>Pauses the race and opens the settings panel from the pause panel, as a player does.</summary>
    public SettingsPanel OpenSettings()
    {
        Game.Pause();
        Host.Step();
        PanelButtons.Named(Game.PausePanel, "Settings").Click();
        Host.Step();
        return SceneManager.ActiveScene.ComponentList.OfType<SettingsPanel>().Single();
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
        if (keep)
            return;
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}
