using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// The minimap: the maze at 4 pixels per cell, drawn in as the user's cat explores it, with an
/// icon for the user and for every kitten still hidden. A click grows a small map to full size,
/// shrinks a full-size one, and turns a growing one back.
/// </summary>
public sealed class MinimapController : Component
{
    public const int Scale = 4;
    public const float MinSize = 275, MaxSize = 900, ExpandRate = 25;
    /// <summary>Cells around the user's cat that count as seen.</summary>
    public const int SightRadius = 3;

    static readonly Color32 BoundsColour = new(255, 0, 0, 255);
    static readonly Color32 OpenColour = new(0, 0, 0, 255);
    static readonly Color32 WallColour = new(0, 128, 255, 255);
    static readonly Color32 UnseenColour = new(30, 34, 60, 150);

    public Texture2D maptex;
    public GameStatic.Bitmap map;
    public int w, h;
    public Vector2 size;
    public int expand;
    public RectTransform rt;
    public RectTransform prt;
    public Button button;
    Maze maze;
    bool[,] seen;
    int seenCount, lastx = -1, lasty = -1;

    /// <summary>The share of the maze's cells drawn so far.</summary>
    public float Explored => maze == null ? 0 : seenCount / (float)(maze.width * maze.height);

    protected override void Start()
    {
        maze = GameManager.instance?.maze;
        rt = GetComponent<RectTransform>();
        prt = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (button != null)
            button.OnClick += OnPointerDown;
        if (maze == null || rt == null)
            return;
        w = maze.width * Scale;
        h = maze.height * Scale;
        var height = rt.Size.Y;
        rt.SetSize(height * w / h, height);
        size = rt.Size;
        FitFrame();
        maptex = new Texture2D(w, h) { Name = "KidsMinimap", Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        map = new GameStatic.Bitmap(w, h);
        seen = new bool[maze.width, maze.height];
        map.Rectangle(0, 0, w, h, UnseenColour);
        // the border is known from the start: the map shows the maze's size
        for (var x = 0; x < maze.width; x++)
            for (var y = 0; y < maze.height; y++)
                if (maze[x, y] == Maze.Part.Bounds)
                    Reveal(x, y);
        map.Apply(maptex);
        var image = GetComponent<RawImage>();
        if (image != null)
            image.Texture = maptex;
    }

    /// <summary>The colour of a cell on the map.</summary>
    public static Color32 CellColour(Maze maze, int x, int y) =>
        maze[x, y] == Maze.Part.Bounds ? BoundsColour : maze.Open(x, y) ? OpenColour : WallColour;

    void Reveal(int x, int y)
    {
        if (seen[x, y])
            return;
        seen[x, y] = true;
        seenCount++;
        var py = Scale * (maze.height - 1 - y);
        map.Rectangle(Scale * x, py, Scale * x + Scale, py + Scale, CellColour(maze, x, y));
    }

    /// <summary>Draws in the cells around a cell; true when any was new.</summary>
    public bool Explore(int cx, int cy)
    {
        if (seen == null)
            return false;
        var before = seenCount;
        for (var y = Math.Max(0, cy - SightRadius); y <= Math.Min(maze.height - 1, cy + SightRadius); y++)
            for (var x = Math.Max(0, cx - SightRadius); x <= Math.Min(maze.width - 1, cx + SightRadius); x++)
                Reveal(x, y);
        if (seenCount == before)
            return false;
        map.Apply(maptex);
        return true;
    }

    /// <summary>Draws in the walkable cells nearest (by walking) to a cell, and their walls, until the share of the maze is drawn.</summary>
    public void ExploreShare(int cx, int cy, float share)
    {
        if (seen == null || !maze.Open(cx, cy))
            return;
        var goal = (int)(share * maze.width * maze.height);
        var visited = new bool[maze.width, maze.height];
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue((cx, cy));
        visited[cx, cy] = true;
        while (queue.Count > 0 && seenCount < goal)
        {
            var (x, y) = queue.Dequeue();
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if ((uint)(x + dx) < (uint)maze.width && (uint)(y + dy) < (uint)maze.height)
                        Reveal(x + dx, y + dy);
            for (var dir = Direction.Up; dir <= Direction.Down; dir++)
            {
                int nx = x, ny = y;
                Maze.MoveInDirection(dir, ref nx, ref ny, 1);
                if (maze.Open(nx, ny) && !visited[nx, ny])
                {
                    visited[nx, ny] = true;
                    queue.Enqueue((nx, ny));
                }
            }
        }
        map.Apply(maptex);
    }

    public void OnPointerDown()
    {
        if (rt == null)
            return;
        var width = rt.Size.X;
        if (width >= MaxSize)
            expand = -1;
        else
            expand = width <= MinSize || expand <= 0 ? 1 : -1;
        Enabled = true;
    }

    protected override void Update()
    {
        var user = GameManager.user;
        if (user != null && (user.mx != lastx || user.my != lasty))
        {
            lastx = user.mx;
            lasty = user.my;
            Explore(lastx, lasty);
        }
        if (expand == 0 || rt == null)
            return;
        var sx = size.X + ExpandRate * expand;
        var sy = size.Y + ExpandRate * expand;
        if (sx < MinSize || sx > MaxSize)
        {
            sx = sx < MinSize ? MinSize : MaxSize;
            sy = sx;
        }
        size = new Vector2(sx, sy);
        rt.SetSize(sx, sy);
        FitFrame();
        if (sx <= MinSize || sx >= MaxSize)
            expand = 0;
    }

    // the frame keeps a margin around the map whatever its size
    void FitFrame()
    {
        if (prt != null)
            prt.SetSize(size.X + 24, size.Y + 24);
    }

    /// <summary>Places icon i over the minimap where the scene object t stands.</summary>
    public void MoveImage(Transform t, Image i)
    {
        if (t == null || i == null || w == 0)
            return;
        var p = t.Position;
        // measured from the map's pivot, which sits in its bottom-right corner in this HUD
        var pivot = rt != null ? rt.Pivot : new Vector2(0.5f, 0.5f);
        i.Rect.LocalPosition = new Vector2(size.X * (Scale * p.X) / w - size.X * pivot.X, size.Y * (Scale * p.Z) / h - size.Y * pivot.Y);
    }
}
