using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The red marker shown where the user tapped when no route could be found. It sits on the
/// tapped floor point and fades and shrinks away within half a second.
/// </summary>
public sealed class PathXController : Component
{
    /// <summary>The marker of the scene, registered when created.</summary>
    public static PathXController instance;

    /// <summary>The floor's box, against which the tap is cast.</summary>
    public BoxCollider Floor;
    public Image r;
    /// <summary>The marker's full scale.</summary>
    public Vector3 scale;
    /// <summary>The tapped floor point in world space.</summary>
    public Vector3 pos;
    public AudioSource sound;
    /// <summary>Size of the marker's parent area in canvas units.</summary>
    public Vector2 screensize;
    public RectTransform rt;
    public Camera Camera;

    float alpha;

    /// <summary>Side of the marker in canvas units: about 60 pixels of cross on a 720-pixel-high window when it appears.</summary>
    public const float MarkerSize = 100f;

    /// <summary>Whether the marker is showing.</summary>
    public bool Shown => r != null && r.Enabled;

    /// <summary>
    /// Creates the scene's marker on a canvas: a red cross that casts taps
    /// against <paramref name="floor"/>.
    /// </summary>
    public static PathXController Create(Canvas canvas, BoxCollider floor, AudioClip clip = null)
    {
        var go = new GameObject("PathX", canvas.Transform);
        var rect = go.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MarkerSize, MarkerSize));
        var image = go.AddComponent<Image>();
        image.Sprite = MazeThemes.TapMarkerSprite();
        image.RaycastTarget = false;
        var audio = go.AddComponent<AudioSource>();
        audio.Clip = clip;
        var x = go.AddComponent<PathXController>();
        x.Floor = floor;
        return x;
    }

    protected override void Awake()
    {
        instance = this;
        Camera = Labyrix.Engine.Camera.Main;
        r = GetComponent<Image>();
        sound = GetComponent<AudioSource>();
        rt = GetComponent<RectTransform>();
        HideMarker();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows the marker at the pointer's floor point; nothing when no marker exists or the tap misses the floor.</summary>
    public static void Show() => instance?.ShowAtPointer();

    /// <summary>Hides the marker, if there is one.</summary>
    public static void Hide() => instance?.HideMarker();

    void ShowAtPointer()
    {
        Camera ??= Labyrix.Engine.Camera.Main;
        if (Camera == null || Floor == null || r == null)
            return;
        var pointer = Input.PointerPosition;
        if (!Floor.Raycast(Camera.ScreenPointToRay(pointer), out var hit, 1000f))
            return;
        pos = hit.Point;
        screensize = ParentSize();
        rt.AnchoredPosition = CanvasPoint(pointer);
        alpha = 1f;
        r.Color = Color.Red;
        var s = screensize.Y / 1080f;
        scale = new Vector3(s, s, s);
        Transform.LocalScale = scale;
        r.Enabled = true;
        if (sound != null && sound.Clip != null)
            sound.Play();
    }

    void HideMarker()
    {
        alpha = 0;
        if (r == null)
            return;
        r.Enabled = false;
        r.Color = Color.Red.WithAlpha(0);
    }

    protected override void Update()
    {
        if (!Shown)
            return;
        alpha -= 2f * Time.Delta;
        if (alpha < 0)
        {
            HideMarker();
            return;
        }
        r.Color = Color.Red.WithAlpha(alpha);
        Transform.LocalScale = scale * alpha;
        if (Camera != null)
        {
            var p = Camera.WorldToScreenPoint(pos);
            rt.AnchoredPosition = CanvasPoint(new Vector2(p.X, p.Y));
        }
    }

    Vector2 ParentSize()
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return parent?.Size ?? Canvas.Size;
    }

    Vector2 CanvasPoint(Vector2 screen) =>
        new((screen.X / Screen.Width - 0.5f) * screensize.X, (screen.Y / Screen.Height - 0.5f) * screensize.Y);
}
