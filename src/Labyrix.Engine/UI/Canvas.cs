using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// The root of a UI tree, drawn over the cameras' pictures. Its units are those of a 1920 x 1080
/// reference screen, scaled to the window so that the whole reference area always fits: a wider
/// window gets a wider canvas, a taller one a taller canvas.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvases draw in ascending order, the highest on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>While active, canvases below it get neither the pointer nor hotkeys (a dialog over everything).</summary>
    public bool Modal { get; set; }

    public const float MinUiScale = 1f, MaxUiScale = 2f;
    static float uiScale = 1f;

    /// <summary>
    /// The player's UI size (1 to 2): every canvas unit takes that many times the pixels, so the
    /// canvas holds less; panels that no longer fit shrink back (<see cref="FitToCanvas"/>).
    /// </summary>
    public static float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
    }

    /// <summary>Pixels per canvas unit at a UI size of 100 %: the whole reference area fits the window.</summary>
    public static float BaseScaleFactor => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>Pixels per canvas unit.</summary>
    public static float ScaleFactor => BaseScaleFactor * uiScale;

    /// <summary>
    /// How much larger than built a panel may grow in this window: a tall window's canvas is
    /// wide in units but narrow in pixels, so a panel may take up to the scale the window's
    /// height would give it.
    /// </summary>
    public static float RoomToGrow => MathF.Max(1f, Screen.Height / ReferenceHeight / BaseScaleFactor);

    /// <summary>Size of the canvas in canvas units.</summary>
    public static Vector2 Size => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    RectTransform rect;

    public RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected override void Awake() => _ = Rect;

    /// <summary>Creates a canvas object with a full-screen rectangle.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.IsCanvasRoot = true;
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }
}
