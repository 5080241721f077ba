using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>For the length of a test, the machine has no keyboard.</summary>
sealed class NoKeyboard : IDisposable
{
    public NoKeyboard() => Input.KeyboardPresent = false;
    public void Dispose() => Input.KeyboardPresent = true;
}

/// <summary>The on-screen keyboard comes up only for a player with no keys to type on.</summary>
public class OnScreenKeyboardTests
{
    static Vector2 Centre(Component c)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetComponent<RectTransform>().GetCanvasCorners(corners);
        return (corners[0] + corners[2]) * 0.5f * Canvas.ScaleFactor;
    }

    // the pad's buttons as the desktop host writes them: the d-pad and A/B also hold their keys
    static void PressPad(TitleHarness h, PadButton button)
    {
        Input.SetPad(button, true);
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (Input.PadHoldsKey(k))
                Input.SetKey(k, true);
        h.Host.Step();
        Input.SetPad(button, false);
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (!Input.PadHoldsKey(k) && Input.GetKey(k))
                Input.SetKey(k, false);
        h.Host.Step();
    }

    [Theory]
    [InlineData("SignMultiCreate", true)]
    [InlineData("SignMultiJoin", true)]
    [InlineData("SignMultiCreate", false)]
    public void A_click_in_a_field_brings_the_keyboard_only_where_there_is_no_keyboard(string sign, bool keyboard)
    {
        using var h = new TitleHarness();
        using var none = keyboard ? null : new NoKeyboard();
        h.Click(sign);
        var screen = sign == "SignMultiCreate" ? h.UI.MultiCreate : h.UI.MultiJoin;
        h.Host.Tap(Centre(screen.NameInput));
        Assert.True(screen.NameInput.HasFocus);
        h.Host.Step(30);
        Assert.Equal(!keyboard, UIKeyboard.instance.Showing);
        if (!keyboard)
            return;
        // the keys type, Tab goes on to the password, and the Next and Back signs stay in the clear
        Input.AddTyped('T');
        h.Host.Step();
        h.Host.PressKey(Key.Tab);
        Assert.Equal("T", screen.NameInput.text);
        Assert.True(screen.PasswordInput.HasFocus);
        Assert.False(UIKeyboard.instance.Showing);
        foreach (var s in new[] { sign == "SignMultiCreate" ? "SignCreateNext" : "SignJoinNext", "SignBack" })
            Assert.Null(EventSystem.HitTest(h.ScreenOf(s)));
    }

    [Fact]
    public void With_the_pad_the_screen_opens_on_its_first_field_and_the_pad_types_on_the_keyboard()
    {
        using var h = new TitleHarness();
        PressPad(h, PadButton.Y);
        Assert.True(Input.PadInUse);
        h.UI.Press(h.Sign("SignMultiCreate").GameObject);
        h.Host.Step();
        h.WaitIdle();
        h.Host.Step(40);
        Assert.Equal(State.MultiCreate, h.State);
        var game = h.UI.MultiCreate.GameInput;
        Assert.True(game.HasFocus);
        var keyboard = UIKeyboard.instance;
        Assert.True(keyboard.Showing);
        // the first press shows the highlight on the first key ("1"), the d-pad moves it, A types its key
        PressPad(h, PadButton.A);
        Assert.Equal("1", keyboard.PadKey.Name);
        PressPad(h, PadButton.DpadRight);
        Assert.Equal("2", keyboard.PadKey.Name);
        PressPad(h, PadButton.DpadDown);
        Assert.Equal("Q", keyboard.PadKey.Name);
        PressPad(h, PadButton.A);
        Assert.Equal("Q", game.text);
        PressPad(h, PadButton.B);
        h.Host.Step(60);
        Assert.False(keyboard.Showing);
        Assert.False(game.HasFocus);
        Assert.Equal(State.MultiCreate, h.State);
    }

    [Fact]
    public void A_key_or_a_click_after_the_pad_hands_typing_back_to_the_keys()
    {
        Input.SetPad(PadButton.A, true);
        Assert.True(Input.PadInUse);
        Input.SetKey(Key.A, true);
        Assert.False(Input.PadInUse);
        Input.SetPad(PadButton.A, false);
        Input.SetKey(Key.A, false);
        Input.SetLeftStick(new Vector2(0.9f, 0));
        Assert.True(Input.PadInUse);
        Input.SetPointer(Vector2.Zero, true);
        Assert.False(Input.PadInUse);
        Input.SetPointer(Vector2.Zero, false);
        Input.SetLeftStick(Vector2.Zero);
    }
}

/// <summary>The desktop's look at the kernel's input devices for a keyboard.</summary>
public class KeyboardCheckTests
{
    const string Power = "I: Bus=0019 Vendor=0000 Product=0001 Version=0000\nN: Name=\"Power Button\"\nH: Handlers=kbd event0\nB: PROP=0\nB: EV=3\nB: KEY=10000000000000 0\n\n";
    const string Keyboard = "I: Bus=0011 Vendor=0001 Product=0001 Version=ab41\nN: Name=\"AT Translated Set 2 keyboard\"\nH: Handlers=sysrq kbd event1 leds\nB: PROP=0\nB: EV=120013\nB: KEY=402000000 3803078f800d001 feffffdfffefffff fffffffffffffffe\n\n";

    // a power button has keys but no repeat; an unreadable or empty list tells nothing, so a keyboard is assumed
    [Theory]
    [InlineData(Power, false)]
    [InlineData(Power + Keyboard, true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    public void A_keyboard_is_a_device_with_repeating_keys(string devices, bool present)
    {
        var path = Path.Combine(Path.GetTempPath(), "labyrix-devices-" + Guid.NewGuid().ToString("N"));
        if (devices != null)
            File.WriteAllText(path, devices);
        try
        {
            Assert.Equal(present, Labyrix.Engine.Desktop.KeyboardCheck.Present(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
