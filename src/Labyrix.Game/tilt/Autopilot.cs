using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// Steers the ball to the exit through the tilt input, as a player holding the keys or the stick
/// would: it follows the route of falling distances to the exit, rolls along each
/// straight stretch no faster than it can brake before the next turn, and keeps to the middle of
/// the path. Demos, screenshots and headless runs use it; it starts the game with tilt control.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Top speed along a stretch, braking rate before a turn, and the steering gains.</summary>
    public float MaxSpeed = 2.2f, Braking = 1.2f, SpeedGain = 2.5f, CentreGain = 6f, DampGain = 3f;

    public enum Show { Run, Jump, Fall }
    /// <summary>What the demo shows: a plain run, a jump along the way, or a fall off the edge.</summary>
    public Show show = Show.Run;
    /// <summary>Game seconds before the jump or the fall.</summary>
    public float ShowAfter = 1.5f;
    bool shown;

    protected override void OnDisable() => TiltInput.Forced = null;

    /// <summary>Simulation seconds from the autopilot's first step to the start, once the ball's portrait is taken.</summary>
    public float StartAfter = 0.6f;
    float waited;

    // starting and steering on the physics step make a run independent of the frame rate
    protected override void FixedUpdate()
    {
        var gm = GameManager.instance;
        if (gm?.player?.world == null || gm.maze == null)
            return;
        if (gm.state == GameManager.State.Centering)
        {
            // a run that goes on after a fall starts again at once
            waited += Time.Delta;
            if (gm.starttime != GameManager.SetStartTime || (waited >= StartAfter && gm.PortraitTaken))
                gm.StartTiltClicked();
        }
        if (gm.state != GameManager.State.Running)
        {
            TiltInput.Forced = new Vector3(0, 0, -1);
            return;
        }
        var w = Steer(gm);
        var playing = gm.Clock;
        if (show == Show.Fall && playing > ShowAfter)
            w = new Vector2(0, -10);
        if (show == Show.Jump && !shown && playing > ShowAfter && gm.player.OnFloor())
        {
            shown = true;
            gm.Jumps?.Cast();
        }
        // the host's tilt is the sine of the tilt angle; full tilt is TiltInput.FullTilt
        var t = w / 10f * TiltInput.FullTilt * 2f;
        if (t.Length() > TiltInput.FullTilt)
            t = Vector2.Normalize(t) * TiltInput.FullTilt;
        TiltInput.Forced = new Vector3(t.X, t.Y, -MathF.Sqrt(MathF.Max(0, 1 - t.LengthSquared())));
    }

    /// <summary>The sideways gravity wanted now (x right, y towards the exit).</summary>
    Vector2 Steer(GameManager gm)
    {
        var maze = gm.maze;
        var ball = gm.player;
        var p3 = ball.world.Position;
        var p = new Vector2(p3.X, p3.Z);
        var v3 = ball.rigid != null ? ball.rigid.Velocity : Vector3.Zero;
        var v = new Vector2(v3.X, v3.Z);

        // the cell under the ball's centre, and the next one on the way out
        var cx = (int)MathF.Floor(p.X);
        var cy = maze.height - 1 - (int)MathF.Floor(p.Y);
        if (!maze.Open(cx, cy))
        {
            cx = ball.safemx;
            cy = ball.safemy;
        }
        if (!Next(maze, cx, cy, out var dx, out var dy))
            return -v * DampGain;
        // how far the route runs straight on from here
        var run = 1;
        int x = cx + dx, y = cy + dy;
        while (Next(maze, x, y, out var ex, out var ey) && ex == dx && ey == dy)
        {
            x += dx;
            y += dy;
            run++;
        }
        var dir = new Vector2(dx, -dy);
        var side = new Vector2(dir.Y, -dir.X);
        var centre = new Vector2(cx + 0.5f, maze.height - cy - 0.5f);
        var along = Vector2.Dot(p - centre, dir);
        var remaining = run - along;
        var speed = MathF.Min(MaxSpeed, MathF.Sqrt(2 * Braking * MathF.Max(remaining - 0.5f, 0f)) + 0.4f);
        var off = Vector2.Dot(p - centre, side);
        var va = Vector2.Dot(v, dir);
        var vs = Vector2.Dot(v, side);
        return dir * (SpeedGain * (speed - va)) - side * (CentreGain * off + DampGain * vs);
    }

    static readonly (int dx, int dy)[] Steps = { (0, -1), (1, 0), (-1, 0), (0, 1) };

    static bool Next(Maze maze, int x, int y, out int dx, out int dy)
    {
        dx = dy = 0;
        var d = maze.Distance(x, y);
        if (d <= 0)
            return false;
        foreach (var (sx, sy) in Steps)
        {
            if (maze.Open(x + sx, y + sy) && maze.Distance(x + sx, y + sy) == d - 1)
            {
                dx = sx;
                dy = sy;
                return true;
            }
        }
        return false;
    }
}
