namespace Labyrix.Engine;

/// <summary>
/// The clocks of the running game, advanced by the host once per frame. Game logic reads the
/// scaled clock; fades and network waits that must run while paused read the real one.
/// </summary>
public static class Time
{
    /// <summary>Seconds of scaled game time since the host started.</summary>
    public static float Now { get; internal set; }
    /// <summary>Scaled length of the current frame.</summary>
    public static float Delta { get; internal set; }
    /// <summary>Real seconds since the host started, unaffected by the time scale.</summary>
    public static float Real { get; internal set; }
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

    static float scale = 1f;

    internal static void Reset()
    {
        Now = Delta = Real = RealDelta = 0;
        FrameCount = 0;
        scale = 1f;
    }

    internal static void Advance(float realDelta)
    {
        RealDelta = realDelta;
        Real += realDelta;
        Delta = realDelta * scale;
        Now += Delta;
    }
}
