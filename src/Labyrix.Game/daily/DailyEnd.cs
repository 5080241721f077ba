using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Daily;

/// <summary>
/// The game-over panel's card for a daily run: "Submitting...", then the rank or the board's
/// reason, and the maze's world board. Beside the panel, so it leaves the panel's rows alone.
/// </summary>
public sealed class DailyEnd : Component
{
    public Label Status;
    public BoardPanel Board;
    Replays.MazeCode code;

    /// <summary>Adds the card when the run just ended is one of the day's mazes.</summary>
    public static DailyEnd Attach(GameOverPanelController panel, Replays.MazeCode code)
    {
        if (panel == null || DailyMaze.DayOf(code, DailyMaze.Today) == null)
            return null;
        var existing = panel.GetComponentInChildren<DailyEnd>(true);
        if (existing != null)
        {
            existing.code = code;
            existing.Show();
            return existing;
        }
        var card = UiKit.Panel(panel.Transform, "DailyCard", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 10), new Vector2(310, 470), UiKit.PanelFace, 36);
        var e = card.GameObject.AddComponent<DailyEnd>();
        e.code = code;
        var t = card.Transform;
        UiKit.Label(t, "Title", "Daily maze", UiKit.Centre, new Vector2(0.5f, 0.5f), new Vector2(0, 185), new Vector2(280, 56), 38, UiKit.Gold).Bold = true;
        var name = UiKit.Label(t, "Maze", DailyMaze.Name(code), UiKit.Centre, UiKit.Centre, new Vector2(0, 135), new Vector2(280, 44), 30, Color.White);
        name.Markup = false;
        e.Status = UiKit.Label(t, "Status", "", UiKit.Centre, UiKit.Centre, new Vector2(0, 10), new Vector2(270, 190), 28, Color.White);
        e.Status.Markup = false;
        e.Status.WordWrap = true;
        UiKit.Pill(t, "WorldBoard", "World board", new Color(0.55f, 0.4f, 0.9f), UiKit.Centre, UiKit.Centre, new Vector2(0, -170), new Vector2(260, 70), () => e.Board.Open(e.code));
        e.Board = BoardPanel.Build(panel.Transform);
        DailyBoard.Changed += e.Show;
        e.Show();
        return e;
    }

    void Show()
    {
        if (GameObject.Destroyed)
            return;
        var ghost = WorldGhost.For(code) != null ? $"\nRaced against {WorldGhost.Name}'s ghost." : "";
        Status.Text = (DailyBoard.LastCode == code ? DailyBoard.Status ?? "" : "Only a finished run goes on the board.") + ghost;
    }

    protected override void OnDestroy() => DailyBoard.Changed -= Show;
}
