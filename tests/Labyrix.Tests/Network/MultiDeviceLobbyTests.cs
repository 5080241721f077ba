/*
 * Checks the rules a host enforces on its clients by running whole game instances, and byte-level
 * RawPeer clients, over one in-memory hub. A test builds a Network, lets it settle, acts on a
 * device or peer, and reads the outcome from the slot tables or the peer's recorded messages.
 * Messages are only worked through as the network is stepped, so each check waits with StepUntil;
 * a condition that is always false simply runs that many rounds, giving an unwanted effect time to
 * appear. A raw peer must go through the handshake by hand: wait for challenge 64, prove the
 * password, read its slot from 48, introduce itself with 58, then change state with 59.
 */
namespace Labyrix.Tests.Network;

// The lobby between devices: slots, introductions, readiness, passwords, departures and the win.
[Collection("Engine")]
public class MultiDeviceLobbyTests
{
    /// <summary>
    /// Slot states as the first field of a table entry carries them; 0 marks an unused slot. The
    /// host's own entry stays at Connect while it waits in the lobby.
    /// </summary>
    const int Connect = 1, Select = 2, Ready = 3;

    [Fact]
    public void NinthDeviceIsRefusedAndALeaverFreesTheLowestSlot()
    {
        using var net = new Network(clients: 7);
        net.WaitForLobby();
        // Slots match the order of joining, so Devices[i] sits in slot i; the departures below
        // rely on this.
        Assert.Equal(Enumerable.Range(0, 8), net.Devices.Select(d => d.Slot));
        var table = net.Host.Table;

        // Join itself succeeds and the refusal only arrives in later rounds. The refused device
        // stays in net.Devices, so WaitForLobby would now wait for nine used slots and fail.
        var ninth = net.Add("Ninth");
        Assert.True(net.StepUntil(() => ninth.NetState == 0, 50), "the ninth device was never refused");
        Assert.Equal(-1, ninth.Slot);
        Assert.Equal(table, net.Host.Table);

        // slots 3 and 5 leave; a newcomer takes 3, the lowest, not a ninth number
        net.Devices[5].Shutdown();
        // Slot 5 leaves before slot 3, so handing slots out in order of departure would give 5 and
        // fail the test.
        net.Devices[3].Shutdown();
        Assert.True(net.StepUntil(() => net.Host.UsedSlots == 6 && net.Devices[1].UsedSlots == 6, 50), net.Host.Table + " / " + net.Devices[1].Table);
        var late = net.Add("Late");
        Assert.True(net.StepUntil(() => late.Slot >= 0, 50));
        Assert.Equal(3, late.Slot);
        Assert.True(net.StepUntil(() => net.Devices[1].Entry(3).nickname == "Late", 50));
    }

    [Fact]
    public void HostClosesAConnectionThatFindsNoSlotEvenWhenItsTransportAcceptsMore()
    {
        // With room for 20 connections the transport lets the ninth in, which leaves the refusal
        // to the host's slot table.
        using var net = new Network(clients: 7, maxConnections: 20);
        net.WaitForLobby();
        var extra = net.AddPeer();
        Assert.True(net.StepUntil(() => extra.Closed, 50), "a ninth connection was kept open");
        Assert.Null(extra.Last(64));
        Assert.Equal(new byte[] { 2 }, extra.Last(66));
        Assert.Equal(8, net.Host.UsedSlots);
    }

    [Fact]
    public void OnlyTheIntroductionSetsANicknameAndNoSenderReachesAnotherSlot()
    {
        using var net = new Network(clients: 1);
        net.WaitForLobby();
        var raw = net.AddPeer();
        Assert.True(net.StepUntil(() => raw.Last(64) != null, 20));
        raw.Prove("");
        // The host and Client1 hold slots 0 and 1, so the peer gets 2. The slot it claims in its
        // messages is deliberately a different one.
        Assert.True(net.StepUntil(() => raw.Slot == 2, 20));
        raw.SendState(58, 1, Select, "Raw", claimedSlot: 0);
        Assert.True(net.StepUntil(() => net.Devices[1].Entry(2).nickname == "Raw", 20));

        // a state change that carries a name and claims the host's slot, then a second introduction
        raw.SendState(59, 2, Select, "Evil", claimedSlot: 0);
        raw.SendState(58, 3, Select, "Again", claimedSlot: 1);
        net.StepUntil(() => false, 10);
        foreach (var d in net.Devices)
        {
            // Avatar 2 comes from the 59 message, whose name "Evil" was dropped; avatar 3 and
            // "Again" from the second introduction left no trace.
            Assert.Equal((Select, 2, "Raw"), d.Entry(2));
            Assert.Equal("Host", d.Entry(0).nickname);
            Assert.Equal(Connect, d.Entry(0).state);
            Assert.Equal("Client1", d.Entry(1).nickname);
        }
        // the relayed change reached the other client without a name
        net.Devices[1].ChangeAvatar(3);
        Assert.True(net.StepUntil(() => net.Host.Entry(1).avatar == 3, 20));
        Assert.Equal("Client1", net.Host.Entry(1).nickname);
    }

    // name, messages (type, state) a hand-made client sends after its proof, the slot state the host ends with
    static readonly (string name, int[][] messages, int expected)[] Transitions =
    {
        ("introduced as ready", new[] { new[] { 58, Ready } }, Connect),
        ("state change before the introduction", new[] { new[] { 59, Select } }, Connect),
        ("back to unused while connected", new[] { new[] { 58, Select }, new[] { 59, 0 } }, Select),
        ("no way back from ready", new[] { new[] { 58, Select }, new[] { 59, Ready }, new[] { 59, Select } }, Ready),
        ("loaded while still in the lobby", new[] { new[] { 58, Select }, new[] { 59, Ready }, new[] { 60, 0 } }, Ready),
        ("straight to go", new[] { new[] { 58, Select }, new[] { 59, 4 } }, Select),
        ("introduced twice", new[] { new[] { 58, Select }, new[] { 58, Select } }, Select),
    };

    [Fact]
    public void HostTakesOnlyTheLobbysTransitions()
    {
        // The seven cases, one peer each, use up the default limit of seven connections and, with
        // the host, all eight slots. An eighth case needs a second network.
        using var net = new Network(clients: 0);
        var peers = Transitions.Select(_ => net.AddPeer()).ToList();
        Assert.True(net.StepUntil(() => peers.All(p => p.Last(64) != null), 20));
        peers.ForEach(p => p.Prove(""));
        Assert.True(net.StepUntil(() => peers.All(p => p.Slot > 0), 20));
        // Three rounds cover the longest message list; a case with a fourth message would silently
        // lose it unless this bound grows.
        for (var step = 0; step < 3; step++)
        {
            for (var i = 0; i < peers.Count; i++)
            {
                var messages = Transitions[i].messages;
                if (step >= messages.Length)
                    continue;
                var (type, state) = (messages[step][0], messages[step][1]);
                if (type == 60)
                    peers[i].Send(60, ReadOnlySpan<byte>.Empty);
                else
                    peers[i].SendState(type, 0, state, type == 58 ? "Raw" + i : "", 1);
            }
            // Stepping between messages lets the host handle one before the next is sent. "No way
            // back from ready" thus goes Select, Ready, then a refused Select, and ends at Ready.
            net.Step();
            net.Step();
        }
        for (var i = 0; i < peers.Count; i++)
            Assert.True(Transitions[i].expected == net.Host.Entry(peers[i].Slot).state, Transitions[i].name);
        Assert.Equal(1, net.Host.NetState);
    }

    [Fact]
    public void StartIsOfferedOnlyWhenEveryClientIsReadyAndLoadsOneSeedEverywhere()
    {
        // The seed differs from Network's default of 1234, so finding 4711 on every device shows
        // that the host's choice was used.
        using var net = new Network(clients: 2, seed: 4711);
        Assert.False(net.Host.ReadyToStart);
        net.WaitForLobby();
        Assert.False(net.Host.ReadyToStart);
        net.Devices[1].PressReady();
        net.StepUntil(() => false, 5);
        Assert.False(net.Host.ReadyToStart);
        Assert.False(net.Devices[1].ReadyEnabled);
        net.Devices[2].PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 20));
        Assert.All(net.Devices, d => Assert.Equal(Ready, d.Entry(1).state));
        net.Host.PressReady();
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 0), 400));
        Assert.All(net.Devices, d => Assert.Equal(4711, d.Seed));
        Assert.All(net.Devices, d => Assert.Equal(3, d.Players));
    }

    [Fact]
    public void AHostAloneCanNeverStart()
    {
        using var net = new Network(clients: 1);
        net.WaitForLobby();
        // Start has to be on offer first, so that the client's departure is what withdraws it.
        net.Devices[1].PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 20));
        net.Devices[1].Shutdown();
        Assert.True(net.StepUntil(() => net.Host.UsedSlots == 1, 20));
        Assert.False(net.Host.ReadyToStart);
        net.Host.PressReady();
        net.StepUntil(() => false, 5);
        Assert.Equal(1, net.Host.NetState);
        Assert.Equal(Connect, net.Host.Entry(0).state);
    }

    // host's password, the password each client proves, whether it joins
    static readonly (string host, string client, bool joins)[] Passwords =
    {
        ("cats", "cats", true),
        ("cats", "dogs", false),
        ("cats", "", false),
        ("", "", true),
        ("", "cats", false),
    };

    [Fact]
    public void TheHostItselfChecksTheLanPassword()
    {
        // One network runs per host password: "cats" with three clients, the empty password with
        // two.
        foreach (var game in Passwords.GroupBy(p => p.host))
        {
            using var net = new Network(clients: 0, password: game.Key);
            var cases = game.ToList();
            var clients = net.AddMany(cases.Select(c => c.client).ToArray());
            // A client is settled once it has a slot or is back at state 0. The result is ignored
            // because the checks below name the failing case.
            net.StepUntil(() => clients.All(c => c.Slot >= 0 || c.NetState == 0), 50);
            net.Step();
            for (var i = 0; i < cases.Count; i++)
            {
                var what = $"host \"{cases[i].host}\", client \"{cases[i].client}\"";
                // The comparison binds tighter than the equality, so this reads joins == (Slot >
                // 0).
                Assert.True(cases[i].joins == clients[i].Slot > 0, what);
                Assert.True(cases[i].joins ? clients[i].NetState == 1 : clients[i].NetState == 0 && clients[i].Refused == 1, what);
            }
            Assert.Equal(1 + cases.Count(c => c.joins), net.Host.UsedSlots);
        }
    }

    [Fact]
    public void AHandMadeClientThatSkipsTheProofNeverGetsASlot()
    {
        using var net = new Network(clients: 0, password: "cats");
        var raw = net.AddPeer();
        Assert.True(net.StepUntil(() => raw.Last(64) != null, 20));
        // An introduction without a proof, then 32 bytes not derived from the password: neither
        // may earn a slot, whichever of them closes the connection.
        raw.SendState(58, 0, Select, "Sneak", 1);
        raw.Send(65, new byte[32]);
        Assert.True(net.StepUntil(() => raw.Closed, 20));
        Assert.Equal(-1, raw.Slot);
        Assert.Equal(1, net.Host.UsedSlots);
    }

    [Fact]
    public void ALeaverMidRaceVanishesEverywhereAndWinClaimsFarFromTheExitAreRefused()
    {
        using var net = new Network(clients: 2);
        var a = net.AddPeer();
        var b = net.AddPeer();
        Assert.True(net.StepUntil(() => a.Last(64) != null && b.Last(64) != null, 20));
        a.Prove("");
        b.Prove("");
        Assert.True(net.StepUntil(() => a.Slot > 0 && b.Slot > 0, 20));
        a.SendState(58, 0, Select, "A", 0);
        b.SendState(58, 0, Select, "B", 0);
        // The introductions must be handled first, since a state change sent before one is
        // ignored.
        net.StepUntil(() => false, 3);
        a.SendState(59, 0, Ready, "", 0);
        b.SendState(59, 0, Ready, "", 0);
        // WaitForLobby counts the peers that hold a slot once, on entry, so both need theirs by
        // now: three devices and two peers make five.
        net.WaitForLobby();
        foreach (var c in net.Clients)
            c.PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 50));
        net.Host.PressReady();
        // StartRace can't be used here, as raw peers don't report loading by themselves. They send
        // 60 only after 51, because the host ignores it in the lobby.
        Assert.True(net.StepUntil(() => a.Last(51) != null && b.Last(51) != null, 50));
        a.Send(60, ReadOnlySpan<byte>.Empty);
        b.Send(60, ReadOnlySpan<byte>.Empty);
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 0), 400));
        Assert.All(net.Devices, d => Assert.Equal(5, d.Players));
        net.StepUntil(() => false, 40);

        net.Devices[2].Shutdown();
        Assert.True(net.StepUntil(() => net.Host.Players == 4 && net.Devices[1].Players == 4, 20));
        // The raw peers must hear of the departure too, and the race goes on for the remaining
        // four.
        Assert.NotNull(a.Last(53));
        Assert.Equal(0, net.Host.RaceState);

        // two wins in one round from cats nowhere near the exit: the host's copies say no, each
        // claimant is told where its cat is, and nobody hears of a winner
        a.Send(63, ReadOnlySpan<byte>.Empty);
        b.Send(63, ReadOnlySpan<byte>.Empty);
        Assert.True(net.StepUntil(() => a.Last(68) != null && b.Last(68) != null, 20));
        Assert.Equal(0, net.Host.RaceState);
        Assert.Equal(0, net.Devices[1].RaceState);
        Assert.Equal(-1, net.Host.Winner);
        Assert.DoesNotContain(b.Received, m => m.type == 57 || m.type == 67);
        // The correction's body opens with the claimant's own slot as a packed number.
        var correction = new NetReader(a.Last(68));
        Assert.Equal((uint)a.Slot, correction.ReadPacked());
    }
}
