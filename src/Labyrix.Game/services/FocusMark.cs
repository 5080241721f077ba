using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The keyboard's and pad's focus on a 2D button, plain on any colour: a gold outline around it,
/// the button lifted (drawn a little larger) and a pointer at its left.
/// </summary>
public static class FocusMark
{
    public const float Lift = 1.08f;
    public static readonly Color Colour = new(1f, 0.84f, 0.2f, 1f);
    const string Name = "FocusMark";

    public static void Set(Button button, bool on)
    {
        if (button == null)
            return;
        var mark = button.Transform.Find(Name)?.GameObject;
        if (mark == null)
        {
            if (!on)
                return;
            mark = Build(button.Transform);
        }
        if (mark.ActiveSelf != on)
            mark.SetActive(on);
        var s = on ? Lift : 1f;
        button.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public static bool IsOn(Button button) => button?.Transform.Find(Name)?.GameObject.ActiveSelf ?? false;

    static GameObject Build(Transform button)
    {
        var frame = UiKit.Stretch(button, Name, -14, -14, -14, -14);
        var img = frame.GameObject.AddComponent<Image>();
        img.Sprite = new Sprite(Store.StoreArt.Frame);
        img.Type = ImageType.Sliced;
        img.SliceFraction = Store.StoreArt.Slice;
        img.SliceBorder = new Vector4(30, 30, 30, 30);
        img.Color = Colour;
        img.RaycastTarget = false;
        var pointer = UiKit.Label(frame.Transform, "Pointer", "\u25B6", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(48, 60), 44, Colour, outline: 3f);
        pointer.RaycastTarget = false;
        return frame.GameObject;
    }
}
