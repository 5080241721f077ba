using System.Diagnostics;
using Labyrix.Engine;

namespace Labyrix.App;

/// <summary>
/// Runs the game without a window until it quits: frame by frame at real time, or with a fixed
/// frame step as fast as it computes.
/// </summary>
static class HeadlessRun
{
    const double FrameSeconds = 1.0 / 60.0;

    /// <param name="frames">frames to run before exiting; 0 runs until the game quits</param>
    /// <param name="frameStep">seconds each frame advances without waiting, or 0 for real time</param>
    public static int Run(string scene, int frames, float frameStep = 0)
    {
        var host = new HeadlessHost(frameStep > 0 ? frameStep : (float)FrameSeconds);
        host.Boot(scene);
        if (frameStep > 0)
        {
            for (var frame = 0; frames == 0 || frame < frames; frame++)
            {
                host.Step();
                if (Application.QuitRequested)
                    break;
            }
            return NetworkLaunch.ExitCode;
        }
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var frame = 0; frames == 0 || frame < frames; frame++)
        {
            var now = clock.Elapsed.TotalSeconds;
            host.FrameTime = (float)(now - last);
            last = now;
            host.Step();
            if (Application.QuitRequested)
                break;
            var rest = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (rest > 0.001)
                Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        return NetworkLaunch.ExitCode;
    }
}
