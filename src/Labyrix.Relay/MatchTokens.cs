using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Labyrix.Relay;

/// <summary>
/// A token names one node of one match and whether it hosts, signed with the directory's key,
/// so whichever server carries the match can check it without asking anyone.
/// </summary>
public sealed class MatchTokens(byte[] key)
{
    public const int MaxLength = 128;

    public string Issue(long networkId, long node, bool host)
    {
        var claim = string.Create(CultureInfo.InvariantCulture, $"{networkId}.{node}.{(host ? 'h' : 'c')}");
        return claim + "." + Sign(claim);
    }

    public bool TryRead(string token, out long networkId, out long node, out bool host)
    {
        networkId = node = 0;
        host = false;
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength)
            return false;
        var dot = token.LastIndexOf('.');
        if (dot <= 0)
            return false;
        var claim = token[..dot];
        var expected = Encoding.ASCII.GetBytes(Sign(claim));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(token[(dot + 1)..])))
            return false;
        var parts = claim.Split('.');
        if (parts.Length != 3 || parts[2].Length != 1)
            return false;
        host = parts[2] == "h";
        return long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out networkId)
            && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out node);
    }

    string Sign(string claim) =>
        Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(claim))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
