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

    /// <summary>
    /// The content of the regular file at <paramref name="path"/> (links followed), or null when
    /// there is none, it is no regular file or it holds more than <paramref name="maxLength"/> bytes.
    /// Never reads more than <paramref name="maxLength"/> + 1 bytes, whatever the file reports.
    /// </summary>
    /// <exception cref="IOException">when the file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">when reading is not allowed.</exception>
    public static byte[] ReadSmall(string path, int maxLength)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null)
            info = info.ResolveLinkTarget(returnFinalTarget: true);
        if (info is not FileInfo file || !file.Exists)
            return null;
        // Opening a named pipe blocks until a writer comes, and .NET cannot tell a pipe, socket or
        // device from a regular file without opening it. Their reported size is 0, and an empty
        // file holds nothing to read either, so nothing of size 0 is opened.
        var length = file.Length;
        if (length <= 0 || length > maxLength)
            return null;
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        // one byte beyond the reported size tells whether the file is longer than it said
        var buffer = new byte[length + 1];
        var total = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (total == buffer.Length)
        {
            if (total > maxLength)
                return null;
            Array.Resize(ref buffer, maxLength + 1);
            total += stream.ReadAtLeast(buffer.AsSpan(total), buffer.Length - total, throwOnEndOfStream: false);
            if (total > maxLength)
                return null;
        }
        Array.Resize(ref buffer, total);
        return buffer;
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
