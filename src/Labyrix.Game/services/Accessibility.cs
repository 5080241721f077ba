using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The looks a player may need: colours that colour-blind eyes tell apart (blue helping against
/// orange hindering instead of green against red) and reduced motion (no camera shake or screen
/// flash, gentler effects). Kept in the preferences; a scene built after a change follows it.
/// </summary>
public static class Accessibility
{
    const string ColourBlindPref = "looks.colourBlind";
    const string ReducedMotionPref = "looks.reducedMotion";
    const string CaptionsPref = "looks.captions";

    // the Okabe-Ito blue and orange, told apart with every common kind of colour blindness
    static readonly Color HelpingSafe = new(0.0f, 0.45f, 0.7f, 0.95f), HinderingSafe = new(0.9f, 0.62f, 0.0f, 0.95f);
    static readonly Color HelpingDisc = new(0.12f, 0.45f, 0.22f, 0.95f), HinderingDisc = new(0.55f, 0.12f, 0.16f, 0.95f);

    /// <summary>Raised after either choice changes.</summary>
    public static event Action Changed;

    // --looks: this run only, the stored choice untouched
    static bool? colourBlindRun, reducedMotionRun, captionsRun;

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("looks", "colour-blind,reduced-motion,captions|usual",
        "this run's looks, whatever the settings say: blue and orange for green and red charms, no camera shake or flashes, captions for sounds", value =>
        {
            bool? cb = false, rm = false, cc = false;
            foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                switch (part.ToLowerInvariant())
                {
                    case "colour-blind" or "color-blind":
                        cb = true;
                        break;
                    case "reduced-motion":
                        rm = true;
                        break;
                    case "captions":
                        cc = true;
                        break;
                    case "usual":
                        break;
                    default:
                        return $"must be colour-blind, reduced-motion, captions (several comma-separated) or usual, not \"{value}\".";
                }
            colourBlindRun = cb;
            reducedMotionRun = rm;
            captionsRun = cc;
            return null;
        }));

    public static bool ColourBlind
    {
        get => colourBlindRun ?? Prefs.GetInt(ColourBlindPref) == 1;
        set
        {
            colourBlindRun = null;
            Set(ColourBlindPref, value);
        }
    }

    public static bool ReducedMotion
    {
        get => reducedMotionRun ?? Prefs.GetInt(ReducedMotionPref) == 1;
        set
        {
            reducedMotionRun = null;
            Set(ReducedMotionPref, value);
        }
    }

    /// <summary>Captions for the sounds that carry meaning (<see cref="Captions"/>).</summary>
    public static bool Captions
    {
        get => captionsRun ?? Prefs.GetInt(CaptionsPref) == 1;
        set
        {
            captionsRun = null;
            Set(CaptionsPref, value);
        }
    }

    /// <summary>Forgets the run's --looks (tests).</summary>
    public static void ClearRunChoice() => colourBlindRun = reducedMotionRun = captionsRun = null;

    static void Set(string key, bool on)
    {
        if ((Prefs.GetInt(key) == 1) == on)
            return;
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
        Changed?.Invoke();
    }

    /// <summary>The back of a helping (green) charm's button.</summary>
    public static Color HelpingCharm => ColourBlind ? Darker(HelpingSafe) : HelpingDisc;
    /// <summary>The back of a hindering (red) charm's button.</summary>
    public static Color HinderingCharm => ColourBlind ? Darker(HinderingSafe) : HinderingDisc;

    /// <summary>The top and bottom of a charm icon's badge.</summary>
    public static (Color top, Color bottom) CharmBadge(bool helping, bool safe) => (helping, safe) switch
    {
        (true, false) => (new Color(0.55f, 0.9f, 0.35f, 1f), new Color(0.1f, 0.58f, 0.3f, 1f)),
        (false, false) => (new Color(1f, 0.52f, 0.4f, 1f), new Color(0.8f, 0.14f, 0.22f, 1f)),
        (true, true) => (new Color(0.45f, 0.78f, 1f, 1f), new Color(0.0f, 0.38f, 0.7f, 1f)),
        (false, true) => (new Color(1f, 0.83f, 0.35f, 1f), new Color(0.88f, 0.48f, 0.0f, 1f)),
    };

    /// <summary>A charm's burst when it charges: light green or red, or light blue or orange.</summary>
    public static Color CharmBurst(bool helping) => (helping, ColourBlind) switch
    {
        (true, false) => new Color(0.5f, 1f, 0.6f),
        (false, false) => new Color(1f, 0.4f, 0.4f),
        (true, true) => new Color(0.5f, 0.8f, 1f),
        (false, true) => new Color(1f, 0.75f, 0.3f),
    };

    /// <summary>The minimap's exit, which stands out from its red bounds: green, or blue.</summary>
    public static Color32 MapExit(Color32 usual) => ColourBlind ? new Color32(40, 150, 255, 255) : usual;

    static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
}
