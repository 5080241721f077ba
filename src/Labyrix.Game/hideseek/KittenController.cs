using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// A wandering kitten: it walks from crossing to crossing, pauses a random while at every stop,
/// and then picks a new way at random, never straight back the way it last chose unless nothing
/// else is open. Kittens with a jump rate (Perky) may leap a wall where they cannot walk on.
/// </summary>
public sealed class KittenController : PlayerController
{
    /// <summary>Idle countdown in seconds.</summary>
    public float time = 5f;
    public Direction last = Direction.None;
    public Direction lastnext = Direction.None;
    public float jumprate;
    public float idlemin = 0.5f;
    public float idlemax = 2f;
    public float nextMeow;

    public KittenController() => Hop = 0.08f;

    protected override void PlaceAtStart()
    {
        int x, y;
        do
        {
            x = GameRandom.Range(1, maze.width - 1);
            y = GameRandom.Range(1, maze.height - 2) | 1;
            if (!maze.Open(x, y))
                x = maze.Open(x + 1, y) ? x + 1 : x - 1;
        }
        // the step off a solid cell must not bring the kitten nearer than 8 to the middle either
        while (Math.Abs(x - maze.width / 2) < 8 || Math.Abs(y - maze.height / 2) < 8 || !maze.Open(x, y));
        PlaceOn(x, y);
        next = Direction.None;
        nextMeow = Time.Now + GameRandom.Range(0f, 60f);
    }

    /// <summary>Kittens take nothing.</summary>
    protected override void GetItem(int x, int y) { }

    protected override bool CanLeap() => unlimitedjumps;

    protected override void GoNext(int x, int y, float dt)
    {
        if (d == Direction.Stop && Time.Now > nextMeow)
        {
            // far kittens are heard faintly: the meows tell roughly where they hide
            var user = GameManager.user;
            if (audioSource != null && user != null)
                audioSource.Volume = Math.Clamp(1f - Vector3.Distance(world.Position, user.world != null ? user.world.Position : user.Transform.Position) / 14f, 0.12f, 1f);
            Meow();
            nextMeow = Time.Now + GameRandom.Range(30f, 60f);
        }
        if (last == Direction.Stop && d == Direction.Stop)
        {
            if (time > 0)
                time -= dt;
            if (time < 0)
                Choose(x, y);
        }
        if (d == Direction.Stop && last != Direction.Stop)
            time = GameRandom.Range(idlemin, idlemax);
        last = d;
    }

    void Choose(int x, int y)
    {
        Span<Direction> candidates = stackalloc Direction[4];
        var n = 0;
        if (maze.Open(x, y - 1) && lastnext != Direction.Down)
            candidates[n++] = Direction.Up;
        if (maze.Open(x, y + 1) && lastnext != Direction.Up)
            candidates[n++] = Direction.Down;
        if (maze.Open(x + 1, y) && lastnext != Direction.Left)
            candidates[n++] = Direction.Right;
        if (maze.Open(x - 1, y) && lastnext != Direction.Right)
            candidates[n++] = Direction.Left;
        if (n > 0)
            next = candidates[GameRandom.Range(0, n)];
        else if (!DoJump(x, y))
        {
            if (maze.Open(x - 1, y))
                next = Direction.Left;
            else if (maze.Open(x + 1, y))
                next = Direction.Right;
        }
        lastnext = next;
    }

    /// <summary>With chance <see cref="jumprate"/>, leaps over a solid neighbour onto the walkable cell beyond it.</summary>
    public bool DoJump(int x, int y)
    {
        if (!(jumprate > 0) || !(GameRandom.Value < jumprate))
            return false;
        var dir = (Direction)GameRandom.Range(1, 5);
        for (var i = 0; i < 3; i++)
        {
            if (!maze.Open(dir, x, y, 1) && maze.Open(dir, x, y, 2))
            {
                time = 0.1f;
                int nx = x, ny = y;
                Maze.MoveInDirection(dir, ref nx, ref ny, 1);
                Jump(nx, ny);
                return true;
            }
            dir = dir == Direction.Down ? Direction.Up : dir + 1;
        }
        return false;
    }
}
