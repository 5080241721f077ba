using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// A vertical scroll view: a content rectangle taller than its viewport, moved by
/// <see cref="VerticalPosition"/> (1 the top, 0 the bottom). Children of the content that lie
/// outside the viewport are faded out and let the pointer through, as clipping would. The mouse
/// wheel scrolls it while the pointer is over the viewport.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform Viewport;
    public RectTransform Content;
    float position = 1f;
    float contentHeight;
    bool dirty = true;

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalPosition
    {
        get => position;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == position)
                return;
            position = v;
            dirty = true;
        }
    }

    public void SetContentHeight(float height)
    {
        contentHeight = height;
        dirty = true;
    }

    /// <summary>Scrolls by a distance in canvas units (positive moves the content up).</summary>
    public void ScrollBy(float units)
    {
        var range = contentHeight - (Viewport?.Size.Y ?? 0);
        if (range > 0)
            VerticalPosition -= units / range;
    }

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep = 66f;

    protected override void Update()
    {
        if (Input.Wheel != 0 && Viewport != null && Viewport.ContainsScreenPoint(Input.PointerPosition))
            ScrollBy(-Input.Wheel * WheelStep);
    }

    protected override void LateUpdate()
    {
        if (Viewport == null || Content == null)
            return;
        var view = Viewport.Size.Y;
        var range = MathF.Max(0, contentHeight - view);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, (1f - position) * range);
        if (!dirty && Content.Transform.ChildCount == 0)
            return;
        dirty = false;
        var offset = Content.AnchoredPosition.Y;
        var t = Content.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
                continue;
            // rows hang from the content's top edge
            var top = rt.AnchoredPosition.Y + offset;
            var bottom = top - rt.Size.Y;
            var inside = top <= 0.5f && bottom >= -view - 0.5f;
            var g = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            g.Alpha = inside ? 1f : 0f;
            g.BlocksRaycasts = inside;
            g.Interactable = inside;
        }
    }
}
