namespace Labyrix.Engine;

/// <summary>
/// The clocks of the running game, advanced by the host once per frame. Game logic reads the
/// scaled clock; fades and network waits that must run while paused read the real one.
/// </summary>
/// <remarks>
/// The clocks add up frame times in double precision: a float sum would gain or lose whole
/// percents after hours of uptime (each frame's add rounded to the clock's resolution), so that
/// devices with different uptimes would run at different rates. The float views round once.
/// </remarks>
public static class Time
{
    static double now;
    static double real;
    static float scale = 1f;
    static double fixedNow;
    static float frameDelta;

    /// <summary>
    /// Seconds of scaled game time since the host started. Inside a fixed step this is the step's
    /// own time (<see cref="FixedNow"/>), so rules that run on the step read the simulation clock.
    /// </summary>
    public static float Now => InFixedStep ? (float)fixedNow : (float)now;
    /// <summary><see cref="Now"/> at full precision, for spans measured over hours of uptime.</summary>
    public static double NowAsDouble => InFixedStep ? fixedNow : now;
    /// <summary>Scaled length of the current frame; inside a fixed step, the step's length.</summary>
    public static float Delta
    {
        get => InFixedStep ? FixedDelta : frameDelta;
        internal set => frameDelta = value;
    }
    /// <summary>Scaled length of the current frame, also inside a fixed step (cosmetic easing).</summary>
    public static float FrameDelta => frameDelta;
    /// <summary>Scaled time at the end of the last fixed step run: the simulation's clock.</summary>
    public static double FixedNow => fixedNow;
    /// <summary>Fixed steps run since the host started.</summary>
    public static long FixedStepCount { get; private set; }
    /// <summary>True while the host runs a fixed step (FixedUpdate, the physics world, its listeners).</summary>
    public static bool InFixedStep { get; private set; }
    /// <summary>How far the frame's clock has gone past the last fixed step, in steps (0 to 1).</summary>
    public static float FixedAlpha => FixedDelta <= 0 ? 0f : Math.Clamp((float)((now - fixedNow) / FixedDelta), 0f, 1f);
    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public static float Real => (float)real;
    /// <summary><see cref="Real"/> at full precision.</summary>
    public static double RealAsDouble => real;
    /// <summary>Real length of the current frame.</summary>
    public static float RealDelta { get; internal set; }
    /// <summary>Frames completed since the host started.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>Length of one physics step.</summary>
    public static float FixedDelta { get; set; } = 0.01f;
    /// <summary>Speed of the scaled clock: 0 pauses, 1 is normal.</summary>
    public static float Scale
    {
        get => scale;
        set => scale = value < 0 ? 0 : value;
    }

    /// <summary>
    /// When set, says how many frames of the scenes each host frame runs and how long each one is
    /// in scaled time, instead of the real frame time and <see cref="Scale"/>: a replay plays its
    /// recorded frames this way, paused, slowed or sped up.
    /// </summary>
    public static IFrameClock Clock { get; set; }

    /// <summary>Scaled time the fixed steps have not used yet (the host's accumulator).</summary>
    public static float PhysicsBacklog
    {
        get => (float)(now - fixedNow);
        set => fixedNow = now - value;
    }

    /// <summary>Puts the scaled clock at a recorded value (a replay starts where its recording did).</summary>
    public static void SetScaledClock(double value)
    {
        var backlog = now - fixedNow;
        now = value;
        fixedNow = value - backlog;
    }

    internal static void Reset()
    {
        Clock = null;
        now = real = fixedNow = 0;
        Delta = RealDelta = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        scale = 1f;
    }

    /// <summary>Sets both clocks (tests of long uptimes).</summary>
    internal static void SetClocks(double now, double real)
    {
        fixedNow += now - Time.now;
        Time.now = now;
        Time.real = real;
    }

    /// <summary>Whether the frame's clock holds another whole fixed step.</summary>
    internal static bool FixedStepDue => now - fixedNow >= FixedDelta * 0.999999;

    internal static void BeginFixedStep()
    {
        fixedNow += FixedDelta;
        FixedStepCount++;
        InFixedStep = true;
    }

    internal static void EndFixedStep() => InFixedStep = false;

    /// <summary>
    /// Drops the backlog the fixed steps could not run and takes it off the scaled clock too, so
    /// that every clock slows together and none runs on while the simulation stands still.
    /// </summary>
    internal static void DropBacklog()
    {
        now = fixedNow;
    }

    internal static void AdvanceScaled(float realDelta, float scaledDelta)
    {
        RealDelta = realDelta;
        real += realDelta;
        Delta = scaledDelta;
        now += Delta;
    }

    internal static void Advance(float realDelta)
    {
        RealDelta = realDelta;
        real += realDelta;
        Delta = realDelta * scale;
        now += Delta;
    }
}

/// <summary>A source of frame times other than the wall clock (see <see cref="Time.Clock"/>).</summary>
public interface IFrameClock
{
    /// <summary>
    /// Asked before each frame of the scenes within one host frame of length realDelta (run counts
    /// from 0): true with the frame's real and scaled length to run it, false to end the host
    /// frame's frames. False at run 0 holds the scenes for this host frame.
    /// </summary>
    bool Next(int run, float realDelta, out float frameReal, out float frameScaled);
}
