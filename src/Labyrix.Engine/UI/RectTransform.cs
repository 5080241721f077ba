using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// The layout rectangle of a UI object, placed in its parent's rectangle by anchors (fractions
/// of the parent), a pivot (fraction of itself), an anchored position of the pivot and a size
/// delta. The object's transform adds scale and a rotation about Z around the pivot. Canvas
/// coordinates have their origin at the canvas's bottom-left corner, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    internal bool IsCanvasRoot { get; set; }

    RectTransform ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p?.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Size of the parent's rectangle (the canvas for a root).</summary>
    Vector2 ParentSize => ParentRect?.Size ?? Canvas.Size;

    /// <summary>Width and height in canvas units (before the transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot)
                return Canvas.Size;
            return (AnchorMax - AnchorMin) * ParentSize + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (IsCanvasRoot)
                return Vector2.Zero;
            var parent = ParentRect;
            var ps = ParentSize;
            var pp = parent?.Pivot ?? new Vector2(0.5f, 0.5f);
            var anchorRef = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return (anchorRef - pp) * ps + AnchoredPosition;
        }
        set
        {
            var parent = ParentRect;
            var ps = ParentSize;
            var pp = parent?.Pivot ?? new Vector2(0.5f, 0.5f);
            var anchorRef = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            AnchoredPosition = value - (anchorRef - pp) * ps;
        }
    }

    /// <summary>Sets the width and height while keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var anchorSpan = (AnchorMax - AnchorMin) * ParentSize;
        SizeDelta = new Vector2(width, height) - anchorSpan;
    }

    /// <summary>Places the rectangle with one anchor point, a pivot, a position and a size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Local-to-canvas matrix (row vectors), canvas origin at the bottom-left.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            if (IsCanvasRoot || ParentRect == null)
            {
                var cs = Canvas.Size;
                var origin = IsCanvasRoot ? cs * 0.5f : cs * 0.5f + LocalPosition;
                return LocalTransform * Matrix3x2.CreateTranslation(origin);
            }
            var parent = ParentRect;
            return LocalTransform * Matrix3x2.CreateTranslation(LocalPosition) * parent.CanvasMatrix;
        }
    }

    Matrix3x2 LocalTransform
    {
        get
        {
            var t = Transform;
            var s = t.LocalScale;
            var z = t.LocalEulerAngles.Z * Mathx.Deg2Rad;
            return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(z);
        }
    }

    /// <summary>The four corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = CanvasMatrix;
        var r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Whether a point in canvas units lies inside the (transformed) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inv))
            return false;
        var local = Vector2.Transform(p, inv);
        var r = LocalRect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>Whether a screen pixel (origin bottom-left) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ContainsCanvasPoint(screen / Canvas.ScaleFactor);
}
