using System.Runtime.InteropServices;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened before GLFW is touched: raylib carries on after GLFW
/// fails to start and crashes in its first GL call. The bundled GLFW speaks X11 only, so on Linux
/// a Wayland session is usable through its X server (DISPLAY), not through WAYLAND_DISPLAY alone.
/// </summary>
static unsafe class DisplayCheck
{
    public const string Missing = "no display: set DISPLAY or run under a virtual screen";

    /// <summary>Null when a window can be opened, else the reason in one line.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return Missing;
        return CanOpen() ? null : Missing;
    }

    // connects to the X server the way GLFW will, and hangs up again; the library stays loaded
    // (GLFW loads the same one)
    static bool CanOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return false;
        var d = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (d == 0)
            return false;
        ((delegate* unmanaged<nint, int>)close)(d);
        return true;
    }
}
