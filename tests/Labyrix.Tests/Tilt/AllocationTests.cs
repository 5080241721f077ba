using Labyrix.Tests.Engine;
using Labyrix.Tilt;

namespace Labyrix.Tests.Tilt;

// What a Tilt run allocates once it is under way, in its rules and in drawing its HUD.
[Collection("Engine")]
public class AllocationTests
{
    // the game-over panel stays up while the player reads it: its frames, laid out and drawn, allocate nothing
    [Fact]
    public void TheGameOverPanelAllocatesNothingWhileItShows()
    {
        using var run = new TiltHarness(5, autopilot: true);
        run.WaitUntil(() => run.Game.state == GameManager.State.Running, 600, "the run to start");
        run.Host.Step(60);
        // the ball reaches the exit
        run.Game.GameOver(true);
        var ui = new SceneUi();
        ui.Prepare();
        ui.Allocated(run.Host, 120);

        var allocated = ui.Allocated(run.Host, 120);

        Assert.True(allocated == 0, $"two seconds of the game-over panel allocated {allocated:N0} bytes");
        Assert.True(run.Game.GameOverPanel.GameObject.ActiveSelf);
    }
}
