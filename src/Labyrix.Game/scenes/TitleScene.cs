/*
 * Assembles the title screen's 3D set and 2D panels in code and wires them into one UIController.
 * Build makes the camera, its animator and the controller first, because the Build methods after
 * it store what they create in the shared fields ui, fit and canvas. The sign groups stand at
 * fixed camera stations, and AddClips makes the moves between those stations. 2D panels are tied
 * to 3D menus through MenuPanel, which copies the menu's active state, while PlayersPanelLayout
 * places the lobby rows and their cats. The controller's object stays inactive until the whole set
 * is wired, then is switched on as the last step.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix;

/// <summary>
/// Builds the title set: a sunny stage of painted sign boards in groups along one line (network
/// screens on the left, the main menu in the middle, the mode menus, the carousel and the contest
/// board to the right), the camera with its named moves, the music and the menus' 2D panels.
/// </summary>
public sealed class TitleScene : ISceneBuilder
{
    /// <summary>
    /// TiltScene passes this same text to SceneManager.Has to find out whether a title screen
    /// exists, so the two strings must change together.
    /// </summary>
    public string Name => "TitleScreen";

    // camera stations
    public static readonly Vector3 MainSpot = new(0, 50, -11);
    /// <summary>
    /// Its x of 25.5 is also the x of the carousel, the lobby line-up and FrontCat. Moving this
    /// station without them would leave the ring off to one side of the mode menus.
    /// </summary>
    public static readonly Vector3 RightSpot = new(25.5f, 52, -11);
    public static readonly Vector3 LeftSpot = new(-25.5f, 50, -11);
    public static readonly Vector3 ContestSpot = new(51, 50, -11);
    /// <summary>
    /// Pitch in degrees at the main, left, right and contest stations. At the signs' distance of 15
    /// units, 6 degrees brings the middle of the view about 1.6 units below the camera's height.
    /// </summary>
    static readonly Vector3 MenuTilt = new(6, 0, 0);
    /// <summary>
    /// Steeper pitch for looking down on the ring. It goes with UIPlayerSelect.CameraSpot, both in
    /// the clips that end there and in the panel fitting for that view.
    /// </summary>
    static readonly Vector3 CarouselTilt = new(40, 0, 0);
    /// <summary>
    /// World height of the stage floor. Sign measures its posts down to this value, and the trees,
    /// hills and logo strip are placed from it, so changing it moves the scenery but not the sign
    /// boards.
    /// </summary>
    const float Ground = 36f;

    static readonly Color Orange = Textures.Hex("#ff8a3d"), Blue = Textures.Hex("#3d8bff"), Green = Textures.Hex("#3cc47c"),
        Purple = Textures.Hex("#9b5de5"), Pink = Textures.Hex("#f15bb5"), Teal = Textures.Hex("#00bbc9"),
        Yellow = Textures.Hex("#ffc93c"), Red = Textures.Hex("#ef476f"), Slate = Textures.Hex("#5c6b8a");

    /// <summary>
    /// Set early in Build and then filled by the menu methods. None of them can run before it
    /// exists, as they write to it without a null check.
    /// </summary>
    UIController ui;
    // where the chosen cat stands, grown, at the front of the ring: no panel hides it
    static readonly Bounds FrontCat = new(new Vector3(25.5f, 39.8f, -2.5f), new Vector3(4.5f, 3.6f, 3f));
    /// <summary>
    /// Holds the Start and Ready signs apart from PlayerSelectArea, so switching the area on or off
    /// does not by itself affect them.
    /// </summary>
    GameObject carouselSigns;
    TitleWindowFit fit;
    /// <summary>
    /// Parent of the 2D panels. It has to be set before BuildCarousel, BuildContest,
    /// BuildNetworkScreens and BuildOverlay, which attach their panels to it.
    /// </summary>
    Transform canvas;

    public void Build()
    {
        // Must come before BuildMainMenu, which looks in GameStatic.Avatars for the cat beside the
        // logo and leaves the cat out when the list is empty.
        GameStatic.LoadAvatars();
        IconAtlases.Install();
        RenderSettings.Ambient = new Color(0.52f, 0.5f, 0.58f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.98f, 0.86f, 0.78f);
        RenderSettings.FogStart = 30f;
        RenderSettings.FogEnd = 90f;
        RenderSettings.SkyTop = new Color(0.38f, 0.62f, 0.98f);
        RenderSettings.SkyHorizon = new Color(1f, 0.86f, 0.74f);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.Far = 160f;
        cam.Clear = CameraClear.Sky;
        // The starting pose equals the first key of the clips that leave the main menu, so the
        // first move begins without a jump.
        camGo.Transform.SetPositionAndRotation(MainSpot, Mathx.Euler(MenuTilt));
        // As a child of the camera this light travels with it, so the signs in front of the view
        // get the same fill at each station.
        var fill = new GameObject("CameraLight", camGo.Transform);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Type = LightType.Point;
        fillLight.Range = 30f;
        fillLight.Intensity = 0.5f;
        fillLight.Color = new Color(1f, 0.95f, 0.9f);
        var anim = camGo.AddComponent<Animator>();
        AddClips(anim);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.1f;
        light.Shadows = true;
        sun.Transform.EulerAngles = new Vector3(48, 24, 0);

        var uiGo = new GameObject("UIController");
        // Switched off before the controller is added and back on at the end of Build, so that it
        // becomes active with its fields already assigned. Anything new the controller needs at
        // start-up belongs between these two points.
        uiGo.SetActive(false);
        ui = uiGo.AddComponent<UIController>();
        ui.Camera = cam;
        ui.anim = anim;
        // Passes the events placed in the clips, such as AnimationBegin, AnimationEnd and
        // StartFade, to the controller. Their names are plain strings, so a renamed event has to
        // be changed on both sides.
        anim.EventRaised += ui.OnAnimationEvent;
        ui.navigator = uiGo.AddComponent<SignNavigator>();
        fit = uiGo.AddComponent<TitleWindowFit>();
        fit.Camera = cam;
        // Hands over the camera's own angle of 52 degrees, so this must follow the line that sets
        // it. Changing the angle there carries through to the window fitting.
        fit.FieldOfView = cam.FieldOfView;
        // The walk component is added just when signs have been listed for it; with an empty list
        // the scene runs without it.
        if (TitleWalk.Signs.Length > 0)
            uiGo.AddComponent<TitleWalk>();
        ui.TitleScreenMaterial = new Material("TitleScreen");

        ui.audioSelect = Audio("AudioSelect");
        ui.audioError = Audio("AudioError");
        var music = Audio("TitleMusic");
        music.Clip = TitleMusic.Loop;
        music.Loop = true;
        music.Volume = 0.5f;
        music.IgnorePause = false;
        ui.audioMusic = music;

        var c = Canvas.Create("TitleUI", 10);
        // The order of the calls below matters in two ways: canvas, ui and fit must be set first,
        // and the maze code and daily entries are built on the same canvas afterwards.
        canvas = c.Transform;
        ui.SettingsRoot = c.Transform;
        BuildStage();
        BuildMainMenu();
        BuildModeMenus();
        BuildCarousel();
        BuildContest();
        BuildNetworkScreens();
        BuildOverlay();
        var codes = Replays.MazeCodeEntry.Build(canvas);
        // Registers the button's rectangle with the window fitting, as is done below for the daily
        // entry. The lookup has no null check, so the entry must contain a child called
        // MazeCodeButton.
        fit.Avoid(codes.Transform.Find("MazeCodeButton").GameObject.GetComponent<RectTransform>());
        var daily = Daily.DailyEntry.Build(canvas);
        fit.Avoid(daily.Button.GetComponent<RectTransform>());
        fit.Avoid(daily.Left.Rect);
        ui.fader = Fader.Create();
        // The fader starts switched off so that it does not cover the title. The exit clips raise
        // StartFade at their end, when the controller already holds it.
        ui.fader.GameObject.SetActive(false);
        uiGo.SetActive(true);
    }

    /// <summary>
    /// Gives each sound its own object and source. No clip is assigned here; Build does that for
    /// the music alone.
    /// </summary>
    static AudioSource Audio(string name) => new GameObject(name).AddComponent<AudioSource>();

    // ---- camera moves ----

    static AnimationClip Move(string name, float length, params (Vector3 p, Vector3 r)[] keys)
    {
        // Spreads the keys evenly over the clip: key i falls at length * i / (count - 1). Three
        // keys over 1.3 seconds land at 0, 0.65 and 1.3. At least two keys are needed, since a
        // single one would divide zero by zero and give a time that is not a number.
        var clip = new AnimationClip(name, length);
        for (var i = 0; i < keys.Length; i++)
            clip.Key(length * i / (keys.Length - 1), keys[i].p, keys[i].r);
        // Both marks are added to each clip made here, at its very start and end, so the
        // controller can tell when the camera is under way.
        clip.Event(0, "AnimationBegin").Event(length, "AnimationEnd");
        return clip;
    }

    static void AddClips(Animator a)
    {
        // The clips are keyed in world coordinates and start and end on the station constants. A
        // middle key pulls the camera up and back, here to z -17 from -11, so it swings clear of
        // the boards instead of sliding along them.
        a.AddClip(Move(UIController.MainToRight, 1.3f, (MainSpot, MenuTilt), (new Vector3(12, 55, -17), new Vector3(10, 20, 0)), (RightSpot, MenuTilt)));
        a.AddClip(Move(UIController.MainToRightContest, 1.8f, (MainSpot, MenuTilt), (new Vector3(25, 57, -20), new Vector3(12, 15, 0)), (ContestSpot, MenuTilt)));
        a.AddClip(Move(UIController.MainToLeft, 1.3f, (MainSpot, MenuTilt), (new Vector3(-12, 55, -17), new Vector3(10, -20, 0)), (LeftSpot, MenuTilt)));
        // Has no middle key, so it goes straight from the mode menu to the ring in one second. The
        // end pose must stay equal to that of LeftSelectAvatar, as the carousel panels are fitted
        // for that one view.
        a.AddClip(Move(UIController.RightSelectAvatar, 1.0f, (RightSpot, MenuTilt), (UIPlayerSelect.CameraSpot, CarouselTilt)));
        a.AddClip(Move(UIController.LeftSelectAvatar, 2.0f, (LeftSpot, MenuTilt), (new Vector3(0, 57, -21), new Vector3(20, 0, 0)), (UIPlayerSelect.CameraSpot, CarouselTilt)));
        // The two exit clips differ in where they begin: this one leaves from the main menu, exitB
        // from the mode menus. Both run past the signs' plane at z 4 and end deeper in the set.
        var exitA = Move(UIController.ToExitA, 1.4f, (MainSpot, MenuTilt), (new Vector3(10, 46, -4), new Vector3(0, 35, 0)), (new Vector3(16, 44, 8), new Vector3(-5, 40, 0)));
        // Falls at the clip's full length of 1.4 seconds, the same moment as the AnimationEnd that
        // Move has already added. If the clip's length changes, this time has to change with it.
        exitA.Event(1.4f, "StartFade");
        a.AddClip(exitA);
        var exitB = Move(UIController.ToExitB, 1.4f, (RightSpot, MenuTilt), (new Vector3(25.5f, 50, -2), new Vector3(10, 0, 0)), (new Vector3(25.5f, 47, 10), new Vector3(20, 0, 0)));
        exitB.Event(1.4f, "StartFade");
        a.AddClip(exitB);
    }

    // ---- the set ----

    static GameObject Solid(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, bool collider = false)
    {
        // Position and scale are local to the parent. Under a group standing at the origin they
        // are therefore world values, while under the carousel's area they are offsets from it.
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = mat;
        if (collider)
            go.AddComponent<BoxCollider>();
        return go;
    }

    static Material Lit(string name, Color colour, Texture tex = null) => new(name) { Color = colour, Texture = tex };

    void BuildStage()
    {
        var stage = new GameObject("Stage");
        stage.IsStatic = true;
        var floorMat = Lit("Floor", Color.White, TitleArt.StageFloor);
        // Matches the floor's size of 150 by 60: 150 / 30 and 60 / 12 both give 5 units per
        // repeat, so the pattern keeps its proportions. Resizing the floor means changing this
        // too.
        floorMat.TextureScale = new Vector2(30, 12);
        var floor = Solid("Floor", stage.Transform, ShowcaseArt.Plane(1), floorMat, new Vector3(12, Ground, 20), new Vector3(150, 1, 60));
        floor.GetComponent<MeshRenderer>().CastShadows = false;
        // distant hedges and hills give the stage a horizon
        var hedge = Lit("Hedge", Textures.Hex("#4fae6f"));
        // Nine hills stand 14 units apart, from x -50 to 62. The remainders vary them: depth
        // cycles through 44, 48 and 52, and height alternates between 14 and 20, so the row does
        // not look regular.
        for (var i = 0; i < 9; i++)
        {
            var x = -50 + i * 14f;
            Solid("Hill", stage.Transform, MeshFactory.UnitSphere, hedge, new Vector3(x, Ground - 2, 44 + (i % 3) * 4), new Vector3(22, 14 + (i % 2) * 6, 10));
        }
        var trunk = Lit("Trunk", Textures.Hex("#8a5a3c"));
        var leaves = Lit("Leaves", Textures.Hex("#5cc46f"));
        foreach (var x in new[] { -40f, -12f, 14f, 38f, 62f })
        {
            Solid("Trunk", stage.Transform, MeshFactory.UnitCylinder, trunk, new Vector3(x, Ground + 3, 26), new Vector3(1.2f, 6, 1.2f));
            Solid("Crown", stage.Transform, MeshFactory.UnitSphere, leaves, new Vector3(x, Ground + 8, 26), new Vector3(7, 6, 7));
        }
    }

    /// <summary>A clickable sign: a post, a painted board with a collider and lettering in front.</summary>
    static UISignClick Sign(Transform parent, string name, string[] text, Color colour, Vector3 pos, Vector2 size, float textScale = 1f, bool post = true)
    {
        // The holder carries the position, and the post, board and lettering are its children.
        // Callers that want to move, turn or hide a whole sign must use the returned component's
        // parent, because the component itself sits on the board.
        var holder = new GameObject(name + "Holder", parent);
        holder.Transform.LocalPosition = pos;
        if (post)
        {
            var postMat = Lit("Post", Textures.Hex("#b7815a"));
            // Uses the world height, so it also holds for signs under a raised parent. The
            // carousel's Back sign has a local y of 3.6 under an area at 38, giving 41.6 - 36 =
            // 5.6. The post is then centred half that length below the sign. The holder's position
            // must be set before this is read.
            var height = holder.Transform.Position.Y - Ground;
            Solid("Post", holder.Transform, TitleArt.Post, postMat, new Vector3(0, -height / 2f, 0.2f), new Vector3(0.28f, height, 0.28f));
        }
        // Width over height, used for both the painted face and the lettering so that neither is
        // stretched. A height of zero is not allowed for.
        var aspect = size.X / size.Y;
        var boardMat = Lit(name, Color.White, TitleArt.BoardFace(colour, aspect));
        boardMat.Shininess = 0.3f;
        var board = Solid(name, holder.Transform, TitleArt.Board, boardMat, Vector3.Zero, new Vector3(size.X, size.Y, 1));
        // With one or more lines of text the division and the multiplication cancel out, so the
        // lettering gets the board's own aspect: a 6.4 by 5.2 board with four lines gives about
        // 1.23. An empty array would give 0.
        var textMat = new Material(name + "Text") { Texture = TitleArt.LetteringTexture(text, aspect / Math.Max(1, text.Length) * text.Length, TitleArt.Cream, textScale), Transparent = true, Color = Color.White };
        // The lettering is a separate quad slightly nearer the camera, which looks along positive
        // z. On the board's own plane the two surfaces would compete in depth. It is a little
        // smaller than the board to leave a margin.
        var label = Solid(name + "Text", holder.Transform, TitleArt.Quad, textMat, new Vector3(0, 0, -0.075f), new Vector3(size.X * 0.96f, size.Y * 0.92f, 1));
        label.GetComponent<MeshRenderer>().CastShadows = false;
        // The click component and the collider go on the board, not the holder or the lettering,
        // so the object that gets hit carries the sign's plain name, such as SignStart.
        var click = board.AddComponent<UISignClick>();
        click.text = label.GetComponent<MeshRenderer>();
        click.textColour = Color.White;
        click.Highlight = new Color(1f, 0.95f, 0.6f, 1f);
        board.AddComponent<BoxCollider>();
        return click;
    }

    /// <summary>A board with lettering that does nothing when tapped (titles, notices).</summary>
    static GameObject Board(Transform parent, string name, string[] text, Color colour, Vector3 pos, Vector2 size, float textScale = 1f)
    {
        // Reuses Sign for the looks and then removes the two components that make it react. A
        // component added to Sign for taps has to be removed here as well.
        var s = Sign(parent, name, text, colour, pos, size, textScale, post: false);
        Component.Destroy(s.GetComponent<BoxCollider>());
        Component.Destroy(s);
        return s.Transform.Parent.GameObject;
    }

    GameObject Group(string name, Vector3 centre)
    {
        var g = new GameObject(name);
        // The menu groups are created at the origin, which lets their signs take the world
        // positions from Front as local ones. A group placed elsewhere would shift its signs by
        // that amount.
        g.Transform.Position = centre;
        return g;
    }

    /// <summary>
    /// Offsets are taken across and up from the station, while z is fixed at 4 whatever the
    /// station's own z. With stations at z -11, the signs stand 15 units in front of the camera.
    /// </summary>
    static Vector3 Front(Vector3 spot, float dx, float dy) => new(spot.X + dx, spot.Y + dy, 4);

    void BuildMainMenu()
    {
        var g = Group("MainMenu", Vector3.Zero);
        ui.MainMenu = g;
        var t = g.Transform;
        // the logo with its scrolling band
        var band = new Material("Logo") { Texture = TitleArt.LogoBand, Color = Color.White };
        band.TextureScale = new Vector2(3, 1);
        // The extra 1 in z sets the band behind the plane of the signs, at z 5. The letters get
        // 0.9 and so lie 0.1 in front of the band.
        var logo = Solid("Logo", t, TitleArt.Board, band, Front(MainSpot, 0, 4.1f) + new Vector3(0, 0, 1), new Vector3(11f, 2.5f, 1));
        ui.logo = logo.GetComponent<MeshRenderer>();
        var letters = new Material("LogoText") { Texture = TitleArt.LetteringTexture(new[] { "Labyrix" }, 4.3f, Color.White, 1.25f), Transparent = true };
        Solid("LogoText", t, TitleArt.Quad, letters, Front(MainSpot, 0, 4.1f) + new Vector3(0, 0, 0.9f), new Vector3(10.6f, 2.4f, 1)).GetComponent<MeshRenderer>().CastShadows = false;
        var stripMat = new Material("LogoFloor") { Texture = TitleArt.FloorBand, Color = Color.White };
        stripMat.TextureScale = new Vector2(6, 1);
        // Raised 0.02 above the stage floor, since two surfaces at the same height would flicker
        // into each other.
        var strip = Solid("LogoFloor", t, ShowcaseArt.Plane(1), stripMat, new Vector3(0, Ground + 0.02f, 3), new Vector3(40, 1, 2.4f));
        strip.GetComponent<MeshRenderer>().CastShadows = false;
        ui.logofloor = strip.GetComponent<MeshRenderer>();

        Sign(t, "SignSingleRace", new[] { "Race" }, Orange, Front(MainSpot, -5.4f, 0.9f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignSingleMarathon", new[] { "Marathon" }, Blue, Front(MainSpot, 0, 0.9f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignSingleKids", new[] { "Hide & Seek" }, Green, Front(MainSpot, 5.4f, 0.9f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignSingleTilt", new[] { "Tilt" }, Purple, Front(MainSpot, -5.4f, -1.4f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignMultiJoin", new[] { "Join Game" }, Teal, Front(MainSpot, 0, -1.4f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignMultiCreate", new[] { "Create Game" }, Pink, Front(MainSpot, 5.4f, -1.4f), new Vector2(4.6f, 1.9f));
        Sign(t, "SignContest", new[] { "Contest" }, Yellow, Front(MainSpot, -5.7f, -3.6f), new Vector2(3.4f, 1.5f), 0.9f);
        Sign(t, "SignStore", new[] { "Store" }, Red, Front(MainSpot, -1.9f, -3.6f), new Vector2(3.4f, 1.5f), 0.9f);
        Sign(t, "SignSettings", new[] { "Settings" }, Teal, Front(MainSpot, 1.9f, -3.6f), new Vector2(3.4f, 1.5f), 0.9f);
        Sign(t, "SignExit", new[] { "Exit" }, Slate, Front(MainSpot, 5.7f, -3.6f), new Vector2(3.4f, 1.5f), 0.9f);

        // a cat sits by the logo
        if (GameStatic.Avatars.Count > 0)
        {
            var cat = new GameObject("LogoCat", t);
            cat.Transform.Position = new Vector3(8.4f, 45.2f, 2.5f);
            cat.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
            cat.Transform.LocalRotation = Mathx.Euler(0, 200, 0);
            // The avatar builds its model under the holder, so the position, scale and turn set
            // above apply to it. An avatar without a builder leaves an empty holder.
            GameStatic.Avatars[0].BuildVisual?.Invoke(cat.Transform);
        }
    }

    GameObject ModeMenu(string name, string title, Color colour, (string sign, string text)[] signs)
    {
        var g = Group(name, Vector3.Zero);
        var t = g.Transform;
        // the camera looks a little down: the group sits below its station to fill the middle of the view
        Board(t, name + "Title", new[] { title }, colour, Front(RightSpot, 0, 2.6f), new Vector2(7.6f, 2f));
        var n = signs.Length;
        for (var i = 0; i < n; i++)
        {
            // Centres the row on the station for any number of signs. Three give -4.9, 0 and 4.9;
            // four give -7.35, -2.45, 2.45 and 7.35. With boards 4.5 wide, the step of 4.9 leaves
            // gaps of 0.4.
            var x = (i - (n - 1) / 2f) * 4.9f;
            Sign(t, signs[i].sign, new[] { signs[i].text }, colour, Front(RightSpot, x, -0.8f), new Vector2(4.5f, 2.1f), 0.95f);
        }
        // Back signs in the other menus carry this same name, so a search by name has to start
        // from the menu in question.
        Sign(t, "SignBack", new[] { "Back" }, Slate, Front(RightSpot, 0, -3.9f), new Vector2(3.4f, 1.5f), 0.85f);
        return g;
    }

    void BuildModeMenus()
    {
        // The four mode menus are built on the same spot in front of RightSpot, so they overlap
        // unless just one is active at a time.
        ui.SingleRaceSettings = ModeMenu("SingleRaceSettings", "Race", Orange,
            new[] { ("SignRaceEasy", "Easy"), ("SignRaceNormal", "Normal"), ("SignRaceHard", "Hard") });
        ui.KidsSettings = ModeMenu("KidsSettings", "Hide & Seek", Green,
            new[] { ("SignKidsEasy", "Easy"), ("SignKidsNormal", "Normal"), ("SignKidsPerky", "Perky"), ("SignKidsKwix", "Kwix") });
        ui.MarathonSettings = ModeMenu("MarathonSettings", "Marathon", Blue,
            new[] { ("SignMarathonTraining", "Training"), ("SignMarathonNormal", "Normal"), ("SignMarathonLevel10", "Level 10") });
        ui.TiltSettings = ModeMenu("TiltSettings", "Tilt", Purple,
            new[] { ("SignTiltEasy", "Easy"), ("SignTiltNormal", "Normal"), ("SignTiltHard", "Hard"), ("SignTiltExtreme", "Extreme") });
    }

    void BuildCarousel()
    {
        var area = new GameObject("PlayerSelectArea");
        // The carousel's children are placed relative to this point, but the Start and Ready
        // signs, FrontCat and the lobby line-up use world coordinates. Moving the area means
        // moving those by hand.
        area.Transform.Position = new Vector3(25.5f, 38f, 3f);
        ui.PlayerSelectArea = area;
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector3(24, 0.4f, 16);
        box.Center = new Vector3(0, 0.2f, 0);
        var stageMat = Lit("Carousel", Textures.Hex("#ffd166"));
        // Sunk by half its thickness of 1.2, which brings the top level with the area's origin.
        // The rim is wider and sits lower, so it shows as an edge round the table.
        Solid("Turntable", area.Transform, MeshFactory.UnitCylinder, stageMat, new Vector3(0, -0.6f, 0), new Vector3(15, 1.2f, 15));
        Solid("TurntableRim", area.Transform, MeshFactory.UnitCylinder, Lit("Rim", Textures.Hex("#ff8a3d")), new Vector3(0, -0.9f, 0), new Vector3(15.6f, 1f, 15.6f));
        var ring = new GameObject("Carousel", area.Transform);
        var select = ring.AddComponent<UIPlayerSelect>();
        ui.carousel = select;

        var signs = new GameObject("CarouselSigns");
        carouselSigns = signs;
        // Keeps the holder, so that hiding it takes the post and lettering along; the click
        // component is fetched separately from the board inside. Start and Ready share one
        // position, so they are alternatives, not neighbours.
        ui.SignStart = Sign(signs.Transform, "SignStart", new[] { "Start!" }, Green, new Vector3(30.8f, 41.6f, -5.2f), new Vector2(3.2f, 1.5f)).Transform.Parent.GameObject;
        ui.SignStartButton = ui.SignStart.Transform.Find("SignStart").GameObject.GetComponent<UISignClick>();
        ui.SignReady = Sign(signs.Transform, "SignReady", new[] { "Ready" }, Teal, new Vector3(30.8f, 41.6f, -5.2f), new Vector2(3.2f, 1.5f)).Transform.Parent.GameObject;
        ui.SignReadyButton = ui.SignReady.Transform.Find("SignReady").GameObject.GetComponent<UISignClick>();
        // Back mirrors Start across the ring, below the lobby's player list
        var back = Sign(area.Transform, "SignBack", new[] { "Back" }, Slate, new Vector3(-5.3f, 3.6f, -8.2f), new Vector2(3f, 1.4f), 0.85f);
        // Leans the signs back by 0.6 * 40 = 24 degrees, part of the way towards the camera that
        // looks down on the ring. Turning the holder tilts the post with it, as that was built
        // before.
        foreach (var h in new[] { ui.SignStart, ui.SignReady, back.Transform.Parent.GameObject })
            h.Transform.Rotation = Mathx.Euler(CarouselTilt * 0.6f);
        // a tall window shows less across: the signs step in over the front of the ring
        fit.MoveWhenTall(ui.SignStart.Transform, new Vector3(28.1f, 41.6f, -5.2f));
        fit.MoveWhenTall(ui.SignReady.Transform, new Vector3(28.1f, 41.6f, -5.2f));
        // This position is relative to the area, unlike the two above. Adding the area's x of 25.5
        // gives 22.8, against 28.1 for Start, so the signs stay about evenly placed on either side
        // of the ring. In a wide window they stand at 20.2 and 30.8.
        fit.MoveWhenTall(back.Transform.Parent, new Vector3(-2.7f, 3.6f, -8.2f));

        // the lobby's line-up of cats stands behind the ring
        // side panel with the cat's details
        var panel = UiKit.Panel(canvas, "AvatarPanel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -40), new Vector2(560, 660), UiKit.PanelFace);
        var pt = panel.Transform;
        select.AvatarName = UiKit.Label(pt, "AvatarName", "", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(500, 70), 52, UiKit.Gold);
        select.AvatarName.Bold = true;
        select.AvatarDescription = UiKit.Label(pt, "AvatarDescription", "", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -105), new Vector2(500, 110), 26, Color.White);
        UiKit.Label(pt, "SpeedTitle", "Speed", new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -225), new Vector2(120, 40), 26, Color.White, TextAnchor.MiddleLeft);
        UiKit.Panel(pt, "SpeedBack", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -228), new Vector2(370, 34), new Color(0, 0, 0, 0.4f), 14);
        var speed = UiKit.Panel(pt, "Speed", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -228), new Vector2(370, 34), Textures.Hex("#3cc47c"), 14);
        // A filled image shows just a share of its width, so the bar can display a value without
        // being resized. It has the same place and size as SpeedBack, which shows through as the
        // empty part.
        speed.Type = ImageType.Filled;
        speed.FillMethod = FillMethod.Horizontal;
        select.Speed = speed;
        UiKit.Label(pt, "GreenTitle", "<color=#7CFC9A>Helping charms</color>", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -280), new Vector2(260, 40), 24, Color.White, TextAnchor.MiddleLeft);
        UiKit.Label(pt, "RedTitle", "<color=#FF8080>Hindering charms</color>", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -280), new Vector2(250, 40), 22, Color.White, TextAnchor.MiddleLeft);
        select.CharmGreen = UiKit.Rect(pt, "CharmGreen", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -325), new Vector2(250, 320)).Transform;
        select.CharmRed = UiKit.Rect(pt, "CharmRed", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -325), new Vector2(250, 320)).Transform;
        select.CharmRow = new GameObject("CharmRow");
        select.CharmRow.SetActive(false);
        // what the two numbers of a charm row mean
        UiKit.Label(pt, "CharmKey", UIPlayerSelect.CharmKey, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(520, 76), 22, new Color(0.8f, 0.84f, 1f, 1f));
        Follow(panel.GameObject, area);
        // The pose given here is where the select-avatar clips end. It must follow any change to
        // them, or the panel would be fitted for a view the camera never takes.
        fit.Add(panel.Rect, UIPlayerSelect.CameraSpot, CarouselTilt, FrontCat, signs, area);

        // the lobby's player list
        var players = UiKit.Panel(canvas, "PlayersPanelBack", new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -40), new Vector2(580, 640), UiKit.PanelFace);
        UiKit.Label(players.Transform, "PlayersTitle", "Players", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(500, 60), 40, UiKit.Gold).Bold = true;
        var list = UiKit.Rect(players.Transform, "PlayersPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(540, 540));
        ui.PlayersPanel = list.GameObject;
        // An empty row object that stays off and is not under the list, so PlayersPanelLayout does
        // not count it as a row.
        ui.PlayersPanelItem = new GameObject("PlayersPanelItem");
        ui.PlayersPanelItem.SetActive(false);
        var stand = new GameObject("LobbyLineUp");
        stand.Transform.Position = new Vector3(25.5f, 39f, 13f);
        list.GameObject.AddComponent<PlayersPanelLayout>().LineUp = stand.Transform;
        // The frame must wait for the list inside it as well as for the area, since choosing a cat
        // alone also shows the area. Part is the list itself, which can be switched on while its
        // frame is hidden.
        Follow(players.GameObject, area).Part = list.GameObject;
        fit.Add(players.Rect, UIPlayerSelect.CameraSpot, CarouselTilt, FrontCat, carouselSigns, area);
    }

    /// <summary>A 2D panel shown exactly while a 3D menu object is active.</summary>
    static MenuPanel Follow(GameObject panel, GameObject menu)
    {
        // Menu is assigned after the component is added, so an Awake that runs during the add
        // finds it null and leaves the panel as it was. The state is then settled by a later Sync.
        var p = panel.AddComponent<MenuPanel>();
        p.Menu = menu;
        return p;
    }

    void BuildContest()
    {
        var g = Group("ContestRules", Vector3.Zero);
        ui.ContestRules = g;
        var t = g.Transform;
        Board(t, "ContestTitle", new[] { "Prize Contest" }, Yellow, Front(ContestSpot, 0, 4.4f), new Vector2(8f, 1.8f));
        Board(t, "ContestBoard", new[] { "Collect prize", "dollars in the", "mazes while a", "round is open" }, Teal, Front(ContestSpot, -4.3f, 0.3f), new Vector2(6.4f, 5.2f), 0.8f);
        Sign(t, "SignBack", new[] { "Back" }, Slate, Front(ContestSpot, -4.3f, -3.6f), new Vector2(3f, 1.3f), 0.85f);

        // Anchored at the screen's centre but with its pivot on the left edge, so the panel starts
        // 30 units right of the middle. The 3D rules board stands left of the station and stays
        // visible beside it.
        var panel = UiKit.Panel(canvas, "ContestPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 60), new Vector2(760, 560), UiKit.PanelFace);
        var pt = panel.Transform;
        ui.ContestInfo = UiKit.Label(pt, "ContestInfo", "", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 120), 44, Color.White);
        var agree = UiKit.Pill(pt, "ContestAgree", "I agree to the rules", new Color(0.35f, 0.4f, 0.6f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(520, 80), null);
        var check = UiKit.Label(agree.Transform, "Check", "\u2714", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(50, 60), 40, Color.Green);
        // The pill is created without a click action because this toggle gives it its behaviour.
        // The tick is hidden below, so the box starts out looking unticked.
        ui.ContestAgree = agree.GameObject.AddComponent<Toggle>();
        ui.ContestAgree.Checkmark = check;
        check.GameObject.SetActive(false);
        // The new value is ignored here; ContestRulesToggle gets no argument and has to read the
        // toggle's state for itself.
        ui.ContestAgree.OnValueChanged += _ => ui.ContestRulesToggle();
        var enter = UiKit.Pill(pt, "ContestEnter", "Enter contest", Textures.Hex("#3cc47c"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(520, 80), ui.EnterContest);
        ui.ContestEnter = enter.GameObject;
        var claim = UiKit.Pill(pt, "ContestClaim", "Claim Prize", Textures.Hex("#f15bb5"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(520, 80), ui.ClaimPrize);
        ui.ContestClaimText = claim.Transform.Find("Label").GameObject.GetComponent<Label>();
        ui.ContestError = UiKit.Label(pt, "ContestError", "", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 60), 32, new Color(1, 0.627451f, 0));
        Follow(panel.GameObject, g);
        fit.Add(panel.Rect, ContestSpot, MenuTilt, g);
    }

    void BuildNetworkScreens()
    {
        ui.MultiCreateSettings = Group("MultiCreateSettings", Vector3.Zero);
        ui.MultiJoinSettings = Group("MultiJoinSettings", Vector3.Zero);
        foreach (var (g, title, colour, next) in new[] { (ui.MultiCreateSettings, "Create Game", Pink, "SignCreateNext"), (ui.MultiJoinSettings, "Join Game", Teal, "SignJoinNext") })
        {
            var t = g.Transform;
            Board(t, g.Name + "Title", new[] { title }, colour, Front(LeftSpot, 0, 4.6f), new Vector2(7f, 1.6f));
            // Both screens have a Next sign in the same place, but under different names and
            // controller fields. The name in the tuple decides which field is filled, so a renamed
            // sign must be changed in the comparison too.
            var s = Sign(t, next, new[] { "Next" }, Green, Front(LeftSpot, 6.4f, -0.6f), new Vector2(3.2f, 1.6f));
            if (next == "SignCreateNext")
                ui.SignCreateNext = s;
            else
                ui.SignJoinNext = s;
            Sign(t, "SignBack", new[] { "Back" }, Slate, Front(LeftSpot, 6.4f, -2.8f), new Vector2(3.2f, 1.4f), 0.85f);
        }
        // One keyboard is made for both screens, so it must be built before them.
        var keyboard = BuildKeyboard();
        ui.MultiCreate = NetworkScreen("CreatePanel", ui.MultiCreateSettings, false, keyboard) as UICreate;
        // The cast holds because passing true makes NetworkScreen add a UIJoin; with false it
        // would throw.
        ui.MultiJoin = (UIJoin)NetworkScreen("JoinPanel", ui.MultiJoinSettings, true, keyboard);
    }

    UIEdit Field(Transform parent, string name, string placeholder, Vector2 pos, float width, int order, bool password = false, int limit = 16)
    {
        var row = UiKit.Rect(parent, name + "Row", new Vector2(0, 1), new Vector2(0, 1), pos, new Vector2(width, 78));
        var rt = UiKit.Rect(row.Transform, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 78));
        var bg = UiKit.Panel(rt.GameObject, new Color(1, 1, 1, 0.95f), 22);
        // The background catches the pointer for the whole field. The selection and caret are set
        // not to, so they cannot take a click meant for the field beneath them.
        bg.RaycastTarget = true;
        var edit = rt.GameObject.AddComponent<UIEdit>();
        // Starts with no width and its pivot on the left edge, so widening it extends the
        // highlight to the right from where the text is marked.
        edit.Selection = UiKit.Panel(rt.Transform, "Selection", new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 50), new Color(0.4f, 0.6f, 1f, 0.45f), 4);
        edit.Selection.RaycastTarget = false;
        edit.Selection.GameObject.SetActive(false);
        // 40 narrower than the field and centred, which leaves 20 units on either side. The
        // placeholder has the same box, so typed text appears just where the hint stood.
        edit.TextComponent = UiKit.Label(rt.Transform, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 40, 60), 36, TitleArt.Ink, TextAnchor.MiddleLeft, 0);
        edit.TextComponent.WordWrap = false;
        edit.Placeholder = UiKit.Label(rt.Transform, "Placeholder", placeholder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 40, 60), 36, new Color(0.45f, 0.45f, 0.55f, 0.8f), TextAnchor.MiddleLeft, 0);
        var caret = UiKit.Panel(rt.Transform, "Caret", new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 50), TitleArt.Ink, 1);
        caret.Sprite = null;
        caret.RaycastTarget = false;
        caret.GameObject.SetActive(false);
        edit.CaretImage = caret;
        edit.Password = password;
        edit.CharacterLimit = limit;
        // Each pattern is negated: it matches the characters that are not wanted. A password takes
        // printable ASCII without the space, so a space matches there, while names allow it. An
        // accented letter matches both patterns.
        edit.CharacterFilter = password ? @"[^\x21-\x7E]" : @"[^A-Za-z0-9 \-+!,.?']";
        // Callers pass a running counter, so the Tab key's order follows the order in which the
        // fields are built.
        rt.GameObject.AddComponent<UITabOrder>().TabOrder = order;
        return edit;
    }

    UICreate NetworkScreen(string name, GameObject menu, bool join, UIKeyboard keyboard)
    {
        var panel = UiKit.Panel(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200, join ? -40 : 60), new Vector2(1000, join ? 790 : 540), UiKit.PanelFace);
        var pt = panel.Transform;
        // Hidden before the screen component is added, so its references below are filled in while
        // the panel is inactive. Follow later ties the panel's visibility to the menu.
        panel.GameObject.SetActive(false);
        // UIJoin is also a UICreate, which lets both screens share the nickname, network and
        // password rows below. The game name row belongs to creating alone, the search and list to
        // joining alone.
        UICreate screen = join ? panel.GameObject.AddComponent<UIJoin>() : panel.GameObject.AddComponent<UICreate>();
        screen.Keyboard = keyboard;
        // Rows run downwards from the panel's top edge, so y is negative and falls by 100 per row.
        // Creating puts the game name at -40 and the password at -340; joining, without the first
        // row, has the password at -240 and the search at -340.
        var y = -40f;
        var order = 0;
        if (!join)
        {
            Caption(pt, "Game name", y);
            screen.GameInput = Field(pt, "GameInput", "Name your game", new Vector2(330, y), 620, order++);
            y -= 100;
        }
        Caption(pt, "Nickname", y);
        screen.NameInput = Field(pt, "NameInput", "Your name", new Vector2(330, y), 620, order++);
        y -= 100;
        Caption(pt, "Network", y);
        // The three pills fill the same span as the text fields: 330 to 530, 545 to 745 and 760 to
        // 950, where a field runs from 330 for 620 units.
        screen.LANButton = UiKit.Pill(pt, "LANButton", "LAN", Color.Grey, new Vector2(0, 1), new Vector2(0, 1), new Vector2(330, y), new Vector2(200, 78), null);
        screen.WANButton = UiKit.Pill(pt, "WANButton", "Internet", Color.Grey, new Vector2(0, 1), new Vector2(0, 1), new Vector2(545, y), new Vector2(200, 78), null);
        screen.PrivateButton = UiKit.Pill(pt, "PrivateButton", "Private", Color.Grey, new Vector2(0, 1), new Vector2(0, 1), new Vector2(760, y), new Vector2(190, 78), null);
        screen.LANButton.OnClick += screen.LANClick;
        screen.WANButton.OnClick += screen.WANClick;
        screen.PrivateButton.OnClick += screen.PrivateClick;
        y -= 100;
        // The caption is kept as well as the input so that the screen can show or hide the whole
        // password row.
        screen.PasswordCaption = Caption(pt, "Password", y).GameObject;
        screen.PasswordInput = Field(pt, "PasswordInput", "Game password", new Vector2(330, y), 620, order++, password: true);
        y -= 100;
        if (join)
        {
            var js = (UIJoin)screen;
            var filterRow = y;
            Caption(pt, "Find", y);
            // Shorter than the other fields because Find and Clear share its row. Enter in the
            // field and the Find button both lead to FilterSubmit.
            js.FilterInput = Field(pt, "FilterInput", "Filter by name", new Vector2(330, y), 340, order++);
            js.FilterInput.OnChange += js.FilterChanged;
            js.FilterInput.OnSubmit += js.FilterSubmit;
            js.FindButton = UiKit.Pill(pt, "FindButton", "Find", Blue, new Vector2(0, 1), new Vector2(0, 1), new Vector2(685, y), new Vector2(130, 78), js.FilterSubmit);
            js.FindClearButton = UiKit.Pill(pt, "FindClearButton", "Clear", Slate, new Vector2(0, 1), new Vector2(0, 1), new Vector2(825, y), new Vector2(130, 78), js.FilterCleared);
            y -= 96;
            var listBack = UiKit.Panel(pt, "GamesListPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 240), new Color(0, 0, 0, 0.3f), 20);
            js.GamesListPanel = listBack.Rect;
            // The viewport is inset from the list's frame, and the rows go into the content inside
            // it. The scroll view needs both, so they are made before it.
            var viewport = UiKit.Stretch(listBack.Transform, "Viewport", 20, 16, 20, 16);
            var content = UiKit.Rect(viewport.Transform, "Content", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(860, 200));
            var scroll = listBack.GameObject.AddComponent<ScrollView>();
            scroll.Viewport = viewport;
            scroll.Content = content;
            var list = listBack.GameObject.AddComponent<UIJoinList>();
            list.Scroll = scroll;
            list.Screen = js;
            // An empty object that stays switched off and lies outside the content, so it does not
            // appear as a game in the list.
            list.ListTemplate = new GameObject("ListTemplate");
            list.ListTemplate.SetActive(false);
            list.Status = UiKit.Label(listBack.Transform, "ListStatus", UIJoinList.Searching, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(860, 60), 34, new Color(0.8f, 0.84f, 1f, 1f));
            js.GamesList = list;
            _ = filterRow;
        }
        // low on the panel: a public game list grows down to just above it
        screen.Error = UiKit.Label(pt, "Error", "", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(940, 44), 30, new Color(1, 0.627451f, 0));
        // Error and Hint share one place at the foot of the panel, so just one of them should be
        // on at a time. Both start switched off.
        screen.Error.GameObject.SetActive(false);
        // why Next is grey, in the error line's place while no error shows
        screen.Hint = UiKit.Label(pt, "Hint", "", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(940, 44), 28, new Color(0.8f, 0.84f, 1f, 1f));
        screen.Hint.AutoShrink = true;
        screen.Hint.GameObject.SetActive(false);
        Follow(panel.GameObject, menu);
        // The fitting uses the left station, where the camera stands when either network menu is
        // open.
        fit.Add(panel.Rect, LeftSpot, MenuTilt, menu);
        return screen;
    }

    static Label Caption(Transform parent, string text, float y) =>
        UiKit.Label(parent, text + "Caption", text, new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, y), new Vector2(280, 78), 34, Color.White, TextAnchor.MiddleLeft);

    UIKeyboard BuildKeyboard()
    {
        // Has its own canvas with the number 20 against 10 for the title's, which keeps the
        // keyboard apart from the panels it serves.
        var kc = Canvas.Create("KeyboardCanvas", 20);
        var rt = UiKit.Rect(kc.Transform, "Keyboard", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1920, 692));
        var bg = UiKit.Panel(rt.GameObject, new Color(0.08f, 0.09f, 0.18f, 0.92f), 30);
        // Lets the keyboard's background take clicks between the keys, so they do not fall through
        // to the panel behind it.
        bg.RaycastTarget = true;
        var kb = rt.GameObject.AddComponent<UIKeyboard>();
        kb.KeyTemplate = new GameObject("KeyTemplate");
        kb.KeyTemplate.SetActive(false);
        rt.GameObject.SetActive(false);
        return kb;
    }

    void BuildOverlay()
    {
        var tap = UiKit.Label(canvas, "TapToSkip", "Click to skip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 60), 30, new Color(1, 1, 1, 0.85f));
        // Switched off here, whereas Loading and ComingSoon are handed to the controller as they
        // are created.
        tap.GameObject.SetActive(false);
        ui.TapToSkip = tap.GameObject;
        ui.Loading = UiKit.Label(canvas, "Loading", "Loading...", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -360), new Vector2(800, 90), 56, Color.White);
        var soon = UiKit.Panel(canvas, "ComingSoon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(760, 260), UiKit.PanelFace);
        UiKit.Label(soon.Transform, "Title", "Coming soon!", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 100), 64, UiKit.Gold).Bold = true;
        UiKit.Label(soon.Transform, "Text", "This game is still being built.", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 80), 34, Color.White);
        ui.ComingSoon = soon.GameObject;
    }
}

/// <summary>Shows a 2D panel exactly while a menu object of the 3D set is active.</summary>
public sealed class MenuPanel : Component
{
    public GameObject Menu;
    /// <summary>When set, the panel also waits for this part of itself to be switched on (the lobby's list inside its frame).</summary>
    public GameObject Part;

    /// <summary>
    /// This class calls Sync by itself just here. It has no Update, so following later changes of
    /// the menu, and showing a panel that is itself inactive, depends on calls from elsewhere.
    /// </summary>
    protected override void Awake() => Sync();

    internal void Sync()
    {
        if (Menu == null)
            return;
        // a part inside the panel cannot be active in the hierarchy while the panel is hidden: ask for its own switch
        var shown = Menu.ActiveInHierarchy && (Part == null || Part.ActiveSelf);
        // Sets the state just when it differs, so repeated calls do not switch an already correct
        // panel again.
        if (GameObject.ActiveSelf != shown)
            GameObject.SetActive(shown);
    }
}

/// <summary>Stacks the lobby's rows from the top and stands each row's cat on the line-up behind the ring.</summary>
public sealed class PlayersPanelLayout : Component
{
    public Transform LineUp;
    /// <summary>
    /// Makes the layout run once, in the first Update. The rows must therefore be children of the
    /// list before that update.
    /// </summary>
    bool placed;

    protected override void Update()
    {
        if (placed)
            return;
        placed = true;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var row = t.GetChild(i).GameObject;
            // Rows lie 66 apart downwards: row 0 at 0, row 3 at -198. Eight rows take 528 of the
            // list's 540 units of height.
            row.GetComponent<RectTransform>().AnchoredPosition = new Vector2(0, -i * 66);
            var item = row.GetComponent<UIPlayerItem>();
            // A child without a player item, or a layout without a line-up, still gets its place
            // in the stack but no spot for a cat. Such a child leaves a gap in the line, since
            // spots go by row number.
            if (item == null || LineUp == null)
                continue;
            var spot = new GameObject("Spot" + i, LineUp);
            // Centres a line of eight on the line-up: row 0 stands at -7.7 and row 7 at 7.7, 2.2
            // apart. Fewer players fill it from the left instead of being centred.
            spot.Transform.LocalPosition = new Vector3((i - 3.5f) * 2.2f, 0, 0);
            spot.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            spot.Transform.LocalRotation = Mathx.Euler(0, 180, 0);
            // Gives the item the place where its cat belongs. The spot is a child of the line-up
            // and not of the row, so removing the row does not by itself remove the spot.
            item.AvatarBox = spot.Transform;
        }
    }
}
