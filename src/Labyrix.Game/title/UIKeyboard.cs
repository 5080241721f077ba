/*
 * Turns presses on a drawn panel into key events for one text field. ShowKeyboard is the way in:
 * it builds the keys on first use, takes the field, sets the letter case, then starts the panel's
 * slide and the lift of the field's screen. From then on Update reads the pad, the keys and the
 * pointer, and hands a pressed key to Press, which picks the action by the object's name and types
 * through KeyPressed. EnterClick starts the closing, but the field is let go only when SlideOut
 * ends. The routine handles keep opposing slides and lifts from running together.
 */
using System.Collections;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>
/// The on-screen keyboard, for a player without keys to type on (the gamepad in hand, or no
/// keyboard at all): five rows of keys built from strings, sliding up from the bottom when a field
/// takes the focus and away when typing ends. The pointer presses its keys; with the pad, the
/// d-pad moves a highlight over them, A presses the highlighted key and B closes it. While it is
/// up, the screen holding the field is lifted so that the field stays in view above it.
/// </summary>
public sealed class UIKeyboard : Component
{
    public const float KeyH = 128, KeySpace = 5, KeyAreaH = 133, KeyboardBoarderW = 16, KeyboardBoarderH = 16;
    public const int RowWidth = 12;
    public static UIKeyboard instance;

    /// <summary>
    /// One character is one cell, a run of the same character is one wide key, and \0 leaves a gap.
    /// In the last row Shift takes 2 cells, space 5, Tab 2 and Enter 3, which makes 12. A row
    /// longer than RowWidth would start left of the border.
    /// </summary>
    public static readonly string[] RowCharacter =
    {
        "1234567890\b\b",
        "QWERTYUIOP-",
        "\0ASDFGHJKL+!",
        "\0ZXCVBNM,.?",
        "^^     \t\t\r\r\r",
    };

    public GameObject KeyTemplate;
    public Sprite EnterIcon, BackspaceIcon, ShiftIcon, TabIcon;
    public bool uppercase = true;
    public static readonly Color cKey = new(0, 0.5f, 1, 0.5f), cEnter = new(0, 1, 0, 0.5f), cTab = new(1, 0.65f, 0, 0.5f),
        cBackspace = new(1, 0, 0, 0.5f), cShift = new(0.5f, 0.5f, 0.5f, 0.5f);
    public float clicked;
    public UIEdit field;
    public float KeyW, KeyAreaW;
    RectTransform rect;
    Routine coFocusIn, coFocusOut, coHide, coShow;
    bool built;
    // the screen lifted above the keyboard and where it rested before
    RectTransform lifted;
    /// <summary>
    /// Recorded only when a new screen is lifted; recording it in mid-lift would make the raised
    /// place the rest position.
    /// </summary>
    Vector2 liftedFrom;
    /// <summary>
    /// In build order, row by row. An index here also serves keyColours and padKey, so both lists
    /// must grow together.
    /// </summary>
    readonly List<Image> keys = new();

    public bool Showing => GameObject.ActiveSelf && this.field != null;

    /// <summary>Whether a field taking the focus brings the keyboard up: only when there are no keys to type with.</summary>
    public static bool Wanted => Input.PadInUse || !Input.KeyboardPresent;

    readonly List<Color> keyColours = new();
    int padKey = -1;

    /// <summary>The key the pad's highlight is on, or null.</summary>
    public GameObject PadKey => padKey >= 0 && padKey < keys.Count ? keys[padKey].GameObject : null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A discarded duplicate also gets here and must not clear the slot of the keyboard in use.
        if (instance == this)
            instance = null;
    }

    public RectTransform Panel => rect ??= GetComponent<RectTransform>();

    void Init()
    {
        if (built)
            return;
        built = true;
        var r = Panel;
        var width = Canvas.ReferenceWidth;
        // Twelve cells have only eleven gaps between them, so one KeySpace is added before
        // dividing; the last key then ends at the right border.
        KeyAreaW = (width - 2 * KeyboardBoarderW + KeySpace) / RowWidth;
        KeyW = KeyAreaW - KeySpace;
        var height = 2 * KeyboardBoarderH + 5 * KeyH + 4 * KeySpace;
        r.AnchorMin = new Vector2(0.5f, 0);
        r.AnchorMax = new Vector2(0.5f, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(width, height);
        r.AnchoredPosition = new Vector2(0, -height);
        for (var row = 0; row < RowCharacter.Length; row++)
        {
            var line = RowCharacter[row];
            var L = line.Length;
            for (var i = 0; i < L;)
            {
                var c = line[i];
                var n = 1;
                // Measures the run: the two \b of the first row give n = 2, one key of width
                // KeyAreaW + KeyW that also covers the gap between its cells.
                while (i + n < L && line[i + n] == c)
                    n++;
                if (c != '\0')
                    AddKey(c, KeyAreaW * (RowWidth - L) / 2f + KeyboardBoarderW + KeyAreaW * i, row, KeyAreaW * (n - 1) + KeyW);
                i += n;
            }
        }
        SetCase(true);
    }

    void AddKey(char c, float x, int row, float w)
    {
        var go = TitleArt.CloneKey(KeyTemplate, Transform);
        // Press goes by this name: a single character types itself, while the special keys get a
        // word below.
        go.Name = c >= 32 ? c.ToString() : "Key";
        go.SetActive(true);
        var rt = go.GetComponent<RectTransform>();
        rt.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -KeyAreaH * row - KeyboardBoarderH), new Vector2(w, KeyH));
        var img = go.GetComponent<Image>();
        var label = go.Transform.GetChild(0).GameObject.GetComponent<Label>();
        // a wide key's label is as wide as the key, so "Enter" never wraps
        label.Rect.SetSize(w - 8, KeyH);
        (string name, Sprite icon, Color colour) special = c switch
        {
            '\b' => ("Backspace", BackspaceIcon, cBackspace),
            '\t' => ("Tab", TabIcon, cTab),
            '\r' => ("Enter", EnterIcon, cEnter),
            '^' => ("Shift", ShiftIcon, cShift),
            _ => (null, null, cKey),
        };
        img.Color = special.colour;
        keyColours.Add(special.colour);
        if (special.name != null)
        {
            go.Name = special.name;
            label.Text = special.name switch { "Backspace" => "\u2190", "Tab" => "Tab", "Enter" => "Enter", _ => "Shift" };
        }
        else
            label.Text = c.ToString();
        keys.Add(img);
    }

    public void ChangeCase() => SetCase(!uppercase);

    void SetCase(bool upper)
    {
        uppercase = upper;
        foreach (var k in keys)
        {
            // One-letter names are the typing keys; the special keys keep their labels. The name
            // itself never changes case, only the label does.
            if (k.GameObject.Name.Length != 1)
                continue;
            var label = k.Transform.GetChild(0).GameObject.GetComponent<Label>();
            label.Text = upper ? label.Text.ToUpperInvariant() : label.Text.ToLowerInvariant();
        }
    }

    public void ShowKeyboard(UIEdit f)
    {
        Init();
        var showing = GameObject.ActiveSelf;
        if (showing && field == f)
            return;
        field = f;
        // A password or text already there starts in lower case; an empty field starts with a
        // capital.
        if (f.Password || f.text.Length > 0)
        {
            if (uppercase)
                SetCase(false);
        }
        else if (f.Caret == 0 && !uppercase)
            SetCase(true);
        GameObject.SetActive(true);
        Show();
        FocusIn();
    }

    public void EnterClick()
    {
        Hide();
        FocusOut();
    }

    protected override void Update()
    {
        if (field == null)
            return;
        if (Input.PadInUse && PadStep())
            return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter))
        {
            Input.Consume(Key.Escape);
            Input.Consume(Key.Enter);
            EnterClick();
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            Input.Consume(Key.Tab);
            TabClick();
            return;
        }
        if (!Input.PointerPressed)
            return;
        var hit = EventSystem.Hovered;
        if (hit == null)
        {
            EnterClick();
            return;
        }
        var go = hit.GameObject;
        // a key's label lies over the key: the key itself counts
        if (go.Transform.Parent != null && go.Transform.Parent.Parent == Transform)
            go = go.Transform.Parent.GameObject;
        Press(go);
    }

    // the pad's turn: B closes, the d-pad (folded into the arrows) moves the highlight, A presses
    bool PadStep()
    {
        if (Input.GetPadDown(PadButton.B))
        {
            // The pad press is consumed together with its keyboard counterpart, as the A branch
            // does with Enter, so that neither form is acted on again.
            Input.ConsumePad(PadButton.B);
            Input.Consume(Key.Escape);
            EnterClick();
            return true;
        }
        var dx = (Input.GetKeyRepeat(Key.Right) ? 1 : 0) - (Input.GetKeyRepeat(Key.Left) ? 1 : 0);
        var dy = (Input.GetKeyRepeat(Key.Down) ? 1 : 0) - (Input.GetKeyRepeat(Key.Up) ? 1 : 0);
        if (dx != 0 || dy != 0)
        {
            foreach (var k in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
                Input.Consume(k);
            MovePadKey(dx, dy);
            return true;
        }
        if (Input.GetPadDown(PadButton.A))
        {
            Input.ConsumePad(PadButton.A);
            Input.Consume(Key.Enter);
            // With no highlight yet, the first A only puts it on the first key and types nothing.
            if (PadKey == null)
                MovePadKey(0, 0);
            else
                Press(PadKey);
            return true;
        }
        return false;
    }

    void MovePadKey(int dx, int dy)
    {
        if (keys.Count == 0)
            return;
        var from = padKey;
        // The first move lands on key 0 whatever its direction. After that, left and right follow
        // the build order, so Right on Backspace (10) goes on to Q (11), and the clamp stops at
        // both ends.
        if (padKey < 0)
            padKey = 0;
        else if (dy == 0)
            padKey = Math.Clamp(padKey + dx, 0, keys.Count - 1);
        else
        {
            // the key of the next row up or down nearest across
            var at = keys[padKey].Rect;
            // Y falls by KeyAreaH per row, so down (dy = 1) subtracts 133. Beyond the top or
            // bottom row no key matches, best stays -1 and the highlight doesn't move.
            var row = at.AnchoredPosition.Y - dy * KeyAreaH;
            var x = at.AnchoredPosition.X + at.SizeDelta.X / 2;
            var best = -1;
            for (var i = 0; i < keys.Count; i++)
            {
                var r = keys[i].Rect;
                if (MathF.Abs(r.AnchoredPosition.Y - row) > 1)
                    continue;
                // Compares centres, since widths differ: below Backspace, which fills cells 10 and
                // 11, the '-' key has the same centre because its shorter row is shifted by half a
                // cell.
                if (best < 0 || MathF.Abs(r.AnchoredPosition.X + r.SizeDelta.X / 2 - x) < MathF.Abs(keys[best].Rect.AnchoredPosition.X + keys[best].Rect.SizeDelta.X / 2 - x))
                    best = i;
            }
            if (best >= 0)
                padKey = best;
        }
        if (from >= 0 && from != padKey)
        {
            keys[from].Color = keyColours[from];
            keys[from].Transform.LocalScale = Vector3.One;
        }
        keys[padKey].Color = Color.White;
        keys[padKey].Transform.LocalScale = new Vector3(1.12f, 1.12f, 1f);
        keys[padKey].Transform.SetAsLastSibling();
    }

    void Press(GameObject go)
    {
        switch (go.Name)
        {
            case "Shift": KeyClick(go, cShift); ChangeCase(); return;
            case "Enter": KeyClick(go, cEnter); EnterClick(); return;
            case "Tab": KeyClick(go, cTab); TabClick(); return;
            case "Backspace": KeyClick(go, cBackspace); KeyPressed('\b'); return;
            case "Keyboard": return;
        }
        if (go.Transform.Parent == Transform)
        {
            KeyClick(go, cKey);
            KeyPressed(go.Name[0]);
            return;
        }
        // Not a key: a press on the field or inside it leaves the keyboard open, one elsewhere
        // closes it.
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t == field.Transform)
                return;
        EnterClick();
    }

    public void KeyPressed(char c)
    {
        if (field == null)
            return;
        if (c == '\b')
            field.ProcessKey(KeyEvent.Press(Key.Backspace));
        else
        {
            // Upper case lasts for one character, so K then A gives "Ka". Deleting back to the
            // start brings the capital back below, except in a password.
            var ch = uppercase ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
            field.ProcessKey(KeyEvent.Char(ch));
            if (uppercase)
                SetCase(false);
        }
        if (field.Caret == 0 && !field.Password && !uppercase)
            SetCase(true);
    }

    void TabClick() => field?.GetComponent<UITabOrder>()?.ActivateNext();

    void KeyClick(GameObject key, Color colour)
    {
        clicked = Time.Real;
        StartRoutine(Flash(key.GetComponent<Image>(), colour, clicked));
    }

    IEnumerator Flash(Image img, Color colour, float at)
    {
        // A newer press changes clicked, so this flash ends at once and the key takes its resting
        // colour. Otherwise it fades from white over half a second: at 0.25 s the mix is one half.
        while (Time.Real - at < 0.5f && clicked == at)
        {
            img.Color = Color.Lerp(Color.White, colour, 2f * (Time.Real - at));
            yield return null;
        }
        img.Color = colour;
    }

    // ---- slides ----

    public void Show()
    {
        coHide?.Stop();
        coShow?.Stop();
        coShow = StartRoutine(SlideIn());
    }

    public void Hide()
    {
        coShow?.Stop();
        coHide?.Stop();
        coHide = StartRoutine(SlideOut());
    }

    IEnumerator SlideIn()
    {
        var r = Panel;
        var h = r.SizeDelta.Y;
        var y = r.AnchoredPosition.Y;
        if (y >= -1)
        {
            r.AnchoredPosition = new Vector2(0, 0);
            yield break;
        }
        // Solves s(s + 1) / 2 = -y, so that steps of s, s - 1, s - 2 and so on add up to the
        // distance. From -692, the hidden position, s is about 36.7 and the panel slows to a stop
        // in about 37 frames.
        var s = (MathF.Sqrt(8 * -y + 1) - 1) / 2;
        while (true)
        {
            if (y < 0)
            {
                y += s;
                s = s - 1 < 0 ? 1 : s - 1;
            }
            if (y >= 0)
            {
                r.AnchoredPosition = new Vector2(0, 0);
                yield break;
            }
            r.AnchoredPosition = new Vector2(0, y);
            yield return null;
        }
    }

    IEnumerator SlideOut()
    {
        var r = Panel;
        var h = r.SizeDelta.Y;
        var y = r.AnchoredPosition.Y;
        var step = 1f;
        while (y > -h)
        {
            r.AnchoredPosition = new Vector2(0, y);
            // Gathers speed: steps of 2, 3, 4 and so on cover 692 units in 36 frames.
            step += 1;
            y -= step;
            yield return null;
        }
        r.AnchoredPosition = new Vector2(0, -h);
        var f = field;
        // Cleared, and the panel switched off, before the field is told, so Showing is already
        // false inside Activate. Restore then puts the screen exactly at rest, even if FocusOut
        // was cut short or not called.
        field = null;
        GameObject.SetActive(false);
        f?.Activate(false);
        Restore();
    }

    // the screen of the field rises so the field sits 40 units above the keyboard
    public void FocusIn()
    {
        coFocusOut?.Stop();
        coFocusIn?.Stop();
        var screen = field?.GameObject.GetComponentInParent<UICreate>()?.GetComponent<RectTransform>();
        if (screen == null)
            return;
        if (lifted != screen)
        {
            Restore();
            lifted = screen;
            liftedFrom = screen.AnchoredPosition;
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        field.GetComponent<RectTransform>().GetCanvasCorners(corners);
        // Takes out the lift already applied, so the rise is measured from rest. With keyboardTop
        // at 692 + 40 = 732, a field resting at 500 needs 232 and one at 800 needs none.
        var bottom = corners[0].Y - (screen.AnchoredPosition.Y - liftedFrom.Y);
        var keyboardTop = Panel.SizeDelta.Y + 40f;
        var rise = MathF.Max(0, keyboardTop - bottom);
        coFocusIn = StartRoutine(Lift(screen, liftedFrom + new Vector2(0, rise)));
    }

    public void FocusOut()
    {
        coFocusIn?.Stop();
        coFocusOut?.Stop();
        // lifted stays set, so a FocusIn during the descent still knows the rest position; Restore
        // clears it.
        if (lifted != null)
            coFocusOut = StartRoutine(Lift(lifted, liftedFrom));
    }

    void Restore()
    {
        if (lifted != null)
            lifted.AnchoredPosition = liftedFrom;
        lifted = null;
    }

    static IEnumerator Lift(RectTransform screen, Vector2 to)
    {
        var from = screen.AnchoredPosition;
        var t = 0f;
        while (t < 0.2f)
        {
            t += Time.Delta;
            screen.AnchoredPosition = Vector2.Lerp(from, to, Math.Clamp(t / 0.2f, 0, 1));
            yield return null;
        }
        screen.AnchoredPosition = to;
    }
}
