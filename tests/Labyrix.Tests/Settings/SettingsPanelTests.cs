/*
 * Covers the settings panel from button press to stored value, and the mixer that the volumes
 * feed. The first test changes settings by keys and clicks, overwrites the live volumes, then
 * reloads and applies the preferences to see the chosen values return. The second needs no race:
 * it mixes constant clips in an empty scene and works out the gain from one sample. AudioMixer is
 * static, so both put its volumes back to full.
 */
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Settings;

// The shared settings panel, opened from the race's pause panel, stored in the real preference file.
[Collection("Engine")]
public class SettingsPanelTests
{
    [Fact]
    public void SettingsChangedFromPauseAreAppliedSavedAndRestoredAfterARestart()
    {
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        // Known starting values, so that the results below can come only from the panel.
        GameStatic.SetRenderQuality("Low", save: true);
        GameSettings.SetSoundVolume(1f);
        GameSettings.SetMusicVolume(1f);
        var panel = race.OpenSettings();
        Assert.True(panel.Showing);

        // the keys work it: Down highlights the first choice (sound "-"), Enter presses it
        race.Host.PressKey(Key.Down);
        race.Host.PressKey(Key.Enter);
        // One press takes off 0.1, so 1 becomes 0.9; the three music clicks below take 1 to 0.7.
        Assert.Equal(0.9f, AudioMixer.SoundVolume, 3);
        for (var i = 0; i < 3; i++)
            PanelButtons.Named(panel.GameObject, "MusicDown").Click();
        PanelButtons.Named(panel.GameObject, "HighQuality").Click();
        race.Host.Step();
        Assert.Equal(0.7f, AudioMixer.MusicVolume, 3);
        Assert.Equal(2, QualitySettings.Level);
        Assert.Equal("70%", panel.MusicText.Text);
        Assert.Equal("Desktop only", panel.Fullscreen.GetComponentInChildren<Label>().Text);

        // Escape closes the panel, not the pause
        race.Host.PressKey(Key.Escape);
        Assert.False(panel.Showing);
        Assert.True(race.Game.PausePanel.ActiveSelf);

        // a restart reads the file again
        AudioMixer.SoundVolume = 1f;
        // Set on the mixer directly, past GameSettings, so the stored values stay and Apply has to
        // bring them back.
        AudioMixer.MusicVolume = 1f;
        Prefs.Reload();
        GameSettings.Apply();
        Assert.Equal(0.9f, AudioMixer.SoundVolume, 3);
        Assert.Equal(0.7f, AudioMixer.MusicVolume, 3);
        Assert.Equal("High", GameStatic.GetRenderQuality());
        AudioMixer.SoundVolume = 1f;
        AudioMixer.MusicVolume = 1f;
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0.75f)]
    public void MusicClipsFollowTheMusicVolumeAndOtherSoundsTheSoundVolume(float sound, float music)
    {
        SceneManager.Register("Quiet", () => { });
        var host = new HeadlessHost();
        host.Boot("Quiet");
        // With a constant level of 0.5, any sample of the mixed buffer shows the gain.
        var clip = new AudioClip("Beep", Enumerable.Repeat(0.5f, 4096).ToArray());
        var song = new AudioClip("Song", Enumerable.Repeat(0.5f, 4096).ToArray()) { Music = true };
        var a = new GameObject("A").AddComponent<AudioSource>();
        a.Clip = clip;
        a.Play();
        var b = new GameObject("B").AddComponent<AudioSource>();
        b.Clip = song;
        AudioMixer.SoundVolume = sound;
        AudioMixer.MusicVolume = music;
        var master = AudioMixer.MasterVolume;
        // Full master volume leaves the sound or music volume as the one factor under test.
        AudioMixer.MasterVolume = 1f;
        try
        {
            var buf = new float[64];
            AudioMixer.Mix(buf);
            var soundOnly = buf[10];
            // The two sources play one after the other, so each buffer holds a single clip.
            a.Stop();
            b.Play();
            AudioMixer.Mix(buf);
            var musicOnly = buf[10];
            // Undoes the mixer's soft limiting, y = x / (1 + 0.3|x|). For x = 0.5 the mixer gives
            // about 0.435, and 0.435 / (1 - 0.130) is 0.5 again.
            static float Raw(float y) => y / (1f - MathF.Abs(y) * 0.3f);
            Assert.Equal(0.5f * sound, Raw(soundOnly), 3);
            Assert.Equal(0.5f * music, Raw(musicOnly), 3);
        }
        finally
        {
            AudioMixer.MasterVolume = master;
            AudioMixer.SoundVolume = 1f;
            AudioMixer.MusicVolume = 1f;
            SceneManager.Reset();
        }
    }
}
