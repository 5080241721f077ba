namespace Labyrix.Engine;

/// <summary>
/// Plays clips with a volume and pitch; one main clip (looping or not) plus any number of
/// one-shots over it. The mixer advances every source in step with real time, so playback
/// state is the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float Volume;
        public float Pitch;
    }

    internal readonly List<Voice> oneShots = new(4);
    internal double position;

    public AudioClip Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Keeps playing while the game's time scale is 0 (menus, music).</summary>
    public bool IgnorePause { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public float TimePlayed => Clip == null ? 0 : (float)(position / Clip.SampleRate);

    /// <summary>Moves the play position of the main clip (wrapped into a looping clip's length).</summary>
    public void Seek(float seconds)
    {
        if (Clip == null || Clip.SampleCount == 0)
            return;
        var p = Math.Max(0.0, seconds * (double)Clip.SampleRate);
        position = Loop ? p % Clip.SampleCount : Math.Min(p, Clip.SampleCount - 1);
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
            Play();
    }

    public void Play()
    {
        position = 0;
        IsPlaying = Clip != null;
        IsPaused = false;
        AudioMixer.Register(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        position = 0;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
            return;
        oneShots.Add(new Voice { Clip = clip, Position = 0, Volume = volumeScale, Pitch = Pitch });
        AudioMixer.Register(this);
    }

    /// <summary>Anything audible: the main clip or a one-shot.</summary>
    internal bool Audible => (IsPlaying && !IsPaused) || oneShots.Count > 0;

    internal void Finished() => IsPlaying = false;

    protected override void OnDestroy() => Stop();
}
