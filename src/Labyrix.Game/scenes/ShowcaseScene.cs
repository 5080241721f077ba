/*
 * Builds a still display of the game: a small fixed-seed maze, up to six cats and six item tokens
 * on open cells near the camera, and two text panels. Build first generates and models the maze,
 * then aims the camera and collects free cells in one list. Cats and then tokens take cells out of
 * that list, so no two share a cell. Placement uses index arithmetic instead of random numbers,
 * which keeps the picture repeatable for the same maze and avatars.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The game at a glance: a sunny maze with cats of several coats racing up its corridors past
/// gold cubes, the route trail of the leading cat, and a title card that says what the game is.
/// </summary>
public sealed class ShowcaseScene : ISceneBuilder
{
    public string Name => "Showcase";
    const int Seed = 4242;

    public void Build()
    {
        // Must run before GameStatic.Avatars is read for the cats further down.
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.46f, 0.47f, 0.55f);
        RenderSettings.SkyTop = new Color(0.32f, 0.58f, 0.95f);
        RenderSettings.SkyHorizon = new Color(0.82f, 0.9f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.78f, 0.87f, 0.97f);
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 40f;

        var maze = new GameObject("Maze").AddComponent<Maze>();
        // Size and seed have to be set before Generate, and the modeler comes after it because it
        // works from the generated maze.
        maze.width = 21;
        maze.height = 31;
        maze.seed = Seed;
        maze.Generate();
        var modeler = MazeModeler.CreateInScene(maze, MazeModeler.Mode.All);

        // a lower, closer look than the race camera's, so the cats' faces show
        var focus = maze.CellCentre(maze.width / 2, maze.height - 6);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Clear = CameraClear.Sky;
        camera.FieldOfView = 52f;
        cam.Transform.Position = focus + new Vector3(0, 8.6f, -5.4f);
        // Needs the camera's position set first, as the direction is measured from it. The aim is
        // 1.6 units past the focus, so the direction is (0, -8.6, 7) and the pitch about 50.9
        // degrees.
        cam.Transform.Rotation = LookRotation(focus + new Vector3(0, 0, 1.6f) - cam.Transform.Position);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        light.Shadows = true;
        sun.Transform.Rotation = Mathx.Euler(52f, 28f, 0);

        // cats on the open cells nearest the camera, each facing up the maze
        var cells = new List<(int X, int Y)>();
        // Goes through at most ten rows, 29 down to 20 for this height of 31. The limit of 40 is
        // checked only between rows, so a row once begun is finished and the list can end slightly
        // above 40. Columns 6 or more units from the focus are left out.
        for (var y = maze.height - 2; y > maze.height - 12 && cells.Count < 40; y--)
            for (var x = 1; x < maze.width - 1; x++)
                if (maze.Open(x, y) && MathF.Abs(x + 0.5f - focus.X) < 6f)
                    cells.Add((x, y));
        var avatars = GameStatic.Avatars;
        var cats = Math.Min(6, avatars.Count);
        // The index formula spreads the cats over the list, and each taken cell is removed, so the
        // modulus shrinks: with 30 cells the first two picks are 3 and 10. An avatar without
        // BuildVisual leaves an empty object. The yaw cycles through 155, 180 and 205 degrees.
        for (var i = 0; i < cats && cells.Count > 0; i++)
        {
            var (x, y) = cells[(i * 7 + 3) % cells.Count];
            cells.Remove((x, y));
            var root = new GameObject("Cat " + avatars[i].Name);
            root.Transform.Position = maze.CellCentre(x, y);
            avatars[i].BuildVisual?.Invoke(root.Transform);
            // turned towards the camera, a little askew each
            root.Transform.Rotation = Mathx.Euler(-25f, 180f + (i % 3 - 1) * 25f, 0);
        }
        var items = RaceContentItems();
        // Spreads the tokens over the cells the cats left, stopping early if none remain.
        // Templates 5 and 3 alternate, beginning with 5.
        for (var i = 0; i < 6 && cells.Count > 0; i++)
        {
            var (x, y) = cells[(i * 5 + 1) % cells.Count];
            cells.Remove((x, y));
            var token = items(i % 2 == 0 ? 5 : 3);
            token.Transform.Position = maze.CellCentre(x, y);
            // Activated only once it stands in its cell.
            token.SetActive(true);
        }

        BuildUi();
    }

    /// <summary>
    /// Fetches the template array once and keeps it in the returned function. The item number is
    /// used directly as the array index, and the null parent puts the token at the top level of the
    /// scene.
    /// </summary>
    static Func<int, GameObject> RaceContentItems()
    {
        var templates = Labyrix.Race.RaceContent.ItemTemplates();
        return item => templates[item](null);
    }

    static void BuildUi()
    {
        var canvas = Canvas.Create("HUD");
        // Labels are children of their panel, so shifting a panel carries its text along. This one
        // hangs from the top centre, and the modes panel below sits at the bottom centre.
        var panel = UiKit.Panel(canvas.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(1180, 170), new Color(0.1f, 0.12f, 0.25f, 0.82f), 40);
        var title = UiKit.Label(panel.Transform, "Name", "<color=#FFD000>Labyrix</color> <sprite=0>", UiKit.Centre, UiKit.Centre, new Vector2(0, 28), new Vector2(1100, 90), 78, Color.White, outline: 3f);
        title.Bold = true;
        UiKit.Label(panel.Transform, "Tagline", "Race your cat to the flag through ever-changing mazes", UiKit.Centre, UiKit.Centre, new Vector2(0, -46), new Vector2(1100, 50), 38, new Color(0.9f, 0.93f, 1f), outline: 2f);

        var modes = UiKit.Panel(canvas.Transform, "Modes", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1240, 90), new Color(0.1f, 0.12f, 0.25f, 0.75f), 34);
        UiKit.Label(modes.Transform, "Text", "Race  <color=#FFD000>·</color>  Marathon  <color=#FFD000>·</color>  Hide-and-seek  <color=#FFD000>·</color>  Tilt", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1200, 70), 44, Color.White, outline: 2f).Bold = true;
    }

    static GameObject Solid(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    static void Place(GameObject go, Vector3 position, float yaw, float scale)
    {
        go.Transform.Position = position;
        go.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        go.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>The rotation whose forward axis points along direction (no roll).</summary>
    static Quaternion LookRotation(Vector3 direction)
    {
        // Asin needs a unit vector, and a zero direction would give NaN angles.
        var d = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        // Negated so that looking down is a positive pitch; a level direction gives 0.
        var pitch = -MathF.Asin(d.Y) * Mathx.Rad2Deg;
        return Mathx.Euler(pitch, yaw, 0);
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class ShowcaseSpin : Component
{
    /// <summary>
    /// At the default of 30 a full turn takes 12 seconds; a negative value turns the other way.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>
    /// Multiplying by the frame time keeps the speed independent of the frame rate.
    /// </summary>
    protected override void Update() => Transform.RotateWorld(new Vector3(0, DegreesPerSecond * Time.Delta, 0));
}
