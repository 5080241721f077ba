using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// Reaching the 3D signs without the mouse: the arrow keys or Tab move a visible highlight
/// between the enabled signs in view, Enter or Space acts on the highlighted one. The mouse
/// highlights the sign under it as it moves.
/// </summary>
public sealed class SignNavigator : Component
{
    readonly List<UISignClick> signs = new();
    UISignClick current;
    UISignClick hovered;
    Vector2 lastPointer = new(float.NaN, float.NaN);

    public UISignClick Current => current;

    /// <summary>Drops the highlight (a new menu comes into view).</summary>
    public void Refresh(GameObject menu)
    {
        if (current != null)
            current.Hovered = false;
        current = null;
    }

    /// <summary>One frame of navigation; returns the sign to act on, or null.</summary>
    public UISignClick Step(Camera camera, bool moving)
    {
        if (camera == null)
            return null;
        if (Input.PointerPosition != lastPointer)
        {
            lastPointer = Input.PointerPosition;
            UISignClick over = null;
            if (!GameStatic.IsPointerOverEventSystem() && Physics.Raycast(camera.ScreenPointToRay(Input.PointerPosition), out var hit))
                over = hit.Collider.GameObject.GetComponent<UISignClick>();
            if (over != hovered)
            {
                if (hovered != null && hovered != current)
                    hovered.Hovered = false;
                hovered = over;
                if (hovered != null)
                    hovered.Hovered = true;
            }
        }
        if (current != null && (!current.IsActiveAndEnabled || !current.Enabled))
        {
            current.Hovered = false;
            current = null;
        }
        if (!ArrowNavigation.ReadMove(out var dir, out var tab))
        {
            if (ArrowNavigation.ActPressed && (moving || current != null))
                return moving ? current ?? hovered ?? FirstSign(camera) : current;
            return null;
        }
        if (moving)
            return null;
        Collect(camera);
        if (signs.Count == 0)
            return null;
        UISignClick next;
        if (current == null)
            next = signs[0];
        else if (tab != 0)
        {
            var i = signs.IndexOf(current);
            next = signs[(i + (tab < 0 ? signs.Count - 1 : 1)) % signs.Count];
        }
        else
            next = Nearest(camera, current, dir) ?? current;
        Highlight(next);
        return null;
    }

    /// <summary>Puts the highlight on a sign, as the arrow keys would.</summary>
    public void Focus(UISignClick sign) => Highlight(sign);

    UISignClick FirstSign(Camera camera)
    {
        Collect(camera);
        return signs.Count > 0 ? signs[0] : null;
    }

    void Highlight(UISignClick sign)
    {
        if (current != null && current != sign && current != hovered)
            current.Hovered = false;
        current = sign;
        if (current != null)
            current.Hovered = true;
    }

    static Vector2 ScreenOf(Camera camera, UISignClick s)
    {
        var p = camera.WorldToScreenPoint(s.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    // the enabled signs in front of the camera, top to bottom then left to right
    void Collect(Camera camera)
    {
        signs.Clear();
        foreach (var s in SceneManager.ActiveScene.FindAll<UISignClick>())
        {
            if (!s.Enabled)
                continue;
            var col = s.GetComponent<BoxCollider>();
            if (col == null || !col.IsActiveAndEnabled)
                continue;
            var p = camera.WorldToScreenPoint(s.Transform.Position);
            if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height)
                continue;
            signs.Add(s);
        }
        signs.Sort((a, b) => ArrowNavigation.ReadingOrder(ScreenOf(camera, a), ScreenOf(camera, b)));
    }

    readonly List<Vector2> points = new();

    UISignClick Nearest(Camera camera, UISignClick from, Vector2 dir)
    {
        points.Clear();
        foreach (var s in signs)
            points.Add(ScreenOf(camera, s));
        var i = ArrowNavigation.Nearest(points, signs.IndexOf(from), dir);
        return i < 0 ? null : signs[i];
    }
}
