using System.Diagnostics;

namespace Labyrix.Engine.Desktop;

/// <summary>Time spent in each render pass, summed over frames (for --bench).</summary>
sealed class PassTimes
{
    public const int Collect = 0, Shadow = 1, Cameras = 2, Ui = 3, Count = 4;
    public static readonly string[] Names = { "collect", "shadow", "cameras", "ui" };

    readonly long[] ticks = new long[Count];

    public int Frames { get; set; }

    public void Add(int pass, long start, long end) => ticks[pass] += end - start;

    /// <summary>Average milliseconds per frame of a pass.</summary>
    public double Average(int pass) => Frames == 0 ? 0 : ticks[pass] * 1000.0 / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(ticks);
        Frames = 0;
    }
}
