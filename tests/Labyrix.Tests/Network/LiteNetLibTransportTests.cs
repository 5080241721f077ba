/*
 * Runs hosts and clients of the UDP transport against each other inside one process and compares
 * what each end recorded. Host starts a transport on a free port, Client connects to that port,
 * and a Recorder per end collects opens, closes and messages. Connecting and delivery take time,
 * so tests poll all ends with PollUntil before they assert, and use PollFor where they must show
 * that nothing else comes. Two tests drive the LiteNetLib library directly, to act as a peer that
 * does not follow the transport's own rules.
 */
using System.Diagnostics;
using System.Net;
using Labyrix.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Labyrix.Tests.Network;

// The real UDP transport on loopback sockets: order, refusal, closing, size limits and the clock
// estimate that the race start and clock sync depend on.
public class LiteNetLibTransportTests
{
    /// <summary>
    /// Keeps what one endpoint reports, in the order it was reported. Opens and closes become short
    /// texts such as "open 0", so a whole history can be compared with one array.
    /// </summary>
    sealed class Recorder : ITransportListener
    {
        public readonly List<string> Events = new();
        public readonly List<(int connection, ushort type, byte[] body)> Messages = new();
        public void OnConnected(int connection) => Events.Add($"open {connection}");
        public void OnDisconnected(int connection) => Events.Add($"close {connection}");
        /// <summary>
        /// A span cannot be stored in a list, so the body is copied into an array of its own.
        /// </summary>
        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body) =>
            Messages.Add((connection, type, body.ToArray()));
    }

    /// <summary>
    /// An upper bound for a wait, not a delay: a wait ends as soon as its condition holds, and only
    /// a failing test takes the full time.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Polls every endpoint until the condition holds; fails after a generous bound.</summary>
    static void PollUntil(Func<bool> condition, params ITransport[] endpoints)
    {
        // The condition is tested before any polling, so a wait that is already satisfied returns
        // at once. The endpoints are polled in the order given, with a short sleep so that the
        // loop does not spin.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting on the loopback network");
            foreach (var e in endpoints)
                e.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls every endpoint for a while (to show that nothing more arrives).</summary>
    static void PollFor(int milliseconds, params ITransport[] endpoints)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            foreach (var e in endpoints)
                e.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide; LocalPort then tells
    /// clients where to connect. Without dualStack the socket is bound to the IPv4 loopback address
    /// alone. The caller disposes the host.
    /// </summary>
    static (LiteNetLibTransport host, Recorder events) Host(int max = 8, int clockOffset = 0, bool dualStack = false)
    {
        var host = LiteNetLibTransport.CreateHost(0, max, dualStack ? null : IPAddress.Loopback, clockOffset);
        var events = new Recorder();
        Assert.True(host.Start(events));
        Assert.NotEqual(0, host.LocalPort);
        return (host, events);
    }

    /// <summary>
    /// A successful Start means only that the attempt is under way. Callers have to poll both ends
    /// until the "open" event shows up before they can rely on the connection.
    /// </summary>
    static (LiteNetLibTransport client, Recorder events) Client(LiteNetLibTransport host, string address = "127.0.0.1", int clockOffset = 0)
    {
        var client = LiteNetLibTransport.CreateClient(address, host.LocalPort, clockOffset);
        var events = new Recorder();
        Assert.True(client.Start(events));
        return (client, events);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Connects_and_delivers_every_message_in_order_both_ways(string address)
    {
        // IPv6 needs the default, dual-stack binding
        var (host, hostEvents) = Host(dualStack: address == "::1");
        using var _ = host;
        var (client, clientEvents) = Client(host, address);
        using var __ = client;
        PollUntil(() => hostEvents.Events.Count == 1 && clientEvents.Events.Count == 1, host, client);
        Assert.Equal(new[] { "open 0" }, hostEvents.Events);
        Assert.Equal(new[] { "open 0" }, clientEvents.Events);
        Assert.Equal(new[] { 0 }, host.Connections);
        Assert.Equal(new[] { 0 }, client.Connections);

        // sizes from empty through several fragments to the limit
        int[] sizes = [0, 1, 7, 900, 1500, 5000, TransportLimits.MaxMessage];
        // The seven sizes take turns, so large fragmented messages stand between empty ones, and a
        // mix-up in order shows in the type as well as in the body.
        const int count = 400;
        for (var i = 0; i < count; i++)
        {
            var body = Body(i, sizes[i % sizes.Length]);
            // The two directions use different ranges of types, 48 to 247 from the client and 64
            // to 163 from the host, while both send the same body in each round.
            Assert.True(client.Send(0, (ushort)(48 + i % 200), body));
            Assert.True(host.Send(0, (ushort)(64 + i % 100), body));
        }
        PollUntil(() => hostEvents.Messages.Count == count && clientEvents.Messages.Count == count, host, client);
        for (var i = 0; i < count; i++)
        {
            var body = Body(i, sizes[i % sizes.Length]);
            Assert.Equal((0, (ushort)(48 + i % 200)), (hostEvents.Messages[i].connection, hostEvents.Messages[i].type));
            Assert.Equal(body, hostEvents.Messages[i].body);
            Assert.Equal((ushort)(64 + i % 100), clientEvents.Messages[i].type);
            Assert.Equal(body, clientEvents.Messages[i].body);
        }
        // Each message counts two bytes for its type plus its body. 400 / 7 gives 57 full rounds,
        // or 399 messages, and the one left over is empty, so the bound is the full sum of types
        // and bodies.
        Assert.True(client.BytesSent >= count * 2 + sizes.Sum() * (count / sizes.Length));
        Assert.True(client.WireBytesSent > client.BytesSent / 2);
        Assert.True(client.RoundTripTime(0) > 0);
    }

    /// <summary>
    /// Makes a body that can be built again for the comparison. Each byte is seed * 31 + j cut to
    /// eight bits, so seed 9 starts at 279 - 256 = 23 and counts up from there.
    /// </summary>
    static byte[] Body(int seed, int size)
    {
        var body = new byte[size];
        for (var j = 0; j < size; j++)
            body[j] = (byte)(seed * 31 + j);
        return body;
    }

    /// <summary>
    /// Host ids are handed out from 0 upwards, while each client calls its own single connection 0.
    /// With max = 3 the host sees ids 0, 1 and 2, refuses the fourth client, and gives the one that
    /// comes after a departure id 3.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_full_host_refuses_the_next_connection_and_never_reuses_an_id(int max)
    {
        var (host, hostEvents) = Host(max);
        using var _ = host;
        var clients = new List<(LiteNetLibTransport t, Recorder e)>();
        for (var i = 0; i < max; i++)
            clients.Add(Client(host));
        // Called anew for each wait, because the list grows and every client in it has to be
        // polled.
        var all = () => clients.Select(c => (ITransport)c.t).Append(host).ToArray();
        PollUntil(() => hostEvents.Events.Count == max && clients.All(c => c.e.Events.Count == 1), all());

        (LiteNetLibTransport t, Recorder e) extra = Client(host);
        clients.Add(extra);
        PollUntil(() => extra.e.Events.Count == 1, all());
        // A refused client hears a close without an open before it, and the host's own history
        // shows no trace of the attempt.
        Assert.Equal(new[] { "close 0" }, extra.e.Events);
        Assert.Equal(Enumerable.Range(0, max).Select(i => $"open {i}"), hostEvents.Events);
        Assert.Equal(max, host.Connections.Count);

        // a place frees up: the next newcomer gets in under a new id
        clients[0].t.Disconnect(0);
        PollUntil(() => hostEvents.Events.Count == max + 1, all());
        Assert.Equal("close 0", hostEvents.Events[^1]);
        (LiteNetLibTransport t, Recorder e) late = Client(host);
        clients.Add(late);
        PollUntil(() => hostEvents.Events.Count == max + 2 && late.e.Events.Count == 1, all());
        // The freed id 0 is not given out again, so a late message or event for the old connection
        // cannot be taken for one of the newcomer's.
        Assert.Equal($"open {max}", hostEvents.Events[^1]);
        Assert.Equal(new[] { "open 0" }, late.e.Events);
        foreach (var c in clients)
            c.t.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_side_can_close_and_both_hear_it_once(bool hostCloses)
    {
        var (host, hostEvents) = Host();
        using var _ = host;
        var (client, clientEvents) = Client(host);
        using var __ = client;
        PollUntil(() => hostEvents.Events.Count == 1 && clientEvents.Events.Count == 1, host, client);

        if (hostCloses)
            host.Disconnect(0);
        else
            client.Disconnect(0);
        // the closing side stops sending at once
        Assert.False((hostCloses ? host : client).Send(0, 48, [1]));
        PollUntil(() => hostEvents.Events.Count == 2 && clientEvents.Events.Count == 2, host, client);
        // The extra time would bring out a second close event, which the comparison of whole
        // histories then catches.
        PollFor(100, host, client);
        Assert.Equal(new[] { "open 0", "close 0" }, hostEvents.Events);
        Assert.Equal(new[] { "open 0", "close 0" }, clientEvents.Events);
        Assert.Empty(host.Connections);
        Assert.Empty(client.Connections);
        Assert.False(host.Send(0, 48, [1]));
        Assert.False(client.Send(0, 48, [1]));
    }

    [Fact]
    public void What_a_host_sends_before_closing_reaches_the_peer_before_the_close()
    {
        // a refusal is a message and a close in the same step: both must arrive, in that order
        var (host, hostEvents) = Host(max: 16);
        using var _ = host;
        var clients = Enumerable.Range(0, 12).Select(_ => Client(host)).ToList();
        var all = clients.Select(c => (ITransport)c.client).Append(host).ToArray();
        try
        {
            PollUntil(() => hostEvents.Events.Count == clients.Count, all);
            // Disconnect changes the set of connections, so the loop goes over a copy of the ids.
            foreach (var id in host.Connections.ToArray())
            {
                Assert.True(host.Send(id, 66, [2]));
                host.Disconnect(id);
                // The body 3 is turned away after the close, so each client should end up with the
                // body 2 alone.
                Assert.False(host.Send(id, 66, [3]));
            }
            // Two events for each client means an open and a close; the message has to be there by
            // then.
            PollUntil(() => clients.All(c => c.events.Events.Count == 2), all);
            foreach (var (_, events) in clients)
            {
                Assert.Equal(new[] { "open 0", "close 0" }, events.Events);
                Assert.Equal(new[] { (0, (ushort)66) }, events.Messages.Select(m => (m.connection, m.type)));
                Assert.Equal(new byte[] { 2 }, events.Messages[0].body);
            }
            Assert.Empty(host.Connections);
            // the peers closed their ends too: nothing is left connected at the library's level
            PollUntil(() => clients.All(c => c.client.Connections.Count == 0), all);
        }
        finally
        {
            foreach (var (client, _) in clients)
                client.Dispose();
        }
    }

    [Fact]
    public void Stop_closes_the_peers_and_raises_nothing_more_here()
    {
        var (host, hostEvents) = Host();
        using var _ = host;
        var (client, clientEvents) = Client(host);
        using var __ = client;
        PollUntil(() => hostEvents.Events.Count == 1 && clientEvents.Events.Count == 1, host, client);
        // The host is not polled between this send and Stop, so the message is still on its way.
        // Neither it nor a close may reach the host's listener afterwards.
        client.Send(0, 48, [1]);
        host.Stop();
        Assert.False(host.IsRunning);
        PollUntil(() => clientEvents.Events.Count == 2, host, client);
        Assert.Equal("close 0", clientEvents.Events[1]);
        // The host stopped by its own choice and gets no "close" event, unlike after Disconnect.
        Assert.Equal(new[] { "open 0" }, hostEvents.Events);
    }

    [Fact]
    public void A_stranger_with_another_connection_key_is_refused()
    {
        var (host, hostEvents) = Host();
        using var _ = host;
        var listener = new EventBasedNetListener();
        DisconnectReason? reason = null;
        var connected = false;
        listener.PeerDisconnectedEvent += (_, info) => reason = info.Reason;
        listener.PeerConnectedEvent += _ => connected = true;
        var stranger = new NetManager(listener);
        // The stranger uses the bare library, whose events fire only inside PollEvents, so it
        // needs a loop that polls both it and the host.
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        try
        {
            stranger.Connect("127.0.0.1", host.LocalPort, "Other/1");
            var watch = Stopwatch.StartNew();
            while (reason == null)
            {
                Assert.True(watch.Elapsed < Patience);
                stranger.PollEvents();
                host.Poll();
                Thread.Sleep(1);
            }
            // The rejection has to come from the host: a timeout would also end the attempt, but
            // with another reason.
            Assert.Equal(DisconnectReason.ConnectionRejected, reason);
            Assert.False(connected);
            Assert.Empty(hostEvents.Events);
        }
        finally
        {
            stranger.Stop();
        }
    }

    [Fact]
    public void Bodies_over_the_limit_are_refused_on_send_and_dropped_on_receipt()
    {
        var (host, hostEvents) = Host();
        using var _ = host;
        var (client, clientEvents) = Client(host);
        using var __ = client;
        PollUntil(() => hostEvents.Events.Count == 1 && clientEvents.Events.Count == 1, host, client);
        Assert.False(client.Send(0, 48, new byte[TransportLimits.MaxMessage + 1]));
        // A message that is turned away must not show up in the byte count either.
        Assert.Equal(0, client.BytesSent);

        // a peer that skips our checks: the oversized frame and a frame too short for its type
        // vanish, the connection and what follows survive
        var listener = new EventBasedNetListener();
        NetPeer peer = null;
        listener.PeerConnectedEvent += p => peer = p;
        var raw = new NetManager(listener);
        Assert.True(raw.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        try
        {
            raw.Connect("127.0.0.1", host.LocalPort, LiteNetLibTransport.ConnectionKey);
            // The raw end is polled inside the condition because it is no ITransport. The second
            // event on the host is its open, under id 1, as the first client holds 0.
            PollUntil(() => { raw.PollEvents(); return peer != null && hostEvents.Events.Count == 2; }, host);
            var writer = new NetDataWriter();
            writer.Put((ushort)48);
            writer.Put(new byte[TransportLimits.MaxMessage + 1]);
            peer.Send(writer, DeliveryMethod.ReliableOrdered);
            // A frame begins with a two-byte type, so a single byte cannot even hold that.
            peer.Send(new byte[] { 48 }, DeliveryMethod.ReliableOrdered);
            writer.Reset();
            writer.Put((ushort)49);
            writer.Put((byte)7);
            peer.Send(writer, DeliveryMethod.ReliableOrdered);
            // Delivery is reliable and ordered, so once the third frame has arrived the two before
            // it have been dealt with.
            PollUntil(() => { raw.PollEvents(); return hostEvents.Messages.Count == 1; }, host);
            PollFor(100, host);
            Assert.Single(hostEvents.Messages);
            Assert.Equal((1, (ushort)49), (hostEvents.Messages[0].connection, hostEvents.Messages[0].type));
            Assert.Equal(new byte[] { 7 }, hostEvents.Messages[0].body);
            // Both the ordinary client and the raw peer are still connected after the dropped
            // frames.
            Assert.Equal(2, host.Connections.Count);
        }
        finally
        {
            raw.Stop();
        }
    }

    public static TheoryData<int, int> ClockOffsets()
    {
        // Takes the present Stopwatch time in milliseconds, cut to whole seconds, and chooses the
        // offset that brings the host's clock near int.MaxValue.
        var nearWrap = int.MaxValue - (int)(Stopwatch.GetTimestamp() / Stopwatch.Frequency * 1000) - 150;
        return new TheoryData<int, int>
        {
            { 0, 0 },
            { 1_000_000, -3_000 },
            { -77_777, 123_456_789 },
            // the host's clock close to int.MaxValue: the arithmetic wraps
            { nearWrap, 0 },
        };
    }

    /// <summary>
    /// The two ends run on clocks that are shifted against each other, and each must still tell how
    /// old the other's stamp is. With offsets of 1,000,000 and -3,000 a plain subtraction would be
    /// off by 1,003,000 ms, so the result depends on the estimated offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClockOffsets))]
    public void The_age_of_a_peer_timestamp_is_within_a_few_milliseconds(int hostOffset, int clientOffset)
    {
        var (host, hostEvents) = Host(clockOffset: hostOffset);
        using var _ = host;
        var (client, clientEvents) = Client(host, clockOffset: clientOffset);
        using var __ = client;
        // The estimate is built from samples gathered while polling, so both ends need a few of
        // them before their answers mean anything.
        PollUntil(() => host.ClockSampleCount(0) >= 5 && client.ClockSampleCount(0) >= 5, host, client);

        // Both stamps are taken as the stopwatch starts, so its reading after the wait is the true
        // age of either one.
        var hostStamp = host.Timestamp;
        var clientStamp = client.Timestamp;
        var watch = Stopwatch.StartNew();
        PollFor(300, host, client);
        var clientSays = client.TimestampAge(0, hostStamp);
        var hostSays = host.TimestampAge(0, clientStamp);
        var truth = (int)watch.ElapsedMilliseconds;
        Assert.InRange(clientSays, truth - 3, truth + 3);
        Assert.InRange(hostSays, truth - 3, truth + 3);
    }
}
