/*
 * Puts hand-made peers next to real devices and checks that the host limits or removes the
 * troublesome ones while the lobby and the race go on. The first tests run on Network, an
 * in-memory setup that advances in fixed frames through StepUntil. The later ones use the UDP
 * transport on loopback, where Until steps devices and polls peers against the wall clock. A
 * RawPeer has to follow the order the host expects: wait for the challenge, prove the password,
 * get a slot, introduce itself and report ready.
 */
using Xunit.Abstractions;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// Peers that stay silent, flood, send markup or leave at a bad moment: the lobby and the race go on
// for everyone else, and what the host drops it drops for every device alike.
[Collection("Engine")]
public class MisbehavingPeerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Select and Ready are the states a hand-made player reports about itself.
    /// </summary>
    const int Select = 2, Ready = 3;
    /// <summary>
    /// A peer sends its casts as type 62. The host passes accepted ones on as type 56, with the
    /// caster's slot in the first byte of the body.
    /// </summary>
    const int Cast = 62, Relayed = 56;

    [Fact]
    public void A_connection_that_never_introduces_itself_loses_its_slot_and_the_start_goes_ahead()
    {
        using var net = new Network(clients: 2);
        net.Host.AutoStart(3);
        var mute = net.AddPeer();
        Assert.True(net.StepUntil(() => mute.Last(64) != null, 20));
        // The peer answers the challenge and gets a slot but does not send its introduction, type
        // 58, so it can neither become ready nor be counted as a player.
        mute.Prove("");
        Assert.True(net.StepUntil(() => mute.Slot > 0 && net.Clients.All(c => c.ReadyEnabled), 40));
        foreach (var c in net.Clients)
            c.PressReady();

        // within the introduction's time it keeps its place, and the start waits for it
        net.StepUntil(() => false, 60);
        // A condition that never holds makes StepUntil run all its frames. At 50 ms each, 60
        // frames are 3 s, less than the default introduction time of 5 s. The four slots are the
        // host, two clients and the mute peer.
        Assert.Equal(4, net.Host.UsedSlots);
        Assert.Equal(1, net.Host.NetState);

        // then it is sent away with the reason, and the two ready players start
        Assert.True(net.StepUntil(() => mute.Closed, 60), "the mute connection was never closed");
        // Type 66 tells a peer why it is being closed, with the reason as its single byte.
        Assert.Equal(new byte[] { 3 }, mute.Last(66));
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 0), 400), "the race never started");
        // Three players remain, the host and its two clients, which is the number AutoStart was
        // given.
        Assert.All(net.Devices, d => Assert.Equal(3, d.Players));
    }

    [Fact]
    public void The_hosts_Remove_button_sends_that_player_away_with_the_reason()
    {
        using var net = new Network(clients: 2);
        net.WaitForLobby();
        // Device 0 is the host, so device 2 is the second client and sits in slot 2.
        var gone = net.Devices[2];
        net.Host.RemovePlayer(2);
        // the host frees the slot at once; the others hear of it
        Assert.Equal(2, net.Host.UsedSlots);
        // The removed player is back out of the network, and the remaining client counts two used
        // slots, as the host does.
        Assert.True(net.StepUntil(() => gone.NetState == 0 && net.Devices[1].UsedSlots == 2, 20));
        Assert.Equal(5, gone.Refused);
        Assert.Equal("The host removed you from the game.", gone.RefusalText);
        // the host's own slot and a free one have no Remove to act on
        net.Host.RemovePlayer(0);
        net.Host.RemovePlayer(5);
        net.StepUntil(() => false, 5);
        Assert.Equal(2, net.Host.UsedSlots);
        Assert.Equal(1, net.Devices[1].NetState);
    }

    [Fact]
    public void A_flood_of_casts_is_cut_to_the_same_few_a_second_on_every_device()
    {
        // two computer-driven players and two hand-made ones: one floods, one watches
        using var net = new Network(clients: 2);
        var flooder = net.AddPeer();
        var watcher = net.AddPeer();
        Assert.True(net.StepUntil(() => flooder.Last(64) != null && watcher.Last(64) != null, 20));
        flooder.Prove("");
        watcher.Prove("");
        Assert.True(net.StepUntil(() => flooder.Slot > 0 && watcher.Slot > 0, 20));
        flooder.SendState(58, 0, Select, "Flood", 0);
        watcher.SendState(58, 0, Select, "Watch", 0);
        // The introductions get a few frames to arrive before the ready states follow.
        net.StepUntil(() => false, 3);
        flooder.SendState(59, 0, Ready, "", 0);
        watcher.SendState(59, 0, Ready, "", 0);
        net.WaitForLobby();
        foreach (var c in net.Clients)
            c.PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 50));
        net.Host.PressReady();
        Assert.True(net.StepUntil(() => flooder.Last(51) != null && watcher.Last(51) != null, 50));
        // Each hand-made peer answers the race message, type 51, with an empty message of type 60;
        // after that the race is awaited on all devices.
        flooder.Send(60, ReadOnlySpan<byte>.Empty);
        watcher.Send(60, ReadOnlySpan<byte>.Empty);
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 0), 400));
        // the computer cats play on for a while: their own routes and casts stay within the allowance
        net.StepUntil(() => false, 100);

        // 2,000 casts a second for 10 s: 100 in every 50 ms frame
        int Of(RawPeer p) => p.Received.Count(m => m.type == Relayed && m.body[0] == flooder.Slot);
        // Counts are taken before the flood and subtracted later, so relays from earlier in the
        // race do not matter.
        var (echoedBefore, seenBefore) = (Of(flooder), Of(watcher));
        // Adds two bytes for the type to each body. All relayed messages count here, those of the
        // computer-driven players too.
        var bytesBefore = watcher.Received.Where(m => m.type == Relayed).Sum(m => m.body.Length + 2);
        const int frames = 200, perFrame = 100;
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < perFrame; i++)
                flooder.Send(Cast, w =>
                {
                    w.WritePacked(0);
                    w.WritePacked(i % 3);
                    w.WriteFloat(0f);
                });
            net.Step();
        }
        net.StepUntil(() => false, 5);
        var seen = Of(watcher) - seenBefore;
        var echoed = Of(flooder) - echoedBefore;
        var bytes = watcher.Received.Where(m => m.type == Relayed).Sum(m => m.body.Length + 2) - bytesBefore;
        // the allowance: 60 at once, then 30 a second; the host took and applied just these
        Assert.InRange(seen, 300, 30 * 10 + 60 + 1);
        // The flooder gets its own casts back only as relays from the host, so it must see just as
        // many as the watcher does.
        Assert.Equal(seen, echoed);
        // Each cast is either relayed or counted as dropped: 200 frames of 100 make 20,000, so 360
        // relayed ones would leave 19,640 dropped.
        Assert.Equal(frames * perFrame - seen, net.Host.Dropped(flooder.Slot));
        Assert.True(bytes < 4000, $"{seen} casts took {bytes} bytes");
        output.WriteLine($"in-memory: 20,000 casts sent in 10 s; the watcher got {seen} ({bytes} bytes of bodies and types), the host dropped {net.Host.Dropped(flooder.Slot)}");
        // The allowance is kept per player, so the flood must not cost the two ordinary clients a
        // single message.
        Assert.Equal(0, net.Host.Dropped(1));
        Assert.Equal(0, net.Host.Dropped(2));
        Assert.All(net.Devices, d => Assert.Equal(0, d.RaceState));
    }

    [Fact]
    public void A_host_left_alone_while_the_race_loads_is_told_and_can_leave()
    {
        using var net = new Network(clients: 1);
        net.WaitForLobby();
        var client = net.Devices[1];
        client.PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 20));
        net.Host.PressReady();
        // the only client leaves with the seed in hand, before its race has loaded
        Assert.True(net.StepUntil(() => client.NetState == 2, 20));
        // The client shuts down while it is still loading, so the host waits for a race that
        // nobody else will join.
        client.Shutdown();
        Assert.True(net.StepUntil(() => net.Host.DisconnectShown, 200), "the host was never told");
        Assert.Single(net.Host.ShownLabels("Everyone else has left."));
        // Escape has to work from the notice, and takes the host out of the network.
        net.Host.PressKey("Escape");
        Assert.Equal(0, net.Host.NetState);
    }

    [Fact]
    public void Names_from_other_devices_are_drawn_as_they_read()
    {
        // The name holds a markup tag that would make the text huge if it were interpreted.
        const string name = "<size=600>HOST";
        using var net = new Network(clients: 1, hostName: name);
        net.StartRace();
        net.StepUntil(() => false, 10);
        var client = net.Devices[1];
        Assert.Equal(name, client.Entry(0).nickname);
        // the name tag over the host's cat and its row in the ranking
        var shown = client.ShownLabels("HOST");
        Assert.True(shown.Length >= 2, string.Join(" / ", shown));
        // Each label reads as its text, an @ and its size. The tag must still stand in the text,
        // and the size must not have become 600.
        Assert.All(shown, s => Assert.StartsWith(name + "@", s, StringComparison.Ordinal));
        Assert.DoesNotContain(shown, s => s.Contains("@600", StringComparison.Ordinal));
    }

    // ---- the real transport on loopback ----

    static int SparePort()
    {
        // Port 0 makes the system choose a free UDP port. The socket is closed on return so that
        // the host can bind the same number, which joiners need to know as well.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Runs every device and peer until the condition holds, a few milliseconds of wall time per round.</summary>
    static void Until(Func<bool> condition, IEnumerable<Device> devices, IEnumerable<RawPeer> peers, string why, double seconds = 10)
    {
        // Each round steps a device by one frame, 20 ms in these tests, but sleeps just 5 ms, so
        // game time can run ahead of the wall clock that bounds the wait.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, why);
            foreach (var d in devices)
                d.Step();
            foreach (var p in peers)
                p.Poll();
            Thread.Sleep(5);
        }
    }

    static RawPeer LoopbackPeer(int port) => new(LiteNetLibTransport.CreateClient("127.0.0.1", port));

    /// <summary>Hand-made players that answer the challenge with the password and introduce themselves.</summary>
    static void Seat(List<RawPeer> peers, Device[] devices, string password)
    {
        // With an empty list the conditions hold at once and nothing is sent, which the
        // wrong-password case relies on. Slot 0 belongs to the host, so a slot above 0 means a
        // place was given.
        Until(() => peers.All(p => p.Last(64) != null), devices, peers, "no challenge came");
        peers.ForEach(p => p.Prove(password));
        Until(() => peers.All(p => p.Slot > 0), devices, peers, "the players never got places");
        foreach (var p in peers)
            p.SendState(58, 0, Select, "P", 0);
    }

    [Fact]
    public void Silent_connections_seven_and_more_leave_the_places_to_real_joiners()
    {
        var port = SparePort();
        using var host = new Device("Host", frameTime: 0.02f);
        using var joiner = new Device("Joiner", avatar: 1, frameTime: 0.02f);
        host.HostOnLoopback(port);
        // one address: more than it may keep waiting at once
        var silent = Enumerable.Range(0, 12).Select(_ => LoopbackPeer(port)).ToList();
        var devices = new[] { host, joiner };
        try
        {
            Until(() => silent.All(p => p.Connected), devices, silent, "the silent connections never connected");
            // A peer that has been closed in the meantime still counts, because Last looks at what
            // it received before.
            Until(() => silent.Count(p => p.Last(64) != null) == 12, devices, silent, "no challenge went out");
            // the oldest made way for the newest and heard why
            Until(() => silent.Count(p => p.Closed) == 4, devices, silent, "no silent connection made way");
            // Twelve connections less the four that were closed leave eight waiting.
            Assert.Equal(8, host.PendingCount);
            Assert.True(joiner.JoinOnLoopback(port));
            Until(() => joiner.Slot > 0, devices, silent, $"the joiner never got a place: state {joiner.NetState}, refused {joiner.Refused}", 4);
            Assert.Equal(1, joiner.Slot);
            // Waiting connections take up no player slots: only the host and the joiner are
            // counted.
            Assert.Equal(2, host.UsedSlots);
            // the rest are let go after the challenge's time
            Until(() => silent.All(p => p.Closed), devices, silent, "silent connections stayed");
            Assert.All(silent, p => Assert.Equal(new byte[] { 3 }, p.Last(66)));
            Assert.Equal(0, host.PendingCount);
        }
        finally
        {
            foreach (var p in silent)
                p.Dispose();
        }
    }

    [Fact]
    public void On_loopback_a_flood_of_casts_costs_the_others_a_few_dozen_a_second()
    {
        var port = SparePort();
        const float frame = 0.02f;
        // The host is not computer-driven, so it does not play by itself during the measurement.
        using var host = new Device("Host", frameTime: frame, computerDriven: false);
        host.HostOnLoopback(port);
        var flooder = LoopbackPeer(port);
        var watcher = LoopbackPeer(port);
        var peers = new List<RawPeer> { flooder, watcher };
        var devices = new[] { host };
        try
        {
            Seat(peers, devices, "");
            Until(() => peers.All(p => p.Last(49) != null), devices, peers, "no table");
            foreach (var p in peers)
                p.SendState(59, 0, Ready, "", 0);
            // Three players are enough, the host and the two peers, so the race starts without
            // anyone pressing a button on the host.
            host.AutoStart(3);
            Until(() => peers.All(p => p.Last(51) != null), devices, peers, "the race never loaded", 20);
            peers.ForEach(p => p.Send(60, ReadOnlySpan<byte>.Empty));
            Until(() => host.RaceState == 0, devices, peers, "the race never ran", 20);

            // 2,000 casts a second for 5 s of wall time, the host's frames keeping pace with the clock
            int Seen() => watcher.Received.Count(m => m.type == Relayed && m.body[0] == flooder.Slot);
            var seenBefore = Seen();
            var wireBefore = ((LiteNetLibTransport)watcher.Transport).WireBytesReceived;
            var watch = Stopwatch.StartNew();
            var (sent, frames) = (0, 0);
            // The sending ends after 5 s; the last half second lets the remaining casts and relays
            // arrive.
            while (watch.Elapsed.TotalSeconds < 5.5)
            {
                // Sends whatever is due by the clock, up to 10,000: after 1.5 s that is 3,000,
                // however long the rounds took.
                for (var due = Math.Min(10_000, (int)(watch.Elapsed.TotalSeconds * 2000)); sent < due; sent++)
                {
                    // The value is copied because sent changes as the loop goes on.
                    var charm = sent % 3;
                    flooder.Send(Cast, w =>
                    {
                        w.WritePacked(0);
                        w.WritePacked(charm);
                        w.WriteFloat(0f);
                    });
                }
                // Catches up with the clock, so that the host's time, and with it the allowance,
                // grows at the real rate. About 275 frames of 0.02 s fill the 5.5 s.
                while (frames * frame < watch.Elapsed.TotalSeconds)
                {
                    host.Step();
                    frames++;
                }
                flooder.Poll();
                watcher.Poll();
                Thread.Sleep(2);
            }
            var seconds = frames * frame;
            var seen = Seen() - seenBefore;
            var wire = ((LiteNetLibTransport)watcher.Transport).WireBytesReceived - wireBefore;
            output.WriteLine($"loopback: {sent} casts sent in 5 s; over {seconds:F1} s the watcher got {seen} of them and {wire} bytes in all ({wire / seconds:F0} bytes/s, pings and the race clock included); the host dropped {host.Dropped(flooder.Slot)}");
            Assert.Equal(10_000, sent);
            // For 5.5 s the upper bound is 30 * 5.5 + 61 = 226 casts; the lower one, 120, leaves
            // room for a slow network.
            Assert.InRange(seen, 30 * 4, 30 * seconds + 60 + 1);
            Assert.True(wire / seconds < 8_000, $"{wire} bytes in {seconds:F1} s");
            Assert.Equal(0, host.RaceState);
        }
        finally
        {
            foreach (var p in peers)
                p.Dispose();
        }
    }

    /// <summary>
    /// Each row names the situation to set up, the reason number the joiner should get and the text
    /// that goes with it.
    /// </summary>
    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "wrong password", 1, "The host refused the password." },
        { "full", 2, "The game is full." },
        { "running", 4, "The race has already started." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_player_hears_the_hosts_reason(string why, int refusal, string text)
    {
        var port = SparePort();
        using var host = new Device("Host", frameTime: 0.02f);
        using var joiner = new Device("Joiner", avatar: 1, frameTime: 0.02f);
        host.HostOnLoopback(port, password: "tuna");
        // Seven players and the host fill the game's eight places. A running race needs one other
        // player, and a wrong password needs none.
        var players = Enumerable.Range(0, why switch { "full" => 7, "running" => 1, _ => 0 }).Select(_ => LoopbackPeer(port)).ToList();
        var devices = new[] { host, joiner };
        try
        {
            Seat(players, devices, "tuna");
            if (why == "running")
            {
                // One ready player and the host make two, so AutoStart begins the race; the joiner
                // must come only after loading has begun.
                players[0].SendState(59, 0, Ready, "", 0);
                host.AutoStart(2);
                Until(() => host.NetState == 2, devices, players, "the race never started loading");
            }
            // True means only that the attempt began; the refusal arrives later, while the devices
            // are being stepped.
            Assert.True(joiner.JoinOnLoopback(port, why == "wrong password" ? "dogs" : "tuna"));
            Until(() => joiner.NetState == 0, devices, players, "the joiner was never refused");
            Assert.Equal(refusal, joiner.Refused);
            Assert.Equal(text, joiner.RefusalText);
            // A refused joiner holds no slot, which reads as -1.
            Assert.Equal(-1, joiner.Slot);
        }
        finally
        {
            foreach (var p in players)
                p.Dispose();
        }
    }
}
