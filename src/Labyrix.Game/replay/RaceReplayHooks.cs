using Labyrix.Race;

namespace Labyrix.Replays;

/// <summary>The race's replay hooks: its recorder and player, <see cref="RaceReplay"/>, bound to the race.</summary>
public sealed class RaceReplayHooks : GameReplay
{
    readonly GameManager gm;

    public RaceReplayHooks(GameManager gm) => this.gm = gm;

    public override bool IsWatching => RaceReplay.IsWatching;

    /// <summary>The seed of the race being watched, or null.</summary>
    public int? Seed => RaceReplay.Seed;

    /// <summary>The computer cats of the race being watched, or null.</summary>
    public int? Rivals => RaceReplay.Rivals;

    public override void Built() => RaceReplay.SceneBuilt(gm);

    public override void Started() => GhostSetup.Race(gm);

    /// <summary>The race's rivals were created.</summary>
    public void RivalsChosen(int rivals) => RaceReplay.RivalsChosen(rivals);

    public override void Frame() => RaceReplay.Frame();

    /// <summary>A cast of charm <paramref name="value"/> by the user, at the race's time.</summary>
    public override bool Act(ReplayAction action, int value = 0)
    {
        if (RaceReplay.IsWatching)
            return false;
        if (action == ReplayAction.Cast)
            RaceReplay.UserCast(GameManager.GameTime, (CharmID)value);
        return true;
    }

    /// <summary>At the start of a step's movement.</summary>
    public void BeforeMoves() => RaceReplay.BeforeMoves(gm);

    /// <summary>After a step's movement.</summary>
    public void AfterMoves() => RaceReplay.AfterMoves(gm);

    public override bool Finished(bool won)
    {
        if (RaceReplay.IsWatching)
        {
            RaceReplay.WatchEnded(gm);
            RaceReplayUi.ShowEnd(gm);
            return false;
        }
        RaceReplay.Finished(gm);
        RaceReplayUi.ShowEnd(gm);
        return true;
    }

    public override void Leave() => RaceReplay.StopWatching();

    public override void PlayAgain()
    {
        if (RaceReplay.Watching is { } watched)
            GameManager.CodeSeed = watched.File.Code.Seed;
        RaceReplay.StopWatching();
    }
}
