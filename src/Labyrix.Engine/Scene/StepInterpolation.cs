using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Draws an object moved by the fixed steps between its last two step poses, so that motion on
/// the simulation's clock looks smooth at any frame rate. Before the next steps run the true pose
/// comes back, so the rules only ever see where the steps put the object. A pose written between
/// steps (by a frame step, a routine or the UI) is taken as the new truth, without easing.
/// </summary>
public sealed class StepInterpolation : Component
{
    static readonly List<StepInterpolation> active = new();

    Vector3 prevPosition, curPosition, shownPosition;
    Quaternion prevRotation = Quaternion.Identity, curRotation = Quaternion.Identity, shownRotation = Quaternion.Identity;
    bool shown, tracked;
    int shownVersion;
    // the body whose synced pose follows the shown one (looked up once, not every frame)
    RigidBody body;

    protected override void Start() => body = GameObject.GetComponent<RigidBody>();

    protected override void OnEnable()
    {
        if (!active.Contains(this))
            active.Add(this);
        tracked = false;
        shown = false;
    }

    protected override void OnDisable() => Drop();
    protected override void OnDestroy() => Drop();

    void Drop()
    {
        if (shown)
            RestoreTrue();
        active.Remove(this);
    }

    /// <summary>Forgets the last steps' motion: the next picture shows the pose as it stands.</summary>
    public void Snap()
    {
        if (shown)
            RestoreTrue();
        tracked = false;
    }

    internal static void Reset() => active.Clear();

    /// <summary>Host, before the frame's fixed steps: every object back at its true pose.</summary>
    internal static void BeginSteps()
    {
        for (var i = 0; i < active.Count; i++)
            active[i].RestoreTrue();
    }

    /// <summary>Host, at the start of each fixed step: the pose the step starts from.</summary>
    internal static void BeforeStep()
    {
        for (var i = 0; i < active.Count; i++)
        {
            var s = active[i];
            var t = s.Transform;
            if (t == null)
                continue;
            s.prevPosition = t.LocalPosition;
            s.prevRotation = t.LocalRotation;
            s.tracked = true;
        }
    }

    /// <summary>Host, after the frame's fixed steps: each object drawn part way into its last step.</summary>
    internal static void EndSteps(float alpha)
    {
        for (var i = 0; i < active.Count; i++)
            active[i].Present(alpha);
    }

    void RestoreTrue()
    {
        if (!shown)
            return;
        shown = false;
        var t = Transform;
        if (t == null)
            return;
        if (t.Version != shownVersion || t.LocalPosition != shownPosition || t.LocalRotation != shownRotation)
        {
            // moved between steps: that pose is the truth now
            tracked = false;
            return;
        }
        var synced = body != null && body.syncedVersion == shownVersion;
        t.LocalPosition = curPosition;
        t.LocalRotation = curRotation;
        if (synced)
            body.syncedVersion = t.Version;
    }

    void Present(float alpha)
    {
        var t = Transform;
        if (t == null || !IsActiveAndEnabled)
            return;
        curPosition = t.LocalPosition;
        curRotation = t.LocalRotation;
        if (!tracked)
        {
            prevPosition = curPosition;
            prevRotation = curRotation;
            tracked = true;
        }
        if (prevPosition == curPosition && prevRotation == curRotation)
            return;
        var synced = body != null && body.syncedVersion == t.Version;
        t.LocalPosition = Vector3.Lerp(prevPosition, curPosition, alpha);
        t.LocalRotation = Quaternion.Slerp(prevRotation, curRotation, alpha);
        if (synced)
            body.syncedVersion = t.Version;
        shownPosition = t.LocalPosition;
        shownRotation = t.LocalRotation;
        shownVersion = t.Version;
        shown = true;
    }
}
