/*
 * Drives a relay through its UDP port, its HTTP endpoints, its matchmaker client and its command
 * line, and checks how it answers bad input and the limits set on it. Apart from the help test,
 * which runs the relay as a child process, each test starts its own server through
 * RelayHost.StartAsync, so settings and matches belong to one case. Devices are polled by hand:
 * tests pass their Poll methods to Until, and a wait that leaves one out would stall that device.
 * Raw sockets and HttpClient stand in where the ordinary client could not send the bad input or
 * would hide the status code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

// Guards the relay against bad input from anyone: empty connection payloads, empty or null bodies,
// names with control characters or many emoji, and drops of nodes that are not in the match.
public sealed class RelayInputTests
{
    const ushort Type = 64;

    /// <summary>
    /// The last byte of a datagram is its op, and in a hello the byte before that is the token's
    /// length. So [1, 2, 200, Hello] claims 200 token bytes where only two exist, while the garbage
    /// token is ten characters followed by a true 10. The bool says whether a refusal is expected
    /// in return.
    /// </summary>
    public static TheoryData<string, byte[], bool> Junk => new()
    {
        { "empty", [], false },
        { "one data byte", [(byte)RelayFrame.Op.Data], false },
        { "a hello without a token", [(byte)RelayFrame.Op.Hello], true },
        { "a hello with an empty token", [0, (byte)RelayFrame.Op.Hello], true },
        { "a token longer than the datagram", [1, 2, 200, (byte)RelayFrame.Op.Hello], true },
        { "a hello with a garbage token", [.. Encoding.UTF8.GetBytes("1.1.h.AAAA"), 10, (byte)RelayFrame.Op.Hello], true },
        { "a welcome", [(byte)RelayFrame.Op.Welcome], false },
        { "a closed", [0, 0, 0, 0, (byte)RelayFrame.Op.Closed], false },
        { "an unknown op", [9, 9, 250], false },
        { "too large", new byte[4000], false },
    };

    /// <summary>
    /// Runs a linked match and mixes the junk into its traffic, so one case covers both the answer
    /// to the junk and its effect on bystanders.
    /// </summary>
    [Theory]
    [MemberData(nameof(Junk))]
    public async Task Junk_from_any_address_is_dropped_or_refused_and_a_running_match_loses_nothing(string what, byte[] datagram, bool refused)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        using var host = new Device(maker, Create(maker, "Cats").Match);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
        using var client = new Device(maker, Join(maker, host.Match.NetworkId).Match);
        Action[] polls = [host.Poll, client.Poll];
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);

        // A separate socket on a port of its own, so the relay sees the junk coming from an
        // address that belongs to neither device.
        using var junk = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var relay = IPEndPoint.Parse(host.Match.RelayAddress);
        const int messages = 100;
        for (var i = 0; i < messages; i++)
        {
            // True for i = 0, 10, ... 90, so ten copies go out among the hundred messages.
            if (i % 10 == 0)
                await junk.SendAsync(datagram, relay);
            Assert.True(client.Transport.Send(0, Type, Device.Body(0, 0, i)));
            foreach (var poll in polls)
                poll();
            Thread.Sleep(2);
        }
        // Reaching the count is not enough, since a duplicate could hide a loss; the sequence
        // check after it settles both that and the order.
        Until(() => host.Heard.Messages.Count == messages, () => $"every message ({what}): {host.Heard.Messages.Count}", 10_000, polls);
        Assert.Equal(Enumerable.Range(0, messages), host.Heard.Messages.Select(m => Device.Read(m.Body).Seq));
        Assert.Empty(host.Heard.Disconnected);
        Assert.Empty(client.Heard.Disconnected);

        // a hello is answered with a refusal, so its sender need not wait; anything else gets no answer
        using var wait = new CancellationTokenSource(1000);
        // Stays null when the one-second wait is cancelled, which is how silence is recorded. Only
        // the first answer is read, even though ten copies were sent.
        byte[] answer = null;
        try
        {
            answer = (await junk.ReceiveAsync(wait.Token)).Buffer;
        }
        catch (OperationCanceledException)
        {
        }
        // The refusal must be exactly one byte long, and null stands for no answer at all.
        Assert.Equal(refused ? [(byte)RelayFrame.Op.Refused] : null, answer);
    }

    /// <summary>
    /// The third column is only a flag: when it is not null the request carries the host's token,
    /// and the text itself is never sent.
    /// </summary>
    public static TheoryData<string, string, string> EmptyBodies => new()
    {
        { "create", "null", null },
        { "create", "", null },
        { "create", "{", null },
        { "create", "[]", null },
        { "drop", "null", "host" },
        { "drop", "", "host" },
        { "listed", "", "host" },
        { "listed", "null", "host" },
        { "join", "null", null },
        { "join", "", null },
    };

    /// <summary>
    /// Posts the raw body, because the typed client would not produce such JSON. Create, drop and
    /// listed expect 400; join expects 403, since its match has a password and the body supplies
    /// none.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyBodies))]
    public async Task An_empty_null_or_malformed_body_is_answered_400_with_a_message(string call, string body, string auth)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        // Only the join rows protect the match with a password; without one there would be nothing
        // for an empty join body to fail on.
        var match = Create(maker, "Cats", password: call == "join" ? "purr" : "").Match;
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var path = call == "create" ? "matches" : $"matches/{match.NetworkId}/{call}";
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (auth != null)
            request.Headers.Authorization = new("Bearer", match.Token);
        using var reply = await http.SendAsync(request);
        var error = await reply.Content.ReadFromJsonAsync<RelayError>(new JsonSerializerOptions(JsonSerializerDefaults.Web));
        Assert.Equal(call == "join" ? HttpStatusCode.Forbidden : HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(error?.Message));
        // One match must remain: a refused create may not add a second, and a refused drop or
        // listed may not remove the first.
        Assert.Single(await server.Directory.ListAsync());
    }

    /// <summary>
    /// A null second value means the name is refused. Newline, carriage return and tab each become
    /// one space, so "\r\n" leaves two, while NUL and escape vanish and the harmless "[31m" stays.
    /// Length goes by visible characters: 64 families pass although each takes 8 UTF-16 units, 512
    /// in all, and 65 plain letters fail. The pile of accents shows that the visible count is not
    /// the only limit.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Cats\0 and\u001b[31m dogs", "Cats and[31m dogs" },
        { "two\nlines\tand\r\na tab", "two lines and  a tab" },
        { "  padded  ", "padded" },
        { string.Concat(Enumerable.Repeat("\U0001F408", 64)), string.Concat(Enumerable.Repeat("\U0001F408", 64)) },
        // a family is one character on screen, however many code points it holds
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 64)), string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 64)) },
        { string.Concat(Enumerable.Repeat("\U0001F408", 65)), null },
        { new string('x', 65), null },
        // one letter under a pile of accents is one character on screen, but not a short name
        { "a" + new string('\u0301', 600), null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_lose_control_characters_and_count_what_the_player_sees(string name, string stored)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var created = Create(maker, name);
        // A refused name has no match to look up, so the case ends once the flag and message are
        // checked.
        if (stored == null)
        {
            Assert.Equal((false, MatchEndpoints.BadName), (created.Ok, created.Message));
            return;
        }
        Assert.True(created.Ok, created.Message);
        Assert.Equal(stored, List(maker).Matches.Single().Name);
    }

    /// <summary>
    /// The first value picks the setup in the test, and the second is the status the raw request
    /// must get.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Drops => new()
    {
        { "never joined", HttpStatusCode.NotFound },
        { "already dropped", HttpStatusCode.NotFound },
        { "member", HttpStatusCode.NoContent },
    };

    /// <summary>
    /// Sends the drop over plain HTTP, where the status code is visible, and then checks that the
    /// directory's player count agrees with the answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public async Task Dropping_a_node_that_is_not_in_the_match_is_answered_404(string node, HttpStatusCode expected)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var host = Create(maker, "Cats").Match;
        var client = Join(maker, host.NetworkId).Match;
        // Removes the client beforehand, so the raw request below is the second drop of the same
        // node. In the "member" row that request is the first one and succeeds.
        if (node == "already dropped")
            Assert.Equal((true, ""), Done(maker, (m, r) => m.DropConnection(host.NetworkId, client.NodeId, r)));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Five past the client's id is a node this test never joined to the match.
        var target = node == "never joined" ? client.NodeId + 5 : client.NodeId;
        using var request = new HttpRequestMessage(HttpMethod.Post, $"matches/{host.NetworkId}/drop") { Content = JsonContent.Create(new DropRequest(target)) };
        request.Headers.Authorization = new("Bearer", host.Token);
        using var reply = await http.SendAsync(request);
        Assert.Equal(expected, reply.StatusCode);
        if (expected != HttpStatusCode.NoContent)
            Assert.Equal(MatchEndpoints.NoSuchPlayer, (await reply.Content.ReadFromJsonAsync<RelayError>(new JsonSerializerOptions(JsonSerializerDefaults.Web)))?.Message);
        // Host and client make 2 when the drop hit nobody; in the other two rows the client is
        // gone, by the first drop or by this one, and 1 is left.
        Assert.Equal(node == "never joined" ? 2 : 1, (await server.Directory.GetAsync(host.NetworkId)).CurrentSize);
    }

    /// <summary>
    /// Runs the built relay in a process of its own, because exiting without listening can only be
    /// seen from outside.
    /// </summary>
    [Fact]
    public async Task Help_prints_every_setting_and_exits_without_starting_the_server()
    {
        // Reuses the running dotnet executable when the tests run under it, and otherwise relies
        // on finding dotnet on the path.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Labyrix.Relay.dll"));
        start.ArgumentList.Add("--help");
        // Port 0 takes any free port, so a server that wrongly started would keep running and be
        // caught, rather than exit over a port in use.
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        using var process = Process.Start(start);
        // Reading begins before the wait, since a child blocked on a full output pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var exited = process.WaitForExit(20_000);
        // Kills the child before the assertion fails, so no server outlives the test.
        if (!exited)
            process.Kill(entireProcessTree: true);
        Assert.True(exited, "--help started the server");
        Assert.Equal(0, process.ExitCode);
        var text = await output;
        Assert.DoesNotContain("Now listening", text);
        Assert.Contains("--urls", text);
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Goes through the properties by reflection, so a property added to RelayOptions fails
        // this test until both the help text and the README, in backticks, name it.
        foreach (var setting in typeof(RelayOptions).GetProperties().Select(x => x.Name))
        {
            Assert.Contains(setting, text);
            Assert.Contains("`" + setting + "`", readme);
        }
    }

    /// <summary>
    /// Climbs from the test's output directory until a directory holds the solution file. The
    /// parent of a drive's root is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Labyrix.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Labyrix.sln");
    }
}

// Guards the limits an operator sets: matches waiting for their host per address, and the
// forwarding rate past which new matches are refused while running ones carry on.
public sealed class RelayLimitTests
{
    [Fact]
    public async Task One_address_cannot_hold_more_matches_than_allowed_whose_host_never_came()
    {
        await using var server = await RelayHost.StartAsync("MaxWaitingPerAddress=2");
        using var maker = server.MatchMaker();
        var first = Create(maker, "a");
        Assert.True(first.Ok);
        Assert.True(Create(maker, "b").Ok);
        // Two matches are waiting already, so the third is refused with no match in the result.
        Assert.Equal((false, MatchEndpoints.TooManyWaiting, null), Create(maker, "c"));

        // a host that comes frees its address's place
        using var host = new Device(maker, first.Match);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
        // The condition itself creates the match once a place is free. Afterwards "b" and "c" are
        // the two waiting, which is why "d" is refused.
        Until(() => Create(maker, "c").Ok, "a place for the address", 5_000, host.Poll);
        Assert.Equal((false, MatchEndpoints.TooManyWaiting, null), Create(maker, "d"));
    }

    /// <summary>
    /// Keeps the forwarding rate above 50 a second, expects a new match to be refused, then lets
    /// the load fall and expects one to be accepted. The allowance of 1000 messages lies above what
    /// Traffic can send, so it does not hold the load back.
    /// </summary>
    [Fact]
    public async Task A_relay_forwarding_at_its_limit_refuses_new_matches_and_keeps_carrying_the_running_one()
    {
        await using var server = await RelayHost.StartAsync("MaxForwardedPerSecond=50", "HeartbeatSeconds=0.2", "MessagesPerSecond=1000");
        using var maker = server.MatchMaker();
        using var host = new Device(maker, Create(maker, "Busy").Match);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, host.Poll);
        using var client = new Device(maker, Join(maker, host.Match.NetworkId).Match);
        Action[] polls = [host.Poll, client.Poll];
        Until(() => host.Heard.Connected.Count == 1, "the connection", 10_000, polls);

        // Counts only sends the transport accepted, so it can be compared with what the host
        // heard.
        var sent = 0;
        void Traffic()
        {
            // up to 500 datagrams a second (too large for LiteNetLib to merge two)
            if (client.Transport.Send(0, 64, Device.Body(0, 0, sent, 1000)))
                sent++;
            foreach (var poll in polls)
                poll();
            Thread.Sleep(2);
        }
        Until(() => server.Relay.ForwardedPerSecond >= 50, "the load to show", 20_000, Traffic);
        Assert.Equal((false, MatchEndpoints.RelayBusy, null), Create(maker, "More"));
        // Polls without Traffic from here on, so sent stays fixed while the messages under way
        // arrive and the rate drops.
        Until(() => host.Heard.Messages.Count == sent, () => $"the running match's messages: {host.Heard.Messages.Count} of {sent}", 20_000, polls);

        Until(() => server.Relay.ForwardedPerSecond < 50, "the load to fall", 20_000, polls);
        Assert.True(Create(maker, "More").Ok);
    }
}
