using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The computer cats' decisions: at every corridor cell they pick a way by a small search mode
/// with a memory of the holes they climbed, a look-ahead that avoids short dead ends and a luck
/// that sometimes lets them take only steps towards the exit; they also cast at the user.
/// </summary>
public sealed partial class PlayerController
{
    public enum Seek { UpRight = 0, UpLeft = 1, DownRight = 2, DownLeft = 3 }

    public const int ComputerLookahead = 8;

    /// <summary>
    /// Cells the upward modes should not enter again: holes already climbed, and the side a
    /// leftward search came from.
    /// </summary>
    public bool[,] compmaze;
    public float compnextcast;
    public float compluckrange;
    public bool computercast;
    public static readonly float[] compluck = { 0.25f, 0.5f, 0.85f };
    public Seek compseek;

    void ComputerSetup(GameManager gm)
    {
        compmaze = new bool[maze.width, maze.height];
        var skill = GameManager.skill;
        compluckrange = compluck[(int)skill];
        var last = GameManager.players > 0 ? GameManager.player[GameManager.players - 1] : null;
        // Above Easy, the last cat in the list gets the table's lowest luck, whatever the skill.
        if (last == this && skill != GameManager.Skill.Easy)
            compluckrange = 0.25f;
        compseek = Seek.UpRight;
        compnextcast = GameRandom.Range(5, 20);
    }

    /// <summary>Whether a step to (nx, ny) is acceptable: a lucky cat takes only steps towards the exit.</summary>
    public bool LuckFilter(bool lucky, int nx, int ny)
    {
        if (!lucky || AffectedBy(CharmID.Blind) || AffectedBy(CharmID.Fumes) || AffectedBy(CharmID.Blizzard))
            return true;
        // mx and my are the cell being decided on, so a lucky step must bring the cat strictly
        // nearer the exit.
        return maze.Distance(nx, ny) < maze.Distance(mx, my);
    }

    void ComputerUpdate(int x, int y)
    {
        if (y == 0 && x == maze.Exit)
        {
            d = Direction.Stop;
            // in a network race only the host's word makes a winner
            if (GameManager.networked)
            {
                if (isUser)
                    GameManager.Network?.ClientToServerWon();
                return;
            }
            Won = true;
            GameManager.instance?.GameOver();
            return;
        }
        // Asked before the returns below, so a cat that is confused, walking backward or between
        // corridors can still cast.
        ComputerCastingAI();
        if (AffectedBy(CharmID.Backward))
        {
            GoBackwards(x, y);
            compseek = Seek.UpRight;
            // GoBackwards answers in next, but a computer cat moves by d. Clearing next matters
            // too: a leftover way would make GoBackwards skip its search at the following cell.
            d = next;
            next = Direction.None;
            // Unmarks this cell and its four neighbours, so holes the cat is drawn back through
            // may be climbed again.
            Forget(x, y);
            Forget(x, y - 1);
            Forget(x + 1, y);
            Forget(x - 1, y);
            Forget(x, y + 1);
            return;
        }
        // Choices are made on odd rows only. On an even row the cat keeps d, so a climb from row 5
        // passes through row 4 and is decided again on row 3.
        if ((y & 1) == 0)
            return;
        var lucky = GameRandom.Value < compluckrange;
        // Standing is the default. A mode that finds no way only changes compseek, and because a
        // standing cat decides again on the next movement step, the new mode is tried from the
        // same cell.
        d = Direction.Stop;
        if (AffectedBy(CharmID.Confuse) || AffectedBy(CharmID.Antimaze))
            return;
        var look = AffectedBy(CharmID.Blind) ? 4 : ComputerLookahead;
        switch (compseek)
        {
            case Seek.UpRight:
                // Climbing comes first, then right if the look-ahead accepts it. The hole is
                // marked as it is taken, so a cat that comes back down won't climb it a second
                // time.
                if (maze.Open(x, y - 1) && !Marked(x, y - 1) && LuckFilter(lucky, x, y - 1))
                {
                    Mark(x, y - 1);
                    d = Direction.Up;
                }
                else if (maze.Open(x + 1, y) && !Marked(x + 1, y) && LuckFilter(lucky, x + 1, y) && maze.LookAhead(Direction.Right, x, y, look))
                    d = Direction.Right;
                else
                    compseek = Seek.UpLeft;
                break;
            case Seek.UpLeft:
                if (maze.Open(x, y - 1) && !Marked(x, y - 1) && LuckFilter(lucky, x, y - 1))
                {
                    // Marks the side the cat came from as well. Climbing from (9, 5) marks (10, 5)
                    // and (9, 4); if it returns to (9, 5), UpRight finds both barred and the
                    // search goes on to the left.
                    Mark(x + 1, y);
                    Mark(x, y - 1);
                    d = Direction.Up;
                    compseek = Seek.UpRight;
                }
                else if (maze.Open(x - 1, y) && maze.LookAhead(Direction.Left, x, y, look))
                    d = Direction.Left;
                else
                    compseek = Seek.DownRight;
                break;
            case Seek.DownRight:
                // The downward modes ignore marks, luck and look-ahead, because they back out of a
                // place where both upward modes failed. Going down one hole restarts the upward
                // search.
                if (maze.Open(x, y + 1))
                {
                    d = Direction.Down;
                    compseek = Seek.UpRight;
                }
                else if (maze.Open(x + 1, y))
                    d = Direction.Right;
                else
                    compseek = Seek.DownLeft;
                break;
            case Seek.DownLeft:
                if (maze.Open(x, y + 1))
                    d = Direction.Down;
                else if (maze.Open(x - 1, y))
                {
                    d = Direction.Left;
                    compseek = Seek.UpLeft;
                }
                break;
        }
    }

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison checks both ends.
    /// Cells outside the maze read as unmarked, and marking them does nothing.
    /// </summary>
    bool Marked(int x, int y) => (uint)x < (uint)maze.width && (uint)y < (uint)maze.height && compmaze[x, y];

    void Mark(int x, int y)
    {
        if ((uint)x < (uint)maze.width && (uint)y < (uint)maze.height)
            compmaze[x, y] = true;
    }

    void Forget(int x, int y)
    {
        if ((uint)x < (uint)maze.width && (uint)y < (uint)maze.height)
            compmaze[x, y] = false;
    }

    bool CanCast(CharmID id)
    {
        var c = CharmOf(id);
        return c != null && c.Available;
    }

    /// <summary>What each decision takes off <see cref="compnextcast"/>.</summary>
    public const float DecisionDrain = 1f / 60f;

    /// <summary>The computer cat's casting rules, asked at every decision.</summary>
    public void ComputerCastingAI()
    {
        var user = GameManager.user;
        // the wait drains by one 60 Hz frame a decision, as the computer cats were tuned, on any machine
        compnextcast -= DecisionDrain;
        if (user == null)
            return;
        if (Time.Now > 4f && CanCast(CharmID.Cloak) && GameRandom.Value < 0.05f
            && Math.Abs(user.my - my) <= 13 && Math.Abs(user.mx - mx) <= 13)
            ComputerCast(CharmID.Cloak);
        computercast = false;
        if (!(user.distance < distance || GameRandom.Value < 0.008f))
            return;
        if (!(user.my < maze.height - 5 && (compnextcast <= 0 || user.distance <= 59)))
            return;
        if (CanCast(CharmID.Speed) && (user.distance < 30 || (AffectedBy(CharmID.Slow) && GameRandom.Value < 0.1f)))
            ComputerCast(CharmID.Speed);
        if (CanCast(CharmID.Slow) && (GameRandom.Value < 1f / 60f || user.distance <= 34) && !user.AffectedBy(CharmID.Backward))
            ComputerCast(CharmID.Slow);
        if (computercast)
            return;
        if (CanCast(CharmID.Flood) && (GameRandom.Value < 1f / 60f || user.distance <= 44) && !user.AffectedBy(CharmID.Backward))
            ComputerCast(CharmID.Flood);
        if (computercast)
            return;
        if (!WorldActive(CharmID.Blind) && !WorldActive(CharmID.Fumes) && !WorldActive(CharmID.Blizzard) && !WorldActive(CharmID.Antimaze)
            && (GameRandom.Value < 1f / 60f || user.distance <= 49))
        {
            foreach (var id in Hinders)
            {
                if (CanCast(id))
                {
                    ComputerCast(id);
                    break;
                }
            }
        }
        if (computercast)
            return;
        if (CanCast(CharmID.Confuse) && (GameRandom.Value < 1f / 60f || user.distance <= 29))
            ComputerCast(CharmID.Confuse);
        if (computercast)
            return;
        if (CanCast(CharmID.Backward) && (GameRandom.Value < 1f / 60f || user.distance <= 4)
            && (!user.AffectedBy(CharmID.Slow) || user.distance <= 9))
            ComputerCast(CharmID.Backward);
        if (!computercast && CanCast(CharmID.Shock) && (GameRandom.Value < 1f / 60f || user.distance <= 27))
            ComputerCast(CharmID.Shock);
    }

    /// <summary>
    /// The cell whose standstill was last sent, or -1. A standing cat decides on every step and
    /// would otherwise send the same message each time; moving resets it, so a later halt on that
    /// cell is sent again.
    /// </summary>
    int stopX = -1, stopY = -1;

    /// <summary>
    /// A computer-driven user cat in a network race: each step it takes travels as a one-cell route,
    /// and standing still (confused, say) as a route to its own cell, so that no copy runs on.
    /// </summary>
    void SendComputerStep()
    {
        if (d == Direction.Stop || d == Direction.None)
        {
            if (stopX == mx && stopY == my)
                return;
            stopX = mx;
            stopY = my;
            GameManager.Network?.ClientToServerNavigateTo(PlayerTime, mx, my, mx, my);
            return;
        }
        stopX = stopY = -1;
        var dx = Maze.DirectionVector[(int)d, 0];
        var dy = Maze.DirectionVector[(int)d, 1];
        // the route starts when the cat is on the cell's centre: it may have passed it within this step
        var p = Transform.Position;
        // How far the cat is past the centre along its way, negative if short of it. At speed 6,
        // being 0.12 past dates the start 0.02 earlier. A speed of 0, as under Shock, skips the
        // division.
        var along = (p.X - (mx + 0.5f)) * dx + (maze.height - my - 0.5f - p.Z) * dy;
        var s = CurrentSpeed();
        var at = s > 0 ? PlayerTime - along / s : PlayerTime;
        GameManager.Network?.ClientToServerNavigateTo(at, mx, my, mx + dx, my + dy);
    }

    static readonly CharmID[] Hinders = { CharmID.Blind, CharmID.Fumes, CharmID.Blizzard, CharmID.Antimaze };

    /// <summary>Queues a cast of this computer cat.</summary>
    public void ComputerCast(CharmID id)
    {
        computercast = true;
        compnextcast = GameRandom.Range(5, 8);
        if (GameManager.networked && isUser)
            GameManager.instance?.UserCast(id);
        else
            GameManager.instance?.StackCast(this, GameManager.GameTime, id);
    }
}
