using Labyrix.Engine;

namespace Labyrix;

/// <summary>Fades a sound source's volume to silence over a given time, then stops it.</summary>
public sealed class FadeAudioSource : Component
{
    float start;
    float endTime;
    float duration;
    bool fading;

    /// <summary>The source to fade; the object's own when not set.</summary>
    public AudioSource Source { get; set; }

    protected override void Awake()
    {
        Source ??= GetComponent<AudioSource>();
        if (!fading)
            Enabled = false;
    }

    /// <summary>Fades from the current volume to 0 over duration seconds of game time.</summary>
    public void StartFade(float duration)
    {
        Source ??= GetComponent<AudioSource>();
        if (Source == null)
            return;
        start = Source.Volume;
        endTime = Time.Now + duration;
        this.duration = duration;
        fading = true;
        Enabled = true;
    }

    protected override void Update()
    {
        var a = duration > 0 ? (endTime - Time.Now) / duration : -1f;
        if (a < 0)
        {
            a = 0;
            fading = false;
            Enabled = false;
            Source.Stop();
        }
        Source.Volume = a * start;
    }
}
