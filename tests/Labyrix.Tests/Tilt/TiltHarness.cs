using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix.Tests.Tilt;

/// <summary>
/// The real Tilt scene in the headless host, with its own data directory and a fixed maze seed.
/// Physics steps at 100 Hz; the host's frame time only decides how often the frame steps run.
/// </summary>
sealed class TiltHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;

    /// <param name="grace">keep Easy's free first fall; without it the first fall already ends or offers</param>
    public TiltHarness(int seed, Mode mode = Mode.Easy, float frameTime = 1f / 60f, int vaultCubes = -1, bool autopilot = false, bool grace = false)
    {
        // no sponsor break is ready unless a test asks for one
        SponsorSettings.Current ??= new SponsorSettings { LoadDelay = 100000f };
        GameStatic.rewardedAd = null;
        directory = Path.Combine(Path.GetTempPath(), "labyrix-tilt-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        GameManager.mode = mode;
        GameManager.RestartSeed = seed;
        GameManager.HasAccelerometer = true;
        GameManager.Forgiving = grace;
        TiltInput.Forced = null;
        if (vaultCubes >= 0)
        {
            var v = new Vault();
            v[Vault.ID.Cubes] = vaultCubes;
            v.Save();
        }
        Host = new HeadlessHost(frameTime, 1920, 1080);
        Host.Boot("Tilt");
        Host.Step();
        if (autopilot)
            Game.GameObject.AddComponent<Autopilot>();
        // the portrait is taken and the ball back in place
        Host.Step(5);
    }

    public GameManager Game => GameManager.instance;
    public Labyrix.Tilt.PlayerController Ball => Game.player;
    public Labyrix.Maze Maze => Game.maze;
    public Vector3 BallPosition => Ball.world.Position;

    /// <summary>Starts the game with tilt control and the given steady tilt (host tilt units, full at 0.5).</summary>
    public void Tilt(float x, float y)
    {
        if (Game.state == GameManager.State.Centering)
            Game.StartTiltClicked();
        Input.Tilt = new Vector3(x, y, -1);
    }

    public void WaitUntil(Func<bool> condition, int maxFrames, string what) =>
        Assert.True(Host.StepUntil(condition, maxFrames), what);

    /// <summary>Steers the ball off the side of its path until it has fallen out of the world.</summary>
    public void Fall()
    {
        // off the start row towards the bottom edge: nothing lies below row height - 2
        Tilt(0, -0.5f);
        WaitUntil(() => Game.state is GameManager.State.Extending or GameManager.State.Done, 1200, "the ball never fell out");
        Input.Tilt = new Vector3(0, 0, -1);
    }

    /// <summary>Every item in the maze: cell and kind.</summary>
    public List<(int x, int y, int item)> Items()
    {
        var list = new List<(int, int, int)>();
        for (var y = 0; y < Maze.height; y++)
            for (var x = 0; x < Maze.width; x++)
                if (Maze.Data[x, y].item > 0)
                    list.Add((x, y, Maze.Data[x, y].item));
        return list;
    }

    public void Dispose()
    {
        TiltInput.Forced = null;
        GameManager.Forgiving = true;
        SponsorSettings.Current = null;
        Input.Tilt = new Vector3(0, 0, -1);
        Time.Scale = 1f;
        GameManager.RestartSeed = 0;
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
