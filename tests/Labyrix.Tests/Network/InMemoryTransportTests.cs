/*
 * Exercises InMemoryHub, whose manual clock moves when a test advances it, so delays can be
 * checked to the millisecond without real waiting. Host sets up a hub with a started host, clients
 * are created from the same hub by game name, and Run moves time and polls the endpoints. Each
 * Recorder turns callbacks into strings, and the tests compare those lists to check content, order
 * and count together.
 */
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// Guards the in-memory network that many-device tests stand on: delay, order, refusal, closing.
public class InMemoryTransportTests
{
    sealed class Recorder : ITransportListener
    {
        public readonly List<string> Events = new();
        public void OnConnected(int connection) => Events.Add($"open {connection}");
        public void OnDisconnected(int connection) => Events.Add($"close {connection}");
        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body) =>
            Events.Add($"msg {connection} {type} {string.Join(",", body.ToArray())}");
    }

    static (InMemoryHub hub, InMemoryTransport host, Recorder hostEvents) Host(int delay, int max = 8)
    {
        var hub = InMemoryHub.Manual();
        hub.Delay = delay;
        var host = hub.CreateHost("game", max);
        var events = new Recorder();
        Assert.True(host.Start(events));
        return (hub, host, events);
    }

    /// <summary>
    /// Time moves one millisecond at a time with a poll after each step, so an endpoint can react
    /// at the moment something falls due. An endpoint left out of the list is not polled during
    /// that time.
    /// </summary>
    static void Run(InMemoryHub hub, int ms, params ITransport[] endpoints)
    {
        for (var t = 0; t < ms; t++)
        {
            hub.Advance(1);
            foreach (var e in endpoints)
                e.Poll();
        }
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(40, 0.0)]
    [InlineData(40, 0.5)]
    public void Messages_arrive_once_in_order_after_the_delay(int delay, double loss)
    {
        var (hub, host, hostEvents) = Host(delay);
        var client = hub.CreateClient("game");
        var clientEvents = new Recorder();
        client.Start(clientEvents);
        // Opening takes a round trip, request out and acceptance back: with a delay of 40 both
        // sides are open within 81 steps. Loss is switched on afterwards, so it affects the
        // messages and not the connection.
        Run(hub, 2 * delay + 1, host, client);
        Assert.Equal(new[] { "open 0" }, hostEvents.Events);
        Assert.Equal(new[] { "open 0" }, clientEvents.Events);
        hub.Loss = loss;

        for (byte i = 0; i < 50; i++)
            Assert.True(client.Send(0, 48, new[] { i }));
        // One millisecond before the delay has passed, 39 of 40, the host must still have nothing
        // but its "open 0". With no delay there is no such moment, so the run is zero steps long.
        Run(hub, delay - 1 < 0 ? 0 : delay - 1, host, client);
        if (delay > 0)
            Assert.Single(hostEvents.Events);
        // Five seconds leave room for messages held up by loss. The full list must then match, so
        // a gap, a repeat or a swap fails; the round trip still reads 2 * 40 = 80 with half the
        // traffic lost.
        Run(hub, 5000, host, client);
        var expected = new[] { "open 0" }.Concat(Enumerable.Range(0, 50).Select(i => $"msg 0 48 {i}"));
        Assert.Equal(expected, hostEvents.Events);
        Assert.Equal(2 * delay, client.RoundTripTime(0));
    }

    /// <summary>
    /// The refused client hears "close 0" without an "open" before it, the host's listener hears
    /// nothing of it, and a later Send returns false.
    /// </summary>
    [Fact]
    public void A_full_host_refuses_before_it_sees_the_connection()
    {
        var (hub, host, hostEvents) = Host(10, max: 1);
        var first = hub.CreateClient("game");
        first.Start(new Recorder());
        var second = hub.CreateClient("game");
        var secondEvents = new Recorder();
        second.Start(secondEvents);
        Run(hub, 100, host, first, second);
        Assert.Equal(new[] { "open 0" }, hostEvents.Events);
        Assert.Equal(new[] { "close 0" }, secondEvents.Events);
        Assert.False(second.Send(0, 48, new byte[1]));
    }

    /// <summary>
    /// Disconnect raises the close event on both sides, including the one that called it, whereas
    /// Stop raises none on the stopping side: b's list keeps just its "open 0". The host counts on
    /// to id 1 for the second client, while that client numbers its own connection 0.
    /// </summary>
    [Fact]
    public void Closing_reaches_both_sides_and_later_clients_get_new_ids()
    {
        var (hub, host, hostEvents) = Host(10);
        var a = hub.CreateClient("game");
        var aEvents = new Recorder();
        a.Start(aEvents);
        Run(hub, 50, host, a);
        host.Disconnect(0);
        Run(hub, 50, host, a);
        Assert.Equal(new[] { "open 0", "close 0" }, hostEvents.Events);
        Assert.Equal(new[] { "open 0", "close 0" }, aEvents.Events);

        var b = hub.CreateClient("game");
        var bEvents = new Recorder();
        b.Start(bEvents);
        Run(hub, 50, host, b);
        b.Stop();
        Run(hub, 50, host, b);
        Assert.Equal(new[] { "open 0", "close 0", "open 1", "close 1" }, hostEvents.Events);
        Assert.Equal(new[] { "open 0" }, bEvents.Events);
        Assert.Empty(host.Connections);
    }

    /// <summary>
    /// A failed connection is reported through OnDisconnected, with no OnConnected before it, so a
    /// listener must cope with a close it saw no open for.
    /// </summary>
    [Fact]
    public void Connecting_to_nobody_reports_a_closed_connection()
    {
        var hub = InMemoryHub.Manual();
        var client = hub.CreateClient("nobody");
        var events = new Recorder();
        client.Start(events);
        Run(hub, 10, client);
        Assert.Equal(new[] { "close 0" }, events.Events);
    }

    /// <summary>
    /// The two clocks start at unrelated values, yet after 30 ms a host stamp must be 30 ms old to
    /// the client, and a stamp read at the same moment has age 0. An offset of int.MaxValue puts
    /// the host's clock at the top of the int range, so the result must hold across the wrap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5000, -123456)]
    [InlineData(int.MaxValue, 7)]
    public void Timestamp_age_is_the_time_since_the_peer_read_its_clock(int hostOffset, int clientOffset)
    {
        var hub = InMemoryHub.Manual();
        hub.Delay = 30;
        var host = hub.CreateHost("game", clockOffset: hostOffset);
        host.Start(new Recorder());
        var client = hub.CreateClient("game", clockOffset: clientOffset);
        client.Start(new Recorder());
        Run(hub, 100, host, client);
        var stamp = host.Timestamp;
        Run(hub, 30, host, client);
        Assert.Equal(30, client.TimestampAge(0, stamp));
        Assert.Equal(0, host.TimestampAge(0, client.Timestamp));
    }

    /// <summary>
    /// The limit itself is allowed and one byte more is refused. The two steps beforehand open the
    /// connection, so the false comes from the size.
    /// </summary>
    [Fact]
    public void Oversized_bodies_are_refused()
    {
        var (hub, host, _) = Host(0);
        var client = hub.CreateClient("game");
        client.Start(new Recorder());
        Run(hub, 2, host, client);
        Assert.False(client.Send(0, 48, new byte[TransportLimits.MaxMessage + 1]));
        Assert.True(client.Send(0, 48, new byte[TransportLimits.MaxMessage]));
    }
}
