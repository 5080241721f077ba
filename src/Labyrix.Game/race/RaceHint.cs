using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The first race's hint: how to move, where to go and how to cast, shown in place of the short
/// tip to a player who has not seen it. Shown once; the preference store remembers it, and the
/// key help's "Show the race hint" brings it back for the next race.
/// </summary>
public static class RaceHint
{
    public const string PrefsSeen = "RaceHintSeen";
    /// <summary>Seconds the hint stays at most, and after the player's cat first walks.</summary>
    public const float Longest = 20f, AfterWalking = 6f;

    /// <summary>The next race shows the hint.</summary>
    public static bool Due => Prefs.GetInt(PrefsSeen, 0) == 0;

    public static void MarkSeen()
    {
        Prefs.SetInt(PrefsSeen, 1);
        Prefs.Save();
    }

    public static void ShowAgain()
    {
        Prefs.DeleteKey(PrefsSeen);
        Prefs.Save();
    }

    /// <summary>The hint's three lines, with the keys as they are bound now.</summary>
    public static string Text()
    {
        var ways = new[] { GameAction.SteerUp, GameAction.SteerLeft, GameAction.SteerDown, GameAction.SteerRight };
        var arrows = new[] { Key.Up, Key.Left, Key.Down, Key.Right };
        var steer = ways.Select(a => KeyBindings.KeyOf(a)).SequenceEqual(arrows)
            ? "the arrow keys"
            : string.Join(" ", ways.Select(a => KeyBindings.KeyName(KeyBindings.KeyOf(a))));
        var charms = string.Join(", ", Enumerable.Range(0, 3).Select(i => KeyBindings.KeyName(KeyBindings.KeyOf(GameAction.Charm1 + i))));
        return "Click a spot in the maze to walk there, or steer with " + steer + ".\n"
            + "Follow the <color=#FFD24A>EXIT</color> arrow to the <color=#7CFF7C>flag</color> and get there first!\n"
            + "Cast charms with the round buttons at the bottom, or keys " + charms + "...";
    }
}
