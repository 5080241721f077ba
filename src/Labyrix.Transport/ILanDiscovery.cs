namespace Labyrix.Transport;

/// <summary>
/// The LAN's game announcements: a host repeats one short text as datagrams to a list of
/// addresses (the broadcast address for players, loopback in tests); listeners hear the texts
/// with the sender's address. Heard texts are delivered from <see cref="Poll"/> on the game's thread.
/// </summary>
public interface ILanDiscovery : IDisposable
{
    /// <summary>Starts repeating <paramref name="text"/> (well within a second); false when it cannot send.</summary>
    bool StartBroadcast(string text);

    /// <summary>Starts hearing announcements; false when the listening port cannot be opened.</summary>
    bool StartListening();

    bool IsBroadcasting { get; }
    bool IsListening { get; }

    /// <summary>Stops broadcasting and listening.</summary>
    void Stop();

    /// <summary>Calls <paramref name="heard"/>(sender address, text) for each announcement heard since the last poll.</summary>
    void Poll(Action<string, string> heard);
}
