/*
 * Sends real UDP datagrams over loopback to UdpLanDiscovery listeners and checks what reaches the
 * callback. A listener queues what it hears between calls, and Poll hands the queue to the caller
 * as address and text. SparePort and Listener prepare a test's own port, and HearUntil polls until
 * a condition on the collected announcements holds. The last part checks FindFreePort against
 * ports held by different kinds of socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// LAN announcements on loopback only: what is heard, what is refused, and the free-port probe.
public class LanDiscoveryTests
{
    /// <summary>
    /// An upper bound for waiting loops, not a delay: they stop as soon as their condition holds.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A port no one listens on now (the OS's pick).</summary>
    static int SparePort()
    {
        // Binding to port 0 lets the system choose. The socket closes on return, so the port is
        // free at that moment but not reserved for the caller.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint).Port;
    }

    /// <summary>
    /// Has no targets, since it is there to listen. A failed start shows up here and not as a
    /// timeout later; the caller disposes the result.
    /// </summary>
    static UdpLanDiscovery Listener(int port)
    {
        var d = new UdpLanDiscovery(port, [], IPAddress.Loopback);
        Assert.True(d.StartListening());
        Assert.True(d.IsListening);
        return d;
    }

    /// <summary>
    /// Keeps announcements in the order heard. One Poll may deliver several, so the result can hold
    /// more than the condition asked for.
    /// </summary>
    static List<(string address, string text)> HearUntil(UdpLanDiscovery d, Func<List<(string, string)>, bool> enough)
    {
        var got = new List<(string, string)>();
        var watch = Stopwatch.StartNew();
        while (!enough(got))
        {
            Assert.True(watch.Elapsed < Patience, "timed out waiting for announcements");
            d.Poll((a, t) => got.Add((a, t)));
            Thread.Sleep(2);
        }
        return got;
    }

    /// <summary>
    /// Hearing the text three times from one StartBroadcast call shows that it repeats at the 40 ms
    /// interval. The text mixes separators and a non-ASCII letter, which must come through
    /// unchanged.
    /// </summary>
    [Fact]
    public void An_announcement_to_loopback_is_heard_repeatedly_with_its_sender_until_stopped()
    {
        var port = SparePort();
        using var listener = Listener(port);
        using var host = new UdpLanDiscovery(port, [new IPEndPoint(IPAddress.Loopback, port)]) { Interval = TimeSpan.FromMilliseconds(40) };
        const string text = "Labyrix:1:Chats é|;x:Ginger::9811";
        Assert.True(host.StartBroadcast(text));
        Assert.True(host.IsBroadcasting);

        var got = HearUntil(listener, g => g.Count >= 3);
        Assert.All(got, g => Assert.Equal(("127.0.0.1", text), g));

        // a new text replaces the old one
        Assert.True(host.StartBroadcast("second"));
        // Copies of the first text may still be queued, so the latest entry is the one compared.
        HearUntil(listener, g => g.Count > 0 && g[^1].Item2 == "second");

        host.Stop();
        Assert.False(host.IsBroadcasting);
        // The pause lets datagrams already on their way arrive and the Poll after it discards
        // them. The 200 ms that follow span five intervals of 40 ms, so a broadcast still running
        // would be heard.
        Thread.Sleep(150);
        listener.Poll((_, _) => { });
        got = new();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 200)
        {
            listener.Poll((a, t) => got.Add((a, t)));
            Thread.Sleep(5);
        }
        Assert.Empty(got);
    }

    /// <summary>
    /// A datagram is a four-byte header, three magic bytes and a version at index 3, followed by
    /// UTF-8 text. Most rows spoil one aspect of a valid one, and the clones keep a change in one
    /// row out of the others. In the UTF-8 row 0xC3 opens a two-byte character, but 0x28 cannot
    /// continue it. The row just over the limit is plain letters, so its length is the one reason
    /// to drop it.
    /// </summary>
    public static TheoryData<string, byte[]> BadDatagrams()
    {
        var good = UdpLanDiscovery.Encode("ok");
        var wrongMagic = (byte[])good.Clone();
        wrongMagic[0] = (byte)'X';
        var wrongVersion = (byte[])good.Clone();
        wrongVersion[3] = 2;
        var tooLong = new byte[4 + UdpLanDiscovery.MaxTextBytes + 1];
        good.AsSpan(0, 4).CopyTo(tooLong);
        tooLong.AsSpan(4).Fill((byte)'a');
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "short header", "LBX"u8.ToArray() },
            { "wrong magic", wrongMagic },
            { "wrong version", wrongVersion },
            { "invalid UTF-8", [.. good.AsSpan(0, 4), 0xC3, 0x28] },
            { "text over the limit", tooLong },
            { "far over the limit", [.. good.AsSpan(0, 4), .. new byte[8000]] },
        };
    }

    /// <summary>
    /// A bad datagram gives no sign of being dropped, so a valid "after" is sent behind it. Once
    /// that is heard, and 50 ms more have passed, it must be the single announcement; this also
    /// shows that the listener survives bad input.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void Malformed_and_oversized_datagrams_are_dropped(string what, byte[] datagram)
    {
        var port = SparePort();
        using var listener = Listener(port);
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, port);
        raw.Send(datagram, target);
        raw.Send(UdpLanDiscovery.Encode("after"), target);
        var got = HearUntil(listener, g => g.Count >= 1);
        Thread.Sleep(50);
        listener.Poll((a, t) => got.Add((a, t)));
        Assert.True(got.Count == 1, what);
        Assert.Equal("after", got[0].text);
    }

    /// <summary>
    /// The limit counts bytes, not characters: 'é' takes two in UTF-8, so half the limit in
    /// characters fills it, and one more letter makes StartBroadcast return false without starting.
    /// </summary>
    [Fact]
    public void The_largest_text_travels_and_a_longer_one_cannot_be_announced()
    {
        var largest = new string('é', UdpLanDiscovery.MaxTextBytes / 2);
        Assert.Equal(largest, UdpLanDiscovery.Decode(UdpLanDiscovery.Encode(largest)));
        using var host = new UdpLanDiscovery(SparePort(), [new IPEndPoint(IPAddress.Loopback, 9)]);
        Assert.False(host.StartBroadcast(largest + "a"));
        Assert.False(host.IsBroadcasting);
    }

    /// <summary>
    /// Nothing is polled while three times the limit is sent, so the queue has to fill on its own.
    /// The loop needs just a third of the datagrams to arrive, which tolerates UDP losses. Poll
    /// must then deliver exactly the limit.
    /// </summary>
    [Fact]
    public void What_is_heard_between_polls_is_bounded()
    {
        var port = SparePort();
        using var listener = Listener(port);
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var datagram = UdpLanDiscovery.Encode("flood");
        for (var i = 0; i < UdpLanDiscovery.QueueLimit * 3; i++)
            raw.Send(datagram, new IPEndPoint(IPAddress.Loopback, port));
        var watch = Stopwatch.StartNew();
        while (listener.QueuedCount < UdpLanDiscovery.QueueLimit)
        {
            Assert.True(watch.Elapsed < Patience);
            Thread.Sleep(2);
        }
        Thread.Sleep(50);
        var count = 0;
        listener.Poll((_, _) => count++);
        Assert.Equal(UdpLanDiscovery.QueueLimit, count);
    }

    /// <summary>
    /// The second bind to the same port must succeed while the first listener is still open;
    /// Listener itself asserts each start.
    /// </summary>
    [Fact]
    public void Two_games_on_one_machine_can_both_listen()
    {
        var port = SparePort();
        using var first = Listener(port);
        using var second = Listener(port);
        Assert.True(first.IsListening && second.IsListening);
    }

    /// <summary>
    /// These names are matched in the switch of the test below, where "game host" falls to the
    /// default arm; a new name without its own arm would also start a game host.
    /// </summary>
    public static TheoryData<string> Takers() => new() { "udp on every address", "udp on loopback", "game host" };

    [Theory]
    [MemberData(nameof(Takers))]
    public void FindFreePort_skips_a_taken_port(string taker)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = SparePort();
            // The test also needs port + 1 as a port and port + 2 as an exclusive end, so 65534
            // and above are skipped.
            if (port >= IPEndPoint.MaxPort - 1)
                continue;
            IDisposable held = null;
            try
            {
                // The arms throw SocketException when the port has been taken meanwhile. Up to ten
                // attempts that leads to another port; after that the exception fails the test.
                held = taker switch
                {
                    "udp on every address" => new UdpClient(new IPEndPoint(IPAddress.Any, port)),
                    "udp on loopback" => new UdpClient(new IPEndPoint(IPAddress.Loopback, port)),
                    _ => StartedHost(port),
                };
            }
            catch (SocketException) when (attempt < 10)
            {
                // someone took it first; try another
                continue;
            }
            using (held)
            {
                // The end of the range is exclusive, so port to port + 1 offers one candidate, the
                // taken one, and FindFreePort falls back to returning it. With port + 2 as the end
                // the neighbour is offered too and must be chosen.
                Assert.Equal(port, UdpLanDiscovery.FindFreePort(port, port + 1)); // none free: the first
                var found = UdpLanDiscovery.FindFreePort(port, port + 2);
                if (found != port + 1 && attempt < 10)
                    continue; // the neighbour was busy; try elsewhere
                Assert.Equal(port + 1, found);
                return;
            }
        }
    }

    /// <summary>
    /// Start reports failure as false; turning that into a SocketException lets the same catch
    /// clause handle all three kinds of taker.
    /// </summary>
    static ITransport StartedHost(int port)
    {
        var host = LiteNetLibTransport.CreateHost(port, 8);
        if (!host.Start(new NullListener()))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return host;
    }

    sealed class NullListener : ITransportListener
    {
        public void OnConnected(int connection) { }
        public void OnDisconnected(int connection) { }
        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body) { }
    }
}
