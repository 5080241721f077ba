using System.Text;

namespace Labyrix.Engine;

/// <summary>What the player does with a key or a pad button; each has its own binding.</summary>
public enum GameAction
{
    None,
    SteerUp, SteerDown, SteerLeft, SteerRight,
    Charm1, Charm2, Charm3, Charm4, Charm5, Charm6, Charm7, Charm8, Charm9,
    Pause, Ghost, Jump, Stop, Milk, Map, Help, Fullscreen,
    Count,
}

/// <summary>The modes an action is read in: two actions may share a key only where none is read in both.</summary>
[Flags]
public enum BindingModes
{
    None = 0,
    Race = 1,
    HideAndSeek = 2,
    Tilt = 4,
    Marathon = 8,
    All = Race | HideAndSeek | Tilt | Marathon,
}

/// <summary>
/// The one table of keys and pad buttons behind every action: two keys and one pad button each,
/// kept in <see cref="Prefs"/> ("keys.ACTION" = "KEY KEY PAD"). Rebinding refuses a key that
/// another action of the same mode holds, and the keys that menus keep for themselves.
/// </summary>
public static class KeyBindings
{
    public const int KeySlots = 2;
    const string PrefPrefix = "keys.";

    public readonly record struct Binding(Key First, Key Second, PadButton Pad)
    {
        public Key this[int slot] => slot == 0 ? First : Second;
    }

    sealed record Entry(string Name, BindingModes Modes, Binding Default, bool KeyboardOnly = false);

    static readonly Entry[] Table = BuildTable();
    static readonly Binding[] current = new Binding[(int)GameAction.Count];
    static bool loaded;

    /// <summary>Raised after any binding changes (a rebind, a reset, a reload).</summary>
    public static event Action Changed;

    static Entry[] BuildTable()
    {
        var t = new Entry[(int)GameAction.Count];
        t[0] = new Entry("", BindingModes.None, default);
        t[(int)GameAction.SteerUp] = new("Steer up", BindingModes.All, new(Key.Up, Key.W, PadButton.DpadUp));
        t[(int)GameAction.SteerDown] = new("Steer down", BindingModes.All, new(Key.Down, Key.S, PadButton.DpadDown));
        t[(int)GameAction.SteerLeft] = new("Steer left", BindingModes.All, new(Key.Left, Key.A, PadButton.DpadLeft));
        t[(int)GameAction.SteerRight] = new("Steer right", BindingModes.All, new(Key.Right, Key.D, PadButton.DpadRight));
        PadButton[] charmPads = { PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.LeftTrigger, PadButton.RightTrigger, PadButton.None };
        for (var i = 0; i < 9; i++)
            t[(int)GameAction.Charm1 + i] = new($"Charm {i + 1}", i < 2 ? BindingModes.Race | BindingModes.Marathon : BindingModes.Race,
                new(Key.Digit1 + i, Key.None, charmPads[i]));
        t[(int)GameAction.Pause] = new("Pause", BindingModes.Race | BindingModes.HideAndSeek, new(Key.P, Key.None, PadButton.Start));
        t[(int)GameAction.Ghost] = new("Ghost", BindingModes.Race, new(Key.G, Key.None, PadButton.None));
        t[(int)GameAction.Jump] = new("Jump", BindingModes.HideAndSeek | BindingModes.Tilt, new(Key.Space, Key.None, PadButton.A));
        t[(int)GameAction.Stop] = new("Stop", BindingModes.Tilt, new(Key.F, Key.None, PadButton.None));
        t[(int)GameAction.Milk] = new("Milk", BindingModes.HideAndSeek, new(Key.M, Key.None, PadButton.X));
        t[(int)GameAction.Map] = new("Map", BindingModes.Tilt, new(Key.M, Key.None, PadButton.None));
        t[(int)GameAction.Help] = new("Help", BindingModes.HideAndSeek, new(Key.H, Key.None, PadButton.None));
        t[(int)GameAction.Fullscreen] = new("Full screen", BindingModes.All, new(Key.F11, Key.None, PadButton.None), KeyboardOnly: true);
        return t;
    }

    /// <summary>Every action, in the order the key page lists them.</summary>
    public static IEnumerable<GameAction> Actions
    {
        get
        {
            for (var a = GameAction.None + 1; a < GameAction.Count; a++)
                yield return a;
        }
    }

    public static string NameOf(GameAction action) => Table[(int)action].Name;
    public static BindingModes ModesOf(GameAction action) => Table[(int)action].Modes;
    /// <summary>Full screen is the window's business and is kept to the keyboard.</summary>
    public static bool KeyboardOnly(GameAction action) => Table[(int)action].KeyboardOnly;
    public static Binding DefaultOf(GameAction action) => Table[(int)action].Default;

    public static Binding Get(GameAction action)
    {
        Load();
        return Valid(action) ? current[(int)action] : default;
    }

    public static Key KeyOf(GameAction action, int slot = 0) => Get(action)[slot];
    public static PadButton PadOf(GameAction action) => Get(action).Pad;

    /// <summary>A key or the pad button of the action is held.</summary>
    public static bool Held(GameAction action)
    {
        var b = Get(action);
        return Input.GetKey(b.First) || Input.GetKey(b.Second) || Input.GetPad(b.Pad);
    }

    /// <summary>A key or the pad button of the action went down this frame.</summary>
    public static bool Pressed(GameAction action)
    {
        var b = Get(action);
        return Input.GetKeyDown(b.First) || Input.GetKeyDown(b.Second) || Input.GetPadDown(b.Pad);
    }

    /// <summary>Takes this frame's press of the action's keys and button, so later code does not see it.</summary>
    public static void Consume(GameAction action)
    {
        var b = Get(action);
        Input.Consume(b.First);
        Input.Consume(b.Second);
        Input.ConsumePad(b.Pad);
    }

    /// <summary>
    /// Binds key slot <paramref name="slot"/> of an action to a key (None clears the second slot).
    /// Returns null when done, or the player's message for why not; nothing changes then.
    /// </summary>
    public static string TryBind(GameAction action, int slot, Key key)
    {
        if (!Valid(action) || slot < 0 || slot >= KeySlots)
            return "There is no such key to change.";
        var b = Get(action);
        if (key == Key.None)
        {
            if (slot == 0)
                return $"{NameOf(action)} needs a key.";
            Set(action, b with { Second = Key.None });
            return null;
        }
        if (key is Key.Escape or Key.Enter or Key.Tab or <= Key.None or >= Key.Count)
            return $"{KeyName(key)} is kept for the menus.";
        if (b[1 - slot] == key)
        {
            // the other slot already has it: the two swap, nothing doubles
            Set(action, slot == 0 ? b with { First = key, Second = b.First } : b with { Second = key, First = b.Second });
            return null;
        }
        var other = Holder(action, o => o.First == key || o.Second == key);
        if (other != GameAction.None)
            return $"{KeyName(key)} is already {NameOf(other)}: change that first.";
        Set(action, slot == 0 ? b with { First = key } : b with { Second = key });
        return null;
    }

    /// <summary>Binds the action's pad button (None clears it); null when done, else the reason it was refused.</summary>
    public static string TryBindPad(GameAction action, PadButton button)
    {
        if (!Valid(action))
            return "There is no such button to change.";
        if (KeyboardOnly(action))
            return $"{NameOf(action)} stays on the keyboard.";
        if (button < PadButton.None || button >= PadButton.Count)
            return "That is not a pad button.";
        if (button != PadButton.None)
        {
            var other = Holder(action, o => o.Pad == button);
            if (other != GameAction.None)
                return $"{PadName(button)} is already {NameOf(other)}: change that first.";
        }
        Set(action, Get(action) with { Pad = button });
        return null;
    }

    /// <summary>Every action back to its first keys and button, saved.</summary>
    public static void ResetAll()
    {
        Load();
        foreach (var a in Actions)
        {
            current[(int)a] = DefaultOf(a);
            Prefs.DeleteKey(PrefPrefix + a);
        }
        Prefs.Save();
        Changed?.Invoke();
    }

    /// <summary>Reads the bindings from the preferences again (another data folder, a restart).</summary>
    public static void Reload()
    {
        loaded = false;
        Load();
        Changed?.Invoke();
    }

    // the preferences were dropped: the next read loads the bindings from them again
    internal static void Forget() => loaded = false;

    // the action that shares a mode with this one and holds what matches
    static GameAction Holder(GameAction action, Func<Binding, bool> holds)
    {
        var modes = ModesOf(action);
        foreach (var a in Actions)
            if (a != action && (ModesOf(a) & modes) != 0 && holds(Get(a)))
                return a;
        return GameAction.None;
    }

    static bool Valid(GameAction action) => action > GameAction.None && action < GameAction.Count;

    static void Set(GameAction action, Binding binding)
    {
        current[(int)action] = binding;
        Prefs.SetString(PrefPrefix + action, Format(binding));
        Prefs.Save();
        Changed?.Invoke();
    }

    static void Load()
    {
        if (loaded)
            return;
        loaded = true;
        foreach (var a in Actions)
            current[(int)a] = Parse(Prefs.GetString(PrefPrefix + a, null), DefaultOf(a));
    }

    static string Format(Binding b) => $"{b.First} {b.Second} {b.Pad}";

    // a damaged or foreign entry falls back to the action's first binding
    static Binding Parse(string text, Binding fallback)
    {
        if (string.IsNullOrEmpty(text))
            return fallback;
        var parts = text.Split(' ');
        if (parts.Length != 3
            || !Enum.TryParse<Key>(parts[0], out var first) || first <= Key.None || first >= Key.Count
            || !Enum.TryParse<Key>(parts[1], out var second) || second < Key.None || second >= Key.Count
            || !Enum.TryParse<PadButton>(parts[2], out var pad) || pad < PadButton.None || pad >= PadButton.Count
            || int.TryParse(parts[0], out _) || int.TryParse(parts[1], out _) || int.TryParse(parts[2], out _))
            return fallback;
        return new Binding(first, second, pad);
    }

    /// <summary>How a key is shown to the player: "1", "Space", "Left", "F11".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        _ => key.ToString(),
    };

    /// <summary>How a pad button is shown: "A", "LB", "D-pad up", "Start".</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.None => "-",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        _ => button.ToString(),
    };

    /// <summary>The keys and button of an action as one line: "Up / W / D-pad up".</summary>
    public static string Describe(GameAction action)
    {
        var b = Get(action);
        var sb = new StringBuilder(KeyName(b.First));
        if (b.Second != Key.None)
            sb.Append(" / ").Append(KeyName(b.Second));
        if (b.Pad != PadButton.None)
            sb.Append(" / ").Append(PadName(b.Pad));
        return sb.ToString();
    }
}
