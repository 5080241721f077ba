/*
 * Sends match requests to the relay and turns every outcome it handles into a delegate queued for
 * the caller. Each public request hands Run an async function that does its HTTP work through Call
 * and returns the success reply, plus a function that reports a failure message. Call performs one
 * exchange and throws RelayRefusal when the relay answers with an error status; Run sorts that
 * from transport failures. Create and join fill the token table, which destroy, drop and listing
 * changes read through Authorised before anything is sent.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace Labyrix.Transport;

/// <summary>
/// The relay's matchmaking client over HTTP/JSON. Requests run on the thread pool; their replies
/// wait in a queue until <see cref="Poll"/> delivers them on the game's thread. The tokens of the
/// matches this device created or joined stay here, so destroy, drop and unlist can prove who asks.
/// </summary>
public sealed class RelayMatchMaker : IMatchMaker
{
    public const string Unavailable = "Relay server unavailable.";
    public const string Busy = "The relay is busy. Try again shortly.";
    public const string Refused = "The relay refused the request.";
    public const string NotInMatch = "Not in that match.";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient http;
    readonly ConcurrentQueue<Action> replies = new();
    /// <summary>
    /// Keyed by network id. Pool threads write it while the caller's thread reads it, and the Host
    /// flag decides whether a later join may replace the token.
    /// </summary>
    readonly ConcurrentDictionary<long, (string Token, bool Host)> tokens = new();
    volatile bool disposed;

    public RelayMatchMaker(Uri baseAddress) : this(baseAddress, null)
    {
    }

    /// <param name="handler">The HTTP stack to send through (a proxy, a recorder in tests); null for the default.</param>
    public RelayMatchMaker(Uri baseAddress, HttpMessageHandler handler)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseAddress;
        // A timeout surfaces as TaskCanceledException, which Run reports as Unavailable.
        http.Timeout = TimeSpan.FromSeconds(10);
    }

    public void CreateMatch(string name, int size, bool listed, string password, Action<bool, string, MatchDescription> reply)
    {
        Run(async () =>
        {
            // An empty password counts as none: the request then carries a null salt and key and 0
            // iterations.
            string salt = null, storedKey = null;
            var iterations = 0;
            if (!string.IsNullOrEmpty(password))
            {
                var saltBytes = RandomNumberGenerator.GetBytes(RelayPassword.SaltBytes);
                iterations = RelayPassword.Iterations;
                salt = Convert.ToBase64String(saltBytes);
                // The slow key derivation runs here, inside Run's work, so it does not stall the
                // game's thread. The 32-byte result travels as 44 Base64 characters.
                storedKey = Convert.ToBase64String(RelayPassword.StoredKey(RelayPassword.ClientKey(password, saltBytes, iterations)));
            }
            var ticket = await Call<MatchTicket>(HttpMethod.Post, "matches", new CreateMatchRequest(name ?? "", size, listed, salt, iterations, storedKey), null);
            // Stored before the success reply is queued, so a destroy called from that reply
            // already finds the token.
            tokens[ticket.NetworkId] = (ticket.Token, true);
            var match = new MatchDescription(ticket.NetworkId, ticket.NodeId, ticket.RelayAddress, ticket.Token, true);
            return () => reply(true, "", match);
        }, message => reply(false, message, null));
    }

    /// <summary>
    /// With 40 entries held, startPage 40 asks for start=40; a negative start becomes 0. The filter
    /// is escaped, so an "&amp;" in it goes out as "%26" and cannot split the query.
    /// </summary>
    public void ListMatches(int startPage, int pageSize, string filter, bool privateMatches, Action<bool, string, IReadOnlyList<MatchSummary>> reply)
    {
        // the game passes the number of entries it already holds as the next start: an offset
        var path = string.Create(CultureInfo.InvariantCulture,
            $"matches?start={Math.Max(0, startPage)}&count={pageSize}&private={(privateMatches ? "true" : "false")}&filter={Uri.EscapeDataString(filter ?? "")}");
        Run(async () =>
        {
            var list = await Call<MatchListReply>(HttpMethod.Get, path, null, null);
            // A reply without a list becomes an empty one, so a successful callback gets no null.
            IReadOnlyList<MatchSummary> matches = list.Matches ?? [];
            return () => reply(true, "", matches);
        }, message => reply(false, message, null));
    }

    public void JoinMatch(long networkId, string password, Action<bool, string, MatchDescription> reply)
    {
        Run(async () =>
        {
            // Joining takes two requests: the challenge says whether a proof is needed and
            // supplies the nonce that the join sends back.
            var challenge = await Call<JoinChallenge>(HttpMethod.Post, $"matches/{networkId}/challenge", new { }, null);
            string proof = null;
            if (challenge.IsPrivate)
            {
                // The relay names the work factor, so it is bounded before any hashing: 10,000 and
                // 1,000,000 pass, 9,999 is refused.
                var iterations = challenge.Iterations;
                if (iterations < RelayPassword.MinIterations || iterations > RelayPassword.MaxIterations)
                    throw new RelayRefusal(Refused);
                // Malformed Base64 throws FormatException, which ends the join as Unavailable.
                var salt = Convert.FromBase64String(challenge.Salt ?? "");
                var nonce = Convert.FromBase64String(challenge.Nonce ?? "");
                var clientKey = RelayPassword.ClientKey(password ?? "", salt, iterations);
                proof = Convert.ToBase64String(RelayPassword.Proof(clientKey, RelayPassword.StoredKey(clientKey), nonce, networkId));
            }
            var ticket = await Call<MatchTicket>(HttpMethod.Post, $"matches/{networkId}/join", new JoinMatchRequest(challenge.Nonce, proof), null);
            // the host's own token outranks a seat it takes in its own match
            tokens.AddOrUpdate(ticket.NetworkId, (ticket.Token, false), (_, held) => held.Host ? held : (ticket.Token, false));
            // The description carries the join's own token even when the table kept the host's,
            // and IsHost is false, so its transport connects as a client.
            var match = new MatchDescription(ticket.NetworkId, ticket.NodeId, ticket.RelayAddress, ticket.Token, false);
            return () => reply(true, "", match);
        }, message => reply(false, message, null));
    }

    public void DestroyMatch(long networkId, Action<bool, string> reply)
    {
        // Removing the token first means a second destroy is answered NotInMatch without a
        // request.
        tokens.TryRemove(networkId, out var held);
        var token = held.Token;
        Authorised(token, reply, () => Call<object>(HttpMethod.Delete, $"matches/{networkId}", null, token));
    }

    public void DropConnection(long networkId, long nodeId, Action<bool, string> reply)
    {
        // An unknown id leaves held at its default, whose null Token makes Authorised answer
        // NotInMatch.
        tokens.TryGetValue(networkId, out var held);
        var token = held.Token;
        Authorised(token, reply, () => Call<object>(HttpMethod.Post, $"matches/{networkId}/drop", new DropRequest(nodeId), token));
    }

    public void SetMatchListed(long networkId, bool listed, Action<bool, string> reply)
    {
        tokens.TryGetValue(networkId, out var held);
        var token = held.Token;
        Authorised(token, reply, () => Call<object>(HttpMethod.Post, $"matches/{networkId}/listed", new ListedRequest(listed), token));
    }

    public void Poll()
    {
        // The flag is read again before each reply, so a callback that disposes this object stops
        // the rest.
        while (!disposed && replies.TryDequeue(out var deliver))
            deliver();
    }

    public ITransport CreateTransport(MatchDescription match) =>
        new RelayTransport(match.RelayAddress, match.Token, match.IsHost);

    public void Dispose()
    {
        // Set before the client is disposed, so failures queued by the requests this cancels are
        // not delivered.
        disposed = true;
        http.Dispose();
    }

    void Authorised(string token, Action<bool, string> reply, Func<Task<object>> call)
    {
        if (token == null)
        {
            // Queued rather than called directly, so the callback does not run inside the caller's
            // own call.
            replies.Enqueue(() => reply(false, NotInMatch));
            return;
        }
        Run(async () =>
        {
            await call();
            return () => reply(true, "");
        }, message => reply(false, message));
    }

    void Run(Func<Task<Action>> work, Action<string> fail)
    {
        // Task.Run also moves the work's synchronous start off the caller's thread.
        _ = Task.Run(async () =>
        {
            Action deliver;
            try
            {
                deliver = await work();
            }
            catch (RelayRefusal e)
            {
                var message = e.Message;
                deliver = () => fail(message);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or FormatException or NotSupportedException)
            {
                deliver = () => fail(Unavailable);
            }
            catch (ObjectDisposedException)
            {
                // The client was disposed under the request, so no reply is queued.
                return;
            }
            replies.Enqueue(deliver);
        });
    }

    async Task<T> Call<T>(HttpMethod method, string path, object body, string token)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
            request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        if (response.IsSuccessStatusCode)
        {
            // A caller asking for object wants only the status, so an empty body is fine.
            if (typeof(T) == typeof(object))
                return default;
            // A JSON null counts as a malformed reply and reaches the caller as Unavailable.
            return await response.Content.ReadFromJsonAsync<T>(Json) ?? throw new JsonException();
        }
        // The error body is optional: if it cannot be read as JSON, error stays null and the
        // status code picks the text, Busy for 429 and Refused otherwise.
        RelayError error = null;
        try
        {
            error = await response.Content.ReadFromJsonAsync<RelayError>(Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
        }
        if (string.IsNullOrWhiteSpace(error?.Message))
            throw new RelayRefusal(response.StatusCode == HttpStatusCode.TooManyRequests ? Busy : Refused);
        throw new RelayRefusal(Trim(error.Message));
    }

    // the relay's own text reaches the player's screen: keep it short
    static string Trim(string text) => text.Length <= 80 ? text : text[..80];

    /// <summary>
    /// Marks a failure whose message goes to the caller unchanged, unlike the exceptions Run
    /// replaces with Unavailable.
    /// </summary>
    sealed class RelayRefusal(string message) : Exception(message);
}
