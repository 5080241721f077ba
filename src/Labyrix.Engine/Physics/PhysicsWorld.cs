using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Labyrix.Engine;

/// <summary>
/// The one physics world behind <see cref="Collider"/> and <see cref="RigidBody"/>, stepped by the
/// host at the fixed step (<see cref="GameHost"/>). It exists while any collider or body does, so
/// each scene starts a fresh world and one sequence of inputs always replays the same way.
/// </summary>
internal static class PhysicsWorld
{
    static World world;
    static readonly List<Collider> colliders = new();
    static readonly List<Collider> pending = new();
    static readonly List<RigidBody> bodies = new();
    static readonly ContactFilter filter = new();
    internal static Vector3 gravity = DefaultGravity;

    internal static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    internal static World World => world;
    internal static IReadOnlyList<RigidBody> Bodies => bodies;

    // a fresh world made on a worker while the window opens, taken by the first scene that needs one
    static Task<World> spare;

    /// <summary>
    /// Makes the first scene's world on a worker and runs a throwaway one once, so that the first
    /// fixed step neither allocates the world's pools nor loads the solver's code on the main thread.
    /// </summary>
    internal static void PrepareInBackground()
    {
        if (spare != null || world != null)
            return;
        spare = Task.Run(() =>
        {
            Rehearse();
            return new World();
        });
    }

    // a sphere dropped on a box for a few steps: the code a scene's first step runs
    static void Rehearse()
    {
        using var w = new World { SolveMode = SolveMode.Deterministic };
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(4, 1, 4), MassInertiaUpdateMode.Preserve);
        floor.MotionType = MotionType.Static;
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        ball.SetMassInertia();
        ball.Position = new JVector(0, 1.2f, 0);
        for (var i = 0; i < 4; i++)
            w.Step(1f / 60f, false);
    }

    static World Take()
    {
        var t = spare;
        spare = null;
        try
        {
            return t?.Result;
        }
        catch (AggregateException)
        {
            return null;
        }
    }

    static World Ensure()
    {
        if (world != null)
            return world;
        world = Take() ?? new World();
        world.BroadPhaseFilter = filter;
        world.NarrowPhaseFilter = filter;
        world.SolveMode = SolveMode.Deterministic;
        world.SubstepCount = 1;
        world.SolverIterations = (8, 4);
        return world;
    }

    internal static void Register(Collider c)
    {
        if (!c.registered)
        {
            c.registered = true;
            colliders.Add(c);
        }
        MarkDirty(c);
    }

    internal static void MarkDirty(Collider c)
    {
        if (!pending.Contains(c))
            pending.Add(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.registered)
            return;
        c.registered = false;
        RemoveStatic(c);
        if (c.attachedBody != null)
            c.attachedBody.shapesDirty = true;
        c.attachedBody = null;
        colliders.Remove(c);
        pending.Remove(c);
        ReleaseWhenEmpty();
    }

    internal static void Register(RigidBody b)
    {
        if (!bodies.Contains(b))
            bodies.Add(b);
        b.shapesDirty = true;
    }

    internal static void Remove(RigidBody b)
    {
        var body = b.body;
        b.Detach();
        if (body != null && world != null && body.IsValid)
            world.Remove(body);
        if (bodies.Remove(b))
            ReleaseWhenEmpty();
    }

    static void RemoveStatic(Collider c)
    {
        if (c.staticBody != null && world != null && c.staticBody.IsValid)
            world.Remove(c.staticBody);
        if (c.staticBody != null)
            filter.TopsChanged();
        c.staticBody = null;
    }

    static void ReleaseWhenEmpty()
    {
        if (colliders.Count > 0 || bodies.Count > 0 || world == null)
            return;
        world.Dispose();
        world = null;
        filter.TopsChanged();
    }

    /// <summary>Wakes every body, so that a changed gravity moves bodies that were resting.</summary>
    internal static void WakeAll()
    {
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].WakeUp();
    }

    /// <summary>One fixed step: new and changed shapes, teleports, the solver, poses back.</summary>
    internal static void Step(float dt)
    {
        if (colliders.Count == 0 && bodies.Count == 0)
            return;
        var w = Ensure();
        for (var i = 0; i < pending.Count; i++)
            BuildStatic(w, pending[i]);
        pending.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.shapesDirty || b.body == null || b.Transform.LossyScale != b.syncedScale)
                b.Build(w);
            b.PushPose();
        }
        filter.Prepare(colliders);
        w.Gravity = RigidBody.ToJ(gravity);
        w.Step(dt, false);
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].PullPose();
    }

    static void BuildStatic(World w, Collider c)
    {
        if (!c.registered || c.GameObject == null)
            return;
        var rb = c.GameObject.GetComponent<RigidBody>();
        if (rb != null || c.IsTrigger)
        {
            RemoveStatic(c);
            if (rb != null)
                rb.shapesDirty = true;
            return;
        }
        var t = c.Transform;
        if (c.staticBody == null)
        {
            c.staticBody = w.CreateRigidBody();
            c.staticBody.Tag = c;
        }
        else
            c.staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.staticBody.AddShape(c.CreateShape(t.LossyScale), MassInertiaUpdateMode.Preserve);
        c.staticBody.Position = RigidBody.ToJ(t.TransformPoint(c.Center));
        var q = t.Rotation;
        c.staticBody.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        c.staticBody.MotionType = MotionType.Static;
        c.staticBody.Friction = c.Friction;
        c.staticBody.Restitution = c.Restitution;
        filter.TopsChanged();
    }

    /// <summary>Forgets the world and every registration (a new game, tests).</summary>
    internal static void Reset()
    {
        foreach (var c in colliders)
        {
            c.registered = false;
            c.staticBody = null;
            c.attachedBody = null;
        }
        foreach (var b in bodies)
            b.Detach();
        colliders.Clear();
        pending.Clear();
        bodies.Clear();
        world?.Dispose();
        world = null;
        filter.TopsChanged();
        gravity = DefaultGravity;
    }

    /// <summary>
    /// Skips disabled colliders, and smooths the seams of flat static boxes: a sphere resting on
    /// one box also touches the top edge of the box beside it, whose slanted contact normal kicks
    /// a rolling ball upwards. Where the sphere's centre lies over a box top of the same height,
    /// such an edge contact is turned into a contact with that top plane. Over a gap the edge
    /// keeps its slant, so a ball still rolls off the end of a path.
    /// </summary>
    sealed class ContactFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        const float PlaneTolerance = 0.02f;
        const float TopTolerance = 1e-3f;

        struct Top
        {
            public float MinX, MaxX, MinZ, MaxZ, Y;
            public Collider Collider;
        }

        readonly List<Top> tops = new();
        readonly Dictionary<long, List<int>> cells = new();
        bool dirty = true;

        public void TopsChanged() => dirty = true;

        public void Prepare(List<Collider> all)
        {
            if (!dirty)
                return;
            dirty = false;
            tops.Clear();
            foreach (var list in cells.Values)
                list.Clear();
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i] is not BoxCollider box || box.staticBody == null || !IsUpright(box.staticBody.Orientation))
                    continue;
                var size = ((BoxShape)box.staticBody.Shapes[0]).Size;
                var p = box.staticBody.Position;
                var top = new Top
                {
                    MinX = p.X - size.X * 0.5f,
                    MaxX = p.X + size.X * 0.5f,
                    MinZ = p.Z - size.Z * 0.5f,
                    MaxZ = p.Z + size.Z * 0.5f,
                    Y = p.Y + size.Y * 0.5f,
                    Collider = box,
                };
                var index = tops.Count;
                tops.Add(top);
                for (var x = (int)MathF.Floor(top.MinX); x <= (int)MathF.Floor(top.MaxX); x++)
                    for (var z = (int)MathF.Floor(top.MinZ); z <= (int)MathF.Floor(top.MaxZ); z++)
                    {
                        var key = Key(x, z);
                        if (!cells.TryGetValue(key, out var list))
                            cells[key] = list = new List<int>();
                        list.Add(index);
                    }
            }
        }

        static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

        static bool IsUpright(JQuaternion q) => MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;

        bool Supported(float x, float z, float y)
        {
            if (!cells.TryGetValue(Key((int)MathF.Floor(x), (int)MathF.Floor(z)), out var list))
                return false;
            for (var i = 0; i < list.Count; i++)
            {
                var t = tops[list[i]];
                if (x >= t.MinX - 1e-4f && x <= t.MaxX + 1e-4f && z >= t.MinZ - 1e-4f && z <= t.MaxZ + 1e-4f
                    && MathF.Abs(t.Y - y) < TopTolerance && t.Collider.IsActiveAndEnabled)
                    return true;
            }
            return false;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => Live(proxyA) && Live(proxyB);

        static bool Live(IDynamicTreeProxy proxy) =>
            proxy is not RigidBodyShape s || s.RigidBody?.Tag is not Collider c || c.IsActiveAndEnabled;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is SphereShape sa && shapeB is BoxShape bb)
                Smooth(sa, bb, ref pointA, ref pointB, ref normal, ref penetration, -1f);
            else if (shapeB is SphereShape sb && shapeA is BoxShape ba)
                Smooth(sb, ba, ref pointB, ref pointA, ref normal, ref penetration, 1f);
            return true;
        }

        // up is the sign the normal must have for the contact to push the sphere upwards
        void Smooth(SphereShape sphere, BoxShape box, ref JVector onSphere, ref JVector onBox, ref JVector normal, ref float penetration, float up)
        {
            var boxBody = box.RigidBody;
            if (boxBody == null || boxBody.MotionType != MotionType.Static || !IsUpright(boxBody.Orientation))
                return;
            var top = boxBody.Position.Y + box.Size.Y * 0.5f;
            var centre = sphere.RigidBody.Position;
            if (centre.Y <= top || MathF.Abs(onBox.Y - top) > PlaneTolerance || MathF.Abs(normal.Y) > 0.9999f)
                return;
            if (!Supported(centre.X, centre.Z, top))
                return;
            var r = sphere.Radius;
            onSphere = new JVector(centre.X, centre.Y - r, centre.Z);
            onBox = new JVector(centre.X, top, centre.Z);
            normal = new JVector(0, up, 0);
            penetration = r - (centre.Y - top);
        }
    }
}

/// <summary>The global gravity and ray casts against every collider of the loaded scenes.</summary>
public static class Physics
{
    /// <summary>
    /// The acceleration of every body that uses gravity. It may change at every step; a change
    /// wakes sleeping bodies (the solver would not notice it on a body at rest). It outlives
    /// scene changes, so a scene with bodies sets its own when it starts.
    /// </summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.gravity;
        set
        {
            if (PhysicsWorld.gravity == value)
                return;
            PhysicsWorld.gravity = value;
            PhysicsWorld.WakeAll();
        }
    }

    /// <summary>The nearest hit among the active colliders (triggers included) of the loaded scenes.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = 1000f)
    {
        hit = default;
        var found = Raycast(SceneManager.ActiveScene.ComponentList, ray, ref hit, maxDistance);
        found |= Raycast(SceneManager.PersistentScene.ComponentList, ray, ref hit, found ? hit.Distance : maxDistance);
        return found;
    }

    static bool Raycast(List<Component> list, Ray ray, ref RaycastHit hit, float maxDistance)
    {
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider c && c.Raycast(ray, out var h, best) && (!found || h.Distance < best))
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }
}
