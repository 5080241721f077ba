/*
 * Keeps each match as JSON under its own key, beside a sorted set of ids that gives listings their
 * order. ConnectAsync is the only way to get an instance, and it subscribes to the channel before
 * returning one. Writers store first and publish the id afterwards, so a server that reacts by
 * reading finds the new state. KeepAliveAsync must be called more often than the ttl, or live
 * matches expire; ListAsync then clears the ids they leave behind.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using StackExchange.Redis;

namespace Labyrix.Relay;

/// <summary>
/// The match directory in Redis, shared by several relay servers. Each match is one JSON value
/// whose lifetime its server's heartbeat keeps renewing, so the matches of a server that stops
/// or dies leave the directory by themselves. Changes are compare-and-set transactions and are
/// announced on a channel that every server listens to.
/// </summary>
public sealed class RedisMatchDirectory : IMatchDirectory
{
    const string Prefix = "labyrix:relay:";
    static readonly RedisKey Ids = Prefix + "ids";
    static readonly RedisKey NextId = Prefix + "nextid";
    static readonly RedisKey Key = Prefix + "tokenkey";
    static readonly RedisChannel Channel = RedisChannel.Literal(Prefix + "changed");

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly TimeSpan ttl;

    public event Action<long> Changed;

    RedisMatchDirectory(ConnectionMultiplexer redis, TimeSpan ttl)
    {
        this.redis = redis;
        this.ttl = ttl;
        db = redis.GetDatabase();
    }

    public static async Task<RedisMatchDirectory> ConnectAsync(string configuration, TimeSpan ttl)
    {
        var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        var directory = new RedisMatchDirectory(redis, ttl);
        // The one place that raises Changed. A server also receives its own messages, so the
        // writing methods only publish and do not raise the event themselves. Text that is not a
        // plain number is ignored.
        await redis.GetSubscriber().SubscribeAsync(Channel, (_, value) =>
        {
            if (long.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                directory.Changed?.Invoke(id);
        });
        return directory;
    }

    static RedisKey MatchKey(long id) => Prefix + "match:" + id.ToString(CultureInfo.InvariantCulture);

    static string Write(MatchRecord match) => JsonSerializer.Serialize(match);

    static MatchRecord Read(RedisValue value) => value.IsNull ? null : JsonSerializer.Deserialize<MatchRecord>(value.ToString());

    Task Announce(long id) => db.PublishAsync(Channel, id);

    /// <summary>
    /// Redis counts a missing key as 0, so the first id is 1 and 0 stays free for "no match".
    /// </summary>
    public async Task<long> NextIdAsync() => await db.StringIncrementAsync(NextId);

    public async Task AddAsync(MatchRecord match)
    {
        // Value and id are written together. The tasks of the queued commands complete only once
        // ExecuteAsync has run, so awaiting them before it would hang.
        var tran = db.CreateTransaction();
        _ = tran.StringSetAsync(MatchKey(match.NetworkId), Write(match), ttl, When.Always);
        // The id is its own score, so rank order is id order.
        _ = tran.SortedSetAddAsync(Ids, match.NetworkId, match.NetworkId);
        await tran.ExecuteAsync();
        await Announce(match.NetworkId);
    }

    public async Task<MatchRecord> GetAsync(long id) => Read(await db.StringGetAsync(MatchKey(id)));

    public async Task<(UpdateOutcome, MatchRecord)> UpdateAsync(long id, Func<MatchRecord, MatchRecord> change)
    {
        var key = MatchKey(id);
        // Each attempt reads the match again and calls change again, so change must tolerate being
        // run several times.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var value = await db.StringGetAsync(key);
            var match = Read(value);
            if (match == null)
                return (UpdateOutcome.Missing, null);
            var next = change(match);
            if (next == null)
                return (UpdateOutcome.Refused, match);
            next = next with { Version = match.Version + 1 };
            var tran = db.CreateTransaction();
            // Commits only if the stored text is still what was read. If another server turns
            // version 4 into 5 in between, ExecuteAsync returns false and the next attempt starts
            // from 5.
            tran.AddCondition(Condition.StringEqual(key, value));
            // Passing ttl again matters: a plain set would clear the expiry, and the match would
            // outlive its server.
            _ = tran.StringSetAsync(key, Write(next), ttl, When.Always);
            if (await tran.ExecuteAsync())
            {
                await Announce(id);
                return (UpdateOutcome.Updated, next);
            }
        }
        throw new RedisException("The match kept changing; try again.");
    }

    public async Task<bool> RemoveAsync(long id)
    {
        // Only the call that really deleted the value announces it. Should the second step fail,
        // ListAsync removes the leftover id later.
        var removed = await db.KeyDeleteAsync(MatchKey(id));
        await db.SortedSetRemoveAsync(Ids, id);
        if (removed)
            await Announce(id);
        return removed;
    }

    public async Task<IReadOnlyList<MatchRecord>> ListAsync()
    {
        var ids = await db.SortedSetRangeByRankAsync(Ids);
        if (ids.Length == 0)
            return [];
        var keys = new RedisKey[ids.Length];
        for (var i = 0; i < ids.Length; i++)
            keys[i] = MatchKey((long)ids[i]);
        // One request fetches all values in the order of the keys, so values[i] belongs to ids[i],
        // with null for a key that is gone.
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
    }

    public async Task KeepAliveAsync(IReadOnlyCollection<long> ids)
    {
        var batch = new List<Task>(ids.Count);
        // Expiring a missing key does nothing, so a heartbeat cannot bring back a removed match.
        foreach (var id in ids)
            batch.Add(db.KeyExpireAsync(MatchKey(id), ttl));
        await Task.WhenAll(batch);
    }

    /// <summary>
    /// Redis drops the nonce itself when its lifetime ends, so no sweep is needed.
    /// </summary>
    public Task AddChallengeAsync(string nonce, long id, TimeSpan lifetime) =>
        db.StringSetAsync(Prefix + "challenge:" + nonce, id, lifetime, When.Always);

    public async Task<long> TakeChallengeAsync(string nonce)
    {
        if (string.IsNullOrEmpty(nonce))
            return 0;
        // Reads and deletes in one step, so of two joins with the same nonce only one gets the id,
        // even on different servers.
        var value = await db.StringGetDeleteAsync(Prefix + "challenge:" + nonce);
        return value.IsNull ? 0 : (long)value;
    }

    public async Task<byte[]> TokenKeyAsync()
    {
        // the first server to start picks the key for all
        await db.StringSetAsync(Key, RandomNumberGenerator.GetBytes(32), null, When.NotExists);
        // Reads the stored key back, because the bytes generated above are discarded when another
        // server was first. The key has no expiry, so tokens stay valid across restarts of a
        // relay.
        return (byte[])await db.StringGetAsync(Key);
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();
}
