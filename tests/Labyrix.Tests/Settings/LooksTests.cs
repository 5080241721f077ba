/*
 * Compares the colours and icon atlas of the race's charm buttons before and after the two looks
 * are switched on in the settings panel. CharmLooks samples the buttons of whichever race is
 * current. The choices are read back after a preference reload, then the race is restarted,
 * because the second sample is taken from buttons built with the new looks.
 */
using Labyrix.Engine;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Settings;

// The colour-blind and reduced-motion looks: chosen on the settings panel, kept in the preference file, followed by the race.
[Collection("Engine")]
public class LooksTests
{
    // the back of the first helping and of the first hindering charm button, and the icons' atlas
    static (Color helping, Color hindering, Texture atlas) CharmLooks(RaceHarness race)
    {
        // Nullable, so that ??= keeps the first colour found and ignores later buttons of the same
        // kind.
        Color? helping = null, hindering = null;
        Texture atlas = null;
        foreach (var ui in race.Game.CharmButtons)
        {
            // The array may have empty places.
            if (ui == null)
                continue;
            // The colour belongs to the Image on the icon's parent object, not to the icon itself.
            var back = ui.Transform.Parent.GameObject.GetComponent<Image>().Color;
            // Any type other than Green is counted as hindering.
            if (ui.charm.data.Type == CharmType.Green)
                helping ??= back;
            else
                hindering ??= back;
            atlas = ui.image.Texture;
        }
        // Value throws if the race has no button of one kind, so the loadout must offer both.
        return (helping.Value, hindering.Value, atlas);
    }

    [Fact]
    public void TheColourBlindChoiceTurnsGreenAndRedCharmsBlueAndOrangeAndSurvivesARestart()
    {
        Accessibility.ClearRunChoice();
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        var (helping, hindering, usualAtlas) = CharmLooks(race);
        Assert.True(helping.G > helping.R && helping.G > helping.B, $"the usual helping charm is green, not {helping}");
        Assert.True(hindering.R > hindering.G * 2 && hindering.R > hindering.B * 2, $"the usual hindering charm is red, not {hindering}");

        var panel = race.OpenSettings();
        PanelButtons.Named(panel.Main, "ColourBlind").Click();
        PanelButtons.Named(panel.Main, "ReducedMotion").Click();
        race.Host.Step();
        Assert.Equal("Colour-blind: on", panel.ColourBlind.GetComponentInChildren<Label>().Text);
        Assert.Equal("Less motion: on", panel.ReducedMotion.GetComponentInChildren<Label>().Text);

        // read back from the file, then a new race is built with them
        Prefs.Reload();
        Assert.True(Accessibility.ColourBlind);
        Assert.True(Accessibility.ReducedMotion);
        panel.Close();
        // Kept so the wait below can tell the new race from the old one; Game may also be null in
        // between.
        var before = race.Game;
        PanelButtons.Named(race.Game.PausePanel, "Restart").Click();
        Assert.True(race.Host.StepUntil(() => race.Game != before && race.Game != null, 300), "the race never restarted");
        race.WaitForStart();
        (helping, hindering, var atlas) = CharmLooks(race);
        // The colours are tested by proportion, not exact value: (0.2, 0.4, 0.9) would pass as
        // blue, since 0.9 exceeds both 0.4 and 0.4.
        Assert.True(helping.B > helping.R * 2 && helping.B > helping.G, $"a helping charm is blue with the colour-blind choice, not {helping}");
        Assert.True(hindering.R > hindering.B * 3 && hindering.G > hindering.B * 2, $"a hindering charm is orange with the colour-blind choice, not {hindering}");
        // Both checks compare references: the atlas must be a different object, and the very one
        // that IconAtlases.Charms now returns.
        Assert.NotSame(usualAtlas, atlas);
        Assert.Same(IconAtlases.Charms, atlas);
    }
}
