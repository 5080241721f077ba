namespace Labyrix.Race;

/// <summary>
/// What a network race needs from the network game: the calls from this device to the host and
/// from the host to every client. Null in a single-device race.
/// </summary>
public interface IRaceNetwork
{
    /// <summary>This device hosts the game.</summary>
    bool IsHost { get; }
    void ClientToServerNavigateTo(float gametime, int x, int y, int gx, int gy);
    void ClientToServerWon();
    void ClientToServerCast(float gametime, CharmID id);
    void ServerToClientsSyncTime(float gametime);
    void Disconnect();
}
