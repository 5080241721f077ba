/*
 * Keeps flat lists of a scene's objects, components and routines, and drives the component
 * callbacks from them. GameObject registers a component here, then asks for Wake, Enable or
 * Disable as its active state changes. Wake also queues the component for RunStarts, and until
 * that has started it the fixed, update and late passes skip it. Destroy requests are only queued;
 * RunDestroys carries them out and then compacts the component list.
 */
namespace Labyrix.Engine;

/// <summary>
/// The objects of one loaded scene and the bookkeeping of their components' steps. Lists are
/// walked by index and compacted between frames, so a running scene allocates nothing per frame.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> pendingStart = new();
    readonly List<Routine> routines = new();
    readonly List<GameObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    /// <summary>
    /// Set when a destroyed component still sits in the component list, so RunDestroys scans that
    /// list only when there is something to drop.
    /// </summary>
    bool componentsRemoved;

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<GameObject> Objects => objects;
    internal List<Component> ComponentList => components;
    public bool Unloaded { get; internal set; }

    /// <summary>Root objects, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            // Walks the live list lazily, so creating or removing an object during the enumeration
            // makes its next step throw.
            foreach (var o in objects)
                if (o.Transform.Parent == null && !o.Destroyed)
                    yield return o;
        }
    }

    /// <summary>All components of type T in the scene, active or not.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // With includeInactive left false, only enabled components on active objects pass.
        // Destroyed ones can linger in the list until it is compacted, hence the explicit test.
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.IsActiveAndEnabled))
                list.Add(t);
        return list;
    }

    public T Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.IsActiveAndEnabled))
                return t;
        return null;
    }

    public GameObject FindObject(string name)
    {
        foreach (var o in objects)
            if (!o.Destroyed && o.ActiveInHierarchy && o.Name == name)
                return o;
        return null;
    }

    internal void AddObject(GameObject o) => objects.Add(o);
    internal void RemoveObject(GameObject o) => objects.Remove(o);

    internal void MoveIn(GameObject o)
    {
        // The old scene's lists are reached through o.Scene, so these removals must come before
        // o.Scene is reassigned.
        o.Scene.objects.Remove(o);
        foreach (var c in o.Components)
        {
            o.Scene.components.Remove(c);
            o.Scene.pendingStart.Remove(c);
            components.Add(c);
            // A component that has not yet been awoken is left out, because Wake queues it later;
            // one already started must not be queued again.
            if (c.awoken && !c.started)
                pendingStart.Add(c);
        }
        o.Scene = this;
        objects.Add(o);
        for (var i = 0; i < o.Transform.ChildCount; i++)
            MoveIn(o.Transform.GetChild(i).GameObject);
    }

    internal void RegisterComponent(Component c)
    {
        var type = c.GetType();
        c.HasUpdate = Overrides(type, "Update");
        c.HasLateUpdate = Overrides(type, "LateUpdate");
        c.HasFixedUpdate = Overrides(type, "FixedUpdate");
        components.Add(c);
    }

    /// <summary>
    /// Shared by all scenes, so reflection runs once for each pair of component type and method
    /// name.
    /// </summary>
    static readonly Dictionary<(Type, string), bool> overrideCache = new();

    static bool Overrides(Type type, string method)
    {
        if (overrideCache.TryGetValue((type, method), out var yes))
            return yes;
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        // The lookup finds the most derived declaration. RigidBody, for example, declares no
        // Update, so the method found belongs to Component and the result is false.
        yes = m != null && m.DeclaringType != typeof(Component);
        overrideCache[(type, method)] = yes;
        return yes;
    }

    internal void Wake(Component c)
    {
        if (c.destroyed)
            return;
        if (!c.awoken)
        {
            // Set before Awake runs, so a nested Wake from inside it cannot call Awake twice.
            // Queuing first also puts this component's Start ahead of those it adds in Awake.
            c.awoken = true;
            pendingStart.Add(c);
            c.CallAwake();
        }
        // Enable tests the state afresh, since Awake may have disabled the component or
        // deactivated its object.
        Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.destroyed || !c.awoken || c.enabledCalled || !c.Enabled || !c.GameObject.ActiveInHierarchy)
            return;
        // This flag pairs the callbacks: OnEnable cannot repeat without an OnDisable between, and
        // OnDisable runs only after an OnEnable.
        c.enabledCalled = true;
        c.CallOnEnable();
    }

    internal void Disable(Component c)
    {
        if (!c.enabledCalled)
            return;
        c.enabledCalled = false;
        c.CallOnDisable();
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal void StopRoutines(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner)
                r.Stop();
    }

    internal void StopRoutinesOf(GameObject o)
    {
        // Stop only marks a routine as done and leaves the list alone, so this can be called from
        // a routine while RunRoutines is walking.
        foreach (var r in routines)
            if (r.Owner.GameObject == o)
                r.Stop();
    }

    internal void QueueDestroy(GameObject o)
    {
        if (!destroyObjects.Contains(o))
            destroyObjects.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponents.Contains(c))
            destroyComponents.Add(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed)
            return;
        // Must precede the destroyed flag, so that OnDisable runs while the component still counts
        // as alive.
        Disable(c);
        StopRoutines(c);
        var wasAwake = c.awoken;
        c.destroyed = true;
        componentsRemoved = true;
        // OnDestroy is skipped for a component that never had its Awake, such as one added to an
        // object that was never active.
        if (wasAwake)
            c.CallOnDestroy();
    }

    // ---- frame steps, called by the host -------------------------------------------------

    internal void RunStarts()
    {
        // Start may add components; those start on the same pass
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.destroyed || c.started)
                continue;
            // Stays queued, so its Start runs on the first pass that finds it enabled and active.
            if (!c.IsActiveAndEnabled)
                continue;
            c.started = true;
            c.CallStart();
        }
        pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    internal void RunFixedUpdate()
    {
        // The count is fixed up front, so components added during the pass are first considered in
        // the next one.
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.HasFixedUpdate && c.started && c.IsActiveAndEnabled)
                c.CallFixedUpdate();
        }
    }

    internal void RunUpdate()
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.HasUpdate && c.started && c.IsActiveAndEnabled)
                c.CallUpdate();
        }
    }

    internal void RunRoutines()
    {
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.Done && r.Ready)
                r.Step();
        }
        // Finished and stopped routines are dropped only after the walk, which keeps the indexes
        // steady.
        routines.RemoveAll(static r => r.Done);
    }

    internal void RunLateUpdate()
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.HasLateUpdate && c.started && c.IsActiveAndEnabled)
                c.CallLateUpdate();
        }
    }

    internal void RunDestroys()
    {
        if (destroyComponents.Count > 0)
        {
            // The count is read again each turn, so a component queued by another's OnDestroy
            // still goes in this pass. Objects queued there go too, as their loop comes second.
            for (var i = 0; i < destroyComponents.Count; i++)
            {
                var c = destroyComponents[i];
                DestroyComponent(c);
                c.GameObject?.ForgetComponent(c);
            }
            destroyComponents.Clear();
        }
        if (destroyObjects.Count > 0)
        {
            for (var i = 0; i < destroyObjects.Count; i++)
                destroyObjects[i].DestroyNow();
            destroyObjects.Clear();
        }
        if (componentsRemoved)
        {
            components.RemoveAll(static c => c.destroyed);
            componentsRemoved = false;
        }
    }

    internal void Unload()
    {
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            // Destroying a root also removes its descendants from the list. With [child, root],
            // index 1 empties the list, and index 0 is then out of range.
            if (i >= objects.Count)
                continue;
            var o = objects[i];
            if (o.Transform.Parent == null)
                o.DestroyNow();
        }
        // Stopping before clearing sets Done, which releases any routine elsewhere that waits on
        // one of these.
        foreach (var r in routines)
            r.Stop();
        routines.Clear();
        objects.Clear();
        components.Clear();
        pendingStart.Clear();
        Unloaded = true;
    }
}
