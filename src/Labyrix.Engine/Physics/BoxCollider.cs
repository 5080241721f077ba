using System.Numerics;

namespace Labyrix.Engine;

/// <summary>An axis-aligned box in its object's space, for ray casts (and physics bodies).</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box in world space (axis-aligned around the rotated box).</summary>
    public Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.WorldMatrix);

    /// <summary>Casts a ray against this box alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsActiveAndEnabled)
            return false;
        if (!WorldBounds.IntersectRay(ray, maxDistance, out var d))
            return false;
        hit = new RaycastHit { Point = ray.GetPoint(d), Distance = d, Collider = this };
        return true;
    }
}

public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public BoxCollider Collider;
}

/// <summary>Ray casts against the active box colliders of the loaded scenes.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = 1000f)
    {
        hit = default;
        var best = float.MaxValue;
        var found = false;
        var list = SceneManager.ActiveScene.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is BoxCollider box && box.Raycast(ray, out var h, maxDistance) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }
}
