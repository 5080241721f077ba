using System.Diagnostics;
using System.Globalization;

namespace Labyrix.Engine.Desktop;

/// <summary>Where a frame's time and managed allocations go, for --bench: game update, draw submission, present.</summary>
sealed class FrameStats
{
    /// <summary>Frames left out at the start (fonts load, meshes upload).</summary>
    public const int Warmup = 10;

    long update, submit, present, bytes, drawBytes;
    int frames, allocatingFrames;

    public void Add(long t0, long t1, long t2, long t3, long allocated, long drawAllocated)
    {
        drawBytes += drawAllocated;
        update += t1 - t0;
        submit += t2 - t1;
        present += t3 - t2;
        bytes += allocated;
        if (allocated > 0)
            allocatingFrames++;
        frames++;
    }

    public void Reset()
    {
        update = submit = present = bytes = drawBytes = 0;
        frames = allocatingFrames = 0;
    }

    double Ms(long ticks) => frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / frames;

    public string Report(PassTimes passes)
    {
        var c = CultureInfo.InvariantCulture;
        var s = string.Format(c, "bench: update {0:0.00} ms, draw {1:0.00} ms, present {2:0.00} ms, {3} bytes allocated per frame ({4} in drawing; {5} of {6} frames allocated)",
            Ms(update), Ms(submit), Ms(present), frames == 0 ? 0 : bytes / frames, frames == 0 ? 0 : drawBytes / frames, allocatingFrames, frames);
        s += "\nbench: passes";
        for (var i = 0; i < PassTimes.Count; i++)
        {
            // the glow is measured only when the picture glows and passes are synced
            if (i == PassTimes.Glow && passes.Average(i) == 0)
                continue;
            s += string.Format(c, " {0} {1:0.00} ms", PassTimes.Names[i], passes.Average(i));
        }
        return s;
    }
}
