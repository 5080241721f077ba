namespace Labyrix.Engine;

/// <summary>
/// Where the game keeps its files: progress in the data directory, preferences in the config
/// directory. Both follow the XDG rules on Linux and can be redirected for tests and screenshots
/// with <c>--data-dir</c> or the variable <c>LABYRIX_DATA_DIR</c>.
/// </summary>
public static class AppPaths
{
    public const string AppName = "Labyrix";
    public const string DataDirVariable = "LABYRIX_DATA_DIR";

    static string dataDirectory;
    static string configDirectory;

    /// <summary>Private persistent storage (progress and key files).</summary>
    public static string DataDirectory
    {
        get => dataDirectory ??= ResolveDataDirectory();
        set => dataDirectory = value;
    }

    /// <summary>Where the preference store lives.</summary>
    public static string ConfigDirectory
    {
        get => configDirectory ??= ResolveConfigDirectory();
        set => configDirectory = value;
    }

    /// <summary>Sends both directories to one folder (the override of tests and screenshot runs).</summary>
    public static void Override(string directory)
    {
        var full = Path.GetFullPath(directory);
        dataDirectory = full;
        configDirectory = full;
    }

    /// <summary>Forgets any override, so the next read resolves the directories again.</summary>
    public static void Reset()
    {
        dataDirectory = null;
        configDirectory = null;
    }

    /// <summary>Creates the directory if needed, readable by the user only where the platform allows.</summary>
    public static void EnsureDirectory(string directory)
    {
        if (Directory.Exists(directory))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(directory);
        else
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>True when the data directory comes from <c>LABYRIX_DATA_DIR</c> rather than the platform's rules.</summary>
    public static bool DataDirectoryFromVariable => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataDirVariable));

    /// <summary>
    /// Why files cannot be kept in <paramref name="directory"/>, as the end of a sentence naming
    /// it ("is a file, not a folder"), or null when they can. Creates the directory when it is
    /// missing and writes and removes a probe file: only trying tells, whoever runs the game.
    /// </summary>
    public static string WhyNotWritable(string directory)
    {
        if (File.Exists(directory))
            return "is a file, not a folder";
        try
        {
            EnsureDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "cannot be created";
        }
        var probe = Path.Combine(directory, ".labyrix-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return "cannot be written";
        }
    }

    static string ResolveDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env))
            return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppName);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local))
            return Path.Combine(local, AppName);
        return Path.Combine(HomeOrTemp(), ".local", "share", AppName);
    }

    static string ResolveConfigDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env))
            return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppName);
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (!string.IsNullOrEmpty(config))
            return Path.Combine(config, AppName);
        return Path.Combine(HomeOrTemp(), ".config", AppName);
    }

    static string HomeOrTemp()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
