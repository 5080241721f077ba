namespace Labyrix.Replays;

/// <summary>
/// The replay hooks a game's flow calls at the moments every mode shares: the scene built, the
/// game started, each frame, an action of the player's, the end, leaving and playing again. A
/// mode with a recorder gives its own; the rest use <see cref="None"/>, which records nothing.
/// </summary>
public class GameReplay
{
    /// <summary>No recorder: nothing is recorded or watched.</summary>
    public static readonly GameReplay None = new();

    /// <summary>A recorded game plays in the scene: the player's actions are the recording's.</summary>
    public virtual bool IsWatching => false;

    /// <summary>The scene was built with its seed: recording or watching starts.</summary>
    public virtual void Built() { }

    /// <summary>The game's pieces are in place: the ghost of the maze's best run joins them.</summary>
    public virtual void Started() { }

    /// <summary>Each frame, before the manager's own frame step.</summary>
    public virtual void Frame() { }

    /// <summary>An action of the player's: recorded, and false while watching (only the recording acts).</summary>
    public virtual bool Act(ReplayAction action, int value = 0) => true;

    /// <summary>The game ended: the recording is kept and the panel shows its code. False while watching, when nothing is stored.</summary>
    public virtual bool Finished(bool won) => true;

    /// <summary>The game leaves for the title screen: watching stops.</summary>
    public virtual void Leave() { }

    /// <summary>The game is played again: after a replay, on its maze.</summary>
    public virtual void PlayAgain() { }
}
