using System.Numerics;

namespace Labyrix.Engine;

/// <summary>Keys the game listens to. The values are the host's own business.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
    Home, End,
    Count,
}

/// <summary>Buttons of a gamepad in the usual Xbox layout (A bottom, B right, X left, Y top).</summary>
public enum PadButton
{
    None,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Start, Select,
    Count,
}

/// <summary>
/// Input state of the current frame: the primary pointer (left mouse button or a touch), keys,
/// typed characters and a tilt vector. Hosts write it between frames; the game only reads it.
/// Screen positions have their origin at the bottom-left corner, y growing upwards.
/// </summary>
public static class Input
{
    static readonly bool[] down = new bool[(int)Key.Count];
    static readonly bool[] pressed = new bool[(int)Key.Count];
    static readonly bool[] released = new bool[(int)Key.Count];
    static readonly bool[] repeated = new bool[(int)Key.Count];
    static readonly List<char> typed = new();
    static readonly bool[] padDown = new bool[(int)PadButton.Count];
    static readonly bool[] padPressed = new bool[(int)PadButton.Count];

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 PointerPosition { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed { get; private set; }
    /// <summary>The pointer is held down.</summary>
    public static bool PointerHeld { get; private set; }
    /// <summary>The pointer was let go this frame.</summary>
    public static bool PointerReleased { get; private set; }
    /// <summary>Tilt of the device, as an accelerometer would report it (x right, y up, z out of the screen).</summary>
    public static Vector3 Tilt { get; set; } = new(0, 0, -1);
    /// <summary>Mouse wheel notches turned this frame: positive away from the user (scroll up).</summary>
    public static float Wheel { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> Typed => typed;

    public static bool GetKey(Key key) => down[(int)key];
    public static bool GetKeyDown(Key key) => pressed[(int)key];
    public static bool GetKeyUp(Key key) => released[(int)key];
    /// <summary>
    /// Pressed this frame, or held long enough that the system's key repeat fired this frame (a
    /// delay, then a rate, as the desktop is set up): what editing keys and arrows act on.
    /// </summary>
    public static bool GetKeyRepeat(Key key) => pressed[(int)key] || repeated[(int)key];

    /// <summary>Takes a key's press of this frame, so that code running later in the frame does not see it.</summary>
    public static void Consume(Key key)
    {
        if (key > Key.None && key < Key.Count)
            pressed[(int)key] = repeated[(int)key] = false;
    }

    public static bool GetPad(PadButton button) => button > PadButton.None && button < PadButton.Count && padDown[(int)button];
    public static bool GetPadDown(PadButton button) => button > PadButton.None && button < PadButton.Count && padPressed[(int)button];

    /// <summary>The gamepad's left stick, each axis in -1..1, x right and y up; raw, without a dead zone.</summary>
    public static Vector2 LeftStick { get; private set; }

    /// <summary>
    /// Whether the pad's A and B buttons stand in for Enter and Escape. A mode that gives them
    /// jobs of their own (the race's charms) clears it while it runs; menus and panels want it set.
    /// </summary>
    public static bool PadFaceKeys { get; set; } = true;

    /// <summary>
    /// Whether the pad stands in for a key this frame: the d-pad or a stick pushed past
    /// <see cref="PadMenuThreshold"/> for the arrows, and A/B for Enter/Escape while
    /// <see cref="PadFaceKeys"/> is set. The host adds this to the keyboard's state.
    /// </summary>
    public static bool PadHoldsKey(Key key) => key switch
    {
        Key.Left => padDown[(int)PadButton.DpadLeft] || LeftStick.X < -PadMenuThreshold,
        Key.Right => padDown[(int)PadButton.DpadRight] || LeftStick.X > PadMenuThreshold,
        Key.Up => padDown[(int)PadButton.DpadUp] || LeftStick.Y > PadMenuThreshold,
        Key.Down => padDown[(int)PadButton.DpadDown] || LeftStick.Y < -PadMenuThreshold,
        Key.Enter => PadFaceKeys && padDown[(int)PadButton.A],
        Key.Escape => PadFaceKeys && padDown[(int)PadButton.B],
        _ => false,
    };

    /// <summary>How far the stick must lean to count as an arrow key.</summary>
    public const float PadMenuThreshold = 0.6f;

    /// <summary>Takes a pad button's press of this frame, as <see cref="Consume"/> does for a key.</summary>
    public static void ConsumePad(PadButton button)
    {
        if (button > PadButton.None && button < PadButton.Count)
            padPressed[(int)button] = false;
    }

    /// <summary>
    /// The player's hands are on the gamepad: its latest press or stick push came after the latest
    /// key press, click or typed character.
    /// </summary>
    public static bool PadInUse { get; private set; }

    /// <summary>
    /// Whether the machine has a keyboard to type with (the host tells; a key press proves one).
    /// Without one the on-screen keyboard does the typing.
    /// </summary>
    public static bool KeyboardPresent { get; set; } = true;

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public static bool BackPressed => pressed[(int)Key.Escape];

    // ---- host side -----------------------------------------------------------------------

    /// <summary>Clears the edges of the previous frame; called by the host before writing new input.</summary>
    internal static void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(repeated);
        Wheel = 0;
        Array.Clear(padPressed);
        typed.Clear();
    }

    public static void SetPad(PadButton button, bool isDown)
    {
        if (button <= PadButton.None || button >= PadButton.Count)
            return;
        var i = (int)button;
        if (isDown && !padDown[i])
        {
            padPressed[i] = true;
            PadInUse = true;
        }
        padDown[i] = isDown;
    }

    public static void SetLeftStick(Vector2 stick)
    {
        var was = LeftStick;
        LeftStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        if (Pushed(LeftStick) && !Pushed(was))
            PadInUse = true;
    }

    static bool Pushed(Vector2 stick) => MathF.Abs(stick.X) > PadMenuThreshold || MathF.Abs(stick.Y) > PadMenuThreshold;

    // button changes the host heard of between polls, oldest first (a tap can go down and up within one frame)
    static readonly Queue<bool> pointerQueue = new();

    /// <summary>
    /// A host that hears the primary button go down or up as it happens queues it here; the next
    /// <see cref="SetPointer"/> plays the queue first, so a press and release that both fell
    /// between two polls still count as a press and a release of that frame, as a tapped key does.
    /// </summary>
    public static void QueuePointerButton(bool down)
    {
        if (pointerQueue.Count < 64)
            pointerQueue.Enqueue(down);
    }

    public static void SetPointer(Vector2 position, bool held)
    {
        while (pointerQueue.TryDequeue(out var down))
            SetPointerButton(down);
        SetPointerButton(held);
        PointerPosition = position;
    }

    static void SetPointerButton(bool held)
    {
        if (held && !PointerHeld)
        {
            PointerPressed = true;
            PadInUse = false;
        }
        if (!held && PointerHeld)
            PointerReleased = true;
        PointerHeld = held;
    }

    public static void SetKey(Key key, bool isDown)
    {
        if (key <= Key.None || key >= Key.Count)
            return;
        var i = (int)key;
        if (isDown && !down[i])
        {
            pressed[i] = true;
            // a key that the pad holds is the pad's press, not the keyboard's
            if (!PadHoldsKey(key))
            {
                PadInUse = false;
                KeyboardPresent = true;
            }
        }
        if (!isDown && down[i])
            released[i] = true;
        down[i] = isDown;
    }

    /// <summary>The system repeated a held key this frame.</summary>
    public static void SetKeyRepeat(Key key)
    {
        if (key > Key.None && key < Key.Count && down[(int)key])
            repeated[(int)key] = true;
    }

    public static void AddWheel(float notches) => Wheel += notches;

    public static void AddTyped(char c)
    {
        typed.Add(c);
        PadInUse = false;
    }

    internal static void Reset()
    {
        BeginFrame();
        pointerQueue.Clear();
        Array.Clear(down);
        Array.Clear(padDown);
        LeftStick = Vector2.Zero;
        PadFaceKeys = true;
        PadInUse = false;
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        Tilt = new Vector3(0, 0, -1);
    }
}
