using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// "--title-walk SignA,SignB": presses those signs one after another once each camera move has
/// settled, so a screenshot can show any menu of the title screen (a name that is no sign clicks
/// the button of that name on an open panel, such as the settings' "Keys"; "Focus:NAME" puts the
/// keyboard's focus on a sign or button; "Fill" fills the open create or join screen). "Escape" goes back; with
/// "--title-join HOST[:PORT]", "Join" joins the game at that address from the join screen as if
/// it were listed (with the screen's nickname and password), so a screenshot can show how a host answers.
/// </summary>
public sealed class TitleWalk : Component
{
    public static string[] Signs = Array.Empty<string>();
    public static string JoinHost;
    public static int JoinPort;
    int next;
    float wait = 0.6f;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("title-walk", "SIGNS",
            "press these title signs (or open panels' buttons) in turn (comma-separated names) before the screenshot", v =>
            {
                Signs = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return null;
            }));
        GameSetup.AddOption(new GameOption("title-join", "HOST[:PORT]",
            "the game that the title walk's \"Join\" step joins from the join screen", v =>
            {
                if (!NetworkLaunch.TryParseEndpoint(v, out var host, out var port))
                    return $"needs an address with an optional port, such as 127.0.0.1:{CustomNetworkDiscovery.PortMin}, not \"{v}\".";
                (JoinHost, JoinPort) = (host, port);
                return null;
            }));
    }

    protected override void Update()
    {
        var ui = UIController.instance;
        if (ui == null || next >= Signs.Length || ui.anim.MidMove)
            return;
        wait -= Time.Delta;
        if (wait > 0)
            return;
        wait = 0.4f;
        var name = Signs[next++];
        if (name == "Escape")
        {
            ui.PreviousState();
            return;
        }
        // "Focus:NAME" shows the keyboard's focus on a sign or an open panel's button
        if (name.StartsWith("Focus:", StringComparison.Ordinal))
        {
            var target = name[6..];
            foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
                if (s.GameObject.Name == target && s.GameObject.ActiveInHierarchy)
                {
                    ui.navigator.Focus(s);
                    return;
                }
            foreach (var b in SceneManager.ActiveScene.FindAll<Button>())
                if (b.GameObject.Name == target && b.IsActiveAndEnabled)
                {
                    FocusMark.Set(b, true);
                    return;
                }
            return;
        }
        // "Fill" types sample names and a password into the open create or join screen
        if (name == "Fill")
        {
            var screen = ui.state == UIController.State.MultiCreate ? ui.MultiCreate : ui.state == UIController.State.MultiJoin ? ui.MultiJoin : null;
            if (screen?.GameInput != null && screen.GameInput.text.Length == 0)
                screen.GameInput.text = "Cats Den";
            if (screen?.NameInput != null && screen.NameInput.text.Length == 0)
                screen.NameInput.text = "Tom";
            if (screen?.PasswordInput != null && screen.PasswordInput.text.Length == 0)
                screen.PasswordInput.text = "tuna";
            return;
        }
        if (name == "Join" && JoinHost != null)
        {
            ui.JoinAt(JoinHost, JoinPort);
            return;
        }
        foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
            if (s.GameObject.Name == name)
            {
                ui.Press(s.GameObject);
                return;
            }
        // not a sign: a button of an open panel (the settings' "Keys")
        foreach (var b in SceneManager.ActiveScene.FindAll<Button>())
            if (b.GameObject.Name == name && b.IsActiveAndEnabled)
            {
                b.Click();
                return;
            }
    }
}
