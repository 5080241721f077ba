using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Routes the primary pointer to the UI once a frame, before the Update steps: finds the
/// topmost graphic under the pointer, presses and clicks buttons, fires hotkeys.
/// </summary>
public static class EventSystem
{
    static readonly List<Canvas> canvases = new();
    static Button pressed;

    /// <summary>The topmost raycast-target graphic under the pointer this frame, or null.</summary>
    public static Graphic Hovered { get; private set; }

    /// <summary>True when the pointer lies over a UI widget that catches it.</summary>
    public static bool IsPointerOverUI() => Hovered != null;

    /// <summary>
    /// A widget waiting for a key (the key page's rebinding): while set, it runs first each frame
    /// and takes the keys it reads, and no hotkey fires.
    /// </summary>
    public static Action KeyGrab { get; set; }

    internal static void Process()
    {
        var grab = KeyGrab;
        grab?.Invoke();
        Hovered = HitTest(Input.PointerPosition);
        var hoveredButton = Hovered == null ? null : ButtonOf(Hovered);
        if (Input.PointerPressed)
        {
            pressed = hoveredButton != null && hoveredButton.Interactable ? hoveredButton : null;
            if (pressed != null)
                pressed.Pressed = true;
        }
        if (Input.PointerReleased)
        {
            var p = pressed;
            pressed = null;
            if (p != null)
            {
                p.Pressed = false;
                if (p == hoveredButton)
                    p.Click();
            }
        }
        if (grab == null)
            ProcessHotkeys(hoveredButton);
    }

    static Button lastHovered;

    static void ProcessHotkeys(Button hoveredButton)
    {
        if (lastHovered != null && lastHovered != hoveredButton)
            lastHovered.Hovered = false;
        if (hoveredButton != null)
            hoveredButton.Hovered = true;
        lastHovered = hoveredButton;

        var floor = ModalFloor();
        HotkeysIn(SceneManager.PersistentScene, floor);
        HotkeysIn(SceneManager.ActiveScene, floor);
    }

    static void HotkeysIn(Scene scene, int floor)
    {
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Button b && b.HotkeyPressed && b.IsActiveAndEnabled)
            {
                if (floor != int.MinValue && (b.GameObject.GetComponentInParent<Canvas>()?.SortOrder ?? int.MinValue) < floor)
                    continue;
                if (!Reachable(b))
                    continue;
                // one press clicks one button, even when the click uncovers another with the same key
                b.ConsumeHotkey();
                b.Click();
            }
        }
    }

    // a shortcut obeys what covers its button: it clicks only where a pointer at the button's
    // centre would (a cover or a panel over the button blocks both)
    static bool Reachable(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null)
            return true;
        var centre = Vector2.Transform(rt.LocalRect.Center, rt.CanvasMatrix) * Canvas.ScaleFactor;
        var hit = HitTest(centre);
        return hit != null && ButtonOf(hit) == b;
    }

    // the sort order of the highest active modal canvas; int.MinValue when there is none
    static int ModalFloor()
    {
        canvases.Clear();
        CollectCanvases(SceneManager.ActiveScene);
        CollectCanvases(SceneManager.PersistentScene);
        var floor = int.MinValue;
        foreach (var c in canvases)
            if (c.Modal && c.SortOrder > floor)
                floor = c.SortOrder;
        return floor;
    }

    static Button ButtonOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled)
                return b;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public static Graphic HitTest(Vector2 screen)
    {
        canvases.Clear();
        CollectCanvases(SceneManager.ActiveScene);
        CollectCanvases(SceneManager.PersistentScene);
        canvases.Sort(static (a, b) => b.SortOrder.CompareTo(a.SortOrder));
        var p = screen / Canvas.ScaleFactor;
        foreach (var c in canvases)
        {
            var hit = HitTestTree(c.Transform, p);
            if (hit != null)
                return hit;
            if (c.Modal)
                break; // nothing below a dialog takes the pointer
        }
        return null;
    }

    static void CollectCanvases(Scene scene)
    {
        var list = scene.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.IsActiveAndEnabled)
                canvases.Add(c);
    }

    // children drawn later lie on top, so search from the last child backwards
    static Graphic HitTestTree(Transform t, Vector2 p)
    {
        if (!t.GameObject.ActiveInHierarchy)
            return null;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTestTree(t.GetChild(i), p);
            if (hit != null)
                return hit;
        }
        var g = t.GameObject.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled && g.RaycastTarget && g.Rect.ContainsCanvasPoint(p) && CanvasGroup.BlocksOf(g.GameObject))
            return g;
        return null;
    }

    internal static void Reset()
    {
        Hovered = null;
        pressed = null;
        lastHovered = null;
    }
}
