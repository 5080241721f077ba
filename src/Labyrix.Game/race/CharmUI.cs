using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// A charm button of the HUD: the charm's icon, a red overlay filling while it runs and a black
/// one emptying while it recharges, the uses left, and a lock while a rival's same red charm is in force.
/// </summary>
public sealed class CharmUI : Component
{
    public RawImage image;
    public Image fill;
    public GameObject lockimage;
    public ParticleBurst smash, charge, pulse;
    public Button button;
    public Label countText;
    public AudioSource audioDone;
    public Charm charm;
    bool stepping;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        image ??= GetComponent<RawImage>();
        fill ??= GameObject.GetComponentInDescendants<Image>();
        lockimage ??= Transform.FindDeep("Lock")?.GameObject;
        smash ??= Transform.FindDeep("ItemShatter")?.GameObject.GetComponent<ParticleBurst>();
        charge ??= Transform.FindDeep("Charge")?.GameObject.GetComponent<ParticleBurst>();
        pulse ??= Transform.FindDeep("Pulse")?.GameObject.GetComponent<ParticleBurst>();
        countText ??= GameObject.GetComponentInDescendants<Label>();
        audioDone ??= GetComponent<AudioSource>();
        if (button != null)
            button.OnClick += Cast;
    }

    /// <summary>Binds the button to the user's charm.</summary>
    public void SetCharm(Charm c)
    {
        if (charm != null)
            charm.OnState -= OnState;
        charm = c;
        if (charm == null)
            return;
        charm.OnState += OnState;
        if (image != null)
            image.UvRect = charm.data.IconRect;
        SetInteractable();
        UpdateCount();
        fill?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The click: queues the user's cast, or switches a running toggle charm off, which goes the
    /// way of a cast so that a network race switches it off on every device.
    /// </summary>
    public void Cast()
    {
        if (charm == null)
            return;
        if (!(charm.data.Toggle && charm.Active))
        {
            charge?.Play();
            pulse?.Play();
        }
        GameManager.instance?.UserCast(charm.ID);
        SetInteractable();
    }

    /// <summary>Refreshes the count after the user picked up a charm.</summary>
    public void UpdateCount()
    {
        if (charm == null)
            return;
        if (countText != null)
            countText.Text = charm.count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!stepping && charm.state != Charm.State.Recharging && charm.count == 1 && button != null && !button.Interactable)
            button.Interactable = true;
    }

    /// <summary>Offline while the same red charm of another cat is in force.</summary>
    public bool Offline
    {
        set
        {
            if (charm == null)
                return;
            charm.offline = value;
            if (value)
            {
                charm.pending = false;
                pulse?.Stop(true);
                charge?.Stop(true);
            }
            SetInteractable();
            lockimage?.SetActive(value);
        }
    }

    public void OnState()
    {
        switch (charm.state)
        {
            case Charm.State.Ready:
                if (image != null)
                    image.Color = Color.White;
                fill?.GameObject.SetActive(false);
                stepping = false;
                SetInteractable();
                UpdateCount();
                break;
            case Charm.State.Active:
                if (button != null)
                    button.Interactable = charm.data.Toggle;
                if (fill != null)
                {
                    fill.Color = Color.Red;
                    fill.GameObject.SetActive(true);
                }
                stepping = true;
                break;
            case Charm.State.Paused:
                stepping = false;
                if (fill != null)
                    fill.Color = Color.Black;
                if (button != null)
                    button.Interactable = true;
                break;
            case Charm.State.Done:
                audioDone?.Play();
                if (fill != null)
                {
                    fill.FillAmount = 1f;
                    fill.Color = Color.Black;
                }
                smash?.Play();
                if (image != null)
                    image.Color = new Color(1, 1, 1, 0.5f);
                if (button != null)
                    button.Interactable = false;
                UpdateCount();
                break;
            case Charm.State.Recharging:
                stepping = true;
                fill?.GameObject.SetActive(true);
                break;
        }
    }

    protected override void Update()
    {
        if (!stepping || charm == null || fill == null)
            return;
        if (charm.state == Charm.State.Recharging)
            fill.FillAmount = 1f - charm.progress;
        else if (charm.state == Charm.State.Active)
            fill.FillAmount = charm.progress;
        else
            stepping = false;
    }

    void SetInteractable()
    {
        if (button == null || charm == null)
            return;
        // a switched-off toggle may be switched on again
        var castable = charm.state == Charm.State.Ready || charm.state == Charm.State.Paused;
        var on = charm.count > 0 && castable && !charm.pending && !charm.offline;
        button.Interactable = on;
        button.DisabledTint = on ? Color.White : new Color(1, 1, 1, 0.5f);
    }

    protected override void OnDestroy()
    {
        if (charm != null)
            charm.OnState -= OnState;
    }
}
