using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The look of one clickable 3D sign: a flash of its highlight colour when clicked, a fade to
/// grey and back when it is disabled or enabled, and a soft glow while the pointer or the
/// keyboard's highlight rests on it.
/// </summary>
public sealed class UISignClick : Component
{
    public const float duration = 0.25f;
    static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color HoverGlow = new(0.22f, 0.2f, 0.08f, 1f);

    public Color Highlight = Color.White;
    public Color textColour = Color.White;
    public MeshRenderer mr;
    /// <summary>The lettering in front of the board.</summary>
    public MeshRenderer text;
    bool enable = true;
    bool enabledchanged;
    bool clicked;
    bool hovered;
    float time;
    bool running;

    protected override void Awake()
    {
        mr ??= GetComponent<MeshRenderer>();
        if (text == null && Transform.Parent != null)
            foreach (var r in Transform.Parent.GameObject.GetComponentsInChildren<MeshRenderer>(true))
                if (r != mr && r.GameObject.Name.EndsWith("Text", StringComparison.Ordinal))
                {
                    text = r;
                    break;
                }
        if (text?.Material != null)
            textColour = text.Material.Color;
    }

    public bool Clicking => clicked;

    /// <summary>Flashes the sign and plays the select sound, unless disabled or already flashing.</summary>
    public void Clicked()
    {
        if (!enable || clicked)
            return;
        time = Time.Now + duration;
        clicked = true;
        GameObject.Find("AudioSelect")?.GetComponent<AudioSource>()?.PlayOneShot(Sounds.Click);
        running = true;
    }

    public new bool Enabled
    {
        get => enable;
        set
        {
            if (enable == value)
                return;
            enable = value;
            time = Time.Now + duration;
            enabledchanged = true;
            running = true;
        }
    }

    /// <summary>Glows while the pointer or the keyboard's highlight is on the sign.</summary>
    public bool Hovered
    {
        get => hovered;
        set
        {
            if (hovered == value)
                return;
            hovered = value;
            if (!clicked && mr?.Material != null)
                mr.Material.Emission = GlowColour;
        }
    }

    Color GlowColour => hovered && enable ? HoverGlow : Color.Black;

    protected override void Update()
    {
        if (!running || mr?.Material == null)
            return;
        var a = MathF.Max(0f, (time - Time.Now) * 4f);
        var m = mr.Material;
        if (clicked)
        {
            m.Emission = Color.Lerp(GlowColour, Highlight, a);
            if (text?.Material != null)
                text.Material.Color = Color.Lerp(textColour, Highlight, a);
            if (a <= 0)
            {
                clicked = false;
                m.Emission = GlowColour;
                if (enabledchanged)
                    time = Time.Now + duration;
            }
        }
        else if (enabledchanged)
        {
            var target = enable ? Color.White : Disabled;
            m.Color = Color.Lerp(target, m.Color, a);
            m.Emission = GlowColour;
            if (text?.Material != null)
            {
                var c = text.Material.Color;
                c.A = enable ? 1f - a / 2f : 0.5f + a / 2f;
                text.Material.Color = c;
            }
            if (a <= 0)
                enabledchanged = false;
        }
        else
            running = false;
    }
}
