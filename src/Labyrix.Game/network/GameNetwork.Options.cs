using System.Collections;
using System.Globalization;
using System.Net;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Network races from the command line: host, join by address or by a LAN or relay game's name,
/// and play without menus (the host presses Start by itself, a client Ready by itself); the race's
/// end prints its result on one line and ends the program.
/// </summary>
public sealed partial class GameNetwork
{
    /// <summary>The host presses Start by itself once this many players (itself included) are in and every client is ready; 0 never.</summary>
    public static int AutoStartPlayers;
    /// <summary>A client presses Ready by itself as soon as it may.</summary>
    public static bool AutoReady;
    /// <summary>The nickname to use instead of the stored "Nickname".</summary>
    public static string NicknameOverride;

    // ---- what the host allows a connection (settings; the command line can change them) ----

    /// <summary>Real seconds a new connection has to answer the challenge.</summary>
    public static float ProofTimeout = 5f;
    /// <summary>Real seconds a connection that proved the password has to introduce itself before it loses its slot.</summary>
    public static float IntroductionTimeout = 5f;
    /// <summary>Connections still answering the challenge that the host keeps beside the slots; the oldest makes way for a newcomer.</summary>
    public static int PendingLimit = 16;
    /// <summary>Of those, how many may come from one network address.</summary>
    public static int PendingPerAddress = 8;
    /// <summary>
    /// Casts and routes the host takes from one client per second (sustained); more are dropped
    /// for every device alike. A cat rolls at most about 19 cells a second (Speed with the weather
    /// in its favour), and a computer-driven one sends a route per cell; a player clicking and
    /// steering stays far below.
    /// </summary>
    public static float PeerMessagesPerSecond = 30f;
    /// <summary>How many casts and routes a client may send at once before the per-second rate holds it back.</summary>
    public static float PeerMessagesBurst = 60f;

    /// <summary>
    /// Both roles go through ClientSendReady: a client to say it is ready, the host to start the
    /// race.
    /// </summary>
    void RunAutoStart()
    {
        if (AutoReady && ClientReadyEnable())
            ClientSendReady();
        if (AutoStartPlayers > 0 && isServer && ReadyToStart())
        {
            // ReadyToStart alone could pass with fewer players than asked for. With
            // AutoStartPlayers at 4 and three slots used, the host keeps waiting.
            Count(out var used, out _, out _);
            if (used >= AutoStartPlayers)
                ClientSendReady();
        }
    }
}

/// <summary>The command line's network options; the lobby scene carries them out.</summary>
public static class NetworkLaunch
{
    public const string LobbyScene = "Lobby";

    /// <summary>
    /// Null means the option was not given. Of HostGame, JoinAddress and JoinName just one may be
    /// set, which Lobby checks.
    /// </summary>
    public static string HostGame;
    public static string JoinAddress;
    public static int JoinPort = CustomNetworkDiscovery.PortMin;
    public static string JoinName;
    public static string Password = "";
    public static bool Private;
    /// <summary>
    /// Zero leaves the start to the user; Begin copies this into GameNetwork.AutoStartPlayers.
    /// </summary>
    public static int StartWhen;

    public static bool Requested => HostGame != null || JoinAddress != null || JoinName != null;

    /// <summary>What the program should exit with: 0 after a race, 1 when hosting, joining or the race failed.</summary>
    public static int ExitCode;
    /// <summary>
    /// Set once a result is printed, so that the disconnect which follows counts as a normal end
    /// and not as a failure.
    /// </summary>
    static bool raceEnded;

    /// <summary>Forgets every network option (tests).</summary>
    public static void Reset()
    {
        HostGame = JoinAddress = JoinName = null;
        JoinPort = CustomNetworkDiscovery.PortMin;
        Password = "";
        Private = false;
        StartWhen = 0;
        joinAttempts = 0;
        ExitCode = 0;
        raceEnded = false;
        GameNetwork.Left = null;
        GameNetwork.NicknameOverride = null;
        GameNetwork.ProofTimeout = GameNetwork.IntroductionTimeout = DefaultJoinTimeout;
        GameNetwork.PeerMessagesPerSecond = DefaultPeerRate;
        GameNetwork.PeerMessagesBurst = 2 * DefaultPeerRate;
        CustomNetworkDiscovery.RelayAddress = null;
        CustomNetworkDiscovery.Targets = new[] { IPAddress.Broadcast };
        if (GameSetup.RequestedScene == LobbyScene)
            GameSetup.RequestedScene = null;
    }

    const float DefaultJoinTimeout = 5f, DefaultPeerRate = 30f;

    /// <summary>Where the result line goes.</summary>
    public static TextWriter Output = Console.Out;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("host", "NAME", "host a network race called NAME (on the LAN, or on the relay with --relay)", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || v.Length > 64)
                return $"needs a game name of 1 to 64 characters, not \"{v}\".";
            HostGame = v;
            return Lobby();
        }));
        GameSetup.AddOption(new GameOption("join", "HOST[:PORT]", $"join the network race at this address (port {CustomNetworkDiscovery.PortMin} unless given)", v =>
        {
            if (!TryParseEndpoint(v, out var host, out var port))
                return $"needs an address with an optional port, such as 127.0.0.1:{CustomNetworkDiscovery.PortMin}, not \"{v}\".";
            JoinAddress = host;
            JoinPort = port;
            return Lobby();
        }));
        GameSetup.AddOption(new GameOption("join-lan", "NAME", "join the first network race called NAME found on the LAN (on the relay with --relay)", v =>
        {
            if (string.IsNullOrWhiteSpace(v))
                return "needs a game name.";
            JoinName = v;
            return Lobby();
        }));
        GameSetup.AddOption(new GameOption("relay", "URL", "use the relay server at URL to host and find network races", v =>
        {
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return $"needs an http:// or https:// address, not \"{v}\".";
            CustomNetworkDiscovery.RelayAddress = uri;
            return null;
        }));
        GameSetup.AddOption(new GameOption("lan-address", "ADDR[,ADDR]", "send LAN announcements to these addresses (default the broadcast address)", v =>
        {
            var list = new List<IPAddress>();
            foreach (var part in (v ?? "").Split(','))
            {
                if (!IPAddress.TryParse(part.Trim(), out var a))
                    return $"needs IP addresses separated by commas, not \"{v}\".";
                list.Add(a);
            }
            CustomNetworkDiscovery.Targets = list;
            return null;
        }));
        GameSetup.AddOption(new GameOption("nickname", "NAME", $"the name other players see (at most {GameNetwork.NicknameChars} characters)", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || !GameNetwork.ValidNickname(v))
                return $"needs a name of 1 to {GameNetwork.NicknameChars} characters ({GameNetwork.NicknameBytes} bytes) without control characters.";
            GameNetwork.NicknameOverride = v;
            return null;
        }));
        GameSetup.AddOption(new GameOption("password", "TEXT", "the network race's password (hosting: makes it private; joining: the password to prove)", v =>
        {
            Password = v ?? "";
            Private = true;
            return null;
        }));
        GameSetup.AddOption(new GameOption("private", "yes|no", "host a private race, or list private races when joining", v =>
        {
            switch ((v ?? "").ToLowerInvariant())
            {
                case "yes" or "true" or "1":
                    Private = true;
                    return null;
                case "no" or "false" or "0":
                    Private = false;
                    return null;
                default:
                    return $"must be yes or no, not \"{v}\".";
            }
        }));
        GameSetup.AddOption(new GameOption("join-timeout", "SECONDS", $"host: seconds a joining player has to answer the password challenge, and again to introduce itself (default {DefaultJoinTimeout:0})", v =>
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0.5f || t > 600f)
                return $"must be a number of seconds from 0.5 to 600, not \"{v}\".";
            GameNetwork.ProofTimeout = GameNetwork.IntroductionTimeout = t;
            return null;
        }));
        GameSetup.AddOption(new GameOption("peer-rate", "N", $"host: casts and routes taken from one player per second, twice that at once (default {DefaultPeerRate:0}); more are dropped for everyone", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1000)
                return $"must be a whole number from 1 to 1000, not \"{v}\".";
            GameNetwork.PeerMessagesPerSecond = n;
            GameNetwork.PeerMessagesBurst = 2 * n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("start-when", "N", $"host: press Start once N players ({NetworkLimits.Min} to {NetworkLimits.Max}, the host included) are in and ready", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < NetworkLimits.Min || n > NetworkLimits.Max)
                return $"must be a whole number from {NetworkLimits.Min} to {NetworkLimits.Max}, not \"{v}\".";
            StartWhen = n;
            return null;
        }));
    }

    static string Lobby()
    {
        // With a host name and a join address both given, the count is 2 and the second option is
        // refused.
        var count = (HostGame != null ? 1 : 0) + (JoinAddress != null ? 1 : 0) + (JoinName != null ? 1 : 0);
        if (count > 1)
            return "--host, --join and --join-lan exclude each other.";
        GameSetup.RequestedScene = LobbyScene;
        return null;
    }

    /// <summary>"host", "host:port", "[v6]" or "[v6]:port".</summary>
    public static bool TryParseEndpoint(string text, out string host, out int port)
    {
        // The results count only when the method returns true; a refused text can leave a host or
        // a port of 0 behind.
        host = null;
        port = CustomNetworkDiscovery.PortMin;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        string portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            // Catches a missing bracket (-1) and an empty "[]" (1). For "[::1]:8000" close is 4,
            // the host is "::1" and the rest is ":8000".
            if (close < 2)
                return false;
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                    return false;
                portText = rest[1..];
            }
        }
        else
        {
            // One colon separates host and port; two or more, as in "::1", can only be an IPv6
            // address, which needs brackets to carry a port.
            var colon = text.IndexOf(':');
            if (colon >= 0 && colon != text.LastIndexOf(':'))
                host = text; // a bare IPv6 address
            else if (colon >= 0)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else
                host = text;
        }
        // Also refuses ":8000", whose host part is empty.
        if (string.IsNullOrWhiteSpace(host) || host.Any(char.IsWhiteSpace))
            return false;
        // Without a port text the default stays. "host:" has an empty port text, which does not
        // parse and is refused.
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
            return false;
        return true;
    }

    /// <summary>Carries out the command line's network request (the lobby scene calls this once).</summary>
    public static void Begin(Component owner)
    {
        var net = GameNetwork.Ensure();
        var discovery = CustomNetworkDiscovery.Ensure();
        GameNetwork.AutoReady = true;
        GameNetwork.AutoStartPlayers = StartWhen;
        GameNetwork.RaceOver = (slot, name, time, place, places) =>
        {
            raceEnded = true;
            Output.WriteLine(string.Format(CultureInfo.InvariantCulture, "race over: winner slot {0} ({1}) after {2:F1} s; you placed {3}; places: {4}", slot, name, time, place, string.Join(", ", places)));
            Output.Flush();
            EndSoon(2f);
        };
        GameNetwork.TitleDisconnect = () =>
        {
            // the host closing after the result is the normal end
            if (raceEnded)
                return;
            // a host started at the same moment may not listen yet: keep knocking for a while
            if (JoinAddress != null && !net.hadSlot && net.refused == GameNetwork.Refusal.None && joinAttempts < JoinAttempts)
            {
                joinAttempts++;
                net.StartRoutine(JoinAgain());
                return;
            }
            Output.WriteLine("network race ended: " + GameNetwork.RefusalText(net.refused));
            Output.Flush();
            ExitCode = 1;
            EndSoon(0f);
        };
        // a race left without its result (one that never started on this device) ends the run too
        GameNetwork.Left = () =>
        {
            if (raceEnded || ExitCode != 0)
                return;
            Output.WriteLine("network race ended: the race was left before its result");
            Output.Flush();
            ExitCode = 1;
            Application.Quit();
        };
        discovery.UseMatchMaker = CustomNetworkDiscovery.RelayAddress != null;
        if (HostGame != null)
        {
            var nickname = GameNetwork.NicknameOverride ?? Prefs.GetString("Nickname", "");
            var started = discovery.StartServer(HostGame, nickname, Password, Private, (ok, message) =>
            {
                if (ok)
                {
                    Output.WriteLine(discovery.UseMatchMaker ? $"hosting \"{HostGame}\" on the relay" : $"hosting \"{HostGame}\" on port {net.Port}");
                    Output.Flush();
                }
                Started(ok, message);
            });
            if (!started)
                Started(false, CustomNetworkDiscovery.HostFailed);
        }
        else if (JoinAddress != null)
        {
            net.Password = Password;
            Started(GameNetwork.StartClient(JoinAddress, JoinPort), CustomNetworkDiscovery.ConnectFailed);
        }
        else if (JoinName != null)
        {
            if (!discovery.StartClient(Private, discovery.UseMatchMaker ? JoinName : ""))
                Started(false, CustomNetworkDiscovery.ClientFailed);
            else
                owner.StartRoutine(FindAndJoin(discovery));
        }
    }

    const int JoinAttempts = 30;
    static int joinAttempts;

    static IEnumerator JoinAgain()
    {
        yield return new WaitRealSeconds(1f);
        Started(GameNetwork.StartClient(JoinAddress, JoinPort), CustomNetworkDiscovery.ConnectFailed);
    }

    /// <summary>
    /// Success needs no action, since the race callbacks take over. On failure ExitCode is set
    /// first, because EndSoon(0) quits at once.
    /// </summary>
    static void Started(bool ok, string message)
    {
        if (ok)
            return;
        Output.WriteLine(message);
        Output.Flush();
        ExitCode = 1;
        EndSoon(0f);
    }

    /// <summary>
    /// Checks the known games every 0.1 s and refreshes them about once a second, the first time on
    /// the first pass. It runs until a name matches exactly, letter case included, and joins the
    /// first such game.
    /// </summary>
    static IEnumerator FindAndJoin(CustomNetworkDiscovery discovery)
    {
        var next = 0f;
        while (true)
        {
            foreach (var server in discovery.Games.Values)
            {
                if (server.game == JoinName)
                {
                    discovery.Join(server, Password, Started);
                    yield break;
                }
            }
            if (Time.Real >= next)
            {
                next = Time.Real + 1f;
                discovery.RefreshGames();
            }
            yield return new WaitRealSeconds(0.1f);
        }
    }

    /// <summary>
    /// A delay needs a network object to run the routine on; without one the program quits at once.
    /// </summary>
    static void EndSoon(float seconds)
    {
        var net = GameNetwork.instance;
        if (net == null || seconds <= 0)
        {
            Application.Quit();
            return;
        }
        net.StartRoutine(QuitAfter(seconds));
    }

    // the host lingers so its last messages reach every client before it closes
    static IEnumerator QuitAfter(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        // Closes the network after the wait and before quitting.
        GameNetwork.Shutdown();
        Application.Quit();
    }
}
