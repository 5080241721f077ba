namespace Labyrix.Engine;

/// <summary>A scene load in progress; done once the new scene has been built.</summary>
public sealed class SceneLoad
{
    public string Name { get; internal set; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>
/// Scenes by name. A scene is built by code: the registered builder creates its objects. Loading
/// happens at the start of the next frame: the old scene's objects are destroyed, except those
/// made persistent, and the builder of the new one runs.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    static Scene active = new("Empty");
    static readonly Scene persistent = new("Persistent");
    static SceneLoad pending;

    /// <summary>The scene being run (and the one new objects join).</summary>
    public static Scene ActiveScene => active;
    /// <summary>Objects that survive every scene change.</summary>
    public static Scene PersistentScene => persistent;

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene> SceneLoaded;

    public static void Register(string name, Action build) => builders[name] = build;
    public static bool Has(string name) => builders.ContainsKey(name);
    /// <summary>Forgets a scene's builder (tests that stand in for a scene not built yet).</summary>
    public static void Unregister(string name) => builders.Remove(name);
    /// <summary>The builder registered under a name, or null (tests that stand in for a scene put it back).</summary>
    internal static Action BuilderOf(string name) => builders.GetValueOrDefault(name);
    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public static SceneLoad Load(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        pending = new SceneLoad { Name = name };
        return pending;
    }

    /// <summary>The same as <see cref="Load"/>; the returned operation reports when it is done.</summary>
    public static SceneLoad LoadAsync(string name) => Load(name);

    public static bool LoadPending => pending != null;

    /// <summary>Builds a scene at once (hosts and tests).</summary>
    public static void LoadNow(string name)
    {
        pending = new SceneLoad { Name = name };
        ProcessPending();
    }

    internal static bool ProcessPending()
    {
        if (pending == null)
            return false;
        var load = pending;
        pending = null;
        active.Unload();
        active = new Scene(load.Name);
        builders[load.Name]();
        load.IsDone = true;
        SceneLoaded?.Invoke(active);
        return true;
    }

    internal static void MakePersistent(GameObject o)
    {
        if (o.Scene == persistent)
            return;
        if (o.Transform.Parent != null)
            o.Transform.SetParent(null, true);
        persistent.MoveIn(o);
    }

    public static GameObject FindObject(string name) => active.FindObject(name) ?? persistent.FindObject(name);

    /// <summary>All components of type T in the active and persistent scenes.</summary>
    public static T Find<T>(bool includeInactive = false) where T : class =>
        active.Find<T>(includeInactive) ?? persistent.Find<T>(includeInactive);

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = active.FindAll<T>(includeInactive);
        list.AddRange(persistent.FindAll<T>(includeInactive));
        return list;
    }

    /// <summary>Forgets every scene, persistent objects included (tests).</summary>
    public static void Reset()
    {
        active.Unload();
        persistent.Unload();
        active = new Scene("Empty");
        persistent.Unloaded = false;
        pending = null;
    }

}
