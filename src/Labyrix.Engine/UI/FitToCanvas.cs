using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Scales a panel so that it fits the canvas with a margin: smaller than built when the window
/// (or a large UI size) leaves too little room, larger in a tall window, up to
/// <see cref="Canvas.RoomToGrow"/> times and never beyond <see cref="MaxScale"/>.
/// </summary>
public sealed class FitToCanvas : Component
{
    /// <summary>Free canvas units kept on every side.</summary>
    public float Margin = 16f;
    public float MaxScale = 2f;
    /// <summary>
    /// For a rectangle stretched over the canvas (a dimmed cover holding a box): the size of the
    /// box it holds. The cover is scaled as a whole and resized so that it still covers the canvas.
    /// </summary>
    public Vector2 Content;
    Vector2 fitted = new(-1, -1);
    float fittedScale = -1;

    protected override void Awake() => Fit();

    protected override void OnEnable() => Fit();

    protected override void LateUpdate()
    {
        if (Canvas.Size != fitted || Canvas.ScaleFactor != fittedScale)
            Fit();
    }

    /// <summary>The scale that fits a panel of this size into the canvas.</summary>
    public static float ScaleFor(Vector2 size, float margin, float maxScale)
    {
        var room = Canvas.Size - new Vector2(2 * margin, 2 * margin);
        if (size.X <= 0 || size.Y <= 0)
            return 1f;
        var fit = MathF.Min(room.X / size.X, room.Y / size.Y);
        return MathF.Max(0.05f, MathF.Min(fit, MathF.Min(Canvas.RoomToGrow, maxScale)));
    }

    public void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null)
            return;
        fitted = Canvas.Size;
        fittedScale = Canvas.ScaleFactor;
        var cover = Content.X > 0 && Content.Y > 0;
        var s = ScaleFor(cover ? Content : rt.Size, Margin, MaxScale);
        if (cover)
            rt.SizeDelta = Canvas.Size * (1f / s - 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
