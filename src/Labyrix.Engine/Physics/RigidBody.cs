using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Labyrix.Engine;

/// <summary>
/// Makes its object a body moved by the physics world, shaped by the colliders on the same object.
/// <para>Lifecycle, on the engine's fixed step (see <see cref="GameHost"/>): components'
/// FixedUpdate runs first (set forces, gravity, velocities there); then, for each body, a
/// transform that game code moved since the last step is taken over as a teleport (velocity kept),
/// a changed scale or collider rebuilds the shapes; the world steps by
/// <see cref="Time.FixedDelta"/>; and each body's pose is written back to its transform. The body
/// joins the world at the first step after it is enabled, leaves when disabled (keeping its
/// velocity for when it comes back) and is gone with its object.</para>
/// <para>A kinematic body is moved only by its velocity or its transform; making a body kinematic
/// halts it (both velocities become 0), as does releasing it again.</para>
/// </summary>
public sealed class RigidBody : Component
{
    internal JBody body;
    internal bool shapesDirty = true;
    internal int syncedVersion = -1;
    internal Vector3 syncedScale;
    bool kinematic;
    float mass = 1f;
    Vector3 velocity, angularVelocity;
    Vector3 pendingForce;

    /// <summary>The body's mass; inertia follows from its shapes.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); shapesDirty = true; }
    }

    /// <summary>Moved only by its transform and velocity, never by contacts or gravity.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value)
                return;
            kinematic = value;
            Velocity = Vector3.Zero;
            AngularVelocity = Vector3.Zero;
            if (body != null)
            {
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.SetActivationState(true);
            }
        }
    }

    public bool UseGravity { get; set; } = true;
    /// <summary>Continuous collision detection: fast small bodies do not pass through thin geometry.</summary>
    public bool ContinuousCollision { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }
    /// <summary>Fraction of linear and angular velocity lost per physics step, in [0, 1].</summary>
    public float LinearDamping { get; set; } = 0.0005f;
    public float AngularDamping { get; set; } = 0.001f;
    /// <summary>Whether the world may put the body to sleep once it rests.</summary>
    public bool CanSleep { get; set; } = true;

    public Vector3 Velocity
    {
        get => body != null ? ToV(body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (body != null)
                body.Velocity = ToJ(value);
        }
    }

    public Vector3 AngularVelocity
    {
        get => body != null ? ToV(body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null)
                body.AngularVelocity = ToJ(value);
        }
    }

    /// <summary>Resting and skipped by the solver until something wakes it.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>The body in the physics world, or null before its first step.</summary>
    public JBody Body => body;

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Adds a force that acts over the next physics step (wakes the body).</summary>
    public void AddForce(Vector3 force)
    {
        if (body == null)
        {
            pendingForce += force;
            return;
        }
        var f = ToJ(force);
        body.AddForce(f, true);
    }

    protected override void OnEnable() => PhysicsWorld.Register(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);
    protected override void OnDestroy() => PhysicsWorld.Remove(this);

    // ---- called by the physics world ------------------------------------------------------

    internal void Build(Jitter2.World world)
    {
        if (body == null)
        {
            body = world.CreateRigidBody();
            body.Tag = this;
            syncedVersion = -1;
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var scale = Transform.LossyScale;
        var colliders = GameObject.Components;
        var any = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not Collider c || c.IsTrigger)
                continue;
            c.attachedBody = this;
            var shape = c.CreateShape(scale);
            if (c.Center != Vector3.Zero)
                shape = new TransformedShape(shape, ToJ(c.Center * scale));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            any = true;
        }
        if (!any)
            body.AddShape(new SphereShape(0.01f), MassInertiaUpdateMode.Preserve);
        body.SetMassInertia();
        body.SetMassInertia(mass);
        body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = ToJ(velocity);
        body.AngularVelocity = ToJ(angularVelocity);
        syncedScale = scale;
        shapesDirty = false;
        if (pendingForce != Vector3.Zero)
        {
            var f = ToJ(pendingForce);
            body.AddForce(f, true);
            pendingForce = Vector3.Zero;
        }
    }

    /// <summary>Before a step: settings, and a pose that game code set on the transform.</summary>
    internal void PushPose()
    {
        body.AffectedByGravity = UseGravity;
        body.EnableCcd = ContinuousCollision;
        body.Friction = Friction;
        body.Restitution = Restitution;
        body.Damping = (LinearDamping, AngularDamping);
        body.DeactivationTime = CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(365);
        var t = Transform;
        if (t.Version == syncedVersion)
            return;
        body.Position = ToJ(t.Position);
        var q = t.Rotation;
        body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        body.SetActivationState(true);
        syncedVersion = t.Version;
    }

    /// <summary>After a step: the body's pose onto the transform.</summary>
    internal void PullPose()
    {
        var o = body.Orientation;
        Transform.SetPositionAndRotation(ToV(body.Position), new Quaternion(o.X, o.Y, o.Z, o.W));
        syncedVersion = Transform.Version;
        velocity = ToV(body.Velocity);
        angularVelocity = ToV(body.AngularVelocity);
    }

    internal void Detach()
    {
        if (body != null && body.IsValid)
        {
            velocity = ToV(body.Velocity);
            angularVelocity = ToV(body.AngularVelocity);
        }
        body = null;
        shapesDirty = true;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
}
