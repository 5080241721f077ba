/*
 * Builds and shares the meshes and textures of the title set, and creates the rows and keys its
 * menus fill in. Every texture goes through Cached, so the first request for a key sets it up and
 * later ones get the same object. The painting starts on a worker thread, so the caller does not
 * wait for pixels while the cache is locked. The Clone methods stand apart from the cache: each
 * builds a fresh object tree under the given parent and leaves the varying texts empty.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix;

/// <summary>
/// The look of the title set: painted sign boards with lettering from the game's font, the logo,
/// the stage floor, and the small UI pieces that the menus copy (list rows, keys, lobby rows).
/// Textures are built once per process and shared by every visit of the title screen.
/// </summary>
public static class TitleArt
{
    public static readonly Color Ink = new(0.16f, 0.11f, 0.25f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    /// <summary>
    /// Holds board faces, lettering and the fixed bands under one set of keys, so each kind needs
    /// its own prefix. Entries are never removed, so each new text or colour keeps its texture for
    /// the life of the process.
    /// </summary>
    static readonly Dictionary<string, Texture2D> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled on first read by the properties below and then shared, so changing one of these
    /// meshes changes it for all its users.
    /// </summary>
    static Mesh board, quad, post;

    /// <summary>A board: a slab with rounded look from its texture, 1 x 1 x 0.12 before scaling.</summary>
    public static Mesh Board => board ??= ShowcaseArt.Box(new Vector3(1f, 1f, 0.12f));
    public static Mesh Quad => quad ??= MeshFactory.CreateQuad();
    public static Mesh Post => post ??= ShowcaseArt.Box(new Vector3(1f, 1f, 1f));

    /// <summary>
    /// The key must name everything that alters the picture, or a caller gets a texture made for
    /// other arguments. If make throws, nothing is stored and the next request tries again.
    /// </summary>
    static Texture2D Cached(string key, Func<Texture2D> make)
    {
        // Held across make as well as the lookup, so two threads asking for the same key cannot
        // both build it.
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var t))
                cache[key] = t = make();
            return t;
        }
    }

    /// <summary>A painted face: a rounded panel in the colour with a lighter rim and a soft top light.</summary>
    public static Texture2D BoardFace(Color colour, float aspect) => Cached("board" + colour + aspect.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), () =>
    {
        // The key holds the aspect to one decimal, so 2.0 and 2.04 share a texture, and whichever
        // comes first sets the width (256 or 264).
        var h = 128;
        var w = (int)MathF.Round(h * aspect / 8f) * 8;
        // Aspects below 0.5 or above 8 hit these limits, so the picture is then stretched to fit
        // its board.
        w = Math.Clamp(w, 64, 1024);
        return Textures.DrawInBackground("SignFace", w, h, r => PaintBoard(r, colour, w, h), TextureFilter.Trilinear);
    });

    static void PaintBoard(Raster r, Color colour, int w, int h)
    {
        // Painted from back to front: the dark clear colour survives only as an outline around the
        // rim, and the rim only as a band around the face.
        r.Clear(Textures.Shade(colour, 0.55f));
        var rim = Shape.Box(3, 3, w - 3, h - 3, 22);
        r.Fill(rim, Paint.Vertical(Textures.Shade(colour, 1.25f), h, Textures.Shade(colour, 0.8f), 0));
        var face = Shape.Box(10, 10, w - 10, h - 10, 16);
        r.Fill(face, Paint.Vertical(Textures.Shade(colour, 1.08f), h - 10, Textures.Shade(colour, 0.9f), 10));
        // At h = 128 this highlight runs from about y = 74 to 112, inside the face, which ends at
        // 118.
        r.Fill(Shape.Box(16, h * 0.58f, w - 16, h - 16, 12), new Color(1, 1, 1, 0.12f));
    }

    /// <summary>Transparent lettering, lines centred, for the quad in front of a board.</summary>
    public static Texture2D LetteringTexture(string[] lines, float aspect, Color colour, float sizeScale = 1f) =>
        Cached("text" + string.Join("|", lines) + aspect + colour + sizeScale, () =>
        {
            // Each line gets 128 pixels of height and the aspect is that of the whole block: two
            // lines at aspect 4 give 1024 x 256. An empty list still gets one line's height.
            var h = 128 * Math.Max(1, lines.Length);
            var w = Math.Clamp((int)MathF.Round(h * aspect / 8f) * 8, 64, 2048);
            // The callback keeps a reference to the lines array and reads it later on a worker, so
            // the caller must not change the array after this call.
            var tex = Texture2D.Deferred(w, h, pixels => PaintLettering(pixels, w, h, lines, colour, sizeScale));
            tex.Name = "Lettering";
            tex.Wrap = TextureWrap.Clamp;
            tex.Filter = TextureFilter.Trilinear;
            return tex.PrepareInBackground();
        });

    static void PaintLettering(Color32[] pixels, int w, int h, string[] lines, Color colour, float sizeScale)
    {
        // painted on a scratch texture: the deferred one must not be touched while it is painted
        var tex = new Texture2D(w, h);
        tex.Fill(new Color32(255, 255, 255, 0));
        var size = 82f * sizeScale;
        // shrink a line that would not fit the width
        var list = new List<(string, float, Color)>();
        foreach (var l in lines)
        {
            var s = size;
            var tw = Lettering.Measure(l, s);
            // Text may fill 88% of the width. At w = 512 the limit is about 451, so a line
            // measuring 600 at size 82 drops to about 61.6. Each line shrinks on its own, so sizes
            // can differ within one sign.
            if (tw > w * 0.88f)
                s *= w * 0.88f / tw;
            list.Add((l, s, colour));
            }
            Lettering.Paint(tex, list, new Color(Ink.R, Ink.G, Ink.B, 0.9f), 5f);
            // Copies pixel for pixel, which relies on the scratch texture having the same w and h
            // as the deferred one.
            Array.Copy(tex.Pixels, pixels, pixels.Length);
    }

    /// <summary>The scrolling band behind the logo: paws and maze corners in two tones, seamless across.</summary>
    public static Texture2D LogoBand => Cached("logoband", () => Textures.DrawInBackground("LogoBand", 512, 128, r =>
    {
        r.Clear(Textures.Hex("#ff8a3d"));
        // Eight paws 64 apart fill the 512 width exactly and none crosses an edge. The even count
        // also keeps the high and low alternation going where the band repeats.
        for (var i = 0; i < 8; i++)
        {
            var x = i * 64 + 32f;
            var y = i % 2 == 0 ? 44f : 84f;
            var paw = new Color(1, 1, 1, 0.22f);
            r.Fill(Shape.Ellipse(new Vector2(x, y), 11, 9), paw);
            for (var k = 0; k < 4; k++)
                r.Fill(Shape.Circle(new Vector2(x - 12 + k * 8, y + 13 + (k is 1 or 2 ? 3 : 0)), 4.2f), paw);
        }
        r.Fill(Shape.Box(0, 0, 512, 10), new Color(0.9f, 0.35f, 0.2f));
        r.Fill(Shape.Box(0, 118, 512, 128), new Color(0.9f, 0.35f, 0.2f));
    }, wrap: TextureWrap.Repeat));

    /// <summary>The stage's floor: soft checker tiles with maze lines.</summary>
    public static Texture2D StageFloor => Cached("floor", () => Textures.GenerateInBackground("TitleFloor", 256, (u, v) =>
    {
        // Four tiles each way: an even number, so the two greens still alternate where the texture
        // repeats.
        var cx = (int)MathF.Floor(u * 4);
        var cy = (int)MathF.Floor(v * 4);
        var a = (cx + cy) % 2 == 0 ? Textures.Hex("#8fd3a8") : Textures.Hex("#7cc79a");
        var fu = u * 4 - cx;
        var fv = v * 4 - cy;
        var edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        // Adds 0 to 0.08, so the shade below runs from 0.95 to 1.03. The whole-number period keeps
        // the noise seamless.
        var n = Textures.Fbm(u, v, 8, 3, 11) * 0.08f;
        var c = Textures.Shade(a, 0.95f + n);
        // A tile is 64 texels wide, so only the outermost texel centre (0.5 / 64, about 0.008) is
        // under 0.02; the next is at 0.023. Neighbouring tiles together give a line two texels
        // wide.
        return edge < 0.02f ? Textures.Shade(c, 0.85f) : c;
    }));

    /// <summary>The scrolling strip of the stage floor under the logo.</summary>
    public static Texture2D FloorBand => Cached("floorband", () => Textures.DrawInBackground("FloorBand", 512, 64, r =>
    {
        r.Clear(Textures.Hex("#ffd166"));
        // Sixteen arrowheads, each 16 wide in a 32 step, fill the 512 width, so the spacing holds
        // across the repeat.
        for (var i = 0; i < 16; i++)
            r.Fill(Shape.Polygon(new Vector2(i * 32, 8), new Vector2(i * 32 + 16, 32), new Vector2(i * 32, 56), new Vector2(i * 32 + 8, 32)), new Color(1, 0.6f, 0.2f, 0.8f));
    }, wrap: TextureWrap.Repeat));

    // ---- UI pieces the menus copy ----

    public static GameObject ClonePlayerItem(GameObject template, Transform parent)
    {
        // Only the template's name is taken over; size, colours and children are set here.
        var rt = UiKit.Rect(parent, template.Name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(520, 64));
        var go = rt.GameObject;
        var bg = UiKit.Panel(go, new Color(1, 1, 1, 0.16f), 20);
        bg.RaycastTarget = false;
        var item = go.AddComponent<UIPlayerItem>();
        item.Name = UiKit.Label(rt.Transform, "Name", "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(280, 56), 30, Color.White, TextAnchor.MiddleLeft);
        item.Status = UiKit.Label(rt.Transform, "Status", "", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(150, 56), 26, UiKit.Gold, TextAnchor.MiddleRight);
        item.RemoveButton = UiKit.Pill(rt.Transform, "RemoveButton", "x", new Color(0.9f, 0.3f, 0.3f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(56, 48), null);
        // Starts hidden, so whoever fills the row must activate it when removal is allowed.
        item.RemoveButton.GameObject.SetActive(false);
        return go;
    }

    public static GameObject CloneKey(GameObject template, Transform parent)
    {
        var rt = UiKit.Rect(parent, "Key", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        var img = UiKit.Panel(rt.GameObject, UIKeyboard.cKey, 24);
        img.SliceFraction = WidgetTextures.PanelSlice;
        var label = UiKit.Label(rt.Transform, "Label", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(140, 100), 52, Color.White);
        label.Bold = true;
        // The label is wider than its 100 unit key, so it must not catch the pointer over
        // neighbouring keys.
        label.RaycastTarget = false;
        return rt.GameObject;
    }

    public static UIGameListItem CloneListRow(GameObject template, Transform parent)
    {
        var rt = UiKit.Rect(parent, "GameRow", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(760, 60));
        var go = rt.GameObject;
        var item = go.AddComponent<UIGameListItem>();
        // Alpha 0 keeps the row's background unseen until its colour is changed, yet gives the
        // button a graphic to target.
        item.Background = UiKit.Panel(go, new Color(0.25f, 0.55f, 1f, 0f), 20);
        item.Button = go.AddComponent<Button>();
        item.Button.TargetGraphic = item.Background;
        item.Name = UiKit.Label(rt.Transform, "Name", "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(660, 56), 32, Color.White, TextAnchor.MiddleLeft);
        var lockLabel = UiKit.Label(rt.Transform, "Lock", "\U0001F512", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 56), 30, UiKit.Gold);
        // Keeps the whole object so the lock can be switched on or off; it is left active here.
        item.Lock = lockLabel.GameObject;
        return item;
    }

    public static GameObject CloneCharmRow(GameObject template, Transform parent)
    {
        var rt = UiKit.Rect(parent, "CharmRow", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(250, 54));
        // Shows one cell of a 4 x 4 division of the atlas; the caller sets the rectangle for the
        // actual charm.
        UiKit.Raw(rt.Transform, "Icon", IconAtlases.Charms, new Rect(0, 0, 0.25f, 0.25f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(50, 50));
        // The columns fill the 250 width exactly: the name runs from 56 to 186 and the status
        // takes the last 64. Long names shrink instead of running into it.
        var n = UiKit.Label(rt.Transform, "Name", "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(130, 54), 20, Color.White, TextAnchor.MiddleLeft, 2f);
        n.AutoShrink = true;
        UiKit.Label(rt.Transform, "Status", "", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(64, 54), 22, Color.White, TextAnchor.MiddleRight, 2f);
        return rt.GameObject;
    }
}
