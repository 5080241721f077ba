using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Labyrix.Transport;

/// <summary>
/// LAN announcements as UDP datagrams: the header "LBX" and a version byte, then the text in
/// UTF-8 (at most <see cref="MaxTextBytes"/>). Announcements repeat every
/// <see cref="Interval"/> to each target; a background thread listens and queues what it
/// hears for <see cref="Poll"/>, dropping malformed datagrams and anything beyond a bounded queue.
/// </summary>
public sealed class UdpLanDiscovery : ILanDiscovery
{
    public const int DefaultPort = 47777;
    public const int MaxTextBytes = 1024;
    public const byte Version = 1;

    /// <summary>Heard announcements kept between polls; more are dropped.</summary>
    public const int QueueLimit = 64;

    static ReadOnlySpan<byte> Magic => "LBX"u8;
    const int HeaderSize = 4;

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly int port;
    readonly IReadOnlyList<IPEndPoint> targets;
    readonly IPAddress listenAddress;
    readonly object gate = new();
    readonly Queue<(string address, string text)> heard = new();
    Socket sender;
    Timer timer;
    byte[] datagram;
    Socket receiver;
    Thread receiveThread;

    /// <param name="port">The discovery port listened on.</param>
    /// <param name="targets">Where announcements go: the broadcast address for players, loopback in tests.</param>
    /// <param name="listenAddress">The address to listen on; every IPv4 address when absent.</param>
    public UdpLanDiscovery(int port, IReadOnlyList<IPEndPoint> targets, IPAddress listenAddress = null)
    {
        this.port = port;
        this.targets = targets ?? Array.Empty<IPEndPoint>();
        this.listenAddress = listenAddress ?? IPAddress.Any;
    }

    /// <summary>The players' target list: the IPv4 broadcast address on the discovery port.</summary>
    public static IReadOnlyList<IPEndPoint> BroadcastTargets(int port = DefaultPort) =>
        [new IPEndPoint(IPAddress.Broadcast, port)];

    /// <summary>Time between two announcements.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromMilliseconds(750);

    public bool IsBroadcasting { get; private set; }
    public bool IsListening { get; private set; }

    /// <summary>The datagram that carries <paramref name="text"/>; null when the text is too long.</summary>
    public static byte[] Encode(string text)
    {
        text ??= "";
        var count = Encoding.UTF8.GetByteCount(text);
        if (count > MaxTextBytes)
            return null;
        var data = new byte[HeaderSize + count];
        Magic.CopyTo(data);
        data[3] = Version;
        Encoding.UTF8.GetBytes(text, data.AsSpan(HeaderSize));
        return data;
    }

    /// <summary>The announced text, or null when the datagram is not a well-formed announcement.</summary>
    public static string Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize || data.Length > HeaderSize + MaxTextBytes
            || !data[..3].SequenceEqual(Magic) || data[3] != Version)
            return null;
        try
        {
            return StrictUtf8.GetString(data[HeaderSize..]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    public bool StartBroadcast(string text)
    {
        var data = Encode(text);
        if (data == null)
            return false;
        lock (gate)
        {
            datagram = data;
            if (sender == null)
            {
                try
                {
                    sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    // only the players' list holds the broadcast address; tests never set this
                    if (targets.Any(t => t.Address.Equals(IPAddress.Broadcast)))
                        sender.EnableBroadcast = true;
                    sender.Bind(new IPEndPoint(IPAddress.Any, 0));
                }
                catch (SocketException)
                {
                    sender?.Dispose();
                    sender = null;
                    return false;
                }
                timer = new Timer(_ => Announce(), null, TimeSpan.Zero, Interval);
            }
            IsBroadcasting = true;
        }
        return true;
    }

    void Announce()
    {
        lock (gate)
        {
            if (sender == null)
                return;
            foreach (var target in targets)
            {
                try
                {
                    sender.SendTo(datagram, target);
                }
                catch (SocketException)
                {
                    // an unreachable target must not silence the others
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }
    }

    public bool StartListening()
    {
        lock (gate)
        {
            if (receiver != null)
                return true;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                // two games on one machine can both listen where the OS shares the port
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                socket.Bind(new IPEndPoint(listenAddress, port));
            }
            catch (SocketException)
            {
                socket.Dispose();
                return false;
            }
            receiver = socket;
            receiveThread = new Thread(() => Receive(socket)) { IsBackground = true, Name = "LAN discovery" };
            receiveThread.Start();
            IsListening = true;
        }
        return true;
    }

    void Receive(Socket socket)
    {
        var buffer = new byte[HeaderSize + MaxTextBytes + 1];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // a datagram that filled the buffer was longer than any announcement
            if (length >= buffer.Length)
                continue;
            var text = Decode(buffer.AsSpan(0, length));
            if (text == null)
                continue;
            var address = ((IPEndPoint)from).Address.ToString();
            lock (gate)
            {
                if (receiver != socket)
                    return;
                if (heard.Count < QueueLimit)
                    heard.Enqueue((address, text));
            }
        }
    }

    public void Poll(Action<string, string> heard)
    {
        while (true)
        {
            (string address, string text) next;
            lock (gate)
            {
                if (!this.heard.TryDequeue(out next))
                    return;
            }
            heard(next.address, next.text);
        }
    }

    public void Stop()
    {
        Thread thread;
        lock (gate)
        {
            timer?.Dispose();
            timer = null;
            sender?.Dispose();
            sender = null;
            IsBroadcasting = false;
            receiver?.Dispose();
            receiver = null;
            thread = receiveThread;
            receiveThread = null;
            heard.Clear();
            IsListening = false;
        }
        thread?.Join(TimeSpan.FromSeconds(1));
    }

    public void Dispose() => Stop();

    internal int QueuedCount
    {
        get
        {
            lock (gate)
                return heard.Count;
        }
    }

    /// <summary>
    /// The first port in [<paramref name="min"/>, <paramref name="maxExclusive"/>) on which a game
    /// listener can open (a UDP socket on every IPv4 address, not shared); <paramref name="min"/> when none can.
    /// </summary>
    public static int FindFreePort(int min, int maxExclusive)
    {
        for (var p = min; p < maxExclusive; p++)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                probe.Bind(new IPEndPoint(IPAddress.Any, p));
                return p;
            }
            catch (SocketException)
            {
            }
        }
        return min;
    }
}
