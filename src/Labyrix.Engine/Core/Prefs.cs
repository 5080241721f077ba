using System.Globalization;
using System.Text;

namespace Labyrix.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings, kept in memory and written to
/// "prefs.txt" in the config directory. Each line is "type key=value" with the key and value
/// escaped, so any text survives a round trip. A damaged file loads what it can.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.txt";

    /// <summary>
    /// The boxed value's runtime type is the entry's type and decides the tag Save writes. Keys are
    /// case-sensitive.
    /// </summary>
    static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    static bool loaded;
    static bool dirty;

    static string FilePath => Path.Combine(AppPaths.ConfigDirectory, FileName);

    public static int GetInt(string key, int fallback = 0)
    {
        Load();
        // A value of another type counts as missing: a key written by SetInt gives the fallback
        // from GetFloat, with no conversion, though HasKey still reports it.
        return values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        Load();
        return values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public static string GetString(string key, string fallback = "")
    {
        Load();
        return values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public static bool HasKey(string key)
    {
        Load();
        return values.ContainsKey(key);
    }

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is stored as "", so GetString later returns "" and not its fallback.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key)
    {
        Load();
        if (values.Remove(key))
            dirty = true;
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Must come before the write: a later load would put the file's old value over the new
        // one.
        Load();
        values[key] = value;
        dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed. Failures are swallowed.</summary>
    public static void Save()
    {
        if (!dirty)
            return;
        try
        {
            AppPaths.EnsureDirectory(AppPaths.ConfigDirectory);
            var sb = new StringBuilder();
            foreach (var (k, v) in values)
            {
                var (type, text) = v switch
                {
                    int i => ("i", i.ToString(CultureInfo.InvariantCulture)),
                    float f => ("f", f.ToString("R", CultureInfo.InvariantCulture)),
                    _ => ("s", (string)v),
                };
                // Escaping leaves one raw "=" per line, the separator: key "a=b" with string value
                // "c" is written as "s a\eb=c".
                sb.Append(type).Append(' ').Append(LineEscape.Escape(k)).Append('=').Append(LineEscape.Escape(text)).Append('\n');
            }
            // Written in full beside the real file and then moved over it, so an interrupted write
            // leaves the previous settings intact.
            var tmp = FilePath + ".tmp";
            // The create mode below applies only to a newly created file; a leftover one would
            // keep its old permissions.
            if (File.Exists(tmp))
                File.Delete(tmp);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Restricts the file to its owner. Setting this property on Windows throws, hence the
            // check.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(tmp, Encoding.UTF8, options))
                w.Write(sb.ToString());
            File.Move(tmp, FilePath, true);
            // Cleared only after the move, so a failed save stays dirty and the next Save tries
            // again.
            dirty = false;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Drops the in-memory copy so the next read loads the file again (tests, directory change).</summary>
    public static void Reload()
    {
        values.Clear();
        loaded = false;
        dirty = false;
        KeyBindings.Forget();
    }

    /// <summary>The largest settings file read; anything larger is taken for no file (it is written anew at the next save).</summary>
    public const int MaxFileBytes = 1 << 20;

    static void Load()
    {
        if (loaded)
            return;
        loaded = true;
        string[] lines;
        try
        {
            // a pipe, a device or a file grown past any settings' size is no settings file
            lines = SmallFile.ReadLines(FilePath, MaxFileBytes);
            if (lines == null)
                return;
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var line in lines)
        {
            if (line.Length < 3 || line[1] != ' ')
                continue;
            var eq = line.IndexOf('=', 2);
            if (eq < 0)
                continue;
            var key = LineEscape.Unescape(line[2..eq]);
            var text = LineEscape.Unescape(line[(eq + 1)..]);
            switch (line[0])
            {
                case 'i' when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                    values[key] = i;
                    break;
                case 'f' when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                    values[key] = f;
                    break;
                case 's':
                    values[key] = text;
                    break;
            }
        }
    }
}
