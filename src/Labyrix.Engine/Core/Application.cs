namespace Labyrix.Engine;

/// <summary>The running program as the game sees it.</summary>
public static class Application
{
    /// <summary>The game asked to end; the host closes after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset() => QuitRequested = false;
}
