using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Labyrix.Relay;

/// <summary>
/// The match directory in Redis, shared by several relay servers. Each match is one JSON value
/// whose lifetime its server's heartbeat keeps renewing, so the matches of a server that stops
/// or dies leave the directory by themselves, and a Redis that lost them gets them back at the
/// next heartbeat. Changes are compare-and-set transactions and are announced on a channel that
/// every server listens to. Commands have a short timeout; after a failure the directory counts
/// as down for a moment and requests fail at once (<see cref="DirectoryUnavailableException"/>)
/// instead of each waiting out its own timeout.
/// </summary>
public sealed class RedisMatchDirectory : IMatchDirectory
{
    const string Prefix = "labyrix:relay:";
    const int DownMs = 1000;
    static readonly RedisKey Ids = Prefix + "ids";
    static readonly RedisChannel Channel = RedisChannel.Literal(Prefix + "changed");

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly TimeSpan ttl;
    long downUntil;

    public event Action<long> Changed;

    RedisMatchDirectory(ConnectionMultiplexer redis, TimeSpan ttl)
    {
        this.redis = redis;
        this.ttl = ttl;
        db = redis.GetDatabase();
    }

    /// <param name="timeoutMs">Connect and command timeout; the server starts even while Redis is down.</param>
    public static async Task<RedisMatchDirectory> ConnectAsync(string configuration, TimeSpan ttl, int timeoutMs, ILogger log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = options.SyncTimeout = options.AsyncTimeout = timeoutMs;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        var directory = new RedisMatchDirectory(redis, ttl);
        try
        {
            // kept by the multiplexer across reconnects
            await redis.GetSubscriber().SubscribeAsync(Channel, (_, value) =>
            {
                if (long.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    directory.Changed?.Invoke(id);
            });
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log?.LogWarning("The match directory is down at start: {Reason}", e.Message);
        }
        return directory;
    }

    async Task<T> Guard<T>(Func<Task<T>> command)
    {
        if (Environment.TickCount64 < Interlocked.Read(ref downUntil))
            throw new DirectoryUnavailableException("the match directory is down");
        try
        {
            return await command();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Interlocked.Exchange(ref downUntil, Environment.TickCount64 + DownMs);
            throw new DirectoryUnavailableException("the match directory failed: " + e.Message, e);
        }
    }

    Task Guard(Func<Task> command) => Guard(async () =>
    {
        await command();
        return true;
    });

    static RedisKey MatchKey(long id) => Prefix + "match:" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Left by a removal for a while, so a heartbeat that raced it cannot write the match back.</summary>
    static RedisKey GoneKey(long id) => Prefix + "gone:" + id.ToString(CultureInfo.InvariantCulture);

    static string Write(MatchRecord match) => JsonSerializer.Serialize(match);

    static MatchRecord Read(RedisValue value) => value.IsNull ? null : JsonSerializer.Deserialize<MatchRecord>(value.ToString());

    Task Announce(long id) => db.PublishAsync(Channel, id);

    public Task<bool> AddAsync(MatchRecord match) => Guard(async () =>
    {
        if (!await Put(match))
            return false;
        await Announce(match.NetworkId);
        return true;
    });

    async Task<bool> Put(MatchRecord match)
    {
        var tran = db.CreateTransaction();
        tran.AddCondition(Condition.KeyNotExists(MatchKey(match.NetworkId)));
        tran.AddCondition(Condition.KeyNotExists(GoneKey(match.NetworkId)));
        _ = tran.StringSetAsync(MatchKey(match.NetworkId), Write(match), ttl, When.Always);
        _ = tran.SortedSetAddAsync(Ids, match.NetworkId, match.Created);
        return await tran.ExecuteAsync();
    }

    public Task<MatchRecord> GetAsync(long id) => Guard(async () => Read(await db.StringGetAsync(MatchKey(id))));

    public Task<(UpdateOutcome, MatchRecord)> UpdateAsync(long id, Func<MatchRecord, MatchRecord> change) => Guard(async () =>
    {
        var key = MatchKey(id);
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var value = await db.StringGetAsync(key);
            var match = Read(value);
            if (match == null)
                return (UpdateOutcome.Missing, null);
            var next = change(match);
            if (next == null)
                return (UpdateOutcome.Refused, match);
            next = next with { Version = match.Version + 1, Created = match.Created };
            var tran = db.CreateTransaction();
            tran.AddCondition(Condition.StringEqual(key, value));
            _ = tran.StringSetAsync(key, Write(next), ttl, When.Always);
            if (await tran.ExecuteAsync())
            {
                await Announce(id);
                return (UpdateOutcome.Updated, next);
            }
        }
        throw new RedisException("The match kept changing; try again.");
    });

    public Task<bool> RemoveAsync(long id) => Guard(async () =>
    {
        var tran = db.CreateTransaction();
        var deleted = tran.KeyDeleteAsync(MatchKey(id));
        _ = tran.SortedSetRemoveAsync(Ids, id);
        _ = tran.StringSetAsync(GoneKey(id), 1, ttl * 2, When.Always);
        await tran.ExecuteAsync();
        var removed = await deleted;
        if (removed)
            await Announce(id);
        return removed;
    });

    public Task<bool> WasRemovedAsync(long id) => Guard(() => db.KeyExistsAsync(GoneKey(id)));

    public Task<IReadOnlyList<MatchRecord>> ListAsync() => Guard<IReadOnlyList<MatchRecord>>(async () =>
    {
        var ids = await db.SortedSetRangeByRankAsync(Ids);
        if (ids.Length == 0)
            return [];
        var keys = new RedisKey[ids.Length];
        for (var i = 0; i < ids.Length; i++)
            keys[i] = MatchKey((long)ids[i]);
        var values = await db.StringGetAsync(keys);
        var list = new List<MatchRecord>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            if (values[i].IsNull)
                // expired with its server: forget the id too
                _ = db.SortedSetRemoveAsync(Ids, ids[i], CommandFlags.FireAndForget);
            else
                list.Add(Read(values[i]));
        }
        return list;
    });

    public Task KeepAliveAsync(IReadOnlyCollection<MatchRecord> carried) => Guard(async () =>
    {
        var renewals = new List<(MatchRecord Match, Task<bool> Renewed)>(carried.Count);
        foreach (var match in carried)
            renewals.Add((match, db.KeyExpireAsync(MatchKey(match.NetworkId), ttl)));
        await Task.WhenAll(renewals.Select(r => r.Renewed));
        // a match this server carries but the directory lost (Redis restarted empty, or it
        // expired while Redis was paused) is written back as the server knows it
        foreach (var (match, renewed) in renewals)
            if (!renewed.Result && await Put(match))
                await Announce(match.NetworkId);
    });

    public async Task<bool> CheckAsync()
    {
        try
        {
            await Guard(() => db.PingAsync());
            return true;
        }
        catch (DirectoryUnavailableException)
        {
            return false;
        }
    }

    public Task AddChallengeAsync(string nonce, long id, TimeSpan lifetime) =>
        Guard(() => db.StringSetAsync(Prefix + "challenge:" + nonce, id, lifetime, When.Always));

    public Task<long> TakeChallengeAsync(string nonce) => Guard(async () =>
    {
        if (string.IsNullOrEmpty(nonce))
            return 0L;
        var value = await db.StringGetDeleteAsync(Prefix + "challenge:" + nonce);
        return value.IsNull ? 0 : (long)value;
    });

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();
}
