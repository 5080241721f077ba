/*
 * Creates the run's interface through Build and stores its widgets on GameManager, where other
 * code such as MarathonDemo finds them. The in-play widgets go under a Hud rectangle governed by
 * Race.HudScaler, while the cube risers, both dialogs and the fader hang from the canvas itself.
 * The private builders fill fields such as gm.tip and gm.pause that Build reads back, so they must
 * run before the scaler and the layout are wired. After that MarathonLayout compares the scaler's
 * virtual size and the runner's half of the screen in LateUpdate, and places the score, dollar
 * note and tip again when either changes.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The Marathon HUD on the 1920 x 1080 reference canvas: pause and level top left, score and
/// best top centre, cubes top right, the stamina bar along the bottom, the slow and bomb
/// buttons bottom right, the tip, and the pause and game-over panels. Every piece hangs from a
/// corner or an edge, so a tall window only spreads them further apart.
/// </summary>
public static class MarathonHud
{
    /// <summary>
    /// Side of a power button in canvas units; the buttons' spacing and the width of their captions
    /// are derived from it.
    /// </summary>
    public const float PowerSize = 150f;
    static readonly Color Blue = new(0.3f, 0.45f, 0.9f);
    static readonly Color Green = new(0.25f, 0.75f, 0.35f);
    static readonly Color Red = new(0.85f, 0.3f, 0.3f);

    public static void Build(GameManager gm)
    {
        var canvas = Canvas.Create("Canvas");
        gm.canvas = canvas;
        // the race's scaler enlarges the HUD in small or narrow windows, laid out on a virtual canvas
        var hudRt = UiKit.Stretch(canvas.Transform, "Hud");
        var scaler = hudRt.GameObject.AddComponent<Race.HudScaler>();
        scaler.Hud = hudRt;
        var root = hudRt.Transform;

        UiKit.Pill(root, "PauseButton", "II", Blue, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110), () => gm.Pause());
        var levelPanel = UiKit.Panel(root, "LevelPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -24), new Vector2(300, 110), UiKit.PanelFace, 34);
        // The panel is only a backdrop, so it must not take clicks meant for the maze cells behind
        // it.
        levelPanel.RaycastTarget = false;
        gm.Level = UiKit.Label(levelPanel.Transform, "Level", "Level 1", UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(280, 90), 54, Color.White);
        gm.Level.Bold = true;

        // Place and size here equal the wide case in MarathonLayout.Apply, which overwrites them
        // on its first pass, so a change has to be made in both. The same goes for the dollar note
        // and the tip.
        var scorePanel = UiKit.Panel(root, "ScorePanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(300, 150), UiKit.PanelFace, 40);
        scorePanel.RaycastTarget = false;
        gm.Score = UiKit.Label(scorePanel.Transform, "Score", "0", UiKit.Centre, UiKit.Centre, new Vector2(0, 18), new Vector2(280, 100), 88, Color.White, outline: 4);
        gm.Score.Bold = true;
        gm.High = UiKit.Label(scorePanel.Transform, "High", "High 0", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(280, 44), 34, Color.White);
        // Starts hidden, but gm.High keeps the label so that it can be switched on later.
        gm.High.GameObject.SetActive(false);

        var cubes = UiKit.Panel(root, "CubesPanel", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(300, 110), UiKit.PanelFace, 34);
        cubes.RaycastTarget = false;
        gm.Cubes = UiKit.Label(cubes.Transform, "Cubes", GameStatic.CubesText(0), UiKit.Centre, UiKit.Centre, new Vector2(0, 2), new Vector2(280, 90), 58, UiKit.Gold);
        gm.Cubes.Bold = true;

        var dollar = UiKit.Panel(root, "DollarIndicator", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -150), new Vector2(460, 64), new Color(0.15f, 0.45f, 0.2f, 0.9f), 28);
        dollar.RaycastTarget = false;
        UiKit.Label(dollar.Transform, "Text", "<sprite=3> A prize dollar hides in a wall!", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(440, 56), 28, Color.White);
        dollar.GameObject.SetActive(false);
        gm.DollarIndicator = dollar.GameObject;

        BuildStaminaBar(gm, root);
        BuildPowers(gm, root);
        BuildTip(gm, root);
        // Order matters from here on: siblings created later draw over earlier ones, so the risers
        // lie over the HUD, the dialogs over the risers and the fader over them all.
        gm.cuberisers = CubeRiserController.CreatePool(canvas.Transform, GameManager.CubeRisers);
        BuildPausePanel(gm, canvas.Transform);
        BuildGameOverPanel(gm, canvas.Transform);
        gm.fader = Fader.Create(canvas.Transform);

        // The two arrays run in parallel: index 0 is the pause dialog and index 1 the game-over
        // dialog. The pause size is its 720 x 560 box plus 40 units each way, so it has to follow
        // the size given in BuildPausePanel.
        scaler.Dialogs = new[] { gm.pause.GetComponent<RectTransform>(), gm.GameOverPanel.GameObject.GetComponent<RectTransform>() };
        scaler.DialogSizes = new[] { new Vector2(760, 600), new Vector2(1260, 980) };
        var layout = hudRt.GameObject.AddComponent<MarathonLayout>();
        layout.Scaler = scaler;
        layout.Score = scorePanel.Rect;
        layout.Dollar = dollar.Rect;
        layout.Tip = gm.tip.GetComponent<RectTransform>();
        layout.TipText = gm.tip.GetComponentInChildren<Label>(true);
    }

    static void BuildStaminaBar(GameManager gm, Transform root)
    {
        var frame = UiKit.Panel(root, "StaminaFrame", new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(560, 84), UiKit.PanelFace, 30);
        frame.RaycastTarget = false;
        UiKit.Label(frame.Transform, "Icon", "<sprite=6>", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 2), new Vector2(64, 64), 48, Color.White);
        var back = UiKit.Panel(frame.Transform, "Back", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(450, 40), new Color(0.05f, 0.05f, 0.12f, 0.9f), 20);
        back.RaycastTarget = false;
        // The fill is 442 x 32 in a 450 x 40 trough and starts 4 units in, which leaves an even
        // 4-unit rim.
        var fill = UiKit.Rect(back.Transform, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(442, 32)).GameObject.AddComponent<Image>();
        fill.Sprite = new Sprite(WidgetTextures.Pill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // A full bar matches the runner's stamina, which starts at 1 on a scale of 0 to 1.
        fill.FillAmount = 1f;
        fill.Color = new Color(0.35f, 0.9f, 0.4f);
        fill.RaycastTarget = false;
        gm.speedBar = fill;
        // what the paw gauge measures, above its frame as the powers' names are under theirs
        var caption = UiKit.Label(frame.Transform, "Caption", "Stamina", new Vector2(0, 1), new Vector2(0, 0), new Vector2(16, 2), new Vector2(300, 40), 28, Color.White, TextAnchor.MiddleLeft);
        caption.WordWrap = false;
        caption.RaycastTarget = false;
    }

    static void BuildPowers(GameManager gm, Transform root)
    {
        var bomb = PowerController.Create<ExplodeController>(root, "Bomb", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemBomb), new Vector2(1, 0), new Vector2(-40, 70), PowerSize);
        bomb.GetComponent<Button>().Action = GameAction.Charm2;
        // The slow button sits one button width and a 40-unit gap left of the bomb: -40 - 150 - 40
        // = -230.
        var slow = PowerController.Create<SlowController>(root, "Slow", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemSlow), new Vector2(1, 0), new Vector2(-40 - PowerSize - 40, 70), PowerSize);
        slow.GetComponent<Button>().Action = GameAction.Charm1;
        // The caption asks for the key of the same action the button was given above, so the two
        // must be changed together. The key's name is read when the HUD is built.
        Caption(slow.Transform, $"Slow ({KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Charm1))})");
        Caption(bomb.Transform, $"Bomb ({KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Charm2))})");
        var boom = bomb.GameObject.AddComponent<AudioSource>();
        boom.Clip = Sounds.Smash;
        var whoosh = slow.GameObject.AddComponent<AudioSource>();
        whoosh.Clip = Sounds.Get("PowerUp");
        gm.buttonbomb = bomb;
        gm.buttonslow = slow;
    }

    static void Caption(Transform button, string text)
    {
        // Anchored to the button's bottom edge by its own top edge, so the text hangs 4 units
        // below the icon.
        var l = UiKit.Label(button, "Caption", text, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(PowerSize + 60, 44), 28, Color.White);
        l.WordWrap = false;
        l.RaycastTarget = false;
    }

    public const string TipText = "Click a cell to run there, or step with the arrow keys.\nDon't fall behind the turning drum!";

    // low over the stamina bar, clear of the runner's rows; two lines that wrap only in a narrow window
    static void BuildTip(GameManager gm, Transform root)
    {
        var panel = UiKit.Panel(root, "Tip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1000, 118), new Color(0.1f, 0.1f, 0.2f, 0.82f), 30);
        panel.RaycastTarget = false;
        var l = UiKit.Label(panel.Transform, "Text", TipText, UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(960, 104), 34, Color.White);
        l.RaycastTarget = false;
        // The condition reads gm.state at each call, so the tip holds while the run is Starting
        // and is free to fade once the state moves on.
        panel.GameObject.AddComponent<FadeOut>().Hold = () => gm.state == GameManager.State.Starting;
        gm.tip = panel.GameObject;
    }

    /// <summary>
    /// Makes the hidden base of a dialog: a dimming sheet over the whole canvas with a framed box
    /// in its middle. It returns the sheet's transform, so callers place their widgets from the
    /// centre of the canvas, and whoever opens the dialog has to activate it.
    /// </summary>
    static Transform Box(Transform root, string name, Vector2 size)
    {
        var panel = UiKit.Stretch(root, name);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.45f);
        // The border is 16 units larger than the box and is created first, so the box covers all
        // but an 8-unit gold rim.
        UiKit.Panel(panel.Transform, "Border", UiKit.Centre, UiKit.Centre, Vector2.Zero, size + new Vector2(16, 16), UiKit.Gold, 52).RaycastTarget = false;
        UiKit.Panel(panel.Transform, "Box", UiKit.Centre, UiKit.Centre, Vector2.Zero, size, UiKit.PanelFace, 48);
        panel.GameObject.AddComponent<FitToCanvas>().Content = size + new Vector2(60, 60);
        panel.GameObject.SetActive(false);
        return panel.Transform;
    }

    static void BuildPausePanel(GameManager gm, Transform root)
    {
        var panel = Box(root, "PausePanel", new Vector2(720, 560));
        var t = UiKit.Label(panel, "Title", "Paused", UiKit.Centre, UiKit.Centre, new Vector2(0, 180), new Vector2(600, 110), 80, Color.White, outline: 4);
        t.Bold = true;
        // Resume makes the same call as the HUD's pause button, so gm.Pause has to work as a
        // toggle.
        UiKit.Pill(panel, "Resume", "Resume", Green, UiKit.Centre, UiKit.Centre, new Vector2(0, 50), new Vector2(440, 100), () => gm.Pause());
        UiKit.Pill(panel, "Restart", "Restart", Blue, UiKit.Centre, UiKit.Centre, new Vector2(0, -70), new Vector2(440, 100), gm.PlayAgain);
        UiKit.Pill(panel, "Quit", "Quit", Red, UiKit.Centre, UiKit.Centre, new Vector2(0, -190), new Vector2(440, 100), gm.Quit);
        SettingsPanel.AddButton(panel, root, SettingsPanel.PauseCorner, SettingsPanel.PauseButtonSize);
        gm.pause = panel.GameObject;
    }

    static void BuildGameOverPanel(GameManager gm, Transform root)
    {
        var panel = GameOverPanelController.Create(root, GameManager.AwardNames);
        for (var i = 0; i < panel.Awards.ChildCount; i++)
        {
            var badge = panel.Awards.GetChild(i);
            badge.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            // Subtracting 1.5 centres a row of four badges: indices 0 to 3 land at -397.5, -132.5,
            // 132.5 and 397.5. Another number of awards needs another offset.
            badge.GameObject.GetComponent<RectTransform>().AnchoredPosition = new Vector2((i - 1.5f) * 265f, 0);
        }
        gm.AwardLevel10 = panel.Award("AwardLevel10");
        gm.AwardNewLevel = panel.Award("AwardNewLevel");
        gm.AwardHighScore = panel.Award("AwardHighScore");
        gm.AwardMostGold = panel.Award("AwardMostGold");
        panel.WatchAdButton.OnClick += gm.ExtendWatchAd;
        var sound = panel.Cubes.GameObject.AddComponent<AudioSource>();
        sound.Clip = Sounds.Award;
        // Enter also triggers this button. The two pills are 420 wide and centred at -230 and 230,
        // which leaves 40 units between them.
        UiKit.Pill(panel.Buttons, "PlayAgain", "Play again", Green, UiKit.Centre, UiKit.Centre, new Vector2(-230, 0), new Vector2(420, 100), gm.PlayAgain, Key.Enter);
        UiKit.Pill(panel.Buttons, "Quit", "Quit", Red, UiKit.Centre, UiKit.Centre, new Vector2(230, 0), new Vector2(420, 100), gm.Quit);
        gm.GameOverPanel = panel;
    }
}

/// <summary>
/// Lays out what moves in a narrow window: the score drops under the top row, the dollar note
/// under it, and the tip narrows and rises above the stamina bar and the powers. The tip keeps
/// to the half of the screen the runner is not in, so it never covers the cat.
/// </summary>
public sealed class MarathonLayout : Component
{
    public Race.HudScaler Scaler;
    public RectTransform Score, Dollar, Tip;
    public Label TipText;
    /// <summary>
    /// No real canvas has a negative size, so the first LateUpdate with a scaler differs from this
    /// and lays everything out.
    /// </summary>
    Vector2 seen = new(-1, -1);
    bool tipHigh;

    protected override void LateUpdate()
    {
        // Comparing first means the widgets are placed again only after a resize or when the
        // runner crosses the middle of the screen. Apply reads tipHigh, so it must be stored
        // before the call.
        var high = RunnerLow();
        if (Scaler != null && (Scaler.Virtual != seen || high != tipHigh))
        {
            tipHigh = high;
            Apply(Scaler.Virtual);
        }
    }

    // the runner is seen in the lower half of the screen
    static bool RunnerLow()
    {
        var p = GameManager.instance?.player;
        var cam = Camera.Main;
        // With no visible runner, no camera or a window without height the answer is false, which
        // leaves the tip in its low place.
        if (p == null || cam == null || !p.GameObject.ActiveSelf || Screen.Height <= 0)
            return false;
        var s = cam.WorldToScreenPoint(p.Transform.Position);
        // Z must be positive because a point behind the camera gives no meaningful screen
        // position. In a window 1080 high, the runner counts as low below 540.
        return s.Z > 0 && s.Y < Screen.Height * 0.5f;
    }

    /// <summary>
    /// Places the widgets for a virtual canvas of size v, in HUD units rather than pixels. At the
    /// 1400 limit the centred score panel begins at 550, 100 units right of the level panel's end
    /// at 450; narrower windows use the stacked layout.
    /// </summary>
    public void Apply(Vector2 v)
    {
        seen = v;
        // the top row holds pause, level, score and cubes side by side from 1400 units on
        var tall = v.X < 1400f;
        // The top row ends 134 units down (24 + 110), so a stacked score at 150 clears it by 16.
        // It then ends at 300, and the dollar note follows at 310.
        Score?.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, tall ? -150 : -18), new Vector2(300, 150));
        Dollar?.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, tall ? -310 : -150), new Vector2(460, 64));
        if (Tip != null)
        {
            // Keeps 24 units free on either side: a canvas 900 wide gives a tip of 852. From 1048
            // up the tip has its full 1000 and each sentence gets one line; below that the text
            // may wrap, so the panel grows from 118 to 170.
            var w = MathF.Min(1000f, v.X - 48f);
            var twoLines = w >= 1000f;
            var size = new Vector2(w, twoLines ? 118 : 170);
            if (tipHigh)
                // under the top row (and in a narrow window under the score and the dollar note)
                Tip.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, tall ? -390 : -180), size);
            else
                Tip.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, tall ? 300 : 120), size);
            // The label keeps the margins set in BuildTip: a 1000 x 118 panel gives 960 x 104.
            TipText?.Rect.SetSize(w - 40, size.Y - 14);
        }
    }
}
