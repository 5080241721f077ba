/*
 * Exercises the PowerController base through a small subclass that supplies the stock, the cast
 * and the halt signal, and records the calls the base makes back. Boot places the button in the
 * middle of a canvas; a test taps it or calls Cast, steps frames of 0.1 s and reads the phase.
 * Enabled is false when idle, and true with IsRecharging false while active and true while
 * recharging. A halted button is the exception: Enabled drops while IsRecharging keeps its last
 * value.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Widgets;

// The power-button base: its phases, clickability, count label and the edge cases of its table.
[Collection("Engine")]
public class PowerControllerTests
{
    sealed class TestPower : PowerController
    {
        public int Items;
        public float Dur = 1f;
        public float Rech = 2f;
        /// <summary>
        /// Makes BeginCast turn the cast down before it touches the stock.
        /// </summary>
        public bool Refuse;
        /// <summary>
        /// Reported by Stop, through which the base learns that it has to freeze.
        /// </summary>
        public bool Halt;
        public int Ends;
        public readonly List<float> Updates = new();

        protected override int ItemCount() => Items;

        protected override bool BeginCast()
        {
            if (Refuse)
                return false;
            // The base times both phases from these two fields, so they have to be set before
            // BeginCast returns true.
            duration = Dur;
            recharge = Rech;
            // A stock of 1000 or more is unlimited and is not spent: 999 drops to 998, while 1000
            // stays.
            if (Items < 1000)
                Items--;
            return true;
        }

        protected override void EndCast() => Ends++;
        protected override void UpdatePower(float t) => Updates.Add(t);
        protected override bool Stop() => Halt;
    }

    static readonly Color HalfGrey = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Boot anchors the button at the canvas centre with no offset, so a tap here lands on it.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    static (HeadlessHost, TestPower) Boot(int items, float duration = 1f, float recharge = 2f)
    {
        TestPower power = null;
        SceneManager.Register("Power", () =>
        {
            var canvas = Canvas.Create();
            power = PowerController.Create<TestPower>(canvas.Transform, "Jump", IconAtlases.Items, IconAtlases.CellRect(IconAtlases.ItemJump),
                new Vector2(0.5f, 0.5f), Vector2.Zero);
            // Set after Create but before the first frame, and the idle tests still see the right
            // label, so the base reads the stock later than Create.
            power.Items = items;
            power.Dur = duration;
            power.Rech = recharge;
        });
        var host = new HeadlessHost(0.1f);
        host.Boot("Power");
        host.Step();
        return (host, power);
    }

    /// <summary>
    /// 999 is the last stock shown as a number; from 1000 on the label is blank and the button
    /// stays clickable.
    /// </summary>
    [Theory]
    [InlineData(0, false, "0")]
    [InlineData(3, true, "3")]
    [InlineData(999, true, "999")]
    [InlineData(1000, true, "")]
    [InlineData(5000, true, "")]
    public void IdleButtonShowsTheCountAndIsClickableOnlyWithItems(int items, bool clickable, string label)
    {
        var (_, power) = Boot(items);
        Assert.False(power.Enabled);
        Assert.Equal(clickable, power.Button.Interactable);
        // Grey is for an empty stock alone, so a button that is busy does not look empty.
        Assert.Equal(clickable ? Color.White : HalfGrey, power.Button.DisabledTint);
        Assert.Equal(label, power.CountLabel.Text);
        Assert.False(power.Fill.GameObject.ActiveSelf);
    }

    [Fact]
    public void ClickRunsActiveThenRechargeThenReady()
    {
        var (host, power) = Boot(3);
        host.Tap(Centre);

        // active: red filling overlay, unclickable but not greyed, the label from before the cast
        Assert.True(power.Enabled);
        Assert.False(power.IsRecharging);
        Assert.False(power.Button.Interactable);
        Assert.Equal(Color.White, power.Button.DisabledTint);
        Assert.Equal(Color.Red, power.Fill.Color);
        Assert.True(power.Fill.GameObject.ActiveSelf);
        Assert.Equal("3", power.CountLabel.Text);
        // The stock is already down to 2 while the label still says 3; the label catches up when
        // the recharge starts.
        Assert.Equal(2, power.Items);
        host.Step(3);
        // Three frames are 0.3 of the 1 s duration, and the wide range allows for the frames used
        // by the tap.
        Assert.InRange(power.Fill.FillAmount, 0.1f, 0.6f);
        Assert.NotEmpty(power.Updates);

        Assert.True(host.StepUntil(() => power.IsRecharging, 30));
        Assert.Equal(1, power.Ends);
        Assert.Equal(Color.Black, power.Fill.Color);
        Assert.Equal(0.5f, power.Icon.Color.A);
        Assert.Equal("2", power.CountLabel.Text);
        Assert.True(power.Smash.Count > 0);
        host.Step(5);
        // Half a second of the 2 s recharge has passed, which fits a fill that drains from full to
        // about 0.75.
        Assert.InRange(power.Fill.FillAmount, 0.3f, 0.9f);

        Assert.True(host.StepUntil(() => !power.Enabled, 40));
        Assert.False(power.Fill.GameObject.ActiveSelf);
        Assert.Equal(Color.White, power.Icon.Color);
        Assert.True(power.Button.Interactable);
        // Still one: EndCast marks the end of the active phase, not of the recharge.
        Assert.Equal(1, power.Ends);
    }

    [Fact]
    public void UnlimitedStockStaysUnlimitedAndShowsNoNumber()
    {
        var (host, power) = Boot(1000);
        host.Tap(Centre);
        // One second active and two of recharge take about 30 frames, so 60 is a generous limit.
        Assert.True(host.StepUntil(() => !power.Enabled, 60));
        Assert.Equal(1000, power.Items);
        Assert.Equal("", power.CountLabel.Text);
        Assert.True(power.Button.Interactable);
    }

    [Fact]
    public void ZeroDurationEndsOnTheFirstFrameAfterTheCast()
    {
        var (host, power) = Boot(2, duration: 0f);
        // Called directly, with no tap, so that the frame count after the cast is exact.
        power.Cast();
        Assert.False(power.IsRecharging);
        host.Step();
        Assert.True(power.IsRecharging);
        Assert.Equal(1, power.Ends);
        // UpdatePower is skipped entirely, so it never receives a progress value worked out from a
        // zero duration.
        Assert.Empty(power.Updates);
        Assert.Equal(0.5f, power.Icon.Color.A);
        Assert.True(power.Smash.Count > 0);
        host.Step();
        Assert.True(power.Enabled);
    }

    [Fact]
    public void AnItemCollectedWhileIdleMakesTheEmptyButtonClickable()
    {
        var (_, power) = Boot(0);
        Assert.False(power.Button.Interactable);
        power.Items = 1;
        // The base pulls the stock through ItemCount, so whoever changes it calls UpdateCount to
        // refresh the button.
        power.UpdateCount();
        Assert.True(power.Button.Interactable);
        Assert.Equal("1", power.CountLabel.Text);
    }

    [Fact]
    public void AnItemCollectedDuringACastWaitsForTheRechargeToEnd()
    {
        var (host, power) = Boot(1);
        power.Cast();
        host.Step();
        // The cast has spent the only item, so this one is new. Refreshing the count in either
        // phase must not open the button early.
        power.Items = 1;
        power.UpdateCount();
        Assert.False(power.Button.Interactable);
        Assert.True(host.StepUntil(() => power.IsRecharging, 30));
        power.UpdateCount();
        Assert.False(power.Button.Interactable);
        Assert.True(host.StepUntil(() => !power.Enabled, 40));
        Assert.True(power.Button.Interactable);
    }

    [Fact]
    public void UsingTheLastItemLeavesTheButtonGreyedAfterRecharge()
    {
        var (host, power) = Boot(1);
        power.Cast();
        Assert.True(host.StepUntil(() => !power.Enabled, 60));
        Assert.False(power.Button.Interactable);
        Assert.Equal(HalfGrey, power.Button.DisabledTint);
        Assert.Equal("0", power.CountLabel.Text);
    }

    [Fact]
    public void RechargeEndsOnlyARunningRecharge()
    {
        // A recharge of 10 s would take about 100 frames, so an early end can only come from
        // Recharge.
        var (host, power) = Boot(3, duration: 1f, recharge: 10f);
        // Would reveal a phase restarted by mistake even if Enabled stayed false.
        var idleStart = power.PhaseStart;
        power.Recharge();
        Assert.Equal(idleStart, power.PhaseStart);
        Assert.False(power.Enabled);

        power.Cast();
        host.Step();
        // Ignored during the active phase: the cast goes on and reaches its recharge in the normal
        // way.
        power.Recharge();
        host.Step();
        Assert.False(power.IsRecharging);
        Assert.True(power.Enabled);

        Assert.True(host.StepUntil(() => power.IsRecharging, 30));
        host.Step();
        power.Recharge();
        host.Step();
        Assert.False(power.Enabled);
        Assert.False(power.IsRecharging);
        Assert.True(power.Button.Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopHaltsWhereItStandsWithoutEndCast(bool inRecharge)
    {
        var (host, power) = Boot(3);
        power.Cast();
        if (inRecharge)
            Assert.True(host.StepUntil(() => power.IsRecharging, 30));
        else
            host.Step();
        // Zero when halted while active, but one when halted in recharge, where EndCast has
        // already run; what matters is that it does not grow.
        var ends = power.Ends;
        power.Halt = true;
        host.Step();
        // Sampled after the halting frame, so the later comparison shows that the overlay is
        // frozen.
        var fill = power.Fill.FillAmount;
        Assert.False(power.Enabled);
        host.Step(50);
        Assert.Equal(ends, power.Ends);
        Assert.Equal(inRecharge, power.IsRecharging);
        Assert.True(power.Fill.GameObject.ActiveSelf);
        Assert.Equal(fill, power.Fill.FillAmount);
        // Halting is not the same as going idle: the overlay stays up and the button stays closed
        // despite the items left.
        Assert.False(power.Button.Interactable);
    }

    [Fact]
    public void PauseBlocksClicksButNotARunningFill()
    {
        // Three seconds keep the cast active through the frames stepped below, so the fill can
        // only be rising.
        var (host, power) = Boot(3, duration: 3f);
        power.Pause(true);
        host.Tap(Centre);
        Assert.False(power.Enabled);
        Assert.Equal(3, power.Items);

        power.Pause(false);
        host.Tap(Centre);
        Assert.True(power.Enabled);
        power.Pause(true);
        var before = power.Fill.FillAmount;
        host.Step(3);
        Assert.True(power.Fill.FillAmount > before);
    }

    [Fact]
    public void RefusedCastChangesNothing()
    {
        var (host, power) = Boot(3);
        power.Refuse = true;
        host.Tap(Centre);
        Assert.False(power.Enabled);
        // BeginCast returned false before the decrement, and the base must leave its own phase
        // alone too.
        Assert.Equal(3, power.Items);
        Assert.True(power.Button.Interactable);
        Assert.False(power.Fill.GameObject.ActiveSelf);
    }
}
