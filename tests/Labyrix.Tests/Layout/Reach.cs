using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Tests.Layout;

/// <summary>
/// Whether a player can reach what a screen offers: every interactable button and every 3D sign
/// lies wholly in the window, and a pointer anywhere on it (a grid of points over its face)
/// lands on it rather than on a panel or another widget over it.
/// </summary>
static class Reach
{
    static readonly float[] Grid = { 0.15f, 0.5f, 0.85f };

    /// <summary>The interactable buttons under root (every canvas when null) that cannot be reached.</summary>
    public static void Buttons(List<string> problems, string screen, Transform root = null)
    {
        var list = root != null
            ? root.GameObject.GetComponentsInChildren<Button>().ToList()
            : SceneManager.ActiveScene.FindAll<Button>().Concat(SceneManager.PersistentScene.FindAll<Button>()).ToList();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var b in list)
        {
            if (!b.IsActiveAndEnabled || !b.GameObject.ActiveInHierarchy || !b.Interactable)
                continue;
            var rt = b.GetComponent<RectTransform>();
            if (rt == null || b.TargetGraphic == null || !b.TargetGraphic.RaycastTarget)
                continue;
            // a scroll view's rows outside its viewport, a faded-out widget: not on offer
            if (b.TargetGraphic.EffectiveColor.A <= 0.01f)
                continue;
            rt.GetCanvasCorners(corners);
            var k = Canvas.ScaleFactor;
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])) * k;
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])) * k;
            var name = $"{screen}: button {Path(b.Transform)}";
            if (min.X < -1 || min.Y < -1 || max.X > Screen.Width + 1 || max.Y > Screen.Height + 1)
            {
                problems.Add($"{name} is off the {Screen.Width}x{Screen.Height} window ({min} to {max})");
                continue;
            }
            var covered = 0;
            string by = null;
            foreach (var fx in Grid)
                foreach (var fy in Grid)
                {
                    var p = corners[0] + (corners[3] - corners[0]) * fx + (corners[1] - corners[0]) * fy;
                    var hit = EventSystem.HitTest(p * k);
                    if (!Within(hit?.Transform, b.Transform) && !UnderModal(hit, b.Transform))
                    {
                        covered++;
                        by ??= hit == null ? "nothing" : Path(hit.Transform);
                    }
                }
            if (covered > 0)
                problems.Add($"{name} is covered at {covered} of 9 points (by {by})");
        }
    }

    /// <summary>The 3D signs among these that cannot be reached.</summary>
    public static void Signs(List<string> problems, string screen, Camera camera, IEnumerable<UISignClick> signs)
    {
        foreach (var s in signs)
        {
            var box = s.GetComponent<BoxCollider>();
            if (box == null || !box.IsActiveAndEnabled || !s.GameObject.ActiveInHierarchy)
                continue;
            var name = $"{screen}: sign {s.GameObject.Name}";
            var m = s.Transform.WorldMatrix;
            // the board as drawn
            var b = s.GetComponent<MeshRenderer>()?.Mesh?.Bounds ?? new Bounds(box.Center, box.Size);
            var off = false;
            for (var i = 0; i < 8; i++)
            {
                var w = Vector3.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
                var p = camera.WorldToScreenPoint(w);
                if (p.Z <= 0 || p.X < -1 || p.Y < -1 || p.X > Screen.Width + 1 || p.Y > Screen.Height + 1)
                    off = true;
            }
            if (off)
            {
                problems.Add($"{name} is not wholly in the {Screen.Width}x{Screen.Height} window");
                continue;
            }
            var covered = 0;
            string by = null;
            foreach (var fx in Grid)
                foreach (var fy in Grid)
                {
                    // on the face towards the camera
                    var local = new Vector3(b.Min.X + b.Size.X * fx, b.Min.Y + b.Size.Y * fy, b.Min.Z);
                    var sp = camera.WorldToScreenPoint(Vector3.Transform(local, m));
                    var p = new Vector2(sp.X, sp.Y);
                    var ui = EventSystem.HitTest(p);
                    if (ui != null && !UnderModal(ui, null))
                    {
                        covered++;
                        by ??= Path(ui.Transform);
                        continue;
                    }
                    if (!Physics.Raycast(camera.ScreenPointToRay(p), out var hit) || hit.Collider.GameObject != s.GameObject)
                    {
                        covered++;
                        by ??= hit.Collider == null ? "nothing" : hit.Collider.GameObject.Name;
                    }
                }
            if (covered > 0)
                problems.Add($"{name} is covered at {covered} of 9 points (by {by})");
        }
    }

    // a cover stretched over the whole canvas (a dialog's backdrop, the race's cover over the charms
    // before the start) takes the pointer on purpose: what lies under it is not on offer now
    static bool UnderModal(Graphic hit, Transform of)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            var g = t.GameObject.GetComponent<Graphic>();
            if (rt != null && g != null && g.RaycastTarget && rt.AnchorMin == System.Numerics.Vector2.Zero && rt.AnchorMax == System.Numerics.Vector2.One
                && t.GameObject.GetComponent<Canvas>() == null && (of == null || !Within(of, t)))
                return true;
        }
        return false;
    }

    static bool Within(Transform t, Transform of)
    {
        for (; t != null; t = t.Parent)
            if (t == of)
                return true;
        return false;
    }

    static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var i = 0; t != null && i < 3; t = t.Parent, i++)
            parts.Insert(0, t.GameObject.Name);
        return string.Join("/", parts);
    }
}
