namespace Labyrix.Engine;

/// <summary>Components that take the named events of the clips an <see cref="Animator"/> on their object plays.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function);
}

/// <summary>
/// Plays named clips on its object's transform, one at a time (layer 0). The float parameter
/// "Speed" scales playback; a negative value plays the clip backwards. The playhead stops at
/// either end. Events fire when the playhead reaches them, in the order it meets them, and go to
/// every <see cref="IAnimationEventReceiver"/> on the object and to <see cref="EventRaised"/>.
/// Playback advances after the Update steps, on scaled game time.
/// </summary>
public sealed class Animator : Component
{
    public const string SpeedParameter = "Speed";

    readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    AnimationClip current;
    float time;
    // the playhead of the last step; events between it and the playhead fire on the next step
    float from;
    bool fromIncluded;
    bool dirty;

    /// <summary>Raised for every event fired, after the receivers.</summary>
    public event Action<string> EventRaised;

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;
    public AnimationClip GetClip(string name) => clips.TryGetValue(name, out var c) ? c : null;
    public bool HasClip(string name) => clips.ContainsKey(name);
    public AnimationClip CurrentClip => current;
    public string CurrentName => current?.Name;

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : name == SpeedParameter ? 1f : 0f;

    /// <summary>Position of the playhead in the current clip: 0 its start, 1 its end.</summary>
    public float NormalizedTime => current == null ? 0f : time;

    /// <summary>Whether the playhead lies strictly between the ends of the clip.</summary>
    public bool MidMove => current != null && time > 0f && time < 1f;

    /// <summary>
    /// Starts a clip with its playhead at a normalised time. Playing the clip that is already
    /// playing moves its playhead: the events passed over fire on the next step, as skipping to
    /// an end should run that end's events. Any other clip starts afresh and the events at the
    /// starting point fire too.
    /// </summary>
    public void Play(string name, int layer = 0, float normalizedTime = 0f)
    {
        if (!clips.TryGetValue(name, out var clip))
            throw new ArgumentException($"No clip named \"{name}\".", nameof(name));
        var t = Math.Clamp(normalizedTime, 0f, 1f);
        if (clip != current)
        {
            current = clip;
            from = t;
            fromIncluded = true;
        }
        time = t;
        dirty = true;
    }

    protected override void LateUpdate() => Step(Time.Delta);

    /// <summary>Advances the playhead by seconds of clip time (tests and hosts call it through the frame loop).</summary>
    internal void Step(float seconds)
    {
        if (current == null)
            return;
        var speed = GetFloat(SpeedParameter);
        var t = Math.Clamp(time + seconds * speed / current.Length, 0f, 1f);
        var moved = t != time || dirty;
        time = t;
        if (!moved)
            return;
        dirty = false;
        Apply();
        FireEvents(from, time, fromIncluded);
        from = time;
        fromIncluded = false;
    }

    void Apply()
    {
        if (current.Keys.Count == 0)
            return;
        current.Sample(time, out var p, out var r);
        Transform.SetPositionAndRotation(p, r);
    }

    void FireEvents(float a, float b, bool includeA)
    {
        var clip = current;
        var events = clip.Events;
        if (events.Count == 0)
            return;
        if (b >= a)
        {
            for (var i = 0; i < events.Count && clip == current; i++)
            {
                var e = events[i].Time / clip.Length;
                if ((e > a || (includeA && e >= a)) && e <= b)
                    Fire(events[i].Function);
            }
        }
        else
        {
            for (var i = events.Count - 1; i >= 0 && clip == current; i--)
            {
                var e = events[i].Time / clip.Length;
                if ((e < a || (includeA && e <= a)) && e >= b)
                    Fire(events[i].Function);
            }
        }
    }

    void Fire(string function)
    {
        var list = GameObject.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IAnimationEventReceiver r && list[i].IsActiveAndEnabled)
                r.OnAnimationEvent(function);
        EventRaised?.Invoke(function);
    }
}
