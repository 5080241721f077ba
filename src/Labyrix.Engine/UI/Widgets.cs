using System.Numerics;

namespace Labyrix.Engine;

/// <summary>Base of everything drawn on a canvas: a colour and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    RectTransform rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Takes part in the pointer-over-UI test and button presses.</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The colour drawn: own colour times the button tint and the canvas groups' alpha.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color;
            var button = GetComponent<Button>();
            if (button != null && button.TargetGraphic == this)
                c *= button.CurrentTint;
            c.A *= CanvasGroup.AlphaOf(GameObject);
            return c;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain colour; filled images show only a fraction of themselves.</summary>
public sealed class Image : Graphic
{
    public Sprite Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>0..1 of the image shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Horizontal/vertical: 0 fills from left/bottom, 1 from right/top. Radial: the start angle in quarter turns from the top, clockwise.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Border of a sliced image in canvas units (left, bottom, right, top), and the matching fraction of the sprite.</summary>
    public Vector4 SliceBorder { get; set; } = new(24, 24, 24, 24);
    public float SliceFraction { get; set; } = 0.25f;
    public bool PreserveAspect { get; set; }
}

/// <summary>A texture shown directly, with a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label with rich-text tags: "&lt;color=…&gt;…&lt;/color&gt;", "&lt;size=±n&gt;…&lt;/size&gt;",
/// "&lt;b&gt;…&lt;/b&gt;" and "&lt;sprite=n&gt;" icons from <see cref="RichText.IconAtlas"/>.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
                return;
            text = value;
            Version++;
        }
    }

    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool WordWrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>A dark outline around the glyphs keeps text readable over the 3D view.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.75f);
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool AutoShrink { get; set; }
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Bumped when the text changes, so the renderer re-lays it out only then.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Texts the label may show later (a banner's messages): the desktop lays each out ahead, so
    /// the fonts and room they need are ready when one shows. A new list is laid out again.
    /// </summary>
    public IReadOnlyList<string> AheadTexts { get; set; }

    bool markup = true;

    /// <summary>
    /// Tags in the text take effect (the default). Off, the text is drawn exactly as it reads: for
    /// labels that show text from outside, such as another player's name.
    /// </summary>
    public bool Markup
    {
        get => markup;
        set
        {
            if (value == markup)
                return;
            markup = value;
            Version++;
        }
    }
}

/// <summary>A clickable widget with tints for its states and an optional keyboard shortcut.</summary>
public sealed class Button : Component
{
    bool interactable = true;

    public Graphic TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HighlightedTint { get; set; } = new(1.08f, 1.08f, 1.08f, 1f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.5f, 0.5f, 0.5f, 0.5f);
    /// <summary>A key that clicks the button while it is interactable.</summary>
    public Key Hotkey { get; set; }
    /// <summary>A gamepad button that clicks the button, as its hotkey does.</summary>
    public PadButton PadHotkey { get; set; }
    /// <summary>An action whose bound keys and pad button click the button, besides its own hotkeys.</summary>
    public GameAction Action { get; set; }

    /// <summary>A hotkey, a pad hotkey or a key or button of the action went down this frame.</summary>
    internal bool HotkeyPressed =>
        Hotkey != Key.None && Input.GetKeyDown(Hotkey) || PadHotkey != PadButton.None && Input.GetPadDown(PadHotkey)
        || Action != GameAction.None && KeyBindings.Pressed(Action);

    /// <summary>Takes this frame's press of the button's hotkeys.</summary>
    internal void ConsumeHotkey()
    {
        Input.Consume(Hotkey);
        Input.ConsumePad(PadHotkey);
        if (Action != GameAction.None)
            KeyBindings.Consume(Action);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Raised on a click (pointer pressed and released over the button, or its hotkey).</summary>
    public event Action OnClick;

    internal bool Hovered;
    internal bool Pressed;

    public Color CurrentTint
    {
        get
        {
            if (!Interactable || !CanvasGroup.InteractableOf(GameObject))
                return DisabledTint;
            if (Pressed)
                return PressedTint;
            return Hovered ? HighlightedTint : NormalTint;
        }
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>Clicks the button as the player would (ignored while not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable || !CanvasGroup.InteractableOf(GameObject))
            return;
        OnClick?.Invoke();
    }

    public void RemoveAllListeners() => OnClick = null;
}

/// <summary>An on/off switch; clicking flips it.</summary>
public sealed class Toggle : Component
{
    bool isOn;

    public Graphic Checkmark { get; set; }
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            if (Checkmark != null)
                Checkmark.GameObject.SetActive(value);
            OnValueChanged?.Invoke(value);
        }
    }

    public event Action<bool> OnValueChanged;

    /// <summary>Sets the value without raising the event.</summary>
    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        if (Checkmark != null)
            Checkmark.GameObject.SetActive(value);
    }

    protected override void Awake()
    {
        var button = GetComponent<Button>() ?? AddComponent<Button>();
        button.OnClick += () => IsOn = !IsOn;
    }
}

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    internal static float AlphaOf(GameObject o)
    {
        var a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null)
                a *= g.Alpha;
        }
        return a;
    }

    internal static bool InteractableOf(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable)
                return false;
        }
        return true;
    }

    internal static bool BlocksOf(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.BlocksRaycasts)
                return false;
        }
        return true;
    }
}
