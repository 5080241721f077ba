using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// The day timer: a sun travelling along an arc from sunrise to sunset while the scene's light
/// swings across the sky, the arc turns from blue through teal and purple to night, the scene
/// dims to grey in the last quarter and the light reddens in the last twentieth. Ends the game
/// at nightfall.
/// </summary>
public sealed class SunController : Component
{
    static readonly Color Morning = new(0, 0.5f, 1f), Noon = new(0, 0.85f, 0.85f), Dusk = new(0.5f, 0.25f, 0.75f), Night = new(0.15f, 0, 0.25f);
    static readonly Color Grey = new(0.35f, 0.35f, 0.35f), Sunset = new(1f, 0.2f, 0);
    /// <summary>The light's colour as the sun goes down, before it fades to black.</summary>
    public static readonly Color EveningLight = new(0.82f, 0.5f, 0.3f);

    public float TimeLimit = 300f;
    public float time;
    public float w, h;
    public RectTransform rt;
    public Image arc;
    public Image sun;
    public Light mainlight;
    public Color cmain;
    public Color cambient;
    /// <summary>Played once at nightfall.</summary>
    public AudioSource audioEvening;
    bool eveningPlayed;

    protected override void Awake()
    {
        time = (float)Time.FixedNow;
        rt = GetComponent<RectTransform>();
        sun = GetComponent<Image>();
        arc = Transform.Parent?.GameObject.GetComponent<Image>();
        var arcRect = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (arcRect != null)
        {
            w = arcRect.Size.X;
            h = arcRect.Size.Y;
        }
        mainlight = GameObject.Find("Directional Light")?.GetComponent<Light>();
        cmain = mainlight?.Color ?? Color.White;
        cambient = RenderSettings.Ambient;
    }

    /// <summary>A longer day: the elapsed time still counts, the light and colours of the day return.</summary>
    public void Extend(float newtime)
    {
        TimeLimit = newtime;
        if (mainlight != null)
            mainlight.Color = cmain;
        if (sun != null)
            sun.Color = Color.White;
        RenderSettings.Ambient = cambient;
        Enabled = true;
    }

    /// <summary>The arc's colour now (the sky is painted with half of it).</summary>
    public Color ArcColor() => arc != null ? arc.Color : ArcColourAt(0);

    /// <summary>The fraction of the day gone, on the simulation's clock.</summary>
    public float Progress => ((float)Time.FixedNow - time) / TimeLimit;

    // the day ends on the simulation's step
    protected override void FixedUpdate()
    {
        if (Progress > 1f)
            Nightfall();
    }

    void Nightfall()
    {
        if (sun != null)
            sun.Color = Color.Black;
        if (arc != null)
            arc.Color = Color.Black;
        Enabled = false;
        if (!eveningPlayed && audioEvening != null)
        {
            eveningPlayed = true;
            audioEvening.Play();
            Captions.Say("Evening bell: night has fallen");
        }
        GameManager.instance?.GameOver();
        RenderSettings.Ambient = Color.Black;
    }

    // the sun, the arc and the light follow the day each frame
    protected override void Update()
    {
        var a = Progress;
        if (a > 1f)
            return;
        if (rt != null)
        {
            rt.AnchoredPosition = new Vector2(-0.5f * w * MathF.Cos(MathF.PI * a), h * MathF.Sin(MathF.PI * a));
            Transform.LocalEulerAngles = new Vector3(0, 0, Mathx.Repeat(-20f * (Time.Now - time), 360f));
        }
        if (mainlight != null)
            mainlight.Transform.EulerAngles = new Vector3(30f + 100f * a, 140f, 0f);
        if (arc != null)
            arc.Color = ArcColourAt(a);
        // the light warms through the afternoon, then fades out in the last twentieth of the day
        if (mainlight != null && a > 0.6f && a <= 0.95f)
            mainlight.Color = Blend(cmain, cmain * EveningLight, (a - 0.6f) / 0.35f);
        if (a > 0.95f)
        {
            var v = 20f * (a - 0.95f);
            if (mainlight != null)
                mainlight.Color = Blend(cmain * EveningLight, Color.Black, v);
            if (sun != null)
                sun.Color = Blend(Color.White, Sunset, v);
        }
        else if (a > 0.75f)
            RenderSettings.Ambient = Blend(cambient, Grey, (a - 0.75f) / 0.2f);
    }

    /// <summary>The arc's colour at a fraction of the day.</summary>
    public static Color ArcColourAt(float a)
    {
        if (a < 0.5f)
            return Blend(Morning, Noon, 2f * a);
        if (a < 0.75f)
            return Blend(Noon, Dusk, 4f * (a - 0.5f));
        return Blend(Dusk, Night, 4f * (a - 0.75f));
    }

    static Color Blend(Color from, Color to, float t)
    {
        var c = Color.Lerp(from, to, t);
        return new Color(c.R, c.G, c.B, 1f);
    }
}
