using Labyrix.Transport;

namespace Labyrix.Tests.Network;

// Whole network races of devices in one process, each with its own statics, on the in-memory hub.
[Collection("Engine")]
public class MultiDeviceRaceTests
{
    [Theory]
    [InlineData(1234)]
    [InlineData(31337)]
    public void EightDevicesRaceToOneWinnerAndAgreeOnEverything(int seed)
    {
        using var net = new Network(clients: 7, seed: seed) { ParallelClients = true };
        net.StartRace();
        Assert.All(net.Devices, d => Assert.Equal(seed, d.Seed));
        Assert.All(net.Devices, d => Assert.Equal(8, d.Players));
        // Inverts the device-to-slot mapping, so owner[slot] is the index of the device that
        // steers that cat. The check below that the slots are exactly 0 to 7 is what makes each
        // entry valid.
        var owner = new int[8];
        for (var i = 0; i < 8; i++)
            owner[net.Devices[i].Slot] = i;
        Assert.Equal(Enumerable.Range(0, 8), net.Devices.Select(d => d.Slot).Order());
        var items = net.Host.Items;
        Assert.NotEmpty(items);
        Assert.All(net.Devices, d => Assert.Equal(items, d.Items));

        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 2), 20000), "no winner: " + net.Host.Cats);
        var winner = net.Host.Winner;
        Assert.InRange(winner, 0, 7);
        Assert.All(net.Devices, d => Assert.Equal(winner, d.Winner));
        Assert.All(net.Devices, d => Assert.Equal(net.Host.Items, d.Items));
        Assert.All(net.Devices, d => Assert.StartsWith(winner + ":", d.RaceOverLine));

        // each cat at each clock sync: every device that follows it by its routes shows it on one
        // cell; its own device, whose routes take a frame to arrive, at most one cell further on
        var syncs = net.Devices.Select(d => d.Syncs).ToArray();
        // Stepping may stop when some devices have recorded one sync more than others, so only the
        // syncs common to them all are compared.
        var count = syncs.Min(l => l.Length);
        Assert.True(count >= 5, $"only {count} clock syncs");
        Assert.All(syncs, l => Assert.InRange(l.Length, count, count + 1));
        for (var k = 0; k < count; k++)
        {
            var views = syncs.Select(l => Cells(l[k])).ToArray();
            for (var slot = 0; slot < 8; slot++)
            {
                // The seven devices that do not own the cat must agree. Tuples compare by value,
                // so Distinct leaves a single entry only if they all show the same cell.
                var followers = Enumerable.Range(0, 8).Where(d => d != owner[slot]).Select(d => views[d][slot]).Distinct().ToList();
                Assert.True(followers.Count == 1, $"cat {slot} at sync {k} is seen on {string.Join(", ", followers)}");
                var own = views[owner[slot]][slot];
                // Steps are counted along the grid: (3,4) against (3,5) gives 1 and passes, while
                // the diagonal (4,5) gives 2 and fails.
                var step = Math.Abs(own.x - followers[0].x) + Math.Abs(own.y - followers[0].y);
                Assert.True(step <= 1, $"cat {slot} at sync {k}: its own device shows {own}, the others {followers[0]}");
            }
        }
    }

    [Fact]
    public void TheRaceClockIsSetEveryThreeSecondsAcrossADelayedLink()
    {
        var hub = InMemoryHub.Manual();
        hub.Delay = 40;
        hub.Jitter = 10;
        using var net = new Network(clients: 2, hub: hub, advanceHub: true);
        net.StartRace();
        // The condition is never true, so all 400 steps run, at 0.05 s each.
        net.StepUntil(() => false, 400); // 20 s of racing
        foreach (var c in net.Clients)
        {
            var times = c.SyncTimes;
            Assert.True(times.Length >= 6, $"only {times.Length} syncs");
            for (var k = 1; k < times.Length; k++)
                Assert.InRange(times[k] - times[k - 1], 2.9f, 3.15f);
            // the delay is taken out: the clock moves by at most a frame and the jitter
            Assert.All(c.ClockJumps, j => Assert.InRange(j, -0.07f, 0.07f));
            Assert.InRange(Math.Abs(c.GameTime - net.Host.GameTime), 0f, 0.07f);
        }
    }

    // machines of three speeds on a delayed, jittery link: one result everywhere, whatever each
    // one's frames; twenty races, four at a time (every device has its own statics, every race its own hub)
    [Fact]
    public void DevicesAtTwentySixtyAnd144FpsAgreeOnPlacesItemsAndCubesInTwentyRaces()
    {
        var seeds = Enumerable.Range(0, 20).Select(i => 9001 + 7919 * i).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed =>
        {
            try
            {
                MixedSpeedRace(seed);
            }
            catch (Exception e)
            {
                failures.Add($"seed {seed}: {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    static void MixedSpeedRace(int seed)
    {
        var hub = InMemoryHub.Manual();
        hub.Delay = 40;
        hub.Jitter = 10;
        using var net = new Network(clients: 7, hub: hub, seed: seed, advanceHub: true, frameTimes: new[] { 1f / 20f, 1f / 60f, 1f / 144f });
        net.StartRace();
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 2), 4000), "no winner: " + net.Host.Cats);
        var host = net.Host;
        Assert.InRange(host.Winner, 0, 7);
        Assert.Equal(8, host.Places.Split(' ').Length);
        Assert.Equal(host.Winner.ToString(), host.Places.Split(' ')[0]);
        Assert.NotEmpty(host.Taken);
        foreach (var d in net.Devices)
        {
            Assert.Equal(host.Winner, d.Winner);
            Assert.Equal(host.Places, d.Places);
            Assert.Equal(host.Taken, d.Taken);
            Assert.Equal(host.Items, d.Items);
            Assert.Equal(host.GameTime, d.GameTime);
            // each user is paid for exactly the items the host's list gives its cat
            Assert.Equal(host.SlotItemCubes(d.UserSlot), d.ItemCubes);
        }
    }

    [Fact]
    public void AForgedEarlyWinIsRefusedAndTheRaceRunsOnToARealWinner()
    {
        using var net = new Network(clients: 2) { ParallelClients = false };
        net.StartRace();
        var forger = net.Devices[1];
        // 0.2 s after the start, far from the exit
        Assert.True(net.StepUntil(() => net.Host.GameTime >= 0.2f, 100));
        forger.ClaimWin();
        net.StepUntil(() => false, 10);
        Assert.Equal(1, net.Host.RefusedWins);
        Assert.All(net.Devices, d => Assert.Equal(0, d.RaceState));
        Assert.All(net.Devices, d => Assert.Equal(-1, d.Winner));

        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 2), 20000), "no winner: " + net.Host.Cats);
        var winner = net.Host.Winner;
        Assert.All(net.Devices, d => Assert.Equal(winner, d.Winner));
        Assert.All(net.Devices, d => Assert.Equal(net.Host.Places, d.Places));
        Assert.True(net.Host.GameTime > 20f, $"the race ended at {net.Host.GameTime} s");
    }

    // a client that stalls (a slow load, a busy machine) while the host starts counts down late;
    // the host's clock reaching it mid-count-down must start its race, not restart its count-down
    [Theory]
    [InlineData(0.2f, 1f / 20f)]
    [InlineData(0.6f, 1f / 20f)]
    [InlineData(1.2f, 1f / 20f)]
    [InlineData(2.5f, 1f / 20f)]
    [InlineData(0.6f, 1f / 60f)]
    [InlineData(0.6f, 1f / 144f)]
    public void AClientThatStallsAtTheStartJoinsTheRunningRace(float stalledSeconds, float frameTime)
    {
        using var net = new Network(clients: 1, frameTime: frameTime) { ParallelClients = false };
        var frameMs = (long)Math.Round(frameTime * 1000);
        var stalledFrames = (int)Math.Round(stalledSeconds / frameTime);
        net.WaitForLobby();
        var client = net.Devices[1];
        client.PressReady();
        Assert.True(net.StepUntil(() => net.Host.ReadyToStart, 100), "Start was never offered");
        net.Host.PressReady();
        // the client has its start signal, then stops while the host counts down and runs
        Assert.True(net.StepUntil(() => client.NetState == 3, 10 * (int)Math.Round(1f / frameTime)), "the start signal never came");
        for (var i = 0; i < stalledFrames; i++)
        {
            net.Host.Step();
            net.Hub.Advance(frameMs);
        }
        var perSecond = (int)Math.Round(1f / frameTime);
        Assert.True(net.StepUntil(() => client.RaceState == 0 && net.Host.RaceState == 0, 10 * perSecond),
            $"the client never ran: race state {client.RaceState}, network state {client.NetState}");
        net.StepUntil(() => false, 10 * perSecond);
        Assert.Equal(0, client.RaceState);
        Assert.InRange(Math.Abs(client.GameTime - net.Host.GameTime), 0f, 0.11f);
        Assert.True(net.StepUntil(() => net.Devices.All(d => d.RaceState == 2), 1000 * perSecond), "no winner: " + net.Host.Cats);
        Assert.Equal(net.Host.Places, client.Places);
    }

    /// <summary>
    /// Parses entries of the form slot:x,y separated by spaces: "0:3,4 1:5,6" gives 0 -&gt; (3,4)
    /// and 1 -&gt; (5,6). A slot listed twice makes ToDictionary throw, which fails the test.
    /// </summary>
    static Dictionary<int, (int x, int y)> Cells(string snapshot) =>
        snapshot.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var (slot, cell) = (e.Split(':')[0], e.Split(':')[1].Split(','));
            return (slot: int.Parse(slot), x: int.Parse(cell[0]), y: int.Parse(cell[1]));
        }).ToDictionary(c => c.slot, c => (c.x, c.y));
}

// Network races started as the command line starts them: no menus, a line of result, the end.
[Collection("Engine")]
public class MultiDeviceLaunchTests
{
    [Fact]
    public void CommandLineRaceStartsByItselfPrintsOneResultLineAndEnds()
    {
        var hub = InMemoryHub.Manual();
        var boots = new[]
        {
            Task.Run(() => Device.Launched("Host", hub, 0.05f, "host", "Cats", "start-when", "3", "autoplay", "computer", "nickname", "Ginger", "password", "pw", "seed", "4242")),
            Task.Run(() => Device.Launched("C1", hub, 0.05f, "join", "lan:9811", "autoplay", "computer", "nickname", "Tom", "password", "pw")),
            Task.Run(() => Device.Launched("C2", hub, 0.05f, "join", "lan:9811", "autoplay", "computer", "nickname", "Kit", "password", "pw")),
        };
        var devices = boots.Select(t => t.Result).ToList();
        try
        {
            var rounds = 0;
            while (!devices.All(d => d.QuitRequested) && rounds++ < 8000)
            {
                foreach (var d in devices)
                    d.Step();
                hub.Advance(50);
            }
            Assert.All(devices, d => Assert.True(d.QuitRequested, d.Name + " never ended: " + d.LaunchOutput));
            // the host's --seed is the race's on every device
            Assert.All(devices, d => Assert.Equal(4242, d.Seed));
            Assert.StartsWith("hosting \"Cats\" on port 9811", devices[0].LaunchOutput);
            var lines = devices.Select(d => d.LaunchOutput.Split('\n').Single(l => l.StartsWith("race over:")).TrimEnd('\r')).ToList();
            var winner = System.Text.RegularExpressions.Regex.Match(lines[0], @"^race over: winner slot (\d) \((Ginger|Tom|Kit)\) after (\d+\.\d) s; you placed ([1-3]); places: (\w+, \w+, \w+)$");
            Assert.True(winner.Success, lines[0]);
            var places = winner.Groups[5].Value;
            Assert.StartsWith(winner.Groups[2].Value + ", ", places);
            Assert.All(lines, l => Assert.StartsWith($"race over: winner slot {winner.Groups[1].Value} ({winner.Groups[2].Value}) after {winner.Groups[3].Value} s; ", l));
            Assert.All(lines, l => Assert.EndsWith("; places: " + places, l));
            // every device's own place is its name's place in the one order
            var names = new[] { "Ginger", "Tom", "Kit" };
            for (var i = 0; i < 3; i++)
                Assert.EndsWith($"you placed {Array.IndexOf(places.Split(", "), names[i]) + 1}; places: {places}", lines[i]);
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }

    // a command-line player whose race ends without a result (left, or given up at the start)
    // says so and ends the program with 1, instead of waiting on the title screen for good
    [Fact]
    public void ACommandLineRaceLeftBeforeItsResultEndsTheProgramWithOne()
    {
        var hub = InMemoryHub.Manual();
        var boots = new[]
        {
            Task.Run(() => Device.Launched("Host", hub, 0.05f, "host", "Cats", "start-when", "2", "autoplay", "computer")),
            Task.Run(() => Device.Launched("C1", hub, 0.05f, "join", "lan:9811", "autoplay", "computer")),
        };
        var devices = boots.Select(t => t.Result).ToList();
        try
        {
            void Run(Func<bool> until, int rounds)
            {
                for (var i = 0; i < rounds && !until(); i++)
                {
                    foreach (var d in devices)
                        d.Step();
                    hub.Advance(50);
                }
            }
            var client = devices[1];
            Run(() => client.RaceState == 0, 2000);
            Assert.Equal(0, client.RaceState);
            client.QuitRace();
            Run(() => client.QuitRequested, 100);
            Assert.True(client.QuitRequested, "the program never ended: " + client.LaunchOutput);
            Assert.Equal(1, client.LaunchExitCode);
            Assert.Contains("network race ended:", client.LaunchOutput);
            Assert.DoesNotContain("race over:", client.LaunchOutput);
        }
        finally
        {
            foreach (var d in devices)
                d.Dispose();
        }
    }
}
