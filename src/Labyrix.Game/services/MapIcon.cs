using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>The icons every mode puts over its minimap: half size and deaf to clicks; the mode's minimap moves each to its cat.</summary>
public static class MapIcon
{
    /// <summary>An icon of <paramref name="size"/> canvas units (shown at half) under the minimap, drawn by a <typeparamref name="T"/>.</summary>
    public static T Add<T>(Transform minimap, string name, float size, Vector2 anchor) where T : Graphic, new()
    {
        var rt = UiKit.Rect(minimap, name, anchor, UiKit.Centre, Vector2.Zero, new Vector2(size, size));
        rt.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var graphic = rt.GameObject.AddComponent<T>();
        graphic.RaycastTarget = false;
        return graphic;
    }

    /// <summary>A round icon, a disc until a portrait replaces its sprite.</summary>
    public static Image Disc(Transform minimap, float size = 64f) => Disc(minimap, size, UiKit.Centre);

    public static Image Disc(Transform minimap, float size, Vector2 anchor)
    {
        var image = Add<Image>(minimap, "Icon", size, anchor);
        image.Sprite = new Sprite(WidgetTextures.Disc);
        return image;
    }
}
