/*
 * Maps the HTTP routes through which players list, create, join and end matches, plus a health
 * probe. Create registers a match with the relay, then with the directory, and returns a host
 * token. Joining a private match takes two calls, Challenge for a nonce and then Join with a
 * proof, while a public match needs only Join. Destroy, Drop and SetListed check the caller's
 * token against the match in the route before touching the directory. Membership changes run
 * inside the directory's UpdateAsync, so the check and the change cannot be split by another
 * request.
 */
using System.Security.Cryptography;
using Labyrix.Transport;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Labyrix.Relay;

/// <summary>
/// The matchmaking API. Texts in <see cref="RelayError"/> reach the player's screen: keep them short.
/// Destroy, drop and set listed need the match token (Authorization: Bearer) of its host, or for
/// drop the node's own.
/// </summary>
public static class MatchEndpoints
{
    public const string NoSuchMatch = "No such match.";
    public const string MatchFull = "The match is full.";
    public const string WrongPassword = "Wrong password.";
    public const string RelayFull = "The relay is full. Try again later.";
    public const string NotAllowed = "Not allowed.";
    public const string BadName = "The match name is too long.";
    public const string BadPassword = "The password data is malformed.";
    public const string NoSuchPlayer = "No such player in the match.";
    public const string BadRequest = "The request is malformed.";
    public const string DirectoryDown = "Matchmaking is unavailable. Try again shortly.";
    public const string RelayBusy = "The relay is at capacity. Try again later.";
    public const string TooManyWaiting = "Too many matches waiting for their host from this address.";

    /// <summary>
    /// Time a client has between Challenge and the Join that answers it. With the in-memory
    /// directory a later nonce counts as unknown, which Join reports as a wrong password.
    /// </summary>
    static readonly TimeSpan ChallengeLifetime = TimeSpan.FromSeconds(60);

    public static void MapMatchEndpoints(this WebApplication app)
    {
        // a balancer takes a server whose directory is down out of rotation; its running matches go on
        app.MapGet("/health", async (UdpRelay relay, IMatchDirectory directory) =>
            {
                // The body has the same shape either way; only the status code, 200 or 503, and
                // two of its fields tell whether the directory answered.
                var up = await directory.CheckAsync();
                return TypedResults.Json(new
                {
                    status = up ? "ok" : "degraded",
                    directory = up ? "up" : "down",
                    matches = relay.MatchCount,
                    forwardedPerSecond = relay.ForwardedPerSecond,
                    forwarded = relay.Forwarded,
                    batches = relay.Batches,
                    dropped = new { flood = relay.DroppedFlood, tooLarge = relay.DroppedTooLarge },
                    gc = Collector(),
                    relay = relay.PublicAddress,
                    loops = relay.PublicAddresses,
                }, statusCode: up ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
            })
            .DisableRateLimiting();
        var matches = app.MapGroup("/matches");
        matches.MapGet("/", List);
        matches.MapPost("/", Create);
        matches.MapPost("/{id:long}/challenge", Challenge);
        matches.MapPost("/{id:long}/join", Join);
        matches.MapDelete("/{id:long}", Destroy);
        matches.MapPost("/{id:long}/drop", Drop);
        matches.MapPost("/{id:long}/listed", SetListed);
    }

    /// <summary>The collector's work so far, for reading a latency tail or a memory rise against it.</summary>
    static object Collector()
    {
        // These sizes describe the heap as of the last collection, whereas the counts, pause time
        // and allocated bytes below are totals since the process started, so compare two readings
        // of those. The count for generation 0 includes the collections of higher generations.
        var info = GC.GetGCMemoryInfo();
        return new
        {
            collections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) },
            pauseMs = GC.GetTotalPauseDuration().TotalMilliseconds,
            allocatedBytes = GC.GetTotalAllocatedBytes(),
            heapBytes = info.HeapSizeBytes,
            committedBytes = info.TotalCommittedBytes,
            fragmentedBytes = info.FragmentedBytes,
            server = System.Runtime.GCSettings.IsServerGC,
        };
    }

    static JsonHttpResult<RelayError> Error(int status, string message) => TypedResults.Json(new RelayError(message), statusCode: status);

    static async Task<Ok<MatchListReply>> List(IMatchDirectory directory, int? start, int? count, string filter, bool? @private)
    {
        var all = await directory.ListAsync();
        var wantPrivate = @private ?? false;
        // Out-of-range paging is corrected, not refused: start -5 becomes 0, count 0 becomes 1 and
        // count 200 becomes 50.
        var skip = Math.Max(0, start ?? 0);
        var take = Math.Clamp(count ?? 10, 1, 50);
        var page = new List<MatchSummary>(take);
        foreach (var m in all)
        {
            // A request sees either public or private matches, never both, and full ones are left
            // out.
            if (!m.Listed || m.IsPrivate != wantPrivate || m.CurrentSize >= m.MaxSize)
                continue;
            if (!string.IsNullOrEmpty(filter) && !m.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
                continue;
            // Skipping comes after the filters, so start counts matching entries: start 10 with
            // count 10 returns the 11th to 20th match that passes, not positions in the whole
            // directory.
            if (skip > 0)
            {
                skip--;
                continue;
            }
            page.Add(new MatchSummary(m.NetworkId, m.Name, m.CurrentSize, m.MaxSize, m.IsPrivate, m.RelayAddress));
            if (page.Count == take)
                break;
        }
        return TypedResults.Ok(new MatchListReply(page));
    }

    static async Task<Results<Ok<MatchTicket>, JsonHttpResult<RelayError>>> Create(
        CreateMatchRequest request, IMatchDirectory directory, UdpRelay relay, MatchTokens tokens,
        IOptions<RelayOptions> options, ServerIdentity server, HttpContext context, ILogger<UdpRelay> log)
    {
        if (request == null)
            return Error(StatusCodes.Status400BadRequest, BadRequest);
        var o = options.Value;
        var name = MatchNames.Clean(request.Name, o.MaxNameLength);
        if (name == null)
            return Error(StatusCodes.Status400BadRequest, BadName);
        // Either field alone marks the match as private, so a half-filled password request fails
        // in ValidVerifier instead of quietly creating a public match.
        var isPrivate = request.StoredKey != null || request.Salt != null;
        if (isPrivate && !ValidVerifier(request))
            return Error(StatusCodes.Status400BadRequest, BadPassword);
        // At least 2, since the host takes one place. MaxPlayers must not be below 2, or Clamp
        // throws.
        var size = Math.Clamp(request.Size, 2, o.MaxPlayers);
        const long hostNode = 1;
        MatchRecord match = null;
        for (var attempt = 0; match == null; attempt++)
        {
            // Attempts 0 to 3 may each draw a new id; a fifth pass throws.
            if (attempt > 3)
                throw new InvalidOperationException("No free match id.");
            // The host is node 1 and already a member, so CurrentSize starts at 1 and the first
            // joiner gets node 2. Iterations sent with a public match are dropped.
            var candidate = new MatchRecord(MatchIds.New(), name, size, request.Listed, isPrivate,
                isPrivate ? request.Salt : null, isPrivate ? request.Iterations : 0, isPrivate ? request.StoredKey : null,
                server.Id, relay.PublicAddress, hostNode, [hostNode], hostNode + 1, Created: MatchIds.Stamp());
            // Passed by ref, so the relay may replace the record; the code after this must use
            // candidate as it comes back.
            switch (relay.TryRegister(ref candidate, context.Connection.RemoteIpAddress?.ToString() ?? ""))
            {
                case UdpRelay.Admission.Full:
                    return Error(StatusCodes.Status503ServiceUnavailable, RelayFull);
                case UdpRelay.Admission.Busy:
                    return Error(StatusCodes.Status503ServiceUnavailable, RelayBusy);
                case UdpRelay.Admission.TooManyWaiting:
                    return Error(StatusCodes.Status429TooManyRequests, TooManyWaiting);
                case UdpRelay.Admission.Taken:
                    // Continues the for loop, not the switch, so the next pass draws a fresh id.
                    continue;
            }
            var added = false;
            try
            {
                added = await directory.AddAsync(candidate);
            }
            finally
            {
                // Also reached when AddAsync throws, so a match that never got into the directory
                // does not keep its place on the relay.
                if (!added)
                    relay.Unregister(candidate.NetworkId);
            }
            // a random id already taken (about never): another
            if (added)
                match = candidate;
        }
        var id = match.NetworkId;
        log.LogInformation("Match {NetworkId} created, {Size} players, private {Private}, listed {Listed}", id, size, isPrivate, request.Listed);
        return TypedResults.Ok(new MatchTicket(id, hostNode, match.RelayAddress, tokens.Issue(id, hostNode, true)));
    }

    static bool ValidVerifier(CreateMatchRequest request)
    {
        if (request.Iterations < RelayPassword.MinIterations || request.Iterations > RelayPassword.MaxIterations)
            return false;
        // The salt may be 8 to 64 bytes once decoded, while equal bounds force the stored key to
        // exactly KeyBytes.
        return Decodes(request.Salt, 8, 64) && Decodes(request.StoredKey, RelayPassword.KeyBytes, RelayPassword.KeyBytes);
    }

    static bool Decodes(string base64, int min, int max)
    {
        if (base64 == null)
            return false;
        // A little larger than max. With max 64 the buffer holds 67 bytes: 65 decoded bytes fit
        // but fail the range test, and 68 make the decoding itself return false.
        var bytes = new byte[max + 3];
        return Convert.TryFromBase64String(base64, bytes, out var n) && n >= min && n <= max;
    }

    static async Task<Results<Ok<JoinChallenge>, JsonHttpResult<RelayError>>> Challenge(long id, IMatchDirectory directory)
    {
        var match = await directory.GetAsync(id);
        if (match == null)
            return Error(StatusCodes.Status404NotFound, NoSuchMatch);
        // Public matches get no nonce, and Join does not ask for one.
        if (!match.IsPrivate)
            return TypedResults.Ok(new JoinChallenge(false, null, 0, null));
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await directory.AddChallengeAsync(nonce, id, ChallengeLifetime);
        return TypedResults.Ok(new JoinChallenge(true, match.Salt, match.Iterations, nonce));
    }

    static async Task<Results<Ok<MatchTicket>, JsonHttpResult<RelayError>>> Join(
        long id, JoinMatchRequest request, IMatchDirectory directory, MatchTokens tokens, ILogger<UdpRelay> log)
    {
        var match = await directory.GetAsync(id);
        if (match == null)
            return Error(StatusCodes.Status404NotFound, NoSuchMatch);
        if (match.IsPrivate)
        {
            // the challenge is spent whatever the answer, so each guess costs a round trip
            var issuedFor = await directory.TakeChallengeAsync(request?.Nonce);
            // The nonce must have been issued for this very match, so one obtained for another is
            // refused. The order matters: a null request gives a null nonce, for which the
            // in-memory directory returns 0, an id no match has, so ProofHolds is not reached with
            // a null request.
            if (issuedFor != id || !ProofHolds(match, request))
            {
                log.LogInformation("Refused a join of match {NetworkId}: wrong password", id);
                return Error(StatusCodes.Status403Forbidden, WrongPassword);
            }
        }
        // Set by the delegate below and meaningful only when the outcome is Updated.
        long node = 0;
        var (outcome, joined) = await directory.UpdateAsync(id, m =>
        {
            // Checked inside the update so two joins cannot share the last place. With MaxSize 2
            // and Members [1], the first gets node 2 and the second sees 2 >= 2 and is refused.
            if (m.CurrentSize >= m.MaxSize)
                return null;
            // NextNode only grows and Drop leaves it alone, so a dropped player's number, and the
            // token naming it, is not handed to a later joiner.
            node = m.NextNode;
            return m with { Members = [.. m.Members, node], NextNode = node + 1 };
        });
        if (outcome == UpdateOutcome.Missing)
            return Error(StatusCodes.Status404NotFound, NoSuchMatch);
        if (outcome == UpdateOutcome.Refused)
            return Error(StatusCodes.Status409Conflict, MatchFull);
        log.LogInformation("Node {Node} admitted to match {NetworkId}", node, id);
        return TypedResults.Ok(new MatchTicket(id, node, joined.RelayAddress, tokens.Issue(id, node, false)));
    }

    static bool ProofHolds(MatchRecord match, JoinMatchRequest request)
    {
        try
        {
            // StoredKey passed ValidVerifier at creation, but the proof comes straight from the
            // client; malformed base64 there counts as a wrong password, not a server error.
            return RelayPassword.Verify(Convert.FromBase64String(match.StoredKey), Convert.FromBase64String(request.Nonce),
                match.NetworkId, Convert.FromBase64String(request.Proof ?? ""));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// True only for a valid token issued for this match. The out values may be filled from another
    /// match's token even when the result is false, so test the result before using them.
    /// </summary>
    static bool Caller(HttpContext context, MatchTokens tokens, long id, out long node, out bool host)
    {
        node = 0;
        host = false;
        var header = context.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        return header.StartsWith(bearer, StringComparison.Ordinal)
            && tokens.TryRead(header[bearer.Length..].Trim(), out var tokenMatch, out node, out host)
            && tokenMatch == id;
    }

    static async Task<Results<NoContent, JsonHttpResult<RelayError>>> Destroy(long id, HttpContext context, IMatchDirectory directory, MatchTokens tokens, ILogger<UdpRelay> log)
    {
        // Tested before the lookup, so a caller without the host's token gets 403 whether or not
        // the match exists.
        if (!Caller(context, tokens, id, out _, out var host) || !host)
            return Error(StatusCodes.Status403Forbidden, NotAllowed);
        if (!await directory.RemoveAsync(id))
            return Error(StatusCodes.Status404NotFound, NoSuchMatch);
        log.LogInformation("Match {NetworkId} destroyed by its host", id);
        return TypedResults.NoContent();
    }

    static async Task<Results<NoContent, JsonHttpResult<RelayError>>> Drop(long id, DropRequest request, HttpContext context, IMatchDirectory directory, MatchTokens tokens)
    {
        if (request == null)
            return Error(StatusCodes.Status400BadRequest, BadRequest);
        // The host may drop anyone, other nodes only themselves.
        if (!Caller(context, tokens, id, out var caller, out var host) || (!host && caller != request.NodeId))
            return Error(StatusCodes.Status403Forbidden, NotAllowed);
        // Refuses both for a node that is not a member and for the host's own node; the code below
        // tells them apart. With host 1 and Members [1, 2], dropping 2 leaves [1], dropping 3
        // gives 404 and dropping 1 removes the match. FindAll builds a new array, so records
        // already handed to readers keep their old members.
        var (outcome, match) = await directory.UpdateAsync(id, m => m.Has(request.NodeId) && request.NodeId != m.HostNode
            ? m with { Members = Array.FindAll(m.Members, n => n != request.NodeId) }
            : null);
        if (outcome == UpdateOutcome.Missing)
            return Error(StatusCodes.Status404NotFound, NoSuchMatch);
        if (outcome == UpdateOutcome.Refused)
        {
            if (request.NodeId != match.HostNode)
                return Error(StatusCodes.Status404NotFound, NoSuchPlayer);
            // dropping the host ends the match
            await directory.RemoveAsync(id);
        }
        return TypedResults.NoContent();
    }

    static async Task<Results<NoContent, JsonHttpResult<RelayError>>> SetListed(long id, ListedRequest request, HttpContext context, IMatchDirectory directory, MatchTokens tokens)
    {
        if (request == null)
            return Error(StatusCodes.Status400BadRequest, BadRequest);
        if (!Caller(context, tokens, id, out _, out var host) || !host)
            return Error(StatusCodes.Status403Forbidden, NotAllowed);
        // This delegate never returns null, so Missing is the only failure to handle.
        var (outcome, _) = await directory.UpdateAsync(id, m => m with { Listed = request.Listed });
        return outcome == UpdateOutcome.Missing ? Error(StatusCodes.Status404NotFound, NoSuchMatch) : TypedResults.NoContent();
    }
}

/// <summary>This server's name in the directory.</summary>
public sealed record ServerIdentity(string Id);
