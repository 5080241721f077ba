using Labyrix.Transport;

namespace Labyrix;

/// <summary>One game that discovery knows of: a LAN announcement heard, or a relay match listed.</summary>
public sealed class Server
{
    /// <summary>LAN: the whole announcement text; relay: the match's network id in decimal.</summary>
    public string id = "";
    /// <summary>LAN: the sender's address; relay: empty.</summary>
    public string address = "";
    public string game = "";
    /// <summary>LAN: the host's nickname; relay: "current/maximum" players.</summary>
    public string host = "";
    /// <summary>LAN: the announced password hash (empty when none); relay: empty.</summary>
    public string password = "";
    public int port;
    /// <summary>Real seconds since the start of the application when last heard or listed.</summary>
    public float time;
    public bool restricted;
    public MatchSummary match;
}
