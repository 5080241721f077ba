namespace Labyrix.Transport;

/// <summary>A listed match as the relay's directory reports it.</summary>
public sealed record MatchSummary(
    long NetworkId,
    string Name,
    int CurrentSize,
    int MaxSize,
    bool IsPrivate,
    /// <summary>The relay server that carries the match's traffic ("host:port" of its UDP side).</summary>
    string RelayAddress);

/// <summary>
/// A match this device created or joined: enough to open the game's transport through the relay.
/// <see cref="Token"/> admits this device's UDP connection to the match and nothing else; never log it.
/// </summary>
public sealed record MatchDescription(
    long NetworkId,
    long NodeId,
    string RelayAddress,
    string Token,
    bool IsHost);

/// <summary>
/// The client of the relay's matchmaking service. Requests return at once; each reply is
/// delivered from <see cref="Poll"/> on the game's thread, exactly once per request.
/// A failed request replies with success false and a short text for the player.
/// </summary>
public interface IMatchMaker : IDisposable
{
    void CreateMatch(string name, int size, bool listed, string password, Action<bool, string, MatchDescription> reply);

    /// <summary>A page of listed matches whose name contains <paramref name="filter"/>; private ones only when asked.</summary>
    void ListMatches(int startPage, int pageSize, string filter, bool privateMatches, Action<bool, string, IReadOnlyList<MatchSummary>> reply);

    void JoinMatch(long networkId, string password, Action<bool, string, MatchDescription> reply);
    void DestroyMatch(long networkId, Action<bool, string> reply);
    void DropConnection(long networkId, long nodeId, Action<bool, string> reply);
    void SetMatchListed(long networkId, bool listed, Action<bool, string> reply);

    /// <summary>Delivers the replies that have arrived.</summary>
    void Poll();

    /// <summary>The game's transport through the relay: the host's side for a created match, a client's for a joined one.</summary>
    ITransport CreateTransport(MatchDescription match);
}
