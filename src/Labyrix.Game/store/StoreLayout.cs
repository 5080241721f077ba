using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// Places the store on any window shape. Everything is laid out in store units: the window holds
/// at least 1280 x 860 of them (960 across in a tall window), scaled up evenly. A tall window
/// gives each power-up row two lines (the text above, stock and prices below) and fills its height;
/// a wide window puts the cat stand beside the cat tiles, a tall one above them; the theme tiles
/// go three or two to a line. Also switches the pages of the tabs.
/// </summary>
public sealed class StoreLayout : Component
{
    public const float MinWidth = 1280f, MinHeight = 860f, MaxColumn = 1560f, TallMinWidth = 960f;
    /// <summary>A canvas this much taller than wide lays the store out for a tall window.</summary>
    public const float TallAspect = 1.2f;
    public const float HeaderHeight = 100f, TabsHeight = 70f, StatusHeight = 60f, Gap = 14f;
    public const float MaxRowHeight = 124f;

    /// <summary>
    /// The numbers are indices into Pages and Tabs, so both arrays must be filled in this order.
    /// </summary>
    public enum Page { Items = 0, Themes = 1, Cats = 2, Settings = 3 }

    public RectTransform Root, ConfirmRoot;
    public RectTransform Back, Title, Balance, Status;
    public Button[] Tabs = Array.Empty<Button>();
    public RectTransform[] Pages = Array.Empty<RectTransform>();
    public RectTransform[] ItemRows = Array.Empty<RectTransform>();
    public RectTransform[] ThemeTiles = Array.Empty<RectTransform>();
    public RectTransform[] CatTiles = Array.Empty<RectTransform>();
    public RectTransform Stage;
    public RectTransform[] SettingsPanels = Array.Empty<RectTransform>();
    /// <summary>Pictures that keep their texture's aspect by cropping (image, texture aspect).</summary>
    public readonly List<(RawImage Image, float Aspect)> Cropped = new();

    public Page Current { get; private set; }
    /// <summary>
    /// Canvas size of the last Arrange; LateUpdate compares against it, so an unchanged window
    /// costs one comparison a frame.
    /// </summary>
    Vector2 laidOut;

    public static readonly Color TabOn = new(1f, 0.76f, 0.2f, 1f);
    public static readonly Color TabOff = new(0.32f, 0.36f, 0.62f, 1f);

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        if (Canvas.Size != laidOut)
            Arrange();
    }

    public void ShowPage(Page page)
    {
        // the last sale's message belongs to the page it was made on
        if (page != Current && Status?.GameObject.GetComponent<Label>() is { } status)
            status.Text = "";
        Current = page;
        for (var i = 0; i < Pages.Length; i++)
            Pages[i].GameObject.SetActive(i == (int)page);
        for (var i = 0; i < Tabs.Length; i++)
        {
            var img = Tabs[i].TargetGraphic;
            if (img != null)
                img.Color = i == (int)page ? TabOn : TabOff;
        }
    }

    /// <summary>Store units per canvas unit for a canvas of this size.</summary>
    public static float Zoom(Vector2 canvas) => MathF.Min(canvas.X / (IsTall(canvas) ? TallMinWidth : MinWidth), canvas.Y / MinHeight);

    static bool IsTall(Vector2 canvas) => canvas.Y > canvas.X * TallAspect;

    public void Arrange()
    {
        var canvas = Canvas.Size;
        laidOut = canvas;
        var u = Zoom(canvas);
        var w = canvas.X / u;
        var h = canvas.Y / u;
        foreach (var r in new[] { Root, ConfirmRoot })
        {
            if (r == null)
                continue;
            r.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
            r.Transform.LocalScale = new Vector3(u, u, 1);
        }
        var column = MathF.Min(w - 60f, MaxColumn);
        var side = (w - column) / 2;
        var top = new Vector2(0.5f, 1f);

        Back?.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(side, -14), new Vector2(210, 76));
        // between Back and the balance
        Title?.Place(top, top, new Vector2(0, -10), new Vector2(MathF.Min(560, column - 2 * (300 + Gap)), 86));
        Balance?.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-side, -14), new Vector2(300, 76));
        Status?.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(column, StatusHeight - 6));

        var tabWidth = MathF.Min(340f, (column - Gap * (Tabs.Length - 1)) / Math.Max(1, Tabs.Length));
        var tabsSpan = tabWidth * Tabs.Length + Gap * (Tabs.Length - 1);
        for (var i = 0; i < Tabs.Length; i++)
            Tabs[i].GetComponent<RectTransform>().Place(top, new Vector2(0, 1),
                new Vector2(-tabsSpan / 2 + i * (tabWidth + Gap), -HeaderHeight - 4), new Vector2(tabWidth, TabsHeight - 6));

        var pageTop = HeaderHeight + TabsHeight + Gap;
        var pageHeight = h - pageTop - StatusHeight - 4;
        foreach (var p in Pages)
            p.Place(top, top, new Vector2(0, -pageTop), new Vector2(column, pageHeight));

        ArrangeRows(column, pageHeight, IsTall(canvas));
        var wide = w > h * 1.2f;
        ArrangeThemes(column, pageHeight, wide);
        ArrangeCats(column, pageHeight, wide);
        ArrangeSettings(column, pageHeight);
        foreach (var (image, aspect) in Cropped)
            CropNow(image, aspect);
    }

    void ArrangeRows(float column, float height, bool tall)
    {
        var n = Math.Max(1, ItemRows.Length);
        var rh = MathF.Min(tall ? 2 * MaxRowHeight : MaxRowHeight, (height - 8f * (n - 1)) / n);
        var iconSize = tall ? MathF.Min(rh - 18, MaxRowHeight) : rh - 18;
        for (var i = 0; i < ItemRows.Length; i++)
        {
            var row = ItemRows[i];
            row.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -i * (rh + 8f)), new Vector2(column, rh));
            var icon = row.Transform.Find("Icon")?.GameObject.GetComponent<RectTransform>();
            icon?.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(iconSize, iconSize));
            var desc = row.Transform.Find("Description")?.GameObject.GetComponent<RectTransform>();
            // two lines: the text across the top half, the stock and the prices along the bottom
            desc?.Stretch(iconSize + 28, tall ? rh / 2 : 4, tall ? 20 : 700, 4);
            foreach (var part in new[] { "Stock", "AdButton", "CubeButton" })
            {
                var rt = row.Transform.Find(part)?.GameObject.GetComponent<RectTransform>();
                if (rt == null)
                    continue;
                rt.AnchorMin = new Vector2(1, 0);
                rt.AnchorMax = new Vector2(1, tall ? 0.5f : 1f);
            }
        }
    }

    static void Grid(RectTransform[] tiles, float x0, float y0, float width, float height, int columns, float maxAspect)
    {
        if (tiles.Length == 0)
            return;
        // Rounds up so that a part-filled last line counts: 7 tiles in 3 columns make 3 rows.
        var rows = (tiles.Length + columns - 1) / columns;
        var tw = (width - Gap * (columns - 1)) / columns;
        var th = MathF.Min(tw * maxAspect, (height - Gap * (rows - 1)) / rows);
        // When the height is the limit, tiles are narrowed too, so they get no wider than 1.6
        // times the width that maxAspect gives for their height. Nine tiles, 3 columns, 1220 x 612
        // and maxAspect 0.8: th is 194.7, so tw drops from 397.3 to 389.3, and the line is then
        // centred in the width left over.
        tw = MathF.Min(tw, th / maxAspect * 1.6f);
        var span = tw * columns + Gap * (columns - 1);
        var left = x0 + (width - span) / 2;
        for (var i = 0; i < tiles.Length; i++)
        {
            var c = i % columns;
            var r = i / columns;
            tiles[i].Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(left + c * (tw + Gap), -y0 - r * (th + Gap)), new Vector2(tw, th));
        }
    }

    void ArrangeThemes(float column, float height, bool wide) =>
        Grid(ThemeTiles, 0, 0, column, height, wide ? 3 : 2, 0.8f);

    void ArrangeCats(float column, float height, bool wide)
    {
        if (Stage == null)
            return;
        if (wide)
        {
            var sw = column * 0.34f;
            Stage.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(sw, height));
            Grid(CatTiles, sw + Gap, 0, column - sw - Gap, height, 5, 1.25f);
        }
        else
        {
            // The stand takes at most half the page height, which leaves the tiles below it the
            // rest less one gap.
            var sh = MathF.Min(height * 0.5f, column * 0.8f);
            Stage.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(column, sh));
            Grid(CatTiles, 0, sh + Gap, column, height - sh - Gap, 5, 1.25f);
        }
    }

    void ArrangeSettings(float column, float height)
    {
        var y = 0f;
        foreach (var p in SettingsPanels)
        {
            var ph = p.SizeDelta.Y;
            // a narrower column shrinks the panel with its contents, which are laid out 1200 wide
            var k = MathF.Min(1f, column / 1200f);
            p.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -y), new Vector2(1200f, ph));
            p.Transform.LocalScale = new Vector3(k, k, 1f);
            y += ph * k + Gap * 2;
        }
    }

    /// <summary>Shows the middle of a texture at the rectangle's aspect instead of stretching it.</summary>
    public static void CropNow(RawImage image, float textureAspect)
    {
        // A rectangle without area is left alone, which also avoids dividing by zero below.
        var s = image.Rect.Size;
        if (s.X <= 0 || s.Y <= 0)
            return;
        var a = s.X / s.Y;
        // Only the sign of the old height is read, so repeated calls start from the full texture
        // and do not crop further each time.
        var flipped = image.UvRect.Height < 0;
        Rect uv;
        if (a > textureAspect)
        {
            // A rectangle wider than the texture loses top and bottom. Aspect 2 against 1.5 keeps
            // 0.75 of the height, starting at 0.125.
            var hgt = textureAspect / a;
            uv = new Rect(0, (1 - hgt) / 2, 1, hgt);
        }
        else
        {
            var wid = a / textureAspect;
            uv = new Rect((1 - wid) / 2, 0, wid, 1);
        }
        // Keeps an upside-down picture upside down over the same band: y 0.125 with height 0.75
        // becomes y 0.875 with height -0.75.
        if (flipped)
            uv = new Rect(uv.X, uv.Y + uv.Height, uv.Width, -uv.Height);
        image.UvRect = uv;
    }
}
