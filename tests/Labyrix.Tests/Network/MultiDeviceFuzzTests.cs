/*
 * Floods one side of the network with random and damaged messages from a hand-made peer and checks
 * that the state of the devices survives. Type picks a message id and Body builds its bytes,
 * mostly by spoiling what Valid writes; both draw from one seeded Random, so a test sends the same
 * sequence on every run. The host test sends through Fuzz, which steps the whole Network between
 * batches, once in the lobby and once in the race. The client test plays the host itself on a bare
 * hub and has to finish the handshake before it floods.
 */
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// Random and mutated bodies of every message id, to a host and to a client: nothing changes that
// the sender does not own, and nothing throws or stalls.
[Collection("Engine")]
public class MultiDeviceFuzzTests
{
    const int Select = 2, Ready = 3;

    /// <summary>A well-formed body of the message, with random values.</summary>
    static byte[] Valid(Random r, int type)
    {
        var w = new NetWriter();
        void State()
        {
            w.WritePacked(r.Next(-2, 20));
            w.WriteInt32(r.Next(0, 6));
            w.WriteText(r.Next(3) == 0 ? "" : "N" + r.Next(1000));
        }
        void Time() => w.WriteFloat(r.Next(4) == 0 ? float.NaN : (float)(r.NextDouble() * 200 - 20));
        switch (type)
        {
            case 48 or 51 or 52 or 53 or 57 or 66:
                // Three times in four the value lies in −2..9, around the eight slots 0 to 7, so
                // near misses such as −1 and 8 come up often; otherwise it is a non-negative int
                // of any size.
                w.WritePacked(r.Next(4) == 0 ? r.Next() : r.Next(-2, 10));
                break;
            case 49:
                w.WriteByte((byte)r.Next(0, 10));
                w.WriteByte(0);
                for (var i = 0; i < 8; i++)
                    State();
                break;
            case 50 or 58 or 59:
                State();
                w.WritePacked(r.Next(-1, 9));
                break;
            case 54:
                w.WritePacked(r.Next());
                Time();
                break;
            case 55 or 61:
                w.WritePacked(r.Next(-1, 9));
                for (var i = 0; i < 4; i++)
                    w.WritePacked(r.Next(-5, 160));
                Time();
                break;
            case 56 or 62:
                w.WritePacked(r.Next(-1, 9));
                w.WritePacked(r.Next(-1, 17));
                Time();
                break;
            case 64:
                for (var i = 0; i < 16; i++)
                    w.WriteByte((byte)r.Next(256));
                break;
            case 65:
                for (var i = 0; i < 32; i++)
                    w.WriteByte((byte)r.Next(256));
                break;
        }
        return w.Written.ToArray();
    }

    static readonly byte[] Markers = { 0, 1, 240, 241, 248, 249, 250, 251, 252, 255 };

    /// <summary>A random body, or a well-formed one with a bit flipped, a marker byte, a cut or extra bytes.</summary>
    static byte[] Body(Random r, int type)
    {
        if (r.Next(4) == 0)
        {
            var junk = new byte[r.Next(0, 48)];
            r.NextBytes(junk);
            return junk;
        }
        var b = new List<byte>(Valid(r, type));
        // Draws 4 and 5 match no case and leave the body well formed: 3/4 × 2/6 keeps at least one
        // body in four intact, so messages get past parsing and reach the rules behind it.
        switch (r.Next(6))
        {
            // Ids without a case in Valid, such as 60 and 63, give an empty body, which must skip
            // the first three cases: r.Next(0) is 0 and b[0] would throw. An insert still works,
            // at index 0.
            case 0 when b.Count > 0:
                var i = r.Next(b.Count);
                b[i] ^= (byte)(1 << r.Next(8));
                break;
            case 1 when b.Count > 0:
                b[r.Next(b.Count)] = Markers[r.Next(Markers.Length)];
                break;
            case 2 when b.Count > 0:
                b.RemoveRange(r.Next(b.Count), b.Count - r.Next(b.Count) > 0 ? 1 : 0);
                break;
            case 3:
                b.Insert(r.Next(b.Count + 1), (byte)r.Next(256));
                break;
        }
        return b.ToArray();
    }

    /// <summary>
    /// One draw in twenty takes an id from 0 to 299, mostly outside what Valid covers; the others
    /// stay within 48 to 66, as the upper bound is exclusive.
    /// </summary>
    static int Type(Random r) => r.Next(20) == 0 ? r.Next(0, 300) : r.Next(48, 67);

    /// <summary>
    /// Sends whole batches, so count should be a multiple of perRound: 20,000 at 400 a round makes
    /// 50 rounds. What Send returns is ignored; callers judge by the state left behind.
    /// </summary>
    static void Fuzz(Random r, RawPeer peer, int count, Network net, int perRound)
    {
        for (var sent = 0; sent < count; sent += perRound)
        {
            for (var i = 0; i < perRound; i++)
            {
                var type = Type(r);
                peer.Send(type, Body(r, type));
            }
            net.Step();
        }
    }

    [Fact]
    public void FiftyThousandBodiesToAHostChangeOnlyTheSendersOwnSlot()
    {
        var r = new Random(20261223);
        using var net = new Network(clients: 1);
        var fuzzer = net.AddPeer();
        Assert.True(net.StepUntil(() => fuzzer.Last(64) != null, 20));
        fuzzer.Prove("");
        Assert.True(net.StepUntil(() => fuzzer.Slot == 2, 20));
        fuzzer.SendState(58, 0, Select, "Raw", 2);
        net.WaitForLobby();

        // Avatar and state of slot 2 are left out, since the fuzzer may change its own; its
        // nickname is checked because only the first introduction sets it.
        void Unchanged()
        {
            foreach (var d in net.Devices)
            {
                Assert.Equal("Host", d.Entry(0).nickname);
                Assert.Equal("Client1", d.Entry(1).nickname);
                Assert.Equal("Raw", d.Entry(2).nickname);
                Assert.Equal(3, d.UsedSlots);
            }
            Assert.Equal(1, net.Devices[1].Slot);
            Assert.False(fuzzer.Closed);
        }

        Fuzz(r, fuzzer, 20_000, net, 400);
        Unchanged();
        Assert.Equal(1, net.Host.NetState);
        Assert.Equal(1, net.Host.Entry(0).state);

        // on into the race, and again
        fuzzer.SendState(59, 0, Ready, "", 2);
        // Random bodies may already have made slot 2 ready; the state sent above holds either way,
        // as a ready slot takes no step back.
        net.Devices[1].PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 50));
        net.Host.PressReady();
        Assert.True(net.StepUntil(() => fuzzer.Last(51) != null, 50));
        fuzzer.Send(60, ReadOnlySpan<byte>.Empty);
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 0), 400));
        Fuzz(r, fuzzer, 30_000, net, 300);
        Unchanged();
        Assert.All(net.Devices, d => Assert.Equal(3, d.Players));
        // a win, if any, can only be the fuzzer's own
        Assert.Contains(net.Host.Winner, new[] { -1, 2 });
        Assert.Equal(net.Host.Winner, net.Devices[1].Winner);
    }

    [Fact]
    public void FiftyThousandBodiesToAClientLeaveItsOwnSlotAlone()
    {
        var r = new Random(4242);
        var hub = InMemoryHub.Manual();
        var fakeHost = hub.CreateHost("lan:9811");
        var host = new RawPeer(fakeHost, 0);
        Assert.True(fakeHost.Start(host));
        using var victim = new Device("Victim", avatar: 2);
        Assert.True(victim.Join(hub));
        void Round()
        {
            victim.Step();
            host.Poll();
            hub.Advance(50);
        }
        for (var i = 0; i < 5 && !host.Connected; i++)
            Round();
        Assert.True(host.Connected);
        host.Send(64, new byte[16]);
        for (var i = 0; i < 3; i++)
            Round();
        Assert.Equal(GameNetwork.Proof("", new byte[16]), host.Last(65));
        host.Send(48, w => w.WritePacked(3));
        for (var i = 0; i < 3; i++)
            Round();
        Assert.Equal(3, victim.Slot);
        // Being given a slot makes the client introduce itself with 58.
        Assert.NotNull(host.Last(58));

        for (var sent = 0; sent < 50_000; sent += 250)
        {
            for (var i = 0; i < 250; i++)
            {
                var type = Type(r);
                host.Send(type, Body(r, type));
            }
            Round();
            // Type 48, which gave the slot, is among the ids sent, so a later one must not move
            // the client.
            Assert.Equal(3, victim.Slot);
        }
        Assert.Equal("Victim", victim.Entry(3).nickname);
        Assert.Equal(2, victim.Entry(3).avatar);
        Assert.NotEqual(0, victim.NetState);
        host.Dispose();
    }
}
