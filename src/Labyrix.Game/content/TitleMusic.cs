using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The title music: the calm title theme arranged into a two-minute loop of six passes (full,
/// full, a muffled breakdown that swells back, full, a softer pass, full), so the menus can start
/// it part-way in without the listener hearing the same eight bars over and over. Kept as 16-bit
/// samples: at two minutes it is the largest clip in the game.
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
                return loop ??= new AudioClip("TitleLoop", Render()) { Music = true };
        }
    }

    static short[] Render()
    {
        var pass = Music.RenderTitle();
        var n = pass.Length;
        var output = new short[n * 6];
        for (var k = 0; k < 6; k++)
        {
            var filter = new Synth.Filter();
            for (var i = 0; i < n; i++)
            {
                var x = pass[i];
                var f = i / (float)n;
                switch (k)
                {
                    case 2:
                        // the breakdown opens from muffled to clear across the pass
                        x = filter.Run(x, 500f + 7000f * f * f, 0.7f).Low * (0.75f + 0.25f * f);
                        break;
                    case 4:
                        x *= 0.8f;
                        break;
                }
                output[k * n + i] = AudioClip.ToPcm16(x);
            }
        }
        return output;
    }
}
