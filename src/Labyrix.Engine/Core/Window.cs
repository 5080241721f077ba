namespace Labyrix.Engine;

/// <summary>The game window as the game sees it. Headless hosts have no window and raise nothing.</summary>
public static class Window
{
    /// <summary>Raised by the desktop host when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool> FocusChanged;

    /// <summary>Whether the window has the focus (always true without a window).</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>Called by the host when the focus changes.</summary>
    public static void SetFocus(bool focused)
    {
        if (focused == HasFocus)
            return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}
