using System.Globalization;
using System.Text;

namespace Labyrix;

/// <summary>
/// The outcome of whatever mode ran, as one line of key=value pairs (the command line's
/// --result): the same game gives the same line whatever the frame rate. Each mode's manager
/// sets <see cref="Describe"/> when its scene is built; the line is read when the program ends.
/// </summary>
public static class GameResult
{
    /// <summary>Writes the running mode's pairs; null when no mode ran.</summary>
    public static Action<Line> Describe;

    /// <summary>"result: mode=... ...", or "result: mode=none" when no mode set itself up.</summary>
    public static string Text()
    {
        var line = new Line();
        if (Describe == null)
            line.Add("mode", "none");
        else
            Describe(line);
        return "result: " + line;
    }

    /// <summary>Builds the pairs in order; values are made safe to split on spaces and '='.</summary>
    public sealed class Line
    {
        readonly StringBuilder sb = new();

        public Line Add(string key, string value)
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(key).Append('=');
            foreach (var ch in value ?? "")
                sb.Append(char.IsWhiteSpace(ch) || ch == '=' || char.IsControl(ch) ? '_' : ch);
            return this;
        }

        public Line Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

        public Line Add(string key, bool value) => Add(key, value ? "yes" : "no");

        /// <summary>A clock in seconds to 0.01 s.</summary>
        public Line Clock(string key, double seconds) => Add(key, seconds.ToString("0.00", CultureInfo.InvariantCulture));

        public override string ToString() => sb.ToString();
    }
}
