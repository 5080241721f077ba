/*
 * Plays the rewarded break from loading to payment with simulated frames and input. Start sets the
 * sponsor settings, boots a scene with a full-screen button and then initialises ads;
 * ShowWhenReady steps until the break has loaded and opens it; a tap or Escape closes it. The
 * callbacks list shows whether and how the reward was paid, and behindClicks shows whether input
 * got past the cover. The player comes from SponsorBreak.Ensure and is reached through Player.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// The sponsor break, the desktop's rewarded ad, driven through the headless host: loading,
// the real-time countdown, skipping, collecting, the reward check and the fresh break after.
[Collection("Engine")]
public sealed class SponsorBreakTests : ServicesTestDirectory
{
    const float LoadDelay = 1f;
    const float Duration = 3f;

    HeadlessHost host;
    int behindClicks;
    readonly List<bool> callbacks = new();

    /// <summary>
    /// The settings are put in place before AdsInitialize, which starts the loading. The host
    /// advances 0.05 s per step.
    /// </summary>
    HeadlessHost Start(SponsorSettings settings = null)
    {
        SponsorSettings.Current = settings ?? Settings();
        SceneManager.Register("SponsorTest", () =>
        {
            // a button over the whole screen, which the break must cover
            var canvas = Canvas.Create();
            var go = new GameObject("behind", canvas.Transform);
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick += () => behindClicks++;
        });
        host = new HeadlessHost(0.05f, 1280, 720);
        host.Boot("SponsorTest");
        host.Step();
        GameStatic.AdsInitialize();
        return host;
    }

    static SponsorSettings Settings() => new() { LoadDelay = LoadDelay, Duration = Duration };

    static SponsorBreak Player => SponsorBreak.Ensure();

    /// <summary>
    /// At 0.05 s a step, 200 steps allow ten seconds for a load that takes one.
    /// </summary>
    void ShowWhenReady()
    {
        Assert.True(host.StepUntil(GameStatic.AdReady, 200), "the break never loaded");
        GameStatic.AdShow(callbacks.Add);
        Assert.True(Player.IsShowing);
    }

    void TapClose()
    {
        // Corners 0 and 2 lie opposite each other, so their average is the button's centre.
        // Multiplying by the scale factor turns canvas units into the screen pixels that Tap
        // expects.
        Span<Vector2> corners = stackalloc Vector2[4];
        Player.CloseButton.GetComponent<RectTransform>().GetCanvasCorners(corners);
        host.Tap((corners[0] + corners[2]) / 2 * Canvas.ScaleFactor);
    }

    void Close(string how)
    {
        if (how == "button")
            TapClose();
        else
            host.PressKey(Key.Escape);
    }

    [Fact]
    public void ABreakIsReadyOnlyAfterItsLoadDelay()
    {
        Start();
        Assert.False(GameStatic.AdReady());
        // Checks both sides of the one-second delay: 0.8 s is too early, and 0.3 s more makes 1.1
        // s.
        host.StepSeconds(LoadDelay - 0.2f);
        Assert.False(GameStatic.AdReady());
        host.StepSeconds(0.3f);
        Assert.True(GameStatic.AdReady());
        Assert.Equal("labyrix-desktop-sponsor", GameStatic.rewardedAd.AdUnitId);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void ClosingBeforeTheEndForfeitsTheRewardWithoutACallback(string how)
    {
        Start();
        ShowWhenReady();
        // Half of three seconds, so the countdown is still running and the button offers to skip.
        host.StepSeconds(Duration / 2);
        Assert.Equal(SponsorBreak.SkipText, Player.ButtonText);

        Close(how);

        Assert.False(Player.IsShowing);
        Assert.Empty(callbacks);
        Assert.Equal(0, behindClicks);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void WatchedToTheEndTheBreakPaysOnceWhenCollected(string how)
    {
        Start();
        Time.Scale = 0f; // a paused game: the countdown runs on real time
        ShowWhenReady();
        // 2.7 s is just short of the end, and the 0.4 s added below passes it at 3.1 s.
        host.StepSeconds(Duration - 0.3f);
        Assert.False(Player.Finished);
        Assert.Empty(callbacks);
        host.StepSeconds(0.4f);
        Assert.True(Player.Finished);
        Assert.Equal(SponsorBreak.CollectText, Player.ButtonText);
        Assert.Empty(callbacks); // paid on collecting, not before

        Close(how);
        // The extra frames would bring out a second payment if closing left one behind.
        host.Step(5);

        Assert.Equal(new[] { true }, callbacks);
        Assert.False(Player.IsShowing);
        // The game was already paused when the break opened, so closing has to restore that zero
        // and not a fixed 1.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(0, behindClicks);
    }

    /// <summary>
    /// Each row misses the expected reward in one way: another type, another amount, and the right
    /// type in the wrong case.
    /// </summary>
    [Theory]
    [InlineData("Gems", 1)]
    [InlineData("Cubes", 2)]
    [InlineData("cubes", 1)]
    public void ARewardOtherThanTheConfiguredOneCallsBackFalse(string type, int amount)
    {
        var settings = Settings();
        settings.Payout = new SponsorReward(type, amount);
        Start(settings);
        ShowWhenReady();
        host.StepSeconds(Duration + 0.1f);
        TapClose();
        Assert.Equal(new[] { false }, callbacks);
    }

    [Fact]
    public void WhileABreakShowsItIsNotReadyAndCoversEverything()
    {
        Start();
        ShowWhenReady();
        Assert.False(GameStatic.AdReady());
        Assert.Equal(0f, Time.Scale);

        // The button behind fills the screen, so this tap would raise behindClicks if the break
        // let it through.
        host.Tap(new Vector2(40, 40));
        Assert.True(GameStatic.IsPointerOverEventSystem());
        Assert.Equal(0, behindClicks);

        GameStatic.AdShow(callbacks.Add); // a second show while one runs changes nothing
        host.StepSeconds(Duration + 0.1f);
        TapClose();
        // Both AdShow calls passed a callback, so a single entry proves that the second was
        // dropped and not queued.
        Assert.Single(callbacks);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void AFreshBreakLoadsAfterEachShowing()
    {
        Start();
        ShowWhenReady();
        var first = GameStatic.rewardedAd;
        TapClose();

        // Closing has already replaced the ad object, and its load delay starts afresh, so the new
        // one isn't ready yet.
        Assert.NotSame(first, GameStatic.rewardedAd);
        Assert.False(GameStatic.AdReady());
        ShowWhenReady();
        host.StepSeconds(Duration + 0.1f);
        TapClose();
        // The first showing was skipped and adds nothing, so the one entry belongs to the second.
        Assert.Equal(new[] { true }, callbacks);
    }

    [Fact]
    public void ShowingBeforeTheBreakIsLoadedDoesNothing()
    {
        Start();
        GameStatic.AdShow(callbacks.Add);
        Assert.False(Player.IsShowing);
        Assert.True(host.StepUntil(GameStatic.AdReady, 200));
        // Waits longer than a whole break would last, to show that the early request isn't
        // remembered and opened once loading ends.
        host.StepSeconds(Duration + 1f);
        Assert.False(Player.IsShowing);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void TheCountdownShowsTheWholeSecondsLeft()
    {
        Start();
        ShowWhenReady();
        Assert.Equal("Reward in 3 s", Player.CountdownText);
        // 3 - 1.2 leaves 1.8 s, which is rounded up to 2. Two seconds more pass the end.
        host.StepSeconds(1.2f);
        Assert.Equal("Reward in 2 s", Player.CountdownText);
        host.StepSeconds(2f);
        Assert.Equal("Reward earned!", Player.CountdownText);
    }

    [Fact]
    public void TheBreakSurvivesASceneChange()
    {
        Start();
        ShowWhenReady();
        // The scene is replaced while the break is open, yet both the countdown and the callback
        // must carry on.
        SceneManager.Load("SponsorTest");
        host.StepSeconds(Duration + 0.1f);
        TapClose();
        Assert.Equal(new[] { true }, callbacks);
    }
}
