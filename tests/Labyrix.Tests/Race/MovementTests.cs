/*
 * Checks how a single cat moves through a generated maze, with no race around it. Make boots a
 * small scene and returns the host, maze and cat as a Board; Place, Activate and Strike then set
 * the cat's cell and charms directly instead of playing up to them. Movement comes from calling
 * FixedMovePlayer with an absolute time, once or through Run, so each test chooses its own frame
 * length. Cells count rows downwards while world Z grows upwards, which is why targets are written
 * as height minus row.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using Part = Labyrix.Maze.Part;

namespace Labyrix.Tests.Race;

// The race cat's movement: speeds, junction stops, route windows, walking back, network catch-up.
[Collection("Engine")]
public class MovementTests
{
    sealed class Board
    {
        public HeadlessHost Host;
        public Labyrix.Maze Maze;
        public PlayerController Cat;
    }

    // A maze and one cat, without the race around them (no game manager: no items, no exit payout).
    static Board Make(int seed = 3, Action<Labyrix.Maze> edit = null, params CharmID[] charms)
    {
        // The network settings are static, so values left by another test would otherwise carry
        // over into this one.
        GameManager.networked = false;
        GameManager.Network = null;
        var board = new Board();
        // The lambda runs when Boot loads the scene, so board.Maze and board.Cat are set only
        // then. Inside it the order counts: the maze is generated before edit changes it, and the
        // cat has its maze and charm list before SetupCharms is called.
        SceneManager.Register("MoveTest", () =>
        {
            var m = new GameObject("maze").AddComponent<Labyrix.Maze>();
            m.seed = seed;
            m.Generate();
            edit?.Invoke(m);
            board.Maze = m;
            var go = new GameObject("cat");
            var list = go.AddComponent<CharmList>();
            list.Charms = charms.Select(id => new CharmDetails { Data = Charms.Get(id) }).ToArray();
            var cat = go.AddComponent<PlayerController>();
            cat.maze = m;
            cat.AvailableCharms = list;
            cat.SetupCharms();
            board.Cat = cat;
        });
        board.Host = new HeadlessHost(1f / 60f);
        board.Host.Boot("MoveTest");
        board.Host.Step();
        return board;
    }

    /// <summary>
    /// Cell and world position are written together because the cat keeps both, and they must
    /// agree. In a maze of height 21, row 19 lies at Z = 21 - 19 - 0.5 = 1.5, the centre of the
    /// cell.
    /// </summary>
    static void Place(PlayerController cat, int x, int y)
    {
        cat.mx = x;
        cat.my = y;
        cat.Transform.Position = new Vector3(x + 0.5f, 0.5f, cat.maze.height - y - 0.5f);
    }

    /// <summary>
    /// Moves the cat without stepping the host. Time starts from the cat's own PlayerTime and grows
    /// by one frame per call, so 8 s at 0.04 makes 200 calls; the small margin is there to keep
    /// rounding from adding another.
    /// </summary>
    static void Run(PlayerController cat, float seconds, float frame = 1f / 60f)
    {
        var t = cat.PlayerTime;
        for (var s = 0f; s < seconds - 1e-5f; s += frame)
        {
            t += frame;
            cat.FixedMovePlayer(t);
        }
    }

    /// <summary>
    /// Skips the cast, its delay and its count. The cat must hold the charm, so its id has to be
    /// passed to Make.
    /// </summary>
    static void Activate(PlayerController cat, CharmID id) => cat.CharmOf(id).state = Charm.State.Active;

    /// <summary>
    /// Marks a charm as in force around the cat. With affected false the cat is immune, which under
    /// Flood or Blizzard makes it faster rather than slower.
    /// </summary>
    static void Strike(PlayerController cat, CharmID id, bool affected = true)
    {
        var s = cat.Status(id);
        s.active = true;
        s.affected = affected;
        s.fresh = true;
    }

    /// <summary>
    /// The columns are the cat's own running charms, charms that strike it, charms it is immune to,
    /// and the speed. From a base of 6, Speed doubles to 12 and Slow halves that again; Flood
    /// leaves a quarter, Blizzard three quarters, and immunity to either adds a quarter, giving
    /// 7.5.
    /// </summary>
    public static IEnumerable<object[]> Speeds() => new[]
    {
        new object[] { new CharmID[0], new CharmID[0], new CharmID[0], 6f },
        new object[] { new[] { CharmID.Speed }, new CharmID[0], new CharmID[0], 12f },
        new object[] { new[] { CharmID.Speed }, new[] { CharmID.Slow }, new CharmID[0], 6f },
        new object[] { new CharmID[0], new[] { CharmID.Flood }, new CharmID[0], 1.5f },
        new object[] { new CharmID[0], new CharmID[0], new[] { CharmID.Flood }, 7.5f },
        new object[] { new CharmID[0], new[] { CharmID.Blizzard }, new CharmID[0], 4.5f },
        new object[] { new CharmID[0], new CharmID[0], new[] { CharmID.Blizzard }, 7.5f },
        new object[] { new[] { CharmID.Speed }, new[] { CharmID.Shock }, new CharmID[0], 0f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void SpeedFollowsTheCharmsInForce(CharmID[] active, CharmID[] struck, CharmID[] worldOnly, float cellsPerSecond)
    {
        var b = Make(charms: new[] { CharmID.Speed });
        foreach (var id in active)
            Activate(b.Cat, id);
        foreach (var id in struck)
            Strike(b.Cat, id);
        foreach (var id in worldOnly)
            Strike(b.Cat, id, affected: false);
        Assert.Equal(cellsPerSecond, b.Cat.CurrentSpeed(), 3);

        // and the cat really covers that ground along the straight bottom corridor
        var y = b.Maze.height - 2;
        Place(b.Cat, 2, y);
        b.Cat.d = Direction.Right;
        b.Cat.next = Direction.Right; // keeps it from stopping at junctions
        var x0 = b.Cat.Transform.Position.X;
        b.Cat.FixedMovePlayer(b.Cat.PlayerTime + 0.25f);
        Assert.Equal(cellsPerSecond * 0.25f, b.Cat.Transform.Position.X - x0, 1);
    }

    /// <summary>
    /// Speed gives 12, and each weather multiplies it by 1.25: 15, then 18.75. One frame therefore
    /// covers 0.6, 0.75 or, at double velocity, 2.4 cells, enough to jump over the middle of a
    /// junction.
    /// </summary>
    public static IEnumerable<object[]> FastRuns() => new[]
    {
        // avatar velocity, weather the cat is immune to, frame time: 15, 18.75 and 24 cells per second
        new object[] { 1f, new[] { CharmID.Flood }, 0.04f },
        new object[] { 1f, new[] { CharmID.Flood, CharmID.Blizzard }, 0.04f },
        new object[] { 2f, new CharmID[0], 0.1f },
    };

    [Theory]
    [MemberData(nameof(FastRuns))]
    public void AFastCatTakesEveryTurnOfItsRoute(float velocity, CharmID[] weather, float frame)
    {
        var b = Make(seed: 5, charms: new[] { CharmID.Speed, CharmID.Sight });
        var m = b.Maze;
        var cat = b.Cat;
        cat.Velocity = velocity;
        Activate(cat, CharmID.Speed);
        Activate(cat, CharmID.Sight);
        foreach (var id in weather)
            Strike(cat, id, affected: false);
        Assert.True(cat.CurrentSpeed() * frame > 0.55f, "fixture: a frame carries the cat past half a cell");
        int x = m.width / 2, y = m.height - 2;
        Place(cat, x, y);
        // the cells of the way to the exit, as far as the search window reaches
        var (tx, ty) = (x, y);
        var turns = 0;
        var last = Direction.None;
        // Walks towards the exit by picking the open neighbour whose distance is one less, and
        // counts the changes of direction. It ends at distance zero or at the edge of the search
        // window.
        while (m.Distance(tx, ty) > 0)
        {
            var here = m.Distance(tx, ty);
            var dir = new[] { Direction.Up, Direction.Right, Direction.Left, Direction.Down }.First(dd =>
            {
                int nx = tx, ny = ty;
                Labyrix.Maze.MoveInDirection(dd, ref nx, ref ny, 1);
                return m.Open(nx, ny) && m.Distance(nx, ny) == here - 1;
            });
            int cx = tx, cy = ty;
            Labyrix.Maze.MoveInDirection(dir, ref cx, ref cy, 1);
            // Tested before the step is taken, so the target (tx, ty) stays within 30 cells of the
            // start on both axes.
            if (Math.Abs(cx - x) > 30 || Math.Abs(cy - y) > 30)
                break;
            if (last != Direction.None && dir != last)
                turns++;
            last = dir;
            (tx, ty) = (cx, cy);
        }
        Assert.True(turns >= 3, $"fixture: only {turns} turns on the way");

        cat.UserNavigateTo(tx + 0.5f, m.height - ty - 0.5f);
        Run(cat, 8f, frame);

        Assert.Equal((tx, ty), (cat.mx, cat.my));
        Assert.Equal(Direction.Stop, cat.d);
        Assert.Equal(new Vector2(tx + 0.5f, m.height - ty - 0.5f), new Vector2(cat.Transform.Position.X, cat.Transform.Position.Z));
    }

    [Fact]
    public void WithoutARouteTheCatStopsAtTheFirstJunction()
    {
        var b = Make();
        var m = b.Maze;
        // a corridor row with a hole below somewhere to the right of a start cell
        var y = 1;
        int start = -1, hole = -1;
        for (y = 3; y < m.height - 2 && hole < 0; y += 2)
        {
            for (var x = 1; x < m.width - 3; x++)
            {
                if (m.Open(x, y) && !m.Open(x, y - 1) && !m.Open(x, y + 1) && m.Open(x + 1, y))
                {
                    var k = x + 1;
                    // Runs along the corridor while it is closed above and below, so k ends at the
                    // first side opening or at a wall. The check after it rejects the wall and
                    // openings less than two cells away.
                    while (m.Open(k, y) && !m.Open(k, y - 1) && !m.Open(k, y + 1))
                        k++;
                    if (m.Open(k, y) && k - x >= 2)
                    {
                        start = x;
                        hole = k;
                        break;
                    }
                }
            }
            // Leaves before the loop's y += 2, because y is used below as the row of the corridor;
            // ending through the loop condition would leave it two rows too low.
            if (hole >= 0)
                break;
        }
        Assert.True(hole > 0, "fixture: no corridor with a junction ahead");
        Place(b.Cat, start, y);
        b.Cat.d = Direction.Right;
        Run(b.Cat, 3f);
        Assert.Equal(Direction.Stop, b.Cat.d);
        Assert.Equal((hole, y), (b.Cat.mx, b.Cat.my));
        Assert.Equal(hole + 0.5f, b.Cat.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(false, PlayerController.Go.Fail)]
    [InlineData(true, PlayerController.Go.Going)]
    public void RouteSearchWindowWidensWithSight(bool sight, PlayerController.Go expected)
    {
        var b = Make(charms: new[] { CharmID.Sight });
        var y = b.Maze.height - 2;
        Place(b.Cat, 3, y);
        if (sight)
            Activate(b.Cat, CharmID.Sight);
        // a target 20 cells along the straight bottom corridor
        b.Cat.UserNavigateTo(23.5f, b.Maze.height - y - 0.5f);
        // UserNavigateTo just records the target; the route is searched on the next
        // FixedMovePlayer.
        Assert.Equal(PlayerController.Go.Try, b.Cat.go);
        b.Cat.FixedMovePlayer(b.Cat.PlayerTime + 0.01f);
        // A failed search does not stay visible as Fail: by the end of the move go is back at
        // None, so that is what the first case expects.
        Assert.Equal(expected == PlayerController.Go.Fail ? PlayerController.Go.None : expected, b.Cat.go);
        if (expected == PlayerController.Go.Going)
            Assert.Equal(19, b.Cat.god.Count); // one step already queued
    }

    [Fact]
    public void TapOnAWallBetweenCorridorsPicksTheNearerCell()
    {
        var b = Make();
        var m = b.Maze;
        // a wall cell with open corridor cells above and below
        int wx = -1, wy = -1;
        for (var y = 2; y < m.height - 2 && wx < 0; y += 2)
            for (var x = 1; x < m.width - 1; x++)
                if (m[x, y] == Part.Wall && m.Open(x, y - 1) && m.Open(x, y + 1))
                {
                    wx = x;
                    wy = y;
                    break;
                }
        // world Z grows towards row 0: a tap on the upper part of the wall cell goes up
        var zTop = m.height - wy - 0.1f;
        // In a maze of height 21 a wall in row 4 spans Z 16 to 17, so a tap at 16.9 picks row 3
        // and one at 16.1 picks row 5. The target can be read at once, without a move.
        b.Cat.UserNavigateTo(wx + 0.5f, zTop);
        Assert.Equal((wx, wy - 1), (b.Cat.gox, b.Cat.goy));
        var zBottom = m.height - wy - 0.9f;
        b.Cat.UserNavigateTo(wx + 0.5f, zBottom);
        Assert.Equal((wx, wy + 1), (b.Cat.gox, b.Cat.goy));
    }

    [Fact]
    public void UnderBackwardTheCatWalksDownToTheBottomCorridor()
    {
        var b = Make(seed: 8);
        Place(b.Cat, b.Maze.MaxX, b.Maze.MaxY);
        Strike(b.Cat, CharmID.Backward);
        // No route is given; the 120 s leave time for the whole way down, after which the cat must
        // have stopped by itself.
        Run(b.Cat, 120f, 0.05f);
        Assert.Equal(b.Maze.height - 2, b.Cat.my);
        Assert.Equal(Direction.Stop, b.Cat.d);
    }

    [Fact]
    public void NetworkRouteCatchesUpTheTimeSinceItWasSent()
    {
        var b = Make();
        var y = b.Maze.height - 2;
        Place(b.Cat, 5, y);
        b.Cat.PlayerTime = 10f;
        // the other player set out 0.3 s ago from (8, y) towards (18, y): the cat jumps there and runs on
        b.Cat.NetworkNavigateTo(10f, 8, y, 18, y);
        // The message is stamped 10 and the move runs to 10.3, so the cat covers 0.3 s at 6 cells
        // per second from the sent cell: 8.5 + 1.8 = 10.3, still short of the target.
        b.Cat.FixedMovePlayer(10.3f);
        Assert.Equal(8.5f + 0.3f * 6f, b.Cat.Transform.Position.X, 2);
        Assert.Equal(PlayerController.Go.Going, b.Cat.go);
    }
}
