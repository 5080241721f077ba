using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>One row of the ranking column: glides to its cat's place and tints gold, silver or bronze.</summary>
public sealed class RankController : Component
{
    public const float Margin = 0f;
    public static readonly Color[] RankColour = { new(1, 0.85f, 0, 1), new(0.85f, 0.85f, 0.85f, 1), new(1, 0.65f, 0, 1) };

    public PlayerController player;
    public RawImage portrait;
    public Image border;
    public Label nameLabel;
    public Label placeLabel;
    /// <summary>Shown on the rows of computer cats.</summary>
    public GameObject computerMark;
    /// <summary>Set by the ranking: the cat is a cloaked rival, shown without a place at the column's foot.</summary>
    public bool cloaked;
    public const string CloakedText = "Cloaked";
    int shownRank = -1;
    bool shownCloaked;
    bool placed;
    public RectTransform rect;
    public float y = 1f;
    public float top;
    public float height;
    public float colourT;
    public bool colourSet;
    public Color colour0 = Color.Black, colour1 = Color.Black;

    /// <summary>Where the row is heading: its cat's rank times the row height.</summary>
    public float Target => height * (player?.rank ?? 0);

    protected override void Start()
    {
        rect ??= GetComponent<RectTransform>();
        border ??= GetComponent<Image>();
        nameLabel ??= GameObject.GetComponentInChildren<Label>(true);
        if (nameLabel != null && player != null)
        {
            nameLabel.Markup = false;
            nameLabel.Text = player.nickname;
        }
        ShowPortrait();
        computerMark?.SetActive(player != null && player.computer);
        height = (rect?.Size.Y ?? 0) + Margin;
        y = 1f;
        top = 0f;
    }

    void ShowPortrait()
    {
        if (portrait != null && player?.selfie != null)
        {
            portrait.Texture = player.selfie.Texture;
            portrait.UvRect = player.selfie.UvRect;
        }
    }

    Color RowColour() => !cloaked && player.rank >= 0 && player.rank < 3 ? RankColour[player.rank] : Color.Black;

    protected override void Update()
    {
        if (player == null || rect == null)
            return;
        if (portrait != null && portrait.Texture == null)
            ShowPortrait();
        if (placeLabel != null && (shownRank != player.rank || shownCloaked != cloaked))
        {
            shownRank = player.rank;
            shownCloaked = cloaked;
            placeLabel.Text = cloaked ? CloakedText : RaceText.Ordinal(shownRank);
            // a cloaked rival's face is hidden too: the row says only that it is out there
            portrait?.GameObject.SetActive(!cloaked);
        }
        var g = height * player.rank;
        // a row that shows for the first time starts in its place rather than pouring down through the others
        if (!placed)
        {
            placed = true;
            y = g;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top - y);
            colourT = 0;
            colourSet = true;
            colour0 = border?.Color ?? Color.Black;
            colour1 = RowColour();
        }
        if (y != g)
        {
            y = 0.1f * g + 0.9f * y;
            if (Mathx.RoundToInt(y) == Mathx.RoundToInt(g))
                y = g;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top - y);
            colourT = 0;
            colourSet = true;
            colour0 = border?.Color ?? Color.Black;
            colour1 = RowColour();
        }
        if (colourSet)
        {
            colourT += Time.Delta;
            if (colourT > 1f)
            {
                colourT = 1f;
                colourSet = false;
            }
            if (border != null)
                border.Color = Color.Lerp(colour0, colour1, colourT);
        }
    }
}
