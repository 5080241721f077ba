using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// The portrait of a kitten just found, flying from where it was met to the kitten counter; the
/// game keeps a few and puts each away when it lands.
/// </summary>
public sealed class KittenFoundController : Component
{
    public const float Duration = 1.5f;

    public float start;
    public float x, y;
    public float dx, dy;
    public RectTransform rt;
    public Image image;
    // frames until the flight begins: it stands still the frame it is shown, as a new one would before its start
    int starting;

    /// <summary>Sends the overlay, placed where the kitten was met, on its way from the next frame.</summary>
    public void Fly() => starting = 2;

    void Begin()
    {
        rt ??= GetComponent<RectTransform>();
        start = Time.Now;
        var p = rt.LocalPosition;
        x = p.X;
        y = p.Y;
        var goal = GameManager.instance?.KittenIcon?.Rect;
        var target = goal != null ? CanvasPoint(goal) : p;
        dx = target.X - x;
        dy = target.Y - y;
    }

    // the centre of a widget in the coordinates of the canvas, whose pivot is its middle
    static Vector2 CanvasPoint(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetCanvasCorners(c);
        return (c[0] + c[2]) * 0.5f - Canvas.Size * 0.5f;
    }

    protected override void Update()
    {
        if (starting > 0)
        {
            if (--starting > 0)
                return;
            Begin();
        }
        var t = (Time.Now - start) / Duration;
        var e = Math.Clamp(t, 0f, 1f);
        rt.LocalPosition = new Vector2(x + e * dx, y + e * dy);
        var s = 1f + 0.6f * MathF.Sin(e * MathF.PI) - 0.4f * e;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (t > 1f)
        {
            GameManager.instance?.IncreaseFound();
            GameObject.SetActive(false);
        }
    }
}
