using Labyrix.Transport;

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

    /// <summary>"host:port" that clients are told to send game traffic to; empty: the bind address (loopback when it is any) and the UDP port.</summary>
    public string PublicAddress { get; set; } = "";

    public int MaxMatches { get; set; } = 500;
    public int MaxPlayers { get; set; } = 8;
    public int MaxNameLength { get; set; } = 64;

    /// <summary>Largest game message body carried; larger ones are dropped.</summary>
    public int MaxMessage { get; set; } = TransportLimits.MaxMessage;

    /// <summary>Messages a client connection may send per second (a one-second burst); a host may send this many per client. Above it they are dropped.</summary>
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
}
