using System.Numerics;
using Labyrix.Tilt;

namespace Labyrix.Replays;

/// <summary>The Tilt game's replay hooks: its recorder and player, <see cref="TiltReplay"/>, bound to the game.</summary>
public sealed class TiltReplayHooks : GameReplay
{
    readonly GameManager gm;

    /// <summary>Made as the scene is built: a watched run's maze is its own.</summary>
    public TiltReplayHooks(GameManager gm)
    {
        this.gm = gm;
        if (TiltReplay.Watching is { } watching)
            GameManager.RestartSeed = watching.File.Code.Seed;
    }

    public override bool IsWatching => TiltReplay.IsWatching;

    /// <summary>Whether the run being watched went on after a fall it has not reached yet.</summary>
    public bool ExtendsLater => TiltReplay.ExtendsLater;

    public override void Built() => TiltReplay.SceneBuilt(gm);

    public override void Started() => GhostSetup.Tilt(gm);

    public override void Frame() => TiltReplay.Frame(gm);

    public override bool Act(ReplayAction action, int value = 0) => TiltReplay.Act(action, value);

    /// <summary>First in the manager's physics step, in any state.</summary>
    public void StepBegins() => TiltReplay.StepBegins(gm);

    /// <summary>The manager's step of a game not running has passed.</summary>
    public void IdleStepDone() => TiltReplay.IdleStepDone(gm);

    /// <summary>A physics step of a running game: the control vector is recorded, or the recorded one taken; then the arrow and gravity follow it.</summary>
    public Vector2 Step(Vector2 q) => TiltReplay.Step(gm, q);

    /// <summary>After the manager's physics step of a running game, before the world moves.</summary>
    public void AfterStep() => TiltReplay.AfterStep(gm);

    public override bool Finished(bool won)
    {
        if (TiltReplay.IsWatching)
        {
            TiltReplay.WatchEnded(gm, won);
            TiltReplay.ShowEnd(gm);
            return false;
        }
        TiltReplay.Finished(gm, won);
        TiltReplay.ShowEnd(gm);
        return true;
    }

    public override void Leave() => TiltReplay.StopWatching();

    public override void PlayAgain()
    {
        if (TiltReplay.Watching is { } watched)
        {
            TiltReplay.StopWatching();
            GameManager.RestartSeed = watched.File.Code.Seed;
        }
    }
}
