using BenchmarkDotNet.Attributes;
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Bench;

/// <summary>
/// Headless frames of a hide-and-seek game: the user's cat, thirty wandering kittens, the day
/// timer, the milk button and the minimap with its icons. A steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KidsFindFrameBench
{
    HeadlessHost host;
    string directory;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        GameSetup.Register();
        KidsFind.GameManager.mode = Mode.Normal;
        KidsFind.GameManager.RestartSeed = 17;
        host = new HeadlessHost(1f / 60f, 1920, 1080);
        host.Start("KidsFind");
        // past the fade and the portraits; the day is long enough for every iteration
        host.Step(120);
        KidsFind.GameManager.instance.sun.TimeLimit = 1e7f;
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        AppPaths.Reset();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}
