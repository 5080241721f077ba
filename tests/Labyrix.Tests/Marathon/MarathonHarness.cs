/*
 * Boots the Marathon scene for a test and puts back the static state it changed when disposed. The
 * options and the saved vault are in place before Boot, so the scene starts from them. One step
 * then runs before the drum is set going, unless held, and the autopilot is added last. Game and
 * Runner read the static instance, so only one harness can be in use at a time.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix.Tests.Marathon;

/// <summary>
/// The real Marathon scene in the headless host, with its own data directory and a fixed seed.
/// The drum turns from the start as if the player had moved, unless held.
/// </summary>
sealed class MarathonHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;

    public MarathonHarness(int seed = 9, bool training = false, bool level10 = false, bool autopilot = false, Action<Vault> vault = null, float frameTime = 1f / 60f, bool held = false)
    {
        // A test that needs the sponsor break sets its own settings before building the harness,
        // and ??= keeps them. Otherwise the load delay of 100,000 seconds keeps a break from
        // loading during a run.
        SponsorSettings.Current ??= new SponsorSettings { LoadDelay = 100000f };
        GameStatic.rewardedAd = null;
        directory = Path.Combine(Path.GetTempPath(), "labyrix-marathon-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        GameManager.training = training;
        GameManager.level10 = level10;
        GameManager.FixedSeed = seed;
        if (vault != null)
        {
            // Saved after the path override, so the values land in this run's directory.
            var v = new Vault();
            vault(v);
            v.Save();
        }
        Host = new HeadlessHost(frameTime, 1280, 720);
        Host.Boot("Marathon");
        Host.Step();
        if (!held)
            Game.BeginRun();
        if (autopilot)
            Game.GameObject.AddComponent<Autopilot>();
    }

    public GameManager Game => GameManager.instance;
    public PlayerController Runner => Game.player;

    public void WaitUntil(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Host.StepUntil(condition, maxFrames), what);

    /// <summary>The screen point over the centre of cell (column, world row).</summary>
    public Vector2 ScreenPoint(int column, int row)
    {
        // Place counts columns from the middle: column 6 becomes 0 and column 3 becomes -3.
        GroundController.Place(column - 6, row, out var local, out _);
        var world = Game.ground.Transform.TransformPoint(local);
        var s = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public int Part(int column, int worldRow) => Game.maze[column, Runner.MazeRow(worldRow)].part;

    public void Dispose()
    {
        GameManager.training = false;
        GameManager.level10 = false;
        GameManager.FixedSeed = null;
        SponsorSettings.Current = null;
        Time.Scale = 1f;
        GameHost.ResetEngineState();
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
