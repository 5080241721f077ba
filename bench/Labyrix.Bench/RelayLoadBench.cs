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
/// per step.
/// dotnet run -c Release --project bench/Labyrix.Bench -- relay-load [--matches 100,500,1000,2000] [--seconds 10] [--workers 8] [--relay-dll PATH] [--relay-arg --Relay:X=Y ...]
/// </summary>
static class RelayLoadBench
{
    const int Players = 8;
    const int Rate = 10;
    const ushort Type = 64;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;

    sealed class Stats
    {
        public long Sent, Received, Duplicated, Reordered;
        public readonly List<float> Latency = new(1 << 16);

        public void Add(Stats other)
        {
            Sent += other.Sent;
            Received += other.Received;
            Duplicated += other.Duplicated;
            Reordered += other.Reordered;
            Latency.AddRange(other.Latency);
        }
    }

    /// <summary>One end of a match: its own socket, stepped by a worker.</summary>
    sealed class End : INetEventListener
    {
        public readonly int Match, Index;
        public NetManager Manager;
        public RelayLayer Layer;
        public NetPeer Relay;
        public End Host;
        public bool Linked;
        public long NextHello;
        public readonly List<NetPeer> Connections = new();
        // per sender: the next sequence expected
        public readonly Dictionary<int, int> Expected = new();
        public readonly HashSet<long> Seen = new();
        public Stats Stats;
        public bool SendMeasured;
        public long NextSend;
        public int Seq;
        public readonly byte[] Buffer = new byte[64];
        public readonly Random Random;

        public End(int match, int index)
        {
            Match = match;
            Index = index;
            Random = new Random(match * 31 + index);
        }

        bool IsHost => Index == 0;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (IsHost && RelayLayer.ConnectionOf(request.RemoteEndPoint) >= 0)
                request.Accept();
            else
                request.Reject();
        }

        public void OnPeerConnected(NetPeer peer)
        {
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
            NextHello = now + Stopwatch.Frequency;
            Manager.SendUnconnectedMessage([0], RelayLayer.Hello);
            Linked = Layer.Admitted;
        }
        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError error) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
            if (data.Length < 17)
                return;
            var sender = BinaryPrimitives.ReadInt32LittleEndian(data);
            var seq = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
            var sentAt = BinaryPrimitives.ReadInt64LittleEndian(data[8..]);
            // only what was sent while measuring counts, wherever it arrives
            if (data[16] != 1 || Stats == null)
                return;
            var key = ((long)sender << 32) | (uint)seq;
            if (!Seen.Add(key))
            {
                Stats.Duplicated++;
                return;
            }
            Stats.Received++;
            var expected = Expected.GetValueOrDefault(sender, -1);
            if (expected >= 0 && seq < expected)
                Stats.Reordered++;
            Expected[sender] = Math.Max(expected, seq + 1);
            Stats.Latency.Add((float)((Stopwatch.GetTimestamp() - sentAt) / TicksPerMs));
        }

        /// <summary>Sends what is due: a client to its host, a host to each client.</summary>
        public void Step(long now)
        {
            if (!Linked || now < NextSend)
                return;
            NextSend += (long)(Stopwatch.Frequency / Rate);
            if (IsHost)
            {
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
            var length = Random.Next(20, 61);
            var body = Buffer.AsSpan(0, length);
            // the sender's id keeps a host's messages to each client apart
            BinaryPrimitives.WriteInt32LittleEndian(body, sender);
            BinaryPrimitives.WriteInt32LittleEndian(body[4..], Seq++);
            BinaryPrimitives.WriteInt64LittleEndian(body[8..], now);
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
                default:
                    throw new ArgumentException("unknown option " + args[i]);
            }
        }
        relayDll ??= Path.Combine(AppContext.BaseDirectory, "Labyrix.Relay.dll");
        Console.WriteLine($"relay load: {relayDll}, {seconds} s measured per step, {workers} generator threads, matches of {Players}, {Rate} messages a second per sender");
        Console.WriteLine("| matches | messages/s | relay datagrams/s | per relay core | sent | lost | duplicated | reordered | latency p50 | p99 | max | probe p50 | probe p99 | relay CPU (cores) | RSS start | RSS end |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var matches in steps)
            Step(relayDll, relayArgs, matches, seconds, workers);
    }

    static void Step(string relayDll, List<string> relayArgs, int matches, int seconds, int workers)
    {
        using var relay = StartRelay(relayDll, relayArgs, matches);
        var ends = new List<End>(matches * Players);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = relay.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var tickets = new MatchTicket[matches, Players];
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = 32 }, m =>
        {
            tickets[m, 0] = Post<MatchTicket>(http, "matches", new CreateMatchRequest("Load " + m, Players, false, null, 0, null));
        });
        Parallel.For(0, matches * (Players - 1), new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
        {
            var m = i / (Players - 1);
            tickets[m, 1 + i % (Players - 1)] = Post<MatchTicket>(http, $"matches/{tickets[m, 0].NetworkId}/join", new JoinMatchRequest(null, null));
        });

        // the last group is the probe: match 0 alone on its own thread, so its latency is the relay's
        // and the loopback's, not the wait of a generator thread stepping hundreds of sockets
        var groups = Enumerable.Range(0, workers + 1).Select(_ => new List<End>()).ToArray();
        for (var m = 0; m < matches; m++)
        {
            for (var p = 0; p < Players; p++)
            {
                var end = new End(m, p);
                end.Host = p == 0 ? end : ends[^p];
                var ticket = tickets[m, p];
                end.Layer = new RelayLayer(IPEndPoint.Parse(ticket.RelayAddress), System.Text.Encoding.UTF8.GetBytes(ticket.Token), p == 0);
                end.Manager = new NetManager(end, end.Layer) { AutoRecycle = true, DisconnectTimeout = 10_000, IPv6Enabled = false };
                if (!end.Manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                    throw new InvalidOperationException("no socket for the generator");
                ends.Add(end);
                groups[m == 0 ? workers : m % workers].Add(end);
            }
        }

        var control = new Control();
        var threads = groups.Select((group, w) => new Thread(() => Work(group, control, tickets)) { IsBackground = true, Name = "load " + w }).ToArray();
        foreach (var t in threads)
            t.Start();

        // the hosts first, then their clients
        var deadline = Stopwatch.StartNew();
        while (control.Phase == 0)
        {
            var linked = ends.Count(e => e.Linked && (e.Index != 0 || e.Connections.Count == Players - 1));
            if (linked == ends.Count)
                break;
            if (deadline.Elapsed.TotalSeconds > 120)
            {
                Console.WriteLine($"| {matches} | only {linked} of {ends.Count} ends linked after 120 s |");
                control.Running = false;
                foreach (var t in threads)
                    t.Join();
                ends.ForEach(e => e.Manager.Stop());
                return;
            }
            Thread.Sleep(100);
        }
        control.Phase = 1;
        Thread.Sleep(3000);
        var cpu0 = relay.CpuSeconds();
        var datagrams0 = Forwarded(http);
        var rss0 = relay.RssMb();
        var wall = Stopwatch.StartNew();
        control.Phase = 2;
        // a long run shows the relay's memory once a minute
        for (var minute = 1; minute * 60 < seconds; minute++)
        {
            Thread.Sleep(60_000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {matches} matches, {minute} min: relay RSS {relay.RssMb():N0} MB, CPU {(relay.CpuSeconds() - cpu0) / wall.Elapsed.TotalSeconds:0.00} cores"));
        }
        Thread.Sleep((int)Math.Max(0, seconds * 1000 - wall.ElapsedMilliseconds));
        // stop sending, let what is on its way arrive
        control.Phase = 3;
        var measured = wall.Elapsed.TotalSeconds;
        var cpu = (relay.CpuSeconds() - cpu0) / measured;
        var datagrams = (Forwarded(http) - datagrams0) / measured;
        var rss1 = relay.RssMb();
        Thread.Sleep(3000);
        control.Running = false;
        foreach (var t in threads)
            t.Join();

        var total = new Stats();
        // one Stats per worker
        foreach (var stats in ends.Select(e => e.Stats).Where(x => x != null).Distinct())
            total.Add(stats);
        total.Latency.Sort();
        float Pct(double q) => Percentile(total.Latency, q);
        var probe = groups[^1][0].Stats?.Latency ?? [];
        probe.Sort();
        var lost = total.Sent - total.Received;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {matches} | {total.Received / measured:N0} | {(datagrams < 0 ? "-" : datagrams.ToString("N0", CultureInfo.InvariantCulture))} | {(datagrams < 0 ? "-" : (datagrams / cpu).ToString("N0", CultureInfo.InvariantCulture))} | {total.Sent:N0} | {lost:N0} ({100.0 * lost / Math.Max(1, total.Sent):0.###} %) | {total.Duplicated} | {total.Reordered} | {Pct(0.5):0.0} ms | {Pct(0.99):0.0} ms | {(total.Latency.Count > 0 ? total.Latency[^1] : 0):0} ms | {Percentile(probe, 0.5):0.0} ms | {Percentile(probe, 0.99):0.0} ms | {cpu:0.00} | {rss0:N0} MB | {rss1:N0} MB |"));
        ends.ForEach(e => e.Manager.Stop());
    }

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
        while (control.Running)
        {
            var now = Stopwatch.GetTimestamp();
            var p = control.Phase;
            // a client connects once its host is in (the relay refuses it before); a refused one tries again
            var started = 0;
            if (p == 0)
            {
                foreach (var e in group)
                {
                    if (started >= 64)
                        break;
                    if (e.Index == 0 || e.Linked || (e.Relay != null && e.Relay.ConnectionState != ConnectionState.Disconnected))
                        continue;
                    if (!e.Host.Linked)
                        continue;
                    var ticket = tickets[e.Match, e.Index];
                    e.Relay = e.Manager.Connect(IPEndPoint.Parse(ticket.RelayAddress), ReadOnlySpan<byte>.Empty);
                    started++;
                }
            }
            var elapsed = (float)(clock.Elapsed.TotalMilliseconds - last);
            last = clock.Elapsed.TotalMilliseconds;
            foreach (var e in group)
            {
                e.SendMeasured = p == 2;
                e.Stats ??= stats;
                e.Manager.PollEvents();
                e.Hello(now);
                if (p is 1 or 2)
                    e.Step(now);
                else if (p == 0)
                    e.NextSend = now + Random.Shared.NextInt64(Stopwatch.Frequency / Rate);
                e.Manager.ManualUpdate(elapsed);
            }
            if (clock.Elapsed.TotalMilliseconds - last < 1)
                Thread.Sleep(1);
        }
    }

    static float Percentile(List<float> sorted, double q) =>
        sorted.Count == 0 ? float.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    /// <summary>Datagrams the relay forwarded in all, from its health answer; -1 where it does not say.</summary>
    static double Forwarded(HttpClient http)
    {
        try
        {
            using var health = JsonDocument.Parse(http.GetStringAsync("health").GetAwaiter().GetResult());
            return health.RootElement.TryGetProperty("forwarded", out var f) ? f.GetDouble() : -1;
        }
        catch (HttpRequestException)
        {
            return -1;
        }
    }

    static T Post<T>(HttpClient http, string path, object body)
    {
        for (var attempt = 0; ; attempt++)
        {
            using var reply = http.PostAsJsonAsync(path, body, Json).GetAwaiter().GetResult();
            if (reply.IsSuccessStatusCode)
                return reply.Content.ReadFromJsonAsync<T>(Json).GetAwaiter().GetResult();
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

        public double CpuSeconds()
        {
            var fields = File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // utime and stime are the 14th and 15th fields of the whole line
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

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

    static RelayProcess StartRelay(string dll, List<string> extra, int matches)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--Relay:UdpBind=127.0.0.1", "--Relay:UdpPort=0",
                     "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
                     "--Relay:RequestsPerSecond=100000", "--Relay:MaxWaitingPerAddress=100000", "--Relay:MaxForwardedPerSecond=0",
                     "--Relay:MaxMatches=" + (matches + 10) })
            start.ArgumentList.Add(arg);
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        var process = Process.Start(start);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            const string marker = "Now listening on: ";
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
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the relay did not start");
        }
        return new RelayProcess(process, listening.Task.Result);
    }
}
