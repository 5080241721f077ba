/*
 * Builds the look of the maze from colour functions: a method takes a position (u, v) in a picture
 * and returns one colour, and the texture generator turns it into an image. The setup hook
 * registers Fill as the provider of the resource folder; Fill goes through Names, and
 * ThemeMaterial picks the colour function through Shader and fetches its texture through Cached.
 * The background, trail and marker assets are instead built on first request and then shared. Two
 * locks guard the shared state: gate for those single assets and the texture dictionary for the
 * pictures, taken in that order.
 */
using System.Numerics;
using Labyrix.Engine;
using static Labyrix.Textures;

namespace Labyrix;

/// <summary>
/// The maze themes: generated textures and the materials of the resource folder "MazeMaterials",
/// named by the rule "first 8 characters = theme name padded with blanks ('+' flowing, '=' glowing),
/// then the slot Bounds, Walls, Floor or Decals"; "Default Decals" is the fallback decal material.
/// Textures repeat once per maze cell. Also the materials of the trail, end marker, tap marker
/// and the background plane.
/// </summary>
public static class MazeThemes
{
    public const string Folder = "MazeMaterials";

    /// <summary>The theme names, in the order their materials are registered.</summary>
    public static readonly string[] Names = { "Brick", "Hedge", "Ice", "Lava", "Neon", "Candy" };

    /// <summary>A theme that overrides the user's choice (the "--theme" option); null for none.</summary>
    public static string Chosen;

    const int Size = 256;
    /// <summary>
    /// Guards the four lazily built fields below. Their builders hold it while Cached takes the
    /// lock on the texture dictionary, so a make delegate passed to Cached must not ask for gate,
    /// or two threads could wait for each other.
    /// </summary>
    static readonly object gate = new();
    static Material background, trail, endMarker;
    static Sprite tapMarker;

    // GameSetup.Register skips abstract types, and a static class is one, so the hook lives in a nested class
    sealed class Registration
    {
        [GameSetup]
        static void Setup() => Resources.RegisterProvider(Folder, Fill);
    }

    /// <summary>The canonical spelling of a theme name (any case), or null when there is no such theme.</summary>
    public static string Find(string name)
    {
        // A null name matches nothing and falls through to null. Blanks around the name are
        // dropped, so " lava " gives "Lava"; the other switches compare exact case and rely on
        // this spelling.
        foreach (var n in Names)
            if (string.Equals(n, name?.Trim(), StringComparison.OrdinalIgnoreCase))
                return n;
        return null;
    }

    /// <summary>The eight-character prefix of a theme's materials.</summary>
    public static string Prefix(string theme) => (theme switch
    {
        "Lava" => "Lava+",
        "Neon" => "Neon=",
        _ => theme,
    }).PadRight(8);

    /// <summary>
    /// A new theme needs an entry in Names and three arms in Shader; without the arms its materials
    /// are still registered, but plain white.
    /// </summary>
    static void Fill()
    {
        Resources.Add(Folder, "Default Decals", DecalMaterial());
        foreach (var theme in Names)
        {
            // The prefix is padded, not cut: "Brick" gives "Brick" and three blanks, "Lava" gives
            // "Lava+" and three blanks. A theme name of more than eight characters would push the
            // slot name out of its place.
            var p = Prefix(theme);
            Resources.Add(Folder, p + "Bounds", ThemeMaterial(p + "Bounds", theme, "Bounds"));
            Resources.Add(Folder, p + "Walls", ThemeMaterial(p + "Walls", theme, "Walls"));
            Resources.Add(Folder, p + "Floor", ThemeMaterial(p + "Floor", theme, "Floor"));
        }
    }

    // ---- texture cache -------------------------------------------------------------------

    static readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs make while holding the lock, so callers racing for the same key get one shared texture.
    /// If make throws, nothing is stored and the next call tries again. Theme keys contain a slash,
    /// which keeps them apart from plain keys such as "Decals" and "Meadow".
    /// </summary>
    static Texture2D Cached(string key, Func<Texture2D> make)
    {
        lock (textures)
        {
            if (!textures.TryGetValue(key, out var t))
                textures[key] = t = make();
            return t;
        }
    }

    /// <summary>The texture of a theme's slot ("Bounds", "Walls", "Floor"), generated once.</summary>
    public static Texture2D ThemeTexture(string theme, string slot) =>
        Cached(theme + "/" + slot, () => GenerateDeferred(theme + " " + slot, Size, Shader(theme, slot)));

    /// <summary>
    /// Starts from a dull default and lets the switch override it for certain pairs of theme and
    /// slot. A pair without a case, such as the Lava bounds, keeps the low shininess set here.
    /// </summary>
    static Material ThemeMaterial(string name, string theme, string slot)
    {
        var m = new Material(name) { Texture = ThemeTexture(theme, slot), Shininess = 0.08f };
        switch (theme)
        {
            case "Ice":
                m.Shininess = slot == "Floor" ? 0.3f : 0.45f;
                break;
            case "Lava" when slot == "Floor":
                m.Emission = new Color(0.22f, 0.07f, 0.01f);
                break;
            case "Lava" when slot == "Walls":
                m.Emission = new Color(0.08f, 0.03f, 0.01f);
                break;
            case "Neon" when slot == "Walls":
                // The panel texture is mostly pale, so the green of these walls is set here and
                // not in NeonPanel.
                m.Color = new Color(0.12f, 0.75f, 0.12f);
                m.Emission = new Color(0.06f, 0.38f, 0.1f);
                m.Glows = true;
                break;
            case "Neon" when slot == "Bounds":
                m.Emission = new Color(0.1f, 0.02f, 0.1f);
                break;
            case "Candy":
                m.Shininess = 0.3f;
                break;
        }
        return m;
    }

    /// <summary>
    /// Both strings must match exactly. An unknown pair gets a white picture instead of an
    /// exception, so a misspelt slot shows up as a blank surface.
    /// </summary>
    static Func<float, float, Color> Shader(string theme, string slot) => (theme, slot) switch
    {
        ("Brick", "Walls") => BrickWall,
        ("Brick", "Bounds") => StoneBlocks,
        ("Brick", "Floor") => SandFlags,
        ("Hedge", "Walls") => HedgeLeaves,
        ("Hedge", "Bounds") => MossyStone,
        ("Hedge", "Floor") => Lawn,
        ("Ice", "Walls") => IceBlocks,
        ("Ice", "Bounds") => DeepIce,
        ("Ice", "Floor") => Snow,
        ("Lava", "Walls") => Basalt,
        ("Lava", "Bounds") => Obsidian,
        ("Lava", "Floor") => Magma,
        ("Neon", "Walls") => NeonPanel,
        ("Neon", "Bounds") => NeonFrame,
        ("Neon", "Floor") => NeonGrid,
        ("Candy", "Walls") => CandyStripes,
        ("Candy", "Bounds") => Chocolate,
        ("Candy", "Floor") => MintSprinkles,
        _ => (_, _) => Color.White,
    };

    // ---- Brick ---------------------------------------------------------------------------

    static readonly Color Mortar = Hex("#EFE2C8"), BrickDark = Hex("#D9583B"), BrickLight = Hex("#E8874A");

    static Color BrickWall(float u, float v)
    {
        // The brick methods share this pattern: edge is read as the distance to the nearest joint,
        // bu and bv as the position inside the brick, and id as a per-brick value that picks a
        // colour between the dark and light tone.
        Bricks(u, v, 4, 2, 11, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 8, 4, 3);
        if (edge < 0.016f)
            return Shade(Mortar, 0.9f + 0.1f * grain);
        var baseColor = Color.Lerp(BrickDark, BrickLight, id);
        // Taking the joint width off edge makes the bevel start from zero exactly where the mortar
        // ends. A grain of 0.5 gives a brightness of 0.86 + 0.12 = 0.98 before the bevel is
        // applied.
        var c = Shade(baseColor, (0.86f + 0.24f * grain) * Bevel(bu, bv, edge - 0.016f, 0.03f));
        // a few darker speckles
        var speck = ValueNoise(u, v, 64, 9);
        return speck > 0.82f ? Shade(c, 0.88f) : c;
    }

    static readonly Color StoneJoint = Hex("#3A3F4C"), StoneDark = Hex("#6D7588"), StoneLight = Hex("#838BA0");

    static Color StoneBlocks(float u, float v)
    {
        Bricks(u, v, 2, 1, 5, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 4, 5, 7);
        if (edge < 0.022f)
            return Shade(StoneJoint, 0.85f + 0.2f * grain);
        var baseColor = Color.Lerp(StoneDark, StoneLight, id);
        return Shade(baseColor, (0.8f + 0.35f * grain) * Bevel(bu, bv, edge - 0.022f, 0.05f));
    }

    static readonly Color SandJoint = Hex("#B89A6E"), SandLight = Hex("#F2DFB4"), SandDark = Hex("#E6CC98");

    static Color SandFlags(float u, float v)
    {
        // Distance to the nearest side of the cell: 0 on the border, 0.5 in the centre. The joint
        // therefore frames the whole cell, and two neighbouring cells put their 0.02 strips
        // together into a joint 0.04 wide.
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        var grain = Fbm(u, v, 4, 5, 21);
        if (edge < 0.02f)
            return Shade(SandJoint, 0.9f + 0.15f * grain);
        var c = Color.Lerp(SandLight, SandDark, grain);
        var speck = ValueNoise(u, v, 96, 4);
        c = speck > 0.8f ? Shade(c, 0.93f) : c;
        return Shade(c, Bevel(u, v, edge - 0.02f, 0.05f));
    }

    // ---- Hedge ---------------------------------------------------------------------------

    static readonly Color LeafDark = Hex("#3E9B3A"), LeafLight = Hex("#6CC24A"), LeafGap = Hex("#1F5A22"), BlossomWhite = Hex("#FFF4F8"), BlossomPink = Hex("#FFD2E4");

    static Color HedgeLeaves(float u, float v)
    {
        // Two cell patterns of different fineness are laid over each other: the coarse one forms
        // the leaf clusters and their gaps, the fine one the veins and blossoms. Their ids are
        // mixed 0.7 to 0.3, so the blend weight stays in the range of a single id.
        Cells(u, v, 10, 41, out var border, out var id);
        Cells(u, v, 23, 43, out var border2, out var id2);
        var light = Fbm(u, v, 4, 4, 45);
        var leaf = Color.Lerp(LeafDark, LeafLight, id * 0.7f + id2 * 0.3f);
        var c = Shade(leaf, 0.75f + 0.45f * light);
        // dark gaps between leaf clusters, lighter veins inside
        var gap = SmoothStep(0.0f, 0.18f, border);
        // On a cluster border gap is 0 and the dark tone wins; from a distance of 0.18 the leaf
        // colour is untouched.
        c = Color.Lerp(LeafGap, c, gap);
        c = Color.Lerp(Shade(c, 1.12f), c, SmoothStep(0.0f, 0.08f, border2));
        // tiny blossoms here and there
        if (id2 > 0.93f && border2 > 0.25f)
            c = id > 0.5f ? BlossomWhite : BlossomPink;
        return c;
    }

    static readonly Color MossJoint = Hex("#2E3A2A"), MossStoneDark = Hex("#6E6A62"), MossStoneLight = Hex("#85807A"), Moss = Hex("#4E7A33");

    static Color MossyStone(float u, float v)
    {
        Bricks(u, v, 2, 2, 51, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 4, 5, 53);
        var moss = Fbm(u, v, 3, 4, 55);
        // Joints return before the moss is blended in, so moss grows on the stone faces but leaves
        // the joints bare.
        if (edge < 0.02f)
            return Shade(MossJoint, 0.9f + 0.2f * grain);
        var c = Shade(Color.Lerp(MossStoneDark, MossStoneLight, id), (0.8f + 0.3f * grain) * Bevel(bu, bv, edge - 0.02f, 0.05f));
        // No moss up to a noise of 0.55, then a smooth rise to 85 percent cover at 0.72, which
        // keeps some of the stone visible. Halfway, at 0.635, the cover is 0.425.
        return Color.Lerp(c, Moss, SmoothStep(0.55f, 0.72f, moss) * 0.85f);
    }

    static readonly Color LawnDark = Hex("#D6CB98"), LawnLight = Hex("#E6DDB4"), LawnFlower = Hex("#FFF176");

    static Color Lawn(float u, float v)
    {
        var blades = ValueNoise(u * 1f, v * 1f, 128, 61);
        var patches = Fbm(u, v, 4, 4, 63);
        var c = Color.Lerp(LawnDark, LawnLight, patches);
        c = Shade(c, 0.9f + 0.18f * blades);
        // a faint mowed border so each cell reads as one lawn tile
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        // Brightness drops to 0.9 on the cell border and is back to full 0.06 further in.
        c = Shade(c, 0.9f + 0.1f * SmoothStep(0f, 0.06f, edge));
        var flower = ValueNoise(u, v, 40, 65);
        // The threshold equals the lower end of the SmoothStep, so a flower fades in from nothing
        // instead of getting a hard rim. Change both numbers together.
        if (flower > 0.86f)
            c = Color.Lerp(c, LawnFlower, SmoothStep(0.86f, 0.9f, flower));
        return c;
    }

    // ---- Ice -----------------------------------------------------------------------------

    static readonly Color IceJoint = Hex("#F4FBFF"), IceDark = Hex("#3F8ED3"), IceLight = Hex("#6CB2E8");

    static Color IceBlocks(float u, float v)
    {
        Bricks(u, v, 2, 2, 71, out var bu, out var bv, out var edge, out var id);
        Cells(u, v, 5, 73, out var crack, out _);
        var frost = Fbm(u, v, 4, 5, 75);
        if (edge < 0.014f)
            return IceJoint;
        var c = Color.Lerp(IceDark, IceLight, id * 0.5f + frost * 0.5f);
        // diagonal shine across each block
        var shine = SmoothStep(0.05f, 0f, MathF.Abs(bu - bv - 0.2f)) * 0.5f;
        c = Color.Lerp(c, Color.White, shine + (crack < 0.04f ? 0.55f : 0f));
        return Shade(c, Bevel(bu, bv, edge - 0.014f, 0.045f));
    }

    static readonly Color DeepIceJoint = Hex("#DCEFFF"), DeepIceDark = Hex("#2F5E9E"), DeepIceLight = Hex("#3E73B8"), SnowCap = Hex("#F7FBFF");

    static Color DeepIce(float u, float v)
    {
        Bricks(u, v, 2, 1, 81, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 4, 5, 83);
        if (edge < 0.02f)
            return DeepIceJoint;
        var c = Shade(Color.Lerp(DeepIceDark, DeepIceLight, id), (0.85f + 0.3f * grain) * Bevel(bu, bv, edge - 0.02f, 0.05f));
        // snow lying along the top edge
        var snowLine = 0.86f + 0.05f * ValueNoise(u, 0, 8, 85);
        return v > snowLine ? Shade(SnowCap, 0.95f + 0.05f * grain) : c;
    }

    static readonly Color SnowShade = Hex("#D3E0EE"), SnowLight = Hex("#F2F7FC"), SnowEdge = Hex("#B7D3EE"), SnowSparkle = Hex("#CFE9FF");

    static Color Snow(float u, float v)
    {
        var drift = Fbm(u, v, 3, 5, 91);
        var c = Color.Lerp(SnowShade, SnowLight, drift);
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        c = Color.Lerp(SnowEdge, c, SmoothStep(0.0f, 0.035f, edge));
        // The casts snap the position to a grid of 128 x 128 squares, so a whole square sparkles
        // or none of it does. At a picture size of 256 a square is 2 x 2 pixels.
        var sparkle = Hash((int)(u * 128), (int)(v * 128), 93);
        return sparkle > 0.985f ? SnowSparkle : c;
    }

    // ---- Lava ----------------------------------------------------------------------------

    static readonly Color SeamHot = Hex("#FF6A1A"), SeamHottest = Hex("#FFC247"), BasaltDark = Hex("#2E2523"), BasaltLight = Hex("#43352F"), SeamGlow = Hex("#C2410C");

    static Color Basalt(float u, float v)
    {
        Bricks(u, v, 4, 2, 101, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 8, 4, 103);
        // Inside the seam the colour runs from the hottest tone at distance 0 to the cooler orange
        // at 0.011, the same width the test uses.
        if (edge < 0.011f)
            return Color.Lerp(SeamHot, SeamHottest, SmoothStep(0.011f, 0f, edge));
        // The glow added next starts at the seam's rim with half strength and is gone at 0.025.
        // Its inner end repeats the seam width 0.011, so the two must change together.
        var c = Shade(Color.Lerp(BasaltDark, BasaltLight, id), (0.8f + 0.4f * grain) * Bevel(bu, bv, edge - 0.011f, 0.03f));
        // glow bleeding into the stone near the seams
        return Color.Lerp(c, SeamGlow, SmoothStep(0.025f, 0.011f, edge) * 0.5f);
    }

    static readonly Color ObsidianJoint = Hex("#7A1E0E"), ObsidianDark = Hex("#1E1A24"), ObsidianLight = Hex("#2C2535"), ObsidianShine = Hex("#8D7FA8");

    static Color Obsidian(float u, float v)
    {
        Bricks(u, v, 2, 1, 111, out var bu, out var bv, out var edge, out var id);
        var grain = Fbm(u, v, 4, 5, 113);
        if (edge < 0.02f)
            return ObsidianJoint;
        var c = Shade(Color.Lerp(ObsidianDark, ObsidianLight, id), (0.8f + 0.4f * grain) * Bevel(bu, bv, edge - 0.02f, 0.06f));
        // A slanting highlight along bv = 0.6 * bu + 0.3, for example through bu 0.5, bv 0.6. It
        // covers at most a quarter of the stone colour.
        var shine = SmoothStep(0.04f, 0f, MathF.Abs(bu * 0.6f - bv + 0.3f)) * 0.25f;
        return Color.Lerp(c, ObsidianShine, shine);
    }

    static readonly Color CrustDark = Hex("#3A2420"), CrustLight = Hex("#57332A"), MagmaGlow = Hex("#FF5A14"), MagmaHottest = Hex("#FFD34D"), MagmaSpot = Hex("#E2511B");

    static Color Magma(float u, float v)
    {
        // Small border values are the cracks between the plates, where the melt shows; large ones
        // are the plates themselves.
        Cells(u, v, 4, 121, out var border, out var id);
        var heat = Fbm(u, v, 4, 4, 123);
        var crust = Shade(Color.Lerp(CrustDark, CrustLight, id), 0.8f + 0.4f * heat);
        var glow = Color.Lerp(MagmaGlow, MagmaHottest, SmoothStep(0.12f, 0f, border));
        // Up to a border distance of 0.05 the crack is pure glow and from 0.2 it is pure crust. At
        // 0.125 the two are mixed half and half, and glow has by then cooled down to its plain
        // orange.
        var c = Color.Lerp(glow, crust, SmoothStep(0.05f, 0.2f, border));
        // hot spots inside the plates
        return Color.Lerp(c, MagmaSpot, SmoothStep(0.7f, 0.9f, heat) * 0.5f);
    }

    // ---- Neon ----------------------------------------------------------------------------

    static readonly Color PanelEdge = Hex("#0C1A10"), PanelGlow = Hex("#BFEFC6"), PanelWhite = Hex("#FFFFFF");

    static Color NeonPanel(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        // Distance to a square line that runs 0.14 inside the panel's border. The test below
        // paints it white from 0.128 to 0.152, without the noise that dims the rest.
        var inner = MathF.Abs(edge - 0.14f);
        if (edge < 0.05f)
            return PanelEdge;
        var c = Color.Lerp(PanelGlow, PanelWhite, SmoothStep(0.3f, 0.05f, edge));
        return inner < 0.012f ? PanelWhite : Shade(c, 0.85f + 0.1f * Fbm(u, v, 8, 3, 131));
    }

    static readonly Color FrameDark = Hex("#1C0F33"), FrameLight = Hex("#2B1650"), FrameTube = Hex("#FF4FD8");

    static Color NeonFrame(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        // The tube is brightest 0.09 from the border and fades to nothing 0.05 to either side, at
        // 0.04 and 0.14.
        var tube = SmoothStep(0.05f, 0.0f, MathF.Abs(edge - 0.09f));
        var c = Color.Lerp(FrameDark, FrameLight, Fbm(u, v, 4, 3, 141));
        return Color.Lerp(c, FrameTube, tube);
    }

    static readonly Color GridDark = Hex("#0E1030"), GridLight = Hex("#171A48"), GridLine = Hex("#3C4AA8"), GridEdge = Hex("#37E8FF");

    static Color NeonGrid(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        // Distance to the nearer of the two centre lines, which draws a faint cross that splits
        // the cell into four. The border line is blended last, so it covers the ends of the cross.
        var sub = MathF.Min(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f));
        var c = Color.Lerp(GridDark, GridLight, SmoothStep(0.5f, 0.1f, edge));
        c = Color.Lerp(c, GridLine, SmoothStep(0.012f, 0.0f, sub) * 0.6f);
        return Color.Lerp(c, GridEdge, SmoothStep(0.035f, 0.01f, edge));
    }

    // ---- Candy ---------------------------------------------------------------------------

    static readonly Color StripePink = Hex("#FF6FA3"), StripeWhite = Hex("#FFF3F7");

    static Color CandyStripes(float u, float v)
    {
        // Since u + v wraps at 1, opposite sides of the picture get the same value and the
        // diagonal stripes run on without a break from cell to cell.
        var s = Mathx.Repeat(u + v, 1f);
        var pink = s < 0.5f;
        // Position across the current stripe, from 0 to 1. The sine turns it into a rounded look:
        // 0.88 at the stripe's sides and 1.06 in its middle, as at s = 0.25.
        var across = pink ? s / 0.5f : (s - 0.5f) / 0.5f;
        var round = 0.88f + 0.18f * MathF.Sin(across * MathF.PI);
        var c = pink ? StripePink : StripeWhite;
        return Shade(c, round);
    }

    static readonly Color ChocolateJoint = Hex("#3B2214"), ChocolateBar = Hex("#7A4A2A");

    static Color Chocolate(float u, float v)
    {
        Bricks(u, v, 2, 2, 151, out var bu, out var bv, out var edge, out _);
        if (edge < 0.02f)
            return ChocolateJoint;
        var c = Shade(ChocolateBar, Bevel(bu, bv, edge - 0.02f, 0.08f) * (0.95f + 0.08f * Fbm(u, v, 8, 3, 153)));
        return c;
    }

    /// <summary>
    /// MintSprinkles scales a hash by the array's length to choose an entry, so entries can be
    /// added freely, but this changes the colour of existing sprinkles.
    /// </summary>
    static readonly Color[] sprinkleColours =
    {
        Hex("#FF5C8A"), Hex("#FFD23F"), Hex("#5BC0EB"), Hex("#9BE564"), Hex("#B388FF"), Hex("#FFFFFF"),
    };

    static readonly Color MintDark = Hex("#7FDDB5"), MintLight = Hex("#9BE8C8"), MintEdge = Hex("#FFF6E5");

    static Color MintSprinkles(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        var c = Color.Lerp(MintDark, MintLight, Fbm(u, v, 4, 3, 161));
        c = Color.Lerp(MintEdge, c, SmoothStep(0.025f, 0.045f, edge));
        // sprinkles: one small capsule per cell of an 8 x 8 grid, at a random spot and angle
        const int n = 8;
        int gx = (int)(u * n), gy = (int)(v * n);
        // The neighbours are checked too because a sprinkle can leave its own grid cell. Its
        // centre keeps at least 0.2 / 8 = 0.025 from the cell's side, while half its length plus
        // its radius reach 0.018 + 0.008 = 0.026.
        for (var j = -1; j <= 1; j++)
            for (var i = -1; i <= 1; i++)
            {
                int cx = gx + i, cy = gy + j;
                // The remainder of a negative number is negative in C#, hence the second step: -1
                // becomes 7. Hashes use the wrapped cell and positions the unwrapped one, so a
                // sprinkle cut by the picture's border continues on the opposite side.
                int wx = ((cx % n) + n) % n, wy = ((cy % n) + n) % n;
                if (Hash(wx, wy, 163) < 0.35f)
                    continue;
                var px = (cx + 0.2f + 0.6f * Hash(wx, wy, 165)) / n;
                var py = (cy + 0.2f + 0.6f * Hash(wx, wy, 167)) / n;
                var a = Hash(wx, wy, 169) * MathF.PI;
                float dx = MathF.Cos(a) * 0.018f, dy = MathF.Sin(a) * 0.018f;
                var d = SegmentDistance(u, v, px - dx, py - dy, px + dx, py + dy, 0.008f);
                // A negative distance means inside the capsule. Where sprinkles overlap, the last
                // one visited wins.
                if (d < 0)
                    c = sprinkleColours[(int)(Hash(wx, wy, 171) * sprinkleColours.Length)];
            }
        return c;
    }

    // ---- decals --------------------------------------------------------------------------

    /// <summary>The default decal atlas: 4 x 4 tiles on a clear background; tile 0 exit arrow, 1 chequered flag, 2 down arrow, 3 key.</summary>
    static readonly Color ExitGreen = Hex("#3CB44B"), DownBlue = Hex("#3D7DD8");

    public static Texture2D DecalAtlas() => Cached("Decals", () =>
    {
        var t = GenerateDeferred("Decal atlas", 512, (u, v) =>
        {
            // Tiles are counted from the top left while v grows upwards, hence the flipped row. At
            // u 0.3, v 0.9 the column is 1 and the row 3 - 3 = 0, which is tile 1, the flag. Both
            // coordinates are expected to be below 1.
            int col = (int)(u * 4), row = 3 - (int)(v * 4);
            float x = u * 4 - (int)(u * 4), y = v * 4 - (int)(v * 4);
            return (row * 4 + col) switch
            {
                0 => Badge(x, y, ExitGreen, true),
                1 => FinishFlag(x, y),
                2 => Badge(x, y, DownBlue, false),
                3 => GoldKey(x, y),
                _ => new Color(1, 1, 1, 0),
            };
        });
        // Clamping keeps tiles on the atlas border from picking up colour from the opposite side.
        // It is set before the texture enters the cache, so other callers see it in this state.
        t.Wrap = TextureWrap.Clamp;
        return t;
    });

    /// <summary>
    /// Width of the soft shape edges, as 1.5 pixels of one tile: the atlas has 512 pixels over 4
    /// tiles, so a tile is 128 pixels wide.
    /// </summary>
    const float Aa = 1.5f / 128f;

    static readonly Color PoleDark = Hex("#7B4A24"), PoleLight = Hex("#A8703F"), KnobGold = Hex("#F2B632"), KnobShine = Hex("#FFE38A"), ClothBlack = Hex("#1D1D1D"), ClothWhite = Hex("#FAFAFA"), ClothHem = Hex("#111111");

    /// <summary>
    /// Paints from back to front: shadow, pole, knob, then cloth. The order matters, as each Over
    /// covers what is already there.
    /// </summary>
    static Color FinishFlag(float x, float y)
    {
        var c = new Color(0.2f, 0.2f, 0.2f, 0);
        // soft shadow of the flag on the floor
        c = Over(c, new Color(0, 0, 0, 0.28f), Cover(BoxDistance(x, y, 0.58f, 0.6f, 0.34f, 0.24f, 0.06f), 0.08f));
        // the pole with a golden knob
        c = Over(c, PoleDark, Cover(BoxDistance(x, y, 0.17f, 0.49f, 0.028f, 0.42f, 0.02f), Aa));
        c = Over(c, PoleLight, Cover(BoxDistance(x, y, 0.162f, 0.49f, 0.01f, 0.41f), Aa));
        c = Over(c, KnobGold, Cover(CircleDistance(x, y, 0.17f, 0.92f, 0.05f), Aa));
        c = Over(c, KnobShine, Cover(CircleDistance(x, y, 0.158f, 0.932f, 0.018f), Aa));
        // the waving chequered cloth
        float x0 = 0.2f, x1 = 0.9f, y0 = 0.46f, y1 = 0.86f;
        var s = (x - x0) / (x1 - x0);
        // Multiplying by s holds the cloth still at the pole and lets the wave grow towards the
        // free end.
        var wave = 0.035f * MathF.Sin(s * MathF.PI * 2.2f) * s;
        var fy = y - wave;
        // Signed distance to the cloth's rectangle, negative inside. At x 0.5 and fy 0.5 it is
        // -0.04, the distance to the lower side.
        var inside = MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Max(y0 - fy, fy - y1));
        if (inside < Aa * 2)
        {
            var t = (fy - y0) / (y1 - y0);
            // Floor is needed because s and t go slightly below 0 in the soft margin, where a bare
            // cast would round towards 0 and widen the first check. An even sum of column and row
            // is black.
            var check = (((int)MathF.Floor(s * 6) + (int)MathF.Floor(t * 4)) & 1) == 0;
            var cloth = check ? ClothBlack : ClothWhite;
            cloth = Shade(cloth, 0.85f + 0.18f * MathF.Cos(s * MathF.PI * 2.2f));
            // The hem shape is 0.012 larger than the rectangle and the cloth laid over it 0.012
            // smaller, which leaves a dark outline 0.024 wide.
            c = Over(c, ClothHem, Cover(inside - 0.012f, Aa));
            c = Over(c, cloth, Cover(inside + 0.012f, Aa));
        }
        return c;
    }

    static Color Badge(float x, float y, Color ring, bool up)
    {
        var c = new Color(ring.R, ring.G, ring.B, 0);
        c = Over(c, new Color(0, 0, 0, 0.3f), Cover(CircleDistance(x, y, 0.52f, 0.47f, 0.42f), 0.06f));
        c = Over(c, Color.White, Cover(CircleDistance(x, y, 0.5f, 0.5f, 0.42f), Aa));
        c = Over(c, ring, Cover(CircleDistance(x, y, 0.5f, 0.5f, 0.36f), Aa));
        // Mirrors the arrow about the tile's centre: the tip lies at 0.76 for up and 0.24 for
        // down. Mirroring also reverses the order in which the triangle's corners turn, so
        // TriangleDistance has to accept both.
        var sy = up ? 1f : -1f;
        float ay(float k) => 0.5f + sy * k;
        var head = TriangleDistance(x, y, 0.5f, ay(0.26f), 0.28f, ay(0.02f), 0.72f, ay(0.02f));
        // The shaft reaches 0.02 into the head, so the union taken by Min below has no gap between
        // them.
        var shaft = BoxDistance(x, y, 0.5f, ay(-0.1f), 0.08f, 0.14f);
        c = Over(c, Color.White, Cover(MathF.Min(head, shaft), Aa));
        return c;
    }

    static readonly Color KeyGold = Hex("#F5B82E"), KeyRim = Hex("#9A6A10");

    static Color GoldKey(float x, float y)
    {
        var c = new Color(1f, 0.8f, 0.2f, 0);
        var gold = KeyGold;
        // The absolute value turns the circle into a ring: around a radius of 0.15 it covers 0.095
        // to 0.205.
        var bow = MathF.Abs(CircleDistance(x, y, 0.3f, 0.62f, 0.15f)) - 0.055f;
        var shaft = SegmentDistance(x, y, 0.42f, 0.53f, 0.82f, 0.26f, 0.045f);
        var tooth1 = SegmentDistance(x, y, 0.7f, 0.34f, 0.78f, 0.44f, 0.035f);
        var tooth2 = SegmentDistance(x, y, 0.6f, 0.41f, 0.66f, 0.49f, 0.03f);
        var d = MathF.Min(MathF.Min(bow, shaft), MathF.Min(tooth1, tooth2));
        // Shadow, rim and gold reuse one distance with different offsets. The rim reaches 0.012
        // outside the shape and the gold stops 0.004 inside it, so changing a part of the key
        // moves its outline along.
        c = Over(c, new Color(0, 0, 0, 0.3f), Cover(d - 0.01f, 0.06f));
        c = Over(c, KeyRim, Cover(d - 0.012f, Aa));
        c = Over(c, gold, Cover(d + 0.004f, Aa));
        return c;
    }

    /// <summary>The fallback decal material "Default Decals": transparent, lit.</summary>
    static Material DecalMaterial() => new("Default Decals") { Texture = DecalAtlas(), Transparent = true, Shininess = 0.1f };

    // ---- background, trail and markers ---------------------------------------------------

    /// <summary>The material of "MazeBackground": a flowery meadow far below the maze.</summary>
    public static Material BackgroundMaterial()
    {
        // The lock is held while the picture is made, so a second caller waits and then gets the
        // same material. A change to the returned material shows wherever it is used.
        lock (gate)
            return background ??= new Material("MazeBackground")
            {
                Texture = Cached("Meadow", () => Generate("Meadow", 512, Meadow)),
                Shininess = 0f,
            };
    }

    static readonly Color MeadowDark = Hex("#5FAE3E"), MeadowLight = Hex("#8CCB52"), DaisyWhite = Hex("#FFFFFF"), DaisyYellow = Hex("#FFE066"), DaisyPink = Hex("#FF8FB8");

    static Color Meadow(float u, float v)
    {
        var patches = Fbm(u, v, 4, 5, 201);
        var c = Color.Lerp(MeadowDark, MeadowLight, patches);
        c = Shade(c, 0.9f + 0.15f * ValueNoise(u, v, 128, 203));
        Cells(u, v, 24, 205, out var border, out var id);
        // The returned value of Cells keeps flowers to small spots within their cells, and id
        // decides which cells flower: above 0.93 white, above 0.88 yellow, above 0.82 pink. The
        // rest stay grass.
        if (id > 0.82f && Cells(u, v, 24, 205, out _, out _) < 0.12f)
            c = id > 0.93f ? DaisyWhite : id > 0.88f ? DaisyYellow : DaisyPink;
        return c;
    }

    /// <summary>The arrow trail: bright, unlit orange.</summary>
    public static Material TrailMaterial()
    {
        lock (gate)
            return trail ??= new Material("Trail", ShaderKind.Unlit) { Color = new Color(1f, 0.42f, 0.08f, 1f), DoubleSided = true };
    }

    /// <summary>The end marker: an orange ring around a paw print.</summary>
    public static Material EndMarkerMaterial()
    {
        lock (gate)
            return endMarker ??= new Material("TrailEnd", ShaderKind.Unlit)
            {
                Texture = Cached("PawRing", () => Generate("Paw ring", 128, PawRing)),
                Color = new Color(1f, 0.35f, 0.05f, 1f),
                Transparent = true,
            };
    }

    /// <summary>
    /// Draws in pure white on a clear ground, as the orange comes from the material's Color. The
    /// ring spans radii 0.37 to 0.47 and so stays clear of the picture's border at 0.5.
    /// </summary>
    static Color PawRing(float x, float y)
    {
        var c = new Color(1, 1, 1, 0);
        const float aa = 1.5f / 128f;
        var ring = MathF.Abs(CircleDistance(x, y, 0.5f, 0.5f, 0.42f)) - 0.05f;
        c = Over(c, Color.White, Cover(ring, aa));
        var pad = BoxDistance(x, y, 0.5f, 0.4f, 0.1f, 0.07f, 0.07f);
        var toes = MathF.Min(MathF.Min(CircleDistance(x, y, 0.35f, 0.55f, 0.055f), CircleDistance(x, y, 0.44f, 0.64f, 0.055f)),
            MathF.Min(CircleDistance(x, y, 0.56f, 0.64f, 0.055f), CircleDistance(x, y, 0.65f, 0.55f, 0.055f)));
        c = Over(c, Color.White, Cover(MathF.Min(pad, toes), aa));
        return c;
    }

    /// <summary>The out-of-reach marker picture: a white cross in a dark rim, tinted red by its image.</summary>
    public static Sprite TapMarkerSprite()
    {
        lock (gate)
            return tapMarker ??= new Sprite(Cached("TapX", () =>
            {
                // a bold white cross (the image tints it red) in a dark rim, so it reads on red
                // brick and on pale floors alike; no ring, which made it a "no entry" sign
                var t = Generate("Tap marker", 128, (x, y) =>
                {
                    const float aa = 1.5f / 128f;
                    // The smaller of the two distances joins both diagonals into one cross. The
                    // rim is painted first from the same distance, grown by 0.045, and the white
                    // cross goes on top.
                    var d = MathF.Min(SegmentDistance(x, y, 0.15f, 0.15f, 0.85f, 0.85f, TapCrossHalfWidth), SegmentDistance(x, y, 0.15f, 0.85f, 0.85f, 0.15f, TapCrossHalfWidth));
                    var c = Over(new Color(0, 0, 0, 0), new Color(0.08f, 0.02f, 0.02f, 0.85f), Cover(d - 0.045f, aa * 2));
                    return Over(c, Color.White, Cover(d, aa));
                });
                t.Wrap = TextureWrap.Clamp;
                return t;
            }));
    }

    /// <summary>
    /// The arms end 0.15 from the picture's sides; this half width and the rim's 0.045 leave 0.02
    /// free. A larger value soon cuts the rim off at the border.
    /// </summary>
    const float TapCrossHalfWidth = 0.085f;

    /// <summary>A flat square of the given side lying in the XZ plane at height y, facing up, uv 0..1.</summary>
    public static Mesh FlatQuad(float side, float y)
    {
        // The corners run clockwise seen from above, which makes the square face up; reversing the
        // triangle order would turn it over. The texture's u follows +X and its v follows +Z. Each
        // call builds a new mesh.
        var h = side * 0.5f;
        var mesh = new Mesh
        {
            Name = "FlatQuad",
            Vertices = new[] { new Vector3(-h, y, h), new Vector3(h, y, h), new Vector3(h, y, -h), new Vector3(-h, y, -h) },
            Uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        // Normals and bounds are worked out from the vertices and triangles, so both calls must
        // come after these are set.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
