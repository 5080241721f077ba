using System.Globalization;
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// One row of the store: a consumable stock with its ad and cube buttons, or a choice with a
/// check box. The scene sets its data and widgets; <see cref="StoreController"/> drives it.
/// </summary>
public sealed class RowController : Component
{
    public static readonly Color DisabledDescription = new(0.5f, 1f, 0.5f, 1f);

    public ItemData data;
    public Label Count, Ad, Virtual, Description;
    /// <summary>The check box of a choice row.</summary>
    public Toggle Checkbox;
    /// <summary>The button around <see cref="Ad"/> and its grey cover (its last image child).</summary>
    public Button AdButton;
    public GameObject AdDisableImage;
    /// <summary>The button around <see cref="Virtual"/> and its grey cover (its last image child).</summary>
    public Button VirtualButton;
    public GameObject VirtualDisableImage;
    public StoreController store;

    /// <summary>The stock shown, as last set (items only).</summary>
    public int ShownCount { get; private set; }
    /// <summary>Whether the row sells now (its buttons are shown).</summary>
    public bool Buyable { get; private set; } = true;

    /// <summary>The check box's group: "MazeTheme" or "HideSeek" (empty for items).</summary>
    public string Group => data.pid == null || data.kind == Kind.Item ? "" :
        data.pid.StartsWith(Vault.GameData.MazeThemePrefix, StringComparison.Ordinal) ? Vault.GameData.MazeThemePrefix :
        data.pid.StartsWith(Vault.GameData.HideSeekPrefix, StringComparison.Ordinal) ? Vault.GameData.HideSeekPrefix : "";

    /// <summary>The choice without its group prefix (a theme or avatar name).</summary>
    public string Choice => Group.Length == 0 ? data.pid : data.pid[Group.Length..];

    bool syncing;

    bool setUp;

    protected override void Start() => Setup();

    /// <summary>
    /// Wires the buttons and writes their texts from <see cref="data"/>; once. The store calls it
    /// before it first fills the row, so the row's own start cannot undo what the store shows.
    /// </summary>
    public void Setup()
    {
        if (setUp)
            return;
        setUp = true;
        AdButton ??= Ad?.GameObject.GetComponentInParent<Button>();
        VirtualButton ??= Virtual?.GameObject.GetComponentInParent<Button>();
        if (AdButton != null)
            AdButton.OnClick += WatchAd;
        if (VirtualButton != null)
            VirtualButton.OnClick += VirtualBuy;
        if (Checkbox != null)
            Checkbox.OnValueChanged += _ => ToggleChanged();
        if (Ad != null)
            Ad.Text = "<color=green>" + QuantityText(data.AdQuantity) + "</color>\nAd";
        AdButton?.GameObject.SetActive(data.AdQuantity > 0);
        if (Virtual != null)
            Virtual.Text = PriceText(data);
        VirtualButton?.GameObject.SetActive(data.cubes > 0);
    }

    /// <summary>The quantity of a sale: the unlimited icon for 1000 or more, else "+n".</summary>
    public static string QuantityText(int quantity) =>
        quantity >= GameStatic.MaxItem ? "<size=+5><sprite=2></size>" : "+" + quantity.ToString(CultureInfo.InvariantCulture);

    /// <summary>The cube button's text: the green quantity over the price with separators and the cube icon.</summary>
    public static string PriceText(ItemData d) =>
        (d.VirtualQuantity > 0 ? "<color=green>" + QuantityText(d.VirtualQuantity) + "</color>\n" : "") +
        string.Format(CultureInfo.CurrentCulture, "{0:N0}<sprite=0>", d.cubes);

    public void WatchAd() => store?.Buy(this, Mode.Ad);

    public void VirtualBuy() => store?.Buy(this, Mode.Virtual);

    /// <summary>
    /// The check box changed: one box of a group is on at a time, and the one that is on stays on
    /// until another is chosen.
    /// </summary>
    public void ToggleChanged()
    {
        if (syncing || Checkbox == null)
            return;
        if (!Checkbox.IsOn)
        {
            Checkbox.SetWithoutNotify(true);
            return;
        }
        store?.SwitchOffOthers(this);
        store?.SelectCheckbox(this);
    }

    /// <summary>Sets the check box without raising <see cref="ToggleChanged"/>.</summary>
    public void SetChecked(bool on)
    {
        if (Checkbox == null)
            return;
        syncing = true;
        Checkbox.IsOn = on;
        syncing = false;
    }

    public void SetCount(int count, bool green)
    {
        ShownCount = count;
        if (count >= GameStatic.MaxItem)
        {
            if (Count != null)
                Count.Text = "<sprite=1>";
            SetEnabled(false);
            return;
        }
        if (Count != null)
        {
            Count.Text = count.ToString("D", CultureInfo.InvariantCulture);
            Count.Color = green ? Color.Green : Color.White;
        }
    }

    public void SetAds(bool enabled)
    {
        if (AdButton == null || AdButton.Interactable == enabled)
            return;
        AdButton.Interactable = enabled;
        AdDisableImage?.SetActive(!enabled);
    }

    public void SetCubes(int balance)
    {
        if (VirtualButton == null)
            return;
        VirtualButton.Interactable = balance >= data.cubes;
        VirtualDisableImage?.SetActive(balance < data.cubes);
    }

    public void SetEnabled(bool enabled)
    {
        Buyable = enabled;
        AdButton?.GameObject.SetActive(enabled && data.AdQuantity > 0);
        VirtualButton?.GameObject.SetActive(enabled && data.cubes > 0);
        // a choice row never sells: its caption keeps its colour
        if (Description != null && data.kind == Kind.Item)
            Description.Color = enabled ? Color.White : DisabledDescription;
    }
}
