/*
 * Fills LobbyLink's delegates with ones that forward to CustomNetworkDiscovery and GameNetwork.
 * Setup runs Install, then sets hooks in the other direction, through which GameNetwork reaches
 * the title screen's UI. The lambdas look up the discovery and UI instances at each call, so the
 * wiring does not need them to exist yet. LobbyLink.Reset replaces the delegates but leaves the
 * GameNetwork hooks in place.
 */
namespace Labyrix.TitleScreen;

/// <summary>
/// Connects the title screen's lobby calls to the network game and game discovery, and gives the
/// network game the title screen's avatar choice, fade and disconnect screen.
/// </summary>
static class LobbyWiring
{
    [GameSetup]
    static void Setup()
    {
        Install();
        // Zero is a valid choice, so only a negative Selected falls back to the race's
        // selectedAvatar.
        GameNetwork.SelectedAvatar = () => UIPlayerSelect.Selected >= 0 ? UIPlayerSelect.Selected : Race.GameManager.selectedAvatar;
        // Assigns rather than adds: a newly installed callback replaces the previous one.
        GameNetwork.InstallSelectionChange = callback => UIPlayerSelect.SelectionChange = callback;
        GameNetwork.TitleStartFade = () => UIController.instance?.StartFade();
        GameNetwork.TitleDisconnect = () => UIController.instance?.Disconnect();
    }

    /// <summary>Points every lobby call at the real network (undone by <see cref="LobbyLink.Reset"/>).</summary>
    public static void Install()
    {
        // Reads instance instead of calling Ensure, so without a discovery object this does
        // nothing.
        LobbyLink.Stop = () => CustomNetworkDiscovery.instance?.Stop();
        LobbyLink.UseMatchMaker = relay => CustomNetworkDiscovery.Ensure().UseMatchMaker = relay;
        LobbyLink.StartClient = (restricted, filter) => CustomNetworkDiscovery.Ensure().StartClient(restricted, filter);
        LobbyLink.StartServer = (game, nickname, password, restricted, started) =>
            CustomNetworkDiscovery.Ensure().StartServer(game, nickname, password, restricted, started);
        LobbyLink.Join = (entry, password, started) =>
        {
            // The type test also rejects a null entry or handle; the callback then reports failure
            // at once, so the caller still gets an answer.
            if (entry?.handle is Server server)
                CustomNetworkDiscovery.Ensure().Join(server, password, started);
            else
                started(false, LobbyLink.NoJoining);
        };
        LobbyLink.Matched = () => CustomNetworkDiscovery.instance?.Matched();
        LobbyLink.RefreshGames = () => CustomNetworkDiscovery.instance?.RefreshGames();
        LobbyLink.GamesChanged = () => CustomNetworkDiscovery.instance != null && CustomNetworkDiscovery.instance.GamesChanged();
        LobbyLink.Games = Games;
        LobbyLink.JoinListPrivate = restricted => CustomNetworkDiscovery.Ensure().JoinListPrivate = restricted;
        LobbyLink.JoinSetFilter = filter => CustomNetworkDiscovery.Ensure().JoinSetFilter(filter ?? "");
        LobbyLink.JoinFilter = () => CustomNetworkDiscovery.instance?.JoinFilter ?? "";
        LobbyLink.Shutdown = GameNetwork.Shutdown;
        LobbyLink.IsHost = GameNetwork.IsServer;
        LobbyLink.ReadyToStart = GameNetwork.ReadyToStart;
        LobbyLink.ClientReadyEnable = GameNetwork.ClientReadyEnable;
        LobbyLink.ClientSendReady = GameNetwork.ClientSendReady;
        LobbyLink.RemovePlayer = GameNetwork.RemovePlayer;
        // Without a GameNetwork instance the reason counts as Refusal.None, and RefusalText still
        // supplies the wording.
        LobbyLink.DisconnectReason = () => GameNetwork.RefusalText(GameNetwork.instance?.refused ?? GameNetwork.Refusal.None);
    }

    static IReadOnlyList<GameEntry> Games()
    {
        var discovery = CustomNetworkDiscovery.instance;
        if (discovery == null)
            return Array.Empty<GameEntry>();
        var list = new List<GameEntry>(discovery.Games.Count);
        foreach (var server in discovery.Games.Values)
        {
            // The handle carries the Server itself, which the Join delegate needs back; a server
            // with no match counts as a LAN game.
            list.Add(new GameEntry
            {
                game = server.game,
                id = server.id,
                restricted = server.restricted,
                password = server.password,
                lan = server.match == null,
                handle = server,
            });
        }
        return list;
    }
}
