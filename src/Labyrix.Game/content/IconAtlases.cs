/*
 * Paints three kinds of icon sheet in code instead of loading images and caches each finished
 * texture in a static field. A property takes the lock and, on first use, calls Build, which gives
 * every cell its own clipped raster and passes it with its index to CharmCell, ItemCell or
 * RichCell. Those pick a motif by index and layer shapes in unit coordinates through helpers such
 * as Glyph, Dropped and Cube; later layers cover earlier ones, so the order of drawing calls is
 * part of each picture. Cells are painted in parallel, so a drawing method may write only to the
 * raster it receives and must keep no shared mutable state. Install hands the rich-text sheet to
 * RichText.
 */
using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The game's procedural 4 x 4 icon atlases, drawn once on first use: the charm icons, the item
/// tokens and the rich-text icons of "&lt;sprite=n&gt;". Cells are counted row by row from the
/// top (index 0 is the top-left cell); texture row 0 is the bottom.
/// </summary>
public static class IconAtlases
{
    /// <summary>Cells per side of every atlas.</summary>
    public const int Cells = 4;
    /// <summary>Side of each atlas in pixels.</summary>
    public const int Resolution = 512;

    /// <summary>Charm atlas cell of the padlock shown over an offline charm button.</summary>
    public const int CharmLock = 15;

    /// <summary>Item atlas cells: cubes 0..6 (1 to 1000), then the other tokens.</summary>
    public const int ItemDollar = 7, ItemMilk = 8, ItemJump = 9, ItemStop = 10, ItemBomb = 11, ItemSlow = 12,
        ItemCharm = 13, ItemPaw = 14, ItemStar = 15;

    /// <summary>Rich-text icons: "&lt;sprite=0&gt;" is the cube, 1 and 2 the marks of unlimited stocks.</summary>
    public const int IconCube = 0, IconUnlimited = 1, IconUnlimitedGold = 2, IconDollar = 3, IconStar = 4,
        IconHeart = 5, IconPaw = 6, IconClock = 7, IconPlay = 8;

    /// <summary>
    /// Null until first asked for, then kept for good. The two charm sheets have separate fields
    /// because the colour-blind choice can change while the game runs, and switching back then
    /// reuses the sheet already drawn.
    /// </summary>
    static Texture2D charms, charmsSafe, items, richIcons;
    static Material itemMaterial;
    /// <summary>
    /// Held around the null test and the Build call together, so two threads asking at once start
    /// one drawing and receive the same texture.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// One icon per charm at the corner its <see cref="CharmData.Icon"/> gives, plus <see cref="CharmLock"/>;
    /// with the colour-blind choice the helping charms' badges are blue and the hindering ones orange.
    /// </summary>
    public static Texture2D Charms
    {
        get
        {
            // The setting is read on every get, so a caller that keeps the texture must ask again
            // after the player changes it. The choice goes into the lambda as a constant, so a
            // change halfway through the drawing cannot mix two palettes in one sheet.
            lock (gate)
                return Accessibility.ColourBlind
                    ? charmsSafe ??= Build("CharmIconsSafe", TextureFilter.Bilinear, (r, i) => CharmCell(r, i, true))
                    : charms ??= Build("CharmIcons", TextureFilter.Bilinear, (r, i) => CharmCell(r, i, false));
        }
    }

    /// <summary>Item tokens: gold cubes of each denomination (cell = denomination index), dollar, milk, jump, stop, bomb, slow, charm, paw, star.</summary>
    public static Texture2D Items
    {
        get
        {
            // Trilinear filtering also blends between mip levels, unlike the bilinear filter of
            // the charm and rich-text sheets.
            lock (gate)
                return items ??= Build("ItemAtlas", TextureFilter.Trilinear, ItemCell);
        }
    }

    /// <summary>The icons of rich-text labels.</summary>
    public static Texture2D RichIcons
    {
        get
        {
            lock (gate)
                return richIcons ??= Build("RichTextIcons", TextureFilter.Bilinear, RichCell);
        }
    }

    /// <summary>The shared unlit, double-sided, transparent material of item tokens.</summary>
    public static Material ItemMaterial => itemMaterial ??= new Material("Items", ShaderKind.Unlit)
    {
        Texture = Items,
        Transparent = true,
        DoubleSided = true,
    };

    /// <summary>Makes <see cref="RichIcons"/> the atlas of every label's "&lt;sprite=n&gt;".</summary>
    public static void Install()
    {
        // Reading the property starts the drawing if nothing has asked for the sheet yet. The grid
        // size set below comes from the same constant that Build divides the sheet by, so the two
        // cannot drift apart.
        RichText.IconAtlas = RichIcons;
        RichText.IconColumns = Cells;
        RichText.IconRows = Cells;
    }

    /// <summary>The texture rectangle of a cell (for a RawImage's UvRect).</summary>
    public static Rect CellRect(int index)
    {
        // The class name is qualified because plain Charms means the texture property here. The
        // corner has to be the cell's bottom-left in 0..1 texture coordinates to match Build:
        // index 5 (column 1, row 1 from the top) belongs at (0.25, 0.5).
        var corner = Labyrix.Charms.IconCorner(index);
        return new Rect(corner.X, corner.Y, 1f / Cells, 1f / Cells);
    }

    /// <summary>The item cell of a cube denomination index (0 = 1 cube ... 6 = 1000 cubes).</summary>
    public static int ItemCube(int denominationIndex) => Math.Clamp(denominationIndex, 0, 6);

    // drawn on worker threads from the moment it is first asked for
    static Texture2D Build(string name, TextureFilter filter, Action<Raster, int> drawCell) =>
        Textures.DrawInBackground(name, Resolution, Resolution, r =>
        {
            // Transparent, but with the outline's colour: when filtering blends an edge texel with
            // its empty neighbour, the hue stays that of the ink and no foreign fringe appears.
            r.Clear(Ink.WithAlpha(0f));
            // 512 / 4 = 128 pixels. Resolution must stay a multiple of Cells, or the integer
            // division leaves an unused strip and the cells no longer line up with CellRect.
            var cs = Resolution / Cells;
            // every cell is clipped to its own square, so the cells are drawn side by side on all cores
            Parallel.For(0, Cells * Cells, i =>
            {
                // Every iteration needs a handle of its own, because SetCell changes the state of
                // the raster it is called on and the iterations run at the same time.
                var cell = r.Share();
                // Rows are counted from the top while pixel rows start at the bottom, hence the
                // subtraction: index 0 starts at (0, 384), index 5 at (128, 256) and index 15 at
                // (384, 0).
                cell.SetCell(i % Cells * cs, Resolution - (i / Cells + 1) * cs, cs);
                drawCell(cell, i);
            });
        }, filter);

    // ---- palette and helpers (unit coordinates of one cell, y up) ----------------------------

    static readonly Color Ink = new(0.13f, 0.1f, 0.22f, 1f);
    static readonly Color White = Color.White;
    static readonly Color Shade = new(0, 0, 0, 0.35f);
    const float O = 0.03f;

    static Vector2 V(float x, float y) => new(x, y);
    /// <summary>
    /// Unit vector at an angle measured counter-clockwise from the right, as y points up: 0 is
    /// right, 90 is up, 210 is lower left.
    /// </summary>
    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * Mathx.Deg2Rad), MathF.Sin(degrees * Mathx.Deg2Rad));
    static Color Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);
    /// <summary>
    /// Gradient from y1 down to y0. Callers usually pass the top and bottom of their own shape, so
    /// that the full range of the two colours falls inside it.
    /// </summary>
    static Paint Down(Color top, Color bottom, float y1 = 0.85f, float y0 = 0.15f) => Paint.Vertical(top, y1, bottom, y0);
    static Paint Bright => Down(White, Rgb(0.84f, 0.88f, 1f), 0.8f, 0.2f);

    /// <summary>
    /// Fills a shape and surrounds it with ink. The default outline of 0.03 is about 3.8 pixels in
    /// a 128-pixel cell. Parts that should share one outline have to be united before the call;
    /// parts drawn by separate calls each get their own.
    /// </summary>
    static void Glyph(Raster r, Shape s, Paint p, float outline = O) => r.Outlined(s, p, Ink, outline);

    static void Dropped(Raster r, Shape s, Paint p, float outline = O)
    {
        // The shadow is cast by the shape plus its outline, the silhouette that is finally
        // visible, and has to come first so that the glyph covers all but its lower fringe.
        r.Shadow(s.Grow(outline), V(0, -0.025f), 0.03f, Shade);
        Glyph(r, s, p, outline);
    }

    /// <summary>
    /// Points of a spiral around c whose radius runs evenly from r0 to r1 while the angle makes the
    /// given number of turns counter-clockwise.
    /// </summary>
    static Vector2[] Spiral(Vector2 c, float r0, float r1, float turns, float startDegrees = 0f)
    {
        // 48 segments a turn, or about 7.5 degrees each: 2.2 turns give 105 segments and 106
        // points. The count is also the divisor below, so turns must be at least 1/48.
        var n = (int)(turns * 48);
        var pts = new Vector2[n + 1];
        for (var k = 0; k <= n; k++)
        {
            var f = (float)k / n;
            pts[k] = c + Dir(startDegrees + f * turns * 360f) * (r0 + (r1 - r0) * f);
        }
        return pts;
    }

    // a rounded badge in the charm's colours; bonus charms get a gold rim
    static void Badge(Raster r, Color top, Color bottom, bool bonus)
    {
        // Kept away from the cell's border: with the outline the badge spans 0.04 to 0.96 across,
        // so the clipping to the cell does not cut it.
        var box = Shape.Box(0.07f, 0.09f, 0.93f, 0.93f, 0.2f);
        r.Shadow(box, V(0, -0.03f), 0.035f, Shade);
        // Only the outer 0.03 of this ink stays visible as the outline, since the coloured box is
        // filled over the rest.
        r.Fill(box.Grow(O), Ink);
        r.Fill(box, Down(top, bottom, 0.93f, 0.09f));
        // The rim follows the box shrunk by 0.025 and is drawn before the gloss, so the highlight
        // lies over the gold as well.
        if (bonus)
            r.Stroke(box.Grow(-0.025f), 0.035f, Down(Rgb(1f, 0.95f, 0.6f), Rgb(0.95f, 0.65f, 0.15f), 0.93f, 0.09f));
        r.Fill(Shape.Box(0.14f, 0.56f, 0.86f, 0.88f, 0.14f), Down(White.WithAlpha(0.3f), White.WithAlpha(0.04f), 0.88f, 0.56f));
    }

    /// <summary>
    /// The overlap of two circles whose centres are 0.44 apart: an eye 0.28 high (y 0.36 to 0.64)
    /// with its corners at about x 0.215 and 0.785.
    /// </summary>
    static Shape Almond => Shape.Circle(V(0.5f, 0.28f), 0.36f) & Shape.Circle(V(0.5f, 0.72f), 0.36f);

    /// <summary>
    /// Outline of a cube seen corner-on. The middle of the cell, (0.5, 0.5), is the corner where
    /// the three visible faces meet, and Cube relies on that.
    /// </summary>
    static Shape CubeHex => Shape.Polygon(V(0.5f, 0.86f), V(0.82f, 0.68f), V(0.82f, 0.32f), V(0.5f, 0.14f), V(0.18f, 0.32f), V(0.18f, 0.68f));

    /// <summary>
    /// Draws a shaded cube with a number on its lower half; a null or empty number leaves the faces
    /// blank, which the rich-text icon uses.
    /// </summary>
    static void Cube(Raster r, Color colour, string number)
    {
        // The top face is lightened, the right one darkened and the left one keeps roughly the
        // given colour, so a single denomination colour yields all three tones.
        var top = Color.Lerp(colour, White, 0.45f);
        var right = Color.Lerp(colour, Color.Black, 0.3f);
        r.Shadow(CubeHex.Grow(O), V(0, -0.03f), 0.03f, Shade);
        r.Fill(CubeHex.Grow(O), Ink);
        // The top, left and right faces share their corners with CubeHex and together cover it
        // exactly, leaving just the grown ink border visible. Moving a corner means changing it in
        // CubeHex and in each face that uses it.
        r.Fill(Shape.Polygon(V(0.5f, 0.86f), V(0.82f, 0.68f), V(0.5f, 0.5f), V(0.18f, 0.68f)), Paint.Linear(Color.Lerp(top, White, 0.4f), V(0.3f, 0.8f), top, V(0.7f, 0.55f)));
        r.Fill(Shape.Polygon(V(0.18f, 0.68f), V(0.5f, 0.5f), V(0.5f, 0.14f), V(0.18f, 0.32f)), Down(colour, Color.Lerp(colour, right, 0.4f), 0.68f, 0.14f));
        r.Fill(Shape.Polygon(V(0.5f, 0.5f), V(0.82f, 0.68f), V(0.82f, 0.32f), V(0.5f, 0.14f)), Down(Color.Lerp(right, colour, 0.3f), right, 0.68f, 0.14f));
        var edge = White.WithAlpha(0.55f);
        // Light lines along the three inner edges, forming a Y; they go on after the faces, which
        // would otherwise hide them.
        r.Fill(Shape.Polyline(new[] { V(0.18f, 0.68f), V(0.5f, 0.5f), V(0.82f, 0.68f) }, 0.008f) | Shape.Line(V(0.5f, 0.5f), V(0.5f, 0.14f), 0.008f), edge);
        r.Fill(Shape.Star(V(0.34f, 0.72f), 0.07f, 0.018f, 4), White.WithAlpha(0.9f));
        if (string.IsNullOrEmpty(number))
            return;
        // Size of one font pixel, limited so that the text is never wider than 0.64 of the cell. A
        // number 10 font pixels wide keeps the full 0.05; one 20 wide shrinks to 0.032.
        var pixel = MathF.Min(0.05f, 0.64f / PixelFont.MeasurePixels(number));
        // The outline follows the text size but never drops below 0.018, so small digits stay
        // readable: 0.05 gives 0.035, and 0.032 gives about 0.022.
        r.Text(number, V(0.5f, 0.31f), pixel, White, Ink, MathF.Max(0.018f, pixel * 0.7f));
    }

    /// <summary>
    /// Shared by the slow charm and the slow item, which differ in the shell colours they pass.
    /// </summary>
    static void Snail(Raster r, Color shellLight, Color shellDark)
    {
        var bodyPaint = Down(Rgb(0.85f, 0.96f, 0.55f), Rgb(0.5f, 0.78f, 0.3f), 0.45f, 0.2f);
        var stalks = Shape.Line(V(0.21f, 0.4f), V(0.16f, 0.57f), 0.02f) | Shape.Line(V(0.27f, 0.41f), V(0.3f, 0.58f), 0.02f)
            | Shape.Circle(V(0.16f, 0.58f), 0.032f) | Shape.Circle(V(0.3f, 0.59f), 0.032f);
        r.Shadow(Shape.Box(0.14f, 0.2f, 0.84f, 0.3f, 0.05f), V(0, -0.02f), 0.03f, Shade);
        // Stalks first, then the body, then the shell: each later part hides the ink outline of
        // the one before it where they join.
        Glyph(r, stalks, bodyPaint);
        Glyph(r, Shape.Line(V(0.2f, 0.27f), V(0.8f, 0.27f), 0.055f) | Shape.Circle(V(0.24f, 0.37f), 0.08f), bodyPaint);
        r.Fill(Shape.Circle(V(0.21f, 0.39f), 0.016f), Ink);
        var c = V(0.56f, 0.48f);
        Glyph(r, Shape.Circle(c, 0.2f), Paint.Radial(shellLight, c + V(-0.05f, 0.06f), shellDark, 0.26f));
        // The spiral ends at radius 0.15 inside a shell of radius 0.2, so the line stays clear of
        // the shell's outline.
        r.Fill(Shape.Polyline(Spiral(c, 0.015f, 0.15f, 2.2f, 90f), 0.018f), Color.Lerp(shellDark, Ink, 0.5f));
    }

    static void Paw(Raster r, Color pad)
    {
        var paint = Down(Color.Lerp(pad, White, 0.3f), pad, 0.8f, 0.2f);
        // The three parts of the main pad are united so that one outline runs around them all. The
        // toes below are drawn one by one, so each has its own outline and shadow.
        Dropped(r, Shape.Ellipse(V(0.5f, 0.36f), 0.18f, 0.15f) | Shape.Circle(V(0.42f, 0.42f), 0.1f) | Shape.Circle(V(0.58f, 0.42f), 0.1f), paint);
        foreach (var (x, y, s) in new[] { (0.27f, 0.58f, 0.07f), (0.42f, 0.7f, 0.075f), (0.58f, 0.7f, 0.075f), (0.73f, 0.58f, 0.07f) })
            Dropped(r, Shape.Ellipse(V(x, y), s, s * 1.2f), paint);
    }

    static void StarIcon(Raster r)
    {
        var c = V(0.5f, 0.49f);
        var star = Shape.Star(c, 0.38f, 0.17f, 5);
        Dropped(r, star, Down(Rgb(1f, 0.95f, 0.5f), Rgb(1f, 0.66f, 0.1f), 0.87f, 0.15f));
        r.Fill(Shape.Ellipse(V(0.43f, 0.58f), 0.07f, 0.04f).Rotate(30, V(0.43f, 0.58f)), White.WithAlpha(0.6f));
    }

    // a vector dollar sign: two arcs of an S and a bar through them
    static void DollarSign(Raster r, Vector2 c, float size, Paint paint, float outline)
    {
        // Radius of each half of the S. The two arcs are centred this far above and below c, which
        // makes the S 0.88 of size high, a little shorter than the bar.
        var rr = size * 0.22f;
        var pts = new List<Vector2>();
        // The upper arc ends at 270 degrees and the lower one starts at 90, both exactly at c, so
        // the point lists join into one unbroken S. The second runs clockwise to give the opposite
        // bend.
        pts.AddRange(Shape.ArcPoints(c + V(0, rr), rr * 1.15f, rr, 30f, 270f));
        pts.AddRange(Shape.ArcPoints(c - V(0, rr), rr * 1.15f, rr, 90f, -150f));
        var s = Shape.Polyline(pts.ToArray(), size * 0.075f) | Shape.Line(c - V(0, size * 0.5f), c + V(0, size * 0.5f), size * 0.06f);
        // Zero asks for a flat sign without ink, as on the banknote, where an outline would swamp
        // the small figure.
        if (outline > 0)
            Glyph(r, s, paint, outline);
        else
            r.Fill(s, paint);
    }

    static void DollarCoin(Raster r)
    {
        var c = V(0.5f, 0.5f);
        Dropped(r, Shape.Circle(c, 0.36f), Down(Rgb(0.6f, 0.92f, 0.45f), Rgb(0.2f, 0.62f, 0.28f), 0.86f, 0.14f));
        r.Stroke(Shape.Circle(c, 0.29f), 0.025f, White.WithAlpha(0.55f));
        // At size 0.44 the bar reaches 0.22 from the centre, inside the ring of radius 0.29.
        DollarSign(r, c, 0.44f, White, 0.025f);
    }

    // ---- charm icons --------------------------------------------------------------------

    static readonly Color GreenBottom = Rgb(0.1f, 0.58f, 0.3f);

    /// <summary>
    /// Paints one charm: a badge in the colours of its type, then the motif on top. The index
    /// serves both as position in Charms.All and as CharmID, so that list must be in the order of
    /// the enum.
    /// </summary>
    static void CharmCell(Raster r, int index, bool safe)
    {
        // Tested before the range check, which would otherwise leave the padlock's cell empty if
        // it lies past the last charm. A charm with this index would be replaced by the padlock.
        if (index == CharmLock)
        {
            Lock(r);
            return;
        }
        // Unused cells stay transparent, and the return also keeps the lookup below from running
        // past the charm list.
        if (index >= (int)CharmID.Total)
            return;
        var data = Labyrix.Charms.All[index];
        var (top, bottom) = Accessibility.CharmBadge(data.Type == CharmType.Green, safe);
        Badge(r, top, bottom, data.Bonus);
        var c = V(0.5f, 0.5f);
        // There is no default case: a charm added to the enum without a case here shows an empty
        // badge.
        switch ((CharmID)index)
        {
            case CharmID.Auto:
                // Ring, hub and three spokes 120 degrees apart are collected into one shape before
                // the outline is drawn, so no ink crosses the joints.
                var wheel = Shape.Ring(c, 0.25f, 0.05f) | Shape.Circle(c, 0.08f);
                foreach (var a in new[] { 90f, 210f, 330f })
                    wheel |= Shape.Line(c, c + Dir(a) * 0.25f, 0.04f);
                Glyph(r, wheel, Bright);
                r.Fill(Shape.Circle(c, 0.035f), GreenBottom);
                break;
            case CharmID.Prescience:
                Glyph(r, Shape.Box(0.3f, 0.16f, 0.7f, 0.28f, 0.05f) | Shape.Polygon(V(0.36f, 0.27f), V(0.64f, 0.27f), V(0.6f, 0.35f), V(0.4f, 0.35f)),
                    Down(Rgb(1f, 0.86f, 0.4f), Rgb(0.85f, 0.52f, 0.15f), 0.35f, 0.16f));
                var ball = V(0.5f, 0.56f);
                Glyph(r, Shape.Circle(ball, 0.23f), Paint.Radial(Rgb(0.88f, 0.96f, 1f), ball + V(-0.07f, 0.07f), Rgb(0.45f, 0.32f, 0.95f), 0.3f));
                r.Fill(Shape.Star(V(0.42f, 0.64f), 0.085f, 0.025f, 4), White);
                r.Fill(Shape.Star(V(0.6f, 0.49f), 0.05f, 0.015f, 4), White.WithAlpha(0.85f));
                break;
            case CharmID.Sight:
                Glyph(r, Almond, White);
                // The eye is 0.14 high on either side of its centre, so an iris of 0.12 fits; the
                // intersection trims it at the lids if it is made larger.
                r.Fill(Shape.Circle(c, 0.12f) & Almond, Paint.Radial(Rgb(0.5f, 0.8f, 1f), c, Rgb(0.1f, 0.35f, 0.8f), 0.12f));
                r.Fill(Shape.Circle(c, 0.055f), Ink);
                r.Fill(Shape.Circle(c + V(0.035f, 0.04f), 0.025f), White);
                break;
            case CharmID.Speed:
                var chevron = Shape.Polyline(new[] { V(0.27f, 0.72f), V(0.45f, 0.5f), V(0.27f, 0.28f) }, 0.065f);
                Glyph(r, chevron | chevron.Translate(V(0.22f, 0)), Down(Rgb(1f, 0.98f, 0.65f), Rgb(1f, 0.72f, 0.15f), 0.72f, 0.28f));
                break;
            case CharmID.Cloak:
                // The brackets matter because minus binds tighter than the bar in C#: the scallops
                // must be cut from head and body together. Cutting them from the shape lets the
                // badge show through and the outline follow the hem.
                var ghost = (Shape.Circle(V(0.5f, 0.56f), 0.2f) | Shape.Box(0.3f, 0.26f, 0.7f, 0.56f))
                    - Shape.Circle(V(0.4f, 0.26f), 0.05f) - Shape.Circle(V(0.6f, 0.26f), 0.05f);
                Dropped(r, ghost, Down(White, Rgb(0.75f, 0.85f, 1f), 0.76f, 0.26f));
                r.Fill(Shape.Ellipse(V(0.43f, 0.57f), 0.033f, 0.05f) | Shape.Ellipse(V(0.57f, 0.57f), 0.033f, 0.05f), Ink);
                r.Fill(Shape.Ellipse(V(0.5f, 0.44f), 0.035f, 0.025f), Ink);
                break;
            case CharmID.Backward:
                // A U-turn: up from (0.33, 0.3), over the arc from the left to the right of the
                // centre with its top at y 0.67, then down to (0.67, 0.44), just inside the base
                // of the arrowhead at 0.45.
                var path = new List<Vector2> { V(0.33f, 0.3f) };
                path.AddRange(Shape.ArcPoints(c, 0.17f, 0.17f, 180f, 0f));
                path.Add(V(0.67f, 0.44f));
                Glyph(r, Shape.Polyline(path.ToArray(), 0.06f) | Shape.Polygon(V(0.54f, 0.45f), V(0.8f, 0.45f), V(0.67f, 0.24f)), Bright);
                break;
            case CharmID.Confuse:
                Glyph(r, Shape.Polyline(Spiral(c, 0.02f, 0.27f, 2.4f), 0.036f), Bright);
                // The star is filled twice, first grown by 0.021 in ink, which gives a thinner
                // outline than the default one.
                r.Fill(Shape.Star(V(0.79f, 0.79f), 0.075f, 0.03f, 5).Grow(O * 0.7f), Ink);
                r.Fill(Shape.Star(V(0.79f, 0.79f), 0.075f, 0.03f, 5), Rgb(1f, 0.9f, 0.3f));
                break;
            case CharmID.Blind:
                Glyph(r, Almond, Rgb(0.85f, 0.85f, 0.9f));
                r.Fill(Shape.Circle(c, 0.12f) & Almond, Rgb(0.45f, 0.45f, 0.55f));
                r.Fill(Shape.Circle(c, 0.055f), Ink);
                // Drawn after the pupil so that the slash crosses out the whole eye.
                Glyph(r, Shape.Line(V(0.25f, 0.23f), V(0.75f, 0.77f), 0.045f), White);
                break;
            case CharmID.Fumes:
                var cloud = Shape.Circle(V(0.36f, 0.44f), 0.12f) | Shape.Circle(V(0.52f, 0.53f), 0.16f)
                    | Shape.Circle(V(0.66f, 0.43f), 0.11f) | Shape.Box(0.27f, 0.29f, 0.75f, 0.44f, 0.1f);
                var smoke = Down(Rgb(0.95f, 0.95f, 0.97f), Rgb(0.55f, 0.55f, 0.63f), 0.69f, 0.29f);
                Dropped(r, cloud, smoke);
                Glyph(r, Shape.Circle(V(0.69f, 0.72f), 0.05f), smoke);
                Glyph(r, Shape.Circle(V(0.78f, 0.81f), 0.032f), smoke);
                break;
            case CharmID.Slow:
                Snail(r, Rgb(1f, 0.78f, 0.4f), Rgb(0.78f, 0.36f, 0.15f));
                break;
            case CharmID.Flood:
                // The base corners of the tip lie on the circle: at y 0.52, 0.07 above its centre,
                // a radius of 0.19 is about 0.177 wide to each side, giving x 0.323 and 0.677. If
                // the circle changes, they must be worked out again or the outline gets a step.
                var drop = Shape.Circle(V(0.5f, 0.45f), 0.19f) | Shape.Polygon(V(0.323f, 0.52f), V(0.677f, 0.52f), V(0.5f, 0.83f));
                Dropped(r, drop, Paint.Radial(Rgb(0.75f, 0.92f, 1f), V(0.44f, 0.52f), Rgb(0.12f, 0.42f, 0.95f), 0.3f));
                r.Fill(Shape.Ellipse(V(0.43f, 0.5f), 0.035f, 0.07f).Rotate(-15, V(0.43f, 0.5f)), White.WithAlpha(0.85f));
                // 25 points from x 0.18 to 0.82. The sine's argument grows from 0 to 19.2, so
                // about three ripples fit across the width.
                var wave = new Vector2[25];
                for (var k = 0; k < wave.Length; k++)
                {
                    var x = 0.18f + 0.64f * k / (wave.Length - 1);
                    wave[k] = V(x, 0.17f + 0.022f * MathF.Sin((x - 0.18f) * 30f));
                }
                Glyph(r, Shape.Polyline(wave, 0.025f), Rgb(0.75f, 0.92f, 1f), 0.022f);
                break;
            case CharmID.Antimaze:
                var walls = Shape.Polyline(new[] { V(0.44f, 0.76f), V(0.26f, 0.76f), V(0.26f, 0.24f), V(0.56f, 0.24f) }, 0.024f)
                    | Shape.Polyline(new[] { V(0.56f, 0.76f), V(0.74f, 0.76f), V(0.74f, 0.24f), V(0.66f, 0.24f) }, 0.024f)
                    | Shape.Line(V(0.26f, 0.59f), V(0.58f, 0.59f), 0.024f)
                    | Shape.Polyline(new[] { V(0.42f, 0.3f), V(0.42f, 0.42f), V(0.74f, 0.42f) }, 0.024f);
                Glyph(r, walls, Rgb(1f, 0.9f, 0.72f), 0.02f);
                Glyph(r, Shape.Line(V(0.22f, 0.22f), V(0.78f, 0.78f), 0.05f) | Shape.Line(V(0.22f, 0.78f), V(0.78f, 0.22f), 0.05f), Bright);
                break;
            case CharmID.Blizzard:
                // Six arms at 60-degree steps, each with two twigs that leave it 0.17 from the
                // centre at 45 degrees to either side. All join one shape, so the crossing in the
                // middle has no ink lines.
                var flake = Shape.Circle(c, 0.055f);
                for (var k = 0; k < 6; k++)
                {
                    var a = 90f + 60f * k;
                    var p = c + Dir(a) * 0.17f;
                    flake |= Shape.Line(c, c + Dir(a) * 0.3f, 0.03f)
                        | Shape.Line(p, p + Dir(a + 45f) * 0.09f, 0.024f)
                        | Shape.Line(p, p + Dir(a - 45f) * 0.09f, 0.024f);
                }
                Glyph(r, flake, Down(White, Rgb(0.72f, 0.88f, 1f), 0.8f, 0.2f));
                break;
            case CharmID.Shock:
                var bolt = Shape.Polygon(V(0.58f, 0.87f), V(0.3f, 0.47f), V(0.48f, 0.47f), V(0.4f, 0.13f), V(0.72f, 0.56f), V(0.53f, 0.56f), V(0.67f, 0.87f));
                Dropped(r, bolt, Down(Rgb(1f, 0.98f, 0.55f), Rgb(1f, 0.7f, 0.1f), 0.87f, 0.13f));
                break;
            case CharmID.Teleport:
                // Shell turns the filled ellipse into a thin ring. It is drawn before the large
                // star, whose lower point and shadow then lie in front of it.
                var portal = Shape.Ellipse(V(0.5f, 0.25f), 0.27f, 0.08f).Shell(0.025f);
                Glyph(r, portal, Down(Rgb(0.7f, 1f, 1f), Rgb(0.55f, 0.4f, 1f), 0.33f, 0.17f));
                Dropped(r, Shape.Star(V(0.5f, 0.58f), 0.27f, 0.075f, 4), Down(White, Rgb(0.65f, 0.95f, 1f), 0.85f, 0.31f));
                Glyph(r, Shape.Star(V(0.26f, 0.76f), 0.075f, 0.022f, 4), White, 0.02f);
                Glyph(r, Shape.Star(V(0.77f, 0.43f), 0.065f, 0.02f, 4), White, 0.02f);
                break;
        }
    }

    static void Lock(Raster r)
    {
        // The legs run down to y 0.44 while the body's top is at 0.5, so the body, drawn
        // afterwards, hides their ends.
        var shackle = Shape.Arc(V(0.5f, 0.52f), 0.15f, 0f, 180f, 0.045f)
            | Shape.Line(V(0.35f, 0.52f), V(0.35f, 0.44f), 0.045f) | Shape.Line(V(0.65f, 0.52f), V(0.65f, 0.44f), 0.045f);
        Glyph(r, shackle, Down(Rgb(0.92f, 0.93f, 0.97f), Rgb(0.6f, 0.62f, 0.7f), 0.72f, 0.44f));
        Dropped(r, Shape.Box(0.26f, 0.14f, 0.74f, 0.5f, 0.07f), Down(Rgb(1f, 0.88f, 0.4f), Rgb(0.88f, 0.55f, 0.12f), 0.5f, 0.14f));
        r.Fill(Shape.Circle(V(0.5f, 0.36f), 0.047f) | Shape.Polygon(V(0.47f, 0.36f), V(0.53f, 0.36f), V(0.55f, 0.22f), V(0.45f, 0.22f)), Ink);
    }

    // ---- item tokens --------------------------------------------------------------------

    static void ItemCell(Raster r, int index)
    {
        // The index is used directly as denomination index, so both CubeColour tables need at
        // least seven entries in the same order. The invariant culture keeps the text independent
        // of the player's system settings.
        if (index <= 6)
        {
            Cube(r, CubeColour.Colour[index].ToColor(), CubeColour.Denomination[index].ToString(CultureInfo.InvariantCulture));
            return;
        }
        var c = V(0.5f, 0.5f);
        switch (index)
        {
            case ItemDollar:
                // The bill and its inner frame are turned by the same angle about the same point;
                // changing one alone would set the frame askew.
                var bill = Shape.Box(0.1f, 0.28f, 0.9f, 0.72f, 0.06f).Rotate(12f, c);
                Dropped(r, bill, Down(Rgb(0.62f, 0.92f, 0.5f), Rgb(0.28f, 0.66f, 0.3f), 0.8f, 0.2f));
                r.Stroke(Shape.Box(0.17f, 0.34f, 0.83f, 0.66f, 0.04f).Rotate(12f, c), 0.016f, Rgb(0.88f, 1f, 0.85f, 0.85f));
                r.Fill(Shape.Circle(c, 0.13f), Rgb(0.88f, 1f, 0.85f));
                DollarSign(r, c, 0.21f, Rgb(0.12f, 0.48f, 0.2f), 0f);
                break;
            case ItemMilk:
                // Body, shoulders and neck overlap a little in height (0.55 to 0.58 and 0.6 to
                // 0.67), so their union has no gaps and a single outline.
                var bottle = Shape.Box(0.3f, 0.14f, 0.7f, 0.58f, 0.08f) | Shape.Polygon(V(0.3f, 0.55f), V(0.7f, 0.55f), V(0.59f, 0.67f), V(0.41f, 0.67f))
                    | Shape.Box(0.41f, 0.6f, 0.59f, 0.78f, 0.02f);
                Dropped(r, bottle, Down(White, Rgb(0.85f, 0.88f, 0.95f), 0.78f, 0.14f));
                Glyph(r, Shape.Box(0.39f, 0.76f, 0.61f, 0.86f, 0.03f), Down(Rgb(0.45f, 0.7f, 1f), Rgb(0.15f, 0.4f, 0.9f), 0.86f, 0.76f), 0.025f);
                r.Fill(Shape.Box(0.3f, 0.28f, 0.7f, 0.44f), Rgb(0.3f, 0.55f, 0.98f));
                r.Fill(Shape.Circle(V(0.5f, 0.34f), 0.04f) | Shape.Polygon(V(0.465f, 0.35f), V(0.535f, 0.35f), V(0.5f, 0.42f)), White);
                r.Fill(Shape.Box(0.35f, 0.47f, 0.4f, 0.55f, 0.02f), White.WithAlpha(0.8f));
                break;
            case ItemJump:
                var arrow = Shape.Polygon(V(0.5f, 0.87f), V(0.8f, 0.57f), V(0.61f, 0.57f), V(0.61f, 0.3f), V(0.39f, 0.3f), V(0.39f, 0.57f), V(0.2f, 0.57f));
                Glyph(r, Shape.Polyline(new[] { V(0.32f, 0.25f), V(0.68f, 0.21f), V(0.32f, 0.17f), V(0.68f, 0.13f) }, 0.02f), Rgb(0.8f, 0.82f, 0.88f), 0.02f);
                Dropped(r, arrow, Down(Rgb(0.75f, 1f, 0.5f), Rgb(0.2f, 0.72f, 0.3f), 0.87f, 0.3f));
                break;
            case ItemStop:
                var oct = new Vector2[8];
                for (var k = 0; k < 8; k++)
                    oct[k] = c + Dir(22.5f + 45f * k) * 0.39f;
                var sign = Shape.Polygon(oct);
                Dropped(r, sign, Down(Rgb(1f, 0.42f, 0.36f), Rgb(0.8f, 0.1f, 0.15f), 0.89f, 0.11f));
                r.Stroke(sign.Grow(-0.04f), 0.025f, White);
                r.Text("STOP", c, 0.024f, White, Ink, 0.012f);
                break;
            case ItemBomb:
                var body = V(0.46f, 0.42f);
                Dropped(r, Shape.Circle(body, 0.27f), Paint.Radial(Rgb(0.5f, 0.5f, 0.62f), body + V(-0.09f, 0.1f), Rgb(0.08f, 0.08f, 0.13f), 0.33f));
                Glyph(r, Shape.Box(0.53f, 0.6f, 0.67f, 0.72f, 0.02f).Rotate(-35f, V(0.6f, 0.66f)), Down(Rgb(0.6f, 0.6f, 0.68f), Rgb(0.3f, 0.3f, 0.38f), 0.74f, 0.58f), 0.022f);
                Glyph(r, Shape.Polyline(new[] { V(0.64f, 0.71f), V(0.69f, 0.79f), V(0.76f, 0.81f), V(0.8f, 0.77f) }, 0.016f), Rgb(0.75f, 0.55f, 0.3f), 0.018f);
                // The spark is a large orange star under a small yellow one, drawn after the fuse
                // to cover its end.
                r.Fill(Shape.Star(V(0.81f, 0.78f), 0.11f, 0.04f, 8), Rgb(1f, 0.55f, 0.1f));
                r.Fill(Shape.Star(V(0.81f, 0.78f), 0.06f, 0.025f, 8), Rgb(1f, 0.95f, 0.5f));
                r.Fill(Shape.Ellipse(V(0.37f, 0.53f), 0.07f, 0.04f).Rotate(35f, V(0.37f, 0.53f)), White.WithAlpha(0.5f));
                break;
            case ItemSlow:
                Snail(r, Rgb(0.7f, 0.85f, 1f), Rgb(0.35f, 0.4f, 0.9f));
                break;
            case ItemCharm:
                Dropped(r, Shape.Box(0.2f, 0.16f, 0.8f, 0.58f, 0.04f), Down(Rgb(0.8f, 0.5f, 1f), Rgb(0.5f, 0.22f, 0.8f), 0.58f, 0.16f));
                Glyph(r, Shape.Box(0.16f, 0.54f, 0.84f, 0.67f, 0.04f), Down(Rgb(0.9f, 0.65f, 1f), Rgb(0.65f, 0.35f, 0.9f), 0.67f, 0.54f));
                var ribbon = Down(Rgb(1f, 0.95f, 0.5f), Rgb(1f, 0.72f, 0.15f), 0.8f, 0.16f);
                // Comes after the lid so that the strip runs over lid and box alike; bow and knot
                // then cover its upper end.
                r.Fill(Shape.Box(0.45f, 0.16f, 0.55f, 0.67f), ribbon);
                var bow = Shape.Ellipse(V(0.4f, 0.74f), 0.1f, 0.06f).Rotate(25f, V(0.4f, 0.74f)) | Shape.Ellipse(V(0.6f, 0.74f), 0.1f, 0.06f).Rotate(-25f, V(0.6f, 0.74f));
                Glyph(r, bow, ribbon, 0.022f);
                Glyph(r, Shape.Circle(V(0.5f, 0.7f), 0.04f), ribbon, 0.02f);
                break;
            case ItemPaw:
                // A pale disc gives the token a solid background; the rich-text version of the paw
                // is drawn without one.
                Dropped(r, Shape.Circle(c, 0.4f), Down(Rgb(1f, 0.97f, 0.9f), Rgb(0.95f, 0.85f, 0.75f), 0.9f, 0.1f));
                Paw(r, Rgb(1f, 0.5f, 0.62f));
                break;
            case ItemStar:
                StarIcon(r);
                break;
        }
    }

    // ---- rich-text icons ----------------------------------------------------------------

    static void RichCell(Raster r, int index)
    {
        var c = V(0.5f, 0.5f);
        switch (index)
        {
            case IconCube:
                Cube(r, CubeColour.Colour[0].ToColor(), null);
                break;
            case IconUnlimited:
            case IconUnlimitedGold:
                // A figure eight on its side, shared by both colours of the unlimited mark. At t =
                // 0 the curve is at (0.9, 0.5), and at a quarter and three quarters of the way it
                // passes through the centre.
                var pts = new Vector2[96];
                for (var k = 0; k < pts.Length; k++)
                {
                    // Divided by the full length, not by one less: the last point stops one step
                    // before the first, and the closing flag of the polyline joins them without a
                    // duplicate.
                    var t = 2f * MathF.PI * k / pts.Length;
                    var s = MathF.Sin(t);
                    var d = 1f + s * s;
                    // The factor 1.15 stretches the loops upwards a little; they reach about 0.16
                    // above and below the centre.
                    pts[k] = c + new Vector2(0.4f * MathF.Cos(t) / d, 0.4f * 1.15f * s * MathF.Cos(t) / d);
                }
                var paint = index == IconUnlimited ? Bright : Down(Rgb(1f, 0.95f, 0.55f), Rgb(1f, 0.68f, 0.12f), 0.7f, 0.3f);
                Dropped(r, Shape.Polyline(pts, 0.06f, true), paint, 0.035f);
                break;
            case IconDollar:
                DollarCoin(r);
                break;
            case IconStar:
                StarIcon(r);
                break;
            case IconHeart:
                // The circles overlap at the middle, and the triangle's upper corners lie just
                // inside them at y 0.54, so the sides run from the lobes to the point almost
                // without a kink.
                var heart = Shape.Circle(V(0.37f, 0.6f), 0.16f) | Shape.Circle(V(0.63f, 0.6f), 0.16f) | Shape.Polygon(V(0.225f, 0.54f), V(0.775f, 0.54f), V(0.5f, 0.17f));
                Dropped(r, heart, Down(Rgb(1f, 0.5f, 0.55f), Rgb(0.85f, 0.12f, 0.25f), 0.76f, 0.17f));
                r.Fill(Shape.Ellipse(V(0.34f, 0.65f), 0.06f, 0.035f).Rotate(35f, V(0.34f, 0.65f)), White.WithAlpha(0.6f));
                break;
            case IconPaw:
                Paw(r, Rgb(1f, 0.55f, 0.68f));
                break;
            case IconClock:
                Dropped(r, Shape.Circle(c, 0.37f), Down(Rgb(0.5f, 0.75f, 1f), Rgb(0.2f, 0.45f, 0.9f), 0.87f, 0.13f));
                r.Fill(Shape.Circle(c, 0.29f), White);
                // One tick every 30 degrees, from radius 0.24 to 0.27, which keeps them on the
                // white face of radius 0.29.
                for (var k = 0; k < 12; k++)
                    r.Fill(Shape.Line(c + Dir(30f * k) * 0.24f, c + Dir(30f * k) * 0.27f, 0.012f), Ink);
                r.Fill(Shape.Line(c, c + Dir(90f) * 0.2f, 0.025f) | Shape.Line(c, c + Dir(-20f) * 0.15f, 0.03f), Ink);
                r.Fill(Shape.Circle(c, 0.035f), Rgb(0.85f, 0.15f, 0.2f));
                break;
            case IconPlay:
                Dropped(r, Shape.Circle(c, 0.37f), Down(Rgb(0.55f, 0.92f, 0.45f), Rgb(0.15f, 0.62f, 0.3f), 0.87f, 0.13f));
                // The triangle reaches further right than left so that its centre of gravity, at
                // about x 0.51, sits near the middle of the disc. Growing it by 0.02 enlarges it
                // evenly on each side.
                r.Fill(Shape.Polygon(V(0.41f, 0.3f), V(0.41f, 0.7f), V(0.72f, 0.5f)).Grow(0.02f), White);
                break;
        }
    }
}
