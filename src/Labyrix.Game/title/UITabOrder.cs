using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>A field's place in the tab sequence of its screen.</summary>
public sealed class UITabOrder : Component
{
    public int TabOrder;

    /// <summary>Focuses the field with the next tab order, wrapping to the one with order 0.</summary>
    public void ActivateNext(bool showKeyboard = true)
    {
        UITabOrder zero = null, first = null;
        foreach (var t in SceneManager.ActiveScene.FindAll<UITabOrder>())
        {
            first ??= t;
            if (t.TabOrder == TabOrder + 1)
            {
                Focus(t, showKeyboard);
                return;
            }
            if (t.TabOrder == 0)
                zero = t;
        }
        Focus(zero ?? first, showKeyboard);
    }

    static void Focus(UITabOrder t, bool showKeyboard)
    {
        var edit = t?.GetComponent<UIEdit>();
        if (edit != null && edit.interactable)
            edit.Activate(true, showKeyboard);
    }
}
