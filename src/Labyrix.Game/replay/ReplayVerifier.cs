using System.Globalization;
using Labyrix.Engine;

namespace Labyrix.Replays;

/// <summary>How a recorded run ended: finished or not, its time (race time, Tilt's clock) and cubes.</summary>
public sealed record RunOutcome(bool Won, float Time, int Cubes)
{
    public string Text() => string.Create(CultureInfo.InvariantCulture, $"won={(Won ? "yes" : "no")} time={Time:R} cubes={Cubes}");
}

/// <summary>
/// Plays a replay again with the game's own simulation, headless and as fast as it computes, and
/// says whether it ends as the file claims: the board ranks only runs that reproduce. The game
/// keeps statics, so this runs in a process of its own (<c>--verify-replay</c>, <c>--verify-worker</c>).
/// </summary>
public static class ReplayVerifier
{
    public const string NotFinished = "Only a finished run goes on the board.";
    public const string NoEnd = "The run did not reach its end when the board played it.";
    public const string OtherEnd = "The run did not end the same when the board played it.";
    public const string OtherTime = "The run's time is not the one the board's game reproduced.";
    public const string OtherCubes = "The run's cubes are not the ones the board's game reproduced.";
    /// <summary>Host frames past the recorded ones before a run that never ends is given up.</summary>
    const int GraceFrames = 600;

    static HeadlessHost host;

    /// <summary>Why the claimed outcome does not hold against the one played, or null when it does.</summary>
    public static string Mismatch(ReplayFile claimed, RunOutcome played)
    {
        if (played.Won != claimed.Won)
            return OtherEnd;
        // the same simulation on the same steps gives the same bits: no tolerance to shave a time in
        if (BitConverter.SingleToInt32Bits(played.Time) != BitConverter.SingleToInt32Bits(claimed.Result))
            return OtherTime;
        if (played.Cubes != claimed.Cubes)
            return OtherCubes;
        return null;
    }

    /// <summary>Reads and plays a replay; the outcome as it played here, or null with the reason.</summary>
    public static RunOutcome Play(ReadOnlySpan<byte> bytes, out ReplayFile replay, out string error)
    {
        if (!ReplayFile.TryRead(bytes, out replay, out error))
            return null;
        return Play(replay, out error);
    }

    /// <summary>Plays a replay from a fresh engine state in this process's headless host.</summary>
    public static RunOutcome Play(ReplayFile replay, out string error)
    {
        error = null;
        RaceReplay.StopWatching();
        TiltReplay.StopWatching();
        host ??= new HeadlessHost(1f / 60f);
        // the cats of the catalogue, as the title screen loads them: a run with any cat replays
        GameStatic.LoadAvatars();
        var scene = replay.Code.Scene;
        host.Boot(scene);
        var watching = replay.Code.Game switch
        {
            MazeGame.Race => RaceReplay.Watch(replay, out error),
            MazeGame.Tilt => TiltReplay.Watch(replay, out error),
            _ => false,
        };
        if (!watching)
        {
            error ??= ReplayFile.Damaged;
            return null;
        }
        var player = replay.Code.Game == MazeGame.Race ? RaceReplay.Watching : TiltReplay.Watching;
        // as fast as the replay player goes: its first frames one per host frame, then by jumps
        player.JumpTo(player.Count);
        try
        {
            var limit = replay.Frames.Count + GraceFrames;
            for (var frame = 0; frame < limit; frame++)
            {
                host.Step();
                var end = replay.Code.Game == MazeGame.Race ? RaceReplay.WatchedEnd : TiltReplay.WatchedEnd;
                if (end != null)
                    return end;
            }
            error = NoEnd;
            return null;
        }
        finally
        {
            RaceReplay.StopWatching();
            TiltReplay.StopWatching();
        }
    }

    /// <summary>The verdict on a replay file as one line: "ok won=yes time=... cubes=..." or "refused REASON".</summary>
    public static string Verdict(ReadOnlySpan<byte> bytes)
    {
        if (!ReplayFile.TryRead(bytes, out var replay, out var error))
            return "refused " + OneLine(error);
        // nothing to play for a run that claims no finish
        if (!replay.Won)
            return "refused " + NotFinished;
        RunOutcome played;
        try
        {
            played = Play(replay, out error);
        }
        catch (Exception e)
        {
            // a replay that breaks the game is a refused replay, not a broken worker
            return "refused " + OneLine(NoEnd + " (" + e.GetType().Name + ")");
        }
        if (played == null)
            return "refused " + OneLine(error);
        var mismatch = Mismatch(replay, played);
        return mismatch == null ? "ok " + played.Text() : "refused " + mismatch;
    }

    static string OneLine(string text) => (text ?? "").Replace('\n', ' ').Replace('\r', ' ');
}
