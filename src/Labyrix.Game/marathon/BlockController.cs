using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// A block on the turning cylinder: it rides along with its world row until that row is more
/// than 21 rows behind the top, then falls off under gravity, tumbling, and returns to its pool
/// (it deactivates itself) once it has dropped out of sight.
/// </summary>
public class BlockController : Component
{
    public const float R = 9.049296379089355f;
    /// <summary>Rows behind the cylinder's top at which a block lets go.</summary>
    public const float FallRows = 21f;
    public const float FallBottom = -21f;

    public float row;
    public float fallstart;
    public float dy, dz;
    public bool fall;
    public Vector3 pos;

    public void Reset(float r)
    {
        row = r;
        fall = false;
        pos = Transform.Position;
    }

    /// <summary>Rows before the edge from which a riding block keeps its last position (its speed as it lets go).</summary>
    const float WatchRows = 1f;

    // the fall runs on the simulation's step: when a block lets go and when it is gone (back in
    // its pool, where the generator looks for free blocks) do not depend on the frame rate
    protected override void FixedUpdate() => HandleFall();

    /// <summary>The fall logic, once a simulation step; returns true while falling.</summary>
    public bool HandleFall()
    {
        var dt = Time.Delta;
        if (!fall)
        {
            // far from the edge a block only rides along with the cylinder
            if (row - GroundController.row >= -FallRows + WatchRows)
                return false;
            var now = Transform.Position;
            if (row - GroundController.row < -FallRows)
            {
                fall = true;
                fallstart = Time.Now;
                if (dt > 0f)
                {
                    dy = (now.Y - pos.Y) / dt;
                    dz = (now.Z - pos.Z) / dt;
                }
            }
            pos = now;
            return fall;
        }
        var t = Time.Now - fallstart;
        pos.Y -= t * dt * 10f - dy * dt;
        pos.Z += dz * dt;
        if (pos.Y < FallBottom)
        {
            GameObject.SetActive(false);
            return true;
        }
        Transform.Position = pos;
        Transform.Rotation = Mathx.Euler(MathF.Min(t * 300f, 1500f) * dt, 0, 0) * Transform.Rotation;
        return true;
    }
}
