using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The player's settings outside the progress file: sound and music volume, full screen and the
/// UI size, in the preference store; the render quality shares the store's preference ("RenderQuality").
/// </summary>
public static class GameSettings
{
    public const string PrefsSoundVolume = "SoundVolume";
    public const string PrefsMusicVolume = "MusicVolume";
    public const string PrefsFullscreen = "Fullscreen";
    public const string PrefsUiScale = "UiScale";
    /// <summary>The UI size moves in steps of this much.</summary>
    public const float UiScaleStep = 0.25f;

    public static float SoundVolume => Math.Clamp(Prefs.GetFloat(PrefsSoundVolume, 1f), 0f, 1f);
    public static float MusicVolume => Math.Clamp(Prefs.GetFloat(PrefsMusicVolume, 1f), 0f, 1f);
    public static bool Fullscreen => Prefs.GetInt(PrefsFullscreen, 0) != 0;
    /// <summary>The stored UI size, 1 (100 %) to 2 (200 %).</summary>
    public static float UiScale
    {
        get
        {
            var v = Prefs.GetFloat(PrefsUiScale, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, Canvas.MinUiScale, Canvas.MaxUiScale) : 1f;
        }
    }

    // --ui-scale: this run only, the stored choice untouched
    static float? uiScaleRun;

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("ui-scale", "PERCENT",
        "this run's UI size, 100 to 200 (default: the stored setting, else 100)", v =>
        {
            if (!float.TryParse(v.TrimEnd('%'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var percent)
                || !(percent >= 100f && percent <= 200f))
                return $"must be a percentage from 100 to 200, not \"{v}\".";
            uiScaleRun = percent / 100f;
            Canvas.UiScale = percent / 100f;
            return null;
        }));

    /// <summary>Puts the stored volumes into the mixer and asks for the stored window mode.</summary>
    public static void Apply()
    {
        AudioMixer.SoundVolume = SoundVolume;
        AudioMixer.MusicVolume = MusicVolume;
        Canvas.UiScale = uiScaleRun ?? UiScale;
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

    /// <summary>Sets the UI size (kept within 100 to 200 %) for every screen at once, and stores it.</summary>
    public static void SetUiScale(float v)
    {
        uiScaleRun = null;
        Canvas.UiScale = MathF.Round(v / UiScaleStep) * UiScaleStep;
        Prefs.SetFloat(PrefsUiScale, Canvas.UiScale);
        Prefs.Save();
    }

    public static void SetFullscreen(bool on)
    {
        Window.RequestFullscreen(on);
        Prefs.SetInt(PrefsFullscreen, on ? 1 : 0);
        Prefs.Save();
    }
}
