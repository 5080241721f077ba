using System.Diagnostics;
using System.Globalization;

namespace Labyrix.Engine.Desktop;

/// <summary>Where the time to the first frame goes, for --bench: runtime start, window, first update, first draw.</summary>
sealed class StartupTimes
{
    readonly double processStart;
    double window, splash, updated, shown;

    public StartupTimes() => processStart = SinceProcessStart();

    static double SinceProcessStart()
    {
        // the runtime's own start-up and the JIT of Main come before any stopwatch of ours
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void WindowOpen() => window = SinceProcessStart();
    public void SplashShown() => splash = SinceProcessStart();
    public void Updated() => updated = SinceProcessStart();
    public void Shown() => shown = SinceProcessStart();

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var s = splash > 0 ? string.Format(c, "bench: splash on screen {0:0} ms after the process started\n", splash) : "";
        var from = splash > 0 ? splash : window;
        return s + string.Format(c,
            "bench: first frame on screen {0:0} ms after the process started (runtime {1:0} ms, window {2:0} ms, {3}first update {4:0} ms, first draw {5:0} ms)",
            shown, processStart, window - processStart, splash > 0 ? string.Format(c, "splash {0:0} ms, ", splash - window) : "", updated - from, shown - updated);
    }
}
