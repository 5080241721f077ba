/*
 * Checks key and pad rebinding at two levels. The first tests open the settings panel of a running
 * race, click a slot, press a key and then see whether the race obeys it. The others call
 * KeyBindings directly inside WithCleanBindings, which gives them an empty preference folder, and
 * cover refusals, slot swaps, the reset and damaged entries. Prefs.Reload plays the restart
 * throughout: it forgets what is in memory, so later reads come from the file.
 */
using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Race;

namespace Labyrix.Tests.Settings;

// Rebinding keys: the settings panel's key page in the real race, the table kept in the real preference file.
[Collection("Engine")]
public class KeyBindingTests
{
    static string Label(Button b) => b.GetComponentInChildren<Label>().Text;

    // guards the help's gaps: the page names the mouse and says what the ghost key does
    [Fact]
    public void TheKeyPageExplainsTheMouseAndTheGhostKey()
    {
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        var panel = race.OpenSettings();
        PanelButtons.Named(panel.Main, "Keys").Click();
        race.Host.Step();
        var texts = panel.Help.GetComponentsInChildren<Label>(false).Where(l => l.GameObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.Contains(texts, t => t.StartsWith("Mouse:", StringComparison.Ordinal) && t.Contains("click") && t.Contains("Ghost:"));
        // Slot 0 is the action's first key and slot 1 its second.
        Assert.Contains("G", panel.Keys.SlotButton(GameAction.Ghost, 0).GetComponentInChildren<Label>().Text);
    }

    [Fact]
    public void AKeyReboundOnTheKeyPageDrivesItsActionAndSurvivesARestart()
    {
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        var panel = race.OpenSettings();
        PanelButtons.Named(panel.Main, "Keys").Click();
        race.Host.Step();
        var keys = panel.Keys;

        // pause moves from P to K: click its key, press the new one
        PanelButtons.Named(panel.Help, "PauseKey0").Click();
        race.Host.Step();
        // The dots mark a slot that waits for a key; the next key pressed goes to that slot
        // instead of to the race.
        Assert.Equal("...", Label(keys.SlotButton(GameAction.Pause, 0)));
        race.Host.PressKey(Key.K);
        Assert.False(keys.IsCapturing);
        Assert.Equal("K", Label(keys.SlotButton(GameAction.Pause, 0)));
        // The message joins the first key and the pad button and leaves out the second key, which
        // is None for Pause.
        Assert.Equal("Pause: K / Start", keys.Message.Text);

        // a key another race action holds is refused with a message, and nothing changes
        PanelButtons.Named(panel.Help, "GhostKey0").Click();
        race.Host.Step();
        race.Host.PressKey(Key.K);
        Assert.Equal("K is already Pause: change that first.", keys.Message.Text);
        // The refusal also has to leave the stored binding alone, so both the table and the
        // button's label are checked.
        Assert.Equal(Key.G, KeyBindings.KeyOf(GameAction.Ghost));
        Assert.Equal("G", Label(keys.SlotButton(GameAction.Ghost, 0)));

        // steering up gets I in place of the arrow; W stays its other key
        PanelButtons.Named(panel.Help, "SteerUpKey0").Click();
        race.Host.Step();
        race.Host.PressKey(Key.I);
        // A binding holds the first key, the second key and the pad button. Filling slot 0
        // replaces Up and leaves W and DpadUp as they were.
        Assert.Equal(new KeyBindings.Binding(Key.I, Key.W, PadButton.DpadUp), KeyBindings.Get(GameAction.SteerUp));

        // Escape leaves the waiting slot, then the page, then the panel
        PanelButtons.Named(panel.Help, "JumpKey0").Click();
        race.Host.Step();
        race.Host.PressKey(Key.Escape);
        // This first Escape ends the capture alone: the page is still open and Jump keeps Space.
        Assert.False(keys.IsCapturing);
        Assert.True(panel.Help.ActiveSelf);
        Assert.Equal(Key.Space, KeyBindings.KeyOf(GameAction.Jump));
        // Two more presses are needed, one for the key page and one for the panel.
        race.Host.PressKey(Key.Escape);
        race.Host.PressKey(Key.Escape);
        Assert.False(panel.Showing);
        Assert.True(race.Game.PausePanel.ActiveSelf, "the Escapes that the panel took must not resume the race");

        // a restart reads the table from the file
        var file = File.ReadAllText(Path.Combine(AppPaths.ConfigDirectory, Prefs.FileName));
        // An entry is the action's name, then first key, second key and pad button separated by
        // spaces, with None for an empty place.
        Assert.Contains("keys.Pause=K None Start", file);
        Prefs.Reload();
        Assert.Equal(Key.K, KeyBindings.KeyOf(GameAction.Pause));
        Assert.Equal(Key.I, KeyBindings.KeyOf(GameAction.SteerUp));

        // The race is still paused at this point, so it must resume before the new keys can be
        // tried on it.
        PanelButtons.Named(race.Game.PausePanel, "Resume").Click();
        race.Host.Step();
        Assert.False(race.Game.PausePanel.ActiveSelf);
        // P was replaced in slot 0 and slot 1 is empty, so it must no longer pause.
        race.Host.PressKey(Key.P);
        Assert.False(race.Game.PausePanel.ActiveSelf);
        // The key is held down across exactly one step, long enough for the race to read it as a
        // steering choice.
        Input.SetKey(Key.I, true);
        race.Host.Step();
        Input.SetKey(Key.I, false);
        Assert.Equal(Direction.Up, race.User.steer);
        race.Host.PressKey(Key.K);
        Assert.True(race.Game.PausePanel.ActiveSelf);
    }

    /// <summary>
    /// Points the preferences at a new, uniquely named folder and reloads, so the test starts from
    /// the first bindings whatever ran before. Afterwards it reloads again to drop the test's
    /// values from memory, then removes the folder.
    /// </summary>
    static void WithCleanBindings(Action test)
    {
        var dir = Path.Combine(Path.GetTempPath(), "labyrix-keys-" + Guid.NewGuid().ToString("N"));
        AppPaths.Override(dir);
        Prefs.Reload();
        try
        {
            test();
        }
        finally
        {
            Prefs.Reload();
            // Directory.Delete throws on a missing folder, and a test whose rebinding is refused
            // may never have written one.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    // null: the rebinding is taken
    [Theory]
    [InlineData(GameAction.Ghost, 0, Key.Digit1, "1 is already Charm 1: change that first.")]
    [InlineData(GameAction.Charm3, 0, Key.W, "W is already Steer up: change that first.")]
    [InlineData(GameAction.Map, 0, Key.F11, "F11 is already Full screen: change that first.")]
    [InlineData(GameAction.Jump, 1, Key.Escape, "Escape is kept for the menus.")]
    [InlineData(GameAction.Pause, 0, Key.Enter, "Enter is kept for the menus.")]
    [InlineData(GameAction.Pause, 0, Key.None, "Pause needs a key.")]
    // Stop is read in Tilt only, Help in hide-and-seek only: they may share a key
    [InlineData(GameAction.Stop, 0, Key.H, null)]
    [InlineData(GameAction.Charm1, 1, Key.Space, null)]
    public void ARebindingIsRefusedOnlyWhereTwoActionsOfOneModeWouldShareAKey(GameAction action, int slot, Key key, string refused)
    {
        WithCleanBindings(() =>
        {
            var before = KeyBindings.Get(action);
            // TryBind returns the message for the player, or null when the key was taken.
            Assert.Equal(refused, KeyBindings.TryBind(action, slot, key));
            var after = KeyBindings.Get(action);
            // The whole binding is compared, so a refusal may not touch the other slot or the pad
            // button either. When the key is accepted, the slot asked for must hold it: Stop with
            // slot 0 and H gives after[0] == H.
            if (refused != null)
                Assert.Equal(before, after);
            else
                Assert.Equal(key, after[slot]);
        });
    }

    [Fact]
    public void PadButtonsAreCheckedAlikeAndAResetBringsBackTheFirstBindings()
    {
        WithCleanBindings(() =>
        {
            // Pad buttons get the same clash message as keys, here because A already casts Charm
            // 1.
            Assert.Equal("A is already Charm 1: change that first.", KeyBindings.TryBindPad(GameAction.Ghost, PadButton.A));
            Assert.Equal("Full screen stays on the keyboard.", KeyBindings.TryBindPad(GameAction.Fullscreen, PadButton.Y));
            Assert.Null(KeyBindings.TryBindPad(GameAction.Ghost, PadButton.Select));
            // a key already in the other slot swaps over instead of doubling
            Assert.Null(KeyBindings.TryBind(GameAction.SteerLeft, 0, Key.A));
            // SteerLeft starts as Left, A, DpadLeft. Putting A in slot 0 pushes Left into slot 1,
            // so neither key is lost or held twice.
            Assert.Equal(new KeyBindings.Binding(Key.A, Key.Left, PadButton.DpadLeft), KeyBindings.Get(GameAction.SteerLeft));

            // The reload after the reset shows that the first bindings hold in the file too, not
            // just in memory.
            KeyBindings.ResetAll();
            Prefs.Reload();
            Assert.Equal(PadButton.None, KeyBindings.PadOf(GameAction.Ghost));
            Assert.Equal(KeyBindings.DefaultOf(GameAction.SteerLeft), KeyBindings.Get(GameAction.SteerLeft));
        });
    }

    /// <summary>
    /// The cases are, in order: one field, two fields, an unknown key name, a number in place of a
    /// key name, no first key, and a pad button number that is out of range.
    /// </summary>
    [Theory]
    [InlineData("Q")]
    [InlineData("Q W")]
    [InlineData("Nope W DpadUp")]
    [InlineData("5 W DpadUp")]
    [InlineData("None W DpadUp")]
    [InlineData("Q W 99")]
    public void ADamagedEntryInThePreferenceFileFallsBackToTheFirstBinding(string entry)
    {
        WithCleanBindings(() =>
        {
            // The text is written past KeyBindings, then saved and reloaded, so the table has to
            // parse it from disk.
            Prefs.SetString("keys.SteerUp", entry);
            Prefs.SetString("keys.Jump", "J None B");
            Prefs.Save();
            Prefs.Reload();
            Assert.Equal(KeyBindings.DefaultOf(GameAction.SteerUp), KeyBindings.Get(GameAction.SteerUp));
            // Jump's entry is valid and must survive next to the damaged one: a bad line costs its
            // own action its binding and no other.
            Assert.Equal(new KeyBindings.Binding(Key.J, Key.None, PadButton.B), KeyBindings.Get(GameAction.Jump));
        });
    }
}
