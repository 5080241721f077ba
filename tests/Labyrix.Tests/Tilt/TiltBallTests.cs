using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix.Tests.Tilt;

// The ball, its two powers and the minimap.
[Collection("Engine")]
public class TiltBallTests
{
    [Theory]
    [InlineData(Mode.Easy, 0.225f)]
    [InlineData(Mode.Normal, 0.375f)]
    [InlineData(Mode.Hard, 0.475f)]
    [InlineData(Mode.Extreme, 0.5f)]
    public void BallRestsOnTheFloorAtItsRadius(Mode mode, float radius)
    {
        using var h = new TiltHarness(21, mode);
        h.Tilt(0, 0);
        h.Host.StepSeconds(1f);
        Assert.Equal(radius, h.Ball.radius, 4);
        Assert.True(h.Ball.OnFloor(), $"resting at {h.BallPosition.Y}");
        Assert.Equal(h.Maze.width / 2, h.Ball.mx);
        Assert.Equal(h.Maze.height - 2, h.Ball.my);
    }

    // The same steady tilt rolls the ball as far in 1.5 s of the clock however long the frames
    // are, up to the 0.1 s a frame is cut at.
    [Fact]
    public void SteadyTiltRollsAsFarAtEveryFrameLength()
    {
        float Distance(float frameTime)
        {
            using var h = new TiltHarness(23, Mode.Easy, frameTime);
            var start = Vector3.Zero;
            var at = float.NaN;
            h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>().Each = _ =>
            {
                // the player tilts at the same moment of the game: 0.6 s after the scene began
                if (h.Game.state == GameManager.State.Centering && Time.FixedStepCount >= 60)
                {
                    start = h.BallPosition;
                    h.Tilt(0, 0.5f);
                }
                if (float.IsNaN(at) && h.Game.state == GameManager.State.Running && h.Game.Clock >= 1.5f - 1e-4f)
                    at = Vector3.Distance(h.BallPosition, start);
            };
            h.WaitUntil(() => !float.IsNaN(at), (int)(3f / frameTime), "the clock never reached 1.5 s");
            return at;
        }
        var reference = Distance(1f / 60f);
        Assert.True(reference > 1f, $"the ball rolled only {reference}");
        foreach (var frame in new[] { 1f / 144f, 1f / 20f, 1f / 12f, 0.1f })
            Assert.True(Distance(frame) == reference, $"{Distance(frame)} at frames of {frame:0.000} s against {reference} at 1/60 s");
    }

    // A ball left resting falls asleep; a tilt must still roll it.
    [Fact]
    public void RestingBallRollsWhenTilted()
    {
        using var h = new TiltHarness(29, Mode.Hard);
        h.Tilt(0, 0);
        h.WaitUntil(() => h.Ball.rigid.IsSleeping, 600, "the resting ball never fell asleep");
        var x = h.BallPosition.X;
        h.Tilt(0.5f, 0);
        h.Host.StepSeconds(0.5f);
        Assert.False(h.Ball.rigid.IsSleeping);
        Assert.True(h.BallPosition.X > x + 0.05f, "the ball slept through the tilt");
    }

    // A jump lifts the ball and costs one jump; in the air neither power can be cast.
    [Fact]
    public void JumpLiftsTheBallAndPowersAreRefusedInTheAir()
    {
        using var h = new TiltHarness(22, Mode.Normal);
        h.Tilt(0, 0);
        h.Host.StepSeconds(1f);
        var jumps = h.Game.jumps;
        var stops = h.Game.stops;
        h.Game.Jumps.Cast();
        Assert.Equal(jumps - 1, h.Game.jumps);
        Assert.True(h.Game.jumpsUsed);
        var top = 0f;
        for (var i = 0; i < 30; i++)
        {
            h.Host.Step();
            top = MathF.Max(top, h.BallPosition.Y - h.Ball.radius);
            if (i == 5)
            {
                Assert.False(h.Ball.OnFloor());
                h.Game.Stops.Cast();
                Assert.Equal(stops, h.Game.stops);
                Assert.False(h.Ball.rigid.IsKinematic);
            }
        }
        // 10 m/s up under gravity 25: about two metres
        Assert.InRange(top, 1.5f, 2.5f);
        Assert.True(h.Game.Jumps.IsRecharging || h.Game.Jumps.Enabled);
    }

    // A stop holds the rolling ball still for a tenth of a second, then lets it go.
    [Fact]
    public void StopHaltsTheRollingBall()
    {
        using var h = new TiltHarness(23, Mode.Normal);
        h.Tilt(0.5f, 0);
        h.Host.StepSeconds(0.8f);
        Assert.True(h.Ball.rigid.Velocity.Length() > 0.3f, "the ball did not roll");
        var stops = h.Game.stops;
        h.Game.Stops.Cast();
        Assert.Equal(stops - 1, h.Game.stops);
        Assert.True(h.Ball.rigid.IsKinematic);
        Assert.Equal(Vector3.Zero, h.Ball.rigid.Velocity);
        h.Host.StepSeconds(0.2f);
        Assert.False(h.Ball.rigid.IsKinematic);
    }

    // Items are taken once, counted and cleared from the map; powers add to their stock.
    [Fact]
    public void ItemsAreTakenOnce()
    {
        using var h = new TiltHarness(24, Mode.Easy);
        h.Tilt(0, 0);
        h.Host.Step();
        var (x, y, _) = h.Items().First(i => i.item == (int)GameManager.Item.GoldCube10);
        var cubes = h.Game.cubes;
        h.Game.GetItem(x, y);
        Assert.Equal(cubes + 10, h.Game.cubes);
        Assert.Equal(GameStatic.CubesText(cubes + 10), h.Game.Cubes.Text);
        Assert.Equal(0, h.Maze.Data[x, y].item);
        Assert.False(h.Maze.Data[x, y].itemObject.ActiveSelf);
        Assert.Equal(0, h.Game.minimap.itemmap.map[(x * 6 + 2) + (h.Maze.height - 1 - y) * 6 * h.Game.minimap.w].A);
        Assert.Equal(1, h.Game.itemsCollected);

        // the ball settling on the emptied cell again takes nothing
        h.Ball.SetEnabled(false);
        h.Ball.world.Position = new Vector3(x + 0.5f, h.Ball.radius, h.Maze.height - y - 0.5f);
        h.Ball.SetEnabled(true);
        h.Host.Step(5);
        Assert.Equal(cubes + 10, h.Game.cubes);

        var (jx, jy, _) = h.Items().First(i => i.item == (int)GameManager.Item.Jump);
        var jumps = h.Game.jumps;
        h.Game.GetItem(jx, jy);
        Assert.Equal(jumps + 1, h.Game.jumps);
        Assert.Equal((jumps + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), h.Game.Jumps.CountLabel.Text);
    }

    [Theory]
    [InlineData(998, 999)]
    [InlineData(999, 1000)]
    [InlineData(1000, 1000)]
    public void PowerStockStopsAtUnlimited(int before, int after)
    {
        using var h = new TiltHarness(25, Mode.Easy);
        var (x, y, _) = h.Items().First(i => i.item == (int)GameManager.Item.Stop);
        h.Game.stops = before;
        h.Game.GetItem(x, y);
        Assert.Equal(after, h.Game.stops);
    }

    // The exit's item is on the maze, not on the item layer; the items of other rows are.
    [Fact]
    public void ItemLayerLeavesOutTheEndRows()
    {
        using var h = new TiltHarness(26, Mode.Normal);
        var m = h.Game.minimap;
        var maze = h.Maze;
        Assert.True(maze.Data[maze.Exit, 0].item > 0);
        Assert.Equal(0, m.itemmap.map[(maze.Exit * 6 + 3) + ((maze.height - 1) * 6 + 3) * m.w].A);
        var (x, y, item) = h.Items().First(i => i.y > 0);
        var pixel = m.itemmap.map[(x * 6 + 3) + ((maze.height - 1 - y) * 6 + 3) * m.w];
        Assert.Equal(CubeColour.Colour[item - 1].R, pixel.R);
        Assert.Equal(255, pixel.A);
        // the maze layer: white exit, paths in blue
        Assert.Equal(new Color32(255, 255, 255, 255), m.map.map[(maze.Exit * 6 + 3) + ((maze.height - 1) * 6 + 3) * m.w]);
    }

    // Pressing the full-size map shrinks it to 400 in 20 frames; pressing while it grows reverses it.
    [Fact]
    public void MinimapGrowsAndShrinks()
    {
        using var h = new TiltHarness(27, Mode.Easy);
        var m = h.Game.minimap;
        Assert.Equal(MinimapController.MinSize, m.size.Y);
        m.OnPointerDown();
        h.Host.Step(20);
        Assert.Equal(MinimapController.MaxSize, m.size.Y);
        Assert.False(m.Enabled);
        Assert.Equal(m.size.Y * m.w / m.h, m.rt.Size.X, 2);
        m.OnPointerDown();
        h.Host.Step(19);
        Assert.True(m.Enabled);
        h.Host.Step();
        Assert.Equal(MinimapController.MinSize, m.size.Y);
        Assert.False(m.Enabled);
        m.OnPointerDown();
        h.Host.Step(4);
        m.OnPointerDown();
        Assert.Equal(-1, m.expand);
        h.Host.Step(4);
        Assert.Equal(MinimapController.MinSize, m.size.Y);
    }

    // The icon stands on the map where the ball is: bottom centre at the start.
    [Fact]
    public void IconFollowsTheBall()
    {
        using var h = new TiltHarness(28, Mode.Easy);
        var icon = h.Ball.image.Transform.Parent.GameObject.GetComponent<RectTransform>();
        var m = h.Game.minimap;
        var p = h.BallPosition;
        Assert.Equal(m.size.X * p.X / h.Maze.width - m.size.X, icon.AnchoredPosition.X, 1);
        Assert.Equal(m.size.Y * p.Z / h.Maze.height - m.size.Y, icon.AnchoredPosition.Y, 1);
        Assert.True(icon.AnchoredPosition.Y < -m.size.Y * 0.9f);
    }

    // the paths read as floors over the sky: floor on top, stone edges; a ring marks the ball on
    // its path and goes when the ball falls
    [Fact]
    public void PathsHaveAFloorOnTopAndTheBallARingUntilItFalls()
    {
        using var h = new TiltHarness(11, Mode.Easy);
        var modeler = h.Game.mazeModeler;
        var theme = MazeModeler.ThemeProvider?.Invoke();
        Assert.NotNull(theme);
        Assert.All(modeler.floorsRenderer, r => Assert.Same(theme.Floor, r.Material));
        Assert.All(modeler.wallsRenderer, r => Assert.Same(theme.Bounds, r.Material));

        h.Host.Step();
        var ring = h.Game.GetComponent<BallHalo>().Ring;
        Assert.True(ring.ActiveSelf);
        var p = h.BallPosition;
        Assert.Equal(p.X, ring.Transform.Position.X, 3);
        Assert.Equal(p.Z, ring.Transform.Position.Z, 3);
        Assert.InRange(ring.Transform.Position.Y, 0f, 0.05f);
        h.Fall();
        Assert.False(ring.ActiveSelf);
    }
}
