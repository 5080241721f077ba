/*
 * Runs both ends of a network race's message exchange, moving the shared state from Connecting
 * through Ready to Go. HostOnMessage takes what clients send and ClientOnMessage what the host
 * sends, and both work on the slot table in Clients. A client gets a slot, introduces itself and
 * receives the table; when CheckReady finds every used slot Ready, the host picks a seed and each
 * side loads the scene through ClientLoadScene. Each device then reports its load, and
 * ServerCheckAllClientsGo sends Go and starts the count-down. A message is first written into
 * Body() and then sent, so those two steps must stay together.
 */
using System.Collections;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>The lobby: introductions, avatar and ready changes, the shared seed and the loading of the race.</summary>
public sealed partial class GameNetwork
{
    /// <summary>
    /// A ClientState is a struct, so this yields a copy: a change to it reaches the table only
    /// through SetOwn. Before a slot is given it is the default record, whose state is Unused and
    /// whose nickname is null.
    /// </summary>
    ClientState Own => clientSlot >= 0 ? Clients.List[clientSlot] : default;

    /// <summary>
    /// Does nothing while this device has no slot, so callers may write back an Own they read
    /// before one was given.
    /// </summary>
    void SetOwn(ClientState s)
    {
        if (clientSlot >= 0)
            Clients.List[clientSlot] = s;
    }

    void HostOnMessage(int connection, Message id, ReadOnlySpan<byte> body)
    {
        // The proof is handled ahead of the slot lookup because a connection answers its challenge
        // before it has any slot.
        if (id == Message.ClientToServerProof)
        {
            HostOnProof(connection, body);
            return;
        }
        // the sender's slot comes from its connection, never from the message
        var slot = FindClientSlot(connection);
        // Slot 0 is the host itself, so only slots from 1 up can belong to a remote sender.
        if (slot < 1)
            return;
        // The sender's state as it was before this message; the cases below use it to decide
        // whether the step is allowed.
        var current = Clients.List[slot].state;
        switch (id)
        {
            case Message.ClientToServerSetInitialState:
            {
                var r = new NetReader(body);
                // An introduction counts once: it needs a slot still in Connect and moves it to
                // Select, so a repeat fails here. The slot number inside the body is read but not
                // used.
                if (!UpdateState.Read(ref r) || state != State.Connecting || current != ClientState.State.Connect
                    || UpdateState.state.state != ClientState.State.Select)
                    return;
                var name = UpdateState.state.nickname;
                // A blank name is replaced by one counted from 1, so slot 3 becomes "Player 4".
                if (string.IsNullOrWhiteSpace(name))
                    name = "Player " + (slot + 1);
                Clients.List[slot] = new ClientState { avatar = UpdateState.state.avatar, state = ClientState.State.Select, nickname = name };
                // The newcomer gets the whole table, in which its own record is already filled in;
                // the other clients need just the one changed record, sent below.
                var w = Body();
                Clients.Write(w);
                SendTo(connection, Message.ServerToClientList);
                // The stored record is sent rather than the one received, so the others also see a
                // name that was filled in here.
                UpdateState.state = Clients.List[slot];
                UpdateState.slot = slot;
                UpdateState.Write(Body());
                SendToClients(Message.ServerToClientUpdateState, except: connection);
                ClientRefreshList();
                break;
            }
            case Message.ClientToServerSetState:
            {
                var r = new NetReader(body);
                if (!UpdateState.Read(ref r) || state != State.Connecting)
                    return;
                var next = UpdateState.state.state;
                // introduced players choose and become ready; there is no way back from Ready
                var allowed = current == ClientState.State.Select ? next is ClientState.State.Select or ClientState.State.Ready
                    : current == ClientState.State.Ready && next == ClientState.State.Ready;
                // Select to Select is an avatar change, Select to Ready is the Ready button, and
                // Ready to Ready is an avatar change after it. A slot still in Connect must
                // introduce itself first.
                if (!allowed)
                    return;
                latency[slot] = server?.RoundTripTime(connection) ?? 0;
                var s = Clients.List[slot];
                s.state = next;
                s.avatar = UpdateState.state.avatar;
                Clients.List[slot] = s;
                // a relayed state change never carries a name
                UpdateState.state = new ClientState { avatar = s.avatar, state = s.state, nickname = "" };
                UpdateState.slot = slot;
                UpdateState.Write(Body());
                SendToClients(Message.ServerToClientUpdateState, except: connection);
                // This may be the last Ready that was missing. It runs after the relay, so the
                // others are sent this player's final state and avatar before the seed.
                CheckReady();
                ClientRefreshList();
                break;
            }
            case Message.ClientToServerReady:
                // The report that a client's scene is loaded: an empty body, accepted while the
                // host is in Ready. The slot then becomes Go, so a second report is dropped.
                if (body.Length != 0 || state != State.Ready || current != ClientState.State.Ready)
                    return;
                Clients.List[slot].state = ClientState.State.Go;
                ServerCheckAllClientsGo();
                break;
            case Message.ClientToServerNavigateTo:
                if (TakeAllowance(slot))
                    HostOnNavigateTo(slot, body);
                break;
            case Message.ClientToServerCast:
                if (TakeAllowance(slot))
                    HostOnCast(slot, body);
                break;
            case Message.ClientToServerWon:
                if (body.Length != 0 || state != State.Go || current != ClientState.State.Go)
                    return;
                // Once the race is Done, a later claim to have won is ignored.
                if (Race.GameManager.State == Race.GameManager.States.Done)
                    return;
                ServerToClientsWon(slot);
                break;
        }
    }

    void ClientOnMessage(Message id, ReadOnlySpan<byte> body)
    {
        switch (id)
        {
            case Message.ServerToClientChallenge:
                // The challenge is answered once, before a slot is held, and only at its exact
                // length of 16 bytes.
                if (proofSent || clientSlot >= 0 || body.Length != ChallengeBytes)
                    return;
                proofSent = true;
                var proof = Proof(Password, body);
                var w = Body();
                for (var i = 0; i < proof.Length; i++)
                    w.WriteByte(proof[i]);
                SendToHost(Message.ClientToServerProof);
                break;
            case Message.ServerToClientRefused:
                // Accepts 1 to 5, the named reasons; None and unknown numbers leave refused as it
                // was.
                if (ReadInt(body, out var why) && why > 0 && why <= (int)Refusal.Removed)
                    refused = (Refusal)why;
                break;
            case Message.ServerToClientSlot:
                // the host is slot 0; a client's slot is 1 to 7, given once
                if (clientSlot >= 0 || state != State.Connecting || !ReadInt(body, out var slot) || slot < 1 || slot >= NetworkLimits.Max)
                    return;
                // From here clientSlot is set, which closes the challenge and slot cases and opens
                // those that need a slot.
                ClientOnSlot(slot);
                break;
            case Message.ServerToClientList:
                if (clientSlot < 1 || state != State.Connecting)
                    return;
                ClientOnList(body);
                break;
            case Message.ServerToClientUpdateState:
            {
                if (clientSlot < 1)
                    return;
                var r = new NetReader(body);
                // An update for this device's own slot is skipped, because its own record is kept
                // locally and would otherwise be overwritten by an older copy.
                if (!UpdateState.Read(ref r) || UpdateState.slot == clientSlot)
                    return;
                var s = Clients.List[UpdateState.slot];
                // An empty name means "unchanged". Introductions carry a name and state changes
                // carry "", so a Ready from "Ann" leaves "Ann" in the table.
                if (UpdateState.state.nickname.Length > 0)
                    s.nickname = UpdateState.state.nickname;
                s.state = UpdateState.state.state;
                s.avatar = UpdateState.state.avatar;
                Clients.List[UpdateState.slot] = s;
                ClientRefreshList();
                break;
            }
            case Message.ServerToClientReady:
                // Needing Connecting means that a second seed cannot replace the first or load the
                // scene again.
                if (clientSlot < 1 || state != State.Connecting || !ReadInt(body, out var seed))
                    return;
                state = State.Ready;
                // Set before the load starts, so the race scene finds the same seed here as on the
                // host.
                Race.GameManager.RandomSeed = seed;
                ClientLoadScene();
                break;
            case Message.ServerToClientGo:
                if (state != State.Ready || !ReadInt(body, out var timestamp))
                    return;
                state = State.Go;
                // a link slower than the delay starts at once; a timestamp from the future waits no longer than the delay
                var d = Connection.TimestampAge(0, timestamp);
                // The age is in milliseconds and the delay in seconds. An age of 400 shortens the
                // wait by 0.4 s; an age of -200 would lengthen it by 0.2 s, which Math.Min cuts
                // back to StartDelay.
                StartRoutine(ClientStartGame(Math.Min(StartDelay, StartDelay - d / 1000f)));
                break;
            case Message.ServerToClientDisconnected:
                // Only another client's slot, 1 to 7, can depart this way: neither the host's slot
                // 0 nor this device's own.
                if (clientSlot < 1 || !ReadInt(body, out var gone) || gone < 1 || gone >= NetworkLimits.Max || gone == clientSlot)
                    return;
                ClientOnDeparture(gone);
                break;
            case Message.ServerToClientSyncTime:
            {
                if (state != State.Go)
                    return;
                var r = new NetReader(body);
                if (!SyncTime.Read(ref r))
                    return;
                var age = Connection.TimestampAge(0, SyncTime.timestamp);
                // The time the message spent on its way is added to the host's clock: a gametime
                // of 12.5 with an age of 80 gives 12.58.
                var clock = SyncTime.gametime + age / 1000f;
                // the host's clock is its running race's: a device still counting down is late, and
                // starts now rather than take that clock for its count-down's
                var race = Race.GameManager.instance;
                // A negative clock does not end the count-down, and neither does one that is not
                // finite.
                if (race != null && Race.GameManager.State == Race.GameManager.States.Starting && float.IsFinite(clock) && clock >= 0f)
                    race.Go();
                // the clock is corrected, never thrown: a huge jump would stall every cat catching up
                if (Race.GameManager.instance != null && Race.GameManager.State != Race.GameManager.States.None
                    && float.IsFinite(clock) && MathF.Abs(clock - Race.GameManager.GameTime) <= MaxClockStep)
                {
                    // Kept so that listeners to ClockSynced get the time on both sides of the
                    // step.
                    var before = Race.GameManager.GameTime;
                    Race.GameManager.GameTime = clock;
                    ClockSynced?.Invoke(before, Race.GameManager.GameTime);
                }
                break;
            }
            case Message.ServerToClientNavigateTo:
                ClientOnNavigateTo(body);
                break;
            case Message.ServerToClientCast:
                ClientOnCast(body);
                break;
            case Message.ServerToClientWon:
                // Slot 0 is allowed here, since the host can win too.
                if (state != State.Go || !ReadInt(body, out var winner) || winner < 0 || winner >= NetworkLimits.Max)
                    return;
                ClientOnWon(winner);
                break;
            case Message.ServerToClientResult:
                if (state != State.Go)
                    return;
                ClientOnResult(body);
                break;
            case Message.ServerToClientCorrect:
                if (state != State.Go)
                    return;
                ClientOnCorrect(body);
                break;
        }
    }

    /// <summary>
    /// The order matters: the slot comes first because OwnAvatar's record is stored under it, and
    /// the record must be in the table before ClientSendState reads it through Own.
    /// </summary>
    void ClientOnSlot(int slot)
    {
        clientSlot = slot;
        hadSlot = true;
        InstallSelectionChange?.Invoke(OnAvatarChanged);
        Clients.List[slot] = new ClientState { avatar = OwnAvatar(), state = ClientState.State.Select, nickname = OwnNickname(slot) };
        ClientSendState(Message.ClientToServerSetInitialState);
        ClientRefreshList();
    }

    /// <summary>
    /// Replaces the table in one go. Records are read into a separate array first, so a body that
    /// turns out bad halfway leaves the table as it was.
    /// </summary>
    void ClientOnList(ReadOnlySpan<byte> body)
    {
        var r = new NetReader(body);
        // The count is two bytes, low byte first: the 8 and 0 that the host writes give 8.
        var count = r.ReadByte() | r.ReadByte() << 8;
        if (!r.Ok || count > NetworkLimits.Max)
            return;
        var read = new ClientState[NetworkLimits.Max];
        for (var i = 0; i < count; i++)
            if (!ClientState.Read(ref r, out read[i]))
                return;
        if (r.Remaining != 0)
            return;
        var own = Own;
        // Slots beyond the count are emptied, which leaves them Unused with a name that is not
        // null.
        for (var i = 0; i < NetworkLimits.Max; i++)
            Clients.List[i] = i < count ? read[i] : new ClientState { nickname = "" };
        // this device's own record is its own to keep
        SetOwn(own);
        ClientRefreshList();
    }

    /// <summary>
    /// Empties the slot, then either redraws the lobby or, if a race exists, takes that player's
    /// cat out of it.
    /// </summary>
    void ClientOnDeparture(int slot)
    {
        Clients.List[slot] = new ClientState { nickname = "" };
        var race = Race.GameManager.instance;
        if (race == null)
        {
            ClientRefreshList();
            return;
        }
        // Going from the last player down, a removal that closes the gap cannot make the loop skip
        // a cat.
        for (var i = Race.GameManager.players - 1; i >= 0; i--)
        {
            var cat = Race.GameManager.player[i];
            if (cat != null && cat.slot == slot)
                race.RemovePlayer(cat);
        }
    }

    /// <summary>Sends this device's own slot: a client to the host under <paramref name="id"/>, the host to every client as 50.</summary>
    void ClientSendState(Message id)
    {
        var own = Own;
        var initial = id == Message.ClientToServerSetInitialState;
        // The name travels only with the introduction; later changes send "" and receivers keep
        // the name they have.
        UpdateState.state = new ClientState
        {
            avatar = own.avatar,
            state = initial ? ClientState.State.Select : own.state,
            nickname = initial ? own.nickname : "",
        };
        UpdateState.slot = Math.Max(clientSlot, 0);
        UpdateState.Write(Body());
        if (isServer)
            SendToClients(Message.ServerToClientUpdateState);
        else
            SendToHost(id);
    }

    /// <summary>The carousel's choice changed.</summary>
    public void OnAvatarChanged(int avatar)
    {
        // The avatar stays open to change until the seed is out, even after Ready. The range check
        // also comes before the cast to sbyte below.
        if (clientSlot < 0 || !ValidAvatar(avatar) || state != State.Connecting)
            return;
        var s = Own;
        s.avatar = (sbyte)avatar;
        SetOwn(s);
        ClientSendState(Message.ClientToServerSetState);
        ClientRefreshList();
    }

    /// <summary>A client's Ready may be offered.</summary>
    public static bool ClientReadyEnable()
    {
        var n = instance;
        return n != null && !n.isServer && n.clientSlot >= 1 && state == State.Connecting && n.Own.state == ClientState.State.Select;
    }

    /// <summary>The host's Start may be offered: a client is connected and every client is ready.</summary>
    public static bool ReadyToStart()
    {
        var n = instance;
        if (n == null || !n.isServer || state != State.Connecting)
            return false;
        // The host is counted in used but is not Ready until it presses Start, hence used - 1.
        // With the host and three clients, used is 4 and all three must be Ready; a client still
        // in Connect or Select makes it 2 against 3 and holds the start back.
        n.Count(out var used, out var ready, out _);
        return used >= NetworkLimits.Min && ready >= used - 1 && n.Clients.List[0].state != ClientState.State.Ready;
    }

    /// <summary>The user pressed Ready (a client) or Start (the host).</summary>
    public static void ClientSendReady()
    {
        var n = instance;
        if (n == null || n.clientSlot < 0 || state != State.Connecting)
            return;
        if (n.isServer ? !ReadyToStart() : !ClientReadyEnable())
            return;
        // The record is stored before it is sent, because ClientSendState reads it back from the
        // table.
        var s = n.Own;
        s.state = ClientState.State.Ready;
        n.SetOwn(s);
        n.ClientSendState(Message.ClientToServerSetState);
        n.ClientRefreshList();
        // The host gets no message from itself, so it has to make the check that HostOnMessage
        // makes for clients.
        if (n.isServer)
            n.CheckReady();
    }

    /// <summary>
    /// Connect and Select raise only used, so one such slot keeps ready or go below used and holds
    /// everyone back.
    /// </summary>
    void Count(out int used, out int ready, out int go)
    {
        used = ready = go = 0;
        for (var i = 0; i < NetworkLimits.Max; i++)
        {
            var s = Clients.List[i].state;
            if (s == ClientState.State.Unused)
                continue;
            used++;
            if (s == ClientState.State.Ready)
                ready++;
            else if (s == ClientState.State.Go)
                go++;
        }
    }

    /// <summary>Host: when every player (the host by its Start) is ready, load the race everywhere with one seed.</summary>
    void CheckReady()
    {
        // only the open lobby decides; once the seed is out, departures cannot restart the load
        if (!isServer || state != State.Connecting)
            return;
        Count(out var used, out var ready, out _);
        if (ready >= NetworkLimits.Min && ready == used)
        {
            // Leaving Connecting first makes any further call return at the top, so one seed is
            // drawn per start.
            state = State.Ready;
            Race.GameManager.RandomSeed = NewSeed();
            ClientLoadScene();
            SendInt(Message.ServerToClientReady, Race.GameManager.RandomSeed);
        }
    }

    /// <summary>
    /// Shared by host and clients. The race's network fields are set before the load so that the
    /// scene can find them, and Loading before the routine that polls it.
    /// </summary>
    void ClientLoadScene()
    {
        Race.GameManager.networked = true;
        Race.GameManager.Network = this;
        Loading = SceneManager.LoadAsync(GameScene);
        StartRoutine(ClientLoadingFinished());
        TitleStartFade?.Invoke();
    }

    IEnumerator ClientLoadingFinished()
    {
        while (!Loading.IsDone)
            yield return new WaitRealSeconds(0.1f);
        var race = Race.GameManager.instance;
        // The network may have been closed during the load; then there is nothing to set up or
        // report.
        if (race == null || state == State.None)
            yield break;
        // Slots are walked in rising order, so devices with the same table add their cats in the
        // same order.
        for (var slot = 0; slot < NetworkLimits.Max; slot++)
        {
            var s = Clients.List[slot];
            if (s.state == ClientState.State.Unused)
                continue;
            var cat = Race.GameManager.CatFactory?.Invoke(s.avatar);
            if (cat == null)
                continue;
            if (s.avatar >= 0 && s.avatar < GameStatic.Avatars.Count)
                cat.GameObject.Name = GameStatic.Avatars[s.avatar].Name;
            cat.nickname = s.nickname;
            cat.slot = slot;
            cat.isUser = slot == clientSlot;
            cat.Enabled = true;
            race.AddPlayer(cat);
        }
        race.SetupPlayers();
        if (isServer)
        {
            // The host marks itself directly. Clients that loaded faster may already be Go, but
            // the count cannot be complete until this line, so the check follows at once.
            Clients.List[0].state = ClientState.State.Go;
            ServerCheckAllClientsGo();
            // Covers clients that left during the load. If the start has just been sent, state is
            // Go and this returns.
            CheckLeftAlone();
        }
        else
        {
            // Begins a body and writes nothing into it, because the host accepts this report only
            // when it is empty.
            Body();
            SendToHost(Message.ClientToServerReady);
        }
    }

    void ServerCheckAllClientsGo()
    {
        if (!isServer || state != State.Ready)
            return;
        Count(out var used, out _, out var go);
        // Needs at least two players and every used slot loaded: with three used and two in Go, it
        // waits for the third report.
        if (go >= NetworkLimits.Min && go == used)
        {
            // The host waits the full StartDelay from this timestamp, while clients subtract the
            // message's age, so the devices start at about the same moment.
            SendInt(Message.ServerToClientGo, server.Timestamp);
            state = State.Go;
            StartRoutine(ClientStartGame(StartDelay));
        }
    }

    /// <summary>
    /// Even with no delay left it yields once, so the race does not start inside the message
    /// handler. The race may be gone after the wait, hence the null check.
    /// </summary>
    IEnumerator ClientStartGame(float delay)
    {
        if (delay > 0)
            yield return new WaitRealSeconds(delay);
        else
            yield return null;
        Race.GameManager.instance?.StartNetworkGame();
    }

    /// <summary>Shown to a host whose every client left while the race loaded.</summary>
    public const string LeftAloneText = "<color=#FF6B6B>Everyone else has left.</color>";

    /// <summary>
    /// Host: when every client has left while the race loads, no start can come; once the race is
    /// set up it says so and waits for Quit or Escape.
    /// </summary>
    void CheckLeftAlone()
    {
        // Waits until the host's own slot is Go, which happens after its players are set up.
        if (!isServer || state != State.Ready || Clients.List[0].state != ClientState.State.Go)
            return;
        Count(out var used, out _, out _);
        if (used > 1)
            return;
        var race = Race.GameManager.instance;
        if (race == null || race.GameDone)
            return;
        // Called before the label is written, so that the text below is the last one set.
        race.ServerDisconnected();
        var text = race.DisconnectPanel?.GetComponentInChildren<Label>(true);
        if (text != null)
            text.Text = LeftAloneText;
    }
}
