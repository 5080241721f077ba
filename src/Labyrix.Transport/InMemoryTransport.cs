/*
 * Simulates a network inside one process: endpoints put packets straight into each other's inbox,
 * each stamped with the hub time at which it falls due. Start joins a client to a registered host
 * through a shared Link, Send and Disconnect queue packets, and a listener hears of them only when
 * its own endpoint calls Poll. Links and inboxes change under hub.Gate, which both ends share,
 * while callbacks run outside Poll's lock. Message buffers are taken in Send and given back on the
 * receiving side, in Poll or Stop.
 */
namespace Labyrix.Transport;

/// <summary>An endpoint of an <see cref="InMemoryHub"/>; see <see cref="ITransport"/>.</summary>
public sealed class InMemoryTransport : ITransport
{
    enum Kind : byte { Connected, Disconnected, Message }

    struct Packet
    {
        public Kind Kind;
        public Link Link;
        public ushort Type;
        public byte[] Buffer;
        public int Length;
    }

    /// <summary>
    /// One connection, shared by both endpoints. Open turns false for both at once and stops new
    /// sends, whereas each Closed flag belongs to one side, so messages already in flight still
    /// reach the peer until it handles its own Disconnected packet.
    /// </summary>
    sealed class Link
    {
        public InMemoryTransport Client, Host;
        public int HostSideId;
        public bool Open = true;
        public bool ClosedAtClient, ClosedAtHost;
        public long LastToHost, LastToClient;
    }

    readonly InMemoryHub hub;
    readonly bool host;
    readonly int maxConnections;
    readonly int clockOffset;
    /// <summary>
    /// Ordered by due time, then by sequence, so packets due at the same moment come out in the
    /// order they were queued.
    /// </summary>
    readonly PriorityQueue<Packet, (long at, long seq)> inbox = new();
    readonly Dictionary<int, Link> links = new();
    readonly List<int> connections = new();
    readonly List<Packet> due = new();
    ITransportListener listener;
    long sequence;
    int nextId;
    long bytesSent;

    internal InMemoryTransport(InMemoryHub hub, string address, bool host, int maxConnections, int clockOffset)
    {
        this.hub = hub;
        Address = address;
        this.host = host;
        this.maxConnections = maxConnections;
        this.clockOffset = clockOffset;
    }

    public string Address { get; }
    public bool IsRunning { get; private set; }
    public IReadOnlyList<int> Connections => connections;
    public long BytesSent => Interlocked.Read(ref bytesSent);
    public int Timestamp => unchecked((int)(hub.Now + clockOffset));

    /// <summary>Starts listening (host: false when the address is taken) or connecting (client).</summary>
    public bool Start(ITransportListener listener)
    {
        if (IsRunning)
            return false;
        this.listener = listener;
        if (host)
        {
            if (!hub.Register(this))
                return false;
            IsRunning = true;
            return true;
        }
        IsRunning = true;
        var target = hub.FindHost(Address);
        lock (hub.Gate)
        {
            var link = new Link { Client = this, Host = target };
            links[0] = link;
            // Start still returns true on refusal; the client learns of it as OnDisconnected from
            // a later Poll. With maxConnections 2 and two open links, a third client ends up here.
            if (target == null || !target.IsRunning || target.OpenLinks() >= target.maxConnections)
            {
                // refused before the host spends anything on it
                link.Open = false;
                link.Host = null;
                Enqueue(this, new Packet { Kind = Kind.Disconnected, Link = link }, hub.ArrivalTime(0) + hub.Delay);
                return true;
            }
            link.HostSideId = target.nextId++;
            target.links[link.HostSideId] = link;
            var atHost = hub.ArrivalTime(0);
            link.LastToHost = atHost;
            Enqueue(target, new Packet { Kind = Kind.Connected, Link = link }, atHost);
            var atClient = atHost + hub.Delay;
            link.LastToClient = atClient;
            Enqueue(this, new Packet { Kind = Kind.Connected, Link = link }, atClient);
        }
        return true;
    }

    /// <summary>
    /// Closed links stay in the dictionary until Stop, so its Count would overstate the load.
    /// </summary>
    int OpenLinks()
    {
        var n = 0;
        foreach (var link in links.Values)
            if (link.Open)
                n++;
        return n;
    }

    public void Poll()
    {
        if (listener == null)
            return;
        var now = hub.Now;
        // Due packets are moved out under the gate and handled after it is released, so a listener
        // can call Send or Disconnect; whatever that queues waits for the next Poll.
        lock (hub.Gate)
        {
            while (inbox.TryPeek(out _, out var key) && key.at <= now)
                due.Add(inbox.Dequeue());
        }
        for (var i = 0; i < due.Count; i++)
        {
            var p = due[i];
            var id = host ? p.Link.HostSideId : 0;
            switch (p.Kind)
            {
                case Kind.Connected:
                    if (p.Link.Open && IsRunning)
                    {
                        connections.Add(id);
                        listener.OnConnected(id);
                    }
                    break;
                case Kind.Disconnected:
                    if (MarkClosed(p.Link) && IsRunning)
                    {
                        var had = connections.Remove(id);
                        // A host stays silent about a link it never announced, but a client must
                        // hear that its attempt failed.
                        if (had || !host)
                            listener.OnDisconnected(id);
                    }
                    break;
                case Kind.Message:
                    // The span is good only during the callback, because the buffer goes back
                    // right after it. Skipped messages give theirs back too.
                    if (IsRunning && !ClosedHere(p.Link))
                        listener.OnMessage(id, p.Type, p.Buffer.AsSpan(0, p.Length));
                    InMemoryHub.Return(p.Buffer);
                    break;
            }
        }
        due.Clear();
    }

    bool ClosedHere(Link link) => host ? link.ClosedAtHost : link.ClosedAtClient;

    /// <summary>
    /// Returns true only the first time for this side, so a link's end is reported at most once to
    /// each listener.
    /// </summary>
    bool MarkClosed(Link link)
    {
        lock (hub.Gate)
        {
            if (ClosedHere(link))
                return false;
            if (host)
                link.ClosedAtHost = true;
            else
                link.ClosedAtClient = true;
            return true;
        }
    }

    public bool Send(int connection, ushort type, ReadOnlySpan<byte> body)
    {
        if (!IsRunning || body.Length > TransportLimits.MaxMessage)
            return false;
        lock (hub.Gate)
        {
            if (!links.TryGetValue(connection, out var link) || !link.Open || ClosedHere(link))
                return false;
            var peer = host ? link.Client : link.Host;
            var at = hub.ArrivalTime(host ? link.LastToClient : link.LastToHost);
            if (host)
                link.LastToClient = at;
            else
                link.LastToHost = at;
            Enqueue(peer, new Packet { Kind = Kind.Message, Link = link, Type = type, Buffer = InMemoryHub.Copy(body), Length = body.Length }, at);
            bytesSent += body.Length + 4;
        }
        return true;
    }

    public void Disconnect(int connection)
    {
        lock (hub.Gate)
        {
            if (!links.TryGetValue(connection, out var link) || !link.Open)
                return;
            // The peer's notice travels like a message, but ours is queued at time 0. That sorts
            // it ahead of messages with later times, which then find this side closed and are
            // dropped.
            Close(link);
            // our own side hears of it at the next poll
            Enqueue(this, new Packet { Kind = Kind.Disconnected, Link = link }, 0);
        }
    }

    /// <summary>
    /// The caller holds the gate. The arrival time is not stored back, since Send refuses a link
    /// that is no longer open.
    /// </summary>
    void Close(Link link)
    {
        link.Open = false;
        var peer = host ? link.Client : link.Host;
        if (peer != null)
        {
            var at = hub.ArrivalTime(host ? link.LastToClient : link.LastToHost);
            Enqueue(peer, new Packet { Kind = Kind.Disconnected, Link = link }, at);
        }
    }

    public int RoundTripTime(int connection) => links.ContainsKey(connection) ? 2 * hub.Delay : 0;

    public int TimestampAge(int connection, int remoteTimestamp)
    {
        lock (hub.Gate)
        {
            if (!links.TryGetValue(connection, out var link))
                return 0;
            var peer = host ? link.Client : link.Host;
            var peerOffset = peer?.clockOffset ?? 0;
            // Both stamps are brought back to hub time first. With offsets of 50 here and 200 at
            // the peer, a stamp of 1160 was made at hub time 960; if Timestamp is now 1050, hub
            // time is 1000 and the age is 40.
            return unchecked(Timestamp - clockOffset - (remoteTimestamp - peerOffset));
        }
    }

    public void Stop()
    {
        if (!IsRunning)
            return;
        lock (hub.Gate)
        {
            foreach (var link in links.Values)
            {
                if (link.Open)
                    Close(link);
                if (host)
                    link.ClosedAtHost = true;
                else
                    link.ClosedAtClient = true;
            }
            // Undelivered messages still hold buffers, and no Poll will reach them once the inbox
            // is emptied.
            while (inbox.TryDequeue(out var p, out _))
                if (p.Kind == Kind.Message)
                    InMemoryHub.Return(p.Buffer);
            links.Clear();
            connections.Clear();
        }
        if (host)
            hub.Unregister(this);
        IsRunning = false;
    }

    public void Dispose() => Stop();

    void Enqueue(InMemoryTransport to, Packet packet, long at) =>
        to.inbox.Enqueue(packet, (at, Interlocked.Increment(ref to.sequence)));
}
