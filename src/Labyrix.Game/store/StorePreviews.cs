using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// The 3D pictures of the store: a small maze piece in each theme and the chosen hide-and-seek
/// cat turning on its stand, each drawn by its own camera into a texture. A page's cameras
/// draw only while the page shows.
/// </summary>
public sealed class StorePreviews : Component
{
    /// <summary>Degrees per second of the turning cat.</summary>
    public const float TurnSpeed = 40f;

    public StoreController store;
    public Transform Turntable;
    public Label StageName, StageDescription;
    public GameObject ThemesPage, CatsPage;
    public Camera[] ThemeCameras = Array.Empty<Camera>();
    public Camera StageCamera;

    string shown;
    GameObject model;

    /// <summary>The avatar on the stand now.</summary>
    public string ShownAvatar { get; private set; }

    protected override void Update()
    {
        var themes = ThemesPage != null && ThemesPage.ActiveInHierarchy;
        for (var i = 0; i < ThemeCameras.Length; i++)
            if (ThemeCameras[i].Enabled != themes)
                ThemeCameras[i].Enabled = themes;
        var cats = CatsPage != null && CatsPage.ActiveInHierarchy;
        if (StageCamera != null && StageCamera.Enabled != cats)
            StageCamera.Enabled = cats;

        if (Turntable != null)
            Turntable.LocalRotation = Mathx.Euler(0, 180f + Time.Real * TurnSpeed % 360f, 0);
        var want = store?.selectNew[StoreController.SelectKind.HideSeekAvatar];
        if (want != null && !ReferenceEquals(want, shown))
        {
            shown = want;
            Show(want[Vault.GameData.HideSeekPrefix.Length..]);
        }
    }

    void Show(string name)
    {
        var profile = KittenCats.Profile(name) ?? Avatars.Find(Avatars.DefaultHideAndSeek);
        ShownAvatar = profile.Name;
        if (model != null)
            model.Destroy();
        if (Turntable != null)
            model = CatModels.Build(Turntable, profile);
        if (StageName != null)
            StageName.Text = profile.Name;
        if (StageDescription != null)
            StageDescription.Text = profile.Description;
    }
}
