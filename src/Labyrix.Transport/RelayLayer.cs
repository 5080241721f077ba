using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Labyrix.Transport;

/// <summary>
/// Puts LiteNetLib's datagrams through the relay (see <see cref="RelayFrame"/>). On a client it
/// adds the op (and the token until the relay has answered) to every datagram for the relay and
/// takes it off what comes back. On a host every client is a virtual end point standing for its
/// connection id (<see cref="Virtual"/>): datagrams to one go to the relay with the id behind
/// them, and datagrams from the relay come from the client's virtual end point. Only the relay is
/// heard; the relay's own answers are handed to <see cref="Control"/> and go no further. Runs on
/// LiteNetLib's threads.
/// </summary>
public sealed class RelayLayer : PacketLayerBase
{
    const int VirtualPort = 1, HelloPort = 2, ClosedPort = 3;
    static readonly ConcurrentDictionary<int, IPEndPoint> virtuals = new();
    static readonly IPEndPoint HelloEndPoint = new(IPAddress.Any, HelloPort);

    readonly IPEndPoint relay;
    readonly byte[] token;
    readonly bool host;
    volatile bool admitted;

    /// <param name="token">The match token, at most <see cref="RelayFrame.MaxToken"/> bytes.</param>
    public RelayLayer(IPEndPoint relay, byte[] token, bool host) : base(RelayFrame.MaxTrailer)
    {
        if (token.Length > RelayFrame.MaxToken)
            throw new ArgumentException("The token is too long.", nameof(token));
        this.relay = relay;
        this.token = token;
        this.host = host;
    }

    /// <summary>The relay's answers: the op and, for <see cref="RelayFrame.Op.Closed"/> on a host, the connection id.</summary>
    public event Action<RelayFrame.Op, int> Control;

    /// <summary>The relay has taken the token.</summary>
    public bool Admitted => admitted;

    /// <summary>A host's client: the virtual end point its LiteNetLib peer has.</summary>
    public static IPEndPoint Virtual(int connection) => virtuals.GetOrAdd(connection, c =>
    {
        Span<byte> address = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(address, c);
        return new IPEndPoint(new IPAddress(address), VirtualPort);
    });

    /// <summary>The connection id behind a virtual end point, or -1.</summary>
    public static int ConnectionOf(IPEndPoint endPoint)
    {
        if (endPoint == null || endPoint.Port is not (VirtualPort or ClosedPort) || endPoint.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            return -1;
        Span<byte> address = stackalloc byte[4];
        return endPoint.Address.TryWriteBytes(address, out _) ? BinaryPrimitives.ReadInt32BigEndian(address) : -1;
    }

    /// <summary>Where a host sends an unconnected message that goes out as its Hello.</summary>
    public static IPEndPoint Hello => HelloEndPoint;

    /// <summary>Where a host sends an unconnected message that tells the relay it closed a connection (-1: the whole match).</summary>
    public static IPEndPoint Closed(int connection)
    {
        Span<byte> address = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(address, connection);
        return new IPEndPoint(new IPAddress(address), ClosedPort);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1 || !relay.Equals(endPoint))
        {
            length = 0;
            return;
        }
        var op = (RelayFrame.Op)data[length - 1];
        switch (op)
        {
            case RelayFrame.Op.Data when !host:
                admitted = true;
                length -= 1;
                return;
            case RelayFrame.Op.Data when length >= RelayFrame.HostTrailer:
                var connection = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(length - RelayFrame.HostTrailer));
                length = connection < 0 ? 0 : length - RelayFrame.HostTrailer;
                if (length > 0)
                    endPoint = Virtual(connection);
                return;
            case RelayFrame.Op.Welcome:
                admitted = true;
                Control?.Invoke(op, -1);
                break;
            case RelayFrame.Op.Refused:
                Control?.Invoke(op, -1);
                break;
            case RelayFrame.Op.Closed when !host:
                Control?.Invoke(op, 0);
                break;
            case RelayFrame.Op.Closed when length >= RelayFrame.HostTrailer:
                Control?.Invoke(op, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(length - RelayFrame.HostTrailer)));
                break;
        }
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        var end = offset + length;
        if (data.Length - end < RelayFrame.MaxTrailer)
            return;
        if (!host)
        {
            if (!relay.Equals(endPoint))
                return;
            length += admitted ? AppendOp(data, end, RelayFrame.Op.Data) : AppendHello(data, end);
            return;
        }
        if (ReferenceEquals(endPoint, HelloEndPoint))
        {
            length += AppendHello(data, end);
        }
        else
        {
            var connection = ConnectionOf(endPoint);
            if (connection == -1 && endPoint.Port != ClosedPort)
                return;
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(end), connection);
            data[end + 4] = (byte)(endPoint.Port == ClosedPort ? RelayFrame.Op.Closed : RelayFrame.Op.Data);
            length += RelayFrame.HostTrailer;
        }
        endPoint = relay;
    }

    static int AppendOp(byte[] data, int at, RelayFrame.Op op)
    {
        data[at] = (byte)op;
        return 1;
    }

    int AppendHello(byte[] data, int at)
    {
        token.CopyTo(data, at);
        data[at + token.Length] = (byte)token.Length;
        data[at + token.Length + 1] = (byte)RelayFrame.Op.Hello;
        return token.Length + 2;
    }
}
