using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The settings panel's page of keys and pad buttons: every action with its two keys and its pad
/// button. Click one (or choose it with the arrows and Enter), then press the new key or button;
/// Escape cancels, Backspace clears a second key or a pad button. A key that another action of
/// the same mode holds is refused with a message; "Reset keys" brings back the first bindings.
/// </summary>
public sealed class KeysPage : Component
{
    /// <summary>Slot 0 and 1 are the keys, this one the pad button.</summary>
    public const int PadSlot = KeyBindings.KeySlots;
    const int Rows = 11;
    const float RowHeight = 52f;
    static readonly Color Slot = new(0.3f, 0.45f, 0.9f);
    static readonly Color Waiting = new(0.95f, 0.65f, 0.15f);
    static readonly Color Green = new(0.25f, 0.75f, 0.35f);

    public Label Message;
    public const string MouseHelp = "Mouse: click where the cat should go, or a charm to cast it;\nhold to jump a wall (hide-and-seek). Ghost: your best run's ghost on or off.";
    readonly Dictionary<(GameAction, int), Button> slots = new();
    GameAction capturing;
    int capturingSlot;

    /// <summary>The action and slot waiting for a key or a button, or None.</summary>
    public GameAction Capturing => capturing;
    public bool IsCapturing => capturing != GameAction.None;

    public Button SlotButton(GameAction action, int slot) => slots.TryGetValue((action, slot), out var b) ? b : null;

    /// <summary>Builds the rows into the page's panel (1500 x 880 at the reference size).</summary>
    public static KeysPage Build(Transform page, Action back)
    {
        var keys = page.GameObject.AddComponent<KeysPage>();
        UiKit.Label(page, "Title", "Keys and buttons", UiKit.Centre, UiKit.Centre, new Vector2(0, 385), new Vector2(1300, 80), 60, Color.White, outline: 4).Bold = true;
        foreach (var cx in new[] { -370f, 370f })
        {
            var heads = new[] { ("Key", -45f), ("Other key", 105f), ("Pad", 270f) };
            foreach (var (head, x) in heads)
                UiKit.Label(page, "Head" + head, head, UiKit.Centre, UiKit.Centre, new Vector2(cx + x, 330), new Vector2(180, 36), 24, new Color(1f, 0.82f, 0.3f), outline: 0);
        }
        var i = 0;
        foreach (var action in KeyBindings.Actions)
        {
            var column = i / Rows;
            var row = i % Rows;
            var centre = new Vector2(column == 0 ? -370 : 370, 285 - row * RowHeight);
            UiKit.Label(page, action + "Name", KeyBindings.NameOf(action), UiKit.Centre, UiKit.Centre, centre + new Vector2(-240, 0), new Vector2(220, 46), 30, Color.White, TextAnchor.MiddleLeft, outline: 2);
            for (var slot = 0; slot <= PadSlot; slot++)
            {
                if (slot == PadSlot && KeyBindings.KeyboardOnly(action))
                    continue;
                var (a, s) = (action, slot);
                var x = slot == 0 ? -45 : slot == 1 ? 105 : 270;
                var b = UiKit.Pill(page, $"{action}{(slot == PadSlot ? "Pad" : "Key" + slot)}", "", Slot, UiKit.Centre, UiKit.Centre, centre + new Vector2(x, 0), new Vector2(slot == PadSlot ? 170 : 140, 46), () => keys.Begin(a, s));
                keys.slots[(action, slot)] = b;
            }
            i++;
        }
        // what no key stands for: the mouse, and what the ghost key shows
        UiKit.Label(page, "Mouse", MouseHelp, UiKit.Centre, UiKit.Centre, new Vector2(370, 285 - 10.25f * RowHeight), new Vector2(740, 70), 22, new Color(0.8f, 0.84f, 1f), TextAnchor.MiddleLeft, outline: 0);
        keys.Message = UiKit.Label(page, "Message", "", UiKit.Centre, UiKit.Centre, new Vector2(0, -300), new Vector2(1400, 44), 30, new Color(1f, 0.85f, 0.4f), outline: 2);
        UiKit.Pill(page, "ResetKeys", "Reset keys", Slot, UiKit.Centre, UiKit.Centre, new Vector2(-200, -375), new Vector2(340, 84), keys.ResetAll);
        UiKit.Pill(page, "RaceHint", "Race hint", Slot, UiKit.Centre, UiKit.Centre, new Vector2(-570, -375), new Vector2(300, 84), () =>
        {
            Race.RaceHint.ShowAgain();
            keys.Message.Text = "Your next race starts with the hint again.";
        });
        UiKit.Pill(page, "Back", "Back", Green, UiKit.Centre, UiKit.Centre, new Vector2(200, -375), new Vector2(300, 84), back, Key.Escape).PadHotkey = PadButton.B;
        KeyBindings.Changed += keys.Refresh;
        keys.Refresh();
        return keys;
    }

    protected override void OnDestroy() => KeyBindings.Changed -= Refresh;

    // leaving the page ends a wait for a key; the widgets may be going away with it
    protected override void OnDisable()
    {
        capturing = GameAction.None;
        if (EventSystem.KeyGrab == Grab)
            EventSystem.KeyGrab = null;
    }

    /// <summary>Waits for the next key (or pad button for the pad slot) for this action.</summary>
    public void Begin(GameAction action, int slot)
    {
        capturing = action;
        capturingSlot = slot;
        // from the next frame on the keys come here first: Escape cancels instead of leaving
        // the page, and no mode behind the panel sees them
        EventSystem.KeyGrab = Grab;
        Message.Text = slot == PadSlot
            ? $"Press a pad button for {KeyBindings.NameOf(action)} (Escape cancels, Backspace clears)"
            : $"Press a key for {KeyBindings.NameOf(action)} (Escape cancels{(slot == 1 ? ", Backspace clears" : "")})";
        Refresh();
    }

    void Cancel(string message)
    {
        OnDisable();
        Message.Text = message ?? "";
        Refresh();
    }

    void ResetAll()
    {
        Cancel(null);
        KeyBindings.ResetAll();
        Message.Text = "Every key and button is back to the first.";
    }

    void Grab()
    {
        if (!IsCapturing)
            return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.Consume(Key.Escape);
            Cancel("Nothing changed.");
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete))
        {
            Input.Consume(Key.Backspace);
            Input.Consume(Key.Delete);
            Finish(capturingSlot == PadSlot ? KeyBindings.TryBindPad(capturing, PadButton.None) : KeyBindings.TryBind(capturing, capturingSlot, Key.None));
            return;
        }
        if (capturingSlot == PadSlot)
        {
            for (var b = PadButton.None + 1; b < PadButton.Count; b++)
                if (Input.GetPadDown(b))
                {
                    Input.ConsumePad(b);
                    // the pad's A and B also stand for Enter and Escape in menus: their key presses go too
                    Input.Consume(Key.Enter);
                    Input.Consume(Key.Escape);
                    Finish(KeyBindings.TryBindPad(capturing, b));
                    return;
                }
            return;
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (Input.GetKeyDown(k) && !Input.PadHoldsKey(k))
            {
                Input.Consume(k);
                Finish(KeyBindings.TryBind(capturing, capturingSlot, k));
                return;
            }
    }

    void Finish(string refused)
    {
        var action = capturing;
        Cancel(refused);
        if (refused == null)
            Message.Text = $"{KeyBindings.NameOf(action)}: {KeyBindings.Describe(action)}";
    }

    void Refresh()
    {
        foreach (var ((action, slot), button) in slots)
        {
            var waiting = action == capturing && slot == capturingSlot;
            var b = KeyBindings.Get(action);
            var text = waiting ? "..." : slot == PadSlot ? KeyBindings.PadName(b.Pad) : KeyBindings.KeyName(b[slot]);
            var label = button.GetComponentInChildren<Label>();
            if (label.Text != text)
                label.Text = text;
            button.TargetGraphic.Color = waiting ? Waiting : Slot;
        }
    }
}
