namespace Labyrix.Relay;

/// <summary>
/// A match as the directory keeps it. <see cref="Members"/> holds the host's node first;
/// <see cref="Version"/> grows with every change, so a late read cannot undo a newer one.
/// </summary>
public sealed record MatchRecord(
    long NetworkId,
    string Name,
    int MaxSize,
    bool Listed,
    bool IsPrivate,
    string Salt,
    int Iterations,
    string StoredKey,
    string Server,
    string RelayAddress,
    long HostNode,
    long[] Members,
    long NextNode,
    long Version = 0)
{
    public int CurrentSize => Members.Length;
    public bool Has(long node) => Array.IndexOf(Members, node) >= 0;
}

public enum UpdateOutcome
{
    Updated,
    Missing,
    Refused,
}

/// <summary>
/// Where matches are found: in memory for one server, or shared by several. Every change of a
/// match raises <see cref="Changed"/> on every server that watches the directory.
/// </summary>
public interface IMatchDirectory : IAsyncDisposable
{
    Task<long> NextIdAsync();
    Task AddAsync(MatchRecord match);
    Task<MatchRecord> GetAsync(long id);

    /// <summary>Applies <paramref name="change"/> atomically and raises the version; it returns null to refuse.</summary>
    Task<(UpdateOutcome Outcome, MatchRecord Match)> UpdateAsync(long id, Func<MatchRecord, MatchRecord> change);

    Task<bool> RemoveAsync(long id);

    /// <summary>Every live match in order of id.</summary>
    Task<IReadOnlyList<MatchRecord>> ListAsync();

    /// <summary>The heartbeat of the server that carries these matches.</summary>
    Task KeepAliveAsync(IReadOnlyCollection<long> ids);

    Task AddChallengeAsync(string nonce, long id, TimeSpan lifetime);

    /// <summary>The match a challenge was issued for, once; 0 when unknown or spent.</summary>
    Task<long> TakeChallengeAsync(string nonce);

    /// <summary>The key that signs match tokens, the same on every server of the directory.</summary>
    Task<byte[]> TokenKeyAsync();

    event Action<long> Changed;
}

/// <summary>The shared directory cannot be reached now; the request is answered 503.</summary>
public sealed class DirectoryUnavailableException(string message, Exception inner = null) : Exception(message, inner);
