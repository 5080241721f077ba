namespace Labyrix.Engine;

/// <summary>
/// A sound as mono PCM samples in -1..1, kept as floats or as 16-bit samples (half the memory;
/// the game's own sounds and music are kept so, and the mixer reads either).
/// </summary>
public sealed class AudioClip
{
    const float FromPcm16 = 1f / 32767f;
    readonly float[] samples;
    readonly short[] pcm16;
    // an arranged clip: pcm16 holds its sections one after the other, played in this order
    readonly int[] order;
    readonly int sectionLength;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        this.samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
    }

    /// <summary>A clip kept as 16-bit samples (full scale 32767).</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate = 44100)
    {
        Name = name;
        this.pcm16 = pcm16 ?? Array.Empty<short>();
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A 16-bit clip played as its sections in the given order, a section as often as it comes:
    /// music that repeats whole passes keeps each different pass once.
    /// </summary>
    public static AudioClip Arranged(string name, short[][] sections, int[] order, int sampleRate = 44100, bool music = false)
    {
        ArgumentNullException.ThrowIfNull(sections);
        ArgumentNullException.ThrowIfNull(order);
        if (sections.Length == 0 || sections.Any(x => x == null || x.Length == 0 || x.Length != sections[0].Length))
            throw new ArgumentException("An arranged clip needs sections of one non-zero length.", nameof(sections));
        if (order.Any(k => (uint)k >= (uint)sections.Length))
            throw new ArgumentException("The order names a section the clip does not have.", nameof(order));
        return new AudioClip(name, sections.SelectMany(x => x).ToArray(), (int[])order.Clone(), sections[0].Length, sampleRate) { Music = music };
    }

    AudioClip(string name, short[] pcm16, int[] order, int sectionLength, int sampleRate) : this(name, pcm16, sampleRate)
    {
        this.order = order;
        this.sectionLength = sectionLength;
    }

    /// <summary>A clip made from float samples and kept as 16-bit ones: half the memory, the difference below hearing.</summary>
    public static AudioClip Pcm16(string name, float[] samples, int sampleRate = 44100, bool music = false) =>
        new(name, ToPcm16(samples), sampleRate) { Music = music };

    static short[] ToPcm16(float[] samples)
    {
        samples ??= Array.Empty<float>();
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
            pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>Float samples as a 16-bit clip reads them back.</summary>
    public static float[] Quantized(float[] samples) => new AudioClip("", ToPcm16(samples)).Samples;

    /// <summary>A sample in -1..1 as a 16-bit one, rounded to the nearest step.</summary>
    public static short ToPcm16(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>A piece of music: mixed at the music volume rather than the sound volume.</summary>
    public bool Music { get; init; }
    public int SampleCount => order != null ? order.Length * sectionLength : pcm16?.Length ?? samples.Length;
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Whether the samples are kept as 16-bit ones.</summary>
    public bool Is16Bit => pcm16 != null;

    /// <summary>The samples as floats: a float clip's own array, a 16-bit clip's converted into a new one.</summary>
    public float[] Samples
    {
        get
        {
            if (pcm16 == null)
                return samples;
            var f = new float[SampleCount];
            if (order != null)
            {
                var r = Arrangement;
                for (var i = 0; i < f.Length; i++)
                    f[i] = r[i];
                return f;
            }
            for (var i = 0; i < f.Length; i++)
                f[i] = pcm16[i] * FromPcm16;
            return f;
        }
    }

    internal interface IReader
    {
        int Length { get; }
        float this[int i] { get; }
    }

    internal readonly struct FloatReader(float[] a) : IReader
    {
        public int Length => a.Length;
        public float this[int i] => a[i];
    }

    internal readonly struct Pcm16Reader(short[] a) : IReader
    {
        public int Length => a.Length;
        public float this[int i] => a[i] * FromPcm16;
    }

    internal readonly struct ArrangedReader(short[] a, int[] order, int n) : IReader
    {
        public int Length => order.Length * n;
        public float this[int i]
        {
            get
            {
                var pass = i / n;
                return a[order[pass] * n + i - pass * n] * FromPcm16;
            }
        }
    }

    internal bool IsArranged => order != null;
    internal ArrangedReader Arrangement => new(pcm16, order, sectionLength);
    internal float[] FloatSamples => samples;
    internal short[] Pcm16Samples => pcm16;
}
