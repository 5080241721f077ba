/*
 * Builds the race's canvas and hands its pieces to the GameManager, which receives labels, panels,
 * areas and templates in its fields. Rank rows, charm buttons and status icons are not made here
 * at once: their templates are stored and run when other code calls them. The order of creation
 * matters, because later siblings lie over earlier ones and some steps read fields that earlier
 * steps filled. HudScaler gets its references last, once all the pieces exist. The small
 * components at the end correct sizes, tints and fading each frame.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The race's HUD on a 1920 x 1080 reference canvas: the ranking column on the left, the minimap
/// on the right, the cube counter on top, charm buttons along the bottom (green left, red
/// right), the tip, the pause button and the pause, game-over and disconnection panels.
/// </summary>
public static class RaceHud
{
    /// <summary>
    /// Also sets the height of the ranking area, which has room for GameManager.MaxPlayers rows of
    /// this size.
    /// </summary>
    public const float RankRowHeight = 112f;
    const float CharmSize = 132f;
    const float CharmGap = 18f;

    /// <summary>Distance between neighbouring charm buttons.</summary>
    public const float CharmStep = CharmSize + CharmGap;

    /// <summary>
    /// Needs the scene's "Floor" object to exist already, because the tap marker looks it up while
    /// being built.
    /// </summary>
    public static void Build(GameManager gm, CameraController cameraController)
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.Transform;
        var canvasRect = canvas.Rect;
        CaptionStrip.Create();
        var fit = UiKit.Stretch(root, "Fit");
        var frame = UiKit.Stretch(fit.Transform, "MazeFrame");
        // The camera controller gets its three rects before FitScreen is called, so that the first
        // fit can already use them.
        cameraController.CanvasRect = canvasRect;
        cameraController.FitRect = fit;
        cameraController.MazeFrameRect = frame;
        cameraController.FitScreen();
        canvas.GameObject.AddComponent<CanvasController>().CameraController = cameraController;

        // what follows the 3D view lies under everything else: name tags, the status panel over the
        // user's cat, the exit pointer and the tap marker
        var tagsRt = UiKit.Stretch(root, "CatTags");
        var tags = tagsRt.GameObject.AddComponent<CatTags>();
        tags.CanvasRT = canvasRect;
        // Has to come before the strike banner is built, since the banner is attached to gm.status
        // further down.
        gm.status = BuildStatusPanel(root, canvasRect);
        var pointer = BuildExitPointer(root, canvasRect);
        var marker = BuildTapMarker(root);

        // the HUD proper: enlarged as one piece in small windows
        var hudRt = UiKit.Stretch(root, "Hud");
        var hud = hudRt.Transform;
        var scaler = hudRt.GameObject.AddComponent<HudScaler>();
        scaler.Hud = hudRt;
        // The pointer is made before the scaler so that it lies under the HUD; the link between
        // them can be set only now.
        pointer.Scaler = scaler;

        // ranking column
        var rankArea = UiKit.Rect(hud, "RankArea", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(340, RankRowHeight * GameManager.MaxPlayers));
        rankArea.GameObject.AddComponent<RankColumn>();
        gm.RankArea = rankArea.Transform;
        // Only the method is stored; a row is built each time the template is called with the
        // ranking area.
        gm.RankTemplate = RankRow;

        // minimap, framed, top right
        var mapFrame = UiKit.Panel(hud, "MinimapFrame", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-18, -150), new Vector2(300, 676), new Color(0.1f, 0.12f, 0.24f, 0.85f), 30);
        mapFrame.RaycastTarget = false;
        // Inset by 18 from the frame on each side: the frame is 300 x 676 and the map 264 x 640.
        // The frame is created first and so lies behind the map. MinimapFrameFit uses the same
        // margin, so change both together.
        var mapRect = UiKit.Rect(hud, "Minimap", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -168), new Vector2(264, 640));
        var mapImage = mapRect.GameObject.AddComponent<RawImage>();
        mapImage.RaycastTarget = false;
        var minimap = mapRect.GameObject.AddComponent<MinimapController>();
        // The fog is added before the exit flag, so the flag stays visible above it.
        var fogRect = UiKit.Stretch(mapRect.Transform, "Fog");
        minimap.fog = fogRect.GameObject.AddComponent<RawImage>();
        minimap.fog.RaycastTarget = false;
        minimap.flag = UiKit.Raw(mapRect.Transform, "ExitFlag", RaceHudTextures.Flag, new Rect(0, 0, 1, 1), UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(40, 40));
        mapFrame.GameObject.AddComponent<MinimapFrameFit>().Map = mapRect;
        gm.minimap = minimap;

        // cube counter, place and clock, dollar indicator, top centre
        var cubesPanel = UiKit.Panel(hud, "CubesPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(340, 96), UiKit.PanelFace, 34);
        cubesPanel.RaycastTarget = false;
        gm.CubesLabel = UiKit.Label(cubesPanel.Transform, "Cubes", GameStatic.CubesText(0), UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(280, 80), 54, UiKit.Gold);
        gm.CubesLabel.Bold = true;
        gm.CubesLabel.AutoShrink = true;
        var info = BuildInfo(hud);
        // Hangs just under the cube counter, which ends at 18 + 96 = 114 below the top edge, and
        // stays hidden until a prize dollar is in play.
        var dollar = UiKit.Panel(hud, "DollarIndicator", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(460, 64), new Color(0.15f, 0.45f, 0.2f, 0.9f), 28);
        dollar.RaycastTarget = false;
        UiKit.Label(dollar.Transform, "Text", "$ A prize dollar waits at the exit!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(440, 56), 30, Color.White).AutoShrink = true;
        dollar.GameObject.SetActive(false);
        gm.DollarIndicator = dollar.GameObject;
        var banner = BuildBanner(hud);
        // From here on PlayerStatusController.Activate can announce the charm that struck.
        gm.status.Banner = banner.GameObject.GetComponent<StrikeBanner>();

        // pause button
        UiKit.Pill(hud, "PauseButton", "II", new Color(0.3f, 0.4f, 0.85f), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(110, 110), () => gm.Pause()).Action = GameAction.Pause;

        // charm buttons: green from the left, red from the right
        var green = UiKit.Rect(hud, "CharmGreen", new Vector2(0, 0), new Vector2(0, 0), new Vector2(30, 30), new Vector2(5 * CharmStep, CharmSize + 40));
        var red = UiKit.Rect(hud, "CharmRed", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 30), new Vector2(5 * CharmStep, CharmSize + 40));
        gm.CharmGreenArea = green.Transform;
        gm.CharmRedArea = red.Transform;
        // Both lambdas below capture this same variable, so the numbers run on across the two
        // groups in the order the buttons are made. If five green ones come first they take 0 to 4
        // and the first red one gets 5.
        var keyIndex = 0;
        gm.CharmGreenTemplate = (area, data) => CharmButton(area, data, false, keyIndex++);
        gm.CharmRedTemplate = (area, data) => CharmButton(area, data, true, keyIndex++);
        // Lies in the root after the HUD, and so above the charm buttons. The inset of 880 leaves
        // a strip of 200 on the 1080-high reference canvas.
        var cover = UiKit.Stretch(root, "CharmCover", 0, 0, 0, 880);
        var coverImage = cover.GameObject.AddComponent<Image>();
        // Too faint to see, yet still a graphic. Its raycast target is not switched off as on the
        // decorations, so it can catch clicks meant for the buttons beneath.
        coverImage.Color = new Color(0, 0, 0, 0.001f);
        gm.CharmCover = cover.GameObject;

        // tip for new players, low over the charm row so it hides little of the maze
        var tip = UiKit.Panel(hud, "Tip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(880, 84), new Color(0.1f, 0.1f, 0.2f, 0.8f), 30);
        tip.RaycastTarget = false;
        var tipText = UiKit.Label(tip.Transform, "Text", "Click the maze to walk there. Reach the <color=#7CFF7C>flag</color> first!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(840, 70), 34, Color.White);
        // TipFader fades the panel through this group, which takes the text along with the
        // background.
        tip.GameObject.AddComponent<CanvasGroup>();
        tip.GameObject.AddComponent<TipFader>();
        gm.Tip = tip.GameObject;

        // The pool, the dialogs and the fader go into the root after the HUD, so they cover it;
        // the fader comes last and covers the dialogs too.
        gm.cuberisers = CubeRiserController.CreatePool(root, 10);
        var pause = BuildPausePanel(gm, root);
        BuildDisconnectPanel(gm, root);
        BuildGameOverPanel(gm, root);
        gm.fader = Fader.Create(root);

        scaler.Followers = new[] { gm.status.Transform, pointer.Transform, marker.Transform };
        // Dialogs and DialogSizes are matched by index, so a new dialog needs an entry in both.
        // The game-over panel is read from the GameManager, which is why BuildGameOverPanel must
        // have run.
        scaler.Dialogs = new[] { pause, gm.GameOverPanel.GameObject.GetComponent<RectTransform>() };
        // The pause entry leaves 20 units around its 720 x 560 box on each side.
        scaler.DialogSizes = new[] { new Vector2(760, 600), new Vector2(1260, 980) };
        scaler.RankArea = rankArea;
        scaler.CubesPanel = cubesPanel.Rect;
        scaler.Info = info;
        scaler.Dollar = dollar.Rect;
        scaler.Banner = banner;
        scaler.Tip = tip.Rect;
        scaler.TipText = tipText;
        scaler.CharmGreen = green;
        scaler.CharmRed = red;
        scaler.Minimap = minimap;
        // The tags were made before the scaler to lie lowest, so they too get it late.
        tags.Scaler = scaler;
    }

    /// <summary>
    /// Stands to the left of the cube counter: its right edge is at -340 + 150 = -190 and the
    /// counter's left edge at -170, which leaves 20 between them.
    /// </summary>
    static RectTransform BuildInfo(Transform hud)
    {
        var panel = UiKit.Panel(hud, "RaceInfo", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-340, -18), new Vector2(300, 96), UiKit.PanelFace, 34);
        panel.RaycastTarget = false;
        var info = panel.GameObject.AddComponent<RaceInfo>();
        // Place spans -137 to 13 and the clock 13 to 143, so the two labels meet without
        // overlapping inside the panel's -150 to 150. Both are kept on one line.
        info.Place = UiKit.Label(panel.Transform, "Place", "", UiKit.Centre, UiKit.Centre, new Vector2(-62, 2), new Vector2(150, 84), 66, Color.White, outline: 3f);
        info.Place.Bold = true;
        info.Place.WordWrap = false;
        info.Clock = UiKit.Label(panel.Transform, "Clock", RaceText.Clock(0), UiKit.Centre, UiKit.Centre, new Vector2(78, 0), new Vector2(130, 60), 40, new Color(0.8f, 0.86f, 1f), outline: 2f);
        info.Clock.WordWrap = false;
        return panel.Rect;
    }

    /// <summary>
    /// Returns the rect that the scaler needs; Build fetches the StrikeBanner component from the
    /// same object.
    /// </summary>
    static RectTransform BuildBanner(Transform hud)
    {
        var panel = UiKit.Panel(hud, "StrikeBanner", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(820, 80), new Color(0.55f, 0.1f, 0.14f, 0.92f), 30);
        panel.RaycastTarget = false;
        panel.GameObject.AddComponent<CanvasGroup>();
        var banner = panel.GameObject.AddComponent<StrikeBanner>();
        // The zero size does not matter, because the next line stretches the label over the panel
        // with margins of 20 and 6. AutoShrink then fits long messages into that space.
        var text = UiKit.Label(panel.Transform, "Text", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, Vector2.Zero, 40, Color.White, outline: 3f);
        text.Rect.Stretch(20, 6, 20, 6);
        text.Bold = true;
        text.AutoShrink = true;
        banner.Text = text;
        // Hidden from the start, so an empty red bar does not show before the first strike.
        panel.GameObject.SetActive(false);
        return panel.Rect;
    }

    static ExitPointer BuildExitPointer(Transform root, RectTransform canvasRect)
    {
        var rt = UiKit.Rect(root, "ExitPointer", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(120, 120));
        var pointer = rt.GameObject.AddComponent<ExitPointer>();
        pointer.CanvasRT = canvasRect;
        // The arrow has a rect of its own beside the label, so the pointer can turn or move it
        // while "EXIT" stays upright.
        var arrowRt = UiKit.Rect(rt.Transform, "Arrow", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(110, 110));
        var arrow = arrowRt.GameObject.AddComponent<RawImage>();
        arrow.Texture = RaceHudTextures.Arrow;
        arrow.Color = new Color(0.5f, 1f, 0.45f, 1f);
        arrow.RaycastTarget = false;
        pointer.Arrow = arrowRt;
        var label = UiKit.Label(rt.Transform, "Label", "EXIT", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(110, 40), 26, Color.White, outline: 3f);
        label.Bold = true;
        return pointer;
    }

    /// <summary>
    /// Builds one row, with portrait, name, place and computer mark, and hands the parts to its
    /// RankController. Each row is created at the top of the area, so putting the rows in order is
    /// left to other code.
    /// </summary>
    static RankController RankRow(Transform area)
    {
        // Counted before the row is added, so the first row is called Rank0.
        var index = area.ChildCount;
        // eight cats get slimmer rows so the column stays compact
        var pitch = GameManager.players > 4 ? 78f : RankRowHeight - 10;
        var rt = UiKit.Rect(area, "Rank" + index.ToString(CultureInfo.InvariantCulture), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, pitch));
        // The row now spans the area's width. The size is set again after the anchors because its
        // x then means the difference from the parent's width, and 0 fills it.
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(0, pitch);
        var border = UiKit.Panel(rt.GameObject, Color.Black, 30);
        border.RaycastTarget = false;
        var face = UiKit.Stretch(rt.Transform, "Face", 6, 6, 6, 6);
        UiKit.Panel(face.GameObject, new Color(0.1f, 0.12f, 0.25f, 0.92f), 26).RaycastTarget = false;
        // Leaves 11 above and below the portrait: 80 for a row of 102 and 56 for a row of 78. The
        // text positions below depend on it.
        var side = pitch - 22;
        var portrait = UiKit.Raw(rt.Transform, "Portrait", null, new Rect(0, 0, 1, 1), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(side, side));
        var nameSize = pitch * 0.36f;
        var name = UiKit.Label(rt.Transform, "Name", "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(side + 22, pitch * 0.14f), new Vector2(0, pitch * 0.5f), nameSize, Color.White, TextAnchor.MiddleLeft);
        name.Rect.AnchorMax = new Vector2(1, 0.5f);
        // With the anchors spread, the width is the row's width minus this amount. In a row 340
        // wide and 102 high the name starts at 102 and is 226 wide, which leaves 12 at the right.
        name.Rect.SizeDelta = new Vector2(-(side + 34), pitch * 0.5f);
        name.WordWrap = false;
        name.AutoShrink = true;
        var place = UiKit.Label(rt.Transform, "Place", "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(side + 22, -pitch * 0.22f), new Vector2(120, pitch * 0.36f), pitch * 0.27f, new Color(0.8f, 0.85f, 1f), TextAnchor.MiddleLeft);
        rt.GameObject.AddComponent<CanvasGroup>();
        var rank = rt.GameObject.AddComponent<RankController>();
        rank.portrait = portrait;
        rank.border = border;
        rank.nameLabel = name;
        rank.placeLabel = place;
        rank.rect = rt;
        var cpu = UiKit.Panel(rt.Transform, "Computer", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, -pitch * 0.22f), new Vector2(62, pitch * 0.3f), new Color(0.3f, 0.35f, 0.55f, 0.95f), 12);
        cpu.RaycastTarget = false;
        UiKit.Label(cpu.Transform, "Text", "CPU", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(58, pitch * 0.3f), pitch * 0.2f, Color.White, outline: 0).Bold = true;
        // Each row gets the mark, so the controller needs this reference to hide it for a human
        // player.
        rank.computerMark = cpu.GameObject;
        return rank;
    }

    /// <summary>
    /// Builds one charm button as a slot holding the disc, ring and name, with the clickable icon
    /// and its overlays inside. The area's child count gives the position and keyIndex the
    /// shortcut, so both depend on the order of the calls.
    /// </summary>
    static CharmUI CharmButton(Transform area, CharmData data, bool red, int keyIndex)
    {
        var index = area.ChildCount;
        // Measures to the middle of the button from the area's outer edge: the first two green
        // ones stand at 66 and 216, the red ones at -66 and -216.
        var x = (CharmSize * 0.5f + index * (CharmSize + CharmGap)) * (red ? -1 : 1);
        var slot = UiKit.Rect(area, data.Name + "Slot", new Vector2(red ? 1 : 0, 0), UiKit.Centre, new Vector2(x, CharmSize * 0.5f + 8), new Vector2(CharmSize, CharmSize));
        var disc = slot.GameObject.AddComponent<Image>();
        disc.Sprite = new Sprite(WidgetTextures.Disc);
        // Taken from Accessibility instead of a fixed colour, so both groups follow its settings.
        disc.Color = red ? Accessibility.HinderingCharm : Accessibility.HelpingCharm;
        disc.RaycastTarget = false;
        var ring = UiKit.Rect(slot.Transform, "Ring", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(CharmSize, CharmSize)).GameObject.AddComponent<Image>();
        ring.Sprite = new Sprite(WidgetTextures.Ring);
        ring.RaycastTarget = false;

        var buttonRt = UiKit.Rect(slot.Transform, data.Name, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(CharmSize - 26, CharmSize - 26));
        var icon = buttonRt.GameObject.AddComponent<RawImage>();
        icon.Texture = IconAtlases.Charms;
        icon.UvRect = data.IconRect;
        // The icon is the part of the button meant to be hit; the disc, ring, badges and overlays
        // have raycasts switched off so that they do not block it.
        icon.RaycastTarget = true;
        var button = buttonRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = icon;
        // Only the first nine buttons get a key. The addition relies on the nine charm actions
        // being consecutive in GameAction.
        if (keyIndex < 9)
            button.Action = GameAction.Charm1 + keyIndex;

        // Slightly larger than the icon (114 against 106), so the radial tint covers it to the
        // edge. Hidden until it is needed.
        var fillRt = UiKit.Rect(buttonRt.Transform, "Fill", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(CharmSize - 18, CharmSize - 18));
        var fill = fillRt.GameObject.AddComponent<Image>();
        fill.Sprite = new Sprite(WidgetTextures.Disc);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.Color = new Color(1, 0, 0, 0.55f);
        fill.RaycastTarget = false;
        // Keeps the tint see-through even if the colour is later replaced by an opaque one. Its
        // value must match the alpha set above.
        fillRt.GameObject.AddComponent<TintAlpha>().Alpha = 0.55f;
        fillRt.GameObject.SetActive(false);

        var badge = UiKit.Panel(buttonRt.Transform, "CountBadge", new Vector2(1, 0), UiKit.Centre, new Vector2(-6, 8), new Vector2(50, 44), new Color(0.08f, 0.08f, 0.16f, 0.9f), 20);
        badge.RaycastTarget = false;
        var count = UiKit.Label(badge.Transform, "Count", "0", UiKit.Centre, UiKit.Centre, new Vector2(0, 1), new Vector2(44, 40), 30, Color.White, outline: 0);
        count.Bold = true;
        if (keyIndex < 9)
        {
            var keyBadge = UiKit.Panel(buttonRt.Transform, "KeyBadge", new Vector2(0, 1), UiKit.Centre, new Vector2(6, -6), new Vector2(44, 40), new Color(1, 1, 1, 0.9f), 18);
            keyBadge.RaycastTarget = false;
            // The key's name is read once, when the button is made, so a binding changed later
            // does not alter this label.
            UiKit.Label(keyBadge.Transform, "Key", KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Charm1 + keyIndex)), UiKit.Centre, UiKit.Centre, new Vector2(0, 1), new Vector2(40, 36), 26, new Color(0.1f, 0.1f, 0.2f), outline: 0).Bold = true;
        }
        var name = UiKit.Label(slot.Transform, "Name", data.Name, new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(CharmSize + 16, 32), 24, Color.White);
        name.WordWrap = false;
        name.AutoShrink = true;

        // Added after the badges, so the lock lies over them as well as over the icon.
        var lockRt = UiKit.Rect(buttonRt.Transform, "Lock", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(CharmSize - 26, CharmSize - 26));
        var lockImage = lockRt.GameObject.AddComponent<RawImage>();
        lockImage.Texture = EffectTextures.Lock;
        lockImage.RaycastTarget = false;
        lockRt.GameObject.SetActive(false);

        Burst(buttonRt.Transform, "ItemShatter", new Color(1f, 0.9f, 0.5f), 30, 420f);
        // CharmBurst takes whether the charm helps, the opposite of red.
        Burst(buttonRt.Transform, "Charge", Accessibility.CharmBurst(!red), 18, 260f);
        Burst(buttonRt.Transform, "Pulse", Color.White, 12, 160f);

        var audio = buttonRt.GameObject.AddComponent<AudioSource>();
        audio.Clip = RaceSounds.CharmSmash;
        // Added last, when its children and the audio source exist. No fields are filled here, so
        // the children's names and order are all that this method gives it to find them by; rename
        // them with care.
        return buttonRt.GameObject.AddComponent<CharmUI>();
    }

    /// <summary>
    /// Sets up a burst for the canvas, where distances are in canvas units: speeds are in the
    /// hundreds, unlike the single figures of the 3D effects. The end colour is the start colour
    /// with no alpha, so the sparks fade without changing hue.
    /// </summary>
    static void Burst(Transform parent, string name, Color colour, int count, float speed)
    {
        var rt = UiKit.Rect(parent, name, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(10, 10));
        var p = rt.GameObject.AddComponent<ParticleBurst>();
        p.Planar = true;
        p.BurstCount = count;
        p.Speed = speed;
        p.Size = 14f;
        p.Gravity = new Vector3(0, -300f, 0);
        p.Lifetime = 0.6f;
        p.StartColor = colour;
        p.EndColor = colour.WithAlpha(0);
        // Runs on real time, so a burst still plays out when game time is slowed or stopped.
        p.UnscaledTime = true;
    }

    static PlayerStatusController BuildStatusPanel(Transform root, RectTransform canvasRect)
    {
        // The pivot is at the bottom middle, so the panel stands on the point above the cat that
        // PlayerStatusController gives it.
        var rt = UiKit.Rect(root, "PlayerStatus", UiKit.Centre, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 80));
        var status = rt.GameObject.AddComponent<PlayerStatusController>();
        status.CanvasRT = canvasRect;
        // Runs once for each icon that PlayerStatusController makes. The position set here is what
        // AddAhead remembers and later hands out in the order of the strikes.
        status.Template = parent =>
        {
            var n = parent.ChildCount;
            // The first four icons are centred, at -114, -38, 38 and 114. A fifth goes on to 190,
            // so the row then leans to the right.
            var icon = UiKit.Rect(parent, "Status" + n.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), UiKit.Centre, new Vector2((n - 1.5f) * 76f, 0), new Vector2(68, 68));
            var back = icon.GameObject.AddComponent<Image>();
            back.Sprite = new Sprite(WidgetTextures.Disc);
            back.Color = new Color(0.45f, 0.08f, 0.1f, 0.9f);
            back.RaycastTarget = false;
            var s = icon.GameObject.AddComponent<StatusController>();
            // The quarter-size rect is replaced by the charm's own IconRect as soon as Make has
            // the icon.
            s.Atlas = UiKit.Raw(icon.Transform, "Atlas", IconAtlases.Charms, new Rect(0, 0, 0.25f, 0.25f), UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(54, 54));
            var fillRt = UiKit.Rect(icon.Transform, "Fill", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(68, 68));
            s.Fill = fillRt.GameObject.AddComponent<Image>();
            s.Fill.Sprite = new Sprite(WidgetTextures.Ring);
            // StatusController sets the fill to one minus the charm's progress, so the ring
            // empties as the time runs out.
            s.Fill.Type = ImageType.Filled;
            s.Fill.FillMethod = FillMethod.Radial360;
            s.Fill.Color = new Color(1f, 0.4f, 0.35f, 1f);
            s.Fill.RaycastTarget = false;
            return s;
        };
        // The panel appears with the first strike, when Activate switches it on.
        rt.GameObject.SetActive(false);
        return status;
    }

    static PathXController BuildTapMarker(Transform root)
    {
        var rt = UiKit.Rect(root, "TapMarker", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(PathXController.MarkerSize, PathXController.MarkerSize));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = MazeThemes.TapMarkerSprite();
        img.RaycastTarget = false;
        var sound = rt.GameObject.AddComponent<AudioSource>();
        sound.Clip = RaceSounds.Bonk;
        var marker = rt.GameObject.AddComponent<PathXController>();
        // The lookup happens once, at build time. Without a "Floor" object, or a box collider on
        // it, Floor stays null.
        marker.Floor = GameObject.Find("Floor")?.GetComponent<BoxCollider>();
        rt.GameObject.AddComponent<MarkerShake>();
        return marker;
    }

    /// <summary>
    /// Returns the inner box, not the dimmed full-screen panel, because the box is what the scaler
    /// resizes.
    /// </summary>
    static RectTransform BuildPausePanel(GameManager gm, Transform root)
    {
        var panel = UiKit.Stretch(root, "PausePanel");
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        var box = UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(720, 560), UiKit.PanelFace, 48);
        box.GameObject.AddComponent<FitToCanvas>().Margin = 60;
        gm.PauseText = UiKit.Label(box.Transform, "Title", "Paused", UiKit.Centre, UiKit.Centre, new Vector2(0, 180), new Vector2(640, 110), 84, Color.White, outline: 4);
        gm.PauseText.Bold = true;
        // Calls the same gm.Pause as the pause button and has the same key action, so Pause has to
        // work in both directions.
        UiKit.Pill(box.Transform, "Resume", "Resume", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(0, 50), new Vector2(440, 100), () => gm.Pause()).Action = GameAction.Pause;
        // Kept on the GameManager so that the restart choice can be hidden on its own.
        gm.RestartButton = UiKit.Pill(box.Transform, "Restart", "Restart", new Color(0.3f, 0.45f, 0.9f), UiKit.Centre, UiKit.Centre, new Vector2(0, -70), new Vector2(440, 100), () => gm.PlayAgain()).GameObject;
        UiKit.Pill(box.Transform, "Quit", "Quit", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(0, -190), new Vector2(440, 100), () => gm.Quit());
        SettingsPanel.AddButton(box.Transform, root, SettingsPanel.PauseCorner, SettingsPanel.PauseButtonSize);
        panel.GameObject.SetActive(false);
        gm.PausePanel = panel.GameObject;
        return box.Rect;
    }

    /// <summary>
    /// Offers nothing but Quit. It is not passed to the scaler as a dialog; FitToCanvas looks after
    /// its size instead.
    /// </summary>
    static void BuildDisconnectPanel(GameManager gm, Transform root)
    {
        var panel = UiKit.Stretch(root, "DisconnectPanel");
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.7f);
        var box = UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(760, 380), UiKit.PanelFace, 48);
        box.GameObject.AddComponent<FitToCanvas>();
        UiKit.Label(box.Transform, "Text", "<color=#FF6B6B>Server disconnected.</color>", UiKit.Centre, UiKit.Centre, new Vector2(0, 70), new Vector2(700, 100), 56, Color.White);
        UiKit.Pill(box.Transform, "Quit", "Quit", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(0, -80), new Vector2(400, 100), () => gm.Quit());
        panel.GameObject.SetActive(false);
        gm.DisconnectPanel = panel.GameObject;
    }

    static void BuildGameOverPanel(GameManager gm, Transform root)
    {
        var panel = GameOverPanelController.Create(root, "AwardFirst", "AwardSecond", "AwardThird");
        // Stored at once, because Build reads the panel back from the GameManager for the scaler.
        gm.GameOverPanel = panel;
        // The two buttons span -440 to -20 and 20 to 440, which leaves 40 between them. This one
        // also answers to Enter.
        var again = UiKit.Pill(panel.Buttons, "PlayAgain", "Play again", new Color(0.25f, 0.75f, 0.35f), UiKit.Centre, UiKit.Centre, new Vector2(-230, 0), new Vector2(420, 100), () => gm.PlayAgain(), Key.Enter);
        gm.PlayAgainButton = again.GameObject;
        UiKit.Pill(panel.Buttons, "Quit", "Quit", new Color(0.85f, 0.3f, 0.3f), UiKit.Centre, UiKit.Centre, new Vector2(230, 0), new Vector2(420, 100), () => gm.Quit());
        // The panel may have no such button, so the handler is attached only when one is found.
        var watch = panel.WatchAd?.GetComponent<Button>();
        if (watch != null)
            watch.OnClick += gm.ExtendWatchAd;
    }
}

/// <summary>Keeps a frame around the minimap once the map has taken its width.</summary>
public sealed class MinimapFrameFit : Component
{
    public RectTransform Map;
    RectTransform rect;

    /// <summary>
    /// Runs after the Update calls, so a map resized there gets its frame in the same frame. The 36
    /// is twice the margin of 18: a map of 264 x 640 gives 300 x 676.
    /// </summary>
    protected override void LateUpdate()
    {
        var rt = rect ??= GetComponent<RectTransform>();
        if (Map == null || rt == null)
            return;
        var s = Map.Size + new Vector2(36, 36);
        // Compared first so that an unchanged map does not cause a resize each frame.
        if (rt.Size != s)
            rt.SetSize(s.X, s.Y);
    }
}

/// <summary>Keeps the overlay's alpha whatever colour the charm button gives it.</summary>
public sealed class TintAlpha : Component
{
    public float Alpha = 0.55f;
    Image image;

    /// <summary>
    /// Corrects the alpha after the frame's Update calls have set their colours, and leaves red,
    /// green and blue alone. The exact comparison works because the value written is Alpha itself.
    /// </summary>
    protected override void LateUpdate()
    {
        var g = image ??= GetComponent<Image>();
        if (g != null && g.Color.A != Alpha)
            g.Color = g.Color.WithAlpha(Alpha);
    }
}

/// <summary>Fades the tip out soon after the race starts, sooner once the player has started walking.</summary>
public sealed class TipFader : Component
{
    public const float Fade = 0.5f;
    /// <summary>
    /// The defaults suit the short tip; Lengthen replaces them for a text that takes longer to
    /// read.
    /// </summary>
    float longest = 7f, afterWalking = 1.5f;
    /// <summary>
    /// Both are in seconds on the tip's own clock. A negative walking means that the cat has not
    /// walked yet.
    /// </summary>
    float shown, walking = -1f;
    CanvasGroup group;

    /// <summary>Seconds the tip stays at most, and after the player's cat first walks.</summary>
    public void Lengthen(float most, float afterWalk)
    {
        // Does not restart the clock, so time already shown counts. With 20 and 6 and a first step
        // at 5 seconds, the tip is gone at 11.
        longest = most;
        afterWalking = afterWalk;
    }

    protected override void Update()
    {
        shown += Time.Delta;
        var user = GameManager.user;
        // Caught only once; stopping and setting off again does not move the end.
        if (walking < 0 && user != null && user.go == PlayerController.Go.Going)
            walking = shown;
        // Walking can shorten the stay but not extend it. With the defaults, a first step at 2
        // seconds ends the tip at 3.5, while one at 6 would give 7.5 and is held to 7.
        var end = walking >= 0 ? MathF.Min(longest, walking + afterWalking) : longest;
        var left = end - shown;
        group ??= GetComponent<CanvasGroup>();
        // Full until the last half second, then falling evenly: with 0.25 seconds left the alpha
        // is 0.5. The clamp holds it at 1 before that.
        if (group != null)
            group.Alpha = Math.Clamp(left / Fade, 0f, 1f);
        // Once switched off, the object gets no more updates, so the clock stops as well.
        if (left <= 0)
            GameObject.SetActive(false);
    }
}
