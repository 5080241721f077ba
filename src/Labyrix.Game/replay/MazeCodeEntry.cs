/*
 * Builds and runs the title screen's panel for playing a typed maze code and for watching or
 * deleting stored best runs. Build makes the whole widget tree once and leaves the panel hidden;
 * Open shows it and refills the list. Typed text goes through MazeCode.TryParse, and a valid code
 * sets its mode's statics before the scene loads. The rows and the bests list share an index: row
 * i acts on bests[i], so Refresh has to run whenever the stored runs may have changed.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Replays;

/// <summary>
/// The title screen's "Maze code" corner: a field that plays the maze of a typed code (a friend's,
/// to race the same maze) and the stored best runs, each to watch or delete.
/// </summary>
public sealed class MazeCodeEntry : Component
{
    /// <summary>
    /// Rows are built once and reused; bests past the sixth stay in the list but get no row.
    /// </summary>
    const int Rows = 6;
    public GameObject Panel;
    /// <summary>The corner button: on the main menu only (a race from a maze code has no place in a lobby or a mode menu).</summary>
    public GameObject Button;
    public UIEdit Field;
    public Label Status;
    readonly Label[] names = new Label[Rows];
    readonly GameObject[] rows = new GameObject[Rows];
    /// <summary>
    /// Codes of the stored runs, in row order; the keys for loading and deleting them.
    /// </summary>
    readonly List<string> bests = new();

    /// <summary>Builds the corner button and its panel on the title's canvas.</summary>
    public static MazeCodeEntry Build(Transform canvas)
    {
        var go = new GameObject("MazeCodeEntry", canvas);
        go.AddComponent<RectTransform>().Stretch();
        // The component sits on the parent of both button and panel, not on the panel, so Update
        // goes on setting the button while the panel is hidden.
        var e = go.AddComponent<MazeCodeEntry>();
        e.Button = UiKit.Pill(go.Transform, "MazeCodeButton", "Maze code", new Color(0.45f, 0.35f, 0.85f), Vector2.Zero, Vector2.Zero, new Vector2(36, 36), new Vector2(300, 84), e.Open).GameObject;

        // a dim backdrop that also keeps clicks off the signs behind
        var backdrop = UiKit.Stretch(go.Transform, "MazeCodeBackdrop");
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        e.Panel = backdrop.GameObject;
        // opaque: the signs behind must not show through the list
        var panel = UiKit.Panel(backdrop.Transform, "MazeCodePanel", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(980, 860), UiKit.SolidPanelFace, 48);
        panel.GameObject.AddComponent<FitToCanvas>();
        var p = panel.Transform;
        UiKit.Label(p, "Title", "Play a maze code", UiKit.Centre, UiKit.Centre, new Vector2(0, 350), new Vector2(900, 80), 58, Color.White).Bold = true;
        e.Field = MakeField(p, new Vector2(-120, 250), 560);
        // a message about the code typed before is stale once the code changes
        e.Field.OnChange += () => e.Status.Text = "";
        UiKit.Pill(p, "Play", "Play", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(300, 250), new Vector2(220, 84), e.Play, Key.Enter);
        // Made after the field's change handler, which reads Status only when it runs.
        e.Status = UiKit.Label(p, "Status", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 175), new Vector2(900, 50), 34, new Color(1f, 0.45f, 0.45f, 1f));
        UiKit.Label(p, "BestsTitle", "Best runs kept", UiKit.Centre, UiKit.Centre, new Vector2(0, 110), new Vector2(900, 56), 40, new Color(0.8f, 0.84f, 1f, 1f));
        for (var i = 0; i < Rows; i++)
        {
            // The handlers below need a copy for each pass: a for loop has one shared variable, so
            // capturing i would make every button pass 6 once the loop is over.
            var index = i;
            var row = UiKit.Rect(p, "Best" + i, UiKit.Centre, UiKit.Centre, new Vector2(0, 40 - i * 76), new Vector2(900, 70));
            e.rows[i] = row.GameObject;
            e.names[i] = UiKit.Label(row.Transform, "Name", "", UiKit.Centre, UiKit.Centre, new Vector2(-200, 0), new Vector2(500, 60), 34, Color.White, TextAnchor.MiddleLeft);
            e.names[i].WordWrap = false;
            e.names[i].AutoShrink = true;
            UiKit.Pill(row.Transform, "Watch", "Watch", new Color(0.55f, 0.4f, 0.9f), UiKit.Centre, UiKit.Centre, new Vector2(175, 0), new Vector2(180, 62), () => e.WatchBest(index));
            UiKit.Pill(row.Transform, "Delete", "Delete", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(365, 0), new Vector2(180, 62), () => e.DeleteBest(index));
        }
        UiKit.Pill(p, "Close", "Close", new Color(0.4f, 0.45f, 0.6f), UiKit.Centre, UiKit.Centre, new Vector2(0, -370), new Vector2(260, 84), e.Close);
        e.Panel.SetActive(false);
        return e;
    }

    static UIEdit MakeField(Transform parent, Vector2 pos, float width)
    {
        var rt = UiKit.Rect(parent, "CodeInput", UiKit.Centre, UiKit.Centre, pos, new Vector2(width, 84));
        UiKit.Panel(rt.GameObject, new Color(1, 1, 1, 0.95f), 22).RaycastTarget = true;
        var edit = rt.GameObject.AddComponent<UIEdit>();
        edit.TextComponent = UiKit.Label(rt.Transform, "Text", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(width - 40, 64), 44, TitleArt.Ink, TextAnchor.MiddleLeft, 0);
        edit.TextComponent.WordWrap = false;
        edit.Placeholder = UiKit.Label(rt.Transform, "Placeholder", "XXXX-XXXX-X", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(width - 40, 64), 44, new Color(0.45f, 0.45f, 0.55f, 0.8f), TextAnchor.MiddleLeft, 0);
        var caret = UiKit.Panel(rt.Transform, "Caret", UiKit.Centre, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 54), TitleArt.Ink, 1);
        caret.Sprite = null;
        caret.RaycastTarget = false;
        caret.GameObject.SetActive(false);
        edit.CaretImage = caret;
        // A code with its hyphens takes 11 characters (nine and two), which leaves two for stray
        // spaces.
        edit.CharacterLimit = 13;
        // The pattern matches whatever is not a letter, digit, space or hyphen. It is wider than
        // the code alphabet: 0 or O can be typed, and TryParse then refuses the code.
        edit.CharacterFilter = @"[^A-Za-z0-9 \-]";
        return edit;
    }

    public void Open()
    {
        // over the title's other corners (the daily button)
        Transform.SetAsLastSibling();
        Panel.SetActive(true);
        Status.Text = "";
        Refresh();
        Field.Activate(true, false);
    }

    protected override void Update()
    {
        var ui = UIController.instance;
        // Without a UI controller the title counts as being on its main menu.
        var shown = ui == null || ui.state == UIController.State.StartMenu;
        if (Button.ActiveSelf != shown)
            Button.SetActive(shown);
    }

    public void Close()
    {
        Field.Activate(false);
        Panel.SetActive(false);
    }

    /// <summary>Plays the typed code's maze, or says why not.</summary>
    public void Play()
    {
        // Keeps a Play call from loading a scene while the panel is closed.
        if (!Panel.ActiveSelf)
            return;
        if (!MazeCode.TryParse(Field.text, out var code, out var error))
        {
            Status.Text = error;
            return;
        }
        Close();
        // Must come before the load, because the scene takes its level and seed from the statics
        // set here.
        code.Apply();
        SceneManager.Load(code.Scene);
    }

    /// <summary>
    /// Reads the store anew and refills the rows from the top, hiding those left over. Each shown
    /// run is loaded only for its time.
    /// </summary>
    void Refresh()
    {
        bests.Clear();
        bests.AddRange(ReplayStore.Bests());
        for (var i = 0; i < Rows; i++)
        {
            var shown = i < bests.Count;
            rows[i].SetActive(shown);
            if (!shown)
                continue;
            MazeCode.TryParse(bests[i], out var code, out _);
            var replay = ReplayStore.Load(bests[i], out _);
            // Any code that is not a race's is named as a Tilt mode; WatchBest splits the same
            // way.
            var mode = code.Game == MazeGame.Race ? ((Race.GameManager.Skill)code.Level).ToString() + " race" : ((Tilt.Mode)code.Level).ToString() + " Tilt";
            // Whole seconds, cut and not rounded: 83.7 gives 83, shown as 1:23. A run that fails
            // to load keeps its row, so it can still be deleted.
            var time = replay == null ? "unreadable" : string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", (int)replay.Result / 60, (int)replay.Result % 60);
            names[i].Text = $"{code}  <color=#B8C0E8>{mode}  {time}</color>";
        }
    }

    void WatchBest(int i)
    {
        if (i >= bests.Count)
            return;
        var replay = ReplayStore.Load(bests[i], out var error);
        // A failed load stops before Watch, so error keeps the store's message; otherwise it holds
        // the one from Watch.
        var ok = replay != null && (replay.Code.Game == MazeGame.Race ? RaceReplay.Watch(replay, out error) : TiltReplay.Watch(replay, out error));
        if (!ok)
            Status.Text = error;
        else
            Close();
    }

    void DeleteBest(int i)
    {
        if (i >= bests.Count)
            return;
        ReplayStore.Delete(bests[i]);
        Status.Text = "";
        // Later runs move up one row, and a seventh, if there is one, comes into view.
        Refresh();
    }
}
