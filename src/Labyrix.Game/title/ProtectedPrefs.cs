using System.Security.Cryptography;
using System.Text;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// A preference entry kept out of plain sight: AES over the value with a key drawn once for this
/// machine and kept beside the preferences, readable only by the user. A plain value left under
/// the key by an older version is still read.
/// </summary>
public static class ProtectedPrefs
{
    const string Prefix = "aes:";
    const string KeyFile = "prefs.key";

    public static string GetString(string key)
    {
        var stored = Prefs.GetString(key);
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal))
            return stored;
        try
        {
            var bytes = Convert.FromBase64String(stored[Prefix.Length..]);
            using var aes = Aes.Create();
            aes.Key = MachineKey();
            var iv = bytes.AsSpan(0, 16).ToArray();
            var plain = aes.DecryptCbc(bytes.AsSpan(16), iv);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return "";
        }
    }

    public static void SetString(string key, string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Prefs.SetString(key, "");
            return;
        }
        using var aes = Aes.Create();
        aes.Key = MachineKey();
        var iv = RandomNumberGenerator.GetBytes(16);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(value), iv);
        Prefs.SetString(key, Prefix + Convert.ToBase64String(iv.Concat(cipher).ToArray()));
    }

    static byte[] MachineKey()
    {
        var path = Path.Combine(AppPaths.ConfigDirectory, KeyFile);
        try
        {
            if (File.Exists(path))
            {
                var k = AtomicFile.ReadSmall(path, 64);
                if (k is { Length: 16 })
                    return k;
                // something other than a key file stands there (a pipe, a device, a link): never write through it
                var info = new FileInfo(path);
                if (info.LinkTarget != null || k == null)
                    return sessionKey ??= RandomNumberGenerator.GetBytes(16);
            }
            AppPaths.EnsureDirectory(AppPaths.ConfigDirectory);
            var key = RandomNumberGenerator.GetBytes(16);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(path, options))
                f.Write(key);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no writable config directory: a key for this run only
            return sessionKey ??= RandomNumberGenerator.GetBytes(16);
        }
    }

    static byte[] sessionKey;
}
