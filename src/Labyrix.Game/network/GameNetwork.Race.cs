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

    /// <summary>
    /// How far from the exit, in cells along the maze, the host's copy of a cat may be when its
    /// device says it has arrived: about a second of running, more than any delay and jitter put
    /// between the copies; a claim from farther off is refused and the claimant put right.
    /// </summary>
    public const int WinReachCells = 4;
    /// <summary>Race steps the host's copy of an accepted winner may run on to reach the exit.</summary>
    const int WinReachSteps = 200;

    readonly MessageResult result = new();
    bool claimSent;

    /// <summary>The user's cat reached the exit: the host is asked once (again only after it put the cat right).</summary>
    public void ClientToServerWon()
    {
        if (clientSlot < 0 || state != State.Go || claimSent)
            return;
        claimSent = true;
        if (isServer)
            ServerToClientsWon(clientSlot);
        else
        {
            Body();
            SendToHost(Message.ClientToServerWon);
        }
    }

    /// <summary>
    /// Host: a cat says it reached the exit. The host's own copy decides: at the exit or within
    /// <see cref="WinReachCells"/> of it, the win stands and the host's result goes to every device;
    /// otherwise the claim is dropped, the race goes on and the claimant is told where its cat is.
    /// </summary>
    public void ServerToClientsWon(int slot)
    {
        var gm = GameManager.instance;
        if (winDecided || gm == null || GameManager.State != GameManager.States.Running)
            return;
        var cat = FindPlayer(slot);
        if (cat == null)
            return;
        if (!cat.AtExit && GameManager.maze.Distance(cat.mx, cat.my) > WinReachCells)
        {
            RefuseWin(slot, cat);
            return;
        }
        // the copy runs on along its way to the exit, taking what lies there; a copy whose way
        // does not lead there is set on it
        if (!cat.MoveOnToExit(WinReachSteps))
            cat.PlaceOnExit();
        winDecided = true;
        cat.Won = true;
        result.winner = slot;
        result.gametime = GameManager.GameTime;
        result.places.Clear();
        result.places.AddRange(gm.Placing());
        result.taken.Clear();
        foreach (var p in gm.Pickups)
            result.taken.Add((p.X, p.Y, p.Slot));
        result.Write(Body());
        SendToClients(Message.ServerToClientResult);
        SendInt(Message.ServerToClientWon, slot);
        EndRace(cat, result);
    }

    void RefuseWin(int slot, PlayerController cat)
    {
        if (slot == clientSlot)
        {
            // the host's own cat is its own copy: it asks again when it gets there
            claimSent = false;
            return;
        }
        var hasWay = cat.go != PlayerController.Go.None;
        SyncNavigateTo.slot = slot;
        SyncNavigateTo.fx = cat.mx;
        SyncNavigateTo.fy = cat.my;
        SyncNavigateTo.tx = hasWay ? cat.gox : cat.mx;
        SyncNavigateTo.ty = hasWay ? cat.goy : cat.my;
        SyncNavigateTo.gametime = GameManager.GameTime;
        SyncNavigateTo.Write(Body());
        SendTo(clientIds[slot], Message.ServerToClientCorrect);
        WinRefused?.Invoke(slot);
    }

    /// <summary>Sends a win claim for this device's cat wherever it stands (tests of a forged claim).</summary>
    internal void ForgeWinClaim()
    {
        if (clientSlot < 1 || state != State.Go)
            return;
        Body();
        SendToHost(Message.ClientToServerWon);
    }

    /// <summary>Client: the host refused this device's win and says where its cat really is.</summary>
    void ClientOnCorrect(ReadOnlySpan<byte> body)
    {
        if (!RaceRunning || winDecided)
            return;
        var r = new Labyrix.NetReader(body);
        var maze = GameManager.maze;
        if (!SyncNavigateTo.Read(ref r, maze.width, maze.height) || SyncNavigateTo.slot != clientSlot)
            return;
        var m = SyncNavigateTo;
        var now = GameManager.GameTime;
        FindPlayer(clientSlot)?.NetworkNavigateTo(Math.Clamp(m.gametime, now - MaxRouteAge, now), m.fx, m.fy, m.tx, m.ty);
        claimSent = false;
    }

    /// <summary>Client: the host's result ends the race here as it ended there.</summary>
    void ClientOnResult(ReadOnlySpan<byte> body)
    {
        if (winDecided || !RaceRunning)
            return;
        var r = new Labyrix.NetReader(body);
        var maze = GameManager.maze;
        if (!result.Read(ref r, maze.width, maze.height))
            return;
        var cat = FindPlayer(result.winner);
        if (cat == null)
            return;
        winDecided = true;
        for (var i = 0; i < GameManager.players; i++)
            GameManager.player[i].Won = false;
        cat.Won = true;
        // the host's clock at its decision is the race's time everywhere
        GameManager.GameTime = result.gametime;
        EndRace(cat, result);
    }

    void EndRace(PlayerController winner, MessageResult r)
    {
        var gm = GameManager.instance;
        gm.SettleItems(r.taken);
        gm.AnnouncePlaces(r.places);
        gm.GameOver();
        ReportRaceOver(winner);
    }

    // a host that sent no result (or one this device could not read): its word 57 alone ends the race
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
        var gm = GameManager.instance;
        RaceOver?.Invoke(winner.slot, winner.nickname, GameManager.GameTime, GameManager.UserPlace, gm?.PlaceNames() ?? Array.Empty<string>());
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
