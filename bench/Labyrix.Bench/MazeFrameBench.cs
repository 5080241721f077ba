using BenchmarkDotNet.Attributes;
using Labyrix.Engine;

namespace Labyrix.Bench;

/// <summary>
/// Headless frames of the maze preview (the default 50 x 151 maze, trail, cubes, tap marker):
/// an ordinary frame, and a frame that runs the modeler's visibility pass over all sections.
/// </summary>
[MemoryDiagnoser]
public class MazeFrameBench
{
    HeadlessHost host;
    MazeModeler modeler;
    string directory;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        GameSetup.Register();
        host = new HeadlessHost(1f / 60f, 1920, 1080);
        host.Start("MazePreview");
        host.Step(30);
        modeler = SceneManager.Find<MazeModeler>();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => host.Step();

    [Benchmark]
    public void FrameWithVisibilityPass()
    {
        modeler.skipvisible = 1;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        AppPaths.Reset();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}
