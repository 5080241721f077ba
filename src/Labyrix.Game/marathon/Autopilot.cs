using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// Plays the runner by itself (demos, screenshots and the frame benchmark): every few frames
/// it looks over the cells it can reach and heads for the best one, kittens and big gold first,
/// else the farthest row ahead; it slows the drum when tired and bombs its way out when boxed in.
/// </summary>
public sealed class Autopilot : Component
{
    public float Interval = 0.2f;
    /// <summary>Rows beyond the drum's top that a player can still see.</summary>
    public const int SightRows = 4;
    /// <summary>Casts a slow-down this long after the start (screenshots of it), or never when negative.</summary>
    public float SlowAt = -1f;
    public float BombAt = -1f;
    float next, started;
    readonly int[] qx = new int[PlayerController.QueueSize], qy = new int[PlayerController.QueueSize], qs = new int[PlayerController.QueueSize];
    int stuckRow = int.MinValue;
    float stuckSince;

    bool begun;

    // choosing on the simulation's step makes a run the same at any frame rate
    protected override void FixedUpdate()
    {
        if (!begun)
        {
            begun = true;
            started = Time.Now;
        }
        var gm = GameManager.instance;
        var p = gm?.player;
        if (gm == null || p == null || gm.state is not (GameManager.State.Running or GameManager.State.Starting) || p.fall || p.maze == null)
            return;
        var t = Time.Now - started;
        if (SlowAt >= 0 && t >= SlowAt)
        {
            SlowAt = -1f;
            gm.buttonslow?.Cast();
        }
        if (BombAt >= 0 && t >= BombAt)
        {
            BombAt = -1f;
            gm.buttonbomb?.Cast();
        }
        if (Time.Now < next)
            return;
        next = Time.Now + Interval;

        if (p.speed < 0.35f && gm.slows > 0 && gm.buttonslow != null && gm.buttonslow.Button != null && gm.buttonslow.Button.Interactable)
            gm.buttonslow.Cast();

        var best = Search(gm, p, out var bx, out var by);
        if (best == int.MinValue)
            return;
        if (by <= p.my + 1 && by <= stuckRow)
        {
            if (Time.Now - stuckSince > 1.5f && gm.bombs > 0 && gm.buttonbomb?.Button != null && gm.buttonbomb.Button.Interactable)
                gm.buttonbomb.Cast();
        }
        else
        {
            stuckRow = by;
            stuckSince = Time.Now;
        }
        if (bx != p.gox || by != p.goy || p.dir.Count == 0)
        {
            p.gox = bx;
            p.goy = by;
            p.go = true;
        }
    }

    // breadth-first over the cells the runner may enter, scoring each by how far ahead it lies and what it holds
    int Search(GameManager gm, PlayerController p, out int bx, out int by)
    {
        var maze = gm.maze;
        gm.ClearMazePath();
        int head = 0, tail = 0;
        qx[tail] = p.mx;
        qy[tail] = p.my;
        qs[tail++] = 0;
        maze[p.mx, p.MazeRow(p.my)].path = 0;
        var best = int.MinValue;
        bx = p.mx;
        by = p.my;
        while (head < tail)
        {
            int x = qx[head], y = qy[head], s = qs[head];
            head++;
            var part = maze[x, p.MazeRow(y)].part;
            var value = (y - p.my) * 10 - s;
            if (part == (int)GameManager.Item.Kitten)
                value += 250;
            else if (part >= (int)GameManager.Item.GoldCube10 && part <= (int)GameManager.Item.DollarItem)
                value += 60;
            else if (part is (int)GameManager.Item.Slow or (int)GameManager.Item.Bomb)
                value += 80;
            else if (part >= (int)GameManager.Item.GoldCube1 && p.speed < 0.6f)
                value += 15;
            // a cell about to fall off is worth nothing; one far over the top is out of a player's sight
            if (y - GroundController.row < -18)
                value -= 1000;
            else if (y - GroundController.row > SightRows)
                value -= 20 * (y - (int)GroundController.row - SightRows);
            if (value > best)
            {
                best = value;
                bx = x;
                by = y;
            }
            for (var k = Direction.Up; k <= Direction.Down; k++)
            {
                int nx = x, ny = y;
                PlayerController.MoveInDirection(k, ref nx, ref ny);
                if (tail < qx.Length && Math.Abs(ny - p.my) <= PlayerController.SearchRows - 1 && p.MazeOpen(nx, ny))
                {
                    maze[nx, p.MazeRow(ny)].path = s + 1;
                    qx[tail] = nx;
                    qy[tail] = ny;
                    qs[tail++] = s + 1;
                }
            }
        }
        gm.ClearMazePath();
        return best;
    }
}
