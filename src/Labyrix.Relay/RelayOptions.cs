namespace Labyrix.Relay;

/// <summary>
/// Every limit of the relay, bound from the "Relay" section: appsettings, environment
/// (Relay__MaxPlayers=6) or command line (--Relay:MaxPlayers=6).
/// </summary>
public sealed class RelayOptions
{
    public const string Section = "Relay";

    /// <summary>Address the UDP relay listens on.</summary>
    public string UdpBind { get; set; } = "0.0.0.0";

    /// <summary>UDP port of the relay; 0 picks a free one.</summary>
    public int UdpPort { get; set; } = 9900;

    /// <summary>Relay loops, each with its own socket on the next port up and its own thread; 0: one per two cores, at most 8.</summary>
    public int UdpLoops { get; set; } = 0;

    /// <summary>"host:port" that clients are told to send game traffic to; empty: the bind address (loopback when it is any) and the UDP port.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>Matches carried at once: the relay load benchmark carried 2,000 of 8 on 2.5 cores in 130 MB.</summary>
    public int MaxMatches { get; set; } = 2000;
    public int MaxPlayers { get; set; } = 8;
    public int MaxNameLength { get; set; } = 64;


    /// <summary>Game messages a client may send a second (a one-second burst; three datagrams each, for LiteNetLib's acknowledgements and resends); a host this many per client. Datagrams above it are dropped, and LiteNetLib sends them again later.</summary>
    public int MessagesPerSecond { get; set; } = 200;

    /// <summary>HTTP requests per second per remote address; above it the answer is 429.</summary>
    public int RequestsPerSecond { get; set; } = 20;

    public long MaxRequestBody { get; set; } = 4096;

    /// <summary>A match without its host connected for this long is closed.</summary>
    public int IdleMatchSeconds { get; set; } = 300;

    /// <summary>A joined player who has not connected by then loses its place.</summary>
    public int JoinGraceSeconds { get; set; } = 30;

    /// <summary>StackExchange.Redis configuration string; empty keeps the match directory in memory.</summary>
    public string Redis { get; set; } = "";

    /// <summary>How long a match stays in the shared directory without its server's heartbeat.</summary>
    public double DirectoryTtlSeconds { get; set; } = 30;

    public double HeartbeatSeconds { get; set; } = 10;

    /// <summary>How long a Redis command may take before the request is answered 503 (connect, sync and async timeouts).</summary>
    public int RedisTimeoutMs { get; set; } = 1000;

    /// <summary>Base64 of at least 32 random bytes that signs match tokens; every server of one directory needs the same. Empty: a random key per process (one server only).</summary>
    public string TokenKey { get; set; } = "";

    /// <summary>Matches created from one remote address whose host has not connected yet.</summary>
    public int MaxWaitingPerAddress { get; set; } = 4;

    /// <summary>
    /// Datagrams a second past which new matches are refused (0: no limit). The relay load benchmark
    /// forwarded 390,000 a second (2,000 racing matches) without loss; this leaves room for the
    /// matches already in their lobbies to start racing.
    /// </summary>
    public int MaxForwardedPerSecond { get; set; } = 300_000;

    static readonly (string Name, string Meaning)[] Meanings =
    [
        (nameof(UdpBind), "address the UDP relay listens on"),
        (nameof(UdpPort), "UDP port of the relay (0 picks a free one)"),
        (nameof(UdpLoops), "relay loops, each its own socket (UdpPort, UdpPort+1, ...) and thread; 0: one per two cores, at most 8"),
        (nameof(PublicAddress), "host:port players send game traffic to (default: the bind address, loopback when any, and the port)"),
        (nameof(MaxMatches), "matches this server carries at once"),
        (nameof(MaxPlayers), "players per match, host included"),
        (nameof(MaxNameLength), "characters of a match name, as the player sees them"),
        (nameof(MessagesPerSecond), "game messages per client a second (3 datagrams each); above it datagrams are dropped and resent later"),
        (nameof(RequestsPerSecond), "HTTP requests per remote address a second; above it the answer is 429"),
        (nameof(MaxRequestBody), "bytes of an HTTP request body"),
        (nameof(IdleMatchSeconds), "a match whose host is not connected for this long is closed"),
        (nameof(JoinGraceSeconds), "a joined player who never connects loses the place after this long"),
        (nameof(Redis), "StackExchange.Redis connection string of a directory shared by several servers"),
        (nameof(DirectoryTtlSeconds), "a server's matches leave the shared directory this long after its last heartbeat"),
        (nameof(HeartbeatSeconds), "how often a server renews (or writes back) its matches in the shared directory"),
        (nameof(RedisTimeoutMs), "how long a Redis command may take before the request is answered 503"),
        (nameof(TokenKey), "base64 of 32 or more random bytes signing match tokens, the same on every server of a directory"),
        (nameof(MaxWaitingPerAddress), "matches from one address whose host has not connected yet"),
        (nameof(MaxForwardedPerSecond), "forwarded datagrams a second above which new matches are refused (0: none)"),
    ];

    public static string HelpText()
    {
        var defaults = new RelayOptions();
        var text = new System.Text.StringBuilder();
        text.AppendLine("Labyrix relay: matchmaking over HTTP/JSON and a UDP relay for network races.");
        text.AppendLine();
        text.AppendLine("Usage: Labyrix.Relay [--urls http://HOST:PORT] [--Relay:NAME=VALUE ...]");
        text.AppendLine();
        text.AppendLine("  --urls URL          the HTTP address of the matchmaking API (default http://localhost:5000)");
        text.AppendLine("  --help              this text");
        text.AppendLine();
        text.AppendLine("Settings (--Relay:NAME=VALUE, the environment variable Relay__NAME, or appsettings.json):");
        foreach (var (name, meaning) in Meanings)
        {
            var value = typeof(RelayOptions).GetProperty(name).GetValue(defaults);
            var shown = value is string str && str.Length == 0 ? "(empty)" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
            text.AppendLine($"  {name,-22}{shown,-10}{meaning}");
        }
        return text.ToString();
    }
}
