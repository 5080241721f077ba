/*
 * Loads one relay with 100 matches of 8 players and checks that nothing is lost, reordered or
 * delivered to another match. Each player sends numbered messages to its host, and the host sends
 * them on to its clients, the sender included. Both ends check the match and the next number
 * expected, and count a fault rather than throw in a callback. The test goes in stages, each
 * awaited before the next: create the matches, link the hosts, join the players, connect, send,
 * compare the counts.
 */
using Labyrix.Transport;
using static Labyrix.Relay.Tests.Pump;

namespace Labyrix.Relay.Tests;

// Guards against loss, reordering and crossing between matches when one relay carries many full matches.
public sealed class RelayLoadTests
{
    const int Matches = 100;
    const int Players = 8;
    const int Rounds = 20;
    /// <summary>
    /// 20 rounds at 50 ms spread the sending over about one second: a player's last message falls
    /// due at 950 ms.
    /// </summary>
    const int RoundMs = 50;
    const ushort Route = 61;
    const ushort Relayed = 55;

    /// <summary>A host that relays every client's message to all its clients, as the race protocol does.</summary>
    sealed class RelayingHost(int match) : ITransportListener
    {
        public ITransport Transport;
        public readonly List<int> Connected = new();
        /// <summary>
        /// The next number expected on each connection; an entry must exist before the first
        /// message, so OnConnected sets it to 0.
        /// </summary>
        public readonly Dictionary<int, int> NextSeq = new();
        public int Received, Faults;

        public void OnConnected(int connection)
        {
            Connected.Add(connection);
            NextSeq[connection] = 0;
        }

        /// <summary>
        /// No client should leave while the load runs, so a disconnection counts as a fault.
        /// </summary>
        public void OnDisconnected(int connection) => Faults++;

        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body)
        {
            var (m, _, seq) = Device.Read(body.ToArray());
            // NextSeq advances only when the type and match are right, so a stray message does not
            // disturb the count. A lost one shows from then on: with 3 missing, 4 is compared with
            // 3, then 5 with 4, each a fault.
            if (type != Route || m != match || seq != NextSeq[connection]++)
                Faults++;
            Received++;
            foreach (var c in Connected)
                Transport.Send(c, Relayed, body);
        }
    }

    sealed class Player(int match, int index) : ITransportListener
    {
        public ITransport Transport;
        public bool Connected;
        /// <summary>
        /// Indexed by the sender's number. Players are numbered from 1 and the host sends nothing
        /// of its own, so entry 0 stays unused.
        /// </summary>
        public readonly int[] NextSeq = new int[Players];
        public int Received, Faults, Sent, Disconnects;

        public void OnConnected(int connection) => Connected = true;

        public void OnDisconnected(int connection)
        {
            Faults++;
            Disconnects++;
        }

        public void OnMessage(int connection, ushort type, ReadOnlySpan<byte> body)
        {
            var (m, from, seq) = Device.Read(body.ToArray());
            // The range check on from comes before the array access and keeps a corrupt number
            // from indexing outside NextSeq.
            if (type != Relayed || m != match || from is < 1 or >= Players || seq != NextSeq[from]++)
                Faults++;
            Received++;
        }

        public void Step(long now, long start)
        {
            // Sends what is due since start and catches up after a slow poll: by 120 ms, messages
            // 0, 1 and 2 (due at 0, 50 and 100) have gone. Sent++ numbers the message and counts
            // it in one step.
            while (Sent < Rounds && now - start >= (long)Sent * RoundMs)
                Transport.Send(0, Route, Device.Body(match, index, Sent++, 13));
        }
    }

    [Fact]
    public async Task One_relay_carries_a_hundred_full_matches_without_loss_reordering_or_crossing()
    {
        await using var server = await RelayHost.StartAsync($"MaxMatches={Matches}");
        using var maker = server.MatchMaker();
        var deadline = Environment.TickCount64 + 150_000;

        var created = new MatchDescription[Matches];
        var pending = Matches;
        for (var m = 0; m < Matches; m++)
        {
            // The callback runs after the loop has moved on, and a for loop shares one m, so the
            // index is copied.
            var at = m;
            maker.CreateMatch("Load" + m, Players, true, "", (ok, text, match) =>
            {
                Assert.True(ok, text);
                created[at] = match;
                pending--;
            });
        }
        Until(() => pending == 0, "every match", 30_000, maker.Poll);

        var hosts = new RelayingHost[Matches];
        for (var m = 0; m < Matches; m++)
        {
            hosts[m] = new RelayingHost(m) { Transport = maker.CreateTransport(created[m]) };
            Assert.True(hosts[m].Transport.Start(hosts[m]));
        }
        var polls = new List<Action> { maker.Poll };
        polls.AddRange(hosts.Select(h => (Action)h.Transport.Poll));
        Until(() => hosts.All(h => ((RelayTransport)h.Transport).IsLinked), "every host's link", 30_000, [.. polls]);

        var players = new List<Player>();
        pending = Matches * (Players - 1);
        for (var m = 0; m < Matches; m++)
        {
            for (var i = 1; i < Players; i++)
            {
                var player = new Player(m, i);
                players.Add(player);
                maker.JoinMatch(created[m].NetworkId, "", (ok, text, match) =>
                {
                    Assert.True(ok, text);
                    player.Transport = maker.CreateTransport(match);
                    Assert.True(player.Transport.Start(player));
                    // The list grows inside these callbacks while the wait below pumps maker.Poll
                    // alone; players are first polled from the array taken after the last join.
                    polls.Add(player.Transport.Poll);
                    pending--;
                });
            }
        }
        Until(() => pending == 0, "every join", 60_000, maker.Poll);
        var all = polls.ToArray();
        Until(() => players.All(p => p.Connected) && hosts.All(h => h.Connected.Count == Players - 1),
            () => $"every connection: {players.Count(p => p.Connected)} players connected, {players.Sum(p => p.Faults)} refused, hosts see {hosts.Sum(h => h.Connected.Count)}", 30_000, all);
        // Eight of eight places are taken, and a full match is left out of the list.
        Assert.Empty(List(maker).Matches);

        var start = Environment.TickCount64;
        // A host hears 7 clients times 20 rounds, 140 messages, and sends each on to all 7, so a
        // player also hears 140. Over 100 matches that makes 14,000 in and 98,000 out.
        const int expected = (Players - 1) * Rounds;
        Until(() =>
        {
            var now = Environment.TickCount64;
            foreach (var p in players)
                p.Step(now, start);
            // Passing the deadline ends the wait as if done, so the assertions below report the
            // shortfall. Hosts need no condition of their own: a host counts a message before
            // sending it on, so it has its 140 by the time its players have theirs.
            return players.All(p => p.Received >= expected) || now > deadline;
        }, () => $"every relayed message: players short {players.Count(p => p.Received < expected)} (faults {players.Sum(p => p.Faults)}, disconnected {players.Sum(p => p.Disconnects)}), hosts short {hosts.Count(h => h.Received < expected)}, sent {players.Sum(p => p.Sent)} of {players.Count * Rounds}, dropped {server.Relay.DroppedFlood} flood {server.Relay.DroppedTooLarge} large", 120_000, all);

        // The counts must match exactly: fewer means loss and more means duplicates.
        Assert.All(hosts, h => Assert.Equal((expected, 0), (h.Received, h.Faults)));
        Assert.All(players, p => Assert.Equal((expected, 0), (p.Received, p.Faults)));
        Assert.Equal(0, server.Relay.DroppedFlood + server.Relay.DroppedTooLarge);

        foreach (var p in players)
            p.Transport.Dispose();
        foreach (var h in hosts)
            h.Transport.Dispose();
    }
}
