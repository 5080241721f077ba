using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.Loader;
using Labyrix.Transport;

namespace Labyrix.Bench;

/// <summary>
/// Figures of a whole network race of eight devices in this process (each in its own load context,
/// all on one in-memory hub with a delay and jitter): bytes sent per race minute per player, and the
/// largest race-clock difference between a client and the host right after a clock sync. The hub
/// steps every device in lockstep, so its clock figure is exact by construction; a second run puts
/// a host and a few clients on the real LiteNetLib transport on loopback at real time, where the
/// clock figure measures the transport's delay estimate.
/// dotnet run -c Release --project bench/Labyrix.Bench -- network [delay-ms] [jitter-ms] [seed] [loopback-clients] [loopback-seconds]
/// </summary>
static class NetworkRaceBench
{
    sealed class Context : AssemblyLoadContext
    {
        public Context(string name) : base(name, isCollectible: true) { }

        protected override Assembly Load(AssemblyName name) =>
            name.Name is "Labyrix.Engine" or "Labyrix.Game" ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }

    sealed class Device
    {
        readonly Type bridge;

        public Device(string name, int avatar, float frameTime)
        {
            var game = new Context(name).LoadFromAssemblyName(new AssemblyName("Labyrix.Game"));
            bridge = game.GetType("Labyrix.NetworkTestBridge", true);
            var dir = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
            Call("Boot", dir, name, avatar, frameTime, true);
        }

        public object Call(string method, params object[] args) => bridge.GetMethod(method)!.Invoke(null, args);
        public T Get<T>(string method) => (T)Call(method);

        Type Network => bridge.Assembly.GetType("Labyrix.GameNetwork", true);

        public void SetNetwork(string field, object value) => Network.GetField(field)!.SetValue(null, value);

        public object Ensure() => Network.GetMethod("Ensure")!.Invoke(null, null);

        public object CallNetwork(string method, Type[] types, params object[] args) => Network.GetMethod(method, types)!.Invoke(null, args);

        /// <summary>The length of this device's next frame (the headless host steps by a set time).</summary>
        public float FrameTime
        {
            set
            {
                var host = bridge.GetField("host", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
                host!.GetType().GetProperty("FrameTime")!.SetValue(host, value);
            }
        }
    }

    public static void Run(string[] args)
    {
        var delay = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        var jitter = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1234;
        const float frame = 1f / 60f;
        var hub = InMemoryHub.Manual();
        hub.Delay = delay;
        hub.Jitter = jitter;
        var devices = new List<Device>();
        for (var i = 0; i < 8; i++)
            devices.Add(new Device(i == 0 ? "Host" : "Cat" + i, i, frame));
        devices[0].Call("Host", hub, "lan", 9811, "", seed, 7);
        for (var i = 1; i < 8; i++)
            devices[i].Call("Join", hub, "lan", 9811, "");

        var elapsedMs = 0.0;
        void Round()
        {
            foreach (var d in devices)
                d.Call("Step");
            // the hub's clock follows the frames to the millisecond
            var before = (long)elapsedMs;
            elapsedMs += frame * 1000;
            hub.Advance((long)elapsedMs - before);
        }
        bool Until(Func<bool> condition, int rounds)
        {
            for (var i = 0; i < rounds && !condition(); i++)
                Round();
            return condition();
        }

        Until(() => devices.Skip(1).All(d => d.Get<bool>("ClientReadyEnable")), 600);
        foreach (var d in devices.Skip(1))
            d.Call("PressReady");
        Until(() => devices[0].Get<bool>("ReadyToStart"), 600);
        devices[0].Call("PressReady");
        if (!Until(() => devices.All(d => d.Get<int>("RaceState") == 0), 2000))
            throw new InvalidOperationException("the race never started");

        var bytesAtStart = devices.Select(d => d.Get<long>("BytesSent")).ToArray();
        var raceStart = devices[0].Get<float>("GameTime");
        var seen = new int[8];
        var worst = 0f;
        var syncs = 0;
        var rounds = 0;
        while (devices[0].Get<int>("RaceState") != 2 && rounds++ < 60 * 60 * 15)
        {
            Round();
            for (var i = 1; i < 8; i++)
            {
                var n = ((float[])devices[i].Call("SyncTimes")).Length;
                if (n == seen[i])
                    continue;
                seen[i] = n;
                syncs++;
                worst = Math.Max(worst, Math.Abs(devices[i].Get<float>("GameTime") - devices[0].Get<float>("GameTime")));
            }
        }
        var minutes = (devices[0].Get<float>("GameTime") - raceStart) / 60f;
        var bytes = devices.Select((d, i) => d.Get<long>("BytesSent") - bytesAtStart[i]).ToArray();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "network race: 8 players, one-way delay {0} ms, jitter {1} ms, seed {2}, {3:F2} race minutes, winner slot {4}",
            delay, jitter, seed, minutes, devices[0].Get<int>("Winner")));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  host sends   {0,9:N0} bytes per race minute ({1:N0} per client it serves)", bytes[0] / minutes, bytes[0] / minutes / 7));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  a client     {0,9:N0} bytes per race minute on average", bytes.Skip(1).Average() / minutes));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  all devices  {0,9:N0} bytes per race minute per player", bytes.Sum() / minutes / 8));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  race clock   {0:F1} ms largest client-host difference after {1} syncs", worst * 1000, syncs));

        var clients = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
        var seconds = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 20;
        RunLoopback(Math.Clamp(clients, 1, 7), Math.Max(1, seconds), seed);
    }

    static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A host and some clients on LiteNetLib over 127.0.0.1, stepped at real time with each frame as
    /// long as the wall clock says. After each sync a client heard, every device's race clock is read
    /// at one instant (each carried on from the end of its last frame by the wall clock), so the
    /// difference is what the sync left, not which device was stepped first. Syncs in the race's first
    /// second are reported apart: the frames then are far longer than the frame time they were given.
    /// </summary>
    static void RunLoopback(int clients, int seconds, int seed)
    {
        var port = FreeLoopbackPort();
        var devices = new List<Device>();
        for (var i = 0; i <= clients; i++)
            devices.Add(new Device(i == 0 ? "Host" : "Cat" + i, i, 1f / 60f));
        var host = devices[0];
        host.SetNetwork("NewSeed", (Func<int>)(() => seed));
        host.SetNetwork("HostFactory", (Func<int, ITransport>)(p => LiteNetLibTransport.CreateHost(p, 7, IPAddress.Loopback)));
        var hostNetwork = host.Ensure();
        hostNetwork.GetType().GetField("Port")!.SetValue(hostNetwork, port);
        host.CallNetwork("StartHost", [typeof(MatchDescription)], [null]);
        foreach (var d in devices.Skip(1))
        {
            d.SetNetwork("ClientFactory", (Func<string, int, ITransport>)((a, p) => LiteNetLibTransport.CreateClient(a, p)));
            d.Ensure();
            d.CallNetwork("StartClient", [typeof(string), typeof(int)], "127.0.0.1", port);
        }

        var clock = Stopwatch.StartNew();
        var steppedAt = new double[devices.Count];
        var last = 0.0;
        void Round()
        {
            var now = clock.Elapsed.TotalSeconds;
            var frame = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            for (var i = 0; i < devices.Count; i++)
            {
                devices[i].FrameTime = frame;
                devices[i].Call("Step");
                steppedAt[i] = clock.Elapsed.TotalSeconds;
            }
            var next = last + 1.0 / 60;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        bool Until(Func<bool> condition, double limit)
        {
            var end = clock.Elapsed.TotalSeconds + limit;
            while (!condition() && clock.Elapsed.TotalSeconds < end)
                Round();
            return condition();
        }

        if (!Until(() => devices.Skip(1).All(d => d.Get<bool>("ClientReadyEnable")), 20))
            throw new InvalidOperationException("the clients never reached the lobby over loopback");
        foreach (var d in devices.Skip(1))
            d.Call("PressReady");
        Until(() => host.Get<bool>("ReadyToStart"), 20);
        host.Call("PressReady");
        if (!Until(() => devices.All(d => d.Get<int>("RaceState") == 0), 60))
            throw new InvalidOperationException("the loopback race never started");

        var seen = new int[devices.Count];
        var differences = new List<double>();
        var early = new List<double>();
        var raceStart = clock.Elapsed.TotalSeconds;
        var end = raceStart + seconds;
        while (host.Get<int>("RaceState") != 2 && clock.Elapsed.TotalSeconds < end)
        {
            Round();
            var at = clock.Elapsed.TotalSeconds;
            var hostClock = host.Get<float>("GameTime") + (at - steppedAt[0]);
            for (var i = 1; i < devices.Count; i++)
            {
                var n = ((float[])devices[i].Call("SyncTimes")).Length;
                if (n == seen[i])
                    continue;
                seen[i] = n;
                var difference = Math.Abs(devices[i].Get<float>("GameTime") + (at - steppedAt[i]) - hostClock) * 1000;
                // the first race frames build every device's scene in this one process and take tens of ms
                (at - raceStart < 1 ? early : differences).Add(difference);
            }
        }
        foreach (var d in devices)
            d.Call("Shutdown");
        differences.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "network race over LiteNetLib on 127.0.0.1: a host and {0} clients at real time, {1:F0} s of racing", clients, clock.Elapsed.TotalSeconds - raceStart));
        if (differences.Count == 0)
            Console.WriteLine("  race clock   no sync was heard after the first second");
        else
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  race clock   {0:F1} ms largest client-host difference after {1} syncs (median {2:F1} ms)",
                differences[^1], differences.Count, differences[differences.Count / 2]));
        if (early.Count > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "               {0:F1} ms largest after the {1} syncs of the first second, while the start's slow frames blur the reading",
                early.Max(), early.Count));
    }
}
