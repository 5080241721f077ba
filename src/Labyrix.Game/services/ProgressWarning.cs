using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Tells the player that progress is not being kept: once <see cref="Show"/> has been called, a
/// small banner at the bottom centre of every scene loaded after says so. It lives across scene
/// changes, lets the pointer through and changes nothing per frame.
/// </summary>
public sealed class ProgressWarning : Component
{
    public const string Title = "Progress will not be saved";

    /// <summary>Above every scene's own canvases, below the sponsor break.</summary>
    public const int SortOrder = 29000;

    static readonly Color Face = new(0.55f, 0.08f, 0.1f, 0.92f);

    static ProgressWarning instance;

    /// <summary>The banner's second line while progress is not saved, else null.</summary>
    public static string Reason { get; private set; }

    /// <summary>The banner's lines, once it has been built.</summary>
    public Label TitleLabel { get; private set; }
    public Label ReasonLabel { get; private set; }

    /// <summary>Shows the banner from the next scene load on, with <paramref name="reason"/> under the title.</summary>
    public static void Show(string reason)
    {
        Reason = reason ?? "";
        if (instance != null && !instance.GameObject.Destroyed)
            instance.ReasonLabel.Text = Reason;
    }

    /// <summary>Hides the banner for good (tests).</summary>
    internal static void Clear()
    {
        Reason = null;
        if (instance != null && !instance.GameObject.Destroyed)
            instance.GameObject.SetActive(false);
        instance = null;
    }

    // every scene load brings the banner back: a host's boot forgets even persistent objects
    [GameSetup]
    static void Setup() => SceneManager.SceneLoaded += _ =>
    {
        if (Reason != null && (instance == null || instance.GameObject.Destroyed))
            Build();
    };

    static void Build()
    {
        var canvas = Canvas.Create("ProgressWarning", SortOrder);
        var root = canvas.Transform;
        instance = canvas.GameObject.AddComponent<ProgressWarning>();
        // between the charm buttons of the race, under everything a scene puts in the middle
        var panel = UiKit.Panel(root, "Banner", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(380, 86), Face, 26);
        panel.RaycastTarget = false;
        instance.TitleLabel = UiKit.Label(panel.Transform, "Title", Title, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(370, 36), 24, Color.White, outline: 2f);
        instance.TitleLabel.Bold = true;
        instance.ReasonLabel = UiKit.Label(panel.Transform, "Reason", Reason, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(370, 30), 21, new Color(1f, 0.88f, 0.8f, 1f), outline: 1.5f);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }
}
