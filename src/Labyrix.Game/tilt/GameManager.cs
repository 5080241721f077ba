using System.Globalization;
using System.Numerics;
using Labyrix.Engine;
using PhysicsApi = Labyrix.Engine.Physics;

namespace Labyrix.Tilt;

/// <summary>
/// Runs one Tilt game: builds the maze as path tiles, places the items, turns the tilt (keys,
/// stick) or a drag into the direction of gravity under which the cat ball rolls, keeps the clock
/// from the first move and the pause, offers extensions after a fall and settles the result.
/// Scene objects are handed in by the scene builder; any may be missing in a stripped-down scene.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>
    /// The usual path is Starting, Centering, Running, Done. Paused returns to the state it
    /// interrupted, and Extending leads either back to Centering or on to Done.
    /// </summary>
    public enum State { Starting = 0, Centering = 1, Running = 2, Paused = 3, Extending = 4, Done = 5 }

    /// <summary>
    /// The numbers matter: cells store them as int with 0 for empty, ItemTemplates is indexed by
    /// them, and GoldItemValues, ItemCounts and the minimap colours by the number less one. A new
    /// kind or order has to be carried through all of these.
    /// </summary>
    public enum Item
    {
        None = 0, GoldCube1 = 1, GoldCube5 = 2, GoldCube10 = 3, GoldCube50 = 4, GoldCube100 = 5,
        GoldCube500 = 6, GoldCube1000 = 7, Stop = 8, Jump = 9, Dollar = 10,
    }

    /// <summary>
    /// Indexed by item number less one: GoldCube50 is 4, so it reads entry 3, which is 50.
    /// </summary>
    public static readonly int[] GoldItemValues = { 1, 5, 10, 50, 100, 500, 1000 };
    public const int ExtraLifeCost = 250;
    public const int TimeSupreme = 90, TimeExcellent = 120, TimeGood = 180;
    /// <summary>
    /// Marks a clock that has not started. Begin replaces it once, so a later Begin after an
    /// extension keeps the time already run.
    /// </summary>
    public const float SetStartTime = -32768f;

    // ---- statics that outlive the scene ------------------------------------------------------
    public static GameManager instance;
    /// <summary>
    /// Being static, it survives the scene load in PlayAgain, which therefore keeps the mode.
    /// </summary>
    public static Mode mode = Mode.Normal;
    /// <summary>The maze seed kept for playing the same maze again; 0 draws a new one.</summary>
    public static int RestartSeed;
    public static Camera Camera;
    /// <summary>Whether a tilt input exists (keys and sticks always do on the desktop); without one touch control starts at once.</summary>
    public static bool HasAccelerometer = true;

    // ---- scene objects (set by the scene builder) --------------------------------------------
    public MazeModeler mazeModeler;
    public BoxCollider floor;
    public Camera SelfieCamera;
    public Label Cubes, Timer;
    public MinimapController minimap;
    public Canvas canvas;
    public Maze maze;
    public PlayerController player;
    public GameObject pause, extend, extendWatchAd, extendPay, StartPanel, Arrow;
    public GameOverPanelController GameOverPanel;
    public PowerController Stops, Jumps;
    /// <summary>
    /// One slot per Item number, 0 to 10. With an empty slot the cell still holds its item and can
    /// be collected, only without a visible object.
    /// </summary>
    public Func<Transform, GameObject>[] ItemTemplates = new Func<Transform, GameObject>[11];
    public GameObject DollarIndicator;
    public CubeRiserController[] cuberisers = Array.Empty<CubeRiserController>();
    public MeshRenderer[] Clouds = Array.Empty<MeshRenderer>();
    public Fader fader;
    public JumpController Jumper;
    public AudioSource audioSource, ambientSource, music;
    public AudioClip audioPrize;

    // ---- state -------------------------------------------------------------------------------
    /// <summary>The flow this game shares with the other modes: the pause, leaving and playing again, the replay hooks.</summary>
    public GameFlow flow;
    public bool paused => flow.Paused;
    Replays.TiltReplayHooks replay;
    public int stops, jumps;
    public bool jumpsUsed, touchUsed;
    public State state = State.Starting;
    public int cubes;
    /// <summary>The extensions bought with cubes, charged when bought.</summary>
    public readonly PaidExtensions extensions = new();
    public int paid => extensions.Paid;
    public int itemsTotal, itemsCollected;
    public int lastt = -1;
    public int gravity = -30;
    public float starttime;
    /// <summary>The ball's portrait is taken and the ball back on the maze.</summary>
    public bool PortraitTaken;
    public float accelx, accely;
    public bool down;
    public bool tilt = true;
    public bool dollarAvailable;
    public Vector3 mouse;
    public int extended;
    public float ambientPitchTarget = 1f, ambientPitchDelta = 0.01f;
    readonly TiltInput tiltInput = new();

    /// <summary>The gravity the manager set at the last physics step (the arrow's and the ball's).</summary>
    public Vector3 Gravity => PhysicsApi.Gravity;

    protected override void Awake()
    {
        instance = this;
        Camera = Camera.Main;
        maze ??= GetComponent<Maze>();
        replay = new Replays.TiltReplayHooks(this);
        flow = new GameFlow(Pause, () => state == State.Running, replay);

        if (RestartSeed == 0)
            RestartSeed = unchecked((int)(DateTime.Now.Ticks & 0xFFFFFFFF));
        if (maze != null)
        {
            maze.seed = RestartSeed;
            switch (mode)
            {
                case Mode.Hard:
                    maze.height = 85;
                    break;
                case Mode.Extreme:
                    maze.height = 125;
                    maze.width = 50;
                    break;
            }
            maze.Generate();

            if (floor != null)
            {
                floor.Size = new Vector3(maze.width, 1, maze.height);
                floor.Transform.Position = new Vector3(maze.width * 0.5f, -0.5f, maze.height * 0.5f);
            }
            mazeModeler?.Build(MazeModeler.Mode.Tilt);

            if (Clouds.Length > 0 && Clouds[0] != null)
                Clouds[0].Transform.Position = new Vector3(maze.width / 2, -10, maze.height / 2 + 10);
            if (Clouds.Length > 1 && Clouds[1] != null)
                Clouds[1].Transform.Position = new Vector3(maze.width / 2, -15, maze.height / 2 + 10);
        }
        PhysicsApi.Gravity = new Vector3(0, gravity, 0);

        var vault = new Vault();
        dollarAvailable = vault.DollarAvailable();
        DollarIndicator?.SetActive(dollarAvailable);
        stops = vault[Vault.ID.TiltStops];
        jumps = vault[Vault.ID.TiltJumps];

        GameOverPanel?.GameObject.SetActive(false);
        pause?.SetActive(false);
        extend?.SetActive(false);

        if (player != null)
        {
            var name = vault.data.HideSeekAvatar;
            if (string.IsNullOrEmpty(name))
                name = Vault.GameData.HideSeekDefaultAvatar;
            player.Dress(name);
        }

        (gravity, var scale) = mode switch
        {
            Mode.Easy => (-20, 0.45f),
            Mode.Normal => (-25, 0.75f),
            Mode.Hard => (-30, 0.95f),
            _ => (-30, 1.0f),
        };
        if (player != null && player.Transform.Parent != null)
            player.Transform.Parent.LocalScale = new Vector3(scale);
        starttime = SetStartTime;
        var code = Replays.MazeCode.OfTilt().ToString();
        GameResult.Describe = line => line.Add("mode", "Tilt").Add("code", code).Add("won", Won)
            .Clock("clock", state == State.Done ? FinishClock : Clock).Add("cubes", cubes).Add("items", itemsCollected);
        replay.Built();
    }

    protected override void Start()
    {
        fader?.FadeIn();
        if (maze == null)
            return;
        if (maze.MaxY < maze.height / 2)
            DropItem(maze.MaxX, maze.MaxY, mode == Mode.Extreme ? Item.GoldCube500 : Item.GoldCube100);
        DropItem(maze.Exit, 0, dollarAvailable ? Item.Dollar : Item.GoldCube1000);

        var counts = ItemCounts(mode);
        for (var kind = 1; kind <= 9; kind++)
        {
            for (var n = 0; n < counts[kind - 1]; n++)
            {
                int x, y;
                do
                    maze.RandomItemPosition(out x, out y);
                while (y == maze.height - 2 || (kind >= (int)Item.GoldCube10 && y > maze.height * 3 / 4));
                DropItem(x, y, (Item)kind);
            }
        }
        minimap?.UpdateItemMap();

        SelfieCamera?.GameObject.SetActive(false);
        if (player != null)
            CaptureSelfie(player);

        replay.Started();
        state = State.Centering;
        if (HasAccelerometer)
            StartPanel?.SetActive(true);
        else
            StartTouchClicked();
        GameRandom.Seed(unchecked((int)DateTime.Now.Ticks));
    }

    /// <summary>Items per kind (1 to 9, in order) scattered in a game of a mode.</summary>
    public static int[] ItemCounts(Mode m) => m switch
    {
        Mode.Easy => new[] { 20, 10, 5, 2, 0, 0, 0, 1, 2 },
        Mode.Normal => new[] { 10, 10, 10, 5, 1, 0, 0, 3, 3 },
        Mode.Hard => new[] { 10, 10, 20, 10, 2, 0, 0, 5, 5 },
        _ => new[] { 10, 10, 20, 20, 5, 1, 0, 5, 10 },
    };

    protected override void OnDestroy()
    {
        flow.Dispose();
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Needs a generated maze and a cell inside it. The item is written to the cell before the
    /// object is made, so the rules hold without a template.
    /// </summary>
    public void DropItem(int mx, int my, Item item)
    {
        if ((int)item >= 1 && (int)item <= 7)
            itemsTotal++;
        var cell = maze.Data[mx, my];
        cell.item = (int)item;
        var parent = mazeModeler != null && mazeModeler.walls != null ? mazeModeler.GetSection(my).Transform : null;
        var make = (int)item < ItemTemplates.Length ? ItemTemplates[(int)item] : null;
        if (make == null)
            return;
        var go = make(parent);
        // Rows run against z: at height 85 the exit row 0 lies at z = 84.5 and the start row 83 at
        // z = 1.5. PlayerController.Update inverts this formula, so both must change together.
        go.Transform.Position = new Vector3(mx + 0.5f, 0.5f, maze.height - my - 0.5f);
        cell.itemObject = go;
        go.SetActive(true);
    }

    /// <summary>Minutes and seconds, "1:15" for 75 s.</summary>
    public static string TimerText(int t) => ClockText.Of(t);

    /// <summary>The ball took the item of a cell.</summary>
    public void GetItem(int mx, int my)
    {
        var item = (Item)ItemPickup.Take(maze, mx, my, out var token);
        if (item == Item.None)
            return;
        var at = maze.CellCentre(mx, my);
        switch (item)
        {
            case Item.Stop:
                stops = ItemPickup.AddStock(stops);
                Stops?.UpdateCount();
                player?.Meow();
                break;
            case Item.Jump:
                jumps = ItemPickup.AddStock(jumps);
                Jumps?.UpdateCount();
                player?.Meow();
                break;
            case Item.Dollar:
                dollarAvailable = false;
                ItemPickup.Dollar(Vault.GameData.DollarStats.Stats.Tilt, ItemPickup.NextRiser(cuberisers), at, audioSource, token, DollarIndicator);
                break;
            case >= Item.GoldCube1 and <= Item.GoldCube1000:
                ItemPickup.Gold(ref cubes, GoldItemValues[(int)item - 1], Cubes, cuberisers, at, audioSource, token);
                itemsCollected++;
                break;
        }
        minimap?.UpdateItemMap();
    }

    /// <summary>Poses the ball beside the maze and takes its portrait for the minimap icon.</summary>
    public void CaptureSelfie(PlayerController pc) => StartRoutine(Selfie(pc));

    System.Collections.IEnumerator Selfie(PlayerController pc)
    {
        var image = AddMapIcon();
        pc.image = image;
        if (SelfieCamera == null || pc.world == null)
        {
            PortraitTaken = true;
            yield break;
        }
        // the ball's own start step reads its scale: pose it only once every start step has run
        yield return null;
        var body = pc.world;
        var pos = body.Position;
        var scale = body.LocalScale;
        var rot = pc.Transform.LocalRotation;
        var frozen = pc.rigid != null && pc.rigid.IsKinematic;
        if (pc.rigid != null)
            pc.rigid.IsKinematic = true;
        pc.posing = true;
        SelfieCamera.Transform.Position = PortraitStage + new Vector3(0, 0.25f, -2f);
        body.Position = PortraitStage;
        body.LocalScale = new Vector3(0.75f);
        body.Rotation = Quaternion.Identity;
        pc.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);
        var taken = false;
        void Take(Camera c)
        {
            var target = c.TargetTexture;
            if (target != null && image != null)
            {
                var tex = target.ReadPixels();
                tex.Name = "Ball portrait";
                tex.Apply();
                image.Sprite = new Sprite(tex);
            }
            taken = true;
        }
        SelfieCamera.Rendered += Take;
        SelfieCamera.GameObject.SetActive(true);
        // the picture is taken when the cameras draw at the end of the frame
        for (var i = 0; i < 3 && !taken; i++)
            yield return null;
        SelfieCamera.Rendered -= Take;
        SelfieCamera.GameObject.SetActive(false);
        body.Position = pos;
        body.LocalScale = scale;
        pc.Transform.LocalRotation = rot;
        if (pc.rigid != null)
        {
            pc.rigid.Velocity = Vector3.Zero;
            pc.rigid.AngularVelocity = Vector3.Zero;
            pc.rigid.IsKinematic = frozen;
        }
        pc.posing = false;
        pc.LateStep();
        PortraitTaken = true;
    }

    /// <summary>Where the ball sits for its portrait, far from the maze.</summary>
    public static readonly Vector3 PortraitStage = new(-200, 0, 0);

    /// <summary>The ball's icon on the minimap: its portrait in a white ring.</summary>
    public Image AddMapIcon()
    {
        if (minimap == null)
            return null;
        var ring = MapIcon.Disc(minimap.Transform, 110, new Vector2(1, 1));
        ring.Color = Color.White;
        var face = MapIcon.Disc(ring.Transform, 96);
        // the portrait fills the ring at its full size
        face.Transform.LocalScale = Vector3.One;
        face.GameObject.Name = "Portrait";
        return face;
    }

    // ---- control -----------------------------------------------------------------------------

    public void StartTiltClicked()
    {
        if (!flow.Act(Replays.ReplayAction.Begin, 1))
            return;
        accelx = accely = 0;
        tiltInput.Reset();
        tilt = true;
        Begin();
    }

    public void StartTouchClicked()
    {
        if (!flow.Act(Replays.ReplayAction.Begin, 0))
            return;
        tilt = false;
        touchUsed = true;
        if (player?.world != null && Camera != null)
            mouse = Camera.WorldToScreenPoint(player.world.Position);
        Begin();
    }

    public void Begin()
    {
        // the clock runs from the step the game starts on (a click between steps: the next one)
        if (starttime == SetStartTime)
            starttime = (float)Time.FixedNow;
        PhysicsApi.Gravity = new Vector3(0, gravity, 0);
        state = State.Running;
        StartPanel?.SetActive(false);
    }

    /// <summary>The game's clock: simulation seconds since the first move (the last step's, between steps).</summary>
    public float Clock => starttime == SetStartTime ? 0f : (float)Time.FixedNow - starttime;

    protected override void FixedUpdate()
    {
        replay.StepBegins();
        // steps left in the frame a fall's offer or a pause stopped the clock in do not count, nor
        // the wait on the start panel after an extension
        if (state is State.Extending or State.Paused or State.Centering && starttime != SetStartTime)
            starttime += Time.Delta;
        if (state != State.Running)
        {
            replay.IdleStepDone();
            return;
        }
        Vector2 q;
        if (tilt)
        {
            var a = tiltInput.Step(Time.FixedDelta);
            accelx = accelx * 0.9f + a.X * 0.5f * 0.1f;
            accely = accely * 0.9f + a.Y * 0.5f * 0.1f;
            q = new Vector2(accelx, accely);
        }
        else if (down)
        {
            var p = Input.PointerPosition;
            q = new Vector2(p.X - mouse.X, p.Y - mouse.Y) / Math.Max(1, Screen.Height);
            if (q.LengthSquared() > 1f)
                q = Vector2.Normalize(q);
        }
        else
            q = Vector2.Zero;
        SteerGravity(replay.Step(q));
        replay.AfterStep();
    }

    /// <summary>Gravity and the arrow from a control vector (x right, y towards the exit).</summary>
    public void SteerGravity(Vector2 q)
    {
        var w = 10f * q;
        // A dead zone: a control vector shorter than about 0.032 leaves gravity straight down and
        // hides the arrow.
        if (w.LengthSquared() < 0.1f)
        {
            Arrow?.SetActive(false);
            PhysicsApi.Gravity = new Vector3(0, gravity, 0);
            return;
        }
        if (Arrow != null && player?.world != null)
        {
            var m = w.Length();
            var theta = MathF.Atan2(w.X, w.Y);
            var ball = player.world.Position;
            Arrow.SetActive(true);
            // The arrow's centre lies (m + 1) / 2 ahead of the ball: a pull of 5 puts it 3 units
            // away at scale 5.25. The angle is measured from +z, hence Atan2(X, Y).
            Arrow.Transform.Position = new Vector3(ball.X + (m + 1) * 0.5f * MathF.Sin(theta), 0.5f, ball.Z + (m + 1) * 0.5f * MathF.Cos(theta));
            Arrow.Transform.EulerAngles = new Vector3(0, theta * Mathx.Rad2Deg, 0);
            Arrow.Transform.LocalScale = new Vector3(m + 0.25f);
        }
        // The downward part stays whole, so tilting adds a sideways pull without making the ball
        // lighter.
        PhysicsApi.Gravity = new Vector3(w.X, gravity, w.Y);
    }

    protected override void LateUpdate()
    {
        replay.Frame();
        if (Clouds.Length > 0 && Clouds[0]?.Material != null)
            Clouds[0].Material.TextureOffset = new Vector2(Time.Now / 45f % 1f, 0);

        if (Input.BackPressed)
        {
            Input.Consume(Key.Escape);
            if (state == State.Done || replay.IsWatching)
                Quit();
            else if (state == State.Extending)
                ExtendNo();
            else
                Pause();
        }

        // a tilt key or the stick picks tilt control on the start panel
        if (state == State.Centering && StartPanel != null && StartPanel.ActiveSelf && (MathF.Abs(Input.Tilt.X) > 0.05f || MathF.Abs(Input.Tilt.Y) > 0.05f))
            StartTiltClicked();

        if (state != State.Running)
            return;
        if (Input.PointerPressed && !GameStatic.IsPointerOverEventSystem())
            down = true;
        if (!Input.PointerHeld)
            down = false;

        var t = (int)Clock;
        if (t != lastt)
        {
            lastt = t;
            if (Timer != null)
                Timer.Text = TimerText(t);
        }

        if (ambientSource != null)
        {
            var pitch = ambientSource.Pitch + ambientPitchDelta;
            ambientSource.Pitch = pitch;
            if ((ambientPitchDelta >= 0 && pitch >= ambientPitchTarget) || (ambientPitchDelta < 0 && pitch <= ambientPitchTarget))
            {
                ambientPitchTarget = CosmeticRandom.Range(0.9f, 2f);
                ambientPitchDelta = (ambientPitchTarget - pitch) / CosmeticRandom.Range(0.5f, 3f) / 60f;
            }
        }
    }

    public void Pause()
    {
        if (state == State.Done || state == State.Extending)
            return;
        state = flow.TogglePause(state, State.Paused, music, Stops, Jumps);
        pause?.SetActive(flow.Paused);
    }

    public void FoundAnimationDone() => Time.Scale = 1f;

    public void Quit()
    {
        flow.Leave(fader, music);
        RestartSeed = 0;
        Enabled = false;
        if (player != null)
            player.Enabled = false;
    }

    public void PlayAgain() => flow.PlayAgain("Tilt", music);
}
