/*
 * Drives the engine layer without a window: Host registers a scene built by a callback, boots it,
 * and the tests advance it with Step. Probe and Waiter write what happens to them into logs, whose
 * exact order is then compared. The later tests work on transforms, the camera and ray casts in an
 * empty scene. Scenes, Time, Screen and Probe's log are static, so tests clear or set what they
 * rely on before using it.
 */
using System.Collections;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

/// <summary>
/// Test classes that name this collection run one after another and not beside other collections,
/// which matters because they share the engine's static state.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }

// Lifecycle order, activation, routines and scene changes of the engine layer.
[Collection("Engine")]
public class EngineTests
{
    /// <summary>
    /// Logs each lifecycle call as tag and event. The log is shared by all probes, so tests clear
    /// it before building their scene.
    /// </summary>
    sealed class Probe : Component
    {
        public static readonly List<string> Log = new();
        public static string NextTag = "";
        /// <summary>
        /// Copied when the component is constructed, so NextTag must be set before AddComponent;
        /// setting Tag afterwards could be too late for the awake entry.
        /// </summary>
        public string Tag = NextTag;
        protected override void Awake() => Log.Add(Tag + ":awake");
        protected override void OnEnable() => Log.Add(Tag + ":enable");
        protected override void Start() => Log.Add(Tag + ":start");
        protected override void Update() => Log.Add(Tag + ":update");
        protected override void LateUpdate() => Log.Add(Tag + ":late");
        protected override void OnDisable() => Log.Add(Tag + ":disable");
        protected override void OnDestroy() => Log.Add(Tag + ":destroy");
    }

    sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Passes through a one-frame wait, a scaled wait, and a nested routine with a real-time
        /// wait, with a letter logged after each, so the log shows how far it has come.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add("a");
            yield return null;
            Log.Add("b");
            yield return new WaitSeconds(0.5f);
            Log.Add("c");
            yield return Inner();
            Log.Add("e");
        }

        IEnumerator Inner()
        {
            yield return new WaitRealSeconds(0.1f);
            Log.Add("d");
        }
    }

    /// <summary>
    /// Each step advances 0.1 seconds, the figure the wait counts in the tests are based on.
    /// </summary>
    static HeadlessHost Host(Action build)
    {
        SceneManager.Register("T", build);
        var host = new HeadlessHost(0.1f);
        host.Boot("T");
        return host;
    }

    [Fact]
    public void StepsRunInLifecycleOrder()
    {
        Probe.Log.Clear();
        var host = Host(() =>
        {
            Probe.NextTag = "p";
            new GameObject("a").AddComponent<Probe>();
        });
        host.Step();
        host.Step();
        // Awake, enable and start appear once, and only update and late repeat in the second step.
        Assert.Equal(new[] { "p:awake", "p:enable", "p:start", "p:update", "p:late", "p:update", "p:late" }, Probe.Log);
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivationAndDisabledComponentsSkipFrames()
    {
        Probe.Log.Clear();
        GameObject child = null;
        Probe probe = null;
        var host = Host(() =>
        {
            var parent = new GameObject("parent");
            // Switched off before the child exists, so the probe is added under an inactive parent
            // and must not wake.
            parent.SetActive(false);
            child = new GameObject("child", parent.Transform);
            Probe.NextTag = "c";
            probe = child.AddComponent<Probe>();
        });
        host.Step();
        Assert.Empty(Probe.Log);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(GameObject.Find("child"));
        // Passing true includes inactive objects; without it the same search finds nothing.
        Assert.Same(probe, child.Transform.Parent.GameObject.GetComponentInChildren<Probe>(true));
        Assert.Null(child.Transform.Parent.GameObject.GetComponentInChildren<Probe>());

        child.Transform.Parent.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c:awake", "c:enable", "c:start", "c:update", "c:late" }, Probe.Log);

        Probe.Log.Clear();
        // Disabling logs one entry, and the step that follows must add no update or late entry.
        probe.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "c:disable" }, Probe.Log);
    }

    [Fact]
    public void ComponentsAddedWhileInactiveWakeOnActivation()
    {
        Probe.Log.Clear();
        var host = Host(() =>
        {
            var o = new GameObject("late");
            o.SetActive(false);
            Probe.NextTag = "l";
            o.AddComponent<Probe>();
        });
        host.Step();
        Assert.Empty(Probe.Log);
        GameObject.Find("late");
        // Find skips inactive objects, so the object is taken by index; it is the only one this
        // scene builds.
        SceneManager.ActiveScene.Objects[0].SetActive(true);
        host.Step();
        Assert.Equal(new[] { "l:awake", "l:enable", "l:start", "l:update", "l:late" }, Probe.Log);
    }

    [Fact]
    public void RoutinesWaitFramesScaledAndRealTime()
    {
        Waiter w = null;
        var host = Host(() => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        w.StartRoutine(w.Body());
        // StartRoutine runs the body up to its first yield at once, before any step.
        Assert.Equal(new[] { "a" }, w.Log);
        host.Step();
        Assert.Equal(new[] { "a", "b" }, w.Log);
        Time.Scale = 0f;
        host.Step(10);
        Assert.Equal(new[] { "a", "b" }, w.Log); // scaled wait stands still while paused
        Time.Scale = 1f;
        // Five steps of 0.1 seconds cover the 0.5 second wait. Only "c" is asked for, which leaves
        // open how far the nested routine has got.
        host.Step(5);
        Assert.Contains("c", w.Log);
        // Leaves room for the 0.1 second real-time wait and for the return from Inner to Body,
        // which logs "e".
        host.Step(3);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, w.Log);
    }

    [Fact]
    public void DeactivationStopsRoutines()
    {
        Waiter w = null;
        var host = Host(() => w = new GameObject("w").AddComponent<Waiter>());
        host.Step();
        w.StartRoutine(w.Body());
        w.GameObject.SetActive(false);
        // Reactivating must not resume the routine; the 20 steps, 2 seconds, would be enough for
        // all its waits.
        w.GameObject.SetActive(true);
        host.Step(20);
        Assert.Equal(new[] { "a" }, w.Log);
    }

    [Fact]
    public void SceneLoadDestroysAllButPersistentObjects()
    {
        Probe.Log.Clear();
        SceneManager.Register("Next", () => new GameObject("fresh"));
        GameObject keep = null;
        var host = Host(() =>
        {
            Probe.NextTag = "g";
            new GameObject("gone").AddComponent<Probe>();
            keep = new GameObject("keep");
            GameObject.DontDestroyOnLoad(keep);
        });
        host.Step();
        SceneManager.Load("Next");
        // The results are checked after a step, by which time the scene change must have taken
        // place.
        host.Step();
        Assert.Contains("g:destroy", Probe.Log);
        Assert.Null(GameObject.Find("gone"));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Same(keep, GameObject.Find("keep"));
    }

    [Fact]
    public void WorldTransformsFollowParentsAndEulerRoundTrips()
    {
        Host(() => { });
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // yaw 90 turns +Z towards +X
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        // Setting a world position has to be converted into the parent's turned and shifted space,
        // then come back unchanged when read.
        child.Transform.Position = new Vector3(10, 5, 0);
        AssertNear(new Vector3(10, 5, 0), child.Transform.Position);

        var e = new Vector3(65, 30, 15);
        var q = Mathx.Euler(e);
        // The angles are in degrees, and the pitch of 65 stays clear of 90, where yaw and roll can
        // no longer be told apart.
        AssertNear(e, Mathx.ToEuler(q));
        // pitch down 65 degrees: forward points down and ahead
        var fwd = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(65, 0, 0));
        AssertNear(new Vector3(0, -MathF.Sin(65 * Mathx.Deg2Rad), MathF.Cos(65 * Mathx.Deg2Rad)), fwd);
    }

    [Fact]
    public void CameraProjectionAndRayAgree()
    {
        Host(() => { });
        Screen.SetSize(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 12, -4);
        cam.Transform.EulerAngles = new Vector3(65, 0, 0);
        var world = new Vector3(6, 0.5f, 3);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 1280);
        Assert.InRange(screen.Y, 0, 720);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Solves for the distance at which the ray reaches the point's height, from 12 down to
        // 0.5; the ray must then pass through the point itself.
        var t = (world.Y - ray.Origin.Y) / ray.Direction.Y;
        AssertNear(world, ray.GetPoint(t), 1e-3f);

        Assert.True(cam.IsVisible(new Bounds(world, Vector3.One)));
        // The camera stands at z = -4 and looks towards +Z, so this box is behind it; the next one
        // is far off to the side.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(5, 0, -40), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(200, 0, 10), Vector3.One)));
    }

    [Fact]
    public void RaycastHitsNearestActiveBox()
    {
        Host(() => { });
        var a = new GameObject("a").AddComponent<BoxCollider>();
        a.Transform.Position = new Vector3(0, 0, 5);
        var b = new GameObject("b").AddComponent<BoxCollider>();
        b.Transform.Position = new Vector3(0, 0, 3);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(b, hit.Collider);
        // The box centred at z = 3 is one unit deep, so its near face is at 2.5.
        Assert.Equal(2.5f, hit.Distance, 3);
        b.GameObject.SetActive(false);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(a, hit.Collider);
        // With b inactive the nearest face is that of a, at 4.5, beyond the limit of 2.
        Assert.False(Physics.Raycast(ray, out _, 2f));
    }

    /// <summary>
    /// Compares by straight-line distance, which allows for rounding in the float maths.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
