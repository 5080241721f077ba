using System.Globalization;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// A stand-alone power button of the race whose count, duration and recharge are set on the
/// scene object: an active phase (red overlay filling), then a recharge (black overlay emptying).
/// </summary>
public sealed class RacePowerController : Component
{
    public bool toggle;
    public int count;
    public float duration;
    public float recharge;
    public RawImage image;
    public Image fill;
    public ParticleBurst smash;
    public Button button;
    public Label countText;
    public float progress;
    public bool recharging;
    public bool active;
    public bool fresh;
    bool running;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<RawImage>();
        fill ??= GameObject.GetComponentInDescendants<Image>();
        smash ??= GameObject.GetComponentInDescendants<ParticleBurst>();
        countText ??= GameObject.GetComponentInDescendants<Label>();
        if (button != null)
            button.OnClick += Cast;
    }

    protected override void Start()
    {
        SetInteractable();
        ShowCount();
        running = false;
        progress = 0;
    }

    /// <summary>The click: starts the power, or switches a running toggle off.</summary>
    public void Cast()
    {
        if (toggle && running && !recharging)
        {
            Off();
            return;
        }
        running = true;
        recharging = false;
        if (!toggle && button != null)
            button.Interactable = false;
        if (fill != null)
        {
            fill.Color = Color.Red;
            fill.GameObject.SetActive(true);
        }
        active = true;
        fresh = true;
    }

    public void Off()
    {
        running = false;
        if (fill != null)
            fill.Color = Color.Black;
        if (button != null)
            button.Interactable = true;
        active = false;
    }

    /// <summary>Ends the active phase on the next frame.</summary>
    public void End()
    {
        if (running && !recharging)
            progress = duration - 0.0001f;
    }

    protected override void Update()
    {
        if (!running)
            return;
        progress += Time.Delta;
        if (!recharging)
        {
            if (progress < duration)
            {
                if (fill != null)
                    fill.FillAmount = duration > 0 ? progress / duration : 1f;
                return;
            }
            active = false;
            fresh = false;
            count--;
            if (fill != null)
            {
                fill.FillAmount = 1f;
                fill.Color = Color.Black;
            }
            smash?.Play();
            recharging = true;
            progress = 0;
            if (image != null)
                image.Color = new Color(1, 1, 1, 0.5f);
            if (button != null)
                button.Interactable = false;
            ShowCount();
            return;
        }
        if (progress < recharge)
        {
            if (fill != null)
                fill.FillAmount = recharge > 0 ? 1f - progress / recharge : 0f;
            return;
        }
        fill?.GameObject.SetActive(false);
        running = false;
        recharging = false;
        if (image != null)
            image.Color = Color.White;
        SetInteractable();
        progress = 0;
    }

    /// <summary>Shows the count; the first item after running out makes the button clickable again.</summary>
    public void UpdateCount()
    {
        ShowCount();
        if (!running && !recharging && button != null && !button.Interactable && count == 1)
            button.Interactable = true;
    }

    public void Pause(bool pause)
    {
        if (button != null)
            button.Enabled = !pause;
    }

    public bool Active => active;

    /// <summary>Whether the power started since the last ask; asking uses the news up.</summary>
    public bool Fresh
    {
        get
        {
            var f = fresh;
            fresh = false;
            return f;
        }
    }

    void ShowCount()
    {
        if (countText != null)
            countText.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    void SetInteractable()
    {
        if (button == null)
            return;
        var on = count > 0;
        button.Interactable = on;
        button.DisabledTint = on ? Color.White : new Color(0.5f, 0.5f, 0.5f, 0.5f);
    }
}

/// <summary>A button that is only ever switched off by the race; its own steps do nothing.</summary>
public sealed class TimedButton : Component
{
    public Image Fill;
    public Charm charm;
    public Button button;

    protected override void Awake() => button ??= GetComponent<Button>();

    public void Disable()
    {
        if (button != null)
            button.Interactable = false;
        if (Fill != null)
            Fill.FillAmount = 0f;
    }

    public void CharmDone() => Disable();

    public void Click() { }
}
