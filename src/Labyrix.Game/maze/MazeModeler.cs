using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Turns a generated <see cref="Maze"/> into static meshes: in <see cref="Mode.All"/> walls,
/// outer bounds and floor, cut into sections of <see cref="RowsPerSection"/> rows that are
/// switched off while the camera cannot see them; in <see cref="Mode.Tilt"/> path tiles with
/// collision boxes under the walkable cells. Mesh row j is the strip of world Z from j to j + 1
/// and shows grid row height − 1 − j.
/// </summary>
public sealed class MazeModeler : Component
{
    public enum Mode
    {
        /// <summary>Walls, bounds and floor (race, hide-and-seek).</summary>
        All = 0,
        /// <summary>Path tiles with collision boxes (Tilt).</summary>
        Tilt = 1,
    }

    /// <summary>Rows per section.</summary>
    public const int RowsPerSection = 10;
    /// <summary>A leftover of fewer rows than this joins the last section.</summary>
    public const int FinalRowExtra = 3;

    /// <summary>Receives the decal mesh; needs a <see cref="MeshRenderer"/>. Created by <see cref="Build"/> when missing.</summary>
    public GameObject decals;
    /// <summary>The maze to model.</summary>
    public Maze maze;
    /// <summary>The route trail found among the modeler's children (inactive ones too) by an <see cref="Mode.All"/> build.</summary>
    public static PathController path;
    public GameObject[] walls, floors, bounds;
    public MeshRenderer[] wallsRenderer, floorsRenderer, boundsRenderer;
    /// <summary>The theme in use.</summary>
    public MazeThemeData theme;
    /// <summary>The scene's main camera, taken when created (or at the first visibility pass).</summary>
    public Camera Camera;
    /// <summary>The mode of the last build.</summary>
    public Mode mode;
    /// <summary>The larger of the maze's width and height; the texture coordinate scale.</summary>
    public float size;
    public int sections;
    /// <summary>Frames left until the next visibility pass.</summary>
    public int skipvisible;
    /// <summary>While true the wall sections stay hidden.</summary>
    public bool InvisibleWalls;

    /// <summary>
    /// Where <see cref="Build"/> takes the theme from: by default <see cref="GameStatic.GetMazeTheme"/>,
    /// or the theme named by <see cref="MazeThemes.Chosen"/> when that is set and exists.
    /// </summary>
    public static Func<MazeThemeData> ThemeProvider = ChosenTheme;

    /// <summary>When set, the next builds use this theme instead of <see cref="ThemeProvider"/>.</summary>
    public MazeThemeData ThemeOverride;

    Vector3[] vertices;
    Vector2[] uvs;
    int[] triangles;
    int i;
    // first pass of a mesh: faces are only counted
    bool counting;
    int counted;

    protected override void Awake() => Camera = Labyrix.Engine.Camera.Main;

    /// <summary>
    /// Builds a generated maze into the scene being built: a root "Maze" object holding the
    /// modeler, its decal object, in <see cref="Mode.All"/> the route trail ("Path", with its end
    /// marker "PathEnd") and the floor's ray-cast box ("FloorBox"), and the "MazeBackground"
    /// plane; then runs <see cref="Build"/>. The theme defaults to <see cref="ThemeProvider"/>.
    /// </summary>
    public static MazeModeler CreateInScene(Maze maze, Mode mode, MazeThemeData theme = null)
    {
        if (GameObject.Find("MazeBackground") == null)
        {
            var bg = new GameObject("MazeBackground") { IsStatic = true };
            bg.Transform.LocalRotation = Mathx.Euler(90, 0, 0);
            var r = bg.AddComponent<MeshRenderer>();
            r.Mesh = BackgroundQuad();
            r.Material = MazeThemes.BackgroundMaterial();
            r.CastShadows = false;
        }
        var root = new GameObject("MazeModeler");
        var modeler = root.AddComponent<MazeModeler>();
        modeler.maze = maze;
        modeler.ThemeOverride = theme;
        modeler.decals = new GameObject("Decals", root.Transform);
        // lifted a little over the floor so the two never fight for depth
        modeler.decals.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        if (mode == Mode.All)
        {
            var trail = new GameObject("Path", root.Transform);
            trail.Transform.LocalPosition = new Vector3(0.5f, 0.02f, -0.5f);
            var pc = trail.AddComponent<PathController>();
            pc.maze = maze;
            pc.meshfilter = trail.AddComponent<MeshRenderer>();
            pc.meshfilter.Material = MazeThemes.TrailMaterial();
            pc.meshfilter.CastShadows = false;
            pc.end = new GameObject("PathEnd", root.Transform);
            var endRenderer = pc.end.AddComponent<MeshRenderer>();
            endRenderer.Mesh = MazeThemes.FlatQuad(0.9f, -0.47f);
            endRenderer.Material = MazeThemes.EndMarkerMaterial();
            endRenderer.CastShadows = false;
            pc.end.SetActive(false);
            trail.SetActive(false);

            var floor = new GameObject("FloorBox", root.Transform).AddComponent<BoxCollider>();
            floor.Center = new Vector3(maze.width * 0.5f, -0.05f, maze.height * 0.5f);
            floor.Size = new Vector3(maze.width, 0.1f, maze.height);
        }
        modeler.Build(mode);
        return modeler;
    }

    // a unit quad in the XY plane facing -Z; rotated 90 degrees about X it lies flat, facing up
    static Mesh BackgroundQuad()
    {
        var mesh = new Mesh
        {
            Name = "MazeBackground",
            Vertices = new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0) },
            Uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static MazeThemeData ChosenTheme()
    {
        if (MazeThemes.Chosen != null)
        {
            GameStatic.LoadMazeThemes();
            if (GameStatic.MazeThemes.TryGetValue(MazeThemes.Chosen, out var chosen))
                return chosen;
        }
        return GameStatic.GetMazeTheme();
    }

    /// <summary>Number of sections of a maze of this height.</summary>
    public static int SectionCount(int height) =>
        height / RowsPerSection + (height % RowsPerSection >= FinalRowExtra ? 1 : 0);

    /// <summary>Builds every mesh of the maze and dresses it with the theme's materials.</summary>
    public void Build(Mode m)
    {
        DestroySections();
        mode = m;
        int width = maze.width, height = maze.height;
        size = Math.Max(width, height);
        sections = SectionCount(height);
        walls = new GameObject[sections];
        wallsRenderer = new MeshRenderer[sections];
        if (m == Mode.Tilt)
        {
            floors = bounds = null;
            boundsRenderer = null;
            // the tiles' tops, drawn as floor; their sides are the sections' own meshes
            floorsRenderer = new MeshRenderer[sections];
            BuildTiles();
        }
        else
        {
            path = GetComponentInChildren<PathController>(true);
            floors = new GameObject[sections];
            bounds = new GameObject[sections];
            floorsRenderer = new MeshRenderer[sections];
            boundsRenderer = new MeshRenderer[sections];
            BuildAll();
        }
        BuildDecals();
        ApplyMaterials();
        PlaceBackground();
        skipvisible = 0;
    }

    /// <summary>The wall section object that holds grid row <paramref name="row"/>.</summary>
    public GameObject GetSection(int row) => walls[Math.Min(row / RowsPerSection, sections - 1)];

    /// <summary>
    /// The floor section object that holds grid row <paramref name="row"/>: shown and culled
    /// with the walls of its rows, but never hidden by <see cref="InvisibleWalls"/>.
    /// </summary>
    public GameObject GetFloorSection(int row) => floors[Math.Min(row / RowsPerSection, sections - 1)];

    void DestroySections()
    {
        foreach (var list in new[] { walls, floors, bounds })
            if (list != null)
                foreach (var o in list)
                    o?.Destroy();
    }

    // top and bottom mesh Z of section d; the last section reaches down to 0
    void SectionSpan(int d, out int top, out int bottom)
    {
        var height = maze.height;
        top = height - RowsPerSection * d;
        bottom = top - RowsPerSection;
        if (bottom <= FinalRowExtra - 1)
            bottom = 0;
    }

    void BuildAll()
    {
        int width = maze.width, height = maze.height, exit = maze.Exit;
        for (var d = 0; d < sections; d++)
        {
            SectionSpan(d, out var top, out var bottom);
            bool first = d == 0, last = d == sections - 1;
            var z1 = first ? top - 1 : top;
            var z2 = last ? bottom + 1 : bottom;

            var quads = 6 + (first ? (exit > 0 ? 10 : 5) : 0) + (last ? 5 : 0);
            Begin(quads);
            if (first)
            {
                if (exit > 0)
                {
                    AddHBox(0, exit, height - 1);
                    AddHBox(exit + 1, width, height - 1);
                }
                else
                    AddHBox(0, width, height - 1);
            }
            if (last)
                AddHBox(0, width, 0);
            AddVBox(0, z1, z2);
            AddVBox(width - 1, z1, z2);
            bounds[d] = Section("BoundSection" + d, Finish("BoundSection" + d), out boundsRenderer[d]);

            Begin(1);
            AddTop(0, top, width, bottom, 0);
            floors[d] = Section("FloorSection" + d, Finish("FloorSection" + d), out floorsRenderer[d]);
            floorsRenderer[d].CastShadows = false;

            counting = true;
            counted = 0;
            AddWallRows(z1, z2);
            counting = false;
            Begin(counted);
            AddWallRows(z1, z2);
            var wallMesh = Finish("WallRow" + d);
            if (wallMesh.VertexCount == 0)
                wallMesh.Bounds = Engine.Bounds.FromMinMax(new Vector3(0, 0, bottom), new Vector3(width, 1, top));
            walls[d] = Section("WallRow" + d, wallMesh, out wallsRenderer[d]);
        }
    }

    void AddWallRows(int z1, int z2)
    {
        int width = maze.width, height = maze.height;
        for (var j = z1 - 1; j >= z2; j--)
        {
            var y = height - 1 - j;
            var a = -1;
            for (var x = 1; x < width; x++)
            {
                var solid = x < width - 1 && !maze.Open(x, y);
                if (solid && a < 0)
                    a = x;
                else if (!solid && a >= 0)
                {
                    AddHBox(a, x, j);
                    a = -1;
                }
            }
        }
    }

    void BuildTiles()
    {
        for (var d = 0; d < sections; d++)
        {
            SectionSpan(d, out var top, out var bottom);
            var go = new GameObject("Row" + d, Transform) { IsStatic = true };
            go.Transform.LocalPosition = new Vector3(0, -1, 0);
            counting = true;
            counted = 0;
            AddTileRows(null, top, bottom, false);
            counting = false;
            Begin(counted);
            AddTileRows(go, top, bottom, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Finish("Row" + d);
            walls[d] = go;
            wallsRenderer[d] = r;

            // the tops: a floor to roll on, set apart from the slab's edges below it
            var topGo = new GameObject("Top" + d, go.Transform) { IsStatic = true };
            counting = true;
            counted = 0;
            AddTileRows(null, top, bottom, true);
            counting = false;
            Begin(counted);
            AddTileRows(null, top, bottom, true);
            var tr = topGo.AddComponent<MeshRenderer>();
            tr.Mesh = Finish("Top" + d);
            tr.CastShadows = false;
            floorsRenderer[d] = tr;
        }
    }

    // one row run of path tiles: its top face, or its four edges and its collision box
    void AddTileRows(GameObject section, int top, int bottom, bool tops)
    {
        int width = maze.width, height = maze.height;
        for (var j = top - 1; j >= bottom; j--)
        {
            var y = height - 1 - j;
            var a = -1;
            for (var x = 1; x < width; x++)
            {
                var open = x < width - 1 && maze.Open(x, y);
                if (open && a < 0)
                    a = x;
                else if (!open && a >= 0)
                {
                    if (tops)
                        AddTop(a, j + 1, x, j, 1);
                    else
                        AddHSides(a, x, j);
                    if (section != null)
                    {
                        var box = section.AddComponent<BoxCollider>();
                        box.Center = new Vector3((a + x) * 0.5f, 0.5f, j + 0.5f);
                        box.Size = new Vector3(x - a, 1, 1);
                    }
                    a = -1;
                }
            }
        }
    }

    void BuildDecals()
    {
        if (decals == null)
        {
            decals = new GameObject("Decals", Transform);
            decals.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        }
        var renderer = decals.GetComponent<MeshRenderer>() ?? decals.AddComponent<MeshRenderer>();
        renderer.CastShadows = false;
        var list = new DecalList();
        int width = maze.width, height = maze.height;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                if (maze[x, y] == Maze.Part.Exit)
                    list.AddDecal(x, height - y, 0, true, DecalList.Decals.Flag);
        renderer.Mesh ??= new Mesh { Name = "Decals" };
        list.ToMesh(renderer.Mesh);
    }

    void ApplyMaterials()
    {
        theme = ThemeOverride ?? ThemeProvider?.Invoke();
        if (theme == null)
            return;
        var shadows = QualitySettings.Level < 2;
        var scale = new Vector2(size, size);
        if (mode == Mode.Tilt)
        {
            // floating paths: floor on top, the bounds' stone on their edges, never the walls' look
            Dress(wallsRenderer, theme.Bounds ?? theme.Wall, scale, shadows);
            Dress(floorsRenderer, theme.Floor ?? theme.Wall, scale, false);
        }
        else
            Dress(wallsRenderer, theme.Wall, scale, shadows);
        if (mode == Mode.All)
        {
            Dress(boundsRenderer, theme.Bounds, scale, shadows);
            Dress(floorsRenderer, theme.Floor, scale, false);
        }
        var r = decals.GetComponent<MeshRenderer>();
        if (r != null)
        {
            r.Material = theme.Decals;
            Prepare(theme.Decals);
        }
    }

    // theme textures are painted on first use; painting them here, while the scene is built,
    // keeps that wait out of the race
    static void Prepare(Material material)
    {
        if (material?.Texture is Texture2D t)
            t.Prepare();
    }

    static void Dress(MeshRenderer[] renderers, Material material, Vector2 scale, bool shadows)
    {
        if (material != null)
            material.TextureScale = scale;
        Prepare(material);
        foreach (var r in renderers)
        {
            r.Material = material;
            r.CastShadows = shadows;
        }
    }

    void PlaceBackground()
    {
        var bg = GameObject.Find("MazeBackground");
        if (bg == null)
            return;
        int width = maze.width, height = maze.height;
        bg.Transform.Position = new Vector3(width / 2, -20, height / 2 + 20);
        float s = height + 150;
        bg.Transform.LocalScale = new Vector3(s, s, 1);
        var r = bg.GetComponent<MeshRenderer>();
        if (r?.Material != null)
            r.Material.TextureScale = new Vector2(s / 20, s / 20);
    }

    /// <summary>Runs the theme's animation.</summary>
    protected override void Update() => theme?.Animate(Time.Now);

    /// <summary>The visibility pass: on the first frame, then every 10th.</summary>
    protected override void LateUpdate()
    {
        if (walls == null)
            return;
        skipvisible--;
        if (skipvisible > 0)
            return;
        skipvisible = 10;
        Camera ??= Labyrix.Engine.Camera.Main;
        var widen = new Vector3(2, 0, 2);
        for (var d = 0; d < sections; d++)
        {
            var visible = true;
            if (Camera != null)
            {
                var box = wallsRenderer[d].WorldBounds;
                box.Extents += widen;
                visible = Camera.IsVisible(box);
            }
            walls[d].SetActive(visible && !InvisibleWalls);
            if (mode == Mode.All)
            {
                bounds[d].SetActive(visible);
                floors[d].SetActive(visible);
            }
        }
    }

    GameObject Section(string name, Mesh mesh, out MeshRenderer renderer)
    {
        var go = new GameObject(name, Transform) { IsStatic = true };
        renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        return go;
    }

    void Begin(int quads)
    {
        vertices = new Vector3[quads * 4];
        uvs = new Vector2[quads * 4];
        triangles = new int[quads * 6];
        i = 0;
    }

    Mesh Finish(string name)
    {
        if (i != vertices.Length)
            throw new InvalidOperationException($"Mesh {name}: {i} of {vertices.Length} vertices filled.");
        var mesh = new Mesh { Name = name, Vertices = vertices, Uv = uvs, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        vertices = null;
        uvs = null;
        triangles = null;
        return mesh;
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        if (counting)
        {
            counted++;
            return;
        }
        vertices[i] = a;
        vertices[i + 1] = b;
        vertices[i + 2] = c;
        vertices[i + 3] = d;
        uvs[i] = ta;
        uvs[i + 1] = tb;
        uvs[i + 2] = tc;
        uvs[i + 3] = td;
        var t = i / 4 * 6;
        triangles[t] = i;
        triangles[t + 1] = i + 1;
        triangles[t + 2] = i + 2;
        triangles[t + 3] = i;
        triangles[t + 4] = i + 2;
        triangles[t + 5] = i + 3;
        i += 4;
    }

    void AddTop(float x1, float z1, float x2, float z2, float e)
    {
        var s = size;
        Quad(new(x1, e, z1), new(x2, e, z1), new(x2, e, z2), new(x1, e, z2),
            new(x1 / s, z1 / s), new(x2 / s, z1 / s), new(x2 / s, z2 / s), new(x1 / s, z2 / s));
    }

    void AddFront(float x1, float x2, float z)
    {
        var s = size;
        Quad(new(x1, 1, z), new(x2, 1, z), new(x2, 0, z), new(x1, 0, z),
            new(x1 / s, 1), new(x2 / s, 1), new(x2 / s, 1 - 1 / s), new(x1 / s, 1 - 1 / s));
    }

    void AddBack(float x1, float x2, float z)
    {
        var s = size;
        Quad(new(x2, 1, z), new(x1, 1, z), new(x1, 0, z), new(x2, 0, z),
            new(x1 / s, 1), new(x2 / s, 1), new(x2 / s, 1 - 1 / s), new(x1 / s, 1 - 1 / s));
    }

    // left and right faces are the same operation; the order of z1 and z2 picks the side
    void AddSide(float x, float z1, float z2)
    {
        var s = size;
        Quad(new(x, 1, z1), new(x, 1, z2), new(x, 0, z2), new(x, 0, z1),
            new(z1 / s, 1), new(z2 / s, 1), new(z2 / s, 1 - 1 / s), new(z1 / s, 1 - 1 / s));
    }

    void AddHBox(int x1, int x2, int j)
    {
        AddTop(x1, j + 1, x2, j, 1);
        AddHSides(x1, x2, j);
    }

    void AddHSides(int x1, int x2, int j)
    {
        AddFront(x1, x2, j);
        AddBack(x1, x2, j + 1);
        AddSide(x1, j + 1, j);
        AddSide(x2, j, j + 1);
    }

    void AddVBox(int x, int z1, int z2)
    {
        AddTop(x, z1, x + 1, z2, 1);
        AddSide(x, z1, z2);
        AddSide(x + 1, z2, z1);
    }
}
