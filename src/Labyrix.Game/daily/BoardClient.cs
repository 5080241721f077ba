using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Labyrix.Replays;

namespace Labyrix.Daily;

/// <summary>A row of a maze's board: rank from 1, the player's name (plain text), the time, and the run to race (null past the top).</summary>
public sealed record BoardRow(int Rank, string Name, float Time, int Cubes, string Run);

public sealed record BoardList(string Board, string Day, int Players, IReadOnlyList<BoardRow> Rows, BoardRow Own);

public enum SubmitState
{
    /// <summary>Verified and on the board.</summary>
    Ranked,
    /// <summary>Verified earlier: the player's kept run is as fast or faster.</summary>
    NotFaster,
    /// <summary>The board refused the run for good (the reason says why); it is not sent again.</summary>
    Refused,
    /// <summary>The board could not be reached or was busy: the run is kept and sent later.</summary>
    Kept,
}

public sealed record SubmitResult(SubmitState State, int Rank, int Players, string Message);

/// <summary>
/// Talks to the board service over HTTP: submit a run, list a maze's board, fetch a listed run.
/// Calls run in the background; their answers are handed over in <see cref="Poll"/>, on the
/// game's thread. The install key goes only to the board, as the Authorization header.
/// </summary>
public sealed class BoardClient : IDisposable
{
    public const string Unavailable = "The board cannot be reached. The run is kept and sent later.";
    public const string ListUnavailable = "The board cannot be reached.";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    sealed record Reply(bool Ranked, int Rank, int Players, string Board, float Time, bool Improved, string Message);
    sealed record ErrorReply(string Error);

    readonly HttpClient http;
    readonly ConcurrentQueue<Action> replies = new();
    volatile bool disposed;

    public BoardClient(Uri address, HttpMessageHandler handler = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = address;
        // a run waits its turn for a verify worker on a busy board
        http.Timeout = TimeSpan.FromSeconds(60);
    }

    public Uri Address => http.BaseAddress;

    /// <summary>Calls in flight.</summary>
    public int Pending => Volatile.Read(ref pending);
    int pending;

    public void Submit(byte[] replay, string name, string installKey, Action<SubmitResult> done)
    {
        Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "runs?name=" + Uri.EscapeDataString(name ?? ""));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", installKey);
            request.Content = new ByteArrayContent(replay);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = await http.SendAsync(request);
            SubmitResult result;
            if (response.IsSuccessStatusCode)
            {
                var reply = await response.Content.ReadFromJsonAsync<Reply>(Json);
                result = new SubmitResult(reply.Ranked ? SubmitState.Ranked : SubmitState.NotFaster, reply.Rank, reply.Players, reply.Message);
            }
            else
            {
                var message = await ErrorText(response);
                // busy, down or past a limit for now: the run waits; anything else is final
                var later = response.StatusCode is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests or HttpStatusCode.BadGateway
                    or HttpStatusCode.GatewayTimeout or HttpStatusCode.InternalServerError;
                result = new SubmitResult(later ? SubmitState.Kept : SubmitState.Refused, 0, 0, message ?? (later ? Unavailable : "The board refused the run."));
            }
            return () => done(result);
        }, () => done(new SubmitResult(SubmitState.Kept, 0, 0, Unavailable)));
    }

    public void List(MazeCode code, string installKey, int count, Action<BoardList, string> done)
    {
        Run(async () =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"boards/{code.ToString()}?count={count}");
            if (installKey != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", installKey);
            using var response = await http.SendAsync(request);
            if (!response.IsSuccessStatusCode)
            {
                var message = await ErrorText(response) ?? ListUnavailable;
                return () => done(null, message);
            }
            var list = await response.Content.ReadFromJsonAsync<BoardList>(Json);
            return () => done(list, null);
        }, () => done(null, ListUnavailable));
    }

    /// <summary>A listed run's replay, read and checked like any replay file.</summary>
    public void Fetch(string run, Action<ReplayFile, string> done)
    {
        Run(async () =>
        {
            using var response = await http.GetAsync("runs/" + Uri.EscapeDataString(run ?? ""));
            if (!response.IsSuccessStatusCode)
            {
                var message = await ErrorText(response) ?? ListUnavailable;
                return () => done(null, message);
            }
            var bytes = await response.Content.ReadAsByteArrayAsync();
            return ReplayFile.TryRead(bytes, out var replay, out var error) ? () => done(replay, null) : () => done(null, error);
        }, () => done(null, ListUnavailable));
    }

    static async Task<string> ErrorText(HttpResponseMessage response)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync<ErrorReply>(Json);
            return string.IsNullOrWhiteSpace(error?.Error) ? null : error.Error;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException or InvalidOperationException)
        {
            return null;
        }
    }

    void Run(Func<Task<Action>> work, Action offline)
    {
        Interlocked.Increment(ref pending);
        _ = Task.Run(async () =>
        {
            Action deliver;
            try
            {
                deliver = await work();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or IOException)
            {
                deliver = offline;
            }
            catch (ObjectDisposedException)
            {
                Interlocked.Decrement(ref pending);
                return;
            }
            replies.Enqueue(() =>
            {
                Interlocked.Decrement(ref pending);
                deliver();
            });
        });
    }

    public void Poll()
    {
        while (!disposed && replies.TryDequeue(out var deliver))
            deliver();
    }

    public void Dispose()
    {
        disposed = true;
        http.Dispose();
    }
}
