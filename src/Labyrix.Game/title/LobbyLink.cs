using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>A discovered network game as the join list shows it.</summary>
public sealed class GameEntry
{
    /// <summary>The game's name as its host typed it.</summary>
    public string game = "";
    /// <summary>Identifies the game across refreshes of the list.</summary>
    public string id = "";
    /// <summary>Private game: joining needs its password.</summary>
    public bool restricted;
    /// <summary>The announced password hash (<see cref="GameStatic.PasswordHash"/>), empty for a public game.</summary>
    public string password = "";
    /// <summary>Heard on the LAN (true) or listed by the relay (false).</summary>
    public bool lan = true;
    /// <summary>Whatever the network side needs to join it again.</summary>
    public object handle;
}

/// <summary>
/// Every call the title screen makes into the network game and game discovery, in one place and
/// named after their operations. The defaults are a machine without a network: no games are
/// heard, hosting and joining fail. The network layer replaces the delegates at start-up.
/// </summary>
public static class LobbyLink
{
    public const string NoHosting = "Unable to start hosting.";
    public const string NoJoining = "Unable to connect.";
    public const string ServerDisconnected = "Server disconnected.";

    // ---- game discovery ----
    /// <summary>Stops announcing and listening.</summary>
    public static Action Stop = () => { };
    /// <summary>Internet relay (true) or LAN (false) for what follows.</summary>
    public static Action<bool> UseMatchMaker = _ => { };
    /// <summary>Starts listing games: (private games only, name filter).</summary>
    public static Action<bool, string> StartClient = (_, _) => { };
    /// <summary>
    /// Starts hosting: (game name, nickname, password, private, started callback). False when no
    /// announcement could be opened; otherwise the callback reports (success, message) later.
    /// </summary>
    public static Func<string, string, string, bool, Action<bool, string>, bool> StartServer = (_, _, _, _, started) =>
    {
        started(false, NoHosting);
        return true;
    };
    /// <summary>Joins a listed game: (game, typed password, started callback).</summary>
    public static Action<GameEntry, string, Action<bool, string>> Join = (_, _, started) => started(false, NoJoining);
    /// <summary>The lobby has formed; a relay match stops being listed.</summary>
    public static Action Matched = () => { };
    /// <summary>Asks for a fresh list of games.</summary>
    public static Action RefreshGames = () => { };
    /// <summary>True once after the list of games changed.</summary>
    public static Func<bool> GamesChanged = () => false;
    /// <summary>The games heard, in discovery order.</summary>
    public static Func<IReadOnlyList<GameEntry>> Games = () => Array.Empty<GameEntry>();
    /// <summary>Lists private (true) or public games; empties the list.</summary>
    public static Action<bool> JoinListPrivate = _ => { };
    /// <summary>Sets the name filter of the list.</summary>
    public static Action<string> JoinSetFilter = f => filter = f ?? "";
    /// <summary>The name filter of the list.</summary>
    public static Func<string> JoinFilter = () => filter;
    static string filter = "";

    // ---- the network game ----
    /// <summary>Ends the network game, host or client.</summary>
    public static Action Shutdown = () => { };
    /// <summary>This device hosts the current network game.</summary>
    public static Func<bool> IsHost = () => false;
    /// <summary>On the host: every client is ready and there is at least one.</summary>
    public static Func<bool> ReadyToStart = () => false;
    /// <summary>On a client: it has a slot and has not pressed Ready yet.</summary>
    public static Func<bool> ClientReadyEnable = () => false;
    /// <summary>Ready (client) or start (host).</summary>
    public static Action ClientSendReady = () => { };
    /// <summary>On the host: sends the player of that slot away (the lobby row's Remove button).</summary>
    public static Action<int> RemovePlayer = _ => { };
    /// <summary>Why the network game ended for this client: the host's stated reason, else that the host is gone.</summary>
    public static Func<string> DisconnectReason = () => ServerDisconnected;

    /// <summary>Back to a machine without a network (tests).</summary>
    public static void Reset()
    {
        Stop = () => { };
        UseMatchMaker = _ => { };
        StartClient = (_, _) => { };
        StartServer = (_, _, _, _, started) =>
        {
            started(false, NoHosting);
            return true;
        };
        Join = (_, _, started) => started(false, NoJoining);
        Matched = () => { };
        RefreshGames = () => { };
        GamesChanged = () => false;
        Games = () => Array.Empty<GameEntry>();
        JoinListPrivate = _ => { };
        filter = "";
        JoinSetFilter = f => filter = f ?? "";
        JoinFilter = () => filter;
        Shutdown = () => { };
        IsHost = () => false;
        ReadyToStart = () => false;
        ClientReadyEnable = () => false;
        ClientSendReady = () => { };
        RemovePlayer = _ => { };
        DisconnectReason = () => ServerDisconnected;
    }
}
