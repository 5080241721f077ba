/*
 * Starts a hide-and-seek game through KidsHarness and moves the cat only by setting key states and
 * stepping frames. One test measures walking distances to a far cell with DistancesTo, then on
 * each frame holds the key that leads one step nearer, so the cat walks down the distance table.
 * The other finds a suitable corridor in the maze and checks that a direction chosen against a
 * wall stays pending until the first opening. Key states live in the static Input, so each key
 * pressed has to be released again.
 */
using Labyrix.Engine;
using Labyrix.KidsFind;
using Labyrix.Tests.HideSeek;

namespace Labyrix.Tests.Steering;

// Hide-and-seek steered by the keys alone: the chosen ways become routes on the trail.
[Collection("Engine")]
public class HideSeekSteeringTests
{
    static readonly (Direction dir, int dx, int dy, Key key)[] Ways =
        { (Direction.Up, 0, -1, Key.W), (Direction.Right, 1, 0, Key.D), (Direction.Left, -1, 0, Key.A), (Direction.Down, 0, 1, Key.S) };

    // walking distances to a cell over the open cells
    static int[,] DistancesTo(Labyrix.Maze m, int tx, int ty)
    {
        // A breadth-first search: -1 marks a cell not reached yet, and cells leave the queue in
        // order of distance, so the first value written is the shortest. Cells that cannot be
        // reached keep -1.
        var dist = new int[m.width, m.height];
        for (var x = 0; x < m.width; x++)
            for (var y = 0; y < m.height; y++)
                dist[x, y] = -1;
        var queue = new Queue<(int, int)>();
        dist[tx, ty] = 0;
        queue.Enqueue((tx, ty));
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Open is asked before dist is read, so the table is only indexed for cells the maze
            // accepts.
            foreach (var (_, dx, dy, _) in Ways)
                if (m.Open(x + dx, y + dy) && dist[x + dx, y + dy] < 0)
                {
                    dist[x + dx, y + dy] = dist[x, y] + 1;
                    queue.Enqueue((x + dx, y + dy));
                }
        }
        return dist;
    }

    [Fact]
    public void WasdAloneWalksTheCatToAFarCellOnTrailedRoutes()
    {
        using var game = new KidsHarness(Mode.Normal, frameTime: 1f / 60f);
        var m = game.Maze;
        var user = game.User;
        user.unlimitedjumps = false;
        // a far cell: the open corridor cell farthest from the start, within 60 steps
        var fromStart = DistancesTo(m, user.mx, user.my);
        (int x, int y) target = (user.mx, user.my);
        // Only odd rows are scanned. The search begins at the cat's own cell with distance 0, so
        // unreachable cells at -1 never win, and a tie keeps the cell found first.
        for (var x = 0; x < m.width; x++)
            for (var y = 1; y < m.height; y += 2)
                if (fromStart[x, y] > fromStart[target.x, target.y] && fromStart[x, y] <= 60)
                    target = (x, y);
        Assert.True(fromStart[target.x, target.y] >= 40, "the maze should offer a far cell");
        var dist = DistancesTo(m, target.x, target.y);

        var held = Key.None;
        var trailed = 0;
        // 3000 frames at 1/60 s give the cat 50 seconds.
        for (var frame = 0; frame < 3000 && (user.mx, user.my) != target; frame++)
        {
            // While the cat moves, the choice is made for the cell it enters next, so the key is
            // down before it arrives. Rolling right from (5, 3), the neighbours of (6, 3) are
            // compared. At the target the distance is 0 and no neighbour holds -1, so key stays
            // None and the held key is released.
            int cx = user.mx, cy = user.my;
            if (user.d != Direction.Stop)
                Labyrix.Maze.MoveInDirection(user.d, ref cx, ref cy, 1);
            var key = Key.None;
            foreach (var (_, dx, dy, k) in Ways)
                if (m.Open(cx + dx, cy + dy) && dist[cx + dx, cy + dy] == dist[cx, cy] - 1)
                    key = k;
            // Input changes only when the wanted key does, and the old key goes up first, so two
            // directions are never held together.
            if (key != held)
            {
                if (held != Key.None)
                    Input.SetKey(held, false);
                if (key != Key.None)
                    Input.SetKey(key, true);
                held = key;
            }
            game.Host.Step();
            if (user.go == PlayerController.Go.Going && MazeModeler.path.meshfilter.GameObject.ActiveSelf)
                trailed++;
        }
        if (held != Key.None)
            Input.SetKey(held, false);
        Assert.Equal(target, (user.mx, user.my));
        Assert.False(user.jumped, "the walk needs no leap");
        Assert.True(trailed > 30, "the chosen ways should show on the trail");
    }

    [Theory]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    public void ChosenWayWaitsWhileWalledAndTurnsAtTheFirstOpening(Direction side)
    {
        using var game = new KidsHarness(Mode.Normal, frameTime: 1f / 60f);
        var m = game.Maze;
        var user = game.User;
        // Rows count downwards, so up is -1.
        var sy = side == Direction.Up ? -1 : 1;
        // a corridor cell walled towards side, with an opening that way a few cells to the right
        int sx = -1, row = -1, turn = -1;
        for (var y = 3; y < m.height - 2 && sx < 0; y += 2)
            for (var x = 1; x < m.width - 8 && sx < 0; x++)
            {
                if (!m.Open(x, y) || m.Open(x, y + sy))
                    continue;
                // Walks right to the first opening. From x = 5 with an opening at 8, k is 3 and
                // turn is 8. An opening at k = 1 is rejected, so at least one more walled cell
                // lies on the way.
                for (var k = 1; k < 10 && m.Open(x + k, y); k++)
                    if (m.Open(x + k, y + sy))
                    {
                        if (k >= 2)
                            (sx, row, turn) = (x, y, x + k);
                        break;
                    }
            }
        Assert.True(sx >= 0, "no corridor of that shape");
        user.PlaceOn(sx, row);
        game.Host.Step();

        var key = side == Direction.Up ? Key.Up : Key.Down;
        Input.SetKey(key, true);
        game.Host.Step(20);
        Assert.Equal((sx, row), (user.mx, user.my));
        Assert.True(user.IsStopped);

        // set off to the right, then choose the way again while rolling
        game.Host.PressKey(Key.Right);
        // The key is still down from the wait, so it is released for one frame to make the next
        // SetKey a new press.
        Input.SetKey(key, false);
        game.Host.Step();
        Input.SetKey(key, true);
        Assert.True(game.Host.StepUntil(() => user.mx == turn && user.my == row + sy, 240), $"no turn at ({turn}, {row}): at ({user.mx}, {user.my})");
        Input.SetKey(key, false);
    }
}
