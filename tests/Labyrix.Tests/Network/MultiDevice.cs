using System.Reflection;
using System.Runtime.Loader;
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

/// <summary>
/// One device of a many-device test: its own collectible load context holding the engine and the
/// game (so its own statics: scene, time, race, network), with the transport assembly taken from
/// the default context so that every device shares one <see cref="InMemoryHub"/>. The test talks to
/// it only through the game's NetworkTestBridge with plain types.
/// </summary>
sealed class Device : IDisposable
{
    sealed class DeviceContext : AssemblyLoadContext
    {
        public DeviceContext(string name) : base(name, isCollectible: true) { }

        protected override Assembly Load(AssemblyName name)
        {
            if (name.Name is "Labyrix.Engine" or "Labyrix.Game")
                return LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"));
            // the transport (with the hub), the base library and packages come from the default context
            return null;
        }
    }

    readonly DeviceContext context;
    readonly Type bridge;
    readonly string directory;
    public readonly string Name;

    public Device(string name, int avatar = 0, float frameTime = 0.05f, bool computerDriven = true)
        : this(name)
    {
        Call("Boot", directory, name, avatar, frameTime, computerDriven);
    }

    Device(string name)
    {
        Name = name;
        context = new DeviceContext(name);
        var game = context.LoadFromAssemblyName(new AssemblyName("Labyrix.Game"));
        bridge = game.GetType("Labyrix.NetworkTestBridge", throwOnError: true);
        directory = Path.Combine(Path.GetTempPath(), "labyrix-device-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>A device started as the command line starts one: the game's options by name and value.</summary>
    public static Device Launched(string name, InMemoryHub hub, float frameTime, params string[] options)
    {
        var d = new Device(name);
        var error = (string)d.Call("BootLaunch", d.directory, frameTime, hub, options);
        Assert.True(error == null, error);
        return d;
    }

    public string LaunchOutput => Get<string>("LaunchOutput");
    public bool QuitRequested => Get<bool>("QuitRequested");
    public int LaunchExitCode => Get<int>("LaunchExitCode");
    public void QuitRace() => Call("QuitRace");

    public object Call(string method, params object[] args)
    {
        try
        {
            return bridge.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    T Get<T>(string method, params object[] args) => (T)Call(method, args);

    public void Step() => Call("Step");
    public void Host(InMemoryHub hub, int port = 9811, string password = "", int seed = 1234, int maxConnections = 7) =>
        Call("Host", hub, "lan", port, password, seed, maxConnections);
    public void HostOnLoopback(int port, string password = "", int seed = 1234) => Call("HostOnLoopback", port, password, seed);
    public bool JoinOnLoopback(int port, string password = "") => Get<bool>("JoinOnLoopback", port, password);
    public void AutoStart(int players) => Call("AutoStart", players);
    public void RemovePlayer(int slot) => Call("RemovePlayer", slot);
    public string RefusalText => Get<string>("RefusalText");
    public int Dropped(int slot) => Get<int>("Dropped", slot);
    public int PendingCount => Get<int>("PendingCount");
    public void PressKey(string key) => Call("PressKey", key);
    /// <summary>Every shown label holding <paramref name="part"/>, as drawn: "text@size;" per run.</summary>
    public string[] ShownLabels(string part) => Get<string[]>("ShownLabels", part);
    public bool DisconnectShown => Get<bool>("DisconnectShown");
    public bool Join(InMemoryHub hub, int port = 9811, string password = "") => Get<bool>("Join", hub, "lan", port, password);
    public void Shutdown() => Call("Shutdown");
    public int NetState => Get<int>("NetState");
    public int Slot => Get<int>("ClientSlot");
    public int Refused => Get<int>("Refused");
    public bool ReadyToStart => Get<bool>("ReadyToStart");
    public bool ReadyEnabled => Get<bool>("ClientReadyEnable");
    public void PressReady() => Call("PressReady");
    public void ChangeAvatar(int avatar) => Call("ChangeAvatar", avatar);
    public long BytesSent => Get<long>("BytesSent");
    public int Seed => Get<int>("Seed");
    public string Places => Get<string>("Places");
    public string Taken => Get<string>("Taken");
    public int Cubes => Get<int>("Cubes");
    public int ItemCubes => Get<int>("ItemCubes");
    public int UserSlot => Get<int>("UserSlot");
    public int SlotItemCubes(int slot) => Get<int>("SlotItemCubes", slot);
    public int RefusedWins => Get<int>("RefusedWins");
    public void ClaimWin() => Call("ClaimWin");
    public void SetFrameTime(float frameTime) => Call("SetFrameTime", frameTime);
    public string Table => Get<string>("Table");
    public int RaceState => Get<int>("RaceState");
    public float GameTime => Get<float>("GameTime");
    public int Players => Get<int>("Players");
    public int Winner => Get<int>("Winner");
    public string Cats => Get<string>("Cats");
    public string Items => Get<string>("Items");
    public string RaceOverLine => Get<string>("RaceOverLine");
    public string[] Syncs => Get<string[]>("Syncs");
    public float[] ClockJumps => Get<float[]>("ClockJumps");
    public float[] SyncTimes => Get<float[]>("SyncTimes");

    /// <summary>The slot table's entry: (state, avatar, nickname).</summary>
    public (int state, int avatar, string nickname) Entry(int slot)
    {
        var parts = Table.Split('|')[slot].Split(',', 3);
        return (int.Parse(parts[0]), int.Parse(parts[1]), parts[2]);
    }

    public int UsedSlots => Table.Split('|').Count(e => !e.StartsWith("0,"));

    public void Dispose()
    {
        try
        {
            Call("Shutdown");
        }
        catch (Exception) { }
        context.Unload();
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, true);
        }
        catch (IOException) { }
    }
}

/// <summary>A host and its clients on one manual hub, stepped in turn, the hub's clock moving with their frames.</summary>
sealed class Network : IDisposable
{
    public readonly InMemoryHub Hub;
    public readonly List<Device> Devices = new();
    readonly float frameTime;
    readonly bool manual;

    public readonly List<RawPeer> Peers = new();

    /// <param name="advanceHub">move a given manual hub's clock with the frames (else only a hub made here is moved)</param>
    /// <param name="frameTimes">each device's own frame length, device i taking entry i modulo the count (machines of mixed speed)</param>
    public Network(int clients, float frameTime = 0.05f, InMemoryHub hub = null, string password = "", int seed = 1234, int maxConnections = 7,
        bool advanceHub = false, float[] frameTimes = null, string hostName = "Host")
    {
        this.frameTime = frameTime;
        this.frameTimes = frameTimes;
        Hub = hub ?? InMemoryHub.Manual();
        manual = hub == null || advanceHub;
        // each device builds its own content: boot them side by side (they share nothing but the hub)
        var boots = Enumerable.Range(0, clients + 1)
            .Select(i => Task.Run(() => new Device(i == 0 ? hostName : "Client" + i, avatar: i, frameTime: frameTime)))
            .ToArray();
        Devices.AddRange(boots.Select(t => t.Result));
        Assert.True((int)Host.Call("AvatarCount") > clients);
        if (frameTimes != null)
        {
            due = new double[Devices.Count];
            for (var i = 0; i < Devices.Count; i++)
                Devices[i].SetFrameTime(frameTimes[i % frameTimes.Length]);
        }
        Host.Host(Hub, password: password, seed: seed, maxConnections: maxConnections);
        for (var i = 1; i <= clients; i++)
            Assert.True(Devices[i].Join(Hub, password: password));
    }

    public Device Host => Devices[0];
    public IEnumerable<Device> Clients => Devices.Skip(1);

    public Device Add(string name, string password = "")
    {
        var d = new Device(name, avatar: 1, frameTime: frameTime);
        Devices.Add(d);
        Assert.True(d.Join(Hub, password: password));
        return d;
    }

    /// <summary>Devices booted side by side, each joining with its password, in order.</summary>
    public List<Device> AddMany(string[] passwords)
    {
        var boots = passwords.Select((_, i) => Task.Run(() => new Device("Joiner" + i, avatar: 1, frameTime: frameTime))).ToArray();
        var made = boots.Select(t => t.Result).ToList();
        Devices.AddRange(made);
        for (var i = 0; i < made.Count; i++)
            Assert.True(made[i].Join(Hub, password: passwords[i]));
        return made;
    }

    /// <summary>A hand-made client of the host: speaks the protocol byte by byte.</summary>
    public RawPeer AddPeer()
    {
        var p = new RawPeer(Hub, "lan:9811");
        Peers.Add(p);
        return p;
    }

    /// <summary>
    /// Clients run their frames side by side: within a round they cannot hear each other (all they
    /// send crosses the host in a later round), so only the order of one round's messages at the host varies.
    /// </summary>
    public bool ParallelClients;

    readonly float[] frameTimes;
    double[] due;
    double clock;
    long hubMs;

    /// <summary>
    /// Mixed speeds: the clock moves to the next moment a device's frame falls due, the hub's
    /// clock with it, and every device due then runs its frame.
    /// </summary>
    void StepMixed()
    {
        var next = double.MaxValue;
        for (var i = 0; i < Devices.Count; i++)
            next = Math.Min(next, due[i]);
        clock = next;
        var ms = (long)Math.Floor(clock * 1000);
        if (ms > hubMs)
        {
            Hub.Advance(ms - hubMs);
            hubMs = ms;
        }
        for (var i = 0; i < Devices.Count; i++)
        {
            if (due[i] > clock + 1e-9)
                continue;
            Devices[i].Step();
            due[i] += frameTimes[i % frameTimes.Length];
        }
        foreach (var p in Peers)
            p.Poll();
    }

    /// <summary>One round: the host, then every client runs a frame, the hand-made peers read what came, then the hub's clock moves a frame on.</summary>
    public void Step()
    {
        if (frameTimes != null)
        {
            StepMixed();
            return;
        }
        if (ParallelClients)
        {
            Host.Step();
            Parallel.ForEach(Devices.Skip(1), d => d.Step());
        }
        else
        {
            foreach (var d in Devices)
                d.Step();
        }
        foreach (var p in Peers)
            p.Poll();
        if (manual)
            Hub.Advance((long)Math.Round(frameTime * 1000));
        else
            Thread.Sleep((int)(frameTime * 1000));
    }

    /// <summary>Steps until the condition holds, for at most maxRounds frames of the network's frame time (mixed speeds: that much time).</summary>
    public bool StepUntil(Func<bool> condition, int maxRounds)
    {
        if (frameTimes != null)
        {
            var end = clock + maxRounds * (double)frameTime;
            while (clock < end)
            {
                if (condition())
                    return true;
                StepMixed();
            }
            return condition();
        }
        for (var i = 0; i < maxRounds; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>Every client introduced and every device showing the same table.</summary>
    public void WaitForLobby()
    {
        var n = Devices.Count + Peers.Count(p => p.Slot > 0);
        Assert.True(StepUntil(() => Host.UsedSlots == n && Devices.All(d => d.Table == Host.Table) && Clients.All(c => c.ReadyEnabled), 200),
            "lobby never settled: " + string.Join(" / ", Devices.Select(d => d.Table)));
    }

    /// <summary>Clients press Ready, the host Start; waits until every device's race runs.</summary>
    public void StartRace()
    {
        WaitForLobby();
        foreach (var c in Clients)
            c.PressReady();
        Assert.True(StepUntil(() => Host.ReadyToStart, 100), "Start was never offered");
        Host.PressReady();
        Assert.True(StepUntil(() => Devices.All(d => d.RaceState == 0), 400), "the race never ran on every device: " + string.Join(",", Devices.Select(d => d.RaceState)));
    }

    public void Dispose()
    {
        foreach (var p in Peers)
            p.Dispose();
        foreach (var d in Devices)
            d.Dispose();
    }
}

/// <summary>One end of a connection driven by the test itself: records every message and sends any bytes.</summary>
sealed class RawPeer : ITransportListener, IDisposable
{
    public readonly ITransport Transport;
    public readonly List<(ushort type, byte[] body)> Received = new();
    public bool Connected, Closed;
    readonly int connection;

    /// <summary>A client that connects to <paramref name="address"/>.</summary>
    public RawPeer(InMemoryHub hub, string address) : this(hub.CreateClient(address))
    {
    }

    /// <summary>A client on a transport of its own (the real one on loopback), connecting now.</summary>
    public RawPeer(ITransport client)
    {
        Transport = client;
        Transport.Start(this);
    }

    /// <summary>A peer on an existing transport (a fake host's side of one connection).</summary>
    public RawPeer(ITransport transport, int connection)
    {
        Transport = transport;
        this.connection = connection;
    }

    public void Poll() => Transport.Poll();
    public void OnConnected(int c) => Connected = true;
    public void OnDisconnected(int c) => Closed = true;
    public void OnMessage(int c, ushort type, ReadOnlySpan<byte> body) => Received.Add((type, body.ToArray()));

    public bool Send(int type, ReadOnlySpan<byte> body) => Transport.Send(connection, (ushort)type, body);

    public bool Send(int type, Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return Send(type, w.Written);
    }

    /// <summary>The last body of a type, or null.</summary>
    public byte[] Last(int type) => Received.LastOrDefault(m => m.type == type).body;

    /// <summary>Answers the host's challenge with the password's proof.</summary>
    public bool Prove(string password)
    {
        var challenge = Last(64);
        if (challenge == null)
            return false;
        return Send(65, GameNetwork.Proof(password, challenge));
    }

    /// <summary>The slot the host gave, or −1.</summary>
    public int Slot
    {
        get
        {
            var b = Last(48);
            return b == null ? -1 : new NetReader(b).ReadPackedInt();
        }
    }

    /// <summary>A state record (58 or 59): avatar, state, nickname, then the slot the sender claims.</summary>
    public bool SendState(int type, int avatar, int state, string nickname, int claimedSlot)
    {
        return Send(type, w =>
        {
            w.WritePacked(avatar);
            w.WriteInt32(state);
            w.WriteText(nickname);
            w.WritePacked(claimedSlot);
        });
    }

    public void Dispose() => Transport.Stop();
}
