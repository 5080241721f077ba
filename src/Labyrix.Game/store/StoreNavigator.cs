using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// The store without the mouse: the arrow keys or Tab move a highlight frame between the buttons
/// that a click could reach, Enter or Space clicks the highlighted one. While the confirmation
/// shows, only its buttons take part and its confirm button is highlighted first.
/// </summary>
public sealed class StoreNavigator : Component
{
    /// <summary>The root whose buttons take part while no confirmation shows.</summary>
    public Transform Scope;
    /// <summary>The highlight, on a canvas above the store's.</summary>
    public RectTransform Frame;
    public StoreController store;

    readonly List<Button> buttons = new();
    readonly List<Vector2> points = new();
    Button current, beforeConfirm;
    bool confirmShown;
    bool keyboard;

    public Button Current => current;

    protected override void Update()
    {
        if (SponsorBreak.Ensure().IsShowing || store == null || store.Leaving)
            return;
        var confirm = store.ConfirmPanel;
        var showing = confirm != null && confirm.Showing;
        if (showing != confirmShown)
        {
            confirmShown = showing;
            if (showing)
            {
                beforeConfirm = current;
                current = confirm.ConfirmButton;
            }
            else
                current = beforeConfirm;
        }
        var scope = showing ? confirm.Transform : Scope;
        if (current != null && !Usable(current, scope))
            current = null;
        if (Input.PointerPressed)
            keyboard = false;

        if (ArrowNavigation.ReadMove(out var dir, out var tab))
            Navigate(dir, tab);
        else if (ArrowNavigation.ActPressed)
        {
            Input.Consume(Key.Enter);
            Input.Consume(Key.Space);
            Activate();
        }
    }

    Transform CurrentScope => store.ConfirmPanel != null && store.ConfirmPanel.Showing ? store.ConfirmPanel.Transform : Scope;

    /// <summary>Moves the highlight: towards dir, or along the reading order when tab is ±1.</summary>
    public void Navigate(System.Numerics.Vector2 dir, int tab)
    {
        keyboard = true;
        Collect(CurrentScope);
        if (buttons.Count == 0)
            return;
        var i = current == null ? -1 : buttons.IndexOf(current);
        if (i < 0)
            current = buttons[0];
        else if (tab != 0)
            current = buttons[(i + (tab < 0 ? buttons.Count - 1 : 1)) % buttons.Count];
        else
        {
            var j = ArrowNavigation.Nearest(points, i, dir);
            if (j >= 0)
                current = buttons[j];
        }
    }

    /// <summary>Clicks the highlighted button; with none, highlights the first.</summary>
    public void Activate()
    {
        keyboard = true;
        if (current == null)
        {
            Collect(CurrentScope);
            current = buttons.Count > 0 ? buttons[0] : null;
            return;
        }
        current.Click();
    }

    protected override void LateUpdate()
    {
        if (Frame == null)
            return;
        var show = keyboard && current != null && current.IsActiveAndEnabled && !store.Leaving;
        if (Frame.GameObject.ActiveSelf != show)
            Frame.GameObject.SetActive(show);
        if (!show)
            return;
        Span<Vector2> c = stackalloc Vector2[4];
        current.GetComponent<RectTransform>().GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        const float pad = 10f;
        Frame.AnchoredPosition = min - new Vector2(pad, pad);
        Frame.SizeDelta = max - min + new Vector2(2 * pad, 2 * pad);
        var glow = 0.75f + 0.25f * MathF.Sin(Time.Real * 6f);
        var img = Frame.GetComponent<Image>();
        if (img != null)
            img.Color = new Color(1f, 0.85f, 0.2f, glow);
    }

    // the buttons under the scope that a click at their centre would reach, in reading order
    void Collect(Transform scope)
    {
        buttons.Clear();
        points.Clear();
        if (scope == null)
            return;
        foreach (var b in scope.GameObject.GetComponentsInChildren<Button>())
            if (Usable(b, scope))
                buttons.Add(b);
        buttons.Sort((a, b) => ArrowNavigation.ReadingOrder(Centre(a), Centre(b)));
        foreach (var b in buttons)
            points.Add(Centre(b));
    }

    static bool Usable(Button b, Transform scope)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable || !Under(b.Transform, scope))
            return false;
        var hit = EventSystem.HitTest(Centre(b));
        return hit != null && ButtonOf(hit) == b;
    }

    static bool Under(Transform t, Transform scope)
    {
        for (; t != null; t = t.Parent)
            if (t == scope)
                return true;
        return false;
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

    /// <summary>A button's centre in screen pixels.</summary>
    public static Vector2 Centre(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        return Vector2.Transform(rt.LocalRect.Center, rt.CanvasMatrix) * Canvas.ScaleFactor;
    }
}
