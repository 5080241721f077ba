using System.Security.Cryptography;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Daily;

/// <summary>
/// Who sends runs to the board, without an account: the player's nickname and a random install
/// key made on first use, kept with the preferences (out of plain sight). The key is a secret:
/// it goes only to the board, which keeps its hash; it is never shown or logged.
/// </summary>
public static class DailyIdentity
{
    const string KeyPref = "BoardInstallKey";
    public const string NicknamePref = "Nickname";
    public const int MaxNickname = 24;

    /// <summary>The install key, made and stored on first use: 32 random bytes, base64url.</summary>
    public static string InstallKey
    {
        get
        {
            var key = ProtectedPrefs.GetString(KeyPref);
            if (Valid(key))
                return key;
            key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            ProtectedPrefs.SetString(KeyPref, key);
            Prefs.Save();
            return key;
        }
    }

    static bool Valid(string key) => key is { Length: >= 16 and <= 128 } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The name on the board: the player's nickname, else the chosen cat's name.</summary>
    public static string Nickname
    {
        get
        {
            var name = GameNetwork.NicknameOverride ?? Prefs.GetString(NicknamePref, "");
            if (string.IsNullOrWhiteSpace(name))
            {
                var avatars = GameStatic.Avatars;
                var chosen = Prefs.GetInt(UIController.PrefsAvatar, 0);
                name = avatars.Count > 0 ? avatars[Math.Clamp(chosen, 0, avatars.Count - 1)].Name : "Cat";
            }
            name = name.Trim();
            return name.Length > MaxNickname ? name[..MaxNickname] : name;
        }
    }
}
