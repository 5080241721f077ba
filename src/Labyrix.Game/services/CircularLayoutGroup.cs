using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Spreads a UI container's active children along an arc, symmetrically around
/// <see cref="StartAngle"/>, <see cref="Spacing"/> degrees apart; the layout is redone every
/// fourth frame. A container left with no active child deactivates itself.
/// </summary>
public sealed class CircularLayoutGroup : Component
{
    /// <summary>Frames skipped between layouts.</summary>
    public const int Delay = 3;

    int delay = Delay;

    public float Radius { get; set; } = 200f;
    /// <summary>Degrees between neighbours.</summary>
    public float Spacing { get; set; } = 30f;
    /// <summary>Direction of the arc's middle, degrees counter-clockwise from the right.</summary>
    public float StartAngle { get; set; } = 90f;
    public float ChildWidth { get; set; } = 100f;
    public float ChildHeight { get; set; } = 100f;
    /// <summary>Turns each child to face along its place on the arc.</summary>
    public bool RotateChild { get; set; }

    protected override void Update()
    {
        delay++;
        if (delay <= Delay)
            return;
        delay = 0;

        var t = Transform;
        var n = 0;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf)
                n++;
        if (n == 0)
        {
            delay = Delay;
            GameObject.SetActive(false);
            return;
        }

        var a = StartAngle + Spacing * (n - 1) * 0.5f;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf)
                continue;
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect != null)
            {
                var rad = a * Mathx.Deg2Rad;
                rect.AnchoredPosition = new Vector2(MathF.Cos(rad) * Radius, MathF.Sin(rad) * Radius);
                rect.SizeDelta = new Vector2(ChildWidth, ChildHeight);
            }
            if (RotateChild)
            {
                var e = child.LocalEulerAngles;
                child.LocalEulerAngles = new Vector3(e.X, e.Y, a - StartAngle);
            }
            a -= Spacing;
        }
    }
}
