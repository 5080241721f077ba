/*
 * Builds the hide-and-seek screen in code and keeps it fitted to the window. Build creates the
 * widgets under one canvas, wires the buttons to GameManager's methods and stores in its fields
 * the widgets the game needs later; its helpers do the same for the help box, the milk button and
 * the panels. Column positions are written for a space 320 wide and 1080 high. After that,
 * per-frame components take over: HudColumnFit turns the window's size into the column's scale and
 * the camera's viewport, FollowColumnScale copies that scale to the minimap's frame, and TipTimer
 * puts the tip away.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// The hide-and-seek HUD on a 1920 x 1080 reference canvas. A column on the right, 320/1080 of
/// the window's height wide, holds the sun's arc, the clock, the kitten counter, the cubes, the
/// milk and jump buttons and the minimap; its contents scale with the window's height so they
/// fit any window shape. Over the maze: pause, help, the tip, the tap marker, and the pause,
/// longer-day and game-over panels.
/// </summary>
public static class KidsFindHud
{
    /// <summary>
    /// Serves both as the layout width of the column's contents and as the numerator of the
    /// 320/1080 share in ColumnPixels. HudColumnFit divides the real width by it to get the
    /// contents' scale, so changing it means laying out the widgets in the column again.
    /// </summary>
    public const float ColumnWidth = 320f;
    /// <summary>The most of the window's width the column takes, so a tall window keeps a view of the maze.</summary>
    public const float MaxColumnShare = 0.4f;

    /// <summary>The column's width in pixels: 320/1080 of the window's height, at most 40% of its width.</summary>
    public static float ColumnPixels(float width, float height) => MathF.Min(height * ColumnWidth / 1080f, width * MaxColumnShare);

    /// <summary>The main camera's viewport: the window less the column on the right.</summary>
    public static Rect Viewport(float width, float height) =>
        new(0, 0, Math.Clamp((width - ColumnPixels(width, height) + 1f) / width, 0.2f, 1f), 1);
    static readonly Color ColumnFace = new(0.1f, 0.13f, 0.3f, 0.9f);
    static readonly Color Gold = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>
    /// Needs gm.Kittens, GameManager.mode and the key bindings settled beforehand: they are read
    /// once here, for the kitten total, the Perky and Kwix portraits and the help text, and nothing
    /// in this class refreshes those afterwards.
    /// </summary>
    public static void Build(GameManager gm, BoxCollider floor)
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        gm.canvas = canvas.Rect;
        CaptionStrip.Create();

        PathXController.Create(canvas, floor, Sounds.Bonk);

        // the column and its contents, scaled with the window's height
        var column = UiKit.Rect(root, "HudColumn", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ColumnWidth, 1080));
        var face = column.GameObject.AddComponent<Image>();
        face.Color = ColumnFace;
        // The face takes the pointer, so a click on an empty part of the column lands on it and
        // not on what lies beneath. Decorations inside the column turn RaycastTarget off so as not
        // to get in the way of the buttons.
        face.RaycastTarget = true;
        // The contents sit in a child of their own because the two are fitted differently: the
        // column is resized, so its face covers the exact strip, while this child keeps its 320 x
        // 1080 layout and is scaled.
        var content = UiKit.Rect(column.Transform, "Content", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(ColumnWidth, 1080));
        column.GameObject.AddComponent<HudColumnFit>().Content = content;
        var c = content.Transform;

        // the sun on its arc
        var arcRt = UiKit.Rect(c, "Arc", new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, -170), new Vector2(270, 135));
        // The arc is 270 wide and 135 high, a half circle of radius 135 with its base 170 below
        // the column's top.
        var arc = arcRt.GameObject.AddComponent<Image>();
        arc.Sprite = new Sprite(KittenArt.Arc);
        arc.RaycastTarget = false;
        // Anchored to the middle of the arc's base, so x = -135 puts the sun at the arc's left
        // end. The same origin is the circle's centre: a point at angle a on the arc is (135 cos
        // a, 135 sin a).
        var sunRt = UiKit.Rect(arcRt.Transform, "Sun", new Vector2(0.5f, 0), UiKit.Centre, new Vector2(-135, 0), new Vector2(72, 72));
        var sunImage = sunRt.GameObject.AddComponent<Image>();
        sunImage.Sprite = new Sprite(KittenArt.Sun);
        sunImage.RaycastTarget = false;
        var evening = sunRt.GameObject.AddComponent<AudioSource>();
        evening.Clip = KittenSounds.Evening;
        // Lets the evening sound go on while the game's audio is paused.
        evening.IgnorePause = true;
        gm.sun = sunRt.GameObject.AddComponent<SunController>();
        gm.sun.audioEvening = evening;

        gm.Timer = UiKit.Label(c, "Timer", GameManager.TimerText(0), new Vector2(0.5f, 1), UiKit.Centre, new Vector2(0, -208), new Vector2(280, 70), 58, Color.White, outline: 4);
        gm.Timer.Bold = true;

        // the kitten counter: the user's portrait, the kittens found and how many hide
        var iconBack = UiKit.Rect(c, "KittenIconBack", new Vector2(0.5f, 1), UiKit.Centre, new Vector2(-78, -310), new Vector2(124, 124)).GameObject.AddComponent<RawImage>();
        iconBack.Texture = KittenArt.Ring;
        iconBack.RaycastTarget = false;
        gm.KittenIcon = UiKit.Rect(iconBack.Transform, "KittenIcon", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(104, 104)).GameObject.AddComponent<Image>();
        gm.KittenIcon.Sprite = new Sprite(WidgetTextures.Disc);
        gm.KittenIcon.RaycastTarget = false;
        gm.KittenCount = UiKit.Label(c, "KittenCount", "0", new Vector2(0.5f, 1), UiKit.Centre, new Vector2(62, -296), new Vector2(140, 80), 70, Gold, outline: 4);
        gm.KittenCount.Bold = true;
        // This label is not stored in gm, so the total stays as written here; the found count
        // above it is the part the game can change.
        UiKit.Label(c, "KittenTotal", "of " + gm.Kittens.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1), UiKit.Centre, new Vector2(62, -350), new Vector2(140, 40), 30, new Color(0.85f, 0.88f, 1f));

        var cubesBack = UiKit.Panel(c, "CubesPanel", new Vector2(0.5f, 1), UiKit.Centre, new Vector2(0, -428), new Vector2(280, 76), new Color(0.05f, 0.06f, 0.16f, 0.8f), 30);
        cubesBack.RaycastTarget = false;
        gm.Cubes = UiKit.Label(cubesBack.Transform, "Cubes", GameStatic.CubesText(0), UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(260, 64), 46, Gold);
        gm.Cubes.Bold = true;

        // Perky and Kwix, dim until found
        gm.perkyImage = Portrait(c, "PerkyImage", new Vector2(-70, -512));
        gm.kwixImage = Portrait(c, "KwixImage", new Vector2(70, -512));
        // Perky and Kwix have their portraits on show in the Easy and Normal modes and in no
        // other.
        var classic = GameManager.mode == Mode.Easy || GameManager.mode == Mode.Normal;
        // Portrait returns the inner image, whose parent is the ring behind it. Switching the
        // parent hides ring and face together; switching the image alone would leave an empty
        // ring.
        gm.perkyImage.Transform.Parent.GameObject.SetActive(classic);
        gm.kwixImage.Transform.Parent.GameObject.SetActive(classic);

        // milk and jump
        var buffs = UiKit.Rect(c, "BuffsGroup", new Vector2(0.5f, 1), UiKit.Centre, new Vector2(0, -640), new Vector2(300, 150));
        gm.BuffsGroup = buffs.GameObject;
        gm.Milk = MilkButton(buffs.Transform, gm);
        // No click handler is added here, unlike for milk: JumpController's Awake clears the
        // button's listeners and installs its own, which leaps over the wall ahead.
        gm.Jump = PowerController.Create<JumpController>(buffs.Transform, "Jump", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemJump), new Vector2(1, 0.5f), new Vector2(-6, 0), 132);
        // Assigned once the controller exists. JumpController plays it through a null check, so
        // without this line leaps would still work but be silent.
        gm.Jump.audio = gm.Jump.GameObject.AddComponent<AudioSource>();
        gm.Jump.audio.Clip = KittenSounds.Jump;
        // Captions are placed from the centre of the group. The buttons are 132 high and reach
        // down to -66; a caption 30 high centred at -80 spans -65 to -95, just beneath them and
        // partly outside the 150-high group.
        Caption(buffs.Transform, "MilkKey", "M", new Vector2(-72, -80));
        Caption(buffs.Transform, "JumpKey", "Space / hold", new Vector2(78, -80));

        // minimap, bottom right; grows over the maze when clicked
        var mapFrame = UiKit.Panel(root, "MinimapFrame", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 300), new Color(0.05f, 0.06f, 0.16f, 0.92f), 24);
        mapFrame.RaycastTarget = false;
        mapFrame.GameObject.AddComponent<FollowColumnScale>().Column = content;
        var mapRt = UiKit.Rect(mapFrame.Transform, "Minimap", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(275, 275));
        var mapImage = mapRt.GameObject.AddComponent<RawImage>();
        mapImage.RaycastTarget = true;
        var mapButton = mapRt.GameObject.AddComponent<Button>();
        mapButton.TargetGraphic = mapImage;
        // White tints leave the texture's colours as they are, so the map doesn't change shade
        // when pointed at or pressed.
        mapButton.PressedTint = Color.White;
        mapButton.HighlightedTint = Color.White;
        gm.minimap = mapRt.GameObject.AddComponent<MinimapController>();
        gm.minimap.button = mapButton;
        // A child of the root and not of the minimap, so it doesn't move or scale with the map by
        // itself.
        var indicator = UiKit.Rect(root, "PlayerIndicator", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(120, 120));
        var ring = indicator.GameObject.AddComponent<RawImage>();
        ring.Texture = WidgetTextures.Ring;
        ring.Color = new Color(1f, 0.9f, 0.2f, 1f);
        ring.RaycastTarget = false;
        gm.PlayerIndicator = indicator.GameObject;

        // over the maze
        UiKit.Pill(root, "PauseButton", "II", new Color(0.3f, 0.4f, 0.85f), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(96, 96), gm.Pause).Action = GameAction.Pause;
        BuildHelp(gm, root);
        var tip = UiKit.Panel(root, "Tip", new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 20), new Vector2(980, 84), new Color(0.1f, 0.1f, 0.2f, 0.75f), 30);
        tip.RaycastTarget = false;
        UiKit.Label(tip.Transform, "Text", "Click to walk, hold to <color=#FFD84A>jump a wall</color>. Find every kitten before night!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(950, 70), 32, Color.White);
        // TipTimer sits on the tip's own object, which is the one it deactivates.
        tip.GameObject.AddComponent<TipTimer>();
        gm.tip = tip.GameObject;
        var dollar = UiKit.Panel(root, "DollarIndicator", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -130), new Vector2(440, 64), new Color(0.15f, 0.45f, 0.2f, 0.9f), 28);
        dollar.RaycastTarget = false;
        UiKit.Label(dollar.Transform, "Text", "$ A prize dollar hides here!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(420, 56), 30, Color.White);
        dollar.GameObject.SetActive(false);
        gm.DollarIndicator = dollar.GameObject;

        // A factory, not a finished widget: each call builds a fresh overlay under the parent it
        // is given.
        gm.FoundTemplate = parent => FoundOverlay(parent);
        gm.cuberisers = CubeRiserController.CreatePool(root, 10);
        BuildPausePanel(gm, root);
        BuildExtendPanel(gm, root);
        BuildGameOverPanel(gm, root);
        gm.fader = Fader.Create(root);
    }

    /// <summary>
    /// Makes a ring with a disc inside it, dimmed by a dark, half-transparent colour, and returns
    /// the inner image. Callers that want to hide the whole portrait must go through its parent.
    /// </summary>
    static Image Portrait(Transform parent, string name, Vector2 position)
    {
        var back = UiKit.Rect(parent, name + "Back", new Vector2(0.5f, 1), UiKit.Centre, position, new Vector2(96, 96)).GameObject.AddComponent<RawImage>();
        back.Texture = KittenArt.Ring;
        back.RaycastTarget = false;
        back.Color = new Color(1, 1, 1, 0.6f);
        var img = UiKit.Rect(back.Transform, name, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Disc);
        img.Color = new Color(0.35f, 0.35f, 0.45f, 0.55f);
        img.RaycastTarget = false;
        return img;
    }

    static void Caption(Transform parent, string name, string text, Vector2 position) =>
        UiKit.Label(parent, name, text, UiKit.Centre, UiKit.Centre, position, new Vector2(150, 30), 22, new Color(0.75f, 0.8f, 1f), outline: 2);

    /// <summary>
    /// Assembles the milk button by hand, layer by layer, and gives the parts to a MilkController.
    /// Of the images, just the ring behind takes the pointer, as the button's target; the others
    /// let clicks through to it.
    /// </summary>
    static MilkController MilkButton(Transform parent, GameManager gm)
    {
        var rt = UiKit.Rect(parent, "Milk", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(132, 132));
        var back = rt.GameObject.AddComponent<RawImage>();
        back.Texture = KittenArt.Ring;
        var bottle = UiKit.Rect(rt.Transform, "Bottle", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(104, 104));
        // The milk is a separate picture under the glass, filled vertically, so its level can fall
        // through FillAmount while the bottle's outline drawn over it stays whole.
        var inside = UiKit.Rect(bottle.Transform, "MilkFull", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(104, 104)).GameObject.AddComponent<Image>();
        inside.Sprite = new Sprite(KittenArt.BottleMilk);
        inside.Type = ImageType.Filled;
        inside.FillMethod = FillMethod.Vertical;
        inside.RaycastTarget = false;
        var glass = UiKit.Rect(bottle.Transform, "Glass", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(104, 104)).GameObject.AddComponent<Image>();
        glass.Sprite = new Sprite(KittenArt.Bottle);
        glass.RaycastTarget = false;
        // A translucent red disc over the bottle, filled around its centre. It starts at 0, so
        // nothing of it shows until a recharge sets the amount.
        var fill = UiKit.Rect(rt.Transform, "RechargeFill", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(120, 120)).GameObject.AddComponent<Image>();
        fill.Sprite = new Sprite(WidgetTextures.Disc);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0;
        fill.Color = new Color(1, 0, 0, 0.45f);
        fill.RaycastTarget = false;
        var count = UiKit.Label(rt.Transform, "Count", "", new Vector2(1, 0), new Vector2(1, 0), new Vector2(10, -8), new Vector2(80, 50), 40, Color.White, TextAnchor.LowerRight, 3);
        count.Bold = true;
        var smashRt = UiKit.Rect(rt.Transform, "Smash", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(10, 10));
        var smash = smashRt.GameObject.AddComponent<ParticleBurst>();
        smash.Planar = true;
        smash.BurstCount = 30;
        smash.Speed = 300f;
        smash.Size = 14f;
        smash.Gravity = new Vector3(0, -400f, 0);
        smash.Lifetime = 0.6f;
        smash.StartColor = Color.White;
        // The end colour has zero alpha, so the particles fade out over their 0.6 seconds instead
        // of vanishing at full strength.
        smash.EndColor = new Color(0.8f, 0.9f, 1f, 0f);
        var start = rt.GameObject.AddComponent<AudioSource>();
        start.Clip = KittenSounds.Milk;
        // The end sound has a source of its own on the smash object, so it needs no change of clip
        // on the start sound's source and can overlap it.
        var end = smashRt.GameObject.AddComponent<AudioSource>();
        end.Clip = KittenSounds.MilkEnd;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Action = GameAction.Milk;
        // The references are filled in before Attach below, so the controller already has its
        // parts when it joins the object. With AddComponent, as used for the other widgets, they
        // could be set only afterwards.
        var milk = new MilkController
        {
            Milk = bottle,
            MilkFull = inside,
            RechargeFill = fill,
            Button = button,
            Smash = smash,
            Count = count,
            audioStart = start,
            audioEnd = end,
        };
        rt.GameObject.Attach(milk);
        button.OnClick += gm.MilkClick;
        return milk;
    }

    /// <summary>
    /// Builds a glow, a ring and a portrait, none of which take the pointer, so clicks reach
    /// whatever is under the overlay. The portrait has no sprite yet: it is handed over in f.image
    /// to be filled with the picture of the kitten found.
    /// </summary>
    static KittenFoundController FoundOverlay(Transform parent)
    {
        var rt = UiKit.Rect(parent, "KittenFound", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(150, 150));
        var glow = rt.GameObject.AddComponent<RawImage>();
        glow.Texture = WidgetTextures.Disc;
        glow.Color = new Color(1f, 0.93f, 0.55f, 0.75f);
        glow.RaycastTarget = false;
        var ring = UiKit.Rect(rt.Transform, "Ring", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(150, 150)).GameObject.AddComponent<RawImage>();
        ring.Texture = WidgetTextures.Ring;
        ring.Color = new Color(1f, 0.75f, 0.2f, 1f);
        ring.RaycastTarget = false;
        var img = UiKit.Rect(rt.Transform, "Portrait", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(120, 120)).GameObject.AddComponent<Image>();
        img.RaycastTarget = false;
        var f = rt.GameObject.AddComponent<KittenFoundController>();
        f.rt = rt;
        f.image = img;
        return f;
    }

    /// <summary>
    /// Builds the help box closed: a 320 x 70 bar with the title, and the long text as a hidden
    /// child. The bar is itself the button, and gm.Help answers the click.
    /// </summary>
    static void BuildHelp(GameManager gm, Transform root)
    {
        var group = UiKit.Rect(root, "GameInfoGroup", new Vector2(0, 1), new Vector2(0, 1), new Vector2(130, -33), new Vector2(320, 70));
        var back = UiKit.Panel(group.GameObject, new Color(0.1f, 0.12f, 0.28f, 0.95f), 30);
        var button = group.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Action = GameAction.Help;
        button.OnClick += gm.Help;
        // The key's name comes from the current binding, but the text is composed once, when the
        // HUD is built.
        var title = UiKit.Label(group.Transform, "Title", $"? Help ({KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Help))})", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(300, 54), 32, Color.Grey);
        title.Bold = true;
        // The text is 1080 x 720, far larger than the bar that holds it, and is centred on that
        // bar; it is switched off below so that the closed bar shows its title alone. The mode is
        // read while the string is joined, so the jump and milk lines are fixed for this HUD.
        var more = UiKit.Label(group.Transform, "Details",
            "Kittens are hiding all over the maze. Touch every one of them before the sun sets!\n\n" +
            "<color=#FFD84A>Click</color> a place to walk there; arrows or WASD walk too.\n" +
            // Kwix runs fast but has neither jumps nor milk
            (GameManager.mode == Mode.Kwix ? "" :
            "<color=#FFD84A>Hold</color> the mouse button on the far side of a wall, or press <color=#FFD84A>Space</color>, to jump over it.\n" +
            "<color=#FFD84A>Milk</color> (M) makes you run fast for five seconds.\n") +
            "Click the <color=#FFD84A>map</color> to make it bigger.\n\n" +
            "When one kitten is left, look out for <color=#FF9AC8>Perky</color> and <color=#9AC8FF>Kwix</color>!",
            UiKit.Centre, UiKit.Centre, new Vector2(0, -30), new Vector2(1080, 720), 40, Color.White, TextAnchor.UpperLeft);
        more.GameObject.SetActive(false);
        gm.GameInfoGroup = group;
    }

    /// <summary>
    /// Lays a dark, translucent sheet over the whole canvas with the box on top. The panel is left
    /// inactive, and gm.pause is the handle for showing it.
    /// </summary>
    static void BuildPausePanel(GameManager gm, Transform root)
    {
        var panel = UiKit.Stretch(root, "PausePanel");
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        var box = UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(720, 560), UiKit.PanelFace, 48);
        box.GameObject.AddComponent<FitToCanvas>().Margin = 60;
        UiKit.Label(box.Transform, "Title", "Paused", UiKit.Centre, UiKit.Centre, new Vector2(0, 180), new Vector2(640, 110), 84, Color.White, outline: 4).Bold = true;
        // Resume calls the same gm.Pause as the pause button and carries the same action, so that
        // one method has to serve both for opening and for closing the panel.
        UiKit.Pill(box.Transform, "Resume", "Resume", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(0, 50), new Vector2(440, 100), gm.Pause).Action = GameAction.Pause;
        UiKit.Pill(box.Transform, "Restart", "Restart", new Color(0.3f, 0.45f, 0.9f), UiKit.Centre, UiKit.Centre, new Vector2(0, -70), new Vector2(440, 100), gm.PlayAgain);
        UiKit.Pill(box.Transform, "Quit", "Quit", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(0, -190), new Vector2(440, 100), gm.Quit);
        SettingsPanel.AddButton(box.Transform, root, SettingsPanel.PauseCorner, SettingsPanel.PauseButtonSize);
        panel.GameObject.SetActive(false);
        gm.pause = panel.GameObject;
    }

    /// <summary>
    /// Builds the offer of a longer day, inactive until gm.extend is shown. Its three answers go to
    /// gm.ExtendPay, gm.ExtendWatchAd and gm.ExtendNo; Enter is passed to the paying one as its
    /// key.
    /// </summary>
    static void BuildExtendPanel(GameManager gm, Transform root)
    {
        var panel = UiKit.Stretch(root, "ExtendPanel");
        panel.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.02f, 0.12f, 0.65f);
        var box = UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(900, 640), new Color(0.22f, 0.12f, 0.38f, 0.96f), 48);
        box.GameObject.AddComponent<FitToCanvas>();
        UiKit.Label(box.Transform, "Title", "The sun is setting!", UiKit.Centre, UiKit.Centre, new Vector2(0, 220), new Vector2(820, 100), 72, Gold, outline: 4).Bold = true;
        UiKit.Label(box.Transform, "Text", "Stay out 30 seconds longer to find the last kittens?", UiKit.Centre, UiKit.Centre, new Vector2(0, 120), new Vector2(800, 90), 38, Color.White);
        // Starts at zero and is a placeholder: the game has to write the player's cubes through
        // gm.ExtendCubes before showing the panel.
        var bank = UiKit.Label(box.Transform, "ExtendCubes", GameStatic.CubesText(0), UiKit.Centre, UiKit.Centre, new Vector2(0, 40), new Vector2(600, 70), 48, Gold);
        bank.Bold = true;
        gm.ExtendCubes = bank;
        // The price on the label is taken from GameManager.ExtendCost, so the two can't drift
        // apart. The 30 seconds in the text above are plain words and don't follow any constant.
        gm.extendPay = UiKit.Pill(box.Transform, "ExtendPay", "Pay " + GameStatic.CubesText(GameManager.ExtendCost), new Color(0.95f, 0.65f, 0.15f), UiKit.Centre, UiKit.Centre, new Vector2(0, -60), new Vector2(560, 96), gm.ExtendPay, Key.Enter).GameObject;
        gm.extendWatchAd = UiKit.Pill(box.Transform, "ExtendWatchAd", "<sprite=8> Watch a sponsor break", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(0, -170), new Vector2(560, 96), gm.ExtendWatchAd).GameObject;
        UiKit.Pill(box.Transform, "ExtendNo", "No, thanks", new Color(0.55f, 0.35f, 0.6f), UiKit.Centre, UiKit.Centre, new Vector2(0, -270), new Vector2(400, 80), gm.ExtendNo);
        panel.GameObject.SetActive(false);
        gm.extend = panel.GameObject;
    }

    static void BuildGameOverPanel(GameManager gm, Transform root)
    {
        // The badges are made from the same AwardNames that the loop below looks them up by, so a
        // name must match its badge object exactly.
        var panel = GameOverPanelController.Create(root, GameManager.AwardNames);
        panel.SetTitle("Night has fallen!");
        // eight badges: two rows of four, smaller than the panel's single row
        const float scale = 0.62f;
        for (var i = 0; i < GameManager.AwardNames.Length; i++)
        {
            var badge = panel.Awards.Find(GameManager.AwardNames[i])?.GameObject.GetComponent<RectTransform>();
            // A name without a badge, or a badge without a RectTransform, is skipped and its place
            // in the grid stays empty.
            if (badge == null)
                continue;
            var col = i % 4;
            var row = i / 4;
            // Columns are centred on the panel: x is -307.5, -102.5, 102.5 or 307.5. For i = 5,
            // col is 1 and row is 1, giving (-102.5, -169). Rows after the first share one height,
            // so the grid holds eight badges; a ninth would land on the fifth.
            badge.AnchoredPosition = new Vector2((col - 1.5f) * 205f, row == 0 ? 61f : -169f);
            badge.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        UiKit.Pill(panel.Buttons, "PlayAgain", "Play again", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(-230, 0), new Vector2(420, 100), gm.PlayAgain, Key.Enter);
        UiKit.Pill(panel.Buttons, "Quit", "Quit", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(230, 0), new Vector2(420, 100), gm.Quit);
        gm.GameOverPanel = panel;
    }
}

/// <summary>
/// Keeps the HUD column as wide as <see cref="KidsFindHud.ColumnPixels"/>, its contents scaled to
/// that width (and kept at the top), and the main camera's view beside it, as the window changes.
/// </summary>
public sealed class HudColumnFit : Component
{
    public RectTransform Content;
    RectTransform rect;
    /// <summary>
    /// Size and scale of the last fit. The -1 can't match a real window, so the first usable frame
    /// does a full fit.
    /// </summary>
    int width = -1, height = -1;
    float scale;

    protected override void LateUpdate()
    {
        var rt = rect ??= GetComponent<RectTransform>();
        // Does the work just when the window's size or the canvas scale has changed. A width of
        // zero or less is turned away before the values are stored, which keeps Viewport from
        // dividing by zero and leaves the fit to be done once the window has a size again.
        if (rt == null || (Screen.Width == width && Screen.Height == height && Canvas.ScaleFactor == scale) || Screen.Width <= 0)
            return;
        width = Screen.Width;
        height = Screen.Height;
        scale = Canvas.ScaleFactor;
        var canvasHeight = Canvas.Size.Y;
        // ColumnPixels answers in screen pixels while rectangles are set in canvas units, hence
        // the division by the scale factor.
        var columnWidth = KidsFindHud.ColumnPixels(width, height) / Canvas.ScaleFactor;
        rt.SetSize(columnWidth, canvasHeight);
        var s = columnWidth / KidsFindHud.ColumnWidth;
        if (Content != null)
        {
            Content.Transform.LocalScale = new Vector3(s, s, 1f);
            // Scaling happens about the centre, which would leave a gap at the top when s is below
            // 1; moving up by half the lost height closes it. With a canvas 1080 high and a column
            // 240 wide, s is 0.75, the contents are 810 high and the shift is 135.
            Content.AnchoredPosition = new Vector2(0, (canvasHeight - 1080f * s) * 0.5f);
        }
        // The camera gets the part of the window left of the column. At 1920 x 1080 the column is
        // 320 pixels and the view (1920 - 320 + 1) / 1920, about 0.834 of the width; the extra
        // pixel makes the view reach just under the column's edge.
        if (GameManager.Camera != null)
            GameManager.Camera.Viewport = KidsFindHud.Viewport(width, height);
    }
}

/// <summary>Gives a widget the same scale as the column's contents.</summary>
public sealed class FollowColumnScale : Component
{
    public RectTransform Column;

    protected override void LateUpdate()
    {
        // Runs each frame but writes only on a difference, so an unchanged window costs one
        // comparison. Without a Column the widget keeps its own scale.
        if (Column != null && Transform.LocalScale != Column.Transform.LocalScale)
            Transform.LocalScale = Column.Transform.LocalScale;
    }
}

/// <summary>Hides the tip after a while, and soon after the player has started walking.</summary>
public sealed class TipTimer : Component
{
    /// <summary>
    /// Seconds counted while the tip is up; nothing here sets it back to zero.
    /// </summary>
    float shown;

    protected override void Update()
    {
        shown += Time.Delta;
        var user = GameManager.user;
        // Walking counts only if it is going on at the moment of the check. A walk begun at 2
        // seconds and still under way hides the tip just after 4; one that lasted from 1 to 3
        // seconds doesn't, and the tip waits for the next walk or for 15 seconds.
        if (shown > 15f || (user != null && user.go == PlayerController.Go.Going && shown > 4f))
            GameObject.SetActive(false);
    }
}
