using System.Diagnostics;
using System.Formats.Nrbf;

namespace Labyrix.Tests;

// Guards the vault against files that cost more than a small file should: declared lengths far
// beyond what the plaintext holds, files that are no regular files, and records too large to
// read back.
[Collection("AppPaths")]
public class VaultLimitsTests : VaultTestDirectory
{
    const int Huge = 1 << 27;
    const long AllocationBudget = 16 << 20;

    public enum Hostile
    {
        NullKeysAndItems,
        NullItemsOnly,
        HugeGrid,
        HugeString,
    }

    /// <summary>
    /// A vault record of about a kilobyte whose arrays declare far more elements than the stream
    /// holds: runs of nulls cost 5 bytes however long they are.
    /// </summary>
    internal static byte[] HostileGraph(Hostile kind)
    {
        using var stream = new MemoryStream();
        var w = new NrbfWriter(stream);
        var library = w.NewId();
        var root = w.NewId();
        var table = w.NewId();
        var dollars = w.NewId();
        w.Header(root);
        w.Library(library, VaultGraph.LibraryName);
        w.BeginObject(root, VaultGraph.GameDataShape);
        w.Int32(Vault.GameData.Header);
        w.String("Ginger");
        w.String("Brick");
        w.String("Sunova Beach");
        w.Reference(table);
        w.Reference(dollars);

        var keys = w.NewId();
        var items = w.NewId();
        w.BeginObject(table, VaultGraph.TableShape);
        w.String(VaultGraph.ComparerName);
        w.Reference(keys);
        w.Reference(items);
        var grid = w.NewId();
        w.BeginObject(dollars, VaultGraph.DollarStatsShape);
        w.Reference(grid);

        var names = new Vault.GameData().Values.Keys.ToArray();
        if (kind == Hostile.NullKeysAndItems)
        {
            w.BeginStringArray(keys, Huge);
            w.Nulls(Huge);
        }
        else
        {
            w.StringArray(keys, names);
        }
        if (kind is Hostile.NullKeysAndItems or Hostile.NullItemsOnly)
        {
            w.BeginObjectArray(items, Huge);
            w.Nulls(Huge);
        }
        else
        {
            w.BeginObjectArray(items, names.Length);
            foreach (var _ in names)
            {
                w.BeginObject(w.NewId(), VaultGraph.IntShape);
                w.Int32(1);
                w.Int32(0);
            }
        }
        if (kind == Hostile.HugeGrid)
        {
            // a rank-2 byte array of 2^27 x 8 whose bytes are missing
            var bytes = new BinaryWriter(stream);
            bytes.Write((byte)7); // BinaryArray
            bytes.Write(grid);
            bytes.Write((byte)2); // rectangular
            bytes.Write(2);
            bytes.Write(Huge);
            bytes.Write(8);
            bytes.Write((byte)0); // primitive
            bytes.Write((byte)2); // byte
            bytes.Write(new byte[800]);
            bytes.Flush();
        }
        else
        {
            w.ByteGrid(grid, new byte[100, 8]);
        }
        if (kind == Hostile.HugeString)
        {
            // a string object whose length prefix claims 1 GiB
            var bytes = new BinaryWriter(stream);
            bytes.Write((byte)6); // BinaryObjectString
            bytes.Write(w.NewId());
            bytes.Write7BitEncodedInt(1 << 30);
            bytes.Write(new byte[64]);
            bytes.Flush();
        }
        w.End();
        return stream.ToArray();
    }

    void WriteEncrypted(byte[] plain)
    {
        new Vault().Save();
        File.WriteAllBytes(DataPath, VaultCrypto.Encrypt(plain, RecordedKeyTime()));
    }

    [Fact]
    public void HostileGraphReallyDeclaresTheHugeArrays()
    {
        // the fixture must reach the vault's own checks: the official decoder accepts it as it is
        var graph = HostileGraph(Hostile.NullKeysAndItems);
        Assert.InRange(graph.Length, 512, 1400);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(graph));
        var table = root.GetClassRecord("Values");
        Assert.Equal(Huge, table.GetArrayRecord("Keys").Lengths[0]);
        Assert.Equal(Huge, table.GetArrayRecord("Items").Lengths[0]);
    }

    [Theory]
    [InlineData(Hostile.NullKeysAndItems)]
    [InlineData(Hostile.NullItemsOnly)]
    [InlineData(Hostile.HugeGrid)]
    [InlineData(Hostile.HugeString)]
    public void DeclaredLengthsBeyondTheFileLoadAsDefaultsCheaply(Hostile kind)
    {
        WriteEncrypted(HostileGraph(kind));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var vault = new Vault();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(vault.LoadedDefaults);
        Assert.Equal(Vault.OpeningCubes, vault[Vault.ID.Cubes]);
        Assert.True(allocated < AllocationBudget, $"loading allocated {allocated:N0} bytes");
    }

    [Fact]
    public void ANamedPipeInPlaceOfTheFileIsNeverOpened()
    {
        if (OperatingSystem.IsWindows())
            return;
        new Vault().Save();
        File.Delete(DataPath);
        using (var mkfifo = Process.Start("mkfifo", new[] { DataPath }))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // A writer that gets through only once a reader opens the pipe. Opening the pipe to read
        // would block until it does, and reading would end only after it closes, so a load that
        // opened the pipe returns with the writer done; one that did not leaves it waiting.
        var writerOpened = false;
        var writer = new Thread(() =>
        {
            using var pipe = new FileStream(DataPath, FileMode.Open, FileAccess.Write);
            Volatile.Write(ref writerOpened, true);
            pipe.Write(new byte[] { 1, 2, 3 });
        });
        writer.Start();

        var vault = new Vault();
        var loadOpenedThePipe = Volatile.Read(ref writerOpened);

        // release a waiting writer: on Linux a pipe opened for reading and writing never blocks
        using (new FileStream(DataPath, FileMode.Open, FileAccess.ReadWrite))
            writer.Join();
        Assert.False(loadOpenedThePipe, "the load opened the named pipe");
        Assert.True(vault.LoadedDefaults);
    }

    [Fact]
    public void ALinkToAnEndlessDeviceLoadsAsDefaultsCheaply()
    {
        if (!File.Exists("/dev/zero"))
            return;
        new Vault().Save();
        File.Delete(DataPath);
        File.CreateSymbolicLink(DataPath, "/dev/zero");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var vault = new Vault();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(vault.LoadedDefaults);
        Assert.True(allocated < AllocationBudget, $"loading allocated {allocated:N0} bytes");
    }

    [Fact]
    public void ALinkToARealVaultFileStillLoads()
    {
        var vault = new Vault();
        vault[Vault.ID.Cubes] = 777;
        vault.Save();
        var elsewhere = Directory + "/kept.vlt";
        File.Move(DataPath, elsewhere);
        File.CreateSymbolicLink(DataPath, elsewhere);

        var loaded = new Vault();
        Assert.False(loaded.LoadedDefaults);
        Assert.Equal(777, loaded[Vault.ID.Cubes]);
    }

    [Theory]
    [InlineData(0, true)] // the file comes to exactly the limit
    [InlineData(1, false)] // one byte more of record: the file would pass the limit by a block
    public void SaveWritesOnlyWhatTheNextLoadReadsBack(int extra, bool fits)
    {
        var old = new Vault();
        old[Vault.ID.Cubes] = 111;
        old.Save();
        var before = File.ReadAllBytes(DataPath);

        var vault = new Vault();
        vault[Vault.ID.Cubes] = 222;
        vault.data.MazeTheme = "";
        // the largest plaintext whose padded ciphertext is the limit: 16 bytes less one
        var empty = VaultGraph.Write(vault.data).Length;
        var length = Vault.MaxFileLength - 1 - empty - 2 + extra; // the text's length prefix grows from 1 to 3 bytes
        vault.data.MazeTheme = new string('m', length);
        vault.Save();

        var loaded = new Vault();
        Assert.False(loaded.LoadedDefaults);
        if (fits)
        {
            Assert.Equal(Vault.MaxFileLength, new FileInfo(DataPath).Length);
            Assert.Equal(222, loaded[Vault.ID.Cubes]);
            Assert.Equal(length, loaded.data.MazeTheme.Length);
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(DataPath));
            Assert.Equal(111, loaded[Vault.ID.Cubes]);
            Assert.Equal(222, vault[Vault.ID.Cubes]); // the record in memory is untouched
        }
    }
}
