using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Labyrix.Engine;

/// <summary>
/// A collision shape on an object, in the object's space (offset by <see cref="Center"/>, scaled by
/// the object's world scale). Alone on its object it is static geometry; beside a
/// <see cref="RigidBody"/> it is one of that body's shapes. Every collider answers ray casts.
/// <para>Lifecycle: when enabled on an active object it joins the physics world at the next
/// physics step, taking its object's pose then; a static collider keeps that pose until its shape
/// changes (<see cref="Center"/>, size) or its object is moved and <see cref="SyncPose"/> called
/// (move static geometry every step with a kinematic <see cref="RigidBody"/> instead). While
/// disabled or inactive it stays in the world but touches nothing; destroyed, it leaves.</para>
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    bool isTrigger;

    /// <summary>The shape's centre in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Ray casts only: no contacts with bodies.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness of static geometry (a body's own are on the <see cref="RigidBody"/>).</summary>
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }

    /// <summary>The box around the shape in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Casts a ray against this shape alone (while active and enabled).</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <summary>The shape centred at the origin of its collider, at the given world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    // set by the physics world
    internal Jitter2.Dynamics.RigidBody staticBody;
    internal RigidBody attachedBody;
    internal bool registered;

    /// <summary>Takes the object's current pose into the physics world (static geometry that was moved).</summary>
    public void SyncPose() => PhysicsWorld.MarkDirty(this);

    protected void ShapeChanged()
    {
        if (registered)
            PhysicsWorld.MarkDirty(this);
    }

    protected override void Awake() => PhysicsWorld.Register(this);
    protected override void OnDestroy() => PhysicsWorld.Unregister(this);

    protected RaycastHit Hit(Ray ray, float d) => new() { Point = ray.GetPoint(d), Distance = d, Collider = this };
}

public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public Collider Collider;
}
