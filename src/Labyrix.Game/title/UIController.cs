/*
 * Runs the title screen as a state machine over camera moves. Each frame Update turns a back
 * press, a tap or a navigator choice into PreviousState or Press, and Press hands the sign's name
 * to SignAction, which acts according to the current state. ToState pushes the way back and plays
 * a camera clip forward; PreviousState pops it and plays the same clip in reverse. The clip's
 * events come back through OnAnimationEvent to switch controls, hide the menu left behind and
 * start the fade. The mode starters must set the scene field before the fade ends, because EndFade
 * loads whatever it names. Lobby attempts answer later through result callbacks, which do nothing
 * further if the player has left the state that began them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The title screen's state machine: taps on the 3D signs (or the keyboard's highlight) move the
/// camera between menus along named clips and push the way back on a stack that the back sign
/// and Escape retrace. Starts the modes, drives the network lobby through <see cref="LobbyLink"/>,
/// keeps the title music across scenes and runs the prize-contest panel.
/// </summary>
public sealed class UIController : Component
{
    /// <summary>
    /// The order matters: SkipMove treats a value of Exit or above as leaving the title and starts
    /// the fade. Tilt (15) fades when its move is cut short, MultiSelectAvatar (9) does not.
    /// </summary>
    public enum State
    {
        StartMenu = 0, RaceMenu = 1, KidsMenu = 2, MarathonMenu = 3, TiltMenu = 4, ContestMenu = 5,
        MultiJoin = 6, MultiCreate = 7, SingleSelectAvatar = 8, MultiSelectAvatar = 9, WaitForReady = 10,
        Exit = 11, Race = 12, Marathon = 13, Kids = 14, Tilt = 15, Store = 16,
    }

    /// <summary>One entry of the back stack.</summary>
    public readonly record struct States(State state, string animation, GameObject menu);

    public sealed class ContestRoundData
    {
        /// <summary>
        /// A round of 0 stands for "no contest data": ShowRoundInfo then reports no internet and
        /// EnterContest refuses.
        /// </summary>
        public int round, awarded, remaining;
    }

    /// <summary>
    /// These names must match clips in the animator, since PlayClip skips a name it does not have.
    /// One clip serves both directions: at speed 1 on the way in and -1 on the way back.
    /// </summary>
    public const string MainToRight = "TitleScreenCameraMainToRight";
    public const string MainToRightContest = "TitleScreenCameraMainToRightContest";
    public const string MainToLeft = "TitleScreenCameraMainToLeft";
    public const string RightSelectAvatar = "TitleScreenCameraRightSelectAvatar";
    public const string LeftSelectAvatar = "TitleScreenCameraLeftSelectAvatar";
    public const string ToExitA = "TitleScreenCameraToExitA";
    public const string ToExitB = "TitleScreenCameraToExitB";
    public const string PrefsAvatar = "Avatar";

    /// <summary>
    /// The title controller that woke last, or null once that one is destroyed.
    /// </summary>
    public static UIController instance;
    /// <summary>
    /// Static, so it outlives the scene: the loading label shows on the first title start of a run,
    /// and later starts fade in instead.
    /// </summary>
    public static bool firstTime = true;
    /// <summary>
    /// The one theme source, carried across scene loads; Awake decides whether to adopt the scene's
    /// own source or keep this one.
    /// </summary>
    public static AudioSource Music;
    public static bool musicOn = true;
    public static ContestRoundData ContestData = new();
    /// <summary>
    /// The round this player entered, read from the vault at start; 0 or less counts as none
    /// entered.
    /// </summary>
    public static int ContestCurrentRound;
    /// <summary>Quits the game (the desktop host replaces it; tests watch it).</summary>
    public static Action Quit = Application.Quit;

    // ---- scene references ----
    /// <summary>The canvas the settings panel opens on; the panel is made on first use.</summary>
    public Transform SettingsRoot;
    /// <summary>
    /// Stays null until the settings sign is first pressed, so test SettingsShowing rather than
    /// reading it directly.
    /// </summary>
    public SettingsPanel Settings;
    public bool SettingsShowing => Settings != null && Settings.Showing;

    public GameObject MainMenu, SingleRaceSettings, KidsSettings, MarathonSettings, TiltSettings, ContestRules;
    public GameObject MultiJoinSettings, MultiCreateSettings, PlayerSelectArea;
    public GameObject PlayersPanel, PlayersPanelItem, TapToSkip, ComingSoon;
    public UICreate MultiCreate;
    public UIJoin MultiJoin;
    /// <summary>
    /// The carousel area serves both single player and the lobby, so whoever opens it must also
    /// choose which of these two signs is visible.
    /// </summary>
    public GameObject SignStart, SignReady;
    public UISignClick SignStartButton, SignReadyButton, SignJoinNext, SignCreateNext;
    public Fader fader;
    public Material TitleScreenMaterial;
    public AudioSource audioError, audioSelect, audioMusic;
    public MeshRenderer logo, logofloor;
    public Label Loading, ContestError, ContestInfo, ContestClaimText;
    public Toggle ContestAgree;
    public GameObject ContestEnter;
    public Camera Camera;
    public Animator anim;
    public SignNavigator navigator;
    public UIPlayerSelect carousel;

    // ---- working state ----
    public bool disconnected;
    /// <summary>
    /// True from the start of a join or host attempt until its result, or until backing out of
    /// hosting. It keeps the Next signs off, so a second attempt cannot begin meanwhile.
    /// </summary>
    public bool connecting;
    public State state = State.StartMenu;
    /// <summary>
    /// During a move both are visible: menu is where the camera is heading and oldmenu what it
    /// leaves, hidden when the move ends.
    /// </summary>
    public GameObject menu, oldmenu;
    /// <summary>
    /// Name of the scene that EndFade loads; it is read when the fade finishes, not when it starts.
    /// </summary>
    public string scene = "";
    public readonly Stack<States> states = new();
    public int ContestCurrentDollars;
    /// <summary>
    /// Blocks a second fade. It stays true once a scene load has begun and is cleared only when
    /// there was nothing to load.
    /// </summary>
    bool fading;
    /// <summary>
    /// Measured against Time.Real, the same clock Update compares it with.
    /// </summary>
    float comingSoonUntil;
    /// <summary>
    /// Null until SceneStart has collected them, which is why SyncPanels checks for null.
    /// </summary>
    List<MenuPanel> panels;

    /// <summary>
    /// Settles which music source lives on. The first title adopts its own source and makes it
    /// persistent; a later one finds that source still alive and destroys the duplicate its scene
    /// brought, so two themes never overlap.
    /// </summary>
    protected override void Awake()
    {
        instance = this;
        GameStatic.LoadAvatars();
        Camera ??= Camera.Main;
        if (Music != null && !Music.GameObject.Destroyed)
        {
            if (audioMusic != null && audioMusic != Music)
                Destroy(audioMusic.GameObject);
        }
        else if (audioMusic != null)
        {
            Music = audioMusic;
            if (Music.Transform.Parent != null)
                Music.Transform.SetParent(null, true);
            // The source was detached from its parent first, so that it does not go down with the
            // title's objects when the scene is replaced.
            GameObject.DontDestroyOnLoad(Music.GameObject);
            musicOn = GameStatic.GetThemeMusic();
            Music.Loop = true;
            if (musicOn)
            {
                Music.Play();
                Music.Seek(96f);
            }
        }
    }

    protected override void OnDestroy()
    {
        // A newer title may already have put itself here before this one is destroyed; clearing
        // without the check would wipe its reference.
        if (instance == this)
            instance = null;
    }

    protected override void Start() => StartRoutine(SceneStart());

    /// <summary>
    /// A routine rather than a plain method, so that the last step can wait a frame. All the setup
    /// before the yield belongs together: menus are switched off first, then panels, contest texts
    /// and the navigator are brought in line with the main menu.
    /// </summary>
    IEnumerator SceneStart()
    {
        GameStatic.SetupNotifications();
        if (firstTime)
            StartRoutine(LoadingFade());
        else
            fader?.FadeIn();
        if (Loading != null && !firstTime)
            Loading.GameObject.SetActive(false);
        // Cleared only after both tests above, which need the old value to choose between the
        // loading label and the plain fade in.
        firstTime = false;
        // Ends lobby activity that may still be running from before this scene was loaded.
        LobbyLink.Stop();
        TitleScreenMaterial?.SetFloat("_CullMode", 2);
        GameStatic.SetRenderQuality();
        // The light to switch off is looked up as the camera's first child, so the order of the
        // camera's children matters here.
        if (QualitySettings.Level != 0 && Camera != null && Camera.Transform.ChildCount > 0)
        {
            var light = Camera.Transform.GetChild(0).GameObject.GetComponent<Light>();
            if (light != null)
                light.Enabled = false;
        }
        // MainMenu is left out on purpose of this list, as it is the menu the title opens on;
        // missing entries are skipped.
        foreach (var m in new[] { SingleRaceSettings, KidsSettings, MarathonSettings, TiltSettings, ContestRules, MultiJoinSettings, MultiCreateSettings, PlayerSelectArea, SignStart, SignReady, ComingSoon })
            m?.SetActive(false);
        // The rows are built only while the panel is empty, so existing children are not doubled.
        // The eight rows are named PlayersPanelItem0 to PlayersPanelItem7.
        if (PlayersPanel != null && PlayersPanelItem != null && PlayersPanel.Transform.ChildCount == 0)
        {
            for (var i = 0; i < 8; i++)
            {
                var row = TitleArt.ClonePlayerItem(PlayersPanelItem, PlayersPanel.Transform);
                row.Name = "PlayersPanelItem" + i.ToString(CultureInfo.InvariantCulture);
                // row i shows slot i: its Remove button (the host's only) sends that player away
                var slot = i;
                // The handler captures slot, not i: a for loop has a single i, which is 8 once the
                // loop is done, so each button would ask to remove slot 8.
                var remove = row.GetComponent<UIPlayerItem>()?.RemoveButton;
                if (remove != null)
                    remove.OnClick += () => LobbyLink.RemovePlayer(slot);
                row.SetActive(false);
            }
        }
        PlayersPanel?.SetActive(false);
        menu = MainMenu;
        oldmenu = null;
        panels = SceneManager.ActiveScene.FindAll<MenuPanel>(true);
        // Synced here at once instead of waiting for the next LateUpdate, as menus have just been
        // switched.
        SyncPanels();
        var vault = new Vault();
        ContestCurrentRound = vault[Vault.ID.ContestRound];
        ContestCurrentDollars = vault.data.Dollars?.Count ?? 0;
        SetClaimText();
        if (MultiJoin != null)
            MultiJoin.NetworkModeChange = JoinNetworkModeChange;
        // ContestData is static, so numbers from an earlier visit would otherwise remain. With
        // round at 0, ShowRoundInfo writes the "Round ???" text.
        ContestData.round = ContestData.awarded = ContestData.remaining = 0;
        ShowRoundInfo();
        navigator?.Refresh(menu);
        // Waits one frame so the title is set up before the ads are initialized.
        yield return null;
        GameStatic.AdsInitialize();
    }

    /// <summary>
    /// Fades the label's alpha from 1 to 0 over about one second, whatever the frame rate. With
    /// frames of 0.25 s it shows 0.75, 0.5 and 0.25, then breaks at 0 and hides the object, so no
    /// negative alpha is ever set.
    /// </summary>
    IEnumerator LoadingFade()
    {
        if (Loading == null)
            yield break;
        Loading.GameObject.SetActive(true);
        Loading.Color = Color.White;
        var a = 1f;
        while (true)
        {
            yield return null;
            a -= Time.Delta;
            if (a <= 0)
                break;
            Loading.Color = new Color(1, 1, 1, a);
        }
        Loading.GameObject.SetActive(false);
    }

    // ---- each frame ----

    protected override void Update()
    {
        var t = Time.Now;
        // Scrolls the logo texture one full width every 30 seconds. The remainder keeps the offset
        // between 0 and 1: at 45 seconds, 45 / 30 = 1.5 becomes 0.5.
        var offset = new Vector2(t / 30f % 1f, 0);
        if (logo?.Material != null)
            logo.Material.TextureOffset = offset;
        if (logofloor?.Material != null)
            logofloor.Material.TextureOffset = offset;
        // Stands before the settings check, so the board still times out while the settings panel
        // is open.
        if (ComingSoon != null && ComingSoon.ActiveSelf && Time.Real >= comingSoonUntil)
            ComingSoon.SetActive(false);
        // the settings panel has the keys and the pointer while it is open
        if (SettingsShowing)
            return;

        // With the on-screen keyboard up, the press is left alone here, so it does not also leave
        // the menu.
        if (Input.BackPressed && !(UIKeyboard.instance?.Showing ?? false))
        {
            // Consumed so that nothing reading the keys later in this frame acts on the same press
            // again.
            Input.Consume(Key.Escape);
            if (state == State.StartMenu)
            {
                LobbyLink.Stop();
                Quit();
            }
            else
                PreviousState();
        }

        // Must come before navigator.Step: it consumes Left and Right, which would otherwise also
        // move the highlight between signs.
        TurnCarousel();
        if (Input.PointerPressed && !GameStatic.IsPointerOverEventSystem() && Camera != null)
        {
            // A tap during a camera move only finishes that move. Without the return, the ray
            // would be cast from a camera that has just jumped and could press a sign the player
            // never aimed at.
            if (SkipMove())
                return;
            var ray = Camera.ScreenPointToRay(Input.PointerPosition);
            if (Physics.Raycast(ray, out var hit))
                Press(hit.Collider.GameObject);
        }
        else if (navigator != null && !(UIKeyboard.instance?.Showing ?? false) && UIEdit.focused == null)
        {
            // on the carousel the arrows turn the ring, so Enter with no sign highlighted means Start (or Ready)
            var action = state is State.SingleSelectAvatar or State.MultiSelectAvatar && navigator.Current == null
                && ArrowNavigation.ActPressed && !(anim != null && anim.MidMove) ? CarouselAction() : null;
            // Null here means a sign is highlighted, a move is running, nothing was pressed or
            // neither action sign is usable; the press then goes to the navigator as usual.
            if (action != null)
            {
                Input.Consume(Key.Enter);
                Input.Consume(Key.Space);
                Press(action.GameObject);
                EnableActionSign();
                return;
            }
            var chosen = navigator.Step(Camera, anim != null && anim.MidMove);
            if (chosen != null && !SkipMove())
                Press(chosen.GameObject);
        }
        // Repeated each frame because typed fields, lobby readiness and a pending connection can
        // change without any press.
        EnableActionSign();
    }

    // on the carousel Left and Right belong to the ring (held, they keep it turning); Tab, Up and Down pick the signs
    void TurnCarousel()
    {
        // Leaves the arrows alone away from the carousel, during a move, and while a text field is
        // focused and needs them for its caret.
        if (carousel == null || state is not (State.SingleSelectAvatar or State.MultiSelectAvatar) || UIEdit.focused != null || (anim != null && anim.MidMove))
            return;
        // Right counts 1 and Left -1, so both together give 0 and the ring stays put. The keys are
        // consumed even then.
        var turn = (Input.GetKeyRepeat(Key.Right) ? 1 : 0) - (Input.GetKeyRepeat(Key.Left) ? 1 : 0);
        Input.Consume(Key.Left);
        Input.Consume(Key.Right);
        if (turn != 0)
            carousel.Nudge(turn);
    }

    /// <summary>
    /// Runs after Update, so the panels follow menu changes made in the same frame.
    /// </summary>
    protected override void LateUpdate() => SyncPanels();

    void SyncPanels()
    {
        if (panels == null)
            return;
        for (var i = 0; i < panels.Count; i++)
            panels[i].Sync();
    }

    /// <summary>Finishes a camera move part-way; true when there was one (the tap does nothing else).</summary>
    bool SkipMove()
    {
        // Jumps the running clip to the end it was heading for: position 1 when playing forward, 0
        // when playing backwards. The sign of the speed parameter tells which.
        if (anim == null || !anim.MidMove)
            return false;
        var backwards = anim.GetFloat(Animator.SpeedParameter) < 0;
        anim.Play(anim.CurrentName, 0, backwards ? 0f : 1f);
        TapToSkip?.SetActive(false);
        // The jump may pass over the clip's own StartFade event, so a move that leaves the title
        // fades from here. If the event fires as well, the fading flag drops the second call.
        if (state >= State.Exit)
            StartFade();
        return true;
    }

    /// <summary>
    /// Gives the first sign that is both visible and enabled, Start before Ready. For a host whose
    /// players are not ready this is null, so Enter cannot start the game early.
    /// </summary>
    UISignClick CarouselAction()
    {
        foreach (var s in new[] { SignStartButton, SignReadyButton })
            if (s != null && s.GameObject.ActiveInHierarchy && s.Enabled)
                return s;
        return null;
    }

    /// <summary>Acts on a sign object as a tap on it would.</summary>
    public void Press(GameObject sign)
    {
        sign.GetComponent<UISignClick>()?.Clicked();
        SignAction(sign.Name);
        // The state is read after SignAction, so a press that has just left the start menu already
        // counts. Only the height is set; X and Z stay as they were.
        if (state != State.StartMenu && PlayerSelectArea != null)
        {
            var p = PlayerSelectArea.Transform.Position;
            PlayerSelectArea.Transform.Position = new Vector3(p.X, 38f, p.Z);
        }
    }

    /// <summary>
    /// Sets whether the action sign of the current state can be used; in states not listed the
    /// signs keep their last setting.
    /// </summary>
    void EnableActionSign()
    {
        switch (state)
        {
            case State.MultiJoin:
                if (SignJoinNext != null)
                    SignJoinNext.Enabled = MultiJoin != null && MultiJoin.Valid(false) && !connecting;
                break;
            case State.MultiCreate:
                if (SignCreateNext != null)
                    SignCreateNext.Enabled = MultiCreate != null && MultiCreate.Valid(false) && !connecting;
                break;
            case State.SingleSelectAvatar:
                if (SignStartButton != null)
                    SignStartButton.Enabled = true;
                break;
            case State.MultiSelectAvatar:
                // Host and client see different signs in the same state: the host's Start waits
                // for the lobby to be ready, the client's Ready follows what the lobby allows it.
                if (LobbyLink.IsHost())
                {
                    if (SignStartButton != null)
                        SignStartButton.Enabled = LobbyLink.ReadyToStart();
                }
                else if (SignReadyButton != null)
                    SignReadyButton.Enabled = LobbyLink.ClientReadyEnable();
                break;
        }
    }

    void SignAction(string name)
    {
        // Handled ahead of the switch, so one back sign name works in every state; on the start
        // menu the stack is empty and nothing happens.
        if (name == "SignBack")
        {
            PreviousState();
            return;
        }
        // A name counts only in the state that lists it. Signs of the menu being left can still be
        // in view, and a press on one falls through without effect.
        switch (state)
        {
            case State.StartMenu:
                switch (name)
                {
                    case "SignSingleRace": ToState(State.RaceMenu, MainToRight, SingleRaceSettings); break;
                    case "SignMultiJoin": SetupMultiJoin(); break;
                    case "SignMultiCreate": SetupMultiCreate(); break;
                    case "SignSingleKids": ToState(State.KidsMenu, MainToRight, KidsSettings); break;
                    case "SignSingleMarathon": ToState(State.MarathonMenu, MainToRight, MarathonSettings); break;
                    case "SignSingleTilt": ToState(State.TiltMenu, MainToRight, TiltSettings); break;
                    case "SignContest":
                        if (ContestError != null)
                            ContestError.Text = "";
                        ToState(State.ContestMenu, MainToRightContest, ContestRules);
                        break;
                    case "SignStore":
                        // Checked before anything changes, so a missing store scene leaves state,
                        // stack and camera where they were.
                        if (ComingSoonInstead("Store"))
                            break;
                        scene = "Store";
                        ToState(State.Store, ToExitA, null);
                        break;
                    case "SignSettings":
                        // Opening the settings does not change the state or push on the stack; the
                        // panel simply lies over the start menu while Update returns early.
                        if (SettingsRoot == null)
                            break;
                        Settings ??= SettingsPanel.Create(SettingsRoot);
                        Settings.Open();
                        break;
                    case "SignExit":
                        LobbyLink.Stop();
                        Quit();
                        break;
                }
                break;
            case State.RaceMenu:
                var skill = name switch
                {
                    "SignRaceEasy" => Race.GameManager.Skill.Easy,
                    "SignRaceNormal" => Race.GameManager.Skill.Normal,
                    "SignRaceHard" => Race.GameManager.Skill.Hard,
                    _ => (Race.GameManager.Skill)(-1),
                };
                // A hit on anything but the three difficulty signs gives -1 and is dropped here,
                // leaving the last skill untouched.
                if ((int)skill < 0)
                    break;
                Race.GameManager.skill = skill;
                ToState(State.SingleSelectAvatar, RightSelectAvatar, PlayerSelectArea);
                // ToState has just shown the shared carousel area, which may still be set up for a
                // lobby, so Ready and the player list are put away and Start is shown.
                SignReady?.SetActive(false);
                SignStart?.SetActive(true);
                if (SignStartButton != null)
                    SignStartButton.Enabled = true;
                PlayersPanel?.SetActive(false);
                break;
            case State.KidsMenu:
                // The name must be filtered here, because StartSingleKids turns a name it does not
                // know into Normal; any other object hit would start a game.
                if (name is "SignKidsEasy" or "SignKidsNormal" or "SignKidsPerky" or "SignKidsKwix")
                    StartSingleKids(name);
                break;
            case State.MarathonMenu:
                if (name is "SignMarathonTraining" or "SignMarathonNormal" or "SignMarathonLevel10")
                    StartSingleMarathon(name);
                break;
            case State.TiltMenu:
                if (name is "SignTiltEasy" or "SignTiltNormal" or "SignTiltHard" or "SignTiltExtreme")
                    StartSingleTilt(name);
                break;
            case State.MultiJoin:
                if (name == "SignJoinNext" && !connecting && MultiJoin != null && MultiJoin.Valid(true))
                    StartMultiJoin();
                break;
            case State.MultiCreate:
                if (name == "SignCreateNext" && !connecting && MultiCreate != null && MultiCreate.Valid(true))
                    StartMultiCreate();
                break;
            case State.SingleSelectAvatar:
                if (name == "SignStart")
                {
                    // Stored before the fade, so the chosen avatar is remembered even though this
                    // scene is about to be replaced.
                    Prefs.SetInt(PrefsAvatar, UIPlayerSelect.Selected);
                    Prefs.Save();
                    StartSingleGame();
                }
                break;
            case State.MultiSelectAvatar:
                // Enabled is tested again because the pointer's ray goes by colliders and can
                // deliver a sign that is currently disabled.
                if ((name == "SignStart" && SignStartButton != null && SignStartButton.Enabled) ||
                    (name == "SignReady" && SignReadyButton != null && SignReadyButton.Enabled))
                {
                    Prefs.SetInt(PrefsAvatar, UIPlayerSelect.Selected);
                    Prefs.Save();
                    Race.GameManager.networked = true;
                    LobbyLink.ClientSendReady();
                    // Switched off at once after sending ready; EnableActionSign then sets the
                    // sign again from the lobby's answer at the end of the frame.
                    if (SignStartButton != null)
                        SignStartButton.Enabled = false;
                    if (SignReadyButton != null)
                        SignReadyButton.Enabled = false;
                    LobbyLink.Matched();
                }
                break;
        }
    }

    // ---- the state machine ----

    public void ToState(State newState, string animation, GameObject newMenu)
    {
        // Each entry keeps the state and menu being left plus the clip that leaves them. Start
        // menu to race menu pushes (StartMenu, MainToRight, MainMenu); choosing a skill then
        // pushes (RaceMenu, RightSelectAvatar, SingleRaceSettings). Two steps back undo these in
        // reverse order. A null newMenu means the camera is leaving the title.
        var previous = state;
        var previousMenu = menu;
        state = newState;
        menu = newMenu;
        oldmenu = previousMenu;
        // Shown before the clip plays, so the menu is there when the camera swings towards it and
        // ActiveScreen can find its fields.
        newMenu?.SetActive(true);
        PlayClip(animation, 0f, 1f);
        states.Push(new States(previous, animation, previousMenu));
        navigator?.Refresh(menu);
    }

    /// <summary>
    /// Works in two halves: first it cleans up after the state being left, which must happen while
    /// state still holds it, then it pops and restarts or stops the network for the state arrived
    /// at. Steps back made by the player and those forced by Disconnect both come through here.
    /// </summary>
    public void PreviousState()
    {
        if (states.Count == 0)
            return;
        if (state == State.MultiJoin)
        {
            LobbyLink.Stop();
            MultiJoin?.GamesList?.EnableListing(false);
        }
        else if (state == State.MultiCreate && connecting)
        {
            // backing out while hosting starts: the attempt is called off (a relay match made
            // meanwhile is destroyed) and whatever already started ends
            connecting = false;
            LobbyLink.Stop();
            LobbyLink.Shutdown();
            PlayersPanel?.SetActive(false);
            PlayerSelectArea?.SetActive(false);
        }
        var top = states.Pop();
        state = top.state;
        oldmenu = menu;
        menu = top.menu;
        menu?.SetActive(true);
        // Starts at the clip's end and runs backwards, retracing the move that ToState made.
        PlayClip(top.animation, 1f, -1f);
        // Arriving back at the join screen means the lobby was left, so the client connection is
        // closed and the game listing started afresh. The flag is passed by value, because
        // Disconnect resets it as soon as this method returns.
        if (state == State.MultiJoin)
            StartRoutine(StopClient(disconnected));
        else if (state == State.MultiCreate)
        {
            StartRoutine(StopServer(disconnected));
            SignStart?.SetActive(false);
        }
        navigator?.Refresh(menu);
    }

    void PlayClip(string name, float at, float speed)
    {
        // Without an animator or the clip the camera stays still and no clip events follow; the
        // change of state made by the caller stands.
        if (anim == null || name == null || !anim.HasClip(name))
            return;
        // The direction is set before playing, as the AnimationBegin and AnimationEnd handlers
        // read it to tell a forward move from a reversed one.
        anim.SetFloat(Animator.SpeedParameter, speed);
        anim.Play(name, 0, at);
    }

    IEnumerator StopClient(bool lost)
    {
        // When the host is already gone there is no connection left to end, so the shutdown and
        // its pause are skipped.
        if (!lost)
        {
            LobbyLink.Shutdown();
            yield return new WaitSeconds(0.25f);
        }
        LobbyLink.Stop();
        yield return new WaitRealSeconds(0.25f);
        // The search restarts only after the old client has been stopped and given a moment;
        // without a join screen it falls back to private with an empty filter.
        LobbyLink.StartClient(MultiJoin?.Private ?? true, MultiJoin?.FilterText ?? "");
        MultiJoin?.GamesList?.EnableListing(true);
    }

    IEnumerator StopServer(bool lost)
    {
        // Unlike StopClient, this stops the lobby first and shuts the game down after the pause,
        // and it starts nothing new.
        LobbyLink.Stop();
        yield return new WaitRealSeconds(0.25f);
        if (!lost)
            LobbyLink.Shutdown();
    }

    /// <summary>Events of the camera clips.</summary>
    public void OnAnimationEvent(string function)
    {
        // The strings must match the function names stored in the clips' events; any other name is
        // ignored.
        switch (function)
        {
            case "AnimationBegin": AnimationBegin(); break;
            case "AnimationEnd": AnimationEnd(); break;
            case "StartFade": StartFade(); break;
        }
    }

    public void AnimationBegin()
    {
        // The event sits at the clip's start, which a reversed clip reaches last. At speed -1 it
        // therefore marks the end of the move, and AnimationEnd marks its beginning.
        if (anim.GetFloat(Animator.SpeedParameter) < 0)
        {
            EndOfMove();
            HideOldMenu();
        }
        else
            BeginOfMove();
    }

    public void AnimationEnd()
    {
        if (anim.GetFloat(Animator.SpeedParameter) < 0)
            BeginOfMove();
        else
        {
            EndOfMove();
            HideOldMenu();
        }
    }

    void HideOldMenu()
    {
        // A menu that is both the old and the current one stays visible.
        if (oldmenu != null && oldmenu != menu)
            oldmenu.SetActive(false);
    }

    void BeginOfMove()
    {
        TapToSkip?.SetActive(true);
        // Keeps the fields of the join or create screen from being used while the camera is still
        // moving; EndOfMove turns them on again.
        ActiveScreen()?.EnableControls(false);
    }

    void EndOfMove()
    {
        TapToSkip?.SetActive(false);
        var screen = ActiveScreen();
        screen?.EnableControls(true);
        // a pad cannot click into a field: its first empty one takes the focus, with the on-screen keyboard
        if (screen != null && Input.PadInUse && UIEdit.focused == null)
            screen.FirstEmptyField()?.Activate(true);
    }

    /// <summary>
    /// Finds the text-entry screen in view, or null on menus without one. The join and create
    /// screens share the camera's left-hand spot, and their setup methods switch the other one off,
    /// so normally just one can match.
    /// </summary>
    UICreate ActiveScreen()
    {
        if (MultiJoin != null && MultiJoin.GameObject.ActiveInHierarchy)
            return MultiJoin;
        if (MultiCreate != null && MultiCreate.GameObject.ActiveInHierarchy)
            return MultiCreate;
        return null;
    }

    /// <summary>Fades out and then loads <see cref="scene"/> (nothing when it is empty).</summary>
    public void StartFade()
    {
        // The clip's event and SkipMove can both ask for the fade; the second request ends here.
        if (fading)
            return;
        fading = true;
        if (fader == null)
        {
            EndFade();
            return;
        }
        fader.FadeOut(EndFade);
    }

    /// <summary>
    /// Runs when the fade is done, or at once without a fader. An empty or unknown scene loads
    /// nothing and clears the flag, so a later fade can start.
    /// </summary>
    void EndFade()
    {
        if (!string.IsNullOrEmpty(scene) && SceneManager.Has(scene))
            SceneManager.Load(scene);
        else
            fading = false;
    }

    public bool Fading => fading;

    // ---- the modes ----

    /// <summary>
    /// A mode whose scene is not in the game shows a "coming soon" board for a moment instead of
    /// leaving the title screen; true when that happened.
    /// </summary>
    bool ComingSoonInstead(string sceneName)
    {
        if (SceneManager.Has(sceneName))
            return false;
        audioError?.PlayOneShot(Sounds.Error);
        if (ComingSoon != null)
        {
            ComingSoon.SetActive(true);
            // Update hides the board 2.5 seconds from now; another press meanwhile pushes the end
            // back.
            comingSoonUntil = Time.Real + 2.5f;
        }
        return true;
    }

    public bool ComingSoonShown => ComingSoon != null && ComingSoon.ActiveSelf;

    /// <summary>
    /// Single player fades straight from the carousel, without a camera move or a new state. The
    /// networked flag is static and may be left from a lobby game, so it is cleared explicitly.
    /// </summary>
    void StartSingleGame()
    {
        LobbyLink.Stop();
        Race.GameManager.selectedAvatar = UIPlayerSelect.Selected;
        Race.GameManager.networked = false;
        scene = "Race";
        StartFade();
    }

    void StartSingleMarathon(string sign)
    {
        if (ComingSoonInstead("Marathon"))
            return;
        LobbyLink.Stop();
        // Two flags describe three signs: both false means the normal marathon.
        ModeOptions.level10 = sign == "SignMarathonLevel10";
        ModeOptions.training = sign == "SignMarathonTraining";
        // Set before ToState, whose clip leads to the fade that loads this name.
        scene = "Marathon";
        ToState(State.Marathon, ToExitB, null);
    }

    void StartSingleKids(string sign)
    {
        if (ComingSoonInstead("KidsFind"))
            return;
        LobbyLink.Stop();
        ModeOptions.kidsRestartSeed = 0;
        ModeOptions.kidsMode = sign switch
        {
            "SignKidsEasy" => ModeOptions.KidsMode.Easy,
            "SignKidsPerky" => ModeOptions.KidsMode.Perky,
            "SignKidsKwix" => ModeOptions.KidsMode.Kwix,
            _ => ModeOptions.KidsMode.Normal,
        };
        // The cast goes by number, so ModeOptions.KidsMode and KidsFind.Mode must keep the same
        // values for the same modes.
        KidsFind.GameManager.mode = (KidsFind.Mode)ModeOptions.kidsMode;
        KidsFind.GameManager.RestartSeed = 0;
        scene = "KidsFind";
        ToState(State.Kids, ToExitB, null);
    }

    void StartSingleTilt(string sign)
    {
        if (ComingSoonInstead("Tilt"))
            return;
        LobbyLink.Stop();
        ModeOptions.tiltRestartSeed = 0;
        ModeOptions.tiltMode = sign switch
        {
            "SignTiltEasy" => ModeOptions.TiltMode.Easy,
            "SignTiltHard" => ModeOptions.TiltMode.Hard,
            "SignTiltExtreme" => ModeOptions.TiltMode.Extreme,
            _ => ModeOptions.TiltMode.Normal,
        };
        // Here too the two enums must agree number for number, or a sign would start a different
        // difficulty.
        Tilt.GameManager.mode = (Tilt.Mode)ModeOptions.tiltMode;
        Tilt.GameManager.RestartSeed = 0;
        scene = "Tilt";
        ToState(State.Tilt, ToExitB, null);
    }

    // ---- the network lobby ----

    public void JoinNetworkModeChange(bool lan)
    {
        // The transport is chosen before the old listing is stopped and a new one started, so the
        // new client already uses it. LAN true means no match maker.
        LobbyLink.UseMatchMaker(!lan);
        LobbyLink.Stop();
        if (MultiJoin != null)
            LobbyLink.StartClient(MultiJoin.Private, MultiJoin.FilterText);
    }

    void SetupMultiJoin()
    {
        // the screen's stored privacy and filter must be read before the first listing uses them
        MultiJoin?.EnsureOpen();
        JoinNetworkModeChange(MultiJoin?.LAN ?? true);
        connecting = false;
        ToState(State.MultiJoin, MainToLeft, MultiJoinSettings);
        // ToState has shown the join settings, but the create settings may still be active at the
        // same spot, so they are hidden explicitly.
        MultiCreateSettings?.SetActive(false);
        MultiJoinSettings?.SetActive(true);
        MultiJoin?.GamesList?.EnableListing(true);
    }

    void SetupMultiCreate()
    {
        // The screen is opened before the move, so its fields exist by the time EndOfMove enables
        // them.
        MultiCreate?.EnsureOpen();
        ToState(State.MultiCreate, MainToLeft, MultiCreateSettings);
        connecting = false;
        MultiCreateSettings?.SetActive(true);
        MultiJoinSettings?.SetActive(false);
    }

    /// <summary>From the join screen: joins the game at an address as if it were the listed one selected.</summary>
    public void JoinAt(string host, int port)
    {
        // Takes a direct address only on the join screen and with no attempt pending. The entry
        // built below has the same shape as a listed game: host "den" and port 5000 give the id
        // "den:5000".
        if (state != State.MultiJoin || connecting || MultiJoin == null)
            return;
        var restricted = MultiJoin.Private;
        StartMultiJoin(new GameEntry
        {
            game = host,
            id = host + ":" + port.ToString(CultureInfo.InvariantCulture),
            restricted = restricted,
            handle = new Server { address = host, port = port, game = host, restricted = restricted, id = host },
        });
    }

    void StartMultiJoin(GameEntry chosen = null)
    {
        // Shows the lobby's area before the answer is known, so it is in place if the connection
        // succeeds; StartMultiJoinResult hides it again when the attempt fails.
        MultiJoin.SaveSettings();
        SignReady?.SetActive(true);
        if (SignReadyButton != null)
            SignReadyButton.Enabled = true;
        SignStart?.SetActive(false);
        PlayersPanel?.SetActive(true);
        PlayerSelectArea?.SetActive(true);
        var game = chosen ?? MultiJoin.SelectedServer;
        if (game == null)
        {
            MultiJoin.ShowError("Host cannot be found.");
            return;
        }
        // Set before Join: if the result arrived during the call, setting it afterwards would
        // leave the flag stuck on true.
        connecting = true;
        LobbyLink.Join(game, MultiJoin.PasswordInput?.text ?? "", StartMultiJoinResult);
    }

    public void StartMultiJoinResult(bool success, string message)
    {
        connecting = false;
        // The player may have backed out while the attempt ran. The flag above is cleared in any
        // case, but a late answer must not move the camera.
        if (state != State.MultiJoin)
            return;
        if (success)
        {
            ToState(State.MultiSelectAvatar, LeftSelectAvatar, PlayerSelectArea);
            LobbyLink.Matched();
        }
        else
        {
            PlayersPanel?.SetActive(false);
            PlayerSelectArea?.SetActive(false);
            MultiJoin?.ShowError("Error: Unable to connect to game - check network settings" + (MultiJoin.Private ? " and game password" : "."));
        }
    }

    void StartMultiCreate()
    {
        MultiCreate.SaveSettings();
        LobbyLink.UseMatchMaker(!MultiCreate.LAN);
        PlayersPanel?.SetActive(true);
        PlayerSelectArea?.SetActive(true);
        // Raised before StartServer for the same reason as in StartMultiJoin. When StartServer
        // returns false the flag is lowered right here instead of waiting for a result.
        connecting = true;
        var ok = LobbyLink.StartServer(MultiCreate.GameInput?.text ?? "", MultiCreate.NameInput?.text ?? "",
            MultiCreate.PasswordInput?.text ?? "", MultiCreate.Private, StartMultiCreateResult);
        if (ok)
        {
            SignReady?.SetActive(false);
            SignStart?.SetActive(true);
            if (SignStartButton != null)
                SignStartButton.Enabled = false;
        }
        else
        {
            MultiCreate.ShowError("No connections are open for hosting.");
            connecting = false;
        }
    }

    public void StartMultiCreateResult(bool success, string message)
    {
        connecting = false;
        // Drops a late answer after PreviousState has called the attempt off, so the player is not
        // pulled from the start menu into a lobby.
        if (state != State.MultiCreate)
            return;
        if (success)
            ToState(State.MultiSelectAvatar, LeftSelectAvatar, PlayerSelectArea);
        else
        {
            MultiCreate?.ShowError("Error: Unable to create game - check network settings");
            PlayersPanel?.SetActive(false);
            PlayerSelectArea?.SetActive(false);
        }
    }

    /// <summary>The host is gone: back from the lobby to the join screen without ending the game again.</summary>
    public void Disconnect() => Disconnect(LobbyLink.DisconnectReason());

    /// <summary>As <see cref="Disconnect()"/>, telling the player <paramref name="reason"/> (why the host sent them away).</summary>
    public void Disconnect(string reason)
    {
        // On these screens the lobby has already been left, or not yet entered; one more step back
        // would throw the player out to the start menu.
        if (state is State.MultiJoin or State.MultiCreate)
            return;
        if (!LobbyLink.IsHost())
            MultiJoin?.ShowError(string.IsNullOrEmpty(reason) ? LobbyLink.ServerDisconnected : reason);
        // Raised only for the length of this call, so that PreviousState tells its stop routine
        // that the connection is lost and need not be shut down.
        disconnected = true;
        PreviousState();
        disconnected = false;
    }

    // ---- music ----

    public static void PauseMusic(bool pause)
    {
        // With the theme turned off, neither pausing nor resuming touches the source, so returning
        // from a pause cannot start it.
        if (!musicOn || Music == null || Music.GameObject.Destroyed)
            return;
        if (pause)
            Music.Pause();
        else
            Music.UnPause();
    }

    // ---- contest ----

    public void ContestRulesToggle()
    {
        // Removes an old message, such as the request to agree to the rules.
        if (ContestError != null)
            ContestError.Text = "";
    }

    public void EnterContest()
    {
        if (ContestError == null)
            return;
        // Refusals come in order: no contest data first, then rules not agreed to. Nothing is
        // stored until both checks have passed.
        if (ContestData.round == 0)
        {
            ContestError.Text = "Prize server unavailable.";
            return;
        }
        if (ContestAgree != null && !ContestAgree.IsOn)
        {
            ContestError.Text = "Please read and agree to the rules.";
            return;
        }
        var button = ContestAgree?.GetComponent<Button>();
        if (button != null)
            button.Interactable = false;
        ContestError.Text = "";
        ContestEnter?.SetActive(false);
        var v = new Vault();
        // Entering a round saves its number and resets the stored dollars for it; the static round
        // and the dollar count below are then brought in line before their texts are rewritten.
        v[Vault.ID.ContestRound] = ContestData.round;
        v.data.Dollars?.Reset(ContestData.round);
        v.Save();
        ContestCurrentRound = ContestData.round;
        ShowRoundInfo();
        ContestCurrentDollars = 0;
        SetClaimText();
    }

    public void ClaimPrize() { }

    void ShowRoundInfo()
    {
        if (ContestInfo == null)
            return;
        // Picks one of three texts. With round 4, $60 awarded and $40 remaining, a player who has
        // entered no round or round 4 sees those figures in yellow; one still on round 3 sees
        // "Round 3 Finished!" in red.
        var d = ContestData;
        if (d.round == 0)
            ContestInfo.Text = "<color=red>Round ???</color>\nInternet unavailable.";
        else if (ContestCurrentRound <= 0 || ContestCurrentRound == d.round)
            ContestInfo.Text = string.Format(CultureInfo.InvariantCulture, "<color=yellow>Round {0:D}</color>\n<size=-5>${1:D} awarded, ${2:D} available.</size>", d.round, d.awarded, d.remaining);
        else
            ContestInfo.Text = string.Format(CultureInfo.InvariantCulture, "<color=red>Round {0:D} Finished!</color>\nEnter next round.", ContestCurrentRound);
    }

    void SetClaimText()
    {
        if (ContestClaimText == null)
            return;
        // 40 dollars give "Claim Prize (40/100)" in white; from 100 on the text turns green.
        ContestClaimText.Text = string.Format(CultureInfo.InvariantCulture, "Claim Prize ({0:D}/{1:D})", ContestCurrentDollars, 100);
        ContestClaimText.Color = ContestCurrentDollars < 100 ? Color.White : Color.Green;
    }
}
