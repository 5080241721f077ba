using Labyrix.Engine;

namespace Labyrix;

public static partial class GameStatic
{
    public const string PrefsRenderQuality = "RenderQuality";
    public const string PrefsThemeMusic = "ThemeMusic";
    public const string DefaultRenderQuality = "Low";

    /// <summary>True when the pointer lies over a UI widget; modes ignore such taps.</summary>
    public static bool IsPointerOverEventSystem() => EventSystem.IsPointerOverUI();

    /// <summary>The stored render quality name, "Low" when none is stored.</summary>
    public static string GetRenderQuality() => Prefs.GetString(PrefsRenderQuality, DefaultRenderQuality);

    /// <summary>
    /// Switches to the quality level of that name (the stored one when null) and, with save,
    /// stores the name. A name that is no level changes nothing and stores nothing.
    /// </summary>
    public static void SetRenderQuality(string quality = null, bool save = false)
    {
        quality ??= GetRenderQuality();
        var level = Array.IndexOf(QualitySettings.Names, quality);
        if (level < 0)
            return;
        QualitySettings.SetLevel(level);
        if (save)
        {
            Prefs.SetString(PrefsRenderQuality, quality);
            Prefs.Save();
        }
    }

    /// <summary>Whether the title music plays (preference "ThemeMusic", on by default).</summary>
    public static bool GetThemeMusic() => Prefs.GetInt(PrefsThemeMusic, 1) != 0;

    public static void SetThemeMusic(bool on)
    {
        Prefs.SetInt(PrefsThemeMusic, on ? 1 : 0);
        Prefs.Save();
    }
}
