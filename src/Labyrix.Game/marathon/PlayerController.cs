using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The runner: goes by the shortest way through the rows to the clicked cell, cell by cell,
/// collecting items and scoring for every row pair forward or back. Left behind by the turning
/// cylinder it falls off and the run ends.
/// </summary>
public sealed class PlayerController : BlockController
{
    /// <summary>
    /// Taken from a column to get the sideways offset given to ground.Move, so column 6 sits at 0.
    /// </summary>
    public const float C = 6.0f;
    public const int StartRow = -3;
    public const int QueueSize = 400;
    /// <summary>How many rows a search may reach from the runner.</summary>
    public const int SearchRows = 15;

    public readonly struct XYD
    {
        public readonly int x, y, s;
        public XYD(int X, int Y, Direction D, int S)
        {
            x = X;
            y = Y;
            s = S;
        }
    }

    public CatData Cat;
    public GroundController ground;
    public PathController path;
    public GameObject pathend;
    public AudioSource audioSource;

    public float x;
    public int mx, my;
    public int gox, goy;
    public float Velocity = 6f;
    public bool go;
    /// <summary>
    /// None means standing exactly on cell (mx, my); otherwise it is the step in progress, which
    /// also stays at dir[0] until arrival.
    /// </summary>
    public Direction d = Direction.None;
    /// <summary>Stamina, 0 to 1.</summary>
    public float speed = 1f;
    public readonly List<Direction> dir = new(64);
    public readonly GameManager.Circular mrow = new(GameManager.H, 0);
    public GameManager.MazeData[,] maze;
    /// <summary>
    /// Queue of the breadth-first search, kept between searches. Slots are not reused within one
    /// search, so QueueSize caps the cells it may enqueue, not the cells waiting.
    /// </summary>
    readonly XYD[] junction = new XYD[QueueSize];
    bool yelled;

    static GameManager Manager => GameManager.instance;

    protected override void Start()
    {
        maze = Manager?.maze;
        row = StartRow;
        mx = 6;
        my = StartRow;
        x = 6;
        mrow.value = 0;
        ground?.Move(0, StartRow, GameObject);
        if (pathend != null)
            ground?.Move(x - C, StartRow, pathend);
        d = Direction.None;
        pos = Transform.Position;
    }

    /// <summary>
    /// World rows grow upwards while maze rows shrink, hence the subtraction. With mrow.value 0 and
    /// my -3, row -4 gives 1 and row -2 gives -1, which wraps to H - 1.
    /// </summary>
    public int MazeRow(int y) => GameManager.Circular.Wrap(mrow.value + my - y, GameManager.H);

    /// <summary>
    /// Checks the column but not the row, since rows wrap. A cell already numbered by a running
    /// search counts as closed, which keeps it from being queued twice.
    /// </summary>
    public bool MazeOpen(int x, int y)
    {
        if (x < 0 || x >= GameManager.W)
            return false;
        ref var c = ref maze[x, MazeRow(y)];
        return c.part < 100 && c.path == GameManager.MazePathOpen;
    }

    public static void MoveInDirection(Direction d, ref int x, ref int y)
    {
        x += Maze.DirectionVector[(int)d, 0];
        y -= Maze.DirectionVector[(int)d, 1];
    }

    public static void MoveInOppositeDirection(Direction d, ref int x, ref int y)
    {
        x -= Maze.DirectionVector[(int)d, 0];
        y += Maze.DirectionVector[(int)d, 1];
    }

    public void Position(out int rmx, out int rmy)
    {
        rmx = mx;
        rmy = mrow.value;
    }

    /// <summary>A click at cylinder x offset fx and fractional world row fy.</summary>
    public void NavigateTo(float fx, float fy)
    {
        if (fall)
            return;
        var fxp = fx + 5.5f;
        gox = Mathx.RoundToInt(fxp);
        goy = Mathx.RoundToInt(fy);
        if (MazeOpen(gox, goy))
            go = true;
        else
        {
            // A squared distance. Rounding leaves at most 0.5 on each axis, so a neighbour scores
            // at most 2.5 and any open one beats 10; on a tie the one tried first stays.
            var best = 10f;
            var found = false;
            int bx = 0, by = 0;
            Try(gox, goy - 1);
            Try(gox + 1, goy);
            Try(gox - 1, goy);
            Try(gox, goy + 1);
            if (found)
            {
                gox = bx;
                goy = by;
                go = true;
            }

            void Try(int cx, int cy)
            {
                if (cx < 1 || cx > 10 || !MazeOpen(cx, cy))
                    return;
                var dd = (fxp - cx) * (fxp - cx) + (fy - cy) * (fy - cy);
                if (dd < best)
                {
                    best = dd;
                    bx = cx;
                    by = cy;
                    found = true;
                }
            }
            if (!go)
                return;
        }
        if (pathend != null)
            ground?.Move(gox - C, goy, pathend);
    }

    /// <summary>Searches the way from (x0, y0) to (x1, y1) and lays it out as steps and arrows.</summary>
    public bool ShortestPath(int x1, int y1, int x0, int y0)
    {
        var gm = Manager;
        // Count 0 closes the start to the search and gives the walk back its lowest value.
        maze[x0, MazeRow(y0)].path = 0;
        if (x0 != x1 || y0 != y1)
        {
            var head = 0;
            var tail = 0;
            int cx = x0, cy = y0, count = 0;
            var ok = false;
            while (true)
            {
                for (var k = Direction.Up; k <= Direction.Down; k++)
                {
                    int nx = cx, ny = cy;
                    MoveInDirection(k, ref nx, ref ny);
                    if (MazeOpen(nx, ny) && Math.Abs(ny - y0) <= SearchRows)
                    {
                        if (tail >= QueueSize)
                        {
                            gm.ClearMazePath();
                            return false;
                        }
                        junction[tail++] = new XYD(nx, ny, k, count + 1);
                        maze[nx, MazeRow(ny)].path = count + 1;
                    }
                }
                if (head >= tail)
                    break;
                // Cells leave the queue in order of step count, so the target is first reached by
                // a shortest way.
                var e = junction[head++];
                cx = e.x;
                cy = e.y;
                count = e.s;
                if (cx == x1 && cy == y1)
                {
                    ok = true;
                    break;
                }
            }
            // Both failure exits return before dir is cleared, so the runner keeps the rest of its
            // earlier route.
            if (!ok)
            {
                gm.ClearMazePath();
                return false;
            }
        }

        dir.Clear();
        path?.Clear();
        int a = x1, g = y1;
        // Walks back from the target through ever smaller counts. If the target (7, -3) has count
        // 1 and (6, -3) has 0, the left neighbour is smaller, so the step was Right; a becomes 6
        // and the loop ends. This relies on unvisited cells and walls not holding path values
        // below the counts.
        while (a != x0 || g != y0)
        {
            var h = maze[a, MazeRow(g)].path;
            Direction step;
            if (a > 0 && maze[a - 1, MazeRow(g)].path < h)
                step = Direction.Right;
            else if (a < GameManager.W - 1 && maze[a + 1, MazeRow(g)].path < h)
                step = Direction.Left;
            else if (maze[a, MazeRow(g - 1)].path < h)
                step = Direction.Up;
            else if (maze[a, MazeRow(g + 1)].path < h)
                step = Direction.Down;
            else
                break;
            dir.Insert(0, step);
            MoveInOppositeDirection(step, ref a, ref g);
        }
        if (path != null)
        {
            int px = x0, py = y0;
            for (var i = 0; i < dir.Count; i++)
            {
                // An arrow stands on a cell and points along the step that leaves it. The start
                // and the target get none, so three steps give two arrows.
                if (i > 0)
                    path.Add(px, py, dir[i]);
                MoveInDirection(dir[i], ref px, ref py);
            }
            path.Apply();
        }
        gm.ClearMazePath();
        return true;
    }

    // the cat looks where it goes and hops along; standing, it looks back up at the camera
    static readonly Quaternion Standing = Mathx.Euler(-20, 180, 0);
    static readonly Quaternion[] Heading =
    {
        Standing, Mathx.Euler(-8, 0, 0), Mathx.Euler(-8, 90, 0), Mathx.Euler(-8, -90, 0), Mathx.Euler(-8, 180, 0),
    };
    public const float HopHeight = 0.14f;
    float hop;

    /// <summary>Turns and bobs the cat model: <paramref name="moved"/> is the distance covered this frame.</summary>
    void Animate(Transform model, float moved)
    {
        if (model == null)
            return;
        var face = d == Direction.None ? Standing : HeadingOf(d);
        // The exponential makes the turn independent of frame length: a frame of 0.02 s covers
        // about 24% of the angle left.
        model.LocalRotation = Quaternion.Slerp(model.LocalRotation, face, 1f - MathF.Exp(-14f * Time.Delta));
        // two hops a cell while moving; a hop in the air finishes when it stops
        var p = model.LocalPosition;
        // hop is the phase of one hop from 0 to 1. The sine below is 0 at both ends, so wrapping
        // causes no jump in height.
        if (moved > 0f)
            hop = Mathx.Repeat(hop + moved * 2f, 1f);
        else if (hop > 0f)
            hop = hop + Time.Delta * 4f >= 1f ? 0f : hop + Time.Delta * 4f;
        p.Y = HopHeight * MathF.Sin(hop * MathF.PI);
        model.LocalPosition = p;
    }

    static Quaternion HeadingOf(Direction k) => k switch
    {
        Direction.Up => Heading[1],
        Direction.Right => Heading[2],
        Direction.Left => Heading[3],
        Direction.Down => Heading[4],
        _ => Heading[0],
    };

    /// <summary>How close to a cell's centre a step counts as arrived (float rounding).</summary>
    const float Arrival = 1e-4f;
    // distance covered by the steps since the last frame, for the model's hops
    float movedSinceFrame;

    // the runner moves on the simulation's step; a step that reaches a cell goes on along the
    // way with the rest of its distance, so the speed is the same at any step length
    protected override void FixedUpdate()
    {
        var gm = Manager;
        var wasFalling = fall;
        HandleFall();
        if (fall)
        {
            if (!wasFalling && !yelled)
            {
                yelled = true;
                Cat?.Yell(gm?.audioSource ?? audioSource);
            }
            if (!GameObject.ActiveSelf)
                gm?.GameOver();
            return;
        }
        if (maze == null || gm == null || gm.state == GameManager.State.Done)
            return;

        var left = Velocity * Time.Delta * gm.Speed * speed;
        while (true)
        {
            if (d == Direction.None)
            {
                if (go)
                {
                    go = false;
                    ShortestPath(gox, goy, mx, my);
                }
                if (dir.Count > 0)
                    d = dir[0];
                if (d == Direction.None)
                    break;
            }
            var ax = Maze.DirectionVector[(int)d, 0];
            var ay = Maze.DirectionVector[(int)d, 1];
            var need = 1f - (ax != 0 ? MathF.Abs(x - mx) : MathF.Abs(row - my));
            if (left < need - Arrival)
            {
                x += left * ax;
                row -= left * ay;
                movedSinceFrame += left;
                break;
            }
            movedSinceFrame += need;
            left = MathF.Max(0f, left - need);
            mx += ax;
            my -= ay;
            mrow.Add(ay);
            var part = maze[mx, mrow.value].part;
            if (part >= 5 && part <= 99)
                gm.GetItem(mx, mrow.value);
            x = mx;
            row = my;
            if (dir.Count > 0)
                dir.RemoveAt(0);
            d = Direction.None;
            path?.Step();
            if (ay != 0)
                gm.PlayerScore((my + 3) / 2);
            if (left <= 0f || fall || gm.state == GameManager.State.Done)
                break;
        }
        ground?.Move(x - C, row, GameObject);
    }

    // the model turns and hops each frame by the distance the steps covered
    protected override void Update()
    {
        if (fall || maze == null)
            return;
        var model = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        Animate(model, movedSinceFrame);
        movedSinceFrame = 0f;
    }

    /// <summary>One cell in a direction from where the runner stands (keyboard play).</summary>
    public void StepTowards(Direction k)
    {
        int nx = mx, ny = my;
        if (d != Direction.None && dir.Count > 0)
        {
            // a key pressed mid-step takes effect from the cell being entered
            MoveInDirection(d, ref nx, ref ny);
        }
        int fromx = nx, fromy = ny;
        MoveInDirection(k, ref nx, ref ny);
        if ((nx < 1 || nx > 10 || !MazeOpen(nx, ny)) && !NearestGap(fromx, fromy, ny, ref nx))
            return;
        gox = nx;
        goy = ny;
        go = true;
        if (pathend != null)
            ground?.Move(gox - C, goy, pathend);
    }

    /// <summary>
    /// A step up or down the drum against a wall goes to the nearest gap along the row instead,
    /// so a key press always moves the runner when its row leads that way.
    /// </summary>
    bool NearestGap(int x, int y, int toy, ref int gapx)
    {
        if (toy == y)
            return false;
        for (var step = 1; step < 10; step++)
        {
            var found = false;
            foreach (var cx in stackalloc[] { x - step, x + step })
            {
                if (cx < 1 || cx > 10 || !OpenRun(x, cx, y) || !MazeOpen(cx, toy))
                    continue;
                gapx = cx;
                found = true;
                break;
            }
            if (found)
                return true;
        }
        return false;
    }

    // every cell of row y from column a to column b is open
    bool OpenRun(int a, int b, int y)
    {
        for (int cx = Math.Min(a, b), end = Math.Max(a, b); cx <= end; cx++)
            if (!MazeOpen(cx, y))
                return false;
        return true;
    }
}
