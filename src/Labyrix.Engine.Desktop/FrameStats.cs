using System.Diagnostics;
using System.Globalization;

namespace Labyrix.Engine.Desktop;

/// <summary>Where a frame's time and managed allocations go, for --bench: game update, draw submission, present.</summary>
sealed class FrameStats
{
    /// <summary>Frames left out at the start (fonts load, meshes upload).</summary>
    public const int Warmup = 10;

    /// <summary>Frames whose split is kept for the slowest-frames line; later ones count in the averages only.</summary>
    public const int Kept = 1 << 15;

    long update, submit, present, bytes, drawBytes;
    int frames, allocatingFrames;
    // each kept frame's parts in ticks, and whether it drew the shadow map
    readonly long[] frameUpdate = new long[Kept], frameSubmit = new long[Kept], framePresent = new long[Kept];
    readonly bool[] frameShadow = new bool[Kept];

    public void Add(long t0, long t1, long t2, long t3, long allocated, long drawAllocated, bool shadowDrawn = false)
    {
        if (frames < Kept)
        {
            frameUpdate[frames] = t1 - t0;
            frameSubmit[frames] = t2 - t1;
            framePresent[frames] = t3 - t2;
            frameShadow[frames] = shadowDrawn;
        }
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
        return s + "\n" + SlowestReport();
    }

    /// <summary>
    /// The slowest 1% of frames (by update, draw and present) against all of them: which part grows,
    /// and how many of them drew the shadow map.
    /// </summary>
    public string SlowestReport()
    {
        var n = Math.Min(frames, Kept);
        if (n == 0)
            return "bench: slowest 1%: no frames";
        var c = CultureInfo.InvariantCulture;
        var slowKeys = new long[n];
        var slowest = new int[n];
        for (var i = 0; i < n; i++)
        {
            slowKeys[i] = -(frameUpdate[i] + frameSubmit[i] + framePresent[i]);
            slowest[i] = i;
        }
        Array.Sort(slowKeys, slowest, 0, n);
        var k = Math.Max(1, n / 100);
        long u = 0, d = 0, p = 0, allShadow = 0, slowShadow = 0;
        for (var i = 0; i < n; i++)
            if (frameShadow[i])
                allShadow++;
        for (var i = 0; i < k; i++)
        {
            var f = slowest[i];
            u += frameUpdate[f];
            d += frameSubmit[f];
            p += framePresent[f];
            if (frameShadow[f])
                slowShadow++;
        }
        double Ms(long ticks, int count) => ticks * 1000.0 / Stopwatch.Frequency / count;
        // where they fall, counted from the start (the warm-up frames are not measured)
        var shown = Math.Min(k, 8);
        Array.Sort(slowest, 0, shown);
        var at = string.Join(", ", slowest.Take(shown).Select(f => (f + Warmup).ToString(c)));
        return string.Format(c, "bench: slowest 1% ({0} frames): update {1:0.00} ms, draw {2:0.00} ms, present {3:0.00} ms; the shadow map drawn in {4} of them ({5:0}% of all frames); at frames {6}{7}",
            k, Ms(u, k), Ms(d, k), Ms(p, k), slowShadow, 100.0 * allShadow / n, at, k > shown ? ", ..." : "");
    }
}
