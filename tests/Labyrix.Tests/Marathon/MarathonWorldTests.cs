/*
 * Checks the machinery under a Marathon run: the circular row counter, the maze rows rewritten as
 * the drum turns, the pooled wall blocks, and the bomb and slow powers. Most tests boot the scene
 * through MarathonHarness and then change rows, cells or the runner by hand to reach an edge case
 * without playing up to it. World rows keep counting while maze rows wrap around a ring, so a
 * wall's row and its cells' row are different numbers. The last test measures allocations, which
 * only works after a warm-up.
 */
using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix.Tests.Marathon;

// the ring of rows, the wall pools and the powers' edge cases
[Collection("Engine")]
public class MarathonWorldTests
{
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(39, 1, 0)]
    [InlineData(0, -1, 39)]
    [InlineData(5, -10, 35)]
    [InlineData(35, 10, 5)]
    public void The_ring_counter_wraps_and_plus_makes_a_new_counter(int start, int step, int expected)
    {
        var a = new GameManager.Circular(40, start);
        // Steps past either end come round again: 5 - 10 is -5, which becomes 35, and 35 + 10 is
        // 45, which becomes 5.
        var b = a + step;
        Assert.Equal(expected, (int)b);
        // The addition must leave its operand alone, while the increment below changes the counter
        // itself.
        Assert.Equal(start, (int)a);
        a++;
        Assert.Equal((start + 1) % 40, a.value);
    }

    [Fact]
    public void The_first_frame_writes_two_batches_and_the_ring_wraps_as_the_drum_turns()
    {
        using var h = new MarathonHarness();
        Assert.Equal(5, h.Game.last);
        Assert.Equal(2, h.Game.makelevel);
        // the first corridor row of a batch has no dividers; rows 7 and 17 begin the two batches
        for (var x = 1; x <= 10; x++)
        {
            Assert.NotEqual((int)Labyrix.Maze.Part.Divider, h.Part(x, 7));
            Assert.NotEqual((int)Labyrix.Maze.Part.Divider, h.Part(x, 17));
        }
        // after more than a full turn of the ring the maze rows are written again
        GroundController.row = 60f;
        // One frame catches up with the whole jump. Five batches of ten rows move last from 5 to
        // 55, and makelevel counts the same five, from 2 to 7.
        h.Host.Step();
        Assert.Equal(55, h.Game.last);
        Assert.Equal(7, h.Game.makelevel);
        // the rows just written lie where wall row 56 maps onto the ring
        var ring = GameManager.Circular.Wrap(-3 - 56, GameManager.H);
        var walls = 0;
        for (var x = 1; x <= 10; x++)
            if (h.Game.maze[x, ring].part >= 100)
                walls++;
        // A wall row must have been written here, with at most three of its ten columns left open.
        Assert.InRange(walls, 7, 10);
    }

    [Fact]
    public void Removing_the_middle_of_a_wall_keeps_both_ends_on_the_same_row()
    {
        using var h = new MarathonHarness();
        var gm = h.Game;
        const int y = 20;
        // A wall five cells wide starting at column 3, so it covers columns 3 to 7. Its world row
        // 40 is independent of the maze row 20 whose cells are linked to it by hand.
        var w = gm.DropWall(3, 40, 5);
        for (var x = 3; x <= 7; x++)
        {
            gm.maze[x, y].part = (int)Labyrix.Maze.Part.Wall;
            gm.maze[x, y].block = w;
        }
        // Taking out column 5 retires the whole block and leaves two walls of width 2, over
        // columns 3 to 4 and 6 to 7.
        Assert.Same(w, gm.RemoveBlock(5, y));
        Assert.False(w.GameObject.ActiveSelf);
        var left = gm.maze[3, y].block;
        var right = gm.maze[6, y].block;
        Assert.Same(left, gm.maze[4, y].block);
        Assert.Same(right, gm.maze[7, y].block);
        Assert.Equal("Wall2", left.Name);
        Assert.Equal("Wall2", right.Name);
        // Both remainders take over the row of the wall they came from, otherwise they would jump
        // along the drum.
        Assert.Equal(40f, left.row);
        Assert.Equal(40f, right.row);
        Assert.Equal((int)Labyrix.Maze.Part.Open, gm.maze[5, y].part);
    }

    [Fact]
    public void A_bomb_at_the_rim_leaves_the_bounds_and_the_start_row()
    {
        using var h = new MarathonHarness();
        var gm = h.Game;
        // runner in column 1 on its start row: the rim column 0 and the row behind must stay
        h.Runner.mx = 1;
        h.Runner.x = 1;
        var ahead = h.Runner.MazeRow(-2);
        // Gives the bomb one wall to break, so that exactly one shattering block is expected
        // further down.
        gm.maze[1, ahead].part = (int)Labyrix.Maze.Part.Wall;
        gm.maze[1, ahead].block = gm.DropWall(1, -2, 1);
        gm.ExplodeCast();
        Assert.Equal((int)Labyrix.Maze.Part.Bounds, gm.maze[0, 0].part);
        Assert.Equal((int)Labyrix.Maze.Part.Bounds, gm.maze[0, 1].part);
        Assert.Equal((int)Labyrix.Maze.Part.Bounds, gm.maze[1, 1].part);
        Assert.Equal((int)Labyrix.Maze.Part.Bounds, gm.maze[2, 1].part);
        Assert.True(gm.maze[1, ahead].part < 100);
        var flying = 0;
        for (var i = 0; i < gm.brokenblocks.ChildCount; i++)
            if (gm.brokenblocks.GetChild(i).GameObject.ActiveSelf)
                flying++;
        Assert.Equal(1, flying);
        // the pieces move under physics and the shattering block returns to its pool
        var piece = gm.brokenblocks.GetChild(0).GetChild(0);
        var before = piece.Position;
        h.Host.Step(30);
        Assert.True((piece.Position - before).Length() > 1f, "the pieces did not fly");
        // With the 30 frames before, about 3.7 seconds have passed since the blast.
        h.Host.StepSeconds(3.2f);
        Assert.False(gm.brokenblocks.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_slow_refills_stamina_and_ends_after_four_seconds()
    {
        using var h = new MarathonHarness(vault: v => v[Vault.ID.MarathonSlows] = 2);
        h.Host.StepSeconds(2f);
        // Stamina must have dropped first, or the refill to 1 below would prove nothing.
        Assert.True(h.Runner.speed < 1f);
        h.Game.buttonslow.Cast();
        Assert.Equal(1, h.Game.slows);
        Assert.Equal(1f, h.Runner.speed);
        Assert.Equal(SlowController.Speed, h.Game.SpeedChange);
        var row = GroundController.row;
        h.Host.StepSeconds(2f);
        // In these two seconds the drum moves little more than half a row, which shows that the
        // slow acts on the movement and not just on the field.
        Assert.InRange(GroundController.row - row, 0.5f, 0.7f);
        // The total is now 4.1 seconds, just past the end of the slow.
        h.Host.StepSeconds(2.1f);
        Assert.Equal(1f, h.Game.SpeedChange);
        Assert.True(h.Game.buttonslow.IsRecharging);
    }

    [Fact]
    public void Blocks_fall_off_behind_and_go_back_to_their_pools()
    {
        using var h = new MarathonHarness();
        var startWall = h.Game.maze[5, 1];
        // The pools are indexed by width minus one, so index 9 holds the walls of width 10.
        var back = h.Game.walls[9][0];
        Assert.True(back.GameObject.ActiveSelf);
        // the width-10 wall behind the start lets go 21 rows behind the top
        h.WaitUntil(() => back.fall, 60 * 20, "the wall behind the start never fell");
        Assert.True(back.row - GroundController.row < -21f);
        h.WaitUntil(() => !back.GameObject.ActiveSelf, 60 * 10, "the fallen wall never went back to its pool");
        Assert.Equal((int)Labyrix.Maze.Part.Bounds, startWall.part);
    }

    [Fact]
    public void A_long_run_allocates_nothing_per_frame_and_the_pools_stop_growing()
    {
        using var h = new MarathonHarness(seed: 9, autopilot: true);
        // Twenty seconds of play let the pools reach their working size before anything is
        // measured.
        h.Host.Step(60 * 20);
        var sizes = new int[10];
        for (var i = 0; i < 10; i++)
            sizes[i] = h.Game.walls[i].Count;
        // The counter covers this thread only, and nothing but the stepping may stand between the
        // two readings. The array and the messages are therefore created outside them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Step(400);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotEqual(GameManager.State.Done, h.Game.state);
        Assert.True(allocated == 0, $"400 frames allocated {allocated:N0} bytes");
        for (var i = 0; i < 10; i++)
            Assert.Equal(sizes[i], h.Game.walls[i].Count);
        Assert.Equal(GameManager.Gold1Blocks, h.Game.gold1blocks.Count);
    }
}
