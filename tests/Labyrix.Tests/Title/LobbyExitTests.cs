/*
 * Tests leaving a game at awkward moments, at two depths. WiredTitle puts fakes behind the static
 * factories of discovery and network, so the Escape tests run the real hosting code up to an
 * in-memory hub and a relay whose replies the test sends by hand. The other tests use a plain
 * TitleHarness and replace the LobbyLink delegates, so only the UI is exercised. As the factories
 * are static, WiredTitle must be disposed to put them back for later tests.
 */
using Labyrix.Engine;
using Labyrix.Tests.Network;
using Labyrix.TitleScreen;
using Labyrix.Transport;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>The title screen wired to the real network game and discovery, with a fake LAN and relay and the in-memory transport.</summary>
sealed class WiredTitle : IDisposable
{
    public readonly TitleHarness H;
    public readonly FakeLan Lan = new();
    public readonly FakeMatchMaker Relay = new();
    public readonly InMemoryHub Hub = InMemoryHub.Manual();
    /// <summary>
    /// Field initializers run before the constructor body, so these four hold the factories as they
    /// were before the fakes replace them.
    /// </summary>
    readonly Func<ILanDiscovery> lanFactory = CustomNetworkDiscovery.LanFactory;
    readonly Func<Uri, IMatchMaker> relayFactory = CustomNetworkDiscovery.MatchMakerFactory;
    readonly Func<int, int, int> freePort = CustomNetworkDiscovery.FindFreePort;
    readonly Func<int, ITransport> hostFactory = GameNetwork.HostFactory;

    public WiredTitle()
    {
        H = new TitleHarness();
        Relay.Hub = Hub;
        CustomNetworkDiscovery.LanFactory = () => Lan;
        CustomNetworkDiscovery.MatchMakerFactory = _ => Relay;
        CustomNetworkDiscovery.RelayAddress = new Uri("http://127.0.0.1:9/");
        // Taking the lowest port of the range makes the host's name in the hub predictable, which
        // is why a test can look for "lan:9811".
        CustomNetworkDiscovery.FindFreePort = (min, _) => min;
        GameNetwork.HostFactory = p => Hub.CreateHost("lan:" + p, GameNetwork.MaxHostConnections);
        LobbyWiring.Install();
    }

    /// <summary>Fills the create screen and presses Next, LAN or relay.</summary>
    public void CreateAndNext(bool lan)
    {
        H.Click("SignMultiCreate");
        var create = H.UI.MultiCreate;
        create.GameInput.text = "Cats";
        create.NameInput.text = "Tom";
        create.PasswordInput.text = "tuna";
        if (lan)
            create.LANClick();
        else
            create.WANClick();
        H.Host.Step();
        // Nothing here waits after the tap, so the caller gets control while the connection
        // attempt is still pending.
        H.Host.Tap(H.ScreenOf("SignCreateNext"));
    }

    public void Dispose()
    {
        // The network and discovery stop first, while the fakes are still in place; only then are
        // the earlier factories put back.
        GameNetwork.Shutdown();
        CustomNetworkDiscovery.instance?.Stop();
        H.Dispose();
        GameNetwork.state = GameNetwork.State.None;
        CustomNetworkDiscovery.LanFactory = lanFactory;
        CustomNetworkDiscovery.MatchMakerFactory = relayFactory;
        CustomNetworkDiscovery.FindFreePort = freePort;
        CustomNetworkDiscovery.RelayAddress = null;
        GameNetwork.HostFactory = hostFactory;
    }
}

// Leaving the create screen and the lobby at awkward moments leaves no game hosted, announced or listed.
[Collection("Engine")]
public class LobbyExitTests
{
    [Fact]
    public void Escape_right_after_Next_on_the_LAN_hosts_and_announces_nothing()
    {
        using var w = new WiredTitle();
        w.CreateAndNext(lan: true);
        // Broadcasting has to have begun, or finding it off after Escape would prove nothing.
        Assert.True(w.Lan.IsBroadcasting);
        Assert.True(w.H.UI.connecting);
        w.H.Host.PressKey(Key.Escape);
        w.H.WaitIdle();
        // One more second gives a delayed host start the chance to show itself before the checks.
        w.H.Host.StepSeconds(1f);
        Assert.Equal(State.StartMenu, w.H.State);
        Assert.False(w.Lan.IsBroadcasting);
        Assert.False(GameNetwork.IsServer());
        Assert.False(w.Hub.IsListening("lan:9811"));
        Assert.False(w.H.UI.connecting);
    }

    [Fact]
    public void Escape_while_the_relay_creates_the_match_destroys_it_when_it_comes()
    {
        using var w = new WiredTitle();
        w.CreateAndNext(lan: false);
        // The create request is out but unanswered, so Escape falls between request and reply.
        Assert.StartsWith("create Cats 8", w.Relay.Requests[^1]);
        w.H.Host.PressKey(Key.Escape);
        w.H.WaitIdle();
        Assert.Equal(State.StartMenu, w.H.State);
        // the relay answers after all: the match is destroyed, nobody hosts it
        w.Relay.CreateReply(true, "", new MatchDescription(42, 7, "127.0.0.1:9900", "t", true));
        w.H.Host.StepSeconds(0.5f);
        // The late reply carries match 42, and the last request must now ask for that same match
        // to be destroyed.
        Assert.Equal("destroy 42", w.Relay.Requests[^1]);
        Assert.False(GameNetwork.IsServer());
        Assert.False(w.Hub.IsListening("relay:42"));
        Assert.Equal(State.StartMenu, w.H.State);
        // Only after the destroy request is answered does the test expect the relay client to be
        // disposed.
        w.Relay.DestroyReply(true, "");
        Assert.True(w.Relay.Disposed);
    }

    [Fact]
    public void The_hosts_Remove_button_on_a_lobby_row_sends_that_slots_player_away()
    {
        using var h = new TitleHarness();
        var removed = new List<int>();
        LobbyLink.RemovePlayer = removed.Add;
        LobbyLink.IsHost = () => true;
        // Reporting success at once and returning true opens the lobby without any network.
        LobbyLink.StartServer = (_, _, _, _, started) =>
        {
            started(true, "");
            return true;
        };
        h.Click("SignMultiCreate");
        var create = h.UI.MultiCreate;
        create.GameInput.text = "Cats";
        create.NameInput.text = "Tom";
        create.PasswordInput.text = "tuna";
        h.Host.Step();
        h.Click("SignCreateNext");
        Assert.Equal(State.MultiSelectAvatar, h.State);
        // the host's list shows slot 3 with its Remove button, as the network game draws it
        var row = h.UI.PlayersPanel.Transform.GetChild(3).GameObject;
        row.SetActive(true);
        var item = row.GetComponent<UIPlayerItem>();
        item.SetName("Kit", Color.White);
        item.SetRemoveVisible(true);
        h.Host.Step();
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        // The tap goes to the button's centre in screen pixels, so it passes through normal
        // pointer handling instead of calling the handler directly.
        item.RemoveButton.GetComponent<RectTransform>().GetCanvasCorners(corners);
        h.Host.Tap((corners[0] + corners[2]) * 0.5f * Canvas.ScaleFactor);
        // The list must hold the row's slot number exactly once, so a wrong slot and a double call
        // both fail.
        Assert.Equal(new[] { 3 }, removed);
    }

    [Fact]
    public void A_refused_player_reads_the_hosts_reason_on_the_join_screen()
    {
        using var h = new TitleHarness();
        LobbyLink.Join = (_, _, started) => started(true, "");
        LobbyLink.Games = () => new[] { new GameEntry { game = "Open house", id = "4", restricted = false } };
        LobbyLink.GamesChanged = () => true;
        LobbyLink.DisconnectReason = () => GameNetwork.RefusalText(GameNetwork.Refusal.Running);
        h.Click("SignMultiJoin");
        var join = h.UI.MultiJoin;
        // The only game on offer is unrestricted, so the private view is switched off before row 0
        // is chosen.
        if (join.Private)
            join.PrivateClick();
        h.Host.StepSeconds(0.2f);
        join.NameInput.text = "Kit";
        join.GamesList.ListItemSelected(0);
        h.Host.Step();
        h.Click("SignJoinNext");
        Assert.Equal(State.MultiSelectAvatar, h.State);
        // The disconnect comes from the lobby after a successful join; the screen must go back to
        // the join list and show the text supplied by DisconnectReason.
        h.UI.Disconnect();
        h.WaitIdle();
        Assert.Equal(State.MultiJoin, h.State);
        Assert.Equal("The race has already started.", join.Error.Text);
    }
}
