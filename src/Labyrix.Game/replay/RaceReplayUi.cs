using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Replays;

/// <summary>The race's replay and maze-code widgets: the controls while watching, the code and offers at the end.</summary>
static class RaceReplayUi
{
    /// <summary>Puts the replay bar into a race scene that plays a recording.</summary>
    public static void Attach(GameManager gm, ReplayPlayer player)
    {
        var controls = gm.GameObject.AddComponent<ReplayControls>();
        controls.Player = player;
        controls.Leave = gm.Quit;
        controls.Bind = c =>
        {
            c.Canvas = gm.GameOverPanel?.Transform.Parent;
            c.Inputs = new Component[] { gm.floor };
        };
    }

    /// <summary>The game-over panel's code row: the code, Copy, and what can be watched or raced next.</summary>
    public static void ShowEnd(GameManager gm)
    {
        var panel = gm.GameOverPanel;
        if (panel == null || GameManager.networked)
            return;
        var watching = RaceReplay.Watching;
        var code = watching?.File.Code ?? MazeCode.OfRace();
        panel.SetMazeCode(code.ToString());
        if (watching != null)
        {
            panel.WatchAd?.SetActive(false);
            panel.SetTitle("Replay");
            panel.OfferReplay(() => watching.JumpTo(0));
            panel.OfferGhostRace(null);
            return;
        }
        var last = RaceReplay.Last;
        panel.OfferReplay(last == null ? null : () => RaceReplay.Watch(last, out _));
        panel.OfferGhostRace(last != null && RaceReplay.LastWasBest && last.Won ? () =>
        {
            GameManager.CodeSeed = last.Code.Seed;
            gm.PlayAgain();
        } : null);
    }
}
