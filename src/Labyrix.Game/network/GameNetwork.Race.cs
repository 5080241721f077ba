using Labyrix.Race;

namespace Labyrix;

/// <summary>The race's traffic: routes, casts, the win and the host's clock.</summary>
public sealed partial class GameNetwork : IRaceNetwork
{
    public bool IsHost => isServer;

    void IRaceNetwork.Disconnect() => Shutdown();

    /// <summary>The race cat of a slot, or null.</summary>
    public PlayerController FindPlayer(int slot)
    {
        for (var i = 0; i < GameManager.players; i++)
        {
            var cat = GameManager.player[i];
            if (cat != null && cat.slot == slot)
                return cat;
        }
        return null;
    }

    /// <summary>How far in the past a received route may start, in seconds of race time.</summary>
    public const float MaxRouteAge = 5f;
    /// <summary>The largest step of the race clock a sync may make, in seconds.</summary>
    public const float MaxClockStep = 5f;

    bool RaceRunning => state == State.Go && GameManager.instance != null && GameManager.maze != null;

    /// <summary>The user's cat was given a route.</summary>
    public void ClientToServerNavigateTo(float gametime, int x, int y, int gx, int gy)
    {
        if (clientSlot < 0 || state != State.Go)
            return;
        SyncNavigateTo.slot = clientSlot;
        SyncNavigateTo.fx = x;
        SyncNavigateTo.fy = y;
        SyncNavigateTo.tx = gx;
        SyncNavigateTo.ty = gy;
        SyncNavigateTo.gametime = gametime;
        SyncNavigateTo.Write(Body());
        if (isServer)
            SendToClients(Message.ServerToClientNavigateTo);
        else
            SendToHost(Message.ClientToServerNavigateTo);
    }

    void HostOnNavigateTo(int slot, ReadOnlySpan<byte> body)
    {
        if (!RaceRunning || Clients.List[slot].state != ClientState.State.Go)
            return;
        var r = new Labyrix.NetReader(body);
        var maze = GameManager.maze;
        if (!SyncNavigateTo.Read(ref r, maze.width, maze.height))
            return;
        SyncNavigateTo.slot = slot;
        SyncNavigateTo.Write(Body());
        SendToClients(Message.ServerToClientNavigateTo, except: clientIds[slot]);
        ClientNavigateTo();
    }

    void ClientOnNavigateTo(ReadOnlySpan<byte> body)
    {
        if (!RaceRunning)
            return;
        var r = new Labyrix.NetReader(body);
        var maze = GameManager.maze;
        if (!SyncNavigateTo.Read(ref r, maze.width, maze.height) || SyncNavigateTo.slot == clientSlot)
            return;
        ClientNavigateTo();
    }

    void ClientNavigateTo()
    {
        var m = SyncNavigateTo;
        // a route starts in this device's past; a time outside that window would make the cat
        // catch up for ages, so it is held to the last few seconds
        var now = GameManager.GameTime;
        var t = Math.Clamp(m.gametime, now - MaxRouteAge, now);
        FindPlayer(m.slot)?.NetworkNavigateTo(t, m.fx, m.fy, m.tx, m.ty);
    }

    /// <summary>The user cast a charm: the host tells everyone (and the race stacks it at once); a client asks the host.</summary>
    public void ClientToServerCast(float gametime, CharmID id)
    {
        if (clientSlot < 0 || state != State.Go || (uint)id >= (uint)CharmID.Total)
            return;
        SyncCast.slot = clientSlot;
        SyncCast.charm = (int)id;
        SyncCast.gametime = gametime;
        SyncCast.Write(Body());
        if (isServer)
            SendToClients(Message.ServerToClientCast);
        else
            SendToHost(Message.ClientToServerCast);
    }

    void HostOnCast(int slot, ReadOnlySpan<byte> body)
    {
        if (!RaceRunning || Clients.List[slot].state != ClientState.State.Go)
            return;
        var r = new Labyrix.NetReader(body);
        if (!SyncCast.Read(ref r))
            return;
        SyncCast.slot = slot;
        SyncCast.Write(Body());
        SendToClients(Message.ServerToClientCast);
        ClientCast();
    }

    void ClientOnCast(ReadOnlySpan<byte> body)
    {
        if (!RaceRunning)
            return;
        var r = new Labyrix.NetReader(body);
        if (!SyncCast.Read(ref r))
            return;
        ClientCast();
    }

    // every receiver stacks the cast at its own current race time
    void ClientCast()
    {
        var cat = FindPlayer(SyncCast.slot);
        if (cat != null)
            GameManager.instance?.StackCast(cat, GameManager.GameTime, (CharmID)SyncCast.charm);
    }

    /// <summary>The user's cat reached the exit.</summary>
    public void ClientToServerWon()
    {
        if (clientSlot < 0 || state != State.Go)
            return;
        if (isServer)
            ServerToClientsWon(clientSlot);
        else
        {
            Body();
            SendToHost(Message.ClientToServerWon);
        }
    }

    /// <summary>Host: the first win it accepts decides the race on every device.</summary>
    public void ServerToClientsWon(int slot)
    {
        if (winDecided || GameManager.State == GameManager.States.Done)
            return;
        var cat = FindPlayer(slot);
        if (cat == null)
            return;
        winDecided = true;
        cat.Won = true;
        GameManager.instance?.GameOver();
        SendInt(Message.ServerToClientWon, slot);
        ReportRaceOver(cat);
    }

    void ClientOnWon(int slot)
    {
        if (winDecided)
            return;
        var cat = FindPlayer(slot);
        if (cat == null)
            return;
        winDecided = true;
        cat.Won = true;
        GameManager.instance?.GameOver();
        ReportRaceOver(cat);
    }

    void ReportRaceOver(PlayerController winner)
    {
        var user = GameManager.user;
        var place = user == null ? 0 : user.Won ? 1 : user.rank + 1;
        RaceOver?.Invoke(winner.slot, winner.nickname, GameManager.GameTime, place);
    }

    /// <summary>Host: the race clock, every 3 s while the race runs.</summary>
    public void ServerToClientsSyncTime(float gametime)
    {
        if (!isServer || server == null || state != State.Go)
            return;
        SyncTime.timestamp = server.Timestamp;
        SyncTime.gametime = gametime;
        SyncTime.Write(Body());
        SendToClients(Message.ServerToClientSyncTime);
        ClockSynced?.Invoke(gametime, gametime);
    }
}
