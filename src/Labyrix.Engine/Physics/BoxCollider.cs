using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Labyrix.Engine;

/// <summary>A box in its object's space; ray casts test its axis-aligned world box.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    /// <summary>The box in world space (axis-aligned around the rotated box).</summary>
    public override Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.WorldMatrix);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled)
            return false;
        if (!WorldBounds.IntersectRay(ray, maxDistance, out var d))
            return false;
        hit = Hit(ray, d);
        return true;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        // a flat box is still a box to the solver
        s = Vector3.Max(s, new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
