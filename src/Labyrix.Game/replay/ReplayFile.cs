using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Labyrix.Replays;

/// <summary>What the player did at one frame of a recorded game.</summary>
public enum ReplayAction : byte
{
    /// <summary>Race: the user's cat was sent towards cell (X, Y); Value is the route state.</summary>
    Route = 1,
    /// <summary>Race: the user cast charm Value, asked at race time Time.</summary>
    Cast = 2,
    /// <summary>Tilt: the start panel was answered; Value 1 is tilt control, 0 touch.</summary>
    Begin = 3,
    /// <summary>Tilt: the stop power was used.</summary>
    Stop = 4,
    /// <summary>Tilt: the jump power was used.</summary>
    Jump = 5,
    /// <summary>Race: a way (Value, a direction) was chosen on the keys or pad.</summary>
    Steer = 6,
    /// <summary>Tilt: the run went on after a fall (the extension was paid or watched for).</summary>
    Extend = 7,
}

/// <summary>One recorded action, taken at the recorded frame of that index (a race's: at that fixed step).</summary>
public readonly record struct ReplayEvent(int Frame, ReplayAction Action, int X, int Y, int Value, float Time);

/// <summary>Where the user's cat or ball was at a moment of the run (the ghost follows these).</summary>
public readonly record struct TrackPoint(float Time, float X, float Z);

/// <summary>
/// A recorded race or Tilt run: the maze (its code), the settings that shape the rivals, the
/// clock at the scene's creation and the length of every frame, what the player did and when,
/// and the result. Playing the frames again with the same actions gives the same game.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Raised whenever something changes how a recorded game plays (the race, the rivals, Tilt's physics).</summary>
    public const int GameVersion = 3;
    const uint Magic = 0x5250584C; // "LXPR"
    const ushort Format = 1;
    public const int MaxBytes = 16 << 20;
    public const int MaxFrames = 60 * 60 * 60;
    public const int MaxEvents = 200_000;
    public const int MaxSteps = 100 * 60 * 60;
    public const int MaxTrack = 200_000;
    public const int MaxCell = 1024;
    public const string Damaged = "This replay file is damaged or not a replay.";
    public const string OtherVersion = "This replay was recorded by another version of the game and would not play the same.";

    public MazeCode Code;
    public int Version = GameVersion;
    public int Avatar;
    public int Rivals;
    /// <summary>Tilt: the stops and jumps in stock at the start.</summary>
    public int Stops, Jumps;
    public double Clock;
    public float PhysicsBacklog;
    /// <summary>The scaled length of every frame, and its real length (the clock of fades and waits).</summary>
    public List<float> Frames = new();
    public List<float> RealFrames = new();
    public List<ReplayEvent> Events = new();
    /// <summary>Tilt: the control vector of each physics step of the run.</summary>
    public List<(float X, float Y)> Steps = new();
    public List<TrackPoint> Track = new();
    public bool Won;
    /// <summary>Race time to the exit, or Tilt's clock at the end; what makes a best.</summary>
    public float Result;
    public int Rank;
    public int Cubes;

    /// <summary>Whether this run beats the other for the same maze: only a finish counts, a finish beats none, then the shorter time.</summary>
    public bool Beats(ReplayFile other) => Won && (other == null || !other.Won || Result < other.Result);

    // ---- writing -------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        var w = new Writer();
        w.U32(Magic);
        w.U16(Format);
        w.U16((ushort)Version);
        var lengthAt = w.Reserve(4);
        var start = w.Length;
        w.U8((byte)Code.Game);
        w.U8((byte)Code.Level);
        w.I32(Code.Seed);
        w.U8((byte)Avatar);
        w.U8((byte)Rivals);
        w.U16((ushort)Stops);
        w.U16((ushort)Jumps);
        w.F64(Clock);
        w.F32(PhysicsBacklog);
        w.U8((byte)(Won ? 1 : 0));
        w.F32(Result);
        w.U8((byte)Rank);
        w.I32(Cubes);
        w.I32(Frames.Count);
        for (var i = 0; i < Frames.Count; i++)
        {
            w.F32(Frames[i]);
            w.F32(i < RealFrames.Count ? RealFrames[i] : Frames[i]);
        }
        w.I32(Events.Count);
        foreach (var e in Events)
        {
            w.I32(e.Frame);
            w.U8((byte)e.Action);
            // a Tilt action's X is its physics step: 32 bits, for runs of any length
            w.I32(e.X);
            w.I16((short)e.Y);
            w.I16((short)e.Value);
            w.F32(e.Time);
        }
        w.I32(Steps.Count);
        foreach (var (x, y) in Steps)
        {
            w.F32(x);
            w.F32(y);
        }
        w.I32(Track.Count);
        foreach (var t in Track)
        {
            w.F32(t.Time);
            w.F32(t.X);
            w.F32(t.Z);
        }
        w.PatchI32(lengthAt, w.Length - start);
        w.Bytes(Checksum(w.Span));
        return w.ToArray();
    }

    static byte[] Checksum(ReadOnlySpan<byte> content) => SHA256.HashData(content)[..8];

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a replay, trusting nothing in it: every count is checked against the bytes left and the
    /// limits, every number for range, every cell for the maze's bounds. False with a message that
    /// the player can read; a refused file leaves nothing behind.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out ReplayFile replay, out string error)
    {
        replay = null;
        error = Damaged;
        try
        {
            return Read(bytes, out replay, ref error);
        }
        catch (FormatException)
        {
            replay = null;
            return false;
        }
    }

    static bool Read(ReadOnlySpan<byte> bytes, out ReplayFile replay, ref string error)
    {
        replay = null;
        if (bytes.Length > MaxBytes || bytes.Length < 12 + 8)
            return false;
        var r = new Reader(bytes[..^8]);
        if (r.U32() != Magic || r.U16() != Format)
            return false;
        var version = r.U16();
        var length = r.I32();
        if (length != bytes.Length - 12 - 8)
            return false;
        if (!bytes[^8..].SequenceEqual(Checksum(bytes[..^8])))
            return false;
        if (version != GameVersion)
        {
            error = OtherVersion;
            return false;
        }
        var f = new ReplayFile { Version = version };
        var game = r.U8();
        var level = r.U8();
        var seed = r.I32();
        // hide-and-seek is not recorded
        if (game > (byte)MazeGame.Tilt)
            return false;
        f.Code = new MazeCode((MazeGame)game, level, seed);
        if (!f.Code.IsValid)
            return false;
        f.Avatar = r.U8();
        f.Rivals = r.U8();
        f.Stops = r.U16();
        f.Jumps = r.U16();
        if (f.Code.Game == MazeGame.Race && (f.Rivals < 1 || f.Rivals > 7))
            return false;
        f.Clock = r.F64();
        f.PhysicsBacklog = r.F32();
        if (!double.IsFinite(f.Clock) || f.Clock < 0 || f.Clock > 1e9 || !(f.PhysicsBacklog >= 0 && f.PhysicsBacklog < 1f))
            return false;
        f.Won = r.U8() switch { 0 => false, 1 => true, _ => throw new FormatException() };
        f.Result = r.F32();
        f.Rank = r.U8();
        f.Cubes = r.I32();
        if (!(f.Result >= 0 && f.Result < 1e6f) || f.Rank > 7 || f.Cubes < 0)
            return false;

        var frames = r.Count(MaxFrames, 8);
        var played = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var d = r.F32();
            var real = r.F32();
            // a frame is at most the host's longest, sped up by the fastest race clock
            if (!(d >= 0 && d <= 2.5f) || !(real >= 0 && real <= 1f))
                return false;
            f.Frames.Add(d);
            f.RealFrames.Add(real);
            played += d;
        }
        // a race keeps its actions by fixed step: as many as the frames' time holds
        var slots = f.Code.Game == MazeGame.Race ? (int)Math.Min(int.MaxValue, Math.Ceiling(played / Engine.Time.FixedDelta) + 2) : frames;
        var events = r.Count(MaxEvents, 17);
        var last = 0;
        for (var i = 0; i < events; i++)
        {
            var e = new ReplayEvent(r.I32(), (ReplayAction)r.U8(), r.I32(), r.I16(), r.I16(), r.F32());
            if (e.Frame < last || e.Frame >= slots || !float.IsFinite(e.Time) || e.Time < -10f || e.Time > 1e6f)
                return false;
            last = e.Frame;
            if (!ValidEvent(f.Code.Game, e))
                return false;
            f.Events.Add(e);
        }
        var steps = r.Count(MaxSteps, 8);
        if (f.Code.Game == MazeGame.Race && steps != 0)
            return false;
        for (var i = 0; i < steps; i++)
        {
            float x = r.F32(), y = r.F32();
            if (!(MathF.Abs(x) <= 10f && MathF.Abs(y) <= 10f))
                return false;
            f.Steps.Add((x, y));
        }
        var track = r.Count(MaxTrack, 12);
        var before = float.NegativeInfinity;
        for (var i = 0; i < track; i++)
        {
            var t = new TrackPoint(r.F32(), r.F32(), r.F32());
            if (!(t.Time >= before && t.Time < 1e6f) || !(MathF.Abs(t.X) <= MaxCell && MathF.Abs(t.Z) <= MaxCell))
                return false;
            before = t.Time;
            f.Track.Add(t);
        }
        if (!r.AtEnd)
            return false;
        replay = f;
        error = null;
        return true;
    }

    static bool ValidEvent(MazeGame game, ReplayEvent e)
    {
        if (game == MazeGame.Race)
        {
            return e.Action switch
            {
                // the route state: Try or Fail; the cell inside the race maze
                ReplayAction.Route => (e.Value == 1 || e.Value == 3) && e.X >= 0 && e.Y >= 0 && e.X < RaceBounds.Width && e.Y < RaceBounds.Height,
                ReplayAction.Cast => e.Value >= 0 && e.Value < (int)CharmID.Total && e.Time >= 0,
                ReplayAction.Steer => e.Value >= (int)Direction.Up && e.Value <= (int)Direction.Down,
                _ => false,
            };
        }
        return e.Action switch
        {
            ReplayAction.Begin => e.Value is 0 or 1,
            ReplayAction.Stop or ReplayAction.Jump or ReplayAction.Extend => true,
            _ => false,
        };
    }

    // ---- little-endian buffers -------------------------------------------------------------------

    sealed class Writer
    {
        byte[] buffer = new byte[4096];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

        Span<byte> Take(int n)
        {
            if (Length + n > buffer.Length)
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
            var s = buffer.AsSpan(Length, n);
            Length += n;
            return s;
        }

        public int Reserve(int n)
        {
            var at = Length;
            Take(n);
            return at;
        }

        public void PatchI32(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), v);
        public void U8(byte v) => Take(1)[0] = v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void I16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public byte[] ToArray() => Span.ToArray();
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        int at;

        public Reader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            at = 0;
        }

        public readonly bool AtEnd => at == data.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || data.Length - at < n)
                throw new FormatException();
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        /// <summary>A count of records of the given size: within the limit and the bytes left.</summary>
        public int Count(int max, int size)
        {
            var n = I32();
            if (n < 0 || n > max || (long)n * size > data.Length - at)
                throw new FormatException();
            return n;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    }
}

/// <summary>The race maze's size (the maze's own default, which the race scene keeps): every recorded route cell lies in it.</summary>
static class RaceBounds
{
    public const int Width = 50;
    public const int Height = 151;
}
