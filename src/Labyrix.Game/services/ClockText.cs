using System.Globalization;

namespace Labyrix;

/// <summary>
/// Minutes and seconds as the HUD clocks show them ("4:05"), made once for the first 100 minutes:
/// a clock ticking in play takes a kept string instead of formatting a new one each second.
/// </summary>
public static class ClockText
{
    /// <summary>Seconds that come from the table; longer times (and negative ones) are formatted.</summary>
    public const int Kept = 6000;

    static readonly string[] table = Build();

    static string[] Build()
    {
        var t = new string[Kept];
        for (var i = 0; i < Kept; i++)
            t[i] = Format(i);
        return t;
    }

    static string Format(int t) => string.Format(CultureInfo.InvariantCulture, "{0:D1}:{1:D2}", t / 60, t % 60);

    /// <summary>245 is "4:05".</summary>
    public static string Of(int seconds) => (uint)seconds < Kept ? table[seconds] : Format(seconds);
}
