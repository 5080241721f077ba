/*
 * Drives the title's create and join screens in a TitleHarness by clicking signs and setting field
 * text, then checks hints, errors, states and stored settings. Where a test needs a network, it
 * puts its own delegates into LobbyLink's static members, through Hear or directly, before it
 * clicks the sign that uses them. Tests run frames with Step, StepSeconds or WaitIdle before
 * checking what a frame updates, such as a list row or a sign's enabled state. The two restart
 * tests open two harnesses in turn on one directory and reset the engine's state between them, so
 * that only what was saved carries over.
 */
using Labyrix.Engine;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>The create and join screens on the title set, with the network behind the lobby seam.</summary>
public class NetworkScreenTests
{
    /// <summary>
    /// The order and passwords matter to the tests: three private games with different password
    /// hashes, then a public one. "cat" matches the first two in different case, and row 1 is
    /// "Black CAT" with id "2" and password "milk".
    /// </summary>
    static readonly GameEntry[] Heard =
    {
        new() { game = "Cats", id = "1", restricted = true, password = GameStatic.PasswordHash("tuna") },
        new() { game = "Black CAT", id = "2", restricted = true, password = GameStatic.PasswordHash("milk") },
        new() { game = "Dogs", id = "3", restricted = true, password = GameStatic.PasswordHash("bone") },
        new() { game = "Open house", id = "4", restricted = false },
    };

    /// <summary>The lobby seam hears these games, once, as a LAN search would.</summary>
    internal static void Hear(GameEntry[] games)
    {
        var changed = true;
        LobbyLink.Games = () => games;
        LobbyLink.GamesChanged = () =>
        {
            // Reading clears the captured flag: the first call returns true and later calls false,
            // so the list sees one change and not a new one at each poll.
            var c = changed;
            changed = false;
            return c;
        };
    }

    [Fact]
    public void Opening_with_nothing_stored_lists_private_games_and_the_filter_keeps_matches()
    {
        using var h = new TitleHarness();
        Hear(Heard);
        h.Click("SignMultiJoin");
        var join = h.UI.MultiJoin;
        Assert.True(join.Private);
        Assert.True(join.LAN);
        h.Host.StepSeconds(0.2f);
        // Only active rows count as shown. "Open house" is heard too but is missing from the
        // result, because the screen opens on private games.
        var shown = join.GamesList.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.Server.game).ToArray();
        Assert.Equal(new[] { "Cats", "Black CAT", "Dogs" }, shown);
        // The filter ignores case, so "cat" keeps "Black CAT" and drops "Dogs". No frame runs
        // between FilterSubmit and the check: the rows must change within the call.
        join.FilterInput.text = "cat";
        join.FilterSubmit();
        shown = join.GamesList.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.Server.game).ToArray();
        Assert.Equal(new[] { "Cats", "Black CAT" }, shown);
        // nothing matching names the filter in green
        join.FilterInput.text = "owl";
        join.FilterSubmit();
        // A nickname and a password are filled in so that the missing game is what is left for
        // Valid to complain about.
        join.NameInput.text = "Tom";
        join.PasswordInput.text = "x";
        Assert.False(join.Valid(true));
        Assert.Equal("No games created matching <color=green>owl</color>.", join.Error.Text);
    }

    [Fact]
    public void The_join_list_says_it_is_searching_then_that_no_game_was_found()
    {
        using var h = new TitleHarness();
        var games = new List<GameEntry>();
        // Starts false, unlike in Hear, so that the list is first seen with no game announced; the
        // test raises the flag itself when it adds one.
        var changed = false;
        LobbyLink.Games = () => games;
        LobbyLink.GamesChanged = () =>
        {
            var c = changed;
            changed = false;
            return c;
        };
        h.Click("SignMultiJoin");
        var list = h.UI.MultiJoin.GamesList;
        Assert.True(list.Status.GameObject.ActiveInHierarchy);
        Assert.Equal(UIJoinList.Searching, list.Status.Text);
        // the first refresh comes after a second and answers may take a refresh more
        h.Host.StepSeconds(1f + UIJoinList.RefreshTime + 0.2f);
        Assert.Equal(UIJoinList.NoneFound, list.Status.Text);
        Assert.True(list.Status.GameObject.ActiveInHierarchy);
        // a game heard hides the line; a filter that matches nothing brings "No games found" back
        games.Add(Heard[0]);
        // The Games delegate returns this same list object, so the flag is what announces the
        // added game; the next frame picks it up.
        changed = true;
        h.Host.Step();
        Assert.False(list.Status.GameObject.ActiveSelf);
        h.UI.MultiJoin.FilterInput.text = "owl";
        h.UI.MultiJoin.FilterSubmit();
        h.Host.Step();
        Assert.Equal(UIJoinList.NoneFound, list.Status.Text);
        Assert.True(list.Status.GameObject.ActiveSelf);
        // switching to public games empties the list: it searches again
        h.UI.MultiJoin.PrivateClick();
        h.Host.Step();
        Assert.Equal(UIJoinList.Searching, list.Status.Text);
        // A public game takes no password, so the switch also takes the password caption off the
        // screen.
        Assert.False(h.UI.MultiJoin.PasswordCaption.ActiveInHierarchy);
    }

    [Fact]
    public void The_create_screen_says_why_Next_is_grey_until_it_can_go_on()
    {
        using var h = new TitleHarness();
        h.Click("SignMultiCreate");
        var create = h.UI.MultiCreate;
        // private by default, as the screen opens with nothing stored
        Assert.True(create.Private);
        // Each row makes one edit and names the hint expected after it, with null for no hint and
        // Next enabled. The edits add up, so their order matters: the hint names the nickname
        // first, then the game name, then the password. Emptying the password brings its hint
        // back, and PrivateClick then makes the game public, so the same empty password no longer
        // blocks Next.
        var steps = new (Action type, string reason)[]
        {
            (() => { }, UICreate.NeedNickname),
            (() => create.NameInput.text = "Tom", UICreate.NeedGameName),
            (() => create.GameInput.text = "Cats", UICreate.NeedPassword),
            (() => create.PasswordInput.text = "tuna", null),
            (() => create.PasswordInput.text = "", UICreate.NeedPassword),
            (create.PrivateClick, null),
        };
        foreach (var (type, reason) in steps)
        {
            type();
            h.Host.Step(2);
            Assert.Equal(reason == null, h.UI.SignCreateNext.Enabled);
            Assert.Equal(reason != null, create.Hint.GameObject.ActiveInHierarchy);
            if (reason != null)
                Assert.Equal(reason, create.Hint.Text);
        }
    }

    /// <summary>
    /// A password whose hash does not match is turned down on the join screen, before
    /// LobbyLink.Join is called. A matching one passes the game and the typed password to Join, and
    /// the screen stays connecting until a result is reported.
    /// </summary>
    [Fact]
    public void Joining_a_private_LAN_game_checks_the_password_against_the_announced_hash()
    {
        using var h = new TitleHarness();
        Hear(Heard);
        (GameEntry game, string password) joined = default;
        // Records its arguments and does not call started, which keeps the connection pending
        // until the test reports the result itself.
        LobbyLink.Join = (g, pw, started) => joined = (g, pw);
        h.Click("SignMultiJoin");
        var join = h.UI.MultiJoin;
        h.Host.StepSeconds(0.2f);
        // Rows count from zero, so this is "Black CAT". The "tuna" typed below is the right
        // password for row 0, which shows that the hash of the selected game is the one compared.
        join.GamesList.ListItemSelected(1);
        join.NameInput.text = "Tom";
        join.PasswordInput.text = "tuna";
        h.Host.Step();
        // the sign is enabled as soon as a nickname and a password are typed
        Assert.True(h.UI.SignJoinNext.Enabled);
        h.Click("SignJoinNext");
        Assert.Equal("Password incorrect or game cancelled.", join.Error.Text);
        // The tuple still holds its default, so Join was not reached with the wrong password.
        Assert.Null(joined.game);
        Assert.Equal(State.MultiJoin, h.State);
        join.PasswordInput.text = "milk";
        h.Click("SignJoinNext");
        Assert.Equal("2", joined.game.id);
        Assert.Equal("milk", joined.password);
        Assert.True(h.UI.connecting);
        // Reports success in place of the network; the lobby is checked only once the move to it
        // has come to rest.
        h.UI.StartMultiJoinResult(true, "");
        h.WaitIdle();
        Assert.Equal(State.MultiSelectAvatar, h.State);
        // the host goes away: back to the join screen with the message, listing again
        h.UI.Disconnect();
        h.WaitIdle();
        Assert.Equal(State.MultiJoin, h.State);
        Assert.Equal("Server disconnected.", join.Error.Text);
    }

    [Fact]
    public void Hosting_without_a_network_reports_the_failure()
    {
        using var h = new TitleHarness();
        h.Click("SignMultiCreate");
        var create = h.UI.MultiCreate;
        Assert.False(create.Valid(false));
        create.GameInput.text = "Cats";
        create.NameInput.text = "Tom";
        create.PasswordInput.text = "tuna";
        // A frame has to see the filled fields before the Next sign is enabled and can be clicked.
        h.Host.Step();
        h.Click("SignCreateNext");
        Assert.Equal("Error: Unable to create game - check network settings", create.Error.Text);
        // A failed start must leave nothing pending: no connection in progress, the create screen
        // still up for another try and no player list.
        Assert.False(h.UI.connecting);
        Assert.Equal(State.MultiCreate, h.State);
        Assert.False(h.UI.PlayersPanel.ActiveSelf);
    }

    [Fact]
    public void The_lobby_shows_its_player_list_while_in_it_and_hides_it_when_left()
    {
        using var h = new TitleHarness();
        // Calls started before it returns, so hosting has already succeeded by the time the click
        // on Next is done.
        LobbyLink.StartServer = (_, _, _, _, started) =>
        {
            started(true, "");
            return true;
        };
        LobbyLink.IsHost = () => true;
        h.Click("SignMultiCreate");
        var create = h.UI.MultiCreate;
        create.GameInput.text = "Cats";
        create.NameInput.text = "Tom";
        create.PasswordInput.text = "tuna";
        h.Host.Step();
        h.Click("SignCreateNext");
        Assert.Equal(State.MultiSelectAvatar, h.State);
        h.Host.Step();
        // ActiveInHierarchy also covers the panel's parents: a panel that is active itself under a
        // hidden parent would fail here.
        Assert.True(h.UI.PlayersPanel.ActiveInHierarchy, "the player list is not on the screen");
        h.Back();
        h.Host.Step();
        Assert.Equal(State.MultiCreate, h.State);
        Assert.False(h.UI.PlayersPanel.ActiveInHierarchy, "the player list stays over the create screen");
    }

    [Fact]
    public void Settings_are_kept_across_a_restart_and_the_password_not_in_plain_text()
    {
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-title-" + Guid.NewGuid().ToString("N"));
        using (var h = new TitleHarness(dir))
        {
            h.Click("SignMultiCreate");
            var create = h.UI.MultiCreate;
            create.GameInput.text = "Whiskers";
            create.NameInput.text = "Tom";
            create.PasswordInput.text = "tuna";
            create.WANClick();
            create.SaveSettings();
            var prefs = File.ReadAllText(Path.Combine(AppPaths.ConfigDirectory, Prefs.FileName));
            // The second run expects "tuna" back in the field, so the stored form must be one that
            // can be turned back into the password; a one-way hash would not do.
            Assert.DoesNotContain("tuna", prefs);
            // Static engine state would otherwise live on in the test process, and the second
            // harness could pass on values still in memory instead of those read from the
            // directory.
            GameHost.ResetEngineState();
        }
        using (var h = new TitleHarness(dir))
        {
            h.Click("SignMultiCreate");
            var create = h.UI.MultiCreate;
            Assert.Equal("Whiskers", create.GameInput.text);
            Assert.Equal("Tom", create.NameInput.text);
            Assert.Equal("tuna", create.PasswordInput.text);
            Assert.False(create.LAN);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_join_screen_lists_with_its_stored_filter_and_nickname_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-title-" + Guid.NewGuid().ToString("N"));
        using (var h = new TitleHarness(dir))
        {
            h.Click("SignMultiJoin");
            var join = h.UI.MultiJoin;
            join.NameInput.text = "Kit";
            join.FilterInput.text = "cat";
            join.FilterSubmit();
            join.SaveSettings();
            GameHost.ResetEngineState();
        }
        using (var h = new TitleHarness(dir))
        {
            var listings = new List<(bool restricted, string filter)>();
            // Set before the click, so that it also catches a listing that starts while the screen
            // is opening.
            LobbyLink.StartClient = (restricted, filter) => listings.Add((restricted, filter));
            h.Click("SignMultiJoin");
            var join = h.UI.MultiJoin;
            Assert.Equal("Kit", join.NameInput.text);
            Assert.Equal("cat", join.FilterText);
            Assert.True(join.FindClearButton.Interactable);
            // listing starts with what was stored, private as the screen opens with nothing stored
            Assert.NotEmpty(listings);
            Assert.Equal((true, "cat"), listings[^1]);
            // No listing may go out before the stored filter is loaded, so the earlier requests
            // are checked as well as the last.
            Assert.All(listings, l => Assert.Equal("cat", l.filter));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Escape_while_the_keyboard_is_up_hides_it_and_stays_on_the_screen()
    {
        using var h = new TitleHarness();
        // a machine without a keyboard: a click brings up the on-screen one
        using var _ = new NoKeyboard();
        h.Click("SignMultiJoin");
        var field = h.UI.MultiJoin.NameInput;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        field.GetComponent<RectTransform>().GetCanvasCorners(corners);
        // Corners 0 and 2 are opposite, so their mean is the centre; the scale factor turns canvas
        // units into the screen position that Tap takes. Corners (100, 200) and (300, 260) give
        // (200, 230), which at a scale of 2 is (400, 460).
        var centre = (corners[0] + corners[2]) * 0.5f * Canvas.ScaleFactor;
        h.Host.Tap(centre);
        Assert.True(field.HasFocus);
        Assert.True(UIKeyboard.instance.Showing);
        h.Host.PressKey(Key.Escape);
        h.Host.Step(60);
        Assert.False(UIKeyboard.instance.Showing);
        // One Escape closes the keyboard and drops the focus, and must not also leave the screen.
        Assert.Equal(State.MultiJoin, h.State);
        Assert.False(field.HasFocus);
    }

    [Fact]
    public void Flashing_a_field_twice_restores_its_colour_from_before_the_first_flash()
    {
        using var h = new TitleHarness();
        h.Click("SignMultiCreate");
        var create = h.UI.MultiCreate;
        var img = create.NameInput.GetComponent<Image>();
        var before = img.Color;
        create.Flash(img.GameObject);
        h.Host.Step(10);
        // Ten frames in, the first flash is still running and the image may have a colour from the
        // middle of it. The second flash must not take that as the colour to restore.
        create.Flash(img.GameObject);
        h.Host.StepSeconds(1.2f);
        Assert.Equal(before, img.Color);
    }
}
