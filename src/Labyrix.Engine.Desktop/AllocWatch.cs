using System.Globalization;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// For --bench: managed bytes allocated after the first <see cref="From"/> frames (this thread's,
/// split into update and drawing, and the whole process's), the collections they caused, the
/// first frames that allocated, and the resident memory after a forced full collection.
/// </summary>
sealed class AllocWatch
{
    /// <summary>Frames a scene may take to load and settle before it must allocate nothing.</summary>
    public const int From = 300;
    const int Listed = 8;

    long updateBytes, drawBytes, processStart;
    int frames, allocating, gen0, gen1, gen2;
    readonly List<string> first = new(Listed);
    // the frame that allocated most
    int largestFrame;
    long largestUpdate, largestDraw;

    /// <summary>Called once the frame numbered <see cref="From"/> begins.</summary>
    public void Start()
    {
        processStart = GC.GetTotalAllocatedBytes(precise: true);
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
    }

    public bool Started => processStart > 0;

    public void Add(int frame, long update, long draw)
    {
        frames++;
        updateBytes += update;
        drawBytes += draw;
        if (update + draw <= 0)
            return;
        allocating++;
        if (update + draw > largestUpdate + largestDraw)
            (largestFrame, largestUpdate, largestDraw) = (frame, update, draw);
        if (first.Count < Listed)
            first.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1}+{2}", frame, update, draw));
    }

    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        if (!Started)
            return "bench: alloc: fewer than " + From + " frames";
        var process = GC.GetTotalAllocatedBytes(precise: true) - processStart;
        var s = string.Format(c,
            "bench: alloc after frame {0}: {1} bytes in {2} of {3} frames (update {4}, drawing {5}), all threads {6} bytes, collections {7}/{8}/{9}",
            From, updateBytes + drawBytes, allocating, frames, updateBytes, drawBytes, process,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
        if (first.Count > 0)
            s += " (first frames update+drawing: " + string.Join(", ", first) + string.Format(c, "; most in {0}: {1}+{2})", largestFrame, largestUpdate, largestDraw);
        return s;
    }

    /// <summary>Resident memory after a full compacting collection, and the peak, in MB (Linux /proc; empty elsewhere).</summary>
    public static string MemoryReport()
    {
        var peakBefore = StatusKb("VmHWM:");
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var rss = StatusKb("VmRSS:");
        if (rss < 0)
            return "bench: memory: not measured here";
        var info = GC.GetGCMemoryInfo();
        return string.Format(CultureInfo.InvariantCulture,
            "bench: memory after a full collection: RSS {0:0.0} MB (peak {1:0.0} MB), managed heap {2:0.0} MB (large objects {3:0.0} MB, {4:0.0} MB of it free), committed {5:0.0} MB",
            rss / 1024.0, peakBefore / 1024.0, GC.GetTotalMemory(false) / 1048576.0,
            info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes / 1048576.0 : 0,
            info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].FragmentationAfterBytes / 1048576.0 : 0,
            info.TotalCommittedBytes / 1048576.0);
    }

    static long StatusKb(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(key.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return -1;
    }
}
