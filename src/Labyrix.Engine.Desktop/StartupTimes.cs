using System.Diagnostics;
using System.Globalization;

namespace Labyrix.Engine.Desktop;

/// <summary>Where the time to the first frame goes, for --bench: runtime start, window, first update, first draw.</summary>
sealed class StartupTimes
{
    readonly double processStart;
    double window, updated, shown;

    public StartupTimes() => processStart = SinceProcessStart();

    static double SinceProcessStart()
    {
        // the runtime's own start-up and the JIT of Main come before any stopwatch of ours
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void WindowOpen() => window = SinceProcessStart();
    public void Updated() => updated = SinceProcessStart();
    public void Shown() => shown = SinceProcessStart();

    public string Report() => string.Format(CultureInfo.InvariantCulture,
        "bench: first frame on screen {0:0} ms after the process started (runtime {1:0} ms, window {2:0} ms, first update {3:0} ms, first draw {4:0} ms)",
        shown, processStart, window - processStart, updated - window, shown - updated);
}
