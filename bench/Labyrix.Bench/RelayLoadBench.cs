/*
 * Measures how a relay process copes with many matches at once. For each match count, Step starts
 * a relay and a probe process, gets tickets over HTTP, opens a socket per player and splits the
 * matches among worker threads running Work. A shared Control moves the workers through
 * connecting, warming up, measuring and draining, while the probe gets the same phases as lines on
 * its standard input. Relay, kernel and collector figures are read before and after the measured
 * phase and subtracted. Latencies and counts are merged after the workers have stopped, and Run
 * prints the returned second-table rows last.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Labyrix.Transport;
using LiteNetLib;

namespace Labyrix.Bench;

/// <summary>
/// Load on a real relay process on loopback, this process the load generator: matches of eight
/// (a host and seven clients, each its own LiteNetLib socket through the game's RelayLayer, stepped
/// in manual mode by a few worker threads), every client sending 10 reliable messages of 20 to 60 bytes a second to its
/// host and the host 10 a second to each client: 140 relayed datagrams a second per match. Each
/// message carries its send time and a sequence number, so the receiver counts what was lost,
/// duplicated or reordered and the time it took (loopback both ways plus the relay: an upper bound
/// on the relay's added latency). The relay's CPU and RSS come from /proc. A fresh relay process
/// per step, and a probe (one more match) in a process of its own; a second table says where a
/// latency tail comes from: collections in each process, threads waiting for a core, resends,
/// datagrams the kernel dropped.
/// dotnet run -c Release --project bench/Labyrix.Bench -- relay-load [--matches 100,500,1000,2000] [--seconds 10] [--workers 8] [--relay-dll PATH] [--relay-arg --Relay:X=Y ...] [--relay-env DOTNET_gcServer=0 ...]
/// </summary>
static class RelayLoadBench
{
    /// <summary>
    /// Counts the host too: index 0 is the host and 1 to 7 are its clients, which is why client
    /// counts below are Players - 1.
    /// </summary>
    const int Players = 8;
    const int Rate = 10;
    const ushort Type = 64;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// Stopwatch timestamps are in ticks of Stopwatch.Frequency; at 1,000,000,000 a second this is
    /// 1,000,000 ticks per millisecond.
    /// </summary>
    static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;

    /// <summary>
    /// Filled by one worker thread without locks, and shared by the ends that thread steps. Merge
    /// or sort it after that thread has been joined.
    /// </summary>
    sealed class Stats
    {
        public long Sent, Received, Duplicated, Reordered;
        public readonly List<float> Latency = new(1 << 16);

        /// <summary>Milliseconds between the starts of its worker's rounds while measuring: how late a socket is read.</summary>
        public readonly List<float> Rounds = new(1 << 14);

        public void Add(Stats other)
        {
            Sent += other.Sent;
            Received += other.Received;
            Duplicated += other.Duplicated;
            Reordered += other.Reordered;
            Latency.AddRange(other.Latency);
            Rounds.AddRange(other.Rounds);
        }
    }

    /// <summary>One end of a match: its own socket, stepped by a worker.</summary>
    sealed class End : INetEventListener
    {
        public readonly int Match, Index;
        /// <summary>
        /// The socket is driven by hand: events and timers move when the owning worker calls
        /// PollEvents and ManualUpdate.
        /// </summary>
        public NetManager Manager;
        public RelayLayer Layer;
        public NetPeer Relay;
        /// <summary>
        /// A host refers to itself here; a client looks at its host's Linked through this before it
        /// connects.
        /// </summary>
        public End Host;
        public bool Linked;
        public long NextHello;
        public readonly List<NetPeer> Connections = new();
        // per sender: the next sequence expected
        public readonly Dictionary<int, int> Expected = new();
        /// <summary>
        /// Holds sender and sequence of the measured messages that arrived at this end, so a repeat
        /// is spotted however late it comes.
        /// </summary>
        public readonly HashSet<long> Seen = new();
        public Stats Stats;
        public bool SendMeasured;
        /// <summary>
        /// Stopwatch time at which the next message is due. Work keeps setting it to a random point
        /// while connecting, which spreads the senders out.
        /// </summary>
        public long NextSend;
        /// <summary>
        /// One counter for everything this end sends. A host with seven connections uses seven
        /// numbers a turn, so one client may see 0, 7, 14; gaps are therefore no sign of loss.
        /// </summary>
        public int Seq;
        /// <summary>
        /// Reused for each send; it must stay at least as large as the longest message, 60 bytes.
        /// </summary>
        public readonly byte[] Buffer = new byte[64];
        public readonly Random Random;

        public End(int match, int index)
        {
            Match = match;
            Index = index;
            // A fixed seed makes message sizes repeat from run to run while ends differ: match 2,
            // index 3 gets seed 65.
            Random = new Random(match * 31 + index);
        }

        bool IsHost => Index == 0;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            // A host takes a connection request when RelayLayer gives its endpoint a connection
            // number of zero or more. Clients refuse incoming requests.
            if (IsHost && RelayLayer.ConnectionOf(request.RemoteEndPoint) >= 0)
                request.Accept();
            else
                request.Reject();
        }

        public void OnPeerConnected(NetPeer peer)
        {
            // A host's list decides whom it sends to and whether the match counts as complete; its
            // Linked flag is set in Hello instead.
            if (IsHost)
                Connections.Add(peer);
            else
                Linked = true;
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (IsHost)
                Connections.Remove(peer);
            else
                Linked = false;
        }

        /// <summary>A host's keepalive, once a second; it counts as linked once the relay welcomed it.</summary>
        public void Hello(long now)
        {
            if (!IsHost || now < NextHello)
                return;
            // NextHello starts at zero, so the first keepalive goes out on the worker's first
            // round.
            NextHello = now + Stopwatch.Frequency;
            Manager.SendUnconnectedMessage([0], RelayLayer.Hello);
            // Read right after sending, so a welcome that arrives between two keepalives shows up
            // at the next one, up to a second later.
            Linked = Layer.Admitted;
        }
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError error) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // The span points into the reader's buffer, which AutoRecycle takes back after the
            // callback, so nothing may hold on to it. The 17 bytes tested below are sender (4),
            // sequence (4), send time (8) and the measured flag (1).
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length < 17)
                return;
            var sender = BinaryPrimitives.ReadInt32LittleEndian(data);
            var seq = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
            var sentAt = BinaryPrimitives.ReadInt64LittleEndian(data[8..]);
            // only what was sent while measuring counts, wherever it arrives
            if (data[16] != 1 || Stats == null)
                return;
            // Sender in the upper half, sequence in the lower: sender 1 with sequence 5 gives
            // 4294967301. The uint cast stops a negative sequence from spreading its sign over the
            // sender.
            var key = ((long)sender << 32) | (uint)seq;
            // Repeats leave before Received is raised; otherwise a duplicate would hide a lost
            // message in sent minus received.
            if (!Seen.Add(key))
            {
                Stats.Duplicated++;
                return;
            }
            Stats.Received++;
            // -1 means nothing measured has come from this sender yet, so its first message can't
            // count as reordered.
            var expected = Expected.GetValueOrDefault(sender, -1);
            if (expected >= 0 && seq < expected)
                Stats.Reordered++;
            // The mark only moves up. If 5, 9 and 7 arrive, it goes to 6, then 10, and 7 counts as
            // reordered while the mark stays at 10.
            Expected[sender] = Math.Max(expected, seq + 1);
            // The two timestamps can be compared because sender and receiver live in the same
            // process. The send time is the start of the sender's round, so time spent in the
            // rounds on both sides is included.
            Stats.Latency.Add((float)((Stopwatch.GetTimestamp() - sentAt) / TicksPerMs));
        }

        /// <summary>Sends what is due: a client to its host, a host to each client.</summary>
        public void Step(long now)
        {
            if (!Linked || now < NextSend)
                return;
            // Adds to the due time instead of to now, so a late thread catches up by one turn a
            // round and the average rate holds.
            NextSend += (long)(Stopwatch.Frequency / Rate);
            if (IsHost)
            {
                // Connection numbers are shifted by 1000 to stay clear of the indexes 1 to 7 that
                // clients use as sender ids.
                foreach (var c in Connections)
                    Send(now, c, RelayLayer.ConnectionOf(c) + 1000);
            }
            else if (Relay != null)
            {
                Send(now, Relay, Index);
            }
        }

        void Send(long now, NetPeer to, int sender)
        {
            // The upper bound is exclusive, so lengths run from 20 to 60. The lower one must not
            // drop below the 17 header bytes. Bytes after the header keep whatever the buffer
            // held.
            var length = Random.Next(20, 61);
            var body = Buffer.AsSpan(0, length);
            // the sender's id keeps a host's messages to each client apart
            BinaryPrimitives.WriteInt32LittleEndian(body, sender);
            // Warm-up messages use up numbers too, so the first measured sequence is usually not
            // 0.
            BinaryPrimitives.WriteInt32LittleEndian(body[4..], Seq++);
            BinaryPrimitives.WriteInt64LittleEndian(body[8..], now);
            // The receiver goes by this flag and not by its own phase, so a measured message that
            // arrives while draining still counts.
            body[16] = (byte)(SendMeasured ? 1 : 0);
            to.Send(Buffer, 0, length, DeliveryMethod.ReliableOrdered);
            if (SendMeasured && Stats != null)
                Stats.Sent++;
        }
    }

    public static void Run(string[] args)
    {
        var steps = new[] { 100, 500, 1000, 2000 };
        var seconds = 10;
        var workers = 8;
        string relayDll = null;
        var relayArgs = new List<string>();
        var relayEnv = new List<(string, string)>();
        // Starts at 1 because args[0] is the command word. Options read their value with ++i, so
        // one given last without a value throws.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--matches":
                    steps = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--seconds":
                    seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--workers":
                    workers = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--relay-dll":
                    relayDll = args[++i];
                    break;
                case "--relay-arg":
                    relayArgs.Add(args[++i]);
                    break;
                case "--relay-env":
                    // Splits at the first equals sign only, so A=b=c sets A to b=c.
                    var pair = args[++i].Split('=', 2);
                    relayEnv.Add((pair[0], pair[1]));
                    break;
                default:
                    throw new ArgumentException("unknown option " + args[i]);
            }
        }
        relayDll ??= Path.Combine(AppContext.BaseDirectory, "Labyrix.Relay.dll");
        Console.WriteLine($"relay load: {relayDll}, {seconds} s measured per step, {workers} generator threads, matches of {Players}, {Rate} messages a second per sender");
        Console.WriteLine("| matches | messages/s | relay datagrams/s | per relay core | sent | lost | duplicated | reordered | latency p50 | p99 | max | probe p50 | probe p99 | relay CPU (cores) | RSS start | RSS end |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        // The second table's rows are kept back until the first table is complete, because both go
        // to the same output.
        var tails = new List<string>();
        foreach (var matches in steps)
            tails.Add(Step(relayDll, relayArgs, relayEnv, matches, seconds, workers));
        Console.WriteLine();
        Console.WriteLine("Where the tail comes from, over the measured seconds. Relay GC: collections (gen 0/1/2) and their pauses in all; the generator's and the probe's the same. Rounds: the time between a generator thread's visits to its sockets, p99 and max, the probe's and the busiest worker's. Waits for a core: the mean time a probe thread or a relay loop, ready to run, waited for the machine to run it. Resends: the probe's LiteNetLib resends. Socket drops: datagrams the kernel dropped at full receive buffers of the relay's sockets and of the generator's. Relay CPU: cores in its own code and in the kernel's socket calls. Batch: datagrams forwarded per receive call. Allocated: the relay's allocation rate.");
        Console.WriteLine("| matches | relay GC | relay GC pauses | generator GC | generator GC pauses | probe GC | probe GC pauses | probe rounds p99/max | probe waits for a core | relay loops wait for a core | worker rounds p99/max | probe resends | socket drops relay/generator | relay CPU user/kernel | batch | relay allocated | relay heap |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var tail in tails)
            Console.WriteLine(tail);
    }

    /// <summary>The relay's health figures the tail is read against.</summary>
    sealed record Health(double Forwarded, double Batches, int[] Collections, double PauseMs, double AllocatedBytes, double HeapBytes)
    {
        /// <summary>The relay's UDP ports, from the loops' addresses.</summary>
        public static HashSet<int> ReadPorts(HttpClient http)
        {
            using var doc = JsonDocument.Parse(http.GetStringAsync("health").GetAwaiter().GetResult());
            var root = doc.RootElement;
            // Takes the list of loop addresses if the health page has one, else the single relay
            // address. The query is lazy, and ToHashSet runs it before the document is disposed.
            var addresses = root.TryGetProperty("loops", out var loops) ? loops.EnumerateArray().Select(l => l.GetString()) : [root.GetProperty("relay").GetString()];
            return addresses.Select(a => IPEndPoint.Parse(a).Port).ToHashSet();
        }

        public static Health Read(HttpClient http)
        {
            try
            {
                using var doc = JsonDocument.Parse(http.GetStringAsync("health").GetAwaiter().GetResult());
                var root = doc.RootElement;
                // -1 stands for a figure the relay doesn't report; Step prints a dash for such
                // values.
                double Number(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetDouble() : -1;
                // Without a gc section only the forwarded count is filled in. The three zeros keep
                // the collections column subtractable.
                if (!root.TryGetProperty("gc", out var gc))
                    return new Health(Number(root, "forwarded"), -1, [0, 0, 0], -1, -1, -1);
                return new Health(Number(root, "forwarded"), Number(root, "batches"),
                    gc.GetProperty("collections").EnumerateArray().Select(c => c.GetInt32()).ToArray(),
                    Number(gc, "pauseMs"), Number(gc, "allocatedBytes"), Number(gc, "heapBytes"));
            }
            catch (HttpRequestException)
            {
                // A failed health request yields unknown figures instead of ending the run.
                return new Health(-1, -1, [0, 0, 0], -1, -1, -1);
            }
        }
    }

    /// <summary>
    /// Nanoseconds the threads of a process whose names start so have waited, runnable, for a
    /// core, and the times they were run (/proc's schedstat): the machine's starving of them.
    /// </summary>
    static (long WaitNs, long Runs) RunQueue(int pid, string thread)
    {
        long wait = 0, runs = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            // A thread can exit between the listing and the reads; its files then fail to open or
            // read, and it is skipped.
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(thread, StringComparison.Ordinal))
                    continue;
                // The three numbers are time on a core, time spent waiting for one, and the number
                // of times run. Parsing the last accepts the trailing newline.
                var f = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                wait += long.Parse(f[1], CultureInfo.InvariantCulture);
                runs += long.Parse(f[2], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        return (wait, runs);
    }

    /// <summary>
    /// Mean wait per run between two readings: 6,000,000 ns more over 300 more runs is 0.02 ms.
    /// Without new runs there is a dash, which also avoids dividing by zero.
    /// </summary>
    static string Waited((long WaitNs, long Runs) before, (long WaitNs, long Runs) after) =>
        after.Runs <= before.Runs ? "-" : string.Create(CultureInfo.InvariantCulture, $"{(after.WaitNs - before.WaitNs) / 1e6 / (after.Runs - before.Runs):0.00} ms");

    /// <summary>
    /// Subtracts generation by generation: from 5, 2, 1 to 9, 3, 1 gives 4/1/0.
    /// </summary>
    static string Collections(int[] before, int[] after) => string.Join('/', after.Zip(before, (a, b) => a - b));

    /// <summary>Datagrams dropped so far at the receive buffers of the UDP sockets on these ports (/proc/net/udp's last column).</summary>
    static long SocketDrops(HashSet<int> ports)
    {
        // The kernel counts from the opening of a socket, so callers take a reading before and
        // after and subtract.
        var drops = 0L;
        foreach (var file in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(file))
                continue;
            foreach (var line in File.ReadLines(file).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The local address is hexadecimal with the port after the colon: a port part of
                // 1F90 is 8080.
                var local = f[1];
                var port = int.Parse(local[(local.LastIndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (ports.Contains(port))
                    drops += long.Parse(f[^1], CultureInfo.InvariantCulture);
            }
        }
        return drops;
    }

    static string Step(string relayDll, List<string> relayArgs, List<(string, string)> relayEnv, int matches, int seconds, int workers)
    {
        using var relay = StartRelay(relayDll, relayArgs, relayEnv, matches);
        using var http = Client(relay.BaseAddress);
        // the probe, one more match in a process of its own: its latency is the relay's and the
        // loopback's, neither the wait of a generator thread stepping hundreds of sockets nor the
        // generator's collections
        using var probe = ProbeProcess.Start(relay.BaseAddress);
        var tickets = Tickets(http, matches);
        var ends = Ends(tickets);
        var groups = Enumerable.Range(0, workers).Select(_ => new List<End>()).ToArray();
        // A match stays whole on one thread, so its host and clients can read each other's fields
        // without locks. With 8 workers, match 11 goes to group 3.
        foreach (var end in ends)
            groups[end.Match % workers].Add(end);

        var control = new Control();
        var threads = groups.Select((group, w) => new Thread(() => Work(group, control, tickets)) { IsBackground = true, Name = "load " + w }).ToArray();
        foreach (var t in threads)
            t.Start();

        // the hosts first, then their clients
        var deadline = Stopwatch.StartNew();
        while (control.Phase == 0)
        {
            // A client counts once it is connected. A host must be admitted by the relay and also
            // have its seven clients.
            var linked = ends.Count(e => e.Linked && (e.Index != 0 || e.Connections.Count == Players - 1));
            if (linked == ends.Count && probe.Linked)
                break;
            if (deadline.Elapsed.TotalSeconds > 120)
            {
                Console.WriteLine($"| {matches} | only {linked} of {ends.Count} ends linked after 120 s |");
                // The workers are joined before the sockets are stopped, as they would otherwise
                // still be polling them.
                control.Running = false;
                foreach (var t in threads)
                    t.Join();
                ends.ForEach(e => e.Manager.Stop());
                return $"| {matches} | not linked |";
            }
            Thread.Sleep(100);
        }
        control.Phase = 1;
        probe.Phase(1);
        // Warm-up: messages flow at the full rate with the measured flag off, so start-up effects
        // stay out of the figures.
        Thread.Sleep(3000);
        var relayPorts = Health.ReadPorts(http);
        var generatorPorts = ends.Select(e => e.Manager.LocalPort).ToHashSet();
        // The starting readings are taken while traffic already runs, right before the phase
        // changes. What they give later are differences over the measured time.
        var cpu0 = relay.CpuSeconds();
        var user0 = relay.UserSeconds();
        var health0 = Health.Read(http);
        var datagrams0 = health0.Forwarded;
        var rss0 = relay.RssMb();
        var drops0 = (SocketDrops(relayPorts), SocketDrops(generatorPorts));
        // Relay threads are picked by the start of their name. If none matches, both readings are
        // zero and the column shows a dash.
        var queue0 = RunQueue(relay.Id, "relay udp");
        int[] ownCollections0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var ownPause0 = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        control.Phase = 2;
        probe.Phase(2);
        // a long run shows the relay's memory once a minute
        for (var minute = 1; minute * 60 < seconds; minute++)
        {
            Thread.Sleep(60_000);
            var now = Health.Read(http);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {matches} matches, {minute} min: relay RSS {relay.RssMb():N0} MB, managed heap {now.HeapBytes / (1 << 20):0.0} MB at the last collection, collections {Collections(health0.Collections, now.Collections)} pausing {now.PauseMs - health0.PauseMs:0} ms, CPU {(relay.CpuSeconds() - cpu0) / wall.Elapsed.TotalSeconds:0.00} cores"));
        }
        // Subtracts the time already spent, including the health requests above; Max guards
        // against a negative sleep when those ran over.
        Thread.Sleep((int)Math.Max(0, seconds * 1000 - wall.ElapsedMilliseconds));
        // stop sending, let what is on its way arrive
        control.Phase = 3;
        probe.Phase(3);
        // The closing readings come before the drain, so the quiet seconds after it don't thin out
        // the relay's rates.
        var measured = wall.Elapsed.TotalSeconds;
        var cpu = (relay.CpuSeconds() - cpu0) / measured;
        var user = (relay.UserSeconds() - user0) / measured;
        var health1 = Health.Read(http);
        var datagrams = datagrams0 < 0 ? -1 : (health1.Forwarded - datagrams0) / measured;
        var rss1 = relay.RssMb();
        var drops1 = (SocketDrops(relayPorts), SocketDrops(generatorPorts));
        var queue1 = RunQueue(relay.Id, "relay udp");
        int[] ownCollections1 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var ownPause = (GC.GetTotalPauseDuration() - ownPause0).TotalMilliseconds;
        // Time for messages under way and for resends to arrive. What is still missing after this
        // counts as lost.
        Thread.Sleep(3000);
        control.Running = false;
        foreach (var t in threads)
            t.Join();
        var probed = probe.Result();

        var total = new Stats();
        // one Stats per worker
        foreach (var stats in ends.Select(e => e.Stats).Where(x => x != null).Distinct())
            total.Add(stats);
        // Percentile and the maximum, read from the last element, both rely on this order.
        total.Latency.Sort();
        float Pct(double q) => Percentile(total.Latency, q);
        var lost = total.Sent - total.Received;
        // Datagrams per core is the forwarding rate over the cores used: 28,000 a second at 0.50
        // cores is 56,000. The Max in the loss share avoids dividing by zero when nothing was
        // sent.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {matches} | {total.Received / measured:N0} | {(datagrams < 0 ? "-" : datagrams.ToString("N0", CultureInfo.InvariantCulture))} | {(datagrams < 0 ? "-" : (datagrams / cpu).ToString("N0", CultureInfo.InvariantCulture))} | {total.Sent:N0} | {lost:N0} ({100.0 * lost / Math.Max(1, total.Sent):0.###} %) | {total.Duplicated} | {total.Reordered} | {Pct(0.5):0.0} ms | {Pct(0.99):0.0} ms | {(total.Latency.Count > 0 ? total.Latency[^1] : 0):0} ms | {probed.P50:0.0} ms | {probed.P99:0.0} ms | {cpu:0.00} | {rss0:N0} MB | {rss1:N0} MB |"));
        ends.ForEach(e => e.Manager.Stop());

        string Rounds(Stats stats)
        {
            if (stats == null || stats.Rounds.Count == 0)
                return "-";
            stats.Rounds.Sort();
            return string.Create(CultureInfo.InvariantCulture, $"{Percentile(stats.Rounds, 0.99):0.0}/{stats.Rounds[^1]:0.0} ms");
        }
        // Picks the worker whose recorded rounds add up to the most time. With no statistics MaxBy
        // returns null, which Rounds turns into a dash.
        var busiest = ends.Select(e => e.Stats).Where(x => x != null).Distinct()
            .MaxBy(x => x.Rounds.Count == 0 ? 0 : x.Rounds.Sum());
        // Forwarded datagrams over receive calls in the same span: 1200 over 400 is 3.0. A dash
        // covers both an unreported count and one that did not grow.
        var batch = health0.Batches < 0 || health1.Batches <= health0.Batches ? "-"
            : ((health1.Forwarded - health0.Forwarded) / (health1.Batches - health0.Batches)).ToString("0.0", CultureInfo.InvariantCulture);
        var relayGcPause = health0.PauseMs < 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{health1.PauseMs - health0.PauseMs:0} ms");
        var allocated = health0.AllocatedBytes < 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{(health1.AllocatedBytes - health0.AllocatedBytes) / measured / 1024:N0} KB/s");
        // Unlike the figures before it, this is the closing value itself and not a difference.
        var heap = health1.HeapBytes < 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{health1.HeapBytes / (1 << 20):0.0} MB");
        return string.Create(CultureInfo.InvariantCulture,
            $"| {matches} | {Collections(health0.Collections, health1.Collections)} | {relayGcPause} | {Collections(ownCollections0, ownCollections1)} | {ownPause:0} ms | {probed.Collections} | {probed.PauseMs:0} ms | {probed.RoundsP99:0.0}/{probed.RoundsMax:0.0} ms | {probed.Waited} | {Waited(queue0, queue1)} | {Rounds(busiest)} | {probed.Resends} | {drops1.Item1 - drops0.Item1}/{drops1.Item2 - drops0.Item2} | {user:0.00}/{cpu - user:0.00} | {batch} | {allocated} | {heap} |");
    }

    static HttpClient Client(Uri relay) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = relay, Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>A host's ticket and its seven clients' for each of so many new matches.</summary>
    static MatchTicket[,] Tickets(HttpClient http, int matches)
    {
        var tickets = new MatchTicket[matches, Players];
        // The hosts' tickets must be complete before the second loop, because a join needs the
        // network id of its match. Iterations write separate cells, so the array needs no lock.
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = 32 }, m =>
        {
            tickets[m, 0] = Post<MatchTicket>(http, "matches", new CreateMatchRequest("Load " + m, Players, false, null, 0, null));
        });
        Parallel.For(0, matches * (Players - 1), new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            // Turns a flat number into match and seat: i = 9 is match 1, seat 3, as seat 0 belongs
            // to the host.
            var m = i / (Players - 1);
            tickets[m, 1 + i % (Players - 1)] = Post<MatchTicket>(http, $"matches/{tickets[m, 0].NetworkId}/join", new JoinMatchRequest(null, null));
        });
        return tickets;
    }

    /// <summary>An end with its own socket for each ticket, a match's host first.</summary>
    static List<End> Ends(MatchTicket[,] tickets, bool statistics = false)
    {
        var ends = new List<End>(tickets.Length);
        for (var m = 0; m < tickets.GetLength(0); m++)
        {
            for (var p = 0; p < Players; p++)
            {
                var end = new End(m, p);
                // When client p is built, the last p entries are its match's host and earlier
                // clients, so ^p is the host; for p = 3 those are the host, client 1 and client 2.
                end.Host = p == 0 ? end : ends[^p];
                var ticket = tickets[m, p];
                end.Layer = new RelayLayer(IPEndPoint.Parse(ticket.RelayAddress), System.Text.Encoding.UTF8.GetBytes(ticket.Token), p == 0);
                // Statistics are switched on for the probe, which reads its resend count from
                // them.
                end.Manager = new NetManager(end, end.Layer) { AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false, EnableStatistics = statistics };
                // Manual mode starts no threads of the library's own, so thousands of sockets can
                // share a few workers. Port 0 lets the system choose.
                if (!end.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                    throw new InvalidOperationException("no socket for the generator");
                ends.Add(end);
            }
        }
        return ends;
    }

    /// <summary>
    /// relay-probe URL: one match on one thread in this process, its phases read from standard
    /// input ("1" warm up, "2" measure, "3" drain, "stop"); prints "linked" once every end is, and
    /// its figures as one line at the end.
    /// </summary>
    public static void Probe(string[] args)
    {
        using var http = Client(new Uri(args[1]));
        var tickets = Tickets(http, 1);
        var ends = Ends(tickets, statistics: true);
        var control = new Control();
        // RunQueue finds this thread by its name, so the name must match the one passed to it
        // below.
        var thread = new Thread(() => Work(ends, control, tickets)) { IsBackground = true, Name = "probe" };
        thread.Start();
        while (!ends.All(e => e.Linked && (e.Index != 0 || e.Connections.Count == Players - 1)))
            Thread.Sleep(20);
        // ProbeProcess waits for exactly this line before Step may leave the connecting phase.
        Console.WriteLine("linked");
        var resends0 = 0L;
        var queue0 = (0L, 0L);
        var pause0 = TimeSpan.Zero;
        int[] collections0 = [];
        string line;
        // A closed input or "stop" ends the loop without printing figures.
        while ((line = Console.ReadLine()) != null && line != "stop")
        {
            // Starting values are taken before the phase is set further down. This line has to
            // come before "3", whose results are differences from them.
            if (line == "2")
            {
                resends0 = ends.Sum(e => e.Manager.Statistics.PacketLoss);
                queue0 = RunQueue(Environment.ProcessId, "probe");
                pause0 = GC.GetTotalPauseDuration();
                collections0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            }
            if (line == "3")
            {
                var resends = ends.Sum(e => e.Manager.Statistics.PacketLoss) - resends0;
                // The unit is removed because the result line is split at spaces; Result puts it
                // back.
                var waited = Waited(queue0, RunQueue(Environment.ProcessId, "probe")).Replace(" ms", "", StringComparison.Ordinal);
                var pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                var collections = Collections(collections0, [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)]);
                control.Phase = 3;
                Thread.Sleep(2000);
                control.Running = false;
                thread.Join();
                // One thread steps these ends, so they share one Stats and the first end's is the
                // whole match's.
                var stats = ends[0].Stats;
                stats.Latency.Sort();
                stats.Rounds.Sort();
                // The order of these values is a contract with ProbeProcess.Result, which reads
                // them by position.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"probe {Percentile(stats.Latency, 0.5)} {Percentile(stats.Latency, 0.99)} {Percentile(stats.Rounds, 0.99)} {(stats.Rounds.Count > 0 ? stats.Rounds[^1] : float.NaN)} {resends} {collections} {pause} {waited}"));
                ends.ForEach(e => e.Manager.Stop());
                return;
            }
            control.Phase = int.Parse(line, CultureInfo.InvariantCulture);
        }
    }

    sealed record Probed(float P50, float P99, float RoundsP99, float RoundsMax, long Resends, string Collections, double PauseMs, string Waited);

    /// <summary>The probe in its own process, driven through its standard input.</summary>
    sealed class ProbeProcess : IDisposable
    {
        readonly Process process;
        readonly TaskCompletionSource linked = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly TaskCompletionSource<string> result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        ProbeProcess(Process process)
        {
            this.process = process;
            // The handlers are attached before reading begins, so an early "linked" line can't be
            // missed.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == "linked")
                    linked.TrySetResult();
                else if (e.Data?.StartsWith("probe ", StringComparison.Ordinal) == true)
                    result.TrySetResult(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                    Console.Error.WriteLine("probe: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static ProbeProcess Start(Uri relay)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            // Runs this same program with another command word, which Program.Main passes on to
            // Probe.
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Labyrix.Bench.dll"));
            start.ArgumentList.Add("relay-probe");
            start.ArgumentList.Add(relay.ToString());
            return new ProbeProcess(Process.Start(start));
        }

        public bool Linked => linked.Task.IsCompleted;

        public void Phase(int phase) => process.StandardInput.WriteLine(phase.ToString(CultureInfo.InvariantCulture));

        public Probed Result()
        {
            // Call this after Phase(3), since the probe prints its figures in answer to that. If
            // none come within 30 seconds, placeholders let the table row still be printed.
            if (!result.Task.Wait(30_000))
                return new Probed(float.NaN, float.NaN, float.NaN, float.NaN, -1, "-", double.NaN, "-");
            var f = result.Task.Result.Split(' ');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            return new Probed(F(1), F(2), F(3), F(4), long.Parse(f[5], CultureInfo.InvariantCulture), f[6], double.Parse(f[7], CultureInfo.InvariantCulture), f[8] + " ms");
        }

        /// <summary>
        /// Also runs when linking failed and the probe is still busy, so a live process is killed
        /// before waiting for it.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Written by the thread in Step or Probe and read by the workers once a round; volatile makes
    /// the change visible to them without a lock.
    /// </summary>
    sealed class Control
    {
        public volatile bool Running = true;

        /// <summary>0 connecting, 1 warming up, 2 measuring, 3 draining.</summary>
        public volatile int Phase;
    }

    static void Work(List<End> group, Control control, MatchTicket[,] tickets)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var stats = new Stats();
        var roundStart = 0L;
        while (control.Running)
        {
            var now = Stopwatch.GetTimestamp();
            // Read once, so a phase change in mid-round takes effect for the whole group at the
            // next round.
            var p = control.Phase;
            // roundStart is zero before the first round, when there is no earlier start to measure
            // from.
            if (p == 2 && roundStart != 0)
                stats.Rounds.Add((float)((now - roundStart) / TicksPerMs));
            roundStart = now;
            // a client connects once its host is in (the relay refuses it before); a refused one tries again
            var started = 0;
            if (p == 0)
            {
                foreach (var e in group)
                {
                    // At most 64 connection attempts a round, so a large group still gets back to
                    // polling the sockets it has.
                    if (started >= 64)
                        break;
                    // Passes over hosts, linked clients and attempts still in progress. An attempt
                    // that ended disconnected is taken up again.
                    if (e.Index == 0 || e.Linked || (e.Relay != null && e.Relay.ConnectionState != ConnectionState.Disconnected))
                        continue;
                    if (!e.Host.Linked)
                        continue;
                    var ticket = tickets[e.Match, e.Index];
                    e.Relay = e.Manager.Connect(IPEndPoint.Parse(ticket.RelayAddress), ReadOnlySpan<byte>.Empty);
                    started++;
                }
            }
            // LiteNetLib's timers in manual mode move by the time given here, which is the time
            // since the previous round's update.
            var elapsed = (float)(clock.Elapsed.TotalMilliseconds - last);
            last = clock.Elapsed.TotalMilliseconds;
            foreach (var e in group)
            {
                e.SendMeasured = p == 2;
                // Set before PollEvents, because the receive callback drops messages while Stats
                // is null.
                e.Stats ??= stats;
                e.Manager.PollEvents();
                e.Hello(now);
                // While draining nothing new is sent, but polling and updating go on, so late
                // messages and resends still get through.
                if (p is 1 or 2)
                    e.Step(now);
                else if (p == 0)
                    e.NextSend = now + Random.Shared.NextInt64(Stopwatch.Frequency / Rate);
                e.Manager.ManualUpdate(elapsed);
            }
            // Sleeps only if this pass over the group took less than a millisecond; a busy worker
            // goes straight into the next round.
            if (clock.Elapsed.TotalMilliseconds - last < 1)
                Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Needs ascending order. Of 5 values, q = 0.5 reads index 2, the third; an empty list gives
    /// NaN instead of throwing.
    /// </summary>
    static float Percentile(List<float> sorted, double q) =>
        sorted.Count == 0 ? float.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];


    static T Post<T>(HttpClient http, string path, object body)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var reply = http.PostAsJsonAsync(path, body, Json).GetAwaiter().GetResult();
            if (reply.IsSuccessStatusCode)
                return reply.Content.ReadFromJsonAsync<T>(Json).GetAwaiter().GetResult();
            // Unsuccessful answers are tried again every 50 ms, and the 22nd one throws with its
            // status and body. Exceptions from the request itself are not caught here.
            if (attempt > 20)
                throw new InvalidOperationException($"{path}: {(int)reply.StatusCode} {reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
            Thread.Sleep(50);
        }
    }

    sealed class RelayProcess : IDisposable
    {
        readonly Process process;

        public RelayProcess(Process process, Uri baseAddress)
        {
            this.process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        public int Id => process.Id;

        public double CpuSeconds() => UserSeconds() + SystemSeconds();

        /// <summary>CPU seconds in the relay's own code, and in the kernel on its behalf (its socket calls).</summary>
        public double UserSeconds() => Stat(11);

        /// <summary>
        /// The text after the process name starts at the line's third field, so fields 14 and 15
        /// have indexes 11 and 12. Dividing by 100 takes the kernel's clock ticks as hundredths of
        /// a second.
        /// </summary>
        public double SystemSeconds() => Stat(12);

        // utime and stime are the 14th and 15th fields of the whole line
        double Stat(int field) =>
            long.Parse(File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[field], CultureInfo.InvariantCulture) / 100.0;

        /// <summary>
        /// The kernel gives this line in kB, so 204800 becomes 200 MB. Without such a line the
        /// result is 0.
        /// </summary>
        public double RssMb()
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            return 0;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    static RelayProcess StartRelay(string dll, List<string> extra, List<(string Name, string Value)> environment, int matches)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Entries are set on top of the environment inherited from this process, replacing
        // variables of the same name.
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        // The match limit leaves room beyond the requested count, since the probe adds a match of
        // its own.
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Relay:UdpBind=127.0.0.1", "--Relay:UdpPort=0",
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
                     "--Relay:RequestsPerSecond=100000", "--Relay:MaxWaitingPerAddress=100000", "--Relay:MaxForwardedPerSecond=0",
                     "--Relay:MaxMatches=" + (matches + 10) })
            start.ArgumentList.Add(arg);
        // Added after the defaults: in .NET's command-line configuration the last of two equal
        // keys wins, so these can override the ones above.
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "Now listening on: ";
            // -1 covers both a line without the marker and the null that ends the stream.
            var at = e.Data?.IndexOf(marker, StringComparison.Ordinal) ?? -1;
            if (at >= 0)
                listening.TrySetResult(new Uri(e.Data[(at + marker.Length)..].Trim() + "/"));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                Console.Error.WriteLine("relay: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(30_000))
        {
            // No RelayProcess exists yet to dispose of the child, so it is killed here before the
            // exception leaves.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the relay did not start");
        }
        return new RelayProcess(process, listening.Task.Result);
    }
}
