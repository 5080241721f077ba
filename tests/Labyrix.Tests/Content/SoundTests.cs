/*
 * Checks the synthesised effects, cat calls and music through the samples they hand out: length,
 * peak, finite values, quiet ends and a smooth loop. Sounds.Render and Music.RenderRace give float
 * samples; these are compared with a second rendering, or quantized and compared with the 16-bit
 * clip that Sounds.Get returns.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Content;

// The synthesised sounds: playable samples at sensible levels and lengths, loops without a click,
// each voice its own, and the same samples from every build.
public class SoundTests
{
    public static TheoryData<string> Effects()
    {
        var d = new TheoryData<string>();
        foreach (var n in Sounds.Names)
            d.Add(n);
        return d;
    }

    /// <summary>
    /// Fails on a NaN or infinite sample, on a length outside the given seconds and on a peak
    /// outside 0.3 to 0.85. The floor catches a clip that is almost silent, the ceiling one that
    /// comes close to full scale at 1.
    /// </summary>
    static void AssertPlayable(float[] s, float minSeconds, float maxSeconds)
    {
        Assert.InRange(s.Length / (float)Synth.Rate, minSeconds, maxSeconds);
        var peak = 0f;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        Assert.InRange(peak, 0.3f, 0.85f);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsPlayableAndStartsAndEndsInSilence(string name)
    {
        var s = Sounds.Get(name).Samples;
        AssertPlayable(s, 0.03f, 3f);
        // An abrupt first or last sample would be heard as a click, so both must lie within 0.01
        // of zero.
        Assert.Equal(0f, s[0], 0.01f);
        Assert.Equal(0f, s[^1], 0.01f);
    }

    [Theory]
    [InlineData("Fanfare")]
    [InlineData("Bubbles")]
    [InlineData("Smash")]
    public void AnEffectIsTheSameEveryTime(string name) => Assert.Equal(Sounds.Render(name), Sounds.Render(name));

    [Fact]
    public void BiggerCubesRingLongerAndGoIsLongerThanTheBeeps()
    {
        Assert.True(Sounds.PickUp(1).Length < Sounds.PickUp(10).Length);
        Assert.True(Sounds.PickUp(10).Length < Sounds.PickUp(1000).Length);
        Assert.True(Sounds.CountGo.Length > Sounds.CountBeep.Length * 2);
        // every charm has its own sound
        var clips = Enumerable.Range(0, (int)CharmID.Total).Select(i => Sounds.CharmSound((CharmID)i)).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }

    [Fact]
    public void SoundsMadeSideBySideEqualSoundsMadeAlone()
    {
        Sounds.Prepare(Avatars.All.Select(p => p.Voice), Sounds.Names);
        foreach (var name in Sounds.Names)
        {
            // The clip holds 16-bit samples, so the float rendering must go through the same
            // rounding before the two can be equal.
            Assert.Equal(AudioClip.Quantized(Sounds.Render(name)), Sounds.Get(name).Samples);
            Assert.Same(Sounds.Get(name), Sounds.Get(name));
        }
        foreach (var p in Avatars.All)
            Assert.Same(Sounds.Meows(p.Voice), Sounds.Meows(p.Voice));
    }

    // half the memory of floats: the effects, the cats' calls and the music are all kept at 16 bits
    [Fact]
    public void TheGamesSoundsAreKeptAs16BitSamples()
    {
        Assert.All(Sounds.Names, name => Assert.True(Sounds.Get(name).Is16Bit, name));
        var voice = Avatars.All[0].Voice;
        Assert.All(Sounds.Meows(voice).Concat(Sounds.Yells(voice)), c => Assert.True(c.Is16Bit, c.Name));
        Assert.True(Music.Race.Is16Bit);
        Assert.True(Music.Title.Is16Bit);
        Assert.True(Music.Race.Music);
    }

    [Fact]
    public void EveryCatHasItsOwnPlayableCalls()
    {
        var firsts = new List<float[]>();
        foreach (var p in Avatars.All)
        {
            var chat = Sounds.Meows(p.Voice);
            var fall = Sounds.Yells(p.Voice);
            foreach (var c in chat.Concat(fall))
            {
                AssertPlayable(c.Samples, 0.12f, 1.5f);
                Assert.Equal(0f, c.Samples[^1], 0.01f);
            }
            // The second meow represents the cat in the comparison below, so each voice needs at
            // least two. The arrays are compared by content, pair by pair.
            firsts.Add(chat[1].Samples);
        }
        for (var i = 0; i < firsts.Count; i++)
            for (var j = i + 1; j < firsts.Count; j++)
                Assert.NotEqual(firsts[i], firsts[j]);
    }

    [Theory]
    [InlineData("race", 16, 120f)]
    [InlineData("title", 8, 100f)]
    public void MusicLoopsWholeBarsWithoutAClick(string which, int bars, float bpm)
    {
        var s = which == "race" ? Music.Race.Samples : Music.Title.Samples;
        // With four beats to the bar, 16 bars at 120 bpm are 64 beats of 0.5 s, or 32 s, and 8
        // bars at 100 bpm are 19.2 s. The product is worked out in double and rounded once, and
        // the length must match it to the sample.
        Assert.Equal((int)Math.Round(bars * 4 * 60.0 / bpm * Synth.Rate), s.Length);
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.6f);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // the jump from the last sample back to the first is no bigger than a step inside the loop
        var maxStep = 0f;
        for (var i = 1; i < s.Length; i++)
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"wrap {MathF.Abs(s[0] - s[^1])}, largest step {maxStep}");
        // The relative check alone would pass a big jump in a track that has big steps elsewhere,
        // so the wrap has an absolute limit too.
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.05f);
    }

    [Fact]
    public void TheRaceThemeIsTheSameEveryTime() => Assert.Equal(Music.RenderRace(), Music.RenderRace());
}
