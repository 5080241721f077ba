using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tilt;

/// <summary>
/// The device acceleration that tilts the maze, from the host's tilt vector (arrow keys, WASD, a
/// gamepad's left stick or an accelerometer). Keys jump between nothing and full, so the vector
/// follows its target at a limited rate: a key press eases in over a quarter of a second and out
/// again on release, while a stick moved slowly is followed exactly.
/// </summary>
public sealed class TiltInput
{
    /// <summary>Tilt vector length per second.</summary>
    public const float Rate = 4f;
    /// <summary>The host's tilt is the sine of the tilt angle (up to 30 degrees); full tilt is one g sideways.</summary>
    public const float FullTilt = 0.5f;

    Vector2 value;

    /// <summary>When set, read instead of the host's tilt (a steering routine holds the controls).</summary>
    public static Vector3? Forced;

    public Vector2 Value => value;

    public void Reset() => value = Vector2.Zero;

    /// <summary>Advances one physics step towards the host's tilt; x right, y towards the exit.</summary>
    public Vector2 Step(float dt)
    {
        var t = Forced ?? Input.Tilt;
        var target = new Vector2(t.X, t.Y) / FullTilt;
        if (target.LengthSquared() > 1f)
            target = Vector2.Normalize(target);
        var d = target - value;
        var max = Rate * dt;
        value = d.LengthSquared() <= max * max ? target : value + Vector2.Normalize(d) * max;
        return value;
    }
}
