/*
 * Builds a fixed-seed maze to look at, together with the two command-line options that steer it.
 * GameSetup.Register finds the marked setup methods and runs them, which adds the options;
 * applying an option stores its choice in static state, so that has to happen before Build. Build
 * generates the maze, finds a start cell, places camera, light, model and spinning cubes, then
 * uses a breadth-first search to choose the end of the drawn trail. The cube and sphere meshes are
 * computed here from scratch.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// A look at the maze: the default maze in the chosen theme
/// (game option "--theme NAME"), the race camera, sunlight with shadows, a few spinning gold
/// cubes, a drawn route trail and a placeholder cat at the start.
/// </summary>
public sealed class MazePreviewScene : ISceneBuilder
{
    /// <summary>Seed of the previewed maze.</summary>
    public const int Seed = 1234;
    const int Items = 12;
    const int TrailSteps = 15;

    public string Name => "MazePreview";

    /// <summary>Look at the exit edge of the maze instead of the start.</summary>
    public static bool AtExit;

    [GameSetup]
    static void SetupView() => GameSetup.AddOption(new GameOption("preview", "start|exit", "where the maze preview looks", value =>
    {
        // The comparison is case-sensitive, so "Exit" is rejected. On an error AtExit keeps its
        // earlier value.
        if (value != "start" && value != "exit")
            return $"must be start or exit, not \"{value}\".";
        AtExit = value == "exit";
        return null;
    }));

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("theme", "NAME",
        "maze theme: " + string.Join(", ", MazeThemes.Names),
        value =>
        {
            // Find yields the name to store, or null for an unknown theme, in which case Chosen is
            // left alone.
            var name = MazeThemes.Find(value);
            if (name == null)
                return $"Unknown maze theme \"{value}\"; the themes are {string.Join(", ", MazeThemes.Names)}.";
            MazeThemes.Chosen = name;
            return null;
        }));

    public void Build()
    {
        RenderSettings.Ambient = new Color(0.5f, 0.5f, 0.56f, 1f);
        RenderSettings.SkyTop = new Color(0.36f, 0.62f, 0.96f, 1f);
        RenderSettings.SkyHorizon = new Color(0.82f, 0.92f, 1f, 1f);

        var maze = new GameObject("Maze").AddComponent<Maze>();
        // The seed must be set before Generate for the maze to come out the same each time.
        maze.seed = Seed;
        maze.Generate();

        // Starts in the middle of the second-last row and steps right to the first open cell, so
        // the row needs one at or right of the middle.
        var startX = maze.width / 2;
        var startY = maze.height - 2;
        while (!maze.Open(startX, startY))
            startX++;

        // the race camera: pitch 65 degrees, 12 units up, 4 units behind the start cell
        var centre = AtExit ? maze.CellCentre(maze.Exit, 2) : maze.CellCentre(startX, startY);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(centre.X, 12, centre.Z - 4);
        // Looking down 65 degrees from 12 units up, the view centre meets the ground plane about
        // 5.6 units ahead, so 1.6 units beyond the chosen cell.
        camera.Transform.LocalRotation = Mathx.Euler(65, 0, 0);
        camera.Clear = CameraClear.Sky;
        camera.FieldOfView = 60;

        // warm sunlight from above, in front and to the left
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.LocalRotation = Mathx.Euler(55, 35, 0);
        sun.Color = new Color(1f, 0.95f, 0.84f, 1f);
        sun.Intensity = 1.05f;
        sun.Shadows = true;

        // Models the generated data, so it must follow Generate; the cubes below also need its
        // sections as parents.
        var modeler = MazeModeler.CreateInScene(maze, MazeModeler.Mode.All);

        var cube = CubeMesh(0.3f);
        var gold = new Material("Gold cube") { Color = new Color(1f, 0.8f, 0.15f, 1f), Emission = new Color(0.18f, 0.12f, 0f), Shininess = 0.7f };
        for (var k = 0; k < Items; k++)
        {
            maze.RandomItemPosition(out var mx, out var my);
            // Records the item in the maze data as well, so that data and visible cube agree.
            maze.Data[mx, my].item = 1;
            var token = new GameObject("Cube", modeler.GetSection(my).Transform);
            // Assigned after parenting, as a world position, so the section's own placement does
            // not shift the cube.
            token.Transform.Position = maze.CellCentre(mx, my) - new Vector3(0, 0.1f, 0);
            // A step of 37 degrees per cube keeps neighbours in the sequence from turning in
            // unison.
            token.Transform.LocalRotation = Mathx.Euler(20, k * 37, 30);
            var r = token.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = gold;
            token.AddComponent<Spinner>();
        }

        // The trail ends at a cell found by walking distance. It is drawn only if FindPath
        // succeeds and a path object exists.
        var target = CellAtSteps(maze, startX, startY, TrailSteps);
        if (maze.FindPath(startX, startY, target.X, target.Y, out var route, 40))
            MazeModeler.path?.Draw(startX, startY, route);

        var cat = new GameObject("Cat");
        cat.Transform.Position = maze.CellCentre(startX, startY) - new Vector3(0, 0.1f, 0);
        var catRenderer = cat.AddComponent<MeshRenderer>();
        catRenderer.Mesh = SphereMesh(0.38f, 16, 24);
        catRenderer.Material = new Material("Cat placeholder") { Color = new Color(1f, 0.6f, 0.2f, 1f), Shininess = 0.3f };

        var canvas = Canvas.Create("HUD");
        // Stays null when the modeler has no FloorBox child; the controller is then created with a
        // null floor.
        var floor = modeler.Transform.Find("FloorBox")?.GameObject.GetComponent<BoxCollider>();
        PathXController.Create(canvas, floor);
    }

    /// <summary>A walkable cell about <paramref name="steps"/> steps from the start (breadth first).</summary>
    static (int X, int Y) CellAtSteps(Maze maze, int x0, int y0, int steps)
    {
        // Holds each reached cell's distance and doubles as the visited set.
        var dist = new Dictionary<(int, int), int> { [(x0, y0)] = 0 };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue((x0, y0));
        var best = (x0, y0);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            var d = dist[c];
            // Cells leave the queue in order of distance, so if the maze is too small to hold one
            // at the wanted distance, the loop ends with a farthest reachable cell here. With
            // steps = 0 the start itself is returned.
            best = c;
            if (d == steps)
                break;
            for (var dir = 1; dir <= 4; dir++)
            {
                var n = (c.X + Maze.DirectionVector[dir, 0], c.Y + Maze.DirectionVector[dir, 1]);
                if (maze.Open(n.Item1, n.Item2) && !dist.ContainsKey(n))
                {
                    // Marked on entering the queue, not on leaving it, so no cell is queued twice.
                    dist[n] = d + 1;
                    queue.Enqueue(n);
                }
            }
        }
        return best;
    }

    /// <summary>Turns its object about the world Y axis.</summary>
    sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by the frame time gives 90 degrees per second, a full turn in 4 seconds, at any
        /// frame rate.
        /// </summary>
        protected override void Update() => Transform.RotateWorld(new Vector3(0, 90f * Time.Delta, 0));
    }

    /// <summary>
    /// Each face has its own four corners, 24 in all, so normals are not blended across the edges
    /// and the sides look flat.
    /// </summary>
    static Mesh CubeMesh(float side)
    {
        var h = side * 0.5f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // each face: centre normal n, axes a and b, corners clockwise seen from outside
        void Face(Vector3 n, Vector3 a, Vector3 b)
        {
            // Index of this face's first corner; the triangles count from it.
            var i = verts.Count;
            var c = n * h;
            verts.Add(c - a * h + b * h);
            verts.Add(c + a * h + b * h);
            verts.Add(c + a * h - b * h);
            verts.Add(c - a * h - b * h);
            tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        // In each call a × b must equal -n, as with X × Z = -Y here. Swapping or negating one axis
        // would turn that face inside out.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        var mesh = new Mesh { Name = "Cube", Vertices = verts.ToArray(), Uv = new Vector2[verts.Count], Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Mesh SphereMesh(float radius, int rings, int segments)
    {
        // Makes rings + 1 rows of segments + 1 vertices; the last column repeats the first so u
        // can reach 1 at the seam. With 16 rings and 24 segments that is 425 vertices.
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one.
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
                uvs.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // a is the vertex at row r, column s, and b the one directly below it. With 24
                // segments, r = 1 and s = 2 give a = 27 and b = 52. In the rows at the poles one
                // triangle of each pair shrinks to nothing, because the pole's vertices coincide.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange(new[] { a, a + 1, b + 1, a, b + 1, b });
            }
        var mesh = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Uv = uvs.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
