/*
 * Drives the title screens, the store pages and the four modes at each window shape and UI size,
 * and has Reach look for buttons and signs a pointer cannot get to. Problems gather in one list
 * that is asserted last, so a failing case names every unreachable widget found, not just the
 * first. The UI scale is set before a harness or host is built. On the title screen the test moves
 * by pressing signs and going back, so each step relies on the state the one before left.
 */
using Labyrix.Engine;
using Labyrix.Tests.Store;
using Labyrix.Tests.Title;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Layout;

/// <summary>
/// Every screen in every window shape the game supports, and at the largest UI size: nothing a
/// player must click is off the window or under something else.
/// </summary>
public class ScreenLayoutTests
{
    // 16:9, near-square, tall, 21:9, 4:3 and 9:16; the UI sizes at the common window
    public static TheoryData<int, int, int> Windows() => new()
    {
        { 1280, 720, 100 }, { 640, 700, 100 }, { 420, 700, 100 }, { 2560, 1080, 100 }, { 1024, 768, 100 }, { 420, 747, 100 },
        { 1280, 720, 200 }, { 1280, 720, 150 },
    };

    /// <summary>
    /// The UI scale is static and would carry over into later tests. Declared before the harness,
    /// this is disposed after it, as using variables are released in reverse order.
    /// </summary>
    sealed class Scale : IDisposable
    {
        public Scale(int percent) => Canvas.UiScale = percent / 100f;
        public void Dispose() => Canvas.UiScale = 1f;
    }

    /// <summary>
    /// Must come last in a test: it throws on the first call with a non-empty list, and the screens
    /// after it would go unchecked.
    /// </summary>
    static void Fail(List<string> problems, int width, int height, int percent) =>
        Assert.True(problems.Count == 0, $"at {width}x{height}, UI {percent} %:\n" + string.Join("\n", problems));

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_title_screen_leaves_its_signs_and_buttons_reachable(int width, int height, int percent)
    {
        using var scale = new Scale(percent);
        using var h = new TitleHarness(width: width, height: height);
        // Reports a started server through the callback at once, so the create screen can lead on
        // to the lobby with no real server behind it.
        LobbyLink.StartServer = (_, _, _, _, started) =>
        {
            started(true, "");
            return true;
        };
        LobbyLink.IsHost = () => true;
        var problems = new List<string>();
        void Check(string screen, params GameObject[] menus)
        {
            // Reach measures where things are at this moment, so the screen has to come to rest
            // first.
            h.WaitIdle();
            h.Host.Step(2);
            Reach.Buttons(problems, screen);
            // Buttons are searched on all canvases, signs only under the menus passed in, so a
            // sign of another menu is not reported as out of the window.
            Reach.Signs(problems, screen, h.UI.Camera, menus.SelectMany(m => m.GetComponentsInChildren<UISignClick>()));
        }
        void Go(string sign)
        {
            // First throws when no active sign has the name, so a step that ended on the wrong
            // screen stops here. Inactive signs of the same name are passed over.
            var s = SceneManager.ActiveScene.FindAll<UISignClick>().First(x => x.GameObject.Name == sign && x.GameObject.ActiveInHierarchy);
            h.UI.Press(s.GameObject);
            h.Host.Step();
            h.WaitIdle();
        }
        void Back()
        {
            h.UI.PreviousState();
            h.Host.Step();
            h.WaitIdle();
        }

        Check("title", h.UI.MainMenu);
        // Each pair is the sign to press and the menu it opens. The Back in the loop matters: the
        // next sign has to be active again to be found.
        foreach (var (sign, menu) in new[] { ("SignSingleRace", h.UI.SingleRaceSettings), ("SignSingleKids", h.UI.KidsSettings), ("SignSingleMarathon", h.UI.MarathonSettings), ("SignSingleTilt", h.UI.TiltSettings), ("SignContest", h.UI.ContestRules), ("SignMultiJoin", h.UI.MultiJoinSettings) })
        {
            Go(sign);
            Check(sign, menu);
            Back();
        }
        // The carousel lies two signs deep, hence two Backs after it; the lobby below is left the
        // same way.
        Go("SignSingleRace");
        Go("SignRaceNormal");
        Assert.Equal(State.SingleSelectAvatar, h.State);
        Check("carousel", h.UI.PlayerSelectArea, h.UI.SignStart);
        Back();
        Back();

        Go("SignMultiCreate");
        Check("create", h.UI.MultiCreateSettings);
        var create = h.UI.MultiCreate;
        create.GameInput.text = "Cats";
        create.NameInput.text = "Tom";
        create.PasswordInput.text = "tuna";
        h.Host.Step();
        Go("SignCreateNext");
        // Without this a press that led nowhere would let the check below measure the create
        // screen under the lobby's name.
        Assert.Equal(State.MultiSelectAvatar, h.State);
        h.Host.Step();
        Check("lobby", h.UI.PlayerSelectArea, h.UI.SignStart);
        Back();
        Back();

        Go("SignSettings");
        h.Host.Step();
        var settings = h.UI.Settings;
        // Only this panel's buttons are listed, but each is still hit-tested against everything on
        // screen, so a widget outside the panel that covers one is found.
        problems.AddRange(Panel("settings", settings.Main.Transform));
        settings.ShowHelp(true);
        h.Host.Step(2);
        problems.AddRange(Panel("keys", settings.Help.Transform));
        settings.Close();
        h.Host.Step();

        // Single also checks that the scene holds exactly one such entry; none or two would throw.
        var codes = SceneManager.ActiveScene.FindAll<Replays.MazeCodeEntry>().Single();
        codes.Open();
        h.Host.Step(2);
        problems.AddRange(Panel("maze code", codes.Panel.Transform));
        codes.Close();
        h.Host.Step();

        var daily = SceneManager.ActiveScene.FindAll<Daily.DailyEntry>().Single();
        daily.Open();
        h.Host.Step(2);
        problems.AddRange(Panel("daily", daily.Panel.Transform));
        Fail(problems, width, height, percent);
    }

    static List<string> Panel(string screen, Transform root)
    {
        var problems = new List<string>();
        Reach.Buttons(problems, screen, root);
        return problems;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_store_page_leaves_its_buttons_reachable(int width, int height, int percent)
    {
        using var scale = new Scale(percent);
        using var h = new StoreHarness(width: width, height: height);
        var problems = new List<string>();
        // Goes by the enum's values, so a page added there is tested without a change here.
        foreach (Labyrix.Store.StoreLayout.Page page in Enum.GetValues(typeof(Labyrix.Store.StoreLayout.Page)))
        {
            h.Layout.ShowPage(page);
            h.Host.Step(2);
            Reach.Buttons(problems, "store " + page);
        }
        Fail(problems, width, height, percent);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_mode_shows_its_buttons_reachable(int width, int height, int percent)
    {
        using var scale = new Scale(percent);
        var problems = new List<string>();
        // No harness is used here, so the test sets up its own data directory and undoes it in the
        // finally block.
        var directory = Path.Combine(Path.GetTempPath(), "labyrix-layout-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(directory);
        Prefs.Reload();
        GameSetup.Register();
        try
        {
            foreach (var scene in new[] { "Race", "Marathon", "KidsFind", "Tilt" })
            {
                // Clears the previous mode first; Reach searches the active and the persistent
                // scene, and buttons left there would be counted under the wrong name.
                SceneManager.Reset();
                var host = new HeadlessHost(1f / 60f, width, height);
                host.Start(scene);
                // past the race's count-down, when the charms open
                host.StepSeconds(scene == "Race" ? 5f : 1.5f);
                Reach.Buttons(problems, scene);
            }
        }
        finally
        {
            SceneManager.Reset();
            AppPaths.Reset();
            Prefs.Reload();
            try { Directory.Delete(directory, true); } catch (IOException) { }
        }
        // Stands after the finally block, so the static state is already restored when this
        // throws.
        Fail(problems, width, height, percent);
    }
}
