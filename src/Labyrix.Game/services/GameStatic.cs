using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Labyrix;

/// <summary>Static state and services shared by every scene.</summary>
public static partial class GameStatic
{
    /// <summary>The cap of every consumable stock; a stock at the cap counts as unlimited.</summary>
    public const int MaxItem = 1000;

    public const string NotificationDollarTitle = "Labyrix Dollar";
    public const string NotificationDollarText = "A new Labyrix dollar is ready for collection!  Hurry before all prizes are claimed.";
    public const string NotificationRoundTitle = "Labyrix Round";
    public const string NotificationRoundText = "Check out the latest prize round in Labyrix.";
    public const string NotificationChannel = "Labyrix_0";
    public const string PrefsDollarNotification = "DollarNotification";
    public const string PrefsMonthNotification = "MonthNotification";

    /// <summary>Raised by <see cref="SendDollarNotification"/> before the reminder is scheduled.</summary>
    public static Action DollarNotificationRequested;

    /// <summary>Cube amounts whose texts are made once, so that a changing count allocates nothing.</summary>
    public const int CubeTextsKept = 4096;

    static readonly string[] cubeTexts = MakeCubeTexts();

    static string[] MakeCubeTexts()
    {
        var t = new string[CubeTextsKept];
        for (var i = 0; i < t.Length; i++)
            t[i] = FormatCubes(i);
        return t;
    }

    static string FormatCubes(int n) => string.Format(CultureInfo.InvariantCulture, "{0:D}<sprite=0>", n);

    /// <summary>A cube amount as label text: the number followed by the cube icon.</summary>
    public static string CubesText(int n) => (uint)n < CubeTextsKept ? cubeTexts[n] : FormatCubes(n);

    /// <summary>
    /// The form in which network games compare and announce passwords: SHA-1 over the password as
    /// the platform's ASCII encoder writes it (one '?' for each UTF-16 unit outside 7-bit ASCII,
    /// so two for an emoji), the first four digest bytes as upper-case hex.
    /// </summary>
    public static string PasswordHash(string password)
    {
        // peers hash with this same encoder: any other reading of non-ASCII text would not match
        var bytes = Encoding.ASCII.GetBytes(password ?? "");
        var digest = SHA1.HashData(bytes);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", digest[0], digest[1], digest[2], digest[3]);
    }
}
