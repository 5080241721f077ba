using System.Text;

namespace Labyrix.Engine;

/// <summary>
/// Escaping for one-record-per-line text files: backslash, tab, newline, carriage return and
/// "=" become two-character sequences, so a field never breaks a line or a key=value split.
/// </summary>
public static class LineEscape
{
    public static string Escape(string s)
    {
        if (s.AsSpan().IndexOfAny("\\\t\n\r=") < 0)
            return s;
        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '=': sb.Append("\\e"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    public static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0)
            return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                i++;
                sb.Append(s[i] switch { 't' => '\t', 'n' => '\n', 'r' => '\r', 'e' => '=', _ => s[i] });
            }
            else
                sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
