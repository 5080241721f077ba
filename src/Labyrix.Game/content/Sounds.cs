/*
 * Synthesises the game's sound effects and cat calls as sample buffers and hands them out as
 * cached clips. A named effect goes from Get through Render to its builder delegate, while Meows
 * and Yells run the voice functions for one CatVoice; both paths pass through Finish before the
 * samples become an AudioClip. One lock guards the three caches, but synthesis runs outside it, so
 * threads can render in parallel and the first stored result is kept. Calling Prepare first is
 * optional: it moves the cost of synthesis ahead of the lookups.
 */
using Labyrix.Engine;
using V = Labyrix.Synth.Vowel;

namespace Labyrix;

/// <summary>
/// Every sound effect of the game, synthesised on first use and cached. Effects peak at about
/// 0.7; the music sits lower.
/// </summary>
public static class Sounds
{
    /// <summary>
    /// Finish scales to this level after a builder has run, so the gains inside a builder set the
    /// balance between its layers, not the loudness of the finished effect.
    /// </summary>
    const float Peak = 0.7f;
    /// <summary>
    /// Maps a name, matched by exact case, to the function that makes its raw samples. It is filled
    /// in the static constructor and only read afterwards, so lookups take no lock.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, AudioClip> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<CatVoice, AudioClip[]> meows = new();
    static readonly Dictionary<CatVoice, AudioClip[]> yells = new();
    /// <summary>
    /// Guards cache, meows and yells. Hold it for dictionary access alone, because rendering under
    /// it would make the parallel work in Prepare run one item at a time.
    /// </summary>
    static readonly object gate = new();

    /// <summary>
    /// Registers the effects without synthesising any: each entry is a delegate that runs when
    /// Render asks for it. A name returned by CharmSound or used by one of the clip properties must
    /// have an entry here, or Get throws for it.
    /// </summary>
    static Sounds()
    {
        // The arrays hold note numbers that Bling passes to Synth.Midi for a frequency. More notes
        // and a longer tail mark a bigger pick-up.
        builders["PickUpSmall"] = () => Bling(new[] { 83f, 88f }, 0.22f);
        builders["PickUpMedium"] = () => Bling(new[] { 84f, 88f, 91f }, 0.3f);
        builders["PickUpBig"] = () => Bling(new[] { 84f, 88f, 91f, 96f, 100f }, 0.45f);
        builders["Dollar"] = MakeDollar;
        builders["CountBeep"] = () => Beep(72f, 0.16f);
        builders["CountGo"] = () => Beep(84f, 0.55f);
        builders["Fanfare"] = MakeFanfare;
        builders["GameOver"] = MakeGameOver;
        builders["Award"] = MakeAward;
        builders["Click"] = MakeClick;
        builders["Error"] = MakeError;
        builders["Bonk"] = MakeBonk;
        builders["Smash"] = MakeSmash;
        builders["Whoosh"] = Whoosh;
        builders["Shimmer"] = () => Shimmer(1, rising: true);
        builders["Sparkle"] = () => Shimmer(2, rising: true, high: true);
        builders["Vanish"] = () => Shimmer(3, rising: false);
        builders["Thunder"] = Thunder;
        builders["Bubbles"] = Bubbles;
        builders["Wind"] = Wind;
        builders["Puff"] = Puff;
        builders["Warp"] = Warp;
        builders["Wobble"] = Wobble;
        builders["Drone"] = Drone;
        builders["Rewind"] = Rewind;
        builders["Glass"] = Glass;
        builders["PowerUp"] = PowerUp;
        builders["SlowDown"] = SlowDown;
    }

    /// <summary>Names of every effect that <see cref="Get"/> knows.</summary>
    public static IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>The effect of a name, built on first use.</summary>
    public static AudioClip Get(string name)
    {
        // A hit returns here. On a miss the lock is released before rendering, so two threads can
        // both miss on the same name and both build the clip.
        lock (gate)
            if (cache.TryGetValue(name, out var clip))
                return clip;
        // rendered outside the lock so several sounds can be made at once; the first one stored wins
        var made = AudioClip.Pcm16(name, Render(name));
        // If another thread stored the clip in the meantime, TryAdd fails and this thread's copy
        // is dropped, so all callers share one instance per name. A failed Render throws before
        // this point and leaves nothing cached.
        lock (gate)
            return cache.TryAdd(name, made) ? made : cache[name];
    }

    /// <summary>
    /// Makes the calls of these voices and the named effects on all cores, so that the lookups
    /// that follow find them ready.
    /// </summary>
    public static void Prepare(IEnumerable<CatVoice> voices, IEnumerable<string> effects)
    {
        // Distinct keeps two iterations from rendering the same item at the same time, which would
        // waste one of the results.
        var v = voices.Distinct().ToArray();
        var e = effects.Distinct().ToArray();
        // One index range covers three kinds of work: meows, then yells, then effects. With 2
        // voices and 3 effects there are 7 iterations: 0 and 1 make meows, 2 and 3 yells, 4 to 6
        // effects. The call returns when all have finished; an unknown effect name surfaces as an
        // AggregateException.
        Parallel.For(0, 2 * v.Length + e.Length, i =>
        {
            if (i < v.Length)
                Meows(v[i]);
            else if (i < 2 * v.Length)
                Yells(v[i - v.Length]);
            else
                Get(e[i - 2 * v.Length]);
        });
    }

    /// <summary>Synthesises an effect afresh, bypassing the cache.</summary>
    internal static float[] Render(string name)
    {
        // The lookup is by exact name, so a wrong case or a missing entry throws instead of giving
        // silence.
        if (!builders.TryGetValue(name, out var build))
            throw new ArgumentException("No sound named " + name + ".", nameof(name));
        return Finish(build());
    }

    /// <summary>A gold cube picked up: the bigger the value, the longer and brighter the bling.</summary>
    public static AudioClip PickUp(int value) => Get(value >= 100 ? "PickUpBig" : value >= 10 ? "PickUpMedium" : "PickUpSmall");
    public static AudioClip Dollar => Get("Dollar");
    /// <summary>The count-down's 3, 2 and 1.</summary>
    public static AudioClip CountBeep => Get("CountBeep");
    /// <summary>The count-down's "Go!": higher and longer.</summary>
    public static AudioClip CountGo => Get("CountGo");
    public static AudioClip Fanfare => Get("Fanfare");
    public static AudioClip GameOver => Get("GameOver");
    public static AudioClip Award => Get("Award");
    public static AudioClip Click => Get("Click");
    public static AudioClip Error => Get("Error");
    /// <summary>The tap marker when no route leads there.</summary>
    public static AudioClip Bonk => Get("Bonk");
    /// <summary>A charm's last use spent.</summary>
    public static AudioClip Smash => Get("Smash");

    /// <summary>The sound a charm makes when it becomes active.</summary>
    public static AudioClip Charm(CharmID id) => Get(CharmSound(id));

    /// <summary>The effect name of a charm.</summary>
    public static string CharmSound(CharmID id) => id switch
    {
        CharmID.Auto => "PowerUp",
        CharmID.Prescience => "Shimmer",
        CharmID.Sight => "Sparkle",
        CharmID.Speed => "Whoosh",
        CharmID.Cloak => "Vanish",
        CharmID.Backward => "Rewind",
        CharmID.Confuse => "Wobble",
        CharmID.Blind => "Drone",
        CharmID.Fumes => "Puff",
        CharmID.Slow => "SlowDown",
        CharmID.Flood => "Bubbles",
        CharmID.Antimaze => "Glass",
        CharmID.Blizzard => "Wind",
        CharmID.Shock => "Thunder",
        CharmID.Teleport => "Warp",
        _ => "Click",
    };

    /// <summary>Four friendly calls of a voice: "mew", "meow", "mrrp" and a long "meeow".</summary>
    public static AudioClip[] Meows(CatVoice v)
    {
        // Same scheme as Get: look up under the lock, render outside it, then store under it
        // again.
        lock (gate)
            if (meows.TryGetValue(v, out var clips))
                return clips;
        // The array itself is cached and handed to every caller with this voice, so treat it as
        // read-only; replacing an element would change what later callers hear.
        var made = new[]
        {
            AudioClip.Pcm16("Mew", Finish(Mew(v))),
            AudioClip.Pcm16("Meow", Finish(Meow(v, 1f))),
            AudioClip.Pcm16("Mrrp", Finish(Mrrp(v))),
            AudioClip.Pcm16("Meeow", Finish(Meow(v, 1.35f))),
        };
        lock (gate)
            return meows.TryAdd(v, made) ? made : meows[v];
    }

    /// <summary>Three startled yells of a voice: "mrrow!", "yowl" and "eek!".</summary>
    public static AudioClip[] Yells(CatVoice v)
    {
        lock (gate)
            if (yells.TryGetValue(v, out var clips))
                return clips;
        var made = new[]
        {
            AudioClip.Pcm16("Mrrow", Finish(Mrrow(v))),
            AudioClip.Pcm16("Yowl", Finish(Yowl(v))),
            AudioClip.Pcm16("Eek", Finish(Eek(v))),
        };
        // When two threads made the same yells, the set stored first is returned to both.
        lock (gate)
            return yells.TryAdd(v, made) ? made : yells[v];
    }

    /// <summary>
    /// The order matters. Removing the constant offset first lets Normalize measure the real swing
    /// of the wave, and fading last means the scaling cannot be thrown off by the fade.
    /// </summary>
    static float[] Finish(float[] buf) => Synth.Fade(Synth.Normalize(Synth.DcBlock(buf), Peak));

    /// <summary>
    /// Derives the noise seed from the voice and the call number k, so a voice's calls depend on no
    /// shared random state. The six calls use k from 1 to 6, which sets their seeds about 131
    /// apart.
    /// </summary>
    static int Seed(CatVoice v, int k) => (int)(v.Pitch * 7 + v.Formant * 1000 + k * 131);

    // ---- cat calls ----

    static float[] Mew(CatVoice v) => Synth.Voice(0.3f * v.Length,
        t => v.Pitch * 1.15f * Synth.Keys(t, (0, 0.9f), (0.3f, 1.12f), (1, 0.88f)),
        t => t < 0.12f ? V.Lerp(V.M, V.I, t / 0.12f) : V.Lerp(V.I, V.U, (t - 0.12f) / 0.88f),
        t => Synth.Keys(t, (0, 0), (0.1f, 1), (0.75f, 0.8f), (1, 0)),
        v.Formant * 1.3f, v.Vibrato, v.Rasp * 0.6f, Seed(v, 1));

    /// <summary>
    /// The functions take t as a fraction of the call, so stretch changes the duration and leaves
    /// the contours in proportion: with a Length of 1, a stretch of 1.35 gives 0.81 s instead of
    /// 0.6 s. Each vowel glide divides by the width of its own span, so it reaches its target just
    /// where the next one starts. At t = 0.275 the mouth is halfway from E to A.
    /// </summary>
    static float[] Meow(CatVoice v, float stretch) => Synth.Voice(0.6f * v.Length * stretch,
        t => v.Pitch * Synth.Keys(t, (0, 0.82f), (0.35f, 1.1f), (0.7f, 0.95f), (1, 0.72f)),
        t => t < 0.1f ? V.Lerp(V.M, V.E, t / 0.1f)
            : t < 0.45f ? V.Lerp(V.E, V.A, (t - 0.1f) / 0.35f)
            : t < 0.8f ? V.Lerp(V.A, V.O, (t - 0.45f) / 0.35f)
            : V.Lerp(V.O, V.U, (t - 0.8f) / 0.2f),
        t => Synth.Keys(t, (0, 0), (0.08f, 0.8f), (0.35f, 1), (0.8f, 0.7f), (1, 0)),
        v.Formant * 1.3f, v.Vibrato, v.Rasp, Seed(v, 2));

    /// <summary>
    /// The last function is the purr: for the first 60% it swings between 0.1 and 1 at 28 Hz, then
    /// holds 1. Multiplying t by 0.34 and Length turns the fraction back into seconds, so that
    /// factor must match the duration in the first argument or the purr rate shifts.
    /// </summary>
    static float[] Mrrp(CatVoice v) => Synth.Voice(0.34f * v.Length,
        t => v.Pitch * Synth.Keys(t, (0, 0.75f), (0.6f, 0.95f), (1, 1.25f)),
        t => t < 0.6f ? V.Lerp(V.M, V.O, t / 0.6f) : V.Lerp(V.O, V.E, (t - 0.6f) / 0.4f),
        t => Synth.Keys(t, (0, 0), (0.08f, 0.9f), (0.85f, 1), (1, 0)),
        v.Formant * 1.3f, v.Vibrato * 0.5f, v.Rasp * 0.8f, Seed(v, 3),
        t => t < 0.6f ? 0.55f + 0.45f * MathF.Sin(2f * MathF.PI * 28f * t * 0.34f * v.Length) : 1f);

    /// <summary>
    /// Startled calls push the voice harder than the meows do: pitch peaks at 1.55 times the base,
    /// and rasp gets a floor of 0.2 and a cap of 1, which a Rasp of 0.5 already reaches (0.5 * 2.2
    /// + 0.2 = 1.3). The opening 30 Hz flutter converts t to seconds with 0.62 and Length, which
    /// must match the duration.
    /// </summary>
    static float[] Mrrow(CatVoice v) => Synth.Voice(0.62f * v.Length,
        t => v.Pitch * Synth.Keys(t, (0, 1.0f), (0.25f, 1.55f), (0.6f, 1.35f), (1, 0.85f)),
        t => t < 0.15f ? V.Lerp(V.M, V.A, t / 0.15f) : t < 0.7f ? V.A : V.Lerp(V.A, V.O, (t - 0.7f) / 0.3f),
        t => Synth.Keys(t, (0, 0), (0.05f, 1), (0.7f, 0.9f), (1, 0)),
        v.Formant * 1.3f, v.Vibrato * 2f + 0.4f, MathF.Min(1f, v.Rasp * 2.2f + 0.2f), Seed(v, 4),
        t => t < 0.15f ? 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 30f * t * 0.62f * v.Length) : 1f);

    /// <summary>
    /// Pitch climbs to 1.45 times the base at 30% of the call and then sinks to 0.7 while the vowel
    /// closes from A to U. The added constants give even a voice with no vibrato or rasp some of
    /// both.
    /// </summary>
    static float[] Yowl(CatVoice v) => Synth.Voice(0.85f * v.Length,
        t => v.Pitch * Synth.Keys(t, (0, 1.2f), (0.3f, 1.45f), (1, 0.7f)),
        t => t < 0.2f ? V.Lerp(V.E, V.A, t / 0.2f) : V.Lerp(V.A, V.U, (t - 0.2f) / 0.8f),
        t => Synth.Keys(t, (0, 0), (0.04f, 1), (0.6f, 0.85f), (1, 0)),
        v.Formant * 1.3f, v.Vibrato * 2.5f + 0.5f, MathF.Min(1f, v.Rasp * 2f + 0.25f), Seed(v, 5));

    /// <summary>
    /// The shortest call, held between 1.6 and 2 times the base pitch, with a slightly higher
    /// formant factor than the other calls (1.35 against 1.3) for a thinner sound.
    /// </summary>
    static float[] Eek(CatVoice v) => Synth.Voice(0.22f * v.Length,
        t => v.Pitch * Synth.Keys(t, (0, 1.7f), (0.3f, 2.0f), (1, 1.6f)),
        t => V.Lerp(V.I, V.E, t),
        t => Synth.Keys(t, (0, 0), (0.06f, 1), (0.7f, 0.8f), (1, 0)),
        v.Formant * 1.35f, v.Vibrato, MathF.Min(1f, v.Rasp * 1.5f + 0.1f), Seed(v, 6));

    // ---- pick-ups and interface ----

    static float[] Bell(float freq, float seconds, float tau, float bright = 1f)
    {
        var buf = Synth.Buffer(seconds);
        // The overtones at 2.76 and 5.4 times the base are not whole multiples, which is what
        // makes the tone ring like struck metal. They get a smaller tau, so the strike is bright
        // and the tail is nearly pure; bright scales just these two, not the fundamental.
        Synth.Partial(buf, 0, freq, 1f, tau);
        Synth.Partial(buf, 0, freq * 2.76f, 0.4f * bright, tau * 0.4f);
        Synth.Partial(buf, 0, freq * 5.4f, 0.2f * bright, tau * 0.2f);
        return Synth.Shape(buf, 0.002f, 0.01f);
    }

    static float[] Bling(float[] notes, float seconds)
    {
        var step = 0.055f;
        // The notes themselves last 0.5 s whatever seconds says; the argument sets how much room
        // follows. For PickUpBig the buffer is 0.45 + 5 * 0.055 + 0.3 = 1.025 s, and the fifth
        // note, starting at 0.22 s, ends at 0.72 s.
        var buf = Synth.Buffer(seconds + step * notes.Length + 0.3f);
        for (var k = 0; k < notes.Length; k++)
        {
            var f = Synth.Midi(notes[k]);
            // Each later note rings longer, from a tau of 0.12 for the first to 0.24 for a fifth.
            var tone = Bell(f, 0.5f, 0.12f + 0.03f * k);
            for (var i = 0; i < tone.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                // A short pulse wave at the bell's own pitch adds a bite to the attack and is gone
                // well before the bell has died away.
                tone[i] += 0.25f * Synth.Square(f * t, 0.25f) * Synth.Pluck(t, 0.04f);
            }
            Synth.Mix(buf, tone, (int)(k * step * Synth.Rate), k == notes.Length - 1 ? 1f : 0.8f);
        }
        return buf;
    }

    static float[] MakeDollar()
    {
        // a cash-register "ka-ching": a mechanical clack, then a bright bell chord
        var buf = Synth.Buffer(1.1f);
        var noise = new Synth.Noise(5);
        var f = new Synth.Filter();
        // The clack fills the first 0.06 s; the chord below starts at 0.07 s, so the two are heard
        // one after the other.
        for (var i = 0; i < 0.06f * Synth.Rate; i++)
        {
            var t = i / (float)Synth.Rate;
            buf[i] += f.Run(noise.Next(), 2500f, 2f).Band * Synth.Pluck(t, 0.012f) * 2f;
        }
        foreach (var n in new[] { 88f, 92f, 95f, 100f })
            Synth.Mix(buf, Bell(Synth.Midi(n), 1f, 0.3f), (int)(0.07f * Synth.Rate), 0.5f);
        return buf;
    }

    static float[] Beep(float note, float seconds)
    {
        // The envelope below uses this same total of seconds + 0.08, so the tone fades out exactly
        // at the end of the buffer. Change both together.
        var buf = Synth.Buffer(seconds + 0.08f);
        var f = Synth.Midi(note);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var e = Synth.Envelope(t, 0.005f, 0.06f, seconds + 0.08f);
            buf[i] = e * (0.7f * Synth.Square(f * t, 0.5f) * 0.4f + Synth.Sine(f * t) * 0.8f);
        }
        return buf;
    }

    static float[] Brass(float note, float seconds, float vibrato = 0.1f)
    {
        var buf = Synth.Buffer(seconds);
        var f = Synth.Midi(note);
        var lp = new Synth.Filter();
        // The pitch varies through the note, so the phase is summed sample by sample; f * t with a
        // changing f would make the phase jump. A double keeps rounding errors small over many
        // thousands of additions.
        double ph = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var e = Synth.Envelope(t, 0.03f, 0.12f, seconds);
            // vibrato is a percentage of the pitch: 1.2 bends it by up to 1.2% either way, 5.5
            // times a second. The bend grows from nothing over the first third of a second, so
            // short notes stay nearly straight.
            ph += f * (1f + vibrato * 0.01f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 3f)) / Synth.Rate;
            // The filter opens from 600 Hz over the first 50 ms and then follows the envelope, up
            // to 4100 Hz at full level, so louder moments are also brighter, as on a brass
            // instrument.
            var cutoff = 600f + 3500f * MathF.Min(1f, t / 0.05f) * (0.6f + 0.4f * e);
            // Half the phase puts the square wave an octave below the saw, for body.
            buf[i] = lp.Run(Synth.Saw(ph) * 0.6f + Synth.Square(ph * 0.5) * 0.2f, cutoff, 1f).Low * e;
        }
        return buf;
    }

    static float[] MakeFanfare()
    {
        // ta-ta-ta-taaa up the major chord, then the chord held with a sparkle
        var buf = Synth.Buffer(2.6f);
        float[] notes = { 67, 72, 76, 79 };
        // The first three notes last 0.14 s and start 0.15 s apart; the fourth runs from 0.45 s to
        // 0.95 s, where the held chord and the drum come in. Moving one of these times means
        // moving the others.
        float[] times = { 0, 0.15f, 0.3f, 0.45f };
        for (var k = 0; k < notes.Length; k++)
            Synth.Mix(buf, Brass(notes[k], k == 3 ? 0.5f : 0.14f), (int)(times[k] * Synth.Rate), 0.8f);
        foreach (var n in new[] { 72f, 76f, 79f, 84f })
            Synth.Mix(buf, Brass(n, 1.6f, 0.3f), (int)(0.95f * Synth.Rate), 0.45f);
        foreach (var (n, t) in new[] { (96f, 1.0f), (100f, 1.1f), (103f, 1.2f), (108f, 1.3f) })
            Synth.Mix(buf, Bell(Synth.Midi(n), 0.8f, 0.2f), (int)(t * Synth.Rate), 0.25f);
        Synth.Mix(buf, Drum(70f, 0.5f, 6), (int)(0.95f * Synth.Rate), 0.6f);
        // The echo is applied to the full mix, so brass, bells and drum share the same space.
        return Synth.Echo(buf, 0.18f, 0.25f, 0.2f);
    }

    static float[] MakeGameOver()
    {
        // a slow "wah-wah-wah-waaah" down in minor
        var buf = Synth.Buffer(2.4f);
        float[] notes = { 67, 66, 65, 64 };
        for (var k = 0; k < 4; k++)
        {
            // The first three notes last 0.4 s and start 0.45 s apart, leaving a small gap between
            // them; the last is held for 1.1 s with a much wider vibrato.
            var len = k == 3 ? 1.1f : 0.4f;
            var tone = Brass(notes[k] - 12, len, k == 3 ? 1.2f : 0.3f);
            // a muted "wah": the filter opens and closes on each note
            var lp = new Synth.Filter();
            for (var i = 0; i < tone.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                // Sweeps the cutoff from 500 Hz up to 2300 Hz and back. For the long last note the
                // sweep still ends at 0.45 s, and the clamp then holds it closed instead of
                // letting the sine start another cycle.
                var wah = 500f + 1800f * MathF.Sin(MathF.PI * Math.Clamp(t / MathF.Min(len, 0.45f), 0f, 1f));
                tone[i] = lp.Run(tone[i], wah, 2f).Low;
            }
            Synth.Mix(buf, tone, (int)(k * 0.45f * Synth.Rate), 1f);
        }
        return buf;
    }

    static float[] MakeAward()
    {
        var buf = Synth.Buffer(1.6f);
        // A root, the fifth above it and the octave, entering 0.12 s apart. The top bell has its
        // overtones halved so that it does not turn shrill.
        Synth.Mix(buf, Bell(Synth.Midi(84), 1.2f, 0.35f), 0, 0.8f);
        Synth.Mix(buf, Bell(Synth.Midi(91), 1.3f, 0.45f), (int)(0.12f * Synth.Rate), 0.9f);
        Synth.Mix(buf, Bell(Synth.Midi(96), 1.2f, 0.5f, 0.5f), (int)(0.24f * Synth.Rate), 0.6f);
        return Synth.Echo(buf, 0.15f, 0.3f, 0.25f);
    }

    static float[] MakeClick()
    {
        var buf = Synth.Buffer(0.04f);
        var noise = new Synth.Noise(9);
        var f = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            buf[i] = (Synth.Sine(1800f * t) * 0.6f + f.Run(noise.Next(), 4000f, 1f).Band) * Synth.Pluck(t, 0.006f, 0.0005f);
        }
        return buf;
    }

    static float[] MakeError()
    {
        var buf = Synth.Buffer(0.36f);
        for (var k = 0; k < 2; k++)
        {
            var f = k == 0 ? 220f : 165f;
            // The second buzz starts at 0.16 s and ends at 0.31 s. The loop writes straight into
            // buf, so longer or later buzzes need a bigger buffer or the index runs past the end.
            var off = (int)(k * 0.16f * Synth.Rate);
            for (var i = 0; i < 0.15f * Synth.Rate; i++)
            {
                var t = i / (float)Synth.Rate;
                var e = Synth.Envelope(t, 0.005f, 0.03f, 0.15f);
                // The saw is tuned 1% above the square, and the slight clash makes the buzz rough.
                buf[off + i] += e * (Synth.Square(f * t, 0.3f) * 0.5f + Synth.Saw(f * 1.01f * t) * 0.3f);
            }
        }
        var lp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
            buf[i] = lp.Run(buf[i], 1800f, 0.7f).Low;
        return buf;
    }

    static float[] Drum(float freq, float seconds, int seed, float drop = 2.5f, float snap = 0.3f)
    {
        var buf = Synth.Buffer(seconds);
        var noise = new Synth.Noise(seed);
        double ph = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // The pitch starts at freq * (1 + drop) and falls to freq with a time constant of 20
            // ms, which gives the thud of a struck skin. For MakeBonk that is 190 * 2.2 = 418 Hz
            // down to 190 Hz.
            ph += freq * (1f + drop * MathF.Exp(-t / 0.02f)) / Synth.Rate;
            buf[i] = Synth.Sine(ph) * Synth.Pluck(t, seconds * 0.3f) + noise.Next() * snap * Synth.Pluck(t, 0.008f);
        }
        return buf;
    }

    static float[] MakeBonk() => Drum(190f, 0.22f, 3, 1.2f, 0.15f);

    static float[] MakeSmash()
    {
        // a crash of glass: a noise burst and falling tinkles
        var buf = Synth.Buffer(1.0f);
        var noise = new Synth.Noise(21);
        var hp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            buf[i] = hp.Run(noise.Next(), 3000f, 0.7f).High * Synth.Pluck(t, 0.08f) * 0.8f;
        }
        var r = new Synth.Noise(22);
        for (var k = 0; k < 14; k++)
        {
            // Shards follow about 45 ms apart with a random delay, so they do not sound like a
            // steady roll. The delay and the pitch below come from the same noise source, so
            // swapping these draws changes the sound.
            var t0 = 0.02f + k * 0.045f + r.Unit() * 0.03f;
            Synth.Mix(buf, Bell(2200f + r.Unit() * 3500f, 0.25f, 0.05f, 1.5f), (int)(t0 * Synth.Rate), 0.35f * (1f - k / 16f));
        }
        Synth.Mix(buf, Drum(90f, 0.25f, 23, 1f, 0.6f), 0, 0.6f);
        return buf;
    }

    // ---- charms ----

    static float[] Whoosh()
    {
        var buf = Synth.Buffer(0.7f);
        var noise = new Synth.Noise(31);
        var f = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)buf.Length;
            // The power makes the filter peak early: it reaches 4800 Hz at about 32% of the sound,
            // while the loudness peaks at 50%, so the rush is already darkening when it is
            // loudest. Here t is a fraction of the buffer, not seconds.
            var cutoff = 300f + 4500f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f));
            buf[i] = f.Run(noise.Next(), cutoff, 2.5f).Band * MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t);
        }
        return buf;
    }

    static float[] Shimmer(int seed, bool rising, bool high = false)
    {
        var buf = Synth.Buffer(1.0f);
        var r = new Synth.Noise(40 + seed);
        // Two octaves of the major pentatonic scale in semitones, so overlapping notes blend in
        // either direction. count below must not exceed its length.
        float[] scale = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };
        var count = 11;
        for (var k = 0; k < count; k++)
        {
            var idx = rising ? k : count - 1 - k;
            var note = (high ? 84f : 76f) + scale[idx];
            var t0 = k * 0.06f + r.Unit() * 0.01f;
            Synth.Mix(buf, Bell(Synth.Midi(note), 0.45f, 0.18f, 0.6f), (int)(t0 * Synth.Rate), 0.5f);
        }
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // A 9 Hz tremolo between half and full level gives the shimmer. It comes before the
            // echo, so the repeats carry it too.
            buf[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 9f * t);
        }
        return Synth.Echo(buf, 0.11f, 0.35f, 0.3f);
    }

    static float[] Thunder()
    {
        var buf = Synth.Buffer(1.5f);
        var noise = new Synth.Noise(51);
        var lp = new Synth.Filter();
        var crackle = new Synth.Noise(52);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var crack = noise.Next() * Synth.Pluck(t, 0.03f, 0.001f) * 1.2f;
            // The cutoff falls from 1080 Hz towards 180 Hz, so the sharp strike settles into a
            // deep roll.
            var rumble = lp.Run(noise.Next(), 180f + 900f * MathF.Exp(-t / 0.1f), 0.8f).Low * Synth.Pluck(t, 0.45f, 0.02f) * 3f;
            // Single random samples make the crackle. The threshold starts at 0.975 and rises to
            // 0.995, so sparks are densest at the strike and thin out as they also grow quieter.
            var spark = crackle.Unit() > 0.995f - 0.02f * MathF.Exp(-t / 0.15f) ? crackle.Next() * MathF.Exp(-t / 0.3f) : 0f;
            buf[i] = crack + rumble + spark * 0.8f;
        }
        return buf;
    }

    static float[] Bubbles()
    {
        var buf = Synth.Buffer(1.2f);
        var r = new Synth.Noise(61);
        for (var k = 0; k < 26; k++)
        {
            // Starts are random, so bubbles overlap. A start near 1 s plus the longest bubble of
            // 0.1 s still fits into the 1.2 s buffer.
            var t0 = r.Unit() * 1.0f;
            var f0 = 350f + r.Unit() * 900f;
            var len = 0.04f + r.Unit() * 0.06f;
            var b = Synth.Buffer(len);
            double ph = 0;
            for (var i = 0; i < b.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                // a bubble rises in pitch as it pops
                ph += f0 * (1f + 1.5f * t / len) / Synth.Rate;
                // The half sine starts and ends each bubble at zero, which avoids clicks.
                b[i] = Synth.Sine(ph) * MathF.Sin(MathF.PI * t / len);
            }
            Synth.Mix(buf, b, (int)(t0 * Synth.Rate), 0.4f + r.Unit() * 0.4f);
        }
        var noise = new Synth.Noise(62);
        var lp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
            buf[i] += lp.Run(noise.Next(), 400f, 0.7f).Low * 0.3f * MathF.Sin(MathF.PI * i / buf.Length);
        return buf;
    }

    static float[] Wind()
    {
        var buf = Synth.Buffer(1.6f);
        var noise = new Synth.Noise(71);
        var f = new Synth.Filter();
        var g = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Both filters get the same noise sample, so the narrow howl and the airy hiss belong
            // to one gust.
            var x = noise.Next();
            var howl = 500f + 350f * MathF.Sin(2f * MathF.PI * 0.9f * t) + 200f * MathF.Sin(2f * MathF.PI * 2.3f * t);
            // The 1.6 is the buffer length in seconds; keep the two equal, or the gust is cut off
            // early or swells a second time upside down.
            var e = MathF.Sin(MathF.PI * t / 1.6f);
            buf[i] = (f.Run(x, howl, 6f).Band * 1.5f + g.Run(x, 3000f, 0.7f).Band * 0.25f) * e;
        }
        return buf;
    }

    static float[] Puff()
    {
        var buf = Synth.Buffer(0.6f);
        var noise = new Synth.Noise(81);
        var lp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            buf[i] = lp.Run(noise.Next(), 700f + 1500f * MathF.Exp(-t / 0.05f), 0.8f).Low * Synth.Pluck(t, 0.12f, 0.01f)
                + Synth.Sine(80f * t) * Synth.Pluck(t, 0.05f, 0.005f) * 0.3f;
        }
        return buf;
    }

    static float[] Warp()
    {
        var buf = Synth.Buffer(0.9f);
        double ph = 0, ph2 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)buf.Length;
            // Climbs three octaves, from 200 Hz to 1600 Hz, with a 15% wobble. As t is a fraction
            // of the 0.9 s buffer, the 14 wobbles come at about 15.6 a second.
            var f = 200f * MathF.Pow(8f, t) * (1f + 0.15f * MathF.Sin(2f * MathF.PI * 14f * t));
            ph += f / Synth.Rate;
            ph2 += f * 1.5f / Synth.Rate;
            buf[i] = (Synth.Sine(ph) + 0.3f * Synth.Triangle(ph2)) * MathF.Sin(MathF.PI * t);
        }
        return Synth.Echo(buf, 0.07f, 0.4f, 0.3f);
    }

    static float[] Wobble()
    {
        var buf = Synth.Buffer(1.0f);
        double ph = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)buf.Length;
            // The centre pitch sags from 520 Hz to 338 Hz while it sways 12% either way. The level
            // below pulses at 4 cycles against the 7 here, so the two do not lock together.
            var f = 520f * (1f - 0.35f * t) * (1f + 0.12f * MathF.Sin(2f * MathF.PI * 7f * t));
            ph += f / Synth.Rate;
            buf[i] = (Synth.Sine(ph) * 0.7f + Synth.Triangle(ph * 2) * 0.2f) * Synth.Envelope(t, 0.05f, 0.25f, 1f) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 4f * t));
        }
        return buf;
    }

    static float[] Drone()
    {
        var buf = Synth.Buffer(1.4f);
        var lp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Two saws 0.7 Hz apart drift slowly against each other, and the third lies about a
            // fifth higher. Their pitches are fixed, so f * t serves as phase without a running
            // sum.
            var x = Synth.Saw(55f * t) + Synth.Saw(55.7f * t) + 0.5f * Synth.Saw(82.4f * t);
            var e = Synth.Envelope(t, 0.25f, 0.5f, 1.4f);
            buf[i] = lp.Run(x, 200f + 500f * e, 1.5f).Low * e;
        }
        return buf;
    }

    static float[] Rewind()
    {
        // quick falling chirps, like a tape spun backwards
        var buf = Synth.Buffer(0.8f);
        double ph = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // Runs from 0 to 1 twelve times a second. At t = 0.125 s it is 0.5, which gives 1400 -
            // 500 - 37.5 = 862.5 Hz on the next line.
            var chirp = (t * 12f) % 1f;
            var f = 1400f - 1000f * chirp - 300f * t;
            ph += f / Synth.Rate;
            buf[i] = (Synth.Square(ph, 0.4f) * 0.35f + Synth.Sine(ph) * 0.5f) * (1f - 0.6f * chirp) * Synth.Envelope(t, 0.01f, 0.15f, 0.8f);
        }
        var lp = new Synth.Filter();
        for (var i = 0; i < buf.Length; i++)
            buf[i] = lp.Run(buf[i], 3000f, 0.7f).Low;
        return buf;
    }

    static float[] Glass()
    {
        // a glassy ping with inharmonic partials and a soft ring
        var buf = Synth.Buffer(1.3f);
        float[] partials = { 1f, 2.32f, 4.25f, 6.63f };
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var x = 0f;
            // Higher partials are both weaker and shorter: the fourth has a quarter of the level
            // and a time constant of 0.125 s against 0.5 s for the first.
            for (var k = 0; k < partials.Length; k++)
                x += Synth.Sine(1320f * partials[k] * t) * MathF.Exp(-t / (0.5f / (k + 1))) / (k + 1);
            buf[i] = x * MathF.Min(1f, t / 0.001f);
        }
        Synth.Mix(buf, Bell(1980f, 0.8f, 0.3f, 0.3f), (int)(0.12f * Synth.Rate), 0.4f);
        return buf;
    }

    static float[] PowerUp()
    {
        var buf = Synth.Buffer(0.8f);
        float[] notes = { 60, 64, 67, 72, 76, 79, 84 };
        for (var k = 0; k < notes.Length; k++)
        {
            var f = Synth.Midi(notes[k]);
            // Notes start 0.06 s apart but last 0.07 s, so each overlaps the next slightly and the
            // run has no gaps. The last starts at 0.36 s and is held for 0.35 s, inside the 0.8 s
            // buffer.
            var len = k == notes.Length - 1 ? 0.35f : 0.07f;
            var b = Synth.Buffer(len);
            for (var i = 0; i < b.Length; i++)
            {
                var t = i / (float)Synth.Rate;
                b[i] = (Synth.Square(f * t, 0.25f) * 0.4f + Synth.Triangle(f * t) * 0.5f) * Synth.Envelope(t, 0.003f, len * 0.5f, len);
            }
            Synth.Mix(buf, b, (int)(k * 0.06f * Synth.Rate), 1f);
        }
        return buf;
    }

    static float[] SlowDown()
    {
        // a record slowing to a stop
        var buf = Synth.Buffer(0.9f);
        double ph = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (float)buf.Length;
            // Falls from 660 Hz to a fifth of that, 132 Hz. The power drops the pitch by equal
            // musical steps in equal times, where a straight line would seem to plunge near the
            // end.
            var f = 660f * MathF.Pow(0.2f, t);
            ph += f / Synth.Rate;
            buf[i] = (Synth.Triangle(ph) * 0.6f + Synth.Square(ph, 0.3f) * 0.2f) * Synth.Envelope(t, 0.02f, 0.3f, 1f);
        }
        return buf;
    }
}
