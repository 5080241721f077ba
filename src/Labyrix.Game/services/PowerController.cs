using System.Globalization;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Base of every power button. A click starts a cast: an active phase (red overlay filling over
/// <see cref="duration"/>), then a recharge phase (black overlay emptying over
/// <see cref="recharge"/>), then the button is ready again. A subclass supplies the item count,
/// the check and effect of a cast, and when the power must halt.
/// <para>The component is enabled only while a cast is active or recharging; every timing
/// reads scaled game time, which stands still while the game is paused.</para>
/// </summary>
public class PowerController : Component
{
    static readonly Color HalfGrey = new(0.5f, 0.5f, 0.5f, 0.5f);

    protected AudioSource audioStart;
    protected AudioSource audioEnd;
    protected RawImage image;
    protected Image fill;
    protected ParticleBurst smash;
    protected Button button;
    protected Label count;
    /// <summary>Game time when the current phase began.</summary>
    protected float start;
    protected bool recharging;
    /// <summary>Length of the active phase in seconds; set by <see cref="BeginCast"/>.</summary>
    protected float duration;
    /// <summary>Length of the recharge phase in seconds; set by <see cref="BeginCast"/>.</summary>
    protected float recharge;

    public Button Button => button;
    public RawImage Icon => image;
    public Image Fill => fill;
    public Label CountLabel => count;
    public ParticleBurst Smash => smash;
    public bool IsRecharging => recharging;
    /// <summary>Game time when the current phase began.</summary>
    public float PhaseStart => start;
    public float ActiveDuration => duration;
    public float RechargeDuration => recharge;

    /// <summary>How many items of this power the user holds now.</summary>
    protected virtual int ItemCount() => 0;

    /// <summary>
    /// Asked when the user presses the button: check that the power may be used now, set
    /// <see cref="duration"/> and <see cref="recharge"/>, take one item (only from a count below
    /// 1000) and apply the effect. False refuses the cast and changes nothing.
    /// </summary>
    protected virtual bool BeginCast() => true;

    /// <summary>The active phase has run out: undo a lasting effect.</summary>
    protected virtual void EndCast() { }

    /// <summary>Each simulation step of the active phase, with the seconds since the cast began.</summary>
    protected virtual void UpdatePower(float t) { }

    /// <summary>True when the power must halt at once (the game is over); asked each running step.</summary>
    protected virtual bool Stop() => false;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        image = GetComponent<RawImage>();
        audioStart = GetComponent<AudioSource>();
        fill = GameObject.GetComponentInDescendants<Image>();
        smash = GameObject.GetComponentInDescendants<ParticleBurst>();
        count = GameObject.GetComponentInDescendants<Label>();
        audioEnd = smash?.GetComponent<AudioSource>();
        if (button != null)
            button.OnClick += Cast;
    }

    protected override void Start()
    {
        SetInteractable();
        UpdateCount();
        Enabled = false;
    }

    /// <summary>Starts a cast when the subclass accepts it; bound to the button's click.</summary>
    public void Cast()
    {
        if (!BeginCast())
            return;
        // a click between steps starts the cast at the next step, as one inside a step does
        start = (float)Time.FixedNow;
        Enabled = true;
        recharging = false;
        if (button != null)
            button.Interactable = false;
        if (fill != null)
        {
            fill.Color = Color.Red;
            fill.GameObject.SetActive(true);
        }
        audioStart?.Play();
    }

    /// <summary>Switches the button widget off while paused, so it ignores clicks; nothing else changes.</summary>
    public void Pause(bool pause)
    {
        if (button != null)
            button.Enabled = !pause;
    }

    /// <summary>
    /// Shows the item count (nothing for an unlimited stock) and, while idle, makes the button
    /// clickable when the count has just risen from 0 to 1.
    /// </summary>
    public void UpdateCount()
    {
        var n = ItemCount();
        if (count != null)
            count.Text = n < GameStatic.MaxItem ? n.ToString(CultureInfo.InvariantCulture) : "";
        if (!Enabled && !recharging && button != null && !button.Interactable && n == 1)
            SetInteractable();
    }

    /// <summary>Ends a running recharge at the next step; does nothing while idle or active.</summary>
    public void Recharge()
    {
        if (recharging)
            start = (float)Time.FixedNow - recharge;
    }

    /// <summary>Clickable exactly when the user holds an item; only a button without items looks greyed.</summary>
    void SetInteractable()
    {
        if (button == null)
            return;
        var on = ItemCount() > 0;
        button.Interactable = on;
        button.DisabledTint = on ? Color.White : HalfGrey;
    }

    // the phases run on the simulation's step, so a cast lasts the same at any frame rate
    protected override void FixedUpdate()
    {
        var now = Time.Now;
        var t = now - start;
        if (!recharging && t < duration)
            UpdatePower(t);
        else if (!recharging)
        {
            EndCast();
            if (fill != null)
                fill.Color = Color.Black;
            smash?.Play();
            audioEnd?.Play();
            recharging = true;
            start = now;
            if (image != null)
                image.Color = Color.White.WithAlpha(0.5f);
            UpdateCount();
        }
        else if (t >= recharge)
        {
            fill?.GameObject.SetActive(false);
            Enabled = false;
            recharging = false;
            if (image != null)
            {
                image.Enabled = true;
                image.Color = Color.White;
            }
            SetInteractable();
        }
        if (Stop())
            Enabled = false;
    }

    // the overlay follows the phase each frame
    protected override void Update()
    {
        if (fill == null)
            return;
        var t = (float)(Time.FixedNow - start);
        if (!recharging)
            fill.FillAmount = duration > 0 ? Math.Clamp(t / duration, 0f, 1f) : 1f;
        else
            fill.FillAmount = recharge > 0 ? Math.Clamp(1f - t / recharge, 0f, 1f) : 0f;
    }

    // the first match among the children, depth first, never the button's own object
    /// <summary>
    /// Builds a power button under a UI parent and adds the power component T: the icon
    /// (RawImage showing <paramref name="iconRect"/> of <paramref name="atlas"/>) with the Button,
    /// a radial fill overlay (hidden until a cast), a count label in a corner, a burst and a ring.
    /// <paramref name="anchor"/> is both anchor and pivot; <paramref name="position"/> the
    /// anchored position and <paramref name="size"/> the button's side in canvas units.
    /// </summary>
    public static T Create<T>(Transform parent, string name, Texture atlas, Rect iconRect,
        Vector2 anchor, Vector2 position, float size = 150f) where T : PowerController, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, anchor, position, new Vector2(size, size));
        var icon = go.AddComponent<RawImage>();
        icon.Texture = atlas;
        icon.UvRect = iconRect;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = icon;

        var fillGo = new GameObject("Fill", go.Transform);
        fillGo.AddComponent<RectTransform>().Stretch(size * 0.06f, size * 0.06f, size * 0.06f, size * 0.06f);
        var f = fillGo.AddComponent<Image>();
        f.Sprite = new Sprite(WidgetTextures.Disc);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Radial360;
        f.FillOrigin = 0;
        f.FillClockwise = true;
        f.FillAmount = 0;
        f.RaycastTarget = false;
        fillGo.SetActive(false);

        var ring = new GameObject("Ring", go.Transform);
        ring.AddComponent<RectTransform>().Stretch();
        var ringImage = ring.AddComponent<RawImage>();
        ringImage.Texture = WidgetTextures.Ring;
        ringImage.RaycastTarget = false;

        var countGo = new GameObject("Count", go.Transform);
        countGo.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(size * 0.08f, -size * 0.06f), new Vector2(size * 0.6f, size * 0.4f));
        var label = countGo.AddComponent<Label>();
        label.FontSize = size * 0.3f;
        label.Bold = true;
        label.Outline = 3f;
        label.Alignment = TextAnchor.LowerRight;
        label.WordWrap = false;

        var burstGo = new GameObject("Smash", go.Transform);
        burstGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var burst = burstGo.AddComponent<ParticleBurst>();
        burst.Planar = true;
        burst.BurstCount = 28;
        burst.Speed = size * 2.2f;
        burst.Size = size * 0.09f;
        burst.Gravity = new Vector3(0, -size * 3f, 0);
        burst.Lifetime = 0.6f;
        burst.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
        burst.EndColor = new Color(1f, 0.5f, 0.1f, 0f);

        return go.AddComponent<T>();
    }
}
