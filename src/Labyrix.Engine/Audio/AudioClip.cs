namespace Labyrix.Engine;

/// <summary>A sound as mono PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>A piece of music: mixed at the music volume rather than the sound volume.</summary>
    public bool Music { get; init; }
    public float Length => Samples.Length / (float)SampleRate;
}
