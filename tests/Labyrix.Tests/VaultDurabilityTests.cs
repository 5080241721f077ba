/*
 * Exercises the vault through real files in the per-test directory. Constructing a Vault loads it
 * and Save writes it, so the tests save with one instance, disturb the disk, then build another
 * and look at what it holds. The code file records the time that keys the data file, which is why
 * many tests touch both. The storage path is static, so the class belongs to the collection that
 * does not run in parallel.
 */
using System.Diagnostics;
using Labyrix.Engine;

namespace Labyrix.Tests;

// Guards against losing progress: moved file times, restored backups, failing and interrupted
// saves, and damaged files.
[Collection("AppPaths")]
public class VaultDurabilityTests : VaultTestDirectory
{
    /// <summary>
    /// Far from the time of any run, so a key taken from the moved file times would not match. The
    /// key uses the date and the IV the time of day, here "Mon, 14 Jul 2003" and "09:26:53", and
    /// both would differ.
    /// </summary>
    static readonly DateTime LongAgo = new(2003, 7, 14, 9, 26, 53, DateTimeKind.Utc);

    [Fact]
    public void ProgressFilesAreTheUsersOnly()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var vault = new Vault();
        vault[Vault.ID.Cubes] = 7;
        vault.Save();
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(owner, File.GetUnixFileMode(DataPath));
        Assert.Equal(owner, File.GetUnixFileMode(CodePath));
        // A directory needs the execute bit before its owner can reach the files inside. Equality
        // is exact, so a single group or other bit fails the test.
        Assert.Equal(owner | UnixFileMode.UserExecute, File.GetUnixFileMode(Directory));
    }

    [Fact]
    public void KeySurvivesMovedFileTimes()
    {
        SaveCubes(2468);
        foreach (var path in new[] { CodePath, DataPath })
        {
            File.SetCreationTimeUtc(path, LongAgo);
            File.SetLastWriteTimeUtc(path, LongAgo);
        }

        var loaded = new Vault();
        // Checked before the value, so that a file which could not be read is told apart from one
        // that was read wrongly.
        Assert.False(loaded.LoadedDefaults);
        Assert.Equal(2468, loaded[Vault.ID.Cubes]);
    }

    [Fact]
    public void KeySurvivesRestoringABackupElsewhere()
    {
        // an install from long ago, saved again today
        new Vault().Save();
        File.SetCreationTimeUtc(CodePath, LongAgo);
        File.SetLastWriteTimeUtc(CodePath, LongAgo);
        SaveCubes(1357);
        // This is a sibling of the test directory, not a child, so Dispose does not remove it and
        // the finally block must.
        var restored = Directory + "-restored";
        System.IO.Directory.CreateDirectory(restored);
        try
        {
            File.Copy(CodePath, restored + Vault.CodeFile);
            File.Copy(DataPath, restored + Vault.DataFile);
            // Needs no undoing here, because Dispose resets the paths.
            AppPaths.Override(restored);

            Assert.Equal(1357, new Vault()[Vault.ID.Cubes]);
        }
        finally
        {
            System.IO.Directory.Delete(restored, recursive: true);
        }
    }

    [Fact]
    public void LegacyCodeFileFallsBackToItsCreationTimeAndIsPinnedOnceProven()
    {
        // a code file without a time record and a data file keyed by the reported creation time
        AppPaths.EnsureDirectory(Directory);
        File.WriteAllBytes(CodePath, new byte[] { 0x4C, 0x61, 0x62, 0x79, 0x72, 0x69, 0x78, 0x21 });
        // Must be read after the code file is written and before its times are moved, since it is
        // the key of the data file built below.
        var reported = File.GetCreationTimeUtc(CodePath);
        var record = new Vault.GameData();
        record.Values["Cubes"].Value = 8642;
        // Written without Vault.Save, so that the data file is keyed by the reported time while
        // the code file still has no record.
        File.WriteAllBytes(DataPath, VaultCrypto.Encrypt(VaultGraph.Write(record), reported));

        // Decrypting the data proves the reported time right, and this load then writes it into
        // the code file. The check below compares whole seconds because key and IV use nothing
        // finer.
        Assert.Equal(8642, new Vault()[Vault.ID.Cubes]);

        // from now on the key is in the file, so moving the times loses nothing
        Assert.Equal(reported.Ticks / TimeSpan.TicksPerSecond, RecordedKeyTime().Ticks / TimeSpan.TicksPerSecond);
        File.SetCreationTimeUtc(CodePath, LongAgo);
        File.SetLastWriteTimeUtc(CodePath, LongAgo);
        Assert.Equal(8642, new Vault()[Vault.ID.Cubes]);
    }

    [Fact]
    public void LegacyCodeFileIsPinnedBeforeTheFirstSave()
    {
        AppPaths.EnsureDirectory(Directory);
        File.WriteAllBytes(CodePath, new byte[8]);

        SaveCubes(975);
        // Called for its assertion that a record now exists; the time itself is not needed.
        RecordedKeyTime();
        File.SetLastWriteTimeUtc(CodePath, LongAgo);

        Assert.Equal(975, new Vault()[Vault.ID.Cubes]);
    }

    public enum Fault
    {
        /// <summary>
        /// The temporary file opens, but each write to it fails.
        /// </summary>
        DiskFull,
        /// <summary>
        /// A directory sits at the temporary path, so no file can be opened there.
        /// </summary>
        TempPathTaken,
    }

    [Theory]
    [InlineData(Fault.DiskFull)]
    [InlineData(Fault.TempPathTaken)]
    public void FailingSaveKeepsThePreviousFile(Fault fault)
    {
        SaveCubes(111);
        var before = File.ReadAllBytes(DataPath);
        // Must stay the name that Save writes to first. With another name neither fault would
        // touch the save, and 222 would reach the data file.
        var tmp = DataPath + ".tmp";
        if (fault == Fault.DiskFull)
        {
            if (!File.Exists("/dev/full"))
                return; // the device that fails every write exists on Linux only
            File.CreateSymbolicLink(tmp, "/dev/full");
        }
        else
        {
            System.IO.Directory.CreateDirectory(tmp);
        }

        var vault = new Vault();
        vault[Vault.ID.Cubes] = 222;
        // Save does not throw when it fails, so the outcome has to be read from the file.
        vault.Save();

        Assert.Equal(before, File.ReadAllBytes(DataPath));
        Assert.Equal(222, vault[Vault.ID.Cubes]); // the record in memory is untouched
        Assert.Equal(111, new Vault()[Vault.ID.Cubes]);
        if (fault == Fault.DiskFull)
            Assert.False(File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null, "the temporary file was left behind");
    }

    [Fact]
    public void SaveKilledAtRandomMomentsNeverLosesTheLastSave()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Labyrix.VaultCrash.dll");
        // The fixed seed repeats the save counts and delays, though the exact moment of each kill
        // still varies.
        var random = new Random(4711);
        var lastSeen = 0;
        // The rounds share one directory, so each child starts from whatever the previous kill
        // left behind.
        for (var round = 0; round < 8; round++)
        {
            using var process = Process.Start(new ProcessStartInfo(DotnetHost(), new[] { child, Directory })
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            // kill it somewhere in the middle of a later save
            var saves = 1 + random.Next(25);
            var last = 0;
            for (var i = 0; i < saves; i++)
            {
                // Blocks until the child reports a save; null means its output has ended.
                var line = process.StandardOutput.ReadLine();
                Assert.True(line != null, "the child stopped before it was killed");
                last = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            Thread.SpinWait(random.Next(200000));
            process.Kill(entireProcessTree: true);
            // The child must be gone before the load, or it could still be changing the files.
            process.WaitForExit();

            var vault = new Vault();
            Assert.False(vault.LoadedDefaults, $"round {round}: progress lost after save {last}");
            // the child may be saves ahead of what was read from its output, never behind
            var cubes = vault[Vault.ID.Cubes];
            Assert.True(cubes >= last, $"round {round}: save {last} was reported but the file holds {cubes}");
            Assert.Equal(cubes, vault[Vault.ID.MarathonHigh]);
            // Three values are tied to one save number, so a mix of two saves shows up: 200 needs
            // a theme of 200 % 97 = 6 characters.
            Assert.Equal(cubes % 97, vault.data.MazeTheme.Length);
            lastSeen = cubes;
        }
        Assert.True(lastSeen > 0);
    }

    [Fact]
    public void DamagedFilesNeverThrow()
    {
        var vault = new Vault();
        vault.data.Dollars.Reset(12);
        for (var i = 0; i < 5; i++)
            vault.data.Dollars.Add(1 + i % 4);
        vault.Save();
        var cipher = File.ReadAllBytes(DataPath);
        var time = RecordedKeyTime();
        var plain = VaultCrypto.Decrypt(cipher, time);
        var random = new Random(20180301);

        for (var i = 0; i < 400; i++)
        {
            // half the cases damage the plaintext and encrypt it properly, to reach the graph reader
            var damagePlain = i % 2 == 0;
            var source = damagePlain ? plain : cipher;
            // About one case in four is cut short; the rest have one to three bytes altered.
            var truncated = random.Next(4) == 0;
            byte[] damaged;
            if (truncated)
            {
                // The length runs from 0 to one less than the full length, so at least one byte is
                // missing.
                damaged = source[..random.Next(source.Length)];
            }
            else
            {
                damaged = (byte[])source.Clone();
                for (var n = 1 + random.Next(3); n > 0; n--)
                    damaged[random.Next(damaged.Length)] ^= (byte)(1 + random.Next(255));
            }
            File.WriteAllBytes(DataPath, damagePlain ? VaultCrypto.Encrypt(damaged, time) : damaged);

            // Only truncation must give defaults. An altered byte may sit in a text or number and
            // still load, so those cases just have to be usable without an exception.
            var loaded = new Vault();
            if (truncated)
                Assert.True(loaded.LoadedDefaults, $"case {i}: a truncated file loaded");
            foreach (var id in Enum.GetValues<Vault.ID>())
                _ = loaded[id];
            Assert.NotNull(loaded.data.HideSeekAvatar);
            Assert.NotNull(loaded.data.MazeTheme);
            Assert.NotNull(loaded.data.RaceAvatar);
            loaded.DollarAvailable();
            loaded.data.Dollars.TimeOfLastAdd();
            loaded.data.Dollars.Add(2);
        }
    }

    /// <summary>
    /// Loads before saving, so the other stored values are kept. The file check matters because a
    /// failed Save is silent.
    /// </summary>
    void SaveCubes(int cubes)
    {
        var vault = new Vault();
        vault[Vault.ID.Cubes] = cubes;
        vault.Save();
        Assert.True(File.Exists(DataPath));
    }

    /// <summary>
    /// The child is a dll and needs the dotnet host. If the tests run under some other executable,
    /// "dotnet" is looked up on the search path.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }
}
