using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Runs one race: generates and builds the maze, scatters the cubes, creates the cats, runs the
/// count-down, moves every cat in game time each frame in passes that carry out the queued
/// casts at their own start times, ranks the cats and pays out at the end. Scene objects are
/// handed in by the race scene builder; any of them may be missing in a stripped-down scene.
/// </summary>
public sealed partial class GameManager : Component, ICharmHost
{
    /// <summary>
    /// The numbers count: ComputerCats adds 1 to them to get the rivals, so Hard brings three.
    /// </summary>
    public enum Skill { Easy = 0, Normal = 1, Hard = 2 }
    public enum States { Running = 0, Paused = 1, Done = 2, Starting = 3, None = 4 }
    /// <summary>
    /// The number is stored in the maze cell, picks the template in ItemTemplates and, less one,
    /// the value in GoldItemValues, so all three must keep the same order.
    /// </summary>
    public enum Item { None = 0, GoldCube1 = 1, GoldCube5 = 2, GoldCube10 = 3, GoldCube50 = 4, GoldCube100 = 5, GoldCube500 = 6, GoldCube1000 = 7, Dollar = 8 }

    public const int MaxPlayers = 8;

    // ---- statics that outlive the scene ---------------------------------------------------
    public static int RandomSeed;
    public static GameManager instance;
    /// <summary>
    /// Slots 0 to players - 1 hold the cats and the rest are null; RemovePlayer closes the gap a
    /// leaving cat makes.
    /// </summary>
    public static PlayerController[] player = new PlayerController[MaxPlayers];
    /// <summary>
    /// The same object as one of the slots in player, or null while no user cat has been added.
    /// </summary>
    public static PlayerController user;
    public static int players;
    public static Maze maze;
    public static Camera Camera;
    public static Skill skill = Skill.Normal;
    public static int selectedAvatar;
    /// <summary>
    /// When set, the local setup of cats and count-down is left out and pausing doesn't stop the
    /// clock.
    /// </summary>
    public static bool networked;
    /// <summary>The network game of a network race; null on a single device.</summary>
    public static IRaceNetwork Network;
    /// <summary>A fixed seed for the next single-device race (tests, screenshots); null draws one from the clock.</summary>
    public static int? FixedSeed;
    /// <summary>The seed of a maze code being raced: kept for playing again, dropped on leaving for the title.</summary>
    public static int? CodeSeed;
    /// <summary>Creates a cat from an avatar index; set by the race scene (the avatar catalogue).</summary>
    public static Func<int, PlayerController> CatFactory;
    /// <summary>Number of avatars the computer cats draw from.</summary>
    public static Func<int> AvatarCount = () => GameStatic.Avatars.Count;

    // ---- scene objects (set by the scene builder) -------------------------------------------
    public CameraController cameraController;
    public MazeModeler mazeModeler;
    public MinimapController minimap;
    public PrescienceController prescience;
    public Floor floor;
    public Transform RankArea;
    public Func<Transform, RankController> RankTemplate;
    public Transform CharmGreenArea, CharmRedArea;
    public Func<Transform, CharmData, CharmUI> CharmGreenTemplate, CharmRedTemplate;
    public GameObject Countdown;
    public GameObject CharmCover;
    public GameObject Tip;
    /// <summary>The tip shows the first race's hint.</summary>
    public bool FirstHint;
    public Label CubesLabel;
    public Func<Transform, GameObject>[] ItemTemplates = new Func<Transform, GameObject>[9];
    public GameObject DollarIndicator;
    public CubeRiserController[] cuberisers = Array.Empty<CubeRiserController>();
    public PlayerStatusController status;
    public SelfieCameraController SelfieCamera;
    public GameObject PausePanel;
    /// <summary>The flow this race shares with the other modes: the pause of a single-device race, leaving and playing again, the replay hooks.</summary>
    public GameFlow flow;
    Replays.RaceReplayHooks replay;
    public Label PauseText;
    public GameObject RestartButton;
    public GameObject DisconnectPanel;
    public GameOverPanelController GameOverPanel;
    public GameObject PlayAgainButton;
    public Fader fader;
    public AudioSource Audio;
    public AudioClip PrizeClip, GameOverClip, RewardClip;
    public AudioSource Music;
    public AudioSource CountdownAudio;

    // ---- state --------------------------------------------------------------------------------
    public States state = States.None;
    public CharmUI[] CharmButtons = new CharmUI[(int)CharmID.Total];
    public Charm[] RedCharms = new Charm[(int)CharmID.Total];
    public float ranktime = -10f;
    public float statetime;
    public bool selfies;
    public bool dollarAvailable;
    public int cubes;
    public int reward, rewardCounterTotal, rewardCounterOverall;
    public float rewardTimeStart, rewardTime;
    public static readonly int[] GoldItemValues = { 1, 5, 10, 50, 100, 500, 1000 };
    public RankController[] rankers = new RankController[MaxPlayers];
    public float synctime;
    /// <summary>Seconds from the start of the count-down to Go: the beats of 3, 2, 1 and their pops.</summary>
    public const float CountDownToGo = 3.75f;
    long clockTicks;
    float countdownStart;
    float startDelay = -1f;

    /// <summary>The running game's state, or None when no race exists.</summary>
    public static States State => instance == null ? States.None : instance.state;

    /// <summary>
    /// Race time: whole fixed steps since the count-down began (then since Go), so that every
    /// device and every frame rate counts the same times. Setting it (a clock sync) rounds to a step.
    /// </summary>
    public static float GameTime
    {
        get => instance == null ? 0f : TickTime(instance.clockTicks);
        set
        {
            if (instance != null)
                instance.clockTicks = Ticks(value);
        }
    }

    /// <summary>The race clock in fixed steps.</summary>
    public static long ClockTicks => instance?.clockTicks ?? 0;

    /// <summary>Race time of a count of fixed steps; the one conversion every device uses.</summary>
    public static float TickTime(long ticks) => (float)(ticks * (double)Time.FixedDelta);

    /// <summary>The fixed step nearest a race time.</summary>
    public static long Ticks(float time) => float.IsFinite(time) ? (long)Math.Round(time / (double)Time.FixedDelta) : 0;

    /// <summary>The computer cats of a race of this skill.</summary>
    public static int ComputerCats(Skill s) => (int)s + 1;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        instance = this;
        replay = new Replays.RaceReplayHooks(this);
        flow = new GameFlow(Pause, () => !networked && state == States.Running && PausePanel != null && !PausePanel.ActiveSelf, replay);
        Charm.Host = this;
        GameResult.Describe = DescribeResult;
        GameStatic.LoadAvatars();
        state = States.None;
        Camera = Camera.Main;
        maze = GetComponent<Maze>();
        players = 0;
        user = null;
        Array.Clear(player);

        var vault = new Vault();
        dollarAvailable = vault.DollarAvailable();
        DollarIndicator?.SetActive(dollarAvailable);
        // a replay plays itself: a tip on how to play would only cover it
        Tip?.SetActive(vault[Vault.ID.RaceGamesPlayed] < 20 && !replay.IsWatching);
        if (Tip != null && RaceHint.Due && !replay.IsWatching)
        {
            // a first race: the tip says more and stays longer
            Tip.SetActive(true);
            Tip.GetComponent<TipFader>()?.Lengthen(RaceHint.Longest, RaceHint.AfterWalking);
            var text = Tip.GetComponentInChildren<Label>(true);
            if (text != null)
                text.Text = RaceHint.Text();
            FirstHint = true;
            RaceHint.MarkSeen();
        }

        if (networked)
        {
            if (PauseText != null)
                PauseText.Text = "Quit?";
        }
        else
            RandomSeed = replay.Seed ?? FixedSeed ?? CodeSeed ?? unchecked((int)DateTime.Now.Ticks);

        replay.Built();
        if (maze != null)
        {
            maze.seed = RandomSeed;
            maze.Generate();
        }
    }

    protected override void Start()
    {
        // the first frame already shows the maze through the fade
        fader?.FadeIn(0.55f);
        mazeModeler?.Build(MazeModeler.Mode.All);
        if (maze == null)
            return;

        var exitItem = dollarAvailable ? Item.Dollar : skill switch
        {
            Skill.Easy => Item.GoldCube100,
            Skill.Normal => Item.GoldCube500,
            _ => Item.GoldCube1000,
        };
        DropItem(maze.Exit, 0, exitItem);
        DropItem(maze.MaxX, maze.MaxY, Item.GoldCube100);
        var counts = skill == Skill.Easy ? new[] { 5, 10, 10, 5 } : new[] { 5, 10, 20, 10 };
        for (var item = 1; item <= 4; item++)
        {
            for (var i = 0; i < counts[item - 1]; i++)
            {
                maze.RandomItemPosition(out var x, out var y);
                DropItem(x, y, (Item)item);
            }
        }

        if (networked)
            return;

        var me = CatFactory?.Invoke(selectedAvatar);
        if (me != null)
        {
            me.isUser = true;
            var avatarName = selectedAvatar < GameStatic.Avatars.Count ? GameStatic.Avatars[selectedAvatar].Name : "You";
            me.nickname = Prefs.GetString("Nickname", avatarName);
            if (string.IsNullOrWhiteSpace(me.nickname))
                me.nickname = avatarName;
            me.Enabled = true;
            AddPlayer(me);
        }
        var avatars = Math.Max(1, AvatarCount());
        var rivals = replay.Rivals ?? RaceOptions.Rivals ?? ComputerCats(skill);
        replay.RivalsChosen(rivals);
        for (var i = 0; i < rivals; i++)
        {
            var cat = CatFactory?.Invoke(GameRandom.Range(0, avatars));
            if (cat == null)
                continue;
            cat.computer = true;
            cat.nickname = RivalName(cat.GameObject.Name);
            cat.Enabled = true;
            AddPlayer(cat);
        }
        SetupPlayers();
        replay.Started();
        startDelay = 0.5f;
    }

    protected override void OnDestroy()
    {
        flow.Dispose();
        if (instance != this)
            return;
        instance = null;
        user = null;
        players = 0;
        if (Charm.Host == this)
            Charm.Host = null;
    }

    /// <summary>
    /// Puts an item on a cell: an object from the item's template under the row's floor section,
    /// which is culled with the row's walls but stays while Antimaze hides them.
    /// </summary>
    public void DropItem(int mx, int my, Item item)
    {
        // Without a template or a modeler the item still goes into the cell below, so a
        // stripped-down scene plays by the same rules.
        var template = (int)item < ItemTemplates.Length ? ItemTemplates[(int)item] : null;
        var parent = mazeModeler != null ? mazeModeler.GetFloorSection(my)?.Transform : null;
        GameObject o = template?.Invoke(parent);
        if (o != null)
        {
            // The middle of the cell; z runs against the rows, so in a maze of height 20 cell (3,
            // 0) lies at x 3.5, z 19.5.
            o.Transform.Position = new Vector3(mx + 0.5f, 0.5f, maze.height - my - 0.5f);
            o.SetActive(true);
        }
        maze.Data[mx, my].item = (int)item;
        maze.Data[mx, my].itemObject = o;
    }

    /// <summary>Adds a cat to the race (ignored when already there).</summary>
    public void AddPlayer(PlayerController cat)
    {
        // A full race ignores the newcomer without a word, just as it does a cat it already has.
        if (cat == null || players >= MaxPlayers)
            return;
        for (var i = 0; i < players; i++)
            if (player[i] == cat)
                return;
        if (cat.isUser)
        {
            user = cat;
            if (cameraController != null)
                cameraController.Enabled = true;
        }
        // The cat takes its slot before its charms are set up.
        player[players++] = cat;
        cat.SetupCharms();
    }

    /// <summary>Creates the ranking rows and the user's charm buttons.</summary>
    public void SetupPlayers()
    {
        for (var i = 0; i < players; i++)
        {
            var row = RankTemplate?.Invoke(RankArea);
            if (row != null)
            {
                row.player = player[i];
                row.GameObject.SetActive(false);
            }
            rankers[i] = row;
        }
        RedCharms = new Charm[(int)CharmID.Total];
        CharmButtons = new CharmUI[(int)CharmID.Total];
        if (user?.AvailableCharms?.Charms != null)
        {
            foreach (var details in user.AvailableCharms.Charms)
            {
                if (details?.Data == null)
                    continue;
                var data = details.Data;
                var red = data.Type == CharmType.Red;
                var button = red ? CharmRedTemplate?.Invoke(CharmRedArea, data) : CharmGreenTemplate?.Invoke(CharmGreenArea, data);
                if (button != null)
                {
                    button.GameObject.Name = data.Name;
                    CharmButtons[(int)data.ID] = button;
                    button.SetCharm(user.CharmOf(data.ID));
                }
                status?.Add(data);
            }
        }
        // every red charm a rival may strike with has its status icon from the start, so the
        // first strike builds nothing (network cats bring their charms late)
        if (status != null)
            foreach (var data in Charms.All)
                if (data.Type == CharmType.Red)
                    status.AddAhead(data);
        if (cameraController != null)
            cameraController.Enabled = true;
        if (mazeModeler != null)
            mazeModeler.Enabled = true;
        if (floor != null)
            floor.Enabled = true;
    }

    public void StartCountDown()
    {
        state = States.Starting;
        Countdown?.SetActive(true);
        clockTicks = 0;
        countdownStart = Time.Now;
    }

    /// <summary>Starts the count-down of a network race once every device has loaded.</summary>
    public void StartNetworkGame()
    {
        // Only a race still in None reacts, so a repeated call can't restart a count-down or a
        // running race.
        if (networked && state == States.None)
            StartCountDown();
    }

    /// <summary>The count-down has ended: the race runs.</summary>
    public void Go()
    {
        if (state == States.Running)
            return;
        state = States.Running;
        minimap?.SetIcons();
        status?.Banner?.Prepare(player, players);
        CharmCover?.SetActive(false);
        clockTicks = 0;
        statetime = GameTime;
        for (var i = 0; i < players; i++)
        {
            var cat = player[i];
            cat.Enabled = true;
            cat.PlayerTime = statetime;
            rankers[i]?.GameObject.SetActive(true);
        }
        user?.Meow();
    }

    protected override void Update()
    {
        replay.Frame();
        switch (state)
        {
            case States.Starting:
                if (Time.Now - countdownStart > 6f)
                    Quit();
                else if (Time.Now - countdownStart > 1f && !selfies)
                {
                    selfies = true;
                    if (SelfieCamera != null)
                        SelfieCamera.GameObject.SetActive(true);
                }
                break;
            case States.Running:
                if (Input.BackPressed)
                {
                    if (replay.IsWatching)
                        Quit();
                    else
                        Pause();
                }
                break;
            case States.Done:
                if (Input.BackPressed)
                    Quit();
                CountUpReward();
                break;
        }
    }

    // the race's rules run on the fixed step: the clock, the casts and every cat's move
    protected override void FixedUpdate()
    {
        if (startDelay > 0)
        {
            startDelay -= Time.Delta;
            if (startDelay <= 0)
            {
                startDelay = -1f;
                StartCountDown();
            }
        }
        if (state == States.Starting)
        {
            // the count-down's Go falls on a step, the same one at every frame rate
            clockTicks++;
            if (GameTime >= CountDownToGo - Time.FixedDelta * 0.5f)
                Go();
        }
        else if (state == States.Running)
        {
            clockTicks++;
            RunStep();
        }
    }

    void RunStep()
    {
        var now = GameTime;
        replay.BeforeMoves();
        float a;
        do
        {
            a = now;
            if (CastBottom != CastTop && Casts[CastBottom].starttime < a)
            {
                a = Casts[CastBottom].starttime;
                Cast();
            }
            for (var i = 0; i < players; i++)
            {
                var cat = player[i];
                if (!cat.Enabled)
                    continue;
                cat.FixedMovePlayer(statetime);
                ShowCat(cat);
            }
            statetime = a;
            if (state != States.Running)
                return;
        }
        while (a < now);
        replay.AfterMoves();

        if (networked && Network != null && Network.IsHost && Time.Now > synctime)
        {
            synctime = Time.Now + 3f;
            Network.ServerToClientsSyncTime(GameTime);
        }
        if (Time.Now - ranktime > 2f)
        {
            ranktime = Time.Now;
            RankPlayers();
        }
    }

    /// <summary>Whether this device shows a cat: cloaked rivals vanish unless the user's own cloak is immune.</summary>
    public static bool CatVisible(PlayerController cat)
    {
        // The user's own cat stays visible to its player while cloaked.
        if (!cat.IsActive(CharmID.Cloak) || cat == user)
            return true;
        var own = user?.Cloak;
        return own != null && own.Immune;
    }

    static void ShowCat(PlayerController cat)
    {
        var visual = cat.Visual;
        if (visual == null)
            return;
        var show = CatVisible(cat);
        // Switches only on a change, which spares the call in the other frames.
        if (visual.ActiveSelf != show)
            visual.SetActive(show);
    }

    /// <summary>
    /// Places every cat by distance to the exit. While racing, cloaked rivals are not placed among
    /// the others: their rows stay below the placed ones, marked as cloaked, so the column still
    /// counts every cat without telling where a cloaked one is.
    /// </summary>
    public void RankPlayers()
    {
        var done = state == States.Done;
        var placed = 0;
        for (var i = 0; i < players; i++)
            if (!RankHidden(player[i], done))
                placed++;
        var cloakedBefore = 0;
        for (var i = 0; i < players; i++)
        {
            var cat = player[i];
            cat.rank = 0;
            var row = rankers[i];
            row?.GameObject.SetActive(true);
            if (RankHidden(cat, done))
            {
                cat.rank = placed + cloakedBefore++;
                if (row != null)
                    row.cloaked = true;
                continue;
            }
            if (row != null)
                row.cloaked = false;
            for (var j = 0; j < players; j++)
            {
                if (j == i)
                    continue;
                var other = player[j];
                if (RankHidden(other, done))
                    continue;
                if (other.distance < cat.distance || (other.distance == cat.distance && j < i))
                    cat.rank++;
            }
        }
    }

    static bool RankHidden(PlayerController cat, bool done) => !done && cat != user && cat.IsActive(CharmID.Cloak);

    /// <summary>A cat reached a cell with an item: only the user's cat gains from it.</summary>
    public void GetItem(int mx, int my, PlayerController cat)
    {
        // the result was paid and stored at game over
        if (state == States.Done)
            return;
        var item = ItemPickup.Take(maze, mx, my, out var obj);
        if (item == 0)
            return;
        NotePickup(mx, my, item, cat);
        if (cat != user)
            return;
        var position = maze.CellCentre(mx, my);
        if (item >= 1 && item <= 7)
            ItemPickup.Gold(ref cubes, GoldItemValues[item - 1], CubesLabel, cuberisers, position, Audio, obj);
        else if (item == (int)Item.Dollar)
        {
            dollarAvailable = false;
            ItemPickup.Dollar(Vault.GameData.DollarStats.Stats.Race, ItemPickup.NextRiser(cuberisers), position, Audio, obj, DollarIndicator);
        }
    }

    /// <summary>A cat reached the exit (in a network race: the host's word). Pays out and shows the panel.</summary>
    public void GameOver()
    {
        if (state == States.Done)
            return;
        state = States.Done;
        for (var i = 0; i < players; i++)
            player[i].Enabled = false;
        foreach (var button in CharmButtons)
            button?.charm?.Off();
        PathXController.Hide();

        var won = user != null && user.Won;
        if (networked)
            PlayAgainButton?.SetActive(false);

        reward = 0;
        var offer = cubes >= 111 && GameStatic.AdReady();
        if (GameOverPanel?.WatchAd != null)
            GameOverPanel.WatchAd.SetActive(offer);
        if (offer)
            reward = -cubes;

        var n = players;
        RankPlayers();
        ApplyAnnouncedPlaces();
        var first = n * 128;
        var second = n * 32;
        var third = n * 16;
        SetupAward("AwardFirst", "First", first);
        SetupAward("AwardSecond", "Second", second);
        SetupAward("AwardThird", "Third", third);
        if (user != null)
        {
            if (won)
            {
                user.rank = 0;
                GameOverPanel?.SetBorderColour(new Color(1f, 0.88f, 0f));
                GameOverPanel?.Award("AwardFirst")?.Begin(true);
                cubes += first;
                PlayClip(PrizeClip);
                user.Meow();
            }
            else
            {
                if (user.rank == 0)
                    user.rank = 1;
                if (user.rank == 1)
                {
                    GameOverPanel?.SetBorderColour(new Color(0.9f, 0.9f, 0.9f));
                    GameOverPanel?.Award("AwardSecond")?.Begin(true);
                    cubes += second;
                }
                else if (user.rank == 2)
                {
                    GameOverPanel?.SetBorderColour(new Color(1f, 0.63f, 0f));
                    GameOverPanel?.Award("AwardThird")?.Begin(true);
                    cubes += third;
                }
                PlayClip(GameOverClip);
            }
        }
        GameOverPanel?.SetTitle(RaceText.GameOverTitle(won, user?.rank ?? -1));
        GameOverPanel?.SetReason(RaceText.EndReason(won, Winner()?.nickname));
        GameOverPanel?.SetCubes(cubes);
        GameOverPanel?.GameObject.SetActive(true);

        // a replay shows how the race ended and changes nothing stored
        if (replay.IsWatching)
            // nothing is paid: the total is what the player holds
            GameOverPanel?.SetOverallCubes(new Vault()[Vault.ID.Cubes]);
        if (!replay.Finished(won))
            return;

        var vault = new Vault();
        var overall = vault[Vault.ID.Cubes] + cubes;
        if (networked && won)
            vault[Vault.ID.RaceNetworkWins] = vault[Vault.ID.RaceNetworkWins] + 1;
        GameOverPanel?.SetOverallCubes(overall);
        rewardCounterOverall = overall;
        rewardCounterTotal = cubes;
        if (offer)
            reward = -cubes;
        vault[Vault.ID.Cubes] = overall;
        vault[Vault.ID.RaceGamesPlayed] = vault[Vault.ID.RaceGamesPlayed] + 1;
        vault.Save();
    }

    /// <summary>A computer cat goes by its avatar's name; a name already in the race (the user's too) gets a number.</summary>
    string RivalName(string avatar)
    {
        var name = string.IsNullOrEmpty(avatar) ? "Computer" : avatar;
        var candidate = name;
        // Counting starts at 2, so three cats called Tabby become Tabby, Tabby 2 and Tabby 3. It
        // must come to an end, as the race holds only a few names.
        for (var k = 2; NameTaken(candidate); k++)
            candidate = name + " " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return candidate;
    }

    bool NameTaken(string name)
    {
        for (var i = 0; i < players; i++)
            if (player[i].nickname == name)
                return true;
        return false;
    }

    /// <summary>
    /// Null when no cat has won; the end reason is then made without a name.
    /// </summary>
    PlayerController Winner()
    {
        for (var i = 0; i < players; i++)
            if (player[i].Won)
                return player[i];
        return null;
    }

    void SetupAward(string name, string title, int amount) => GameOverPanel?.SetAward(name, title, amount);

    void PlayClip(AudioClip clip)
    {
        if (clip != null && Audio != null)
            Audio.PlayOneShot(clip);
    }

    /// <summary>
    /// Reward and rewardTime go by reference, so the counting keeps its progress in these fields
    /// from frame to frame.
    /// </summary>
    void CountUpReward() =>
        GameOverPanelController.CountUpReward(GameOverPanel, ref reward, ref rewardTime, rewardTimeStart, rewardCounterOverall, rewardCounterTotal);

    /// <summary>The watch-an-ad button of the game-over panel: doubles the race's cubes when watched.</summary>
    public void ExtendWatchAd() => GameStatic.AdShow(AdResult, "double your cubes");

    void AdResult(bool rewarded)
    {
        if (GameFlow.BankDoubledReward(rewarded, GameOverPanel, ref reward, ref rewardTime, ref rewardTimeStart))
            PlayClip(RewardClip);
    }

    /// <summary>Toggles the pause panel; a single-device race stops the clock meanwhile.</summary>
    public void Pause()
    {
        if (PausePanel == null)
            return;
        if (networked)
        {
            // a network race runs on behind the panel, which only asks whether to quit
            PausePanel.SetActive(!PausePanel.ActiveSelf);
            RestartButton?.SetActive(false);
            return;
        }
        var paused = flow.TogglePause(Music);
        PausePanel.SetActive(paused);
        if (!paused)
            CountdownAudio?.UnPause();
        else if (Countdown != null && Countdown.ActiveInHierarchy)
            CountdownAudio?.Pause();
    }

    /// <summary>Leaves the race for the title screen.</summary>
    public void Quit()
    {
        CodeSeed = null;
        // without a title screen to go back to, quitting the race ends the program
        flow.Leave(fader, Music);
        Enabled = false;
        state = States.Done;
        if (networked)
            Network?.Disconnect();
    }

    /// <summary>Starts the race scene again.</summary>
    public void PlayAgain() => flow.PlayAgain("Race", Music);

    /// <summary>A player left a network race.</summary>
    public void RemovePlayer(PlayerController cat)
    {
        var index = Array.IndexOf(player, cat, 0, players);
        if (index < 0)
            return;
        // Done while the cat still has its slot, before the arrays close up.
        EndCharmsOf(cat);
        // Kept aside, since the shifting below overwrites its entry.
        var row = rankers[index];
        // Moves the later cats down with their rows and keeps their order: when slot 0 of three
        // leaves, 1 goes to 0, 2 to 1, and slot 2 is cleared.
        for (var i = index; i < players - 1; i++)
        {
            player[i] = player[i + 1];
            rankers[i] = rankers[i + 1];
        }
        players--;
        player[players] = null;
        rankers[players] = null;
        row?.GameObject.Destroy();
        // Brings the next ranking forward, so the gap in the places closes without the usual wait.
        ranktime = 0;
        minimap?.ReassignIcons();
        cat.GameObject.SetActive(false);
        cat.GameObject.Destroy();
    }

    /// <summary>The host was lost: freezes the race behind the disconnection panel.</summary>
    public void ServerDisconnected()
    {
        if (state == States.Done)
            return;
        // Stays at 0 until Quit or PlayAgain sets it back to 1.
        Time.Scale = 0f;
        if (cameraController != null)
            cameraController.Enabled = false;
        if (minimap != null)
            minimap.Enabled = false;
        if (floor != null)
            floor.Enabled = false;
        for (var i = 0; i < players; i++)
            rankers[i]?.GameObject.SetActive(false);
        // As the race is Done without GameOver, no cubes are paid or stored.
        state = States.Done;
        DisconnectPanel?.SetActive(true);
    }

    // ---- the charms' host ----------------------------------------------------------------------

    public Charm RedCharm(CharmID id) => RedCharms[(int)id];
    public bool GameDone => state == States.Done;
}
