/*
 * Turns a label's rich text into positioned, textured quads and keeps them in a Result that the
 * caller can reuse while Matches holds. Build splits the text into runs, then Measure turns runs
 * into items with advances, BreakLines groups items into lines, and Emit places the quads. With
 * auto-shrink, measuring and breaking repeat at smaller sizes until Fits accepts the lines. Ready
 * walks the same runs ahead of time to request their atlases. The runs, items and lines lists are
 * scratch space shared by these calls and refer to each other by index, so one instance can only
 * serve one call at a time.
 */
namespace Labyrix.Engine.Desktop;

/// <summary>One laid-out glyph or icon of a label, in the label's local canvas units (y up).</summary>
/// <remarks>
/// <see cref="Texture"/> is a font atlas's id: fonts live as long as the renderer. Icons leave it 0,
/// because the icon atlas belongs to <see cref="GpuResources"/>, which may free or re-create it
/// between frames; the drawing code asks for its id each frame.
/// </remarks>
struct GlyphQuad
{
    /// <summary>
    /// The left and bottom edges, then the right and top ones; y grows upwards, so Y1 is the upper
    /// edge.
    /// </summary>
    public float X0, Y0, X1, Y1;
    /// <summary>Texture coordinates of the (X0, Y0) and (X1, Y1) corners.</summary>
    public float U0, V0, U1, V1;
    public uint Texture;
    public Color Color;
    /// <summary>
    /// False when the run names no colour; Color is then only the default value and must not be
    /// read as the glyph's tint.
    /// </summary>
    public bool HasColor;
    public bool Sprite;
}

/// <summary>
/// Lays out a label's rich text into glyph quads: runs, word wrap, alignment and auto-shrink.
/// Layouts are rebuilt only when the text, the rectangle or the screen scale changes.
/// </summary>
sealed class TextLayout
{
    /// <summary>
    /// One unit of layout: a character, an icon or a forced line break. Codepoint is set for
    /// characters only, and a break has no advance.
    /// </summary>
    struct Item
    {
        public int Codepoint;
        /// <summary>
        /// Index into the runs list, valid only until the next RunsOf call refills it.
        /// </summary>
        public int Run;
        public float Size;
        public float Advance;
        public bool Sprite;
        public bool Space;
        public bool Break;
    }

    /// <summary>
    /// A range of items, with End exclusive. Width leaves out trailing spaces, and Size is the
    /// largest item size in the range, which sets the line's height and baseline.
    /// </summary>
    struct Line
    {
        public int Start, End;
        public float Width, Size;
    }

    readonly FontSet fonts;
    readonly List<RichText.Run> runs = new();
    readonly List<Item> items = new();
    readonly List<Line> lines = new();

    public TextLayout(FontSet fonts) => this.fonts = fonts;

    /// <summary>Cached result of one label.</summary>
    public sealed class Result
    {
        /// <summary>
        /// A starting value meant to differ from a label's version, so that a fresh result is laid
        /// out before its first use.
        /// </summary>
        public int Version = int.MinValue;
        public float Width, Height, FontSize, Scale, LineSpacing, Outline;
        public bool Bold, Wrap, Shrink;
        public TextAnchor Alignment;
        public Texture2D Icons;
        public GlyphQuad[] Quads = new GlyphQuad[16];
        /// <summary>
        /// Only the first Count quads belong to the current layout; later entries may be left over
        /// from a longer text.
        /// </summary>
        public int Count;
        /// <summary>With an outline: one grown glyph per glyph quad, drawn under all of them.</summary>
        public GlyphQuad[] Outlines = Array.Empty<GlyphQuad>();
        public int OutlineCount;
        public bool HasSprites;
        public int LastUsed;
        /// <summary>The label's ahead texts last laid out into this result.</summary>
        public IReadOnlyList<string> Ahead;

        /// <summary>
        /// Floats are compared exactly, since these fields are copies of the values Build was
        /// given. A new label property that affects layout has to be stored in Build and compared
        /// here, or stale quads would be kept.
        /// </summary>
        public bool Matches(Label l, Rect r, float scale) =>
            Version == l.Version && Width == r.Width && Height == r.Height && FontSize == l.FontSize && Scale == scale &&
            LineSpacing == l.LineSpacing && Bold == l.Bold && Wrap == l.WordWrap && Shrink == l.AutoShrink &&
            Alignment == l.Alignment && Icons == RichText.IconAtlas && Outline == l.Outline;
    }

    /// <param name="text">the text to lay out instead of the label's own (a text laid out ahead)</param>
    public void Build(Label label, Rect rect, float scale, Result result, string text = null)
    {
        result.Version = label.Version;
        result.Width = rect.Width;
        result.Height = rect.Height;
        result.FontSize = label.FontSize;
        result.Scale = scale;
        result.LineSpacing = label.LineSpacing;
        result.Bold = label.Bold;
        result.Wrap = label.WordWrap;
        result.Shrink = label.AutoShrink;
        result.Alignment = label.Alignment;
        result.Icons = RichText.IconAtlas;
        result.Outline = label.Outline;
        // Only the counts go back to zero; the arrays stay, so laying out a text of similar length
        // again allocates nothing.
        result.Count = 0;
        result.OutlineCount = 0;
        result.HasSprites = false;

        RichText.RunsOf(label, text ?? label.Text, runs);
        var shrink = 1f;
        // The limit ends the search for text that cannot fit: the last try runs at 0.92 to the
        // 23rd power, about 0.15 of full size, and its lines are drawn even if they still
        // overflow.
        for (var attempt = 0; attempt < 24; attempt++)
        {
            Measure(label, scale, shrink);
            BreakLines(label.WordWrap, rect.Width);
            if (!label.AutoShrink || Fits(rect, label.LineSpacing))
                break;
            // Each try is 8% smaller than the last, so size 40 goes to 36.8 and then about 33.9.
            // Word wrap is redone each time, because smaller glyphs may need fewer lines.
            shrink *= 0.92f;
        }
        Emit(label, rect, scale, result);
    }

    /// <summary>
    /// Asks for the atlases a label's text is drawn from (at its full size) to be made on
    /// workers; true once they are all ready, so that laying it out waits for nothing. Finished
    /// atlases are uploaded before the timestamp <paramref name="uploadUntil"/> only.
    /// </summary>
    /// <param name="text">a text the label will show instead of its own (laid out ahead)</param>
    public bool Ready(Label label, float scale, long uploadUntil, string text = null)
    {
        RichText.RunsOf(label, text ?? label.Text, runs);
        var ready = true;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Kind != RichText.RunKind.Text)
                continue;
            var size = RunSize(label, run, 1f);
            // The line height in screen pixels, the same product AtlasFor passes on, so the
            // request is for the atlas that Build will get at full size. Sizes reached by
            // shrinking are not requested here.
            var pixels = size * FontSet.LineEm * scale;
            // the outline in atlas texels, as Emit asks for it
            var texels = label.Outline > 0 ? label.Outline / (size * FontSet.LineEm / FontSet.AtlasSize(pixels)) : 0f;
            // The compound operator does not short-circuit, so later runs are requested even when
            // an earlier one is not ready.
            ready &= fonts.Request(label.Bold || run.Bold, pixels, texels, uploadUntil);
        }
        return ready;
    }

    /// <summary>
    /// A run's own size replaces the label's, then its delta is added and the shrink applied: 20
    /// with a delta of 4 at 0.92 gives 22.08. The floor of 1 keeps tiny or negative sums from
    /// giving zero or inverted glyphs.
    /// </summary>
    float RunSize(Label label, in RichText.Run run, float shrink) => MathF.Max(1f, ((run.Size ?? label.FontSize) + run.SizeDelta) * shrink);

    FontAtlas AtlasFor(Label label, in RichText.Run run, float size, float scale) => fonts.Get(label.Bold || run.Bold, size * FontSet.LineEm * scale);

    unsafe void Measure(Label label, float scale, float shrink)
    {
        items.Clear();
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = RunSize(label, run, shrink);
            switch (run.Kind)
            {
                case RichText.RunKind.LineBreak:
                    // The break carries a size so that a blank line, which has no other item,
                    // still gets a height in AddLine.
                    items.Add(new Item { Run = r, Size = size, Break = true });
                    break;
                case RichText.RunKind.Sprite:
                    // The icon is a square one line height wide; the extra 0.08 is a gap of 0.04
                    // on each side, which Emit relies on when it offsets the square.
                    items.Add(new Item { Run = r, Size = size, Sprite = true, Advance = size * (FontSet.LineEm + 0.08f) });
                    break;
                default:
                {
                    var atlas = AtlasFor(label, run, size, scale);
                    // Canvas units per atlas texel. Advances and rectangles in the atlas are in
                    // texels, so each is multiplied by this.
                    var k = size * FontSet.LineEm / atlas.Font.BaseSize;
                    var text = run.Chars;
                    for (var i = 0; i < text.Length; i++)
                    {
                        int cp = text[i];
                        // A surrogate pair becomes one item, so wrapping cannot split it.
                        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        {
                            cp = char.ConvertToUtf32(text[i], text[i + 1]);
                            i++;
                        }
                        // Dropped so that a carriage return followed by a newline counts as one
                        // break.
                        if (cp == '\r')
                            continue;
                        if (cp == '\n')
                        {
                            items.Add(new Item { Run = r, Size = size, Break = true });
                            continue;
                        }
                        if (cp == '\t')
                            cp = ' ';
                        var g = atlas.Glyph(cp);
                        var info = atlas.Font.Glyphs[g];
                        // A glyph without an advance of its own falls back to its image width, so
                        // that it does not sit under the next one.
                        var adv = info.AdvanceX != 0 ? info.AdvanceX : atlas.Font.Recs[g].Width;
                        items.Add(new Item { Codepoint = cp, Run = r, Size = size, Advance = adv * k, Space = cp == ' ' });
                    }
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Greedy wrapping in one pass. With advances of 10 and a width of 50, "abc def" reaches 60 at
    /// the "e": the line ends before the space, and the next starts at "d" with x at 20.
    /// </summary>
    void BreakLines(bool wrap, float maxWidth)
    {
        lines.Clear();
        var start = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Break)
            {
                AddLine(start, i);
                start = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            if (it.Space)
                lastSpace = i;
            x += it.Advance;
            // A space never starts a new line by itself, as trailing spaces take no room.
            // Requiring an item before this one gives each line at least one item, so a glyph
            // wider than the rectangle cannot loop or leave an empty line.
            if (wrap && !it.Space && x > maxWidth + 0.01f && i > start)
            {
                int end, next;
                if (lastSpace >= start)
                {
                    // The space broken at belongs to neither line.
                    end = lastSpace;
                    next = lastSpace + 1;
                }
                else
                {
                    // A word with no space before it on the line is cut in front of the item that
                    // overflowed.
                    end = i;
                    next = i;
                }
                AddLine(start, end);
                start = next;
                lastSpace = -1;
                x = 0;
                // Items after the break were already passed by the loop, so their advances are
                // summed again for the new line.
                for (var j = start; j <= i; j++)
                    x += items[j].Advance;
            }
        }
        // Added even when nothing is left, so empty text gives one empty line and a final newline
        // gives a blank last line.
        AddLine(start, items.Count);
    }

    void AddLine(int start, int end)
    {
        var width = 0f;
        var size = 0f;
        // trailing spaces take no room
        var last = end - 1;
        while (last >= start && items[last].Space)
            last--;
        for (var i = start; i < end; i++)
        {
            if (i <= last)
                width += items[i].Advance;
            size = MathF.Max(size, items[i].Size);
        }
        // A blank line takes the size of its own break, or of the last item when it ends the text;
        // with no items at all it is 1.
        if (size == 0)
            size = items.Count > 0 ? items[Math.Min(start, items.Count - 1)].Size : 1f;
        lines.Add(new Line { Start = start, End = end, Width = width, Size = size });
    }

    bool Fits(Rect rect, float spacing)
    {
        var h = 0f;
        foreach (var l in lines)
        {
            h += l.Size * FontSet.LineEm * spacing;
            if (l.Width > rect.Width + 0.5f)
                return false;
        }
        // The half unit of slack here and for the width keeps rounding from shrinking text that
        // just fits.
        return h <= rect.Height + 0.5f;
    }

    unsafe void Emit(Label label, Rect rect, float scale, Result result)
    {
        var spacing = label.LineSpacing;
        var total = 0f;
        foreach (var l in lines)
            total += l.Size * FontSet.LineEm * spacing;
        // the last line needs only its own height, not the spacing below it
        if (lines.Count > 0)
            total -= lines[^1].Size * FontSet.LineEm * (spacing - 1f);

        var a = label.Alignment;
        // The upper edge of the text block, with y up. In a rectangle from 0 to 100, a block 40
        // high starts at 70 when centred.
        float top = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + total,
            _ => rect.Y + rect.Height * 0.5f + total * 0.5f,
        };
        var icons = RichText.IconAtlas;

        var y = top;
        foreach (var line in lines)
        {
            // Taken from the line's largest size, so that runs of mixed sizes share one baseline.
            var baseline = y - line.Size * FontSet.AscentEm;
            float x = a switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            for (var i = line.Start; i < line.End; i++)
            {
                var it = items[i];
                if (it.Break)
                    continue;
                var run = runs[it.Run];
                if (it.Sprite)
                {
                    // Without an icon atlas nothing is drawn, but the advance below still leaves
                    // the gap.
                    if (icons != null)
                    {
                        var uv = RichText.IconRect(run.Sprite);
                        var side = it.Size * FontSet.LineEm;
                        var bottom = baseline - it.Size * FontSet.DescentEm;
                        Add(result, new GlyphQuad
                        {
                            X0 = x + it.Size * 0.04f, Y0 = bottom, X1 = x + it.Size * 0.04f + side, Y1 = bottom + side,
                            U0 = uv.X, V0 = uv.Y, U1 = uv.XMax, V1 = uv.YMax,
                            Sprite = true,
                        });
                        result.HasSprites = true;
                    }
                }
                else if (!it.Space)
                {
                    var atlas = AtlasFor(label, run, it.Size, scale);
                    var font = atlas.Font;
                    var g = atlas.Glyph(it.Codepoint);
                    var info = font.Glyphs[g];
                    var rec = font.Recs[g];
                    var pad = font.GlyphPadding;
                    var k = it.Size * FontSet.LineEm / font.BaseSize;
                    // Glyph offsets count down from the top of the glyph's own line box, so this
                    // uses the item's size and not the line's.
                    var lineTop = baseline + it.Size * FontSet.AscentEm;
                    var gx = x + (info.OffsetX - pad) * k;
                    var gTop = lineTop - (info.OffsetY - pad) * k;
                    // The quad takes in the padding round the glyph's image on both sides: 10
                    // texels with a padding of 4 make 18. The texture coordinates widen by the
                    // same amount, so the image keeps its scale.
                    var gw = (rec.Width + 2 * pad) * k;
                    var gh = (rec.Height + 2 * pad) * k;
                    // atlas rows run top-down, so the glyph's bottom edge has the larger v
                    Add(result, new GlyphQuad
                    {
                        X0 = gx, Y0 = gTop - gh, X1 = gx + gw, Y1 = gTop,
                        U0 = (rec.X - pad) * atlas.InvWidth, V0 = (rec.Y + rec.Height + pad) * atlas.InvHeight,
                        U1 = (rec.X + rec.Width + pad) * atlas.InvWidth, V1 = (rec.Y - pad) * atlas.InvHeight,
                        Texture = font.Texture.Id,
                        Color = run.Color ?? default,
                        HasColor = run.Color.HasValue,
                    });
                    if (label.Outline > 0)
                    {
                        // the outline atlas's cell lies Margin texels round the glyph's image
                        var grown = atlas.Outlined(label.Outline / k);
                        // The outlined atlas is indexed by the same glyph number as the plain one,
                        // and its width is asked for in texels: an outline of 2 units at k = 0.5
                        // is 4 texels.
                        var cell = grown.Image.Cells[g];
                        var m = grown.Image.Margin;
                        var ox = x + (info.OffsetX - m) * k;
                        var oTop = lineTop - (info.OffsetY - m) * k;
                        AddOutline(result, new GlyphQuad
                        {
                            X0 = ox, Y0 = oTop - cell.Height * k, X1 = ox + cell.Width * k, Y1 = oTop,
                            U0 = cell.X * grown.InvWidth, V0 = (cell.Y + cell.Height) * grown.InvHeight,
                            U1 = (cell.X + cell.Width) * grown.InvWidth, V1 = cell.Y * grown.InvHeight,
                            Texture = grown.Texture,
                            Color = run.Color ?? default,
                            HasColor = run.Color.HasValue,
                        });
                    }
                }
                x += it.Advance;
            }
            y -= line.Size * FontSet.LineEm * spacing;
        }
    }

    static void AddOutline(Result r, in GlyphQuad q)
    {
        // The array starts empty, and doubling zero would not grow it, hence the minimum of 16;
        // labels without an outline never allocate one.
        if (r.OutlineCount == r.Outlines.Length)
            Array.Resize(ref r.Outlines, Math.Max(16, r.OutlineCount * 2));
        r.Outlines[r.OutlineCount++] = q;
    }

    static void Add(Result r, in GlyphQuad q)
    {
        if (r.Count == r.Quads.Length)
            Array.Resize(ref r.Quads, r.Count * 2);
        r.Quads[r.Count++] = q;
    }
}
