using System.Text;

namespace Labyrix.Replays;

/// <summary>The modes whose mazes have codes.</summary>
public enum MazeGame { Race = 0, Tilt = 1, KidsFind = 2 }

/// <summary>
/// A short code that names one maze: the mode, its skill or difficulty and the maze's seed, for
/// example "K7QM-XD4R-B". Nine characters from an alphabet without look-alikes (no 0, O, 1, I, L):
/// one for the mode and level, seven for the seed, one check character.
/// </summary>
/// <remarks>
/// The alphabet has 31 letters, a prime. The check makes the weighted sum of all nine values
/// (weights 1 to 9) a multiple of 31, so changing any one character by d changes the sum by w·d,
/// which 31 never divides: every single substitution (and every swap of neighbours) is caught.
/// </remarks>
public readonly record struct MazeCode(MazeGame Game, int Level, int Seed)
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 9;
    public const string Invalid = "That maze code is not valid.";
    const int Base = 31;
    const int SeedDigits = 7;

    /// <summary>Levels of each mode: race skills, Tilt modes, hide-and-seek modes.</summary>
    public static int Levels(MazeGame game) => game switch
    {
        MazeGame.Race => 3,
        MazeGame.Tilt => 4,
        MazeGame.KidsFind => 4,
        _ => 0,
    };

    static int FirstLevel(MazeGame game) => game switch
    {
        MazeGame.Race => 0,
        MazeGame.Tilt => 3,
        _ => 7,
    };

    public bool IsValid => Level >= 0 && Level < Levels(Game);

    /// <summary>The code as the player reads it, grouped "XXXX-XXXX-X".</summary>
    public override string ToString()
    {
        Span<int> v = stackalloc int[Length];
        Values(v);
        var sb = new StringBuilder(Length + 2);
        for (var i = 0; i < Length; i++)
        {
            if (i == 4 || i == 8)
                sb.Append('-');
            sb.Append(Alphabet[v[i]]);
        }
        return sb.ToString();
    }

    void Values(Span<int> v)
    {
        if (!IsValid)
            throw new InvalidOperationException($"{Game} has no level {Level}.");
        v[0] = FirstLevel(Game) + Level;
        var s = (ulong)(uint)Seed;
        for (var i = SeedDigits; i >= 1; i--)
        {
            v[i] = (int)(s % Base);
            s /= Base;
        }
        var sum = 0;
        for (var i = 0; i < Length - 1; i++)
            sum += (i + 1) * v[i];
        // 9·c ≡ −sum (mod 31); 7 is the inverse of 9 since 63 = 2·31 + 1
        v[Length - 1] = ((Base - sum % Base) % Base) * 7 % Base;
    }

    /// <summary>
    /// Reads a code as typed: case, spaces and hyphens do not matter. False with a message for
    /// anything else: a wrong length, a letter outside the alphabet, a failed check, a seed or
    /// mode out of range.
    /// </summary>
    public static bool TryParse(string text, out MazeCode code, out string error)
    {
        code = default;
        error = Invalid;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 40)
            return false;
        Span<int> v = stackalloc int[Length];
        var n = 0;
        foreach (var ch in text)
        {
            if (ch == '-' || ch == ' ')
                continue;
            var k = Alphabet.IndexOf(char.ToUpperInvariant(ch));
            if (k < 0 || n == Length)
                return false;
            v[n++] = k;
        }
        if (n != Length)
            return false;
        var sum = 0;
        for (var i = 0; i < Length; i++)
            sum += (i + 1) * v[i];
        if (sum % Base != 0)
            return false;
        ulong s = 0;
        for (var i = 1; i <= SeedDigits; i++)
            s = s * Base + (ulong)v[i];
        if (s > uint.MaxValue)
            return false;
        MazeGame game;
        int level;
        if (v[0] < 3) { game = MazeGame.Race; level = v[0]; }
        else if (v[0] < 7) { game = MazeGame.Tilt; level = v[0] - 3; }
        else if (v[0] < 11) { game = MazeGame.KidsFind; level = v[0] - 7; }
        else return false;
        var seed = unchecked((int)(uint)s);
        // Tilt and hide-and-seek keep 0 for "draw a new seed"
        if (seed == 0 && game != MazeGame.Race)
            return false;
        code = new MazeCode(game, level, seed);
        error = null;
        return true;
    }

    /// <summary>The scene that plays this code's maze.</summary>
    public string Scene => Game switch
    {
        MazeGame.Race => "Race",
        MazeGame.Tilt => "Tilt",
        _ => "KidsFind",
    };

    /// <summary>Sets the mode's statics so that loading <see cref="Scene"/> plays this maze.</summary>
    public void Apply()
    {
        switch (Game)
        {
            case MazeGame.Race:
                Race.GameManager.networked = false;
                Race.GameManager.Network = null;
                Race.GameManager.skill = (Race.GameManager.Skill)Level;
                Race.GameManager.CodeSeed = Seed;
                break;
            case MazeGame.Tilt:
                Tilt.GameManager.mode = (Tilt.Mode)Level;
                Tilt.GameManager.RestartSeed = Seed;
                break;
            case MazeGame.KidsFind:
                KidsFind.GameManager.mode = (KidsFind.Mode)Level;
                KidsFind.GameManager.RestartSeed = Seed;
                break;
        }
    }

    /// <summary>The code of the race being played.</summary>
    public static MazeCode OfRace() => new(MazeGame.Race, (int)Race.GameManager.skill, Race.GameManager.RandomSeed);

    public static MazeCode OfTilt() => new(MazeGame.Tilt, (int)Tilt.GameManager.mode, Tilt.GameManager.RestartSeed);

    public static MazeCode OfKidsFind() => new(MazeGame.KidsFind, (int)KidsFind.GameManager.mode, KidsFind.GameManager.RestartSeed);
}
