using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix.Replays;

/// <summary>
/// Records every Tilt run and plays a recorded one back: the clock at the scene's creation, the
/// length of every frame, the control vector of every physics step and the moments the start
/// panel was answered and the powers used. A run that takes an extension after a fall is not
/// kept (its choice waits on the player and the vault).
/// </summary>
public static class TiltReplay
{
    public static ReplayPlayer Watching { get; private set; }
    public static ReplayFile Last { get; private set; }
    public static bool LastWasBest { get; private set; }

    static ReplayFile recording;
    static int sceneFrame;
    static long frameSteps;
    static int step;
    static bool inStep;
    // the manager's step has run in the physics step under way
    static bool managerStepped;
    static bool applying;
    static (Mode mode, int seed)? before;
    static float trackTime = float.NegativeInfinity;
    static bool[] done = Array.Empty<bool>();

    static int FrameIndex => Time.FrameCount - sceneFrame - 1;

    public static bool IsWatching => Watching != null;

    /// <summary>Whether an action of the player's is ignored: while watching, only the recording acts.</summary>
    public static bool Blocks => Watching != null && !applying;

    public static bool Watch(ReplayFile replay, out string error)
    {
        error = null;
        if (replay == null || replay.Code.Game != MazeGame.Tilt || replay.Frames.Count == 0)
        {
            error = ReplayFile.Damaged;
            return false;
        }
        before ??= (GameManager.mode, GameManager.RestartSeed);
        GameManager.mode = (Mode)replay.Code.Level;
        GameManager.RestartSeed = replay.Code.Seed;
        Watching = new ReplayPlayer(replay, "Tilt");
        WatchedEnd = null;
        SceneManager.Load("Tilt");
        return true;
    }

    public static void StopWatching()
    {
        if (Watching == null)
            return;
        if (Time.Clock == Watching)
            Time.Clock = null;
        Watching = null;
        if (before is var (mode, seed))
        {
            GameManager.mode = mode;
            GameManager.RestartSeed = seed;
        }
        before = null;
    }

    /// <summary>The Tilt scene was built with its seed: start watching or recording.</summary>
    public static void SceneBuilt(GameManager gm)
    {
        sceneFrame = Time.FrameCount;
        frameSteps = Time.FixedStepCount;
        step = 0;
        inStep = false;
        recording = null;
        trackTime = float.NegativeInfinity;
        GameHost.PhysicsStep -= StepDone;
        GameHost.PhysicsStep += StepDone;
        if (Watching != null)
        {
            // a replay adds nothing to the vault
            gm.dollarAvailable = false;
            gm.stops = Watching.File.Stops;
            gm.jumps = Watching.File.Jumps;
            // the maze of a jump back is the replay's, whatever the run's end did to the seed
            GameManager.RestartSeed = Watching.File.Code.Seed;
            Watching.Restart();
            Watching.Posing = () => gm.player != null && gm.player.posing;
            done = new bool[Watching.File.Events.Count];
            var controls = gm.GameObject.AddComponent<ReplayControls>();
            controls.Player = Watching;
            controls.Leave = gm.Quit;
            // the run's clock, as its timer shows it, not the recording's since the scene began
            controls.Clock = () => gm.state == GameManager.State.Done ? gm.FinishClock : gm.Clock;
            controls.Bind = c => c.Canvas = gm.GameOverPanel?.Transform.Parent;
            return;
        }
        recording = new ReplayFile
        {
            // room for a long run, so that recording does not grow its lists step by step
            Frames = new List<float>(1 << 14),
            RealFrames = new List<float>(1 << 14),
            Steps = new List<(float, float)>(1 << 15),
            Track = new List<TrackPoint>(1 << 12),
            Code = MazeCode.OfTilt(),
            Clock = Time.NowAsDouble,
            PhysicsBacklog = Time.PhysicsBacklog,
            Stops = Math.Clamp(gm.stops, 0, ushort.MaxValue),
            Jumps = Math.Clamp(gm.jumps, 0, ushort.MaxValue),
        };
    }

    static void StepDone(float dt) => inStep = managerStepped = false;

    /// <summary>Each frame, first in the manager's late step: the frame's length, and a recording's actions.</summary>
    public static void Frame(GameManager gm)
    {
        frameSteps = Time.FixedStepCount;
        if (Watching != null)
        {
            Apply(gm, late: false, anyStep: true);
            return;
        }
        var r = recording;
        if (r == null)
            return;
        if (r.Frames.Count <= FrameIndex)
        {
            if (r.Frames.Count >= ReplayFile.MaxFrames)
                recording = null;
            else
                {
                r.Frames.Add(Time.Delta);
                r.RealFrames.Add(Time.RealDelta);
            }
        }
    }

    // the ghost's track, on the step: the same points at any frame rate
    static void Track(GameManager gm, ReplayFile r)
    {
        var t = gm.Clock;
        if (gm.player?.world != null && t - trackTime >= 0.1f && r.Track.Count < ReplayFile.MaxTrack)
        {
            trackTime = t;
            var p = gm.player.world.Position;
            r.Track.Add(new TrackPoint(t, p.X, p.Z));
        }
    }

    /// <summary>A physics step of a running game: the control vector is recorded, or the recorded one taken.</summary>
    public static Vector2 Step(GameManager gm, Vector2 q)
    {
        if (Watching != null)
        {
            Apply(gm, late: false, anyStep: false);
            var steps = Watching.File.Steps;
            q = step < steps.Count ? new Vector2(steps[step].X, steps[step].Y) : Vector2.Zero;
        }
        else if (recording != null)
        {
            if (recording.Steps.Count < ReplayFile.MaxSteps)
            {
                recording.Steps.Add((q.X, q.Y));
                Track(gm, recording);
            }
            else
                recording = null;
        }
        step++;
        inStep = true;
        return q;
    }

    /// <summary>
    /// First in the manager's physics step, in any state: actions taken in a step before the run's
    /// own steps began (a self-steering start), which carry the step's index in its frame.
    /// </summary>
    public static void StepBegins(GameManager gm)
    {
        managerStepped = false;
        if (Watching != null && gm.state != GameManager.State.Running)
            Apply(gm, late: false, anyStep: false, idle: 2);
        managerStepped = true;
    }

    /// <summary>The manager's step of a game not running has passed: actions other components took after it.</summary>
    public static void IdleStepDone(GameManager gm)
    {
        if (Watching != null)
            Apply(gm, late: false, anyStep: false, idle: 3);
    }

    /// <summary>After the manager's physics step, before the world moves: actions other components took in it.</summary>
    public static void AfterStep(GameManager gm)
    {
        if (Watching != null)
            Apply(gm, late: true, anyStep: false);
    }

    /// <summary>The player answered the start panel or used a power; false while watching (the recording acts).</summary>
    public static bool Act(ReplayAction action, int value = 0)
    {
        if (Blocks)
            return false;
        if (recording != null && !applying && recording.Events.Count < ReplayFile.MaxEvents)
        {
            // inside a physics step after the manager's: carried out there again
            var late = inStep;
            if (!late && Time.InFixedStep && GameManager.instance?.state != GameManager.State.Running)
                // inside a step of a game not running yet: at that step of the frame again, before
                // or after the manager's as it was
                recording.Events.Add(new ReplayEvent(FrameIndex, action, StepInFrame, managerStepped ? 3 : 2, value, 0f));
            else
                recording.Events.Add(new ReplayEvent(FrameIndex, action, late ? step - 1 : step, late ? 1 : 0, value, 0f));
        }
        return true;
    }

    // the physics step under way, counted from the frame's first
    static int StepInFrame => (int)(Time.FixedStepCount - frameSteps);

    static void Apply(GameManager gm, bool late, bool anyStep, int idle = 0)
    {
        var events = Watching.File.Events;
        var frame = FrameIndex;
        applying = true;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Frame != frame || done[i])
                    continue;
                if (idle != 0 || e.Y >= 2)
                {
                    if (e.Y != idle || e.X != StepInFrame)
                        continue;
                }
                else if (!anyStep && (e.X != (late ? step - 1 : step) || (e.Y == 1) != late))
                    continue;
                else if (anyStep && e.Y == 1)
                    continue;
                done[i] = true;
                switch (e.Action)
                {
                    case ReplayAction.Begin when e.Value == 1:
                        gm.StartTiltClicked();
                        break;
                    case ReplayAction.Begin:
                        gm.StartTouchClicked();
                        break;
                    case ReplayAction.Stop:
                        gm.Stops?.Cast();
                        break;
                    case ReplayAction.Jump:
                        gm.Jumps?.Cast();
                        break;
                    case ReplayAction.Extend:
                        gm.Extend();
                        break;
                }
            }
        }
        finally
        {
            applying = false;
        }
    }

    /// <summary>Whether the run being watched went on after a fall it has not reached yet.</summary>
    public static bool ExtendsLater
    {
        get
        {
            if (Watching == null)
                return false;
            var events = Watching.File.Events;
            for (var i = 0; i < events.Count; i++)
                if (events[i].Action == ReplayAction.Extend && !done[i])
                    return true;
            return false;
        }
    }

    /// <summary>How the run being watched ended as it played here; null until it ends.</summary>
    public static RunOutcome WatchedEnd { get; private set; }

    /// <summary>The run being watched ended: its outcome as this game played it (the board's check).</summary>
    public static void WatchEnded(GameManager gm, bool success) =>
        WatchedEnd = new RunOutcome(success, MathF.Max(0f, gm.FinishClock), Math.Max(0, gm.cubes));

    /// <summary>The run ended (the exit or a last fall): stored, and kept as the last run.</summary>
    public static void Finished(GameManager gm, bool success)
    {
        var r = recording;
        recording = null;
        LastWasBest = false;
        if (r == null)
            return;
        r.Won = success;
        r.Result = MathF.Max(0f, gm.FinishClock);
        r.Cubes = Math.Max(0, gm.cubes);
        Last = r;
        LastWasBest = ReplayStore.Save(r);
        Daily.DailyBoard.Finished(r);
    }

    /// <summary>The game-over panel's code row.</summary>
    public static void ShowEnd(GameManager gm)
    {
        var panel = gm.GameOverPanel;
        if (panel == null)
            return;
        if (Watching is { } watching)
        {
            panel.SetMazeCode(watching.File.Code.ToString());
            panel.SetTitle("Replay");
            panel.OfferReplay(() => watching.JumpTo(0));
            return;
        }
        var last = Last;
        if (last == null)
            return;
        Daily.DailyEnd.Attach(panel, last.Code);
        panel.SetMazeCode(last.Code.ToString());
        panel.OfferReplay(() => Watch(last, out _));
    }
}
