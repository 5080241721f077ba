using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Labyrix;

/// <summary>
/// The vault's AES-128-CBC key and IV, derived from the creation time of the code file.
/// </summary>
/// <remarks>
/// File systems do not keep creation times reliably (on Linux the reported time follows the
/// modification time when there is no birth time, and restored backups get new times), so the code
/// file carries its own creation time: 8 bytes holding the UTC ticks of a whole second. A code file
/// whose content is not such a record falls back to the creation time the file system reports, and
/// is given the record as soon as that time is known to be the key of the data file.
/// </remarks>
internal static class VaultCrypto
{
    /// <summary>Pads the 8-character time of day of the IV text to 16 characters.</summary>
    internal const string IvSuffix = "CatsRoll!";

    const int RecordLength = 8;
    const int TextLength = 16;

    // a recorded time earlier than this is not a record but some other content
    static readonly DateTime EarliestRecord = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The time that keys the vault. Creates the code file (with a record of now) when it is missing.
    /// </summary>
    /// <param name="recorded">false when the time came from the file system rather than the file.</param>
    public static DateTime KeyTime(string codePath, out bool recorded)
    {
        if (!File.Exists(codePath))
        {
            var now = WholeSecond(DateTime.UtcNow);
            AtomicFile.Write(codePath, EncodeRecord(now));
            recorded = true;
            return now;
        }
        if (TryReadRecord(codePath, out var time))
        {
            recorded = true;
            return time;
        }
        recorded = false;
        return File.GetCreationTimeUtc(codePath);
    }

    /// <summary>Stores <paramref name="time"/> in the code file; false when that failed (the key is unchanged either way).</summary>
    public static bool TryRecord(string codePath, DateTime time)
    {
        try
        {
            AtomicFile.Write(codePath, EncodeRecord(time));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static byte[] EncodeRecord(DateTime time)
    {
        var bytes = new byte[RecordLength];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, WholeSecond(time).Ticks);
        return bytes;
    }

    /// <summary>Reads the record of a code file: exactly 8 bytes, a whole second no earlier than 2000.</summary>
    public static bool TryReadRecord(string codePath, out DateTime time)
    {
        time = default;
        // a pipe or a device in place of the file is no record, and is never opened
        var bytes = AtomicFile.ReadSmall(codePath, RecordLength);
        if (bytes == null || bytes.Length != RecordLength)
            return false;
        var ticks = BinaryPrimitives.ReadInt64LittleEndian(bytes);
        if (ticks < EarliestRecord.Ticks || ticks > DateTime.MaxValue.Ticks || ticks % TimeSpan.TicksPerSecond != 0)
            return false;
        time = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// <summary>
    /// Key: the RFC 1123 date, "ddd, dd MMM yyyy". IV: the time of day "HH:mm:ss" and
    /// <see cref="IvSuffix"/>, cut to 16 characters. Both in the invariant culture, so the key does
    /// not depend on the user's locale.
    /// </summary>
    public static (byte[] Key, byte[] Iv) Derive(DateTime time)
    {
        var keyText = time.ToString("R", CultureInfo.InvariantCulture)[..TextLength];
        var ivText = (time.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + IvSuffix)[..TextLength];
        return (Encoding.UTF8.GetBytes(keyText), Encoding.UTF8.GetBytes(ivText));
    }

    public static byte[] Encrypt(byte[] plain, DateTime time)
    {
        var (key, iv) = Derive(time);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> on a wrong key, length or padding.</summary>
    public static byte[] Decrypt(byte[] cipher, DateTime time)
    {
        var (key, iv) = Derive(time);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }

    static DateTime WholeSecond(DateTime time) =>
        new(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
}
