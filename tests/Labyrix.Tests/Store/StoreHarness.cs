using System.Numerics;
using Labyrix.Engine;
using Labyrix.Store;

namespace Labyrix.Tests.Store;

/// <summary>
/// The real store scene in the headless host on a data directory of its own: the vault is
/// seeded before the store opens, clicks land where the buttons are drawn.
/// </summary>
sealed class StoreHarness : IDisposable
{
    public const float BreakDelay = 0.5f, BreakLength = 2f;
    public HeadlessHost Host { get; private set; }

    public StoreHarness(Action<Vault> seed = null, int width = 1280, int height = 720)
    {
        GameSetup.Register();
        if (seed != null)
        {
            var v = new Vault();
            seed(v);
            v.Save();
        }
        SponsorSettings.Current = new SponsorSettings { LoadDelay = BreakDelay, Duration = BreakLength };
        Open(width, height);
    }

    /// <summary>Opens the store (again): a fresh host on the same data directory, as after a restart.</summary>
    public void Open(int width = 1280, int height = 720)
    {
        SceneManager.Reset();
        Prefs.Reload();
        Host = new HeadlessHost(1f / 60f, width, height);
        Host.Start("Store");
        // until the fade-in no longer covers the buttons
        Assert.True(Host.StepUntil(() => !store().fade.GameObject.ActiveSelf, 120), "the store never faded in");
    }

    static StoreController store() => StoreController.instance;
    public StoreController Store => StoreController.instance;
    public StoreLayout Layout => Store.GetComponent<StoreLayout>();

    public RowController Row(string pid) => Store.Rows.Single(r => r.data.pid == pid);

    public void ShowPage(StoreLayout.Page page)
    {
        Click(Layout.Tabs[(int)page]);
        Assert.Equal(page, Layout.Current);
    }

    /// <summary>Taps the centre of a widget; what is on top there takes the tap, as for a player.</summary>
    public void Click(Component widget)
    {
        var rt = widget.GetComponent<RectTransform>();
        Assert.True(widget.GameObject.ActiveInHierarchy, $"{widget.Name} is not shown");
        Host.Tap(Vector2.Transform(rt.LocalRect.Center, rt.CanvasMatrix) * Canvas.ScaleFactor);
    }

    /// <summary>Waits until the sponsor break is ready and the store's ad buttons know it.</summary>
    public void WaitForBreak()
    {
        Assert.True(Host.StepUntil(GameStatic.AdReady, 200), "the sponsor break never loaded");
        Host.StepSeconds(StoreController.AdPoll + 0.1f);
    }

    public static Vault Reopened() => new();

    public void Dispose()
    {
        Time.Scale = 1f;
        SceneManager.Reset();
    }
}
