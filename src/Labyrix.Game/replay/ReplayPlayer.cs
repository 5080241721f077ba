using Labyrix.Engine;

namespace Labyrix.Replays;

/// <summary>
/// Plays a replay's recorded frames in place of the wall clock: one recorded frame per host
/// frame at its own length, fewer or more at half or double speed, none while paused. A jump
/// forward runs the frames in between at once; a jump back rebuilds the scene and runs from the
/// start to the chosen frame, so every frame is the recorded one.
/// </summary>
public sealed class ReplayPlayer : IFrameClock
{
    /// <summary>Frames run at most in one host frame while jumping (the rest follow next frame).</summary>
    public const int JumpFramesPerHostFrame = 1500;
    /// <summary>
    /// The scene's first frames run one per host frame, as they were recorded: the portraits
    /// taken then wait for the cameras, which draw once per host frame.
    /// </summary>
    public const int PortraitFrames = 12;

    public readonly ReplayFile File;
    readonly string scene;
    /// <summary>Recorded frames run since the scene was built.</summary>
    public int Index { get; private set; }
    public float Speed { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>The frame a jump runs to, or -1.</summary>
    public int Target { get; private set; } = -1;
    float owed;

    public ReplayPlayer(ReplayFile file, string scene)
    {
        File = file;
        this.scene = scene;
    }

    public int Count => File.Frames.Count;
    public bool Ended => Index >= Count;
    public bool Jumping => Target > Index;

    /// <summary>The scene was built: the clocks go back to where the recording began.</summary>
    public void Restart()
    {
        Index = 0;
        owed = 0;
        Time.SetScaledClock(File.Clock);
        Time.PhysicsBacklog = File.PhysicsBacklog;
        Time.Clock = this;
    }

    /// <summary>Jumps to a frame; back means building the scene again and running up to it.</summary>
    public void JumpTo(int frame)
    {
        frame = Math.Clamp(frame, 0, Count);
        Target = frame;
        if (frame < Index)
            SceneManager.Load(scene);
    }

    /// <summary>Whether the scene is taking a portrait, which waits for the cameras to draw: then one frame per host frame, as recorded.</summary>
    public Func<bool> Posing;
    int budget;

    public bool Next(int run, float realDelta, out float frameReal, out float frameScaled)
    {
        frameReal = frameScaled = 0f;
        if (run == 0)
            budget = Budget(realDelta);
        if (run >= budget || (run > 0 && (Index < PortraitFrames || Posing?.Invoke() == true)))
            return false;
        if (Index >= Count)
            return false;
        frameReal = File.RealFrames[Index];
        frameScaled = File.Frames[Index++];
        return true;
    }

    int Budget(float realDelta)
    {
        if (Ended)
        {
            // the recording is over: the scene runs on the wall clock again
            Time.Clock = null;
            Target = -1;
            return 0;
        }
        if (Target >= 0)
        {
            if (Target > Index)
                return Math.Min(Target - Index, JumpFramesPerHostFrame);
            Target = -1;
            owed = 0;
        }
        if (Paused)
            return 0;
        owed += realDelta * Speed;
        var n = 0;
        while (n < 240 && Index + n < Count)
        {
            var d = File.Frames[Index + n];
            // frames of a paused game take no time; a frame is due when half of it is owed
            if (d > 0 && owed < d * 0.5f)
                break;
            owed -= d;
            n++;
        }
        return n;
    }
}
