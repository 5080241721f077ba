using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Steering a maze cat without the mouse: the bound keys (arrows and WASD at first), a gamepad's d-pad or left stick
/// choose a way, and the cat takes it at the first cell where it opens, rolling on along its
/// present way until then, as in arcade maze games. The choice becomes an ordinary walking
/// target, so the maze's own path search plans it and the trail shows it.
/// </summary>
public static class Steering
{
    /// <summary>How far the stick must lean before it chooses a way (drift and a resting thumb stay below).</summary>
    public const float StickDeadZone = 0.5f;

    static readonly Direction[] Ways = { Direction.Up, Direction.Right, Direction.Left, Direction.Down };
    static Direction last;
    static Direction lastStick;

    /// <summary>The way the stick points: its stronger axis once it leans past the dead zone, else None.</summary>
    public static Direction StickDirection(Vector2 stick)
    {
        if (!(stick.LengthSquared() > StickDeadZone * StickDeadZone))
            return Direction.None;
        if (MathF.Abs(stick.X) > MathF.Abs(stick.Y))
            return stick.X > 0 ? Direction.Right : Direction.Left;
        return stick.Y > 0 ? Direction.Up : Direction.Down;
    }

    static GameAction ActionOf(Direction d) => d switch
    {
        Direction.Up => GameAction.SteerUp,
        Direction.Right => GameAction.SteerRight,
        Direction.Left => GameAction.SteerLeft,
        Direction.Down => GameAction.SteerDown,
        _ => GameAction.None,
    };

    static bool Held(Direction d, Direction stick) => stick == d || KeyBindings.Held(ActionOf(d));

    /// <summary>A key or pad button bound to way d went down this frame.</summary>
    public static bool Pressed(Direction d) => KeyBindings.Pressed(ActionOf(d));

    /// <summary>
    /// Reads the controls once a frame. pressed: the way chosen this frame (a key or d-pad press,
    /// or the stick leaning into a new way), None when nothing was. held: of the ways held, the
    /// one pressed last; None when nothing is held. Letting go of a key never chooses a way.
    /// </summary>
    public static void Read(out Direction pressed, out Direction held)
    {
        pressed = Direction.None;
        var stick = StickDirection(Input.LeftStick);
        for (var i = 0; i < Ways.Length; i++)
            if (Pressed(Ways[i]) || stick == Ways[i] && lastStick != stick)
            {
                if (pressed == Direction.None)
                    pressed = Ways[i];
                last = Ways[i];
            }
        lastStick = stick;
        if (pressed != Direction.None)
            last = pressed;
        if (last != Direction.None && Held(last, stick))
        {
            held = last;
            return;
        }
        last = Direction.None;
        held = Direction.None;
        for (var i = 0; i < Ways.Length; i++)
            if (Held(Ways[i], stick))
            {
                held = last = Ways[i];
                return;
            }
    }

    /// <summary>Forgets which way was pressed last (a new scene starts with no choice).</summary>
    public static void Reset()
    {
        last = Direction.None;
        lastStick = Direction.None;
    }

    /// <summary>
    /// The cell to walk to when the player wants way w at cell (x, y) while moving along d (Stop
    /// when standing): roll on along d to the first cell where w opens, turn, and roll along w
    /// until a wall, the exit, or the edge of the search window around (x, y). False when
    /// neither way leads anywhere from (x, y): the choice waits.
    /// </summary>
    public static bool Target(Maze maze, int x, int y, Direction d, Direction w, int window, out int tx, out int ty)
    {
        tx = x;
        ty = y;
        if (maze == null || w < Direction.Up || w > Direction.Down)
            return false;
        var dir = d >= Direction.Up && d <= Direction.Down ? d : w;
        var turned = dir == w;
        int cx = x, cy = y;
        while (true)
        {
            if (!turned && maze.Open(w, cx, cy, 1))
            {
                dir = w;
                turned = true;
            }
            if (cy == 0 && cx == maze.Exit && maze.exitable)
                break;
            int nx = cx, ny = cy;
            Maze.MoveInDirection(dir, ref nx, ref ny, 1);
            if (!maze.Open(nx, ny) || Math.Abs(nx - x) > window || Math.Abs(ny - y) > window)
                break;
            cx = nx;
            cy = ny;
        }
        tx = cx;
        ty = cy;
        return cx != x || cy != y;
    }
}
