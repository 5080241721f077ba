using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The player's settings outside the progress file: sound and music volume and full screen, in
/// the preference store; the render quality shares the store's preference ("RenderQuality").
/// </summary>
public static class GameSettings
{
    public const string PrefsSoundVolume = "SoundVolume";
    public const string PrefsMusicVolume = "MusicVolume";
    public const string PrefsFullscreen = "Fullscreen";

    public static float SoundVolume => Math.Clamp(Prefs.GetFloat(PrefsSoundVolume, 1f), 0f, 1f);
    public static float MusicVolume => Math.Clamp(Prefs.GetFloat(PrefsMusicVolume, 1f), 0f, 1f);
    public static bool Fullscreen => Prefs.GetInt(PrefsFullscreen, 0) != 0;

    /// <summary>Puts the stored volumes into the mixer and asks for the stored window mode.</summary>
    public static void Apply()
    {
        AudioMixer.SoundVolume = SoundVolume;
        AudioMixer.MusicVolume = MusicVolume;
        if (Fullscreen)
            Window.RequestFullscreen(true);
    }

    public static void SetSoundVolume(float v)
    {
        AudioMixer.SoundVolume = v;
        Prefs.SetFloat(PrefsSoundVolume, AudioMixer.SoundVolume);
        Prefs.Save();
    }

    public static void SetMusicVolume(float v)
    {
        AudioMixer.MusicVolume = v;
        Prefs.SetFloat(PrefsMusicVolume, AudioMixer.MusicVolume);
        Prefs.Save();
    }

    public static void SetFullscreen(bool on)
    {
        Window.RequestFullscreen(on);
        Prefs.SetInt(PrefsFullscreen, on ? 1 : 0);
        Prefs.Save();
    }
}
