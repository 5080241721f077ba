/*
 * Builds the Tilt screen interface in one pass and wires it to the game manager. Build creates the
 * canvas, then hands the manager and the canvas root to one builder per group of widgets. These
 * hang their objects under the root, bind buttons to the manager's methods and store in its fields
 * the objects it is to reach later. The class keeps no state beyond constants and colours, so the
 * manager must exist before the call. Panels made through Box come out inactive, and nothing here
 * shows them.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// The Tilt HUD on the 1920 x 1080 reference canvas: pause, clock and cubes top left, the
/// minimap top right, the jump and stop buttons bottom right, and the start, pause, extension
/// and game-over panels.
/// </summary>
public static class TiltHud
{
    const float PowerSize = 150f;
    static readonly Color Blue = new(0.3f, 0.45f, 0.9f);
    static readonly Color Green = new(0.25f, 0.75f, 0.35f);
    static readonly Color Red = new(0.85f, 0.3f, 0.3f);

    /// <summary>
    /// Writes straight into the manager's fields, so a second call would build another canvas and
    /// point those fields at the new widgets.
    /// </summary>
    public static void Build(GameManager gm)
    {
        var canvas = Canvas.Create("Canvas");
        gm.canvas = canvas;
        var root = canvas.Transform;

        UiKit.Pill(root, "PauseButton", "II", Blue, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110), () => gm.Pause());

        // The top row is spaced by hand with 16 between neighbours: the pause button ends at 24 +
        // 110 = 134, the clock runs from 150 to 400 and the cubes start at 416. Changing a width
        // means moving what follows it.
        var clock = UiKit.Panel(root, "ClockPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -24), new Vector2(250, 110), UiKit.PanelFace, 34);
        clock.RaycastTarget = false;
        UiKit.Label(clock.Transform, "Icon", "<sprite=7>", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 2), new Vector2(70, 70), 56, Color.White);
        gm.Timer = UiKit.Label(clock.Transform, "Timer", "0:00", UiKit.Centre, UiKit.Centre, new Vector2(30, 2), new Vector2(170, 90), 58, Color.White);
        gm.Timer.Bold = true;
        var cubes = UiKit.Panel(root, "CubesPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(416, -24), new Vector2(280, 110), UiKit.PanelFace, 34);
        cubes.RaycastTarget = false;
        gm.Cubes = UiKit.Label(cubes.Transform, "Cubes", GameStatic.CubesText(0), UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(260, 90), 58, UiKit.Gold);
        gm.Cubes.Bold = true;

        // The second row sits 16 below the first, which ends 24 + 110 = 134 under the top edge,
        // hence 150. It starts hidden, and the manager gets the object itself so that it can be
        // switched on.
        var dollar = UiKit.Panel(root, "DollarIndicator", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -150), new Vector2(420, 64), new Color(0.15f, 0.45f, 0.2f, 0.9f), 28);
        dollar.RaycastTarget = false;
        UiKit.Label(dollar.Transform, "Text", "<sprite=3> A prize dollar waits at the exit!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(400, 56), 28, Color.White);
        dollar.GameObject.SetActive(false);
        gm.DollarIndicator = dollar.GameObject;

        BuildMinimap(gm, root);
        BuildPowers(gm, root);
        gm.cuberisers = CubeRiserController.CreatePool(root, 10);
        BuildStartPanel(gm, root);
        BuildPausePanel(gm, root);
        BuildExtendPanel(gm, root);
        BuildGameOverPanel(gm, root);
        gm.fader = Fader.Create(root);
    }

    static void BuildMinimap(GameManager gm, Transform root)
    {
        // Offset 12 from the corner while the map is offset 24, and 24 taller than the map, so a
        // rim of 12 shows above and below it.
        var frame = UiKit.Panel(root, "MinimapFrame", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -12), new Vector2(300, MinimapController.MinSize + 24), new Color(0.1f, 0.12f, 0.24f, 0.85f), 24);
        frame.RaycastTarget = false;
        var rt = UiKit.Rect(root, "Minimap", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(200, MinimapController.MinSize));
        var mapImage = rt.GameObject.AddComponent<RawImage>();
        var items = UiKit.Stretch(rt.Transform, "Items").GameObject.AddComponent<RawImage>();
        items.RaycastTarget = false;
        var minimap = rt.GameObject.AddComponent<MinimapController>();
        minimap.ItemMapImage = items;
        var press = rt.GameObject.AddComponent<Button>();
        press.TargetGraphic = mapImage;
        press.Action = GameAction.Map;
        press.OnClick += minimap.OnPointerDown;
        // The widths set here do not follow that rim (300 for the frame, 200 for the map), so the
        // fitter is given the map's rect to work from.
        frame.GameObject.AddComponent<Race.MinimapFrameFit>().Map = rt;
        gm.minimap = minimap;
    }

    static void BuildPowers(GameManager gm, Transform root)
    {
        var jump = PowerController.Create<JumpController>(root, "Jump", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemJump), new Vector2(1, 0), new Vector2(-40, 70), PowerSize);
        jump.GetComponent<Button>().Action = GameAction.Jump;
        // Shifted left by one button and a gap of 40: -40 - 150 - 40 = -230. Both terms follow
        // PowerSize, so resizing the buttons keeps them apart.
        var stop = PowerController.Create<StopController>(root, "Stop", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemStop), new Vector2(1, 0), new Vector2(-40 - PowerSize - 40, 70), PowerSize);
        stop.GetComponent<Button>().Action = GameAction.Stop;
        // The key names are read once, while the HUD is built, so the captions show the bindings
        // of that moment.
        Caption(jump.Transform, $"Jump ({KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Jump))})");
        Caption(stop.Transform, $"Stop ({KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Stop))})");
        // The same controller fills two fields of the manager; replacing the jump button means
        // setting both.
        gm.Jumps = jump;
        gm.Jumper = jump;
        gm.Stops = stop;
    }

    static void Caption(Transform button, string text)
    {
        // Anchored to the button's bottom edge by its own top edge, so the text hangs 4 below the
        // button. It is 60 wider than the button, and wrapping is off to keep it on one line.
        var l = UiKit.Label(button, "Caption", text, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(PowerSize + 60, 44), 28, Color.White);
        l.WordWrap = false;
        l.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the full-canvas dimming layer, not the visible box. Children are therefore placed
    /// from the canvas centre, which is also the box's centre, and switching the returned object on
    /// or off takes the dimming, border and contents with it.
    /// </summary>
    static Transform Box(Transform root, string name, Vector2 size, float dim = 0.45f)
    {
        var panel = UiKit.Stretch(root, name);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, dim);
        // Made 16 larger than the box and placed behind it on the same centre, so 8 of gold shows
        // on each side.
        UiKit.Panel(panel.Transform, "Border", UiKit.Centre, UiKit.Centre, Vector2.Zero, size + new Vector2(16, 16), UiKit.Gold, 52).RaycastTarget = false;
        UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, size, UiKit.PanelFace, 48);
        // The fitter is told of 30 more on each side than the box needs: a 1000 x 600 box asks for
        // 1060 x 660.
        panel.GameObject.AddComponent<FitToCanvas>().Content = size + new Vector2(60, 60);
        panel.GameObject.SetActive(false);
        return panel.Transform;
    }

    /// <summary>
    /// The height y is measured from the panel's centre to the title's centre: in the 600 high
    /// start panel, 200 puts the title's top at 255, under the box edge at 300.
    /// </summary>
    static Label Title(Transform panel, string text, float y)
    {
        var l = UiKit.Label(panel, "Title", text, UiKit.Centre, UiKit.Centre, new Vector2(0, y), new Vector2(900, 110), 80, Color.White, outline: 4);
        l.Bold = true;
        return l;
    }

    static void BuildStartPanel(GameManager gm, Transform root)
    {
        // Dimmed less than the default 0.45, so more of the maze shows through behind the start
        // choices.
        var panel = Box(root, "StartPanel", new Vector2(1000, 600), 0.25f);
        Title(panel, "Roll to the flag!", 200);
        UiKit.Label(panel, "Help", "Tilt the maze and the cat rolls downhill.\nMind the edges: the paths float in the sky.", UiKit.Centre, UiKit.Centre, new Vector2(0, 85), new Vector2(900, 120), 36, new Color(0.85f, 0.9f, 1f));
        var tilt = UiKit.Pill(panel, "Tilt", "Tilt: arrow keys, WASD, stick", Green, UiKit.Centre, UiKit.Centre, new Vector2(0, -50), new Vector2(820, 110), gm.StartTiltClicked, Key.Enter);
        var touch = UiKit.Pill(panel, "Touch", "Drag with the mouse", Blue, UiKit.Centre, UiKit.Centre, new Vector2(0, -190), new Vector2(820, 110), gm.StartTouchClicked);
        // one line inside each pill, smaller rather than wrapped out of it
        foreach (var b in new[] { tilt, touch })
        {
            // Box has already made the panel inactive, so the search is told to include inactive
            // objects. The label is then cut to 700 x 94 inside the 820 x 110 pill, leaving 60 at
            // each end.
            var l = b.GameObject.GetComponentInChildren<Label>(true);
            l.WordWrap = false;
            l.AutoShrink = true;
            // clear of the rounded ends
            l.Rect.SetSize(820 - 120, 110 - 16);
        }
        gm.StartPanel = panel.GameObject;
    }

    static void BuildPausePanel(GameManager gm, Transform root)
    {
        var panel = Box(root, "PausePanel", new Vector2(720, 560));
        Title(panel, "Paused", 180);
        // Calls the same method as the HUD's pause button, so gm.Pause has to serve both for
        // opening this panel and for leaving it.
        UiKit.Pill(panel, "Resume", "Resume", Green, UiKit.Centre, UiKit.Centre, new Vector2(0, 50), new Vector2(440, 100), () => gm.Pause());
        UiKit.Pill(panel, "Restart", "Restart", Blue, UiKit.Centre, UiKit.Centre, new Vector2(0, -70), new Vector2(440, 100), gm.PlayAgain);
        UiKit.Pill(panel, "Quit", "Quit", Red, UiKit.Centre, UiKit.Centre, new Vector2(0, -190), new Vector2(440, 100), gm.Quit);
        SettingsPanel.AddButton(panel, root, SettingsPanel.PauseCorner, SettingsPanel.PauseButtonSize);
        gm.pause = panel.GameObject;
    }

    static void BuildExtendPanel(GameManager gm, Transform root)
    {
        var panel = Box(root, "ExtendPanel", new Vector2(960, 640));
        Title(panel, "Oops, a fall!", 225);
        // The 15 s is plain text, unlike the price below, which comes from
        // GameManager.ExtraLifeCost; a change to the time granted has to be repeated here by hand.
        UiKit.Label(panel, "Help", "Go on from the last safe spot, with 15 s more on the clock.", UiKit.Centre, UiKit.Centre, new Vector2(0, 125), new Vector2(880, 70), 34, new Color(0.85f, 0.9f, 1f));
        UiKit.Label(panel, "CubesCaption", "Your cubes", UiKit.Centre, UiKit.Centre, new Vector2(-150, 45), new Vector2(300, 70), 40, new Color(0.8f, 0.84f, 1f));
        // Left empty and not stored on the manager, so code that fills it has to find it under the
        // panel.
        var cubes = UiKit.Label(panel, "ExtendCubes", "", UiKit.Centre, UiKit.Centre, new Vector2(150, 45), new Vector2(300, 80), 56, UiKit.Gold);
        cubes.Bold = true;
        // The two ways to go on are kept as separate objects, so the manager can show or hide one
        // without the other.
        gm.extendPay = UiKit.Pill(panel, "Pay", $"Carry on for {GameManager.ExtraLifeCost}<sprite=0>", Green, UiKit.Centre, UiKit.Centre, new Vector2(0, -65), new Vector2(620, 100), gm.ExtendPay, Key.Enter).GameObject;
        gm.extendWatchAd = UiKit.Pill(panel, "WatchAd", "<sprite=8> Watch a sponsor", Blue, UiKit.Centre, UiKit.Centre, new Vector2(0, -175), new Vector2(620, 100), gm.ExtendWatchAd).GameObject;
        // The lowest pill reaches -270 - 40 = -310, only 10 above the box's edge at -320; another
        // row needs a taller box.
        UiKit.Pill(panel, "No", "No thanks", Red, UiKit.Centre, UiKit.Centre, new Vector2(0, -270), new Vector2(400, 80), gm.ExtendNo);
        gm.extend = panel.GameObject;
    }

    static void BuildGameOverPanel(GameManager gm, Transform root)
    {
        var panel = GameOverPanelController.Create(root, GameManager.AwardNames);
        // six badges side by side across the panel
        for (var i = 0; i < panel.Awards.ChildCount; i++)
        {
            var badge = panel.Awards.GetChild(i);
            badge.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            // The 2.5 is the middle index of six, so the badges run from -460 to 460 in steps of
            // 184. Any other number of awards would sit off centre until it is changed.
            badge.GameObject.GetComponent<RectTransform>().AnchoredPosition = new Vector2((i - 2.5f) * 184f, 0);
        }
        // At 420 wide and 230 either side of the centre, the two buttons leave a gap of 40 between
        // them.
        UiKit.Pill(panel.Buttons, "PlayAgain", "Play again", Green, UiKit.Centre, UiKit.Centre, new Vector2(-230, 0), new Vector2(420, 100), gm.PlayAgain, Key.Enter);
        UiKit.Pill(panel.Buttons, "Quit", "Quit", Red, UiKit.Centre, UiKit.Centre, new Vector2(230, 0), new Vector2(420, 100), gm.Quit);
        gm.GameOverPanel = panel;
    }
}
