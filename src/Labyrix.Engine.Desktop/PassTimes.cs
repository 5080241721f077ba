using System.Diagnostics;

namespace Labyrix.Engine.Desktop;

/// <summary>Time spent in each render pass, summed over frames (for --bench).</summary>
sealed class PassTimes
{
    /// <summary>Glow is the bloom's blur, a part of the cameras' time shown on its own (measured with --bench-passes only).</summary>
    public const int Collect = 0, Shadow = 1, Cameras = 2, Ui = 3, Glow = 4, Count = 5;
    public static readonly string[] Names = { "collect", "shadow", "cameras", "ui", "(of which glow)" };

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
