using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The title music: the calm title theme arranged into a two-minute loop of six passes (full,
/// full, a muffled breakdown that swells back, full, a softer pass, full), so the menus can start
/// it part-way in without the listener hearing the same eight bars over and over. Kept as 16-bit
/// samples, each different pass once: at two minutes it is the largest clip in the game.
/// </summary>
public static class TitleMusic
{
    static AudioClip loop;
    static readonly object gate = new();

    public static AudioClip Loop
    {
        get
        {
            lock (gate)
                return loop ??= AudioClip.Arranged("TitleLoop", Render(), Passes, music: true);
        }
    }

    // the passes in turn, as sections of Render: the full theme four times, kept once
    static readonly int[] Passes = { 0, 0, 1, 0, 2, 0 };

    // the full pass, the breakdown and the softer pass
    static short[][] Render()
    {
        var pass = Music.RenderTitle();
        var n = pass.Length;
        var sections = new short[3][];
        var filter = new Synth.Filter();
        for (var k = 0; k < 3; k++)
        {
            var output = sections[k] = new short[n];
            for (var i = 0; i < n; i++)
            {
                var x = pass[i];
                var f = i / (float)n;
                switch (k)
                {
                    case 1:
                        // the breakdown opens from muffled to clear across the pass
                        x = filter.Run(x, 500f + 7000f * f * f, 0.7f).Low * (0.75f + 0.25f * f);
                        break;
                    case 2:
                        x *= 0.8f;
                        break;
                }
                output[i] = AudioClip.ToPcm16(x);
            }
        }
        return sections;
    }
}
