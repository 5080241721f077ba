/*
 * Drives the title screen in the headless host with raw input and checks how a text field, the cat
 * carousel and the join list respond. Each test builds its own TitleHarness, clicks signs to reach
 * a screen, sets key, pointer or wheel state on the static Input, and then steps frames so that
 * the UI takes it in. Assertions come only after such a step or after StepUntil has seen the
 * expected state.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>What a desktop player's hands expect of the title: held keys repeat, arrows turn the ring, the wheel scrolls.</summary>
public class DesktopHabitTests
{
    // a held key acts once when pressed, then once for every repeat the system sends, never for merely being held
    [Theory]
    [InlineData(Key.Backspace, false, "ab", 2)]
    [InlineData(Key.Delete, true, "ef", 0)]
    [InlineData(Key.Left, false, "abcdef", 2)]
    [InlineData(Key.Right, true, "abcdef", 4)]
    public void A_held_editing_key_repeats_with_the_system(Key key, bool fromStart, string text, int caret)
    {
        using var h = new TitleHarness();
        h.Click("SignMultiCreate");
        var field = h.UI.MultiCreate.NameInput;
        field.text = "abcdef";
        field.Activate(true);
        h.Host.Step();
        // Delete and Right need text after the caret, so those cases go to the start first;
        // Backspace and Left work from the end.
        if (fromStart)
            h.Host.PressKey(Key.Home);
        Input.SetKey(key, true);
        // Twelve frames pass without a repeat, so acting once per frame would use up all six
        // letters.
        h.Host.Step(12);
        // One press plus three repeats make four actions: Backspace leaves "ab", and Right moves
        // the caret from 0 to 4.
        for (var i = 0; i < 3; i++)
        {
            Input.SetKeyRepeat(key);
            h.Host.Step();
        }
        Input.SetKey(key, false);
        h.Host.Step();
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.Caret);
    }

    static float ScreenX(TitleHarness h, GameObject cat) => h.UI.Camera.WorldToScreenPoint(cat.Transform.Position).X;

    [Fact]
    public void The_arrow_keys_turn_the_carousel_one_cat_at_a_time()
    {
        using var h = new TitleHarness();
        h.Click("SignSingleRace");
        h.Click("SignRaceNormal");
        var ring = h.UI.PlayerSelectArea.GetComponentInChildren<UIPlayerSelect>();
        // The ring has to come to rest on the selected cat, or the neighbours' screen positions
        // measured below would be those of a moving ring.
        Assert.True(h.Host.StepUntil(() => ring.Front == UIPlayerSelect.Selected, 300), "no cat came to the front");
        var first = UIPlayerSelect.Selected;
        var n = ring.slots;
        var next = ring.players[(first + 1) % n];
        // Adding n before subtracting keeps the index from going negative: with n = 5 and first =
        // 0 this gives 4.
        var previous = ring.players[(first + n - 1) % n];
        // Which neighbour is on the right is measured on screen, so the test does not depend on
        // the direction in which the slots are numbered.
        var rightOne = ScreenX(h, next) > ScreenX(h, previous) ? (first + 1) % n : (first + n - 1) % n;

        h.Key(Key.Right);
        Assert.True(h.Host.StepUntil(() => UIPlayerSelect.Selected != first && ring.Front == UIPlayerSelect.Selected, 400), "Right never turned the ring");
        Assert.Equal(rightOne, UIPlayerSelect.Selected);
        // A single press must turn the ring by one cat only, so the selection still has to be the
        // same after 120 more frames.
        h.Host.Step(120);
        Assert.Equal(rightOne, UIPlayerSelect.Selected);
        h.Key(Key.Left);
        Assert.True(h.Host.StepUntil(() => UIPlayerSelect.Selected == first && ring.Front == first, 400), "Left never turned it back");
        // the arrows went to the ring, not to the signs' highlight
        Assert.Null(h.UI.navigator.Current);
        Assert.Equal(State.SingleSelectAvatar, h.State);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_join_list_under_the_pointer()
    {
        using var h = new TitleHarness();
        var games = Enumerable.Range(0, 10).Select(i => new GameEntry { game = "Game " + i, id = i.ToString(), restricted = true }).ToArray();
        NetworkScreenTests.Hear(games);
        h.Click("SignMultiJoin");
        h.Host.Step(5);
        var list = h.UI.MultiJoin.GamesList;
        Assert.Equal(10, list.Items.Count(i => i.GameObject.ActiveSelf));
        Assert.Equal(1f, list.Scroll.VerticalPosition);
        // A row scrolled out of view stays active, as the count of ten shows, so visibility is
        // read from its alpha.
        bool Shown(int row) => list.Items[row].GetComponent<CanvasGroup>().Alpha > 0;
        Assert.True(Shown(0));
        Assert.False(Shown(9));

        Span<Vector2> corners = stackalloc Vector2[4];
        h.UI.MultiJoin.GamesListPanel.GetCanvasCorners(corners);
        // The midpoint of two opposite corners is the panel's centre; the scale factor turns
        // canvas units into the screen pixels the pointer uses.
        var over = (corners[0] + corners[2]) * 0.5f * Canvas.ScaleFactor;
        // the wheel elsewhere leaves the list alone
        Input.SetPointer(new Vector2(5, 5), false);
        Input.AddWheel(-3);
        h.Host.Step();
        Assert.Equal(1f, list.Scroll.VerticalPosition);

        Input.SetPointer(over, false);
        // One notch has to stop between the ends (1 is the top, 0 the bottom) yet go far enough to
        // hide row 0.
        Input.AddWheel(-1);
        h.Host.Step();
        Assert.InRange(list.Scroll.VerticalPosition, 0.01f, 0.99f);
        Assert.False(Shown(0));
        // Twenty notches overshoot the end, so the position must be clamped to exactly 0, and to 1
        // on the way back.
        Input.AddWheel(-20);
        h.Host.Step();
        Assert.Equal(0f, list.Scroll.VerticalPosition);
        Assert.True(Shown(9));
        Input.AddWheel(20);
        h.Host.Step();
        Assert.Equal(1f, list.Scroll.VerticalPosition);
        Assert.True(Shown(0));
    }
}
