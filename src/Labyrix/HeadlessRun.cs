using System.Diagnostics;
using Labyrix.Engine;

namespace Labyrix.App;

/// <summary>Runs the game without a window, frame by frame at real time, until it quits.</summary>
static class HeadlessRun
{
    const double FrameSeconds = 1.0 / 60.0;

    /// <param name="frames">frames to run before exiting; 0 runs until the game quits</param>
    public static int Run(string scene, int frames)
    {
        var host = new HeadlessHost((float)FrameSeconds);
        host.Boot(scene);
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
