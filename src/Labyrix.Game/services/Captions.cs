using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Captions for the sounds that carry meaning (a charm cast at the player, a kitten found, the
/// evening bell): the game says them here as it plays the sound, and the scene's
/// <see cref="CaptionStrip"/> shows the last few for a while. Said only with captions on.
/// </summary>
public static class Captions
{
    /// <summary>Lines shown at once; an older one gives way to a new one.</summary>
    public const int MaxLines = 3;
    /// <summary>Seconds (real time) a caption stays.</summary>
    public const float Duration = 4f;

    static readonly List<(string text, float until)> lines = new(MaxLines);

    /// <summary>Counts every change, so a strip rebuilds its labels only when one came or went.</summary>
    public static int Version { get; private set; }

    public static int Count => lines.Count;
    public static string Text(int i) => lines[i].text;
    public static float Until(int i) => lines[i].until;

    /// <summary>Shows a caption for a sound just played (nothing with captions off).</summary>
    public static void Say(string text)
    {
        if (!Accessibility.Captions || string.IsNullOrEmpty(text))
            return;
        if (lines.Count == MaxLines)
            lines.RemoveAt(0);
        lines.Add((text, Time.Real + Duration));
        Version++;
    }

    /// <summary>Drops the captions whose time is over.</summary>
    public static void Expire()
    {
        // a loop rather than RemoveAll, whose lambda over the time would be allocated every frame
        var now = Time.Real;
        var removed = false;
        for (var i = lines.Count - 1; i >= 0; i--)
            if (lines[i].until <= now)
            {
                lines.RemoveAt(i);
                removed = true;
            }
        if (removed)
            Version++;
    }

    /// <summary>Forgets every caption (a new scene starts without the old one's).</summary>
    public static void Clear()
    {
        if (lines.Count == 0)
            return;
        lines.Clear();
        Version++;
    }
}
