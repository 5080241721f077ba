using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Labyrix.Transport;
using Microsoft.Extensions.Options;

namespace Labyrix.Relay;

/// <summary>
/// The UDP side: forwards each match's datagrams between its host and its clients, who run
/// LiteNetLib with each other through it (see <see cref="RelayFrame"/>). An address is admitted
/// only with a token of a match this server carries and stays inside that match. The relay runs
/// several loops, each with its own socket (ports from <see cref="RelayOptions.UdpPort"/> up),
/// receive thread and lock; a new match goes to the loop carrying the fewest, and its listing names
/// that loop's address, so the matches spread over the cores and never share a lock.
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

    /// <summary>Receive calls that returned datagrams: forwarded over this is the mean batch.</summary>
    public long Batches => loops.Sum(l => l.Batches);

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
            loop.BeginStop();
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

    /// <summary>
    /// One socket with its receive thread and the matches it carries. Datagrams are forwarded in
    /// place in one buffer: a client's gets its connection id appended for the host, a host's loses
    /// it for the client. Other threads change matches under the same lock.
    /// </summary>
    sealed class RelayLoop
    {
        sealed class Hosted
        {
            public long Id;
            public int MaxSize;
            public long HostNode;
            public End Host;
            public readonly Dictionary<int, End> Clients = new();
            public readonly Dictionary<long, End> ByNode = new();
            public readonly HashSet<long> Dropped = new();
            public readonly Dictionary<long, long> Pending = new();
            public int NextConnection;
            public long LastActivity;
            public long Version = -1;
            public bool Closed;
            public string Creator;

            /// <summary>The match as last read from the directory, with which the heartbeat writes it back.</summary>
            public MatchRecord Record;

            public bool HostAdmitted => Host != null;
        }

        /// <summary>A game end admitted by its token, known by its address.</summary>
        sealed class End
        {
            public Hosted Match;
            public SocketAddress Address;

            /// <summary>The native address, pinned, for batched sends.</summary>
            public byte[] Name;
            public long Node;
            public bool IsHost;
            public int Connection;
            public double Allowance;
            public long Refilled;
            public long Heard;
            public bool Gone;
        }

        /// <summary>An end silent this long is gone (LiteNetLib pings every second, a host says hello every second).</summary>
        const int SilenceMs = 10_000;

        /// <summary>Larger datagrams are dropped: LiteNetLib's largest packet with the longest trailer fits well below.</summary>
        const int MaxDatagram = 1600;

        readonly RelayOptions options;
        readonly IMatchDirectory directory;
        readonly MatchTokens tokens;
        readonly ILogger<UdpRelay> log;
        readonly int index;
        readonly object gate = new();
        readonly Dictionary<long, Hosted> hosted = new();
        readonly Dictionary<SocketAddress, End> ends = new();
        readonly byte[] control = new byte[8];
        Socket socket;
        UdpBatch batch;
        Thread thread;
        volatile bool running;
        long droppedTooLarge, droppedFlood, forwarded, batches;

        public RelayLoop(UdpRelay relay, int index)
        {
            options = relay.options;
            directory = relay.directory;
            tokens = relay.tokens;
            log = relay.log;
            this.index = index;
        }

        public string PublicAddress { get; set; }
        public int Port { get; private set; }
        public long DroppedTooLarge => Interlocked.Read(ref droppedTooLarge);
        public long DroppedFlood => Interlocked.Read(ref droppedFlood);
        public long Forwarded => Interlocked.Read(ref forwarded);
        public long Batches => Interlocked.Read(ref batches);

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
            socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                if (bind.AddressFamily == AddressFamily.InterNetworkV6)
                    socket.DualMode = true;
                socket.ReceiveBufferSize = 4 << 20;
                socket.SendBufferSize = 4 << 20;
                socket.Bind(new IPEndPoint(bind, port));
                // an ICMP "port unreachable" from one gone end must not fail the next receive
                if (OperatingSystem.IsWindows())
                    socket.IOControl(-1744830452, [0, 0, 0, 0], null);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                throw new InvalidOperationException($"The relay cannot listen on UDP {bind}:{port}: {e.Message}", e);
            }
            Port = ((IPEndPoint)socket.LocalEndPoint).Port;
            // the receive thread looks up from its wait this often to see whether it should stop
            socket.ReceiveTimeout = 250;
            running = true;
            thread = new Thread(Receive) { IsBackground = true, Name = "relay udp " + index };
            thread.Start();
        }

        /// <summary>Closes every match at once; their ids.</summary>
        public long[] CloseAll()
        {
            lock (gate)
            {
                var ids = hosted.Keys.ToArray();
                foreach (var m in hosted.Values.ToArray())
                    Close(m, "the server stops", forget: false);
                return ids;
            }
        }

        /// <summary>The receive thread ends within its wait; the socket closes after it.</summary>
        public void BeginStop() => running = false;

        public void Stop()
        {
            running = false;
            thread?.Join();
            socket?.Dispose();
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

        public void Unregister(long id)
        {
            lock (gate)
                if (hosted.TryGetValue(id, out var m))
                    Close(m, "it could not be listed", forget: false);
        }

        public void Carried(List<MatchRecord> into)
        {
            lock (gate)
                foreach (var m in hosted.Values)
                    into.Add(Current(m));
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

        // ---- the receive thread ----

        const int Slot = MaxDatagram + RelayFrame.HostTrailer + 32;

        void Receive()
        {
            if (UdpBatch.Available)
            {
                try
                {
                    ReceiveBatched();
                    return;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    log.LogWarning("Batched socket calls are not available here: {Reason}", e.Message);
                    batch = null;
                }
            }
            // room behind the largest datagram for the connection id a client's gets
            var buffer = GC.AllocateArray<byte>(MaxDatagram + RelayFrame.HostTrailer + 16, pinned: true);
            var from = new SocketAddress(socket.AddressFamily);
            while (running)
            {
                int length;
                try
                {
                    length = socket.ReceiveFrom(buffer.AsSpan(0, MaxDatagram + 1), SocketFlags.None, from);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut || running)
                {
                    // the wait's end, a gone end's "port unreachable", or a datagram larger than the buffer
                    continue;
                }
                catch (SocketException)
                {
                    return;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                if (length <= 0)
                    continue;
                if (length > MaxDatagram)
                {
                    Interlocked.Increment(ref droppedTooLarge);
                    continue;
                }
                try
                {
                    lock (gate)
                        Handle(buffer, length, from);
                }
                catch (Exception e)
                {
                    // one bad datagram must not stop every match
                    log.LogError(e, "Relay datagram failed");
                }
            }
        }

        /// <summary>Up to a batch of datagrams in one system call, their forwards out in another.</summary>
        void ReceiveBatched()
        {
            using var own = new UdpBatch(socket, Slot);
            batch = own;
            var from = new SocketAddress(socket.AddressFamily);
            while (running)
            {
                var count = own.Receive();
                if (count < 0)
                    return;
                if (count == 0)
                    continue;
                lock (gate)
                {
                    for (var i = 0; i < count; i++)
                    {
                        var datagram = own.Datagram(i, out var length, out var truncated);
                        if (length <= 0)
                            continue;
                        if (truncated || length > MaxDatagram)
                        {
                            Interlocked.Increment(ref droppedTooLarge);
                            continue;
                        }
                        own.Sender(i, from);
                        try
                        {
                            Handle(datagram, length, from);
                        }
                        catch (Exception e)
                        {
                            // one bad datagram must not stop every match
                            log.LogError(e, "Relay datagram failed");
                        }
                    }
                }
                Interlocked.Add(ref forwarded, own.Flush());
                Interlocked.Increment(ref batches);
            }
        }

        void Handle(Span<byte> buffer, int length, SocketAddress from)
        {
            var op = (RelayFrame.Op)buffer[length - 1];
            if (!ends.TryGetValue(from, out var end))
            {
                // anyone can send anything: only a hello with a valid token is answered
                if (op == RelayFrame.Op.Hello)
                    Admit(buffer, length, from);
                return;
            }
            if (end.Gone || end.Match.Closed)
                return;
            var now = Environment.TickCount64;
            end.Heard = now;
            if (!TakeAllowance(end, now))
            {
                Interlocked.Increment(ref droppedFlood);
                return;
            }
            var m = end.Match;
            m.LastActivity = now;
            if (end.IsHost)
            {
                switch (op)
                {
                    case RelayFrame.Op.Hello:
                        Send(RelayFrame.Op.Welcome, end);
                        return;
                    case RelayFrame.Op.Data when length > RelayFrame.HostTrailer:
                    {
                        // a host reaches only the clients of its own match, by the ids the relay gave them
                        var connection = BinaryPrimitives.ReadInt32LittleEndian(buffer[(length - RelayFrame.HostTrailer)..]);
                        if (!m.Clients.TryGetValue(connection, out var client))
                            return;
                        buffer[length - RelayFrame.HostTrailer] = (byte)RelayFrame.Op.Data;
                        SendTo(buffer[..(length - RelayFrame.HostTrailer + 1)], client);
                        return;
                    }
                    case RelayFrame.Op.Closed when length >= RelayFrame.HostTrailer:
                    {
                        var connection = BinaryPrimitives.ReadInt32LittleEndian(buffer[(length - RelayFrame.HostTrailer)..]);
                        if (connection == -1)
                            Close(m, "its host left", forget: true);
                        else if (m.Clients.TryGetValue(connection, out var client))
                            ClientGone(client, notifyHost: false, tellClient: true);
                        return;
                    }
                }
                return;
            }
            var payload = op switch
            {
                RelayFrame.Op.Data => length - 1,
                // a client's datagrams carry the token until it has heard the relay's welcome
                RelayFrame.Op.Hello when length >= 2 && buffer[length - 2] + 2 <= length => length - 2 - buffer[length - 2],
                _ => -1,
            };
            if (op == RelayFrame.Op.Hello)
                Send(RelayFrame.Op.Welcome, end);
            if (payload <= 0 || m.Host == null)
                return;
            BinaryPrimitives.WriteInt32LittleEndian(buffer[payload..], end.Connection);
            buffer[payload + 4] = (byte)RelayFrame.Op.Data;
            SendTo(buffer[..(payload + RelayFrame.HostTrailer)], m.Host);
        }

        void SendTo(ReadOnlySpan<byte> datagram, End to)
        {
            if (batch != null)
            {
                batch.Queue(datagram, to.Name, to.Address.Size);
                return;
            }
            try
            {
                socket.SendTo(datagram, SocketFlags.None, to.Address);
                Interlocked.Increment(ref forwarded);
            }
            catch (SocketException)
            {
                // the end is gone or its buffer full: UDP loses it, LiteNetLib sends it again
            }
            catch (ObjectDisposedException)
            {
            }
        }

        void Send(RelayFrame.Op op, End to, int connection = int.MinValue) => Send(op, to.Address, connection);

        void Send(RelayFrame.Op op, SocketAddress to, int connection = int.MinValue)
        {
            var length = 0;
            if (connection != int.MinValue)
            {
                BinaryPrimitives.WriteInt32LittleEndian(control, connection);
                length = 4;
            }
            control[length++] = (byte)op;
            try
            {
                socket.SendTo(control.AsSpan(0, length), SocketFlags.None, to);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        void Admit(Span<byte> buffer, int length, SocketAddress from)
        {
            var tokenLength = length >= 2 ? buffer[length - 2] : 0;
            var token = tokenLength == 0 || tokenLength + 2 > length || tokenLength > MatchTokens.MaxLength
                ? null
                : Encoding.UTF8.GetString(buffer.Slice(length - 2 - tokenLength, tokenLength));
            if (!tokens.TryRead(token, out var id, out var node, out var isHost))
            {
                log.LogInformation("Refused a relay connection from {Address} with no valid token", Shown(from));
                Send(RelayFrame.Op.Refused, from);
                return;
            }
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
                Send(RelayFrame.Op.Refused, from);
                return;
            }
            var address = new SocketAddress(from.Family, from.Size);
            from.Buffer.Span[..from.Size].CopyTo(address.Buffer.Span);
            var name = GC.AllocateArray<byte>(from.Size, pinned: true);
            from.Buffer.Span[..from.Size].CopyTo(name);
            var now = Environment.TickCount64;
            var end = new End
            {
                Match = m,
                Address = address,
                Name = name,
                Node = node,
                IsHost = isHost,
                Connection = isHost ? -1 : m.NextConnection++,
                Allowance = Allowance(isHost, m),
                Refilled = now,
                Heard = now,
            };
            ends[address] = end;
            m.ByNode[node] = end;
            m.Pending.Remove(node);
            m.LastActivity = now;
            if (isHost)
            {
                m.Host = end;
            }
            else
            {
                m.Clients[end.Connection] = end;
                log.LogInformation("Node {Node} joined match {NetworkId} as connection {Connection}", node, id, end.Connection);
                // the token proves a join happened; the directory says whether the node was dropped since
                Recheck(id);
            }
            Send(RelayFrame.Op.Welcome, end);
            // the datagram that carried the token goes on to the host
            var payload = length - 2 - tokenLength;
            if (!isHost && payload > 0)
            {
                BinaryPrimitives.WriteInt32LittleEndian(buffer[payload..], end.Connection);
                buffer[payload + 4] = (byte)RelayFrame.Op.Data;
                SendTo(buffer[..(payload + RelayFrame.HostTrailer)], m.Host);
            }
        }

        static string Shown(SocketAddress address)
        {
            try
            {
                return new IPEndPoint(address.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(address).ToString();
            }
            catch (Exception)
            {
                return "?";
            }
        }

        double Allowance(bool isHost, Hosted m) =>
            (double)DatagramsPerMessage * options.MessagesPerSecond * (isHost ? Math.Max(1, m.MaxSize - 1) : 1);

        /// <summary>
        /// Datagrams a second allowed per message a second: LiteNetLib adds its acknowledgements, pings
        /// and resends to the game's messages.
        /// </summary>
        const int DatagramsPerMessage = 3;

        bool TakeAllowance(End end, long now)
        {
            var rate = Allowance(end.IsHost, end.Match);
            end.Allowance = Math.Min(rate, end.Allowance + (now - end.Refilled) * rate / 1000.0);
            end.Refilled = now;
            if (end.Allowance < 1)
                return false;
            end.Allowance -= 1;
            return true;
        }

        // ---- under the gate, any thread ----

        public void Sweep()
        {
            lock (gate)
            {
                var now = Environment.TickCount64;
                foreach (var m in hosted.Values.ToArray())
                {
                    // a host that says hello keeps its lobby open however quiet; one that never came
                    // or went silent closes its match
                    if (m.Host != null && !m.Host.Gone && now - m.Host.Heard <= SilenceMs)
                        m.LastActivity = now;
                    if (m.Host != null && now - m.Host.Heard > SilenceMs)
                    {
                        Close(m, "its host went silent", forget: true);
                        continue;
                    }
                    if (now - m.LastActivity > options.IdleMatchSeconds * 1000L)
                    {
                        Close(m, "it was idle", forget: true);
                        continue;
                    }
                    foreach (var client in m.Clients.Values.ToArray())
                        if (now - client.Heard > SilenceMs)
                            ClientGone(client, notifyHost: true, tellClient: false);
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
        }

        void ClientGone(End end, bool notifyHost, bool tellClient)
        {
            if (end.Gone)
                return;
            end.Gone = true;
            var m = end.Match;
            m.Clients.Remove(end.Connection);
            m.ByNode.Remove(end.Node);
            m.Dropped.Add(end.Node);
            ends.Remove(end.Address);
            if (notifyHost && m.Host != null && !m.Closed)
                Send(RelayFrame.Op.Closed, m.Host, end.Connection);
            if (tellClient)
                Send(RelayFrame.Op.Closed, end);
            if (!m.Closed)
                Forget(m.Id, end.Node);
            log.LogInformation("Node {Node} left match {NetworkId}", end.Node, m.Id);
        }

        void Close(Hosted m, string reason, bool forget)
        {
            if (m.Closed)
                return;
            m.Closed = true;
            hosted.Remove(m.Id);
            foreach (var end in m.ByNode.Values.ToArray())
            {
                end.Gone = true;
                ends.Remove(end.Address);
                // the host hears that its match is gone, each client that its link is over
                Send(end.IsHost ? RelayFrame.Op.Refused : RelayFrame.Op.Closed, end);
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
                lock (gate)
                    Apply(id, match);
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
            foreach (var (node, end) in m.ByNode.ToArray())
                if (!match.Has(node) && !end.IsHost)
                    ClientGone(end, notifyHost: true, tellClient: true);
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
