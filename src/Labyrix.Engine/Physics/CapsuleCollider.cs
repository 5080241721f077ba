using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Labyrix.Engine;

/// <summary>
/// A capsule standing along its object's Y axis: <see cref="Height"/> from end to end, caps
/// included. The radius scales with the larger horizontal world scale, the height with Y.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    (float r, float half) WorldSize()
    {
        var s = Transform.LossyScale;
        var r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        var half = MathF.Max(height * MathF.Abs(s.Y) * 0.5f - r, 0f);
        return (r, half);
    }

    public override Bounds WorldBounds
    {
        get
        {
            var (r, half) = WorldSize();
            var c = Transform.TransformPoint(Center);
            var axis = Transform.Up * half;
            var ext = Vector3.Abs(axis) + new Vector3(r);
            return new Bounds(c, ext * 2);
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled)
            return false;
        var (r, half) = WorldSize();
        var c = Transform.TransformPoint(Center);
        var axis = Transform.Up;
        // the capsule is its two end spheres and the side between them: the nearest of the three hits
        var dir = Vector3.Normalize(ray.Direction);
        var best = float.MaxValue;
        if (SphereCollider.RaySphere(ray, c + axis * half, r, out var d1))
            best = d1;
        if (SphereCollider.RaySphere(ray, c - axis * half, r, out var d2) && d2 < best)
            best = d2;
        if (RayCylinder(ray.Origin, dir, c, axis, half, r, out var d3) && d3 < best)
            best = d3;
        if (best > maxDistance)
            return false;
        hit = Hit(ray, best);
        return true;
    }

    // the side of the capsule: an infinite cylinder cut to the segment's length
    static bool RayCylinder(Vector3 o, Vector3 dir, Vector3 c, Vector3 axis, float half, float r, out float d)
    {
        d = 0;
        var m = o - c;
        var dd = dir - Vector3.Dot(dir, axis) * axis;
        var mm = m - Vector3.Dot(m, axis) * axis;
        var a = Vector3.Dot(dd, dd);
        var b = Vector3.Dot(dd, mm);
        var k = Vector3.Dot(mm, mm) - r * r;
        if (a < 1e-9f)
            return false;
        var disc = b * b - a * k;
        if (disc < 0)
            return false;
        var t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0)
            t = k <= 0 ? 0 : -1;
        if (t < 0)
            return false;
        var along = Vector3.Dot(m + dir * t, axis);
        if (MathF.Abs(along) > half)
            return false;
        d = t;
        return true;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var r = MathF.Max(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        var length = MathF.Max(height * MathF.Abs(scale.Y) - 2 * r, 0f);
        return new CapsuleShape(r, length);
    }
}
