/*
 * Clicks the UI size buttons in a race's settings panel and checks the scale, its label and the
 * real pixel height of a HUD button. It then resets the live scale and restores it from the
 * preferences. Canvas.UiScale is static, so the finally block returns it to 1.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Settings;

// The UI size chosen in the settings: kept within 100 to 200 %, stored, read again after a restart, followed at once.
public class UiScaleTests
{
    /// <summary>
    /// Corners 0 and 1 span the height in canvas units; the scale factor turns that into screen
    /// pixels.
    /// </summary>
    static float PixelHeight(Component c)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetComponent<RectTransform>().GetCanvasCorners(corners);
        return (corners[1].Y - corners[0].Y) * Canvas.ScaleFactor;
    }

    [Fact]
    public void The_ui_size_steps_within_its_range_is_stored_and_the_race_follows_it_at_once()
    {
        try
        {
            using var race = new RaceHarness(seed: 4242, width: 1920, height: 1080);
            race.WaitForStart();
            GameSettings.SetUiScale(1f);
            race.Host.Step(2);
            var hudButton = SceneManager.ActiveScene.FindAll<Button>().First(b => b.IsActiveAndEnabled && b.GameObject.Name == "PauseButton");
            var before = PixelHeight(hudButton);
            var panel = race.OpenSettings();
            var down = PanelButtons.Named(panel.GameObject, "UiScaleDown");
            var up = PanelButtons.Named(panel.GameObject, "UiScaleUp");
            down.Click();
            race.Host.Step();
            // Already at the lower limit, so the click changes nothing.
            Assert.Equal(1f, Canvas.UiScale);
            // Four steps of 0.25 lead from 1 to 2; the other two clicks must stop at the limit.
            for (var i = 0; i < 6; i++)
                up.Click();
            race.Host.Step(2);
            Assert.Equal(2f, Canvas.UiScale);
            Assert.Equal("200%", panel.UiScaleText.Text);
            down.Click();
            race.Host.Step(2);
            Assert.Equal(1.75f, Canvas.UiScale);
            Assert.Equal("175%", panel.UiScaleText.Text);
            // At 1.75 a button 40 pixels high should reach about 70, well above the 60 asked for.
            Assert.True(PixelHeight(hudButton) > before * 1.5f, $"the HUD's pause button stayed {PixelHeight(hudButton):0} pixels high");

            // a restart reads the stored size
            Canvas.UiScale = 1f;
            Prefs.Reload();
            GameSettings.Apply();
            Assert.Equal(1.75f, Canvas.UiScale);
        }
        finally
        {
            Canvas.UiScale = 1f;
        }
    }
}
