using System.Net;
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Transport;

namespace Labyrix.TitleScreen;

/// <summary>
/// One window of a two-window title test, driven from outside its own load context through plain
/// types: the real title scene in a headless host, with the real LiteNetLib transport and LAN
/// announcements on loopback only. Every action is a click or a key as a player would make it.
/// </summary>
public static class TitleTestBridge
{
    static HeadlessHost host;

    /// <summary>Boots the title screen with its own data directory; announcements go to 127.0.0.1 on <paramref name="discoveryPort"/>.</summary>
    public static void Boot(string dataDir, int discoveryPort, float frameTime)
    {
        AppPaths.Override(dataDir);
        Prefs.Reload();
        GameSetup.Register();
        var loopback = new IPEndPoint(IPAddress.Loopback, discoveryPort);
        CustomNetworkDiscovery.Targets = new[] { IPAddress.Loopback };
        CustomNetworkDiscovery.LanFactory = () => new UdpLanDiscovery(discoveryPort, new[] { loopback }, IPAddress.Loopback)
        {
            Interval = TimeSpan.FromMilliseconds(250),
        };
        GameNetwork.HostFactory = p => LiteNetLibTransport.CreateHost(p, GameNetwork.MaxHostConnections, IPAddress.Loopback);
        // nobody steers in a test: the cats find their own way once the race runs
        Race.RaceOptions.Autoplay = Race.RaceOptions.AutoplayMode.Computer;
        UIController.Quit = () => { };
        host = new HeadlessHost(frameTime, 1920, 1080);
        host.Start("TitleScreen");
    }

    public static void Step() => host.Step();

    public static string Scene() => SceneManager.ActiveScene?.Name ?? "";
    public static string State() => UIController.instance?.state.ToString() ?? "";
    public static bool Moving() => UIController.instance?.anim?.MidMove ?? false;
    public static bool KeyboardShowing() => UIKeyboard.instance?.Showing ?? false;

    /// <summary>The active sign of that name in view, or null.</summary>
    static UISignClick Sign(string name)
    {
        var cam = UIController.instance?.Camera;
        if (cam == null)
            return null;
        foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
        {
            if (s.GameObject.Name != name)
                continue;
            var p = cam.WorldToScreenPoint(s.Transform.Position);
            if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= Screen.Width && p.Y <= Screen.Height)
                return s;
        }
        return null;
    }

    public static bool SignEnabled(string name) => Sign(name)?.Enabled ?? false;

    /// <summary>Clicks a 3D sign where the camera shows it; false when it is not in view.</summary>
    public static bool ClickSign(string name)
    {
        var s = Sign(name);
        if (s == null)
            return false;
        var p = UIController.instance.Camera.WorldToScreenPoint(s.Transform.Position);
        host.Tap(new Vector2(p.X, p.Y));
        return true;
    }

    /// <summary>Clicks the middle of an active 2D element of that name; false when none is shown.</summary>
    public static bool ClickUi(string name)
    {
        foreach (var rt in SceneManager.ActiveScene.FindAll<RectTransform>())
        {
            if (rt.GameObject.Name != name || !rt.GameObject.ActiveInHierarchy)
                continue;
            Tap(rt);
            return true;
        }
        return false;
    }

    /// <summary>Clicks the join list's row that shows that game; false when none does.</summary>
    public static bool ClickListRow(string game)
    {
        var list = UIController.instance?.MultiJoin?.GamesList;
        if (list == null)
            return false;
        foreach (var item in list.Items)
        {
            if (!item.GameObject.ActiveInHierarchy || item.Server?.game != game)
                continue;
            Tap(item.GetComponent<RectTransform>());
            return true;
        }
        return false;
    }

    static void Tap(RectTransform rt)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetCanvasCorners(corners);
        host.Tap((corners[0] + corners[2]) * 0.5f * Canvas.ScaleFactor);
    }

    /// <summary>Types on the hardware keyboard, one character a frame.</summary>
    public static void Type(string text)
    {
        foreach (var c in text)
        {
            Input.AddTyped(c);
            host.Step();
        }
    }

    public static void PressKey(string key)
    {
        host.PressKey(Enum.Parse<Key>(key));
    }

    public static string FieldText(string name) =>
        SceneManager.ActiveScene.FindObject(name)?.GetComponent<UIEdit>()?.text;

    /// <summary>The names of the games the join list shows, in order.</summary>
    public static string[] Listed()
    {
        var list = UIController.instance?.MultiJoin?.GamesList;
        if (list == null)
            return Array.Empty<string>();
        var names = new List<string>();
        foreach (var item in list.Items)
            if (item.GameObject.ActiveSelf && item.Server != null)
                names.Add(item.Server.game);
        return names.ToArray();
    }

    public static string SelectedGame() => UIController.instance?.MultiJoin?.SelectedServer?.game;

    /// <summary>The lobby's player rows as shown: "name: status" for every visible row.</summary>
    public static string[] Players()
    {
        var panel = UIController.instance?.PlayersPanel;
        if (panel == null || !panel.ActiveInHierarchy)
            return Array.Empty<string>();
        var rows = new List<string>();
        for (var i = 0; i < panel.Transform.ChildCount; i++)
        {
            var item = panel.Transform.GetChild(i).GameObject.GetComponent<UIPlayerItem>();
            if (item == null || !item.GameObject.ActiveSelf)
                continue;
            rows.Add((item.Name?.Text ?? "") + ": " + (item.Status?.Text ?? ""));
        }
        return rows.ToArray();
    }

    public static string Error()
    {
        var ui = UIController.instance;
        var screen = ui?.state == UIController.State.MultiCreate ? (UICreate)ui.MultiCreate : ui?.MultiJoin;
        return screen?.Error?.Text ?? "";
    }

    public static void Shutdown()
    {
        GameNetwork.Shutdown();
        CustomNetworkDiscovery.instance?.Stop();
    }
}
