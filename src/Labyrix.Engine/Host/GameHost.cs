namespace Labyrix.Engine;

/// <summary>
/// Runs the loaded scenes frame by frame. One frame:
/// <list type="number">
/// <item>a requested scene load is carried out (the old scene destroyed, the new one built);</item>
/// <item>the clocks advance by the frame time (scaled by the time scale);</item>
/// <item>Start steps of new components run;</item>
/// <item>fixed steps of <see cref="Time.FixedDelta"/> run for all the scaled time the frame
/// brought (the game's rules and the physics: the simulation's clock): each runs the components'
/// FixedUpdate, then the physics world (<see cref="RigidBody"/>), then <see cref="PhysicsStep"/>,
/// reading <see cref="Time.Now"/> and <see cref="Time.Delta"/> as the step's; objects with
/// <see cref="StepInterpolation"/> are then drawn between their last two step poses;</item>
/// <item>the UI handles the pointer and hotkeys;</item>
/// <item>Update steps, then routines, then LateUpdate steps;</item>
/// <item>objects destroyed during the frame are removed; sound advances.</item>
/// </list>
/// Hosts write input before calling <see cref="Frame"/> and draw after it.
/// </summary>
public class GameHost
{
    /// <summary>
    /// Most fixed steps in one frame of the scenes. Frame times are cut at <see cref="MaxFrameTime"/>
    /// first, so this is only reached when the time scale runs fast; the rest is then taken off
    /// every clock alike (the game slows down rather than parting from its clocks).
    /// </summary>
    public const int MaxFixedSteps = 200;

    /// <summary>Called at each physics step after the components' FixedUpdate (the physics world).</summary>
    public static event Action<float> PhysicsStep;

    /// <summary>Longest frame time taken at once; longer frames (a stall, a dragged window) are cut.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Whether the host mixes sound itself (true without an audio device).</summary>
    public bool AdvanceAudio { get; set; } = true;

    /// <summary>Clears every static engine state and loads the first scene at the next frame.</summary>
    public void Boot(string firstScene)
    {
        ResetEngineState();
        SceneManager.Load(firstScene);
    }

    public static void ResetEngineState()
    {
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        EventSystem.Reset();
        AudioMixer.Reset();
        RenderSettings.Reset();
        Application.Reset();
        PhysicsWorld.Reset();
        StepInterpolation.Reset();
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Frame(float realDelta)
    {
        if (realDelta < 0)
            realDelta = 0;
        if (realDelta > MaxFrameTime)
            realDelta = MaxFrameTime;

        // a scene built here may set the clock it runs by
        SceneManager.ProcessPending();
        var clock = Time.Clock;
        if (clock == null)
        {
            Time.FrameCount++;
            Time.Advance(realDelta);
            RunScenes(uiEvents: true);
        }
        else
        {
            var run = 0;
            while (clock.Next(run, realDelta, out var real, out var scaled))
            {
                if (run > 0)
                    SceneManager.ProcessPending();
                Time.FrameCount++;
                Time.AdvanceScaled(real, scaled);
                RunScenes(uiEvents: run == 0);
                run++;
                // the clock's recording ended or was left part way through this host frame
                if (Time.Clock != clock)
                    break;
            }
            if (run == 0)
            {
                // held: only the UI answers (a paused replay's controls)
                EventSystem.Process();
                SceneManager.PersistentScene.RunDestroys();
                SceneManager.ActiveScene.RunDestroys();
            }
        }
        if (AdvanceAudio)
            AudioMixer.Advance(realDelta);
    }

    static void RunScenes(bool uiEvents)
    {
        var active = SceneManager.ActiveScene;
        var persistent = SceneManager.PersistentScene;

        persistent.RunStarts();
        active.RunStarts();

        StepInterpolation.BeginSteps();
        var steps = 0;
        while (Time.FixedStepDue)
        {
            if (steps == MaxFixedSteps)
            {
                Time.DropBacklog();
                break;
            }
            steps++;
            StepInterpolation.BeforeStep();
            Time.BeginFixedStep();
            try
            {
                persistent.RunFixedUpdate();
                active.RunFixedUpdate();
                PhysicsWorld.Step(Time.FixedDelta);
                PhysicsStep?.Invoke(Time.FixedDelta);
            }
            finally
            {
                Time.EndFixedStep();
            }
        }
        StepInterpolation.EndSteps(Time.FixedAlpha);

        if (uiEvents)
            EventSystem.Process();

        persistent.RunUpdate();
        active.RunUpdate();
        persistent.RunRoutines();
        active.RunRoutines();
        persistent.RunLateUpdate();
        active.RunLateUpdate();

        persistent.RunDestroys();
        active.RunDestroys();
    }
}
