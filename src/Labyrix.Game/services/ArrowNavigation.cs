using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Moving between the choices of a menu without the mouse: the arrow keys step to the nearest
/// choice in their direction, Tab and Shift+Tab walk the reading order, Enter or Space acts. The
/// desktop host writes a gamepad's d-pad, stick and A/B buttons onto the same keys.
/// </summary>
public static class ArrowNavigation
{
    /// <summary>Choices whose screen heights differ by less than this count as one line.</summary>
    public const float SameLine = 30f;

    /// <summary>
    /// The navigation key pressed this frame: an arrow gives its direction (y up), Tab gives zero
    /// with tab = +1 (Shift+Tab: -1). False when none was pressed.
    /// </summary>
    public static bool ReadMove(out Vector2 dir, out int tab)
    {
        tab = 0;
        if (Input.GetKeyDown(Key.Left))
            dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Right))
            dir = new Vector2(1, 0);
        else if (Input.GetKeyDown(Key.Up))
            dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.Down))
            dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(Key.Tab))
        {
            dir = Vector2.Zero;
            tab = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1;
        }
        else
        {
            dir = Vector2.Zero;
            return false;
        }
        return true;
    }

    /// <summary>Enter or Space was pressed this frame.</summary>
    public static bool ActPressed => Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);

    /// <summary>Reading order of screen points (y up): top to bottom, then left to right within a line.</summary>
    public static int ReadingOrder(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > SameLine)
            return b.Y.CompareTo(a.Y);
        return a.X.CompareTo(b.X);
    }

    /// <summary>
    /// The index of the point nearest to points[from] in direction dir, preferring points straight
    /// ahead over points to the side; -1 when nothing lies that way.
    /// </summary>
    public static int Nearest(IReadOnlyList<Vector2> points, int from, Vector2 dir)
    {
        var origin = points[from];
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < points.Count; i++)
        {
            if (i == from)
                continue;
            var d = points[i] - origin;
            var along = Vector2.Dot(d, dir);
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (along <= 1f || along < across * 0.5f)
                continue;
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
