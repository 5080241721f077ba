using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// One charm held by one cat: its uses left and the timing of its active and recharge phases.
/// The frame step runs only while the charm is <see cref="State.Active"/> or
/// <see cref="State.Recharging"/>, on scaled game time, so a paused game stops every charm.
/// </summary>
public sealed class Charm : Component
{
    public enum State
    {
        Ready = 0,
        Active = 1,
        Paused = 2,
        Done = 3,
        Recharging = 4,
    }

    /// <summary>The running race, or null when there is none (nothing in force, never done).</summary>
    public static ICharmHost Host { get; set; }

    /// <summary>Uses left; the race adds to it when the cat picks up a charm item.</summary>
    public int count;
    public bool immune;
    /// <summary>Active time in seconds.</summary>
    public float duration;
    /// <summary>Recharge time in seconds.</summary>
    public float recharge;
    /// <summary>Seconds spent in the current timed state.</summary>
    public float time;
    /// <summary><see cref="time"/> over the length of the current timed state.</summary>
    public float progress;
    /// <summary>The current state; the race sets it to Ready just before it calls <see cref="Cast"/>.</summary>
    public State state;
    public CharmData data;
    /// <summary>The cat holding the charm.</summary>
    public Component caster;
    /// <summary>The caster's sound source, which plays the charm's sound when it becomes active.</summary>
    public AudioSource CasterAudio;
    /// <summary>A cast has been queued and not yet carried out.</summary>
    public bool pending;
    /// <summary>The same red charm of another cat is in force; set through the charm's button.</summary>
    public bool offline;

    /// <summary>Raised on every state change.</summary>
    public event Action OnState;

    public bool Immune => immune;
    public int Count => count;
    public float Progress => progress;
    public float Duration => duration;
    public bool Active => state == State.Active;
    public CharmID ID => data.ID;

    /// <summary>
    /// Whether the charm may be cast now: a use left, Ready (or Paused: a cast resumes it), no
    /// cast queued, not offline, and no red charm of the same id in force in the race.
    /// </summary>
    public bool Available =>
        count >= 1
        && (state == State.Ready || state == State.Paused)
        && !pending
        && !offline
        && (Host == null || Host.RedCharm(data.ID) == null);

    /// <summary>
    /// Binds the charm to its cat, the cat's sound source (may be null) and its allowance entry;
    /// counts and times are the entry's offsets added to the charm's base values.
    /// </summary>
    public void Set(Component player, AudioSource audio, CharmDetails details)
    {
        caster = player;
        CasterAudio = audio;
        data = details.Data;
        count = details.Count + data.Count;
        immune = details.Immune;
        duration = details.Duration + data.Duration;
        recharge = details.Recharge + data.Recharge;
        pending = false;
        offline = false;
    }

    protected override void Start()
    {
        // a charm cast before its first frame keeps running
        if (state != State.Ready)
            return;
        time = progress = 0;
        Raise();
        Enabled = false;
    }

    /// <summary>Marks a cast as queued.</summary>
    public void PreCast() => pending = true;

    /// <summary>Makes the charm active from the start of its duration.</summary>
    public void Cast()
    {
        state = State.Active;
        pending = false;
        time = progress = 0;
        if (data?.Audio != null && CasterAudio != null)
            CasterAudio.PlayOneShot(data.Audio);
        Enabled = true;
        Raise();
    }

    /// <summary>
    /// Switches a paused toggle charm back on where it was switched off: the same use runs on
    /// for the time it had left, so switching off and on never gives time or uses back.
    /// </summary>
    public void Resume()
    {
        if (state != State.Paused)
            return;
        state = State.Active;
        pending = false;
        if (data?.Audio != null && CasterAudio != null)
            CasterAudio.PlayOneShot(data.Audio);
        Enabled = true;
        Raise();
    }

    /// <summary>Pauses an active charm where it stands (game over, a toggle switched off).</summary>
    public void Off()
    {
        if (state != State.Active)
            return;
        state = State.Paused;
        Enabled = false;
        Raise();
    }

    /// <summary>
    /// Cuts the charm short into recharge. An active charm finishes on the next frame as usual
    /// (one use spent, the race told); any other charm restarts its recharge with no use spent.
    /// </summary>
    public void StopAndRecharge()
    {
        if (state == State.Active)
        {
            time = duration - 0.0001f;
            return;
        }
        // a toggle switched off part-way through its use: that use is spent, as for an active one
        if (state == State.Paused && time > 0)
        {
            Enabled = true;
            pending = false;
            Finish();
            return;
        }
        Enabled = true;
        time = progress = 0;
        pending = false;
        state = State.Done;
        Raise();
        state = State.Recharging;
        Raise();
    }

    /// <summary>
    /// A fade factor for effects: rising over the first <paramref name="start"/> seconds,
    /// falling over the last <paramref name="finish"/> seconds, 1 in between while active, else 0.
    /// </summary>
    public float FadeRange(float start, float finish)
    {
        if (time > duration - finish)
            return (duration - time) / finish;
        if (start > 0 && time <= start)
            return time / start;
        return state == State.Active ? 1f : 0f;
    }

    // a charm's time runs on the race's fixed step, so it ends at the same race time everywhere
    protected override void FixedUpdate()
    {
        time += Time.Delta;
        var length = state == State.Active ? duration : recharge;
        progress = length > 0 ? time / length : 1f;
        if (progress >= 1f)
        {
            if (state == State.Active)
                Finish();
            else
            {
                state = State.Ready;
                Raise();
                Enabled = false;
                time = progress = 0;
            }
        }
        if (Host != null && Host.GameDone)
            Enabled = false;
    }

    // the end of a use: one spent, the race told, then the recharge
    void Finish()
    {
        time = duration;
        progress = 1f;
        state = State.Done;
        count--;
        Host?.CastDone(data.ID);
        Raise();
        state = State.Recharging;
        time = progress = 0;
        Raise();
    }

    void Raise() => OnState?.Invoke();
}
