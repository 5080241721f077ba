using System.Numerics;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>Polls raylib's keyboard, mouse and gamepad into the engine's input state once a frame.</summary>
static class DesktopInput
{
    /// <summary>How far a full key press or stick push tilts the virtual device.</summary>
    const float MaxTiltDegrees = 30f;

    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.raylib, k => k.key);

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        for (var i = 0; i < 26; i++)
            list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    /// <summary>Writes this frame's input. The pointer is in render pixels with the origin at the bottom-left.</summary>
    public static void Poll(int renderWidth, int renderHeight)
    {
        PollGamepad();
        // one write per key with the pad folded in, so a held d-pad is one press, not one a frame
        foreach (var (key, rl) in Keys)
        {
            Input.SetKey(key, Raylib.IsKeyDown(rl) || key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter) || Input.PadHoldsKey(key));
            // the system's own repeat of a held key: its delay and rate are the user's settings
            if (Raylib.IsKeyPressedRepeat(rl))
                Input.SetKeyRepeat(key);
        }
        // a key tapped and let go within one slow frame was never down at a poll: raylib's queue of presses still has it
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rl = (KeyboardKey)k;
            if (KeyOf.TryGetValue(rl, out var tapped) && !Raylib.IsKeyDown(rl) && !Input.PadHoldsKey(tapped))
            {
                Input.SetKey(tapped, true);
                Input.SetKey(tapped, false);
            }
        }
        Clipboard.Get ??= () => Raylib.GetClipboardText_() ?? "";
        Clipboard.Set ??= text => Raylib.SetClipboardText(text ?? "");

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
                Input.AddTyped((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                Input.AddTyped(s[0]);
                Input.AddTyped(s[1]);
            }
        }

        var mouse = Raylib.GetMousePosition();
        var sw = Math.Max(1, Raylib.GetScreenWidth());
        var sh = Math.Max(1, Raylib.GetScreenHeight());
        var x = mouse.X * renderWidth / sw;
        var y = renderHeight - mouse.Y * renderHeight / sh;
        Input.SetPointer(new Vector2(x, y), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.AddWheel(Raylib.GetMouseWheelMove());

        Input.Tilt = ReadTilt();
    }

    static readonly (PadButton pad, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    };

    // the first gamepad's buttons and left stick; the engine maps them onto keys for the menus
    static void PollGamepad()
    {
        var available = Raylib.IsGamepadAvailable(0);
        foreach (var (pad, rl) in PadButtons)
            Input.SetPad(pad, available && Raylib.IsGamepadButtonDown(0, rl));
        Input.SetLeftStick(available
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero);
    }

    static readonly Dictionary<Key, KeyboardKey> RaylibOf = Keys.ToDictionary(k => k.key, k => k.raylib);

    /// <summary>A keyboard key of the action is down at raylib: the keyboard alone, the pad's arrows not folded in.</summary>
    static bool BoundKeyDown(GameAction action)
    {
        var b = KeyBindings.Get(action);
        return RaylibOf.TryGetValue(b.First, out var first) && Raylib.IsKeyDown(first)
            || RaylibOf.TryGetValue(b.Second, out var second) && Raylib.IsKeyDown(second);
    }

    /// <summary>A keyboard key of the action was pressed since the last frame.</summary>
    public static bool BoundKeyPressed(GameAction action)
    {
        var b = KeyBindings.Get(action);
        return RaylibOf.TryGetValue(b.First, out var first) && Raylib.IsKeyPressed(first)
            || RaylibOf.TryGetValue(b.Second, out var second) && Raylib.IsKeyPressed(second);
    }

    static Vector3 ReadTilt()
    {
        var v = Vector2.Zero;
        if (BoundKeyDown(GameAction.SteerLeft))
            v.X -= 1;
        if (BoundKeyDown(GameAction.SteerRight))
            v.X += 1;
        if (BoundKeyDown(GameAction.SteerUp))
            v.Y += 1;
        if (BoundKeyDown(GameAction.SteerDown))
            v.Y -= 1;
        // a small dead zone hides stick drift
        var stick = Input.LeftStick;
        if (stick.Length() > 0.15f)
            v += stick;
        if (v.LengthSquared() > 1f)
            v = Vector2.Normalize(v);
        var s = MathF.Sin(MaxTiltDegrees * Mathx.Deg2Rad);
        var xy = v * s;
        return new Vector3(xy.X, xy.Y, -MathF.Sqrt(MathF.Max(0, 1f - xy.LengthSquared())));
    }
}

/// <summary>Whether the machine has a keyboard, from the kernel's list of input devices (Linux).</summary>
public static class KeyboardCheck
{
    const long EvKey = 1 << 1, EvRepeat = 1 << 20;

    /// <summary>
    /// False only when the list can be read, names devices, and none of them has keys that
    /// repeat (a keyboard; a power button has keys but no repeat). Elsewhere a keyboard is assumed.
    /// </summary>
    public static bool Present(string devices = "/proc/bus/input/devices")
    {
        string text;
        try
        {
            if (!File.Exists(devices))
                return true;
            text = File.ReadAllText(devices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        var any = false;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("B: EV=", StringComparison.Ordinal))
                continue;
            any = true;
            if (long.TryParse(line.AsSpan(6).Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var ev)
                && (ev & (EvKey | EvRepeat)) == (EvKey | EvRepeat))
                return true;
        }
        return !any;
    }
}
