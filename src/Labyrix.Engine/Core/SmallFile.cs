namespace Labyrix.Engine;

/// <summary>Reads a file the user's folders hold without trusting what stands at its path.</summary>
public static class SmallFile
{
    /// <summary>
    /// The content of the regular file at <paramref name="path"/> (links followed), or null when
    /// there is none, it is no regular file or it holds more than <paramref name="maxLength"/> bytes.
    /// Never reads more than <paramref name="maxLength"/> + 1 bytes, whatever the file reports.
    /// </summary>
    /// <exception cref="IOException">when the file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">when reading is not allowed.</exception>
    public static byte[] Read(string path, int maxLength)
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

    /// <summary>The text of a small file as lines (UTF-8), or null as <see cref="Read"/> gives null.</summary>
    /// <exception cref="IOException">when the file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">when reading is not allowed.</exception>
    public static string[] ReadLines(string path, int maxLength)
    {
        var bytes = Read(path, maxLength);
        if (bytes == null)
            return null;
        var text = new System.Text.UTF8Encoding(false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].EndsWith('\r'))
                lines[i] = lines[i][..^1];
        // a final newline ends the last line rather than starting an empty one
        return text.EndsWith('\n') ? lines[..^1] : lines;
    }
}
