/*
 * Builds HUD and menu widgets in code, each call making or filling one game object and returning
 * the component a caller is likely to adjust next. Most builders start from Rect, which creates
 * the object under its parent and places it, then add a graphic to that same object. Pill goes one
 * step further and nests a Label inside its own rectangle. No state is kept between calls, so the
 * caller holds on to whatever it wants to change later.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>Small builders for the HUD and menus: labels, panels, pill buttons, icons.</summary>
public static class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// The alpha of 0.92 lets a little of what lies behind show through.
    /// </summary>
    public static readonly Color PanelFace = new(0.12f, 0.14f, 0.28f, 0.92f);
    /// <summary>The panel face for a panel over other panels, whose signs must not show through.</summary>
    public static readonly Color SolidPanelFace = new(0.12f, 0.14f, 0.28f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>An empty UI object placed at an anchor with a pivot, position and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, pivot, position, size);
    }

    /// <summary>
    /// Unlike Rect, this takes four edge values instead of an anchor, pivot and size; leaving them
    /// out passes zero for each edge.
    /// </summary>
    public static RectTransform Stretch(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
    }

    public static Label Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        float fontSize, Color colour, TextAnchor align = TextAnchor.MiddleCenter, float outline = 3f)
    {
        var rt = Rect(parent, name, anchor, pivot, position, size);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = colour;
        l.Alignment = align;
        l.Outline = outline;
        return l;
    }

    /// <summary>A rounded panel (sliced image) of the given colour.</summary>
    public static Image Panel(GameObject go, Color colour, float border = 40f)
    {
        // Adds the image to an object that already exists, so a caller can give a background to a
        // rectangle it placed itself; the other overload creates the rectangle first.
        var img = go.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Panel);
        img.Type = ImageType.Sliced;
        // The slice fraction belongs to the panel texture and has to change with it, while border
        // is the caller's choice and applies equally to all four sides.
        img.SliceFraction = WidgetTextures.PanelSlice;
        img.SliceBorder = new Vector4(border, border, border, border);
        img.Color = colour;
        return img;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color colour, float border = 40f) =>
        Panel(Rect(parent, name, anchor, pivot, position, size).GameObject, colour, border);

    /// <summary>A rounded button with a label; the click calls onClick.</summary>
    public static Button Pill(Transform parent, string name, string text, Color colour, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Action onClick, Key hotkey = Key.None)
    {
        var rt = Rect(parent, name, anchor, pivot, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = new Sprite(WidgetTextures.Pill);
        img.Type = ImageType.Sliced;
        img.SliceFraction = WidgetTextures.PillSlice;
        // Half the height as border makes the top and bottom slices meet: a pill 80 high gets
        // borders of 40, which leaves only the width to stretch.
        var r = size.Y * 0.5f;
        img.SliceBorder = new Vector4(r, r, r, r);
        img.Color = colour;
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Hotkey = hotkey;
        // With a null onClick the button is still built, and a handler can be added to OnClick
        // afterwards.
        if (onClick != null)
            b.OnClick += onClick;
        // The text box and font follow the pill's size: 200 by 80 gives a box of 170 by 64 and a
        // font size of 35.2. A size must exceed 30 by 16 to leave the text any room.
        var label = Label(rt.Transform, "Label", text, Centre, Centre, new Vector2(0, 3), size - new Vector2(30, 16), size.Y * 0.44f, Color.White, outline: 2.5f);
        label.Bold = true;
        return b;
    }

    /// <summary>A texture shown in a rectangle.</summary>
    public static RawImage Raw(Transform parent, string name, Texture texture, Rect uv, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = Rect(parent, name, anchor, pivot, position, size);
        var img = rt.GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        img.UvRect = uv;
        // Keeps the picture out of pointer hits, so it doesn't block controls beneath it.
        img.RaycastTarget = false;
        return img;
    }
}
