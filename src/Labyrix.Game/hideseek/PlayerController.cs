using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// A cat of hide-and-seek: a ball that rolls from cell centre to cell centre under its parent
/// object, which carries the position. The user's cat follows the routes to clicked cells,
/// stops by itself at crossings and dead ends, and leaps two cells over a wall on a long press.
/// <see cref="KittenController"/> chooses its own way instead.
/// </summary>
public class PlayerController : Component
{
    public enum Go { None = 0, Try = 1, Going = 2, Fail = 3 }

    /// <summary>The longest movement step in seconds.</summary>
    public const float MaxT = 0.04f;
    /// <summary>Game seconds a leap takes from take-off to landing.</summary>
    public const float JumpDuration = 0.5f;
    /// <summary>Real seconds of the happy spin of a special kitten that was found.</summary>
    public const float FoundDuration = 1.6f;

    enum Clip { None, Jump, Found }

    public CatData Cat;
    public AudioClip audioJump;
    public int mx, my;
    public Maze maze;
    public bool aligned;
    /// <summary>A leap is running.</summary>
    public bool jump;
    public Direction d = Direction.Stop;
    public Direction next = Direction.None;
    public Transform world;
    public Image image;
    public bool jumped;
    public AudioSource audioSource;
    public int gox, goy;
    public Go go;
    public List<Direction> god = new(64);
    public int Velocity = 8;
    public float timestop;
    public float velocity;
    public bool unlimitedjumps;
    public bool fastest;
    /// <summary>Where the rolling body rests under its parent, so that a ball of any size sits on the floor.</summary>
    public Vector3 Rest;
    /// <summary>Movement halted (a special kitten that was found); animations still play.</summary>
    public bool halted;
    /// <summary>How high the body bounces as it rolls along (kittens hop; 0 rolls smoothly).</summary>
    public float Hop;
    /// <summary>
    /// The way chosen on the keys or pad: the cat rolls on to the first opening that way and
    /// along it, on routes planned as a click's are; kept until taken and run to a wall, or
    /// replaced by another way, a click or a stop.
    /// </summary>
    public Direction held = Direction.None;
    bool heldNew;
    bool steerRoute;
    /// <summary>The path search's reach around the cat, for clicks and chosen ways alike.</summary>
    public const int SearchWindow = 20;

    Clip clip;
    float clipTime;
    Vector3 leapFrom, leapBy;
    bool initialised;

    public bool IsAligned => aligned;
    public bool IsStopped => d == Direction.Stop;
    /// <summary>The last way the cat walked or leapt (the keyboard's leap goes that way).</summary>
    public Direction Facing { get; private set; } = Direction.Up;
    /// <summary>An animation ("Jump" or "Found") is playing.</summary>
    public bool Animating => clip != Clip.None;

    static readonly Vector3 StandPose = new(-20, 180, 0);

    protected override void Start() => Init();

    /// <summary>Sets the cat up on its cell; the user's cat starts in the middle of the maze.</summary>
    public virtual void Init()
    {
        if (initialised)
            return;
        initialised = true;
        maze ??= GameManager.instance?.maze;
        d = Direction.Stop;
        next = Direction.None;
        timestop = Time.Now;
        world ??= Transform.Parent;
        audioSource ??= world?.GameObject.GetComponent<AudioSource>();
        jump = jumped = false;
        velocity = Velocity * (fastest ? 2f : 1f);
        if (maze == null || world == null)
            return;
        PlaceAtStart();
        Transform.LocalPosition = Rest;
        Transform.LocalEulerAngles = StandPose;
    }

    /// <summary>The user's start: the middle cell of the middle corridor, or the one to its right.</summary>
    protected virtual void PlaceAtStart()
    {
        var x = maze.width / 2;
        var y = (maze.height / 2) | 1;
        if (!maze.Open(x, y))
            x++;
        PlaceOn(x, y);
    }

    /// <summary>Puts the cat's parent on a cell's centre.</summary>
    public void PlaceOn(int x, int y)
    {
        mx = x;
        my = y;
        world.Position = maze.CellCentre(x, y);
    }

    // ---- operations -----------------------------------------------------------------

    public void Speed(bool faster) => velocity = Velocity * (faster ? 1.75f : 1f);

    public void Fastest()
    {
        fastest = true;
        velocity = Velocity * 2f;
    }

    public void UnlimitedJumps() => unlimitedjumps = true;

    /// <summary>Drops the route; the cat stops at the next cell centre.</summary>
    public void Stop()
    {
        GoClear();
        held = Direction.None;
        if (d != Direction.Stop)
            next = Direction.Stop;
    }

    public void PlayFound()
    {
        clip = Clip.Found;
        clipTime = 0;
    }

    /// <summary>The leap has landed.</summary>
    public void JumpFinished() => clip = Clip.None;

    /// <summary>The found spin has ended: the cat leaves the game.</summary>
    public void FoundAnimationDone()
    {
        clip = Clip.None;
        (world ?? Transform).GameObject.SetActive(false);
        GameManager.instance?.FoundAnimationDone();
    }

    // ---- each frame ---------------------------------------------------------------------

    // walking, leaps and the cells reached run on the simulation's step
    protected override void FixedUpdate()
    {
        if (!initialised)
            Init();
        // nothing moves in steps left in a frame that stopped the game (a longer day offered)
        if (maze == null || world == null || clip == Clip.Found || Time.Scale == 0f)
            return;
        if (jump)
        {
            if (clip == Clip.Jump)
            {
                AnimateJump(Time.Delta);
                if (clip == Clip.Jump)
                    return;
            }
            jump = false;
            timestop = Time.Now;
            world.Position = Transform.Position - Rest;
            world.LocalEulerAngles = Vector3.Zero;
            Transform.LocalPosition = Rest;
            Transform.LocalEulerAngles = StandPose;
            // landed two cells on: no easing across the wall
            world.GameObject.GetComponent<StepInterpolation>()?.Snap();
            return;
        }
        if (halted)
            return;
        var a = Time.Delta;
        while (a > MaxT)
        {
            MoveStep(MaxT);
            a -= MaxT;
            if (jump)
                return;
        }
        if (a > 0)
            MoveStep(a);
    }

    // the found spin (on real time, while the game crawls) and the hop and sway of a cat each frame
    protected override void Update()
    {
        if (!initialised)
            Init();
        if (maze == null || world == null)
            return;
        if (clip == Clip.Found)
        {
            AnimateFound(Time.RealDelta);
            return;
        }
        if (jump || halted)
            return;
        if (Hop > 0)
            Transform.LocalPosition = Rest + new Vector3(0, d == Direction.Stop ? 0 : Hop * MathF.Abs(MathF.Sin(Time.Now * 13f)), 0);
        if (d == Direction.Stop)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, StandPose.Y + 15f * MathF.Sin(2f * MathF.PI * Mathx.Repeat(Time.Now - timestop, 1f)), e.Z);
        }
    }

    /// <summary>One movement step of at most <see cref="MaxT"/> seconds.</summary>
    public void MoveStep(float dt)
    {
        var p = world.Position;
        var fx = p.X - 0.5f;
        var fy = maze.height - p.Z - 0.5f;
        if (MathF.Abs(fx - mx) >= 0.975f || MathF.Abs(fy - my) >= 0.975f)
            aligned = true;
        else
            aligned = d == Direction.Stop;
        if (aligned)
        {
            mx = Mathx.RoundToInt(fx);
            my = Mathx.RoundToInt(fy);
            if (maze.Data[mx, my].item != 0)
                GetItem(mx, my);
            var before = d;
            Decide(dt);
            if (jump)
                return;
            if (d != before)
            {
                world.Position = maze.CellCentre(mx, my);
                if (d == Direction.Stop)
                {
                    timestop = Time.Now;
                    Transform.LocalEulerAngles = StandPose;
                }
                else
                {
                    Facing = d;
                    if (before == Direction.Stop)
                        Transform.LocalEulerAngles = WalkPose(d);
                }
            }
        }
        Roll(dt);
    }

    void Roll(float dt)
    {
        if (d == Direction.Stop)
            return;
        var scale = Transform.LocalScale.X;
        var s = velocity * scale * dt;
        var vx = Maze.DirectionVector[(int)d, 0];
        var vy = Maze.DirectionVector[(int)d, 1];
        var p = world.Position;
        world.Position = new Vector3(p.X + s * vx, 0.5f, p.Z - s * vy);
        var k = s * (180f / scale) * 0.5f;
        Transform.RotateWorld(new Vector3(-vy * k, 0, -vx * k));
    }

    /// <summary>The body's pose as it sets off: face forward, tilted into the roll.</summary>
    static Vector3 WalkPose(Direction d) => d switch
    {
        Direction.Up => new Vector3(-10, 0, 0),
        Direction.Right => new Vector3(-10, 90, 0),
        Direction.Left => new Vector3(-10, -90, 0),
        _ => new Vector3(-10, 180, 0),
    };

    // the decision at a cell centre, and at every step while standing
    void Decide(float dt)
    {
        GoNext(mx, my, dt);
        if (jump)
            return;
        if (d != Direction.Stop && next == Direction.None)
        {
            if (d == Direction.Right || d == Direction.Left)
            {
                if (maze.Open(mx, my - 1) || maze.Open(mx, my + 1))
                    next = Direction.Stop;
            }
            else if ((my & 1) == 1)
                next = Direction.Stop;
        }
        if (next != Direction.None && next != d)
        {
            d = next;
            next = Direction.None;
        }
        if (!maze.Open(d, mx, my, 1))
        {
            if (go != Go.None)
                GoClear();
            d = Direction.Stop;
            next = Direction.None;
        }
    }

    // ---- per-cell steps --------------------------------------------------------------------

    /// <summary>The cat reached a cell holding an item.</summary>
    protected virtual void GetItem(int x, int y) => GameManager.instance?.GetItem(x, y, this);

    /// <summary>Chooses the next direction: the route for the user's cat.</summary>
    protected virtual void GoNext(int x, int y, float dt)
    {
        if (held != Direction.None)
            SteerAt(x, y);
        switch (go)
        {
            case Go.Try:
                if (maze.FindPath(x, y, gox, goy, god, SearchWindow))
                {
                    go = Go.Going;
                    MazeModeler.path?.Draw(x, y, god);
                    PathXController.Hide();
                    // a rolling cat leaves this cell at once: a chosen way's route starts here,
                    // where it was planned (a click's keeps its first step for the next decision)
                    if (steerRoute)
                        goto case Go.Going;
                }
                else
                {
                    GoClear();
                    next = Direction.None;
                    PathXController.Show();
                }
                break;
            case Go.Fail:
                GoClear();
                next = Direction.None;
                PathXController.Show();
                break;
            case Go.Going:
                if (god.Count > 0)
                {
                    next = god[0];
                    god.RemoveAt(0);
                    MazeModeler.path?.Step();
                }
                else
                {
                    GoClear();
                    next = Direction.Stop;
                }
                break;
        }
    }

    /// <summary>The player chose a way on the keys or pad; the cat takes it at the first opening.</summary>
    public void Steer(Direction way)
    {
        if (way < Direction.Up || way > Direction.Down)
            return;
        held = way;
        heldNew = true;
    }

    // turns the chosen way into a walking target: when it is new, or when its route has run out
    void SteerAt(int x, int y)
    {
        var routeDone = go == Go.None || go == Go.Going && god.Count == 0;
        if (!heldNew && !routeDone)
            return;
        heldNew = false;
        if (d == held && !maze.Open(held, x, y, 1))
        {
            held = Direction.None;
            return;
        }
        if (Labyrix.Steering.Target(maze, x, y, d, held, SearchWindow, out var tx, out var ty))
        {
            gox = tx;
            goy = ty;
            go = Go.Try;
            steerRoute = true;
        }
        else if (go != Go.None)
            GoClear();
    }

    protected void GoClear()
    {
        go = Go.None;
        steerRoute = false;
        god.Clear();
        MazeModeler.path?.Clear();
    }

    // ---- navigation ----------------------------------------------------------------------

    /// <summary>Walks, or leaps when jump is set and a leap is possible, towards the world point (x, z = y).</summary>
    public void NavigateTo(float x, float y, bool jump)
    {
        if (maze == null)
            return;
        held = Direction.None;
        steerRoute = false;
        gox = (int)x;
        goy = (int)(maze.height - y);
        if (!maze.Open(gox, goy))
        {
            var best = float.MaxValue;
            int bx = gox, by = goy;
            for (var dir = Direction.Up; dir <= Direction.Down; dir++)
            {
                int nx = gox, ny = goy;
                Maze.MoveInDirection(dir, ref nx, ref ny, 1);
                if (!maze.Open(nx, ny))
                    continue;
                var c = maze.CellCentre(nx, ny);
                var dd = (c.X - x) * (c.X - x) + (c.Z - y) * (c.Z - y);
                if (dd < 10f && dd < best)
                {
                    best = dd;
                    bx = nx;
                    by = ny;
                }
            }
            gox = bx;
            goy = by;
        }
        if (!maze.Open(gox, goy))
        {
            go = Go.Fail;
            return;
        }
        if (jump && CanLeap())
        {
            if (goy == my && Math.Abs(gox - mx) >= 2)
            {
                var s = Math.Sign(gox - mx);
                if (maze.Open(mx + 2 * s, my) && !maze.Open(mx + s, my))
                {
                    Jump(gox, goy);
                    return;
                }
            }
            else if (gox == mx && Math.Abs(goy - my) >= 2)
            {
                var s = Math.Sign(goy - my);
                if (maze.Open(mx, my + 2 * s) && !maze.Open(mx, my + s))
                {
                    Jump(gox, goy);
                    return;
                }
            }
        }
        go = Go.Try;
    }

    /// <summary>The user's leap on the keyboard: over the wall ahead in the held or facing direction.</summary>
    public void LeapAhead()
    {
        if (maze == null || jump)
            return;
        var dir = held != Direction.None ? held : d != Direction.Stop ? d : Facing;
        int x = mx, y = my;
        Maze.MoveInDirection(dir, ref x, ref y, 2);
        var c = maze.CellCentre(x, y);
        NavigateTo(c.X, c.Z, true);
    }

    /// <summary>Whether a leap may start now: unlimited, or a jump in stock and the jump power not recharging.</summary>
    protected virtual bool CanLeap()
    {
        if (unlimitedjumps)
            return true;
        var gm = GameManager.instance;
        return gm != null && gm.jump > 0 && (gm.Jump == null || !gm.Jump.IsBusy);
    }

    /// <summary>Leaps two cells towards cell (x, y) over the wall between.</summary>
    public void Jump(int x, int y)
    {
        jumped = true;
        if (!unlimitedjumps)
            GameManager.instance?.Jump?.Cast();
        else if (audioJump != null && audioSource != null)
            audioSource.PlayOneShot(audioJump);
        if (y == my)
        {
            if (x < mx)
                JumpLeft();
            else
                JumpRight();
        }
        else if (my < y)
            JumpDown();
        else
            JumpUp();
    }

    public void JumpLeft() => StartLeap(Direction.Left);
    public void JumpRight() => StartLeap(Direction.Right);
    public void JumpDown() => StartLeap(Direction.Down);
    public void JumpUp() => StartLeap(Direction.Up);

    void StartLeap(Direction dir)
    {
        if (go != Go.None)
            GoClear();
        // a leap always starts from the centre of the cell the cat was last aligned on
        world.Position = maze.CellCentre(mx, my);
        world.LocalEulerAngles = Vector3.Zero;
        d = Direction.Stop;
        next = Direction.None;
        Facing = dir;
        Transform.LocalPosition = Rest;
        Transform.LocalEulerAngles = WalkPose(dir);
        leapFrom = Rest;
        leapBy = new Vector3(Maze.DirectionVector[(int)dir, 0] * 2f, 0, -Maze.DirectionVector[(int)dir, 1] * 2f);
        clip = Clip.Jump;
        clipTime = 0;
        jump = true;
    }

    void AnimateJump(float dt)
    {
        clipTime += dt;
        var t = Math.Clamp(clipTime / JumpDuration, 0f, 1f);
        var e = t * t * (3f - 2f * t);
        Transform.LocalPosition = leapFrom + leapBy * e + new Vector3(0, 1.1f * 4f * t * (1f - t), 0);
        Transform.LocalEulerAngles = WalkPose(Facing) + new Vector3(-360f * e, 0, 0);
        if (t >= 1f)
            JumpFinished();
    }

    void AnimateFound(float dt)
    {
        clipTime += dt;
        var t = Math.Clamp(clipTime / FoundDuration, 0f, 1f);
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 3f)) * 0.6f * (1f - t);
        Transform.LocalPosition = Rest + new Vector3(0, hop, 0);
        Transform.LocalEulerAngles = new Vector3(-15, 180 + 720f * t, 0);
        if (t >= 1f)
            FoundAnimationDone();
    }

    /// <summary>A meow in the cat's own voice.</summary>
    public void Meow()
    {
        if (Cat != null && audioSource != null)
            Cat.Meow(audioSource);
    }
}
