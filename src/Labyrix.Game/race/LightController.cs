/*
 * Follows the user's Blind charm frame by frame and, apart from that, keeps the race camera fitted
 * to the window. LightController saves the scene's colours in Awake, fades from those saved values
 * in LateUpdate and puts them back once when Blind ends. CanvasController remembers the last
 * window size it fitted and calls the camera only when that size differs.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>Dims the scene under Blind and lights the user's cat with a point light instead.</summary>
public sealed class LightController : Component
{
    public Light main;
    public Light point;
    public Color ambient;
    Color mainColour;
    bool dimmed;

    protected override void Awake()
    {
        main = GetComponent<Light>();
        // Every fade is computed from this saved colour, so dimming never compounds from frame to
        // frame.
        mainColour = main?.Color ?? Color.White;
        var p = GameObject.Find("Point Light");
        if (p != null)
        {
            point = p.GetComponent<Light>();
            p.SetActive(false);
            if (point != null)
                point.Enabled = true;
        }
        ambient = RenderSettings.Ambient;
    }

    protected override void LateUpdate()
    {
        var user = GameManager.user;
        if (user == null || !user.AffectedBy(CharmID.Blind))
        {
            if (dimmed)
                Restore();
            return;
        }
        var blind = GameManager.instance?.RedCharms[(int)CharmID.Blind];
        dimmed = true;
        if (point != null && !point.GameObject.ActiveSelf)
            point.GameObject.SetActive(true);
        // One weight drives both sides: at f = 0.25 the ambient and main lights keep 75% while the
        // point light has 25% white. With no charm object f is 0 and the scene stays at full
        // light.
        var f = blind?.FadeRange(0.2f, 0.5f) ?? 0f;
        RenderSettings.Ambient = ambient * (1 - f);
        if (main != null)
            main.Color = mainColour * (1 - f);
        if (point != null)
        {
            point.Color = Color.White * f;
            // The light is moved again each dimmed frame because the cat keeps walking.
            var p = user.Transform.Position;
            point.Transform.Position = new Vector3(p.X, 5, p.Z - 2);
        }
    }

    // the last dimmed frame's fade would otherwise stay for the rest of the race
    void Restore()
    {
        dimmed = false;
        RenderSettings.Ambient = ambient;
        if (main != null)
            main.Color = mainColour;
        point?.GameObject.SetActive(false);
    }
}

/// <summary>Refits the race camera whenever the window's size changes.</summary>
public sealed class CanvasController : Component
{
    public float width, height;
    public CameraController CameraController;

    protected override void Start()
    {
        width = Screen.Width;
        height = Screen.Height;
        CameraController?.FitScreen();
    }

    protected override void Update()
    {
        if (width == Screen.Width && height == Screen.Height)
            return;
        width = Screen.Width;
        height = Screen.Height;
        CameraController?.FitScreen();
    }
}
