using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The grid of one maze: a perfect maze generated from a seed (every walkable cell joined to the
/// exit by exactly one route), each cell's walking distance to the exit, and route queries.
/// Cell (x, y) is column x and row y; row 0 holds the exit; odd rows are corridors, even rows
/// walls; the cell's centre lies at world (x + 0.5, 0.5, height − y − 0.5).
/// </summary>
public sealed class Maze : Component
{
    /// <summary>Kind of a cell; walkable below 100.</summary>
    public enum Part
    {
        Open = 0,
        Entrance = 1,
        Exit = 2,
        Hole = 3,
        DeadEnd = 4,
        Items = 5,
        Solid = 100,
        Void = 101,
        Bounds = 102,
        Wall = 103,
        Divider = 104,
        SolidItems = 105,
    }

    /// <summary>One cell: its kind and the item lying on it.</summary>
    public sealed class MazeData
    {
        public Part part;
        /// <summary>0 for none; otherwise the mode's item number.</summary>
        public int item;
        public GameObject itemObject;
    }

    /// <summary>A record of the traversal stacks: continue from (x, y) with count s along d.</summary>
    public struct XYDS
    {
        public int x, y, s;
        public Direction d;

        public XYDS(int x, int y, int s, Direction d)
        {
            this.x = x;
            this.y = y;
            this.s = s;
            this.d = d;
        }
    }

    public int seed;
    public int width = 50;
    public int height = 151;
    public int shortest = 5;
    public int longest = 20;
    public bool exitable = true;

    /// <summary>Unit steps indexed by <see cref="Direction"/>: column 0 is x, column 1 is y.</summary>
    public static readonly int[,] DirectionVector =
    {
        { 0, 0 },
        { 0, -1 },
        { 1, 0 },
        { -1, 0 },
        { 0, 1 },
        { 0, 0 },
    };

    int exit;
    int distance;
    int maxx, maxy;
    MazeData[,] maze;
    int[,] distances;
    // reused by the walks so repeated queries do not allocate a new stack each time
    readonly Stack<XYDS> stack = new();

    public int Exit => exit;
    public int MaxX => maxx;
    public int MaxY => maxy;
    public int DistanceMax => distance;
    public MazeData[,] Data => maze;

    /// <summary>Reading gives a cell's kind; writing sets it.</summary>
    public Part this[int x, int y]
    {
        get => maze[x, y].part;
        set => maze[x, y].part = value;
    }

    /// <summary>Builds the maze from the configuration and reseeds the shared random stream.</summary>
    public void Generate()
    {
        GameRandom.Seed(seed);
        if (height % 2 == 0)
            height--;
        if (shortest <= 1)
            shortest = 2;
        if (width < 3 || height < 3)
            throw new InvalidOperationException($"A maze needs at least 3 x 3 cells, not {width} x {height}.");
        if (longest < shortest)
            throw new InvalidOperationException($"The divider spacing needs shortest <= longest ({shortest} > {longest}).");

        maze = new MazeData[width, height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Part kind;
                if (y == 0 || y == height - 1 || x == 0 || x == width - 1)
                    kind = Part.Bounds;
                else if ((y & 1) == 1)
                    kind = Part.Open;
                else
                    kind = Part.Wall;
                maze[x, y] = new MazeData { part = kind };
            }
        }

        if (height - 2 > 1)
            CutRows();

        distances = null;
        distance = 0;
        maxx = maxy = 0;
        if (exitable)
        {
            int e;
            do
                e = GameRandom.Range(1, width);
            while ((int)maze[e, 1].part > 100);
            exit = e;
            maze[e, 0].part = Part.Exit;
            ComputeDistances();
            MarkDeadEnd();
        }
        else
            exit = 0;
    }

    void CutRows()
    {
        for (var i = 1; i < height - 2; i += 2)
        {
            var a = 1;
            while (true)
            {
                int m;
                while (true)
                {
                    m = GameRandom.Range(a + shortest, a + longest + 1);
                    if (m >= width - shortest)
                        m = width - 1;
                    // never put a divider under a hole from the row above
                    if (!Open(m, i - 1))
                        break;
                }
                if (maze[m, i].part == Part.Open)
                    maze[m, i].part = Part.Divider;
                var b = GameRandom.Range(a + 1, m);
                maze[b, i + 1].part = Part.Hole;
                if (m >= width - 1)
                    break;
                a = m;
            }
        }
    }

    void ComputeDistances()
    {
        distances = new int[width, height];
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                distances[x, y] = -1;
        distance = 0;
        stack.Clear();
        int cx = exit, cy = 0, s = 0;
        var d = Direction.Down;
        while (true)
        {
            if (d != Direction.Right && d != Direction.Left && (cy & 1) == 1)
            {
                if (Open(cx - 1, cy))
                    stack.Push(new XYDS(cx - 1, cy, s + 1, Direction.Left));
                if (Open(cx + 1, cy))
                    stack.Push(new XYDS(cx + 1, cy, s + 1, Direction.Right));
            }
            if (d != Direction.Up && d != Direction.Down)
            {
                if (Open(cx, cy - 1))
                    stack.Push(new XYDS(cx, cy - 1, s + 1, Direction.Up));
                if (Open(cx, cy + 1))
                    stack.Push(new XYDS(cx, cy + 1, s + 1, Direction.Down));
            }
            distances[cx, cy] = s;
            if (s > distance)
            {
                distance = s;
                maxx = cx;
                maxy = cy;
            }
            int nx = cx + DirectionVector[(int)d, 0], ny = cy + DirectionVector[(int)d, 1];
            if (Open(nx, ny))
            {
                cx = nx;
                cy = ny;
                s++;
                continue;
            }
            if (stack.Count == 0)
                break;
            var r = stack.Pop();
            cx = r.x;
            cy = r.y;
            s = r.s;
            d = r.d;
        }
    }

    void MarkDeadEnd()
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (distances[x, y] == distance)
                {
                    maze[x, y].part = Part.DeadEnd;
                    return;
                }
            }
        }
    }

    /// <summary>True when (x, y) lies in the grid and is walkable.</summary>
    public bool Open(int x, int y)
    {
        if (maze == null || (uint)x >= (uint)width || (uint)y >= (uint)height)
            return false;
        return (int)maze[x, y].part < 100;
    }

    /// <summary>Whether the cell <paramref name="distance"/> steps from (x, y) along d is walkable.</summary>
    public bool Open(Direction d, int x, int y, int distance)
    {
        MoveInDirection(d, ref x, ref y, distance);
        return Open(x, y);
    }

    /// <summary>Moves (x, y) by distance steps along d, without any bounds check.</summary>
    public static void MoveInDirection(Direction d, ref int x, ref int y, int distance)
    {
        x += DirectionVector[(int)d, 0] * distance;
        y += DirectionVector[(int)d, 1] * distance;
    }

    /// <summary>The cell's walking distance to the exit; −1 outside the grid, for solid cells, or without distances.</summary>
    public int Distance(int x, int y)
    {
        if (distances == null || (uint)x >= (uint)width || (uint)y >= (uint)height)
            return -1;
        return distances[x, y];
    }

    /// <summary>
    /// Whether a run along dir is worth taking: true at the first cell of the run with an opening
    /// above or below, or after distance steps; false when the run is blocked first.
    /// </summary>
    public bool LookAhead(Direction dir, int x, int y, int distance)
    {
        if (distance < 0)
            return false;
        for (var i = 0; i < distance; i++)
        {
            MoveInDirection(dir, ref x, ref y, 1);
            if (!Open(x, y))
                return false;
            if (Open(x, y - 1) || Open(x, y + 1))
                return true;
        }
        return true;
    }

    /// <summary>
    /// Finds the route from (x0, y0) to (x1, y1) inside the square window of half-size distance
    /// around the start. <paramref name="path"/> always gets a new list: the whole route on
    /// success, whatever partial route the search held on failure.
    /// </summary>
    public bool FindPath(int x0, int y0, int x1, int y1, out List<Direction> path, int distance)
    {
        path = new List<Direction>();
        if (x0 == x1 && y0 == y1)
            return true;
        int minX = x0 - distance, maxX = x0 + distance, minY = y0 - distance, maxY = y0 + distance;
        bool Inside(int x, int y) => x >= minX && x <= maxX && y >= minY && y <= maxY;

        stack.Clear();
        int cx = x0, cy = y0;
        var d = Direction.None;
        while (true)
        {
            var n = path.Count;
            if (d != Direction.Right && d != Direction.Left)
            {
                if (Inside(cx - 1, cy) && Open(cx - 1, cy))
                    stack.Push(new XYDS(cx - 1, cy, n, Direction.Left));
                if (Inside(cx + 1, cy) && Open(cx + 1, cy))
                    stack.Push(new XYDS(cx + 1, cy, n, Direction.Right));
            }
            if (d != Direction.Up && d != Direction.Down)
            {
                if (Inside(cx, cy - 1) && Open(cx, cy - 1))
                    stack.Push(new XYDS(cx, cy - 1, n, Direction.Up));
                if (Inside(cx, cy + 1) && Open(cx, cy + 1))
                    stack.Push(new XYDS(cx, cy + 1, n, Direction.Down));
            }
            int nx = cx + DirectionVector[(int)d, 0], ny = cy + DirectionVector[(int)d, 1];
            if (d == Direction.None || !Inside(nx, ny) || !Open(nx, ny))
            {
                if (stack.Count == 0)
                    return false;
                var r = stack.Pop();
                path.RemoveRange(r.s, path.Count - r.s);
                cx = r.x;
                cy = r.y;
                d = r.d;
            }
            else
            {
                cx = nx;
                cy = ny;
            }
            path.Add(d);
            if (cx == x1 && cy == y1)
                return true;
        }
    }

    /// <summary>A random free corridor cell (kind Open, no item), drawn from the shared stream.</summary>
    public void RandomItemPosition(out int mx, out int my)
    {
        if (height < 5)
            throw new InvalidOperationException("Items need a maze at least 5 rows high.");
        // a full maze would otherwise spin forever; a generous bound never cuts a real search short
        var attempts = (long)width * height * 256;
        while (attempts-- > 0)
        {
            mx = GameRandom.Range(1, width - 1);
            var v = GameRandom.Range(1, height - 2);
            my = v | 1;
            var cell = maze[mx, my];
            if (cell.part == Part.Open && cell.item == 0)
                return;
        }
        throw new InvalidOperationException("No free corridor cell is left for an item.");
    }

    /// <summary>World position of a cell's centre.</summary>
    public System.Numerics.Vector3 CellCentre(int x, int y) => new(x + 0.5f, 0.5f, height - y - 0.5f);
}
