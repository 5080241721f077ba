/*
 * Small value types for boxes, rays and rectangles that the camera, meshes and sprites calculate
 * with. Bounds stores centre and half-size and derives its corners on demand, so moving a box
 * through a matrix needs only one point transform and a sum per axis. Ray keeps a unit direction,
 * which lets IntersectRay return a distance that GetPoint turns back into a point. Rect works in
 * whatever unit its caller uses, such as pixels or fractions.
 */
using System.Numerics;

namespace Labyrix.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Grows the box just enough to hold p. A default box is the point at the origin, so start from
    /// a box around the first point or the origin stays inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        this = FromMinMax(min, max);
    }

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>The world box around this local box moved by a row-vector matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values make each axis add up its largest reach, whatever the signs of the
        // rotation. Half-size (1, 1, 1) turned 45 degrees about Y gives X = 0.707 + 0.707 = 1.414.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>Distance along the ray to the box, or false when it misses within maxDistance.</summary>
    public readonly bool IntersectRay(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var min = Min;
        var max = Max;
        // Starting at 0 ignores boxes behind the origin and gives distance 0 when the ray starts
        // inside.
        float tmin = 0f, tmax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces never crosses them, so it can hit only if it
            // starts between them; dividing by d would be meaningless.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The spans inside each pair of faces must overlap: X over 2..4 and Y over 5..6 leave
            // tmin 5 above tmax 4, a miss.
            if (tmin > tmax)
                return false;
        }
        distance = tmin;
        return true;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Callers may pass any length except zero, which normalises to NaN.
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A rectangle: position of its lower-left corner and size.</summary>
public struct Rect
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);
    /// <summary>
    /// The right and top edges are excluded, so adjoining rectangles do not both claim a shared
    /// edge.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
