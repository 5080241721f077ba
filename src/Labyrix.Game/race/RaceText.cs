using System.Globalization;

namespace Labyrix.Race;

/// <summary>
/// The race's player-facing texts. Texts shown every frame come from tables built once, so the
/// HUD swaps strings without formatting them while the race runs.
/// </summary>
public static class RaceText
{
    static readonly string[] Ordinals = { "1st", "2nd", "3rd", "4th", "5th", "6th", "7th", "8th" };
    static readonly string[,] places = BuildPlaces();
    const int ClockTable = 600;
    static string[] clock;

    static string[,] BuildPlaces()
    {
        var t = new string[GameManager.MaxPlayers + 1, GameManager.MaxPlayers + 1];
        for (var r = 0; r < GameManager.MaxPlayers; r++)
            for (var n = 1; n <= GameManager.MaxPlayers; n++)
                t[r, n] = string.Format(CultureInfo.InvariantCulture, "{0:D}/{1:D}", r + 1, n);
        return t;
    }

    /// <summary>"2nd" for rank 1; empty outside the ranking.</summary>
    public static string Ordinal(int rank) => rank >= 0 && rank < Ordinals.Length ? Ordinals[rank] : "";

    /// <summary>The place in large type: "2/4" for rank 1 of four cats; empty when unknown.</summary>
    public static string Place(int rank, int players)
    {
        if (players < 1 || players > GameManager.MaxPlayers || rank < 0 || rank >= players)
            return "";
        return places[rank, players];
    }

    /// <summary>The race clock, "m:ss", from whole seconds (negative shows 0:00).</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0)
            seconds = 0;
        clock ??= BuildClock();
        if (seconds < ClockTable)
            return clock[seconds];
        return string.Format(CultureInfo.InvariantCulture, "{0:D}:{1:D2}", seconds / 60, seconds % 60);
    }

    static string[] BuildClock()
    {
        var t = new string[ClockTable];
        for (var s = 0; s < ClockTable; s++)
            t[s] = string.Format(CultureInfo.InvariantCulture, "{0:D}:{1:D2}", s / 60, s % 60);
        return t;
    }

    /// <summary>The game-over title: a podium finish is named, every other place is the game's end.</summary>
    public static string GameOverTitle(bool won, int rank)
    {
        if (won)
            return "Winner!";
        return rank switch
        {
            0 or 1 => "Second place!",
            2 => "Third place!",
            _ => "Game Over!",
        };
    }

    /// <summary>Why the race ended when the user did not win; empty when the user won or no winner is known.</summary>
    public static string EndReason(bool userWon, string winner)
    {
        if (userWon || string.IsNullOrEmpty(winner))
            return "";
        return Labyrix.Engine.RichText.Escape(winner) + " reached the flag first.";
    }

    /// <summary>The banner when a rival's charm strikes the user: "Midnight cast Shock on you".</summary>
    public static string Struck(string caster, string charm)
    {
        if (string.IsNullOrEmpty(charm))
            return "";
        return (string.IsNullOrEmpty(caster) ? "A rival" : Labyrix.Engine.RichText.Escape(caster)) + " cast " + charm + " on you";
    }
}
