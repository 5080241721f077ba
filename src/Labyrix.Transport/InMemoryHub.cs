using System.Buffers;
using System.Diagnostics;

namespace Labyrix.Transport;

/// <summary>
/// A network inside one process: hosts listen on a name, clients connect to it, and every message
/// and connection event crosses a link with a settable one-way delay and loss. Lost packets are
/// resent by the "transport", so loss shows as extra delay and order is always kept, as on a
/// reliable ordered channel. Thread-safe; events are delivered only from each endpoint's Poll.
/// </summary>
public sealed class InMemoryHub
{
    readonly object gate = new();
    readonly Dictionary<string, InMemoryTransport> listeners = new();
    readonly Func<long> clock;
    readonly Random lossRandom;
    long manualNow;
    bool manual;

    /// <summary>One-way delay of every link in milliseconds.</summary>
    public int Delay { get; set; }

    /// <summary>Extra random delay of up to this many milliseconds per packet (order is still kept).</summary>
    public int Jitter { get; set; }

    /// <summary>Chance in [0, 1) that one send attempt is lost and must be resent.</summary>
    public double Loss { get; set; }

    /// <summary>Time before a lost packet is sent again, in milliseconds.</summary>
    public int ResendInterval { get; set; } = 25;

    /// <summary>A hub on the process's monotonic clock.</summary>
    public InMemoryHub(int seed = 1)
    {
        var watch = Stopwatch.StartNew();
        clock = () => watch.ElapsedMilliseconds;
        lossRandom = new Random(seed);
    }

    /// <summary>A hub whose clock moves only through <see cref="Advance"/>: exact, repeatable tests.</summary>
    public static InMemoryHub Manual(int seed = 1)
    {
        var hub = new InMemoryHub(seed);
        hub.manual = true;
        return hub;
    }

    /// <summary>The hub's clock in milliseconds.</summary>
    public long Now
    {
        get
        {
            lock (gate)
                return manual ? manualNow : clock();
        }
    }

    /// <summary>Moves a manual clock forward.</summary>
    public void Advance(long milliseconds)
    {
        if (!manual)
            throw new InvalidOperationException("only a manual hub's clock can be advanced");
        lock (gate)
            manualNow += milliseconds;
    }

    /// <summary>A host endpoint that will listen on <paramref name="address"/> when started.</summary>
    public InMemoryTransport CreateHost(string address, int maxConnections = int.MaxValue, int clockOffset = 0) =>
        new(this, address, host: true, maxConnections, clockOffset);

    /// <summary>A client endpoint that will connect to <paramref name="address"/> when started.</summary>
    public InMemoryTransport CreateClient(string address, int clockOffset = 0) =>
        new(this, address, host: false, 1, clockOffset);

    /// <summary>Whether a host listens on the address now.</summary>
    public bool IsListening(string address)
    {
        lock (gate)
            return listeners.ContainsKey(address);
    }

    internal object Gate => gate;

    internal bool Register(InMemoryTransport host)
    {
        lock (gate)
            return listeners.TryAdd(host.Address, host);
    }

    internal void Unregister(InMemoryTransport host)
    {
        lock (gate)
        {
            if (listeners.TryGetValue(host.Address, out var t) && t == host)
                listeners.Remove(host.Address);
        }
    }

    internal InMemoryTransport FindHost(string address)
    {
        lock (gate)
            return listeners.GetValueOrDefault(address);
    }

    /// <summary>The hub time at which a packet sent now over a link arrives, after any resends.</summary>
    internal long ArrivalTime(long after)
    {
        lock (gate)
        {
            var now = manual ? manualNow : clock();
            var at = now + Delay + (Jitter > 0 ? lossRandom.Next(Jitter + 1) : 0);
            while (Loss > 0 && lossRandom.NextDouble() < Loss)
                at += ResendInterval + 2 * Delay;
            return Math.Max(at, after);
        }
    }

    internal static byte[] Copy(ReadOnlySpan<byte> body)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length, 1));
        body.CopyTo(buffer);
        return buffer;
    }

    internal static void Return(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);
}
