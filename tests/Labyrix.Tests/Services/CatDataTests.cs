/*
 * Tests how CatData drives an AudioSource. Meow makes the next Chat clip the source's main clip,
 * while Yell adds a random Fall clip as a one-shot on top, and both draw a pitch around 1. The
 * tests read the effect from the source's clip, pitch, position and one-shot list, so each of them
 * begins with a source from a reset engine.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// A cat's voice: meows in turn at a random pitch, yells at random over what plays.
[Collection("Engine")]
public class CatDataTests
{
    /// <summary>
    /// The engine is reset before the object is created; the other way round, the reset could take
    /// away the new source.
    /// </summary>
    static AudioSource Source()
    {
        GameHost.ResetEngineState();
        return new GameObject("cat").AddComponent<AudioSource>();
    }

    /// <summary>
    /// Numbers the clips from 0, so a test can tell from the name which one was played.
    /// </summary>
    static List<AudioClip> Clips(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new AudioClip(prefix + i, new float[100])).ToList();

    [Fact]
    public void MeowPlaysTheChatClipsInTurnAndWraps()
    {
        var source = Source();
        var cat = new CatData { Chat = Clips("meow", 3) };
        var played = new List<string>();
        // Seven meows over three clips wrap twice. The last one plays index 0 and leaves cat.meow
        // at 1, the index of the next clip.
        for (var i = 0; i < 7; i++)
        {
            cat.Meow(source);
            played.Add(source.Clip.Name);
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Pitch, 0.9f, 1.1f);
        }
        Assert.Equal(new[] { "meow0", "meow1", "meow2", "meow0", "meow1", "meow2", "meow0" }, played);
        Assert.Equal(1, cat.meow);
    }

    [Fact]
    public void MeowStopsWhatPlayedBeforeAndStartsTheClipFromItsBeginning()
    {
        var source = Source();
        var yell = new AudioClip("yell", new float[100]);
        source.PlayOneShot(yell);
        var cat = new CatData { Chat = Clips("meow", 1) };
        cat.Meow(source);
        // Meow stops one-shots as well, so a yell does not run on into a new meow.
        Assert.Empty(source.oneShots);
        Assert.Equal(0, source.position);
    }

    /// <summary>
    /// The pitch lies between 1 - Pitch and 1 + Pitch: 0.5 allows 0.5 to 1.5, and 0 forces exactly
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void PitchStaysWithinTheCatsRange(float pitch)
    {
        var source = Source();
        var cat = new CatData { Chat = Clips("meow", 2), Fall = Clips("yell", 2), Pitch = pitch };
        // Seeding makes the 200 draws repeatable; the calls alternate so that both methods are
        // covered.
        GameRandom.Seed(7);
        for (var i = 0; i < 200; i++)
        {
            if (i % 2 == 0)
                cat.Meow(source);
            else
                cat.Yell(source);
            Assert.InRange(source.Pitch, 1f - pitch, 1f + pitch);
        }
    }

    [Fact]
    public void YellPlaysOneFallClipOverTheMeow()
    {
        var source = Source();
        var cat = new CatData { Chat = Clips("meow", 1), Fall = Clips("yell", 3) };
        cat.Meow(source);
        var seen = new HashSet<string>();
        // With three clips drawn evenly, the chance that one is missing after 60 yells is below
        // one in a billion.
        for (var i = 0; i < 60; i++)
        {
            cat.Yell(source);
            seen.Add(source.oneShots[^1].Clip.Name);
        }
        Assert.True(source.IsPlaying);
        Assert.Equal("meow0", source.Clip.Name);
        // Each yell adds its own one-shot and does not replace an earlier one.
        Assert.Equal(60, source.oneShots.Count);
        Assert.Equal(new[] { "yell0", "yell1", "yell2" }, seen.Order());
    }

    [Fact]
    public void WithoutClipsNeitherMeowNorYellDoesAnything()
    {
        var source = Source();
        var cat = new CatData();
        cat.Meow(source);
        cat.Yell(source);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Empty(source.oneShots);
        // The pitch is still 1, so a cat without clips does not touch the source at all.
        Assert.Equal(1f, source.Pitch);
    }
}
