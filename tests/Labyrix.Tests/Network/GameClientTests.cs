/*
 * Exercises GameClient replication end to end in one process: a host-side NetworkObjects and
 * several client-side ones talk through an in-memory hub whose clock the tests advance by hand. A
 * test usually spawns a player on the host, runs the clock so messages arrive, changes state or
 * issues a command, then compares the copies or the raw bytes. Property changes leave the host
 * only after Flush, and nothing arrives until Run has advanced the hub and polled the endpoints.
 * GameClient.instance is static, so the host and all clients in a test share it.
 */
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// The lobby player object over the in-memory network: the wire form of its state and commands,
// who may command it, and what a malformed message must not change.
public class GameClientTests
{
    sealed class Recorder : ITransportListener
    {
        /// <summary>
        /// The body is copied with ToArray because a ReadOnlySpan cannot be stored in a list.
        /// Messages keep arrival order, and Of filters them afresh whenever its result is
        /// enumerated.
        /// </summary>
        public readonly List<(int connection, ushort type, byte[] body)> Messages = new();
        public void OnConnected(int connection) { }
        public void OnDisconnected(int connection) { }
        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body) => Messages.Add((connection, type, body.ToArray()));
        public IEnumerable<byte[]> Of(ushort type) => Messages.Where(m => m.type == type).Select(m => m.body);
    }

    /// <summary>
    /// A host plus any number of clients on one hub. Connection ids on the host follow the order of
    /// Client and Raw calls, starting at 0, so tests that spawn with owner: 1 depend on which
    /// client they created second.
    /// </summary>
    sealed class Lobby
    {
        public readonly InMemoryHub Hub = InMemoryHub.Manual();
        public readonly InMemoryTransport Host;
        public readonly NetworkObjects HostObjects;
        public readonly List<string> HostLog = new();
        /// <summary>
        /// Everything Run must poll, host first and then clients in creation order. An endpoint
        /// left out of this list would never process its messages.
        /// </summary>
        readonly List<ITransport> endpoints = new();

        public Lobby(bool hostPlays = true)
        {
            GameClient.Register();
            // The static would otherwise carry a player over from an earlier test, and the
            // assertions that expect null or a particular copy would depend on test order.
            GameClient.instance = null;
            // Five steps of latency keep sending and arriving apart, so a test can look at the
            // state before a message lands. A command and the state that answers it fit well
            // within the 50 steps of a default Run.
            Hub.Delay = 5;
            Host = Hub.CreateHost("lobby");
            HostObjects = new NetworkObjects(Host, server: true, client: hostPlays) { Log = HostLog.Add };
            Assert.True(Host.Start(HostObjects));
            endpoints.Add(Host);
        }

        public (InMemoryTransport transport, NetworkObjects objects, List<string> log) Client()
        {
            var t = Hub.CreateClient("lobby");
            var log = new List<string>();
            var o = new NetworkObjects(t, server: false, client: true) { Log = log.Add };
            Assert.True(t.Start(o));
            endpoints.Add(t);
            // Running here completes the connection and delivers the spawns of objects that
            // already exist, so the caller gets a client that is up to date.
            Run();
            return (t, o, log);
        }

        /// <summary>A bare connection that records what the host sends it and sends what a test writes.</summary>
        public (InMemoryTransport transport, Recorder events) Raw()
        {
            var t = Hub.CreateClient("lobby");
            var r = new Recorder();
            Assert.True(t.Start(r));
            endpoints.Add(t);
            Run();
            return (t, r);
        }

        public void Run(int ms = 50)
        {
            // Time moves one step at a time with a poll after each, so a reply produced while
            // polling can itself travel within the same Run.
            for (var i = 0; i < ms; i++)
            {
                Hub.Advance(1);
                foreach (var e in endpoints)
                    e.Poll();
            }
        }
    }

    /// <summary>
    /// Uppercase pairs separated by single spaces, the exact form of the expected strings in the
    /// wire tests.
    /// </summary>
    static string Hex(IEnumerable<byte> bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    [Fact]
    public void A_spawned_player_reaches_every_client_with_its_state_and_becomes_its_owners_instance()
    {
        var lobby = new Lobby();
        var (_, early, _) = lobby.Client();
        var (_, owner, _) = lobby.Client();
        var player = new GameClient { Nickname = "Ginger", Avatar = 3, Ready = true };
        lobby.HostObjects.Spawn(player, owner: 1);
        // The spawn message carries the full state, so values set before Spawn must not remain
        // marked as changes to send again.
        Assert.Equal(0u, player.DirtyBits);
        // This client joins after the spawn, so it can only learn of the player from what the host
        // sends a newcomer.
        var (_, late, _) = lobby.Client();
        lobby.Run();

        foreach (var objects in new[] { early, owner, late })
        {
            var copy = Assert.IsType<GameClient>(Assert.Single(objects.Objects));
            Assert.Equal((player.NetId, "Ginger", 3, true), (copy.NetId, copy.Nickname, copy.Avatar, copy.Ready));
            // Only the second client, connection 1, owns the player. The other two copies must not
            // count as local.
            Assert.Equal(objects == owner, copy.IsLocalPlayer);
        }
        Assert.Same(owner.Objects[0], GameClient.instance);
        Assert.False(player.IsLocalPlayer);
    }

    /// <summary>
    /// Mask bits are 1 for nickname, 2 for avatar and 4 for ready, and fields follow in that order
    /// whatever order they were set in. Text is a two-byte little-endian length, then UTF-8. A
    /// packed 300 is F1 3C, since 300 - 240 = 60 = 3C; -1 is sent as unsigned FFFFFFFF, FB followed
    /// by four bytes.
    /// </summary>
    public static TheoryData<string, Action<GameClient>, string> Changes() => new()
    {
        { "ready only", p => p.Ready = true, "04 01" },
        { "nickname and ready", p => { p.Nickname = "Tom"; p.Ready = true; }, "05 03 00 54 6F 6D 01" },
        { "avatar past one byte", p => p.Avatar = 300, "02 F1 3C" },
        { "all three", p => { p.Ready = true; p.Avatar = -1; p.Nickname = "é"; }, "07 02 00 C3 A9 FB FF FF FF FF 01" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_travel_as_the_dirty_mask_then_the_changed_fields_in_order(string what, Action<GameClient> change, string expected)
    {
        var lobby = new Lobby();
        // The tap takes connection 0, which makes the real client connection 1, the owner given to
        // Spawn below.
        var (_, tap) = lobby.Raw();
        var (_, client, _) = lobby.Client();
        var player = new GameClient();
        var id = lobby.HostObjects.Spawn(player, owner: 1);
        lobby.Run();

        change(player);
        lobby.HostObjects.Flush();
        lobby.Run();
        var update = Assert.Single(tap.Of(NetworkObjects.StateMessage));
        // The net id is packed, and a small one fits in a single byte, so the mask starts at index
        // 1.
        Assert.Equal((byte)id, update[0]);
        // Assert.True is used for its message argument, which names the failing case.
        Assert.True(expected == Hex(update.Skip(1)), what);
        var copy = (GameClient)client.Objects[0];
        Assert.Equal((player.Nickname, player.Avatar, player.Ready), (copy.Nickname, copy.Avatar, copy.Ready));

        // nothing changed since: nothing is sent
        player.Nickname = player.Nickname;
        lobby.HostObjects.Flush();
        lobby.Run();
        Assert.Single(tap.Of(NetworkObjects.StateMessage));
    }

    public static TheoryData<string, Action<GameClient>, Func<GameClient, bool>> Commands() => new()
    {
        { "nickname", p => p.CmdNickname("Tom"), p => p.Nickname == "Tom" },
        { "avatar", p => p.CmdSetAvatar(7), p => p.Avatar == 7 },
        { "ready", p => p.CmdSetReady(true), p => p.Ready },
    };

    /// <summary>
    /// The host is also a player here, so its own command runs directly on the authoritative
    /// object. The change then reaches clients as ordinary state at the next Flush.
    /// </summary>
    [Theory]
    [MemberData(nameof(Commands))]
    public void A_command_issued_on_the_host_applies_at_once_without_a_message(string what, Action<GameClient> command, Func<GameClient, bool> applied)
    {
        var lobby = new Lobby();
        var (_, client, _) = lobby.Client();
        var mine = new GameClient();
        lobby.HostObjects.Spawn(mine, NetworkObjects.HostOwner);
        Assert.Same(mine, GameClient.instance);
        lobby.Run();
        // Taken after Run so that the spawn traffic is already counted and any increase would come
        // from the command itself.
        var sent = lobby.Host.BytesSent;

        command(mine);
        Assert.True(applied(mine), what);
        Assert.Equal(sent, lobby.Host.BytesSent);
        // The change is still pending: applying a command marks fields dirty but does not send
        // them.
        Assert.NotEqual(0u, mine.DirtyBits);

        lobby.HostObjects.Flush();
        lobby.Run();
        Assert.True(applied((GameClient)client.Objects[0]), what);
        Assert.Empty(lobby.HostLog);
    }

    [Fact]
    public void The_owner_commands_its_player_through_the_host_and_every_copy_follows()
    {
        var lobby = new Lobby();
        var (_, other, _) = lobby.Client();
        var (_, owner, _) = lobby.Client();
        var player = new GameClient();
        lobby.HostObjects.Spawn(player, owner: 1);
        lobby.Run();

        // The host's player belongs to connection 1, so it is not local there and the shared
        // static holds the owner's copy.
        var mine = GameClient.instance;
        mine.CmdNickname("Ginger");
        mine.CmdSetAvatar(-2);
        mine.CmdSetReady(true);
        // commands change nothing here until the host's state comes back
        Assert.Equal(("", 0, false), (mine.Nickname, mine.Avatar, mine.Ready));
        // This Run only brings the commands to the host. The copies follow after the Flush below
        // and a second Run.
        lobby.Run();
        Assert.Equal(("Ginger", -2, true), (player.Nickname, player.Avatar, player.Ready));
        lobby.HostObjects.Flush();
        lobby.Run();
        foreach (var copy in new[] { mine, (GameClient)other.Objects[0] })
            Assert.Equal(("Ginger", -2, true), (copy.Nickname, copy.Avatar, copy.Ready));
    }

    /// <summary>
    /// The layout is the packed command id, the packed net id 07, then the argument. Each id is
    /// above 16777215, so it packs as FB plus four little-endian bytes: FB 3E 6C 44 CC is
    /// 0xCC446C3E.
    /// </summary>
    public static TheoryData<string, Action<GameClient>, string> CommandWire() => new()
    {
        { "nickname", p => p.CmdNickname("Tom"), "FB 4B 7A D9 7C 07 03 00 54 6F 6D" },
        { "avatar", p => p.CmdSetAvatar(300), "FB 1E 82 36 A0 07 F1 3C" },
        { "ready", p => p.CmdSetReady(true), "FB 3E 6C 44 CC 07 01" },
    };

    [Theory]
    [MemberData(nameof(CommandWire))]
    public void A_client_command_carries_its_identifier_the_net_id_and_the_argument(string what, Action<GameClient> command, string expected)
    {
        // a bare host that spawns player 7 for its one client by hand
        GameClient.Register();
        var hub = InMemoryHub.Manual();
        var host = hub.CreateHost("lobby");
        var hostEvents = new Recorder();
        host.Start(hostEvents);
        var client = hub.CreateClient("lobby");
        var objects = new NetworkObjects(client, server: false, client: true);
        client.Start(objects);
        void Run()
        {
            for (var i = 0; i < 10; i++)
            {
                hub.Advance(1);
                host.Poll();
                client.Poll();
            }
        }
        Run();
        // Spawn layout: packed net id, type name, a byte that is 1 for the receiving owner, then
        // the complete state as nickname, packed avatar and ready, with no mask.
        var spawn = new NetWriter();
        spawn.WritePacked(7);
        spawn.WriteText("GameClient");
        spawn.WriteByte(1);
        spawn.WriteText("Ann");
        spawn.WritePacked(2);
        spawn.WriteByte(0);
        Assert.True(host.Send(0, NetworkObjects.SpawnMessage, spawn.Written));
        Run();
        var mine = (GameClient)Assert.Single(objects.Objects);
        Assert.Equal((7u, "Ann", 2, false, true), (mine.NetId, mine.Nickname, mine.Avatar, mine.Ready, mine.IsLocalPlayer));

        command(mine);
        Run();
        var body = Assert.Single(hostEvents.Of(NetworkObjects.CommandMessage));
        Assert.True(expected == Hex(body), $"{what}: {Hex(body)}");
    }

    /// <summary>
    /// Each row gives the sender (0 owns the player, 1 does not), the message and whether it must
    /// take effect. Net id 1 is written into the bodies because the player is the first object
    /// spawned in a fresh lobby.
    /// </summary>
    public static TheoryData<string, int, ushort, byte[], bool> HostInputs()
    {
        static byte[] Command(uint id, uint netId, Action<NetWriter> argument)
        {
            var w = new NetWriter();
            w.WritePacked(id);
            w.WritePacked(netId);
            argument(w);
            return w.Written.ToArray();
        }
        // The letter n is one byte in UTF-8, so this text is exactly one byte over the limit.
        var longName = new string('n', GameClient.MaxNicknameBytes + 1);
        return new TheoryData<string, int, ushort, byte[], bool>
        {
            { "the owner's valid command", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdSetReadyId, 1, w => w.WriteByte(1)), true },
            { "the owner's valid nickname", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdNicknameId, 1, w => w.WriteText("Tom")), true },
            { "a command for an object another connection owns", 1, NetworkObjects.CommandMessage, Command(GameClient.CmdSetReadyId, 1, w => w.WriteByte(1)), false },
            { "an unknown object", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdSetReadyId, 9, w => w.WriteByte(1)), false },
            { "an unknown command", 0, NetworkObjects.CommandMessage, Command(0x12345678, 1, w => w.WriteByte(1)), false },
            { "a nickname over the limit", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdNicknameId, 1, w => w.WriteText(longName)), false },
            { "a flag that is neither 0 nor 1", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdSetReadyId, 1, w => w.WriteByte(2)), false },
            { "a byte too many", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdSetReadyId, 1, w => { w.WriteByte(1); w.WriteByte(1); }), false },
            { "a missing argument", 0, NetworkObjects.CommandMessage, Command(GameClient.CmdSetAvatarId, 1, _ => { }), false },
            { "a cut identifier", 0, NetworkObjects.CommandMessage, [0xFB, 0x3E], false },
            { "a state update sent to the host", 0, NetworkObjects.StateMessage, [1, 4, 1], false },
        };
    }

    [Theory]
    [MemberData(nameof(HostInputs))]
    public void The_host_applies_only_well_formed_commands_from_the_owner(string what, int sender, ushort type, byte[] body, bool applies)
    {
        var lobby = new Lobby();
        var (owner, _) = lobby.Raw();
        var (stranger, _) = lobby.Raw();
        var player = new GameClient();
        lobby.HostObjects.Spawn(player, owner: 0);
        lobby.Run();

        // The 0 passed to Send is the client's own connection to the host, whichever client is
        // sending.
        Assert.True((sender == 0 ? owner : stranger).Send(0, type, body));
        lobby.Run();
        // Nothing is flushed in this test, so a nonzero mask means a command was applied. The
        // valid ready command, for example, leaves 4.
        Assert.True(applies == (player.DirtyBits != 0), what);
        if (!applies)
            Assert.Equal(("", 0, false), (player.Nickname, player.Avatar, player.Ready));
    }

    /// <summary>
    /// Most bodies hold a valid part that would show if it were applied before the fault was
    /// noticed. Mask 0x0C is the ready bit 4 plus the undefined bit 8, followed by a ready value of
    /// 1; the cut nickname announces five bytes and supplies one.
    /// </summary>
    public static TheoryData<string, ushort, byte[]> ClientInputs() => new()
    {
        { "a state with an unknown field bit", NetworkObjects.StateMessage, [1, 0x0C, 1] },
        { "a ready flag of 2", NetworkObjects.StateMessage, [1, 4, 2] },
        { "a state with a byte too many", NetworkObjects.StateMessage, [1, 4, 1, 0] },
        { "a cut nickname", NetworkObjects.StateMessage, [1, 1, 5, 0, 0x41] },
        { "a state for an unknown object", NetworkObjects.StateMessage, [2, 4, 1] },
        { "a spawn of an unknown type", NetworkObjects.SpawnMessage, [3, 4, 0, 0x4E, 0x6F, 0x70, 0x65, 0] },
        { "a spawn of a known id", NetworkObjects.SpawnMessage, [1, 10, 0, .. "GameClient"u8, 0, 0, 0, 9, 1] },
        { "a destroy of an unknown object", NetworkObjects.DestroyMessage, [2] },
    };

    [Theory]
    [MemberData(nameof(ClientInputs))]
    public void A_client_drops_malformed_state_and_unknown_objects(string what, ushort type, byte[] body)
    {
        GameClient.Register();
        var hub = InMemoryHub.Manual();
        var host = hub.CreateHost("lobby");
        host.Start(new Recorder());
        var client = hub.CreateClient("lobby");
        var objects = new NetworkObjects(client, server: false, client: true);
        client.Start(objects);
        void Run()
        {
            for (var i = 0; i < 10; i++)
            {
                hub.Advance(1);
                host.Poll();
                client.Poll();
            }
        }
        Run();
        var spawn = new NetWriter();
        spawn.WritePacked(1);
        spawn.WriteText("GameClient");
        // The owner byte is 0, so this copy is not the client's local player.
        spawn.WriteByte(0);
        spawn.WriteText("Ann");
        spawn.WritePacked(2);
        spawn.WriteByte(0);
        host.Send(0, NetworkObjects.SpawnMessage, spawn.Written);
        Run();

        host.Send(0, type, body);
        Run();
        // Single covers both directions: the bad spawns added no object, and the destroy of id 2
        // did not remove object 1.
        var copy = (GameClient)Assert.Single(objects.Objects);
        // The spawn that reuses id 1 carries an empty name, avatar 9 and ready 1, so an overwrite
        // would fail here.
        Assert.True(("Ann", 2, false) == (copy.Nickname, copy.Avatar, copy.Ready), what);
        Assert.Equal(1u, copy.NetId);
    }

    [Theory]
    [InlineData("CmdNickname")]
    [InlineData("CmdSetAvatar")]
    [InlineData("CmdSetReady")]
    public void Commands_where_they_cannot_run_are_logged_and_go_nowhere(string command)
    {
        // Called on the host's object, where the refusal must be logged exactly once, with no
        // bytes sent and no field marked dirty.
        void Issue(GameClient p)
        {
            switch (command)
            {
                case "CmdNickname": p.CmdNickname("Tom"); break;
                case "CmdSetAvatar": p.CmdSetAvatar(4); break;
                default: p.CmdSetReady(true); break;
            }
        }

        // a host where no one plays: no client to issue commands
        var lobby = new Lobby(hostPlays: false);
        // With a connection open, a command that was wrongly sent out would show up in BytesSent.
        var (_, tap) = lobby.Raw();
        var player = new GameClient();
        lobby.HostObjects.Spawn(player, NetworkObjects.HostOwner);
        Assert.Null(GameClient.instance);
        var sent = lobby.Host.BytesSent;
        Issue(player);
        Assert.Equal(new[] { $"Command function {command} called on server." }, lobby.HostLog);
        Assert.Equal(sent, lobby.Host.BytesSent);
        Assert.Equal(0u, player.DirtyBits);

        // a command message that reaches a client
        var (_, client, clientLog) = lobby.Client();
        var id = command switch { "CmdNickname" => GameClient.CmdNicknameId, "CmdSetAvatar" => GameClient.CmdSetAvatarId, _ => GameClient.CmdSetReadyId };
        var w = new NetWriter();
        w.WritePacked(id);
        w.WritePacked(player.NetId);
        // One argument byte serves all three ids. For CmdNickname it is not even a complete text,
        // yet the expected log is the same refusal, so the refusal must not depend on the argument
        // being readable.
        w.WriteByte(1);
        // The tap is connection 0, so the client that just joined is connection 1.
        Assert.True(lobby.Host.Send(1, NetworkObjects.CommandMessage, w.Written));
        lobby.Run();
        Assert.Equal(new[] { $"Command {command} called on client." }, clientLog);
        Assert.False(((GameClient)client.Objects[0]).Ready);
    }

    [Fact]
    public void A_departed_owner_takes_its_player_along_and_a_lost_host_clears_the_instance()
    {
        var lobby = new Lobby();
        var (watcherTransport, watcher, _) = lobby.Client();
        var (ownerTransport, owner, _) = lobby.Client();
        lobby.HostObjects.Spawn(new GameClient { Nickname = "A" }, owner: 0);
        lobby.HostObjects.Spawn(new GameClient { Nickname = "B" }, owner: 1);
        lobby.Run();
        Assert.Equal(2, watcher.Objects.Count);
        // Both clients own a player and share the static. The owner is polled after the watcher,
        // so its copy of B is the last to be stored there.
        Assert.Same(owner.Objects[1], GameClient.instance);

        // The owner drops its own link to the host. Its local objects and the instance must go,
        // and the host must destroy B and tell the watcher, while A stays because its owner is
        // still connected.
        ownerTransport.Disconnect(0);
        lobby.Run();
        Assert.Null(GameClient.instance);
        Assert.Empty(owner.Objects);
        Assert.Equal(new[] { "A" }, lobby.HostObjects.Objects.Select(o => ((GameClient)o).Nickname));
        Assert.Equal(new[] { "A" }, watcher.Objects.Select(o => ((GameClient)o).Nickname));

        // Once the host stops, no destroy message is needed: losing the connection alone must
        // empty the watcher's objects.
        lobby.Host.Stop();
        lobby.Run();
        Assert.Empty(watcher.Objects);
        Assert.False(watcherTransport.Connections.Count > 0);
    }
}
