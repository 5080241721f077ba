using Labyrix.Engine;

namespace Labyrix.KidsFind;

/// <summary>
/// The milk button: a click drinks a bottle for five seconds of speed (the bottle tips over and
/// empties), then it refills over fifteen seconds and is ready again, or stays off without milk.
/// </summary>
public sealed class MilkController : Component
{
    public const float DrinkTime = 5f, RefillTime = 15f;

    public RectTransform Milk;
    public Image MilkFull;
    public Image RechargeFill;
    public Button Button;
    public ParticleBurst Smash;
    public Label Count;
    public AudioSource audioStart, audioEnd;
    public bool recharging;
    /// <summary>
    /// Starts at a value no ordinary stock has, so the first SetCount writes the label even for 0.
    /// </summary>
    int shown = int.MinValue;

    protected override void Awake()
    {
        if (Button != null)
            Button.OnClick += ButtonClicked;
        Enabled = false;
    }

    /// <summary>The button's click; the game manager's <see cref="GameManager.MilkClick"/> is bound to it too.</summary>
    public void ButtonClicked()
    {
        Enabled = true;
        // Disable can stop a recharge with this flag still set; left set, the next click would
        // skip the drinking phase.
        recharging = false;
        if (Button != null)
            Button.Interactable = false;
        if (RechargeFill != null)
        {
            RechargeFill.FillAmount = 0;
            RechargeFill.Color = Color.Red;
        }
        audioStart?.Play();
    }

    // the drink and the refill run on the simulation's step: the burst of speed lasts the same at any frame rate
    protected override void FixedUpdate()
    {
        var dt = Time.Delta;
        if (recharging)
        {
            if (RechargeFill != null)
                RechargeFill.FillAmount -= dt / RefillTime;
            if (RechargeFill == null || RechargeFill.FillAmount <= 0)
            {
                Enabled = false;
                recharging = false;
                GameManager.instance?.MilkRecharged();
            }
            return;
        }
        if (Milk != null)
        {
            var z = Milk.Transform.LocalEulerAngles.Z;
            Milk.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, MathF.Min(180f, z + 360f * dt));
        }
        if (MilkFull != null && MilkFull.FillAmount > 0)
        {
            MilkFull.FillAmount = MathF.Max(0, MilkFull.FillAmount - dt / DrinkTime);
            if (RechargeFill != null)
                RechargeFill.FillAmount += dt / DrinkTime;
        }
        if (MilkFull == null || MilkFull.FillAmount <= 0)
        {
            recharging = true;
            Smash?.Play();
            audioEnd?.Play();
            GameManager.instance?.MilkDone();
            if (RechargeFill != null)
            {
                RechargeFill.Color = new Color(0, 0, 0, 0.6f);
                RechargeFill.FillAmount = 1;
            }
        }
    }

    public void Disable()
    {
        if (Button != null)
            Button.Interactable = false;
        if (MilkFull != null)
            MilkFull.FillAmount = 0;
        if (RechargeFill != null)
            RechargeFill.FillAmount = 1;
        Enabled = false;
    }

    public void Reload()
    {
        if (Milk != null)
            Milk.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        if (MilkFull != null)
            MilkFull.FillAmount = 1;
        if (Button != null)
            Button.Interactable = true;
        if (RechargeFill != null)
            RechargeFill.FillAmount = 0;
    }

    /// <summary>The stock in decimal; blank for an unlimited stock.</summary>
    public void SetCount(int count)
    {
        if (count == shown)
            return;
        shown = count;
        if (Count != null)
            Count.Text = count >= GameStatic.MaxItem ? "" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
