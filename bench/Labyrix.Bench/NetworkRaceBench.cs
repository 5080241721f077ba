using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Labyrix.Transport;

namespace Labyrix.Bench;

/// <summary>
/// Figures of a whole network race of eight devices in this process (each in its own load context,
/// all on one in-memory hub with a delay and jitter): bytes sent per race minute per player, and the
/// largest race-clock difference between a client and the host right after a clock sync.
/// dotnet run -c Release --project bench/Labyrix.Bench -- network [delay-ms] [jitter-ms] [seed]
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
    }
}
