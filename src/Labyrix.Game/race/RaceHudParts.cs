using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// Keeps the HUD readable in any window: below a minimum size in pixels per canvas unit the HUD
/// root is enlarged (its children then lay out in a smaller virtual canvas), and narrow windows
/// get a portrait layout. Dialog panels are enlarged as far as they still fit.
/// </summary>
public sealed class HudScaler : Component
{
    /// <summary>Pixels per canvas unit below which the HUD is enlarged.</summary>
    public const float MinPixelsPerUnit = 0.4f;
    /// <summary>A virtual canvas narrower than this gets the portrait layout.</summary>
    public const float TallBelow = 1500f;
    /// <summary>In a tall window the minimap is at most this share of the window's height.</summary>
    public const float TallMapShare = 0.22f;
    /// <summary>Below this virtual width the place and clock go under the cube counter.</summary>
    public const float StackedBelow = 1760f;

    public RectTransform Hud;
    /// <summary>Screen-space parts that follow the 3D view (status panel, name tags, exit pointer): scaled, not laid out.</summary>
    public Transform[] Followers = Array.Empty<Transform>();
    public RectTransform[] Dialogs = Array.Empty<RectTransform>();
    public Vector2[] DialogSizes = Array.Empty<Vector2>();
    public RectTransform RankArea, CubesPanel, Info, Dollar, Banner, Tip, CharmGreen, CharmRed;
    public Label TipText;
    public MinimapController Minimap;

    Vector2 seenScreen;
    float seenScale;
    int seenCharms = -1;

    /// <summary>The HUD's enlargement for a canvas scale factor (1 when the window is large enough).</summary>
    public static float Boost(float scaleFactor) => scaleFactor <= 0 ? 1f : MathF.Max(1f, MinPixelsPerUnit / scaleFactor);

    /// <summary>The HUD's current enlargement.</summary>
    public float K { get; private set; } = 1f;
    /// <summary>Size of the canvas the HUD's children lay out in.</summary>
    public Vector2 Virtual { get; private set; }
    public bool Tall { get; private set; }
    /// <summary>The place and clock sit under the cube counter.</summary>
    public bool Stacked { get; private set; }

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        var charms = ((CharmGreen?.Transform.ChildCount ?? 0) * 16 + (CharmRed?.Transform.ChildCount ?? 0)) * 16 + GameManager.players;
        if (screen != seenScreen || charms != seenCharms || Canvas.ScaleFactor != seenScale)
            Apply();
    }

    public void Apply()
    {
        seenScreen = new Vector2(Screen.Width, Screen.Height);
        seenScale = Canvas.ScaleFactor;
        seenCharms = ((CharmGreen?.Transform.ChildCount ?? 0) * 16 + (CharmRed?.Transform.ChildCount ?? 0)) * 16 + GameManager.players;
        var c = Canvas.Size;
        K = Boost(Canvas.ScaleFactor);
        Virtual = c / K;
        Tall = Virtual.X < TallBelow;
        if (Hud != null)
        {
            Hud.SizeDelta = Virtual - c;
            Hud.Transform.LocalScale = new Vector3(K, K, 1);
        }
        foreach (var f in Followers)
            if (f != null)
                f.LocalScale = new Vector3(K, K, 1);
        for (var i = 0; i < Dialogs.Length; i++)
        {
            if (Dialogs[i] == null)
                continue;
            var size = DialogSizes[i];
            var fit = MathF.Min(c.X * 0.96f / size.X, c.Y * 0.96f / size.Y);
            var k = MathF.Max(1f, MathF.Min(K, fit));
            Dialogs[i].Transform.LocalScale = new Vector3(k, k, 1);
        }
        Layout();
    }

    void Layout()
    {
        var v = Virtual;
        if (CubesPanel != null)
            CubesPanel.SetSize(Tall ? 300 : 340, 96);
        // the place and clock sit left of the cubes when the top row has room, else under them
        var stacked = Stacked = Tall || v.X < StackedBelow;
        if (Info != null)
            Info.AnchoredPosition = stacked ? new Vector2(0, -122) : new Vector2(-340, -18);
        if (Dollar != null)
            Dollar.AnchoredPosition = stacked ? new Vector2(0, -228) : new Vector2(0, -120);
        if (Banner != null)
        {
            Banner.AnchoredPosition = stacked ? new Vector2(0, -300) : new Vector2(0, -280);
            Banner.SetSize(Tall ? MathF.Min(440, v.X - 2 * 340) : 820, Tall ? 120 : 80);
        }
        if (Tip != null)
        {
            // the first race's hint runs to three lines, or more in a narrow window
            var hint = GameManager.instance?.FirstHint == true;
            var w = MathF.Min(hint ? 1300 : 880, v.X - 60);
            Tip.SetSize(w, hint ? (Tall ? 300 : 150) : Tall ? 124 : 84);
            // between the charm rows when they leave room, else above them
            // the tip is centred: the longer row decides whether it fits between them
            var side = Math.Max(CharmGreen?.Transform.ChildCount ?? 0, CharmRed?.Transform.ChildCount ?? 0) * RaceHud.CharmStep;
            Tip.AnchoredPosition = new Vector2(0, 2 * side + w + 120 < v.X ? 36 : RaceHud.CharmStep + 90);
            if (TipText != null)
                TipText.Rect.SetSize(w - 40, Tip.Size.Y - 14);
        }
        // the map keeps clear of the charm buttons in short windows, and of most of the view in narrow ones
        var mapHeight = Math.Clamp(v.Y - 168 - 250, 200, 640);
        if (Tall)
            mapHeight = MathF.Min(mapHeight, MathF.Max(200, v.Y * TallMapShare));
        Minimap?.Fit(mapHeight);
        if (RankArea != null)
        {
            // the column is as tall as its rows
            var first = GameManager.instance?.rankers[0];
            var rows = first?.rect != null ? first.rect.Size.Y * GameManager.players : RankArea.Size.Y;
            RankArea.SetSize(Tall ? 300 : 340, rows);
        }
        if (CharmGreen != null && CharmRed != null)
        {
            // each row as wide as its buttons; red moves up a row when both would meet in the middle
            var step = RaceHud.CharmStep;
            var greens = CharmGreen.Transform.ChildCount * step;
            var reds = CharmRed.Transform.ChildCount * step;
            CharmGreen.SetSize(greens, CharmGreen.Size.Y);
            CharmRed.SetSize(reds, CharmRed.Size.Y);
            CharmRed.AnchoredPosition = new Vector2(-30, greens + reds + 80 > v.X ? 30 + CharmRed.Size.Y + 10 : 30);
        }
    }
}

/// <summary>
/// Keeps the ranking rows from being drawn over each other while they glide: a row that has to
/// pass others on its way vanishes at once, glides on unseen, and fades in again at its new place
/// once it is clear; the rows it passed glide on as usual.
/// </summary>
public sealed class RankColumn : Component
{
    /// <summary>Seconds a row takes to fade back in.</summary>
    public const float FadeIn = 0.2f;
    readonly CanvasGroup[] groups = new CanvasGroup[GameManager.MaxPlayers];
    readonly RankController[] seen = new RankController[GameManager.MaxPlayers];

    static bool Shown(RankController r) => r != null && r.rect != null && r.GameObject.ActiveSelf;

    static bool Meet(RankController a, RankController b) => MathF.Abs(a.y - b.y) < a.height - 0.5f;

    // of two rows that meet, the one with farther to go gives way; on equal ways the climber, else the later row
    static bool Yields(RankController a, int i, RankController b, int j)
    {
        var da = MathF.Abs(a.y - a.Target);
        var db = MathF.Abs(b.y - b.Target);
        if (MathF.Abs(da - db) > 0.01f)
            return da > db;
        var ca = a.y > a.Target;
        var cb = b.y > b.Target;
        return ca != cb ? ca : i > j;
    }

    /// <summary>Whether a row is drawn at all (hidden while it passes others).</summary>
    public bool Visible(int i) => groups[i] == null || groups[i].Alpha > 0f;

    protected override void LateUpdate()
    {
        var rows = GameManager.instance?.rankers;
        if (rows == null)
            return;
        var n = Math.Min(GameManager.players, rows.Length);
        for (var i = 0; i < n; i++)
        {
            var a = rows[i];
            if (a != seen[i])
            {
                seen[i] = a;
                groups[i] = a?.GameObject.GetComponent<CanvasGroup>();
            }
            var g = groups[i];
            if (!Shown(a) || g == null)
                continue;
            var hidden = g.Alpha <= 0f;
            var stayAway = false;
            for (var j = 0; j < n && !stayAway; j++)
            {
                var b = rows[j];
                if (j == i || !Shown(b) || !Visible(j) || !Meet(a, b))
                    continue;
                // a hidden row waits until no drawn row is in its way; a drawn one gives way by the rule
                stayAway = hidden || Yields(a, i, b, j);
            }
            if (stayAway)
                g.Alpha = 0f;
            else if (g.Alpha < 1f)
                g.Alpha = MathF.Min(1f, g.Alpha + Time.Delta / FadeIn);
        }
    }
}

/// <summary>
/// What the player sees on and over each cat: its name above it (gold for the user's own), a
/// gold ring under the user's cat, and a glow under any cat a charm acts on (Speed, Slow,
/// Backward, Shock) with the charm's icon beside the name. A shocked cat trembles.
/// </summary>
public sealed class CatTags : Component
{
    public RectTransform CanvasRT;
    public HudScaler Scaler;
    static readonly Color UserColour = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>The tag and ring of a rival drawn with the user's own cat and coat.</summary>
    public static readonly Color TwinColour = new(1f, 0.35f, 0.3f, 1f);
    static readonly CharmID[] Shown = { CharmID.Shock, CharmID.Backward, CharmID.Slow, CharmID.Speed };

    readonly Label[] names = new Label[GameManager.MaxPlayers];
    readonly RawImage[] icons = new RawImage[GameManager.MaxPlayers];
    readonly RectTransform[] tags = new RectTransform[GameManager.MaxPlayers];
    readonly GameObject[] auras = new GameObject[GameManager.MaxPlayers];
    readonly Material[] auraMaterials = new Material[GameManager.MaxPlayers];
    readonly PlayerController[] bound = new PlayerController[GameManager.MaxPlayers];
    readonly CharmID[] effect = new CharmID[GameManager.MaxPlayers];
    readonly Vector3[] lastPosition = new Vector3[GameManager.MaxPlayers];
    readonly float[] hop = new float[GameManager.MaxPlayers];
    readonly float[] yaw = new float[GameManager.MaxPlayers];
    GameObject ring;
    Material ringMaterial;
    readonly GameObject[] twinRings = new GameObject[GameManager.MaxPlayers];
    readonly bool[] twin = new bool[GameManager.MaxPlayers];

    /// <summary>A rival drawn with the same cat in the same coat as the user's.</summary>
    public static bool IsTwin(PlayerController cat, PlayerController user) =>
        cat != null && user != null && cat != user && cat.GameObject.Name == user.GameObject.Name;

    /// <summary>The ring under a cat that marks it as the user's twin, or null.</summary>
    public GameObject TwinRingOf(PlayerController cat)
    {
        for (var i = 0; i < bound.Length; i++)
            if (bound[i] == cat && cat != null)
                return twin[i] ? twinRings[i] : null;
        return null;
    }

    /// <summary>The charm whose effect a cat shows, or Total for none: the strongest first.</summary>
    public static CharmID EffectOf(PlayerController cat)
    {
        if (cat == null || cat.Charms == null)
            return CharmID.Total;
        foreach (var id in Shown)
        {
            if (id == CharmID.Speed ? cat.IsActive(id) : cat.AffectedBy(id))
                return id;
        }
        return CharmID.Total;
    }

    public static Color EffectColour(CharmID id) => id switch
    {
        CharmID.Speed => new Color(0.45f, 1f, 0.35f, 1f),
        CharmID.Slow => new Color(0.35f, 0.6f, 1f, 1f),
        CharmID.Backward => new Color(0.85f, 0.4f, 1f, 1f),
        CharmID.Shock => new Color(0.6f, 0.95f, 1f, 1f),
        _ => Color.Clear,
    };

    /// <summary>The name tag of a cat, or null.</summary>
    public Label NameOf(PlayerController cat)
    {
        for (var i = 0; i < bound.Length; i++)
            if (bound[i] == cat && cat != null)
                return names[i];
        return null;
    }

    /// <summary>The effect a cat's tag shows now (Total for none).</summary>
    public CharmID ShownEffect(PlayerController cat)
    {
        for (var i = 0; i < bound.Length; i++)
            if (bound[i] == cat && cat != null)
                return effect[i];
        return CharmID.Total;
    }

    protected override void LateUpdate()
    {
        var cam = GameManager.Camera;
        var n = GameManager.players;
        var user = GameManager.user;
        for (var i = 0; i < bound.Length; i++)
        {
            var cat = i < n ? GameManager.player[i] : null;
            if (cat != bound[i])
                Bind(i, cat);
            if (cat == null)
            {
                twin[i] = false;
                twinRings[i]?.SetActive(false);
                continue;
            }
            MarkTwin(i, cat, user);
            Follow(i, cat, cam);
            Pose(i, cat);
        }
        Declutter(n);
        PlaceRing(user);
    }

    // a rival's name that would sit on another shown name is left out; the user's always shows
    void Declutter(int n)
    {
        var user = GameManager.user;
        for (var i = 0; i < n && i < tags.Length; i++)
        {
            var a = tags[i];
            if (a == null || !a.GameObject.ActiveSelf || bound[i] == user)
                continue;
            var pa = a.LocalPosition;
            for (var j = 0; j < n && j < tags.Length; j++)
            {
                var b = tags[j];
                if (j == i || b == null || !b.GameObject.ActiveSelf)
                    continue;
                if (bound[j] != user && j > i)
                    continue;
                var d = b.LocalPosition - pa;
                var k = Scaler?.K ?? 1f;
                if (MathF.Abs(d.X) < 190f * k && MathF.Abs(d.Y) < 40f * k)
                {
                    a.GameObject.SetActive(false);
                    break;
                }
            }
        }
    }

    void Bind(int i, PlayerController cat)
    {
        bound[i] = cat;
        effect[i] = CharmID.Total;
        if (cat == null)
        {
            if (tags[i] != null)
                tags[i].GameObject.SetActive(false);
            auras[i]?.SetActive(false);
            return;
        }
        if (tags[i] == null)
            Make(i);
        var mine = cat == GameManager.user;
        twin[i] = false;
        names[i].Text = cat.nickname;
        names[i].Color = mine ? UserColour : Color.White;
        names[i].FontSize = mine ? 34 : 26;
        names[i].Bold = mine;
        icons[i].GameObject.SetActive(false);
        auras[i].SetActive(false);
        lastPosition[i] = cat.Transform.Position;
        hop[i] = 0;
        yaw[i] = FaceYaw;
    }

    /// <summary>Yaw of a cat's model that shows its face to the race camera behind it.</summary>
    public const float FaceYaw = 180f;
    const float TurnToSide = 40f, LookUp = -20f, HopHeight = 0.09f, Waddle = 9f;

    /// <summary>
    /// The cat's model, whatever way its body rolls: face and ears turned up to the camera (and a
    /// little towards where it runs), hopping and waddling as it goes. Only the model turns; the
    /// cat's own transform rolls on as before.
    /// </summary>
    void Pose(int i, PlayerController cat)
    {
        var visual = cat.Visual;
        if (visual == null || !visual.ActiveSelf)
            return;
        var p = cat.Transform.Position;
        var step = new Vector2(p.X - lastPosition[i].X, p.Z - lastPosition[i].Z);
        lastPosition[i] = p;
        var moved = step.Length();
        // teleports and portraits move a cat far at once: no hop for those
        if (moved > 0.5f)
            moved = 0;
        var target = FaceYaw;
        if (moved > 1e-4f && MathF.Abs(step.X) > MathF.Abs(step.Y))
            target = FaceYaw + (step.X > 0 ? -TurnToSide : TurnToSide);
        yaw[i] += (target - yaw[i]) * MathF.Min(1f, Time.Delta * 8f);
        if (moved > 1e-4f)
            hop[i] += moved * MathF.PI * 2f;
        else if (MathF.Sin(hop[i]) != 0)
            hop[i] = MathF.Round(hop[i] / MathF.PI) * MathF.PI; // settle on the ground
        var s = MathF.Sin(hop[i]);
        var world = Mathx.Euler(LookUp, yaw[i], Waddle * s);
        var t = visual.Transform;
        t.Rotation = world;
        var offset = new Vector3(0, HopHeight * MathF.Abs(s), 0);
        if (effect[i] == CharmID.Shock)
        {
            var n = Time.Now;
            offset += new Vector3(0.05f * MathF.Sin(n * 73f), 0, 0.05f * MathF.Sin(n * 57f + 1f));
        }
        t.LocalPosition = Vector3.Transform(offset, Quaternion.Inverse(cat.Transform.Rotation));
    }

    void Make(int i)
    {
        var rt = UiKit.Rect(Transform, "Tag" + i, UiKit.Centre, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(320, 48));
        tags[i] = rt;
        var name = UiKit.Label(rt.Transform, "Name", "", UiKit.Centre, UiKit.Centre, Vector2.Zero, new Vector2(320, 48), 28, Color.White, outline: 4f);
        name.WordWrap = false;
        // players name themselves: a tag shows the name as it reads
        name.Markup = false;
        names[i] = name;
        var icon = UiKit.Raw(rt.Transform, "Effect", IconAtlases.Charms, new Rect(0, 0, 0.25f, 0.25f), UiKit.Centre, UiKit.Centre, new Vector2(0, 52), new Vector2(56, 56));
        icons[i] = icon;

        var aura = new GameObject("Aura" + i);
        var r = aura.AddComponent<MeshRenderer>();
        r.Mesh = AuraMesh;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        auraMaterials[i] = new Material("Aura" + i, ShaderKind.Unlit) { Texture = RaceHudTextures.Aura, Transparent = true, RenderQueue = 5, Color = Color.White };
        r.Material = auraMaterials[i];
        aura.SetActive(false);
        auras[i] = aura;
    }

    static Mesh auraMesh;
    static Mesh AuraMesh => auraMesh ??= MazeThemes.FlatQuad(1.5f, 0f);

    void Follow(int i, PlayerController cat, Camera cam)
    {
        var tag = tags[i];
        var visible = cat.Visual == null || cat.Visual.ActiveSelf;
        var p = cat.Transform.Position;
        var onScreen = false;
        if (cam != null && visible)
        {
            var s = cam.WorldToScreenPoint(new Vector3(p.X, 1.05f, p.Z));
            var r = cam.PixelRect;
            onScreen = s.Z > 0 && s.X > r.X - 40 && s.X < r.X + r.Width + 40 && s.Y > r.Y - 40 && s.Y < r.Y + r.Height + 40;
            if (onScreen)
            {
                var k = Scaler?.K ?? 1f;
                if (tag.Transform.LocalScale.X != k)
                    tag.Transform.LocalScale = new Vector3(k, k, 1);
                var size = CanvasRT?.Size ?? Canvas.Size;
                tag.LocalPosition = new Vector2((s.X / Screen.Width - 0.5f) * size.X, (s.Y / Screen.Height - 0.5f) * size.Y);
            }
        }
        if (tag.GameObject.ActiveSelf != onScreen)
            tag.GameObject.SetActive(onScreen);

        var id = visible ? EffectOf(cat) : CharmID.Total;
        if (id != effect[i])
        {
            effect[i] = id;
            var on = id != CharmID.Total;
            // the status panel over the user's cat already shows the red charms that strike it
            icons[i].GameObject.SetActive(on && (cat != GameManager.user || Charms.Get(id).Type != CharmType.Red));
            if (on)
                icons[i].UvRect = Charms.Get(id).IconRect;
            auras[i].SetActive(on);
        }
        if (id == CharmID.Total)
            return;
        var t = Time.Now;
        var c = EffectColour(id);
        var beat = id switch
        {
            CharmID.Speed => 0.75f + 0.25f * MathF.Sin(t * 16f),
            CharmID.Slow => 0.7f + 0.3f * MathF.Sin(t * 3f),
            CharmID.Shock => 0.55f + 0.45f * MathF.Abs(MathF.Sin(t * 31f)),
            _ => 0.85f,
        };
        auraMaterials[i].Color = c.WithAlpha(beat);
        var a = auras[i].Transform;
        a.Position = new Vector3(p.X, 0.04f, p.Z);
        var spin = id == CharmID.Backward ? -t * 220f : id == CharmID.Speed ? t * 300f : 0f;
        a.EulerAngles = new Vector3(0, spin, 0);
        var grow = id == CharmID.Slow ? 1.2f : 1f + 0.08f * MathF.Sin(t * 9f);
        a.LocalScale = new Vector3(grow, 1, grow);
    }

    // a rival in the user's own cat and coat: a red tag and a red ring of its own
    void MarkTwin(int i, PlayerController cat, PlayerController user)
    {
        var isTwin = IsTwin(cat, user);
        if (isTwin != twin[i])
        {
            twin[i] = isTwin;
            names[i].Color = isTwin ? TwinColour : cat == user ? UserColour : Color.White;
        }
        if (!isTwin)
        {
            twinRings[i]?.SetActive(false);
            return;
        }
        if (twinRings[i] == null)
        {
            var go = new GameObject("TwinRing" + i);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MazeThemes.FlatQuad(1.25f, 0f);
            r.CastShadows = false;
            r.ReceiveShadows = false;
            r.Material = new Material("TwinRing", ShaderKind.Unlit) { Texture = RaceHudTextures.UserRing, Transparent = true, RenderQueue = 6, Color = TwinColour.WithAlpha(0.9f) };
            twinRings[i] = go;
        }
        var ringGo = twinRings[i];
        var show = cat.Visual == null || cat.Visual.ActiveSelf;
        if (ringGo.ActiveSelf != show)
            ringGo.SetActive(show);
        var p = cat.Transform.Position;
        ringGo.Transform.Position = new Vector3(p.X, 0.034f, p.Z);
    }

    void PlaceRing(PlayerController user)
    {
        if (ring == null)
        {
            ring = new GameObject("UserRing");
            var r = ring.AddComponent<MeshRenderer>();
            r.Mesh = MazeThemes.FlatQuad(1.25f, 0f);
            r.CastShadows = false;
            r.ReceiveShadows = false;
            ringMaterial = new Material("UserRing", ShaderKind.Unlit) { Texture = RaceHudTextures.UserRing, Transparent = true, RenderQueue = 6, Color = UserColour };
            r.Material = ringMaterial;
        }
        var show = user != null && (user.Visual == null || user.Visual.ActiveSelf);
        if (ring.ActiveSelf != show)
            ring.SetActive(show);
        if (!show)
            return;
        var p = user.Transform.Position;
        var t = ring.Transform;
        t.Position = new Vector3(p.X, 0.035f, p.Z);
        t.EulerAngles = new Vector3(0, Time.Now * 40f, 0);
        ringMaterial.Color = UserColour.WithAlpha(0.8f + 0.2f * MathF.Sin(Time.Now * 5f));
    }
}

/// <summary>An arrow at the edge of the maze view pointing to the exit while the exit is off screen.</summary>
public sealed class ExitPointer : Component
{
    public RectTransform CanvasRT;
    /// <summary>Insets of the area the arrow keeps to, in HUD units (left, bottom, right, top): clear of the ranking, charms and minimap.</summary>
    public Vector4 Insets = new(380, 240, 360, 230);
    /// <summary>The same in the portrait layout, where the columns end high up.</summary>
    public Vector4 TallInsets = new(70, 260, 70, 330);
    public HudScaler Scaler;
    public RectTransform Arrow;
    RectTransform rect;

    /// <summary>Whether the arrow shows.</summary>
    public bool Shown => GameObject.ActiveSelf && Arrow != null && Arrow.GameObject.ActiveSelf;

    protected override void LateUpdate()
    {
        var cam = GameManager.Camera;
        var maze = GameManager.maze;
        var running = GameManager.State == GameManager.States.Running;
        rect ??= GetComponent<RectTransform>();
        if (cam == null || maze == null || !running || GameManager.user == null || Arrow == null)
        {
            Show(false);
            return;
        }
        var exit = new Vector3(maze.Exit + 0.5f, 0.5f, maze.height - 0.5f);
        var s = cam.WorldToScreenPoint(exit);
        var r = cam.PixelRect;
        var inside = s.Z > 0 && s.X >= r.X && s.X <= r.X + r.Width && s.Y >= r.Y && s.Y <= r.Y + r.Height;
        Show(!inside);
        if (inside)
            return;
        var k = (Scaler?.K ?? 1f) * Canvas.ScaleFactor;
        var inset = Scaler != null && Scaler.Tall ? TallInsets : Insets;
        if (Scaler != null && Scaler.Stacked && !Scaler.Tall)
            inset.W = TallInsets.W;
        var x0 = r.X + inset.X * k;
        var x1 = r.X + r.Width - inset.Z * k;
        var y0 = r.Y + inset.Y * k;
        var y1 = r.Y + r.Height - inset.W * k;
        if (x1 <= x0 || y1 <= y0)
        {
            x0 = x1 = r.X + r.Width * 0.5f;
            y0 = y1 = r.Y + r.Height * 0.5f;
        }
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var dir = new Vector2(s.X, s.Y) - centre;
        if (s.Z <= 0)
            dir = -dir;
        if (dir.LengthSquared() < 1e-4f)
            dir = Vector2.UnitY;
        var hx = (x1 - x0) * 0.5f;
        var hy = (y1 - y0) * 0.5f;
        var t = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        var at = centre + dir * t;
        var size = CanvasRT?.Size ?? Canvas.Size;
        rect.LocalPosition = new Vector2((at.X / Screen.Width - 0.5f) * size.X, (at.Y / Screen.Height - 0.5f) * size.Y);
        Arrow.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg);
        var pulse = 1f + 0.08f * MathF.Sin(Time.Now * 6f);
        Arrow.Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }

    Transform label;

    void Show(bool on)
    {
        if (Arrow != null && Arrow.GameObject.ActiveSelf != on)
            Arrow.GameObject.SetActive(on);
        label ??= Transform.Find("Label");
        if (label != null && label.GameObject.ActiveSelf != on)
            label.GameObject.SetActive(on);
    }
}

/// <summary>A short banner under the counters when a rival's charm strikes the user's cat.</summary>
public sealed class StrikeBanner : Component
{
    public const float Shown = 2.6f;
    public Label Text;
    CanvasGroup group;
    float left;

    // the banner's texts by caster's name and charm's name, made ahead so a strike allocates nothing
    readonly Dictionary<(string Caster, string Charm), string> texts = new();

    string TextOf(string caster, string charm)
    {
        var key = (caster ?? "", charm ?? "");
        if (!texts.TryGetValue(key, out var text))
            texts[key] = text = RaceText.Struck(caster, charm);
        return text;
    }

    /// <summary>
    /// Makes the texts of every charm these cats can cast at the user and hands them to the label
    /// to be laid out ahead, so the first strike finds its text, fonts and layout ready.
    /// </summary>
    public void Prepare(PlayerController[] cats, int count)
    {
        if (Text == null || cats == null)
            return;
        var ahead = new List<string>();
        for (var i = 0; i < count && i < cats.Length; i++)
        {
            var cat = cats[i];
            var charms = cat?.AvailableCharms?.Charms;
            if (cat == null || cat.isUser || charms == null)
                continue;
            foreach (var c in charms)
                if (c?.Data?.Type == CharmType.Red)
                    ahead.Add(TextOf(cat.nickname, c.Data.Name));
        }
        Text.AheadTexts = ahead;
    }

    public void Show(Charm charm)
    {
        if (charm?.data == null || Text == null)
            return;
        var caster = charm.caster as PlayerController;
        Text.Text = TextOf(caster?.nickname, charm.data.Name);
        left = Shown;
        group ??= GetComponent<CanvasGroup>();
        if (group != null)
            group.Alpha = 1f;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.Delta;
        if (left <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        group ??= GetComponent<CanvasGroup>();
        if (group != null)
            group.Alpha = MathF.Min(1f, left / 0.4f);
        var pop = left > Shown - 0.15f ? 1f + (left - (Shown - 0.15f)) * 1.5f : 1f;
        Transform.LocalScale = new Vector3(pop, pop, 1);
    }
}

/// <summary>The user's place in large type ("2/4") and the race clock, each label rewritten only when its value changes.</summary>
public sealed class RaceInfo : Component
{
    public Label Place, Clock;
    int shownSeconds = -1;
    int shownRank = -2, shownPlayers = -1;

    protected override void Update()
    {
        var user = GameManager.user;
        var state = GameManager.State;
        if (state == GameManager.States.Running || state == GameManager.States.Paused)
        {
            var s = (int)GameManager.GameTime;
            if (s != shownSeconds)
            {
                shownSeconds = s;
                Clock.Text = RaceText.Clock(s);
            }
        }
        else if (shownSeconds < 0)
        {
            shownSeconds = 0;
            Clock.Text = RaceText.Clock(0);
        }
        var rank = user?.rank ?? -1;
        var n = GameManager.players;
        if (rank != shownRank || n != shownPlayers)
        {
            shownRank = rank;
            shownPlayers = n;
            Place.Text = state == GameManager.States.Running || state == GameManager.States.Done ? RaceText.Place(rank, n) : RaceText.Place(0, Math.Max(1, n));
        }
    }
}

/// <summary>Shakes the out-of-reach marker for a moment when it appears (not with reduced motion), and keeps it bold while it fades.</summary>
public sealed class MarkerShake : Component
{
    public const float Duration = 0.3f;
    PathXController marker;
    RectTransform rect;
    bool wasShown;
    float age;

    protected override void LateUpdate()
    {
        marker ??= GetComponent<PathXController>();
        rect ??= GetComponent<RectTransform>();
        if (marker == null || rect == null)
            return;
        var shown = marker.Shown;
        if (shown && !wasShown)
            age = 0;
        wasShown = shown;
        if (!shown)
            return;
        age += Time.Delta;
        // stays at least three quarters of its size while it fades
        var s = marker.scale.X;
        if (Transform.LocalScale.X < s * 0.75f)
            Transform.LocalScale = new Vector3(s * 0.75f, s * 0.75f, 1);
        if (age < Duration && !Accessibility.ReducedMotion)
        {
            var k = 1f - age / Duration;
            var dx = MathF.Sin(age * 70f) * 16f * k * s;
            rect.AnchoredPosition += new Vector2(dx, 0);
        }
    }
}

/// <summary>Textures of the HUD parts above, drawn once.</summary>
public static class RaceHudTextures
{
    static Texture2D arrow, aura, userRing, flag;

    /// <summary>The exit's flag: a pole with a chequered green flag, foot at the bottom centre.</summary>
    public static Texture2D Flag => flag ??= Draw("MinimapFlag", r =>
    {
        var ink = new Color(0.06f, 0.08f, 0.15f, 1f);
        r.Fill(Shape.Box(50, 6, 60, 122, 3).Grow(4), ink);
        r.Fill(Shape.Box(50, 6, 60, 122, 3), Color.White);
        var cloth = Shape.Polygon(new Vector2(60, 122), new Vector2(122, 104), new Vector2(60, 70));
        r.Fill(cloth.Grow(5), ink);
        r.Fill(cloth, new Color(0.3f, 0.95f, 0.4f, 1f));
        for (var y = 70; y < 122; y += 13)
            for (var x = 60 + (y - 70) / 13 % 2 * 13; x < 122; x += 26)
                r.Fill(Shape.Box(x, y, x + 13, y + 13) & cloth, Color.White);
        r.Fill(Shape.Ellipse(new Vector2(55, 8), 22, 7).Grow(3), ink);
        r.Fill(Shape.Ellipse(new Vector2(55, 8), 22, 7), new Color(0.3f, 0.95f, 0.4f, 1f));
    });

    /// <summary>A fat arrow pointing right (+X), white with a dark rim.</summary>
    public static Texture2D Arrow => arrow ??= Draw("ExitArrow", r =>
    {
        var head = Shape.Polygon(new Vector2(118, 64), new Vector2(62, 112), new Vector2(62, 84), new Vector2(14, 84), new Vector2(14, 44), new Vector2(62, 44), new Vector2(62, 16));
        r.Shadow(head, new Vector2(0, -4), 5, new Color(0, 0, 0, 0.5f));
        r.Outlined(head, Paint.Vertical(Color.White, 110, new Color(0.85f, 0.85f, 0.85f), 18), new Color(0.08f, 0.1f, 0.2f, 0.95f), 5);
    });

    /// <summary>A soft glowing disc with a bright rim and a few spokes, tinted by the effect.</summary>
    public static Texture2D Aura => aura ??= Draw("Aura", r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shape.Circle(c, 62), Paint.Radial(new Color(1, 1, 1, 0.05f), c, new Color(1, 1, 1, 0.55f), 62));
        r.Fill(Shape.Ring(c, 54, 5), new Color(1, 1, 1, 0.95f));
        for (var k = 0; k < 6; k++)
        {
            var a = k * MathF.PI / 3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            r.Fill(Shape.Line(c + d * 30, c + d * 48, 4), new Color(1, 1, 1, 0.85f));
        }
    });

    /// <summary>The user's ring: a bold ring with a dark edge and notches, so it reads on any floor.</summary>
    public static Texture2D UserRing => userRing ??= Draw("UserRing", r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shape.Ring(c, 52, 11), new Color(0.1f, 0.08f, 0f, 0.6f));
        var band = Shape.Ring(c, 52, 7);
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2f + MathF.PI / 4f;
            band = band - Shape.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 52, 6);
        }
        r.Fill(band, Color.White);
    });

    static Texture2D Draw(string name, Action<Raster> draw)
    {
        var r = new Raster(128, 128);
        r.Clear(new Color(1, 1, 1, 0));
        draw(r);
        return r.ToTexture(name);
    }
}
