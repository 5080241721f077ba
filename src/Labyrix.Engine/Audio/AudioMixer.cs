namespace Labyrix.Engine;

/// <summary>
/// Mixes every playing source into one stereo-less float stream. The desktop host pulls blocks
/// for its audio device; without a device the host still advances the sources by real time.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 44100;
    static readonly List<AudioSource> sources = new();

    /// <summary>Overall volume, 0..1.</summary>
    public static float MasterVolume { get; set; } = 0.8f;

    static float soundVolume = 1f, musicVolume = 1f;

    /// <summary>Volume of everything but music, 0..1 (the player's setting).</summary>
    public static float SoundVolume
    {
        get => soundVolume;
        set => soundVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Volume of music clips, 0..1 (the player's setting).</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>The factor a clip is mixed with besides its source's own volume.</summary>
    public static float VolumeOf(AudioClip clip) => clip != null && clip.Music ? musicVolume : soundVolume;

    internal static void Register(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    /// <summary>Mixes the next block into buffer (overwriting it) and advances the sources.</summary>
    public static void Mix(Span<float> buffer)
    {
        buffer.Clear();
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            if (s.GameObject == null || s.GameObject.Destroyed)
            {
                sources.RemoveAt(i);
                continue;
            }
            var paused = !s.IgnorePause && Time.Scale == 0f;
            var active = s.GameObject.ActiveInHierarchy && !paused;
            if (s.IsPlaying && !s.IsPaused && s.Clip != null && active)
            {
                var pos = s.position;
                if (MixVoice(buffer, s.Clip, ref pos, s.Volume * VolumeOf(s.Clip), s.Pitch, s.Loop))
                    s.Finished();
                s.position = pos;
            }
            for (var v = s.oneShots.Count - 1; v >= 0; v--)
            {
                if (!active)
                    continue;
                var voice = s.oneShots[v];
                if (MixVoice(buffer, voice.Clip, ref voice.Position, s.Volume * voice.Volume * VolumeOf(voice.Clip), voice.Pitch, false))
                    s.oneShots.RemoveAt(v);
                else
                    s.oneShots[v] = voice;
            }
            if (!s.Audible && !s.IsPlaying)
                sources.RemoveAt(i);
        }
        var master = MasterVolume;
        for (var i = 0; i < buffer.Length; i++)
        {
            // soft clip keeps many voices from distorting harshly
            var x = buffer[i] * master;
            buffer[i] = x / (1f + MathF.Abs(x) * 0.3f);
        }
    }

    /// <summary>Advances every source by seconds without producing sound (no device, headless).</summary>
    public static void Advance(float seconds)
    {
        var n = (int)(seconds * SampleRate);
        if (n <= 0 || sources.Count == 0)
            return;
        Span<float> scratch = stackalloc float[1024];
        while (n > 0)
        {
            var k = Math.Min(n, scratch.Length);
            Mix(scratch[..k]);
            n -= k;
        }
    }

    // returns true when a non-looping voice has ended
    static bool MixVoice(Span<float> buffer, AudioClip clip, ref double pos, float volume, float pitch, bool loop) =>
        clip.IsArranged ? MixVoice(buffer, clip.Arrangement, clip.SampleRate, ref pos, volume, pitch, loop)
            : clip.Is16Bit
            ? MixVoice(buffer, new AudioClip.Pcm16Reader(clip.Pcm16Samples), clip.SampleRate, ref pos, volume, pitch, loop)
            : MixVoice(buffer, new AudioClip.FloatReader(clip.FloatSamples), clip.SampleRate, ref pos, volume, pitch, loop);

    static bool MixVoice<T>(Span<float> buffer, T samples, int rate, ref double pos, float volume, float pitch, bool loop)
        where T : struct, AudioClip.IReader
    {
        var length = samples.Length;
        if (length == 0)
            return true;
        var step = pitch * rate / (double)SampleRate;
        if (step <= 0)
            step = 1e-3;
        for (var i = 0; i < buffer.Length; i++)
        {
            var idx = (int)pos;
            if (idx >= length)
            {
                if (!loop)
                    return true;
                pos -= length;
                idx = (int)pos;
            }
            var frac = (float)(pos - idx);
            var here = samples[idx];
            var next = idx + 1 < length ? samples[idx + 1] : (loop ? samples[0] : 0f);
            buffer[i] += (here + (next - here) * frac) * volume;
            pos += step;
        }
        return false;
    }

    internal static void Reset() => sources.Clear();
}
