using System.Runtime.InteropServices;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// The few OpenGL 1.x entry points rlgl does not wrap (depth-compare sampling, finishing the
/// queue for pass timings), taken from the system GL library. Calls are no-ops when it is missing.
/// </summary>
static unsafe class GlNative
{
    const int TextureCompareMode = 0x884C;
    const int TextureCompareFunc = 0x884D;
    const int CompareRefToTexture = 0x884E;
    const int Lequal = 0x0203;
    const int Texture2D = 0x0DE1;
    const int MagFilter = 0x2800;
    const int MinFilter = 0x2801;
    const int Linear = 0x2601;

    static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    static readonly delegate* unmanaged<int, uint, void> bindTexture;
    static readonly delegate* unmanaged<void> finish;

    static GlNative()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var p))
                texParameteri = (delegate* unmanaged<int, int, int, void>)p;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var b))
                bindTexture = (delegate* unmanaged<int, uint, void>)b;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                finish = (delegate* unmanaged<void>)f;
            break;
        }
    }

    /// <summary>True when depth textures can be set up for hardware comparison (sampler2DShadow).</summary>
    public static bool CanCompare => texParameteri != null && bindTexture != null;

    /// <summary>Makes a depth texture compare against the reference depth with linear filtering (2 x 2 PCF per fetch).</summary>
    public static void EnableDepthCompare(uint texture)
    {
        if (!CanCompare)
            return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, Lequal);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Waits until GL has executed every queued command (pass timings only).</summary>
    public static void Finish()
    {
        if (finish != null)
            finish();
    }
}
