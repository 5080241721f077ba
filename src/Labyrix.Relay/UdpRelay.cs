using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Labyrix.Transport;
using LiteNetLib;
using Microsoft.Extensions.Options;

namespace Labyrix.Relay;

/// <summary>
/// The UDP side: carries each match's game traffic between its host and its clients over
/// LiteNetLib. A connection is admitted only with a token of a match this server carries and
/// stays inside that match. Bodies are forwarded untouched behind the relay's own header
/// (<see cref="RelayFrame"/>). The relay runs several loops, each with its own socket (ports
/// from <see cref="RelayOptions.UdpPort"/> up), LiteNetLib manager, polling thread and lock; a
/// new match goes to the loop carrying the fewest, and its listing names that loop's address, so
/// the matches spread over the cores and never share a lock. Other threads hand a loop commands.
/// </summary>
public sealed class UdpRelay : IHostedService, IDisposable
{
    readonly RelayOptions options;
    readonly IMatchDirectory directory;
    readonly MatchTokens tokens;
    readonly ILogger<UdpRelay> log;
    readonly object admission = new();
    RelayLoop[] loops = [];
    CancellationTokenSource stopping;
    Task timer;
    volatile bool running;
    int forwardRate;

    public UdpRelay(IOptions<RelayOptions> options, IMatchDirectory directory, MatchTokens tokens, ILogger<UdpRelay> log)
    {
        this.options = options.Value;
        this.directory = directory;
        this.tokens = tokens;
        this.log = log;
    }

    /// <summary>The "host:port" of the first loop.</summary>
    public string PublicAddress => loops.Length > 0 ? loops[0].PublicAddress : null;

    /// <summary>Every loop's "host:port", in order of port.</summary>
    public IReadOnlyList<string> PublicAddresses => loops.Select(l => l.PublicAddress).ToArray();

    public int Port => loops.Length > 0 ? loops[0].Port : 0;

    public int MatchCount => loops.Sum(l => l.MatchCount);

    public long DroppedTooLarge => loops.Sum(l => l.DroppedTooLarge);
    public long DroppedFlood => loops.Sum(l => l.DroppedFlood);
    public long Forwarded => loops.Sum(l => l.Forwarded);

    /// <summary>Datagrams forwarded a second, measured over the last second.</summary>
    public int ForwardedPerSecond => Volatile.Read(ref forwardRate);

    /// <summary>Loops the settings ask for; 0 is one per two cores, at most 8.</summary>
    public static int LoopCount(RelayOptions options) =>
        options.UdpLoops > 0 ? options.UdpLoops : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var bind = IPAddress.Parse(options.UdpBind);
        var count = LoopCount(options);
        string publicHost = null;
        var publicPort = 0;
        if (!string.IsNullOrWhiteSpace(options.PublicAddress) && count > 1)
        {
            var colon = options.PublicAddress.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(options.PublicAddress[(colon + 1)..], out publicPort))
                throw new InvalidOperationException($"Relay:PublicAddress {options.PublicAddress} needs a port when the relay runs {count} loops (it counts up from it).");
            publicHost = options.PublicAddress[..colon];
        }
        var started = new List<RelayLoop>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var port = options.UdpPort == 0 ? 0 : options.UdpPort + i;
                var loop = new RelayLoop(this, i);
                loop.Start(bind, port);
                started.Add(loop);
                if (string.IsNullOrWhiteSpace(options.PublicAddress))
                {
                    var shown = bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : bind;
                    loop.PublicAddress = new IPEndPoint(shown, loop.Port).ToString();
                }
                else
                {
                    loop.PublicAddress = count == 1 ? options.PublicAddress : $"{publicHost}:{publicPort + i}";
                }
            }
        }
        catch
        {
            foreach (var loop in started)
                loop.Stop();
            throw;
        }
        loops = started.ToArray();
        directory.Changed += OnDirectoryChanged;
        running = true;
        stopping = new CancellationTokenSource();
        timer = Task.Run(() => Tick(stopping.Token));
        log.LogInformation("Relay carries game traffic on UDP {Addresses}", string.Join(", ", PublicAddresses));
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (!running)
            return;
        running = false;
        directory.Changed -= OnDirectoryChanged;
        stopping.Cancel();
        try
        {
            await timer;
        }
        catch (OperationCanceledException)
        {
        }
        var ids = new List<long>();
        foreach (var loop in loops)
            ids.AddRange(loop.CloseAll());
        await Task.Delay(50, CancellationToken.None);
        foreach (var loop in loops)
            loop.Stop();
        // a server that stops in order takes its matches out at once; one that dies leaves them to expire
        foreach (var id in ids)
        {
            try
            {
                await directory.RemoveAsync(id);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Could not remove match {NetworkId} from the directory", id);
                break;
            }
        }
    }

    public void Dispose() => stopping?.Dispose();

    public enum Admission
    {
        Admitted,
        Full,
        Busy,
        TooManyWaiting,
        Taken,
    }

    /// <summary>
    /// Takes a new match created here, unless the server carries as many as it may, forwards as
    /// much as it can, or <paramref name="creator"/> already has too many matches whose host never came.
    /// The match goes to the loop carrying the fewest; its record gets that loop's address.
    /// </summary>
    public Admission TryRegister(ref MatchRecord match, string creator)
    {
        lock (admission)
        {
            var id = match.NetworkId;
            if (loops.Any(l => l.Carries(id)))
                return Admission.Taken;
            if (MatchCount >= options.MaxMatches)
                return Admission.Full;
            if (options.MaxForwardedPerSecond > 0 && ForwardedPerSecond >= options.MaxForwardedPerSecond)
                return Admission.Busy;
            if (loops.Sum(l => l.Waiting(creator)) >= options.MaxWaitingPerAddress)
                return Admission.TooManyWaiting;
            var target = loops.MinBy(l => l.MatchCount);
            match = match with { RelayAddress = target.PublicAddress };
            target.Register(match, creator);
            return Admission.Admitted;
        }
    }

    public void Unregister(long id)
    {
        foreach (var loop in loops)
            loop.Unregister(id);
    }

    void OnDirectoryChanged(long id)
    {
        foreach (var loop in loops)
            loop.OnDirectoryChanged(id);
    }

    async Task Tick(CancellationToken stop)
    {
        var period = TimeSpan.FromSeconds(Math.Clamp(options.HeartbeatSeconds, 0.1, 1));
        var beat = TimeSpan.FromSeconds(Math.Max(0.1, options.HeartbeatSeconds));
        var lastBeat = DateTime.UtcNow;
        var measured = Environment.TickCount64;
        var measuredCount = Forwarded;
        using var ticks = new PeriodicTimer(period);
        while (await ticks.WaitForNextTickAsync(stop))
        {
            foreach (var loop in loops)
                loop.Sweep();
            var now = Environment.TickCount64;
            if (now - measured >= 1000)
            {
                var count = Forwarded;
                Volatile.Write(ref forwardRate, (int)Math.Min(int.MaxValue, (count - measuredCount) * 1000 / (now - measured)));
                (measured, measuredCount) = (now, count);
            }
            if (DateTime.UtcNow - lastBeat < beat)
                continue;
            lastBeat = DateTime.UtcNow;
            var carried = new List<MatchRecord>();
            foreach (var loop in loops)
                loop.Carried(carried);
            try
            {
                await directory.KeepAliveAsync(carried);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Heartbeat to the match directory failed");
            }
        }
    }

    /// <summary>One socket with its LiteNetLib manager, polling thread and the matches it carries.</summary>
    sealed class RelayLoop
    {
        sealed class Hosted
        {
            public long Id;
            public int MaxSize;
            public long HostNode;
            public NetPeer Host;
            public bool HostAdmitted;
            public readonly Dictionary<int, NetPeer> Clients = new();
            public readonly Dictionary<long, NetPeer> ByNode = new();
            public readonly HashSet<long> Dropped = new();
            public readonly Dictionary<long, long> Pending = new();
            public int NextConnection;
            public long LastActivity;
            public long Version = -1;
            public bool Closed;
            public string Creator;

            /// <summary>The match as last read from the directory, with which the heartbeat writes it back.</summary>
            public MatchRecord Record;
        }

        sealed class PeerState
        {
            public Hosted Match;
            public long Node;
            public bool IsHost;
            public int Connection;
            public double Allowance;
            public long Refilled;
            public bool Gone;
        }

        readonly RelayOptions options;
        readonly IMatchDirectory directory;
        readonly MatchTokens tokens;
        readonly ILogger<UdpRelay> log;
        readonly int index;
        readonly object gate = new();
        readonly Dictionary<long, Hosted> hosted = new();
        readonly ConcurrentQueue<Action> commands = new();
        readonly byte[] frame;
        NetManager manager;
        Thread thread;
        volatile bool running;
        bool sent;
        long droppedTooLarge, droppedFlood, forwarded;

        public RelayLoop(UdpRelay relay, int index)
        {
            options = relay.options;
            directory = relay.directory;
            tokens = relay.tokens;
            log = relay.log;
            this.index = index;
            frame = new byte[RelayFrame.HostHeader + RelayFrame.MessageHeader + Math.Max(options.MaxMessage, 0) + 64];
        }

        public string PublicAddress { get; set; }
        public int Port => manager?.LocalPort ?? 0;
        public long DroppedTooLarge => Interlocked.Read(ref droppedTooLarge);
        public long DroppedFlood => Interlocked.Read(ref droppedFlood);
        public long Forwarded => Interlocked.Read(ref forwarded);

        public int MatchCount
        {
            get
            {
                lock (gate)
                    return hosted.Count;
            }
        }

        public bool Carries(long id)
        {
            lock (gate)
                return hosted.ContainsKey(id);
        }

        /// <summary>Matches from <paramref name="creator"/> whose host has not connected yet.</summary>
        public int Waiting(string creator)
        {
            var waiting = 0;
            lock (gate)
                foreach (var m in hosted.Values)
                    if (!m.HostAdmitted && m.Creator == creator)
                        waiting++;
            return waiting;
        }

        public void Start(IPAddress bind, int port)
        {
            var events = new EventBasedNetListener();
            events.ConnectionRequestEvent += request =>
            {
                try
                {
                    OnConnectionRequest(request);
                }
                catch (Exception e)
                {
                    // a request is always answered, so its sender never waits for a relay that choked on it
                    log.LogError(e, "Relay connection request failed");
                    request.Reject();
                }
            };
            events.PeerConnectedEvent += OnPeerConnected;
            events.PeerDisconnectedEvent += OnPeerDisconnected;
            events.NetworkReceiveEvent += OnReceive;
            // NetManager, not LiteNetManager: a LiteNetPeer makes its reliable channel on first use without a
            // lock, so a first send racing the first packet received can leave it two channels, and a
            // message arrives twice or never; a NetPeer makes its channels atomically
            manager = new NetManager(events)
            {
                AutoRecycle = true,
                IPv6Enabled = bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
                DisconnectTimeout = 5000,
            };
            var started = bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? manager.Start(IPAddress.Any, bind, port)
                : manager.Start(bind, IPAddress.IPv6Any, port);
            if (!started)
                throw new InvalidOperationException($"The relay cannot listen on UDP {bind}:{port}.");
            running = true;
            thread = new Thread(Loop) { IsBackground = true, Name = "relay udp " + index };
            thread.Start();
        }

        /// <summary>Closes every match at once; their ids.</summary>
        public long[] CloseAll()
        {
            long[] ids;
            lock (gate)
                ids = hosted.Keys.ToArray();
            commands.Enqueue(() =>
            {
                foreach (var id in ids)
                    if (hosted.TryGetValue(id, out var m))
                        Close(m, "the server stops", forget: false);
            });
            return ids;
        }

        public void Stop()
        {
            running = false;
            thread?.Join();
            manager?.Stop(true);
        }

        public void Register(MatchRecord match, string creator)
        {
            lock (gate)
            {
                hosted[match.NetworkId] = new Hosted
                {
                    Id = match.NetworkId,
                    MaxSize = match.MaxSize,
                    HostNode = match.HostNode,
                    LastActivity = Environment.TickCount64,
                    Creator = creator,
                    Record = match,
                };
            }
        }

        public void Unregister(long id) => commands.Enqueue(() =>
        {
            if (hosted.TryGetValue(id, out var m))
                Close(m, "it could not be listed", forget: false);
        });

        public void Sweep() => commands.Enqueue(SweepNow);

        public void Carried(List<MatchRecord> into)
        {
            lock (gate)
                foreach (var m in hosted.Values)
                    into.Add(Current(m));
        }

        void Loop()
        {
            while (running)
            {
                while (commands.TryDequeue(out var command))
                {
                    try
                    {
                        lock (gate)
                            command();
                    }
                    catch (Exception e)
                    {
                        log.LogError(e, "Relay command failed");
                    }
                }
                try
                {
                    manager.PollEvents();
                }
                catch (Exception e)
                {
                    // one bad datagram must not stop every match
                    log.LogError(e, "Relay event failed");
                }
                if (sent)
                {
                    sent = false;
                    manager.TriggerUpdate();
                }
                Thread.Sleep(1);
            }
        }

        /// <summary>The match as this server carries it: the last record read, with the nodes that are here or on their way.</summary>
        static MatchRecord Current(Hosted m)
        {
            var members = new List<long> { m.HostNode };
            foreach (var node in m.ByNode.Keys)
                if (node != m.HostNode)
                    members.Add(node);
            foreach (var node in m.Pending.Keys)
                if (node != m.HostNode && !m.ByNode.ContainsKey(node))
                    members.Add(node);
            var nextNode = Math.Max(m.Record.NextNode, members.Max() + 1);
            return m.Record with { Members = [.. members], NextNode = nextNode, Version = Math.Max(m.Record.Version, m.Version) };
        }

        // ---- the polling thread, under the gate ----

        void SweepNow()
        {
            var now = Environment.TickCount64;
            foreach (var m in hosted.Values.ToArray())
            {
                // a connected host keeps its lobby open however quiet (LiteNetLib notices a dead link);
                // a match whose host never came or went silently expires
                if (m.Host != null && m.Host.Tag is PeerState { Gone: false })
                    m.LastActivity = now;
                if (now - m.LastActivity > options.IdleMatchSeconds * 1000L)
                {
                    Close(m, "it was idle", forget: true);
                    continue;
                }
                foreach (var (node, since) in m.Pending.ToArray())
                {
                    if (now - since <= options.JoinGraceSeconds * 1000L)
                        continue;
                    m.Pending.Remove(node);
                    m.Dropped.Add(node);
                    Forget(m.Id, node);
                }
            }
        }

        void OnConnectionRequest(ConnectionRequest request)
        {
            var data = request.Data;
            // anyone can send a request: an empty or oversized payload is refused like a bad token
            var token = data?.RawData == null || data.AvailableBytes is <= 0 or > MatchTokens.MaxLength
                ? null
                : Encoding.UTF8.GetString(data.RawData, data.Position, data.AvailableBytes);
            if (!tokens.TryRead(token, out var id, out var node, out var isHost))
            {
                log.LogInformation("Refused a relay connection from {Address} with no valid token", request.RemoteEndPoint);
                request.Reject();
                return;
            }
            lock (gate)
            {
                // a request repeated by a client that has not yet heard its acceptance
                if (hosted.TryGetValue(id, out var known) && known.ByNode.TryGetValue(node, out var existing) && SameEndPoint(existing, request.RemoteEndPoint))
                    return;
                string refusal = null;
                if (!hosted.TryGetValue(id, out var m) || m.Closed)
                    refusal = "no such match here";
                else if (m.Dropped.Contains(node))
                    refusal = "node left or was dropped";
                else if (m.ByNode.ContainsKey(node))
                    refusal = "node connected from elsewhere";
                else if (isHost && (m.HostAdmitted || node != m.HostNode))
                    refusal = "host already connected";
                else if (!isHost && (m.Host == null || m.Clients.Count + 1 >= m.MaxSize))
                    refusal = m.Host == null ? "host not connected" : "match full";
                if (refusal != null)
                {
                    log.LogInformation("Refused node {Node} of match {NetworkId}: {Reason}", node, id, refusal);
                    request.Reject();
                    return;
                }
                var peer = request.Accept();
                var state = new PeerState
                {
                    Match = m,
                    Node = node,
                    IsHost = isHost,
                    Connection = isHost ? -1 : m.NextConnection++,
                    Allowance = Allowance(isHost, m),
                    Refilled = Environment.TickCount64,
                };
                peer.Tag = state;
                m.ByNode[node] = peer;
                m.Pending.Remove(node);
                m.LastActivity = Environment.TickCount64;
                if (isHost)
                {
                    m.HostAdmitted = true;
                    m.Host = peer;
                }
                else
                {
                    m.Clients[state.Connection] = peer;
                }
            }
        }

        static bool SameEndPoint(NetPeer peer, IPEndPoint endPoint)
        {
            var known = (IPEndPoint)peer;
            return known.Port == endPoint.Port && known.Address.Equals(endPoint.Address);
        }

        double Allowance(bool isHost, Hosted m) =>
            (double)options.MessagesPerSecond * (isHost ? Math.Max(1, m.MaxSize - 1) : 1);

        void OnPeerConnected(NetPeer peer)
        {
            lock (gate)
            {
                if (peer.Tag is not PeerState { IsHost: false, Gone: false } state || state.Match.Host == null)
                    return;
                Span<byte> header = stackalloc byte[RelayFrame.HostHeader];
                RelayFrame.WriteHostHeader(header, RelayFrame.Op.Opened, state.Connection);
                state.Match.Host.Send(header, DeliveryMethod.ReliableOrdered);
                sent = true;
                log.LogInformation("Node {Node} joined match {NetworkId} as connection {Connection}", state.Node, state.Match.Id, state.Connection);
            }
            // the token proves a join happened; the directory says whether the node was dropped since
            Recheck(((PeerState)peer.Tag).Match.Id);
        }

        void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            lock (gate)
            {
                if (peer.Tag is not PeerState state || state.Gone)
                    return;
                log.LogInformation("Node {Node} of match {NetworkId} disconnected: {Reason}", state.Node, state.Match.Id, info.Reason);
                if (state.IsHost)
                    Close(state.Match, "its host left", forget: true);
                else
                    ClientGone(state, notifyHost: true);
            }
        }

        void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            lock (gate)
            {
                if (peer.Tag is not PeerState state || state.Gone || state.Match.Closed)
                    return;
                var m = state.Match;
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                if (!TakeAllowance(state))
                {
                    Interlocked.Increment(ref droppedFlood);
                    return;
                }
                m.LastActivity = Environment.TickCount64;
                if (!state.IsHost)
                {
                    if (data.Length > options.MaxMessage + RelayFrame.MessageHeader)
                    {
                        Interlocked.Increment(ref droppedTooLarge);
                        return;
                    }
                    if (m.Host == null || !Fits(m.Host, RelayFrame.HostHeader + data.Length, method))
                        return;
                    RelayFrame.WriteHostHeader(frame, RelayFrame.Op.Data, state.Connection);
                    data.CopyTo(frame.AsSpan(RelayFrame.HostHeader));
                    m.Host.Send(frame.AsSpan(0, RelayFrame.HostHeader + data.Length), method);
                }
                else
                {
                    // a host reaches only the clients of its own match, by the ids the relay gave them
                    if (!RelayFrame.ReadHostHeader(data, out var op, out var connection) || !m.Clients.TryGetValue(connection, out var client))
                        return;
                    var payload = data[RelayFrame.HostHeader..];
                    switch (op)
                    {
                        case RelayFrame.Op.Data:
                            if (payload.Length > options.MaxMessage + RelayFrame.MessageHeader)
                            {
                                Interlocked.Increment(ref droppedTooLarge);
                                return;
                            }
                            if (!Fits(client, payload.Length, method))
                                return;
                            client.Send(payload, method);
                            break;
                        case RelayFrame.Op.Closed:
                            if (client.Tag is PeerState clientState)
                                ClientGone(clientState, notifyHost: false);
                            manager.DisconnectPeer(client);
                            break;
                        default:
                            return;
                    }
                }
                Interlocked.Increment(ref forwarded);
                sent = true;
            }
        }

        // only reliable messages fragment; an unreliable one that grew past a packet with our header is dropped
        static bool Fits(NetPeer to, int length, DeliveryMethod method) =>
            method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered || length <= to.GetMaxSinglePacketSize(method);

        bool TakeAllowance(PeerState state)
        {
            var now = Environment.TickCount64;
            var rate = Allowance(state.IsHost, state.Match);
            state.Allowance = Math.Min(rate, state.Allowance + (now - state.Refilled) * rate / 1000.0);
            state.Refilled = now;
            if (state.Allowance < 1)
                return false;
            state.Allowance -= 1;
            return true;
        }

        void ClientGone(PeerState state, bool notifyHost)
        {
            if (state.Gone)
                return;
            state.Gone = true;
            var m = state.Match;
            m.Clients.Remove(state.Connection);
            m.ByNode.Remove(state.Node);
            m.Dropped.Add(state.Node);
            if (notifyHost && m.Host != null && !m.Closed)
            {
                Span<byte> header = stackalloc byte[RelayFrame.HostHeader];
                RelayFrame.WriteHostHeader(header, RelayFrame.Op.Closed, state.Connection);
                m.Host.Send(header, DeliveryMethod.ReliableOrdered);
                sent = true;
            }
            if (!m.Closed)
                Forget(m.Id, state.Node);
            log.LogInformation("Node {Node} left match {NetworkId}", state.Node, m.Id);
        }

        void Close(Hosted m, string reason, bool forget)
        {
            if (m.Closed)
                return;
            m.Closed = true;
            hosted.Remove(m.Id);
            foreach (var peer in m.ByNode.Values.ToArray())
            {
                if (peer.Tag is PeerState s)
                    s.Gone = true;
                manager.DisconnectPeer(peer);
            }
            m.ByNode.Clear();
            m.Clients.Clear();
            if (forget)
            {
                var id = m.Id;
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await directory.RemoveAsync(id);
                    }
                    catch (Exception e)
                    {
                        log.LogWarning(e, "Could not remove match {NetworkId} from the directory", id);
                    }
                });
            }
            log.LogInformation("Match {NetworkId} closed: {Reason}", m.Id, reason);
        }

        /// <summary>Takes a node's place in a match back in the directory, so the listing counts it free.</summary>
        void Forget(long id, long node) => _ = Task.Run(async () =>
        {
            try
            {
                await directory.UpdateAsync(id, r => r.Has(node) ? r with { Members = Array.FindAll(r.Members, n => n != node) } : null);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Could not free node {Node} of match {NetworkId}", node, id);
            }
        });

        // ---- other threads ----

        public void OnDirectoryChanged(long id)
        {
            lock (gate)
                if (!hosted.ContainsKey(id))
                    return;
            Recheck(id);
        }

        void Recheck(long id)
        {
            _ = Task.Run(async () =>
            {
                MatchRecord match;
                try
                {
                    match = await directory.GetAsync(id);
                    // a match the directory lost is still played here: the heartbeat writes it back
                    if (match == null && !await directory.WasRemovedAsync(id))
                        return;
                }
                catch (Exception e)
                {
                    log.LogWarning(e, "Could not read match {NetworkId} from the directory", id);
                    return;
                }
                commands.Enqueue(() => Apply(id, match));
            });
        }

        /// <summary>Brings a carried match in line with the directory: destroyed, or nodes dropped or joined elsewhere.</summary>
        void Apply(long id, MatchRecord match)
        {
            if (!hosted.TryGetValue(id, out var m))
                return;
            if (match == null || !match.Has(m.HostNode))
            {
                Close(m, "it was destroyed", forget: false);
                return;
            }
            // reads finish in any order: only a newer record may drop anyone
            if (match.Version <= m.Version)
                return;
            m.Version = match.Version;
            m.Record = match;
            foreach (var (node, peer) in m.ByNode.ToArray())
            {
                if (match.Has(node) || peer.Tag is not PeerState state)
                    continue;
                ClientGone(state, notifyHost: true);
                manager.DisconnectPeer(peer);
            }
            var now = Environment.TickCount64;
            foreach (var node in match.Members)
                if (node != m.HostNode && !m.ByNode.ContainsKey(node) && !m.Dropped.Contains(node))
                    m.Pending.TryAdd(node, now);
            foreach (var node in m.Pending.Keys.ToArray())
            {
                if (match.Has(node))
                    continue;
                m.Pending.Remove(node);
                m.Dropped.Add(node);
            }
        }
    }
}
