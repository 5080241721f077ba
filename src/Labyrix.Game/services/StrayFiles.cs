using Labyrix.Engine;

namespace Labyrix;

/// <summary>Clears what saves killed part way leave behind: the temporary files beside the game's own.</summary>
public static class StrayFiles
{
    /// <summary>Removes "NAME.tmp" beside the progress, key, settings and schedule files and in the replay folder.</summary>
    public static void Clear()
    {
        var data = AppPaths.DataDirectory;
        var config = AppPaths.ConfigDirectory;
        var files = new List<string>
        {
            data + Vault.DataFile,
            data + Vault.CodeFile,
            Path.Combine(config, Prefs.FileName),
            Path.Combine(config, NotificationScheduler.FileName),
        };
        try
        {
            // the replay folder is the game's own: a replay's temporary file is NAME.lxr.tmp
            if (Directory.Exists(Replays.ReplayStore.Directory))
                foreach (var tmp in Directory.EnumerateFiles(Replays.ReplayStore.Directory, "*" + Replays.ReplayStore.Extension + ".tmp"))
                    files.Add(tmp[..^4]);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        AtomicFile.ClearStrays(files);
    }
}
