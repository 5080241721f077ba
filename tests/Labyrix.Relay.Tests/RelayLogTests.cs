/*
 * Takes one match through creation, a good and a bad join, a connection and its destruction while
 * every log line is captured, then searches the lines for secrets. Capture serves as both provider
 * and logger, so all categories end up in one queue.
 */
using Microsoft.Extensions.Logging;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

// Guards the logs: a match's token, password or verifier never appears in any message.
public sealed class RelayLogTests
{
    /// <summary>
    /// Server threads may log at the same time as the test runs, hence the concurrent queue.
    /// </summary>
    sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();

        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps the exception's text beside the message, so a secret carried only by an exception
        /// is found too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + state + " " + exception);

        public void Dispose()
        {
        }
    }

    [Fact]
    public async Task Logs_tell_what_happened_without_a_token_or_password()
    {
        var capture = new Capture();
        await using var server = await RelayHost.StartAsync(b =>
        {
            // The minimum level and the pass-all filter let debug lines through, where details are
            // likeliest to leak.
            b.Logging.AddProvider(capture);
            b.Logging.SetMinimumLevel(LogLevel.Debug);
            b.Logging.AddFilter(_ => true);
        });
        using var maker = server.MatchMaker();
        const string password = "Mittens-7";
        var host = Create(maker, "Secret", password: password).Match;
        var client = Join(maker, host.NetworkId, password).Match;
        // Provokes the "wrong password" line that is looked for below.
        Join(maker, host.NetworkId, "wrong");
        using (var h = new Device(maker, host))
        {
            // a client that comes before its host's link is refused, so the host links first
            Until(() => h.Transport.IsLinked, "the host's link", 10_000, h.Poll);
            using var c = new Device(maker, client);
            Until(() => c.Heard.Connected.Count == 1, "the connection", 10_000, h.Poll, c.Poll);
        }
        Done(maker, (m, r) => m.DestroyMatch(host.NetworkId, r));
        var stored = await server.Directory.ListAsync();

        var lines = capture.Lines.ToArray();
        // These two also prove that capturing worked; with no lines at all the secret checks would
        // pass without meaning.
        Assert.Contains(lines, l => l.Contains("created"));
        Assert.Contains(lines, l => l.Contains("wrong password"));
        // The part after the token's last dot is searched on its own, since a line could show it
        // without the whole token.
        foreach (var secret in new[] { host.Token, client.Token, password, host.Token[(host.Token.LastIndexOf('.') + 1)..] })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Empty(stored);
    }
}
