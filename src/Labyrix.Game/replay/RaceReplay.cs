using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Replays;

/// <summary>
/// Records every single-device race and plays a recorded one back. The recording keeps the
/// clock at the scene's creation, the length of every frame, the user's routes (the target cell
/// as the race saw it at the start of a step's movement) and casts with their race times, each
/// at its fixed step; the same actions at the same steps give the same race.
/// </summary>
public static class RaceReplay
{
    /// <summary>The race being watched; it outlives the scene's rebuilds for jumps back.</summary>
    public static ReplayPlayer Watching { get; private set; }
    /// <summary>The race just finished, as recorded; null until a race ends.</summary>
    public static ReplayFile Last { get; private set; }
    /// <summary>Whether <see cref="Last"/> became its maze's best.</summary>
    public static bool LastWasBest { get; private set; }

    static ReplayFile recording;
    static int sceneFrame;
    static int routeX, routeY, routeGo;
    static int steerCount;
    static readonly List<(float time, CharmID id)> casts = new();
    static float trackTime = float.NegativeInfinity;
    static float trackX, trackZ;
    static (GameManager.Skill skill, int avatar)? before;

    static long sceneStep;

    /// <summary>Recorded frames since the race scene was built (0 in the frame that built it).</summary>
    static int FrameIndex => Time.FrameCount - sceneFrame - 1;

    /// <summary>Fixed steps since the race scene was built: the race's actions are kept by step.</summary>
    static int StepIndex => (int)(Time.FixedStepCount - sceneStep);

    public static bool IsWatching => Watching != null;

    // ---- starting ------------------------------------------------------------------------------

    /// <summary>
    /// Whether the replay was started from the game-over panel of the race it shows: leaving it,
    /// or reaching its end, comes back to that panel rather than to the title.
    /// </summary>
    public static bool BackToEnd { get; private set; }

    /// <summary>Plays a recorded race from its start; false with a message when it is refused.</summary>
    public static bool Watch(ReplayFile replay, out string error, bool backToEnd = false)
    {
        error = null;
        if (replay == null || replay.Code.Game != MazeGame.Race || replay.Frames.Count == 0)
        {
            error = ReplayFile.Damaged;
            return false;
        }
        if (replay.Avatar >= Math.Max(1, GameStatic.Avatars.Count))
        {
            error = "This replay's cat is not in this game.";
            return false;
        }
        before ??= (GameManager.skill, GameManager.selectedAvatar);
        GameManager.networked = false;
        GameManager.Network = null;
        GameManager.skill = (GameManager.Skill)replay.Code.Level;
        GameManager.selectedAvatar = replay.Avatar;
        Watching = new ReplayPlayer(replay, "Race");
        BackToEnd = backToEnd;
        WatchedEnd = null;
        SceneManager.Load("Race");
        return true;
    }

    /// <summary>Leaves a replay: the wall clock and the player's own choices come back.</summary>
    public static void StopWatching()
    {
        if (Watching == null)
            return;
        if (Time.Clock == Watching)
            Time.Clock = null;
        Watching = null;
        BackToEnd = false;
        if (before is var (skill, avatar))
        {
            GameManager.skill = skill;
            GameManager.selectedAvatar = avatar;
        }
        before = null;
    }

    // ---- hooks of the race's game manager ----------------------------------------------------------

    /// <summary>The seed of the race being watched, or null.</summary>
    public static int? Seed => Watching?.File.Code.Seed;

    /// <summary>The computer cats of the race being watched, or null.</summary>
    public static int? Rivals => Watching?.File.Rivals;

    /// <summary>The race scene was built, its seed chosen: start watching or recording.</summary>
    public static void SceneBuilt(GameManager gm)
    {
        sceneFrame = Time.FrameCount;
        sceneStep = Time.FixedStepCount;
        casts.Clear();
        recording = null;
        if (Watching != null)
        {
            gm.dollarAvailable = false;
            Watching.Restart();
            Watching.Posing = () => gm.SelfieCamera != null && gm.SelfieCamera.GameObject.ActiveSelf;
            RaceReplayUi.Attach(gm, Watching);
            return;
        }
        if (GameManager.networked)
            return;
        recording = new ReplayFile
        {
            // room for a long race, so that recording does not grow its lists frame by frame
            Frames = new List<float>(1 << 14),
            RealFrames = new List<float>(1 << 14),
            Track = new List<TrackPoint>(1 << 11),
            Code = MazeCode.OfRace(),
            Avatar = GameManager.selectedAvatar,
            Clock = Time.NowAsDouble,
            PhysicsBacklog = Time.PhysicsBacklog,
        };
        routeX = routeY = -1;
        routeGo = 0;
        steerCount = 0;
        trackTime = float.NegativeInfinity;
    }

    /// <summary>The race's rivals were created.</summary>
    public static void RivalsChosen(int rivals)
    {
        if (recording != null)
            recording.Rivals = rivals;
    }

    /// <summary>Each frame, before the game manager's own step.</summary>
    public static void Frame()
    {
        if (recording == null)
            return;
        var frames = recording.Frames;
        if (frames.Count <= FrameIndex && frames.Count < ReplayFile.MaxFrames)
        {
            frames.Add(Time.Delta);
            recording.RealFrames.Add(Time.RealDelta);
        }
        else if (frames.Count >= ReplayFile.MaxFrames)
            recording = null;
    }

    /// <summary>Before the cats move in a race step: what the user did since is recorded, or a recorded action is done.</summary>
    public static void BeforeMoves(GameManager gm)
    {
        var user = GameManager.user;
        if (user == null)
            return;
        if (Watching != null)
        {
            Replay(gm, user);
            return;
        }
        if (recording == null)
            return;
        var frame = StepIndex;
        var go = (int)user.go;
        // a route asked for since the last moves: a new target, or the same one asked again
        if ((user.go == PlayerController.Go.Try || user.go == PlayerController.Go.Fail) && (user.gox != routeX || user.goy != routeY || go != routeGo))
            recording.Events.Add(new ReplayEvent(frame, ReplayAction.Route, user.gox, user.goy, go, 0f));
        // a way chosen on the keys turns into routes inside the moves, so the choice itself is kept
        if (user.SteerCount != steerCount)
        {
            recording.Events.Add(new ReplayEvent(frame, ReplayAction.Steer, 0, 0, (int)user.LastSteer, 0f));
            steerCount = user.SteerCount;
        }
        for (var i = 0; i < casts.Count; i++)
            recording.Events.Add(new ReplayEvent(frame, ReplayAction.Cast, 0, 0, (int)casts[i].id, casts[i].time));
        casts.Clear();
    }

    /// <summary>After the cats moved: where the user's route stands, and the ghost's track.</summary>
    public static void AfterMoves(GameManager gm)
    {
        var user = GameManager.user;
        if (recording == null || user == null)
            return;
        routeX = user.gox;
        routeY = user.goy;
        routeGo = (int)user.go;
        var p = user.Transform.Position;
        var t = GameManager.GameTime;
        var dx = p.X - trackX;
        var dz = p.Z - trackZ;
        // a point where the way turns or stops is enough for a straight-line ghost
        if (t - trackTime >= 0.25f || dx * dx + dz * dz >= 0.25f)
        {
            if (recording.Track.Count < ReplayFile.MaxTrack)
                recording.Track.Add(new TrackPoint(t, p.X, p.Z));
            trackTime = t;
            trackX = p.X;
            trackZ = p.Z;
        }
    }

    /// <summary>The user cast a charm at race time t (recorded at the next moves).</summary>
    public static void UserCast(float t, CharmID id)
    {
        if (recording != null && casts.Count < 1000)
            casts.Add((t, id));
    }

    static void Replay(GameManager gm, PlayerController user)
    {
        var events = Watching.File.Events;
        var frame = StepIndex;
        // events are in frame order; find this frame's by a search, not a scan from the start
        int lo = 0, hi = events.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (events[mid].Frame < frame)
                lo = mid + 1;
            else
                hi = mid;
        }
        for (var i = lo; i < events.Count && events[i].Frame == frame; i++)
        {
            var e = events[i];
            if (e.Action == ReplayAction.Route)
            {
                user.gox = e.X;
                user.goy = e.Y;
                user.go = (PlayerController.Go)e.Value;
            }
            else if (e.Action == ReplayAction.Cast)
                gm.ReplayCast(e.Time, (CharmID)e.Value);
            else if (e.Action == ReplayAction.Steer)
                user.Steer((Direction)e.Value);
        }
    }

    /// <summary>How the race being watched ended as it played here; null until it ends.</summary>
    public static RunOutcome WatchedEnd { get; private set; }

    /// <summary>The race being watched ended: its outcome as this game played it (the board's check).</summary>
    public static void WatchEnded(GameManager gm)
    {
        var user = GameManager.user;
        WatchedEnd = new RunOutcome(user != null && user.Won, MathF.Max(0f, GameManager.GameTime), Math.Max(0, gm.cubes));
    }

    /// <summary>The race ended: the recording is finished, stored, and kept as the last race.</summary>
    public static void Finished(GameManager gm)
    {
        var r = recording;
        recording = null;
        LastWasBest = false;
        if (r == null)
            return;
        var user = GameManager.user;
        r.Won = user != null && user.Won;
        r.Result = MathF.Max(0f, GameManager.GameTime);
        r.Rank = user == null ? 0 : Math.Clamp(user.rank, 0, 7);
        r.Cubes = Math.Max(0, gm.cubes);
        if (r.Rivals < 1)
            return;
        Last = r;
        LastWasBest = ReplayStore.Save(r);
        Daily.DailyBoard.Finished(r);
    }
}
