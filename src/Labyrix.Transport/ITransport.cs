namespace Labyrix.Transport;

/// <summary>What a transport reports from <see cref="ITransport.Poll"/>, on the polling thread.</summary>
public interface ITransportListener
{
    /// <summary>A connection opened. On a client the one connection to the host is id 0.</summary>
    void OnConnected(int connection);

    /// <summary>A connection closed or was lost; its id is not reused while the endpoint runs.</summary>
    void OnDisconnected(int connection);

    /// <summary>
    /// A message arrived. <paramref name="body"/> is valid only during the call: copy what must
    /// outlive it. Every byte is outside input.
    /// </summary>
    void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body);
}

/// <summary>
/// One end of a reliable, ordered message transport: a host with many connections or a client
/// with one (id 0, the host). Nothing happens between calls of <see cref="Poll"/>: events are
/// raised there, on the caller's thread.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>Listening (host) or connecting/connected (client).</summary>
    bool IsRunning { get; }

    /// <summary>
    /// Starts listening (host; false when it cannot, e.g. the port is taken) or connecting
    /// (client; a failed connection shows later as <see cref="ITransportListener.OnDisconnected"/>).
    /// </summary>
    bool Start(ITransportListener listener);

    /// <summary>Delivers the events that arrived since the last call.</summary>
    void Poll();

    /// <summary>
    /// Queues a message. Bodies above <see cref="TransportLimits.MaxMessage"/> are refused (false);
    /// sending to a closed or unknown connection does nothing and returns false.
    /// </summary>
    bool Send(int connection, ushort type, ReadOnlySpan<byte> body);

    /// <summary>
    /// Closes a connection; its <see cref="ITransportListener.OnDisconnected"/> follows at a later poll.
    /// What was sent to it before reaches the peer before the peer hears of the close.
    /// </summary>
    void Disconnect(int connection);

    /// <summary>The open connections' ids (host: clients; client: 0 once connected).</summary>
    IReadOnlyList<int> Connections { get; }

    /// <summary>Last measured round trip of a connection in milliseconds; 0 when unknown.</summary>
    int RoundTripTime(int connection);

    /// <summary>This endpoint's network clock in milliseconds (wraps as a signed 32-bit value).</summary>
    int Timestamp { get; }

    /// <summary>
    /// How many milliseconds ago the peer at <paramref name="connection"/> read
    /// <paramref name="remoteTimestamp"/> from its own <see cref="Timestamp"/>.
    /// </summary>
    int TimestampAge(int connection, int remoteTimestamp);

    /// <summary>Payload bytes sent so far, framing included where the transport knows it.</summary>
    long BytesSent { get; }

    /// <summary>Stops listening or connecting and closes every connection; no event follows.</summary>
    void Stop();

    /// <summary>
    /// The network address (without the port) a host's connection comes from, or null when the
    /// transport cannot tell one peer's from another's (every relayed connection comes from the relay).
    /// </summary>
    string RemoteAddress(int connection) => null;
}

public static class TransportLimits
{
    /// <summary>The largest body a transport carries; larger sends are refused, larger receipts dropped.</summary>
    public const int MaxMessage = 16 * 1024;
}
