using System.Collections;
using System.Globalization;
using System.Net;
using Labyrix.Engine;
using Labyrix.Transport;

namespace Labyrix;

/// <summary>
/// Finds and announces network races: on the LAN by a one-line announcement repeated to a list of
/// addresses, or through the relay's matchmaking. Fills <see cref="games"/> for the join list, tells
/// the title screen through the started callback whether hosting or joining worked, and hands the
/// connection to <see cref="GameNetwork"/>. One instance lives for the life of the process.
/// </summary>
public sealed partial class CustomNetworkDiscovery : Component
{
    public const int NetworkVersion = 1;
    public const int PageSize = 10;
    public const int PortMin = 9811;
    public const int PortMax = 9889;
    /// <summary>The UDP port that LAN announcements are sent to and heard on.</summary>
    public const int BroadcastPort = 9810;
    /// <summary>Seconds after which a game not heard or listed again leaves the table.</summary>
    public const float Expiry = 4f;
    public const string Tag = "Labyrix";

    public const string HostFailed = "Unable to start hosting.";
    public const string ConnectFailed = "Unable to connect client.";
    public const string ClientFailed = "Unable to start client.";

    public static CustomNetworkDiscovery instance;

    // ---- settings and replaceable facilities --------------------------------------------------

    /// <summary>Where announcements go: the LAN's broadcast address for players; loopback in tests and local runs.</summary>
    public static IReadOnlyList<IPAddress> Targets = new[] { IPAddress.Broadcast };
    /// <summary>The relay's matchmaking address (a setting), or null when none is configured.</summary>
    public static Uri RelayAddress;
    /// <summary>Makes the LAN discovery facility.</summary>
    public static Func<ILanDiscovery> LanFactory = DefaultLan;
    /// <summary>Makes the relay's matchmaking client.</summary>
    public static Func<Uri, IMatchMaker> MatchMakerFactory = DefaultMatchMaker;
    /// <summary>The first port in [min, max) on which a game listener can open, else min.</summary>
    public static Func<int, int, int> FindFreePort = DefaultFindFreePort;

    // ---- state ------------------------------------------------------------------------------

    public bool UseMatchMaker;
    public bool Private;
    public bool gamesUpdated;
    public string JoinFilter = "";
    public readonly Dictionary<string, Server> games = new();
    public Action<bool, string> StartedCallback;
    public IMatchMaker MatchMaker;
    public MatchDescription matchInfo;
    public bool matchClient;
    ILanDiscovery lan;
    readonly List<string> stale = new();
    /// <summary>The LAN host's start, a quarter second after the announcement began.</summary>
    Routine delayedHost;
    /// <summary>Relay clients given up with a match creation still on its way: each destroys what it made, then goes.</summary>
    readonly List<IMatchMaker> abandoned = new();
    /// <summary>Counts hosting attempts: a reply to an earlier one is stale.</summary>
    int hostAttempt;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            GameObject.Destroy();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        MatchMaker = null;
        matchInfo = null;
        matchClient = false;
        games.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
        StopMatchMaker();
        lan?.Dispose();
        lan = null;
        foreach (var mm in abandoned)
            mm.Dispose();
        abandoned.Clear();
    }

    /// <summary>The discovery object, made once and kept across scenes.</summary>
    public static CustomNetworkDiscovery Ensure()
    {
        if (instance != null)
            return instance;
        return new GameObject("CustomNetworkDiscovery").AddComponent<CustomNetworkDiscovery>();
    }

    protected override void Update()
    {
        lan?.Poll(OnReceivedBroadcast);
        MatchMaker?.Poll();
        for (var i = abandoned.Count - 1; i >= 0; i--)
            abandoned[i].Poll();
    }

    // ---- default facilities -------------------------------------------------------------------

    static ILanDiscovery DefaultLan()
    {
        var targets = new List<IPEndPoint>();
        foreach (var a in Targets)
            targets.Add(new IPEndPoint(a, BroadcastPort));
        return new UdpLanDiscovery(BroadcastPort, targets);
    }

    static IMatchMaker DefaultMatchMaker(Uri address) => new RelayMatchMaker(address);

    static int DefaultFindFreePort(int min, int maxExclusive) => UdpLanDiscovery.FindFreePort(min, maxExclusive);

    ILanDiscovery Lan()
    {
        if (lan != null)
            return lan;
        try
        {
            lan = LanFactory();
        }
        catch (Exception)
        {
            lan = null;
        }
        return lan;
    }

    void StopLan() => lan?.Stop();

    // ---- hosting ------------------------------------------------------------------------------

    /// <summary>Begins hosting in the current mode; false when the LAN announcement cannot start.</summary>
    public bool StartServer(string gameName, string nickname, string password, bool isPrivate, Action<bool, string> callback)
    {
        StartedCallback = callback;
        Private = isPrivate;
        var attempt = ++hostAttempt;
        var net = GameNetwork.Ensure();
        net.Password = isPrivate ? password ?? "" : "";
        if (UseMatchMaker)
        {
            matchClient = false;
            StartMatchMaker();
            if (MatchMaker == null)
                return false;
            var mm = MatchMaker;
            creating = true;
            mm.CreateMatch(gameName ?? "", NetworkLimits.Max, true, isPrivate ? password ?? "" : "",
                (ok, message, match) => OnMatchCreate(mm, attempt, ok, message, match));
            return true;
        }
        StopMatchMaker();
        StopLan();
        int port;
        try
        {
            port = FindFreePort(PortMin, PortMax);
        }
        catch (Exception)
        {
            port = PortMin;
        }
        if (port < PortMin || port >= PortMax)
            port = PortMin;
        net.Port = port;
        var text = Announcement(gameName, nickname, isPrivate ? password ?? "" : null, port);
        var d = Lan();
        if (d == null || !d.StartBroadcast(text))
            return false;
        StopRoutine(delayedHost);
        delayedHost = StartRoutine(DelayedHost());
        return true;
    }

    /// <summary>The LAN announcement: tag, version, game, host, lock ("" public, "+" and the password hash private), port.</summary>
    public static string Announcement(string gameName, string nickname, string privatePassword, int port)
    {
        var lockField = privatePassword == null ? "" : privatePassword.Length == 0 ? "+" : "+" + GameStatic.PasswordHash(privatePassword);
        return string.Join(":", Tag, NetworkVersion.ToString(CultureInfo.InvariantCulture), Escape(gameName), Escape(nickname), lockField,
            port.ToString(CultureInfo.InvariantCulture));
    }

    static string Escape(string s) => (s ?? "").Replace(":", "|;");
    static string Unescape(string s) => s.Replace("|;", ":");

    IEnumerator DelayedHost()
    {
        yield return new WaitRealSeconds(0.25f);
        delayedHost = null;
        var ok = GameNetwork.StartHost(null);
        if (!ok && lan != null && lan.IsBroadcasting)
            lan.Stop();
        StartedCallback?.Invoke(ok, HostFailed);
    }

    // ---- looking for games --------------------------------------------------------------------

    /// <summary>Begins looking for games (private ones when asked) whose name holds the filter.</summary>
    public bool StartClient(bool isPrivate, string filter)
    {
        games.Clear();
        Private = isPrivate;
        JoinFilter = filter ?? "";
        if (UseMatchMaker)
        {
            matchClient = true;
            StartMatchMaker();
            RefreshGames();
            return true;
        }
        StopMatchMaker();
        var d = Lan();
        if (d == null)
            return false;
        if (d.IsListening)
            return true;
        if (d.IsBroadcasting)
            d.Stop();
        return d.StartListening();
    }

    /// <summary>An announcement heard from <paramref name="address"/>.</summary>
    public void OnReceivedBroadcast(string address, string text)
    {
        if (text == null)
            return;
        var f = text.Split(':');
        if (f.Length != 6)
            return;
        var version = ParseInt(f[1]);
        var port = ParseInt(f[5]);
        if (f[0] != Tag || version != NetworkVersion || port <= 0)
            return;
        var restricted = f[4].StartsWith('+');
        games[text] = new Server
        {
            id = text,
            address = address ?? "",
            port = port,
            restricted = restricted,
            password = restricted ? f[4][1..] : "",
            game = Unescape(f[2]),
            host = Unescape(f[3]),
            time = Time.Real,
        };
        gamesUpdated = true;
    }

    static int ParseInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Asks the relay for a fresh list and drops entries not heard for <see cref="Expiry"/> seconds.</summary>
    public void RefreshGames()
    {
        if (UseMatchMaker && MatchMaker != null)
            MatchMaker.ListMatches(0, PageSize, JoinFilter, Private, OnMatchList);
        foreach (var (key, server) in games)
            if (Time.Real - server.time > Expiry)
                stale.Add(key);
        foreach (var key in stale)
        {
            games.Remove(key);
            gamesUpdated = true;
        }
        stale.Clear();
    }

    public void OnMatchList(bool success, string message, IReadOnlyList<MatchSummary> matches)
    {
        if (!success || matches == null)
            return;
        foreach (var m in matches)
        {
            if (m == null || m.CurrentSize >= m.MaxSize)
                continue;
            var id = m.NetworkId.ToString(CultureInfo.InvariantCulture);
            games[id] = new Server
            {
                id = id,
                game = m.Name ?? "",
                host = string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", m.CurrentSize, m.MaxSize),
                time = Time.Real,
                restricted = m.IsPrivate,
                match = m,
            };
            gamesUpdated = true;
        }
        if (matches.Count == PageSize && MatchMaker != null)
            MatchMaker.ListMatches(games.Count, PageSize, JoinFilter, Private, OnMatchList);
    }

    public bool JoinListPrivate
    {
        get => Private;
        set
        {
            Private = value;
            ClearAndRefresh();
        }
    }

    public void JoinSetFilter(string filter)
    {
        JoinFilter = filter ?? "";
        ClearAndRefresh();
    }

    void ClearAndRefresh()
    {
        games.Clear();
        RefreshGames();
        gamesUpdated = true;
    }

    public Dictionary<string, Server> Games => games;

    /// <summary>True once after each change of the table.</summary>
    public bool GamesChanged()
    {
        var changed = gamesUpdated;
        gamesUpdated = false;
        return changed;
    }

    /// <summary>The first private game of that name whose password is empty or hashes like the given one.</summary>
    public Server FindMatch(string name, string password)
    {
        var hash = GameStatic.PasswordHash(password ?? "");
        foreach (var s in games.Values)
            if (s.restricted && s.game == name && (s.password.Length == 0 || s.password == hash))
                return s;
        return null;
    }

    // ---- joining ------------------------------------------------------------------------------

    /// <summary>Joins a listed game with the given password.</summary>
    public void Join(Server server, string password, Action<bool, string> callback)
    {
        StartedCallback = callback;
        GameNetwork.Ensure().Password = server != null && server.restricted ? password ?? "" : "";
        if (server == null)
        {
            callback?.Invoke(false, ConnectFailed);
            return;
        }
        if (server.match == null)
        {
            Stop();
            var ok = GameNetwork.StartClient(server.address, server.port);
            if (lan != null && lan.IsBroadcasting)
                lan.Stop();
            StartedCallback?.Invoke(ok, ConnectFailed);
            return;
        }
        if (MatchMaker == null)
            StartMatchMaker();
        if (MatchMaker == null)
        {
            StartedCallback?.Invoke(false, ClientFailed);
            return;
        }
        matchClient = true;
        MatchMaker.JoinMatch(server.match.NetworkId, server.restricted ? password ?? "" : "", OnMatchJoin);
    }

    /// <summary>The lobby is closing: stop announcing; a created relay match is unlisted.</summary>
    public void Matched()
    {
        StopLan();
        if (UseMatchMaker && MatchMaker != null && matchInfo != null && !matchClient)
            MatchMaker.SetMatchListed(matchInfo.NetworkId, false, OnSetAttributes);
    }

    /// <summary>Stops announcing or listening and leaves relay mode; a hosting attempt under way is called off.</summary>
    public void Stop()
    {
        hostAttempt++;
        StopRoutine(delayedHost);
        delayedHost = null;
        StopLan();
        StopMatchMaker();
    }

    // ---- relay --------------------------------------------------------------------------------

    void StartMatchMaker()
    {
        if (MatchMaker != null)
            return;
        if (RelayAddress == null)
            return;
        try
        {
            MatchMaker = MatchMakerFactory(RelayAddress);
        }
        catch (Exception)
        {
            MatchMaker = null;
        }
        if (MatchMaker != null)
            GameNetwork.RelayFactory = MatchMaker.CreateTransport;
    }

    void StopMatchMaker()
    {
        if (MatchMaker == null)
            return;
        if (creating && matchInfo == null)
        {
            // the relay may make the match after all: its client stays to destroy it
            abandoned.Add(MatchMaker);
            MatchMaker = null;
            creating = false;
            return;
        }
        if (matchInfo != null)
        {
            var match = matchInfo;
            matchInfo = null;
            if (matchClient)
            {
                MatchMaker.DropConnection(match.NetworkId, match.NodeId, OnMatchDrop);
                RemoveMatchMaker();
            }
            else
                MatchMaker.DestroyMatch(match.NetworkId, OnMatchDestroy);
            return;
        }
        RemoveMatchMaker();
    }

    void RemoveMatchMaker()
    {
        var mm = MatchMaker;
        MatchMaker = null;
        // a relay client still delivering a reply is let go once it has delivered it
        mm?.Dispose();
    }

    public void OnMatchCreate(bool success, string message, MatchDescription match) =>
        OnMatchCreate(MatchMaker, hostAttempt, success, message, match);

    /// <summary>A relay creation is awaiting its answer on <see cref="MatchMaker"/>.</summary>
    bool creating;

    void OnMatchCreate(IMatchMaker from, int attempt, bool success, string message, MatchDescription match)
    {
        if (abandoned.Contains(from) || from != MatchMaker || attempt != hostAttempt)
        {
            // called off meanwhile: a match made for nobody is destroyed at once
            if (success && match != null)
                from.DestroyMatch(match.NetworkId, (_, _) => Retire(from));
            else
                Retire(from);
            return;
        }
        creating = false;
        if (!success || match == null)
        {
            StartedCallback?.Invoke(false, message ?? HostFailed);
            return;
        }
        matchInfo = match;
        var ok = GameNetwork.StartHost(match);
        StartedCallback?.Invoke(ok, HostFailed);
    }

    /// <summary>A relay client that is no longer this device's current one goes once its last reply is in.</summary>
    void Retire(IMatchMaker mm)
    {
        abandoned.Remove(mm);
        if (mm != MatchMaker)
            mm.Dispose();
    }

    public void OnMatchJoin(bool success, string message, MatchDescription match)
    {
        if (!success || match == null)
        {
            StartedCallback?.Invoke(false, message ?? ClientFailed);
            return;
        }
        matchInfo = match;
        var ok = GameNetwork.StartClient(match);
        StartedCallback?.Invoke(ok, ClientFailed);
    }

    public void OnMatchDestroy(bool success, string message) => StopMatchMaker();

    public void OnMatchDrop(bool success, string message) => StopMatchMaker();

    public void OnSetAttributes(bool success, string message) { }
}
