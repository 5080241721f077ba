/*
 * Builds a hidden overlay once with a fixed set of row widgets, then reuses them for whichever
 * maze is opened. Open clears the rows and asks the board client for a list, and the answer comes
 * back on the game's thread through the client's Poll and is drawn by Fill. A row's ghost button
 * fetches that run, and on success the panel closes and the race starts. The client is shared and
 * can outlive this panel, so both callbacks check that the panel still exists before touching its
 * labels.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix.Daily;

/// <summary>
/// A maze's world board over whatever is on screen: the top runs with the player's own rank under
/// them, and "Race this ghost" on each row whose run is kept. Names are shown as plain text.
/// </summary>
public sealed class BoardPanel : Component
{
    const int Rows = 10;
    public Label Title, Status, OwnRow;
    readonly Label[] ranks = new Label[Rows], names = new Label[Rows], times = new Label[Rows];
    readonly Button[] ghosts = new Button[Rows];
    readonly GameObject[] rows = new GameObject[Rows];
    BoardList shown;
    MazeCode code;
    /// <summary>
    /// Number of the latest list request. Open and Close both raise it, so an answer carrying an
    /// older number is dropped.
    /// </summary>
    int asked;

    /// <summary>Builds the panel, hidden, on a canvas.</summary>
    public static BoardPanel Build(Transform canvas)
    {
        var backdrop = UiKit.Stretch(canvas, "BoardBackdrop");
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.7f);
        var b = backdrop.GameObject.AddComponent<BoardPanel>();
        var panel = UiKit.Panel(backdrop.Transform, "BoardPanel", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1180, 980), UiKit.SolidPanelFace, 48);
        panel.GameObject.AddComponent<FitToCanvas>();
        var p = panel.Transform;
        b.Title = UiKit.Label(p, "Title", "World board", UiKit.Centre, UiKit.Centre, new Vector2(0, 420), new Vector2(1100, 80), 54, Color.White);
        b.Title.Bold = true;
        b.Status = UiKit.Label(p, "Status", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 355), new Vector2(1100, 50), 32, new Color(0.8f, 0.84f, 1f, 1f));
        for (var i = 0; i < Rows; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would be 10
            // for every button by the time one is clicked.
            var index = i;
            // Rows are 62 high and 66 apart, so the centres run from 290 for row 0 down to -304
            // for row 9, above the own-rank line at -385.
            var row = UiKit.Rect(p, "Row" + i, UiKit.Centre, UiKit.Centre, new Vector2(0, 290 - i * 66), new Vector2(1100, 62));
            b.rows[i] = row.GameObject;
            b.ranks[i] = UiKit.Label(row.Transform, "Rank", "", UiKit.Centre, UiKit.Centre, new Vector2(-480, 0), new Vector2(110, 56), 34, UiKit.Gold, TextAnchor.MiddleRight);
            b.names[i] = UiKit.Label(row.Transform, "Name", "", UiKit.Centre, UiKit.Centre, new Vector2(-140, 0), new Vector2(520, 56), 34, Color.White, TextAnchor.MiddleLeft);
            // a name is what the player typed, never markup
            b.names[i].Markup = false;
            b.names[i].WordWrap = false;
            b.times[i] = UiKit.Label(row.Transform, "Time", "", UiKit.Centre, UiKit.Centre, new Vector2(200, 0), new Vector2(180, 56), 34, Color.White, TextAnchor.MiddleRight);
            b.ghosts[i] = UiKit.Pill(row.Transform, "RaceGhost" + i, "Race this ghost", new Color(0.3f, 0.7f, 0.8f), UiKit.Centre, UiKit.Centre, new Vector2(430, 0), new Vector2(250, 56), () => b.RaceGhost(index));
        }
        b.OwnRow = UiKit.Label(p, "Own", "", UiKit.Centre, UiKit.Centre, new Vector2(0, -385), new Vector2(1100, 56), 34, new Color(0.6f, 1f, 0.7f, 1f));
        b.OwnRow.Markup = false;
        UiKit.Pill(p, "BoardClose", "Close", new Color(0.4f, 0.45f, 0.6f), UiKit.Centre, UiKit.Centre, new Vector2(0, -445), new Vector2(240, 70), b.Close, Key.Escape);
        backdrop.GameObject.SetActive(false);
        return b;
    }

    public bool Showing => GameObject.ActiveSelf;

    /// <summary>Shows a maze's board, asking the board service for it.</summary>
    public void Open(MazeCode maze)
    {
        code = maze;
        shown = null;
        GameObject.SetActive(true);
        Title.Text = "World board: " + DailyMaze.Name(maze);
        // Empties the rows at once, so the last maze's runs are not shown under the new title
        // while the answer is awaited or when offline.
        Fill(null);
        var client = DailyBoard.Client;
        if (client == null)
        {
            Status.Text = "Offline: no board is set (--board URL).";
            return;
        }
        Status.Text = "Loading...";
        var ask = ++asked;
        client.List(maze, DailyIdentity.InstallKey, Rows, (list, error) =>
        {
            // If maze A is asked as 1, the panel closed (2) and maze B asked as 3, A's late answer
            // still holds 1 and is ignored.
            if (ask != asked || GameObject.Destroyed)
                return;
            Status.Text = error ?? (list.Players == 0 ? $"{maze}: no runs yet today, be the first." : $"{maze}: {list.Players} player{(list.Players == 1 ? "" : "s")} today");
            Fill(list);
        });
    }

    /// <summary>Shows a list (the service's answer, or a test's).</summary>
    public void Fill(BoardList list)
    {
        shown = list;
        // Goes through all ten rows whatever the list's length: with three runs, rows 3 to 9 are
        // hidden, and runs past the tenth are not drawn.
        for (var i = 0; i < Rows; i++)
        {
            var row = list != null && i < list.Rows.Count ? list.Rows[i] : null;
            rows[i].SetActive(row != null);
            if (row == null)
                continue;
            ranks[i].Text = row.Rank + ".";
            names[i].Text = row.Name;
            times[i].Text = DailyMaze.TimeText(row.Time);
            ghosts[i].GameObject.SetActive(row.Run != null);
        }
        // The player's own row comes separately from the top rows, so a rank of 57 still shows
        // here.
        var own = list?.Own;
        OwnRow.Text = own == null ? "" : $"You: rank {own.Rank} of {list.Players}, {DailyMaze.TimeText(own.Time)}";
    }

    void RaceGhost(int i)
    {
        if (shown == null || i >= shown.Rows.Count || shown.Rows[i].Run == null || DailyBoard.Client is not { } client)
            return;
        var row = shown.Rows[i];
        Status.Text = "Fetching the run...";
        client.Fetch(row.Run, (replay, error) =>
        {
            if (GameObject.Destroyed)
                return;
            // The replay must be of the maze now on the panel. A mismatch arrives without an error
            // text, so the damaged-replay message stands in.
            if (replay == null || replay.Code != code)
            {
                Status.Text = error ?? ReplayFile.Damaged;
                return;
            }
            Close();
            WorldGhost.Race(replay, row.Name);
        });
    }

    public void Close()
    {
        asked++;
        GameObject.SetActive(false);
    }
}
