/*
 * Runs one sponsor break at a time from a single shared component, which SponsorAd reaches through
 * Ensure. Loading and showing are separate slots: BeginLoad fills the first and Update marks that
 * ad loaded once its delay has passed, while Open fills the second, freezes game time and shows
 * the panel. Update then advances the countdown in real time until the break is finished or
 * closed. Close puts the time scale back and raises the ad's events, and the finished flag alone
 * decides whether the reward is among them. Build creates the whole panel once, and later breaks
 * reuse it with new texts.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The player of sponsor breaks: a full-screen panel on its own canvas above every other, kept
/// across scene changes. It loads breaks after their delay, runs a break's countdown in real
/// time (games pause with time scale 0, and so does the break while it shows), and closes on its
/// button or Escape. Before the end the button reads "Skip" and forfeits the reward; after it,
/// "Collect reward".
/// </summary>
public sealed class SponsorBreak : Component
{
    /// <summary>Above every other canvas of the game.</summary>
    public const int SortOrder = 30000;
    public const string Title = "A word from our sponsor";
    public const string SkipText = "Skip";
    public const string CollectText = "Collect reward";

    /// <summary>
    /// Open takes these in turn, one for each break shown, and starts again at the first after the
    /// last.
    /// </summary>
    static readonly string[] Taglines =
    {
        "Cats, mazes and gold cubes.\nRoll on!",
        "A fresh maze every time.\nHow fast is your cat?",
        "Race up to seven friends\nover the network!",
        "Milk, jumps and kittens:\nhide-and-seek awaits.",
    };

    static readonly Color Backdrop = new(0.05f, 0.07f, 0.15f, 0.94f);
    static readonly Color CardColour = new(1f, 0.97f, 0.9f, 1f);
    static readonly Color Purple = new(0.45f, 0.25f, 0.72f, 1f);
    static readonly Color Ink = new(0.2f, 0.16f, 0.24f, 1f);
    static readonly Color Gold = new(1f, 0.78f, 0.16f, 1f);
    static readonly Color SkipColour = new(0.55f, 0.55f, 0.6f, 1f);
    static readonly Color CollectColour = new(0.25f, 0.72f, 0.3f, 1f);

    static SponsorBreak instance;

    GameObject panel;
    Image progressFill;
    Label countdown;
    Label reward;
    Label tagline;
    Image buttonImage;
    Label buttonLabel;
    Button closeButton;

    /// <summary>
    /// The ad waiting for its delay, or null. It is independent of the showing slot, so the next
    /// break can load while one is open.
    /// </summary>
    SponsorAd loading;
    /// <summary>
    /// The Time.Real value from which the loading ad counts as loaded; it means something only
    /// while loading is set.
    /// </summary>
    float loadReadyAt;
    SponsorAd showing;
    float elapsed;
    /// <summary>
    /// Set once elapsed reaches the duration and cleared only by the next Open, so it keeps its
    /// value after the panel closes.
    /// </summary>
    bool finished;
    /// <summary>
    /// The number the countdown label last showed: -1 forces a rewrite, 0 stands for the finished
    /// text, and running seconds are 1 or more.
    /// </summary>
    int shownSeconds = -1;
    float savedTimeScale = 1f;
    int shows;

    /// <summary>The player, created on first use.</summary>
    public static SponsorBreak Ensure()
    {
        // The static reference can outlast its game object, so a destroyed player is replaced just
        // like a missing one.
        if (instance != null && !instance.GameObject.Destroyed)
            return instance;
        instance = Build();
        return instance;
    }

    /// <summary>Whether a break's panel is open.</summary>
    public bool IsShowing => showing != null;
    /// <summary>Real seconds the open break has run.</summary>
    public float Elapsed => elapsed;
    /// <summary>The open break has run its full length.</summary>
    public bool Finished => finished;
    /// <summary>The panel's close button ("Skip", then "Collect reward").</summary>
    public Button CloseButton => closeButton;
    public string ButtonText => buttonLabel.Text;
    public string CountdownText => countdown.Text;
    /// <summary>What watching to the end gives, as the panel says it.</summary>
    public string RewardText => reward.Text;

    internal void BeginLoad(SponsorAd ad)
    {
        // There is one loading slot, so a newer request displaces the older ad, whose Show then
        // returns false. Asking again for the same ad only restarts its delay.
        if (loading != null && loading != ad)
            loading.Abandoned = true;
        loading = ad;
        // A negative delay counts as zero. With Time.Real at 10 and a delay of 3, the ad becomes
        // loaded in the first Update at 13 or later.
        loadReadyAt = Time.Real + Math.Max(0f, ad.Settings.LoadDelay);
    }

    internal void Open(SponsorAd ad)
    {
        // A second Open must not run over an open break: it would save the frozen time scale of 0
        // as the one to restore.
        if (showing != null)
            return;
        // Spends the load: SponsorAd.Show refuses this ad from now on unless it is loaded again.
        ad.IsLoaded = false;
        ad.IsShowing = true;
        showing = ad;
        elapsed = 0f;
        finished = false;
        shownSeconds = -1;
        savedTimeScale = Time.Scale;
        Time.Scale = 0f;

        var payout = ad.Settings.Payout;
        // The ad's own promise wins over the configured payout, so "double your cubes" reads
        // "Watch to the end to double your cubes". Without one, cubes get their wording from
        // GameStatic, and another type reads as amount then type, such as "5 Stars".
        reward.Text = !string.IsNullOrEmpty(ad.Promise) ? "Watch to the end to " + ad.Promise
            : "Watch to the end to earn " + (payout.Type == "Cubes"
                ? GameStatic.CubesText(payout.Amount)
                : string.Format(CultureInfo.InvariantCulture, "{0:D} {1}", payout.Amount, payout.Type));
        tagline.Text = Taglines[shows++ % Taglines.Length];
        buttonLabel.Text = SkipText;
        buttonImage.Color = SkipColour;
        progressFill.FillAmount = 0f;
        // Needs showing, elapsed, finished and shownSeconds already reset above; with a 5 second
        // duration it writes "Reward in 5 s" before the panel appears.
        UpdateCountdown();
        panel.SetActive(true);
        SetModal(true);
    }

    // while a break shows, the canvases underneath get neither the pointer nor hotkeys
    void SetModal(bool on)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
            canvas.Modal = on;
    }

    /// <summary>Closes the open break: with its reward when it ran to the end, without one before.</summary>
    public void Close()
    {
        var ad = showing;
        // The button and the keys both end here, so a call with nothing open does nothing.
        if (ad == null)
            return;
        // The player's state, the panel and the time scale are all put back before the events are
        // raised, so a handler finds the game running and may open another break.
        showing = null;
        panel.SetActive(false);
        SetModal(false);
        Time.Scale = savedTimeScale;
        ad.IsShowing = false;
        // The reward is raised before Closed, so a Closed handler can already rely on it having
        // been reported.
        if (finished)
            ad.RaiseRewardEarned();
        ad.RaiseClosed();
    }

    protected override void Update()
    {
        // Runs before the early return below, because loading must go on while no break shows.
        if (loading != null && Time.Real >= loadReadyAt)
        {
            if (!loading.Abandoned)
                loading.IsLoaded = true;
            loading = null;
        }
        if (showing == null)
            return;

        elapsed += Time.RealDelta;
        // The floor keeps the division below from meeting zero: FromPrefs clamps the duration to
        // at least 1, but settings built in code need not.
        var duration = Math.Max(0.01f, showing.Settings.Duration);
        progressFill.FillAmount = Math.Clamp(elapsed / duration, 0f, 1f);
        // Comes before the keys are read, so Enter pressed in the very frame the break ends
        // already collects.
        if (!finished && elapsed >= duration)
        {
            finished = true;
            buttonLabel.Text = CollectText;
            buttonImage.Color = CollectColour;
        }
        UpdateCountdown();

        // Both keys are read before they are consumed, so that this break still sees them.
        var escape = Input.GetKeyDown(Key.Escape);
        var enter = Input.GetKeyDown(Key.Enter);
        // the keys belong to the break while it shows: the scene underneath must not act on them too
        Input.Consume(Key.Escape);
        Input.Consume(Key.Enter);
        // Escape closes at any moment, giving up the reward if the break is unfinished; Enter does
        // nothing until the end.
        if (escape || (finished && enter))
            Close();
    }

    void UpdateCountdown()
    {
        if (finished)
        {
            if (shownSeconds != 0)
                countdown.Text = "Reward earned!";
            shownSeconds = 0;
            return;
        }
        // Rounds up, so with a duration of 5 the label reads 5 at 0.2 seconds and 1 at 4.5. The
        // minimum of 1 keeps 0 for the finished state.
        var left = Math.Max(1, (int)MathF.Ceiling(showing.Settings.Duration - elapsed));
        if (left == shownSeconds)
            return;
        shownSeconds = left;
        countdown.Text = string.Format(CultureInfo.InvariantCulture, "Reward in {0:D} s", left);
    }

    protected override void OnDestroy()
    {
        // Ads outlive the player, so both are marked here; otherwise one would wait for a load
        // that no Update will complete.
        if (loading != null)
            loading.Abandoned = true;
        if (showing != null)
        {
            showing.Abandoned = true;
            showing.IsShowing = false;
        }
        loading = showing = null;
        // Cleared only if it still points here, so a replacement already built by Ensure is kept.
        if (instance == this)
            instance = null;
    }

    // ---- building the panel ------------------------------------------------------------------

    static SponsorBreak Build()
    {
        IconAtlases.Install(); // the cube icon of the reward line
        var canvas = Canvas.Create("SponsorBreak", SortOrder);
        var root = canvas.GameObject;
        var player = root.AddComponent<SponsorBreak>();
        var box = new Sprite(SponsorArt.RoundedBox);

        // The panel is a child of the object holding the player, so hiding it leaves the component
        // updating and loads can complete unseen.
        var panel = new GameObject("Panel", root.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        // catches every pointer event so nothing below reacts while a break shows
        panel.AddComponent<Image>().Color = Backdrop;

        var title = AddLabel(panel.Transform, "Title", Title, 60, Color.White, bold: true);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1400, 100));
        title.Outline = 3f;

        var card = new GameObject("Card", panel.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1120, 720));
        Sliced(card, box, CardColour);

        var ribbon = new GameObject("Sponsored", card.Transform);
        ribbon.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -28), new Vector2(230, 54));
        Sliced(ribbon, box, Gold);
        AddLabel(ribbon.Transform, "Text", "SPONSORED", 28, Ink, bold: true).Rect.Stretch();

        var mascot = new GameObject("Mascot", card.Transform);
        mascot.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-300, 60), new Vector2(400, 400));
        var picture = mascot.AddComponent<RawImage>();
        picture.Texture = SponsorArt.Mascot;
        picture.RaycastTarget = false;

        var logo = AddLabel(card.Transform, "Logo", "LABYRIX", 120, Purple, bold: true);
        logo.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(640, 140));
        logo.Outline = 2f;
        logo.OutlineColor = new Color(1f, 1f, 1f, 0.9f);

        player.tagline = AddLabel(card.Transform, "Tagline", Taglines[0], 40, Ink);
        player.tagline.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(640, 120));

        player.reward = AddLabel(card.Transform, "Reward", "", 38, new Color(0.16f, 0.5f, 0.2f), bold: true);
        player.reward.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, -50), new Vector2(640, 60));

        var track = new GameObject("Progress", card.Transform);
        track.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(980, 36));
        // Narrower borders than Sliced sets: two of 14 fit within the track's height of 36.
        Sliced(track, box, new Color(0.85f, 0.8f, 0.74f, 1f)).SliceBorder = new Vector4(14, 14, 14, 14);
        var fill = new GameObject("Fill", track.Transform);
        fill.AddComponent<RectTransform>().Stretch(6, 6, 6, 6);
        player.progressFill = fill.AddComponent<Image>();
        player.progressFill.Color = Gold;
        // Filled mode lets Update show progress by setting FillAmount alone, without resizing the
        // bar.
        player.progressFill.Type = ImageType.Filled;
        player.progressFill.FillMethod = FillMethod.Horizontal;
        player.progressFill.FillAmount = 0f;
        player.progressFill.RaycastTarget = false;

        player.countdown = AddLabel(card.Transform, "Countdown", "", 38, Ink);
        player.countdown.Alignment = TextAnchor.MiddleLeft;
        player.countdown.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-240, -285), new Vector2(500, 90));

        var button = new GameObject("Close", card.Transform);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, -285), new Vector2(380, 96));
        player.buttonImage = Sliced(button, box, SkipColour);
        player.closeButton = button.AddComponent<Button>();
        player.closeButton.OnClick += player.Close;
        player.buttonLabel = AddLabel(button.Transform, "Text", SkipText, 40, Color.White, bold: true);
        player.buttonLabel.Rect.Stretch();
        player.buttonLabel.Outline = 1.5f;

        player.panel = panel;
        panel.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        return player;
    }

    static Label AddLabel(Transform parent, string name, string text, float size, Color colour, bool bold = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        return label;
    }

    /// <summary>
    /// Gives a box of any size the same rounded corners by stretching only the middle of the shared
    /// sprite. The image is returned so that a caller can adjust it, as the progress track does.
    /// </summary>
    static Image Sliced(GameObject go, Sprite sprite, Color colour)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(SponsorArt.BoxRadius, SponsorArt.BoxRadius, SponsorArt.BoxRadius, SponsorArt.BoxRadius);
        // The border as a share of the sprite's size; the cast keeps the division fractional.
        image.SliceFraction = SponsorArt.BoxRadius / (float)SponsorArt.BoxSize;
        image.Color = colour;
        return image;
    }
}
