using Labyrix.Engine;

namespace Labyrix.Replays;

/// <summary>
/// Replay files in the data folder's "replays" directory: the last game of each mode and the
/// best run of each maze, named by its code. Files apart from the vault, written atomically.
/// </summary>
public static class ReplayStore
{
    public const string Extension = ".lxr";

    public static string Directory => Path.Combine(AppPaths.DataDirectory, "replays");

    static string PathOf(string name) => Path.Combine(Directory, name + Extension);

    public static string LastName(MazeGame game) => "last-" + game.ToString().ToLowerInvariant();

    public static string BestName(MazeCode code) => code.ToString().Replace("-", "");

    /// <summary>Writes the game just played as the mode's last and, when it beats the stored best of its maze, as that best. True for a new best.</summary>
    public static bool Save(ReplayFile replay)
    {
        try
        {
            AppPaths.EnsureDirectory(Directory);
            var bytes = replay.ToBytes();
            AtomicFile.Write(PathOf(LastName(replay.Code.Game)), bytes);
            var best = Load(BestName(replay.Code), out _);
            if (!replay.Beats(best))
                return false;
            AtomicFile.Write(PathOf(BestName(replay.Code)), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a replay is a keepsake: the game goes on without it
            return false;
        }
    }

    /// <summary>The replay stored under a name, or null with the reason.</summary>
    public static ReplayFile Load(string name, out string error)
    {
        error = ReplayFile.Damaged;
        byte[] bytes;
        try
        {
            var path = PathOf(name);
            if (!File.Exists(path))
            {
                error = "There is no such replay.";
                return null;
            }
            // a pipe or device there is no replay, and a file is never read past the largest one
            bytes = AtomicFile.ReadSmall(path, ReplayFile.MaxBytes);
            if (bytes == null)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return ReplayFile.TryRead(bytes, out var replay, out error) ? replay : null;
    }

    /// <summary>The best run stored for a maze (always a finish), or null.</summary>
    public static ReplayFile Best(MazeCode code) => Load(BestName(code), out _) is { Won: true } best ? best : null;

    /// <summary>The names of the stored bests (the mazes' codes without hyphens), sorted.</summary>
    public static List<string> Bests()
    {
        var names = new List<string>();
        try
        {
            if (!System.IO.Directory.Exists(Directory))
                return names;
            foreach (var path in System.IO.Directory.GetFiles(Directory, "*" + Extension))
            {
                var name = Path.GetFileNameWithoutExtension(path);
                if (MazeCode.TryParse(name, out _, out _))
                    names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Deletes a stored replay; false when there was none or it could not go.</summary>
    public static bool Delete(string name)
    {
        try
        {
            var path = PathOf(name);
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
