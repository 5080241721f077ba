using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The look of one clickable 3D sign: a flash of its highlight colour when clicked, a fade to
/// grey and back when it is disabled or enabled, and, while the pointer or the keyboard's
/// highlight rests on it, a glow, a gold outline and a lift towards the camera, plain on any colour.
/// </summary>
public sealed class UISignClick : Component
{
    public const float duration = 0.25f;
    static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color HoverGlow = new(0.22f, 0.2f, 0.08f, 1f);
    static readonly Color OutlineColour = new(1f, 0.84f, 0.2f, 1f);
    /// <summary>How far the highlighted sign comes forward, and how much larger it grows.</summary>
    public const float LiftDistance = 0.35f, LiftScale = 1.08f;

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
    GameObject outline;
    Vector3 restPosition, restScale, textRestPosition, textRestScale;
    bool lifted;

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
            Lift(value);
        }
    }

    /// <summary>The gold outline behind the board while highlighted.</summary>
    public GameObject Outline => outline;

    void Lift(bool on)
    {
        if (on == lifted || mr == null)
            return;
        var t = Transform;
        var tt = text?.Transform;
        if (on)
        {
            restPosition = t.LocalPosition;
            restScale = t.LocalScale;
            if (tt != null)
            {
                textRestPosition = tt.LocalPosition;
                textRestScale = tt.LocalScale;
            }
            if (outline == null && t.Parent != null)
            {
                outline = new GameObject(GameObject.Name + "Outline", t.Parent);
                var r = outline.AddComponent<MeshRenderer>();
                r.Mesh = mr.Mesh;
                r.Material = new Material(GameObject.Name + "Outline") { Color = OutlineColour, Emission = OutlineColour * 0.6f };
                r.CastShadows = false;
            }
            var forward = new Vector3(0, 0, -LiftDistance);
            t.LocalPosition = restPosition + forward;
            t.LocalScale = new Vector3(restScale.X * LiftScale, restScale.Y * LiftScale, restScale.Z);
            if (tt != null)
            {
                tt.LocalPosition = textRestPosition + forward;
                tt.LocalScale = new Vector3(textRestScale.X * LiftScale, textRestScale.Y * LiftScale, textRestScale.Z);
            }
            if (outline != null)
            {
                // a rim around the lifted board, just behind it
                outline.Transform.LocalPosition = restPosition + forward * 0.5f;
                outline.Transform.LocalScale = new Vector3(restScale.X * LiftScale + 0.3f, restScale.Y * LiftScale + 0.3f, restScale.Z * 0.5f);
                outline.SetActive(true);
            }
        }
        else
        {
            t.LocalPosition = restPosition;
            t.LocalScale = restScale;
            if (tt != null)
            {
                tt.LocalPosition = textRestPosition;
                tt.LocalScale = textRestScale;
            }
            outline?.SetActive(false);
        }
        lifted = on;
    }

    protected override void OnDisable()
    {
        if (hovered)
            Hovered = false;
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
