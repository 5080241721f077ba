using System.Numerics;
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Tests.HideSeek;

/// <summary>
/// The real hide-and-seek scene in the headless host, with its own data directory and a fixed
/// maze. Reads like a player's session: the cat meets kittens, the day runs out, the game ends.
/// </summary>
sealed class KidsHarness : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string directory;

    /// <param name="prepare">writes into the vault before the scene loads (bank, stocks, bests)</param>
    public KidsHarness(Mode mode, int seed = 11, Action<Vault> prepare = null, float frameTime = 1f / 30f)
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-kids-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        GameStatic.ForgetAds();
        if (prepare != null)
        {
            var vault = new Vault();
            prepare(vault);
            vault.Save();
        }
        GameManager.mode = mode;
        GameManager.RestartSeed = seed;
        Host = new HeadlessHost(frameTime, 1920, 1080);
        Host.Boot("KidsFind");
        Host.Step();
        // no sponsor break is ready unless a test asks for one
        GameStatic.ForgetAds();
        // past the fade-in, which takes the pointer while it covers the screen
        Host.StepSeconds(Fader.FadeTime + 0.1f);
    }

    public GameManager Game => GameManager.instance;
    public Labyrix.Maze Maze => Game.maze;
    public PlayerController User => GameManager.user;

    /// <summary>Moves the clock of the game and of the day back, as if seconds had already passed.</summary>
    public void Elapse(float seconds)
    {
        Game.starttime -= seconds;
        Game.sun.time -= seconds;
    }

    /// <summary>Sets the game's elapsed time to exactly the given seconds.</summary>
    public void SetElapsed(float seconds)
    {
        Game.starttime = Time.Now - seconds;
        Game.sun.time = Time.Now - seconds;
    }

    /// <summary>Brings the next hidden kitten to the user's cat and steps until the cat has met it.</summary>
    public void FindOne()
    {
        var before = Game.found;
        var kitten = Game.kittenlist[0];
        kitten.world.Position = User.world.Position;
        Assert.True(Host.StepUntil(() => Game.found > before || Game.gameover, 10), "the kitten was never met");
    }

    public void Find(int n)
    {
        for (var i = 0; i < n; i++)
            FindOne();
    }

    /// <summary>Steps until the game is over (the day timer may have to run out).</summary>
    public void WaitForGameOver(int maxFrames = 900) =>
        Assert.True(Host.StepUntil(() => Game.gameover, maxFrames), "the game never ended");

    public bool Awarded(string badge) => Game.awarded.Contains(badge);

    public string AwardCubes(string badge) =>
        Game.GameOverPanel.Award(badge).Transform.GetChild(1).GameObject.GetComponent<Label>().Text;

    /// <summary>The screen point over a world point on the floor.</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var s = GameManager.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        Time.Scale = 1f;
        GameManager.RestartSeed = 0;
        GameManager.mode = Mode.Normal;
        GameStatic.ForgetAds();
        SceneManager.Reset();
        AppPaths.Reset();
        Prefs.Reload();
        Input.SetPointer(Vector2.Zero, false);
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}
