using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>The four ways to play hide-and-seek.</summary>
public enum Mode { Easy = 0, Normal = 1, Perky = 2, Kwix = 3 }

/// <summary>
/// Runs one game of hide-and-seek: generates the maze, drops the items, lets the kittens loose,
/// counts the kittens the user's cat touches before the day ends, offers a longer day, and pays
/// out awards, bests and stocks at the end. Scene objects are handed in by the scene builder;
/// any of them may be missing in a stripped-down scene.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>
    /// The numbers are used as indexes, so their order matters: item − 1 picks the row in the item
    /// tables and in ItemTemplates, and the gold cubes must stay consecutive for GoldItemValues.
    /// </summary>
    public enum Item
    {
        None = 0, Milk = 1, Jump = 2, GoldCube1 = 3, GoldCube5 = 4, GoldCube10 = 5, GoldCube50 = 6,
        GoldCube100 = 7, GoldCube500 = 8, GoldCube1000 = 9, Dollar = 10,
    }

    /// <summary>
    /// Indexed by item number minus GoldCube1: GoldCube50 is 6, 6 − 3 = 3, and entry 3 is 50.
    /// </summary>
    public static readonly int[] GoldItemValues = { 1, 5, 10, 50, 100, 500, 1000 };
    /// <summary>
    /// The times are seconds since the start of the game. TimeSupreme is also the latest moment at
    /// which finding the last but one kitten brings out Kwix. ExtendCost is in cubes.
    /// </summary>
    public const int TimeLimit = 300, TimeExcellent = 270, TimeSupreme = 240, ExtendCost = 2000;
    /// <summary>Kittens found from which a game counts as nearly won: the offer of a longer day, the titles.</summary>
    public const int AlmostKittens = 25;

    /// <summary>How many of each item lie in the maze, by item number 1..10; −p is one item with a chance of p percent.</summary>
    public static readonly int[] EasyItems = { 3, 3, 30, 20, 10, 3, -25, -10, -5, 1 };
    /// <summary>
    /// Serves Normal, Perky and Kwix. Entry 7 is −20, so one GoldCube500 appears in about every
    /// fifth game. The final 1 is the dollar, which PlaceItems drops only while one is available.
    /// </summary>
    public static readonly int[] OtherItems = { 3, 3, 20, 15, 10, 3, 1, -20, -10, 1 };

    // ---- statics that outlive the scene ---------------------------------------------------------
    public static GameManager instance;
    /// <summary>
    /// The cat whose touches and pick-ups count. It is null until Awake has finished setting up the
    /// mode, so readers must check it.
    /// </summary>
    public static PlayerController user;
    public static Mode mode = Mode.Normal;
    /// <summary>
    /// Zero means that no seed has been chosen yet. Any other value is kept by Awake and gives the
    /// maze that seed again.
    /// </summary>
    public static int RestartSeed;
    public static Camera Camera;

    // ---- scene objects (set by the scene builder) -------------------------------------------------
    public int Kittens = 30;
    public MazeModeler mazeModeler;
    /// <summary>Creates the i-th hidden kitten, inactive.</summary>
    public Func<int, KittenController> KittenTemplate;
    /// <summary>Creates a found-kitten overlay under the canvas.</summary>
    public Func<Transform, KittenFoundController> FoundTemplate;
    /// <summary>Found-kitten overlays made ahead, taken in turn by the finds and put away when they land.</summary>
    public readonly List<KittenFoundController> foundOverlays = new();
    const int FoundOverlaysAhead = 3;
    public PortraitStudio SelfieCamera;
    public Label KittenCount, Timer, Cubes;
    public MinimapController minimap;
    public RectTransform canvas;
    public MilkController Milk;
    public JumpController Jump;
    public PlayerController player;
    public GameObject pause;
    public GameObject extend, extendWatchAd, extendPay;
    public Label ExtendCubes;
    public GameOverPanelController GameOverPanel;
    public SunController sun;
    public KittenController perky, kwix;
    public Image perkyImage, kwixImage;
    public Image KittenIcon;
    public GameObject BuffsGroup;
    public RectTransform GameInfoGroup;
    /// <summary>Item templates indexed by item number − 1.</summary>
    public Func<Transform, GameObject>[] ItemTemplates = new Func<Transform, GameObject>[10];
    public CubeRiserController[] cuberisers = Array.Empty<CubeRiserController>();
    public Fader fader;
    public GameObject tip;
    public AudioSource audioSource;
    public AudioClip audioTimeUp, audioPrize, audioFound;
    public AudioSource Music;
    public GameObject PlayerIndicator, DollarIndicator;
    /// <summary>The profile of the user's cat model (its portrait), and of each kitten's coat.</summary>
    public CatProfile userProfile;
    public Func<int, CatProfile> KittenCoat = KittenCats.KittenCoat;
    /// <summary>Builds a cat's model under its rolling body (the user's cat is dressed as its avatar).</summary>
    public Func<Transform, CatProfile, GameObject> BuildVisual;

    // ---- game state ---------------------------------------------------------------------------------
    public Maze maze;
    /// <summary>The flow this game shares with the other modes: the pause, leaving and playing again.</summary>
    public GameFlow flow;
    public bool paused => flow.Paused;
    public int found, uifound;
    public int milk, jump;
    public int lastt = -1;
    public int cubes;
    /// <summary>The longer day bought with cubes, charged when bought.</summary>
    public readonly PaidExtensions extensions = new();
    public int paid => extensions.Paid;
    public float starttime;
    /// <summary>The day's clock when the game ended.</summary>
    public float EndClock;
    /// <summary>Items the user's cat has taken.</summary>
    public int itemsTaken;
    public bool gameover;
    public bool dollarAvailable;
    public bool foundperky, foundkwix;
    public bool extending;
    public bool milkused;
    public Material kittenMaterial;
    public Sprite kittensprite;
    public List<KittenController> kittenlist = new();
    /// <summary>The day's length in seconds, for the day timer.</summary>
    public float dayLength = TimeLimit;
    public string avatar = "";
    /// <summary>The awards begun at game over (names of their badges).</summary>
    public readonly List<string> awarded = new();

    /// <summary>
    /// Maps each hidden kitten to its minimap icon so that both can be removed together. A value is
    /// null when there is no minimap.
    /// </summary>
    readonly Dictionary<KittenController, Image> icons = new();

    // ---- lifecycle ------------------------------------------------------------------------------------

    protected override void Awake()
    {
        instance = this;
        // the offer of a longer day and the help box stop time too: no pause behind them
        flow = new GameFlow(Pause, () => !gameover && Time.Scale > 0f);
        Camera = Camera.Main;
        maze ??= GetComponent<Maze>();
        user = null;

        // a seed fixed on the command line (--seed) serves every mode; otherwise the clock draws one
        if (RestartSeed == 0)
            RestartSeed = Race.GameManager.FixedSeed ?? unchecked((int)DateTime.Now.Ticks);
        if (maze != null)
        {
            maze.seed = RestartSeed;
            maze.Generate();
        }

        var code = Replays.MazeCode.OfKidsFind().ToString();
        GameResult.Describe = line => line.Add("mode", "KidsFind").Add("code", code).Add("won", gameover && found >= Kittens)
            .Clock("clock", gameover ? EndClock : Clock).Add("cubes", cubes).Add("items", itemsTaken).Add("kittens", found);

        var vault = new Vault();
        milk = vault[Vault.ID.HideSeekMilks];
        jump = vault[Vault.ID.HideSeekJumps];
        dollarAvailable = vault.DollarAvailable();
        DollarIndicator?.SetActive(dollarAvailable);
        Milk?.SetCount(milk);
        MilkRecharged();
        dayLength = TimeLimit;
        tip?.SetActive(vault[Vault.ID.HideSeekGamesPlayed] < 20);

        switch (mode)
        {
            case Mode.Kwix:
                BuffsGroup?.SetActive(false);
                jump = 0;
                // Kwix has no jumps: the tip does not offer one
                var tipText = tip?.GetComponentInChildren<Label>(true);
                if (tipText != null)
                    tipText.Text = KwixTip;
                player?.Fastest();
                avatar = "Kwix";
                break;
            case Mode.Perky:
                BuffsGroup?.SetActive(false);
                if (Jump != null)
                    Jump.rechargeTime = 1;
                jump = GameStatic.MaxItem;
                avatar = "Perky";
                break;
            case Mode.Easy:
                dayLength = 1800;
                if (Jump != null)
                    Jump.rechargeTime = 10;
                avatar = vault.data.HideSeekAvatar;
                break;
            default:
                avatar = vault.data.HideSeekAvatar;
                break;
        }
        if (string.IsNullOrEmpty(avatar))
            avatar = Vault.GameData.HideSeekDefaultAvatar;
        if (sun != null)
            sun.TimeLimit = dayLength;

        user = player;

        // the HUD's column on the right: 320/1080 of the screen's height
        if (Camera != null && Screen.Width > 0)
            Camera.Viewport = KidsFindHud.Viewport(Screen.Width, Screen.Height);

        found = uifound = 0;
        GameOverPanel?.GameObject.SetActive(false);
        pause?.SetActive(false);
        extend?.SetActive(false);

        userProfile = KittenCats.Profile(avatar) ?? userProfile;
        if (player != null && BuildVisual != null && userProfile != null)
        {
            player.Transform.Find("Visual")?.GameObject.Destroy();
            BuildVisual(player.Transform, userProfile);
        }
        var cat = KittenCats.Find(avatar);
        if (cat != null && player != null)
        {
            player.Cat = cat;
            kittenMaterial = cat.Material;
            var body = player.GetComponentInChildren<MeshRenderer>();
            if (body != null && cat.Material != null)
                body.Material = cat.Material;
        }
    }

    protected override void OnDestroy()
    {
        flow.Dispose();
        if (instance != this)
            return;
        instance = null;
        user = null;
    }

    protected override void Start()
    {
        fader?.FadeIn();
        mazeModeler?.Build(MazeModeler.Mode.All);
        SelfieCamera?.GameObject.SetActive(false);
        if (maze == null)
            return;
        PrepareFinds();

        for (var i = 0; i < Kittens; i++)
        {
            var kitten = KittenTemplate?.Invoke(i);
            if (kitten == null)
                continue;
            if (mode == Mode.Kwix)
                kitten.Fastest();
            kitten.world?.GameObject.SetActive(true);
            kittenlist.Add(kitten);
            var icon = AddMapIcon();
            icons[kitten] = icon;
            kitten.image = icon;
            var coat = KittenCoat(i);
            SelfieCamera?.Request(coat, s =>
            {
                if (icon != null)
                    icon.Sprite = s;
                kittensprite ??= s;
            });
        }

        PlaceItems();

        if (player != null)
        {
            var icon = AddMapIcon();
            player.image = icon;
            SelfieCamera?.Request(userProfile, s =>
            {
                if (icon != null)
                    icon.Sprite = s;
                if (KittenIcon != null)
                    KittenIcon.Sprite = s;
            });
            if (PlayerIndicator != null && icon != null)
            {
                PlayerIndicator.Transform.SetParent(icon.Transform);
                PlayerIndicator.GetComponent<RectTransform>()?.Place(UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(120, 120));
                PlayerIndicator.Transform.SetAsLastSibling();
                icon.Transform.SetAsLastSibling();
            }
        }
        // the day's clock is the simulation's: it starts at the last step run
        starttime = (float)Time.FixedNow;
        player?.Init();
        FollowUser();

        if (perky != null)
        {
            SelfieCamera?.Request(KittenCats.Perky, s => { if (perkyImage != null) perkyImage.Sprite = s; });
            perky.world?.GameObject.SetActive(false);
            perky.idlemin = 0.1f;
            perky.idlemax = 0.25f;
            perky.jumprate = 0.67f;
            perky.UnlimitedJumps();
        }
        if (kwix != null)
        {
            SelfieCamera?.Request(KittenCats.Kwix, s => { if (kwixImage != null) kwixImage.Sprite = s; });
            kwix.world?.GameObject.SetActive(false);
            kwix.Fastest();
            kwix.idlemin = 0f;
            kwix.idlemax = 0.1f;
        }
    }

    /// <summary>Drops every item of the mode's table with the shared random stream.</summary>
    void PlaceItems()
    {
        var table = mode == Mode.Easy ? EasyItems : OtherItems;
        // Runs in item order, so the dollar comes last and leaving it out does not shift the
        // positions drawn for the other items.
        for (var item = 1; item <= 10; item++)
        {
            var n = table[item - 1];
            if (item == (int)Item.Dollar && !dollarAvailable)
                continue;
            // Turns a chance into a count: −25 gives 25 / 100 = 0.25, so a draw below 0.25 places
            // one item and any other draw none.
            if (n < 0)
                n = GameRandom.Value < -n / 100f ? 1 : 0;
            for (var i = 0; i < n; i++)
            {
                int x, y;
                // Positions are redrawn until the valuable items, GoldCube5 and up including the
                // dollar, fall within the first third of the rows. With a height of 60 a draw at y
                // = 21 is rejected and y = 20 accepted.
                do
                    maze.RandomItemPosition(out x, out y);
                while (item >= (int)Item.GoldCube5 && y > maze.height / 3);
                var template = ItemTemplates.Length >= item ? ItemTemplates[item - 1] : null;
                var parent = mazeModeler != null && mazeModeler.walls != null ? mazeModeler.GetSection(y)?.Transform : null;
                var o = template?.Invoke(parent);
                if (o != null)
                {
                    o.Transform.Position = maze.CellCentre(x, y);
                    o.SetActive(true);
                }
                // The number is stored even if no template made an object, so the item can still
                // be collected. GetItem copes with the null object.
                maze.Data[x, y].item = item;
                maze.Data[x, y].itemObject = o;
            }
        }
    }

    /// <summary>An icon over the minimap, half size, that ignores clicks.</summary>
    public Image AddMapIcon() => minimap == null ? null : MapIcon.Disc(minimap.Transform);

    // ---- each frame ----------------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (gameover)
        {
            if (Input.BackPressed)
                Quit();
            return;
        }
        if (Input.BackPressed && (extend == null || !extend.ActiveSelf))
            Pause();

        FollowUser();
        if (minimap != null)
        {
            if (user != null)
                minimap.MoveImage(user.Transform, user.image);
            for (var i = 0; i < kittenlist.Count; i++)
                minimap.MoveImage(kittenlist[i].Transform, kittenlist[i].image);
        }

        var left = gameover ? lastt : TimeLeft(Clock);
        if (left != lastt)
        {
            lastt = left;
            if (Timer != null)
                Timer.Text = TimerText(left);
        }
    }

    /// <summary>Seconds of the day gone, on the simulation's clock (the last step's, between steps).</summary>
    public float Clock => (float)Time.FixedNow - starttime;

    // meeting kittens and the end of the hunt run on the simulation's step, where the steps put the cats
    protected override void FixedUpdate()
    {
        if (gameover)
            return;
        if (Time.Scale == 0f)
        {
            // steps left in the frame a longer day was offered in: the day stands still
            starttime += Time.Delta;
            if (sun != null)
                sun.time += Time.Delta;
            return;
        }
        if (user != null)
            FindKitten(Clock);
        if (user != null && (mode == Mode.Easy || mode == Mode.Normal))
        {
            CheckSpecial(perky, ref foundperky);
            CheckSpecial(kwix, ref foundkwix);
        }
        if (found >= Kittens)
            GameOver();
    }

    // the camera looks down at the user's cat; the sky behind the maze is half the arc's colour
    void FollowUser()
    {
        if (user == null || Camera == null)
            return;
        // Follows the rolling body where there is one, otherwise the cat's own transform. The
        // camera sits 12 above it and 2.5 back along Z.
        var p = user.world != null ? user.world.Position : user.Transform.Position;
        Camera.Transform.Position = new Vector3(p.X, 12f, p.Z - 2.5f);
        if (sun != null)
            Camera.Background = sun.ArcColor() * 0.5f;
    }

    void FindKitten(float t)
    {
        var here = user.Transform.Position;
        for (var i = 0; i < kittenlist.Count; i++)
        {
            var kitten = kittenlist[i];
            if (Vector3.Distance(kitten.Transform.Position, here) >= 0.5f)
                continue;
            user.Meow();
            found++;
            if (audioFound != null && audioSource != null)
                audioSource.PlayOneShot(audioFound);
            ShowFound(kitten);
            kittenlist.RemoveAt(i);
            if (Accessibility.Captions)
                Captions.Say(kittenlist.Count == 0 ? "Kitten found: that was the last one!" : $"Kitten found: {found} found, {kittenlist.Count} still hiding");
            Riser(found, kitten.Transform.Position);
            cubes += 2 * found;
            if (Cubes != null)
                Cubes.Text = CubesText(cubes);
            if (icons.Remove(kitten, out var icon) && icon != null)
                icon.GameObject.Destroy();
            (kitten.world ?? kitten.Transform).GameObject.Destroy();
            if (kittenlist.Count == 1 && (mode == Mode.Easy || mode == Mode.Normal))
            {
                if (kwix != null && t <= TimeSupreme && !foundkwix)
                    kwix.world?.GameObject.SetActive(true);
                if (perky != null && !foundperky)
                    perky.world?.GameObject.SetActive(true);
            }
            return;
        }
    }

    // the overlay starts where the kitten stands on the screen
    void ShowFound(KittenController kitten)
    {
        var overlay = NextFoundOverlay();
        if (overlay == null)
            return;
        // over everything, as one made now would be
        overlay.Transform.SetAsLastSibling();
        overlay.GameObject.SetActive(true);
        overlay.Fly();
        var size = Canvas.Size;
        var screen = Camera != null ? Camera.WorldToScreenPoint(kitten.Transform.Position) : Vector3.Zero;
        var rt = overlay.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Place(UiKit.Centre, UiKit.Centre, Vector2.Zero, rt.Size);
            rt.LocalPosition = new Vector2((screen.X / Math.Max(1, Screen.Width) - 0.5f) * size.X, (screen.Y / Math.Max(1, Screen.Height) - 0.5f) * size.Y);
        }
        overlay.Transform.LocalScale = Vector3.One;
        if (overlay.image != null)
            overlay.image.Sprite = kitten.image?.Sprite ?? kittensprite;
    }

    // a resting overlay, or one more when every one is still flying
    KittenFoundController NextFoundOverlay()
    {
        foreach (var overlay in foundOverlays)
            if (!overlay.GameObject.ActiveSelf)
                return overlay;
        var made = FoundTemplate?.Invoke(canvas != null ? canvas.Transform : null);
        if (made != null)
            foundOverlays.Add(made);
        return made;
    }

    // the overlays, and the texts the finds show, made before the first find
    void PrepareFinds()
    {
        for (var i = foundOverlays.Count; i < FoundOverlaysAhead && FoundTemplate != null; i++)
        {
            var overlay = FoundTemplate(canvas != null ? canvas.Transform : null);
            if (overlay == null)
                break;
            overlay.GameObject.SetActive(false);
            foundOverlays.Add(overlay);
        }
        PrepareTexts(Kittens);
        for (var k = 1; k <= Kittens; k++)
            CubeRiserController.PlusText(k);
    }

    void CheckSpecial(KittenController special, ref bool foundFlag)
    {
        // halted is set on the first touch, which keeps the find from being triggered again on
        // later frames.
        if (special == null || !special.IsActiveAndEnabled || special.halted)
            return;
        if (Vector3.Distance(special.Transform.Position, user.Transform.Position) >= 0.5f)
            return;
        user.Meow();
        foundFlag = true;
        special.halted = true;
        special.d = Direction.Stop;
        if (special.world != null && user.world != null)
            special.world.Position = user.world.Position;
        special.PlayFound();
        // Slows the world to a hundredth while the find is shown. FoundAnimationDone must be
        // called afterwards to bring the speed back to 1.
        Time.Scale = 0.01f;
        if (audioPrize != null && audioSource != null)
            audioSource.PlayOneShot(audioPrize);
        var image = special == perky ? perkyImage : kwixImage;
        // Portraits start with a dim tint, and white shows the picture in its full colours.
        if (image != null)
            image.Color = Color.White;
    }

    // ---- items -----------------------------------------------------------------------------------------------

    /// <summary>A cat reached a cell holding an item: the item goes, and only the user's cat gains from it.</summary>
    public void GetItem(int mx, int my, PlayerController p)
    {
        var item = ItemPickup.Take(maze, mx, my, out var obj);
        if (item == 0 || p != user || gameover)
            return;
        itemsTaken++;
        var position = maze.CellCentre(mx, my);
        switch ((Item)item)
        {
            case Item.Milk:
                milk = ItemPickup.AddStock(milk);
                Milk?.SetCount(milk);
                if (milk == 1 && Milk != null && !Milk.Enabled)
                    Milk.Reload();
                p.Meow();
                break;
            case Item.Jump:
                jump = ItemPickup.AddStock(jump);
                Jump?.UpdateCount();
                p.Meow();
                break;
            case Item.Dollar:
                dollarAvailable = false;
                ItemPickup.Dollar(Vault.GameData.DollarStats.Stats.Kids, ItemPickup.NextRiser(cuberisers), position, audioSource, obj, DollarIndicator);
                break;
            default:
                if (item >= (int)Item.GoldCube1 && item <= (int)Item.GoldCube1000)
                    ItemPickup.Gold(ref cubes, GoldItemValues[item - (int)Item.GoldCube1], Cubes, cuberisers, position, audioSource, obj);
                break;
        }
    }

    /// <summary>Shows the next cube riser of the pool.</summary>
    public void Riser(int amount, Vector3 position) => ItemPickup.Rise(cuberisers, amount, position);

    // ---- milk -------------------------------------------------------------------------------------------------

    /// <summary>The milk button was clicked: a burst of speed.</summary>
    public void MilkClick()
    {
        // Does not check for an empty stock itself: it relies on MilkRecharged having disabled the
        // button at zero. A stock of MaxItem is not used up.
        milkused = true;
        if (milk < GameStatic.MaxItem)
            milk--;
        user?.Speed(true);
        Milk?.SetCount(milk);
    }

    public void MilkDone() => user?.Speed(false);

    /// <summary>
    /// Called from Awake as well as after a recharge. It decides by the stock alone whether the
    /// button can be used again.
    /// </summary>
    public void MilkRecharged()
    {
        if (Milk == null)
            return;
        if (milk <= 0)
            Milk.Disable();
        else
            Milk.Reload();
    }

    /// <summary>A found kitten's portrait reached the counter.</summary>
    public void IncreaseFound()
    {
        uifound++;
        if (KittenCount != null)
            KittenCount.Text = CountText(uifound);
    }

    public void FoundAnimationDone() => Time.Scale = 1f;

    // ---- texts --------------------------------------------------------------------------------------------------

    // the counter's and the cubes' texts up to what finding every kitten reaches, made once
    static string[] countTexts = Array.Empty<string>(), cubeTexts = Array.Empty<string>();

    static void PrepareTexts(int kittens)
    {
        if (countTexts.Length <= kittens)
        {
            countTexts = new string[kittens + 1];
            for (var i = 0; i < countTexts.Length; i++)
                countTexts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        // the k-th kitten pays 2k cubes, so every find together pays k(k + 1)
        var most = kittens * (kittens + 1);
        if (cubeTexts.Length <= most)
        {
            cubeTexts = new string[most + 1];
            for (var i = 0; i < cubeTexts.Length; i++)
                cubeTexts[i] = GameStatic.CubesText(i);
        }
    }

    static string CountText(int n) => n >= 0 && n < countTexts.Length ? countTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    static string CubesText(int n) => n >= 0 && n < cubeTexts.Length ? cubeTexts[n] : GameStatic.CubesText(n);

    /// <summary>Minutes and seconds: 245 is "4:05".</summary>
    public static string TimerText(int t) => ClockText.Of(t);

    public const string KwixTip = "Click to walk. Find every kitten before night!";

    /// <summary>Whole seconds of daylight left at a clock reading: what the HUD's clock counts down.</summary>
    public int TimeLeft(float clock) => Math.Max(0, (int)MathF.Ceiling(dayLength - clock - 1e-4f));

    /// <summary>A best as shown: a time when it is above the kitten count, else a count of kittens.</summary>
    public string BestToString(int best) => BestToString(best, Kittens);

    /// <summary>
    /// With 30 kittens, 30 gives "30" and 31 gives "0:31". A time no greater than the kitten count
    /// would therefore read as a count.
    /// </summary>
    public static string BestToString(int best, int kittens) =>
        best > kittens ? TimerText(best) : best.ToString(CultureInfo.InvariantCulture);
}
