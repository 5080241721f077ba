/*
 * Runs several relays against one throwaway Redis and checks what clients see when a relay dies or
 * Redis freezes or restarts empty. RelayProcess gives a relay that can be killed, while RelayHost
 * runs one inside the test process, where its state can be read. The tests send requests through a
 * RelayMatchMaker and play over Device links, with the helpers of Pump blocking until an answer or
 * a state arrives. Devices advance only when polled, so long waits pass their Poll methods along.
 * Relays meant to work together get the same Redis and the same SharedKey.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

/// <summary>A relay server in a process of its own, so a test can kill it as a crash would.</summary>
public sealed partial class RelayProcess : IDisposable
{
    readonly Process process;

    public RelayProcess(params string[] settings)
    {
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Labyrix.Relay.dll"));
        // Port 0 lets the system pick free ports, so relays can run side by side. The Lifetime
        // category stays at Information because the constructor learns the HTTP port from its "Now
        // listening on" line, which the Warning default would hide.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Relay:UdpBind=127.0.0.1", "--Relay:UdpPort=0",
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
                     "--Relay:RequestsPerSecond=10000", "--Relay:MaxWaitingPerAddress=10000" })
            start.ArgumentList.Add(arg);
        // Added after the defaults, so a setting given here wins over the same key above.
        foreach (var s in settings)
            start.ArgumentList.Add("--Relay:" + s);
        process = Process.Start(start);
        // Completed from the output handler's thread. TrySetResult lets a second matching line
        // pass without an exception, and the asynchronous option keeps continuations off that
        // thread.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            var found = e.Data == null ? null : Listening().Match(e.Data);
            if (found is { Success: true })
                listening.TrySetResult(new Uri(found.Groups[1].Value + "/"));
        };
        // The error text is dropped, but it still has to be read, or a full pipe would block the
        // relay.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Assert.True(listening.Task.Wait(30_000), "the relay process did not start");
        BaseAddress = listening.Task.Result;
    }

    public Uri BaseAddress { get; }

    public void Kill()
    {
        // Makes a second call harmless: a test may kill the relay itself and then leave Dispose to
        // come here again.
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
[Collection(RealTimeCollection.Name)]
public sealed class RedisDirectoryTests
{
    /// <summary>The token key every server of one directory shares (a test's own, never a deployment's).</summary>
    public static readonly string SharedKey = "TokenKey=" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    [RedisFact]
    public async Task Two_relays_share_one_directory_and_a_killed_one_loses_its_matches()
    {
        using var redis = new RedisProcess();
        // A heartbeat each 0.3 s fits about six times into the 2 s lifetime, so one late beat does
        // not unlist a live match, yet a dead relay's matches expire soon enough for the test.
        string[] shared = [$"Redis={redis.Configuration}", SharedKey, "DirectoryTtlSeconds=2", "HeartbeatSeconds=0.3"];
        using var a = new RelayProcess(shared);
        await using var b = await RelayHost.StartAsync(shared);
        using var atA = new RelayMatchMaker(a.BaseAddress);
        using var atB = b.MatchMaker();

        var alpha = Create(atA, "Alpha").Match;
        var beta = Create(atB, "Beta").Match;
        Assert.NotEqual(alpha.NetworkId, beta.NetworkId);
        Assert.NotEqual(alpha.RelayAddress, beta.RelayAddress);
        Assert.Equal(b.Relay.PublicAddress, beta.RelayAddress);
        foreach (var maker in new[] { atA, atB })
        {
            // Compares names and relay addresses in order, so each server must list both matches,
            // Alpha first, each with the address of the relay that carries it.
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
        // Both ends must have heard the connection before anything is sent; the host's reply below
        // also takes its connection number from this list.
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);
        client.Transport.Send(0, 64, [1, 2, 3]);
        host.Transport.Send(host.Heard.Connected[0], 64, [4, 5]);
        // The text is a function so that the counts in it are those at the timeout, not those at
        // the start of the wait.
        Until(() => host.Heard.Messages.Count == 1 && client.Heard.Messages.Count == 1,
            () => $"a message each way: host heard {host.Heard.Messages.Count}, lost {host.Heard.Disconnected.Count}; client heard {client.Heard.Messages.Count}, lost {client.Heard.Disconnected.Count}", 10_000, polls);
        Assert.Equal([1, 2, 3], host.Heard.Messages[0].Body);
        Assert.Equal([4, 5], client.Heard.Messages[0].Body);
        // The host and one client make 2, read through B although A carries the match.
        Assert.Equal(2, List(atB).Matches.Single(m => m.Name == "Alpha").CurrentSize);
        // B takes the request for a match that A carries, so the disconnects awaited next show
        // that it was passed on.
        Assert.Equal((true, ""), Done(atB, (m, r) => m.DropConnection(alpha.NetworkId, joined.Match.NodeId, r)));
        Until(() => host.Heard.Disconnected.Count == 1 && client.Heard.Disconnected.Count == 1, "the drop on the other server", 10_000, polls);

        // a server that dies stops its heartbeat: its matches expire, the others stay
        a.Kill();
        // Needs exactly Beta in the list: it fails if Alpha lingers and equally if Beta goes with
        // it.
        Until(() => List(atB).Matches.Select(m => m.Name).SequenceEqual(["Beta"]), "Alpha to expire", 15_000);
    }

    [RedisFact]
    public async Task A_private_match_created_on_one_relay_is_joined_through_another()
    {
        using var redis = new RedisProcess();
        await using var a = await RelayHost.StartAsync($"Redis={redis.Configuration}", SharedKey);
        await using var b = await RelayHost.StartAsync($"Redis={redis.Configuration}", SharedKey);
        using var atA = a.MatchMaker();
        using var atB = b.MatchMaker();
        var secret = Create(atA, "Secret", password: "purr").Match;
        // A refused join gives no match description, only the message.
        Assert.Equal((false, MatchEndpoints.WrongPassword, null), Join(atB, secret.NetworkId, "hiss"));
        var joined = Join(atB, secret.NetworkId, "purr");
        Assert.True(joined.Ok, joined.Message);
        Assert.Equal(a.Relay.PublicAddress, joined.Match.RelayAddress);
        Assert.Equal(["Secret"], List(atB, privateMatches: true).Matches.Select(m => m.Name));
    }

    [RedisFact]
    public async Task A_paused_redis_gets_a_prompt_503_with_a_message_health_says_so_and_running_matches_go_on()
    {
        using var redis = new RedisProcess();
        // The short Redis timeout bounds how long a request can hang on the frozen server before
        // the relay answers 503.
        await using var server = await RelayHost.StartAsync($"Redis={redis.Configuration}", SharedKey, "RedisTimeoutMs=300");
        using var maker = server.MatchMaker();
        var created = Create(maker, "Cats").Match;
        var secret = Create(maker, "Secret", password: "purr").Match;
        using var host = new Device(maker, created);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
        using var client = new Device(maker, Join(maker, created.NetworkId).Match);
        Action[] polls = [host.Poll, client.Poll];
        // both ends: a client sends nothing before its own poll has heard the connection
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);

        redis.Pause();
        try
        {
            // the game's client gives up after 10 s: every answer comes before (the old relay took 5.4 s
            // and more for each; a loaded machine may take a few seconds for any)
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(8) };
            // Kept as functions so that each request starts only after the one before it was
            // answered, and each gets the full 8 s for itself.
            var requests = new Func<Task<HttpResponseMessage>>[]
            {
                () => http.PostAsJsonAsync("matches", new CreateMatchRequest("More", 8, true, null, 0, null)),
                () => http.GetAsync("matches"),
                () => http.PostAsync($"matches/{secret.NetworkId}/challenge", null),
                () => http.PostAsJsonAsync($"matches/{created.NetworkId}/join", new JoinMatchRequest(null, null)),
            };
            foreach (var request in requests)
            {
                using var reply = await request();
                Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
                Assert.Equal(MatchEndpoints.DirectoryDown, (await reply.Content.ReadFromJsonAsync<RelayError>(new JsonSerializerOptions(JsonSerializerDefaults.Web)))?.Message);
            }
            // The same refusal seen through the game's own client, which must hand on the relay's
            // message and no match.
            Assert.Equal((false, MatchEndpoints.DirectoryDown, null), Create(maker, "More"));
            using var health = await http.GetAsync("health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            Assert.Equal("down", JsonDocument.Parse(await health.Content.ReadAsStringAsync()).RootElement.GetProperty("directory").GetString());
            // Only Cats and Secret remain: the creates refused during the pause left no match
            // behind on the relay.
            Assert.Equal(0, server.Relay.MatchCount - 2);

            // Game messages travel over the transport link, so this one must arrive while the
            // directory is still frozen.
            Assert.True(client.Transport.Send(0, 64, [7]));
            Until(() => host.Heard.Messages.Count == 1, "the running match's message", 20_000, polls);
        }
        finally
        {
            redis.Resume();
        }
        // Tries a new create each round until one succeeds. The devices are polled between the
        // tries, not during them.
        Until(() => Create(maker, "More").Ok, "the directory to come back", 20_000, polls);
        using var again = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("health")).StatusCode);
    }

    [RedisFact]
    public async Task Two_relays_keep_every_live_match_listed_and_joinable_through_a_pause_an_empty_restart_and_a_relay_restart()
    {
        using var redis = new RedisProcess();
        string[] shared = [$"Redis={redis.Configuration}", SharedKey, "DirectoryTtlSeconds=2", "HeartbeatSeconds=0.3", "RedisTimeoutMs=300"];
        // Not declared with using, because this relay and its match maker are replaced halfway;
        // the finally block disposes whichever pair is current.
        var a = new RelayProcess(shared);
        await using var b = await RelayHost.StartAsync(shared);
        var atA = new RelayMatchMaker(a.BaseAddress);
        using var atB = b.MatchMaker();
        var devices = new List<Device>();
        try
        {
            Device Hosted(RelayMatchMaker maker, string name)
            {
                var created = Create(maker, name);
                Assert.True(created.Ok, created.Message);
                var host = new Device(maker, created.Match);
                devices.Add(host);
                Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
                return host;
            }

            void Polls()
            {
                // Walks a copy, so a change to the list during a poll cannot break the loop.
                foreach (var d in devices.ToArray())
                    d.Poll();
            }

            // a join through either server reaches the host on the server that carries the match
            void Joinable(Device host, RelayMatchMaker through)
            {
                var joined = Join(through, host.Match.NetworkId);
                Assert.True(joined.Ok, $"joining {host.Match.NetworkId}: {joined.Message}");
                // Counts from the present number, since clients of earlier joins stay connected
                // and polled until the test ends.
                var before = host.Heard.Connected.Count;
                var client = new Device(through, joined.Match);
                devices.Add(client);
                Until(() => host.Heard.Connected.Count == before + 1 && client.Heard.Connected.Count == 1, "the join's connection", 10_000, Polls);
                client.Transport.Send(0, 64, [9]);
                Until(() => host.Heard.Messages.Count > 0 && host.Heard.Messages[^1].Body.SequenceEqual(new byte[] { 9 }), "the joiner's message", 10_000, Polls);
                // Cleared so that the next join to this host has to deliver its own 9 and cannot
                // pass on an old one.
                host.Heard.Messages.Clear();
            }

            void Listed(RelayMatchMaker maker, params Device[] hosts)
            {
                // Both sides are sorted, so only the set of ids counts: a missing match and a
                // leftover one both keep the wait going. A failed listing is simply tried again.
                var ids = hosts.Select(h => h.Match.NetworkId).Order().ToArray();
                Until(() => List(maker, count: 50) is { Ok: true } list && list.Matches.Select(m => m.NetworkId).Order().SequenceEqual(ids),
                    () => $"exactly {string.Join(",", ids)} listed", 20_000, Polls);
            }

            var alpha = Hosted(atA, "Alpha");
            var beta = Hosted(atB, "Beta");

            // paused longer than the directory keeps a match without its heartbeat
            redis.Pause();
            // Ten seconds is five times the 2 s lifetime, so no entry can outlast the pause
            // unrefreshed. Waiting through Until keeps the devices polled meanwhile, which a plain
            // sleep would not.
            var paused = Environment.TickCount64;
            Until(() => Environment.TickCount64 - paused > 10_000, "ten seconds", 15_000, Polls);
            redis.Resume();
            Listed(atA, alpha, beta);
            Listed(atB, alpha, beta);
            Joinable(alpha, atB);

            // an empty Redis: both servers write their matches back; new ids never meet old ones
            redis.RestartEmpty();
            Listed(atB, alpha, beta);
            Joinable(beta, atA);
            var gamma = Hosted(atB, "Gamma");
            // The emptied Redis has lost whatever it held about ids, while Alpha and Beta still
            // use theirs, so a repeated id would make two live matches clash.
            Assert.DoesNotContain(gamma.Match.NetworkId, new[] { alpha.Match.NetworkId, beta.Match.NetworkId });
            Listed(atA, alpha, beta, gamma);

            // a relay killed takes its matches with it; the one started in its place serves the rest
            a.Kill();
            atA.Dispose();
            a.Dispose();
            // The new process picks a new port, so the old match maker's address is useless and a
            // new one is made from BaseAddress.
            a = new RelayProcess(shared);
            atA = new RelayMatchMaker(a.BaseAddress);
            // Alpha lived only on the killed relay, so it has to expire, while Beta and Gamma on B
            // must show through the newcomer.
            Listed(atA, beta, gamma);
            Joinable(gamma, atA);
            var delta = Hosted(atA, "Delta");
            Joinable(delta, atB);
            Listed(atB, beta, gamma, delta);
        }
        finally
        {
            // Devices go first, since they were built on the match makers and relays disposed
            // after them.
            devices.ForEach(d => d.Dispose());
            atA.Dispose();
            a.Dispose();
        }
    }
}
