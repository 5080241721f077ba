using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The lobby a command-line network race waits in: the network objects, a plain screen that says
/// who is in, and the start of the hosting or joining the command line asked for.
/// </summary>
public sealed class NetworkLobbyScene : ISceneBuilder
{
    public string Name => NetworkLaunch.LobbyScene;

    public void Build()
    {
        GameStatic.LoadAvatars();
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Clear = CameraClear.Sky;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var status = UiKit.Label(canvasGo.Transform, "Status", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1400, 600), 56f, Color.White);
        // it lists the players' names, which are drawn as they read
        status.Markup = false;
        canvasGo.AddComponent<NetworkLobbyStatus>().Status = status;
    }
}

/// <summary>Starts the command line's request once, then shows the slot table whenever it changes.</summary>
public sealed class NetworkLobbyStatus : Component
{
    public Label Status;
    int shownVersion = -1;
    GameNetwork.State shownState = (GameNetwork.State)(-1);

    protected override void Start()
    {
        if (NetworkLaunch.Requested && GameNetwork.state == GameNetwork.State.None)
            NetworkLaunch.Begin(this);
    }

    protected override void Update()
    {
        var n = GameNetwork.instance;
        if (n == null || Status == null)
            return;
        if (n.TableVersion == shownVersion && GameNetwork.state == shownState)
            return;
        shownVersion = n.TableVersion;
        shownState = GameNetwork.state;
        Status.Text = Describe(n);
    }

    static string Describe(GameNetwork n)
    {
        if (GameNetwork.state == GameNetwork.State.None)
            return "Connecting...";
        var sb = new System.Text.StringBuilder();
        sb.Append(n.isServer ? "Hosting" : "Joined").Append('\n');
        for (var i = 0; i < NetworkLimits.Max; i++)
        {
            var s = n.Clients.List[i];
            if (s.state == GameNetwork.ClientState.State.Unused)
                continue;
            sb.Append(s.nickname).Append(" - ").Append(s.state == GameNetwork.ClientState.State.Ready ? "Ready" : "Waiting").Append('\n');
        }
        return sb.ToString();
    }
}
