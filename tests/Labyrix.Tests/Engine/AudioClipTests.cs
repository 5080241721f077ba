/*
 * Checks that the ways a clip can store its sound, as floats, as 16-bit samples or as sections
 * played in a given order, sound alike. Play runs one clip through a headless scene and the mixer,
 * and the tests compare the mixed output and the block in which playback stopped. The title loop
 * is checked against its rendered theme, both for what it plays and for how much it stores.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

// A clip kept as 16-bit samples must play as its float original does, within a 16-bit step.
[Collection("Engine")]
public class AudioClipTests
{
    /// <summary>
    /// The product of a fast and a slow wave stays within 0.9, so converting it to 16 bits does not
    /// clip, and its changing loudness helps to show up samples read from the wrong place.
    /// </summary>
    static float[] Tone(int n) => Enumerable.Range(0, n).Select(i => 0.9f * MathF.Sin(i * 0.031f) * MathF.Cos(i * 0.0007f)).ToArray();

    static short[] Pcm16(float[] f) => f.Select(AudioClip.ToPcm16).ToArray();

    // mixes the clip alone for that many samples; also how many blocks passed before it ended
    static (float[] mixed, int endedAfter) Play(AudioClip clip, float pitch, bool loop, float seek, int samples)
    {
        var host = new HeadlessHost(0.1f);
        AudioSource source = null;
        SceneManager.Register("Audio", () =>
        {
            source = new GameObject("Source").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Pitch = pitch;
            source.Loop = loop;
        });
        // The source is created by the scene's build callback, so it is null until the scene has
        // been booted.
        host.Boot("Audio");
        host.Step(1);
        source.Play();
        source.Seek(seek);
        var mixed = new float[samples];
        // Holds the index of the first block after which the source was no longer playing, or -1
        // if it played throughout. For 60000 samples there are 118 blocks, the last of only 96
        // samples.
        var ended = -1;
        for (var at = 0; at < samples; at += 512)
        {
            AudioMixer.Mix(mixed.AsSpan(at, Math.Min(512, samples - at)));
            if (ended < 0 && !source.IsPlaying)
                ended = at / 512;
        }
        return (mixed, ended);
    }

    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(0.5f, true, 0.2f)]
    [InlineData(1.7f, false, 0.1f)]
    [InlineData(1.3f, true, 3.7f)]
    public void A16BitClipPlaysAsItsFloatOriginal(float pitch, bool loop, float seek)
    {
        var tone = Tone(20000);
        var asFloat = Play(new AudioClip("f", tone), pitch, loop, seek, 60000);
        var as16 = Play(new AudioClip("s", Pcm16(tone)), pitch, loop, seek, 60000);
        Assert.Equal(asFloat.endedAfter, as16.endedAfter);
        for (var i = 0; i < asFloat.mixed.Length; i++)
            Assert.True(MathF.Abs(asFloat.mixed[i] - as16.mixed[i]) < 1e-4f, $"sample {i}: {asFloat.mixed[i]} against {as16.mixed[i]}");
        // Two silent mixes would also match, so the clip must be heard.
        Assert.Contains(as16.mixed, v => MathF.Abs(v) > 0.1f);
    }

    [Fact]
    public void A16BitClipKeepsItsLengthAndGivesItsSamplesBackAsFloats()
    {
        var tone = Tone(4410);
        var clip = new AudioClip("s", Pcm16(tone));
        Assert.True(clip.Is16Bit);
        Assert.Equal(4410, clip.SampleCount);
        Assert.Equal(0.1f, clip.Length, 4);
        var back = clip.Samples;
        // Rounding to the nearest 16-bit step is off by at most half a step; the extra 0.01 leaves
        // room for float arithmetic.
        for (var i = 0; i < tone.Length; i++)
            Assert.Equal(tone[i], back[i], tolerance: 0.51f / 32767f);
        // Values beyond full scale are clamped, not wrapped, and the limits are symmetric: the
        // lower one is -32767, not -32768.
        Assert.Equal((short)32767, AudioClip.ToPcm16(3f));
        Assert.Equal((short)-32767, AudioClip.ToPcm16(-3f));
    }

    [Fact]
    public void TheTitleLoopIsItsThemeKeptAs16BitSamples()
    {
        var theme = Music.RenderTitle();
        var loop = TitleMusic.Loop;
        Assert.True(loop.Is16Bit);
        Assert.Equal(theme.Length * 6, loop.SampleCount);
        var back = loop.Samples;
        // passes 1, 2, 4 and 6 are the theme itself
        foreach (var pass in new[] { 0, 1, 3, 5 })
            for (var i = 0; i < theme.Length; i += 97)
                Assert.Equal(theme[i], back[pass * theme.Length + i], tolerance: 0.51f / 32767f);
    }

    // a clip played as sections in turn sounds exactly as the same samples laid out in full
    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(1.3f, true, 0.05f)]
    [InlineData(0.7f, true, 0.4f)]
    public void AnArrangedClipPlaysAsItsSectionsLaidOutInFull(float pitch, bool loop, float seek)
    {
        // Three distinct sections of 3000 samples, the last an inverted copy of the first, are
        // played as five passes, 15000 samples in all. The order starts at section 1 and repeats
        // sections, so ignoring it would change the result.
        var sections = new[] { Pcm16(Tone(3000)), Pcm16(Tone(6000)[3000..]), Pcm16(Tone(3000).Select(x => -x).ToArray()) };
        var order = new[] { 1, 0, 1, 2, 0 };
        var flat = order.SelectMany(k => sections[k]).ToArray();
        var arranged = AudioClip.Arranged("a", sections, order, 30000);
        Assert.Equal(flat.Length, arranged.SampleCount);
        Assert.Equal(new AudioClip("f", flat, 30000).Samples, arranged.Samples);
        var a = Play(arranged, pitch, loop, seek, 40000);
        var f = Play(new AudioClip("f", flat, 30000), pitch, loop, seek, 40000);
        Assert.Equal(f.endedAfter, a.endedAfter);
        // Both clips hold the same 16-bit samples, so the mixes must be equal exactly, without a
        // tolerance.
        Assert.Equal(f.mixed, a.mixed);
    }

    /// <summary>
    /// In turn: no sections at all, sections of unequal length, an empty section, an index past the
    /// last section and a negative index.
    /// </summary>
    public static TheoryData<short[][], int[]> BadArrangements => new()
    {
        { new short[0][], new[] { 0 } },
        { new[] { new short[4], new short[5] }, new[] { 0, 1 } },
        { new[] { new short[0] }, new[] { 0 } },
        { new[] { new short[4] }, new[] { 0, 1 } },
        { new[] { new short[4] }, new[] { -1 } },
    };

    [Theory]
    [MemberData(nameof(BadArrangements))]
    public void AnArrangementOfUnevenOrMissingSectionsIsRefused(short[][] sections, int[] order) =>
        Assert.Throws<ArgumentException>(() => AudioClip.Arranged("bad", sections, order));

    [Fact]
    public void TheTitleLoopKeepsEachDifferentPassOnce()
    {
        var theme = Music.RenderTitle();
        var loop = TitleMusic.Loop;
        // The loop plays six passes but stores three: the theme, its breakdown and the softer
        // theme.
        Assert.Equal(theme.Length * 3, loop.Pcm16Samples.Length);
        // The softer pass is matched exactly, which needs the order used below: scale by 0.8
        // first, then round to 16 bits. Scaling samples already rounded could end a step away.
        var back = loop.Samples;
        // the fifth pass is the theme softer, the third its breakdown (not the theme)
        for (var i = 0; i < theme.Length; i += 89)
            Assert.Equal(AudioClip.ToPcm16(theme[i] * 0.8f) * (1f / 32767f), back[4 * theme.Length + i]);
        Assert.Contains(Enumerable.Range(0, theme.Length / 97).Select(i => i * 97), i => MathF.Abs(back[2 * theme.Length + i] - back[i]) > 0.01f);
    }
}
