/*
 * Tests how CustomNetworkDiscovery finds, lists, hosts and joins games, over a LAN announcer or
 * over a relay. FakeLan and FakeMatchMaker take the place of the real services: they record what
 * is asked of them, and the test delivers announcements and replies by hand. DiscoveryFixture
 * plugs them and an in-memory hub into static factories, starts the lobby scene and restores the
 * factories in Dispose, so a test holds it with using. Time passes through its Step, which
 * advances the frames and the hub together.
 */
using Labyrix.Engine;
using Labyrix.Transport;

namespace Labyrix.Tests.Network;

/// <summary>A LAN announcer that keeps what it was asked to send and hears only what the test gives it.</summary>
sealed class FakeLan : ILanDiscovery
{
    public string Broadcast;
    /// <summary>
    /// Set to false to make StartBroadcast refuse, which leaves Broadcast and IsBroadcasting as
    /// they were.
    /// </summary>
    public bool CanBroadcast = true;
    public bool IsBroadcasting { get; private set; }
    public bool IsListening { get; private set; }
    /// <summary>
    /// Announcements waiting for the next Poll, as sender address and text. They are handed over in
    /// this order and then dropped, so one entry is heard once.
    /// </summary>
    public readonly List<(string address, string text)> ToHear = new();

    public bool StartBroadcast(string text)
    {
        if (!CanBroadcast)
            return false;
        Broadcast = text;
        IsBroadcasting = true;
        return true;
    }

    public bool StartListening() => IsListening = true;

    public void Stop() => IsBroadcasting = IsListening = false;

    public void Poll(Action<string, string> heard)
    {
        // The list must not change while it is walked: a callback that added to ToHear would make
        // the foreach throw.
        foreach (var (a, t) in ToHear)
            heard(a, t);
        ToHear.Clear();
    }

    public void Dispose() => Stop();
}

/// <summary>A relay client whose requests the test answers by hand.</summary>
sealed class FakeMatchMaker : IMatchMaker
{
    /// <summary>
    /// Calls in order, as text: the kind followed by its arguments, with booleans as "True" or
    /// "False". The asserts compare these strings, so a change of format breaks them.
    /// </summary>
    public readonly List<string> Requests = new();
    /// <summary>
    /// Hold the reply of the latest request, which the test invokes to play the relay's answer. A
    /// new request of the same kind replaces it.
    /// </summary>
    public Action<bool, string, MatchDescription> CreateReply, JoinReply;
    /// <summary>
    /// List replies are all kept, since a full page makes the discovery ask again from within the
    /// first reply.
    /// </summary>
    public readonly List<Action<bool, string, IReadOnlyList<MatchSummary>>> ListReplies = new();
    public Action<bool, string> DestroyReply;
    public bool Disposed;
    public InMemoryHub Hub;

    public void CreateMatch(string name, int size, bool listed, string password, Action<bool, string, MatchDescription> reply)
    {
        Requests.Add($"create {name} {size} {listed} {password}");
        CreateReply = reply;
    }

    public void ListMatches(int startPage, int pageSize, string filter, bool privateMatches, Action<bool, string, IReadOnlyList<MatchSummary>> reply)
    {
        Requests.Add($"list {startPage} {pageSize} {filter} {privateMatches}");
        ListReplies.Add(reply);
    }

    public void JoinMatch(long networkId, string password, Action<bool, string, MatchDescription> reply)
    {
        Requests.Add($"join {networkId} {password}");
        JoinReply = reply;
    }

    public void DestroyMatch(long networkId, Action<bool, string> reply)
    {
        Requests.Add($"destroy {networkId}");
        DestroyReply = reply;
    }

    /// <summary>
    /// The reply is not kept, so a drop goes unanswered, as does a listing change below.
    /// </summary>
    public void DropConnection(long networkId, long nodeId, Action<bool, string> reply) => Requests.Add($"drop {networkId} {nodeId}");
    public void SetMatchListed(long networkId, bool listed, Action<bool, string> reply) => Requests.Add($"listed {networkId} {listed}");
    public void Poll() { }

    /// <summary>
    /// The host and the clients of a match use the same hub address, "relay:" and the network id,
    /// and so can meet there. Hub must be set before this is called.
    /// </summary>
    public ITransport CreateTransport(MatchDescription match) =>
        match.IsHost ? Hub.CreateHost("relay:" + match.NetworkId, 7) : Hub.CreateClient("relay:" + match.NetworkId);

    public void Dispose() => Disposed = true;
}

/// <summary>Discovery in the headless host with fake LAN and relay facilities and the in-memory hub.</summary>
sealed class DiscoveryFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeLan Lan = new();
    public readonly FakeMatchMaker Relay = new();
    public readonly InMemoryHub Hub = InMemoryHub.Manual();
    public readonly CustomNetworkDiscovery Discovery;
    /// <summary>
    /// A directory of its own keeps a test from reading or changing settings saved elsewhere.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "labyrix-discovery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the factories in force
    /// before the fakes replace them.
    /// </summary>
    readonly Func<ILanDiscovery> lanFactory = CustomNetworkDiscovery.LanFactory;
    readonly Func<Uri, IMatchMaker> relayFactory = CustomNetworkDiscovery.MatchMakerFactory;
    readonly Func<int, int, int> freePort = CustomNetworkDiscovery.FindFreePort;
    readonly Func<int, ITransport> hostFactory = GameNetwork.HostFactory;
    readonly Func<string, int, ITransport> clientFactory = GameNetwork.ClientFactory;

    public DiscoveryFixture()
    {
        // The path has to change before the settings are reloaded, otherwise they would be read
        // from the old directory.
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        Relay.Hub = Hub;
        CustomNetworkDiscovery.LanFactory = () => Lan;
        CustomNetworkDiscovery.MatchMakerFactory = _ => Relay;
        CustomNetworkDiscovery.RelayAddress = new Uri("http://127.0.0.1:9/");
        CustomNetworkDiscovery.FindFreePort = (min, max) => min;
        // Hosts listen under "lan:" and the port while clients dial address and port, so a LAN
        // join does not reach a game hosted here unless the address is "lan". A test that needs a
        // connection creates its own listener.
        GameNetwork.HostFactory = p => Hub.CreateHost("lan:" + p, 7);
        GameNetwork.ClientFactory = (a, p) => Hub.CreateClient(a + ":" + p);
        Host = new HeadlessHost(0.05f);
        Host.Start(NetworkLaunch.LobbyScene);
        Discovery = CustomNetworkDiscovery.Ensure();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The frame lasts 0.05 s and the hub is moved by 50 ms, so both clocks agree; change
            // them together.
            Host.Step();
            Hub.Advance(50);
        }
    }

    public void Dispose()
    {
        // Shutting down comes first, while the fakes are still plugged in. The rest restores
        // static state that later tests share.
        GameNetwork.Shutdown();
        SceneManager.Reset();
        GameNetwork.state = GameNetwork.State.None;
        CustomNetworkDiscovery.LanFactory = lanFactory;
        CustomNetworkDiscovery.MatchMakerFactory = relayFactory;
        CustomNetworkDiscovery.FindFreePort = freePort;
        CustomNetworkDiscovery.RelayAddress = null;
        GameNetwork.HostFactory = hostFactory;
        GameNetwork.ClientFactory = clientFactory;
        AppPaths.Reset();
        Prefs.Reload();
        try
        {
            // A directory that was never created raises DirectoryNotFoundException, which is an
            // IOException, so that case does not fail the test.
            Directory.Delete(directory, true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

// Game discovery: announcements, the table of games, LAN and relay hosting and joining.
[Collection("Engine")]
public class DiscoveryTests
{
    /// <summary>
    /// The fields are joined by ':', so a colon within a name is written "|;". The password field
    /// is empty for null, which means a public game, and a bare '+' for an empty password, which
    /// marks the game private with no hash.
    /// </summary>
    [Theory]
    [InlineData("Cats", "Ginger", null, 9811, "Labyrix:1:Cats:Ginger::9811")]
    [InlineData("a:b", "c|;d", null, 9812, "Labyrix:1:a|;b:c|;d::9812")]
    [InlineData("Cats", "Ginger", "", 9811, "Labyrix:1:Cats:Ginger:+:9811")]
    public void AnnouncementText(string game, string nickname, string privatePassword, int port, string expected) =>
        Assert.Equal(expected, CustomNetworkDiscovery.Announcement(game, nickname, privatePassword, port));

    [Fact]
    public void PrivateAnnouncementCarriesOnlyThePasswordsHash()
    {
        var text = CustomNetworkDiscovery.Announcement("Cats", "Ginger", "secret", 9811);
        Assert.Equal("Labyrix:1:Cats:Ginger:+" + GameStatic.PasswordHash("secret") + ":9811", text);
        Assert.DoesNotContain("secret", text);
    }

    /// <summary>
    /// An announcement has six fields, with version 1 and a port above zero. Five or seven fields,
    /// another first word, version 2, a port of 0, -4 or "port", and empty text are ignored. A '+'
    /// marks the game restricted, and what follows it is kept as the password.
    /// </summary>
    [Theory]
    [InlineData("Labyrix:1:Cats:Ginger::9811", true, "Cats", "Ginger", false, "", 9811)]
    [InlineData("Labyrix:1:a|;b:x|;|;y:+0123ABCD:9820", true, "a:b", "x::y", true, "0123ABCD", 9820)]
    [InlineData("Labyrix:1:Cats:Ginger:+:9811", true, "Cats", "Ginger", true, "", 9811)]
    [InlineData("Labyrix:1:Cats:Ginger:9811", false, null, null, false, null, 0)]
    [InlineData("Labyrix:1:Cats:Ginger:::9811", false, null, null, false, null, 0)]
    [InlineData("Labyrix:2:Cats:Ginger::9811", false, null, null, false, null, 0)]
    [InlineData("Labyrix:1:Cats:Ginger::0", false, null, null, false, null, 0)]
    [InlineData("Labyrix:1:Cats:Ginger::-4", false, null, null, false, null, 0)]
    [InlineData("Labyrix:1:Cats:Ginger::port", false, null, null, false, null, 0)]
    [InlineData("Catrix:1:Cats:Ginger::9811", false, null, null, false, null, 0)]
    [InlineData("", false, null, null, false, null, 0)]
    public void HeardAnnouncements(string text, bool listed, string game, string host, bool restricted, string password, int port)
    {
        using var f = new DiscoveryFixture();
        Assert.True(f.Discovery.StartClient(false, ""));
        f.Lan.ToHear.Add(("127.0.0.1", text));
        f.Step();
        Assert.Equal(listed, f.Discovery.GamesChanged());
        if (!listed)
        {
            Assert.Empty(f.Discovery.Games);
            return;
        }
        var s = Assert.Single(f.Discovery.Games.Values);
        Assert.Equal((text, "127.0.0.1", game, host, restricted, password, port), (s.id, s.address, s.game, s.host, s.restricted, s.password, s.port));
        Assert.Null(s.match);
    }

    [Fact]
    public void IdenticalAnnouncementsShareOneEntryAndStaleOnesAgeOut()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.StartClient(false, "");
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:Ginger::9811"));
        f.Lan.ToHear.Add(("127.0.0.2", "Labyrix:1:Cats:Ginger::9811"));
        f.Step();
        // The announcement text is the key, so the second sender adds no game, but its address
        // replaces the first.
        Assert.Equal("127.0.0.2", Assert.Single(f.Discovery.Games.Values).address);
        // Reading GamesChanged also clears it, so the check for false below starts from a cleared
        // flag.
        f.Discovery.GamesChanged();

        f.Step(78); // 3.9 s
        f.Discovery.RefreshGames();
        Assert.Single(f.Discovery.Games);
        Assert.False(f.Discovery.GamesChanged());
        // An entry survives 3.9 s without being heard again and is gone after these four frames,
        // at 4.1 s.
        f.Step(4);
        f.Discovery.RefreshGames();
        Assert.Empty(f.Discovery.Games);
        Assert.True(f.Discovery.GamesChanged());
    }

    static MatchSummary Match(long id, int size, int max = 8, bool isPrivate = false) => new(id, "M" + id, size, max, isPrivate, "127.0.0.1:9900");

    [Fact]
    public void RelayListsOnlyMatchesWithRoomAndAsksForMoreAfterAFullPage()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.UseMatchMaker = true;
        Assert.True(f.Discovery.StartClient(true, "M"));
        Assert.Equal("list 0 10 M True", Assert.Single(f.Relay.Requests));
        // Match 3 is full with 8 of 8, so nine of the ten are listed. Ten received entries still
        // count as a full page, so more are asked for, starting at 9, the number listed.
        var page = Enumerable.Range(1, 10).Select(i => Match(i, i == 3 ? 8 : 1, isPrivate: true)).ToList();
        f.Relay.ListReplies[0](true, "", page);
        Assert.Equal(9, f.Discovery.Games.Count);
        Assert.False(f.Discovery.Games.ContainsKey("3"));
        Assert.Equal("list 9 10 M True", f.Relay.Requests[^1]);
        var s = f.Discovery.Games["1"];
        Assert.Equal(("M1", "1/8", "", "", 0, true), (s.game, s.host, s.address, s.password, s.port, s.restricted));
        Assert.Same(page[0], s.match);

        // a short page asks for nothing more; a failed answer changes nothing
        f.Relay.ListReplies[1](true, "", new[] { Match(20, 2) });
        // The same reply is called again as a failure with a null list, which has to be left
        // unread. The count stays at 9 + 1 = 10.
        f.Relay.ListReplies[1](false, "down", null);
        Assert.Equal(10, f.Discovery.Games.Count);
        Assert.Equal(2, f.Relay.Requests.Count(r => r.StartsWith("list")));
    }

    [Fact]
    public void FilterAndPrivacyEmptyTheTableAtOnce()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.StartClient(false, "");
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:Ginger::9811"));
        f.Step();
        f.Discovery.GamesChanged();
        f.Discovery.JoinSetFilter("Dogs");
        Assert.Empty(f.Discovery.Games);
        Assert.True(f.Discovery.GamesChanged());
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:Ginger::9811"));
        f.Step();
        f.Discovery.GamesChanged();
        f.Discovery.JoinListPrivate = true;
        Assert.Empty(f.Discovery.Games);
        Assert.True(f.Discovery.GamesChanged());
    }

    [Fact]
    public void LanHostingAnnouncesTheFreePortAndHostsAfterAQuarterSecond()
    {
        using var f = new DiscoveryFixture();
        CustomNetworkDiscovery.FindFreePort = (min, max) => 9815;
        (bool ok, string message)? result = null;
        Assert.True(f.Discovery.StartServer("Cats", "Gin:ger", "pw", true, (ok, m) => result = (ok, m)));
        Assert.Equal("Labyrix:1:Cats:Gin|;ger:+" + GameStatic.PasswordHash("pw") + ":9815", f.Lan.Broadcast);
        Assert.Equal(9815, GameNetwork.instance.Port);
        // Four frames are 0.2 s, still too early for hosting to start, and six are 0.3 s, past the
        // delay.
        f.Step(4);
        Assert.False(GameNetwork.IsServer());
        f.Step(2);
        Assert.True(GameNetwork.IsServer());
        // The message comes along even on success, so the flag alone tells the outcome.
        Assert.Equal((true, "Unable to start hosting."), result);
        Assert.True(f.Hub.IsListening("lan:9815"));

        // a client that proves the password from the announcement's listing joins
        f.Discovery.Matched();
        Assert.False(f.Lan.IsBroadcasting);
    }

    /// <summary>
    /// Ports below and above the accepted range are both replaced by 9811, in the announcement as
    /// well as in GameNetwork, so that clients are told the port in use.
    /// </summary>
    [Theory]
    [InlineData(9700)]
    [InlineData(9889)]
    public void APortOutsideTheRangeFallsBackToTheFirst(int found)
    {
        using var f = new DiscoveryFixture();
        CustomNetworkDiscovery.FindFreePort = (min, max) => found;
        Assert.True(f.Discovery.StartServer("Cats", "Ginger", "", false, null));
        Assert.Equal(9811, GameNetwork.instance.Port);
        Assert.EndsWith(":9811", f.Lan.Broadcast);
    }

    [Fact]
    public void HostingFailsWhenTheAnnouncementCannotStart()
    {
        using var f = new DiscoveryFixture();
        f.Lan.CanBroadcast = false;
        // A refusal is reported by the return value, without the callback. The ten frames after
        // it, 0.5 s, outlast the quarter-second delay, so a start left pending would show.
        Assert.False(f.Discovery.StartServer("Cats", "Ginger", "", false, (ok, m) => Assert.Fail("no callback expected")));
        f.Step(10);
        Assert.False(GameNetwork.IsServer());
    }

    [Fact]
    public void RelayHostingCreatesAMatchHostsThroughItAndDestroysItOnStop()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.UseMatchMaker = true;
        var results = new List<(bool, string)>();
        Assert.True(f.Discovery.StartServer("Cats", "Ginger", "pw", true, (ok, m) => results.Add((ok, m))));
        Assert.Equal("create Cats 8 True pw", Assert.Single(f.Relay.Requests));
        // Relay hosting starts inside this reply, with no frame in between, unlike the delayed
        // start on a LAN.
        f.Relay.CreateReply(true, "", new MatchDescription(42, 7, "127.0.0.1:9900", "t", true));
        Assert.Equal((true, "Unable to start hosting."), Assert.Single(results));
        Assert.True(GameNetwork.IsServer());
        Assert.True(f.Hub.IsListening("relay:42"));

        f.Discovery.Matched();
        Assert.Equal("listed 42 False", f.Relay.Requests[^1]);
        f.Discovery.Stop();
        Assert.Equal("destroy 42", f.Relay.Requests[^1]);
        // Stop has sent the destroy request but keeps the match maker until the answer arrives;
        // disposing and clearing it happen in that reply.
        Assert.False(f.Relay.Disposed);
        Assert.NotNull(f.Discovery.MatchMaker);
        f.Relay.DestroyReply(true, "");
        Assert.True(f.Relay.Disposed);
        Assert.Null(f.Discovery.MatchMaker);
    }

    [Fact]
    public void RelayRefusalReachesTheCallbackWithTheRelaysText()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.UseMatchMaker = true;
        var results = new List<(bool, string)>();
        f.Discovery.StartServer("Cats", "Ginger", "", false, (ok, m) => results.Add((ok, m)));
        f.Relay.CreateReply(false, "Too many matches.", null);
        Assert.Equal((false, "Too many matches."), Assert.Single(results));
        Assert.False(GameNetwork.IsServer());
    }

    [Fact]
    public void JoiningARelayMatchConnectsThroughItAndLeavingDropsAtOnce()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.UseMatchMaker = true;
        f.Discovery.StartClient(true, "");
        f.Relay.ListReplies[0](true, "", new[] { Match(5, 2, isPrivate: true) });
        var results = new List<(bool, string)>();
        f.Discovery.Join(f.Discovery.Games["5"], "pw", (ok, m) => results.Add((ok, m)));
        Assert.Equal("join 5 pw", f.Relay.Requests[^1]);
        f.Relay.JoinReply(true, "", new MatchDescription(5, 9, "127.0.0.1:9900", "t", false));
        Assert.Equal((true, "Unable to start client."), Assert.Single(results));
        Assert.Equal(GameNetwork.State.Connecting, GameNetwork.state);
        f.Discovery.Stop();
        // The 9 is the node id from the join reply. A client that leaves disposes the match maker
        // at once, without waiting for the drop to be answered, whereas a host waits.
        Assert.Equal("drop 5 9", f.Relay.Requests[^1]);
        Assert.True(f.Relay.Disposed);
        Assert.Null(f.Discovery.MatchMaker);
    }

    [Fact]
    public void JoiningALanGameConnectsToItsAddressAndPort()
    {
        using var f = new DiscoveryFixture();
        // The client factory dials address and port, so the listener is created under the sender's
        // address and the announced port 9820.
        var listener = f.Hub.CreateHost("127.0.0.1:9820");
        var seen = new RawPeer(listener, 0);
        listener.Start(seen);
        f.Discovery.StartClient(false, "");
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:Ginger::9820"));
        f.Step();
        var results = new List<(bool, string)>();
        f.Discovery.Join(f.Discovery.Games.Values.Single(), "", (ok, m) => results.Add((ok, m)));
        Assert.Equal((true, "Unable to connect client."), Assert.Single(results));
        Assert.False(f.Lan.IsListening);
        f.Step(3);
        // The peer is not part of the scene, so it is polled by hand after the hub has moved.
        seen.Poll();
        Assert.True(seen.Connected);
        listener.Stop();
    }

    [Fact]
    public void NetworkObjectsAreOneEachAndSurviveSceneChanges()
    {
        using var f = new DiscoveryFixture();
        var net = GameNetwork.Ensure();
        new GameObject("Second network").AddComponent<GameNetwork>();
        new GameObject("Second discovery").AddComponent<CustomNetworkDiscovery>();
        // The newcomers have to give way to the first instances, and the scene load below then
        // shows that those outlive the lobby.
        f.Step();
        SceneManager.Load(NetworkLaunch.LobbyScene);
        f.Step(2);
        Assert.Same(net, GameNetwork.instance);
        Assert.Same(f.Discovery, CustomNetworkDiscovery.instance);
        Assert.Single(SceneManager.FindAll<GameNetwork>());
        Assert.Single(SceneManager.FindAll<CustomNetworkDiscovery>());
    }

    [Fact]
    public void FindMatchTakesTheFirstPrivateGameWhosePasswordFits()
    {
        using var f = new DiscoveryFixture();
        f.Discovery.StartClient(false, "");
        // The three games are one without a password, one with another password's hash and one
        // that fits. The listing holds hashes, so the plain password given to FindMatch has to be
        // matched through its hash.
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:A::9811"));
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:B:+" + GameStatic.PasswordHash("other") + ":9812"));
        f.Lan.ToHear.Add(("127.0.0.1", "Labyrix:1:Cats:C:+" + GameStatic.PasswordHash("pw") + ":9813"));
        f.Step();
        Assert.Equal("C", f.Discovery.FindMatch("Cats", "pw")?.host);
        Assert.Null(f.Discovery.FindMatch("Dogs", "pw"));
    }
}
