/*
 * Serves a daily maze leaderboard over HTTP: it takes replay files, ranks them and hands back tops
 * and replays. A submission passes checks of key, name, size, format and day, then the quotas and
 * a comparison with the kept entries, and reaches the verifier pool only after these. The store
 * holds the state that requests share, keyed by the maze code's text and the hashed install key.
 * The run id made on recording is what a later replay request must present.
 */
using System.Security.Cryptography;
using System.Text;
using Labyrix.Daily;
using Labyrix.Replays;
using Labyrix.Transport;
using Microsoft.Extensions.Options;

namespace Labyrix.Board;

/// <summary>The board's answers. <see cref="BoardError.Error"/> texts reach the player's screen: keep them short.</summary>
public sealed record BoardError(string Error);

/// <summary>
/// When Ranked is false, Time is the player's kept time, not the one just sent, and Message says
/// why. When it is true, Time is the new result, Improved tells whether an earlier entry was
/// replaced, and Message is null.
/// </summary>
public sealed record SubmitReply(bool Ranked, int Rank, int Players, string Board, float Time, bool Improved, string Message);

public sealed record BoardReply(string Board, string Day, int Players, IReadOnlyList<BoardRow> Rows, BoardRow Own);

/// <summary>
/// The board's API. A run is sent as its replay file (POST /runs?name=NICK, the install key as
/// Authorization: Bearer); it is ranked only when a worker replayed it to the same end. GET
/// /boards/CODE lists a maze's top (and the caller's own rank, with its key), GET /runs/ID fetches
/// a listed run's replay. The install key is never stored or logged: only its hash.
/// </summary>
public static class BoardEndpoints
{
    public const string NoKey = "The run carries no install key.";
    public const string NoName = "A nickname is needed for the board.";
    public const string BadName = "The nickname is too long.";
    public const string NotDaily = "This is not one of the day's mazes.";
    public const string TooLarge = "The replay is too large.";
    public const string TooManyFromInstall = "Too many runs sent today. Try again tomorrow.";
    public const string TooManyFromAddress = "Too many runs from this address. Try again later.";
    public const string BoardFull = "The board is full today: only a run into the top gets on it.";
    public const string NoSuchRun = "That run is no longer kept.";
    public const string BadCode = "That maze code is not valid.";
    public const string BadRequest = "The request is malformed.";
    public const string StoreDown = "The board is unavailable. The run is kept and sent later.";
    /// <summary>
    /// Unlike the refusals above, this goes out as the Message of a 200 reply, because the player
    /// still has a rank.
    /// </summary>
    public const string NotFaster = "Your earlier run today is as fast or faster: it stays.";

    public static void MapBoardEndpoints(this WebApplication app)
    {
        // The pool's figures are reported even when the store is down; only the store's check
        // decides between 200 and 503.
        app.MapGet("/health", async (IBoardStore store, VerifierPool pool) =>
            {
                var up = await store.CheckAsync();
                return TypedResults.Json(new
                {
                    status = up ? "ok" : "degraded",
                    store = up ? "up" : "down",
                    workers = pool.Workers,
                    waiting = pool.Waiting,
                    verified = pool.Verified,
                    verifySeconds = pool.VerifySeconds,
                    waitSeconds = pool.WaitSeconds,
                }, statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
            })
            .DisableRateLimiting();
        app.MapPost("/runs", Submit);
        app.MapGet("/runs/{run}", Fetch);
        app.MapGet("/boards/{code}", List);
    }

    /// <summary>
    /// The board's day turns at midnight UTC for all players: 20:00 at UTC-5 is already 01:00 of
    /// the next day here.
    /// </summary>
    static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    static IResult Error(int status, string message) => TypedResults.Json(new BoardError(message), statusCode: status);

    /// <summary>The hash of the caller's install key, or null without a well-formed one.</summary>
    internal static string Player(HttpContext context)
    {
        // A missing header becomes an empty string, which fails the prefix test and gives null.
        var header = context.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (!header.StartsWith(bearer, StringComparison.Ordinal))
            return null;
        var key = header[bearer.Length..].Trim();
        if (key.Length < 16 || key.Length > 128)
            return null;
        foreach (var c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return null;
        // The prefix is part of the identity: changing it would give each install a new hash and
        // cut players off from their kept entries. The check above admits ASCII only, so the
        // encoding loses nothing.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes("labyrix-board:" + key)));
    }

    /// <summary>
    /// Returns null when the body exceeds max; a body of exactly max bytes passes.
    /// </summary>
    static async Task<byte[]> ReadBody(HttpRequest request, int max)
    {
        // ContentLength is null when the client declares no length. The comparison is then false,
        // and the count in the loop enforces the limit.
        if (request.ContentLength > max)
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (buffer.Length + n > max)
                return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    static async Task<IResult> Submit(HttpContext context, string name, IBoardStore store, VerifierPool pool, IOptions<BoardOptions> options, TimeProvider clock, ILogger<VerifierPool> log)
    {
        var o = options.Value;
        var player = Player(context);
        if (player == null)
            return Error(StatusCodes.Status401Unauthorized, NoKey);
        // Clean has two failing results: null is answered as too long, an empty string as missing.
        var nick = MatchNames.Clean(name, o.MaxNameLength);
        if (nick == null)
            return Error(StatusCodes.Status400BadRequest, BadName);
        if (nick.Length == 0)
            return Error(StatusCodes.Status400BadRequest, NoName);
        var bytes = await ReadBody(context.Request, o.MaxReplayBytes);
        if (bytes == null)
            return Error(StatusCodes.Status413PayloadTooLarge, TooLarge);
        if (!ReplayFile.TryRead(bytes, out var replay, out var error))
            return Error(StatusCodes.Status422UnprocessableEntity, error);
        var day = DailyMaze.DayOf(replay.Code, Today(clock));
        if (day == null)
            return Error(StatusCodes.Status422UnprocessableEntity, NotDaily);
        if (!replay.Won)
            return Error(StatusCodes.Status422UnprocessableEntity, ReplayVerifier.NotFinished);

        var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        // Submissions refused above use up no quota. The install is counted first, so one turned
        // away for its address has still used one of the install's daily runs. A count equal to
        // the limit passes.
        if (await store.CountEventAsync("install:" + player, TimeSpan.FromDays(1)) > o.SubmissionsPerInstall)
            return Error(StatusCodes.Status429TooManyRequests, TooManyFromInstall);
        if (await store.CountEventAsync("address:" + address, TimeSpan.FromHours(1)) > o.SubmissionsPerAddress)
            return Error(StatusCodes.Status429TooManyRequests, TooManyFromAddress);

        var board = replay.Code.ToString();
        // a run no faster than the player's kept one needs no replaying
        var old = await store.GetAsync(board, player);
        // An equal time keeps the old entry: 61.5 against a kept 61.5 stops here, without
        // replaying.
        if (old != null && old.Time <= replay.Result)
        {
            var rank = await store.RankOfAsync(board, old.Time, player);
            return TypedResults.Ok(new SubmitReply(false, rank, await store.CountAsync(board), board, old.Time, false, NotFaster));
        }
        // Applies only to players with no entry on this board. With KeepTop at 100, a full board
        // still lets a run that would rank 100th go on to verification, and refuses one at 101st.
        if (old == null && await store.CountAsync(board) >= o.MaxEntries && await store.RankOfAsync(board, replay.Result, player) > o.KeepTop)
            return Error(StatusCodes.Status429TooManyRequests, BoardFull);

        var verdict = await pool.VerifyAsync(bytes);
        // Busy is a 503, not a 422: the run was not judged, so the same file may be sent again.
        if (verdict.Kind == VerdictKind.Busy)
            return Error(StatusCodes.Status503ServiceUnavailable, verdict.Reason);
        if (verdict.Kind == VerdictKind.Refused)
        {
            log.LogInformation("Refused a run on {Board}: {Reason}", board, verdict.Reason);
            return Error(StatusCodes.Status422UnprocessableEntity, verdict.Reason);
        }
        // Twelve bytes give 24 lowercase hex digits, the exact shape Fetch demands; change both
        // together.
        var run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var entry = new BoardEntry(player, nick, replay.Result, replay.Cubes, run, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var recorded = await store.RecordAsync(board, entry, bytes, o.KeepTop);
        var players = await store.CountAsync(board);
        // The store can still decline here, since another run by the same player may have been
        // recorded while this one was being verified. The reply then carries the kept time.
        if (!recorded.Taken)
            return TypedResults.Ok(new SubmitReply(false, recorded.Rank, players, board, recorded.Kept.Time, false, NotFaster));
        log.LogInformation("Ranked a run on {Board} at {Rank} of {Players}", board, recorded.Rank, players);
        return TypedResults.Ok(new SubmitReply(true, recorded.Rank, players, board, replay.Result, recorded.Replaced, null));
    }

    static async Task<IResult> List(string code, int? count, HttpContext context, IBoardStore store, IOptions<BoardOptions> options, TimeProvider clock)
    {
        if (!MazeCode.TryParse(code, out var maze, out _))
            return Error(StatusCodes.Status400BadRequest, BadCode);
        var day = DailyMaze.DayOf(maze, Today(clock));
        if (day == null)
            return Error(StatusCodes.Status404NotFound, NotDaily);
        var o = options.Value;
        // The parsed code's text is the key, not the caller's spelling, to match the key Submit
        // records under.
        var board = maze.ToString();
        // Without a count 20 rows are asked for; 0 becomes 1, and anything above KeepTop becomes
        // KeepTop. KeepTop must be at least 1, or Math.Clamp throws. A caller without a valid key
        // passes a null player and still gets the list.
        var page = await store.TopAsync(board, Math.Clamp(count ?? 20, 1, o.KeepTop), Player(context), o.KeepTop);
        return TypedResults.Ok(new BoardReply(board, day.Value.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), page.Players, page.Rows, page.Own));
    }

    static async Task<IResult> Fetch(string run, IBoardStore store)
    {
        // An id of the wrong shape gets the same 404 as an unknown one, without asking the store.
        // Uppercase hex is refused too.
        if (run.Length != 24 || !run.All(char.IsAsciiHexDigitLower))
            return Error(StatusCodes.Status404NotFound, NoSuchRun);
        var bytes = await store.ReplayAsync(run);
        return bytes == null ? Error(StatusCodes.Status404NotFound, NoSuchRun) : TypedResults.Bytes(bytes, "application/octet-stream");
    }
}
