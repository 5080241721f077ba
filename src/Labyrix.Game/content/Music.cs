/*
 * Builds two looping tunes by calculation and hands each out as an audio clip that is rendered on
 * first use and then kept. A render method turns melody text into timed notes, walks a chord list
 * bar by bar, and asks the instrument methods for short sample arrays. A Track mixes those arrays
 * into one buffer whose length is exactly the loop, carrying anything past the end round to the
 * start. The finished buffer is then centred and scaled once, after all the mixing. Note lists,
 * chord lists and bar counts have to agree, since nothing checks them against each other.
 */
using System.Globalization;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The music loops: a cheerful race theme and a calm title theme. Each is a whole number of bars;
/// notes that ring past the end are wrapped round to the start, so the loop is seamless.
/// Mastered to peak near 0.45, under the effects.
/// </summary>
public static class Music
{
    const float Peak = 0.45f;
    static AudioClip race, title;
    /// <summary>
    /// One lock serves both clips, so two threads asking at once cannot render the same theme
    /// twice; a caller may also wait while the other theme is being rendered.
    /// </summary>
    static readonly object gate = new();

    /// <summary>The race theme: 16 bars at 120 bpm, marimba lead, bass, chord stabs and drums.</summary>
    public static AudioClip Race
    {
        get
        {
            lock (gate)
                return race ??= AudioClip.Pcm16("RaceTheme", RenderRace(), music: true);
        }
    }

    /// <summary>The title and menu theme: 8 bars at 100 bpm, music box over a soft pad.</summary>
    public static AudioClip Title
    {
        get
        {
            lock (gate)
                return title ??= AudioClip.Pcm16("TitleTheme", RenderTitle(), music: true);
        }
    }

    /// <summary>A note: start and length in beats, MIDI pitch.</summary>
    readonly record struct Note(float Start, float Length, float Pitch);

    /// <summary>Parses "E5/2 G5/2 -/4" (length in eighths, "-" a rest) into notes from a beat.</summary>
    static List<Note> Line(string text, float startBeat = 0)
    {
        // Times build up in beats, and two eighths make one beat. From beat 0, "G5/4 -/2 D5/1"
        // gives G5 at 0 lasting 2 beats, silence from 2 to 3, then D5 at 3 lasting 0.5.
        var notes = new List<Note>();
        var beat = startBeat;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Every token needs a slash, rests included; without one the slicing or the number
            // parsing throws.
            var slash = token.IndexOf('/');
            var len = float.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture) / 2f;
            var name = token[..slash];
            if (name != "-")
                notes.Add(new Note(beat, len, NoteNumber(name)));
            // Rests advance the time too, which is all they do.
            beat += len;
        }
        return notes;
    }

    static float NoteNumber(string name)
    {
        // Semitones above C, indexed by letter from A. A and B come first in the table but hold 9
        // and 11, because octave numbers change at C.
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 };
        // Only capitals A to G are valid; another letter indexes outside the table and throws.
        var n = semis[name[0] - 'A'];
        var i = 1;
        if (name[i] == '#')
        {
            n++;
            i++;
        }
        else if (name[i] == 'b')
        {
            n--;
            i++;
        }
        var octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        // The +1 puts C4 at 60. For example, E5 is 12 * 6 + 4 = 76.
        return 12 * (octave + 1) + n;
    }

    /// <summary>
    /// MIDI pitches with the root first. The bass lines take element 0 as the root, so an inversion
    /// here would change the bass as well.
    /// </summary>
    static readonly Dictionary<string, int[]> chords = new()
    {
        ["C"] = new[] { 48, 52, 55 },
        ["Am"] = new[] { 45, 48, 52 },
        ["F"] = new[] { 41, 45, 48 },
        ["G"] = new[] { 43, 47, 50 },
        ["Em"] = new[] { 40, 43, 47 },
        ["Dm"] = new[] { 38, 41, 45 },
        ["Fmaj7"] = new[] { 41, 45, 48, 52 },
        ["Em7"] = new[] { 40, 43, 47, 50 },
        ["Dm7"] = new[] { 38, 41, 45, 48 },
        ["G7"] = new[] { 43, 47, 50, 53 },
        ["Cmaj7"] = new[] { 36, 40, 43, 47 },
    };

    sealed class Track
    {
        public readonly float[] Buf;
        public readonly float Bpm;

        public Track(int bars, float bpm)
        {
            Bpm = bpm;
            // 16 bars at 120 bpm come to 32 seconds, and 8 bars at 100 bpm to 19.2 seconds, times
            // the sample rate.
            Buf = new float[(int)Math.Round(bars * 4 * 60.0 / bpm * Synth.Rate)];
        }

        /// <summary>
        /// Each position is rounded from the absolute beat, so rounding errors do not add up along
        /// the loop.
        /// </summary>
        public int Sample(float beat) => (int)Math.Round(beat * 60.0 / Bpm * Synth.Rate);
        public float Seconds(float beats) => beats * 60f / Bpm;

        /// <summary>
        /// Sounds already rendered for this track. A hit ignores the render delegate, so the key
        /// must name everything that varies in the sound within the track. The two themes can reuse
        /// keys such as "h0" for different sounds because each has its own Track.
        /// </summary>
        readonly Dictionary<string, float[]> rendered = new(StringComparer.Ordinal);

        /// <summary>Adds a sound at a beat, wrapping past the end.</summary>
        public void Play(float beat, float[] sound, float gain) => Synth.Mix(Buf, sound, Sample(beat), gain, wrap: true);

        /// <summary>Adds a sound rendered once per key (repeated notes and drum hits).</summary>
        public void Play(float beat, string key, Func<float[]> render, float gain)
        {
            // The delegate runs here at once or not at all. Callers rely on that, as their lambdas
            // capture loop counters that change on the next pass.
            if (!rendered.TryGetValue(key, out var sound))
                rendered[key] = sound = render();
            Play(beat, sound, gain);
        }
    }

    // ---- instruments ----

    static float[] Marimba(float pitch, float seconds)
    {
        var f = Synth.Midi(pitch);
        // The buffer outlasts the written note by 0.25 s so it can ring on; the 0.35 s floor only
        // matters for notes under 0.1 s.
        var b = Synth.Buffer(MathF.Max(0.35f, seconds + 0.25f));
        Synth.Partial(b, 0, f, 1f, 0.35f);
        Synth.Partial(b, 0, f * 4f, 0.35f, 0.05f);
        Synth.Partial(b, 0, f * 10f, 0.15f, 0.01f);
        return Synth.Shape(b, 0.003f, 0.05f);
    }

    static float[] MusicBox(float pitch, float seconds)
    {
        var f = Synth.Midi(pitch);
        var b = Synth.Buffer(MathF.Max(0.8f, seconds + 0.6f));
        Synth.Partial(b, 0, f, 1f, 0.6f);
        Synth.Partial(b, 0, f * 3f, 0.25f, 0.15f);
        Synth.Partial(b, 0, f * 5.02f, 0.1f, 0.06f);
        return Synth.Shape(b, 0.002f, 0.1f);
    }

    static float[] Bass(float pitch, float seconds, float tone)
    {
        var f = Synth.Midi(pitch);
        var b = Synth.Buffer(seconds);
        var lp = new Synth.Filter();
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var e = Synth.Envelope(t, 0.004f, 0.04f, seconds) * (0.6f + 0.4f * MathF.Exp(-t / 0.15f));
            var x = Synth.Triangle(f * t) + tone * Synth.Square(f * t, 0.5f) * 0.3f;
            // The cutoff starts at 1500 Hz and falls towards 300 Hz, giving a bright attack and a
            // dull body. The filter carries state, so samples must be run in order. With tone 0
            // only the triangle remains.
            b[i] = lp.Run(x, 300f + 1200f * MathF.Exp(-t / 0.08f), 0.8f).Low * e;
        }
        return b;
    }

    static float[] Stab(int[] chord, float seconds)
    {
        var b = Synth.Buffer(seconds);
        var freqs = Array.ConvertAll(chord, n => Synth.Midi(n + 12));
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var e = Synth.Envelope(t, 0.003f, 0.03f, seconds) * Synth.Pluck(t, 0.09f);
            var x = 0f;
            foreach (var f in freqs)
                x += Synth.Square(f * t, 0.25f) * 0.3f + Synth.Triangle(f * t) * 0.4f;
            b[i] = x * e;
        }
        return b;
    }

    static float[] Pad(int[] chord, float seconds)
    {
        // In the title theme 3.8 beats is 2.28 s, so the buffer is 2.68 s against a 2.4 s bar.
        // Each pad therefore overlaps the next, and the last one wraps into the first.
        var b = Synth.Buffer(seconds + 0.4f);
        foreach (var n in chord)
        {
            var f = Synth.Midi(n + 12);
            Synth.Partial(b, 0, f, 1f);
            Synth.Partial(b, 0, f * 2.006f, 0.3f);
        }
        return Synth.Shape(b, 0.5f, 0.6f);
    }

    static float[] Kick()
    {
        var b = Synth.Buffer(0.3f);
        double ph = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The pitch drops from 160 Hz towards 50 Hz, so phase is summed sample by sample;
            // multiplying the current frequency by t would give a different sweep.
            ph += (50f + 110f * MathF.Exp(-t / 0.03f)) / Synth.Rate;
            b[i] = Synth.Sine(ph) * Synth.Pluck(t, 0.08f, 0.002f) * Synth.Envelope(t, 0, 0.05f, 0.3f);
        }
        return b;
    }

    static float[] NoiseHit(int seed, float seconds, float cutoff, float tau, bool high)
    {
        var b = Synth.Buffer(seconds);
        var noise = new Synth.Noise(seed);
        var f = new Synth.Filter();
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The return value is not needed: the call advances the filter, and the wanted output
            // is read from it on the next line.
            f.Run(noise.Next(), cutoff, 0.9f);
            b[i] = (high ? f.High : f.Band) * Synth.Pluck(t, tau, 0.001f) * Synth.Envelope(t, 0, 0.01f, seconds);
        }
        return b;
    }

    static float[] Snare()
    {
        var b = NoiseHit(7, 0.25f, 2500f, 0.06f, false);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            b[i] += Synth.Sine(190f * t) * Synth.Pluck(t, 0.04f) * 0.5f;
        }
        return b;
    }

    // ---- the themes ----

    /// <summary>Synthesises the race theme afresh.</summary>
    internal static float[] RenderRace()
    {
        var tr = new Track(16, 120f);
        // The lengths add up to 128 eighths, which is 64 beats or the track's 16 bars. Extra notes
        // would wrap and sound over the opening.
        var melody = Line(
            "E5/2 G5/2 C6/2 G5/2  A5/3 G5/1 E5/2 C5/2  F5/2 A5/2 C6/2 A5/1 G5/1  G5/4 -/2 D5/1 E5/1 " +
            "E5/2 G5/2 C6/2 E6/2  D6/2 C6/2 A5/2 E5/2  F5/2 A5/2 G5/2 F5/2  E5/2 D5/2 G5/4 " +
            "A5/2 C6/1 A5/1 F5/2 A5/2  B5/2 D6/1 B5/1 G5/2 B5/2  G5/2 B5/2 E6/2 D6/2  C6/3 B5/1 A5/4 " +
            "A5/2 F5/2 C6/2 A5/2  B5/2 G5/2 D6/2 B5/2  C6/2 E6/2 D6/2 B5/2  C6/4 -/2 G5/1 B5/1");
        // The key holds pitch and length because both shape the sound. The echo below has a fixed
        // 0.2 s length, so pitch alone is enough there.
        foreach (var n in melody)
            tr.Play(n.Start, "m" + n.Pitch + "/" + n.Length, () => Marimba(n.Pitch, tr.Seconds(n.Length)), 0.55f);
        // a softer echo of the lead an octave down, a beat late on long notes
        foreach (var n in melody)
            if (n.Length >= 1f)
                tr.Play(n.Start + 0.5f, "e" + n.Pitch, () => Marimba(n.Pitch - 12, 0.2f), 0.15f);

        // One chord per bar, so the count must match the Track's 16 bars, and each name must exist
        // in the chord table.
        string[] prog = { "C", "Am", "F", "G", "C", "Am", "F", "G", "F", "G", "Em", "Am", "F", "G", "C", "G" };
        for (var bar = 0; bar < prog.Length; bar++)
        {
            var ch = chords[prog[bar]];
            var root = ch[0] - 12;
            float b0 = bar * 4;
            // Root, fifth, octave, fifth, starting an octave below the chord. For C that is 36,
            // 43, 48, 43.
            float[] bassNotes = { root, root + 7, root + 12, root + 7 };
            for (var q = 0; q < 4; q++)
                tr.Play(b0 + q, "b" + bassNotes[q], () => Bass(bassNotes[q], tr.Seconds(0.9f), 0.6f), 0.7f);
            // Stabs fall on the half beats, between the bass notes.
            for (var q = 0; q < 4; q++)
                tr.Play(b0 + q + 0.5f, "s" + prog[bar], () => Stab(ch, tr.Seconds(0.4f)), 0.12f);
            tr.Play(b0, "kick", Kick, 0.8f);
            tr.Play(b0 + 2, "kick", Kick, 0.8f);
            // True for bars 4, 8, 12 and 16, where an extra kick leads into the next group of
            // four.
            if (bar % 4 == 3)
                tr.Play(b0 + 3.5f, "kick", Kick, 0.5f);
            tr.Play(b0 + 1, "snare", Snare, 0.45f);
            tr.Play(b0 + 3, "snare", Snare, 0.45f);
            for (var e = 0; e < 8; e++)
                tr.Play(b0 + e * 0.5f, "h" + e, () => NoiseHit(100 + e, 0.06f, 7000f, 0.015f, true), e % 2 == 1 ? 0.22f : 0.12f);
        }
        return Master(tr.Buf);
    }

    /// <summary>Synthesises the title theme afresh.</summary>
    internal static float[] RenderTitle()
    {
        var tr = new Track(8, 100f);
        // 64 eighths, or 32 beats, filling the 8 bars.
        var melody = Line(
            "A5/2 C6/2 E6/4  D6/2 B5/2 G5/4  F5/2 A5/2 C6/2 A5/2  B5/4 D6/2 B5/2 " +
            "A5/2 C6/2 F6/2 E6/2  D6/2 E6/2 B5/4  A5/2 C6/2 D6/2 F6/2  E6/6 D6/1 C6/1");
        foreach (var n in melody)
            tr.Play(n.Start, "x" + n.Pitch + "/" + n.Length, () => MusicBox(n.Pitch, tr.Seconds(n.Length)), 0.5f);
        string[] prog = { "Fmaj7", "Em7", "Dm7", "G", "Fmaj7", "Em7", "Dm7", "G7" };
        for (var bar = 0; bar < prog.Length; bar++)
        {
            // The arpeggio below cycles through however many notes this has: a four-note chord
            // repeats every two beats, while the three-note G restarts after three steps.
            var ch = chords[prog[bar]];
            float b0 = bar * 4;
            tr.Play(b0, "p" + prog[bar], () => Pad(ch, tr.Seconds(3.8f)), 0.06f);
            tr.Play(b0, "b" + ch[0], () => Bass(ch[0] - 12, tr.Seconds(1.9f), 0f), 0.55f);
            // Five below the chord root is a fifth above the bass note on beat one: for Fmaj7, 29
            // and then 36.
            tr.Play(b0 + 2, "f" + ch[0], () => Bass(ch[0] - 5, tr.Seconds(1.9f), 0f), 0.45f);
            // a gentle arpeggio under the tune
            for (var e = 0; e < 8; e++)
                tr.Play(b0 + e * 0.5f, "a" + ch[e % ch.Length], () => Marimba(ch[e % ch.Length] + 12, 0.15f), 0.12f);
            tr.Play(b0, "kick", Kick, 0.35f);
            for (var e = 0; e < 8; e++)
                tr.Play(b0 + e * 0.5f, "h" + e, () => NoiseHit(200 + e, 0.08f, 6000f, 0.025f, true), e % 2 == 1 ? 0.12f : 0.06f);
        }
        return Master(tr.Buf);
    }

    static float[] Master(float[] buf)
    {
        // remove any offset without breaking the loop: subtract the mean
        var mean = 0.0;
        // Shifting all samples equally leaves the step between the last and first sample
        // unchanged, so the join stays as it was.
        foreach (var x in buf)
            mean += x;
        mean /= buf.Length;
        for (var i = 0; i < buf.Length; i++)
            buf[i] -= (float)mean;
        // Scaling comes last because subtracting the mean can move the peak.
        return Synth.Normalize(buf, Peak);
    }
}
