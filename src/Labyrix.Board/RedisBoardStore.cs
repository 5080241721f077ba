using System.Globalization;
using System.Text.Json;
using StackExchange.Redis;

namespace Labyrix.Board;

/// <summary>
/// The board in Redis, shared by several servers (the same Redis the relay's match directory may
/// use, under its own prefix): per maze a sorted set of players by time and a hash of their
/// entries, replays as size-capped strings, everything with a lifetime of a few days. A faster run
/// replaces a slower one in one script, so two servers taking runs of one player at once keep the
/// faster. Commands have a short timeout; a failure answers 503 and the game sends the run later.
/// </summary>
public sealed class RedisBoardStore : IBoardStore
{
    const string Prefix = "labyrix:board:";
    const int DownMs = 1000;

    // KEYS: ranks, entries, replay; ARGV: player, time, entry json, ttl seconds, replay (empty: none)
    // returns {replaced (0/1/-1 for not faster), rank from 0, the kept entry}
    const string RecordScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        local oldScore = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if oldScore and tonumber(oldScore) <= tonumber(ARGV[2]) then
            return {-1, redis.call('ZRANK', KEYS[1], ARGV[1]), old}
        end
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[1])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        redis.call('EXPIRE', KEYS[1], ARGV[4])
        redis.call('EXPIRE', KEYS[2], ARGV[4])
        if ARGV[5] ~= '' then
            redis.call('SET', KEYS[3], ARGV[5], 'EX', ARGV[4])
        end
        local replaced = 0
        if old then replaced = 1 end
        return {replaced, redis.call('ZRANK', KEYS[1], ARGV[1]), old or ''}
        """;

    readonly ConnectionMultiplexer redis;
    readonly IDatabase db;
    readonly TimeSpan ttl;
    long downUntil;

    RedisBoardStore(ConnectionMultiplexer redis, TimeSpan ttl)
    {
        this.redis = redis;
        this.ttl = ttl;
        db = redis.GetDatabase();
    }

    /// <param name="timeoutMs">connect and command timeout; the server starts even while Redis is down</param>
    public static async Task<RedisBoardStore> ConnectAsync(string configuration, TimeSpan ttl, int timeoutMs)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = options.SyncTimeout = options.AsyncTimeout = timeoutMs;
        return new RedisBoardStore(await ConnectionMultiplexer.ConnectAsync(options), ttl);
    }

    async Task<T> Guard<T>(Func<Task<T>> command)
    {
        if (Environment.TickCount64 < Interlocked.Read(ref downUntil))
            throw new BoardUnavailableException("the board's Redis is down");
        try
        {
            return await command();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Interlocked.Exchange(ref downUntil, Environment.TickCount64 + DownMs);
            throw new BoardUnavailableException("the board's Redis failed: " + e.Message, e);
        }
    }

    static RedisKey Ranks(string board) => Prefix + board + ":ranks";
    static RedisKey Entries(string board) => Prefix + board + ":entries";
    static RedisKey ReplayKey(string run) => Prefix + "run:" + run;

    // a float's exact value as a double: Redis orders by it, and equal times fall back to the member
    static string Score(float time) => ((double)time).ToString("R", CultureInfo.InvariantCulture);

    static BoardEntry Read(RedisValue value) => value.IsNullOrEmpty ? null : JsonSerializer.Deserialize<BoardEntry>(value.ToString());

    public Task<BoardEntry> GetAsync(string board, string player) => Guard(async () => Read(await db.HashGetAsync(Entries(board), player)));

    public Task<int> CountAsync(string board) => Guard(async () => (int)await db.SortedSetLengthAsync(Ranks(board)));

    public Task<int> RankOfAsync(string board, float time, string player) => Guard(async () =>
    {
        // faster players, then those as fast who come first by name
        var faster = await db.SortedSetLengthAsync(Ranks(board), double.NegativeInfinity, time, Exclude.Stop);
        var same = await db.SortedSetRangeByScoreAsync(Ranks(board), time, time);
        return (int)faster + same.Count(m => string.CompareOrdinal(m.ToString(), player) < 0) + 1;
    });

    public Task<Recorded> RecordAsync(string board, BoardEntry entry, byte[] replay, int keepTop) => Guard(async () =>
    {
        // whether it makes the top is known only inside the script's moment; the rank just before is close enough to choose
        var before = await RankOfAsync(board, entry.Time, entry.Player);
        var keepReplay = before <= keepTop;
        var kept = keepReplay ? entry : entry with { Run = null };
        var result = (RedisResult[])await db.ScriptEvaluateAsync(RecordScript,
            [Ranks(board), Entries(board), ReplayKey(entry.Run)],
            [entry.Player, Score(entry.Time), JsonSerializer.Serialize(kept), (long)ttl.TotalSeconds, keepReplay ? replay : RedisValue.EmptyString]);
        var outcome = (int)result[0];
        var rank = (int)result[1] + 1;
        var old = Read((RedisValue)result[2]);
        if (outcome < 0)
            return new Recorded(false, rank, false, old);
        if (old?.Run != null)
            await db.KeyDeleteAsync(ReplayKey(old.Run));
        if (rank <= keepTop)
            await DropPushedOut(board, keepTop);
        return new Recorded(true, rank, outcome == 1, kept);
    });

    // the run now just below the top keeps its rank but not its replay
    async Task DropPushedOut(string board, int keepTop)
    {
        var pushed = await db.SortedSetRangeByRankAsync(Ranks(board), keepTop, keepTop);
        if (pushed.Length == 0)
            return;
        var entry = Read(await db.HashGetAsync(Entries(board), pushed[0]));
        if (entry?.Run == null)
            return;
        await db.KeyDeleteAsync(ReplayKey(entry.Run));
        var without = JsonSerializer.Serialize(entry with { Run = null });
        // only if the entry is still the one read (a faster run of that player may have come meanwhile)
        var tran = db.CreateTransaction();
        tran.AddCondition(Condition.HashEqual(Entries(board), pushed[0], JsonSerializer.Serialize(entry)));
        _ = tran.HashSetAsync(Entries(board), pushed[0], without);
        await tran.ExecuteAsync();
    }

    public Task<BoardPage> TopAsync(string board, int count, string player, int keepTop) => Guard(async () =>
    {
        var top = await db.SortedSetRangeByRankAsync(Ranks(board), 0, count - 1);
        var total = (int)await db.SortedSetLengthAsync(Ranks(board));
        var rows = new List<BoardRow>(top.Length);
        if (top.Length > 0)
        {
            var entries = await db.HashGetAsync(Entries(board), top);
            for (var i = 0; i < top.Length; i++)
                if (Read(entries[i]) is { } e)
                    rows.Add(InMemoryBoardStore.Row(e, i + 1, keepTop));
        }
        BoardRow own = null;
        if (player != null && Read(await db.HashGetAsync(Entries(board), player)) is { } mine)
        {
            var rank = await db.SortedSetRankAsync(Ranks(board), player);
            if (rank != null)
                own = InMemoryBoardStore.Row(mine, (int)rank + 1, keepTop);
        }
        return new BoardPage(rows, own, total);
    });

    public Task<byte[]> ReplayAsync(string run) => Guard(async () => run == null ? null : (byte[])await db.StringGetAsync(ReplayKey(run)));

    public Task<long> CountEventAsync(string name, TimeSpan window) => Guard(async () =>
    {
        var bucket = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / (long)window.TotalMilliseconds;
        RedisKey key = Prefix + "count:" + name + ":" + bucket.ToString(CultureInfo.InvariantCulture);
        var n = await db.StringIncrementAsync(key);
        if (n == 1)
            await db.KeyExpireAsync(key, window + TimeSpan.FromMinutes(1));
        return n;
    });

    public async Task<bool> CheckAsync()
    {
        try
        {
            await Guard(() => db.PingAsync());
            return true;
        }
        catch (BoardUnavailableException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();
}
