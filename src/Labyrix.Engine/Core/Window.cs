namespace Labyrix.Engine;

/// <summary>The game window as the game sees it. Headless hosts have no window and raise nothing.</summary>
public static class Window
{
    /// <summary>Raised by the desktop host when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool> FocusChanged;

    /// <summary>Whether the window has the focus (always true without a window).</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>Whether the host can show the game full screen (a desktop window; never headless).</summary>
    public static bool CanFullscreen { get; set; }

    /// <summary>Whether the window fills the screen, as the host last reported.</summary>
    public static bool Fullscreen { get; private set; }

    /// <summary>The full-screen state the game asked for and the host has not applied yet.</summary>
    public static bool? FullscreenRequest { get; private set; }

    /// <summary>Asks the host to enter or leave full screen; it applies this between frames.</summary>
    public static void RequestFullscreen(bool on)
    {
        if (CanFullscreen)
            FullscreenRequest = on;
    }

    /// <summary>Called by the host with the window's state; clears a request it has met.</summary>
    public static void SetFullscreen(bool on)
    {
        Fullscreen = on;
        if (FullscreenRequest == on)
            FullscreenRequest = null;
    }

    /// <summary>Called by the host when the focus changes.</summary>
    public static void SetFocus(bool focused)
    {
        if (focused == HasFocus)
            return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}
