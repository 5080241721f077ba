/*
 * Checks that render quality and theme music reach the preference file and come back from it.
 * SimulateRestart drops what is held in memory, so a value read after it must have come from disk.
 * The running level in QualitySettings is a separate static that a restart leaves alone.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// Render quality and theme music preferences.
[Collection("Engine")]
public sealed class SettingsTests : ServicesTestDirectory
{
    [Theory]
    [InlineData("Ultra")]
    [InlineData("low")]
    [InlineData("")]
    public void ANameThatIsNoLevelChangesNothingAndStoresNothing(string quality)
    {
        GameStatic.SetRenderQuality("Medium", save: true);
        // Medium is set first so that a wrong fall back to Low would show. The "low" row proves
        // that names are case-sensitive.
        GameStatic.SetRenderQuality(quality, save: true);

        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal("Medium", GameStatic.GetRenderQuality());
        SimulateRestart();
        Assert.Equal("Medium", GameStatic.GetRenderQuality());
    }

    [Fact]
    public void ALevelNameSwitchesAndIsKeptOnlyWhenSaved()
    {
        Assert.Equal("Low", GameStatic.GetRenderQuality());

        GameStatic.SetRenderQuality("High", save: false);
        Assert.Equal(2, QualitySettings.Level);
        // The getter reports the stored choice, not the level now running.
        Assert.Equal("Low", GameStatic.GetRenderQuality());

        GameStatic.SetRenderQuality("Medium", save: true);
        SimulateRestart();
        QualitySettings.SetLevel(0);
        Assert.Equal("Medium", GameStatic.GetRenderQuality());

        // the title screen applies the stored level when it starts
        GameStatic.SetRenderQuality(null, save: false);
        Assert.Equal(1, QualitySettings.Level);
    }

    [Fact]
    public void ThemeMusicIsOnUntilSwitchedOffAndTheChoiceIsKept()
    {
        Assert.True(GameStatic.GetThemeMusic());
        GameStatic.SetThemeMusic(false);
        SimulateRestart();
        Assert.False(GameStatic.GetThemeMusic());
        // The default passed is 1, so a 0 proves that the entry was stored.
        Assert.Equal(0, Prefs.GetInt(GameStatic.PrefsThemeMusic, 1));
        GameStatic.SetThemeMusic(true);
        Assert.True(GameStatic.GetThemeMusic());
    }
}
