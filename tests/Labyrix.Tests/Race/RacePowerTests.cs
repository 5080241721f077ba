/*
 * Runs RacePowerController in a tiny scene of its own, without a race, and follows a power through
 * its active phase, recharge and count. Make builds the button with its fill and count label, and
 * hands back the host and the controller; the tests then click and step. With frames of 0.1 s, the
 * 2 s duration takes 20 frames and the 3 s recharge 30, which the step counts below rely on.
 */
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Tests.Race;

// The stand-alone race power button: active phase, recharge, count and the toggle switch-off.
[Collection("Engine")]
public class RacePowerTests
{
    static (HeadlessHost, RacePowerController) Make(bool toggle, int count)
    {
        // Stays null until the host runs the scene builder below, so it may be returned only after
        // Boot and Step.
        RacePowerController power = null;
        SceneManager.Register("PowerTest", () =>
        {
            var canvas = Canvas.Create();
            var go = new GameObject("Power", canvas.Transform);
            go.AddComponent<RectTransform>();
            go.AddComponent<RawImage>();
            go.AddComponent<Button>();
            var fill = new GameObject("Fill", go.Transform);
            fill.AddComponent<RectTransform>();
            fill.AddComponent<Image>().Type = ImageType.Filled;
            fill.SetActive(false);
            var label = new GameObject("Count", go.Transform);
            label.AddComponent<RectTransform>();
            label.AddComponent<Label>();
            power = go.AddComponent<RacePowerController>();
            power.toggle = toggle;
            power.count = count;
            power.duration = 2f;
            power.recharge = 3f;
        });
        var host = new HeadlessHost(0.1f);
        host.Boot("PowerTest");
        host.Step();
        return (host, power);
    }

    [Fact]
    public void ACastRunsItsPhasesAndSpendsOneUse()
    {
        var (host, power) = Make(toggle: false, count: 2);
        Assert.True(power.button.Interactable);
        power.button.Click();
        Assert.True(power.Active);
        // Reading Fresh uses it up: the first read after a cast gives true, the next gives false
        // even within the same frame.
        Assert.True(power.Fresh);
        Assert.False(power.Fresh);
        Assert.False(power.button.Interactable);
        host.Step(10);
        // Ten frames are 1 s of the 2 s duration, so half. The integer 1 asks for one decimal
        // place; it is not a tolerance of 1.
        Assert.Equal(0.5f, power.fill.FillAmount, 1);
        // Frame 21 is one past the end of the active phase, which absorbs rounding in the summed
        // frame times; the 31 frames below do the same for the recharge.
        host.Step(11);
        Assert.False(power.Active);
        Assert.True(power.recharging);
        Assert.Equal(1, power.count);
        Assert.Equal("1", power.countText.Text);
        host.Step(31);
        Assert.False(power.recharging);
        Assert.True(power.button.Interactable);
        Assert.False(power.fill.GameObject.ActiveSelf);
    }

    [Fact]
    public void AToggleStaysClickableAndASecondPressSwitchesItOff()
    {
        var (host, power) = Make(toggle: true, count: 1);
        power.button.Click();
        host.Step(3);
        Assert.True(power.button.Interactable);
        power.button.Click();
        Assert.False(power.Active);
        Assert.Equal(Color.Black, power.fill.Color);
        // Four seconds outlast both the duration and the recharge, so a use charged late would
        // show up here.
        host.Step(40);
        Assert.Equal(1, power.count); // switched off before the end: no use spent
    }

    [Fact]
    public void RunningOutLeavesTheButtonOffUntilOneMoreIsPickedUp()
    {
        var (host, power) = Make(toggle: false, count: 1);
        power.button.Click();
        // Six seconds exceed the 5 s of duration plus recharge, so it is the empty count that
        // keeps the button off, not a phase still running.
        host.Step(60);
        Assert.Equal(0, power.count);
        Assert.False(power.button.Interactable);
        power.count = 1;
        // The test changes the count field from outside, then calls this to bring the button in
        // line with it.
        power.UpdateCount();
        Assert.True(power.button.Interactable);
    }
}
