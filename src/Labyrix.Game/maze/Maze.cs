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

    /// <summary>
    /// One cell seen through the grid: its kind and the item lying on it. Each field refers to the
    /// grid's own storage, so writing through any copy of it writes the cell.
    /// </summary>
    public readonly ref struct MazeData
    {
        readonly ref byte kind;
        /// <summary>0 for none; otherwise the mode's item number.</summary>
        public readonly ref int item;
        public readonly ref GameObject itemObject;

        internal MazeData(ref byte kind, ref int item, ref GameObject itemObject)
        {
            this.kind = ref kind;
            this.item = ref item;
            this.itemObject = ref itemObject;
        }

        public Part part
        {
            get => (Part)kind;
            set => kind = (byte)value;
        }
    }

    /// <summary>The cells of a maze, indexed [x, y] like a two-dimensional array.</summary>
    public readonly struct Cells
    {
        readonly Maze maze;

        internal Cells(Maze maze) => this.maze = maze;

        public MazeData this[int x, int y]
        {
            get
            {
                var i = maze.Index(x, y);
                maze.itemsWritten = true;
                return new MazeData(ref maze.kinds[i], ref maze.items[i], ref maze.itemObjects[i]);
            }
        }

        public int GetLength(int dimension) => dimension == 0 ? maze.cols : maze.rows;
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
    // the cells row by row (index x + y * cols), kept and reused by the next generation of a size
    // that fits; items and item objects live beside the kinds so generation walks only bytes and ints
    int cols, rows;
    byte[] kinds;
    int[] distances;
    int[] items;
    GameObject[] itemObjects;
    bool hasDistances;
    // set once any cell was handed out for writing items, so the next generation clears them
    bool itemsWritten;
    // reused by the walks so repeated queries and generations do not allocate a new stack each time
    XYDS[] stack = new XYDS[64];
    int stackCount;

    public int Exit => exit;
    public int MaxX => maxx;
    public int MaxY => maxy;
    public int DistanceMax => distance;
    public Cells Data => new(this);

    /// <summary>Reading gives a cell's kind; writing sets it.</summary>
    public Part this[int x, int y]
    {
        get => (Part)kinds[Index(x, y)];
        set => kinds[Index(x, y)] = (byte)value;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)cols || (uint)y >= (uint)rows)
            throw new IndexOutOfRangeException($"Cell ({x}, {y}) lies outside the {cols} x {rows} maze.");
        return x + y * cols;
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

        Allocate(width, height);
        FillRows();

        if (height - 2 > 1)
            CutRows();

        hasDistances = false;
        distance = 0;
        maxx = maxy = 0;
        if (exitable)
        {
            int e;
            do
                e = GameRandom.Range(1, width);
            while (kinds[e + cols] > 100);
            exit = e;
            kinds[e] = (byte)Part.Exit;
            ComputeDistances();
        }
        else
            exit = 0;
    }

    // grows the buffers only when the cells no longer fit, so regenerating never churns the large-object heap
    void Allocate(int w, int h)
    {
        var n = w * h;
        if (kinds == null || kinds.Length < n)
        {
            kinds = new byte[n];
            distances = new int[n];
            items = new int[n];
            itemObjects = new GameObject[n];
        }
        else if (itemsWritten)
        {
            Array.Clear(items, 0, Math.Max(n, cols * rows));
            Array.Clear(itemObjects, 0, Math.Max(n, cols * rows));
        }
        itemsWritten = false;
        cols = w;
        rows = h;
    }

    void FillRows()
    {
        var w = cols;
        var cells = kinds.AsSpan(0, w * rows);
        cells[..w].Fill((byte)Part.Bounds);
        cells[((rows - 1) * w)..].Fill((byte)Part.Bounds);
        for (var y = 1; y < rows - 1; y++)
        {
            var row = cells.Slice(y * w, w);
            row.Fill((y & 1) == 1 ? (byte)Part.Open : (byte)Part.Wall);
            row[0] = (byte)Part.Bounds;
            row[w - 1] = (byte)Part.Bounds;
        }
    }

    void CutRows()
    {
        var w = cols;
        var cells = kinds;
        for (var i = 1; i < height - 2; i += 2)
        {
            var row = i * w;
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
                if (cells[row + m] == (byte)Part.Open)
                    cells[row + m] = (byte)Part.Divider;
                var b = GameRandom.Range(a + 1, m);
                cells[row + w + b] = (byte)Part.Hole;
                if (m >= width - 1)
                    break;
                a = m;
            }
        }
    }

    void Push(int x, int y, int s, Direction d)
    {
        if (stackCount == stack.Length)
            Array.Resize(ref stack, stack.Length * 2);
        stack[stackCount++] = new XYDS(x, y, s, d);
    }

    /// <summary>
    /// Walking distances from the exit by a depth-first walk that runs straight on and never turns
    /// back; also finds the farthest cell and marks the first one in row order as the dead end.
    /// </summary>
    void ComputeDistances()
    {
        var w = cols;
        var n = w * rows;
        var cells = kinds;
        var dist = distances;
        dist.AsSpan(0, n).Fill(-1);
        hasDistances = true;
        distance = 0;
        stackCount = 0;
        // row order is x + y * w, so the smallest index among the farthest cells is the first a row scan meets
        var deadEnd = int.MaxValue;
        int cx = exit, cy = 0, s = 0, h = rows;
        var d = Direction.Down;
        int dx = 0, dy = 1;
        while (true)
        {
            var i = cx + cy * w;
            if (dx == 0 && (cy & 1) == 1)
            {
                if (cells[i - 1] < 100)
                    Push(cx - 1, cy, s + 1, Direction.Left);
                if (cells[i + 1] < 100)
                    Push(cx + 1, cy, s + 1, Direction.Right);
            }
            if (dy == 0)
            {
                if (cy > 0 && cells[i - w] < 100)
                    Push(cx, cy - 1, s + 1, Direction.Up);
                if (cy < h - 1 && cells[i + w] < 100)
                    Push(cx, cy + 1, s + 1, Direction.Down);
            }
            dist[i] = s;
            if (s > distance)
            {
                distance = s;
                maxx = cx;
                maxy = cy;
                deadEnd = i;
            }
            else if (s == distance && i < deadEnd)
                deadEnd = i;
            int nx = cx + dx, ny = cy + dy;
            if ((uint)nx < (uint)w && (uint)ny < (uint)h && cells[nx + ny * w] < 100)
            {
                cx = nx;
                cy = ny;
                s++;
                continue;
            }
            if (stackCount == 0)
                break;
            var r = stack[--stackCount];
            cx = r.x;
            cy = r.y;
            s = r.s;
            d = r.d;
            dx = DirectionVector[(int)d, 0];
            dy = DirectionVector[(int)d, 1];
        }
        cells[deadEnd] = (byte)Part.DeadEnd;
    }

    /// <summary>True when (x, y) lies in the grid and is walkable.</summary>
    public bool Open(int x, int y)
    {
        if ((uint)x >= (uint)cols || (uint)y >= (uint)rows)
            return false;
        return kinds[x + y * cols] < 100;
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
        if (!hasDistances || (uint)x >= (uint)cols || (uint)y >= (uint)rows)
            return -1;
        return distances[x + y * cols];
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
        return FindPath(x0, y0, x1, y1, path, distance);
    }

    /// <summary>
    /// <see cref="FindPath(int, int, int, int, out List{Direction}, int)"/> into a list of the
    /// caller's, cleared first: a route planned in play allocates nothing once the list has grown.
    /// </summary>
    public bool FindPath(int x0, int y0, int x1, int y1, List<Direction> path, int distance)
    {
        path.Clear();
        if (x0 == x1 && y0 == y1)
            return true;
        int minX = x0 - distance, maxX = x0 + distance, minY = y0 - distance, maxY = y0 + distance;
        bool Inside(int x, int y) => x >= minX && x <= maxX && y >= minY && y <= maxY;

        stackCount = 0;
        int cx = x0, cy = y0;
        var d = Direction.None;
        while (true)
        {
            var n = path.Count;
            if (d != Direction.Right && d != Direction.Left)
            {
                if (Inside(cx - 1, cy) && Open(cx - 1, cy))
                    Push(cx - 1, cy, n, Direction.Left);
                if (Inside(cx + 1, cy) && Open(cx + 1, cy))
                    Push(cx + 1, cy, n, Direction.Right);
            }
            if (d != Direction.Up && d != Direction.Down)
            {
                if (Inside(cx, cy - 1) && Open(cx, cy - 1))
                    Push(cx, cy - 1, n, Direction.Up);
                if (Inside(cx, cy + 1) && Open(cx, cy + 1))
                    Push(cx, cy + 1, n, Direction.Down);
            }
            int nx = cx + DirectionVector[(int)d, 0], ny = cy + DirectionVector[(int)d, 1];
            if (d == Direction.None || !Inside(nx, ny) || !Open(nx, ny))
            {
                if (stackCount == 0)
                    return false;
                var r = stack[--stackCount];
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
            var i = Index(mx, my);
            if (kinds[i] == (byte)Part.Open && items[i] == 0)
                return;
        }
        throw new InvalidOperationException("No free corridor cell is left for an item.");
    }

    /// <summary>World position of a cell's centre.</summary>
    public System.Numerics.Vector3 CellCentre(int x, int y) => new(x + 0.5f, 0.5f, height - y - 0.5f);
}
