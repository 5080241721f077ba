/*
 * Checks how keyboard focus looks and what Enter does on the title screen, using a fresh
 * TitleHarness in each test. Signs are followed through the navigator's Current, while the
 * settings buttons are found by asking FocusMark which one is on. Each look is compared with its
 * resting state, both when focus arrives and after it has moved on.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>The keyboard's focus shows plainly on any sign and button, and Enter acts where a player expects it to.</summary>
public class FocusTests
{
    [Fact]
    public void The_highlighted_sign_stands_out_with_an_outline_and_a_lift_and_settles_back_when_left()
    {
        using var h = new TitleHarness();
        var race = h.Sign("SignSingleRace");
        // The resting pose is taken before any key is pressed, as the baseline for both the lift
        // and the return.
        var rest = race.Transform.Position;
        var restScale = race.Transform.LocalScale;
        h.Key(Key.Down);
        Assert.Same(race, h.UI.navigator.Current);
        Assert.True(race.Outline != null && race.Outline.ActiveInHierarchy, "no outline around the highlighted sign");
        var camera = h.UI.Camera.Transform.Position;
        Assert.True(Vector3.Distance(race.Transform.Position, camera) < Vector3.Distance(rest, camera) - 0.3f, "the sign did not come forward");
        Assert.True(race.Transform.LocalScale.X > restScale.X * 1.05f);
        // the outline rims the board: larger than it, behind it
        Assert.True(race.Outline.Transform.LocalScale.X > race.Transform.LocalScale.X);
        // Moving on must restore position and scale exactly; any leftover would add up over
        // repeated visits.
        h.Key(Key.Right);
        Assert.NotSame(race, h.UI.navigator.Current);
        Assert.False(race.Outline.ActiveInHierarchy);
        Assert.Equal(rest, race.Transform.Position);
        Assert.Equal(restScale, race.Transform.LocalScale);
    }

    [Fact]
    public void The_settings_focus_is_an_outline_a_lift_and_a_pointer()
    {
        using var h = new TitleHarness();
        h.Click("SignSettings");
        h.Key(Key.Down);
        // Single with a predicate fails on none as well as on two, so exactly one button carries
        // the mark.
        var b = Assert.Single(h.UI.Settings.Main.GetComponentsInChildren<Button>(), FocusMark.IsOn);
        Assert.Equal(FocusMark.Lift, b.Transform.LocalScale.X);
        Assert.NotNull(b.Transform.Find("FocusMark/Pointer"));
        h.Key(Key.Down);
        var next = Assert.Single(h.UI.Settings.Main.GetComponentsInChildren<Button>(), FocusMark.IsOn);
        Assert.NotSame(b, next);
        Assert.Equal(1f, b.Transform.LocalScale.X);
    }

    [Fact]
    public void Enter_on_the_carousel_starts_the_race_without_a_Tab_first()
    {
        using var h = new TitleHarness();
        h.Click("SignSingleRace");
        h.Click("SignRaceNormal");
        Assert.Equal(State.SingleSelectAvatar, h.State);
        // With no sign highlighted, Enter has to be taken by the carousel itself.
        Assert.Null(h.UI.navigator.Current);
        h.Key(Key.Enter);
        Assert.True(h.UI.Fading, "Enter did not start the race");
        Assert.Equal(UIPlayerSelect.Selected, Prefs.GetInt(UIController.PrefsAvatar));
    }
}
