using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// raylib keeps only the mouse buttons' state of each frame, so a click whose press and release
/// both fall between two frames (a quick touchpad tap) never shows. This hears the window
/// system's button events as they come, through GLFW's mouse-button callback, and queues the
/// primary button's changes in <see cref="Input"/>; raylib's own callback still runs after ours.
/// raylib links GLFW in without exporting it: the callback setter is found by its place in the
/// library's symbol table, next to an exported raylib function. Where that table is missing
/// (a stripped library, another system) nothing is hooked and clicks are read per frame as before.
/// </summary>
static unsafe class MouseButtonHook
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window's button events; false when it cannot.</summary>
    public static bool Install()
    {
        if (Installed || !OperatingSystem.IsLinux())
            return Installed;
        try
        {
            var path = LoadedPath("libraylib.so");
            if (path == null || !NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
                return false;
            var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols[0] == 0 || symbols[1] == 0)
                return false;
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(initWindow - (nint)symbols[0] + (nint)symbols[1]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return false;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setter(window, (nint)ours);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or IndexOutOfRangeException)
        {
            Installed = false;
        }
        return Installed;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 press, 0 release
        if (button == 0 && action is 0 or 1)
            Input.QueuePointerButton(action == 1);
        if (previous != null)
            previous(window, button, action, mods);
    }

    // the file a loaded library came from, read off the process's memory map
    static string LoadedPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at >= 0 && line.EndsWith(name, StringComparison.Ordinal))
                return line[at..];
        }
        return null;
    }

    /// <summary>The values (addresses in the file's own layout) of named symbols of a 64-bit ELF file's symbol table; 0 for one not found.</summary>
    internal static ulong[] ElfSymbols(byte[] elf, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        var shoff = (long)BitConverter.ToUInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]), shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = span[(int)(shoff + (long)i * shentsize)..];
            var type = BitConverter.ToUInt32(sh[4..]);
            if (type != 2) // SHT_SYMTAB
                continue;
            var offset = (long)BitConverter.ToUInt64(sh[0x18..]);
            var size = (long)BitConverter.ToUInt64(sh[0x20..]);
            var link = BitConverter.ToUInt32(sh[0x28..]);
            var entsize = (long)BitConverter.ToUInt64(sh[0x38..]);
            var strtab = span[(int)(shoff + (long)link * shentsize)..];
            var stroff = (long)BitConverter.ToUInt64(strtab[0x18..]);
            if (entsize < 24)
                return found;
            for (long s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span[(int)(offset + s)..];
                var nameAt = (int)(stroff + BitConverter.ToUInt32(sym));
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                var name = span.Slice(nameAt, end);
                for (var n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
