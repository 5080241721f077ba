using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Labyrix.Transport;

/// <summary>
/// The game's transport through the relay server (see <see cref="RelayFrame"/>). The relay forwards
/// datagrams, so LiteNetLib runs end to end between a client and its host, reliability and order
/// included; <see cref="RelayLayer"/> adds and takes off the relay's trailer. The host sees each
/// client as the connection id the relay gives it (from 0, never reused); a client sees its host as
/// connection 0. LiteNetLib runs on its own thread; what it hears is queued and raised from
/// <see cref="Poll"/>, except the clock pings, which are answered there at once so the offset
/// behind <see cref="TimestampAge"/> is not blurred by the game's frame.
/// </summary>
public sealed class RelayTransport : ITransport
{
    enum EventKind : byte { Connected, Disconnected, Message, RelayLost }

    /// <summary>A host says hello this often; without a welcome for <see cref="RelayTimeoutMs"/> the relay counts as lost.</summary>
    const int HelloMs = 1000, RelayTimeoutMs = 8000, UnansweredHellos = 3;

    /// <summary>How long <see cref="Stop"/> waits for the last reliable messages to be acknowledged.</summary>
    const int DrainMs = 1000;

    /// <summary>
    /// Type, Buffer and Length are set just for Message. Buffer is rented from the shared pool, and
    /// whoever dequeues the event must return it.
    /// </summary>
    struct Event
    {
        public EventKind Kind;
        public int Connection;
        public ushort Type;
        public byte[] Buffer;
        public int Length;
    }

    /// <summary>Clock offset to one peer, from the ping with the shortest round trip among the last few.</summary>
    sealed class PeerClock
    {
        /// <summary>
        /// Rtt and Offset form one ring: the same index holds both halves of a sample, Next is the
        /// slot to overwrite, and Count stops at this size.
        /// </summary>
        public const int Samples = 16;
        public readonly long[] Rtt = new long[Samples];
        public readonly long[] Offset = new long[Samples];
        public int Count, Next, LastRtt;
        /// <summary>
        /// Starts at zero, so a new peer is due for its first ping in the same Poll that reports it
        /// connected.
        /// </summary>
        public long NextPing;
        public int Pings;
    }

    // a burst of pings at the start settles the offset before the lobby needs it
    const int FastPings = 20;
    /// <summary>
    /// Microseconds. The first 19 pings are each followed by a 50 ms wait, about 0.95 s in all;
    /// from the 20th on the wait is one second. Poll sends them, so a slow frame stretches these
    /// gaps.
    /// </summary>
    const long FastPingUs = 50_000;
    const long PingUs = 1_000_000;
    static readonly double MicrosPerTick = 1_000_000.0 / Stopwatch.Frequency;

    readonly IPEndPoint relayEndPoint;
    readonly byte[] token;
    readonly bool host;
    readonly long clockOffset = Random.Shared.Next() * 1000L;
    readonly ConcurrentQueue<Event> events = new();
    readonly Queue<Event> local = new();
    readonly Dictionary<int, PeerClock> clocks = new();
    readonly List<int> connections = new();
    readonly List<int> pingTargets = new();
    readonly byte[] sendBuffer = new byte[RelayFrame.MessageHeader + TransportLimits.MaxMessage];
    readonly ConcurrentDictionary<int, NetPeer> clients = new();
    NetManager manager;
    RelayLayer layer;
    NetPeer relay;
    Timer hello;
    long welcomed, lastHello;
    int unanswered;
    int lost;
    ITransportListener listener;
    bool clientEnded;
    volatile bool linked;
    bool sent;
    long bytesSent;

    /// <param name="relayAddress">The relay's UDP side, "host:port".</param>
    /// <param name="token">The match token from create or join; it travels only in the connection request.</param>
    public RelayTransport(string relayAddress, string token, bool host)
    {
        relayEndPoint = ParseEndPoint(relayAddress);
        this.token = Encoding.UTF8.GetBytes(token ?? "");
        this.host = host;
    }

    public bool IsHost => host;

    /// <summary>The link is up: a host's to the relay (it can take clients from then on), a client's to its host.</summary>
    public bool IsLinked => linked;
    public bool IsRunning { get; private set; }
    public IReadOnlyList<int> Connections => connections;
    public long BytesSent => Interlocked.Read(ref bytesSent);
    /// <summary>
    /// The cast keeps the low 32 bits, so the value can be negative and wraps. Compare stamps by
    /// unchecked subtraction, not by size.
    /// </summary>
    public int Timestamp => unchecked((int)(Micros / 1000));

    /// <summary>The clock behind <see cref="Timestamp"/> in microseconds; the pings carry it whole.</summary>
    long Micros => (long)(Stopwatch.GetTimestamp() * MicrosPerTick) + clockOffset;

    public bool Start(ITransportListener listener)
    {
        if (IsRunning || relayEndPoint == null)
            return false;
        this.listener = listener;
        var events = new EventBasedNetListener();
        // only the relay is heard (the layer drops the rest), and it admitted every client by its token
        events.ConnectionRequestEvent += request =>
        {
            if (host && RelayLayer.ConnectionOf(request.RemoteEndPoint) >= 0)
                request.Accept();
            else
                request.Reject();
        };
        events.PeerConnectedEvent += OnPeerConnected;
        events.PeerDisconnectedEvent += OnPeerDisconnected;
        events.NetworkReceiveEvent += OnReceive;
        var v6 = relayEndPoint.AddressFamily == AddressFamily.InterNetworkV6;
        // NetManager, not LiteNetManager: a LiteNetPeer's reliable channel, made on first use without a
        // lock, can be made twice when a first send races the first packet in (a message doubled or lost)
        layer = new RelayLayer(relayEndPoint, token, host);
        layer.Control += OnControl;
        manager = new NetManager(events, layer)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = v6,
            DisconnectTimeout = 5000,
        };
        var loop = IPAddress.IsLoopback(relayEndPoint.Address);
        if (!manager.Start(loop && !v6 ? IPAddress.Loopback : IPAddress.Any, loop && v6 ? IPAddress.IPv6Loopback : IPAddress.IPv6Any, 0))
        {
            manager = null;
            return false;
        }
        IsRunning = true;
        if (host)
        {
            Volatile.Write(ref welcomed, Environment.TickCount64);
            hello = new Timer(_ => SayHello(), null, 0, HelloMs);
            return true;
        }
        relay = manager.Connect(relayEndPoint, ReadOnlySpan<byte>.Empty);
        if (relay == null)
        {
            // LiteNetLib refuses at once only for a local reason; report it like a lost link
            Enqueue(new Event { Kind = EventKind.Disconnected });
        }
        return true;
    }

    public void Poll()
    {
        if (listener == null || !IsRunning)
            return;
        while (local.TryDequeue(out var e))
            Raise(e);
        while (IsRunning && events.TryDequeue(out var e))
            Raise(e);
        SendPings();
        if (host)
            SayHello();
        if (sent && manager != null)
        {
            sent = false;
            manager.TriggerUpdate();
        }
    }

    void Raise(Event e)
    {
        switch (e.Kind)
        {
            case EventKind.Connected:
                if (!connections.Contains(e.Connection))
                {
                    connections.Add(e.Connection);
                    lock (clocks)
                        clocks[e.Connection] = new PeerClock();
                    listener.OnConnected(e.Connection);
                }
                break;
            case EventKind.Disconnected:
                if (host)
                {
                    // Remove succeeds once per connection, so a Closed frame arriving after a
                    // local Disconnect is not reported a second time.
                    if (connections.Remove(e.Connection))
                    {
                        lock (clocks)
                            clocks.Remove(e.Connection);
                        listener.OnDisconnected(e.Connection);
                    }
                }
                else if (!clientEnded)
                {
                    // Reported even if OnConnected never came, so a failed connection attempt also
                    // reaches the listener as OnDisconnected(0).
                    clientEnded = true;
                    connections.Clear();
                    listener.OnDisconnected(0);
                }
                break;
            case EventKind.RelayLost:
                // the host's clients all went with the relay link, and the host listens no more
                while (connections.Count > 0)
                {
                    // The id leaves the list before the callback, so a Send to it from there is
                    // refused. If the callback calls Stop, the list is emptied and the loop ends.
                    var id = connections[^1];
                    connections.RemoveAt(connections.Count - 1);
                    listener.OnDisconnected(id);
                }
                Stop();
                break;
            case EventKind.Message:
                // The buffer goes back to the pool even if the listener throws or the connection
                // is gone. The listener's span is therefore valid only during the call.
                try
                {
                    if (connections.Contains(e.Connection))
                        listener.OnMessage(e.Connection, e.Type, e.Buffer.AsSpan(0, e.Length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                }
                break;
        }
    }

    public bool Send(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        if (!IsRunning || body.Length > TransportLimits.MaxMessage || !connections.Contains(connection) || IsClosing(connection))
            return false;
        var to = PeerOf(connection);
        if (to == null)
            return false;
        sendBuffer[0] = (byte)RelayFrame.Kind.Message;
        BinaryPrimitives.WriteUInt16LittleEndian(sendBuffer.AsSpan(1), type);
        body.CopyTo(sendBuffer.AsSpan(RelayFrame.MessageHeader));
        var length = RelayFrame.MessageHeader + body.Length;
        to.Send(sendBuffer.AsSpan(0, length), DeliveryMethod.ReliableOrdered);
        Interlocked.Add(ref bytesSent, length);
        sent = true;
        return true;
    }

    NetPeer PeerOf(int connection) => host ? clients.GetValueOrDefault(connection) : relay;

    bool IsClosing(int connection)
    {
        foreach (var e in local)
            if (e.Kind == EventKind.Disconnected && e.Connection == connection)
                return true;
        return false;
    }

    public void Disconnect(int connection)
    {
        if (!IsRunning || !connections.Contains(connection) || IsClosing(connection))
            return;
        if (host)
        {
            // the client hears it from LiteNetLib, the relay frees the place
            if (clients.TryRemove(connection, out var peer))
                manager.DisconnectPeer(peer);
            TellRelayClosed(connection);
        }
        else if (relay != null)
        {
            manager.DisconnectPeer(relay);
        }
        local.Enqueue(new Event { Kind = EventKind.Disconnected, Connection = connection });
    }

    /// <summary>
    /// Milliseconds from the newest accepted pong, not the best one; 0 for an unknown connection or
    /// before the first pong.
    /// </summary>
    public int RoundTripTime(int connection)
    {
        lock (clocks)
            return clocks.TryGetValue(connection, out var c) ? c.LastRtt : 0;
    }

    /// <summary>
    /// Milliseconds since the peer's Timestamp read the given value. Returns 0 when there is no
    /// clock sample yet, which looks the same as a fresh stamp.
    /// </summary>
    public int TimestampAge(int connection, int remoteTimestamp)
    {
        long offset;
        lock (clocks)
        {
            if (!clocks.TryGetValue(connection, out var c) || c.Count == 0)
                return 0;
            // The shorter the round trip, the less an uneven path can skew the half-way estimate.
            // Slots fill from 0, so the first Count entries are the valid ones.
            var best = 0;
            for (var i = 1; i < c.Count; i++)
                if (c.Rtt[i] < c.Rtt[best])
                    best = i;
            offset = c.Offset[best];
        }
        // what the peer's own Timestamp reads now, less the stamp
        var remoteNow = unchecked((int)((Micros - offset) / 1000));
        // With an offset of -4,000,000 and Micros at 1,100,000, the peer's clock reads 5,100 ms; a
        // stamp of 5,050 is 50 ms old. Unchecked subtraction keeps this right across a wrap.
        return unchecked(remoteNow - remoteTimestamp);
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        hello?.Dispose();
        hello = null;
        // the last messages (a race's result) reach the other ends before the links close
        if (manager != null)
            Drain(host ? clients.Values.ToArray() : relay == null ? [] : [relay]);
        // a host that leaves ends its match at once rather than when the relay misses its hello
        if (host && manager != null)
            TellRelayClosed(-1);
        manager?.Stop(true);
        manager = null;
        relay = null;
        clients.Clear();
        while (events.TryDequeue(out var e))
            if (e.Buffer != null)
                ArrayPool<byte>.Shared.Return(e.Buffer);
        local.Clear();
        connections.Clear();
        lock (clocks)
            clocks.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>Waits, a second at most, until every reliable message sent to these peers is acknowledged.</summary>
    void Drain(NetPeer[] peers)
    {
        var deadline = Environment.TickCount64 + DrainMs;
        while (Environment.TickCount64 < deadline)
        {
            var waiting = false;
            foreach (var peer in peers)
                if (peer.ConnectionState == ConnectionState.Connected && peer.GetPacketsCountInReliableQueue(0, true) > 0)
                    waiting = true;
            if (!waiting)
                return;
            manager.TriggerUpdate();
            Thread.Sleep(1);
        }
    }

    void SendPings()
    {
        var now = Micros;
        pingTargets.Clear();
        lock (clocks)
        {
            foreach (var (id, c) in clocks)
            {
                if (now < c.NextPing)
                    continue;
                c.Pings++;
                c.NextPing = now + (c.Pings < FastPings ? FastPingUs : PingUs);
                pingTargets.Add(id);
            }
        }
        Span<byte> frame = stackalloc byte[9];
        foreach (var id in pingTargets)
        {
            frame[0] = (byte)RelayFrame.Kind.Ping;
            BinaryPrimitives.WriteInt64LittleEndian(frame[1..], Micros);
            PeerOf(id)?.Send(frame, DeliveryMethod.Unreliable);
            Interlocked.Add(ref bytesSent, 9);
        }
        // LiteNetLib sends on its next update: make that now, or the wait blurs the clock
        if (pingTargets.Count > 0)
            sent = true;
    }

    // ---- LiteNetLib's thread ----

    void Enqueue(Event e) => events.Enqueue(e);

    void OnPeerConnected(NetPeer peer)
    {
        if (!host)
        {
            linked = true;
            Enqueue(new Event { Kind = EventKind.Connected, Connection = 0 });
            return;
        }
        var connection = RelayLayer.ConnectionOf(peer);
        if (connection < 0)
            return;
        clients[connection] = peer;
        Enqueue(new Event { Kind = EventKind.Connected, Connection = connection });
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!host)
        {
            linked = false;
            Enqueue(new Event { Kind = EventKind.Disconnected });
            return;
        }
        var connection = RelayLayer.ConnectionOf(peer);
        if (connection < 0)
            return;
        // a client that left or went silent: the relay may free its place at once
        if (clients.TryRemove(new KeyValuePair<int, NetPeer>(connection, peer)))
            TellRelayClosed(connection);
        Enqueue(new Event { Kind = EventKind.Disconnected, Connection = connection });
    }

    /// <summary>What the relay itself says (LiteNetLib's receive thread).</summary>
    void OnControl(RelayFrame.Op op, int connection)
    {
        switch (op)
        {
            case RelayFrame.Op.Welcome:
                Volatile.Write(ref welcomed, Environment.TickCount64);
                Volatile.Write(ref unanswered, 0);
                linked = true;
                break;
            case RelayFrame.Op.Refused when host:
                RelayGone();
                break;
            case RelayFrame.Op.Refused or RelayFrame.Op.Closed when !host:
                // refused, dropped or the match ended: the link to the host is over
                if (relay != null)
                    manager?.DisconnectPeerForce(relay);
                linked = false;
                Enqueue(new Event { Kind = EventKind.Disconnected });
                break;
            case RelayFrame.Op.Closed:
                if (clients.TryRemove(connection, out var peer))
                    manager?.DisconnectPeerForce(peer);
                Enqueue(new Event { Kind = EventKind.Disconnected, Connection = connection });
                break;
        }
    }

    void RelayGone()
    {
        if (Interlocked.Exchange(ref lost, 1) != 0)
            return;
        linked = false;
        Enqueue(new Event { Kind = EventKind.RelayLost });
    }

    /// <summary>
    /// A host's keepalive, from the timer and from <see cref="Poll"/>, whichever comes first: the
    /// relay answers each with a welcome. The relay counts as lost only when several hellos in a
    /// row went unanswered, not when this process was too busy to send them.
    /// </summary>
    void SayHello()
    {
        var to = manager;
        if (to == null || !IsRunning)
            return;
        var now = Environment.TickCount64;
        var last = Volatile.Read(ref lastHello);
        if (now - last < HelloMs - 50 || Interlocked.CompareExchange(ref lastHello, now, last) != last)
            return;
        if (now - Volatile.Read(ref welcomed) > RelayTimeoutMs && Interlocked.Increment(ref unanswered) > UnansweredHellos)
        {
            RelayGone();
            return;
        }
        SendControl(to, RelayLayer.Hello);
    }

    void TellRelayClosed(int connection) => SendControl(manager, RelayLayer.Closed(connection));

    /// <summary>A datagram the layer turns into one of the relay's ops; a manager stopping meanwhile loses it.</summary>
    static void SendControl(NetManager to, IPEndPoint op)
    {
        if (to is not { IsRunning: true })
            return;
        try
        {
            to.SendUnconnectedMessage([0], op);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or SocketException)
        {
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        var connection = host ? RelayLayer.ConnectionOf(peer) : 0;
        if (data.Length == 0 || connection < 0)
            return;
        switch ((RelayFrame.Kind)data[0])
        {
            case RelayFrame.Kind.Message:
                if (data.Length < RelayFrame.MessageHeader || data.Length - RelayFrame.MessageHeader > TransportLimits.MaxMessage)
                    return;
                var body = data[RelayFrame.MessageHeader..];
                var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, body.Length));
                body.CopyTo(buffer);
                Enqueue(new Event
                {
                    Kind = EventKind.Message,
                    Connection = connection,
                    Type = BinaryPrimitives.ReadUInt16LittleEndian(data[1..]),
                    Buffer = buffer,
                    Length = body.Length,
                });
                break;
            case RelayFrame.Kind.Ping when data.Length >= 9:
                Pong(peer, BinaryPrimitives.ReadInt64LittleEndian(data[1..]));
                break;
            case RelayFrame.Kind.Pong when data.Length >= 17:
                Clock(connection, BinaryPrimitives.ReadInt64LittleEndian(data[1..]), BinaryPrimitives.ReadInt64LittleEndian(data[9..]));
                break;
        }
    }

    void Pong(NetPeer peer, long echo)
    {
        Span<byte> frame = stackalloc byte[17];
        frame[0] = (byte)RelayFrame.Kind.Pong;
        BinaryPrimitives.WriteInt64LittleEndian(frame[1..], echo);
        BinaryPrimitives.WriteInt64LittleEndian(frame[9..], Micros);
        peer.Send(frame, DeliveryMethod.Unreliable);
        Interlocked.Add(ref bytesSent, 17);
        manager?.TriggerUpdate();
    }

    void Clock(int connection, long sentAt, long remoteAt)
    {
        var rtt = Micros - sentAt;
        // The echoed time comes from the peer, so a result that is negative or over 60 seconds is
        // discarded before it can enter the samples.
        if (rtt < 0 || rtt > 60_000_000)
            return;
        lock (clocks)
        {
            // The entry is made when Poll raises Connected and removed on disconnect, so a pong
            // outside that span finds none.
            if (!clocks.TryGetValue(connection, out var c))
                return;
            // the peer read its clock about half a round trip after we sent
            c.Rtt[c.Next] = rtt;
            // Our clock minus the peer's. Sent at 1,000,000 with a round trip of 40,000 and a peer
            // clock of 5,020,000, it gives 1,020,000 - 5,020,000 = -4,000,000.
            c.Offset[c.Next] = sentAt + rtt / 2 - remoteAt;
            c.Next = (c.Next + 1) % PeerClock.Samples;
            c.Count = Math.Min(c.Count + 1, PeerClock.Samples);
            // Rounds to the nearest millisecond: 1,499 becomes 1 and 1,500 becomes 2.
            c.LastRtt = (int)((rtt + 500) / 1000);
        }
    }

    /// <summary>
    /// Returns null for anything unusable, which makes Start return false. A host name is looked up
    /// synchronously, so the constructor can block on DNS.
    /// </summary>
    internal static IPEndPoint ParseEndPoint(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return null;
        // A bare IP address parses with port 0, so the port test keeps it from being accepted
        // without one.
        if (IPEndPoint.TryParse(address, out var ip) && ip.Port != 0)
            return ip;
        var colon = address.LastIndexOf(':');
        // Rejects a missing colon, an empty host and ports outside 1 to 65535. "localhost:7000"
        // splits at index 9.
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out var port) || port <= 0 || port > 65535)
            return null;
        try
        {
            var addresses = Dns.GetHostAddresses(address[..colon]);
            // Prefers the first IPv4 address and otherwise takes the first of any family; Start
            // picks the socket's family from this choice.
            var pick = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork) ?? (addresses.Length > 0 ? addresses[0] : null);
            return pick == null ? null : new IPEndPoint(pick, port);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
