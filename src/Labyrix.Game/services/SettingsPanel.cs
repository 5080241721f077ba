/*
 * Builds and runs a modal settings overlay with two pages, Main for the values and Help for the
 * key bindings, of which one shows at a time. Create lays out both pages under a hidden cover;
 * Open shows the cover on the main page and Close hides it again. The buttons write straight to
 * the shared settings and never touch their own labels. Instead, Update calls Refresh each frame,
 * which compares those settings with the shown fields and redraws what differs, so changes made
 * elsewhere appear too. Update then reads arrow, tab and act input, moving the focus held in
 * current or clicking it.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The settings panel shared by the title screen and every pause panel: sound and music volume,
/// full screen (where the host has a window), render quality, the UI size, the colour-blind and reduced-motion
/// looks (<see cref="Accessibility"/>), and the page that rebinds the keys
/// and pad buttons (<see cref="KeysPage"/>). Usable with the mouse, the arrow keys (Enter acts, Escape closes) and a gamepad.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>
    /// One press of "-" or "+" asks for a volume 0.1 lower or higher, which is 10 points in the
    /// percentage beside the bar.
    /// </summary>
    public const float Step = 0.1f;
    /// <summary>Where pause panels (720 x 560 boxes) carry their "Settings" button: on the top-right corner.</summary>
    public static readonly Vector2 PauseCorner = new(250, 255);
    public static readonly Vector2 PauseButtonSize = new(240, 76);
    static readonly Color Green = new(0.25f, 0.75f, 0.35f);
    static readonly Color Blue = new(0.3f, 0.45f, 0.9f);
    static readonly Color Grey = new(0.35f, 0.38f, 0.5f);
    // opaque: the pause panel underneath must not show through
    static readonly Color Face = new(0.12f, 0.14f, 0.28f, 1f);

    public Image SoundBar, MusicBar;
    public Label SoundText, MusicText, UiScaleText;
    public Button Fullscreen, ColourBlind, ReducedMotion, Captions;
    public readonly Button[] Quality = new Button[3];
    public GameObject Main, Help;
    public KeysPage Keys;

    /// <summary>
    /// Scratch lists that Navigate refills on each move; points[i] is the centre of buttons[i], so
    /// one index serves both.
    /// </summary>
    readonly List<Button> buttons = new();
    readonly List<Vector2> points = new();
    /// <summary>
    /// The button that Enter acts on; null until the first move after opening or changing page.
    /// </summary>
    Button current;
    /// <summary>The button that wears the focus mark now.</summary>
    Button marked;
    /// <summary>
    /// The values last drawn. Starting at -1 makes the first Refresh fill in the texts, which are
    /// created empty.
    /// </summary>
    float shownSound = -1, shownMusic = -1, shownUiScale = -1;
    int shownQuality = -1;
    /// <summary>
    /// Starts false to match the pill, which is created grey and reading "Off".
    /// </summary>
    bool shownFullscreen;
    int shownLooks = -1;

    /// <summary>Builds the panel, hidden, over everything under root (a canvas).</summary>
    public static SettingsPanel Create(Transform root)
    {
        var cover = UiKit.Stretch(root, "SettingsPanel");
        cover.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.7f);
        var panel = cover.GameObject.AddComponent<SettingsPanel>();

        var main = UiKit.Panel(cover.Transform, "Main", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1040, 1030), Face, 48);
        panel.Main = main.GameObject;
        main.GameObject.AddComponent<FitToCanvas>();
        var m = main.Transform;
        UiKit.Label(m, "Title", "Settings", UiKit.Centre, UiKit.Centre, new Vector2(0, 425), new Vector2(800, 100), 76, Color.White, outline: 4).Bold = true;
        (panel.SoundBar, panel.SoundText) = VolumeRow(m, "Sound", 305, () => GameSettings.SetSoundVolume(AudioMixer.SoundVolume - Step), () => GameSettings.SetSoundVolume(AudioMixer.SoundVolume + Step));
        (panel.MusicBar, panel.MusicText) = VolumeRow(m, "Music", 195, () => GameSettings.SetMusicVolume(AudioMixer.MusicVolume - Step), () => GameSettings.SetMusicVolume(AudioMixer.MusicVolume + Step));

        UiKit.Label(m, "QualityLabel", "Quality", UiKit.Centre, UiKit.Centre, new Vector2(-300, 85), new Vector2(220, 80), 44, Color.White, TextAnchor.MiddleLeft);
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each click handler captures its own name; a handler
            // that captured i would see 3 after the loop.
            var name = QualitySettings.Names[i];
            panel.Quality[i] = UiKit.Pill(m, name + "Quality", name, Grey, UiKit.Centre, UiKit.Centre, new Vector2(-50 + i * 200, 85), new Vector2(194, 84), () => GameStatic.SetRenderQuality(name, save: true));
        }

        UiKit.Label(m, "FullscreenLabel", "Full screen", UiKit.Centre, UiKit.Centre, new Vector2(-280, -25), new Vector2(260, 80), 44, Color.White, TextAnchor.MiddleLeft);
        // The current state is read at the click, not when the panel is built, so each press flips
        // whatever holds then.
        panel.Fullscreen = UiKit.Pill(m, "Fullscreen", "Off", Grey, UiKit.Centre, UiKit.Centre, new Vector2(130, -25), new Vector2(300, 84), () => GameSettings.SetFullscreen(!CurrentFullscreen));

        UiKit.Label(m, "UiScaleLabel", "UI size", UiKit.Centre, UiKit.Centre, new Vector2(-300, -135), new Vector2(220, 80), 44, Color.White, TextAnchor.MiddleLeft);
        UiKit.Pill(m, "UiScaleDown", "-", Blue, UiKit.Centre, UiKit.Centre, new Vector2(-130, -135), new Vector2(84, 84), () => GameSettings.SetUiScale(Canvas.UiScale - GameSettings.UiScaleStep));
        panel.UiScaleText = UiKit.Label(m, "UiScaleValue", "", UiKit.Centre, UiKit.Centre, new Vector2(60, -135), new Vector2(240, 80), 44, Color.White);
        UiKit.Pill(m, "UiScaleUp", "+", Blue, UiKit.Centre, UiKit.Centre, new Vector2(250, -135), new Vector2(84, 84), () => GameSettings.SetUiScale(Canvas.UiScale + GameSettings.UiScaleStep));

        UiKit.Label(m, "LooksLabel", "Looks", UiKit.Centre, UiKit.Centre, new Vector2(-395, -245), new Vector2(150, 80), 44, Color.White, TextAnchor.MiddleLeft);
        panel.ColourBlind = UiKit.Pill(m, "ColourBlind", "", Grey, UiKit.Centre, UiKit.Centre, new Vector2(-180, -245), new Vector2(276, 76), () => Accessibility.ColourBlind = !Accessibility.ColourBlind);
        panel.ReducedMotion = UiKit.Pill(m, "ReducedMotion", "", Grey, UiKit.Centre, UiKit.Centre, new Vector2(104, -245), new Vector2(276, 76), () => Accessibility.ReducedMotion = !Accessibility.ReducedMotion);
        panel.Captions = UiKit.Pill(m, "Captions", "", Grey, UiKit.Centre, UiKit.Centre, new Vector2(370, -245), new Vector2(240, 76), () => Accessibility.Captions = !Accessibility.Captions);
        foreach (var b in new[] { panel.ColourBlind, panel.ReducedMotion, panel.Captions })
            b.GetComponentInChildren<Label>().AutoShrink = true;

        UiKit.Pill(m, "Keys", "Keys and buttons", Blue, UiKit.Centre, UiKit.Centre, new Vector2(-170, -395), new Vector2(480, 96), () => panel.ShowHelp(true));
        UiKit.Pill(m, "Close", "Close", Green, UiKit.Centre, UiKit.Centre, new Vector2(260, -395), new Vector2(280, 96), panel.Close, Key.Escape).PadHotkey = PadButton.B;

        var help = UiKit.Panel(cover.Transform, "Help", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(1500, 880), Face, 48);
        panel.Help = help.GameObject;
        help.GameObject.AddComponent<FitToCanvas>();
        // The keys page gets only a callback for going back, which returns to the main page and
        // drops the focus.
        panel.Keys = KeysPage.Build(help.Transform, () => panel.ShowHelp(false));
        help.GameObject.SetActive(false);

        // Hidden last, once both pages stand; Open is what shows the cover.
        cover.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds one row and returns the two parts that change, the bar and the value text, which
    /// Refresh fills. The 248 x 28 bar sits centred in the 260 x 40 track, leaving a rim of 6 on
    /// each side.
    /// </summary>
    static (Image bar, Label value) VolumeRow(Transform parent, string name, float y, Action down, Action up)
    {
        UiKit.Label(parent, name + "Label", name, UiKit.Centre, UiKit.Centre, new Vector2(-300, y), new Vector2(220, 80), 44, Color.White, TextAnchor.MiddleLeft);
        UiKit.Pill(parent, name + "Down", "-", Blue, UiKit.Centre, UiKit.Centre, new Vector2(-130, y), new Vector2(84, 84), down);
        var track = UiKit.Panel(parent, name + "Track", UiKit.Centre, UiKit.Centre, new Vector2(60, y), new Vector2(260, 40), new Color(0.05f, 0.06f, 0.14f, 0.9f), 20);
        track.RaycastTarget = false;
        var bar = UiKit.Rect(track.Transform, "Fill", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(248, 28)).GameObject.AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Color = UiKit.Gold;
        bar.RaycastTarget = false;
        UiKit.Pill(parent, name + "Up", "+", Blue, UiKit.Centre, UiKit.Centre, new Vector2(250, y), new Vector2(84, 84), up);
        var value = UiKit.Label(parent, name + "Value", "", UiKit.Centre, UiKit.Centre, new Vector2(370, y), new Vector2(130, 80), 40, Color.White);
        return (bar, value);
    }

    /// <summary>
    /// A pending request wins over the window's real state. If the window is still windowed but
    /// full screen has been requested, this is already true, so the pill reads "On" and another
    /// click asks for windowed again.
    /// </summary>
    static bool CurrentFullscreen => Window.FullscreenRequest ?? Window.Fullscreen;

    public bool Showing => GameObject.ActiveSelf;

    public void Open()
    {
        // ShowHelp(false) follows so that a panel closed on the keys page still reopens on the
        // main one.
        GameObject.SetActive(true);
        ShowHelp(false);
        current = null;
    }

    /// <summary>
    /// Only hides the panel; the object and its shown values stay for the next Open.
    /// </summary>
    public void Close() => GameObject.SetActive(false);

    /// <summary>
    /// Exactly one page is active afterwards. The focus is dropped because its button may be on the
    /// page now hidden, and the next move starts at that page's first button.
    /// </summary>
    public void ShowHelp(bool on)
    {
        Help.SetActive(on);
        Main.SetActive(!on);
        current = null;
    }

    protected override void Update()
    {
        // Runs before the input below, so a focus move or a click made in this frame is drawn in
        // the next one. It also runs while a key is being captured.
        Refresh();
        // a key page waiting for a key takes the arrows and Enter as the new binding
        if (Keys != null && Keys.IsCapturing)
            return;
        // A move takes precedence: when both come in one frame, the focus moves and nothing is
        // clicked.
        if (ArrowNavigation.ReadMove(out var dir, out var tab))
            Navigate(dir, tab);
        else if (ArrowNavigation.ActPressed && current != null && current.IsActiveAndEnabled)
        {
            // Both keys are consumed before the click, since the click may change page and the
            // same press should not act again there.
            Input.Consume(Key.Enter);
            Input.Consume(Key.Space);
            current.Click();
        }
    }

    // labels follow the values; texts are rebuilt only when a value changes
    void Refresh()
    {
        // Exact comparison of floats is enough here, because the shown value is a plain copy of
        // the setting.
        if (shownSound != AudioMixer.SoundVolume)
        {
            shownSound = AudioMixer.SoundVolume;
            SoundBar.FillAmount = shownSound;
            SoundText.Text = Percent(shownSound);
        }
        if (shownMusic != AudioMixer.MusicVolume)
        {
            shownMusic = AudioMixer.MusicVolume;
            MusicBar.FillAmount = shownMusic;
            MusicText.Text = Percent(shownMusic);
        }
        if (shownUiScale != Canvas.UiScale)
        {
            shownUiScale = Canvas.UiScale;
            UiScaleText.Text = Percent(shownUiScale);
        }
        // A quality name not in the list gives -1, which matches no pill, so none turns green.
        var q = Array.IndexOf(QualitySettings.Names, GameStatic.GetRenderQuality());
        if (q != shownQuality)
        {
            shownQuality = q;
            for (var i = 0; i < Quality.Length; i++)
                Quality[i].TargetGraphic.Color = i == q ? Green : Grey;
        }
        var full = CurrentFullscreen;
        // The second test catches a host that cannot go full screen: the state stays false there,
        // yet the pill must still be disabled and relabelled.
        if (full != shownFullscreen || Fullscreen.Interactable != Window.CanFullscreen)
        {
            shownFullscreen = full;
            Fullscreen.Interactable = Window.CanFullscreen;
            Fullscreen.TargetGraphic.Color = full ? Green : Grey;
            Fullscreen.GetComponentInChildren<Label>().Text = !Window.CanFullscreen ? "Desktop only" : full ? "On" : "Off";
        }
        // Packs the three switches into one number from 0 to 7, so a single comparison covers
        // them. Colour-blind and captions on gives 1 + 4 = 5; the initial -1 matches no
        // combination and forces the first draw.
        var looks = (Accessibility.ColourBlind ? 1 : 0) | (Accessibility.ReducedMotion ? 2 : 0) | (Accessibility.Captions ? 4 : 0);
        if (looks != shownLooks)
        {
            shownLooks = looks;
            Toggle(ColourBlind, "Colour-blind", (looks & 1) != 0);
            Toggle(ReducedMotion, "Less motion", (looks & 2) != 0);
            Toggle(Captions, "Captions", (looks & 4) != 0);
        }
        // the mark moves only when the focus does: no look-up of every button's mark each frame
        if (marked != current)
        {
            // Either argument can be null: marked before the first focus, current after a page
            // change. FocusMark.Set has to accept that.
            FocusMark.Set(marked, false);
            FocusMark.Set(current, true);
            marked = current;
        }
    }

    // the state is in the words as well as the colour
    static void Toggle(Button b, string name, bool on)
    {
        b.TargetGraphic.Color = on ? Green : Grey;
        b.GetComponentInChildren<Label>().Text = name + (on ? ": on" : ": off");
    }

    /// <summary>
    /// Rounds rather than truncates, because repeated steps of 0.1 gather float error: 0.6999999
    /// must read "70%", not "69%".
    /// </summary>
    static string Percent(float v) => Mathx.RoundToInt(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Collects the usable buttons of the visible page afresh on each move, so one that has been
    /// disabled, such as full screen without a window, is skipped.
    /// </summary>
    void Navigate(Vector2 dir, int tab)
    {
        var page = Help.ActiveSelf ? Help : Main;
        buttons.Clear();
        points.Clear();
        foreach (var b in page.GetComponentsInChildren<Button>())
            if (b.IsActiveAndEnabled && b.Interactable)
                buttons.Add(b);
        // Sort before filling points, or the indexes of the two lists would no longer match.
        buttons.Sort((a, b) => ArrowNavigation.ReadingOrder(Centre(a), Centre(b)));
        foreach (var b in buttons)
            points.Add(Centre(b));
        if (buttons.Count == 0)
            return;
        var at = current == null ? -1 : buttons.IndexOf(current);
        // Without a focus in the list, any move lands on the first button. Tab wraps both ways;
        // adding Count - 1 steps back without a negative remainder. With 5 buttons, back from 0 is
        // (0 + 4) % 5 = 4 and forward from 4 is (4 + 1) % 5 = 0.
        if (at < 0)
            current = buttons[0];
        else if (tab != 0)
            current = buttons[(at + (tab < 0 ? buttons.Count - 1 : 1)) % buttons.Count];
        else
        {
            // A negative index means no button was found that way, and the focus stays where it
            // is.
            var j = ArrowNavigation.Nearest(points, at, dir);
            if (j >= 0)
                current = buttons[j];
        }
    }

    /// <summary>
    /// Takes the centre out of the button's own rectangle into scaled canvas coordinates, so that
    /// buttons under different parents can be compared.
    /// </summary>
    static Vector2 Centre(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        return Vector2.Transform(rt.LocalRect.Center, rt.CanvasMatrix) * Canvas.ScaleFactor;
    }

    /// <summary>A "Settings" button on a panel (pause panels, the title) that opens the shared panel over root.</summary>
    public static Button AddButton(Transform box, Transform root, Vector2 position, Vector2 size)
    {
        // Captured by the click handler: the first click builds the panel and later clicks reuse
        // it. Each call of AddButton has its own panel.
        SettingsPanel panel = null;
        return UiKit.Pill(box, "Settings", "Settings", Blue, UiKit.Centre, UiKit.Centre, position, size, () =>
        {
            panel ??= Create(root);
            panel.Open();
        });
    }
}
