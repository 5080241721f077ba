/*
 * Turns pointer, keyboard and on-screen key events into edits of one text buffer and draws its
 * caret and selection. Edits pass through Insert or Delete to UpdateText, which copies the buffer
 * to the text property and label and raises OnChange. The static focused field decides who
 * receives keys, and Activate moves it from one field to another. Caret drawing is deferred: code
 * that moves the caret sets caretLast to -1, and CaretRoutine, running while the field has focus,
 * then repositions the images.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>A key event for a text field: a typed character, or a key with the modifiers held.</summary>
public readonly record struct KeyEvent(char Character, Key Key, bool Shift = false, bool Control = false)
{
    /// <summary>
    /// Char leaves the key at None and Press leaves the character at '\0', so ProcessKey acts on
    /// one or the other.
    /// </summary>
    public static KeyEvent Char(char c) => new(c, Key.None);
    public static KeyEvent Press(Key k, bool shift = false, bool control = false) => new('\0', k, shift, control);
}

/// <summary>
/// A single-line text field with its own buffer, caret and selection. Typed or set text loses
/// every match of <see cref="CharacterFilter"/>, stops at <see cref="CharacterLimit"/> and never
/// starts with a space; a password field shows one "*" per character. The hardware keyboard
/// types into the focused field; the on-screen keyboard sends it the same key events.
/// </summary>
public sealed class UIEdit : Component
{
    public static UIEdit focused;

    public Label TextComponent;
    public Label Placeholder;
    public Image CaretImage;
    public Image Selection;
    public string CharacterFilter = "";
    public int CharacterLimit;
    public float CaretBlinkRate = 2f;
    public bool Password;
    public bool interactable = true;
    public event Action OnChange;
    /// <summary>Enter on the hardware keyboard while focused.</summary>
    public event Action OnSubmit;

    string m_text = "";
    /// <summary>
    /// Insertion point, from 0 to the buffer's length, and also the moving end of a selection.
    /// </summary>
    int caret;
    /// <summary>
    /// Caret index last drawn. As a caret is never negative, -1 forces CaretRoutine to place it
    /// again.
    /// </summary>
    int caretLast = -1;
    /// <summary>
    /// Fixed end of the selection, or -1 for none. It can lie on either side of the caret, so users
    /// of the range take the minimum and the absolute difference.
    /// </summary>
    int selectionStart = -1;
    float caretBlink;
    /// <summary>
    /// The buffer that edits work on; m_text is its copy, refreshed by UpdateText.
    /// </summary>
    readonly StringBuilder edited = new();
    Routine caretBlinker;
    Regex filter;
    /// <summary>
    /// Pattern that the cached filter was built from, so the Regex is rebuilt only when
    /// CharacterFilter changes.
    /// </summary>
    string filterSource;
    bool dragging;
    Vector2 pressPoint;

    public string text
    {
        get => m_text;
        set
        {
            edited.Clear();
            caret = 0;
            selectionStart = -1;
            Insert(value ?? "");
            // Insert refreshes only if it added something. When nothing survives, as with an empty
            // value or a lone space, the label must still be cleared here. Either way OnChange is
            // raised once, even for an unchanged value.
            if (edited.Length == 0)
                UpdateText();
        }
    }

    public int Caret => caret;
    public int SelectionStart => selectionStart;
    public bool HasFocus => focused == this;
    /// <summary>The selected text, empty without a selection.</summary>
    public string SelectedText
    {
        get
        {
            if (selectionStart < 0 || selectionStart == caret)
                return "";
            var a = Math.Min(selectionStart, caret);
            return m_text.Substring(a, Math.Abs(caret - selectionStart));
        }
    }

    protected override void OnDisable()
    {
        if (focused == this)
            Activate(false);
    }

    protected override void OnDestroy()
    {
        if (focused == this)
            focused = null;
    }

    /// <summary>
    /// Gives or takes the focus; the on-screen keyboard comes up for it when the player has no
    /// keys to type with (the gamepad in hand, or no keyboard at all).
    /// </summary>
    public void Activate(bool active) => Activate(active, true);

    public void Activate(bool active, bool showKeyboard)
    {
        if (active)
        {
            if (focused == this)
                return;
            // The old field lets go first, so its blinker stops and its caret is hidden before
            // this one takes over.
            focused?.Activate(false);
            // A keyboard already on screen is handed to the new field even when showKeyboard is
            // false; otherwise it would go on serving the previous one.
            if ((showKeyboard && UIKeyboard.Wanted) || (UIKeyboard.instance?.Showing ?? false))
                UIKeyboard.instance?.ShowKeyboard(this);
            focused = this;
            caretBlinker?.Stop();
            caretBlinker = StartRoutine(CaretRoutine());
            // Focus puts the caret at the end. PointerInput relies on this coming first and then
            // moves the caret to the clicked place.
            caret = edited.Length;
            caretLast = -1;
        }
        else
        {
            if (focused == this)
                focused = null;
            caretBlinker?.Stop();
            caretBlinker = null;
            CaretImage?.GameObject.SetActive(false);
            Selection?.GameObject.SetActive(false);
            selectionStart = -1;
        }
    }

    // ---- editing ----

    public void Insert(string s)
    {
        // The selection goes before the limit is tested, so its room can be reused. Replacing
        // selected text raises OnChange twice: from Delete, then at the end of this method.
        var changed = DeleteSelection();
        if (!string.IsNullOrEmpty(CharacterFilter))
        {
            if (filter == null || filterSource != CharacterFilter)
            {
                filter = new Regex(CharacterFilter, RegexOptions.CultureInvariant);
                filterSource = CharacterFilter;
            }
            s = filter.Replace(s, "");
        }
        foreach (var c in s)
        {
            // A limit of 0 means no limit. Characters beyond it are dropped and the rest kept:
            // with a limit of 3, "abcd" becomes "abc".
            if (CharacterLimit != 0 && edited.Length >= CharacterLimit)
                continue;
            // Spaces are dropped while the buffer is still empty, so "  ab c" set as text becomes
            // "ab c".
            if (c == ' ' && edited.Length == 0)
                continue;
            edited.Insert(caret, c);
            caret++;
            changed = true;
        }
        if (changed)
        {
            selectionStart = -1;
            UpdateText();
        }
    }

    void UpdateText()
    {
        m_text = edited.ToString();
        if (Placeholder != null)
            Placeholder.GameObject.SetActive(m_text.Length == 0);
        if (TextComponent != null)
            TextComponent.Text = Password ? new string('*', m_text.Length) : m_text;
        caretLast = -1;
        // Raised last, so handlers already find the new text in both the property and the label.
        OnChange?.Invoke();
    }

    /// <summary>
    /// Removes a range given in buffer indices; one that is empty or reaches outside the buffer is
    /// ignored without an event.
    /// </summary>
    public void Delete(int from, int length)
    {
        if (length <= 0 || from < 0 || from + length > edited.Length)
            return;
        edited.Remove(from, length);
        // Keeps the caret on the same character. With the caret at 5, Delete(1, 2) moves it to 3;
        // with the caret at 2, Delete(1, 3) puts it at 1, where the gap closed. A caret at or
        // before the start stays.
        if (caret >= from + length)
            caret -= length;
        else if (caret > from)
            caret = from;
        UpdateText();
        selectionStart = -1;
    }

    /// <summary>
    /// Returns whether a selection was started, even one of zero width. Backspace and Delete use
    /// this to choose between removing the selection and removing one character.
    /// </summary>
    public bool DeleteSelection()
    {
        if (selectionStart < 0)
            return false;
        var a = Math.Min(selectionStart, caret);
        var n = Math.Abs(caret - selectionStart);
        // Cleared before Delete runs, so OnChange handlers do not see a selection over text that
        // is gone.
        selectionStart = -1;
        if (n > 0)
            Delete(a, n);
        return true;
    }

    public void ProcessKey(KeyEvent e)
    {
        // Control characters such as '\b' are not inserted. Typed ones carry Key.None and so do
        // nothing below; the real Backspace arrives as a key press.
        if (e.Character != '\0' && !char.IsControl(e.Character))
        {
            Insert(e.Character.ToString());
            return;
        }
        switch (e.Key)
        {
            case Key.Backspace:
                if (!DeleteSelection() && caret > 0)
                    Delete(caret - 1, 1);
                break;
            case Key.Delete:
                if (!DeleteSelection() && caret < edited.Length)
                    Delete(caret, 1);
                break;
            case Key.Left:
            case Key.Right:
            case Key.Home:
            case Key.End:
                if (e.Shift)
                {
                    // The anchor is taken before the caret moves, and only once, so further Shift
                    // presses extend the same selection. From caret 2, Shift+Right twice selects 2
                    // to 4.
                    if (selectionStart < 0)
                        selectionStart = caret;
                }
                else
                    selectionStart = -1;
                caret = e.Key switch
                {
                    Key.Left => Math.Max(0, caret - 1),
                    Key.Right => Math.Min(edited.Length, caret + 1),
                    Key.Home => 0,
                    _ => edited.Length,
                };
                caretLast = -1;
                break;
            case Key.A when e.Control:
                selectionStart = 0;
                caret = edited.Length;
                caretLast = -1;
                break;
            case Key.C when e.Control:
                // Copy and cut do nothing in a password field, which keeps the hidden text off the
                // clipboard.
                if (!Password && SelectedText.Length > 0)
                    Clipboard.Text = SelectedText;
                break;
            case Key.X when e.Control:
                if (!Password && SelectedText.Length > 0)
                {
                    Clipboard.Text = SelectedText;
                    DeleteSelection();
                }
                break;
            case Key.V when e.Control:
                // The field has one line, so line breaks become spaces: "a\r\nb" is pasted as "a
                // b". The filter and limit then apply as for typing.
                Insert(Clipboard.Text.Replace("\r", "").Replace("\n", " "));
                break;
        }
    }

    // ---- input ----

    static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.A, Key.C, Key.X, Key.V };

    protected override void Update()
    {
        // Runs for fields without focus too, since a click is how they gain it; the new focus then
        // counts in this same frame.
        PointerInput();
        if (focused != this)
            return;
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // With Control held, typed characters are ignored so that a shortcut does not also insert
        // its letter.
        if (!control)
        {
            var typed = Input.Typed;
            for (var i = 0; i < typed.Count; i++)
                ProcessKey(KeyEvent.Char(typed[i]));
        }
        foreach (var k in EditKeys)
        {
            var letter = k >= Key.A && k <= Key.Z;
            // deleting and moving repeat while held, as the desktop's key repeat says; shortcuts act once
            if (!(letter ? Input.GetKeyDown(k) : Input.GetKeyRepeat(k)))
                continue;
            // A plain letter has already come in through Input.Typed; here letters count only as
            // shortcuts.
            if (letter && !control)
                continue;
            Input.Consume(k);
            ProcessKey(KeyEvent.Press(k, shift, control));
        }
        if (Input.GetKeyDown(Key.Tab) && !(UIKeyboard.instance?.Showing ?? false))
        {
            Input.Consume(Key.Tab);
            GetComponent<UITabOrder>()?.ActivateNext(false);
        }
        else if (Input.GetKeyDown(Key.Enter) && !(UIKeyboard.instance?.Showing ?? false))
        {
            Input.Consume(Key.Enter);
            // Focus is dropped before OnSubmit, so a handler may focus another field, or this one
            // again, without it being undone.
            Activate(false);
            OnSubmit?.Invoke();
        }
    }

    bool PointerOver()
    {
        var h = EventSystem.Hovered;
        // Walks up from the hovered object, so pointing at a child such as the label counts as
        // pointing at the field.
        for (var t = h?.Transform; t != null; t = t.Parent)
            if (t == Transform)
                return true;
        return false;
    }

    void PointerInput()
    {
        if (!interactable)
        {
            dragging = false;
            return;
        }
        if (Input.PointerPressed && PointerOver())
        {
            Activate(true);
            // Needed even after Activate, which returns early for a field that already has focus
            // and leaves its old selection in place.
            selectionStart = -1;
            caret = MouseEventToIndex(Input.PointerPosition);
            caretLast = -1;
            dragging = true;
            pressPoint = Input.PointerPosition;
            return;
        }
        if (!dragging)
            return;
        if (!Input.PointerHeld)
        {
            dragging = false;
            return;
        }
        // Movement up to 2 units from the press is treated as a click. Beyond that the caret's
        // place becomes the anchor, and the caret follows the pointer.
        if (Vector2.Distance(Input.PointerPosition, pressPoint) > 2f)
        {
            if (selectionStart < 0)
                selectionStart = caret;
            caret = MouseEventToIndex(Input.PointerPosition);
            caretLast = -1;
        }
    }

    // ---- layout ----

    /// <summary>Left edge of a character of the shown text, in the label's units from its left.</summary>
    float CharLeft(string shown, int i)
    {
        var font = TrueTypeFont.Load(TextComponent?.Bold ?? false);
        var size = TextComponent?.FontSize ?? 36f;
        // Without a font each character counts as 0.6 of the font size: at size 36, index 3 lies
        // at 64.8.
        if (font == null)
            return i * size * 0.6f;
        var w = 0;
        for (var k = 0; k < i && k < shown.Length; k++)
            w += font.Advance(shown[k]);
        // Advances are in font units, so the sum is scaled: 3000 units at size 36 with 2000 units
        // per em give 54.
        return w * size / font.UnitsPerEm;
    }

    string Shown => Password ? new string('*', m_text.Length) : m_text;

    /// <summary>The character boundary nearest a screen point (pixels, origin bottom-left).</summary>
    public int MouseEventToIndex(Vector2 screen)
    {
        if (TextComponent == null)
            return edited.Length;
        var rect = TextComponent.Rect;
        Matrix3x2.Invert(rect.CanvasMatrix, out var inv);
        // Pixels are divided by the canvas scale, then the inverse matrix brings the point into
        // the label's own space, where character positions are measured.
        var local = Vector2.Transform(screen / Canvas.ScaleFactor, inv);
        var x = local.X - rect.LocalRect.X;
        if (x < 0)
            return 0;
        var shown = Shown;
        for (var i = 0; i < shown.Length; i++)
        {
            var left = CharLeft(shown, i);
            var right = CharLeft(shown, i + 1);
            // The nearer edge wins: for a character from 10 to 20, x = 14 gives i and x = 16 gives
            // i + 1, while the exact middle gives i. Beyond the last character the result is the
            // text's length.
            if (left <= x && x < right)
                return x - left > right - x ? i + 1 : i;
        }
        return shown.Length;
    }

    /// <summary>The caret's x for a character index, from the label's left.</summary>
    public float IndexToX(int index)
    {
        if (index <= 0)
            return 0;
        var shown = Shown;
        return CharLeft(shown, Math.Min(index, shown.Length));
    }

    IEnumerator CaretRoutine()
    {
        caretBlink = 0;
        CaretImage?.GameObject.SetActive(true);
        while (true)
        {
            // One blink lasts 1 / rate seconds, lit for the first half: the default rate of 2
            // gives 0.25 s on and 0.25 s off. The lower bound prevents division by zero.
            var period = 1f / MathF.Max(0.01f, CaretBlinkRate);
            CaretImage?.GameObject.SetActive(caretBlink < period * 0.5f);
            // A moved caret restarts the blink in its lit half, so it stays visible while the
            // player types or moves it.
            if (caret != caretLast)
            {
                caretLast = caret;
                caretBlink = 0;
                CaretImage?.GameObject.SetActive(true);
                PlaceCaret();
            }
            caretBlink += Time.RealDelta;
            if (caretBlink > period)
                caretBlink -= period;
            yield return null;
        }
    }

    void PlaceCaret()
    {
        if (TextComponent == null)
            return;
        // Converts from label offsets to the space the label itself is positioned in. Only x and
        // the highlight's width are set; y and height stay as laid out.
        var left = TextComponent.Rect.LocalPosition.X + TextComponent.Rect.LocalRect.X;
        if (CaretImage != null)
        {
            var r = CaretImage.Rect;
            r.AnchoredPosition = new Vector2(left + IndexToX(caret), r.AnchoredPosition.Y);
        }
        if (Selection != null)
        {
            if (selectionStart >= 0 && selectionStart != caret)
            {
                var a = IndexToX(Math.Min(caret, selectionStart));
                var b = IndexToX(Math.Max(caret, selectionStart));
                var r = Selection.Rect;
                r.AnchoredPosition = new Vector2(left + a, r.AnchoredPosition.Y);
                r.SizeDelta = new Vector2(b - a, r.SizeDelta.Y);
                Selection.GameObject.SetActive(true);
            }
            else
                Selection.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Resetting caretLast leaves the drawing to CaretRoutine. The test also catches the reverse
    /// case, a highlight still active after the selection was dropped.
    /// </summary>
    protected override void LateUpdate()
    {
        // a selection made by keys or drag moves the highlight even when the caret did not move
        if (focused == this && Selection != null && (selectionStart >= 0) != Selection.GameObject.ActiveSelf)
            caretLast = -1;
    }
}
