using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The panel on which every mode reports its result: a title, the cubes won, the new balance,
/// the award badges and the offer of a rewarded ad to double the reward.
/// </summary>
public sealed class GameOverPanelController : Component
{
    public Label Title { get; set; }
    /// <summary>One line under the title saying why the game ended; empty when there is nothing to say.</summary>
    public Label Reason { get; set; }
    /// <summary>Cubes won in this game.</summary>
    public Label Cubes { get; set; }
    /// <summary>The new cube balance.</summary>
    public Label OverallCubes { get; set; }
    /// <summary>The framed image whose colour <see cref="SetBorderColour"/> sets.</summary>
    public Image Panel { get; set; }
    /// <summary>The ad offer; shown by the game managers only when an ad is ready.</summary>
    public GameObject WatchAd { get; set; }
    /// <summary>Parent of the award badges.</summary>
    public Transform Awards { get; set; }
    /// <summary>Row of the panel's other buttons (see <see cref="AddButton"/>).</summary>
    public Transform Buttons { get; set; }

    public Button WatchAdButton => WatchAd?.GetComponent<Button>();

    /// <summary>The row under the frame: the maze's code, its Copy button, Watch replay and Race your new ghost.</summary>
    public GameObject CodeRow { get; private set; }
    public Label MazeCode { get; private set; }
    public Button CopyButton { get; private set; }
    public Button WatchReplayButton { get; private set; }
    public Button GhostRaceButton { get; private set; }
    string mazeCode;

    /// <summary>Shows the maze's code under the panel; Copy puts it on the system clipboard.</summary>
    public void SetMazeCode(string code)
    {
        mazeCode = code;
        if (MazeCode == null)
            return;
        MazeCode.Text = "Maze code <color=#FFE066>" + code + "</color>";
        CodeRow.SetActive(true);
    }

    void CopyCode()
    {
        if (string.IsNullOrEmpty(mazeCode))
            return;
        Clipboard.Text = mazeCode;
        CopyButton.GameObject.GetComponentInChildren<Label>().Text = "Copied";
    }

    /// <summary>Offers to watch the game just played (null hides the button).</summary>
    public void OfferReplay(Action watch) => Offer(WatchReplayButton, watch);

    /// <summary>Offers to race the maze again against the new best (null hides the button).</summary>
    public void OfferGhostRace(Action race) => Offer(GhostRaceButton, race);

    static void Offer(Button button, Action action)
    {
        if (button == null)
            return;
        button.RemoveAllListeners();
        if (action != null)
            button.OnClick += action;
        button.GameObject.SetActive(action != null);
    }

    public void SetTitle(string title) => Title.Text = title;

    public void SetReason(string reason)
    {
        if (Reason != null)
            Reason.Text = reason;
    }

    // the offer's top lies this far above the buttons' top
    const float AdRowHeight = 100f;
    RectTransform frame, codeRow;
    Vector2 frameSize, framePosition;
    RectTransform[] rows = Array.Empty<RectTransform>();
    float[] rowY = Array.Empty<float>();
    float laidOutCut = -1f;
    // the buttons' pills stand this far above their row's centre
    const float ButtonsHalfHeight = 55f, BadgeMargin = 16f;

    /// <summary>
    /// Without the ad offer the frame closes up under the buttons instead of leaving a gap, as
    /// far as the lowest badge shown lets it: a second row of badges stays clear of the buttons.
    /// </summary>
    protected override void LateUpdate()
    {
        if (WatchAd == null || frame == null)
            return;
        var cut = WatchAd.ActiveSelf ? 0f : Math.Clamp(RoomUnderBadges(), 0f, AdRowHeight);
        if (laidOutCut == cut)
            return;
        laidOutCut = cut;
        frame.SetSize(frameSize.X, frameSize.Y - cut);
        frame.AnchoredPosition = framePosition + new Vector2(0, cut * 0.5f);
        for (var i = 0; i < rows.Length; i++)
            rows[i].AnchoredPosition = new Vector2(rows[i].AnchoredPosition.X, rowY[i] - cut * 0.5f + (rows[i].Transform == Buttons ? cut : 0f));
        if (codeRow != null)
            codeRow.AnchoredPosition = new Vector2(0, frame.AnchoredPosition.Y - frame.Size.Y * 0.5f - 50f);
    }

    // the space between the lowest shown badge and the buttons' top, as first laid out
    float RoomUnderBadges()
    {
        var awards = Awards?.GameObject.GetComponent<RectTransform>();
        var at = Array.IndexOf(rows, awards);
        var buttons = -1;
        // a loop, not a predicate: this runs every frame the panel shows
        for (var i = 0; i < rows.Length && buttons < 0; i++)
            if (rows[i].Transform == Buttons)
                buttons = i;
        if (awards == null || at < 0 || buttons < 0 || !awards.GameObject.ActiveSelf)
            return AdRowHeight;
        var lowest = float.MaxValue;
        for (var i = 0; i < Awards.ChildCount; i++)
        {
            var badge = Awards.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (badge == null || !badge.GameObject.ActiveSelf)
                continue;
            lowest = MathF.Min(lowest, badge.AnchoredPosition.Y - badge.Size.Y * 0.5f * badge.Transform.LocalScale.Y);
        }
        if (lowest == float.MaxValue)
            return AdRowHeight;
        return rowY[at] + lowest - (rowY[buttons] + ButtonsHalfHeight) - BadgeMargin;
    }

    public void SetCubes(int n) => Cubes.Text = GameStatic.CubesText(n);

    public void SetOverallCubes(int n) => OverallCubes.Text = GameStatic.CubesText(n);

    /// <summary>
    /// One frame of a doubled reward counting up on the panel at a rate of the reward a second,
    /// from a tenth of a second in; the reward drops to 0 once all of it is shown.
    /// </summary>
    public static void CountUpReward(GameOverPanelController panel, ref int reward, ref float rewardTime, float rewardTimeStart, int overall, int total)
    {
        if (reward < 1)
            return;
        rewardTime += Time.Delta;
        if (rewardTime <= 0.1f)
            return;
        var n = Mathx.RoundToInt((Time.Now - rewardTimeStart) * reward);
        if (n > reward)
        {
            n = reward;
            reward = 0;
        }
        panel?.SetOverallCubes(overall + n);
        panel?.SetCubes(total + n);
    }

    /// <summary>Sets the frame's colour, keeping its alpha.</summary>
    public void SetBorderColour(Color colour) => Panel.Color = new Color(colour.R, colour.G, colour.B, Panel.Color.A);

    /// <summary>The badge named name among <see cref="Awards"/>, or null.</summary>
    public AwardController Award(string name) => Awards?.Find(name)?.GameObject.GetComponent<AwardController>();

    /// <summary>Sets up a badge with its title (null keeps the one it has) and its cubes; null when the panel has no such badge.</summary>
    public AwardController SetAward(string name, string title, int cubes)
    {
        var award = Award(name);
        if (award == null)
            return null;
        if (title != null)
            award.SetTitle(title);
        award.SetCubes(cubes);
        return award;
    }

    /// <summary>Adds a pill button to the bottom row (for example "Play again", "Quit") and re-centres the row.</summary>
    public Button AddButton(string text, Action onClick, Color colour)
    {
        var b = MakePill(Buttons, text, colour, Vector2.Zero, new Vector2(340, 110));
        if (onClick != null)
            b.OnClick += onClick;
        var n = Buttons.ChildCount;
        for (var i = 0; i < n; i++)
            Buttons.GetChild(i).GameObject.GetComponent<RectTransform>().AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * 380f, 0);
        return b;
    }

    /// <summary>The medal colour of the i-th award of a panel: gold, silver, bronze, then blue.</summary>
    public static Color MedalColour(int i) => i switch
    {
        0 => AwardController.Gold,
        1 => AwardController.Silver,
        2 => AwardController.Bronze,
        _ => new Color(0.4f, 0.65f, 1f, 1f),
    };

    /// <summary>
    /// Builds the panel, inactive, over a dimmed backdrop that catches the pointer: a gold frame,
    /// a dark face, the title, "Cubes won" and "Total" rows, a badge per name in
    /// <paramref name="awards"/> (gold, silver, bronze, ...), the hidden WatchAd button and an
    /// empty button row.
    /// </summary>
    public static GameOverPanelController Create(Transform canvas, params string[] awards)
    {
        IconAtlases.Install();
        var root = new GameObject("GameOverPanel", canvas);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.08f, 0.6f);
        var c = root.AddComponent<GameOverPanelController>();

        var frameGo = new GameObject("Panel", root.Transform);
        frameGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1240, 960));
        c.Panel = SlicedPanel(frameGo, new Color(1f, 0.76f, 0.22f, 1f));
        frameGo.AddComponent<FitToCanvas>();

        var faceGo = new GameObject("Face", frameGo.Transform);
        faceGo.AddComponent<RectTransform>().Stretch(18, 20, 18, 16);
        SlicedPanel(faceGo, new Color(0.12f, 0.14f, 0.28f, 1f));

        var face = faceGo.Transform;
        c.Title = AwardController.MakeLabel(face, "Title", new Vector2(0, 380), new Vector2(1100, 100), 84, Color.White);
        c.Title.Outline = 4f;
        c.Reason = AwardController.MakeLabel(face, "Reason", new Vector2(0, 314), new Vector2(1100, 50), 38, new Color(0.85f, 0.88f, 1f, 1f));
        AwardController.MakeLabel(face, "CubesCaption", new Vector2(-230, 250), new Vector2(440, 70), 44, new Color(0.8f, 0.84f, 1f, 1f)).Text = "Cubes won";
        c.Cubes = AwardController.MakeLabel(face, "Cubes", new Vector2(230, 250), new Vector2(440, 80), 60, new Color(1f, 0.88f, 0.35f, 1f));
        AwardController.MakeLabel(face, "OverallCaption", new Vector2(-230, 175), new Vector2(440, 70), 44, new Color(0.8f, 0.84f, 1f, 1f)).Text = "Total";
        c.OverallCubes = AwardController.MakeLabel(face, "OverallCubes", new Vector2(230, 175), new Vector2(440, 80), 60, Color.White);

        var awardsGo = new GameObject("Awards", face);
        awardsGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(1100, 380));
        c.Awards = awardsGo.Transform;
        for (var i = 0; i < awards.Length; i++)
            AwardController.Create(c.Awards, awards[i], MedalColour(i), new Vector2((i - (awards.Length - 1) * 0.5f) * 330f, 0));

        c.WatchAd = MakePill(face, "<sprite=8> Watch ad to double", new Color(0.25f, 0.8f, 0.35f, 1f), new Vector2(0, -282), new Vector2(620, 100)).GameObject;
        c.WatchAd.Name = "WatchAd";
        c.WatchAd.SetActive(false);

        var buttonsGo = new GameObject("Buttons", face);
        buttonsGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -392), new Vector2(1100, 120));
        c.Buttons = buttonsGo.Transform;

        // under the frame, narrow enough to leave the HUD's corner buttons free
        var rowGo = new GameObject("CodeRow", root.Transform);
        c.codeRow = rowGo.AddComponent<RectTransform>();
        c.codeRow.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -520), new Vector2(1120, 76));
        c.CodeRow = rowGo;
        c.MazeCode = AwardController.MakeLabel(rowGo.Transform, "MazeCode", new Vector2(-357, 0), new Vector2(400, 64), 34, Color.White);
        c.MazeCode.Outline = 3f;
        c.CopyButton = MakePill(rowGo.Transform, "Copy", new Color(0.35f, 0.55f, 0.95f, 1f), new Vector2(-82, 0), new Vector2(120, 64));
        c.CopyButton.OnClick += c.CopyCode;
        c.WatchReplayButton = MakePill(rowGo.Transform, "Watch replay", new Color(0.55f, 0.4f, 0.9f, 1f), new Vector2(118, 0), new Vector2(250, 64));
        c.WatchReplayButton.GameObject.SetActive(false);
        c.GhostRaceButton = MakePill(rowGo.Transform, "Race your new ghost", new Color(0.3f, 0.7f, 0.8f, 1f), new Vector2(408, 0), new Vector2(300, 64));
        c.GhostRaceButton.GameObject.SetActive(false);
        rowGo.SetActive(false);

        c.frame = frameGo.GetComponent<RectTransform>();
        c.frameSize = c.frame.Size;
        c.framePosition = c.frame.AnchoredPosition;
        var n = face.ChildCount;
        c.rows = new RectTransform[n];
        c.rowY = new float[n];
        for (var i = 0; i < n; i++)
        {
            c.rows[i] = face.GetChild(i).GameObject.GetComponent<RectTransform>();
            c.rowY[i] = c.rows[i].AnchoredPosition.Y;
        }

        root.SetActive(false);
        return c;
    }

    static Image SlicedPanel(GameObject go, Color colour)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Panel);
        img.Type = ImageType.Sliced;
        img.SliceFraction = WidgetTextures.PanelSlice;
        img.SliceBorder = new Vector4(48, 48, 48, 48);
        img.Color = colour;
        return img;
    }

    static Button MakePill(Transform parent, string text, Color colour, Vector2 position, Vector2 size)
    {
        var go = new GameObject(RichText.Strip(text).Trim(), parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Pill);
        img.Type = ImageType.Sliced;
        img.SliceFraction = WidgetTextures.PillSlice;
        img.SliceBorder = new Vector4(size.Y * 0.5f, size.Y * 0.5f, size.Y * 0.5f, size.Y * 0.5f);
        img.Color = colour;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = AwardController.MakeLabel(go.Transform, "Label", new Vector2(0, 4), size - new Vector2(40, 20), size.Y * 0.42f, Color.White);
        label.Text = text;
        return b;
    }
}
