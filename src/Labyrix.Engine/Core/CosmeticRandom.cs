namespace Labyrix.Engine;

/// <summary>
/// Random draws for looks and sounds only (a meow's pitch, which yell plays). Kept apart from
/// <see cref="GameRandom"/>: draws that happen on one device only must never shift the shared
/// stream that every device of a network race has to agree on.
/// </summary>
public static class CosmeticRandom
{
    static uint state = (uint)Environment.TickCount | 1u;

    static uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : (int)(min + Next() % (uint)((long)max - min));

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (Next() & 0xFFFFFFu) / 16777215f;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
