using System.Globalization;
using System.Text;

namespace Labyrix.Transport;

/// <summary>
/// Names as players type them (matches on the relay, players on the daily board): control
/// characters out (line breaks and tabs become spaces), unpaired surrogates out, the ends trimmed,
/// and the length counted in what a player sees.
/// </summary>
public static class MatchNames
{
    /// <summary>Code points allowed per visible character on average: room for emoji sequences, not for piles of marks.</summary>
    public const int CodePointsPerCharacter = 8;

    /// <summary>The name to store, or null when it is too long.</summary>
    public static string Clean(string name, int maxLength)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        var text = new StringBuilder(name.Length);
        var codePoints = 0;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                text.Append(c).Append(name[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                continue;
            }
            else if (char.IsControl(c))
            {
                if (char.IsWhiteSpace(c))
                    text.Append(' ');
                continue;
            }
            else
            {
                text.Append(c);
            }
            codePoints++;
        }
        var clean = text.ToString().Trim();
        if (codePoints > maxLength * CodePointsPerCharacter || new StringInfo(clean).LengthInTextElements > maxLength)
            return null;
        return clean;
    }
}
