using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests.Engine;

// Outlined text comes from atlases of grown glyphs: every glyph must be there, grown by the whole
// outline and by no more than its own cell, and the outline must not move or resize the text.
[Collection("Engine")]
public class TextOutlineTests : IDisposable
{
    // the real fonts, loaded into memory only
    readonly FontSet fonts = new(AppContext.BaseDirectory, upload: false);

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData(false, 18f, 1.5f)]
    [InlineData(false, 40f, 2.5f)]
    [InlineData(true, 27f, 1f)]
    [InlineData(true, 58f, 4f)]
    [InlineData(true, 12f, 7f)]
    public void EveryGlyphIsGrownInsideItsOwnCell(bool bold, float pixelSize, float radius)
    {
        var atlas = fonts.Get(bold, pixelSize);
        var grown = atlas.Outlined(radius);
        var img = grown.Image;
        // The atlas rounds the radius asked for, so the checks below measure with img.Radius and
        // not with the argument.
        Assert.Equal(FontAtlas.RoundRadius(radius), img.Radius);
        Assert.Equal(atlas.Font.GlyphCount, img.Cells.Length);
        // A codepoint that ended up on another character's glyph would come back as that other
        // character.
        foreach (var cp in fonts.Codepoints)
            Assert.Equal(cp, atlas.CodepointOf(atlas.Glyph(cp)));

        // Holds the glyph whose cell took each texel, or -1. It exposes overlapping cells in the
        // loop and marks the unused texels for the last check.
        var owner = new int[img.Width * img.Height];
        Array.Fill(owner, -1);
        // A fractional radius gives two limits: 2.5 may touch texels up to 3 away (reach) but must
        // fill those up to 2 away (whole).
        var reach = (int)MathF.Ceiling(img.Radius);
        var whole = (int)MathF.Floor(img.Radius);
        for (var g = 0; g < img.Cells.Length; g++)
        {
            var cell = img.Cells[g];
            var glyph = atlas.CoverageOf(g);
            Assert.Equal(glyph.Width + 2 * img.Margin, cell.Width);
            Assert.Equal(glyph.Height + 2 * img.Margin, cell.Height);
            // Besides keeping the cell in the image, this keeps the index i below within its own
            // row.
            Assert.InRange(cell.X, 0, img.Width - cell.Width);
            Assert.InRange(cell.Y, 0, img.Height - cell.Height);
            for (var y = 0; y < cell.Height; y++)
                for (var x = 0; x < cell.Width; x++)
                {
                    var i = (cell.Y + y) * img.Width + cell.X + x;
                    Assert.True(owner[i] < 0, $"glyphs {owner[i]} and {g} share texel ({cell.X + x}, {cell.Y + y})");
                    owner[i] = g;
                    var a = img.Alpha[i];
                    // the grown shape stays within the radius of the glyph, clear of the cell's edge
                    var dx = Math.Max(Math.Max(img.Margin - x, x - (img.Margin + glyph.Width - 1)), 0);
                    // Counts the rows outside the glyph's box: with a margin of 4, y = 1 is 3 rows
                    // above it, while rows of the box give 0.
                    var dy = Math.Max(Math.Max(img.Margin - y, y - (img.Margin + glyph.Height - 1)), 0);
                    // The cell's outer ring must stay blank, so the shapes in two adjoining cells
                    // have at least two empty texels between them.
                    if (a > 0)
                        Assert.True(dx <= reach && dy <= reach && x > 0 && y > 0 && x < cell.Width - 1 && y < cell.Height - 1,
                            $"glyph {g} bleeds to ({x}, {y}) of its cell");
                }
            // the outline covers every texel within the radius of the glyph's solid texels
            for (var y = 0; y < glyph.Height; y++)
                for (var x = 0; x < glyph.Width; x++)
                {
                    // Partly covered edge texels give no fixed alpha to expect around them, so the
                    // check starts from solid ones.
                    if (glyph.Alpha[y * glyph.Width + x] < 255)
                        continue;
                    // The whole square is tested, corners included: with whole at 2, the texel 2
                    // across and 2 down must be solid as well.
                    for (var oy = -whole; oy <= whole; oy++)
                        for (var ox = -whole; ox <= whole; ox++)
                        {
                            var i = (cell.Y + img.Margin + y + oy) * img.Width + cell.X + img.Margin + x + ox;
                            Assert.Equal(255, img.Alpha[i]);
                        }
                }
        }
        // Texels outside the cells must be blank too, or stray ink would go unseen by the loop
        // above.
        for (var i = 0; i < owner.Length; i++)
            if (owner[i] < 0)
                Assert.Equal(0, img.Alpha[i]);
    }

    /// <summary>
    /// The columns are text, font size, outline width, bold, auto-shrink and layout scale. Rows
    /// with tags or shrinking stop halfway through the test.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, float> Labels() => new()
    {
        { "Sunova Beach", 28f, 3f, false, false, 2f / 3f },
        { "Second place!", 84f, 4f, true, false, 1f },
        { "Cubert reached the flag first and the race is over for everyone", 36f, 2f, false, false, 1.5f },
        { "<color=#FFD000>Labyrix</color> <size=+12>Race</size> \u00e9t\u00e9 \u2192 2/4", 40f, 2.5f, true, false, 2f / 3f },
        { "A long name that has to shrink to fit its box", 44f, 3f, false, true, 1f },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void AnOutlineChangesNeitherPlaceNorSizeOfTheText(string text, float size, float outline, bool bold, bool shrink, float scale)
    {
        var rect = new Rect(-200, -40, 400, 80);
        var plain = Lay(text, size, 0f, bold, shrink, scale, rect);
        var outlined = Lay(text, size, outline, bold, shrink, scale, rect);

        // Outline quads are kept in a list of their own, so the count of fill quads must be the
        // same with and without an outline.
        Assert.Equal(0, plain.OutlineCount);
        Assert.Equal(plain.Count, outlined.Count);
        var glyphs = 0;
        for (var i = 0; i < plain.Count; i++)
        {
            Assert.Equal(plain.Quads[i].X0, outlined.Quads[i].X0);
            Assert.Equal(plain.Quads[i].X1, outlined.Quads[i].X1);
            Assert.Equal(plain.Quads[i].Y0, outlined.Quads[i].Y0);
            Assert.Equal(plain.Quads[i].Y1, outlined.Quads[i].Y1);
            // Sprites get no grown glyph, so they are left out of the number expected in Outlines.
            if (!plain.Quads[i].Sprite)
                glyphs++;
        }
        // one grown glyph per glyph, about it
        Assert.Equal(glyphs, outlined.OutlineCount);
        // Shrinking changes the font size and a size tag changes it within the text, so the single
        // factor k would not fit these rows.
        if (shrink || text.Contains('<'))
            return;
        // text of one size: the grown glyph reaches the outline's width (to half a texel) past the glyph
        var atlas = fonts.Get(bold, size * FontSet.LineEm * scale);
        // Turns atlas texels into layout units. The scale is in the atlas's pixel size but not
        // here, so if BaseSize were exactly that size, k would be 1 / scale: 1.5 units a texel at
        // a scale of 2/3.
        var k = size * FontSet.LineEm / atlas.Font.BaseSize;
        var grown = atlas.Outlined(outline / k);
        // Rounding to half texels is off by 0.25 texel at most; 0.26 leaves a little for float
        // error.
        Assert.InRange(grown.Image.Radius * k, outline - 0.26f * k, outline + 0.26f * k);
        // Runs through Outlines separately from i, as a sprite takes a place in Quads but none in
        // Outlines.
        var n = 0;
        for (var i = 0; i < outlined.Count; i++)
        {
            ref var q = ref outlined.Quads[i];
            if (q.Sprite)
                continue;
            ref var o = ref outlined.Outlines[n++];
            // the fill quad carries raylib's padding round the glyph, the grown one its margin
            var beyond = (grown.Image.Margin - atlas.Font.GlyphPadding) * k;
            Assert.Equal(q.X0 - beyond, o.X0, 3);
            Assert.Equal(q.X1 + beyond, o.X1, 3);
            Assert.Equal(q.Y0 - beyond, o.Y0, 3);
            Assert.Equal(q.Y1 + beyond, o.Y1, 3);
        }
    }

    [Fact]
    public void ChangingOnlyTheOutlineLaysTheLabelOutAgain()
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Label>();
        label.Text = "Midnight";
        var rect = new Rect(0, 0, 300, 60);
        var result = new TextLayout.Result();
        new TextLayout(fonts).Build(label, rect, 1f, result);
        // Without this match first, the mismatch after the change would prove nothing.
        Assert.True(result.Matches(label, rect, 1f));
        label.Outline = 3f;
        Assert.False(result.Matches(label, rect, 1f));
    }

    /// <summary>
    /// The expected value is that of two layers over each other, 1 - (1 - a)²: 0.75 gives 1 -
    /// 0.0625 = 0.9375. The input is capped at 1 first, as 1.4 would otherwise give 0.84.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.75f, 0.9375f)]
    [InlineData(1f, 1f)]
    [InlineData(1.4f, 1f)]
    public void AGrownOutlineIsAsOpaqueAsTheOverlappingCopiesWere(float alpha, float expected) =>
        Assert.Equal(expected, UiRenderer.OutlineAlpha(alpha), 4);

    /// <summary>
    /// Lets the renderer run without graphics: uploads just get a fresh id and the other calls do
    /// nothing.
    /// </summary>
    sealed class NoDevice : ITextureDevice
    {
        /// <summary>
        /// Starts past 1, the id of the default texture, so an upload can't be mistaken for it.
        /// </summary>
        uint next = 2;
        public uint DefaultTexture => 1;
        public uint Load(ReadOnlySpan<Color32> pixels, int width, int height) => next++;
        public uint LoadMipmapped(ReadOnlySpan<Color32> chain, int width, int height, int levels) => next++;
        public void Update(Raylib_cs.Texture2D texture, ReadOnlySpan<Color32> pixels) { }
        public void Unload(Raylib_cs.Texture2D texture) { }
        public void GenerateMipmaps(ref Raylib_cs.Texture2D texture) { }
        public void SetFilter(Raylib_cs.Texture2D texture, Raylib_cs.TextureFilter filter) { }
        public void SetWrap(Raylib_cs.Texture2D texture, Raylib_cs.TextureWrap wrap) { }
    }

    // the ranking's labels were five quads a glyph; grown outlines make them two, all under the text
    [Theory]
    [InlineData("Cubert 2", 3f, 7)]
    [InlineData("4th", 3f, 3)]
    [InlineData("Midnight", 0f, 8)]
    public void AnOutlinedLabelDrawsOneOutlineQuadPerGlyphUnderItsText(string text, float outline, int glyphs)
    {
        // Set by the scene's builder, which has to have run before Collect can use it.
        Canvas canvas = null;
        SceneManager.Register("Outlined", () =>
        {
            canvas = Canvas.Create();
            var go = new GameObject("name", canvas.Transform);
            go.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 60));
            var label = go.AddComponent<Label>();
            label.Text = text;
            label.Color = Color.White;
            label.Outline = outline;
            label.OutlineColor = new Color(0, 0, 0, 0.75f);
        });
        var host = new HeadlessHost(1f / 60f, 1280, 720);
        host.Boot("Outlined");
        host.Step();
        using var ui = new UiRenderer(new GpuResources(new NoDevice()), AppContext.BaseDirectory, uploadFonts: false);
        ui.Collect(new List<Canvas> { canvas });

        // Spaces draw nothing, so "Cubert 2" counts 7 glyphs and comes to 14 quads with its
        // outline.
        var outlines = outline > 0 ? glyphs : 0;
        Assert.Equal(glyphs + outlines, ui.Batch.Count);
        // Later quads are painted over earlier ones, so the outlines must fill the front of the
        // batch. Their alpha is 0.9375 * 255, rounded to 239.
        for (var i = 0; i < ui.Batch.Count; i++)
        {
            var c = ui.Batch[i].Color;
            if (i < outlines)
                Assert.Equal(new Color32(0, 0, 0, (byte)MathF.Round(UiRenderer.OutlineAlpha(0.75f) * 255)), c);
            else
                Assert.Equal(new Color32(255, 255, 255, 255), c);
        }
    }

    // a panel first shown mid-game (a game-over panel, a banner) found no layout or atlas of its
    // size and made them in that frame, megabytes at once; laid out ahead while hidden, it is shown,
    // a scene booted with one bold outlined label on a hidden panel
    static (Canvas Canvas, GameObject Panel, Label Label) HiddenLabel(string scene, string text, float size, float outline)
    {
        Canvas canvas = null;
        GameObject panel = null;
        Label label = null;
        SceneManager.Register(scene, () =>
        {
            canvas = Canvas.Create();
            panel = new GameObject("panel", canvas.Transform);
            panel.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 120));
            label = panel.AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Bold = true;
            label.Outline = outline;
            panel.SetActive(false);
        });
        var host = new HeadlessHost(1f / 60f, 1280, 720);
        host.Boot(scene);
        host.Step();
        return (canvas, panel, label);
    }

    // the first call has the atlases made on workers, the next lays the labels out from them
    static void LayOutAhead(UiRenderer ui)
    {
        ui.Prepare(SceneManager.ActiveScene.ComponentList, 1000);
        ui.WaitForAtlases();
        ui.Prepare(SceneManager.ActiveScene.ComponentList, 1000);
    }

    // hidden past the layout sweep and shown again without allocating
    [Fact]
    public void AHiddenLabelLaidOutAheadIsShownWithoutAllocating()
    {
        var (canvas, panel, _) = HiddenLabel("HiddenPanel", "Game over", 83, 5);
        using var ui = new UiRenderer(new GpuResources(new NoDevice()), AppContext.BaseDirectory, uploadFonts: false);
        var canvases = new List<Canvas> { canvas };
        ui.Collect(canvases);
        LayOutAhead(ui);

        panel.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Collect(canvases);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, ui.Batch.Count);

        panel.SetActive(false);
        for (var i = 0; i < 1300; i++)
            ui.Collect(canvases);
        panel.SetActive(true);
        before = GC.GetAllocatedBytesForCurrentThread();
        ui.Collect(canvases);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, ui.Batch.Count);
    }

    // a found kitten's overlay or a cube riser is made by the game in play: its first draw takes a
    // layout made ahead instead of allocating one (atlases of its size already in use)
    [Fact]
    public void ALabelMadeInPlayIsDrawnWithoutAllocating()
    {
        Canvas canvas = null;
        SceneManager.Register("MadeInPlay", () => canvas = Canvas.Create());
        var host = new HeadlessHost(1f / 60f, 1280, 720);
        host.Boot("MadeInPlay");
        host.Step();
        using var ui = new UiRenderer(new GpuResources(new NoDevice()), AppContext.BaseDirectory, uploadFonts: false);
        var canvases = new List<Canvas> { canvas };
        Label Add(string text)
        {
            var go = new GameObject("riser", canvas.Transform);
            go.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 80));
            var label = go.AddComponent<Label>();
            label.Text = text;
            label.FontSize = 50;
            label.Outline = 4;
            return label;
        }
        Add("+12");
        ui.Collect(canvases);

        for (var k = 0; k < 20; k++)
        {
            Add("+" + (k * 37).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var before = GC.GetAllocatedBytesForCurrentThread();
            ui.Collect(canvases);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    // an atlas nobody asked for ahead (a game-over title at a new size) is made where it is first
    // needed, in a frame of play: its pixels go from raylib's memory to GL with no managed copy
    [Theory]
    [InlineData(false, 144f)]
    [InlineData(true, 206f)]
    public void AnAtlasMadeWhereItIsNeededKeepsNoManagedCopyOfItsPixels(bool bold, float pixels)
    {
        using var set = new FontSet(AppContext.BaseDirectory, upload: false);
        set.Get(false, 12f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var atlas = set.Get(bold, pixels);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var pixelBytes = (long)atlas.Font.Texture.Width * atlas.Font.Texture.Height * 2;
        Assert.True(pixelBytes > 200_000, $"a small atlas: {pixelBytes:N0} bytes");
        Assert.True(allocated < pixelBytes / 4, $"made {atlas.Font.Texture.Width} x {atlas.Font.Texture.Height}, allocated {allocated:N0} bytes");
    }

    // atlases asked for ahead are made on workers and only uploaded on the main thread: a label
    // laid out from them draws the same glyphs, outlines and texels as one whose atlases were made at once
    [Theory]
    [InlineData("Play", 40f, 0f, false, 1f)]
    [InlineData("The daily mazes", 58f, 3f, true, 1f)]
    [InlineData("Cubert \u2605 2", 27f, 2f, false, 1.5f)]
    [InlineData("Game over", 83f, 5f, true, 0.75f)]
    public void AtlasesMadeOnWorkersLayTextOutAsAtlasesMadeAtOnce(string text, float size, float outline, bool bold, float scale)
    {
        using var ahead = new FontSet(AppContext.BaseDirectory, upload: false);
        var label = new GameObject("label").AddComponent<Label>();
        label.Text = System.Text.RegularExpressions.Regex.Unescape(text);
        label.FontSize = size;
        label.Outline = outline;
        label.Bold = bold;
        var rect = new Rect(0, 0, 900, 140);
        var layout = new TextLayout(ahead);
        layout.Ready(label, scale, long.MaxValue);
        ahead.WaitForWorkers();
        Assert.True(layout.Ready(label, scale, long.MaxValue));
        var fromWorkers = new TextLayout.Result();
        layout.Build(label, rect, scale, fromWorkers);
        var atOnce = new TextLayout.Result();
        new TextLayout(fonts).Build(label, rect, scale, atOnce);

        Assert.Equal(atOnce.Quads.AsSpan(0, atOnce.Count).ToArray(), fromWorkers.Quads.AsSpan(0, fromWorkers.Count).ToArray());
        Assert.Equal(atOnce.Outlines.AsSpan(0, atOnce.OutlineCount).ToArray(), fromWorkers.Outlines.AsSpan(0, fromWorkers.OutlineCount).ToArray());
        var pixels = size * FontSet.LineEm * scale;
        var a = fonts.Get(bold, pixels);
        var b = ahead.Get(bold, pixels);
        for (var g = 0; g < a.Font.GlyphCount; g++)
            Assert.Equal(a.CoverageOf(g).Alpha, b.CoverageOf(g).Alpha);
        if (outline > 0)
        {
            var texels = outline / (size * FontSet.LineEm / a.Font.BaseSize);
            var ga = a.Outlined(texels).Image;
            var gb = b.Outlined(texels).Image;
            Assert.Equal(ga.Cells, gb.Cells);
            Assert.Equal(ga.Alpha.AsSpan(0, ga.Width * ga.Height).ToArray(), gb.Alpha.AsSpan(0, gb.Width * gb.Height).ToArray());
        }
    }

    // a hidden panel's labels made their atlases on the main thread inside one frame (tens of
    // milliseconds for a large outlined title); now the first pass only asks workers for them
    [Fact]
    public void LayingOutAheadWaitsForTheWorkersInsteadOfMakingAtlasesInTheFrame()
    {
        var (_, _, label) = HiddenLabel("AheadOnWorkers", "You win!", 91, 4);
        using var ui = new UiRenderer(new GpuResources(new NoDevice()), AppContext.BaseDirectory, uploadFonts: false);
        LayOutAhead(ui);
        Assert.True(ui.HasLayout(label));
        Assert.Equal(0, ui.AtlasesMadeOnMainThread);
    }

    // the renderer closes while workers still make atlases (a quit in the first frames)
    [Fact]
    public void AFontSetDisposedWhileWorkersMakeAtlasesFreesThemWithoutFault()
    {
        var set = new FontSet(AppContext.BaseDirectory, upload: false);
        foreach (var px in new[] { 20f, 45f, 110f, 240f })
        {
            set.Request(false, px, 2f, long.MaxValue);
            set.Request(true, px, 0f, long.MaxValue);
        }
        set.Get(false, 45f);
        set.Dispose();
    }

    /// <summary>
    /// Makes a new label and a new result per call, so the two layouts a test compares share
    /// nothing but the fonts.
    /// </summary>
    TextLayout.Result Lay(string text, float size, float outline, bool bold, bool shrink, float scale, Rect rect)
    {
        var go = new GameObject("label");
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Outline = outline;
        label.Bold = bold;
        label.AutoShrink = shrink;
        var result = new TextLayout.Result();
        new TextLayout(fonts).Build(label, rect, scale, result);
        return result;
    }

}
