using System.Net;
using System.Security.Cryptography;
using System.Text;
using Labyrix.Engine;
using Labyrix.Transport;

namespace Labyrix;

/// <summary>
/// The network race between one host (slot 0, no connection of its own) and up to seven clients:
/// the lobby's slot table, the messages that fill it, the hand-over to the race with a shared seed
/// and a synchronised start, and the relaying of routes, casts, the win and the race clock. One
/// instance lives on a persistent object for the life of the process.
///
/// Everything received is outside input: bodies are bounded by their readers, a sender's slot is
/// always the one the host holds for its connection (never a number in the message, never the
/// host's own 0), and each message is taken only in the lobby or race phase that allows it.
/// A new connection must first answer a challenge with a hash keyed by the game's password
/// (messages 64 and 65) before it gets a slot.
/// </summary>
public sealed partial class GameNetwork : Component, ITransportListener
{
    public enum State { None = 0, Connecting = 1, Ready = 2, Go = 3 }

    public const float StartDelay = 0.5f;
    /// <summary>Client connections that can hold a slot: the seven after the host's.</summary>
    public const int MaxClientConnections = NetworkLimits.Max - 1;
    /// <summary>Connections a host transport accepts: the slots' and the ones still answering the challenge.</summary>
    public static int MaxHostConnections => MaxClientConnections + Math.Max(1, PendingLimit);

    public static GameNetwork instance;
    public static SceneLoad Loading;
    public static State state;

    // ---- replaceable transports and title-screen hooks ---------------------------------------

    /// <summary>Makes the LAN host's transport for a port.</summary>
    public static Func<int, ITransport> HostFactory = DefaultHost;
    /// <summary>Makes a LAN client's transport for an address and port.</summary>
    public static Func<string, int, ITransport> ClientFactory = DefaultClient;
    /// <summary>Makes the transport through the relay for a created or joined match (set by discovery).</summary>
    public static Func<MatchDescription, ITransport> RelayFactory;

    /// <summary>The avatar chosen on the carousel (the title screen sets this).</summary>
    public static Func<int> SelectedAvatar = () => Race.GameManager.selectedAvatar;
    /// <summary>Installs (or with null removes) the carousel's selection callback.</summary>
    public static Action<Action<int>> InstallSelectionChange;
    /// <summary>The title screen's fade-out when the race starts loading.</summary>
    public static Action TitleStartFade;
    /// <summary>The title screen's return to the join screen when the host is lost.</summary>
    public static Action TitleDisconnect;
    /// <summary>This device ends its network game (a race left, a menu's Back): raised before the links close.</summary>
    public static Action Left;
    /// <summary>Called once per race when its winner is known: (winner slot, winner's nickname, race time, this device's place from 1, every nickname in finishing order).</summary>
    public static Action<int, string, float, int, string[]> RaceOver;
    /// <summary>Host: a win claimed by the cat of this slot was refused (its copy was not near the exit).</summary>
    public static Action<int> WinRefused;
    /// <summary>Draws the race seed when the host's Start loads the race: --seed's when given, else a new one.</summary>
    public static Func<int> NewSeed = () => Race.GameManager.FixedSeed ?? unchecked((int)DateTime.Now.Ticks);
    /// <summary>Called when the race clock was synced: the host after sending it, a client after setting it (race time before, after).</summary>
    public static Action<float, float> ClockSynced;

    // ---- instance fields -----------------------------------------------------------------------

    public string GameScene = "Race";
    public int Port = 7777;
    /// <summary>The game's password: hosting, what a client must prove; joining, what this device proves.</summary>
    public string Password = "";
    public readonly MessageSyncTime SyncTime = new();
    public readonly MessageNavigateTo SyncNavigateTo = new();
    public readonly MessageCast SyncCast = new();
    public readonly MessageClientUpdateState UpdateState = new();
    public readonly MessageServerToClientList Clients = new();
    public bool isServer;
    public readonly int[] clientIds = new int[NetworkLimits.Max];
    public readonly int[] latency = new int[NetworkLimits.Max];
    public ITransport Connection;
    public int clientSlot = -1;
    /// <summary>What the host said when it refused this device (a client), else None.</summary>
    public Refusal refused;
    /// <summary>This client got a slot from the host it last connected to.</summary>
    public bool hadSlot;

    ITransport server;
    /// <summary>Host: connections that have not answered the challenge yet.</summary>
    public int PendingCount => pending.Count;
    readonly NetWriter writer = new();
    readonly Dictionary<int, PendingConnection> pending = new();
    readonly List<int> expired = new();
    bool proofSent;
    bool winDecided;

    /// <summary>When each slot's connection proved the password (real seconds).</summary>
    readonly float[] slotSince = new float[NetworkLimits.Max];
    /// <summary>Casts and routes each slot may still send now, and when that was last topped up.</summary>
    readonly float[] allowance = new float[NetworkLimits.Max];
    readonly float[] allowanceAt = new float[NetworkLimits.Max];
    /// <summary>Casts and routes the host dropped from each slot for going over <see cref="PeerMessagesPerSecond"/>.</summary>
    public readonly int[] dropped = new int[NetworkLimits.Max];

    struct PendingConnection
    {
        public byte[] Challenge;
        public float Since;
        public string Address;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        for (var i = 0; i < NetworkLimits.Max; i++)
            Clients.List[i] = new ClientState { nickname = "" };
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        StopTransports();
        instance = null;
    }

    /// <summary>The network game's object, made once and kept across scenes.</summary>
    public static GameNetwork Ensure()
    {
        if (instance != null)
            return instance;
        var go = new GameObject("GameNetwork");
        return go.AddComponent<GameNetwork>();
    }

    protected override void Update()
    {
        server?.Poll();
        Connection?.Poll();
        if (server != null && pending.Count > 0)
            ExpirePending();
        if (server != null)
            ExpireSilentSlots();
        RunAutoStart();
    }

    // ---- default transports ------------------------------------------------------------------

    static ITransport DefaultHost(int port) => LiteNetLibTransport.CreateHost(port, MaxHostConnections);

    static ITransport DefaultClient(string address, int port) => LiteNetLibTransport.CreateClient(address, port);

    // ---- public operations --------------------------------------------------------------------

    public static bool IsServer() => instance != null && instance.isServer;

    /// <summary>Starts the server and sets up the host's own slot 0.</summary>
    public static bool StartHost(MatchDescription match)
    {
        var n = Ensure();
        if (!n.StartServer(match))
            return false;
        // the host's own slot holds no connection: -1 can never match the id of a client's connection, 0 could
        n.clientIds[0] = -1;
        n.clientSlot = 0;
        InstallSelectionChange?.Invoke(n.OnAvatarChanged);
        n.Clients.List[0] = new ClientState
        {
            nickname = OwnNickname(0),
            state = ClientState.State.Connect,
            avatar = OwnAvatar(),
        };
        n.ClientRefreshList();
        return true;
    }

    /// <summary>Listens (on <see cref="Port"/>, or through the relay for a match) with the host's handlers.</summary>
    public bool StartServer(MatchDescription match)
    {
        StopTransports();
        ResetTable();
        isServer = true;
        state = State.Connecting;
        winDecided = false;
        claimSent = false;
        try
        {
            server = match != null ? RelayFactory?.Invoke(match) : HostFactory(Port);
        }
        catch (Exception)
        {
            server = null;
        }
        if (server == null || !server.Start(this))
        {
            server?.Dispose();
            server = null;
            isServer = false;
            state = State.None;
            return false;
        }
        Race.GameManager.Network = this;
        Race.GameManager.networked = true;
        return true;
    }

    /// <summary>LAN: connects to a host.</summary>
    public static bool StartClient(string address, int port)
    {
        var n = Ensure();
        ITransport t;
        try
        {
            t = ClientFactory(address, port);
        }
        catch (Exception)
        {
            return false;
        }
        return n.StartConnection(t);
    }

    /// <summary>Relay: connects to the match's host through the relay.</summary>
    public static bool StartClient(MatchDescription match)
    {
        var n = Ensure();
        ITransport t;
        try
        {
            t = RelayFactory?.Invoke(match);
        }
        catch (Exception)
        {
            return false;
        }
        return t != null && n.StartConnection(t);
    }

    bool StartConnection(ITransport t)
    {
        StopTransports();
        ResetTable();
        isServer = false;
        clientSlot = -1;
        refused = Refusal.None;
        hadSlot = false;
        proofSent = false;
        winDecided = false;
        claimSent = false;
        Connection = t;
        if (!t.Start(this))
        {
            t.Dispose();
            Connection = null;
            return false;
        }
        state = State.Connecting;
        Race.GameManager.Network = this;
        Race.GameManager.networked = true;
        return true;
    }

    public static void Disconnect() => Shutdown();

    /// <summary>Ends the network game on this device.</summary>
    public static void Shutdown()
    {
        Left?.Invoke();
        state = State.None;
        InstallSelectionChange?.Invoke(null);
        var n = instance;
        if (n == null)
            return;
        n.StopTransports();
        n.isServer = false;
        n.clientSlot = -1;
        n.ResetTable();
        n.ClientRefreshList();
        // the next race is a single device's unless a network game starts again
        Race.GameManager.networked = false;
        if (Race.GameManager.Network == n)
            Race.GameManager.Network = null;
    }

    void StopTransports()
    {
        server?.Stop();
        server?.Dispose();
        server = null;
        Connection?.Stop();
        Connection?.Dispose();
        Connection = null;
        pending.Clear();
    }

    void ResetTable()
    {
        for (var i = 0; i < NetworkLimits.Max; i++)
        {
            Clients.List[i] = new ClientState { nickname = "" };
            clientIds[i] = -1;
            latency[i] = 0;
        }
    }

    /// <summary>Bytes sent so far by the host's server or the client's connection.</summary>
    public static long BytesSent()
    {
        var n = instance;
        if (n == null)
            return 0;
        return n.server?.BytesSent ?? n.Connection?.BytesSent ?? 0;
    }

    /// <summary>The slot held by a connection; −1 asks for the lowest free slot.</summary>
    public int FindClientSlot(int connection)
    {
        for (var i = 0; i < NetworkLimits.Max; i++)
        {
            var free = Clients.List[i].state == ClientState.State.Unused;
            if (connection == -1 ? free : !free && i != 0 && clientIds[i] == connection)
                return i;
        }
        return -1;
    }

    static string OwnNickname(int slot)
    {
        var name = FitNickname(NicknameOverride ?? Prefs.GetString("Nickname", ""));
        return string.IsNullOrWhiteSpace(name) ? "Player " + (slot + 1) : name;
    }

    static sbyte OwnAvatar()
    {
        var a = SelectedAvatar?.Invoke() ?? 0;
        return (sbyte)(ValidAvatar(a) ? a : 0);
    }

    // ---- sending ------------------------------------------------------------------------------

    NetWriter Body() => writer.Reset();

    void SendToHost(Message id) => Connection?.Send(0, (ushort)id, writer.Written);

    void SendTo(int connection, Message id) => server?.Send(connection, (ushort)id, writer.Written);

    /// <summary>To every slot-holding client, except the one at <paramref name="except"/>.</summary>
    void SendToClients(Message id, int except = -1)
    {
        if (server == null)
            return;
        for (var i = 1; i < NetworkLimits.Max; i++)
        {
            if (Clients.List[i].state == ClientState.State.Unused || clientIds[i] < 0 || clientIds[i] == except)
                continue;
            server.Send(clientIds[i], (ushort)id, writer.Written);
        }
    }

    void SendInt(Message id, int value, int except = -1)
    {
        Body().WritePacked(value);
        SendToClients(id, except);
    }

    // ---- transport events ----------------------------------------------------------------------

    public void OnConnected(int connection)
    {
        if (!isServer)
            return;
        if (state != State.Connecting)
        {
            Refuse(connection, Refusal.Running);
            return;
        }
        var used = 0;
        for (var i = 0; i < NetworkLimits.Max; i++)
            if (Clients.List[i].state != ClientState.State.Unused)
                used++;
        if (used >= NetworkLimits.Max)
        {
            Refuse(connection, Refusal.Full);
            return;
        }
        // connections that have not answered yet hold no place: a bounded few wait beside the slots,
        // and the oldest makes way for a newcomer, so silent ones cannot keep a real player out
        var address = server?.RemoteAddress(connection);
        if (address != null && PendingFrom(address) >= Math.Max(1, PendingPerAddress))
            Refuse(OldestPending(address), Refusal.NoProof);
        if (pending.Count >= Math.Max(1, PendingLimit))
            Refuse(OldestPending(null), Refusal.NoProof);
        var challenge = RandomNumberGenerator.GetBytes(ChallengeBytes);
        pending[connection] = new PendingConnection { Challenge = challenge, Since = Time.Real, Address = address };
        var w = Body();
        for (var i = 0; i < challenge.Length; i++)
            w.WriteByte(challenge[i]);
        SendTo(connection, Message.ServerToClientChallenge);
    }

    int PendingFrom(string address)
    {
        var n = 0;
        foreach (var p in pending.Values)
            if (p.Address == address)
                n++;
        return n;
    }

    /// <summary>The pending connection (from <paramref name="address"/>, or from anywhere when null) that has waited longest.</summary>
    int OldestPending(string address)
    {
        var oldest = -1;
        var since = float.MaxValue;
        foreach (var (connection, p) in pending)
            if ((address == null || p.Address == address) && p.Since < since)
                (oldest, since) = (connection, p.Since);
        return oldest;
    }

    /// <summary>Tells a connection why, then closes it (the transport delivers the reason before the close).</summary>
    void Refuse(int connection, Refusal why)
    {
        pending.Remove(connection);
        Body().WritePacked((int)why);
        SendTo(connection, Message.ServerToClientRefused);
        server?.Disconnect(connection);
    }

    void ExpirePending()
    {
        foreach (var (connection, p) in pending)
            if (Time.Real - p.Since > ProofTimeout)
                expired.Add(connection);
        foreach (var connection in expired)
            Refuse(connection, Refusal.NoProof);
        expired.Clear();
    }

    // a connection that proved the password but never introduced itself would hold its slot, and
    // the lobby's start, for as long as it stays
    void ExpireSilentSlots()
    {
        for (var slot = 1; slot < NetworkLimits.Max; slot++)
            if (Clients.List[slot].state == ClientState.State.Connect && Time.Real - slotSince[slot] > IntroductionTimeout)
                RemoveClient(slot, Refusal.NoProof);
    }

    /// <summary>Host: sends a client away with the reason, and frees its slot on every device at once.</summary>
    void RemoveClient(int slot, Refusal why)
    {
        if (!isServer || slot < 1 || slot >= NetworkLimits.Max || Clients.List[slot].state == ClientState.State.Unused)
            return;
        var connection = clientIds[slot];
        Refuse(connection, why);
        HostOnDisconnected(connection);
    }

    /// <summary>The host's Remove button on a lobby row: that player is sent away.</summary>
    public static void RemovePlayer(int slot)
    {
        var n = instance;
        if (n == null || !n.isServer || state != State.Connecting)
            return;
        n.RemoveClient(slot, Refusal.Removed);
    }

    /// <summary>The proof a client gives: HMAC-SHA256 keyed by the UTF-8 password over the challenge.</summary>
    public static byte[] Proof(string password, ReadOnlySpan<byte> challenge) =>
        HMACSHA256.HashData(Encoding.UTF8.GetBytes(password ?? ""), challenge);

    void HostOnProof(int connection, ReadOnlySpan<byte> body)
    {
        if (!pending.TryGetValue(connection, out var p))
            return;
        var expected = Proof(Password, p.Challenge);
        if (body.Length != ProofBytes || !CryptographicOperations.FixedTimeEquals(expected, body))
        {
            Refuse(connection, Refusal.WrongPassword);
            return;
        }
        pending.Remove(connection);
        var slot = FindClientSlot(-1);
        if (slot < 0 || state != State.Connecting)
        {
            Refuse(connection, state != State.Connecting ? Refusal.Running : Refusal.Full);
            return;
        }
        Clients.List[slot] = new ClientState { state = ClientState.State.Connect, nickname = "", avatar = 0 };
        clientIds[slot] = connection;
        latency[slot] = 0;
        slotSince[slot] = Time.Real;
        allowance[slot] = PeerMessagesBurst;
        allowanceAt[slot] = Time.Real;
        dropped[slot] = 0;
        Body().WritePacked(slot);
        SendTo(connection, Message.ServerToClientSlot);
        ClientRefreshList();
    }

    public void OnDisconnected(int connection)
    {
        if (isServer)
            HostOnDisconnected(connection);
        else if (Connection != null)
            ClientLostHost();
    }

    public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        if (isServer)
            HostOnMessage(connection, (Message)type, body);
        else if (Connection != null)
            ClientOnMessage((Message)type, body);
    }

    void HostOnDisconnected(int connection)
    {
        if (pending.Remove(connection))
            return;
        var slot = FindClientSlot(connection);
        if (slot >= 1)
        {
            var cat = FindPlayer(slot);
            if (cat != null)
                Race.GameManager.instance?.RemovePlayer(cat);
            Clients.List[slot] = new ClientState { nickname = "" };
            clientIds[slot] = -1;
            latency[slot] = 0;
            SendInt(Message.ServerToClientDisconnected, slot);
        }
        CheckReady();
        // a player who leaves while the others load must not hold up their start
        if (state == State.Ready)
        {
            ServerCheckAllClientsGo();
            CheckLeftAlone();
        }
        ClientRefreshList();
    }

    /// <summary>Host: a casting or routing client within its allowance; what is over it is dropped for everyone, the host included.</summary>
    bool TakeAllowance(int slot)
    {
        var now = Time.Real;
        var burst = Math.Max(1f, PeerMessagesBurst);
        allowance[slot] = Math.Min(burst, allowance[slot] + Math.Max(0f, now - allowanceAt[slot]) * PeerMessagesPerSecond);
        allowanceAt[slot] = now;
        if (allowance[slot] < 1f)
        {
            dropped[slot]++;
            return false;
        }
        allowance[slot] -= 1f;
        return true;
    }

    void ClientLostHost()
    {
        StopTransports();
        state = State.None;
        ResetTable();
        clientSlot = -1;
        if (!isServer)
            TitleDisconnect?.Invoke();
        InstallSelectionChange?.Invoke(null);
        var race = Race.GameManager.instance;
        if (race != null)
            race.ServerDisconnected();
        else
            ClientRefreshList();
    }
}
