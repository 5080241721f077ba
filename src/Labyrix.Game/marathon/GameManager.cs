/*
 * Drives a run from scene set-up to its end, on a ring of 40 maze rows that a turning drum reuses.
 * Awake reads the vault and the mode options; Start builds the block pools and the ring's side
 * columns, with CreateWalls ahead of the first DropWall. FixedUpdate advances
 * GroundController.row, and FillMaze answers every ten rows of turn with GenerateBatch, which
 * overwrites the oldest quarter of the ring and then calls PlaceItems. DropWall and DropItem bring
 * blocks into view, and RemoveBlock opens a cell again. Input is read in Update and LateUpdate,
 * and state decides which of these steps run.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// Runs a Marathon run: the maze written ten rows at a time onto a turning cylinder as a ring of
/// 40 rows, the blocks that show it (pooled, falling off behind), the runner's rules, the powers,
/// and the end of the run. Scene objects are handed in by the scene builder.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>
    /// The drum has 60 rows to a turn, 6 degrees each, but only H = 40 of them are held as data. Of
    /// the W columns, 0 and 11 are the rims; play and generation use 1 to 10.
    /// </summary>
    public const int Rows = 60, Width = 12, Stories = 10, Preroll = 12, W = 12, H = 40;
    /// <summary>
    /// This is 60 / (2 * pi), which makes the circumference 60 units and each row one unit of arc.
    /// </summary>
    public const float Radius = 9.549296379089355f;
    public const int NextLevel = 25;
    public const int MazePathOpen = 10000000;
    public const float levelFadeTime = 3.0f;
    public const int Gold1Blocks = 50, Gold5Blocks = 25, Gold10Blocks = 20, CubeRisers = 5;
    /// <summary>Wall blocks made per width (index: width − 1) before play.</summary>
    public static readonly int[] WallPoolSizes = { 30, 20, 15, 10, 10, 5, 5, 5, 3, 3 };

    /// <summary>
    /// These codes share MazeData.part with Maze.Part. Codes of 100 and more count as wall wherever
    /// the generator tests a cell, and GetItem pays only for 5 to 16, so a new code has to fall on
    /// the right side of both limits.
    /// </summary>
    public enum Item
    {
        Slow = 5, Bomb = 6, Kitten = 7, Exit = 8,
        GoldCube1 = 9, GoldCube5 = 10, GoldCube10 = 11, GoldCube50 = 12, GoldCube100 = 13, GoldCube500 = 14, GoldCube1000 = 15,
        DollarItem = 16,
        GoldWall50 = 105, GoldWall100 = 106, GoldWall500 = 107, GoldWall1000 = 108, DollarWall = 109,
    }

    public enum GoldItemIndex { GoldWall50 = 0, GoldWall100 = 1, GoldWall500 = 2, GoldWall1000 = 3 }

    /// <summary>
    /// Indexed by item code minus 9, so the order has to match GoldCube1 to GoldCube1000.
    /// </summary>
    public static readonly int[] GoldItemValues = { 1, 5, 10, 50, 100, 500, 1000 };

    /// <summary>
    /// A run waits in Starting until BeginRun, swaps between Running and Paused, and ends in Done.
    /// </summary>
    public enum State { Starting = 0, Running = 1, Paused = 2, Done = 3 }

    /// <summary>One cell of the ring.</summary>
    public struct MazeData
    {
        public int part;
        /// <summary>
        /// The cells of a wide wall all point to the same block; RemoveBlock relies on this to find
        /// the wall's ends.
        /// </summary>
        public BlockController block;
        public int path;
    }

    // ---- statics -------------------------------------------------------------------------------
    public static GameManager instance;
    public static bool training
    {
        get => TitleScreen.ModeOptions.training;
        set => TitleScreen.ModeOptions.training = value;
    }
    public static bool level10
    {
        get => TitleScreen.ModeOptions.level10;
        set => TitleScreen.ModeOptions.level10 = value;
    }
    /// <summary>Seed of the run's random stream; null draws one from the clock.</summary>
    public static int? FixedSeed;

    // ---- scene objects -------------------------------------------------------------------------
    public PlayerController player;
    public Func<Transform, GameObject> wallTemplate, gold1Template, gold5Template, gold10Template;
    public Transform brokenblocks;
    public GameObject blocklevel;
    public BlockController blockslow, blockbomb, kitten;
    public GameObject pause;
    public AwardController AwardLevel10, AwardNewLevel, AwardHighScore, AwardMostGold;
    public PowerController buttonslow, buttonbomb;
    public GroundController ground;
    public MeshRenderer Bounds;
    public GameObject DollarIndicator;
    public Image speedBar;
    public ParticleBurst levelUp, specialItem;
    public Label Score, High, Level, Cubes;
    public Canvas canvas;
    public Fader fader;
    public GameObject tip;
    public GameOverPanelController GameOverPanel;
    public AudioSource audioSource, music;
    public AudioClip audioLevelUp, audioPickup, audioChargeUp, audioPrize;
    public MeshRenderer[] Clouds = Array.Empty<MeshRenderer>();
    public BlockController[] Exits = Array.Empty<BlockController>();
    public BlockController[] golditems = Array.Empty<BlockController>();
    public BlockController[] goldwalls = Array.Empty<BlockController>();
    public BlockController dollaritem, dollarwall;
    public MeshRenderer floorRenderer;

    // ---- found at creation ---------------------------------------------------------------------
    public CameraShake cameraShake;
    public MeshRenderer levelrenderer;
    public Transform leveltransform;
    public LevelText leveltext;
    public MazeThemeData theme;

    // ---- run state -----------------------------------------------------------------------------
    public float Speed = 1.5f;
    /// <summary>
    /// Multiplies Speed in FixedUpdate without altering Speed itself, which levels and exits keep
    /// raising.
    /// </summary>
    public float SpeedChange = 1f;
    /// <summary>
    /// Index is width minus 1. A pool grows when all its blocks are in use and never shrinks.
    /// </summary>
    public readonly List<BlockController>[] walls = new List<BlockController>[10];
    public int last = -15;
    public readonly MazeData[,] maze = new MazeData[W, H];
    /// <summary>
    /// Ring index of the newest batch's first row. It falls by 10 as last rises by 10, so a drum
    /// row always lies at ring index (37 - row) mod 40: row -4 is at 1 and row 7 is at 30. Code
    /// that places a block has to keep the two in step, or the maze data and the picture drift
    /// apart.
    /// </summary>
    public readonly Circular mazey = new(H, 0);
    public int level = 1, nextlevel = NextLevel;
    public int makelevel;
    public float levelfade;
    public readonly List<BlockController> gold1blocks = new(Gold1Blocks), gold5blocks = new(Gold5Blocks), gold10blocks = new(Gold10Blocks);
    public CubeRiserController[] cuberisers = Array.Empty<CubeRiserController>();
    public Circular cuberiseri = new(CubeRisers, 0);
    public Circular exiti = new(1, 0);
    public State state = State.Starting;
    // the generator's own row counter, kept to allocate nothing per batch
    readonly Circular batchRow = new(H, 0);
    /// <summary>
    /// A negative value means that no splash is waiting to be switched off.
    /// </summary>
    float splashEnd = -1f;

    protected override void Awake()
    {
        instance = this;
        flow = new GameFlow(Pause, () => state == State.Running);
        cameraShake = Camera.Main?.GetComponent<CameraShake>();
        state = State.Starting;
        // The maze and its items are drawn from this one stream, so with a FixedSeed an added,
        // dropped or reordered draw changes everything generated after it.
        GameRandom.Seed(FixedSeed ?? unchecked((int)DateTime.Now.Ticks));
        Engine.Physics.Gravity = new Vector3(0, -9.81f, 0);

        var vault = new Vault();
        bombs = vault[Vault.ID.MarathonBombs];
        slows = vault[Vault.ID.MarathonSlows];
        dollarAvailable = !training && vault.DollarAvailable();
        DollarIndicator?.SetActive(dollarAvailable);
        highscore = training ? vault[Vault.ID.MarathonHighTraining] : vault[Vault.ID.MarathonHigh];

        exiti = new Circular(Math.Max(1, Exits.Length), 0);
        UpdateHighScore(highscore);
        // Tested first, so level10 wins if both options are set. Ten rows make a batch and 50 rows
        // a level, so makelevel starts at 45, which PlaceItems reads as level 45 / 5 + 1 = 10.
        if (level10)
        {
            level = 10;
            UpdateLevelText();
            makelevel = (10 * 50 - 50) / 10;
            Speed += 1f;
        }
        else if (training)
        {
            if (Level != null)
                Level.Text = "Training";
            // Training starts with full stock in place of the saved one; GameOver does not write
            // it back.
            bombs = slows = GameStatic.MaxItem;
        }
        else
            UpdateLevelText();
        tip?.SetActive(vault[Vault.ID.MarathonGamesPlayed] < 20);

        if (blocklevel != null && blocklevel.Transform.ChildCount > 0)
        {
            leveltransform = blocklevel.Transform.GetChild(0);
            levelrenderer = leveltransform.GameObject.GetComponent<MeshRenderer>();
            leveltext = leveltransform.GameObject.GetComponentInChildren<LevelText>(true);
        }

        theme = MazeModeler.ThemeProvider?.Invoke();
        if (theme != null)
        {
            // WallMesh gives a wall w cells wide a texture width of w / 10, so ten repeats here
            // make one repeat per cell at any width.
            if (theme.Wall != null)
                theme.Wall.TextureScale = new Vector2(10, 1);
            if (theme.Floor != null)
                theme.Floor.TextureScale = new Vector2(60, 12);
            if (theme.Bounds != null)
                theme.Bounds.TextureScale = new Vector2(1, 1);
            if (floorRenderer != null)
                floorRenderer.Material = theme.Floor;
        }

        if (player != null)
        {
            var name = vault.data.HideSeekAvatar;
            if (string.IsNullOrEmpty(name))
                name = "Ginger";
            var cat = Resources.Load<CatData>("Cats", name);
            if (cat != null)
            {
                // The kitten gets the same material as the runner, so the two always match.
                player.Cat = cat;
                var r = player.GameObject.GetComponentInChildren<MeshRenderer>(true);
                if (r != null)
                    r.Material = cat.Material;
                var k = kitten?.GameObject.GetComponentInChildren<MeshRenderer>(true);
                if (k != null)
                    k.Material = cat.Material;
            }
        }
        PrepareTexts();
        // The values are read when the line is asked for, not now, so it reports the run as it
        // stands at that moment.
        GameResult.Describe = line => line.Add("mode", "Marathon").Clock("clock", Clock).Add("cubes", cubes)
            .Add("items", itemsTaken).Add("score", score).Add("rows", (int)MathF.Floor(GroundController.row - GroundController.StartRow)).Add("level", level);
    }

    protected override void OnDestroy()
    {
        flow.Dispose();
        // Cleared only while it still points here; another manager may have registered itself
        // before this one is destroyed.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        fader?.FadeIn();
        for (var y = 0; y < H; y++)
        {
            maze[0, y].part = (int)Maze.Part.Bounds;
            maze[W - 1, y].part = (int)Maze.Part.Bounds;
            for (var x = 1; x < W - 1; x++)
            {
                maze[x, y].part = (int)Maze.Part.Open;
                maze[x, y].block = null;
            }
        }
        var parent = ground?.Transform;
        MakePool(gold1blocks, gold1Template, Gold1Blocks, parent);
        MakePool(gold5blocks, gold5Template, Gold5Blocks, parent);
        MakePool(gold10blocks, gold10Template, Gold10Blocks, parent);
        if (canvas != null && cuberisers.Length == 0)
            cuberisers = CubeRiserController.CreatePool(canvas.Transform, CubeRisers);

        AddBounds();
        CreateWalls();
        ClearMazePath();
        // Ring row 1 is drum row -4, where the next DropWall puts one wall across all ten columns,
        // a closed edge behind the start. The cells hold no block reference, so RemoveBlock would
        // find nothing to take down there.
        for (var x = 1; x < W - 1; x++)
            maze[x, 1].part = (int)Maze.Part.Bounds;
        DropWall(1, -4, 10);
        // the drum waits for the player's first move (BeginRun)
    }

    /// <summary>The first move of the run: the drum starts to turn and the tip's few seconds begin.</summary>
    public void BeginRun()
    {
        // Only the first call has an effect, so later calls can't restart the tip's time.
        if (state != State.Starting)
            return;
        state = State.Running;
        var fade = tip?.GetComponent<FadeOut>();
        if (fade != null)
            fade.time = Time.Now;
    }

    static void MakePool(List<BlockController> pool, Func<Transform, GameObject> template, int n, Transform parent)
    {
        if (template == null)
            return;
        for (var i = 0; i < n; i++)
        {
            // Objects are made switched off, because being inactive is what marks a pooled block
            // as free.
            var go = template(parent);
            go.SetActive(false);
            pool.Add(go.GetComponent<BlockController>() ?? go.AddComponent<BlockController>());
        }
    }

    public void ClearMazePath()
    {
        for (var x = 0; x < W; x++)
            for (var y = 0; y < H; y++)
                maze[x, y].path = MazePathOpen;
    }

    // ---- meshes --------------------------------------------------------------------------------

    public const float InnerHalf = 0.44773576f;

    /// <summary>The mesh of a wall block w cells wide, narrower on its inner face so rows fit round the cylinder.</summary>
    public static Mesh WallMesh(int w)
    {
        const float q = InnerHalf;
        // The origin is the middle of the leftmost cell, so a wall of 3 runs from -0.5 to 2.5 and
        // is placed by its first column alone.
        float l = -0.5f, r = w - 0.5f, u = w / 10f;
        // Each of the six faces has four corners of its own, 24 in all; shared corners would make
        // RecalculateNormals blend the faces and round off the edges.
        var v = new[]
        {
            new Vector3(l, 0.5f, 0.5f), new Vector3(r, 0.5f, 0.5f), new Vector3(r, 0.5f, -0.5f), new Vector3(l, 0.5f, -0.5f),
            new Vector3(r, -0.5f, q), new Vector3(l, -0.5f, q), new Vector3(l, -0.5f, -q), new Vector3(r, -0.5f, -q),
            new Vector3(l, 0.5f, -0.5f), new Vector3(r, 0.5f, -0.5f), new Vector3(r, -0.5f, -q), new Vector3(l, -0.5f, -q),
            new Vector3(r, 0.5f, 0.5f), new Vector3(l, 0.5f, 0.5f), new Vector3(l, -0.5f, q), new Vector3(r, -0.5f, q),
            new Vector3(r, 0.5f, -0.5f), new Vector3(r, 0.5f, 0.5f), new Vector3(r, -0.5f, q), new Vector3(r, -0.5f, -q),
            new Vector3(l, 0.5f, 0.5f), new Vector3(l, 0.5f, -0.5f), new Vector3(l, -0.5f, -q), new Vector3(l, -0.5f, q),
        };
        var uv = new[]
        {
            new Vector2(0, 1), new Vector2(u, 1), new Vector2(u, 0), new Vector2(0, 0),
            new Vector2(0, 1), new Vector2(u, 1), new Vector2(u, 0), new Vector2(0, 0),
            new Vector2(0, 0), new Vector2(u, 0), new Vector2(u, 1), new Vector2(0, 1),
            new Vector2(0, 1), new Vector2(u, 1), new Vector2(u, 0), new Vector2(0, 0),
            new Vector2(0, 1), new Vector2(0.1f, 1), new Vector2(0.1f, 0), new Vector2(0, 0),
            new Vector2(0, 1), new Vector2(0.1f, 1), new Vector2(0.1f, 0), new Vector2(0, 0),
        };
        var t = new int[36];
        for (var f = 0; f < 6; f++)
        {
            // Each face is cut into the triangles 0-1-3 and 1-2-3 of its four corners.
            t[f * 6 + 0] = f * 4;
            t[f * 6 + 1] = f * 4 + 1;
            t[f * 6 + 2] = f * 4 + 3;
            t[f * 6 + 3] = f * 4 + 1;
            t[f * 6 + 4] = f * 4 + 2;
            t[f * 6 + 5] = f * 4 + 3;
        }
        var mesh = new Mesh { Name = "Wall" + w, Vertices = v, Uv = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public void CreateWalls()
    {
        var parent = ground?.Transform;
        for (var w = 1; w <= 10; w++)
        {
            var list = walls[w - 1] = new List<BlockController>(WallPoolSizes[w - 1] * 2);
            var mesh = WallMesh(w);
            for (var i = 0; i < WallPoolSizes[w - 1]; i++)
                list.Add(MakeWall(w, mesh, parent));
        }
    }

    BlockController MakeWall(int w, Mesh mesh, Transform parent)
    {
        var go = wallTemplate != null ? wallTemplate(parent) : new GameObject("Wall", parent);
        go.Name = WallNames[w - 1];
        go.SetActive(false);
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (theme?.Wall != null)
            r.Material = theme.Wall;
        return go.GetComponent<BlockController>() ?? go.AddComponent<BlockController>();
    }

    static readonly string[] WallNames = { "Wall1", "Wall2", "Wall3", "Wall4", "Wall5", "Wall6", "Wall7", "Wall8", "Wall9", "Wall10" };

    /// <summary>The rim mesh: a top band and an inner face along both sides of the field, round the whole cylinder.</summary>
    public static Mesh RimMesh()
    {
        const float Ro = 9.549296f, Ri = 8.549296f;
        // Two sides of 60 segments, each with two quads: 2 * 60 * 8 = 960 corners and 2 * 60 * 12
        // = 1440 indices.
        var v = new Vector3[960];
        var uv = new Vector2[960];
        var t = new int[1440];
        var ti = 0;
        for (var s = 0; s < 2; s++)
        {
            var x0 = s == 0 ? -6f : 5f;
            for (var k = 0; k < 60; k++)
            {
                // The half step centres segment k on k * 6 degrees, so the joints fall between
                // rows.
                var a0 = (k - 0.5f) / 60f * MathF.PI * 2f;
                var a1 = (k + 0.5f) / 60f * MathF.PI * 2f;
                float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
                var o = 480 * s + 8 * k;
                v[o + 0] = new Vector3(x0, Ro * c0, Ro * s0);
                v[o + 1] = new Vector3(x0 + 1, Ro * c0, Ro * s0);
                v[o + 2] = new Vector3(x0 + 1, Ro * c1, Ro * s1);
                v[o + 3] = new Vector3(x0, Ro * c1, Ro * s1);
                if (s == 0)
                {
                    v[o + 4] = new Vector3(-5, Ro * c1, Ro * s1);
                    v[o + 5] = new Vector3(-5, Ro * c0, Ro * s0);
                    v[o + 6] = new Vector3(-5, Ri * c0, Ri * s0);
                    v[o + 7] = new Vector3(-5, Ri * c1, Ri * s1);
                }
                else
                {
                    // The angles are listed in the opposite order to the left side. That turns the
                    // winding round, so both inner faces look towards the field.
                    v[o + 4] = new Vector3(5, Ro * c0, Ro * s0);
                    v[o + 5] = new Vector3(5, Ro * c1, Ro * s1);
                    v[o + 6] = new Vector3(5, Ri * c1, Ri * s1);
                    v[o + 7] = new Vector3(5, Ri * c0, Ri * s0);
                }
                for (var q = 0; q < 2; q++)
                {
                    var b = o + 4 * q;
                    uv[b] = new Vector2(0, 1);
                    uv[b + 1] = new Vector2(1, 1);
                    uv[b + 2] = new Vector2(1, 0);
                    uv[b + 3] = new Vector2(0, 0);
                    t[ti++] = b;
                    t[ti++] = b + 3;
                    t[ti++] = b + 1;
                    t[ti++] = b + 1;
                    t[ti++] = b + 3;
                    t[ti++] = b + 2;
                }
            }
        }
        var mesh = new Mesh { Name = "Rim", Vertices = v, Uv = uv, Triangles = t };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public void AddBounds()
    {
        if (Bounds == null)
            return;
        Bounds.Mesh = RimMesh();
        if (theme?.Bounds != null)
            Bounds.Material = theme.Bounds;
    }

    // ---- placing blocks ------------------------------------------------------------------------

    public BlockController DropWall(int x, int row, int w)
    {
        var pool = walls[w - 1];
        BlockController b = null;
        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].GameObject.ActiveSelf)
            {
                b = pool[i];
                break;
            }
        }
        if (b == null)
        {
            // When the pool is used up, one more block is made with the mesh of pool[0]. This
            // needs a pool that is not empty, which CreateWalls provides for each width.
            b = MakeWall(w, pool[0].GameObject.GetComponent<MeshRenderer>()?.Mesh, ground?.Transform);
            pool.Add(b);
        }
        ground?.Move(x - 6, row, b.GameObject);
        b.Reset(row);
        b.GameObject.SetActive(true);
        return b;
    }

    /// <summary>
    /// Writes the item into cell (mx, my) and moves its block to the drum row; the caller has to
    /// pass a ring index and a row that belong together. With a null block the cell still gets the
    /// item code, but nothing is shown.
    /// </summary>
    public void DropItem(int mx, int my, int row, int item, BlockController bc)
    {
        // a block placed again while still waiting elsewhere takes its item along
        if (bc != null && item < 100 && bc.GameObject.ActiveSelf)
            ReleaseCells(bc, item);
        maze[mx, my].part = item;
        maze[mx, my].block = bc;
        if (bc == null)
            return;
        ground?.Move(mx - 6, row, bc.GameObject);
        bc.Reset(row);
        bc.GameObject.SetActive(true);
    }

    /// <summary>
    /// Puts an item in a random cell of the batch just made, or gives up quietly when the chosen
    /// row has no fitting cell. The block then stays inactive and can be offered again later.
    /// </summary>
    public void DropItemRandom(int my, int row, int item, BlockController bc, int depth)
    {
        var a = GameRandom.Range(1, 11);
        // An even s lands on a corridor row, and the 1 taken off for wall items makes it odd,
        // which lands on a wall row. Depth 10 gives 2, 4, 6 or 8, or 1, 3, 5 or 7 for walls; a
        // smaller depth keeps to the rows the drum brings first.
        var s = 2 * GameRandom.Range(1, depth / 2) - (item >= 100 ? 1 : 0);
        // Index and row move in opposite directions by the same s and so stay paired. In the first
        // batch my = 0 and row = 7, so s = 4 gives index 36 and row 1.
        var b = Circular.Wrap(my - s, H);
        var rb = row + s - 10;
        var k = -1;
        if (item < 100)
        {
            // Searches from the random column to the right end, then from its left neighbour down
            // to column 1, so a free cell is found if the row has one.
            for (var c = a; c <= 10 && k < 0; c++)
                if (maze[c, b].part == (int)Maze.Part.Open)
                    k = c;
            for (var c = a - 1; c >= 1 && k < 0; c--)
                if (maze[c, b].part == (int)Maze.Part.Open)
                    k = c;
            if (k < 0)
                return;
        }
        else
        {
            for (var c = a; c <= 10 && k < 0; c++)
                if (maze[c, b].part >= 100)
                    k = c;
            for (var c = a - 1; c >= 1 && k < 0; c--)
                if (maze[c, b].part >= 100)
                    k = c;
            if (k < 0)
                return;
            // The cell is cut out of its wall first, so the special wall stands in the gap and its
            // neighbours stay closed.
            RemoveBlock(k, b);
        }
        DropItem(k, b, rb, item, bc);
    }

    /// <summary>Empties the cells that hold the block as an item.</summary>
    void ReleaseCells(BlockController bc, int item)
    {
        // Both block and code have to match, so a cell that has since been given something else is
        // left alone.
        for (var y = 0; y < H; y++)
            for (var x = 1; x < W - 1; x++)
                if (maze[x, y].block == bc && maze[x, y].part == item)
                {
                    maze[x, y].part = (int)Maze.Part.Open;
                    maze[x, y].block = null;
                }
    }

    /// <summary>Takes the block off cell (x, y), keeping the rest of a wide wall as narrower walls.</summary>
    public BlockController RemoveBlock(int x, int y)
    {
        var b = maze[x, y].block;
        // l becomes the wall's first column, and r counts its cells to the right of x. The null
        // tests matter: without them, neighbouring cells with no block would compare equal and
        // look like one wide wall.
        var l = x;
        while (l > 0 && b != null && maze[l - 1, y].block == b)
            l--;
        var r = 0;
        while (b != null && x + r + 1 < W && maze[x + r + 1, y].block == b)
            r++;
        b?.GameObject.SetActive(false);
        maze[x, y].part = (int)Maze.Part.Open;
        maze[x, y].block = null;
        if (b == null)
            return null;
        // Only block references change for the cells that remain; their part codes still say wall.
        // Taking column 7 out of a wall over 5 to 10 leaves a wall of 2 at column 5 and one of 3
        // at column 8.
        var wrow = (int)b.row;
        if (l < x)
        {
            var left = DropWall(l, wrow, x - l);
            for (var c = l; c < x; c++)
                maze[c, y].block = left;
        }
        if (r > 0)
        {
            var right = DropWall(x + 1, wrow, r);
            for (var c = x + 1; c <= x + r; c++)
                maze[c, y].block = right;
        }
        return b;
    }

    /// <summary>
    /// Returns -1 when every block is in use; PlaceItems then places one item fewer rather than
    /// making another block.
    /// </summary>
    static int FirstFree(List<BlockController> pool)
    {
        for (var i = 0; i < pool.Count; i++)
            if (!pool[i].GameObject.ActiveSelf)
                return i;
        return -1;
    }

    public int Gold1i() => FirstFree(gold1blocks);
    public int Gold5i() => FirstFree(gold5blocks);
    public int Gold10i() => FirstFree(gold10blocks);

    static bool Active(BlockController b) => b != null && b.GameObject.ActiveSelf;

    // ---- the generator ---------------------------------------------------------------------------

    /// <summary>Generates batches of ten rows while the cylinder has turned ten rows past the last one.</summary>
    public void FillMaze()
    {
        // A loop, not a single test, so a large jump of the row or the start of a run is caught up
        // at once. Afterwards the row is less than 10 past last.
        while (GroundController.row - last >= 10)
            GenerateBatch();
    }

    void GenerateBatch()
    {
        last += 10;
        mazey.Add(-10);
        var my = batchRow;
        // Copies the number only. Circular is a class, so my = mazey would let the loop below move
        // mazey as well.
        my.Set(mazey);
        for (var j = 0; j < 10; j += 2)
        {
            // Ring indices fall as drum rows rise. The wall row wr is therefore one row lower than
            // the corridor cr, and prevWall is the wall one row higher, which the previous pass
            // wrote. In the first pass it belongs to the next batch, so only later passes read it.
            int cr = my.value, wr = Circular.Wrap(my.value + 1, H), prevWall = Circular.Wrap(my.value - 1, H);
            for (var x = 1; x <= 10; x++)
            {
                // Old contents are overwritten here. Only columns 1 to 10 are reset, so the rim
                // codes written by Start remain.
                maze[x, cr].part = (int)Maze.Part.Open;
                maze[x, cr].block = null;
                maze[x, wr].part = (int)Maze.Part.Wall;
                maze[x, wr].block = null;
            }
            if (j > 0)
            {
                var d = 1;
                while (d <= 10)
                {
                    // Cuts the corridor into sections from d to e, with a divider at e. The draw
                    // gives d + 2 to d + 7, so at least one column lies between; 10 or more ends
                    // the row with e = 11 and no divider.
                    var e = GameRandom.Range(d + 2, d + 8);
                    if (e >= 10)
                        e = 11;
                    else if (maze[e, prevWall].part < 100)
                    {
                        // A divider here would stand right behind a hole in the neighbouring wall
                        // and block it, so it moves one column on, or is dropped when that passes
                        // column 9.
                        e++;
                        if (e > 9)
                            e = 11;
                    }
                    if (e <= 9)
                    {
                        maze[e, cr].part = (int)Maze.Part.Divider;
                        maze[e, cr].block = DropWall(e, last + 12 - j, 1);
                    }
                    // The hole lies strictly between the dividers, so neither blocks it. With d =
                    // 1 and e = 5 it falls in column 2, 3 or 4, and the next section starts from
                    // 5.
                    var h = GameRandom.Range(d + 1, e);
                    maze[h, wr].part = (int)Maze.Part.Hole;
                    d = e;
                }
            }
            else if (training)
            {
                var m = GameRandom.Range(1, 11);
                maze[m, wr].part = (int)Maze.Part.Hole;
                if (Exits.Length > 0)
                {
                    var exit = Exits[exiti.value];
                    exiti++;
                    // The exit's code replaces Hole but is also below 100, so the wall builder
                    // still leaves this cell open. Exits are used in turn, and one still showing
                    // elsewhere is released by DropItem.
                    DropItem(m, wr, last + 11, (int)Item.Exit, exit);
                }
            }
            else
            {
                // Two holes are certain up to level 3, where 3.5 / level is above 1, and fall to
                // an even chance at level 7. They are at least four columns apart.
                if (GameRandom.Value < 3.5f / level)
                {
                    var first = GameRandom.Range(1, 4);
                    var second = GameRandom.Range(first + 4, 11);
                    maze[first, wr].part = (int)Maze.Part.Hole;
                    maze[second, wr].part = (int)Maze.Part.Hole;
                }
                else
                    maze[GameRandom.Range(3, 11), wr].part = (int)Maze.Part.Hole;
            }
            var wallRow = last + 11 - j;
            for (var s = 1; s <= 10;)
            {
                if (maze[s, wr].part < 100)
                {
                    s++;
                    continue;
                }
                // Joins neighbouring wall cells into one block, so a single hole in column 4 needs
                // only two: one of 3 at column 1 and one of 6 at column 5.
                var w = 1;
                while (s + w <= 10 && maze[s + w, wr].part >= 100)
                    w++;
                var b = DropWall(s, wallRow, w);
                for (var c = s; c < s + w; c++)
                    maze[c, wr].block = b;
                s += w;
            }
            my.Add(2);
        }

        // After five steps my is 10 past mazey, and PlaceItems pairs it with row last + 12 to
        // count back into this batch.
        if (!training)
            PlaceItems(my.value);
        // Raised after PlaceItems, which therefore sees the number of batches made before this
        // one.
        makelevel++;
    }

    void PlaceItems(int my)
    {
        // Level of the rows being made, at 5 batches each. It runs ahead of level, which rises
        // only when the runner gets there.
        var t = makelevel / 5 + 1;
        var row = last + 12;
        // The fifth batch of a level carries the sign for the next one: makelevel 4 shows level 2.
        // Each tenth level's sign is tinted red.
        if ((makelevel + 1) % 5 == 0 && blocklevel != null)
        {
            ground?.Add(0, row, blocklevel);
            var g = (makelevel / 5 + 2) % 10 == 0 ? 0.3f : 1f;
            if (levelrenderer?.Material != null)
                levelrenderer.Material.Color = new Color(1f, g, g, 0.8f);
            leveltext?.Show(makelevel / 5 + 2, LevelColour());
        }
        // Only one kitten is out at a time. Its depth grows with the level: at level 1 it is 4,
        // which allows just the first item row, and from level 12 it is 10, the same as other
        // items.
        if (kitten != null && !kitten.GameObject.ActiveSelf)
            DropItemRandom(my, row, (int)Item.Kitten, kitten, Math.Min(t / 2, 6) + 4);
        // Besides the random chance, a slow item is due at makelevel 70 and every 50 batches after
        // that; at 20 the level is only 5, which the first test rejects. The bomb follows the same
        // pattern from makelevel 80. One batch never gets both.
        if ((t >= 7 && makelevel % 50 == 20) || GameRandom.Value < 0.01f)
        {
            if (blockslow != null)
                DropItemRandom(my, row, (int)Item.Slow, blockslow, 10);
        }
        else if ((t >= 8 && makelevel % 50 == 30) || GameRandom.Value < 0.02f)
        {
            if (blockbomb != null)
                DropItemRandom(my, row, (int)Item.Bomb, blockbomb, 10);
        }
        // Single cubes thin out as levels rise: 10 to 15 tries at level 1, 5 to 10 at level 10,
        // and 1 to 6 from level 18.
        var m = t < 20 ? 10 - t / 2 : 1;
        var n = GameRandom.Range(m, m + 6);
        for (var i = 0; i < n; i++)
        {
            var k = Gold1i();
            if (k >= 0)
                DropItemRandom(my, row, (int)Item.GoldCube1, gold1blocks[k], 10);
        }
        n = GameRandom.Range(2, 8);
        for (var i = 0; i < n; i++)
        {
            var k = Gold5i();
            if (k >= 0)
                DropItemRandom(my, row, (int)Item.GoldCube5, gold5blocks[k], 10);
        }
        // From the third level on at least one is tried, and the upper end grows by one every five
        // levels: level 5 gives 1 or 2.
        n = GameRandom.Range(makelevel >= 10 ? 1 : 0, t / 5 + 2);
        for (var i = 0; i < n; i++)
        {
            var k = Gold10i();
            if (k >= 0)
                DropItemRandom(my, row, (int)Item.GoldCube10, gold10blocks[k], 10);
        }
        if (t < 6)
        {
            // Levels 1 to 4 stop here in 95 of 100 batches, while level 5 always goes on. From
            // level 6 the 50-gold item is tried with a chance of level / 10, certain from level
            // 10, unless it is still out.
            if (t != 5 && !(GameRandom.Value < 0.05f))
                return;
        }
        else if (GameRandom.Value < t / 10f && golditems.Length > 0 && !Active(golditems[0]))
            DropItemRandom(my, row, (int)Item.GoldCube50, golditems[0], 10);

        var v = GameRandom.Value;
        if (v != 0f)
        {
            // Index into both goldwalls and golditems. Level 10 opens the two rarest walls; before
            // that each draw below 0.08 gives index 1, the 100 wall.
            var a = -1;
            if (t >= 10 && v < 0.02f)
                a = 3;
            else if (t >= 10 && v < 0.03f)
                a = 2;
            else if (v < 0.08f)
                a = 1;
            // Needs both the wall and the gold item of the same index to be free.
            if (a > 0 && a < goldwalls.Length && a < golditems.Length && !Active(goldwalls[a]) && !Active(golditems[a]))
                DropItemRandom(my, row, (int)Item.GoldWall50 + a, goldwalls[a], 10);
        }
        if (t >= 5 && dollarwall != null && !Active(dollarwall) && dollarAvailable && GameRandom.Value < 0.1f)
            DropItemRandom(my, row, (int)Item.DollarWall, dollarwall, 10);
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Simulation seconds the run has lasted.</summary>
    public float Clock;
    /// <summary>Items the runner has taken.</summary>
    public int itemsTaken;

    // the cylinder, the rows it brings and the stamina run on the simulation's step
    protected override void FixedUpdate()
    {
        // Once player.go is true the run begins within this same step, so the drum moves without
        // waiting for the next one.
        if (state == State.Starting && player != null && player.go)
            BeginRun();
        if (state == State.Starting)
        {
            // the first rows stand ready on the held drum
            ground?.Turn();
            FillMaze();
        }
        if (state != State.Running)
            return;
        Clock += Time.Delta;
        if (ground != null)
        {
            // The row is advanced before FillMaze, which compares it with last to decide whether
            // new rows are due.
            GroundController.row += Time.Delta * Speed * SpeedChange;
            ground.Turn();
        }
        FillMaze();
        // Stamina drains faster as the drum speeds up: a full bar lasts 30 / Speed seconds, so 20
        // s at the starting 1.5. Training has no drain.
        if (!training && player != null)
            player.speed = MathF.Max(0f, player.speed - Time.Delta / 30f * Speed);
    }

    protected override void Update()
    {
        // The or joins the two states into one pattern, so the test for ground applies to both.
        if (state is State.Running or State.Starting && ground != null)
            HandleTap();
    }

    void HandleTap()
    {
        if (player == null || !Input.PointerPressed || GameStatic.IsPointerOverEventSystem())
            return;
        var cam = Camera.Main;
        if (cam == null || ground?.groundCollider == null)
            return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        // Only hits between the outer edges of the rims, 6 units to each side, count as a place to
        // go; the hit point is turned into a drum row before the runner gets it.
        if (ground.groundCollider.Raycast(ray, out var hit, 1000f) && MathF.Abs(hit.Point.X) < 6f)
            player.NavigateTo(hit.Point.X, GroundController.RowAt(hit.Point));
    }

    protected override void LateUpdate()
    {
        if (Clouds.Length > 0 && Clouds[0]?.Material != null)
            Clouds[0].Material.TextureOffset = new Vector2(Time.Now / 45f % 1f, 0);

        if (state == State.Running)
        {
            theme?.Animate(Time.Now);
            if (blocklevel != null && blocklevel.ActiveSelf)
            {
                // PlayerScore sets this to 3 when a level is won; at 0 the sign simply stays.
                if (levelfade > 0f)
                {
                    levelfade -= Time.Delta;
                    if (levelfade < 0f)
                    {
                        levelfade = 0f;
                        blocklevel.SetActive(false);
                    }
                    else
                    {
                        // Fades over the first two seconds: 3 left gives full strength, 2 gives
                        // 0.5 and 1 gives 0. The sign is then invisible for a last second before
                        // it is switched off.
                        var a = MathF.Max((levelfade - 1f) * 0.5f, 0f);
                        if (levelrenderer?.Material != null)
                            levelrenderer.Material.Color = levelrenderer.Material.Color.WithAlpha(a);
                        leveltext?.SetAlpha(a);
                    }
                }
                if (leveltransform != null)
                {
                    // Reset each frame so that the sign stays upright while the drum carries it
                    // round.
                    leveltransform.Rotation = Quaternion.Identity;
                    if (levelrenderer?.Material != null)
                        levelrenderer.Material.TextureOffset = new Vector2(Time.Now % 1f, 0);
                }
            }
            if (!training && player != null && speedBar != null)
                speedBar.FillAmount = player.speed;
            KeyboardPlay();
        }
        else if (state == State.Starting)
            KeyboardPlay();

        // Stands outside the state tests, so a splash still ends when the run is over.
        if (splashEnd >= 0f && Time.Now >= splashEnd)
        {
            splashEnd = -1f;
            specialItem?.GameObject.SetActive(false);
        }

        if (Input.BackPressed)
        {
            // The key is consumed so that the same press isn't acted on again elsewhere. On the
            // game-over panel Back leaves; otherwise it toggles the pause.
            Input.Consume(Key.Escape);
            if (state == State.Done)
                Quit();
            else
                Pause();
        }

        if (state == State.Done)
            CountReward();
    }

    void KeyboardPlay()
    {
        if (player == null)
            return;
        // At most one direction is taken per frame, in the order up, down, left, right. LateUpdate
        // also calls this in Starting, so the keyboard can make the first move.
        if (Steering.Pressed(Direction.Up))
            player.StepTowards(Direction.Up);
        else if (Steering.Pressed(Direction.Down))
            player.StepTowards(Direction.Down);
        else if (Steering.Pressed(Direction.Left))
            player.StepTowards(Direction.Left);
        else if (Steering.Pressed(Direction.Right))
            player.StepTowards(Direction.Right);
    }
}
