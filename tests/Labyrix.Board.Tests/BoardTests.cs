/*
 * Tests the board over HTTP with replays recorded by the game: what it ranks, what it refuses and
 * with which text, and what happens past each limit. Each test starts its own BoardHost, so ranks,
 * counters and submission limits begin fresh, while the recordings from Runs are shared. Player
 * makes the requests, and its key, not its name, is what makes two players the same or different.
 * Tests submit through it, then read the list or fetch the replay to see what the board kept.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Labyrix.Replays;

namespace Labyrix.Board.Tests;

/// <summary>A player of the tests: an install key and a name, talking to the board as the game does.</summary>
public sealed class Player(Uri board, string name, string key = null) : IDisposable
{
    /// <summary>
    /// Web defaults: camel case names, matched without regard to case.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// The answer to a submission comes only after the board has replayed the run, so the timeout
    /// leaves room for slow machines and queues.
    /// </summary>
    readonly HttpClient http = new() { BaseAddress = board, Timeout = TimeSpan.FromSeconds(120) };
    /// <summary>
    /// Without a given key each player is a new install, with 32 hex digits and "abc", 35
    /// characters in all. Passing another player's key makes both the same install.
    /// </summary>
    public readonly string Key = key ?? Convert.ToHexString(Guid.NewGuid().ToByteArray()) + "abc";
    /// <summary>
    /// Sent anew with each submission, so a test can change it between two runs.
    /// </summary>
    public string Name = name;

    /// <summary>
    /// Exactly one of Reply and Error is filled: Reply on a success status, Error otherwise. A
    /// refusal must therefore carry a JSON error body, or reading it fails the test.
    /// </summary>
    public async Task<(HttpStatusCode Status, SubmitReply Reply, string Error)> Submit(byte[] replay)
    {
        // Escaped so that spaces, line breaks and markup in a name reach the board as typed.
        using var request = new HttpRequestMessage(HttpMethod.Post, "runs?name=" + Uri.EscapeDataString(Name));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        request.Content = new ByteArrayContent(replay);
        using var response = await http.SendAsync(request);
        if (response.IsSuccessStatusCode)
            return (response.StatusCode, await response.Content.ReadFromJsonAsync<SubmitReply>(Json), null);
        return (response.StatusCode, null, (await response.Content.ReadFromJsonAsync<BoardError>(Json)).Error);
    }

    /// <summary>
    /// The key goes along so that the reply can hold this player's own row. Any status but 200
    /// fails the test.
    /// </summary>
    public async Task<BoardReply> List(MazeCode code, int count = 20)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"boards/{code}?count={count}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<BoardReply>(Json);
    }

    /// <summary>
    /// Sends no key. Any refusal becomes null, which is how tests see that a replay is gone.
    /// </summary>
    public async Task<byte[]> Fetch(string run)
    {
        using var response = await http.GetAsync("runs/" + run);
        return response.IsSuccessStatusCode ? await response.Content.ReadAsByteArrayAsync() : null;
    }

    public void Dispose() => http.Dispose();
}

public class BoardTests
{
    /// <summary>
    /// Makes a well-formed replay with false content, so that a refusal comes from checking the
    /// content and not from a broken file.
    /// </summary>
    static byte[] Edit(byte[] bytes, Action<ReplayFile> change)
    {
        var replay = Runs.Read(bytes);
        change(replay);
        // written anew: the checksum is right for the edited content
        return replay.ToBytes();
    }

    /// <summary>
    /// The names pick the recording in the test's switch. Its last arm takes whatever the others
    /// don't, so a new name needs an arm of its own.
    /// </summary>
    public static TheoryData<string> Games => new() { "race", "tilt", "race at 30 fps", "race at 144 fps" };

    [Theory]
    [MemberData(nameof(Games))]
    public async Task A_real_run_is_verified_ranked_and_fetched_as_sent(string game)
    {
        var bytes = game switch
        {
            "race" => await Runs.RaceRoute,
            "tilt" => await Runs.Tilt,
            "race at 30 fps" => await Runs.Race30,
            _ => await Runs.Race144,
        };
        var run = Runs.Read(bytes);
        await using var board = await BoardHost.StartAsync();
        using var ada = new Player(board.BaseAddress, "Ada");

        var (status, reply, error) = await ada.Submit(bytes);
        Assert.True(status == HttpStatusCode.OK, error);
        Assert.True(reply.Ranked);
        Assert.Equal(1, reply.Rank);
        Assert.Equal(run.Result, reply.Time);
        // The host is new, so the count shows that this one submission was replayed exactly once.
        Assert.Equal(1, board.Pool.Verified);

        var list = await ada.List(run.Code);
        var row = Assert.Single(list.Rows);
        Assert.Equal(("Ada", run.Result, run.Cubes, 1), (row.Name, row.Time, row.Cubes, row.Rank));
        // The player's own row is returned apart from the list, and here it must equal the listed
        // one, run id included.
        Assert.Equal(row, list.Own);
        Assert.Equal("2027-01-01", list.Day);
        // the listed run is the very file sent, to race as a ghost
        Assert.Equal(bytes, await ada.Fetch(row.Run));
        // another player sees the row, not an own rank
        using var bob = new Player(board.BaseAddress, "Bob");
        Assert.Null((await bob.List(run.Code)).Own);
    }

    /// <summary>
    /// The first text picks the change made to a good run, the second is the exact refusal
    /// expected. An edit without its own arm in the switch falls through to the run on the other
    /// maze.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "time", ReplayVerifier.OtherTime },
        { "cubes", ReplayVerifier.OtherCubes },
        { "version", ReplayFile.OtherVersion },
        { "damaged", ReplayFile.Damaged },
        { "unfinished", ReplayVerifier.NotFinished },
        { "other maze", BoardEndpoints.NotDaily },
    };

    /// <summary>
    /// Each case starts from a run that would be ranked and breaks one thing, except the last,
    /// which sends a sound run of another maze. The board must answer 422 with the matching reason,
    /// and the day's race list must stay empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_run_that_does_not_hold_is_refused_with_its_reason(string edit, string reason)
    {
        var bytes = await Runs.RaceRoute;
        var sent = edit switch
        {
            // a better time and more cubes than the game reproduces, each with its checksum recomputed
            "time" => Edit(bytes, r => r.Result -= 1.5f),
            "cubes" => Edit(bytes, r => r.Cubes += 40),
            "version" => Edit(bytes, r => r.Version = ReplayFile.GameVersion - 1),
            "damaged" => bytes[..(bytes.Length / 2)],
            "unfinished" => Edit(bytes, r => r.Won = false),
            _ => await Runs.OtherMaze,
        };
        await using var board = await BoardHost.StartAsync();
        using var eve = new Player(board.BaseAddress, "Eve");
        var (status, _, error) = await eve.Submit(sent);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Equal(reason, error);
        Assert.Empty((await eve.List(TestDay.Race())).Rows);
    }

    [Fact]
    public async Task A_players_faster_run_replaces_the_slower_one_and_a_slower_one_changes_nothing()
    {
        var a = await Runs.RaceRoute;
        var b = await Runs.RaceOtherCat;
        // Which recording is faster is measured, not assumed, so a change in how the cats run does
        // not turn the test around.
        var (slow, fast) = Runs.Read(a).Result > Runs.Read(b).Result ? (a, b) : (b, a);
        // With equal times neither run would replace the other, and the checks below would mean
        // nothing.
        Assert.NotEqual(Runs.Read(slow).Result, Runs.Read(fast).Result);
        await using var board = await BoardHost.StartAsync();
        using var ada = new Player(board.BaseAddress, "Ada");
        using var bob = new Player(board.BaseAddress, "Bob");

        Assert.True((await ada.Submit(slow)).Reply.Ranked);
        // Bob sends the same slow run, which gives Ada's faster one a row to stay ahead of and
        // shows that two installs may hold the same time.
        Assert.True((await bob.Submit(slow)).Reply.Ranked);
        var first = (await ada.List(TestDay.Race())).Own;
        var (_, better, _) = await ada.Submit(fast);
        Assert.True(better.Ranked);
        Assert.True(better.Improved);
        Assert.Equal(1, better.Rank);

        var list = await ada.List(TestDay.Race());
        // Still two: the faster run took the place of Ada's first instead of adding a row.
        Assert.Equal(2, list.Players);
        Assert.Equal(["Ada", "Bob"], list.Rows.Select(r => r.Name));
        Assert.Equal(Runs.Read(fast).Result, list.Own.Time);
        // the earlier run's replay is gone with it
        Assert.Null(await ada.Fetch(first.Run));
        Assert.Equal(fast, await ada.Fetch(list.Own.Run));

        // the slower run again: nothing to replay, nothing changes
        var verified = board.Pool.Verified;
        // Not an error: the answer is 200 with Ranked false, and Rank is that of the run already
        // held. The unchanged counter below shows that no worker replayed it.
        var (status, again, _) = await ada.Submit(slow);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(again.Ranked);
        Assert.Equal(1, again.Rank);
        Assert.Equal(BoardEndpoints.NotFaster, again.Message);
        Assert.Equal(verified, board.Pool.Verified);
        Assert.Equal(Runs.Read(fast).Result, (await ada.List(TestDay.Race())).Own.Time);
    }

    [Fact]
    public async Task Names_are_plain_text_by_the_relays_rules_and_a_run_needs_a_key()
    {
        var bytes = await Runs.RaceRoute;
        await using var board = await BoardHost.StartAsync();
        // The outer spaces are trimmed, and the line break and control character between "</b>"
        // and "cat" end up as one space.
        using var p = new Player(board.BaseAddress, "  <b>Mo</b>\n\u0007cat  ");
        Assert.True((await p.Submit(bytes)).Reply.Ranked);
        // markup stays as typed (the game shows names without markup); control characters go
        Assert.Equal("<b>Mo</b> cat", (await p.List(TestDay.Race())).Own.Name);

        // 25 characters are refused as a bad name, not cut to fit.
        p.Name = new string('x', 25);
        Assert.Equal((HttpStatusCode.BadRequest, BoardEndpoints.BadName), Pick(await p.Submit(bytes)));
        // Only white space, so nothing is left after trimming. That has its own text, apart from
        // the one for a bad name.
        p.Name = " \t ";
        Assert.Equal((HttpStatusCode.BadRequest, BoardEndpoints.NoName), Pick(await p.Submit(bytes)));
        // A key is sent but not accepted, and the answer is 401 with the text for a missing key.
        using var keyless = new Player(board.BaseAddress, "Key", "short");
        Assert.Equal((HttpStatusCode.Unauthorized, BoardEndpoints.NoKey), Pick(await keyless.Submit(bytes)));
    }

    /// <summary>
    /// Leaves out the reply, so that status and text compare as one tuple.
    /// </summary>
    static (HttpStatusCode, string) Pick((HttpStatusCode Status, SubmitReply Reply, string Error) r) => (r.Status, r.Error);

    /// <summary>
    /// The order of submissions matters, because Ada may make two. Her slow run is the first, the
    /// oversized one is refused without being counted, the slow run again is the second and is
    /// answered 200, and the next gets 429.
    /// </summary>
    [Fact]
    public async Task Past_each_limit_the_board_says_what_happened()
    {
        var route = await Runs.RaceRoute;
        var computer = await Runs.RaceOtherCat;
        // The size limit is ten bytes above the longer recording, so both fit, and the array of
        // eleven bytes more is just one byte over.
        await using var board = await BoardHost.StartAsync("SubmissionsPerInstall=2", "KeepTop=1", $"MaxReplayBytes={Math.Max(route.Length, computer.Length) + 10}");
        using var ada = new Player(board.BaseAddress, "Ada");
        using var bob = new Player(board.BaseAddress, "Bob");
        // The slow run has to go first: with a kept top of one, the faster run then pushes it out.
        var (slow, fast) = Runs.Read(route).Result > Runs.Read(computer).Result ? (route, computer) : (computer, route);

        // past the kept top a run keeps its rank, not its replay
        Assert.True((await ada.Submit(slow)).Reply.Ranked);
        // Remembered now, because the run id is gone from Ada's row once she drops below the kept
        // top.
        var adaFirst = (await ada.List(TestDay.Race())).Own;
        Assert.NotNull(adaFirst.Run);
        Assert.Equal(1, (await bob.Submit(fast)).Reply.Rank);
        var seen = await ada.List(TestDay.Race());
        Assert.Equal("Bob", Assert.Single(seen.Rows).Name);
        // Ada still counts as second, but her row has no run to fetch.
        Assert.Equal((2, (string)null), (seen.Own.Rank, seen.Own.Run));
        Assert.Null(await ada.Fetch(adaFirst.Run));

        // too large
        var large = new byte[Math.Max(route.Length, computer.Length) + 11];
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, BoardEndpoints.TooLarge), Pick(await ada.Submit(large)));
        // the install's day of submissions: one more, then refused
        Assert.Equal(HttpStatusCode.OK, (await ada.Submit(slow)).Status);
        Assert.Equal((HttpStatusCode.TooManyRequests, BoardEndpoints.TooManyFromInstall), Pick(await ada.Submit(slow)));
    }

    /// <summary>
    /// A budget of 10 ms stops the replay before it can finish. With only one worker, Bob gets his
    /// answer only if the pool recovers after Ada's run, so the second submission is the real
    /// check.
    /// </summary>
    [Fact]
    public async Task A_run_past_its_time_budget_is_refused_and_its_worker_replaced()
    {
        var bytes = await Runs.RaceRoute;
        // no replay of a 90 s race takes 10 ms
        await using var board = await BoardHost.StartAsync("Workers=1", "VerifySeconds=0.01");
        using var ada = new Player(board.BaseAddress, "Ada");
        using var bob = new Player(board.BaseAddress, "Bob");
        Assert.Equal((HttpStatusCode.UnprocessableEntity, VerifierPool.TooSlow), Pick(await ada.Submit(bytes)));
        // the stopped worker's place is taken by a fresh one
        Assert.Equal((HttpStatusCode.UnprocessableEntity, VerifierPool.TooSlow), Pick(await bob.Submit(bytes)));
        Assert.Empty((await ada.List(TestDay.Race())).Rows);
    }

    /// <summary>
    /// Six runs arrive together at one worker with one waiting place, so some must be turned away.
    /// How many depends on timing, so the test asks only for at least one of each answer and for no
    /// third kind.
    /// </summary>
    [Fact]
    public async Task Past_the_waiting_cap_a_run_is_answered_busy_to_be_sent_later()
    {
        var bytes = await Runs.Tilt;
        await using var board = await BoardHost.StartAsync("Workers=1", "MaxWaiting=1");
        var players = Enumerable.Range(0, 6).Select(i => new Player(board.BaseAddress, "P" + i)).ToList();
        try
        {
            // Sent at the same time: one after another, they would never fill the queue.
            var replies = await Task.WhenAll(players.Select(p => p.Submit(bytes)));
            Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
            Assert.Contains(replies, r => r.Status == HttpStatusCode.ServiceUnavailable && r.Error == VerifierPool.QueueFull);
            Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, r.Error));
        }
        finally
        {
            // A list cannot be declared with using, so the clients are disposed here, also when a
            // check fails.
            players.ForEach(p => p.Dispose());
        }
    }
}
