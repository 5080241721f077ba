using System.Globalization;

namespace Labyrix.Tilt;

/// <summary>Command-line options that start a Tilt game directly: its mode, a fixed maze and a self-steering ball.</summary>
static class TiltOptions
{
    /// <summary>The ball steers itself to the exit (demos and screenshots).</summary>
    public static bool Autoplay;
    public static Autopilot.Show Show;

    [GameSetup]
    static void Setup()
    {
        GameSetup.AddOption(new GameOption("tilt-seed", "N", "the Tilt maze's seed (same seed, same maze and items)", value =>
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n == 0)
                return $"must be a whole number other than 0, not \"{value}\".";
            GameManager.RestartSeed = n;
            return null;
        }));
        GameSetup.AddOption(new GameOption("tilt-autoplay", "run|jump|fall|off", "the Tilt ball steers itself to the exit (and jumps, or falls off, after 1.5 s)", value =>
        {
            if (string.Equals(value, "off", StringComparison.OrdinalIgnoreCase))
            {
                Autoplay = false;
                return null;
            }
            if (!Enum.TryParse<Autopilot.Show>(value, true, out var show) || int.TryParse(value, out _))
                return $"must be run, jump, fall or off, not \"{value}\".";
            Autoplay = true;
            Show = show;
            return null;
        }));
    }
}
