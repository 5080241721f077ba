using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The minimap: the maze drawn 4 pixels per cell with a fog that clears around the user's cat,
/// the user's trail in grey and an icon per visible cat. Redrawn every fifth frame.
/// </summary>
public sealed class MinimapController : Component
{
    public const int Scale = 4;

    public RawImage fog;
    public Maze maze;
    public Texture2D maptex, fogtex;
    public int w, h;
    public int frameskip = 10;
    /// <summary>
    /// Both rasters are kept for the whole race: cleared fog and trail dots accumulate in them, so
    /// neither is repainted from the maze.
    /// </summary>
    public GameStatic.Bitmap map, fogmap;
    public RawImage[] icon = Array.Empty<RawImage>();
    public Vector2 size;
    /// <summary>Colours of the raster: the maze theme's own, so the map reads as the maze it shows.</summary>
    public Color32 BoundsColour = new(200, 60, 60, 255), ExitColour = new(60, 220, 90, 255),
        OpenColour = new(20, 22, 34, 255), WallColour = new(70, 110, 200, 255), TrailColour = new(160, 160, 160, 255);
    public Color32 FogColour = new(0, 0, 0, 255), FogEdge = new(200, 60, 60, 255);
    /// <summary>The exit flag, drawn over the fog so the goal always shows.</summary>
    public RawImage flag;

    static readonly Color32 ClearColour = new(0, 0, 0, 0);

    /// <summary>A theme's minimap colours: bounds, walls, floor, fog, fog edge and trail.</summary>
    public readonly record struct Palette(Color32 Bounds, Color32 Wall, Color32 Open, Color32 Fog, Color32 Edge, Color32 Trail);

    /// <summary>
    /// The last arm serves Brick as well as any name without an arm of its own, so a lookup never
    /// fails.
    /// </summary>
    public static Palette PaletteOf(string theme) => theme switch
    {
        "Hedge" => new(new(92, 104, 80, 255), new(38, 112, 44, 255), new(214, 236, 160, 255), new(24, 58, 30, 255), new(70, 120, 60, 255), new(255, 196, 40, 255)),
        "Ice" => new(new(40, 78, 140, 255), new(92, 160, 226, 255), new(238, 246, 252, 255), new(24, 46, 86, 255), new(70, 110, 170, 255), new(255, 104, 84, 255)),
        "Lava" => new(new(36, 30, 44, 255), new(72, 54, 50, 255), new(255, 128, 44, 255), new(34, 18, 16, 255), new(120, 40, 20, 255), new(255, 236, 120, 255)),
        "Neon" => new(new(120, 40, 140, 255), new(90, 255, 130, 255), new(22, 24, 70, 255), new(10, 8, 28, 255), new(255, 80, 216, 255), new(255, 90, 220, 255)),
        "Candy" => new(new(110, 62, 40, 255), new(236, 96, 150, 255), new(200, 246, 226, 255), new(74, 40, 30, 255), new(160, 90, 60, 255), new(150, 80, 220, 255)),
        _ => new(new(110, 117, 136, 255), new(204, 86, 58, 255), new(242, 226, 186, 255), new(58, 32, 28, 255), new(120, 70, 56, 255), new(255, 108, 20, 255)),
    };

    /// <summary>The theme the race's maze is dressed in, by its materials' names; Brick when unknown.</summary>
    public static string ThemeName(MazeThemeData theme)
    {
        // A theme is recognised by the prefix of its wall material's name, and the first match
        // wins. A null theme, wall or name ends at Brick.
        var name = theme?.Wall?.Name;
        if (name != null)
            foreach (var n in MazeThemes.Names)
                if (name.StartsWith(MazeThemes.Prefix(n), StringComparison.Ordinal))
                    return n;
        return "Brick";
    }

    void UseTheme()
    {
        // The theme of the maze actually built comes first; the provider is asked only when there
        // is none. This has to run before Start paints, since the rasters store finished colours.
        // ExitColour is left alone because a palette carries none.
        var theme = GameManager.instance?.mazeModeler?.theme ?? MazeModeler.ThemeProvider?.Invoke();
        var p = PaletteOf(ThemeName(theme));
        BoundsColour = p.Bounds;
        WallColour = p.Wall;
        OpenColour = p.Open;
        FogColour = p.Fog;
        FogEdge = p.Edge;
        TrailColour = p.Trail;
    }

    // the route trail on the floor takes the same colour as the minimap's
    static void TintTrail(Color32 c)
    {
        var trail = MazeModeler.path?.meshfilter;
        if (trail?.Material == null)
            return;
        // Colours a clone, so that anything else drawn with the same material keeps its own
        // colour.
        var m = trail.Material.Clone("Trail " + c.R + "-" + c.G + "-" + c.B);
        m.Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        trail.Material = m;
    }

    protected override void Start()
    {
        maze ??= GameManager.maze;
        if (maze == null)
            return;
        UseTheme();
        w = maze.width * Scale;
        h = maze.height * Scale;
        var rt = GetComponent<RectTransform>();
        if (rt != null)
        {
            var height = rt.Size.Y;
            rt.SetSize(height * w / h, height);
            size = rt.Size;
            pivot = rt.Pivot;
        }
        maptex = new Texture2D(w, h) { Name = "Minimap", Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        map = new GameStatic.Bitmap(w, h);
        for (var x = 0; x < maze.width; x++)
        {
            for (var y = 0; y < maze.height; y++)
            {
                var part = maze[x, y];
                var c = part == Maze.Part.Bounds ? BoundsColour
                    : part == Maze.Part.Exit ? Accessibility.MapExit(ExitColour)
                    : maze.Open(x, y) ? OpenColour : WallColour;
                var py = (maze.height - 1 - y) * Scale;
                map.Rectangle(x * Scale, py, x * Scale + Scale, py + Scale, c);
            }
        }
        map.Apply(maptex);
        var image = GetComponent<RawImage>();
        if (image != null)
            image.Texture = maptex;

        fogmap = new GameStatic.Bitmap(w, h);
        fogmap.Rectangle(0, 0, w, h, FogColour);
        var fogLight = new Color32((byte)Math.Min(255, FogColour.R + 14), (byte)Math.Min(255, FogColour.G + 14), (byte)Math.Min(255, FogColour.B + 14), 255);
        for (var by = 0; by < h; by += 16)
            for (var bx = (by / 16) % 2 * 16; bx < w; bx += 32)
                fogmap.Rectangle(bx, by, bx + 16, by + 16, fogLight);
        fogmap.Rectangle(0, 0, 4, h, FogEdge);
        fogmap.Rectangle(w - 4, 0, w, h, FogEdge);
        fogmap.Rectangle(0, 0, w, 4, FogEdge);
        fogmap.Rectangle(0, h - 4, w, h, FogEdge);
        fogtex = new Texture2D(w, h) { Name = "MinimapFog", Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        fogmap.Apply(fogtex);
        if (fog != null)
            fog.Texture = fogtex;
        PlaceFlag();
        Enabled = false;
    }

    /// <summary>Gives the map a new height (the width follows the maze's shape); icons and flag follow.</summary>
    public void Fit(float height)
    {
        var rt = GetComponent<RectTransform>();
        // h stays 0 until Start has run, so an earlier call does nothing. Changes under half a
        // unit are ignored.
        if (rt == null || maze == null || h == 0 || MathF.Abs(rt.Size.Y - height) < 0.5f)
            return;
        rt.SetSize(height * w / h, height);
        size = rt.Size;
        PlaceFlag();
        frameskip = 10;
    }

    // the flag stands on the exit cell, over the fog
    void PlaceFlag()
    {
        if (flag == null || size.X <= 0)
            return;
        var x = (maze.Exit + 0.5f) * Scale;
        var z = (maze.height - 0.5f) * Scale;
        // Map pixels become an offset from the image's centre: with w = 100 and a width of 200,
        // pixel 50 gives 0 and pixel 75 gives 50.
        var fromCentre = new Vector2(size.X * x / w - size.X / 2, size.Y * z / h - size.Y / 2);
        // The middle term moves the origin from the pivot to the centre; a pivot of (1, 1) shifts
        // by minus half the size, a centred one by nothing.
        flag.Rect.LocalPosition = fromCentre + (new Vector2(0.5f, 0.5f) - pivot) * size + new Vector2(0, 14);
        flag.Transform.SetAsLastSibling();
    }

    /// <summary>Creates one icon per cat showing its portrait; starts the redraws.</summary>
    public void SetIcons()
    {
        TintTrail(TrailColour);
        var n = GameManager.players;
        icon = new RawImage[n];
        for (var i = 0; i < n; i++)
            icon[i] = MakeIcon(i);
        Enabled = true;
        // Lets the call below draw immediately, so new icons don't wait at the parent's origin for
        // the fifth frame.
        frameskip = 10;
        Redraw();
    }

    RawImage MakeIcon(int i)
    {
        var img = MapIcon.Add<RawImage>(Transform, "Player" + i + "Icon", 64, UiKit.Centre);
        SetIconPortrait(img, GameManager.player[i]);
        return img;
    }

    static void SetIconPortrait(RawImage img, PlayerController cat)
    {
        // A cat without a portrait leaves the texture null, which Redraw takes as the sign to try
        // again.
        if (cat?.selfie == null)
            return;
        img.Texture = cat.selfie.Texture;
        img.UvRect = cat.selfie.UvRect;
    }

    /// <summary>After a cat left: icons follow the remaining cats; surplus ones hide.</summary>
    public void ReassignIcons()
    {
        // Icons match cats by index, so when a cat leaves the list the portraits must be dealt out
        // afresh. Redraw stops at the number of cats and so never shows a surplus icon again.
        for (var j = 0; j < icon.Length; j++)
        {
            if (j < GameManager.players)
            {
                SetIconPortrait(icon[j], GameManager.player[j]);
                icon[j].Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            }
            else
                icon[j].GameObject.SetActive(false);
        }
        frameskip = 10;
    }

    protected override void Update() => Redraw();

    Vector2 pivot = new(0.5f, 0.5f);

    void Redraw()
    {
        frameskip++;
        if (frameskip < 5)
            return;
        var user = GameManager.user;
        if (user != null && map != null)
        {
            var up = user.Transform.Position;
            // Adding 0.5 before the cast rounds to the nearest pixel. The fog clears 36 pixels, or
            // 9 cells, to each side of this point.
            var px = (int)(up.X * Scale + 0.5f);
            var pz = (int)(up.Z * Scale + 0.5f);
            fogmap.Rectangle(px - 36, pz - 36, px + 36, pz + 36, ClearColour);
            // the trail is a dot in the middle of the path, so walls and corridors stay readable under it
            map.Rectangle(px - 1, pz - 1, px + 1, pz + 1, TrailColour);
            fogmap.Apply(fogtex);
            map.Apply(maptex);
        }
        // Bounded by the shorter of the two lists, since cats may leave while the icon array keeps
        // its length.
        for (var i = Math.Min(GameManager.players, icon.Length) - 1; i >= 0; i--)
        {
            var cat = GameManager.player[i];
            var img = icon[i];
            if (cat == null || img == null)
                continue;
            if (img.Texture == null)
                SetIconPortrait(img, cat);
            bool show;
            if (cat == user)
            {
                // The user always sees their own icon, half transparent under Cloak. Another cat's
                // icon follows its Visual, so a cat hidden in the maze is not given away on the
                // map.
                show = true;
                img.Color = new Color(1, 1, 1, user.IsActive(CharmID.Cloak) ? 0.5f : 1f);
            }
            else
                show = cat.Visual == null || cat.Visual.ActiveSelf;
            if (img.GameObject.ActiveSelf != show)
                img.GameObject.SetActive(show);
            var p = cat.Transform.Position;
            var rt = img.Rect;
            // positions are taken from the map's centre, whatever its pivot
            var fromCentre = new Vector2(size.X * (Scale * p.X) / w - size.X / 2, size.Y * (Scale * p.Z) / h - size.Y / 2);
            rt.LocalPosition = fromCentre + (new Vector2(0.5f, 0.5f) - pivot) * size;
        }
        frameskip = 0;
    }
}
