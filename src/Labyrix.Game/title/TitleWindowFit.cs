using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// Keeps the title usable in any window shape and UI size: a tall window widens the camera's view
/// so the sign groups keep their width, and each 2D panel goes where its menu's signs (seen from
/// the camera's resting spot for that menu) and the panels placed before it leave room, as large
/// as that room and the window allow, so that no panel ever lies over a sign.
/// </summary>
public sealed class TitleWindowFit : Component
{
    public const float WideAspect = 16f / 9f;
    const float MaxFieldOfView = 100f;
    /// <summary>Canvas units kept free between a panel and a sign or the window's edge.</summary>
    const float Gap = 14f;

    sealed class Entry
    {
        public RectTransform rect;
        public GameObject[] avoid;
        public Bounds? keepClear;
        public Vector3 spot, tilt;
        public Vector2 anchor, pivot, position;
        public float scale;
    }

    public Camera Camera;
    /// <summary>Vertical field of view in a window at least <see cref="WideAspect"/> wide.</summary>
    public float FieldOfView = 52f;
    readonly List<Entry> panels = new();
    readonly List<RectTransform> fixedObstacles = new();
    readonly List<Rect> obstacles = new();
    readonly List<float> xs = new(), ys = new();
    int width = -1, height = -1;
    float laidScale = -1;

    /// <summary>
    /// A panel shown with the signs of <paramref name="avoid"/>, the camera resting at
    /// <paramref name="spot"/> turned by <paramref name="tilt"/>. Panels of the same menu are placed
    /// in the order added, each keeping clear of those before it.
    /// </summary>
    public void Add(RectTransform rect, Vector3 spot, Vector3 tilt, params GameObject[] avoid) => Add(rect, spot, tilt, null, avoid);

    /// <summary>As <see cref="Add(RectTransform, Vector3, Vector3, GameObject[])"/>, also keeping clear of a box of the world (where the carousel's front cat stands).</summary>
    public void Add(RectTransform rect, Vector3 spot, Vector3 tilt, Bounds? keepClear, params GameObject[] avoid)
    {
        panels.Add(new Entry
        {
            rect = rect, avoid = avoid, spot = spot, tilt = tilt, keepClear = keepClear,
            anchor = rect.AnchorMin, pivot = rect.Pivot, position = rect.AnchoredPosition, scale = rect.Transform.LocalScale.X,
        });
        width = -1;
    }

    readonly List<(Transform sign, Vector3 wide, Vector3 tall)> movedSigns = new();

    /// <summary>A 3D sign that stands at <paramref name="tall"/> (local position) in a window taller than wide.</summary>
    public void MoveWhenTall(Transform sign, Vector3 tall)
    {
        movedSigns.Add((sign, sign.LocalPosition, tall));
        width = -1;
    }

    /// <summary>A 2D widget that is always on the title's canvas (the maze-code button): no panel covers it.</summary>
    public void Avoid(RectTransform rect)
    {
        fixedObstacles.Add(rect);
        width = -1;
    }

    public bool Tall => Screen.Height > Screen.Width;

    protected override void Update()
    {
        if (Screen.Width == width && Screen.Height == height && Canvas.ScaleFactor == laidScale)
            return;
        Arrange();
    }

    public void Arrange()
    {
        width = Screen.Width;
        height = Screen.Height;
        laidScale = Canvas.ScaleFactor;
        if (Camera != null)
        {
            var aspect = width / (float)Math.Max(1, height);
            Camera.FieldOfView = aspect >= WideAspect ? FieldOfView
                : MathF.Min(2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * WideAspect / aspect) * Mathx.Rad2Deg, MaxFieldOfView);
        }
        foreach (var (sign, wide, tall) in movedSigns)
            sign.LocalPosition = Tall ? tall : wide;
        for (var i = 0; i < panels.Count; i++)
            Place(i);
    }

    void Place(int index)
    {
        var e = panels[index];
        obstacles.Clear();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var f in fixedObstacles)
        {
            f.GetCanvasCorners(corners);
            obstacles.Add(Bounds(corners));
        }
        // panels shown with this one (the same menu) placed before it
        for (var j = 0; j < index; j++)
            if (panels[j].spot == e.spot && panels[j].avoid.Intersect(e.avoid).Any())
            {
                panels[j].rect.GetCanvasCorners(corners);
                obstacles.Add(Bounds(corners));
            }
        if (Camera != null)
            AddSigns(e);

        var size = e.rect.SizeDelta;
        var canvas = Canvas.Size;
        var room = new Rect(Gap, Gap, canvas.X - 2 * Gap, canvas.Y - 2 * Gap);
        var most = MathF.Min(Canvas.RoomToGrow, 2f) * e.scale;

        // as built, when that fits the window and clears every sign
        e.rect.Place(e.anchor, e.pivot, e.position, size);
        e.rect.Transform.LocalScale = new Vector3(e.scale, e.scale, 1f);
        e.rect.GetCanvasCorners(corners);
        var built = Bounds(corners);
        if (most <= e.scale * 1.01f && Inside(room, built) && Clear(built))
            return;

        // else the free rectangle that holds the panel largest
        xs.Clear();
        ys.Clear();
        xs.Add(room.X);
        xs.Add(room.XMax);
        ys.Add(room.Y);
        ys.Add(room.YMax);
        foreach (var o in obstacles)
        {
            AddCut(xs, o.X - Gap, room.X, room.XMax);
            AddCut(xs, o.XMax + Gap, room.X, room.XMax);
            AddCut(ys, o.Y - Gap, room.Y, room.YMax);
            AddCut(ys, o.YMax + Gap, room.Y, room.YMax);
        }
        var best = new Rect(0, 0, 0, 0);
        var bestScale = -1f;
        for (var a = 0; a < xs.Count; a++)
            for (var b = 0; b < xs.Count; b++)
            {
                if (xs[b] <= xs[a])
                    continue;
                for (var c = 0; c < ys.Count; c++)
                    for (var d = 0; d < ys.Count; d++)
                    {
                        if (ys[d] <= ys[c])
                            continue;
                        var r = new Rect(xs[a], ys[c], xs[b] - xs[a], ys[d] - ys[c]);
                        var s = MathF.Min(MathF.Min(r.Width / size.X, r.Height / size.Y), most);
                        if (s <= bestScale * 1.001f || !Clear(r))
                            continue;
                        best = r;
                        bestScale = s;
                    }
            }
        if (bestScale <= 0)
            return;
        e.rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), best.Center, size);
        e.rect.Transform.LocalScale = new Vector3(bestScale, bestScale, 1f);
    }

    static void AddCut(List<float> list, float v, float min, float max)
    {
        if (v > min && v < max)
            list.Add(v);
    }

    static bool Inside(Rect room, Rect r) => r.X >= room.X - 1 && r.Y >= room.Y - 1 && r.XMax <= room.XMax + 1 && r.YMax <= room.YMax + 1;

    bool Clear(Rect r)
    {
        foreach (var o in obstacles)
            if (r.X < o.XMax + Gap && r.XMax > o.X - Gap && r.Y < o.YMax + Gap && r.YMax > o.Y - Gap)
                return false;
        return true;
    }

    static Rect Bounds(ReadOnlySpan<Vector2> p)
    {
        var min = p[0];
        var max = p[0];
        for (var i = 1; i < p.Length; i++)
        {
            min = Vector2.Min(min, p[i]);
            max = Vector2.Max(max, p[i]);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // the boards of the menu as the camera shows them from its resting spot, in canvas units
    void AddSigns(Entry e)
    {
        var t = Camera.Transform;
        var (pos, rot) = (t.Position, t.Rotation);
        t.SetPositionAndRotation(e.spot, Mathx.Euler(e.tilt));
        var k = 1f / Canvas.ScaleFactor;
        Span<Vector3> box = stackalloc Vector3[8];
        if (e.keepClear is { } clear)
        {
            for (var i = 0; i < 8; i++)
                box[i] = new Vector3((i & 1) == 0 ? clear.Min.X : clear.Max.X, (i & 2) == 0 ? clear.Min.Y : clear.Max.Y, (i & 4) == 0 ? clear.Min.Z : clear.Max.Z);
            AddProjected(box, k);
        }
        foreach (var group in e.avoid)
        {
            if (group == null)
                continue;
            foreach (var mr in group.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (mr.Mesh != TitleArt.Board || mr.GameObject.Name.EndsWith("Outline", StringComparison.Ordinal))
                    continue;
                var b = mr.Mesh.Bounds;
                var m = mr.Transform.WorldMatrix;
                for (var i = 0; i < 8; i++)
                    box[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
                AddProjected(box, k);
            }
        }
        t.SetPositionAndRotation(pos, rot);
    }

    // the canvas rectangle around a world box's corners as the camera shows them
    void AddProjected(ReadOnlySpan<Vector3> box, float k)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var seen = false;
        foreach (var w in box)
        {
            var s = Camera.WorldToScreenPoint(w);
            if (s.Z <= 0)
                continue;
            seen = true;
            var c = new Vector2(s.X, s.Y) * k;
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        if (seen)
            obstacles.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }
}
