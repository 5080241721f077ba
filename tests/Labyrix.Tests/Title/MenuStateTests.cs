/*
 * Drives the title's menus through a TitleHarness and checks the current state, the stack of
 * states to go back to, the camera and the menus shown. One table of paths feeds both a mouse walk
 * and a keyboard walk, which go forward sign by sign and then back in reverse order. Other tests
 * cover window shapes, the settings panel, skipping a move, the contest, the music and leaving for
 * another scene. Scene builders are held in a static registry, so tests that swap one put the
 * previous builder back in a finally block.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.TitleScreen;
using State = Labyrix.TitleScreen.UIController.State;

namespace Labyrix.Tests.Title;

/// <summary>Walks the title's state machine as a player would: clicks on signs, Escape, the keyboard alone.</summary>
public class MenuStateTests
{
    // each path: the signs clicked from the main menu and the state each click leads to
    public static TheoryData<string[], State[], bool> Paths() => new()
    {
        { new[] { "SignSingleRace", "SignRaceNormal" }, new[] { State.RaceMenu, State.SingleSelectAvatar }, false },
        { new[] { "SignSingleRace", "SignRaceEasy" }, new[] { State.RaceMenu, State.SingleSelectAvatar }, true },
        { new[] { "SignSingleKids" }, new[] { State.KidsMenu }, true },
        { new[] { "SignSingleMarathon" }, new[] { State.MarathonMenu }, false },
        { new[] { "SignSingleTilt" }, new[] { State.TiltMenu }, true },
        { new[] { "SignContest" }, new[] { State.ContestMenu }, true },
        { new[] { "SignMultiJoin" }, new[] { State.MultiJoin }, true },
        { new[] { "SignMultiCreate" }, new[] { State.MultiCreate }, false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Clicks_move_forward_and_back_retraces_every_move(string[] signs, State[] states, bool backBySign)
    {
        using var h = new TitleHarness();
        var cam = h.UI.Camera.Transform;
        // spots[0] is the camera at the main menu and spots[i + 1] the camera after click i, so
        // undoing click i must land on spots[i].
        var spots = new List<Vector3> { cam.Position };
        for (var i = 0; i < signs.Length; i++)
        {
            h.Click(signs[i]);
            Assert.Equal(states[i], h.State);
            // Each move forward pushes one state, so the stack is as deep as the number of clicks.
            Assert.Equal(i + 1, h.UI.states.Count);
            spots.Add(cam.Position);
        }
        for (var i = signs.Length - 1; i >= 0; i--)
        {
            if (backBySign)
                h.Click("SignBack");
            else
                h.Back();
            // For the path race menu, avatar choice: undoing i = 1 gives states[0], the race menu,
            // and undoing i = 0 gives the start menu, which is not in the table.
            Assert.Equal(i == 0 ? State.StartMenu : states[i - 1], h.State);
            Assert.True(Vector3.Distance(spots[i], cam.Position) < 0.01f, $"camera at {cam.Position}, expected {spots[i]}");
        }
        Assert.Empty(h.UI.states);
        Assert.True(h.UI.MainMenu.ActiveSelf);
        // the menus left on the way are hidden again
        foreach (var m in new[] { h.UI.SingleRaceSettings, h.UI.KidsSettings, h.UI.MarathonSettings, h.UI.TiltSettings, h.UI.ContestRules, h.UI.MultiJoinSettings, h.UI.MultiCreateSettings, h.UI.PlayerSelectArea })
            Assert.False(m.ActiveSelf, m.Name);
        Assert.Equal(0, h.Quits);
        // With nothing left on the stack, back means quitting, which the harness counts.
        h.Back();
        Assert.Equal(1, h.Quits);
    }

    // every sign of a menu is on the screen and no 2D panel lies over a sign, in wide, square and tall windows
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(420, 700)]
    public void Every_window_shape_shows_the_signs_uncovered(int width, int height)
    {
        using var h = new TitleHarness(width: width, height: height);
        h.Host.Step();
        void Check(params string[] signs)
        {
            foreach (var name in signs)
            {
                var p = h.ScreenOf(name);
                Assert.True(p.X > 0 && p.X < width && p.Y > 0 && p.Y < height, $"{name} at {p} is off a {width}x{height} window");
                // Signs are objects in the 3D scene, so any 2D element hit at their screen
                // position would take the click from them.
                Assert.True(EventSystem.HitTest(p) == null, $"a panel covers {name} in {h.State}");
            }
        }
        Check("SignSingleRace", "SignSingleKids", "SignSingleTilt", "SignMultiCreate", "SignContest", "SignSettings", "SignExit");
        h.Click("SignMultiCreate");
        h.Host.Step();
        Check("SignCreateNext", "SignBack");
        Span<Vector2> corners = stackalloc Vector2[4];
        h.UI.MultiCreate.GetComponent<RectTransform>().GetCanvasCorners(corners);
        foreach (var c in corners)
        {
            var p = c * Canvas.ScaleFactor;
            // The limits are inclusive here, since a panel may touch the window's edge, while a
            // sign's point must lie strictly inside.
            Assert.True(p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height, $"the create panel reaches {p}, off the window");
        }
    }

    // the panel takes Escape and the signs' keys while it is open: back closes it, not the game
    [Fact]
    public void The_settings_sign_opens_the_panel_and_back_closes_only_the_panel()
    {
        using var h = new TitleHarness();
        h.Click("SignSettings");
        Assert.True(h.UI.SettingsShowing);
        Assert.Equal(State.StartMenu, h.State);
        h.Key(Key.Right);
        // On the bare start menu Escape would quit, so a quit count of 0 shows that the panel took
        // the key.
        h.Key(Key.Escape);
        h.Host.Step();
        Assert.False(h.UI.SettingsShowing);
        Assert.Equal(0, h.Quits);
        Assert.Equal(State.StartMenu, h.State);
        h.Click("SignSettings");
        Assert.True(h.UI.SettingsShowing);
    }

    [Fact]
    public void A_tap_during_a_move_only_finishes_it()
    {
        using var h = new TitleHarness();
        var target = h.ScreenOf("SignSingleRace");
        // A bare tap, not the harness's Click, so that the camera move is still running when the
        // test looks at it ten frames later.
        h.Host.Tap(target);
        h.Host.Step(10);
        Assert.True(h.Anim.MidMove);
        Assert.True(h.UI.TapToSkip.ActiveSelf);
        h.Host.Tap(new Vector2(960, 540));
        Assert.False(h.Anim.MidMove);
        // The move jumps to its end instead of being cancelled: the new state holds and the old
        // menu is hidden just as after a full move.
        Assert.Equal(1f, h.Anim.NormalizedTime);
        Assert.False(h.UI.TapToSkip.ActiveSelf);
        Assert.Equal(State.RaceMenu, h.State);
        Assert.False(h.UI.MainMenu.ActiveSelf);
        // the skip did not also press what lay under the pointer
        Assert.Single(h.UI.states);
    }

    [Fact]
    public void The_keyboard_alone_reaches_a_mode_and_comes_back()
    {
        using var h = new TitleHarness();
        // the first arrow shows the highlight on the first sign (top left), Enter acts on it
        h.Key(Key.Down);
        Assert.Equal("SignSingleRace", h.UI.navigator.Current.GameObject.Name);
        Assert.True(h.UI.navigator.Current.Hovered);
        h.Key(Key.Right);
        Assert.Equal("SignSingleMarathon", h.UI.navigator.Current.GameObject.Name);
        h.Key(Key.Left);
        h.Key(Key.Enter);
        // Enter starts a camera move; the next key has to wait for its end to reach the new menu's
        // signs.
        h.WaitIdle();
        Assert.Equal(State.RaceMenu, h.State);
        h.Key(Key.Tab);
        var first = h.UI.navigator.Current.GameObject.Name;
        Assert.Equal("SignRaceEasy", first);
        h.Key(Key.Right);
        h.Key(Key.Right);
        // Two steps right of SignRaceEasy is the hard race, which the skill below confirms.
        h.Key(Key.Enter);
        h.WaitIdle();
        Assert.Equal(State.SingleSelectAvatar, h.State);
        Assert.Equal(Labyrix.Race.GameManager.Skill.Hard, Labyrix.Race.GameManager.skill);
        // Two moves were made, so it takes two steps back: avatar choice to race menu, race menu
        // to start menu.
        h.Back();
        h.Back();
        Assert.Equal(State.StartMenu, h.State);
        Assert.Empty(h.UI.states);
    }

    /// <summary>Tabs the highlight to the named sign (Shift+Tab when asked) and presses Enter.</summary>
    static void KeyTo(TitleHarness h, string sign, bool backwards = false)
    {
        // Stops at once if the sign is already highlighted. The limit of 20 turns a sign that Tab
        // cannot reach into a failed assert instead of an endless loop. Current is null while no
        // sign is highlighted.
        for (var i = 0; i < 20 && h.UI.navigator.Current?.GameObject.Name != sign; i++)
        {
            if (backwards)
                Input.SetKey(Key.LeftShift, true);
            h.Key(Key.Tab);
            // Shift stays down until it is released, so it is let go after each Tab; otherwise it
            // would still be held for Enter and all later keys.
            Input.SetKey(Key.LeftShift, false);
        }
        Assert.Equal(sign, h.UI.navigator.Current?.GameObject.Name);
        h.Key(Key.Enter);
        h.WaitIdle();
    }

    // the same paths by the keyboard alone: Tab reaches every sign, Enter acts, Escape or the Back sign retraces each move
    [Theory]
    [MemberData(nameof(Paths))]
    public void The_keyboard_alone_walks_every_path_and_back(string[] signs, State[] states, bool backBySign)
    {
        using var h = new TitleHarness();
        var cam = h.UI.Camera.Transform;
        var spots = new List<Vector3> { cam.Position };
        for (var i = 0; i < signs.Length; i++)
        {
            // Even steps tab forwards and odd ones backwards, so the two-sign paths try both
            // directions.
            KeyTo(h, signs[i], backwards: i % 2 == 1);
            Assert.Equal(states[i], h.State);
            spots.Add(cam.Position);
        }
        for (var i = signs.Length - 1; i >= 0; i--)
        {
            if (backBySign)
                KeyTo(h, "SignBack");
            else
                h.Back();
            Assert.Equal(i == 0 ? State.StartMenu : states[i - 1], h.State);
            Assert.True(Vector3.Distance(spots[i], cam.Position) < 0.01f, $"camera at {cam.Position}, expected {spots[i]}");
        }
        Assert.Empty(h.UI.states);
    }

    [Fact]
    public void The_single_race_starts_with_its_statics_and_stores_the_avatar()
    {
        using var h = new TitleHarness();
        h.Click("SignSingleRace");
        h.Click("SignRaceHard");
        // Waits until a cat is chosen; before that the index can be negative and there is no
        // avatar to start with.
        Assert.True(h.Host.StepUntil(() => UIPlayerSelect.Selected >= 0));
        h.Click("SignStart");
        Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == "Race", 120), "the race never loaded");
        Assert.Equal(Labyrix.Race.GameManager.Skill.Hard, Labyrix.Race.GameManager.skill);
        Assert.False(Labyrix.Race.GameManager.networked);
        Assert.Equal(UIPlayerSelect.Selected, Labyrix.Race.GameManager.selectedAvatar);
        // Reads the preferences afresh, so the check sees the stored value and not one held in
        // memory. The default of -1 cannot equal a chosen cat, whose index is at least 0.
        Prefs.Reload();
        Assert.Equal(UIPlayerSelect.Selected, Prefs.GetInt("Avatar", -1));
    }

    // puts a scene's real builder (or its absence) back after a test stood in for it
    static void Restore(string scene, Action previous)
    {
        // A null action stands for a scene that had no builder, and is put back by removing the
        // entry.
        if (previous != null)
            SceneManager.Register(scene, previous);
        else
            SceneManager.Unregister(scene);
    }

    [Theory]
    [InlineData("SignSingleKids", "SignKidsPerky", "KidsFind")]
    [InlineData("SignSingleMarathon", "SignMarathonLevel10", "Marathon")]
    [InlineData("SignSingleTilt", "SignTiltExtreme", "Tilt")]
    [InlineData(null, "SignStore", "Store")]
    public void A_mode_not_built_yet_shows_coming_soon_and_stays(string menu, string sign, string scene)
    {
        // Must be read before the builder is removed, or there would be nothing to restore.
        var previous = SceneManager.BuilderOf(scene);
        SceneManager.Unregister(scene);
        try
        {
            using var h = new TitleHarness();
            if (menu != null)
                h.Click(menu);
            // The state may be a submenu or, when menu is null, the start menu; the refused click
            // must leave either unchanged.
            var before = h.State;
            h.Click(sign);
            Assert.Equal(before, h.State);
            Assert.True(h.UI.ComingSoonShown);
            // The notice goes away by itself within three seconds, with no input.
            h.Host.StepSeconds(3f);
            Assert.False(h.UI.ComingSoonShown);
        }
        finally
        {
            Restore(scene, previous);
        }
    }

    // the modes that exist leave by an exit move whose end fades out and loads the scene
    [Theory]
    [InlineData("SignSingleKids", "SignKidsKwix", "KidsFind", false)]
    [InlineData("SignSingleMarathon", "SignMarathonTraining", "Marathon", true)]
    [InlineData("SignSingleTilt", "SignTiltEasy", "Tilt", false)]
    [InlineData(null, "SignStore", "Store", true)]
    public void A_built_mode_leaves_by_its_exit_move(string menu, string sign, string scene, bool skip)
    {
        var previous = SceneManager.BuilderOf(scene);
        SceneManager.Register(scene, () => new GameObject("Stand-in"));
        try
        {
            using var h = new TitleHarness();
            if (menu != null)
                h.Click(menu);
            // A bare tap again, to catch the exit move while it runs, before the scene changes.
            h.Host.Tap(h.ScreenOf(sign));
            Assert.True(h.Anim.MidMove);
            // Compares by enum order: the states entered by these exit moves are not below
            // State.Marathon.
            Assert.True(h.State >= State.Marathon);
            if (skip)
            {
                // a tap during an exit move finishes it and fades at once
                h.Host.Tap(new Vector2(960, 540));
                Assert.True(h.UI.Fading);
            }
            Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == scene, 200), "the scene never loaded");
        }
        finally
        {
            // Runs after a failed assert too, and after the harness is disposed, since that lives
            // inside the try block.
            Restore(scene, previous);
        }
        // Only the Kwix row tests the option here; the other rows compare Kwix with itself and
        // pass.
        Assert.Equal(ModeOptions.KidsMode.Kwix, sign == "SignKidsKwix" ? ModeOptions.kidsMode : ModeOptions.KidsMode.Kwix);
        if (sign == "SignMarathonTraining")
            Assert.True(ModeOptions.training && !ModeOptions.level10);
        if (sign == "SignTiltEasy")
            Assert.Equal(ModeOptions.TiltMode.Easy, ModeOptions.tiltMode);
    }

    [Fact]
    public void The_contest_reports_the_missing_prize_server()
    {
        using var h = new TitleHarness();
        h.Click("SignContest");
        Assert.Equal("<color=red>Round ???</color>\nInternet unavailable.", h.UI.ContestInfo.Text);
        Assert.Equal("Claim Prize (0/100)", h.UI.ContestClaimText.Text);
        // Entering without having agreed to the rules brings up the error; ticking the box below
        // clears it without another click.
        h.UI.ContestEnter.GetComponent<Button>().Click();
        Assert.Equal("Prize server unavailable.", h.UI.ContestError.Text);
        h.UI.ContestAgree.IsOn = true;
        Assert.Equal("", h.UI.ContestError.Text);
    }

    [Fact]
    public void Start_up_runs_the_services_and_keeps_the_music_across_visits()
    {
        using var h = new TitleHarness();
        var music = UIController.Music;
        Assert.NotNull(music);
        Assert.True(music.IsPlaying);
        // The music starts 96 seconds into the clip rather than at its beginning; the second of
        // slack covers the frames already run. The clip therefore has to be longer than 96
        // seconds.
        Assert.InRange(music.TimePlayed, 96f, 97f);
        Assert.True(music.Clip.Length > 96f);
        Assert.NotNull(GameStatic.rewardedAd);
        Assert.NotEqual(0, GameStatic.notificationMonth);
        // By now the loading label is either hidden or has begun to fade.
        Assert.False(h.UI.Loading.GameObject.ActiveSelf && h.UI.Loading.Color.A >= 1f);
        // a second visit keeps the same music playing and skips the loading label
        SceneManager.Load("TitleScreen");
        h.Host.Step(3);
        // The same object, not merely an equal one: the music outlives the scene that started it.
        Assert.Same(music, UIController.Music);
        Assert.False(h.UI.Loading.GameObject.ActiveSelf);
        UIController.PauseMusic(true);
        Assert.True(music.IsPaused);
        UIController.PauseMusic(false);
        Assert.False(music.IsPaused);
    }
}
