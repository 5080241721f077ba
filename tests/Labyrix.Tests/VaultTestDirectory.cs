using Labyrix.Engine;

namespace Labyrix.Tests;

// Tests that redirect the static storage paths or set static hooks run one at a time.
[CollectionDefinition("AppPaths", DisableParallelization = true)]
public class AppPathsCollection
{
}

/// <summary>A fresh data directory per test, with the vault's statics put back afterwards.</summary>
public abstract class VaultTestDirectory : IDisposable
{
    protected VaultTestDirectory()
    {
        Directory = Path.Combine(Path.GetTempPath(), "labyrix-vault-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(Directory);
    }

    protected string Directory { get; }
    protected string DataPath => Directory + Vault.DataFile;
    protected string CodePath => Directory + Vault.CodeFile;

    public void Dispose()
    {
        AppPaths.Reset();
        Vault.KnownContestRound = 0;
        GameStatic.DollarNotificationRequested = null;
        if (System.IO.Directory.Exists(Directory))
            System.IO.Directory.Delete(Directory, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The time recorded in the code file, which keys the data file.</summary>
    protected DateTime RecordedKeyTime()
    {
        Assert.True(VaultCrypto.TryReadRecord(CodePath, out var time), "the code file holds no time record");
        return time;
    }
}
