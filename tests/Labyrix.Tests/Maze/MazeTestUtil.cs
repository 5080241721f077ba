/*
 * Builds generated mazes for the tests and draws them as text, so that two mazes can be compared
 * as strings.
 */
using System.Text;

namespace Labyrix.Tests.Maze;

static class MazeTestUtil
{
    /// <summary>
    /// The settings must be in place before Generate, which may correct them: an even height is
    /// lowered and a spacing below 2 is raised. With the default size the bottom corridor is row
    /// 149.
    /// </summary>
    public static Labyrix.Maze Make(int seed, int width = 50, int height = 151, int shortest = 5, int longest = 20, bool exitable = true)
    {
        var m = new Labyrix.Maze { seed = seed, width = width, height = height, shortest = shortest, longest = longest, exitable = exitable };
        m.Generate();
        return m;
    }

    /// <summary>One character per cell, rows top (row 0) to bottom.</summary>
    public static string Picture(Labyrix.Maze m)
    {
        var sb = new StringBuilder();
        for (var y = 0; y < m.height; y++)
        {
            for (var x = 0; x < m.width; x++)
                sb.Append(m[x, y] switch
                {
                    Labyrix.Maze.Part.Open => '.',
                    Labyrix.Maze.Part.Exit => 'E',
                    Labyrix.Maze.Part.Hole => 'o',
                    Labyrix.Maze.Part.DeadEnd => 'D',
                    Labyrix.Maze.Part.Bounds => '#',
                    Labyrix.Maze.Part.Wall => '=',
                    Labyrix.Maze.Part.Divider => '|',
                    _ => '?',
                });
            // A plain newline on every platform, because the pictures are compared with string
            // constants that use it.
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
