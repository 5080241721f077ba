namespace Labyrix;

/// <summary>
/// A small offline synthesiser for the game's sounds: oscillators, envelopes, seeded noise, a
/// state-variable filter, an additive formant voice for cat calls and buffer helpers. Everything
/// is deterministic: the same call gives the same samples.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    const float Tau = 2f * MathF.PI;

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static float Sine(double phase) => MathF.Sin((float)(phase % 1.0) * Tau);

    public static float Triangle(double phase)
    {
        var p = (float)(phase % 1.0);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    public static float Square(double phase, float duty = 0.5f) => (float)(phase % 1.0) < duty ? 1f : -1f;

    public static float Saw(double phase) => 2f * (float)(phase % 1.0) - 1f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack, then hold, then release ending at length; 0 outside.</summary>
    public static float Envelope(float t, float attack, float release, float length)
    {
        if (t < 0 || t >= length)
            return 0f;
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>A percussive envelope: a short attack, then an exponential decay with time constant tau.</summary>
    public static float Pluck(float t, float tau, float attack = 0.002f) =>
        t < 0 ? 0f : MathF.Min(1f, t / attack) * MathF.Exp(-t / tau);

    /// <summary>Linear interpolation over a list of (time, value) keys sorted by time.</summary>
    public static float Keys(float t, params (float T, float V)[] keys)
    {
        if (t <= keys[0].T)
            return keys[0].V;
        for (var i = 1; i < keys.Length; i++)
            if (t <= keys[i].T)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                var k = (t - t0) / (t1 - t0);
                k = k * k * (3 - 2 * k);
                return v0 + (v1 - v0) * k;
            }
        return keys[^1].V;
    }

    /// <summary>Seeded white noise (xorshift32).</summary>
    public struct Noise
    {
        uint state;

        public Noise(int seed) => state = (uint)seed * 2654435761u + 0x6D2B79F5u | 1u;

        /// <summary>The next sample in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / 8388607.5f - 1f;
        }

        /// <summary>The next value in 0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A trapezoidal state-variable filter: low, band and high pass from one state.</summary>
    public sealed class Filter
    {
        float ic1, ic2, lp, bp, hp;
        float lastCutoff = -1, lastQ = -1, g, k, a1;

        public float Low => lp;
        public float Band => bp;
        public float High => hp;

        /// <summary>Filters one sample; q about 0.5 (soft) to 10 (ringing).</summary>
        public Filter Run(float x, float cutoff, float q = 0.7f)
        {
            if (cutoff != lastCutoff || q != lastQ)
            {
                lastCutoff = cutoff;
                lastQ = q;
                g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, Rate * 0.45f) / Rate);
                k = 1f / MathF.Max(0.05f, q);
                a1 = 1f / (1f + g * (g + k));
            }
            var v1 = a1 * (ic1 + g * (x - ic2));
            var v2 = ic2 + g * v1;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            lp = v2;
            bp = v1;
            hp = x - k * v1 - v2;
            return this;
        }
    }

    /// <summary>Formant frequencies (Hz) and levels of a vowel.</summary>
    public readonly record struct Vowel(float F1, float F2, float F3, float A1 = 1f, float A2 = 0.6f, float A3 = 0.25f)
    {
        public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
            a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
            a.A1 + (b.A1 - a.A1) * t, a.A2 + (b.A2 - a.A2) * t, a.A3 + (b.A3 - a.A3) * t);

        /// <summary>Closed lips: a low, muffled hum.</summary>
        public static readonly Vowel M = new(300, 1200, 2600, 0.5f, 0.08f, 0.03f);
        public static readonly Vowel I = new(320, 2400, 3100, 1f, 0.55f, 0.3f);
        public static readonly Vowel E = new(480, 2000, 2800, 1f, 0.6f, 0.25f);
        public static readonly Vowel A = new(820, 1300, 2700, 1f, 0.7f, 0.2f);
        public static readonly Vowel O = new(500, 900, 2600, 1f, 0.45f, 0.12f);
        public static readonly Vowel U = new(340, 780, 2400, 0.9f, 0.3f, 0.08f);
    }

    /// <summary>
    /// An additive voice: harmonics of a gliding fundamental shaped by three formants, with
    /// vibrato, breath noise and a trill. The functions take normalised time 0..1.
    /// </summary>
    public static float[] Voice(float seconds, Func<float, float> pitch, Func<float, Vowel> vowel, Func<float, float> amp,
        float formantScale, float vibrato, float breath, int seed, Func<float, float> trill = null)
    {
        var buf = Buffer(seconds);
        var n = buf.Length;
        const int block = 32;
        const int maxH = 40;
        var gains = new float[maxH + 1];
        var noise = new Noise(seed);
        var breathFilter = new Filter();
        double phase = 0;
        var jitter = 0f;
        for (var s0 = 0; s0 < n; s0 += block)
        {
            var t = s0 / (float)n;
            var f0 = pitch(t) * MathF.Pow(2f, vibrato / 12f * MathF.Sin(Tau * 5.5f * s0 / Rate) * MathF.Min(1f, t * 3f));
            var v = vowel(t);
            float F1 = v.F1 * formantScale, F2 = v.F2 * formantScale, F3 = v.F3 * formantScale;
            var count = Math.Min(maxH, (int)(9000f / f0));
            for (var k = 1; k <= count; k++)
            {
                var f = k * f0;
                float R(float fc, float bw) => 1f / (1f + (f - fc) * (f - fc) / (bw * bw));
                gains[k] = MathF.Pow(k, -0.7f) * (v.A1 * R(F1, 120f) + v.A2 * R(F2, 160f) + v.A3 * R(F3, 220f) + 0.02f);
            }
            var a = amp(t) * (trill == null ? 1f : trill(t));
            var end = Math.Min(n, s0 + block);
            for (var s = s0; s < end; s++)
            {
                jitter += (noise.Next() * 0.02f - jitter) * 0.05f;
                phase += f0 * (1f + jitter * breath) / Rate;
                var p = (float)(phase % 1.0) * Tau;
                // sin(k p) by the Chebyshev recurrence: one sine and one cosine per sample
                float s1 = MathF.Sin(p), c2 = 2f * MathF.Cos(p), sPrev = 0f, sK = s1, x = 0f;
                for (var k = 1; k <= count; k++)
                {
                    x += gains[k] * sK;
                    var next = c2 * sK - sPrev;
                    sPrev = sK;
                    sK = next;
                }
                var hiss = breathFilter.Run(noise.Next(), F2, 1.5f).Band;
                buf[s] = a * (x + hiss * breath * 1.2f);
            }
        }
        return buf;
    }

    /// <summary>
    /// Adds a sine partial from sample offset on: amplitude amp, exponential decay with time
    /// constant tau (infinite for none), starting at phase 0. Uses a rotating phasor, so it costs
    /// a few multiplications a sample.
    /// </summary>
    public static void Partial(float[] dst, int offset, float freq, float amp, float tau = float.PositiveInfinity, int length = int.MaxValue)
    {
        var w = 2.0 * Math.PI * freq / Rate;
        double cr = Math.Cos(w), sr = Math.Sin(w), c = 1, s = 0;
        var decay = float.IsInfinity(tau) ? 1.0 : Math.Exp(-1.0 / (tau * Rate));
        double a = amp;
        var end = (int)Math.Min(dst.Length, (long)offset + length);
        for (var i = Math.Max(0, offset); i < end; i++)
        {
            dst[i] += (float)(a * s);
            var nc = c * cr - s * sr;
            s = s * cr + c * sr;
            c = nc;
            a *= decay;
            if (a < 1e-5 * amp)
                break;
        }
    }

    /// <summary>Multiplies the buffer by an attack ramp and a release ramp at its end.</summary>
    public static float[] Shape(float[] buf, float attack, float release)
    {
        var a = Math.Min(buf.Length, Math.Max(1, (int)(attack * Rate)));
        for (var i = 0; i < a; i++)
            buf[i] *= i / (float)a;
        var r = Math.Min(buf.Length, Math.Max(1, (int)(release * Rate)));
        for (var i = 0; i < r; i++)
            buf[buf.Length - 1 - i] *= i / (float)r;
        return buf;
    }

    /// <summary>Adds src into dst at a sample offset; past the end it wraps around when wrap is set.</summary>
    public static void Mix(float[] dst, float[] src, int offset, float gain = 1f, bool wrap = false)
    {
        for (var i = 0; i < src.Length; i++)
        {
            var j = offset + i;
            if (j >= dst.Length)
            {
                if (!wrap)
                    break;
                j %= dst.Length;
            }
            if (j >= 0)
                dst[j] += src[i] * gain;
        }
    }

    /// <summary>Scales the buffer so its largest magnitude is peak.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var x in buf)
            max = MathF.Max(max, MathF.Abs(x));
        if (max > 1e-9f)
        {
            var k = peak / max;
            for (var i = 0; i < buf.Length; i++)
                buf[i] *= k;
        }
        return buf;
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] buf, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        var a = Math.Min(buf.Length, (int)(inSeconds * Rate));
        for (var i = 0; i < a; i++)
            buf[i] *= i / (float)a;
        var b = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (var i = 0; i < b; i++)
            buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }

    /// <summary>Removes a constant offset (high pass at a few Hz).</summary>
    public static float[] DcBlock(float[] buf)
    {
        float x1 = 0, y1 = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var y = buf[i] - x1 + 0.999f * y1;
            x1 = buf[i];
            y1 = y;
            buf[i] = y;
        }
        return buf;
    }

    /// <summary>A simple feedback echo, for a sense of space.</summary>
    public static float[] Echo(float[] buf, float delaySeconds, float feedback, float mix)
    {
        var d = Math.Max(1, (int)(delaySeconds * Rate));
        var line = new float[d];
        var pos = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var wet = line[pos];
            line[pos] = buf[i] + wet * feedback;
            pos = (pos + 1) % d;
            buf[i] += wet * mix;
        }
        return buf;
    }
}
