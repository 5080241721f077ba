namespace Labyrix.Engine;

/// <summary>
/// The one shared, seedable random stream of the game: Marsaglia's xorshift128, seeded through
/// the multiplier of the Mersenne Twister's initialisation. The same seed gives the same draws on
/// every machine and runtime, which network races rely on to build identical mazes.
/// </summary>
public static class GameRandom
{
    static uint x, y, z, w;

    static GameRandom() => Seed(0);

    /// <summary>Restarts the stream from a 32-bit seed.</summary>
    public static void Seed(int seed)
    {
        x = unchecked((uint)seed);
        y = unchecked(1812433253u * x + 1u);
        z = unchecked(1812433253u * y + 1u);
        w = unchecked(1812433253u * z + 1u);
    }

    /// <summary>The full internal state, for saving and restoring a stream in tests.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (x, y, z, w);
        set => (x, y, z, w) = value;
    }

    /// <summary>The next raw 32-bit draw.</summary>
    public static uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            NextUInt();
            return min;
        }
        var span = (uint)((long)max - min);
        return (int)(min + NextUInt() % span);
    }

    /// <summary>A float in [0, 1], both ends possible.</summary>
    public static float Value => (NextUInt() & 0x7FFFFFu) / 8388607f;

    /// <summary>A float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
