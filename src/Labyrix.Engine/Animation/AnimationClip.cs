using System.Numerics;

namespace Labyrix.Engine;

/// <summary>A named call at a moment of a clip, in seconds from its start.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>A pose of the animated transform at a moment of a clip.</summary>
public readonly record struct TransformKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Keyframed motion of one transform (position and rotation) with events. Positions follow a
/// Catmull-Rom spline through the keys, rotations a slerp between neighbours; with
/// <see cref="Ease"/> the whole move starts and ends gently.
/// </summary>
public sealed class AnimationClip
{
    readonly List<TransformKey> keys = new();
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length)
    {
        if (length <= 0)
            throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        Name = name;
        Length = length;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Ease { get; set; } = true;
    public IReadOnlyList<TransformKey> Keys => keys;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Key(float time, Vector3 position, Quaternion rotation)
    {
        var k = new TransformKey(Math.Clamp(time, 0, Length), position, rotation);
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > k.Time)
            i--;
        keys.Insert(i, k);
        return this;
    }

    /// <summary>A key with the rotation given as pitch, yaw, roll in degrees.</summary>
    public AnimationClip Key(float time, Vector3 position, Vector3 eulerDegrees) => Key(time, position, Mathx.Euler(eulerDegrees));

    public AnimationClip Event(float time, string function)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0, Length), function);
        var i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time)
            i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>The pose at a normalised time (0 start, 1 end).</summary>
    public void Sample(float normalized, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (keys.Count == 0)
            return;
        var u = Math.Clamp(normalized, 0f, 1f);
        if (Ease)
            u = u * u * (3f - 2f * u);
        var t = u * Length;
        if (keys.Count == 1 || t <= keys[0].Time)
        {
            position = keys[0].Position;
            rotation = keys[0].Rotation;
            return;
        }
        var last = keys.Count - 1;
        if (t >= keys[last].Time)
        {
            position = keys[last].Position;
            rotation = keys[last].Rotation;
            return;
        }
        var i = 0;
        while (keys[i + 1].Time < t)
            i++;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var f = span <= 0 ? 1f : (t - a.Time) / span;
        var p0 = i > 0 ? keys[i - 1].Position : a.Position;
        var p3 = i + 2 <= last ? keys[i + 2].Position : b.Position;
        position = CatmullRom(p0, a.Position, b.Position, p3, f);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
