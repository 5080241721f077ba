/*
 * Tests UIEdit without the title scene: Field builds a canvas with a text field, label and
 * placeholder by hand, and key events are passed straight to ProcessKey. The tests then compare
 * the text, caret, selection and clipboard. Focus, the scene and engine state are static, so the
 * constructor resets the engine before a test and Dispose clears focus and scene after it.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;

namespace Labyrix.Tests.Title;

/// <summary>The text field's own buffer: filters, limits, masks, caret and selection at the ends.</summary>
public class TextFieldTests : IDisposable
{
    public TextFieldTests()
    {
        // The host itself is not kept; building it sets up the engine that the canvas and labels
        // rely on.
        _ = new HeadlessHost();
        GameHost.ResetEngineState();
    }

    public void Dispose()
    {
        // The focused field is static and would otherwise outlive its scene into the next test.
        UIEdit.focused = null;
        SceneManager.Reset();
    }

    static UIEdit Field(string filter = "", int limit = 0, bool password = false)
    {
        var canvas = Canvas.Create();
        var go = new GameObject("Field", canvas.Transform);
        // The field is 600 wide and its label 560, both centred; the click test works out the
        // label's left edge from these sizes.
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80));
        go.AddComponent<Image>();
        var label = new GameObject("Text", go.Transform).AddComponent<Label>();
        label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 60));
        label.FontSize = 36;
        var ph = new GameObject("Placeholder", go.Transform).AddComponent<Label>();
        var e = go.AddComponent<UIEdit>();
        e.TextComponent = label;
        e.Placeholder = ph;
        e.CharacterFilter = filter;
        e.CharacterLimit = limit;
        e.Password = password;
        return e;
    }

    static void Type(UIEdit e, string s)
    {
        // Sends one event per character, so filter and limit are applied keystroke by keystroke,
        // unlike an assignment to text.
        foreach (var c in s)
            e.ProcessKey(KeyEvent.Char(c));
    }

    /// <summary>
    /// In the last case the filter acts before the limit counts: the digits are dropped without
    /// using up room, a, b and c fill the three places, and d is refused.
    /// </summary>
    [Theory]
    [InlineData("", 0, " a b", "a b")] // no leading space, spaces later kept
    [InlineData("[^A-Za-z]", 0, "C4t s!", "Cts")] // every filter match removed
    [InlineData("", 8, "abcdefghij", "abcdefgh")] // the ninth character is dropped
    [InlineData("[0-9]", 3, "1a2b3c4d", "abc")]
    public void Typing_honours_filter_limit_and_no_leading_space(string filter, int limit, string typed, string expected)
    {
        var e = Field(filter, limit);
        Type(e, typed);
        Assert.Equal(expected, e.text);
        Assert.Equal(expected.Length, e.Caret);
        // setting the text goes through the same rules
        e.text = typed;
        Assert.Equal(expected, e.text);
    }

    [Fact]
    public void Selection_is_replaced_by_typing_and_removed_alone_by_backspace()
    {
        var e = Field(limit: 8);
        e.text = "abcdefgh";
        e.Activate(true);
        Assert.Equal(8, e.Caret);
        // Shift+Home selects to the start; typing over a full field makes room first
        e.ProcessKey(KeyEvent.Press(Key.Left, shift: true));
        e.ProcessKey(KeyEvent.Press(Key.Left, shift: true));
        Assert.Equal("gh", e.SelectedText);
        // Removing "gh" leaves six characters, so X and Y fit under the limit of 8 and Z is
        // dropped. Checking the limit before removing the selection would refuse them all.
        Type(e, "XYZ");
        Assert.Equal("abcdefXY", e.text);
        e.ProcessKey(KeyEvent.Press(Key.Home, shift: true));
        Assert.Equal("abcdefXY", e.SelectedText);
        // With a selection, Backspace deletes just that selection. Here it spans the whole text,
        // so the field empties and the placeholder comes back.
        e.ProcessKey(KeyEvent.Press(Key.Backspace));
        Assert.Equal("", e.text);
        Assert.True(e.Placeholder.GameObject.ActiveSelf);
        // at either end the caret goes no further and deleting past the end does nothing
        e.text = "ab";
        e.Activate(false);
        e.Activate(true);
        e.ProcessKey(KeyEvent.Press(Key.Right));
        Assert.Equal(2, e.Caret);
        e.ProcessKey(KeyEvent.Press(Key.Delete));
        Assert.Equal("ab", e.text);
        e.ProcessKey(KeyEvent.Press(Key.Home));
        e.ProcessKey(KeyEvent.Press(Key.Left));
        e.ProcessKey(KeyEvent.Press(Key.Backspace));
        Assert.Equal(0, e.Caret);
        Assert.Equal("ab", e.text);
        // The caret is at 0, so Delete takes the character after it, "a", where Backspace had
        // nothing to take.
        e.ProcessKey(KeyEvent.Press(Key.Delete));
        Assert.Equal("b", e.text);
    }

    [Fact]
    public void Clipboard_keys_copy_cut_and_paste_through_the_filter()
    {
        var e = Field(filter: "[^a-z]", limit: 6);
        e.text = "abc";
        e.Activate(true);
        e.ProcessKey(KeyEvent.Press(Key.A, control: true));
        e.ProcessKey(KeyEvent.Press(Key.X, control: true));
        Assert.Equal("", e.text);
        Assert.Equal("abc", Clipboard.Text);
        // Nine characters come down to the five letters "xyzwv", which fit the limit of 6. Cutting
        // to six before filtering would leave "x1y2z3" and paste just "xyz".
        Clipboard.Text = "x1y2z3w4v";
        e.ProcessKey(KeyEvent.Press(Key.V, control: true));
        Assert.Equal("xyzwv", e.text);
    }

    [Fact]
    public void A_password_shows_stars_and_is_never_copied()
    {
        var e = Field(password: true);
        e.text = "s3cret";
        Assert.Equal("******", e.TextComponent.Text);
        Assert.Equal("s3cret", e.text);
        // A known value on the clipboard shows whether the copy wrote to it, and selecting the
        // whole text first gives the copy something to take.
        Clipboard.Text = "before";
        e.Activate(true);
        e.ProcessKey(KeyEvent.Press(Key.A, control: true));
        e.ProcessKey(KeyEvent.Press(Key.C, control: true));
        Assert.Equal("before", Clipboard.Text);
    }

    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.75f, 1)]
    [InlineData(1.6f, 2)]
    [InlineData(9f, 3)]
    [InlineData(-1f, 0)]
    public void A_click_lands_on_the_nearest_character_boundary(float lettersAcross, int caret)
    {
        var e = Field();
        e.text = "WWW";
        // With three equal letters the boundaries fall at multiples of this width, so a click 0.75
        // letters across is nearer to 1 than to 0. Clicks beyond either end are held to 0 and 3.
        var w = e.IndexToX(1);
        Assert.True(w > 10f, "a letter has a width");
        // the label's left edge in screen pixels: the canvas is the screen here
        var left = 960f - 280f;
        // On a 1920 by 1080 screen the centre is (960, 540), and half the label's 560 puts its
        // left edge at 680.
        Assert.Equal(caret, e.MouseEventToIndex(new Vector2(left + lettersAcross * w, 540)));
    }
}
