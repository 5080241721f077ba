using System.Globalization;

namespace Labyrix.KidsFind;

/// <summary>
/// Command-line options that start hide-and-seek directly: the mode, and for demos and
/// screenshots a later hour of the day, a map already half drawn or grown, and a cat that
/// hunts the kittens by itself.
/// </summary>
static class KidsFindOptions
{
    /// <summary>The share of the day already gone when the game starts.</summary>
    public static float Day;
    /// <summary>The user's cat walks to the nearest kitten by itself.</summary>
    public static bool Hunt;
    /// <summary>The share of the maze already drawn on the map.</summary>
    public static float Explored;
    /// <summary>The size the minimap grows to (its smallest when 0).</summary>
    public static float MapSize;

    public static bool Any => Day > 0 || Hunt || Explored > 0 || MapSize > 0;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("day", "F", "hide-and-seek starts with this share of the day gone (0 to 0.99)", value =>
            Fraction(value, 0.99f, out Day)));
        GameSetup.AddOption(new GameOption("explored", "F", "hide-and-seek's map starts with this share of the maze drawn (0 to 1)", value =>
            Fraction(value, 1f, out Explored)));
        GameSetup.AddOption(new GameOption("map", "N", "hide-and-seek's map grows to N units (275 to 900)", value =>
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n >= MinimapController.MinSize && n <= MinimapController.MaxSize))
                return $"must be a number from 275 to 900, not \"{value}\".";
            MapSize = n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("hunt", "on|off", "hide-and-seek's cat walks to the nearest kitten by itself", value =>
        {
            if (value != "on" && value != "off")
                return $"must be on or off, not \"{value}\".";
            Hunt = value == "on";
            return null;
        }));
    }

    static string Fraction(string value, float max, out float f)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) || !(f >= 0 && f <= max))
        {
            f = 0;
            return $"must be a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}, not \"{value}\".";
        }
        return null;
    }
}
