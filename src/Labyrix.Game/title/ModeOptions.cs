namespace Labyrix.TitleScreen;

/// <summary>
/// The options the title screen sets for the modes whose game managers are not in the game yet;
/// each mode's game manager takes its own from here when it arrives.
/// </summary>
public static class ModeOptions
{
    public enum KidsMode { Easy = 0, Normal = 1, Perky = 2, Kwix = 3 }
    public enum TiltMode { Easy = 0, Normal = 1, Hard = 2, Extreme = 3 }

    // marathon
    public static bool training;
    public static bool level10;
    // hide-and-seek
    public static KidsMode kidsMode = KidsMode.Normal;
    public static int kidsRestartSeed;
    // tilt
    public static TiltMode tiltMode = TiltMode.Normal;
    public static int tiltRestartSeed;
}
