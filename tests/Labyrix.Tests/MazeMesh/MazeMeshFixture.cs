using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.MazeMesh;

using Maze = Labyrix.Maze;

/// <summary>Builds mazes into a headless scene for the mesh tests.</summary>
static class MazeMeshFixture
{
    /// <summary>Starts a headless host on a scene made by <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action build, float frameTime = 1f / 60f)
    {
        GameSetup.Register();
        SceneManager.Register("MazeMeshTest", build);
        var host = new HeadlessHost(frameTime);
        host.Boot("MazeMeshTest");
        SceneManager.LoadNow("MazeMeshTest");
        return host;
    }

    public static Maze Generate(int width, int height, int seed = 7, bool exitable = true)
    {
        var maze = new GameObject("Maze").AddComponent<Maze>();
        maze.seed = seed;
        maze.width = width;
        maze.height = height;
        maze.exitable = exitable;
        maze.Generate();
        return maze;
    }

    /// <summary>
    /// A maze drawn row by row (row 0 first): '#' bounds, '=' wall, '|' divider, '.' open, 'o' hole.
    /// It has no exit.
    /// </summary>
    public static Maze FromPicture(params string[] rows)
    {
        var maze = Generate(rows[0].Length, rows.Length, exitable: false);
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++)
                maze[x, y] = rows[y][x] switch
                {
                    '#' => Maze.Part.Bounds,
                    '=' => Maze.Part.Wall,
                    '|' => Maze.Part.Divider,
                    'o' => Maze.Part.Hole,
                    _ => Maze.Part.Open,
                };
        return maze;
    }

    /// <summary>A modeler over the maze, built in the given mode with the default theme.</summary>
    public static MazeModeler Build(Maze maze, MazeModeler.Mode mode = MazeModeler.Mode.All) =>
        MazeModeler.CreateInScene(maze, mode);

    /// <summary>The upward faces at height y of a mesh as (x1, z1, x2, z2) in mesh space, x1 &lt; x2, z1 &lt; z2.</summary>
    public static List<(float X1, float Z1, float X2, float Z2)> Tops(Mesh mesh, float y)
    {
        var list = new List<(float, float, float, float)>();
        var v = mesh.Vertices;
        for (var q = 0; q + 3 < v.Length; q += 4)
        {
            if (v[q].Y != y || v[q + 1].Y != y || v[q + 2].Y != y || v[q + 3].Y != y)
                continue;
            var min = Vector3.Min(Vector3.Min(v[q], v[q + 1]), Vector3.Min(v[q + 2], v[q + 3]));
            var max = Vector3.Max(Vector3.Max(v[q], v[q + 1]), Vector3.Max(v[q + 2], v[q + 3]));
            list.Add((min.X, min.Z, max.X, max.Z));
        }
        return list;
    }

    public static bool Covers(List<(float X1, float Z1, float X2, float Z2)> tops, float x, float z)
    {
        foreach (var t in tops)
            if (x > t.X1 && x < t.X2 && z > t.Z1 && z < t.Z2)
                return true;
        return false;
    }
}
