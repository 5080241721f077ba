/*
 * Checks what callers of the vault can rely on, using the indexer by id and by text, the record
 * behind it and the files on disk. A value set through the indexer lives in memory until Save, and
 * a new Vault shows what was really stored. Reading or writing a known entry that the file lacks
 * adds it, so tests that ask whether an entry is present look at data.Values instead of the
 * indexer. SaveWithout prepares such older files.
 */
namespace Labyrix.Tests;

// Guards the vault's contract with its callers: defaults, round trips, key rules, older files
// and unreadable files.
[Collection("AppPaths")]
public class VaultTests : VaultTestDirectory
{
    /// <summary>
    /// Dollars is left out because its count comes from the dollar record and has no entry in
    /// Values.
    /// </summary>
    static readonly Vault.ID[] StoredIds = Enum.GetValues<Vault.ID>().Where(id => id != Vault.ID.Dollars).ToArray();

    [Fact]
    public void FreshInstallReadsDefaultsAndWritesNothingUntilSaved()
    {
        var vault = new Vault();

        Assert.True(vault.LoadedDefaults);
        Assert.Equal("Ginger", vault.data.HideSeekAvatar);
        Assert.Equal("Brick", vault.data.MazeTheme);
        Assert.Equal("Sunova Beach", vault.data.RaceAvatar);
        Assert.Equal(Vault.OpeningCubes, vault[Vault.ID.Cubes]);
        Assert.Equal(Vault.OpeningStock, vault[Vault.ID.TiltJumps]);
        Assert.Equal(Vault.NoBestTime, vault[Vault.ID.TiltBestExtreme]);
        Assert.Equal(Vault.NoBestScore, vault[Vault.ID.HideSeekBestKwix]);
        Assert.Equal(0, vault[Vault.ID.ContestRound]);
        Assert.Equal(0, vault[Vault.ID.Dollars]);
        Assert.Equal(StoredIds.Length, vault.data.Values.Count);
        // Neither loading nor the reads above may create a file.
        Assert.False(File.Exists(DataPath));
        Assert.False(File.Exists(CodePath));

        vault.Save();
        Assert.True(File.Exists(DataPath));
        Assert.True(File.Exists(CodePath));
        Assert.False(new Vault().LoadedDefaults);
    }

    [Fact]
    public void EveryValueSurvivesSaveAndLoad()
    {
        var vault = new Vault();
        // Gives each id its own number, some negative: an id of 12 would get 95028 - 100000 =
        // -4972 and 13 would get 2947. Swapped entries therefore show.
        foreach (var id in StoredIds)
            vault[id] = (int)id * 7919 - 100000;
        // The two ends of the int range replace the computed values, which is why the loop after
        // loading skips these ids.
        vault[Vault.ID.Cubes] = int.MinValue;
        vault[Vault.ID.TiltBestHard] = int.MaxValue;
        vault.data.HideSeekAvatar = "Mäxchen 猫";
        vault.data.MazeTheme = "";
        vault.data.RaceAvatar = new string('r', 300); // a length prefix of two bytes
        // 513 is 2 * 256 + 1, so both of its bytes are non-zero and differ, and losing or swapping
        // one would show.
        vault.data.Dollars.Reset(513);
        vault.data.Dollars.Add(1);
        vault.data.Dollars.Add(4);
        vault.Save();

        var loaded = new Vault();

        Assert.False(loaded.LoadedDefaults);
        foreach (var id in StoredIds.Except(new[] { Vault.ID.Cubes, Vault.ID.TiltBestHard }))
            Assert.Equal((int)id * 7919 - 100000, loaded[id]);
        Assert.Equal(int.MinValue, loaded[Vault.ID.Cubes]);
        Assert.Equal(int.MaxValue, loaded[Vault.ID.TiltBestHard]);
        Assert.Equal("Mäxchen 猫", loaded.data.HideSeekAvatar);
        Assert.Equal("", loaded.data.MazeTheme);
        Assert.Equal(new string('r', 300), loaded.data.RaceAvatar);
        Assert.Equal(2, loaded[Vault.ID.Dollars]);
        Assert.Equal(vault.data.Dollars.dollar, loaded.data.Dollars.dollar);
        Assert.Equal(vault.data.Dollars.TimeOfLastAdd(), loaded.data.Dollars.TimeOfLastAdd());
    }

    [Fact]
    public void ValuesWrittenWithoutSaveAreLost()
    {
        var first = new Vault();
        first[Vault.ID.Cubes] = 77;
        first.Save();
        var second = new Vault();
        // Changes only this instance; the file keeps 77.
        second[Vault.ID.Cubes] = 88;

        Assert.Equal(77, new Vault()[Vault.ID.Cubes]);
    }

    [Theory]
    [InlineData("cubes")]
    [InlineData("CUBES")]
    [InlineData("Cubes")]
    public void TextKeysIgnoreCase(string key)
    {
        var vault = new Vault();
        vault[key] = 1234;

        // Reading by id proves that the text key reached the existing entry and not a second one
        // in another case.
        Assert.Equal(1234, vault[Vault.ID.Cubes]);
        Assert.Equal(1234, vault[key]);
    }

    [Fact]
    public void OnlyExactDollarsIsTheDollarCount()
    {
        var vault = new Vault();
        vault["Dollars"] = 999; // the value is ignored: one dollar from the store
        // Setting by id adds a dollar too, whatever the value, which makes two with the line
        // above.
        vault[Vault.ID.Dollars] = -5;

        Assert.Equal(2, vault["Dollars"]);
        Assert.Equal((byte)Vault.GameData.DollarStats.Stats.Store, vault.data.Dollars.dollar[0, 0]);
        Assert.Equal((byte)Vault.GameData.DollarStats.Stats.Store, vault.data.Dollars.dollar[1, 0]);
        // Other text keys ignore case, but this spelling is neither the dollar count nor an entry
        // in Values.
        Assert.Throws<KeyNotFoundException>(() => vault["dollars"]);
        Assert.Throws<KeyNotFoundException>(() => vault["DOLLARS"] = 1);
    }

    /// <summary>
    /// Covers reading and writing alike. Null must raise the same exception as an unknown name, not
    /// an argument exception.
    /// </summary>
    [Theory]
    [InlineData("NoSuchKey")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("HideSeekBestHard")] // a Tilt mode name on the hide-and-seek prefix
    public void UnknownKeysRaiseMissingKeyAndChangeNothing(string key)
    {
        var vault = new Vault();
        Assert.Throws<KeyNotFoundException>(() => vault[key]);
        Assert.Throws<KeyNotFoundException>(() => vault[key] = 5);
        // C# does not check a cast to an enum, so a number that names no entry can reach the
        // indexer and must be refused there.
        Assert.Throws<KeyNotFoundException>(() => vault[(Vault.ID)1]);

        // A refused write must not leave a new entry behind, unlike a write to a known id missing
        // from an older file.
        Assert.Equal(StoredIds.Length, vault.data.Values.Count);
        Assert.False(File.Exists(DataPath));
    }

    [Fact]
    public void OlderFileGainsMissingEntryOnFirstReadAndSavesAtOnce()
    {
        // Two entries are removed but only one is read below, to show that a read fills in just
        // the entry it asks for.
        SaveWithout(Vault.ID.TiltStops, Vault.ID.HideSeekMilks);

        var vault = new Vault();
        Assert.Equal(Vault.OpeningStock, vault[Vault.ID.TiltStops]);

        // saved without the caller saving
        var later = new Vault();
        Assert.True(later.data.Values.ContainsKey("TiltStops"));
        // Looks in Values directly, since reading through the indexer would add the very entry
        // whose absence is tested.
        Assert.False(later.data.Values.ContainsKey("HideSeekMilks"));
    }

    [Fact]
    public void OlderFileGainsMissingEntryOnWriteWhileTheValueWaitsForSave()
    {
        SaveWithout(Vault.ID.MarathonBombs);

        var vault = new Vault();
        vault["marathonbombs"] = 9;
        Assert.Equal(9, vault[Vault.ID.MarathonBombs]);
        // The 9 is still only in the first vault's memory, so a fresh load gives the opening
        // stock.
        Assert.Equal(Vault.OpeningStock, new Vault()[Vault.ID.MarathonBombs]);

        vault.Save();
        Assert.Equal(9, new Vault()[Vault.ID.MarathonBombs]);
    }

    [Fact]
    public void FileWithoutDollarsGetsAnEmptyDollarRecord()
    {
        var vault = new Vault();
        vault[Vault.ID.Cubes] = 31;
        // Stores a record with no dollars, which loading must replace with an empty one that can
        // be counted and added to.
        vault.data.Dollars = null;
        vault.Save();

        var loaded = new Vault();
        Assert.False(loaded.LoadedDefaults);
        Assert.Equal(31, loaded[Vault.ID.Cubes]);
        Assert.Equal(0, loaded[Vault.ID.Dollars]);
        Assert.Equal(1, loaded.data.Dollars.Add(3));
    }

    public enum Damage
    {
        ForeignHeader,
        Garbage,
        Empty,
        /// <summary>
        /// The data file stays intact here; only the time that keys it changes.
        /// </summary>
        OtherCodeFile,
        ForeignRoot,
        NotAFile,
    }

    [Theory]
    [InlineData(Damage.ForeignHeader)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.OtherCodeFile)]
    [InlineData(Damage.ForeignRoot)]
    [InlineData(Damage.NotAFile)]
    public void UnreadableFileLoadsAsDefaultsAndIsReplacedOnSave(Damage damage)
    {
        var vault = new Vault();
        // Differs from the expected opening count, so a damaged file that was accepted after all
        // would show as 12.
        vault[Vault.ID.Cubes] = 12;
        vault.Save();
        switch (damage)
        {
            case Damage.ForeignHeader:
                // The file is still well formed and correctly keyed, so only the check of the
                // header number can reject it.
                vault.data.header = 42;
                vault.Save();
                break;
            case Damage.Garbage:
                // 4096 is a multiple of the 16-byte AES block, so the length alone does not give
                // the file away.
                File.WriteAllBytes(DataPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray());
                break;
            case Damage.Empty:
                File.WriteAllBytes(DataPath, Array.Empty<byte>());
                break;
            case Damage.OtherCodeFile:
                // Three days change the date in the key but leave the time of day, and so the IV,
                // as it was.
                File.WriteAllBytes(CodePath, VaultCrypto.EncodeRecord(RecordedKeyTime().AddDays(-3)));
                break;
            case Damage.ForeignRoot:
                // a well-formed, well-keyed graph whose root is some other class
                using (var plain = new MemoryStream())
                {
                    var w = new NrbfWriter(plain);
                    w.Header(2);
                    w.Library(1, "Other");
                    // The member name and header value match a real record, leaving the class
                    // itself as the difference to notice.
                    w.BeginObject(2, new NrbfWriter.ClassShape("Other+Thing", 1, NrbfWriter.Member.Int32("header")));
                    w.Int32(Vault.GameData.Header);
                    w.End();
                    File.WriteAllBytes(DataPath, VaultCrypto.Encrypt(plain.ToArray(), RecordedKeyTime()));
                }
                break;
            case Damage.NotAFile:
                File.Delete(DataPath);
                System.IO.Directory.CreateDirectory(DataPath);
                break;
        }

        var loaded = new Vault();
        Assert.True(loaded.LoadedDefaults);
        Assert.Equal(Vault.OpeningCubes, loaded[Vault.ID.Cubes]);

        // A directory still occupies the path, so this case covers loading only.
        if (damage == Damage.NotAFile)
            return;
        loaded[Vault.ID.Cubes] = 13;
        loaded.Save();
        Assert.Equal(13, new Vault()[Vault.ID.Cubes]);
    }

    [Fact]
    public void DollarAvailableNeedsTheKnownRoundAnHourAndAFreeRow()
    {
        var vault = new Vault();
        // Both rounds are 0 at this point, and equal zeros must not count as a match.
        Assert.False(vault.DollarAvailable()); // no round entered

        vault[Vault.ID.ContestRound] = 7;
        Assert.False(vault.DollarAvailable()); // the title screen knows no round
        Vault.KnownContestRound = 8;
        Assert.False(vault.DollarAvailable());

        Vault.KnownContestRound = 7;
        // The rounds now agree and no dollar has been added yet, so no waiting time applies.
        Assert.True(vault.DollarAvailable());

        vault.data.Dollars.Add(2);
        Assert.False(vault.DollarAvailable()); // within the hour
    }

    /// <summary>
    /// Leaves a file that lacks the given entries, as an older one would. Remove must return true,
    /// so a mistyped or already missing id fails here, and the count is read from Values so that
    /// checking does not add the entries back.
    /// </summary>
    void SaveWithout(params Vault.ID[] ids)
    {
        var vault = new Vault();
        foreach (var id in ids)
            Assert.True(vault.data.Values.Remove(id.ToString()));
        vault.Save();
        var loaded = new Vault();
        Assert.False(loaded.LoadedDefaults);
        Assert.Equal(StoredIds.Length - ids.Length, loaded.data.Values.Count);
    }
}
