using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Replaces a file's content so that a crash or a full disk leaves either the old or the new
/// content, and reads small files without trusting what stands at their path.
/// </summary>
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

    /// <inheritdoc cref="SmallFile.Read"/>
    public static byte[] ReadSmall(string path, int maxLength) => SmallFile.Read(path, maxLength);

    /// <summary>
    /// Removes the temporary files that saves killed part way left beside these files: only
    /// "NAME.tmp" for each given path, never anything else in the folder.
    /// </summary>
    public static void ClearStrays(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            var tmp = path + ".tmp";
            try
            {
                var info = new FileInfo(tmp);
                // a regular file of ours only: a link or anything else there is left alone
                if (info.Exists && info.LinkTarget == null)
                    info.Delete();
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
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
