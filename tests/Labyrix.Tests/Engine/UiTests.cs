/*
 * Exercises canvas layout, pointer and hotkey clicks, and rich-text parsing. The scene tests go
 * through Boot, which registers a build action, boots it in a HeadlessHost and runs one step; they
 * then feed input and let the host step before counting clicks. The rich-text tests call RichText
 * directly and need no host. Scenes and input are static state, so the class sits in the Engine
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

// Layout, hit testing, clicks and rich text of the UI layer.
[Collection("Engine")]
public class UiTests
{
    /// <summary>
    /// The build action has run by the time this returns, so locals it assigns, such as the button,
    /// are ready to use.
    /// </summary>
    static HeadlessHost Boot(Action build, int w = 1920, int h = 1080)
    {
        SceneManager.Register("UI", build);
        var host = new HeadlessHost(1f / 60f, w, h);
        host.Boot("UI");
        host.Step();
        return host;
    }

    /// <summary>
    /// The button is 200 x 100 with its pivot in the middle, so pos is the offset of its centre
    /// from the anchor.
    /// </summary>
    static (Button, RectTransform) MakeButton(Transform parent, Vector2 anchor, Vector2 pos)
    {
        var go = new GameObject("button", parent);
        var rt = go.AddComponent<RectTransform>().Place(anchor, new Vector2(0.5f, 0.5f), pos, new Vector2(200, 100));
        go.AddComponent<Image>();
        return (go.AddComponent<Button>(), rt);
    }

    [Fact]
    public void AnchoredRectanglesFollowTheCanvasOnWideScreens()
    {
        RectTransform right = null;
        Boot(() =>
        {
            var c = Canvas.Create();
            (_, right) = MakeButton(c.Transform, new Vector2(1, 1), new Vector2(-100, -50));
        }, 2560, 1080);
        // canvas 2560 x 1080 units: the top-right corner of the button meets the screen's
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corner 2 is the top right. The centre lies at (2560 - 100, 1080 - 50) = (2460, 1030),
        // and half the size, (100, 50), brings the corner to (2560, 1080).
        right.GetCanvasCorners(corners);
        Assert.Equal(2560, corners[2].X, 3);
        Assert.Equal(1080, corners[2].Y, 3);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverAnInteractableButton()
    {
        Button button = null;
        var clicks = 0;
        var host = Boot(() =>
        {
            var c = Canvas.Create();
            (button, _) = MakeButton(c.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            button.OnClick += () => clicks++;
        }, 1280, 720);
        var centre = new Vector2(640, 360);
        host.Tap(centre);
        Assert.Equal(1, clicks);
        host.Tap(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        host.Tap(centre);
        Assert.Equal(1, clicks);
        // A disabled button ignores clicks but still counts as UI under the pointer, even with
        // nothing pressed.
        Input.SetPointer(centre, false);
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI());
    }

    // a quick tap whose press and release the host heard between two polls, with the button up
    // again at the poll, still clicks; a press heard and still held does not click yet
    [Theory]
    // button changes heard between polls (d down, u up), button held at the poll, clicks
    [InlineData("du", false, 1)]
    [InlineData("dudu", false, 1)]
    [InlineData("d", true, 0)]
    [InlineData("", false, 0)]
    public void A_tap_between_two_polls_still_clicks(string heard, bool heldAtPoll, int clicks)
    {
        Button button = null;
        var clicked = 0;
        var host = Boot(() =>
        {
            var c = Canvas.Create();
            (button, _) = MakeButton(c.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            button.OnClick += () => clicked++;
        }, 1280, 720);
        var centre = new Vector2(640, 360);
        // A step with the button up over the target first, so each case starts from a released
        // pointer already in place.
        Input.SetPointer(centre, false);
        host.Step();
        // The changes are queued before the poll's state is set, and one step handles both. "dudu"
        // holds two full taps, yet that step gives a single click.
        foreach (var change in heard)
            Input.QueuePointerButton(change == 'd');
        Input.SetPointer(centre, heldAtPoll);
        host.Step();
        Assert.Equal(clicks, clicked);
        // Releases the pointer so that a press still held in the "d" case does not carry over into
        // the next test. The clicks are checked before this, as the release may complete one.
        Input.SetPointer(centre, false);
        host.Step();
    }

    [Fact]
    public void HotkeyClicksTheButton()
    {
        var clicks = 0;
        var host = Boot(() =>
        {
            var (b, _) = MakeButton(Canvas.Create().Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
            b.Hotkey = Key.Digit1;
            b.OnClick += () => clicks++;
        });
        host.PressKey(Key.Digit1);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A new run starts where the style changes or a sprite appears: "go" and " now" differ in
    /// colour, which makes two. An unknown tag or an unreadable colour does not split the text.
    /// </summary>
    [Theory]
    [InlineData("plain", 1)]
    [InlineData("<color=green>go</color> now", 2)]
    [InlineData("12<sprite=0>", 2)]
    [InlineData("<size=-5>small</size><b>big</b>", 2)]
    [InlineData("<unknown>tag", 1)]
    [InlineData("<color=nonsense>x", 1)]
    public void RichTextSplitsIntoRuns(string text, int runs) => Assert.Equal(runs, RichText.Parse(text).Count);

    [Fact]
    public void RichTextRunsCarryColourSizeAndSprite()
    {
        var runs = RichText.Parse("a<color=#FF000080><size=-5>b</size></color><sprite=2>");
        Assert.Null(runs[0].Color);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255. The "a" before the tag keeps
        // a null colour, meaning none was set.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[1].Color);
        Assert.Equal(-5, runs[1].SizeDelta);
        Assert.Equal(RichText.RunKind.Sprite, runs[2].Kind);
        Assert.Equal(2, runs[2].Sprite);
        // Strip drops a sprite entirely and leaves no placeholder for it.
        Assert.Equal("ab", RichText.Strip("a<color=red>b</color><sprite=1>"));
    }

    // names from other players: put into markup escaped, or drawn by a label with markup off, they read as typed
    [Theory]
    [InlineData("<size=600>HOST")]
    [InlineData("<color=#00000000>Ghost</color>")]
    [InlineData("<sprite=3><b>Tom</b>")]
    [InlineData("a<lt>b")]
    [InlineData("<<>>")]
    [InlineData("plain")]
    public void OutsideTextNeverBecomesMarkup(string name)
    {
        var runs = RichText.Parse("<color=yellow>1st</color> " + RichText.Escape(name) + " wins");
        Assert.Equal("1st " + name + " wins", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(RichText.RunKind.Text, r.Kind));
        // The first run is the yellow "1st", whose tag closes before the name. Any style on a
        // later run could only have come from the name.
        Assert.All(runs.Skip(1), r => Assert.True(r.Color == null && r.Size == null && r.SizeDelta == 0 && !r.Bold, name));

        var label = new GameObject("Name").AddComponent<Label>();
        // With markup off the name goes in unescaped and must come out as one run, tags included.
        label.Markup = false;
        label.Text = name;
        var drawn = new List<RichText.Run>();
        RichText.RunsOf(label, drawn);
        Assert.Equal(name, Assert.Single(drawn).Text);
        label.GameObject.Destroy();
    }

    /// <summary>
    /// The line break becomes a space, so the words on either side stay apart.
    /// </summary>
    [Fact]
    public void EscapedTextKeepsToOneLine() => Assert.Equal("a b", RichText.Escape("a\nb"));
}
