namespace Labyrix.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform with parent and children, and
/// components. New objects belong to the scene being built or running.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = new(4);
    bool activeSelf = true;
    bool activeInHierarchy = true;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = SceneManager.ActiveScene;
        Scene.AddObject(this);
        if (parent != null)
            Transform.SetParent(parent);
        else
            activeInHierarchy = true;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Layer bit used by camera culling masks; 0 is the default layer.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool Destroyed { get; private set; }
    /// <summary>Marked static: the renderer may batch it and never expects it to move.</summary>
    public bool IsStatic { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || Destroyed)
            return;
        activeSelf = value;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (a template's copy).</summary>
    public void Attach(Component c)
    {
        if (c.GameObject != null)
            throw new InvalidOperationException("The component already belongs to an object.");
        c.GameObject = this;
        components.Add(c);
        Scene.RegisterComponent(c);
        if (activeInHierarchy)
            Scene.Wake(c);
    }

    public T GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component or the first found depth first among its children.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>The first component of type T among the children only (not this object), depth first, inactive ones included.</summary>
    public T GetComponentInDescendants<T>() where T : class
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(true);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in components)
            if (c is T t && !c.destroyed)
                list.Add(t);
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static GameObject Find(string name) => SceneManager.FindObject(name);

    /// <summary>Keeps the object (a root object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject o) => SceneManager.MakePersistent(o);

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public void Destroy()
    {
        if (Destroyed)
            return;
        Scene.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (Destroyed)
            return;
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        if (activeInHierarchy)
            for (var i = 0; i < components.Count; i++)
                Scene.Disable(components[i]);
        for (var i = 0; i < components.Count; i++)
            Scene.DestroyComponent(components[i]);
        components.Clear();
        Destroyed = true;
        activeInHierarchy = false;
        Transform.Parent?.DetachChild(Transform);
        Scene.RemoveObject(this);
    }

    internal void RemoveComponent(Component c)
    {
        if (c.destroyed || !components.Contains(c))
            return;
        Scene.QueueDestroy(c);
    }

    internal void ForgetComponent(Component c) => components.Remove(c);

    internal void OnParentChanged() => RefreshHierarchy();

    internal void RefreshEnabled(Component c)
    {
        if (!activeInHierarchy)
            return;
        if (c.Enabled)
            Scene.Enable(c);
        else
            Scene.Disable(c);
    }

    void RefreshHierarchy()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;
        var now = activeSelf && parentActive && !Destroyed;
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (now)
        {
            // Wake runs Awake once for components added while inactive, then enables
            for (var i = 0; i < components.Count; i++)
                Scene.Wake(components[i]);
        }
        else
        {
            Scene.StopRoutinesOf(this);
            for (var i = 0; i < components.Count; i++)
                Scene.Disable(components[i]);
        }
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.RefreshHierarchy();
    }

    public override string ToString() => Name;
}
