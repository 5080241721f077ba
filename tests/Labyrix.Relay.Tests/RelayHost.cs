/*
 * Hosts a relay inside the test process and turns callback-driven clients into calls a test can
 * make in sequence. StartAsync builds and starts the server, and only then wraps it in a RelayHost
 * that exposes its address and services. Recorder keeps what a transport reports, and Pump.Until
 * polls on the calling thread until a condition over such records holds. Create, Join, List and
 * Done all go through Reply, which waits in Until for one callback.
 */
using Labyrix.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Labyrix.Relay.Tests;

/// <summary>A real relay in the test process: Kestrel and the UDP relay on free loopback ports.</summary>
public sealed class RelayHost : IAsyncDisposable
{
    readonly WebApplication app;

    /// <summary>
    /// Needs an app that has already started: with port 0 the real address is known only once the
    /// server is bound.
    /// </summary>
    RelayHost(WebApplication app)
    {
        this.app = app;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses;
        BaseAddress = new Uri(addresses.First() + "/");
        Relay = app.Services.GetRequiredService<UdpRelay>();
        Directory = app.Services.GetRequiredService<IMatchDirectory>();
    }

    public Uri BaseAddress { get; }
    public UdpRelay Relay { get; }
    public IMatchDirectory Directory { get; }

    public static Task<RelayHost> StartAsync(params string[] settings) => StartAsync(null, settings);

    public static async Task<RelayHost> StartAsync(Action<WebApplicationBuilder> configure, params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Relay:UdpBind=127.0.0.1",
            "--Relay:UdpPort=0",
            "--Logging:LogLevel:Default=" + (Environment.GetEnvironmentVariable("RELAY_TEST_LOG") ?? "Warning"),
            // a test makes many requests and matches from one address; the limit tests set their own
            "--Relay:RequestsPerSecond=10000",
            "--Relay:MaxWaitingPerAddress=10000",
        };
        // Placed after the defaults, so a test's own value, such as a low request limit, replaces
        // the one above.
        foreach (var s in settings)
            args.Add("--Relay:" + s);
        var app = RelayServer.Build(args.ToArray(), configure);
        await app.StartAsync();
        return new RelayHost(app);
    }

    /// <summary>
    /// Each call makes a new client for this relay, and the caller disposes it. A handler can be
    /// given to stand between the client and the network.
    /// </summary>
    public RelayMatchMaker MatchMaker(HttpMessageHandler handler = null) => new(BaseAddress, handler);

    public async ValueTask DisposeAsync()
    {
        // Stopped before it is disposed, so the server shuts down in order before its services go.
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Records what a transport raises.</summary>
public sealed class Recorder : ITransportListener
{
    /// <summary>
    /// Plain lists without a lock, so the callbacks must come on the thread that reads them, as
    /// they do when a test polls.
    /// </summary>
    public readonly List<int> Connected = new();
    public readonly List<int> Disconnected = new();
    public readonly List<(int Connection, ushort Type, byte[] Body)> Messages = new();

    public void OnConnected(int connection) => Connected.Add(connection);
    public void OnDisconnected(int connection) => Disconnected.Add(connection);
    /// <summary>
    /// The body is a span, which cannot be stored in a list and may point into a reused buffer, so
    /// its bytes are copied.
    /// </summary>
    public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body) => Messages.Add((connection, type, body.ToArray()));
}

public static class Pump
{
    /// <summary>Polls everything on this thread, as a game does between frames, until the condition holds.</summary>
    public static void Until(Func<bool> done, string what, int timeoutMs = 10_000, params Action[] polls) =>
        Until(done, () => what, timeoutMs, polls);

    /// <summary>
    /// Each round polls, then tests the condition, then the deadline, so a condition met in the
    /// last round still passes even if time has run out. The limit is checked only between rounds:
    /// a poll or condition that blocks can overrun it.
    /// </summary>
    public static void Until(Func<bool> done, Func<string> what, int timeoutMs, params Action[] polls)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            foreach (var poll in polls)
                poll();
            if (done())
                return;
            if (Environment.TickCount64 > deadline)
                Assert.Fail("timed out waiting for " + what());
            Thread.Sleep(1);
        }
    }

    public static T Reply<T>(RelayMatchMaker maker, Action<Action<T>> request, string what)
    {
        // A separate flag, because the answer itself may equal the default value.
        var got = false;
        T value = default;
        request(v =>
        {
            value = v;
            got = true;
        });
        // Only this match maker is polled here, so devices stand still until the reply comes or 15
        // s pass.
        Until(() => got, what, 15_000, maker.Poll);
        return value;
    }

    /// <summary>
    /// Packs the callback's three arguments into one tuple, as Reply takes a single value. A
    /// refusal comes back with Ok false and does not throw; only a missing answer fails the test.
    /// </summary>
    public static (bool Ok, string Message, MatchDescription Match) Create(RelayMatchMaker maker, string name, int size = 8, bool listed = true, string password = "") =>
        Reply<(bool, string, MatchDescription)>(maker, r => maker.CreateMatch(name, size, listed, password, (ok, m, d) => r((ok, m, d))), "create");

    public static (bool Ok, string Message, MatchDescription Match) Join(RelayMatchMaker maker, long id, string password = "") =>
        Reply<(bool, string, MatchDescription)>(maker, r => maker.JoinMatch(id, password, (ok, m, d) => r((ok, m, d))), "join");

    public static (bool Ok, string Message, IReadOnlyList<MatchSummary> Matches) List(RelayMatchMaker maker, int start = 0, int count = 10, string filter = "", bool privateMatches = false) =>
        Reply<(bool, string, IReadOnlyList<MatchSummary>)>(maker, r => maker.ListMatches(start, count, filter, privateMatches, (ok, m, l) => r((ok, m, l))), "list");

    /// <summary>
    /// For requests that answer with just success and a message; the caller supplies the request
    /// and must pass on the callback it is given, or the wait times out.
    /// </summary>
    public static (bool Ok, string Message) Done(RelayMatchMaker maker, Action<RelayMatchMaker, Action<bool, string>> call) =>
        Reply<(bool, string)>(maker, r => call(maker, (ok, m) => r((ok, m))), "reply");
}
