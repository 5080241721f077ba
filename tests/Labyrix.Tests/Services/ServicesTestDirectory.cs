using Labyrix.Engine;

namespace Labyrix.Tests.Services;

/// <summary>
/// A fresh storage directory per test with the game services' statics put back afterwards:
/// preferences, catalogues, notification ids and scheduler, sponsor settings, quality level.
/// Classes that use it run in the "Engine" collection, which also serialises the engine statics.
/// </summary>
public abstract class ServicesTestDirectory : IDisposable
{
    protected ServicesTestDirectory()
    {
        Directory = Path.Combine(Path.GetTempPath(), "labyrix-services-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(Directory);
        ResetStatics();
    }

    protected string Directory { get; }

    /// <summary>What a restart forgets: everything held in memory, nothing on disk.</summary>
    protected static void SimulateRestart()
    {
        Prefs.Reload();
        NotificationScheduler.ForgetDefault();
        GameStatic.ForgetNotificationIds();
    }

    static void ResetStatics()
    {
        SimulateRestart();
        GameStatic.ForgetCatalogues();
        GameStatic.ForgetAds();
        SponsorSettings.Current = null;
        QualitySettings.SetLevel(0);
    }

    /// <summary>Puts back what the derived class changed, before the directory goes.</summary>
    protected virtual void Cleanup()
    {
    }

    public void Dispose()
    {
        Cleanup();
        AppPaths.Reset();
        ResetStatics();
        Vault.KnownContestRound = 0;
        GameStatic.DollarNotificationRequested = null;
        if (System.IO.Directory.Exists(Directory))
            System.IO.Directory.Delete(Directory, recursive: true);
        GC.SuppressFinalize(this);
    }
}
