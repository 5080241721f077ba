namespace Labyrix.Engine;

/// <summary>
/// The rich-text tags of labels, parsed into runs: "&lt;color=name|#rrggbb[aa]&gt;", "&lt;/color&gt;",
/// "&lt;size=±n&gt;" or "&lt;size=n&gt;", "&lt;/size&gt;", "&lt;b&gt;", "&lt;/b&gt;" and "&lt;sprite=n&gt;".
/// Unknown or malformed tags are kept as text; "&lt;lt&gt;" is a literal "&lt;" (see <see cref="Escape"/>).
/// </summary>
public static class RichText
{
    public enum RunKind { Text, Sprite, LineBreak }

    public struct Run
    {
        public RunKind Kind;
        string text, source;
        int start, length;

        /// <summary>The run's characters as a string (made on asking when the run lies in its label's text).</summary>
        public string Text
        {
            readonly get => text ?? source?.Substring(start, length);
            set => (text, source, start, length) = (value, null, 0, 0);
        }

        /// <summary>The run's characters, read where they lie: laying text out takes no copy of them.</summary>
        public readonly ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : source.AsSpan(start, length);

        internal void Slice(string of, int at, int count) => (text, source, start, length) = (null, of, at, count);

        /// <summary>Colour of the run, or null for the label's own colour.</summary>
        public Color? Color;
        /// <summary>Absolute size when set, else the label's size plus <see cref="SizeDelta"/>.</summary>
        public float? Size;
        /// <summary>
        /// A signed size inside an absolute one fills both fields: size=30, then size=+4, gives
        /// Size 30 and SizeDelta 4.
        /// </summary>
        public float SizeDelta;
        public bool Bold;
        public int Sprite;
    }

    /// <summary>The icon atlas of "&lt;sprite=n&gt;": a grid of square icons, index n counted row by row from the top.</summary>
    public static Texture2D IconAtlas { get; set; }
    public static int IconColumns { get; set; } = 4;
    public static int IconRows { get; set; } = 4;

    /// <summary>The rectangle of icon n in texture coordinates (origin bottom-left).</summary>
    public static Rect IconRect(int n)
    {
        // Rows count from the top but y from the bottom, hence row + 1 for the cell's lower edge.
        // In a 4 by 4 atlas, icon 5 is column 1, row 1: x 0.25, y 0.5. Indices from 0 to columns
        // times rows minus 1 stay inside the atlas.
        var col = n % IconColumns;
        var row = n / IconColumns;
        var w = 1f / IconColumns;
        var h = 1f / IconRows;
        return new Rect(col * w, 1f - (row + 1) * h, w, h);
    }

    public static List<Run> Parse(string text)
    {
        var runs = new List<Run>();
        Parse(text, runs);
        return runs;
    }

    // the parser's stacks and its buffer for runs with a literal "<", kept per thread so parsing allocates nothing
    [ThreadStatic] static Stack<Color?> colorStack;
    [ThreadStatic] static Stack<(float? abs, float delta)> sizeStack;
    [ThreadStatic] static System.Text.StringBuilder escaped;

    public static void Parse(string text, List<Run> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text))
            return;
        var colors = colorStack ??= new Stack<Color?>();
        var sizes = sizeStack ??= new Stack<(float? abs, float delta)>();
        var sb = escaped ??= new System.Text.StringBuilder();
        colors.Clear();
        sizes.Clear();
        sb.Clear();
        Color? color = null;
        float? size = null;
        float delta = 0;
        var boldDepth = 0;
        // the pending run is text[from..to) while it lies in the text as it reads, else it is in sb
        int from = 0, to = 0;
        var copied = false;

        void Flush()
        {
            if (copied ? sb.Length == 0 : to == from)
                return;
            var run = new Run { Kind = RunKind.Text, Color = color, Size = size, SizeDelta = delta, Bold = boldDepth > 0 };
            if (copied)
                run.Text = sb.ToString();
            else
                run.Slice(text, from, to - from);
            runs.Add(run);
            sb.Clear();
            copied = false;
            from = to = 0;
        }

        void Append(int at)
        {
            if (copied)
                sb.Append(text[at]);
            else if (to == from)
                (from, to) = (at, at + 1);
            else if (to == at)
                to++;
            else
            {
                Copy();
                sb.Append(text[at]);
            }
        }

        // the pending run no longer lies in the text as it reads: it goes on in sb
        void Copy()
        {
            if (copied)
                return;
            sb.Append(text, from, to - from);
            copied = true;
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush();
                runs.Add(new Run { Kind = RunKind.LineBreak, Text = "\n" });
                i++;
                continue;
            }
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && ApplyTag(text.AsSpan(i + 1, end - i - 1)))
                {
                    i = end + 1;
                    continue;
                }
            }
            Append(i);
            i++;
        }
        Flush();

        bool ApplyTag(ReadOnlySpan<char> tag)
        {
            var eq = tag.IndexOf('=');
            var name = (eq < 0 ? tag : tag[..eq]).Trim();
            var hasValue = eq >= 0;
            var value = hasValue ? tag[(eq + 1)..].Trim().Trim('"') : default;
            if (hasValue && Is(name, "color"))
            {
                if (!Engine.Color.TryParse(value, out var parsed))
                    return false;
                Flush();
                colors.Push(color);
                color = parsed;
                return true;
            }
            if (Is(name, "/color"))
            {
                Flush();
                color = colors.Count > 0 ? colors.Pop() : null;
                return true;
            }
            if (hasValue && Is(name, "size"))
            {
                if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    return false;
                Flush();
                sizes.Push((size, delta));
                if (value.StartsWith('+') || value.StartsWith('-'))
                    delta += n;
                else
                {
                    size = n;
                    delta = 0;
                }
                return true;
            }
            if (Is(name, "/size"))
            {
                Flush();
                (size, delta) = sizes.Count > 0 ? sizes.Pop() : (null, 0f);
                return true;
            }
            if (Is(name, "b"))
            {
                Flush();
                boldDepth++;
                return true;
            }
            if (Is(name, "/b"))
            {
                Flush();
                boldDepth = Math.Max(0, boldDepth - 1);
                return true;
            }
            if (!hasValue && Is(name, "lt"))
            {
                Copy();
                sb.Append('<');
                return true;
            }
            if (hasValue && Is(name, "sprite"))
            {
                if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s) || s < 0)
                    return false;
                Flush();
                runs.Add(new Run { Kind = RunKind.Sprite, Sprite = s, Color = color, Size = size, SizeDelta = delta });
                return true;
            }
            return false;
        }
    }

    static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Text from outside (a player's name, a game's name) made safe to put into markup: drawn as
    /// it reads, it can open no tag, and line breaks and other control characters become spaces.
    /// </summary>
    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c == '<')
                sb.Append("<lt>");
            else if (char.IsControl(c))
                sb.Append(' ');
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>The runs a label draws: its markup parsed, or with <see cref="Label.Markup"/> off its text as it reads.</summary>
    public static void RunsOf(Label label, List<Run> runs) => RunsOf(label, label.Text, runs);

    /// <summary>The runs a label would draw with the given text.</summary>
    public static void RunsOf(Label label, string text, List<Run> runs)
    {
        if (label.Markup && text.Contains('<'))
        {
            Parse(text, runs);
            return;
        }
        // plain text (counters, places, names) is one run of the label's own style: nothing to parse or copy
        runs.Clear();
        if (text.Length > 0)
            runs.Add(new Run { Kind = RunKind.Text, Text = text });
    }

    /// <summary>The text without its tags (sprites become nothing).</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        // Rejected tags were parsed as text and therefore survive here.
        foreach (var r in Parse(text))
            if (r.Kind != RunKind.Sprite)
                sb.Append(r.Text);
        return sb.ToString();
    }
}
