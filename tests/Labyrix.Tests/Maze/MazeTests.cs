/*
 * Tests the maze generator and its queries with pinned output, structural rules over many seeds
 * and sizes, and a separate breadth-first search as reference. MazeTestUtil makes the mazes and
 * their pictures, ManyMazes supplies the cases, and Bfs recomputes distances and reachability
 * without using the maze's own distances or path search. In a generated maze the odd rows are
 * corridors, the even rows between them are walls with holes, and an exit lies in row 0. The tests
 * that place items mark each cell as taken before they ask for the next one.
 */
using Labyrix.Engine;
using Part = Labyrix.Maze.Part;

namespace Labyrix.Tests.Maze;

// Generation rules, determinism and the route queries of the maze grid. The maze reseeds the
// shared random stream, so these tests share the engine's non-parallel collection.
[Collection("Engine")]
public class MazeTests
{
    // Pinned output: any change to the generator or to the random stream shows up here.
    const string Golden =
        "##########E####\n" +
        "#....D|....|..#\n" +
        "#=o====o====o=#\n" +
        "#.....|...|...#\n" +
        "#===o==o=====o#\n" +
        "#....|..|.....#\n" +
        "#=o===o====o==#\n" +
        "#....|..|.....#\n" +
        "#===o==o====o=#\n" +
        "#.....|.......#\n" +
        "#====o======o=#\n" +
        "#......|..|...#\n" +
        "#==o====o==o==#\n" +
        "#....|...|....#\n" +
        "#===o===o====o#\n" +
        "#......|...|..#\n" +
        "#=====o=o====o#\n" +
        "#......|......#\n" +
        "#=o=======o===#\n" +
        "#.............#\n" +
        "###############\n";

    [Fact]
    public void GoldenSeedGivesPinnedMazeAndFollowingDraws()
    {
        var m = MazeTestUtil.Make(20261222, 15, 21, 3, 6);
        Assert.Equal(Golden, MazeTestUtil.Picture(m));
        // The exit is the E in the top row of the picture, and (5, 1) below is the D in the row
        // under it.
        Assert.Equal(10, m.Exit);
        Assert.Equal((5, 1), (m.MaxX, m.MaxY));
        Assert.Equal(80, m.DistanceMax);
        // The draws that follow show how far generation advanced the stream, so a generator that
        // draws once more or less fails even if the maze looks the same.
        var draws = Enumerable.Range(0, 6).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        Assert.Equal(new[] { 661, 969, 422, 205, 900, 114 }, draws);
    }

    [Theory]
    [InlineData(1, 50, 151, 5, 20)]
    [InlineData(2, 15, 21, 2, 3)]
    [InlineData(3, 7, 9, 2, 2)]
    [InlineData(4, 101, 85, 3, 40)]
    [InlineData(5, 30, 125, 2, 8)]
    public void SameSeedGivesIdenticalMazesAndItems(int seed, int w, int h, int s, int l)
    {
        (string, int, int, int, List<(int, int)>) Run()
        {
            var m = MazeTestUtil.Make(seed, w, h, s, l);
            var items = new List<(int, int)>();
            // The item count follows the size so that small mazes do not run out of cells: 7 by 9
            // gives 63 / 12 = 5 items, the larger ones 20.
            for (var i = 0; i < Math.Min(20, w * h / 12); i++)
            {
                m.RandomItemPosition(out var x, out var y);
                // Marks the cell as taken, so the next draw depends on the earlier ones and the
                // whole sequence is compared.
                m.Data[x, y].item = 1;
                items.Add((x, y));
            }
            return (MazeTestUtil.Picture(m), m.Exit, m.MaxX, m.MaxY, items);
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Item1, b.Item1);
        Assert.Equal((a.Item2, a.Item3, a.Item4), (b.Item2, b.Item3, b.Item4));
        Assert.Equal(a.Item5, b.Item5);
    }

    public static IEnumerable<object[]> ManyMazes()
    {
        var sizes = new[] { (50, 151, 5, 20), (15, 21, 2, 4), (9, 11, 2, 2), (120, 61, 3, 30), (31, 85, 4, 10) };
        for (var seed = 0; seed < 40; seed++)
        {
            // The five sizes take turns, so each gets eight of the 40 seeds.
            var (w, h, s, l) = sizes[seed % sizes.Length];
            yield return new object[] { seed * 7919 + 13, w, h, s, l };
        }
    }

    [Theory]
    [MemberData(nameof(ManyMazes))]
    public void EveryMazeIsPerfectAndKeepsTheRowRules(int seed, int w, int h, int s, int l)
    {
        var m = MazeTestUtil.Make(seed, w, h, s, l);

        // borders, row kinds, exit
        var exits = 0;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                var p = m[x, y];
                var border = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                if (border)
                {
                    // The exit replaces a border cell, and it may do so only in the top row.
                    if (p == Part.Exit) { exits++; Assert.Equal(0, y); }
                    else Assert.Equal(Part.Bounds, p);
                }
                else if (y % 2 == 1)
                    Assert.Contains(p, new[] { Part.Open, Part.Divider, Part.DeadEnd });
                else
                    Assert.Contains(p, new[] { Part.Wall, Part.Hole, Part.DeadEnd });
            }
        }
        Assert.Equal(1, exits);
        Assert.InRange(m.Exit, 1, w - 2);
        Assert.True(m[m.Exit, 1] < Part.Solid, "the exit sits above a walkable cell");
        Assert.Equal(0, m.Distance(m.Exit, 0));
        Assert.Equal(1, m.Distance(m.Exit, 1));

        // bottom corridor uncut; every segment of the other corridor rows has exactly one hole below;
        // no divider directly below a hole
        for (var x = 1; x < w - 1; x++)
            Assert.NotEqual(Part.Divider, m[x, h - 2]);
        // Stops before h - 2, the bottom corridor, which has only the border below it.
        for (var y = 1; y < h - 2; y += 2)
        {
            var holes = 0;
            // Runs on to the right border, which closes the last segment just as a divider closes
            // the others. At either one the count must be exactly 1, and after a divider it starts
            // again from zero.
            for (var x = 1; x <= w - 1; x++)
            {
                if (x < w - 1 && m[x, y] == Part.Divider)
                {
                    Assert.False(m.Open(x, y - 1), $"divider under a hole at ({x}, {y})");
                    Assert.Equal(1, holes);
                    holes = 0;
                    continue;
                }
                if (x == w - 1)
                {
                    Assert.Equal(1, holes);
                    break;
                }
                if (m[x, y + 1] == Part.Hole)
                    holes++;
            }
        }

        // perfect: the walkable cells form a tree that contains the exit and every distance is the route length
        var open = 0;
        var edges = 0;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                if (!m.Open(x, y))
                {
                    Assert.Equal(-1, m.Distance(x, y));
                    continue;
                }
                open++;
                // Looking only right and down counts each link between two open cells once.
                if (m.Open(x + 1, y)) edges++;
                if (m.Open(x, y + 1)) edges++;
                Assert.True(m.Distance(x, y) >= 0, $"cell ({x}, {y}) is cut off from the exit");
            }
        }
        // All open cells are connected, as the distances above show. A connected graph with one
        // link fewer than it has cells is a tree, so there are no loops and just one route between
        // any two cells.
        Assert.Equal(open - 1, edges);
        // Searches out from the exit, so every value is the number of steps from that cell to it.
        var bfs = Bfs(m, m.Exit, 0);
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                if (m.Open(x, y))
                    Assert.Equal(bfs[x, y], m.Distance(x, y));

        // the dead end is the first cell of greatest distance in row-major scan order
        var dead = Enumerable.Range(0, h).SelectMany(y => Enumerable.Range(0, w).Select(x => (x, y))).Where(c => m[c.x, c.y] == Part.DeadEnd).ToList();
        Assert.Single(dead);
        Assert.Equal(m.DistanceMax, m.Distance(dead[0].x, dead[0].y));
        Assert.Equal(m.DistanceMax, m.Distance(m.MaxX, m.MaxY));
    }

    [Fact]
    public void EvenHeightIsLoweredAndShortSpacingRaised()
    {
        var m = MazeTestUtil.Make(9, 20, 152, 0, 6);
        Assert.Equal(151, m.height);
        // A spacing of 0 or 1 is raised to 2, so all three mazes made here must come out the same
        // as the one asked for with 2.
        Assert.Equal(2, m.shortest);
        var n = MazeTestUtil.Make(9, 20, 151, 2, 6);
        Assert.Equal(MazeTestUtil.Picture(n), MazeTestUtil.Picture(m));
        var one = MazeTestUtil.Make(9, 20, 151, 1, 6);
        Assert.Equal(MazeTestUtil.Picture(n), MazeTestUtil.Picture(one));
    }

    [Fact]
    public void WithoutExitNothingIsMarked()
    {
        var m = MazeTestUtil.Make(3, 20, 31, 3, 8, exitable: false);
        // Column 0 belongs to the border and can never hold an exit, so 0 can stand for none.
        Assert.Equal(0, m.Exit);
        Assert.DoesNotContain('D', MazeTestUtil.Picture(m));
        Assert.DoesNotContain('E', MazeTestUtil.Picture(m));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(50, 5)]
    [InlineData(5, 151)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void QueriesOutsideTheGridAnswerSafely(int x, int y)
    {
        // The default grid is 50 by 151, so 50 and 151 are the first values past its edges; the
        // extreme integers check that no index arithmetic overflows into the grid.
        var m = MazeTestUtil.Make(1);
        Assert.False(m.Open(x, y));
        Assert.Equal(-1, m.Distance(x, y));
        Assert.False(m.FindPath(25, 149, x, y, out _, 14));
    }

    [Fact]
    public void QueriesBeforeGenerationAnswerSafely()
    {
        // Generate is left out on purpose: both queries must answer before there is any maze.
        var m = new Labyrix.Maze();
        Assert.False(m.Open(1, 1));
        Assert.Equal(-1, m.Distance(1, 1));
    }

    [Fact]
    public void FindPathToItselfIsEmptyAndOutsideTheWindowFails()
    {
        var m = MazeTestUtil.Make(5);
        Assert.True(m.FindPath(25, 149, 25, 149, out var path, 14));
        // A path to the own cell counts as found and has no steps, unlike a failed search, which
        // returns false.
        Assert.Empty(path);
        // the bottom corridor is straight and full width: 20 cells away is beyond a window of 14
        Assert.False(m.FindPath(5, 149, 25, 149, out _, 14));
        Assert.True(m.FindPath(5, 149, 25, 149, out path, 34));
        Assert.Equal(Enumerable.Repeat(Direction.Right, 20), path);
    }

    [Theory]
    [MemberData(nameof(ManyMazes))]
    public void FindPathGivesTheUniqueRouteWithinTheWindow(int seed, int w, int h, int s, int l)
    {
        var m = MazeTestUtil.Make(seed, w, h, s, l);
        // Seeding again after generation makes the sampled cells and windows independent of how
        // many draws the generator used.
        GameRandom.Seed(seed);
        for (var i = 0; i < 25; i++)
        {
            m.RandomItemPosition(out var x0, out var y0);
            m.RandomItemPosition(out var x1, out var y1);
            var window = GameRandom.Range(4, 40);
            var found = m.FindPath(x0, y0, x1, y1, out var path, window);
            // Starts at the target, so the value at (x0, y0) is the length of the route between
            // the two. The window is a square around the start, as for FindPath, and a target
            // outside it leaves everything at -1.
            var bfs = Bfs(m, x1, y1, (x0 - window, y0 - window, x0 + window, y0 + window));
            Assert.Equal(bfs[x0, y0] >= 0, found);
            if (!found)
                continue;
            // In a tree the direct route is the only one without turning back, so equal length
            // together with the walk below identifies it.
            Assert.Equal(bfs[x0, y0], path.Count);
            int x = x0, y = y0;
            foreach (var d in path)
            {
                // Replays the path step by step, since the right length alone would not show that
                // it stays on open cells and inside the window.
                Labyrix.Maze.MoveInDirection(d, ref x, ref y, 1);
                Assert.True(m.Open(x, y));
                Assert.InRange(x, x0 - window, x0 + window);
                Assert.InRange(y, y0 - window, y0 + window);
            }
            Assert.Equal((x1, y1), (x, y));
        }
    }

    [Fact]
    public void FindPathTakesBranchesLastPushedFirstAndLeavesPartialRouteOnFailure()
    {
        // a plus-shaped crossing: from the centre the walk tries Down, then Up, then Right, then Left
        var m = new Labyrix.Maze { width = 7, height = 7, exitable = false, shortest = 2, longest = 2 };
        // Generation has to come before the cells are drawn by hand, because it would overwrite
        // them.
        m.Generate();
        for (var x = 0; x < 7; x++)
            for (var y = 0; y < 7; y++)
                m[x, y] = x == 3 || y == 3 ? Part.Open : Part.Wall;
        // Closes the four ends on the border, which leaves arms of two cells on each side of the
        // centre.
        m[3, 0] = Part.Wall;
        m[3, 6] = Part.Wall;
        m[0, 3] = Part.Wall;
        m[6, 3] = Part.Wall;
        Assert.True(m.FindPath(3, 3, 1, 3, out var path, 5));
        Assert.Equal(new[] { Direction.Left, Direction.Left }, path);
        // a target that cannot be reached: the search ends on its last branch (Left) with that route
        Assert.False(m.FindPath(3, 3, 0, 0, out path, 5));
        Assert.Equal(new[] { Direction.Left, Direction.Left }, path);
    }

    [Fact]
    public void LookAheadRules()
    {
        // The rows and columns below can be read off the pinned picture, which has the same seed
        // and sizes.
        var m = MazeTestUtil.Make(20261222, 15, 21, 3, 6);
        // row 19 is the bottom corridor with a hole above at column 2
        Assert.True(m.LookAhead(Direction.Right, 5, 19, 0));
        Assert.False(m.LookAhead(Direction.Right, 5, 19, -1));
        Assert.False(m.LookAhead(Direction.Left, 1, 19, 3));  // the border at once
        Assert.False(m.LookAhead(Direction.Right, 13, 19, 3)); // the border at once
        // From column 5 the third step lands on column 2, where the hole in row 18 opens.
        Assert.True(m.LookAhead(Direction.Left, 5, 19, 3));   // the hole above column 2 after 3 steps
        Assert.True(m.LookAhead(Direction.Left, 5, 19, 2));   // no opening within 2 steps, but not blocked
        // row 1 "#....D|....|..#": the divider right of the dead end blocks at once
        Assert.False(m.LookAhead(Direction.Right, 5, 1, 4));
    }

    [Fact]
    public void RandomItemPositionPicksFreeCorridorCells()
    {
        var m = MazeTestUtil.Make(77, 15, 21, 3, 6);
        // Ten corridor rows of 13 cells leave enough free ones for 60 draws, even after the
        // dividers are taken off.
        for (var i = 0; i < 60; i++)
        {
            m.RandomItemPosition(out var x, out var y);
            Assert.Equal(Part.Open, m[x, y]);
            Assert.Equal(0, m.Data[x, y].item);
            Assert.Equal(1, y % 2);
            // Without this mark a cell could come up twice; with it, a repeated cell would fail
            // the item check above.
            m.Data[x, y].item = 1;
        }
    }

    /// <summary>
    /// Reference search for the path tests. It returns the steps from (sx, sy) to each cell and -1
    /// for cells it cannot reach. The optional window includes its edges, and a start that is
    /// closed or outside it gives -1 everywhere.
    /// </summary>
    static int[,] Bfs(Labyrix.Maze m, int sx, int sy, (int x0, int y0, int x1, int y1)? window = null)
    {
        var d = new int[m.width, m.height];
        for (var x = 0; x < m.width; x++)
            for (var y = 0; y < m.height; y++)
                d[x, y] = -1;
        bool In(int x, int y) => window is not { } w || (x >= w.x0 && x <= w.x1 && y >= w.y0 && y <= w.y1);
        if (!In(sx, sy) || !m.Open(sx, sy))
            return d;
        var q = new Queue<(int, int)>();
        d[sx, sy] = 0;
        q.Enqueue((sx, sy));
        while (q.Count > 0)
        {
            var (x, y) = q.Dequeue();
            foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                // Open must be asked first: it answers false outside the grid and so keeps the
                // array from being read out of range. A value below zero means not visited yet, so
                // each cell is entered once, at its shortest distance.
                if (m.Open(nx, ny) && In(nx, ny) && d[nx, ny] < 0)
                {
                    d[nx, ny] = d[x, y] + 1;
                    q.Enqueue((nx, ny));
                }
            }
        }
        return d;
    }
}
