/*
 * Keeps the matches and join challenges of a single server in dictionaries guarded by one lock, so
 * each call finishes its work synchronously and returns a completed task. A match sits in two
 * maps, by id for lookup and by creation stamp plus id for listing, and adding, updating and
 * removing must touch both under the lock. Updates and removals raise Changed after releasing the
 * lock; adding a match raises nothing.
 */
namespace Labyrix.Relay;

public sealed class InMemoryMatchDirectory : IMatchDirectory
{
    readonly object gate = new();
    readonly Dictionary<long, MatchRecord> matches = new();
    readonly SortedDictionary<(long Created, long Id), MatchRecord> ordered = new();
    readonly Dictionary<string, (long Id, long Expires)> challenges = new();

    public event Action<long> Changed;

    public Task<bool> AddAsync(MatchRecord match)
    {
        lock (gate)
        {
            if (!matches.TryAdd(match.NetworkId, match))
                return Task.FromResult(false);
            ordered[(match.Created, match.NetworkId)] = match;
        }
        return Task.FromResult(true);
    }

    public Task<MatchRecord> GetAsync(long id)
    {
        lock (gate)
            return Task.FromResult(matches.GetValueOrDefault(id));
    }

    public Task<(UpdateOutcome, MatchRecord)> UpdateAsync(long id, Func<MatchRecord, MatchRecord> change)
    {
        MatchRecord next;
        lock (gate)
        {
            if (!matches.TryGetValue(id, out var match))
                return Task.FromResult((UpdateOutcome.Missing, (MatchRecord)null));
            // Runs under the lock, so the delegate's check and its change are one step against
            // other callers; it should be quick.
            next = change(match);
            if (next == null)
                return Task.FromResult((UpdateOutcome.Refused, match));
            // Created is half of the key in ordered, so keeping the old value makes the write
            // below replace the entry instead of adding a second one.
            next = next with { Version = match.Version + 1, Created = match.Created };
            matches[id] = next;
            ordered[(next.Created, id)] = next;
        }
        Changed?.Invoke(id);
        return Task.FromResult((UpdateOutcome.Updated, next));
    }

    public Task<bool> RemoveAsync(long id)
    {
        bool removed;
        lock (gate)
        {
            removed = matches.Remove(id, out var match);
            if (removed)
                ordered.Remove((match.Created, id));
        }
        if (removed)
            Changed?.Invoke(id);
        return Task.FromResult(removed);
    }

    public Task<bool> WasRemovedAsync(long id) => Task.FromResult(true);

    public Task<IReadOnlyList<MatchRecord>> ListAsync()
    {
        lock (gate)
            return Task.FromResult<IReadOnlyList<MatchRecord>>(ordered.Values.ToArray());
    }

    public Task KeepAliveAsync(IReadOnlyCollection<MatchRecord> carried) => Task.CompletedTask;

    public Task<bool> CheckAsync() => Task.FromResult(true);

    public Task AddChallengeAsync(string nonce, long id, TimeSpan lifetime)
    {
        var now = Environment.TickCount64;
        lock (gate)
        {
            // Expired nonces that were never taken are swept only once more than 10,000 entries
            // have piled up.
            if (challenges.Count > 10_000)
                foreach (var (n, c) in challenges.ToArray())
                    if (c.Expires < now)
                        challenges.Remove(n);
            challenges[nonce] = (id, now + (long)lifetime.TotalMilliseconds);
        }
        return Task.CompletedTask;
    }

    public Task<long> TakeChallengeAsync(string nonce)
    {
        lock (gate)
        {
            // Removing comes before the expiry test, so even a late nonce is spent. 0 can stand
            // for failure because MatchIds.New never returns it.
            if (nonce == null || !challenges.Remove(nonce, out var c) || c.Expires < Environment.TickCount64)
                return Task.FromResult(0L);
            return Task.FromResult(c.Id);
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
