/*
 * Tests that relays sharing one Redis directory act as one service. RedisProcess starts a
 * redis-server on a free port and RelayProcess starts a relay in its own process; both
 * constructors block until the child is ready, so a test can connect as soon as they return. The
 * tests send matchmaker calls through one relay for a match carried by another, and check what
 * both sides see. RedisFact skips the tests on a machine where no redis-server is found.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

/// <summary>Runs only where Debian's redis-server is installed; says so when it is not.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // Setting Skip makes the runner leave the test out, so no RedisProcess is built with a
        // null Executable.
        if (RedisProcess.Executable == null)
            Skip = "redis-server is not installed (apt-get install redis-server): the shared directory is not tested";
    }
}

/// <summary>A throwaway redis-server on a free loopback port, keeping nothing on disk.</summary>
public sealed class RedisProcess : IDisposable
{
    /// <summary>
    /// Resolved once per test process; null means that no searched directory holds the program,
    /// which RedisFact takes as the reason to skip.
    /// </summary>
    public static readonly string Executable = Find("redis-server");

    readonly Process process;

    public RedisProcess()
    {
        Port = FreeTcpPort();
        var start = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The save and appendonly arguments switch off Redis's two ways of persisting data, so one
        // test's entries cannot turn up in another.
        foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(arg);
        process = Process.Start(start);
        // Both pipes are drained and the text thrown away: a child that fills an unread pipe
        // blocks on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Readiness is found by connecting: a refused attempt is retried after 20 ms for up to 10
        // s. Past the deadline, or once the process has exited, the filter is false and the
        // SocketException leaves the constructor, which fails the test.
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (Environment.TickCount64 < deadline && !process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system pick an unused port. The listener is disposed on return, which
        // frees that port for redis-server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    static string Find(string name)
    {
        // The two fixed directories are tried after PATH, so a PATH without sbin still finds a
        // Debian install.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/sbin"))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}

/// <summary>A relay server in a process of its own, so a test can kill it as a crash would.</summary>
public sealed partial class RelayProcess : IDisposable
{
    readonly Process process;

    public RelayProcess(params string[] settings)
    {
        // A test run started through dotnet reuses that same executable; under another runner the
        // name does not match, and dotnet is looked up on PATH instead.
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Labyrix.Relay.dll"));
        // Port 0 for HTTP and UDP avoids clashes between relays running at once. The lifetime
        // category stays at Information because its listening line is what the constructor waits
        // for; at Warning the wait would time out.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Relay:UdpBind=127.0.0.1", "--Relay:UdpPort=0",
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information" })
            start.ArgumentList.Add(arg);
        // Added last, and the later of two equal keys wins on the command line, so a test may
        // override the settings above. DirectoryTtlSeconds=2 becomes
        // --Relay:DirectoryTtlSeconds=2.
        foreach (var s in settings)
            start.ArgumentList.Add("--Relay:" + s);
        process = Process.Start(start);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream ends. A line announcing port 41234 completes the task
            // with a base address ending in 41234/, and TrySetResult lets a later match pass
            // without an exception.
            var found = e.Data == null ? null : Listening().Match(e.Data);
            if (found is { Success: true })
                listening.TrySetResult(new Uri(found.Groups[1].Value + "/"));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(listening.Task.Wait(30_000), "the relay process did not start");
        BaseAddress = listening.Task.Result;
    }

    public Uri BaseAddress { get; }

    public void Kill()
    {
        // Kill may run twice, from the test and again from Dispose, hence this check. Waiting for
        // the exit means that no heartbeat can follow the return.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

// Guards the shared directory: several relays list each other's matches, traffic reaches the
// server that carries a match, and a dead server's matches leave the list.
public sealed class RedisDirectoryTests
{
    [RedisFact]
    public async Task Two_relays_share_one_directory_and_a_killed_one_loses_its_matches()
    {
        using var redis = new RedisProcess();
        // A lifetime of 2 s holds about six heartbeats of 0.3 s, so a live relay's entries survive
        // a late beat while a dead relay's entries go quickly.
        string[] shared = [$"Redis={redis.Configuration}", "DirectoryTtlSeconds=2", "HeartbeatSeconds=0.3"];
        // Relay a needs its own process because the test kills it without a shutdown; b runs in
        // this process, so its UdpRelay can be read directly.
        using var a = new RelayProcess(shared);
        await using var b = await RelayHost.StartAsync(shared);
        using var atA = new RelayMatchMaker(a.BaseAddress);
        using var atB = b.MatchMaker();

        var alpha = Create(atA, "Alpha").Match;
        var beta = Create(atB, "Beta").Match;
        // Join names a match by its id alone, so two relays must not give out the same one.
        Assert.NotEqual(alpha.NetworkId, beta.NetworkId);
        Assert.NotEqual(alpha.RelayAddress, beta.RelayAddress);
        Assert.Equal(b.Relay.PublicAddress, beta.RelayAddress);
        foreach (var maker in new[] { atA, atB })
        {
            var list = List(maker).Matches;
            Assert.Equal([("Alpha", alpha.RelayAddress), ("Beta", beta.RelayAddress)], list.Select(m => (m.Name, m.RelayAddress)));
        }

        // joined through B, played on A, dropped through B
        using var host = new Device(atA, alpha);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
        var joined = Join(atB, alpha.NetworkId);
        Assert.True(joined.Ok, joined.Message);
        Assert.Equal(alpha.RelayAddress, joined.Match.RelayAddress);
        using var client = new Device(atB, joined.Match);
        Action[] polls = [host.Poll, client.Poll];
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);
        // The client addresses its host as connection 0, while the host uses the id it heard when
        // the client connected.
        client.Transport.Send(0, 64, [1, 2, 3]);
        host.Transport.Send(host.Heard.Connected[0], 64, [4, 5]);
        Until(() => host.Heard.Messages.Count == 1 && client.Heard.Messages.Count == 1,
            () => $"a message each way: host heard {host.Heard.Messages.Count}, lost {host.Heard.Disconnected.Count}; client heard {client.Heard.Messages.Count}, lost {client.Heard.Disconnected.Count}", 10_000, polls);
        Assert.Equal([1, 2, 3], host.Heard.Messages[0].Body);
        Assert.Equal([4, 5], client.Heard.Messages[0].Body);
        // Two is the host plus the client that joined, read from the relay that does not carry the
        // match.
        Assert.Equal(2, List(atB).Matches.Single(m => m.Name == "Alpha").CurrentSize);
        Assert.Equal((true, ""), Done(atB, (m, r) => m.DropConnection(alpha.NetworkId, joined.Match.NodeId, r)));
        Until(() => host.Heard.Disconnected.Count == 1 && client.Heard.Disconnected.Count == 1, "the drop on the other server", 10_000, polls);

        // a server that dies stops its heartbeat: its matches expire, the others stay
        a.Kill();
        // No polls are passed because List pumps atB itself. The 15 s wait leaves ample room over
        // the 2 s lifetime.
        Until(() => List(atB).Matches.Select(m => m.Name).SequenceEqual(["Beta"]), "Alpha to expire", 15_000);
    }

    [RedisFact]
    public async Task A_private_match_created_on_one_relay_is_joined_through_another()
    {
        using var redis = new RedisProcess();
        await using var a = await RelayHost.StartAsync($"Redis={redis.Configuration}");
        await using var b = await RelayHost.StartAsync($"Redis={redis.Configuration}");
        using var atA = a.MatchMaker();
        using var atB = b.MatchMaker();
        var secret = Create(atA, "Secret", password: "purr").Match;
        // A refused join gives the exact reason and a null match, so the caller gets no token.
        Assert.Equal((false, MatchEndpoints.WrongPassword, null), Join(atB, secret.NetworkId, "hiss"));
        var joined = Join(atB, secret.NetworkId, "purr");
        Assert.True(joined.Ok, joined.Message);
        Assert.Equal(a.Relay.PublicAddress, joined.Match.RelayAddress);
        Assert.Equal(["Secret"], List(atB, privateMatches: true).Matches.Select(m => m.Name));
    }
}
