/*
 * Times the construction of a Vault, which loads its files from a private temporary directory.
 * Setup saves a real vault first and, for the hostile case, then replaces its data file with an
 * encrypted hand-built graph. It checks once that each case loads as intended, so Load does not
 * time the wrong path.
 */
using BenchmarkDotNet.Attributes;
using Labyrix.Engine;

namespace Labyrix.Bench;

/// <summary>
/// Loading the vault: an ordinary saved file, and a hostile file of about a kilobyte whose table
/// declares 2^27 null keys and items. The hostile one must load as defaults in well under 50 ms.
/// </summary>
[MemoryDiagnoser]
public class VaultLoadBench
{
    /// <summary>
    /// 134,217,728 entries, declared for the keys and again for the items.
    /// </summary>
    const int Huge = 1 << 27;

    /// <summary>
    /// The field hides System.IO.File within this class, hence the full name in Setup.
    /// </summary>
    [Params("Saved", "Hostile")]
    public string File = "Saved";

    string directory;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "labyrix-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        var vault = new Vault();
        vault[Vault.ID.Cubes] = 1234;
        vault.Save();
        // Needs the Save above: the time used for encryption is read from the code file in the
        // same directory.
        if (File == "Hostile")
        {
            VaultCrypto.TryReadRecord(directory + Vault.CodeFile, out var time);
            System.IO.File.WriteAllBytes(directory + Vault.DataFile, VaultCrypto.Encrypt(HostileGraph(), time));
        }
        // Saved must not fall back to defaults and Hostile must; either mismatch stops the run.
        if (new Vault().LoadedDefaults != (File == "Hostile"))
            throw new InvalidOperationException("the file did not load as expected");
    }

    [Benchmark]
    public bool Load() => new Vault().LoadedDefaults;

    [GlobalCleanup]
    public void Cleanup()
    {
        AppPaths.Reset();
        try { Directory.Delete(directory, true); } catch (IOException) { }
    }

    /// <summary>
    /// Ids are reserved up front because objects refer to others that are written later, such as
    /// the table to its keys and items.
    /// </summary>
    static byte[] HostileGraph()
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
        w.BeginStringArray(keys, Huge);
        w.Nulls(Huge);
        w.BeginObjectArray(items, Huge);
        w.Nulls(Huge);
        w.ByteGrid(grid, new byte[100, 8]);
        w.End();
        return stream.ToArray();
    }
}
