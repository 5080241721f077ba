using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The user's progress: cubes, counters, bests, stocks, choices and prize dollars, kept in one
/// encrypted file. Construct a fresh vault whenever values are needed, change them, and
/// <see cref="Save"/>; instances share nothing. Neither construction nor saving ever throws:
/// a file that cannot be read gives the defaults, a save that fails leaves the previous file.
/// </summary>
public partial class Vault
{
    public const string DataFile = "/Labyrix.vlt";

    /// <summary>The file whose creation time keys the encryption.</summary>
    public const string CodeFile = "/LabyrixCubes.dat";

    /// <summary>The file is a few kilobytes; anything far larger is not ours, and is neither read nor written.</summary>
    internal const int MaxFileLength = 1 << 20;

    /// <summary>
    /// The contest round that the title screen currently knows (0: none). Dollars are placed only
    /// while the stored <see cref="ID.ContestRound"/> equals it.
    /// </summary>
    public static int KnownContestRound;

    /// <summary>The stored values. Stored by name: only the names bind the file.</summary>
    public enum ID
    {
        Cubes = 0,
        MarathonGamesPlayed = 2,
        MarathonHigh = 3,
        MarathonHighTraining = 4,
        MarathonLevel = 5,
        MarathonCubes = 6,
        MarathonBombs = 7,
        MarathonSlows = 8,
        HideSeekGamesPlayed = 10,
        HideSeekBestEasy = 11,
        HideSeekBestNormal = 12,
        HideSeekBestPerky = 13,
        HideSeekBestKwix = 14,
        HideSeekMilks = 15,
        HideSeekJumps = 16,
        RaceGamesPlayed = 23,
        RaceNetworkWins = 24,
        TiltGamesPlayed = 38,
        TiltBestEasy = 39,
        TiltBestNormal = 40,
        TiltBestHard = 41,
        TiltBestExtreme = 42,
        TiltStops = 43,
        TiltJumps = 44,
        ContestRound = 48,

        /// <summary>Not in the table: reads the dollar count, and a write adds one dollar from the store.</summary>
        Dollars = 49,
    }

    /// <summary>The progress file: the data directory followed by <see cref="DataFile"/>.</summary>
    public readonly string DataFilePath;

    /// <summary>The record in memory; callers read and assign its members directly.</summary>
    public GameData data;

    readonly string codeFilePath;

    /// <summary>Reads the progress file, or starts from the defaults when it is missing or unreadable.</summary>
    public Vault()
    {
        try
        {
            var directory = AppPaths.DataDirectory;
            DataFilePath = directory + DataFile;
            codeFilePath = directory + CodeFile;
            data = Load();
        }
        catch (Exception)
        {
            data = null;
        }
        if (data == null)
        {
            LoadedDefaults = true;
            data = new GameData();
        }
    }

    /// <summary>True when this vault started from the defaults because no readable file was there.</summary>
    internal bool LoadedDefaults { get; }

    /// <summary>A value by id; the key is the id's name.</summary>
    /// <exception cref="KeyNotFoundException">for an id that is neither stored nor pre-created.</exception>
    public int this[ID id]
    {
        get => GetValue(id.ToString());
        set => SetValue(id.ToString(), value);
    }

    /// <summary>
    /// A value by key, ignoring case, except that only the exact "Dollars" is the dollar count.
    /// An entry that the file lacks but a fresh record has is added and saved at once.
    /// </summary>
    /// <exception cref="KeyNotFoundException">for a key that is neither stored nor pre-created.</exception>
    public int this[string id]
    {
        get => GetValue(id);
        set => SetValue(id, value);
    }

    /// <summary>
    /// Whether a dollar may be placed in the next game: the user entered the round that the title
    /// screen knows, an hour has passed since the last dollar, and fewer than 100 were collected.
    /// </summary>
    public bool DollarAvailable()
    {
        var round = GetValue(nameof(ID.ContestRound));
        return round > 0
            && round == KnownContestRound
            && data.Dollars.Available() > 0
            && data.Dollars.Count < (int)GameData.DollarStats.Stats.DollarCount;
    }

    /// <summary>
    /// Encrypts and writes the whole record. Failures are swallowed and keep the previous file, and
    /// so does a record that a load would not read back (larger than <see cref="MaxFileLength"/>).
    /// </summary>
    public void Save()
    {
        if (DataFilePath == null)
            return;
        try
        {
            AppPaths.EnsureDirectory(Path.GetDirectoryName(DataFilePath));
            var time = VaultCrypto.KeyTime(codeFilePath, out var recorded);
            // from now on the data file is keyed by this time: pin it so that moved timestamps cannot lose it
            if (!recorded)
                VaultCrypto.TryRecord(codeFilePath, time);
            var plain = VaultGraph.Write(data);
            var cipher = VaultCrypto.Encrypt(plain, time);
            // a file that the next load would refuse loses all progress: keep the previous one
            if (cipher.Length > MaxFileLength || VaultGraph.Read(plain) == null)
                return;
            AtomicFile.Write(DataFilePath, cipher);
        }
        catch (Exception)
        {
            // storage failures leave the previous file and the record in memory as they were
        }
    }

    GameData Load()
    {
        var cipher = AtomicFile.ReadSmall(DataFilePath, MaxFileLength);
        if (cipher == null)
            return null;
        var time = VaultCrypto.KeyTime(codeFilePath, out var recorded);
        var record = VaultGraph.Read(VaultCrypto.Decrypt(cipher, time));
        if (record == null || record.header != GameData.Header)
            return null;
        // the reported creation time has just proved to be the key: keep it
        if (!recorded)
            VaultCrypto.TryRecord(codeFilePath, time);
        return record;
    }

    int GetValue(string id)
    {
        if (id == nameof(ID.Dollars))
            return data.Dollars.Count;
        return Entry(id).Value;
    }

    void SetValue(string id, int value)
    {
        if (id == nameof(ID.Dollars))
        {
            data.Dollars.Add((int)GameData.DollarStats.Stats.Store);
            return;
        }
        Entry(id).Value = value;
    }

    // The stored entry for id; one that a fresh record has but the file lacks (an older file) is
    // added with its opening value and saved at once.
    GameData.Int Entry(string id)
    {
        if (id == null)
            throw new KeyNotFoundException("A vault key cannot be null.");
        if (data.Values.TryGetValue(id, out var entry))
            return entry;
        if (!new GameData().Values.TryGetValue(id, out entry))
            throw new KeyNotFoundException($"'{id}' is not a vault key.");
        data.Values.Add(id, entry);
        Save();
        return entry;
    }
}
