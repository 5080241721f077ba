using System.Text.Json;

namespace Labyrix.Board;

/// <summary>One player's best run on one maze's board. Player is the hash of the install key, never the key.</summary>
public sealed record BoardEntry(string Player, string Name, float Time, int Cubes, string Run, long At);

/// <summary>A row as the game sees it: the rank from 1, and the run to fetch (null past the kept top).</summary>
public sealed record BoardRow(int Rank, string Name, float Time, int Cubes, string Run);

public sealed record BoardPage(IReadOnlyList<BoardRow> Rows, BoardRow Own, int Players);

/// <summary>How a recorded run stands: taken (or a faster one of the player's kept), its rank from 1, whether it replaced an earlier one.</summary>
public readonly record struct Recorded(bool Taken, int Rank, bool Replaced, BoardEntry Kept);

/// <summary>The board or its limits' counters cannot be reached: the answer is 503 and the game sends the run later.</summary>
public sealed class BoardUnavailableException(string message, Exception inner = null) : Exception(message, inner);

/// <summary>
/// The boards of the day's mazes, one per maze code. A player has one entry per board, replaced
/// only by a faster run; ranks go by time, then by player. Replays are kept only for the top
/// <c>keepTop</c> of a board.
/// </summary>
public interface IBoardStore : IAsyncDisposable
{
    Task<BoardEntry> GetAsync(string board, string player);

    /// <summary>Players on the board.</summary>
    Task<int> CountAsync(string board);

    /// <summary>The rank a time would take, from 1.</summary>
    Task<int> RankOfAsync(string board, float time, string player);

    /// <summary>Keeps the run unless the player already has one as fast; its replay only while in the top.</summary>
    Task<Recorded> RecordAsync(string board, BoardEntry entry, byte[] replay, int keepTop);

    Task<BoardPage> TopAsync(string board, int count, string player, int keepTop);

    Task<byte[]> ReplayAsync(string run);

    /// <summary>Counts one more event under a name in the current window; the count so far, this one included.</summary>
    Task<long> CountEventAsync(string name, TimeSpan window);

    Task<bool> CheckAsync();
}

/// <summary>The order of a board: faster first, then by player for equal times, the same in every store.</summary>
public static class BoardOrder
{
    public static int Compare(float timeA, string playerA, float timeB, string playerB)
    {
        var c = timeA.CompareTo(timeB);
        return c != 0 ? c : string.CompareOrdinal(playerA, playerB);
    }
}

/// <summary>
/// The board in this process, written to a file now and then (atomically) and read back at start,
/// so a lone server keeps its boards across restarts with nothing else installed.
/// </summary>
public sealed class InMemoryBoardStore : IBoardStore
{
    sealed class Board
    {
        public readonly Dictionary<string, BoardEntry> ByPlayer = new(StringComparer.Ordinal);
        public readonly List<BoardEntry> Ranked = new();
        public long Touched;

        public int IndexOf(float time, string player)
        {
            int lo = 0, hi = Ranked.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (BoardOrder.Compare(Ranked[mid].Time, Ranked[mid].Player, time, player) < 0)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            return lo;
        }
    }

    sealed record Snapshot(Dictionary<string, List<BoardEntry>> Boards, Dictionary<string, string> Replays, Dictionary<string, long> Touched);

    readonly object gate = new();
    // one writer of the snapshot file at a time (the timer's and the last at shutdown)
    readonly object fileGate = new();
    readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> replays = new(StringComparer.Ordinal);
    readonly Dictionary<string, (long Window, long Count)> counters = new(StringComparer.Ordinal);
    readonly string file;
    readonly TimeSpan keepFor;
    readonly ILogger log;
    readonly Timer timer;
    bool dirty;

    /// <param name="file">snapshot file, or null for none</param>
    /// <param name="keepFor">a board untouched this long is dropped with its replays</param>
    public InMemoryBoardStore(string file, TimeSpan snapshotEvery, TimeSpan keepFor, ILogger log = null)
    {
        this.file = string.IsNullOrWhiteSpace(file) ? null : Path.GetFullPath(file);
        this.keepFor = keepFor;
        this.log = log;
        if (this.file != null)
        {
            Load();
            timer = new Timer(_ => Save(), null, snapshotEvery, snapshotEvery);
        }
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    Board BoardOf(string board, bool create)
    {
        if (!boards.TryGetValue(board, out var b) && create)
            boards[board] = b = new Board();
        return b;
    }

    public Task<BoardEntry> GetAsync(string board, string player)
    {
        lock (gate)
            return Task.FromResult(BoardOf(board, false)?.ByPlayer.GetValueOrDefault(player));
    }

    public Task<int> CountAsync(string board)
    {
        lock (gate)
            return Task.FromResult(BoardOf(board, false)?.Ranked.Count ?? 0);
    }

    public Task<int> RankOfAsync(string board, float time, string player)
    {
        lock (gate)
            return Task.FromResult((BoardOf(board, false)?.IndexOf(time, player) ?? 0) + 1);
    }

    public Task<Recorded> RecordAsync(string board, BoardEntry entry, byte[] replay, int keepTop)
    {
        lock (gate)
        {
            var b = BoardOf(board, true);
            b.Touched = Now;
            if (b.ByPlayer.TryGetValue(entry.Player, out var old))
            {
                if (BoardOrder.Compare(old.Time, "", entry.Time, "") <= 0)
                    return Task.FromResult(new Recorded(false, b.IndexOf(old.Time, old.Player) + 1, false, old));
                b.Ranked.RemoveAt(b.IndexOf(old.Time, old.Player));
                if (old.Run != null)
                    replays.Remove(old.Run);
            }
            var at = b.IndexOf(entry.Time, entry.Player);
            var kept = entry;
            if (at < keepTop)
            {
                replays[entry.Run] = replay;
                // the run it pushes out of the top keeps its rank, not its replay
                if (b.Ranked.Count >= keepTop && b.Ranked[keepTop - 1] is { Run: not null } pushed)
                {
                    replays.Remove(pushed.Run);
                    var without = pushed with { Run = null };
                    b.Ranked[keepTop - 1] = without;
                    b.ByPlayer[pushed.Player] = without;
                }
            }
            else
                kept = entry with { Run = null };
            b.Ranked.Insert(at, kept);
            b.ByPlayer[entry.Player] = kept;
            dirty = true;
            return Task.FromResult(new Recorded(true, at + 1, old != null, kept));
        }
    }

    public Task<BoardPage> TopAsync(string board, int count, string player, int keepTop)
    {
        lock (gate)
        {
            var b = BoardOf(board, false);
            if (b == null)
                return Task.FromResult(new BoardPage([], null, 0));
            var rows = new List<BoardRow>(Math.Min(count, b.Ranked.Count));
            for (var i = 0; i < b.Ranked.Count && i < count; i++)
                rows.Add(Row(b.Ranked[i], i + 1, keepTop));
            BoardRow own = null;
            if (player != null && b.ByPlayer.TryGetValue(player, out var mine))
            {
                var rank = b.IndexOf(mine.Time, mine.Player) + 1;
                own = Row(mine, rank, keepTop);
            }
            return Task.FromResult(new BoardPage(rows, own, b.Ranked.Count));
        }
    }

    internal static BoardRow Row(BoardEntry e, int rank, int keepTop) => new(rank, e.Name, e.Time, e.Cubes, rank <= keepTop ? e.Run : null);

    public Task<byte[]> ReplayAsync(string run)
    {
        lock (gate)
            return Task.FromResult(run == null ? null : replays.GetValueOrDefault(run));
    }

    public Task<long> CountEventAsync(string name, TimeSpan window)
    {
        var bucket = Now / (long)window.TotalMilliseconds;
        lock (gate)
        {
            var (w, n) = counters.GetValueOrDefault(name);
            n = w == bucket ? n + 1 : 1;
            counters[name] = (bucket, n);
            // forget the counters of past windows now and then
            if (counters.Count > 100_000)
                foreach (var key in counters.Where(c => c.Value.Window != bucket).Select(c => c.Key).ToList())
                    counters.Remove(key);
            return Task.FromResult(n);
        }
    }

    public Task<bool> CheckAsync() => Task.FromResult(true);

    void Prune()
    {
        var cutoff = Now - (long)keepFor.TotalMilliseconds;
        foreach (var (name, b) in boards.Where(p => p.Value.Touched < cutoff).ToList())
        {
            foreach (var e in b.Ranked)
                if (e.Run != null)
                    replays.Remove(e.Run);
            boards.Remove(name);
        }
    }

    /// <summary>Writes the snapshot if anything changed since the last.</summary>
    public void Save()
    {
        if (file == null)
            return;
        string json;
        lock (gate)
        {
            Prune();
            if (!dirty)
                return;
            dirty = false;
            var snapshot = new Snapshot(
                boards.ToDictionary(p => p.Key, p => p.Value.Ranked.ToList()),
                replays.ToDictionary(p => p.Key, p => Convert.ToBase64String(p.Value)),
                boards.ToDictionary(p => p.Key, p => p.Value.Touched));
            json = JsonSerializer.Serialize(snapshot);
        }
        try
        {
            lock (fileGate)
            {
                var temp = file + ".tmp";
                Directory.CreateDirectory(Path.GetDirectoryName(file));
                File.WriteAllText(temp, json);
                File.Move(temp, file, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
                dirty = true;
            log?.LogWarning("The board snapshot could not be written to {File}: {Reason}", file, e.Message);
        }
    }

    void Load()
    {
        if (!File.Exists(file))
            return;
        try
        {
            var snapshot = JsonSerializer.Deserialize<Snapshot>(File.ReadAllText(file));
            foreach (var (name, entries) in snapshot?.Boards ?? [])
            {
                var b = BoardOf(name, true);
                b.Touched = snapshot.Touched?.GetValueOrDefault(name) ?? Now;
                foreach (var e in entries.Where(e => e?.Player != null).OrderBy(e => e, Comparer<BoardEntry>.Create((x, y) => BoardOrder.Compare(x.Time, x.Player, y.Time, y.Player))))
                {
                    if (b.ByPlayer.TryAdd(e.Player, e))
                        b.Ranked.Add(e);
                }
            }
            foreach (var (run, data) in snapshot?.Replays ?? [])
                replays[run] = Convert.FromBase64String(data);
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            // a damaged snapshot is set aside, not lost
            log?.LogWarning("The board snapshot {File} could not be read ({Reason}); starting empty", file, e.Message);
            try
            {
                File.Move(file, file + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        timer?.Dispose();
        Save();
        return ValueTask.CompletedTask;
    }
}
