using System.Collections;

namespace Labyrix.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls its steps in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an active object (or when its
/// object first becomes active).</item>
/// <item><see cref="OnEnable"/> whenever it becomes enabled and active, <see cref="OnDisable"/>
/// when that ends.</item>
/// <item><see cref="Start"/> once, before its first frame step.</item>
/// <item>Each frame, while enabled and active: <see cref="Update"/>, then the scene's routines
/// resume, then <see cref="LateUpdate"/> after every object's Update.</item>
/// <item><see cref="FixedUpdate"/> at each physics step, while enabled and active.</item>
/// <item><see cref="OnDestroy"/> when it or its object is destroyed, or its scene unloads.</item>
/// </list>
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;

    public GameObject GameObject { get; internal set; }
    public Transform Transform => GameObject?.Transform;
    public string Name => GameObject?.Name;

    /// <summary>Gates the frame steps; a disabled component keeps its routines running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            GameObject?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && GameObject != null && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDestroy() => OnDestroy();

    // Marks which steps a subclass overrides, so the frame loop skips empty calls.
    internal bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public T GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a time-sliced routine owned by this component; it runs to its first wait now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var scene = GameObject?.Scene ?? SceneManager.ActiveScene;
        var r = new Routine(this, routine);
        scene.AddRoutine(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        var scene = GameObject?.Scene;
        scene?.StopRoutines(this);
    }

    /// <summary>Destroys a component or a whole object at the end of the frame.</summary>
    public static void Destroy(Component c) => c?.GameObject?.RemoveComponent(c);
    public static void Destroy(GameObject o) => o?.Destroy();
}
