using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Labyrix.Transport;

/// <summary>
/// <see cref="ITransport"/> over LiteNetLib UDP: one reliable ordered channel, each message framed
/// as a 16-bit type (least significant byte first) and the body.
/// </summary>
/// <remarks>
/// Message types this transport keeps for itself (never delivered to the listener):
/// 1 clock ping (int64 sender microseconds), 2 clock pong (int64 echoed ping time, int64 the
/// answerer's microseconds). Both travel unreliably so a resend queue never delays them.
/// 3 close notice (empty, reliable and ordered): <see cref="Disconnect"/> sends it after everything
/// queued for the peer, and the peer closes once it has read all of that; a peer that does not
/// close within <see cref="CloseLingerMs"/> is cut off.
/// Library events run unsynchronised on LiteNetLib's threads: clock pings are answered and
/// stamped there, at once, which is what makes <see cref="TimestampAge"/> accurate; everything
/// else goes through one ordered queue that only <see cref="Poll"/> delivers.
/// </remarks>
public sealed class LiteNetLibTransport : ITransport
{
    /// <summary>The connection key of this game; LiteNetLib apps with another key are refused.</summary>
    public const string ConnectionKey = "Labyrix/1";

    public const ushort ClockPing = 1;
    public const ushort ClockPong = 2;
    public const ushort CloseNotice = 3;

    /// <summary>How long a closed connection waits for its peer to read what was sent before the close.</summary>
    public const int CloseLingerMs = 2000;

    /// <summary>A silent peer counts as gone after this many milliseconds.</summary>
    public const int DisconnectTimeoutMs = 5000;

    const int HeaderSize = 2;
    const int ClockSamples = 8;
    const int FastPings = 5;
    const int FastPingIntervalMs = 100;
    const int PingIntervalMs = 1000;

    enum Kind : byte { Connected, Disconnected, Message, Closing }

    struct Event
    {
        public Kind Kind;
        public Peer Peer;
        public ushort Type;
        public byte[] Buffer;
        public int Length;
    }

    /// <summary>What we keep of one LiteNetLib peer; its id is ours, never the library's (which it reuses).</summary>
    sealed class Peer
    {
        public int Id;
        public NetPeer Net;
        public bool Open;
        public bool ClosedHere;
        public bool Reported;
        public long NextPingUs;
        public int PingsSent;
        public readonly long[] SampleRtt = new long[ClockSamples];
        public readonly long[] SampleOffset = new long[ClockSamples];
        public int SampleCount, SampleNext;
        public long OffsetUs;
        public long LastRttUs = -1;
    }

    readonly bool host;
    readonly int port;
    readonly int maxConnections;
    readonly IPAddress bind;
    readonly string address;
    readonly long clockOffsetUs;
    readonly object gate = new();
    readonly Dictionary<int, Peer> peers = new();
    readonly List<int> connections = new();
    readonly Queue<Event> queue = new();
    readonly List<Event> due = new();
    readonly NetDataWriter writer = new(true, 64);
    readonly NetDataWriter pongWriter = new(false, 24);
    readonly List<Peer> pingList = new();
    readonly List<(NetPeer net, long deadlineUs)> closing = new();
    NetManager manager;
    Peer clientPeer;
    ITransportListener listener;
    int nextId;
    int accepted;
    long bytesSent;
    volatile bool stopped;

    LiteNetLibTransport(bool host, int port, int maxConnections, IPAddress bind, string address, int clockOffset)
    {
        this.host = host;
        this.port = port;
        this.maxConnections = maxConnections;
        this.bind = bind;
        this.address = address;
        clockOffsetUs = clockOffset * 1000L;
    }

    /// <summary>A host that will listen on <paramref name="port"/> (every IPv4 and IPv6 address unless <paramref name="bind"/> names one IPv4 address).</summary>
    public static ITransport CreateHost(int port, int maxConnections, IPAddress bind = null) =>
        CreateHost(port, maxConnections, bind, 0);

    /// <summary>A client that will connect to the host at <paramref name="address"/> (a name or an IPv4/IPv6 literal).</summary>
    public static ITransport CreateClient(string address, int port) => CreateClient(address, port, 0);

    /// <summary>As the public factory, with this endpoint's clock shifted by <paramref name="clockOffset"/> ms (tests of the clock estimate).</summary>
    internal static LiteNetLibTransport CreateHost(int port, int maxConnections, IPAddress bind, int clockOffset) =>
        new(true, port, maxConnections, bind, null, clockOffset);

    internal static LiteNetLibTransport CreateClient(string address, int port, int clockOffset) =>
        new(false, port, 1, null, address, clockOffset);

    public bool IsRunning { get; private set; }
    public IReadOnlyList<int> Connections => connections;
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>Every byte LiteNetLib put on the wire (headers, acks, resends and pings included).</summary>
    public long WireBytesSent => manager?.Statistics.BytesSent ?? 0;

    /// <summary>Every byte LiteNetLib took off the wire for this endpoint.</summary>
    public long WireBytesReceived => manager?.Statistics.BytesReceived ?? 0;

    /// <summary>The local port (host: the listening one; client: its ephemeral one).</summary>
    public int LocalPort => manager?.LocalPort ?? 0;

    long NowUs
    {
        get
        {
            var ticks = Stopwatch.GetTimestamp();
            var f = Stopwatch.Frequency;
            return ticks / f * 1_000_000 + ticks % f * 1_000_000 / f + clockOffsetUs;
        }
    }

    public int Timestamp => unchecked((int)(NowUs / 1000));

    public bool Start(ITransportListener listener)
    {
        if (IsRunning)
            return false;
        this.listener = listener;
        stopped = false;
        // NetManager, not LiteNetManager: a LiteNetPeer's reliable channel, made on first use without a
        // lock, can be made twice when a first send races the first packet in (a message doubled or lost)
        manager = new NetManager(new Events(this))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            EnableStatistics = true,
            DisconnectTimeout = DisconnectTimeoutMs,
            IPv6Enabled = bind == null,
        };
        bool started;
        try
        {
            started = host
                ? manager.Start(bind ?? IPAddress.Any, IPAddress.IPv6Any, port)
                : manager.Start();
        }
        catch (SocketException)
        {
            started = false;
        }
        if (!started)
        {
            manager = null;
            return false;
        }
        IsRunning = true;
        if (!host)
        {
            var peer = new Peer { Id = 0 };
            lock (gate)
            {
                peers[0] = peer;
                clientPeer = peer;
            }
            NetPeer net = null;
            try
            {
                net = manager.Connect(address, port, ConnectionKey);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
            {
            }
            if (net == null)
            {
                // unresolvable or unreachable at once: the failure shows as a disconnection
                lock (gate)
                    Closed(peer);
            }
            else
            {
                lock (gate)
                    peer.Net ??= net;
            }
        }
        return true;
    }

    public void Poll()
    {
        if (!IsRunning)
            return;
        manager.PollEvents();
        SendDuePings();
        CutLingering();
        lock (gate)
        {
            while (queue.TryDequeue(out var e))
                due.Add(e);
        }
        for (var i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (!IsRunning)
            {
                if (e.Buffer != null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                continue;
            }
            switch (e.Kind)
            {
                case Kind.Connected:
                    connections.Add(e.Peer.Id);
                    listener.OnConnected(e.Peer.Id);
                    break;
                case Kind.Disconnected:
                    connections.Remove(e.Peer.Id);
                    listener.OnDisconnected(e.Peer.Id);
                    break;
                case Kind.Message:
                    if (!e.Peer.ClosedHere)
                        listener.OnMessage(e.Peer.Id, e.Type, e.Buffer.AsSpan(0, e.Length));
                    ArrayPool<byte>.Shared.Return(e.Buffer);
                    break;
                case Kind.Closing:
                    // the peer closed after everything it sent, all of which came before this
                    Close(e.Peer, notify: false);
                    break;
            }
        }
        due.Clear();
    }

    void SendDuePings()
    {
        var now = NowUs;
        lock (gate)
        {
            foreach (var peer in peers.Values)
                if (peer.Open && now >= peer.NextPingUs)
                    pingList.Add(peer);
        }
        for (var i = 0; i < pingList.Count; i++)
        {
            var peer = pingList[i];
            peer.PingsSent++;
            peer.NextPingUs = now + (peer.PingsSent < FastPings ? FastPingIntervalMs : PingIntervalMs) * 1000L;
            writer.Reset();
            writer.Put(ClockPing);
            writer.Put(NowUs);
            peer.Net.Send(writer, DeliveryMethod.Unreliable);
            manager.TriggerUpdate();
        }
        pingList.Clear();
    }

    public bool Send(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        if (!IsRunning || body.Length > TransportLimits.MaxMessage)
            return false;
        NetPeer net;
        lock (gate)
        {
            if (!peers.TryGetValue(connection, out var peer) || !peer.Open || peer.ClosedHere)
                return false;
            net = peer.Net;
        }
        writer.Reset();
        writer.Put(type);
        writer.Put(body);
        net.Send(writer, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
        Interlocked.Add(ref bytesSent, HeaderSize + body.Length);
        return true;
    }

    public void Disconnect(int connection)
    {
        Peer peer;
        lock (gate)
        {
            if (!peers.TryGetValue(connection, out peer) || peer.ClosedHere)
                return;
        }
        Close(peer, notify: true);
    }

    // closes our side at once; the library's connection ends when the peer has read what we sent
    void Close(Peer peer, bool notify)
    {
        NetPeer net;
        lock (gate)
        {
            if (peer.ClosedHere)
                return;
            var wasOpen = peer.Open;
            peer.ClosedHere = true;
            net = peer.Net;
            Closed(peer);
            if (net == null)
                return;
            if (!wasOpen || !notify)
            {
                closing.Add((net, 0));
                return;
            }
            closing.Add((net, NowUs + CloseLingerMs * 1000L));
        }
        writer.Reset();
        writer.Put(CloseNotice);
        net.Send(writer, DeliveryMethod.ReliableOrdered);
        manager.TriggerUpdate();
    }

    void CutLingering()
    {
        if (closing.Count == 0)
            return;
        var now = NowUs;
        for (var i = closing.Count - 1; i >= 0; i--)
        {
            var (net, deadline) = closing[i];
            if (now < deadline && net.ConnectionState == ConnectionState.Connected)
                continue;
            closing.RemoveAt(i);
            if (net.ConnectionState != ConnectionState.Disconnected)
                manager.DisconnectPeer(net);
        }
    }

    public string RemoteAddress(int connection)
    {
        lock (gate)
        {
            if (!host || !peers.TryGetValue(connection, out var peer) || peer.Net == null)
                return null;
            var a = peer.Net.Address;
            return (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString();
        }
    }

    public int RoundTripTime(int connection)
    {
        lock (gate)
        {
            if (!peers.TryGetValue(connection, out var peer) || !peer.Open)
                return 0;
            if (peer.LastRttUs >= 0)
                return (int)Math.Max(1, (peer.LastRttUs + 999) / 1000);
            return peer.Net?.RoundTripTime ?? 0;
        }
    }

    public int TimestampAge(int connection, int remoteTimestamp)
    {
        long offsetUs;
        lock (gate)
        {
            if (!peers.TryGetValue(connection, out var peer))
                return 0;
            offsetUs = peer.OffsetUs;
        }
        // the peer read remoteTimestamp when our clock showed remoteTimestamp - offset
        var offsetMs = (int)Math.Round(offsetUs / 1000.0, MidpointRounding.ToEven);
        return unchecked(Timestamp - remoteTimestamp + offsetMs);
    }

    /// <summary>How many clock samples a connection has (0: <see cref="TimestampAge"/> assumes equal clocks).</summary>
    internal int ClockSampleCount(int connection)
    {
        lock (gate)
            return peers.TryGetValue(connection, out var peer) ? peer.SampleCount : 0;
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        stopped = true;
        IsRunning = false;
        manager.Stop(true);
        lock (gate)
        {
            while (queue.TryDequeue(out var e))
                if (e.Buffer != null)
                    ArrayPool<byte>.Shared.Return(e.Buffer);
            peers.Clear();
            closing.Clear();
            accepted = 0;
        }
        connections.Clear();
    }

    public void Dispose() => Stop();

    // called under the gate: reports a connection's end once
    void Closed(Peer peer)
    {
        var wasOpen = peer.Open;
        peer.Open = false;
        if (host)
        {
            peers.Remove(peer.Id);
            if (wasOpen)
                accepted--;
        }
        if (peer.Reported || stopped)
            return;
        peer.Reported = true;
        // a host reports only connections it announced; a client always hears how its attempt ended
        if (wasOpen || !host)
            queue.Enqueue(new Event { Kind = Kind.Disconnected, Peer = peer });
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (stopped || !host)
        {
            request.RejectForce();
            return;
        }
        // never call the library under the gate: its threads hold their own locks when they call us
        bool full;
        lock (gate)
        {
            full = accepted >= maxConnections;
            if (!full)
                accepted++;
        }
        // refused before it is accepted: a full host spends nothing on a newcomer
        if (full)
        {
            request.Reject();
            return;
        }
        if (request.AcceptIfKey(ConnectionKey) == null)
            lock (gate)
                accepted--;
    }

    // the client's one peer, or the host's record of a library peer (made when it connects)
    Peer Find(NetPeer net, bool create)
    {
        if (!host)
        {
            var peer = clientPeer;
            if (peer != null)
                peer.Net ??= net;
            return peer;
        }
        if (net.Tag is Peer known)
            return known;
        if (!create)
            return null;
        var made = new Peer { Id = nextId++, Net = net };
        net.Tag = made;
        return made;
    }

    void OnPeerConnected(NetPeer net)
    {
        lock (gate)
        {
            var peer = Find(net, create: true);
            if (stopped || peer == null || peer.ClosedHere)
                return;
            peer.Open = true;
            peers[peer.Id] = peer;
            // the first clock ping goes at the next poll
            peer.NextPingUs = 0;
            queue.Enqueue(new Event { Kind = Kind.Connected, Peer = peer });
        }
    }

    void OnPeerDisconnected(NetPeer net)
    {
        lock (gate)
        {
            var peer = Find(net, create: false);
            if (peer != null)
                Closed(peer);
        }
    }

    void OnReceive(NetPeer net, NetPacketReader reader, DeliveryMethod method)
    {
        var receivedUs = NowUs;
        Peer peer;
        lock (gate)
            peer = Find(net, create: false);
        if (stopped || peer == null)
            return;
        var data = reader.GetRemainingBytesSpan();
        if (data.Length < HeaderSize || data.Length - HeaderSize > TransportLimits.MaxMessage)
            return;
        var type = BinaryPrimitives.ReadUInt16LittleEndian(data);
        var body = data[HeaderSize..];
        switch (type)
        {
            case ClockPing:
                if (body.Length == 8)
                    Pong(net, BinaryPrimitives.ReadInt64LittleEndian(body));
                return;
            case ClockPong:
                if (body.Length == 16)
                    Sample(peer, BinaryPrimitives.ReadInt64LittleEndian(body), BinaryPrimitives.ReadInt64LittleEndian(body[8..]), receivedUs);
                return;
        }
        if (method != DeliveryMethod.ReliableOrdered)
            return;
        if (type == CloseNotice)
        {
            lock (gate)
                if (!stopped && peer.Open)
                    queue.Enqueue(new Event { Kind = Kind.Closing, Peer = peer });
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length, 1));
        body.CopyTo(buffer);
        lock (gate)
        {
            if (stopped || !peer.Open)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            queue.Enqueue(new Event { Kind = Kind.Message, Peer = peer, Type = type, Buffer = buffer, Length = body.Length });
        }
    }

    void Pong(NetPeer net, long pingUs)
    {
        lock (pongWriter)
        {
            pongWriter.Reset();
            pongWriter.Put(ClockPong);
            pongWriter.Put(pingUs);
            pongWriter.Put(NowUs);
            net.Send(pongWriter, DeliveryMethod.Unreliable);
        }
        manager.TriggerUpdate();
    }

    void Sample(Peer peer, long sentUs, long remoteUs, long receivedUs)
    {
        var rtt = receivedUs - sentUs;
        if (rtt < 0 || rtt > 10_000_000)
            return;
        lock (gate)
        {
            peer.SampleRtt[peer.SampleNext] = rtt;
            // the remote read its clock about half a round trip after we sent
            peer.SampleOffset[peer.SampleNext] = remoteUs - (sentUs + rtt / 2);
            peer.SampleNext = (peer.SampleNext + 1) % ClockSamples;
            if (peer.SampleCount < ClockSamples)
                peer.SampleCount++;
            peer.LastRttUs = rtt;
            // the quickest recent exchange had the least room for one-sided delay
            var best = 0;
            for (var i = 1; i < peer.SampleCount; i++)
                if (peer.SampleRtt[i] < peer.SampleRtt[best])
                    best = i;
            peer.OffsetUs = peer.SampleOffset[best];
        }
    }

    sealed class Events(LiteNetLibTransport owner) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) => owner.OnPeerConnected(peer);
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => owner.OnPeerDisconnected(peer);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            owner.OnReceive(peer, reader, deliveryMethod);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => owner.OnConnectionRequest(request);
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
    }
}
