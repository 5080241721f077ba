using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// "--title-walk SignA,SignB": presses those signs one after another once each camera move has
/// settled, so a screenshot can show any menu of the title screen.
/// </summary>
public sealed class TitleWalk : Component
{
    public static string[] Signs = Array.Empty<string>();
    int next;
    float wait = 0.6f;

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("title-walk", "SIGNS",
        "press these title signs in turn (comma-separated names) before the screenshot", v =>
        {
            Signs = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return null;
        }));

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
        foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
            if (s.GameObject.Name == name)
            {
                ui.Press(s.GameObject);
                return;
            }
    }
}
