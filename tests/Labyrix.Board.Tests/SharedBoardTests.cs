/*
 * Tests what outlives or spans a single board: two servers sharing one Redis, the in-memory store
 * read back from its snapshot, and the game's own side keeping runs while no board answers. The
 * first test drives two BoardHosts through Player, the second calls the store directly with
 * made-up entries. The last works on the game's static state, which it points at a data directory
 * and clock of its own before use, and advances by polling.
 */
using Labyrix.Daily;
using Labyrix.Engine;
using Labyrix.Relay.Tests;
using Labyrix.Replays;

namespace Labyrix.Board.Tests;

public class SharedBoardTests
{
    [RedisFact]
    public async Task Two_servers_on_one_redis_share_one_board()
    {
        var route = await Runs.RaceRoute;
        var cat = await Runs.RaceOtherCat;
        var (slow, fast) = Runs.Read(route).Result > Runs.Read(cat).Result ? (route, cat) : (cat, route);
        // Declared first so that it is disposed last, after the players and both servers that use
        // it.
        using var redis = new RedisProcess();
        await using var one = await BoardHost.StartAsync("Redis=" + redis.Configuration);
        await using var two = await BoardHost.StartAsync("Redis=" + redis.Configuration);
        using var ada = new Player(one.BaseAddress, "Ada");
        using var bob = new Player(two.BaseAddress, "Bob");
        // Same key as Ada, so the second server must see the same player.
        using var adaOnTwo = new Player(two.BaseAddress, "Ada", ada.Key);

        Assert.Equal(1, (await ada.Submit(slow)).Reply.Rank);
        Assert.Equal(1, (await bob.Submit(fast)).Reply.Rank);
        // Ada must see the same order and her own rank of 2 from either server, though each server
        // took only one of the runs.
        foreach (var viewer in new[] { ada, adaOnTwo })
        {
            var list = await viewer.List(TestDay.Race());
            Assert.Equal(["Bob", "Ada"], list.Rows.Select(r => r.Name));
            Assert.Equal(2, list.Own.Rank);
        }
        // a run taken by one server is fetched from the other
        var bobs = (await ada.List(TestDay.Race())).Rows[0];
        Assert.Equal(fast, await adaOnTwo.Fetch(bobs.Run));

        // Ada's faster run through the other server replaces hers on both
        var (_, better, _) = await adaOnTwo.Submit(fast);
        Assert.True(better.Ranked && better.Improved);
        var after = await ada.List(TestDay.Race());
        // Ada now has the very time Bob has, so only the count and her time are checked, not who
        // stands first.
        Assert.Equal(2, after.Players);
        Assert.Equal(Runs.Read(fast).Result, after.Own.Time);
        // and the slower one through the first changes nothing
        Assert.False((await ada.Submit(slow)).Reply.Ranked);
    }

    /// <summary>
    /// Three records go in, but two players come out: Ada's 45 replaces her 50, so Bob leads with
    /// 40. Her first replay r1 must be gone after reading back, and r3 must return its own two
    /// bytes.
    /// </summary>
    [Fact]
    public async Task The_in_memory_board_is_read_back_from_its_snapshot()
    {
        var file = Path.Combine(Path.GetTempPath(), "labyrix-board-snapshot-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var replay = new byte[] { 1, 2, 3 };
            // The block ends by disposing the store before the next one opens the same file. What
            // the second store reads must be written by then.
            await using (var store = new InMemoryBoardStore(file, TimeSpan.FromHours(1), TimeSpan.FromDays(4)))
            {
                await store.RecordAsync("B", new BoardEntry("p1", "Ada", 50f, 3, "r1", 1), replay, 100);
                await store.RecordAsync("B", new BoardEntry("p2", "Bob", 40f, 5, "r2", 2), replay, 100);
                await store.RecordAsync("B", new BoardEntry("p1", "Ada", 45f, 4, "r3", 3), [4, 5], 100);
            }
            await using var again = new InMemoryBoardStore(file, TimeSpan.FromHours(1), TimeSpan.FromDays(4));
            var page = await again.TopAsync("B", 10, "p1", 100);
            Assert.Equal([("Bob", 40f, 1), ("Ada", 45f, 2)], page.Rows.Select(r => (r.Name, r.Time, r.Rank)));
            Assert.Equal("r3", page.Own.Run);
            Assert.Equal([4, 5], await again.ReplayAsync("r3"));
            Assert.Null(await again.ReplayAsync("r1"));
            // a damaged snapshot is set aside and the board starts empty
            await File.WriteAllTextAsync(file, "{ not json");
            await using var damaged = new InMemoryBoardStore(file, TimeSpan.FromHours(1), TimeSpan.FromDays(4));
            Assert.Equal(0, await damaged.CountAsync("B"));
            Assert.True(File.Exists(file + ".damaged"));
        }
        finally
        {
            // Runs after the stores declared in the try block are disposed, so a file written on
            // disposal goes too. Deleting a file that is absent does nothing.
            File.Delete(file);
            File.Delete(file + ".damaged");
        }
    }
}

/// <summary>The game's side: a daily run while the board is down is kept, the game goes on, and it is sent once the board is back.</summary>
public class OfflineGameTests
{
    /// <summary>
    /// The board client moves on only when polled, as in a game frame, so waiting without Poll
    /// could last forever. Gives up after 120,000 ms and names what was awaited.
    /// </summary>
    static void Until(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 120_000;
        while (!done())
        {
            DailyBoard.Poll();
            if (Environment.TickCount64 > deadline)
                Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// One run goes through four stages: an address that doesn't answer, no address, a faster run
    /// of the same maze, and then a real board. At most one file is kept throughout, and it is sent
    /// at the end.
    /// </summary>
    [Fact]
    public async Task A_run_made_while_the_board_is_down_is_kept_and_sent_later()
    {
        var bytes = await Runs.RaceRoute;
        var run = Runs.Read(bytes);
        var data = Path.Combine(Path.GetTempPath(), "labyrix-board-game-" + Guid.NewGuid().ToString("N"));
        // The directory is switched before the preferences are reloaded and the board's state is
        // reset, so that both start from the test's directory and not from the user's own.
        AppPaths.Override(data);
        Prefs.Reload();
        DailyBoard.Reset();
        // The game must be on the same day as the board's fixed clock, or the run would not be one
        // of today's mazes.
        DailyMaze.UtcNow = () => TestDay.Noon.UtcDateTime;
        try
        {
            // nothing listens there
            DailyBoard.AddressOverride = $"http://127.0.0.1:{Runs.FreeTcpPort()}/";
            DailyBoard.Finished(run);
            Assert.Equal(DailyBoard.Submitting, DailyBoard.Status);
            Until(() => DailyBoard.Status != DailyBoard.Submitting, "the board's answer");
            Assert.Equal(SubmitState.Kept, DailyBoard.LastResult.State);
            Assert.Equal(BoardClient.Unavailable, DailyBoard.Status);
            Assert.Single(DailyBoard.KeptFiles());

            // no board at all: kept too, once for the same time on the same maze
            DailyBoard.AddressOverride = "";
            DailyBoard.Finished(run);
            Assert.Equal(DailyBoard.Offline, DailyBoard.Status);
            Assert.Single(DailyBoard.KeptFiles());
            // a faster run of the maze takes its place, as the board would
            var faster = Runs.Read(await Runs.RaceOtherCat);
            // The next step needs this order, so it is checked here instead of being sorted out as
            // in the other tests.
            Assert.True(faster.Result < run.Result, "the other cat's run is the faster");
            DailyBoard.Finished(faster);
            Assert.Equal(faster.Result, Runs.Read(await File.ReadAllBytesAsync(Assert.Single(DailyBoard.KeptFiles()))).Result);
            // From here on the faster run is the one the board is expected to hold.
            run = faster;

            await using var board = await BoardHost.StartAsync();
            DailyBoard.AddressOverride = board.BaseAddress.ToString();
            DailyBoard.SendKept();
            // The file list and the last result are awaited separately, so the checks don't depend
            // on which changes first.
            Until(() => DailyBoard.KeptFiles().Count == 0, "the kept runs to be sent");
            Until(() => DailyBoard.LastResult.State != SubmitState.Kept, "the status");
            Assert.Equal(SubmitState.Ranked, DailyBoard.LastResult.State);
            Assert.Equal(1, DailyBoard.LastResult.Rank);
            // Reads the board as the game's own install. The name can stay empty, because listing
            // sends only the key.
            using var me = new Player(board.BaseAddress, "", DailyIdentity.InstallKey);
            var own = (await me.List(run.Code)).Own;
            Assert.Equal((1, run.Result, DailyIdentity.Nickname), (own.Rank, own.Time, own.Name));
            // the install key is kept with the preferences, never in plain sight
            Assert.DoesNotContain(DailyIdentity.InstallKey, await File.ReadAllTextAsync(Path.Combine(AppPaths.ConfigDirectory, Prefs.FileName)));
        }
        finally
        {
            // These are static and would carry over into later tests, so the address, the board's
            // state and the clock are put back even after a failure.
            DailyBoard.AddressOverride = null;
            DailyBoard.Reset();
            DailyMaze.UtcNow = () => DateTime.UtcNow;
        }
    }
}
