using Labyrix.Engine;

namespace Labyrix;

/// <summary>The coat and voice of a cat avatar: meows played in turn, yells at random.</summary>
public sealed class CatData
{
    /// <summary>The cat's coat.</summary>
    public Material Material;
    /// <summary>Meows, played in turn.</summary>
    public List<AudioClip> Chat = new();
    /// <summary>Yells, played at random.</summary>
    public List<AudioClip> Fall = new();
    /// <summary>Half-width of the random pitch range around 1.</summary>
    public float Pitch = 0.1f;
    /// <summary>Index of the next <see cref="Chat"/> clip.</summary>
    public int meow;

    /// <summary>Plays the next meow on the source at a slightly random pitch.</summary>
    public void Meow(AudioSource audioSource)
    {
        if (Chat == null || Chat.Count == 0 || audioSource == null)
            return;
        if (meow < 0 || meow >= Chat.Count)
            meow = 0;
        audioSource.Stop();
        audioSource.Pitch = RandomPitch();
        audioSource.Clip = Chat[meow];
        meow++;
        if (meow >= Chat.Count)
            meow = 0;
        audioSource.Play();
    }

    /// <summary>Plays a random yell over whatever the source is playing; nothing when there are none.</summary>
    public void Yell(AudioSource audioSource)
    {
        if (Fall == null || Fall.Count == 0 || audioSource == null)
            return;
        audioSource.Pitch = RandomPitch();
        audioSource.PlayOneShot(Fall[CosmeticRandom.Range(0, Fall.Count)]);
    }

    // sounds play on one device only: they draw from the cosmetic stream, never the shared one
    float RandomPitch() => CosmeticRandom.Range(1f - Pitch, 1f + Pitch);
}
