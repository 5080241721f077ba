using BenchmarkDotNet.Attributes;
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Bench;

/// <summary>
/// One headless frame of a running race with eight cats on the default 50 x 151 maze: the time
/// and the bytes allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class RaceFrameBench
{
    HeadlessHost host;
    string directory;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        GameSetup.Register();
        GameManager.FixedSeed = 1234;
        GameManager.skill = GameManager.Skill.Hard;
        host = new HeadlessHost(1f / 60f, 1920, 1080);
        host.Boot("Race");
        host.StepUntil(() => GameManager.State == GameManager.States.Running, 1200);
        var gm = GameManager.instance;
        while (GameManager.players < GameManager.MaxPlayers)
        {
            var cat = GameManager.CatFactory(GameManager.players % Math.Max(1, GameStatic.Avatars.Count));
            if (cat == null)
                break;
            cat.computer = true;
            cat.nickname = "Computer";
            gm.AddPlayer(cat);
            cat.PlayerTime = gm.statetime;
        }
        // settle: starts, portraits, first decisions
        host.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        host.Step();
        if (GameManager.State != GameManager.States.Running)
        {
            // a race ended: start the same race again so every measured frame is a running one
            SceneManager.Load("Race");
            host.StepUntil(() => GameManager.State == GameManager.States.Running, 1200);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        AppPaths.Reset();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}
