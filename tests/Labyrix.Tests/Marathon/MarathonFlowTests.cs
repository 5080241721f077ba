using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix.Tests.Marathon;

// Powers placed on the drum, and the pause.
[Collection("Engine")]
public class MarathonFlowTests
{
    // slows and bombs are one block each: placed again before it was taken, the block takes its power along
    [Theory]
    [InlineData(GameManager.Item.Slow)]
    [InlineData(GameManager.Item.Bomb)]
    public void A_power_placed_again_leaves_its_old_cell_empty(GameManager.Item item)
    {
        using var h = new MarathonHarness();
        var gm = h.Game;
        var block = item == GameManager.Item.Slow ? gm.blockslow : gm.blockbomb;
        Assert.NotNull(block);
        gm.DropItem(3, h.Runner.MazeRow(6), 6, (int)item, block);
        gm.DropItem(7, h.Runner.MazeRow(10), 10, (int)item, block);
        Assert.Equal((int)Labyrix.Maze.Part.Open, h.Part(3, 6));
        Assert.Null(gm.maze[3, h.Runner.MazeRow(6)].block);
        Assert.Equal((int)item, h.Part(7, 10));
        Assert.Same(block, gm.maze[7, h.Runner.MazeRow(10)].block);
        Assert.True(block.GameObject.ActiveSelf);
    }

    // the pause returns to the state it left, not always to running
    [Fact]
    public void Resuming_returns_to_the_state_the_pause_left()
    {
        using var h = new MarathonHarness();
        var gm = h.Game;
        // the drum not started yet
        gm.state = GameManager.State.Starting;
        var clock = gm.Clock;
        gm.Pause();
        Assert.Equal(GameManager.State.Paused, gm.state);
        gm.Pause();
        Assert.Equal(GameManager.State.Starting, gm.state);
        h.Host.StepSeconds(0.5f);
        Assert.Equal(clock, gm.Clock);
    }
}
