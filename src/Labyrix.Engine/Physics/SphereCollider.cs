using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Labyrix.Engine;

/// <summary>A sphere in its object's space, scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => radius * MaxAbs(Transform.LossyScale);

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public override Bounds WorldBounds => new(WorldCenter, new Vector3(2 * WorldRadius));

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled || !RaySphere(ray, WorldCenter, WorldRadius, out var d) || d > maxDistance)
            return false;
        hit = Hit(ray, d);
        return true;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(radius * MaxAbs(scale), 1e-3f));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The first distance along the ray at which it meets the sphere (0 when it starts inside).</summary>
    internal static bool RaySphere(Ray ray, Vector3 centre, float r, out float d)
    {
        d = 0;
        var dir = Vector3.Normalize(ray.Direction);
        var m = ray.Origin - centre;
        var c = Vector3.Dot(m, m) - r * r;
        if (c <= 0)
            return true;
        var b = Vector3.Dot(m, dir);
        if (b > 0)
            return false;
        var disc = b * b - c;
        if (disc < 0)
            return false;
        d = -b - MathF.Sqrt(disc);
        return true;
    }
}
