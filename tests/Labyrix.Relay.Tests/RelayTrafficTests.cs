/*
 * Plays whole matches through a real relay on loopback and checks what each end hears. Device
 * joins a RelayTransport to a Recorder, and its Body and Read methods put numbers into messages so
 * a receiver can tell which match, sender and position a message came from. A test creates a host,
 * waits for its link, joins clients, then polls all devices through Until while messages and
 * departures travel. The host has to be linked before a client connects, because an earlier client
 * is refused. Settings passed to RelayHost.StartAsync shrink limits and timeouts so that their
 * effects show within seconds.
 */
using System.Buffers.Binary;
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

/// <summary>One end of a relayed match in a test: the transport and what it heard.</summary>
public sealed class Device : IDisposable
{
    public readonly RelayTransport Transport;
    public readonly Recorder Heard = new();
    public readonly MatchDescription Match;

    /// <summary>
    /// Starts the transport at once, but linking and connecting finish only while Poll is being
    /// called.
    /// </summary>
    public Device(RelayMatchMaker maker, MatchDescription match)
    {
        Match = match;
        Transport = (RelayTransport)maker.CreateTransport(match);
        Assert.True(Transport.Start(Heard));
    }

    public void Poll() => Transport.Poll();
    public void Dispose() => Transport.Dispose();

    /// <summary>
    /// Writes three little-endian ints at offsets 0, 4 and 8, and leaves the rest zero. Body(1, 0,
    /// 7) gives 01 00 00 00, 00 00 00 00, 07 00 00 00. A size below 12 is raised to 12, so the ints
    /// fit.
    /// </summary>
    public static byte[] Body(int a, int b, int seq, int size = 12)
    {
        var body = new byte[Math.Max(12, size)];
        BinaryPrimitives.WriteInt32LittleEndian(body, a);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), b);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), seq);
        return body;
    }

    /// <summary>
    /// Undoes Body and ignores whatever follows the first 12 bytes; a shorter body throws.
    /// </summary>
    public static (int A, int B, int Seq) Read(byte[] body) =>
        (BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(8)));
}

// Guards the UDP relay: admission by token, framing per connection, order, isolation, limits, clocks.
public sealed class RelayTrafficTests
{
    const ushort Type = 64;

    /// <summary>
    /// Returns only once the host is linked, so a client may connect straight away. Polls passed in
    /// keep other devices going during the wait. The caller disposes the result.
    /// </summary>
    static Device Host(RelayMatchMaker maker, string name, params Action[] polls)
    {
        var created = Create(maker, name);
        Assert.True(created.Ok, created.Message);
        var host = new Device(maker, created.Match);
        Until(() => host.Transport.IsLinked, "the host's link", 10_000, polls.Append(host.Poll).ToArray());
        return host;
    }

    /// <summary>
    /// Returns before the connection is up: the caller must poll both this client and its host
    /// until each has heard it.
    /// </summary>
    static Device Client(RelayMatchMaker maker, Device host)
    {
        var joined = Join(maker, host.Match.NetworkId);
        Assert.True(joined.Ok, joined.Message);
        return new Device(maker, joined.Match);
    }

    /// <summary>
    /// Makes a fixed array, so a device added later needs a new call before it is polled.
    /// </summary>
    static Action[] Polls(IEnumerable<Device> devices) => devices.Select(d => (Action)d.Poll).ToArray();

    /// <summary>
    /// Follows two matches of two clients each from connection to end, covering each way a
    /// connection can close: client leaves, host drops it, match is destroyed, host leaves. The
    /// steps build on one another, since connection ids and disconnect lists carry on from the step
    /// before.
    /// </summary>
    [Fact]
    public async Task Two_matches_are_relayed_both_ways_in_order_and_apart_and_departures_show_as_closed_connections()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var hosts = new[] { Host(maker, "A"), Host(maker, "B") };
        var clients = hosts.Select(h => new[] { Client(maker, h), Client(maker, h) }).ToArray();
        var all = hosts.Concat(clients.SelectMany(c => c)).ToList();
        var polls = Polls(all);
        // A host numbers its clients 0 and 1 as they arrive, while each client knows its host as
        // connection 0.
        Until(() => hosts.All(h => h.Heard.Connected.Count == 2) && clients.SelectMany(c => c).All(c => c.Heard.Connected.SequenceEqual([0])), "connections", 10_000, polls);
        foreach (var h in hosts)
            Assert.Equal([0, 1], h.Heard.Connected);

        const int count = 40;
        for (var seq = 0; seq < count; seq++)
        {
            for (var m = 0; m < 2; m++)
            {
                for (var c = 0; c < 2; c++)
                {
                    // The same numbers go both ways, so each end can check match, client and
                    // sequence by itself.
                    Assert.True(clients[m][c].Transport.Send(0, Type, Device.Body(m, c, seq)));
                    Assert.True(hosts[m].Transport.Send(c, Type, Device.Body(m, c, seq)));
                }
            }
        }
        // the largest body goes through whole, behind everything sent before it
        var big = Device.Body(0, 0, count, TransportLimits.MaxMessage);
        // Marks the last byte, so the comparison below would notice a body cut short or
        // zero-filled at its end.
        big[^1] = 0x5A;
        // The different type lets the checks below leave this message out of the numbered stream.
        Assert.True(hosts[0].Transport.Send(0, Type + 1, big));
        // One byte over the limit is turned down by Send itself, so it adds nothing to the total
        // awaited next.
        Assert.False(hosts[0].Transport.Send(0, Type, new byte[TransportLimits.MaxMessage + 1]));
        // Two matches, two clients and two directions of 40 messages make 320, and the large body
        // makes 321.
        Until(() => all.Sum(d => d.Heard.Messages.Count) == 8 * count + 1, "every message", 10_000, polls);

        for (var m = 0; m < 2; m++)
        {
            for (var c = 0; c < 2; c++)
            {
                // the host sees each client's messages on its own connection id, the client the host's
                var fromClient = hosts[m].Heard.Messages.Where(x => x.Connection == c).Select(x => Device.Read(x.Body)).ToList();
                Assert.Equal(Enumerable.Range(0, count).Select(s => (m, c, s)), fromClient);
                var toClient = clients[m][c].Heard.Messages.Where(x => x.Type == Type).Select(x => Device.Read(x.Body)).ToList();
                Assert.Equal(Enumerable.Range(0, count).Select(s => (m, c, s)), toClient);
            }
        }
        // Being last in the list shows that the large body did not overtake the messages sent
        // before it.
        var bigHeard = clients[0][0].Heard.Messages[^1];
        Assert.Equal((0, (ushort)(Type + 1)), (bigHeard.Connection, bigHeard.Type));
        Assert.Equal(big, bigHeard.Body);
        Assert.All(all, d => Assert.True(d.Transport.BytesSent > 0));

        // a client that leaves, and one its host drops through the matchmaker, are closed on the host
        clients[0][0].Transport.Disconnect(0);
        Until(() => hosts[0].Heard.Disconnected.SequenceEqual([0]), "the first departure", 10_000, polls);
        Assert.Equal((true, ""), Done(maker, (mm, r) => mm.DropConnection(hosts[0].Match.NetworkId, clients[0][1].Match.NodeId, r)));
        // A drop made through the matchmaker must reach both ends: the host loses connection 1 and
        // the client loses its connection 0.
        Until(() => hosts[0].Heard.Disconnected.SequenceEqual([0, 1]) && clients[0][1].Heard.Disconnected.SequenceEqual([0]), "the drop", 10_000, polls);
        // The size counts the host, so 1 means both clients' places are free again.
        Until(() => List(maker).Matches.First(x => x.Name == "A").CurrentSize == 1, "the freed places", 10_000, polls);

        // a newcomer gets a fresh connection id, never a departed one's
        var late = Client(maker, hosts[0]);
        all.Add(late);
        polls = Polls(all);
        Until(() => hosts[0].Heard.Connected.Count == 3 && late.Heard.Connected.Count == 1, "the newcomer", 10_000, polls);
        Assert.Equal([0, 1, 2], hosts[0].Heard.Connected);

        // a match destroyed under its host ends the host's transport and the clients' links
        Assert.Equal((true, ""), Done(maker, (mm, r) => mm.DestroyMatch(hosts[0].Match.NetworkId, r)));
        Until(() => !hosts[0].Transport.IsRunning && late.Heard.Disconnected.Count == 1, "the destroyed match to close", 10_000, polls);
        // Connections 0 and 1 closed earlier and only 2 closes now; a repeated report for an old
        // id would show up here.
        Assert.Equal([0, 1, 2], hosts[0].Heard.Disconnected);

        // a host that leaves takes its clients with it, and its match out of the list
        hosts[1].Transport.Stop();
        Until(() => clients[1].All(c => c.Heard.Disconnected.SequenceEqual([0])), "the host's departure", 10_000, polls);
        Until(() => List(maker).Matches.All(x => x.Name != "B"), "match B to go", 10_000, polls);
        // Stopping its own transport does not report the host's clients to it as disconnected.
        Assert.Empty(hosts[1].Heard.Disconnected);
        // The first number in a body is the match, so anything but 0 here would have leaked over
        // from match B.
        Assert.DoesNotContain(hosts[0].Heard.Messages, x => Device.Read(x.Body).A != 0);
        all.ForEach(d => d.Dispose());
    }

    /// <summary>
    /// Runs three loops with one match on each and checks that addresses, traffic and tokens stay
    /// with the loop that owns the match.
    /// </summary>
    [Fact]
    public async Task Matches_spread_over_the_loops_and_each_loop_carries_its_own()
    {
        await using var server = await RelayHost.StartAsync("UdpLoops=3");
        Assert.Equal(3, server.Relay.PublicAddresses.Distinct().Count());
        using var maker = server.MatchMaker();
        var hosts = Enumerable.Range(0, 3).Select(i => Host(maker, "M" + i)).ToArray();
        // Equal sorted lists mean that each loop's address was given to exactly one of the three
        // matches.
        Assert.Equal(server.Relay.PublicAddresses.Order(), hosts.Select(h => h.Match.RelayAddress).Order());
        var clients = hosts.Select(h => Client(maker, h)).ToArray();
        // A client must get its host's address, because the two can only meet on the same loop.
        Assert.Equal(hosts.Select(h => h.Match.RelayAddress), clients.Select(c => c.Match.RelayAddress));
        var polls = Polls(hosts.Concat(clients));
        Until(() => hosts.All(h => h.Heard.Connected.Count == 1) && clients.All(c => c.Heard.Connected.Count == 1), "the connections", 10_000, polls);
        for (var i = 0; i < 3; i++)
        {
            // The second number tells the direction: 0 from the client, 1 from the host.
            Assert.True(clients[i].Transport.Send(0, Type, Device.Body(i, 0, 0)));
            Assert.True(hosts[i].Transport.Send(0, Type, Device.Body(i, 1, 0)));
        }
        Until(() => hosts.Concat(clients).All(d => d.Heard.Messages.Count == 1), "a message each way in each match", 10_000, polls);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((i, 0, 0), Device.Read(hosts[i].Heard.Messages[0].Body));
            Assert.Equal((i, 1, 0), Device.Read(clients[i].Heard.Messages[0].Body));
        }
        // a token is good only at the loop that carries its match
        var stray = Join(maker, hosts[0].Match.NetworkId).Match;
        // Keeps a genuine token and changes only the address, so the loop is the sole reason for
        // the refusal.
        using var wrongLoop = new Device(maker, stray with { RelayAddress = hosts[1].Match.RelayAddress });
        Until(() => wrongLoop.Heard.Disconnected.Count == 1, "the refusal", 10_000, [.. polls, wrongLoop.Poll]);
        // The stray client must not have reached the host of the match its token names.
        Assert.Single(hosts[0].Heard.Connected);
        foreach (var d in hosts.Concat(clients))
            d.Dispose();
    }

    public static TheoryData<string> Refused => new() { "garbage", "forged", "other match", "destroyed", "second host", "before the host", "spent" };

    /// <summary>
    /// Each case swaps the token or the match's state before an intruder connects. The intruder
    /// must hear one disconnect and no connection, and the host must hear nothing of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_connection_without_a_valid_token_of_a_live_match_is_refused(string how)
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        var created = Create(maker, "A").Match;
        var other = Create(maker, "B").Match;
        // Without a host device, match A exists but has no linked host when the guest arrives.
        using var host = how == "before the host" ? null : new Device(maker, created);
        var polls = host == null ? [] : new Action[] { host.Poll };
        if (host != null)
            Until(() => host.Transport.IsLinked, "the host's link", 10_000, polls);
        using var guest = server.MatchMaker();
        var joined = Join(guest, created.NetworkId).Match;
        var token = joined.Token;
        switch (how)
        {
            case "garbage":
                token = "not a token";
                break;
            // Replaces what stands before the first dot and keeps the rest: "5.rest" with other id
            // 6 becomes "6.rest".
            case "forged":
                // the other match's id on this match's signature
                token = other.NetworkId + token[token.IndexOf('.')..];
                break;
            // A genuine token of match B, whose host never linked, put into the description of
            // match A.
            case "other match":
                token = Join(guest, other.NetworkId).Match.Token;
                break;
            case "destroyed":
                Assert.True(Done(maker, (m, r) => m.DestroyMatch(created.NetworkId, r)).Item1);
                break;
            // The host's own token, used again while the real host is still linked.
            case "second host":
                token = created.Token;
                break;
            // Uses the token once and waits until the host has heard that connection end, so the
            // second use meets a finished connection and not a live one.
            case "spent":
                using (var first = new Device(maker, joined))
                {
                    Until(() => first.Heard.Connected.Count == 1, "the first use", 10_000, [.. polls, first.Poll]);
                    first.Transport.Disconnect(0);
                    Until(() => host.Heard.Disconnected.Count == 1, "the first use to end", 10_000, [.. polls, first.Poll]);
                }
                break;
        }
        using var intruder = new Device(maker, joined with { Token = token });
        Until(() => intruder.Heard.Disconnected.Count == 1, "the refusal", 10_000, [.. polls, intruder.Poll]);
        Assert.Empty(intruder.Heard.Connected);
        Assert.False(intruder.Transport.Send(0, Type, [1]));
        // In the "spent" case the one connection is the legitimate first use; in the others the
        // host must have seen none.
        if (host != null)
            Assert.Equal(how == "spent" ? 1 : 0, host.Heard.Connected.Count);
    }

    public static TheoryData<bool> Sides => new() { false, true };

    /// <summary>
    /// Floods one way, chosen by fromHost, with 300 messages against an allowance of 40 a second.
    /// At that pace they need about 7.5 seconds, which the 30-second timeout leaves room for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public async Task A_flood_is_held_to_the_allowance_and_the_reliable_stream_still_arrives_whole_and_in_order(bool fromHost)
    {
        await using var server = await RelayHost.StartAsync("MessagesPerSecond=40", "MaxPlayers=2");
        using var maker = server.MatchMaker();
        using var host = Host(maker, "A");
        using var client = Client(maker, host);
        var polls = new Action[] { host.Poll, client.Poll };
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);
        var (sender, receiver) = fromHost ? (host, client) : (client, host);
        // The host addresses the client by the id it was given on connecting; a client's only
        // connection is 0.
        var to = fromHost ? host.Heard.Connected[0] : 0;

        // well above the allowance at once (a datagram each): the relay drops the excess, LiteNetLib sends it again
        const int count = 300;
        for (var i = 0; i < count; i++)
            Assert.True(sender.Transport.Send(to, Type, Device.Body(3, 0, i, 1000)));
        Until(() => receiver.Heard.Messages.Count == count, () => $"the whole stream: {receiver.Heard.Messages.Count} of {count}", 30_000, polls);
        // Proves the limit was really hit; without drops the stream would arrive whole and show
        // nothing about recovery.
        Assert.True(server.Relay.DroppedFlood > 0);
        Assert.Equal(Enumerable.Range(0, count), receiver.Heard.Messages.Select(m => Device.Read(m.Body).Seq));
        Assert.Empty(receiver.Heard.Disconnected);
    }

    /// <summary>
    /// Uses LiteNetLib directly with RelayLayer in place of a Device, so the test can choose the
    /// delivery method and fill a packet to its limit.
    /// </summary>
    [Fact]
    public async Task The_largest_unreliable_datagram_fits_through_the_relay_with_its_trailer()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        using var host = Host(maker, "A");
        var joined = Join(maker, host.Match.NetworkId).Match;
        var relay = System.Net.IPEndPoint.Parse(joined.RelayAddress);
        var raw = new LiteNetLib.EventBasedNetListener();
        var manager = new LiteNetLib.NetManager(raw, new RelayLayer(relay, System.Text.Encoding.UTF8.GetBytes(joined.Token), host: false)) { IPv6Enabled = false };
        Assert.True(manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0));
        try
        {
            var peer = manager.Connect(relay, ReadOnlySpan<byte>.Empty);
            Until(() => host.Heard.Connected.Count == 1 && peer.ConnectionState == LiteNetLib.ConnectionState.Connected, "the raw client", 10_000, host.Poll, manager.PollEvents);
            // The largest payload LiteNetLib sends unreliably in one packet. What the relay layer
            // adds has to fit on top of it.
            var big = new byte[peer.GetMaxSinglePacketSize(LiteNetLib.DeliveryMethod.Unreliable)];
            // Writes the message header by hand: the kind, then the type in two bytes, low byte
            // first. Type 64 fits the low byte, so the high one stays zero.
            big[0] = (byte)RelayFrame.Kind.Message;
            big[1] = (byte)Type;
            big[^1] = 0x5A;
            // loopback loses nothing: send it a few times rather than trust one datagram
            for (var i = 0; i < 3; i++)
                peer.Send(big, LiteNetLib.DeliveryMethod.Unreliable);
            // Three header bytes and one body byte. The body length of 1 tells it from the large
            // ones, and as it is sent last and reliably, its arrival ends the wait.
            peer.Send(new byte[] { (byte)RelayFrame.Kind.Message, (byte)Type, 0, 7 }, LiteNetLib.DeliveryMethod.ReliableOrdered);
            Until(() => host.Heard.Messages.Any(m => m.Body.Length == 1), "the reliable message", 10_000, host.Poll, manager.PollEvents);
            var heardBig = host.Heard.Messages.Where(m => m.Body.Length > 1).ToList();
            Assert.NotEmpty(heardBig);
            // Whatever arrives must have lost the header and nothing else.
            Assert.All(heardBig, m => Assert.Equal(big.Length - RelayFrame.MessageHeader, m.Body.Length));
            Assert.Equal(0x5A, heardBig[0].Body[^1]);
            Assert.Equal(0, server.Relay.DroppedTooLarge);
        }
        finally
        {
            // Runs even when an assertion fails, so the raw client's socket and thread do not
            // outlive the test.
            manager.Stop();
        }
    }


    /// <summary>
    /// Checks that an age can be worked out from the other end's stamp, first for both clocks read
    /// together and then for a stamp sent as a message.
    /// </summary>
    [Fact]
    public async Task Timestamps_age_correctly_across_the_relay_although_every_clock_has_its_own_offset()
    {
        await using var server = await RelayHost.StartAsync();
        using var maker = server.MatchMaker();
        using var host = Host(maker, "A");
        using var client = Client(maker, host);
        var polls = new Action[] { host.Poll, client.Poll };
        Until(() => host.Heard.Connected.Count == 1 && client.Heard.Connected.Count == 1, "the connection", 10_000, polls);
        // Gives the clocks a second of polling, so pings can settle the offset before any age is
        // read.
        var settle = Environment.TickCount64 + 1000;
        Until(() => Environment.TickCount64 > settle, "a few pings", 10_000, polls);

        // The clocks must visibly disagree, or the ages below would come out right without any
        // offset being applied.
        Assert.NotEqual(host.Transport.Timestamp / 1000, client.Transport.Timestamp / 1000);
        // both clocks read at one instant: the peer's stamp is no older than the offset's error
        Assert.InRange(client.Transport.TimestampAge(0, host.Transport.Timestamp), -3, 3);
        Assert.InRange(host.Transport.TimestampAge(0, client.Transport.Timestamp), -3, 3);
        var stamp = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(stamp, host.Transport.Timestamp);
        host.Transport.Send(0, Type, stamp);
        Until(() => client.Heard.Messages.Count == 1, "the stamped message", 10_000, polls);
        var age = client.Transport.TimestampAge(0, BinaryPrimitives.ReadInt32LittleEndian(client.Heard.Messages[0].Body));
        // Allows for travel and polling time on top of the same error of 3 in the offset.
        Assert.InRange(age, -3, 100);
    }

    /// <summary>
    /// Shortens the idle time and the join grace to one second each, then checks that a match
    /// without a host and a place nobody took both go, while a linked match stays.
    /// </summary>
    [Fact]
    public async Task Idle_matches_and_unused_places_expire()
    {
        await using var server = await RelayHost.StartAsync("IdleMatchSeconds=1", "JoinGraceSeconds=1", "HeartbeatSeconds=0.2");
        using var maker = server.MatchMaker();
        Create(maker, "Idle");
        using var host = Host(maker, "Busy");
        var busy = host.Match.NetworkId;
        Assert.True(Join(maker, busy).Ok);
        // A join takes its place at once, before any device connects with it, so the size is
        // already 2.
        Assert.Equal(2, List(maker).Matches.Single(m => m.NetworkId == busy).CurrentSize);

        // the host's clock pings keep its match alive; the idle one and the unused place go
        var until = Environment.TickCount64 + 2500;
        // Polling for 2.5 seconds outlasts both one-second limits and leaves room for several
        // heartbeats of 0.2 seconds. Only the host is polled, since the joined place has no
        // device.
        Until(() => Environment.TickCount64 > until, "the expiry", 10_000, host.Poll);
        var left = Assert.Single(List(maker).Matches);
        Assert.Equal((busy, 1), (left.NetworkId, left.CurrentSize));
        // The relay's own count must agree with the list, so the expired match is gone from both.
        Assert.Equal(1, server.Relay.MatchCount);
    }
}
