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
    long Version = 0,
    long Created = 0)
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
    /// <summary>Adds a new match; false when its id is taken already (ids are random: pick another).</summary>
    Task<bool> AddAsync(MatchRecord match);
    Task<MatchRecord> GetAsync(long id);

    /// <summary>Applies <paramref name="change"/> atomically and raises the version; it returns null to refuse.</summary>
    Task<(UpdateOutcome Outcome, MatchRecord Match)> UpdateAsync(long id, Func<MatchRecord, MatchRecord> change);

    Task<bool> RemoveAsync(long id);

    /// <summary>Whether a match missing from the directory was removed (rather than lost with a Redis that restarted empty).</summary>
    Task<bool> WasRemovedAsync(long id);

    /// <summary>Every live match in order of id.</summary>
    Task<IReadOnlyList<MatchRecord>> ListAsync();

    /// <summary>The heartbeat of the server that carries these matches: renews them, and writes back those the directory lost.</summary>
    Task KeepAliveAsync(IReadOnlyCollection<MatchRecord> matches);

    /// <summary>Whether the directory answers now.</summary>
    Task<bool> CheckAsync();

    Task AddChallengeAsync(string nonce, long id, TimeSpan lifetime);

    /// <summary>The match a challenge was issued for, once; 0 when unknown or spent.</summary>
    Task<long> TakeChallengeAsync(string nonce);

    event Action<long> Changed;
}

/// <summary>The shared directory cannot be reached now; the request is answered 503.</summary>
public sealed class DirectoryUnavailableException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>Match network ids: random, so they never collide across restarts and servers, and below 2^53 so any JSON reader keeps them exact.</summary>
public static class MatchIds
{
    const long Mask = (1L << 53) - 1;

    public static long New()
    {
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            System.Security.Cryptography.RandomNumberGenerator.Fill(bytes);
            var id = BitConverter.ToInt64(bytes) & Mask;
            if (id != 0)
                return id;
        }
    }

    static long last;

    /// <summary>Microseconds since 1970, rising strictly within this process: the listing's order.</summary>
    public static long Stamp()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        while (true)
        {
            var seen = Interlocked.Read(ref last);
            var next = Math.Max(now, seen + 1);
            if (Interlocked.CompareExchange(ref last, next, seen) == seen)
                return next;
        }
    }
}
