using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// An award badge of the game-over panel. Children 0, 1 and 2 are its title, cube and text
/// labels; a canvas group on the badge fades it and a particle burst among its children
/// celebrates it. An awarded badge brightens from 0.2 to full over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AwardController : Component
{
    /// <summary>Seconds an awarded badge takes to brighten.</summary>
    public const float Duration = 3f;

    public static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color Silver = new(0.8f, 0.84f, 0.9f, 1f);
    public static readonly Color Bronze = new(0.85f, 0.5f, 0.25f, 1f);

    ParticleBurst system;
    float time;
    CanvasGroup cgroup;
    bool begun;

    protected override void Awake()
    {
        if (!begun)
            Enabled = false;
    }

    public void SetTitle(string text) => LabelAt(0).Text = text;

    /// <summary>Shows a cube amount with the cube icon.</summary>
    public void SetCubes(int n) => LabelAt(1).Text = GameStatic.CubesText(n);

    public void SetText(string text) => LabelAt(2).Text = text;

    /// <summary>
    /// Shows the badge: animated, it bursts its particles and brightens over three seconds;
    /// otherwise it is shown at full alpha at once.
    /// </summary>
    public void Begin(bool animate)
    {
        begun = true;
        time = Time.Now;
        cgroup = GetComponent<CanvasGroup>();
        if (animate)
        {
            system = GetComponentInChildren<ParticleBurst>(true);
            if (system != null)
            {
                system.PlayOnEnable = true;
                system.Play();
            }
            Enabled = true;
        }
        else
        {
            if (cgroup != null)
                cgroup.Alpha = 1f;
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var t = Time.Now - time;
        if (t > Duration)
        {
            t = Duration;
            Enabled = false;
        }
        if (cgroup != null)
            cgroup.Alpha = 0.2f + 0.8f * t / Duration;
    }

    Label LabelAt(int child) => Transform.GetChild(child).GameObject.GetComponent<Label>();

    /// <summary>
    /// Builds a badge under parent: a dark card with the title, cube and text labels, a medal
    /// tinted <paramref name="medal"/> and a burst of sparkles; dimmed to 0.2 until begun.
    /// </summary>
    public static AwardController Create(Transform parent, string name, Color medal, Vector2 position, string title = "")
    {
        IconAtlases.Install();
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(300, 360));
        var card = go.AddComponent<Image>();
        card.Sprite = new Sprite(WidgetTextures.Panel);
        card.Type = ImageType.Sliced;
        card.SliceFraction = WidgetTextures.PanelSlice;
        card.SliceBorder = new Vector4(40, 40, 40, 40);
        card.Color = new Color(0.2f, 0.22f, 0.38f, 1f);
        card.RaycastTarget = false;
        go.AddComponent<CanvasGroup>().Alpha = 0.2f;

        MakeLabel(go.Transform, "Title", new Vector2(0, 138), new Vector2(280, 60), 40, Color.White).Text = title;
        MakeLabel(go.Transform, "Cubes", new Vector2(0, -92), new Vector2(280, 60), 46, new Color(1f, 0.9f, 0.4f, 1f));
        MakeLabel(go.Transform, "Text", new Vector2(0, -145), new Vector2(280, 50), 28, new Color(0.85f, 0.88f, 1f, 1f));

        var medalGo = new GameObject("Medal", go.Transform);
        medalGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(170, 170));
        var medalImage = medalGo.AddComponent<Image>();
        medalImage.Sprite = new Sprite(WidgetTextures.Medal);
        medalImage.Color = medal;
        medalImage.RaycastTarget = false;

        var sparkles = new GameObject("Sparkles", go.Transform);
        sparkles.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(10, 10));
        var burst = sparkles.AddComponent<ParticleBurst>();
        burst.Planar = true;
        burst.BurstCount = 40;
        burst.Speed = 420f;
        burst.SpeedJitter = 0.6f;
        burst.Size = 16f;
        burst.Lifetime = 1.2f;
        burst.Gravity = new Vector3(0, -500f, 0);
        burst.StartColor = Color.Lerp(medal, Color.White, 0.5f);
        burst.EndColor = medal.WithAlpha(0f);
        burst.UnscaledTime = true;

        return go.AddComponent<AwardController>();
    }

    internal static Label MakeLabel(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color colour)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var label = go.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Bold = true;
        label.Color = colour;
        label.Outline = 2.5f;
        label.AutoShrink = true;
        label.WordWrap = false;
        return label;
    }
}
