using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>A pair of grid coordinates.</summary>
public readonly record struct IntXY(int x, int y);

/// <summary>
/// One cat of a race: the user's, a computer's or another player's. Keeps the cat's cell, moves
/// it through the maze one race step at a time, follows tapped
/// routes, drives itself under Auto, walks back under Backward and holds the cat's charms.
/// </summary>
public sealed partial class PlayerController : Component
{
    public enum Go { None = 0, Try = 1, Going = 2, Fail = 3 }

    /// <summary>The cat's view of one charm: the flags set by casts and the charm it holds, if any.</summary>
    public sealed class PlayerCharmData
    {
        public CharmStatus status = new();
        public Charm charm;
    }

    public const int V = 6;

    public GameObject Visual;
    public bool computer;
    public bool cube;
    public float PlayerTime;
    public float Velocity = 1f;
    public Maze maze;
    public Sprite selfie;
    public string nickname = "";
    public int slot;
    public bool Won;
    public bool isUser;
    public Direction d = Direction.Stop;
    public Direction next = Direction.None;
    public List<Direction> god = new(64);
    public int mx, my;
    public int distance;
    public int rank;
    public bool aligned;
    public bool autopilot;
    public int gox, goy;
    public Go go;
    public CharmList AvailableCharms;
    public PlayerCharmData[] Charms;
    public AudioSource AudioSource;
    /// <summary>The avatar's voice: meows and yells.</summary>
    public CatData Voice;
    /// <summary>
    /// The way the player chose on the keys or pad, kept until the cat has taken it and meets a
    /// wall, another way is chosen, or a click, Auto, Backward or a route-breaking charm ends it.
    /// </summary>
    public Direction steer = Direction.None;
    bool steerNew;

    public IntXY Position => new(mx, my);
    public bool Aligned => aligned;
    public int Distance => distance;
    public int Rank
    {
        get => rank;
        set => rank = value;
    }

    public Charm Auto => CharmOf(CharmID.Auto);
    public Charm Prescience => CharmOf(CharmID.Prescience);
    public Charm Sight => CharmOf(CharmID.Sight);
    public Charm Speed => CharmOf(CharmID.Speed);
    public Charm Cloak => CharmOf(CharmID.Cloak);
    public Charm Teleport => CharmOf(CharmID.Teleport);
    public Charm Slow => CharmOf(CharmID.Slow);
    public Charm Flood => CharmOf(CharmID.Flood);
    public Charm Blind => CharmOf(CharmID.Blind);
    public Charm Fumes => CharmOf(CharmID.Fumes);
    public Charm Confuse => CharmOf(CharmID.Confuse);
    public Charm Backward => CharmOf(CharmID.Backward);
    public Charm Antimaze => CharmOf(CharmID.Antimaze);
    public Charm Blizzard => CharmOf(CharmID.Blizzard);
    public Charm Shock => CharmOf(CharmID.Shock);

    public Charm CharmOf(CharmID id) => Charms?[(int)id].charm;

    /// <summary>The portrait taken at the start of the race.</summary>
    public Sprite GetPortrait() => selfie;

    // ---- charm queries ----------------------------------------------------------------

    /// <summary>The cat holds the charm and it is active.</summary>
    public bool IsActive(CharmID id)
    {
        var c = CharmOf(id);
        return c != null && c.Active;
    }

    /// <summary>The charm in force strikes this cat.</summary>
    public bool AffectedBy(CharmID id) => Charms != null && Charms[(int)id].status.affected;

    /// <summary>The charm is in force in the world.</summary>
    public bool WorldActive(CharmID id) => Charms != null && Charms[(int)id].status.active;

    /// <summary>Whether the charm struck this cat since it last asked; asking uses the news up.</summary>
    public bool Fresh(CharmID id)
    {
        if (Charms == null)
            return false;
        var s = Charms[(int)id].status;
        var fresh = s.fresh && s.affected;
        s.fresh = false;
        return fresh;
    }

    /// <summary>The status flags of a charm for this cat.</summary>
    public CharmStatus Status(CharmID id) => Charms[(int)id].status;

    // ---- lifecycle ----------------------------------------------------------------------

    protected override void Awake()
    {
        AudioSource ??= GetComponent<AudioSource>();
        Won = false;
        EnsureCharmTable();
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        maze ??= GameManager.maze;
        if (maze != null)
            PlaceOnCell(maze.width / 2, maze.height - 2);
        d = Direction.Stop;
        next = Direction.None;
        if (computer && gm != null)
            ComputerSetup(gm);
    }

    void EnsureCharmTable()
    {
        if (Charms != null)
            return;
        Charms = new PlayerCharmData[(int)CharmID.Total];
        for (var i = 0; i < Charms.Length; i++)
            Charms[i] = new PlayerCharmData();
    }

    /// <summary>Builds the charm table from the avatar's allowance.</summary>
    public void SetupCharms()
    {
        AvailableCharms ??= GetComponent<CharmList>();
        Charms = null;
        EnsureCharmTable();
        if (AvailableCharms?.Charms == null)
            return;
        foreach (var details in AvailableCharms.Charms)
            if (details?.Data != null)
                GiveCharm(details);
    }

    /// <summary>A meow in the cat's own voice.</summary>
    public void Meow()
    {
        if (Voice != null && AudioSource != null)
            Voice.Meow(AudioSource);
    }

    /// <summary>A startled yell in the cat's own voice.</summary>
    public void Yell()
    {
        if (Voice != null && AudioSource != null && Voice.Fall.Count > 0)
            Voice.Yell(AudioSource);
    }

    /// <summary>Adds one charm to the cat's table (a charm picked up, or a demo).</summary>
    public Charm GiveCharm(CharmDetails details)
    {
        EnsureCharmTable();
        var charm = AddComponent<Charm>();
        Charms[(int)details.Data.ID].charm = charm;
        charm.Set(this, AudioSource, details);
        return charm;
    }

    /// <summary>Hands the cat to the computer's decisions from its current cell on.</summary>
    public void MakeComputer()
    {
        if (computer)
            return;
        GoClear();
        computer = true;
        if (GameManager.instance != null)
            ComputerSetup(GameManager.instance);
    }

    // ---- movement -----------------------------------------------------------------------

    /// <summary>The farthest one movement step may carry a cat, in cells.</summary>
    public const float MaxStepCells = 0.5f;

    /// <summary>
    /// Moves the cat up to game time gametime one race step at a time (the fixed step), on the
    /// same step times on every device whatever its frame rate, and in parts
    /// while the cat is so fast that a step would carry it more than half a cell (a longer one
    /// could skip the cell where it has to turn, stop or pick something up).
    /// </summary>
    public void FixedMovePlayer(float gametime)
    {
        var target = GameManager.Ticks(gametime);
        var at = GameManager.Ticks(PlayerTime);
        while (at < target)
        {
            at++;
            var next = GameManager.TickTime(at);
            var dt = next - PlayerTime;
            // a cat so fast that one step would carry it more than half a cell takes it in parts
            var parts = (int)MathF.Ceiling(CurrentSpeed() * dt / MaxStepCells);
            if (parts > 1)
            {
                for (var i = 0; i < parts; i++)
                    MovePlayer(dt / parts);
            }
            else
                MovePlayer(dt);
            PlayerTime = next;
        }
    }

    /// <summary>The speed in cells per second under the charms in force.</summary>
    public float CurrentSpeed()
    {
        var s = Velocity * V;
        if (IsActive(CharmID.Speed))
            s *= 2f;
        if (AffectedBy(CharmID.Slow))
            s *= 0.5f;
        if (WorldActive(CharmID.Flood))
            s *= AffectedBy(CharmID.Flood) ? 0.25f : 1.25f;
        if (WorldActive(CharmID.Blizzard))
            s *= AffectedBy(CharmID.Blizzard) ? 0.75f : 1.25f;
        if (AffectedBy(CharmID.Shock))
            s = 0f;
        return s;
    }

    void MovePlayer(float dt)
    {
        if (IsActive(CharmID.Teleport))
            return;
        var t = Transform;
        var p = t.Position;
        var fx = p.X - 0.5f;
        var fy = maze.height - p.Z - 0.5f;
        if (MathF.Abs(fx - mx) >= 0.975f || MathF.Abs(fy - my) >= 0.975f)
        {
            aligned = true;
            mx = Mathx.RoundToInt(fx);
            my = Mathx.RoundToInt(fy);
            MovePlayerAligned();
        }
        else
        {
            aligned = d == Direction.Stop;
            if (d == Direction.Stop)
            {
                mx = Mathx.RoundToInt(fx);
                my = Mathx.RoundToInt(fy);
                MovePlayerAligned();
            }
        }
        var dx = Maze.DirectionVector[(int)d, 0];
        var dy = Maze.DirectionVector[(int)d, 1];
        var y = 0.5f;
        if (cube)
            y = 0.5f + 0.20710677f * MathF.Abs(MathF.Sin((mx - fx + (my - fy)) * MathF.PI));
        var s = CurrentSpeed();
        p = t.Position;
        t.Position = new Vector3(p.X + s * dx * dt, y, p.Z + s * -dy * dt);
        if (dx != 0 || dy != 0)
        {
            var roll = dt * 180f * s * 0.5f;
            t.RotateWorld(new Vector3(-dy * roll, 0, -dx * roll));
        }
    }

    void MovePlayerAligned()
    {
        distance = maze.Distance(mx, my);
        mx = Math.Clamp(mx, 1, maze.width - 1);
        my = Math.Clamp(my, 0, maze.height - 1);
        if (maze.Data[mx, my].item > 0)
            GameManager.instance?.GetItem(mx, my, this);
        var before = d;
        if (computer)
        {
            ComputerUpdate(mx, my);
            if (isUser && GameManager.networked)
                SendComputerStep();
        }
        else
            PlayerUpdate(mx, my);
        if (d != before)
        {
            PlaceOnCellCentre();
            if (cube)
            {
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(Round180(e.X), Round180(e.Y), Round180(e.Z));
            }
        }
    }

    static float Round180(float a) => Mathx.RoundToInt(a / 180f) * 180f;

    void PlaceOnCell(int x, int y)
    {
        mx = x;
        my = y;
        PlaceOnCellCentre();
    }

    void PlaceOnCellCentre() => Transform.Position = new Vector3(mx + 0.5f, 0.5f, maze.height - my - 0.5f);

    bool OnExit => my == 0 && mx == maze.Exit;

    /// <summary>Whether the cat stands on the exit cell.</summary>
    public bool AtExit => maze != null && OnExit;

    /// <summary>
    /// Moves the cat on along its way for at most maxSteps race steps, past the race clock,
    /// until it stands on the exit (the host's copy of a cat whose win it accepts); true there.
    /// </summary>
    public bool MoveOnToExit(int maxSteps)
    {
        for (var i = 0; i < maxSteps && !AtExit; i++)
            FixedMovePlayer(GameManager.TickTime(GameManager.Ticks(PlayerTime) + 1));
        return AtExit;
    }

    /// <summary>Puts the cat on the exit and takes its item (a win the host accepted short of it).</summary>
    public void PlaceOnExit()
    {
        GoClear();
        next = Direction.None;
        d = Direction.Stop;
        PlaceOnCell(maze.Exit, 0);
        distance = 0;
        if (maze.Data[mx, my].item > 0)
            GameManager.instance?.GetItem(mx, my, this);
    }

    void PlayerUpdate(int x, int y)
    {
        if (steer != Direction.None)
            SteerAt(x, y);
        if (AffectedBy(CharmID.Backward))
            GoBackwards(x, y);
        else if (!AutoPilot(x, y))
            GoNext(x, y);

        if (d != Direction.Stop && next == Direction.None)
        {
            var sideways = d == Direction.Right || d == Direction.Left;
            if (sideways && (maze.Open(x, y - 1) || maze.Open(x, y + 1)))
                next = Direction.Stop;
            else if (!sideways && (y & 1) == 1)
                next = Direction.Stop;
        }
        if (next != Direction.None && next != d)
        {
            d = next;
            next = Direction.None;
        }
        if (maze.Open(d, x, y, 1) && !OnExit)
            return;
        if (go != Go.None)
            GoClear();
        d = Direction.Stop;
        next = Direction.None;
        if (OnExit)
            ReachedExit();
    }

    void ReachedExit()
    {
        if (!GameManager.networked)
        {
            Won = true;
            GameManager.instance?.GameOver();
        }
        else if (isUser)
            GameManager.Network?.ClientToServerWon();
    }

    void GoNext(int x, int y)
    {
        if (go == Go.None)
            return;
        if (Fresh(CharmID.Confuse) || Fresh(CharmID.Blind) || Fresh(CharmID.Antimaze) || Fresh(CharmID.Fumes) || Fresh(CharmID.Shock) || Fresh(CharmID.Blizzard))
        {
            GoClear();
            steer = Direction.None;
            return;
        }
        if (go == Go.Try)
        {
            if (!maze.FindPath(x, y, gox, goy, god, SearchWindow()))
                go = Go.Fail;
            else
            {
                if (GameManager.networked && isUser)
                    GameManager.Network?.ClientToServerNavigateTo(GameManager.GameTime, x, y, gox, goy);
                go = Go.Going;
                if (isUser)
                {
                    MazeModeler.path?.Draw(x, y, god);
                    PathXController.Hide();
                }
            }
        }
        if (go == Go.Fail)
        {
            GoClear();
            next = Direction.None;
            if (isUser)
                PathXController.Show();
        }
        if (go == Go.Going)
        {
            if (god.Count > 0)
            {
                next = god[0];
                god.RemoveAt(0);
                if (isUser)
                    MazeModeler.path?.Step();
            }
            else
            {
                GoClear();
                next = Direction.Stop;
            }
        }
    }

    /// <summary>How far the path search looks around the cat: wider with Sight, narrow while blinded.</summary>
    public int SearchWindow()
    {
        var sight = IsActive(CharmID.Sight);
        if (AffectedBy(CharmID.Blind) || AffectedBy(CharmID.Antimaze) || AffectedBy(CharmID.Fumes) || AffectedBy(CharmID.Blizzard))
            return sight ? 10 : 4;
        return sight ? 34 : 14;
    }

    /// <summary>How many ways were chosen on the keys or pad, and the last of them (a replay records each choice).</summary>
    public int SteerCount { get; private set; }
    public Direction LastSteer { get; private set; }

    /// <summary>The player chose a way on the keys or pad; the cat takes it at the first opening.</summary>
    public void Steer(Direction way)
    {
        if (computer || way < Direction.Up || way > Direction.Down)
            return;
        steer = way;
        steerNew = true;
        SteerCount++;
        LastSteer = way;
    }

    // turns the chosen way into a walking target at a cell: when it is new, or when the route it
    // gave has run out, so the cat rolls on without stopping at the crossings between
    void SteerAt(int x, int y)
    {
        if (computer || IsActive(CharmID.Auto) || AffectedBy(CharmID.Backward))
        {
            steer = Direction.None;
            return;
        }
        var routeDone = go == Go.None || go == Go.Going && god.Count == 0;
        if (!steerNew && !routeDone)
            return;
        steerNew = false;
        if (d == steer && !maze.Open(steer, x, y, 1))
        {
            // taken and run to its end
            steer = Direction.None;
            return;
        }
        if (Steering.Target(maze, x, y, d, steer, SearchWindow(), out var tx, out var ty))
            UserNavigateTo(tx + 0.5f, maze.height - ty - 0.5f);
        else if (go != Go.None)
            GoClear();
    }

    void GoClear()
    {
        go = Go.None;
        if (isUser)
            MazeModeler.path?.Clear();
    }

    static readonly Direction[] NeighbourOrder = { Direction.Up, Direction.Right, Direction.Left, Direction.Down };

    bool AutoPilot(int x, int y)
    {
        var auto = Auto;
        if (auto == null)
            return false;
        if (!auto.Active)
        {
            if (autopilot)
            {
                autopilot = false;
                next = Direction.Stop;
            }
            return false;
        }
        autopilot = true;
        GoClear();
        next = Direction.None;
        var here = maze.Distance(x, y);
        if (here == 0)
            return false;
        foreach (var dir in NeighbourOrder)
        {
            int nx = x, ny = y;
            Maze.MoveInDirection(dir, ref nx, ref ny, 1);
            if (maze.Open(nx, ny) && maze.Distance(nx, ny) < here)
            {
                next = dir;
                break;
            }
        }
        return true;
    }

    void GoBackwards(int x, int y)
    {
        GoClear();
        if (maze.Open(x, y + 1))
        {
            next = Direction.Down;
            return;
        }
        if (next != Direction.None)
            return;
        var sx = x;
        while (maze.Open(sx + 1, y) && !maze.Open(sx, y + 1))
            sx++;
        if (maze.Open(sx, y + 1))
        {
            next = Direction.Right;
            return;
        }
        while (maze.Open(sx - 1, y) && !maze.Open(sx, y + 1))
            sx--;
        next = maze.Open(sx, y + 1) ? Direction.Left : Direction.Stop;
    }

    // ---- navigation entry points --------------------------------------------------------

    /// <summary>The user tapped the floor at world (x, z): sets the target cell.</summary>
    public void UserNavigateTo(float x, float z)
    {
        if (IsActive(CharmID.Auto))
            return;
        gox = (int)x;
        var yp = maze.height - z;
        goy = (int)yp;
        if (!maze.Open(gox, goy))
        {
            var best = 10f;
            int bx = gox, by = goy;
            foreach (var dir in NeighbourOrder)
            {
                int cx = gox, cy = goy;
                Maze.MoveInDirection(dir, ref cx, ref cy, 1);
                if (!maze.Open(cx, cy))
                    continue;
                var ex = cx - (x - 0.5f);
                var ey = cy - (yp - 0.5f);
                var d2 = ex * ex + ey * ey;
                if (d2 < best)
                {
                    best = d2;
                    bx = cx;
                    by = cy;
                }
            }
            gox = bx;
            goy = by;
        }
        go = maze.Open(gox, goy) ? Go.Try : Go.Fail;
    }

    static readonly CharmID[] RouteNews = { CharmID.Confuse, CharmID.Blind, CharmID.Antimaze, CharmID.Fumes, CharmID.Shock, CharmID.Blizzard };

    /// <summary>Another player's cat set out at gametime from (x, y) towards (gx, gy).</summary>
    public void NetworkNavigateTo(float gametime, int x, int y, int gx, int gy)
    {
        // what it took after that moment on its old way goes back on the maze
        GameManager.instance?.GiveBackPickupsAfter(this, gametime);
        gox = gx;
        goy = gy;
        go = Go.Try;
        // the route says where the cat stood at gametime: the centre of (x, y); its owner chose it
        // knowing every charm cast so far, so news that would cancel a route is used up
        mx = x;
        my = y;
        PlaceOnCellCentre();
        for (var i = 0; i < RouteNews.Length; i++)
            Fresh(RouteNews[i]);
        MovePlayerAligned();
        PlayerTime = gametime;
    }

    /// <summary>The cell of the cat's row nearest the exit (the teleport's target); also sets mx.</summary>
    public Vector2 TeleportPosition()
    {
        var r = Mathx.RoundToInt(maze.height - Transform.Position.Z - 0.5f);
        var best = maze.DistanceMax;
        for (var i = 1; i <= maze.width - 3; i++)
        {
            if (maze.Open(i, r))
            {
                var dist = maze.Distance(i, r);
                if (dist < best)
                {
                    best = dist;
                    mx = i;
                }
            }
        }
        return new Vector2(mx, r);
    }

    /// <summary>Puts the cat on the centre of cell m and takes the cell's decisions there.</summary>
    public void Move(Vector2 m)
    {
        GoClear();
        next = Direction.None;
        mx = (int)m.X;
        my = (int)m.Y;
        PlaceOnCellCentre();
        MovePlayerAligned();
    }
}
