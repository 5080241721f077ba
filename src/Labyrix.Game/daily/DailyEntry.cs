using System.Numerics;
using Labyrix.Engine;
using Labyrix.Replays;
using Labyrix.TitleScreen;

namespace Labyrix.Daily;

/// <summary>
/// The title screen's "Daily" corner: the day's mazes (each race skill, each Tilt mode) with the
/// time left until the next day's, the player's own best of each, Play, and the world board.
/// </summary>
public sealed class DailyEntry : Component
{
    public GameObject Panel;
    /// <summary>The corner button and its line: on the main menu only, as the maze-code button.</summary>
    public GameObject Button;
    public Label Left, TimeLeft, Status;
    public BoardPanel Board;
    readonly List<(MazeCode Code, Label Best)> rows = new();
    float refresh;
    int shownMinutes = -1;
    bool filled;

    public static DailyEntry Build(Transform canvas)
    {
        // a world ghost lasts until the title
        WorldGhost.Clear();
        var go = new GameObject("DailyEntry", canvas);
        go.AddComponent<RectTransform>().Stretch();
        var e = go.AddComponent<DailyEntry>();
        e.Button = UiKit.Pill(go.Transform, "DailyButton", "Daily", new Color(0.95f, 0.55f, 0.2f), Vector2.Zero, Vector2.Zero, new Vector2(356, 36), new Vector2(240, 84), e.Open).GameObject;
        e.Left = UiKit.Label(go.Transform, "DailyLeft", "", Vector2.Zero, Vector2.Zero, new Vector2(356, 124), new Vector2(420, 40), 28, Color.White, TextAnchor.MiddleLeft);
        // one line over the button at every UI size, never wrapping up into the signs' posts
        e.Left.WordWrap = false;
        e.Left.AutoShrink = true;

        var backdrop = UiKit.Stretch(go.Transform, "DailyBackdrop");
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        e.Panel = backdrop.GameObject;
        var panel = UiKit.Panel(backdrop.Transform, "DailyPanel", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1240, 900), UiKit.SolidPanelFace, 48);
        panel.GameObject.AddComponent<FitToCanvas>();
        var p = panel.Transform;
        UiKit.Label(p, "Title", "The daily mazes", UiKit.Centre, UiKit.Centre, new Vector2(0, 385), new Vector2(1100, 80), 58, Color.White).Bold = true;
        e.TimeLeft = UiKit.Label(p, "TimeLeft", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 320), new Vector2(1100, 50), 32, new Color(0.8f, 0.84f, 1f, 1f));
        var codes = DailyMaze.All(DailyMaze.Today);
        for (var i = 0; i < codes.Count; i++)
        {
            var code = codes[i];
            var row = UiKit.Rect(p, "Daily" + i, UiKit.Centre, UiKit.Centre, new Vector2(0, 240 - i * 80), new Vector2(1160, 72));
            UiKit.Label(row.Transform, "Name", DailyMaze.Name(code), UiKit.Centre, UiKit.Centre, new Vector2(-440, 0), new Vector2(260, 60), 34, Color.White, TextAnchor.MiddleLeft);
            var best = UiKit.Label(row.Transform, "Best", "", UiKit.Centre, UiKit.Centre, new Vector2(-90, 0), new Vector2(420, 60), 32, new Color(0.75f, 0.8f, 1f, 1f), TextAnchor.MiddleLeft);
            UiKit.Pill(row.Transform, "DailyPlay" + i, "Play", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(270, 0), new Vector2(170, 62), () => e.Play(code));
            UiKit.Pill(row.Transform, "DailyBoard" + i, "Board", new Color(0.55f, 0.4f, 0.9f), UiKit.Centre, UiKit.Centre, new Vector2(465, 0), new Vector2(190, 62), () => e.Board.Open(code));
            e.rows.Add((code, best));
        }
        e.Status = UiKit.Label(p, "Status", "", UiKit.Centre, UiKit.Centre, new Vector2(0, -330), new Vector2(1100, 44), 28, new Color(0.8f, 0.84f, 1f, 1f));
        UiKit.Pill(p, "DailyClose", "Close", new Color(0.4f, 0.45f, 0.6f), UiKit.Centre, UiKit.Centre, new Vector2(0, -395), new Vector2(260, 80), e.Close);
        e.Panel.SetActive(false);
        e.Board = BoardPanel.Build(go.Transform);
        e.Refresh();
        // runs kept while the board was out of reach go now
        DailyBoard.SendKept();
        return e;
    }

    public void Open()
    {
        // over the title's other corners (the maze-code button)
        Transform.SetAsLastSibling();
        Panel.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (Board.Showing)
            Board.Close();
        Panel.SetActive(false);
    }

    void Play(MazeCode code)
    {
        if (code != DailyMaze.Code(code.Game, code.Level, DailyMaze.Today))
        {
            // midnight passed with the panel open: the new day's maze
            code = DailyMaze.Code(code.Game, code.Level, DailyMaze.Today);
        }
        Close();
        code.Apply();
        SceneManager.Load(code.Scene);
    }

    protected override void Update()
    {
        var ui = UIController.instance;
        var shown = ui == null || ui.state == UIController.State.StartMenu;
        if (Button.ActiveSelf != shown)
        {
            Button.SetActive(shown);
            Left.GameObject.SetActive(shown);
        }
        // the corner line changes once a minute; the panel's rows (read from the stored runs) only
        // while the panel is open, so the title neither allocates nor reads files as it idles
        var minutes = (int)DailyMaze.TimeLeft(DailyMaze.UtcNow()).TotalMinutes;
        if (minutes != shownMinutes)
            Refresh();
        else if (Panel.ActiveSelf)
        {
            refresh -= Time.RealDelta;
            if (refresh <= 0)
                Refresh();
        }
    }

    const int MinutesInDay = 24 * 60;

    // the corner line for each whole number of minutes left, as the clock's own text gives it
    static readonly Lazy<string[]> CornerLines = new(() =>
    {
        var lines = new string[MinutesInDay + 1];
        for (var m = 0; m <= MinutesInDay; m++)
            lines[m] = "Today's mazes: " + DailyMaze.TimeLeftText(m);
        return lines;
    });

    void Refresh()
    {
        refresh = 10f;
        var now = DailyMaze.UtcNow();
        shownMinutes = (int)DailyMaze.TimeLeft(now).TotalMinutes;
        // one string for each minute of the day, made once: a new minute shows without allocating
        Left.Text = CornerLines.Value[Math.Clamp(shownMinutes, 0, MinutesInDay)];
        if (filled && !Panel.ActiveSelf)
            return;
        TimeLeft.Text = $"{now:d MMMM yyyy} (UTC): {DailyMaze.TimeLeftText(now)} until the next mazes";
        filled = true;
        foreach (var (code, best) in rows)
        {
            var mine = ReplayStore.Best(code);
            best.Text = mine == null ? "No run yet" : "Your best " + DailyMaze.TimeText(mine.Result);
        }
        var kept = DailyBoard.KeptFiles().Count;
        var where = DailyBoard.Address == null ? "Offline: runs are kept to send later." : "World board: " + DailyBoard.Address.Authority;
        Status.Text = kept == 0 ? where : $"{where}  ({kept} run{(kept == 1 ? "" : "s")} waiting to be sent)";
    }
}
