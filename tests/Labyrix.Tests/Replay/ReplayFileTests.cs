/*
 * Checks what the replay reader and the replay store do with sound and spoiled data. A test takes
 * a run from Sample, or builds a small Tilt one, and turns it into bytes with ToBytes; it is
 * spoiled either as an object before that step or as bytes after it. The last 8 bytes are a
 * checksum over the rest, so edited bytes reach the field checks only if Resign runs last. The
 * store tests redirect AppPaths to a temporary directory, which is static state, and put it back
 * in a finally block.
 */
using Labyrix.Engine;
using Labyrix.Replays;

namespace Labyrix.Tests.Replay;

// guards the replay file as outside input: what was written reads back the same, and a damaged,
// foreign or hostile file is refused with a message, never a crash, never half read
[Collection("Engine")]
public class ReplayFileTests
{
    /// <summary>
    /// Builds a new race replay on each call, so a test may spoil its copy without touching
    /// another's. The values agree with one another (events in frame order, track times rising,
    /// cells inside the maze), which lets a test break a single rule and know what caused the
    /// refusal.
    /// </summary>
    static ReplayFile Sample()
    {
        var f = new ReplayFile { Code = new MazeCode(MazeGame.Race, 1, -123456), Avatar = 3, Rivals = 2, Clock = 12.5, PhysicsBacklog = 0.004f, Won = true, Result = 61.25f, Rank = 0, Cubes = 740 };
        // Two frame lengths alternate, 167 of 1/45 s and 333 of 1/70 s, about 8.5 s in all, so a
        // reader that mixed up positions in the list would not get equal lists back.
        for (var i = 0; i < 500; i++)
        {
            f.Frames.Add(i % 3 == 0 ? 1f / 45f : 1f / 70f);
            f.RealFrames.Add(i % 3 == 0 ? 1f / 45f : 1f / 70f);
        }
        // The first two events share frame 10, so equal frame numbers are in order and only a step
        // backwards is refused. The third, at frame 400, lies inside the 500 frames.
        f.Events.Add(new ReplayEvent(10, ReplayAction.Route, 25, 140, 1, 0f));
        f.Events.Add(new ReplayEvent(10, ReplayAction.Cast, 0, 0, (int)CharmID.Speed, 3.5f));
        f.Events.Add(new ReplayEvent(400, ReplayAction.Route, 3, 0, 3, 0f));
        for (var i = 0; i < 50; i++)
            f.Track.Add(new TrackPoint(i * 0.25f, 25.5f, 1.5f + i));
        return f;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var f = Sample();
        // The reader's error is passed as the assertion message, so a refusal here shows its
        // reason. The comparisons below are exact, with no tolerance: floats have to come back as
        // the same values.
        Assert.True(ReplayFile.TryRead(f.ToBytes(), out var back, out var error), error);
        Assert.Equal(f.Code, back.Code);
        Assert.Equal((f.Avatar, f.Rivals, f.Clock, f.PhysicsBacklog, f.Won, f.Result, f.Rank, f.Cubes), (back.Avatar, back.Rivals, back.Clock, back.PhysicsBacklog, back.Won, back.Result, back.Rank, back.Cubes));
        Assert.Equal(f.Frames, back.Frames);
        Assert.Equal(f.RealFrames, back.RealFrames);
        Assert.Equal(f.Events, back.Events);
        Assert.Equal(f.Track, back.Track);
    }

    // files a hostile writer could make, checksum and all
    public static IEnumerable<object[]> Hostile() => new (string, Action<ReplayFile>, string)[]
    {
        ("another game version", f => f.Version = ReplayFile.GameVersion + 1, ReplayFile.OtherVersion),
        ("NaN frame", f => f.Frames[7] = float.NaN, ReplayFile.Damaged),
        ("negative frame", f => f.Frames[7] = -0.01f, ReplayFile.Damaged),
        ("endless frame", f => f.Frames[7] = float.PositiveInfinity, ReplayFile.Damaged),
        ("NaN real frame", f => f.RealFrames[7] = float.NaN, ReplayFile.Damaged),
        ("NaN cast time", f => f.Events[1] = f.Events[1] with { Time = float.NaN }, ReplayFile.Damaged),
        ("unknown charm", f => f.Events[1] = f.Events[1] with { Value = (int)CharmID.Total }, ReplayFile.Damaged),
        ("route out of the maze", f => f.Events[0] = f.Events[0] with { X = 50 }, ReplayFile.Damaged),
        ("route below the maze", f => f.Events[0] = f.Events[0] with { Y = -1 }, ReplayFile.Damaged),
        ("unknown route state", f => f.Events[0] = f.Events[0] with { Value = 2 }, ReplayFile.Damaged),
        ("unknown action", f => f.Events[0] = f.Events[0] with { Action = (ReplayAction)77 }, ReplayFile.Damaged),
        ("Tilt action in a race", f => f.Events[0] = f.Events[0] with { Action = ReplayAction.Jump }, ReplayFile.Damaged),
        ("race event after the last step the frames hold", f => f.Events[2] = f.Events[2] with { Frame = 900 }, ReplayFile.Damaged),
        ("events out of order", f => f.Events[0] = f.Events[0] with { Frame = 11 }, ReplayFile.Damaged),
        ("no rivals", f => f.Rivals = 0, ReplayFile.Damaged),
        ("eight rivals", f => f.Rivals = 8, ReplayFile.Damaged),
        ("unknown skill", f => f.Code = f.Code with { Level = 3 }, ReplayFile.Damaged),
        ("hide-and-seek", f => f.Code = new MazeCode(MazeGame.KidsFind, 0, 5), ReplayFile.Damaged),
        ("NaN clock", f => f.Clock = double.NaN, ReplayFile.Damaged),
        ("NaN result", f => f.Result = float.NaN, ReplayFile.Damaged),
        ("track back in time", f => f.Track[5] = f.Track[5] with { Time = -1f }, ReplayFile.Damaged),
        ("track far outside", f => f.Track[5] = f.Track[5] with { X = 1e9f }, ReplayFile.Damaged),
        ("physics steps in a race", f => f.Steps.Add((0f, 0f)), ReplayFile.Damaged),
    }.Select(c => new object[] { c.Item1, c.Item2, c.Item3 });

    /// <summary>
    /// Runs once per row of Hostile. The spoiling happens on the object and ToBytes signs the
    /// result, so the checksum matches and the refusal has to come from a check on the field
    /// itself. In the row with events out of order, for instance, the first event moves to frame 11
    /// while the second stays at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_replay_is_refused_with_a_message(string what, Action<ReplayFile> spoil, string message)
    {
        var f = Sample();
        spoil(f);
        Assert.False(ReplayFile.TryRead(f.ToBytes(), out var back, out var error), what);
        // A refusal hands out no object at all, so a caller can't go on with a partly filled
        // replay.
        Assert.Null(back);
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The counts cover the largest int, one above the reader's own limit, one more than the 500
    /// frames really present, and a negative number. 501 is the subtle one: it is within the limit
    /// but disagrees with the bytes that follow.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(ReplayFile.MaxFrames + 1)]
    [InlineData(501)]
    [InlineData(-1)]
    public void Huge_or_wrong_counts_are_refused_before_anything_is_allocated(int count)
    {
        var bytes = Sample().ToBytes();
        // the frame count sits after the fixed header fields
        const int framesAt = 12 + 1 + 1 + 4 + 1 + 1 + 2 + 2 + 8 + 4 + 1 + 4 + 1 + 4;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(framesAt), count);
        Resign(bytes);
        Assert.False(ReplayFile.TryRead(bytes, out _, out var error));
        Assert.Equal(ReplayFile.Damaged, error);
    }

    /// <summary>
    /// Writes the checksum in place: the first 8 bytes of the SHA-256 of everything before the last
    /// 8. Any later change to the array makes it stale, so this has to be the last edit.
    /// </summary>
    static void Resign(byte[] bytes) =>
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 8)).AsSpan(0, 8).CopyTo(bytes.AsSpan(bytes.Length - 8));

    [Fact]
    public void Random_and_mutated_bytes_are_refused_without_a_crash()
    {
        var good = Sample().ToBytes();
        // The fixed seed makes the sequence repeatable, so a failing case number leads back to the
        // same bytes. Six kinds of input take turns, 1000 of each.
        var random = new Random(1234);
        var accepted = 0;
        for (var i = 0; i < 6000; i++)
        {
            byte[] bytes;
            switch (i % 6)
            {
                case 0:
                    bytes = new byte[random.Next(0, 4000)];
                    random.NextBytes(bytes);
                    break;
                case 1:
                    // The upper bound of Next is exclusive, so the copy is at least one byte
                    // short, and it may be empty.
                    bytes = good[..random.Next(0, good.Length)];
                    break;
                case 2:
                    bytes = (byte[])good.Clone();
                    // XOR with 1 to 255 alters the byte it hits, whereas plain assignment could
                    // write the old value back and leave the file sound.
                    for (var k = random.Next(1, 4); k > 0; k--)
                        bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                    break;
                case 3:
                    // mutated and signed again: only the field checks stand in the way
                    bytes = (byte[])good.Clone();
                    // Picks positions from 12 up to the checksum, so the first 12 bytes stay as
                    // they were. A new value may equal the old one, or be another legal one, which
                    // is why this kind may be accepted.
                    for (var k = random.Next(1, 4); k > 0; k--)
                        bytes[random.Next(12, bytes.Length - 8)] = (byte)random.Next(256);
                    Resign(bytes);
                    break;
                case 4:
                    bytes = good.Concat(new byte[random.Next(1, 50)]).ToArray();
                    break;
                default:
                    // the magic and header kept, the rest random and signed
                    bytes = (byte[])good.Clone();
                    // Skips the first 16 bytes and the last 8, hence the length minus 24.
                    random.NextBytes(bytes.AsSpan(16, bytes.Length - 24));
                    Resign(bytes);
                    break;
            }
            var ok = ReplayFile.TryRead(bytes, out var replay, out var error);
            if (ok)
            {
                // a signed mutation may still be a sound replay; then it must be a whole one
                accepted++;
                // An accepted replay can't hold events without frames, because an event names the
                // frame it belongs to.
                Assert.True(replay.Frames.Count > 0 || replay.Events.Count == 0);
                Assert.All(replay.Frames, d => Assert.InRange(d, 0f, 2.5f));
            }
            else
            {
                Assert.Null(replay);
                Assert.False(string.IsNullOrEmpty(error));
            }
            // These four kinds (random, cut short, altered, lengthened) are not signed again, so
            // the checksum no longer fits and acceptance is a failure. The two signed kinds may go
            // either way.
            if (i % 6 is 0 or 1 or 2 or 4)
                Assert.False(ok, $"case {i}");
        }
        Assert.True(accepted < 3000);
    }

    [Fact]
    public void A_refused_file_changes_nothing_and_the_race_is_not_started()
    {
        var directory = Path.Combine(Path.GetTempPath(), "labyrix-replay-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        try
        {
            AppPaths.EnsureDirectory(ReplayStore.Directory);
            var path = Path.Combine(ReplayStore.Directory, ReplayStore.LastName(MazeGame.Race) + ReplayStore.Extension);
            var bytes = Sample().ToBytes();
            // One flipped bit in the checksum is enough; the content before it is still sound.
            bytes[^1] ^= 1;
            File.WriteAllBytes(path, bytes);
            Assert.Null(ReplayStore.Load(ReplayStore.LastName(MazeGame.Race), out var error));
            Assert.Equal(ReplayFile.Damaged, error);
            // Passes on the null that Load returned for the refused file. Watch has to cope with
            // it, report the same message and leave IsWatching false.
            Assert.False(RaceReplay.Watch(null, out error));
            Assert.Equal(ReplayFile.Damaged, error);
            Assert.False(RaceReplay.IsWatching);
            // Refusing a file neither repairs, deletes nor renames it, and adds no other file
            // beside it.
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(ReplayStore.Directory));
        }
        finally
        {
            AppPaths.Reset();
            Directory.Delete(directory, true);
        }
    }

    [Fact]
    public void Only_a_finished_run_becomes_its_mazes_best_and_a_shorter_finish_replaces_it()
    {
        var directory = Path.Combine(Path.GetTempPath(), "labyrix-replay-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        try
        {
            ReplayFile Run(bool won, float result)
            {
                var f = Sample();
                f.Won = won;
                f.Result = result;
                return f;
            }
            var code = Sample().Code;
            // (the run, whether it becomes the best, the best's time afterwards or null for none)
            var steps = new (ReplayFile run, bool best, float? kept)[]
            {
                (Run(false, 12f), false, null),
                (Run(true, 80f), true, 80f),
                (Run(false, 5f), false, 80f),
                (Run(true, 95f), false, 80f),
                (Run(true, 61.5f), true, 61.5f),
            };
            // The order of the rows matters, since the saves build on one another in one
            // directory. After 80 is kept, a lost run of 5 and a finish of 95 change nothing, and
            // a finish of 61.5 replaces it.
            foreach (var (run, best, kept) in steps)
            {
                Assert.Equal(best, ReplayStore.Save(run));
                Assert.Equal(kept, ReplayStore.Best(code)?.Result);
                // the last game is kept whatever its result
                Assert.Equal(run.Result, ReplayStore.Load(ReplayStore.LastName(MazeGame.Race), out _)!.Result);
            }
        }
        finally
        {
            AppPaths.Reset();
            Directory.Delete(directory, true);
        }
    }

    [Fact]
    public void A_tilt_action_past_five_minutes_of_steps_keeps_its_step()
    {
        var f = new ReplayFile { Code = new MazeCode(MazeGame.Tilt, 3, 99), Clock = 1, Won = false, Result = 400f };
        for (var i = 0; i < 4; i++)
        {
            f.Frames.Add(0.1f);
            f.RealFrames.Add(0.1f);
        }
        // The event sits on frame 3, the last of the four, and X carries the step number here. In
        // a race X is a maze cell, where 50 is already refused, so the limit on X depends on the
        // kind of action.
        f.Events.Add(new ReplayEvent(3, ReplayAction.Jump, 40_001, 0, 0, 0f));
        Assert.True(ReplayFile.TryRead(f.ToBytes(), out var back, out var error), error);
        Assert.Equal(40_001, back.Events[0].X);
    }
}
