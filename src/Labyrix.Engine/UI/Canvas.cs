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

    /// <summary>Pixels per canvas unit.</summary>
    public static float ScaleFactor => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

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
