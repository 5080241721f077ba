/*
 * Stages real race and hide-and-seek scenes, triggers an event that carries a caption, then reads
 * back the visible labels of the active scene's CaptionStrip. The caption setting is static, so
 * the tests clear the run choice before they start and switch captions off in a finally block. The
 * last test leaves the property alone and goes through the settings button, then reloads the
 * preferences to check that the choice was stored.
 */
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.HideSeek;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Settings;

// Captions for the sounds that carry meaning: said by the real scenes as they play the sound,
// drawn by the scene's strip, and only with the setting on, which the preference file keeps.
[Collection("Engine")]
public class CaptionTests
{
    /// <summary>
    /// Single throws unless the scene has exactly one strip, so an empty list means a strip that
    /// shows nothing, not a missing one.
    /// </summary>
    static List<string> Shown() => SceneManager.ActiveScene.ComponentList.OfType<CaptionStrip>().Single()
        .GameObject.GetComponentsInChildren<Label>(false).Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();

    /// <summary>
    /// Takes the first match in the order of Charms.All. The Immune pattern also passes when
    /// CharmOf returns null, so a charm the user does not hold counts as one that reaches them.
    /// </summary>
    static CharmID RedCharmAtTheUser(PlayerController user)
    {
        foreach (var c in Charms.All)
            if (c.Type == CharmType.Red && user.CharmOf(c.ID) is not { Immune: true } && c.ID != CharmID.Antimaze)
                return c.ID;
        throw new InvalidOperationException("no red charm reaches the user");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rival_charm_cast_at_the_player_is_captioned_only_with_captions_on(bool on)
    {
        Accessibility.ClearRunChoice();
        using var race = new RaceHarness(seed: 4242);
        Accessibility.Captions = on;
        try
        {
            race.WaitForStart();
            var rival = GameManager.player[1];
            var id = RedCharmAtTheUser(race.User);
            // The rival has to hold the charm, since the wait below reads Active on what CharmOf
            // returns.
            if (rival.CharmOf(id) == null)
                rival.GiveCharm(new CharmDetails { Data = Charms.Get(id) });
            race.Game.StackCast(rival, GameManager.GameTime, id);
            Assert.True(race.Host.StepUntil(() => rival.CharmOf(id).Active, 120), "the cast never came");
            race.Host.Step();
            var expected = rival.nickname + " casts " + Charms.Get(id).Name + " at you";
            if (on)
                Assert.Equal(new[] { expected }, Shown());
            else
                Assert.Empty(Shown());
            // a caption goes after its time
            race.Host.StepSeconds(Captions.Duration + 0.2f);
            Assert.Empty(Shown());
        }
        finally
        {
            Accessibility.Captions = false;
        }
    }

    [Fact]
    public void A_kitten_found_is_captioned_with_how_many_are_left()
    {
        Accessibility.ClearRunChoice();
        using var game = new KidsHarness(Labyrix.KidsFind.Mode.Easy);
        Accessibility.Captions = true;
        try
        {
            // Read before the first find, so the expected text counts down from the full number:
            // with 5 kittens it is "1 found, 4 still hiding".
            var total = game.Game.kittenlist.Count;
            game.FindOne();
            game.Host.Step();
            Assert.Equal(new[] { $"Kitten found: 1 found, {total - 1} still hiding" }, Shown());
            game.FindOne();
            game.Host.Step();
            // the newest at the bottom, the older above it
            Assert.Equal(2, Shown().Count);
        }
        finally
        {
            Accessibility.Captions = false;
        }
    }

    [Fact]
    public void The_captions_setting_is_a_button_in_settings_kept_in_the_preferences()
    {
        Accessibility.ClearRunChoice();
        using var race = new RaceHarness(seed: 4242);
        try
        {
            race.WaitForStart();
            var panel = race.OpenSettings();
            Assert.Equal("Captions: off", panel.Captions.GetComponentInChildren<Label>().Text);
            PanelButtons.Named(panel.Main, "Captions").Click();
            race.Host.Step();
            Assert.Equal("Captions: on", panel.Captions.GetComponentInChildren<Label>().Text);
            // Nothing here saves explicitly, so the reload passes only if the click itself stored
            // the choice.
            Prefs.Reload();
            Assert.True(Accessibility.Captions);
        }
        finally
        {
            Accessibility.Captions = false;
        }
    }
}
