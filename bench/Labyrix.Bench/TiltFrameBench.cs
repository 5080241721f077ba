using BenchmarkDotNet.Attributes;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix.Bench;

/// <summary>
/// One headless frame of a Tilt game on the Extreme 50 x 125 maze while the self-steering ball
/// rolls: the physics steps, the steering and the HUD. The goal is no allocation per frame in
/// steady state.
/// </summary>
[MemoryDiagnoser]
public class TiltFrameBench
{
    HeadlessHost host;
    string directory;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        GameSetup.Register();
        GameManager.mode = Mode.Extreme;
        Start();
    }

    void Start()
    {
        GameManager.RestartSeed = 4321;
        host ??= new HeadlessHost(1f / 60f, 1920, 1080);
        host.Boot("Tilt");
        host.Step();
        GameManager.instance.GameObject.AddComponent<Autopilot>();
        host.StepUntil(() => GameManager.instance.state == GameManager.State.Running, 600);
        host.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        host.Step();
        // a finished game starts again, so that every measured frame is a rolling one
        if (GameManager.instance.state != GameManager.State.Running)
            Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        AppPaths.Reset();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }
}
