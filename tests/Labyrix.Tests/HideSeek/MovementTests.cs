using System.Numerics;
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Tests.HideSeek;

// How the user's cat walks and leaps, and how kittens wander: the cells they may and may not take.
[Collection("Engine")]
public class MovementTests
{
    // a cat that writes down the length of every movement step it decides in
    sealed class StepRecorder : PlayerController
    {
        public readonly List<float> Steps = new();
        protected override void GoNext(int x, int y, float dt) => Steps.Add(dt);
    }

    [Fact]
    public void AFrameIsMovedInTheSimulationsFixedSteps()
    {
        using var game = new KidsHarness(Mode.Normal, frameTime: 0.1f);
        var world = new GameObject("Recorder");
        var body = new GameObject("Body", world.Transform);
        var cat = new StepRecorder { world = world.Transform, maze = game.Maze };
        body.Attach(cat);
        game.Host.Step();
        cat.Steps.Clear();
        game.Host.Step();
        // a long frame is walked in the simulation's steps, whatever its length
        Assert.Equal(10, cat.Steps.Count);
        Assert.All(cat.Steps, s => Assert.Equal(Time.FixedDelta, s, 5));
    }

    // the first corridor cell with room for a cat to stand and walk right
    static (int x, int y) CorridorStart(Labyrix.Maze m)
    {
        for (var y = 1; y < m.height; y += 2)
            for (var x = 1; x < m.width - 3; x++)
                if (m.Open(x, y) && m.Open(x + 1, y) && !m.Open(x, y - 1) && !m.Open(x, y + 1))
                    return (x, y);
        throw new InvalidOperationException("no corridor");
    }

    [Fact]
    public void WalkingRightStopsAtTheFirstCrossing()
    {
        using var game = new KidsHarness(Mode.Normal);
        var m = game.Maze;
        var (x, y) = CorridorStart(m);
        var stop = x + 1;
        while (m.Open(stop + 1, y) && !m.Open(stop, y - 1) && !m.Open(stop, y + 1))
            stop++;
        var user = game.User;
        user.PlaceOn(x, y);
        game.Host.Step();
        user.next = Direction.Right;
        Assert.True(game.Host.StepUntil(() => !user.IsStopped, 5));
        Assert.True(game.Host.StepUntil(() => user.IsStopped, 300));
        Assert.Equal((stop, y), (user.mx, user.my));
        Assert.Equal(m.CellCentre(stop, y), user.world.Position);
    }

    [Fact]
    public void AClickOnAWallWalksToItsNearestOpenNeighbourAndOneInsideSolidRockShowsTheCross()
    {
        using var game = new KidsHarness(Mode.Normal);
        var m = game.Maze;
        var user = game.User;
        // a wall cell just above the cat's corridor
        var (x, y) = (user.mx, user.my);
        var wallY = y - 1;
        var wallX = x;
        while (m.Open(wallX, wallY))
            wallX++;
        var c = m.CellCentre(wallX, wallY);
        // a point in the wall's lower half lies nearest the corridor cell below it
        user.NavigateTo(c.X, c.Z - 0.3f, false);
        Assert.Equal((wallX, wallY + 1), (user.gox, user.goy));
        Assert.Equal(PlayerController.Go.Try, user.go);
        Assert.True(game.Host.StepUntil(() => user.mx == wallX && user.my == wallY + 1 && user.IsStopped, 600));

        // outside the maze there is nothing to walk to
        user.NavigateTo(-1.5f, 0.5f * m.height, false);
        Assert.Equal(PlayerController.Go.Fail, user.go);
        game.Host.Step();
        Assert.Equal(PlayerController.Go.None, user.go);
        Assert.True(PathXController.instance.Shown);
    }

    // a cell from which a single wall cell separates a walkable cell two columns away
    static (int x, int y, int side) WallToLeap(Labyrix.Maze m)
    {
        for (var y = 1; y < m.height; y += 2)
            for (var x = 2; x < m.width - 2; x++)
                if (m.Open(x, y) && !m.Open(x + 1, y) && m.Open(x + 2, y))
                    return (x, y, 1);
        throw new InvalidOperationException("no divider to leap");
    }

    [Theory]
    // mode, jumps in stock, leaps
    [InlineData(Mode.Normal, 3, true)]
    [InlineData(Mode.Normal, 0, false)]
    [InlineData(Mode.Kwix, 3, false)]
    [InlineData(Mode.Perky, 3, true)]
    public void ALongPressBeyondAWallLeapsWhileJumpsLast(Mode mode, int stock, bool leaps)
    {
        using var game = new KidsHarness(mode, prepare: v => v[Vault.ID.HideSeekJumps] = stock);
        var m = game.Maze;
        var user = game.User;
        var (x, y, s) = WallToLeap(m);
        user.PlaceOn(x, y);
        game.Host.Step();
        var before = game.Game.jump;
        var target = m.CellCentre(x + 2 * s, y);
        user.NavigateTo(target.X, target.Z, true);
        Assert.Equal(leaps, user.jump);
        if (!leaps)
        {
            Assert.Equal(PlayerController.Go.Try, user.go);
            return;
        }
        Assert.Equal(before >= GameStatic.MaxItem ? before : before - 1, game.Game.jump);
        Assert.True(game.Host.StepUntil(() => !user.jump, 120));
        game.Host.Step();
        Assert.Equal((x + 2 * s, y), (user.mx, user.my));
        Assert.True(user.jumped);
        // the power recharges before the next leap
        if (mode == Mode.Perky)
            return;
        user.NavigateTo(m.CellCentre(x, y).X, m.CellCentre(x, y).Z, true);
        Assert.False(user.jump);
    }

    [Fact]
    public void APressHeldLongerThanTheJumpTimeLeapsBeforeTheRelease()
    {
        using var game = new KidsHarness(Mode.Normal);
        var m = game.Maze;
        var user = game.User;
        var (x, y, s) = WallToLeap(m);
        user.PlaceOn(x, y);
        game.Host.Step(2);
        var point = game.ScreenPoint(m.CellCentre(x + 2 * s, y) + new Vector3(0, 0, 0.15f));
        Input.SetPointer(point, true);
        var frames = 0;
        while (!user.jump && frames < 30)
        {
            game.Host.Step();
            frames++;
        }
        Assert.True(user.jump, "the held press never leapt");
        Assert.InRange(frames * game.Host.FrameTime, Floor.JumpTime, 0.45f);
        Input.SetPointer(point, false);
        game.Host.Step();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void KittensStartFarFromTheMiddle(int seed)
    {
        using var game = new KidsHarness(Mode.Normal, seed);
        var m = game.Maze;
        Assert.Equal(game.Game.Kittens, game.Game.kittenlist.Count);
        foreach (var k in game.Game.kittenlist)
        {
            Assert.True(Math.Abs(k.mx - m.width / 2) >= 8 && Math.Abs(k.my - m.height / 2) >= 8, $"a kitten starts at ({k.mx}, {k.my})");
            Assert.True(m.Open(k.mx, k.my));
        }
    }

    [Theory]
    [InlineData(Mode.Normal)]
    [InlineData(Mode.Kwix)]
    public void KittensWanderOnlyOverOpenCells(Mode mode)
    {
        using var game = new KidsHarness(mode, frameTime: 1f / 20f);
        var m = game.Maze;
        var gm = game.Game;
        // keep the user's cat out of their way
        game.User.Enabled = false;
        game.User.world.Position = new Vector3(-50, 0.5f, -50);
        var kittens = gm.kittenlist.ToList();
        // Perky leaps walls: let her out too
        gm.perky.world.GameObject.SetActive(true);
        kittens.Add(gm.perky);
        var moved = new HashSet<KittenController>();
        var starts = kittens.ToDictionary(k => k, k => k.world.Position);
        for (var frame = 0; frame < 1200; frame++)
        {
            game.Host.Step();
            foreach (var k in kittens)
            {
                var p = k.world.Position;
                var cx = Mathx.RoundToInt(p.X - 0.5f);
                var cy = Mathx.RoundToInt(m.height - p.Z - 0.5f);
                Assert.True(m.Open(cx, cy), $"{k.world.GameObject.Name} stands on ({cx}, {cy}), a solid cell, at frame {frame}");
                // off the centre only along a row or a column
                var off = new Vector2(p.X - 0.5f - cx, m.height - p.Z - 0.5f - cy);
                Assert.True(MathF.Abs(off.X) < 1e-3f || MathF.Abs(off.Y) < 1e-3f, $"{k.world.GameObject.Name} cuts a corner");
                if (p != starts[k])
                    moved.Add(k);
            }
        }
        Assert.Equal(kittens.Count, moved.Count);
    }

    [Theory]
    // open ways out besides the way back, leaps expected
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void PerkyLeapsOnlyWhereItCannotWalkOn(bool wayOn, bool leapsSometimes)
    {
        using var game = new KidsHarness(Mode.Normal);
        var m = game.Maze;
        var perky = game.Game.perky;
        perky.world.GameObject.SetActive(true);
        game.Host.Step();
        // a dead end that a wall cell separates from a walkable cell beyond, reached from the left
        (int x, int y) cell = (-1, -1);
        for (var y = 1; y < m.height && cell.x < 0; y += 2)
            for (var x = 2; x < m.width - 2; x++)
                if (m.Open(x, y) && m.Open(x - 1, y) && !m.Open(x + 1, y) && m.Open(x + 2, y) && !m.Open(x, y - 1) && !m.Open(x, y + 1))
                {
                    cell = (x, y);
                    break;
                }
        Assert.True(cell.x >= 0);
        var leaps = 0;
        const int tries = 200;
        for (var i = 0; i < tries; i++)
        {
            perky.PlaceOn(cell.x, cell.y);
            perky.d = Direction.Stop;
            perky.next = Direction.None;
            perky.last = Direction.Stop;
            perky.time = 0.001f;
            // coming from the left, the way back is closed to it unless it walks on nowhere
            perky.lastnext = wayOn ? Direction.None : Direction.Right;
            perky.MoveStep(0.01f);
            if (perky.jump)
            {
                leaps++;
                perky.JumpFinished();
                game.Host.Step();
            }
        }
        if (!leapsSometimes)
            Assert.Equal(0, leaps);
        else
            Assert.InRange(leaps, tries * 50 / 100, tries * 82 / 100);
    }
}

// The keyboard beside the mouse: arrows or WASD walk, Space leaps, M drinks milk.
[Collection("Engine")]
public class KeyboardTests
{
    [Fact]
    public void HeldKeysWalkThroughCrossingsAndSpaceLeapsTheWallAhead()
    {
        using var game = new KidsHarness(Mode.Normal);
        var m = game.Maze;
        var user = game.User;
        // a corridor long enough to pass at least one crossing while D is held
        var (x, y) = (user.mx, user.my);
        while (m.Open(x - 1, y))
            x--;
        user.PlaceOn(x, y);
        game.Host.Step();
        var end = x;
        while (m.Open(end + 1, y))
            end++;
        Input.SetKey(Key.D, true);
        Assert.True(game.Host.StepUntil(() => user.mx == end && user.IsStopped, 600), "D never took the cat to the corridor's end");
        Input.SetKey(Key.D, false);
        game.Host.Step();

        // Space over the wall ahead: a leap when a walkable cell lies beyond it
        var (wx, wy, _) = FindLeap(m);
        user.PlaceOn(wx, wy);
        game.Host.Step();
        Input.SetKey(Key.Right, true);
        game.Host.Step();
        Input.SetKey(Key.Right, false);
        game.Host.Step();
        var jumps = game.Game.jump;
        game.Host.PressKey(Key.Space);
        Assert.True(user.jumped);
        Assert.Equal(jumps - 1, game.Game.jump);
        Assert.True(game.Host.StepUntil(() => !user.jump, 120));
        game.Host.Step();
        Assert.Equal((wx + 2, wy), (user.mx, user.my));

        var walk = user.velocity;
        game.Host.PressKey(Key.M);
        Assert.Equal(walk * 1.75f, user.velocity, 3);
    }

    static (int x, int y, int side) FindLeap(Labyrix.Maze m)
    {
        for (var y = 1; y < m.height; y += 2)
            for (var x = 2; x < m.width - 2; x++)
                if (m.Open(x, y) && !m.Open(x + 1, y) && m.Open(x + 2, y))
                    return (x, y, 1);
        throw new InvalidOperationException("no divider to leap");
    }
}
