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
        controls.Leave = () => Leave(gm, player);
        // the race's own clock, which starts at Go, not the recording's, which starts with the scene
        controls.Clock = () => gm.state is GameManager.States.Running or GameManager.States.Paused or GameManager.States.Done ? GameManager.GameTime : 0f;
        controls.Bind = c =>
        {
            c.Canvas = gm.GameOverPanel?.Transform.Parent;
            c.Inputs = new Component[] { gm.floor };
        };
    }

    /// <summary>The bar's Leave: back where the replay was started, the race's game-over panel or the title.</summary>
    static void Leave(GameManager gm, ReplayPlayer player)
    {
        if (!RaceReplay.BackToEnd)
        {
            gm.Quit();
            return;
        }
        // the recording ends at the race's end: run to it at once, and the end panel comes back
        player.Paused = false;
        player.JumpTo(player.Count);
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
        if (watching != null && RaceReplay.BackToEnd)
        {
            // the replay of the race just run ends where that race ended: its own panel again
            panel.WatchAd?.SetActive(false);
            RaceReplay.StopWatching();
            watching = null;
        }
        if (watching != null)
        {
            panel.WatchAd?.SetActive(false);
            panel.SetTitle("Replay");
            panel.OfferReplay(() => watching.JumpTo(0));
            panel.OfferGhostRace(null);
            return;
        }
        var last = RaceReplay.Last;
        Daily.DailyEnd.Attach(panel, code);
        panel.OfferReplay(last == null ? null : () => RaceReplay.Watch(last, out _, backToEnd: true));
        panel.OfferGhostRace(last != null && RaceReplay.LastWasBest && last.Won ? () =>
        {
            GameManager.CodeSeed = last.Code.Seed;
            gm.PlayAgain();
        } : null);
    }
}
