namespace Labyrix;

/// <summary>Replaces a file's content so that a crash or a full disk leaves either the old or the new content.</summary>
internal static class AtomicFile
{
    // progress is private: readable and writable by the user only, where the platform has modes
    static readonly FileStreamOptions Options = OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None }
        : new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };

    /// <summary>
    /// Writes <paramref name="content"/> to a temporary file beside <paramref name="path"/>, forces it
    /// to disk and renames it over <paramref name="path"/>. On failure the old file is untouched, the
    /// temporary file is removed and the exception is rethrown.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, Options))
            {
                stream.Write(content);
                // the rename must not reach the disk before the data it points to
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
