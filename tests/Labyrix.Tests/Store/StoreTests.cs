/*
 * Drives the store scene in the headless host with taps and key presses, then checks the outcome
 * twice: in the labels and buttons on screen, and in a newly built Vault that reads the saved
 * file. Every test makes its own StoreHarness, whose optional seed is saved before the store
 * opens, because the scene starts from what the file holds. Engine state such as the scene manager
 * and the music source is static and shared, so the tests sit in the "Engine" collection, which
 * xUnit runs one at a time, and Cleanup puts the statics back.
 */
using System.Globalization;
using Labyrix.Engine;
using Labyrix.Store;
using Labyrix.Tests.Services;
using Labyrix.TitleScreen;

namespace Labyrix.Tests.Store;

// The store's sales and choices through the real scene, against the real vault file.
[Collection("Engine")]
public sealed class StoreTests : ServicesTestDirectory
{
    /// <summary>
    /// Directory is the inherited path of this test's data, and it hides System.IO.Directory inside
    /// this class. The two parts are joined without adding a separator.
    /// </summary>
    string DataPath => Directory + Vault.DataFile;

    /// <summary>
    /// The music source and its switch are static and outlive a scene. The settings test changes
    /// them, so they return to no source and music on before another test relies on them.
    /// </summary>
    protected override void Cleanup()
    {
        UIController.Music = null;
        UIController.musicOn = true;
        SceneManager.Reset();
    }

    /// <summary>
    /// Goes through both steps of a sale, the price button and then the confirmation. The row must
    /// be affordable and on the page now shown, since Click fails on a hidden widget. The result is
    /// left for the caller to check, so a sale that cannot be saved can use it too.
    /// </summary>
    static void Buy(StoreHarness h, RowController row)
    {
        h.Click(row.VirtualButton);
        Assert.True(h.Store.ConfirmPanel.Showing, "no confirmation for " + row.data.pid);
        h.Click(h.Store.ConfirmPanel.ConfirmButton);
    }

    // guards a stale message: a sale's "Thank you!" is not carried to the other tabs
    [Fact]
    public void A_sale_message_stays_on_its_own_tab()
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = 5000);
        Buy(h, h.Row("HideSeekMilks"));
        Assert.Equal(StoreController.ThankYou, h.Store.Status.Text);
        h.Click(h.Layout.Tabs[(int)StoreLayout.Page.Items]);
        Assert.Equal(StoreController.ThankYou, h.Store.Status.Text);
        // A tab's index doubles as its Page value, here and in ShowPage, so the enum and the tab
        // array must keep the same order.
        for (var page = 1; page < h.Layout.Tabs.Length; page++)
        {
            h.Click(h.Layout.Tabs[page]);
            Assert.Equal((StoreLayout.Page)page, h.Layout.Current);
            Assert.Equal("", h.Store.Status.Text);
        }
    }

    // the Cats page says what its choice is for, shown with the page and only there
    [Fact]
    public void The_cats_page_says_which_games_its_cat_plays()
    {
        using var h = new StoreHarness();
        // The search includes inactive objects because the label's page may be hidden at this
        // point. Visibility is then judged by ActiveInHierarchy, which also turns false when only
        // a parent is switched off.
        var use = h.Layout.Stage.GameObject.GetComponentsInChildren<Label>(true).Single(l => l.Text == StoreScene.CatUse);
        bool Shown() => use.GameObject.ActiveInHierarchy;
        h.ShowPage(StoreLayout.Page.Items);
        Assert.False(Shown());
        h.ShowPage(StoreLayout.Page.Cats);
        Assert.True(Shown());
    }

    // guards the money rule: a balance that covers the price buys, one cube less changes nothing
    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    [InlineData(1200, true)]
    public void MilkIsSoldForItsPriceAndRefusedOneCubeShort(int balance, bool sold)
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = balance);
        // Read once the store is open, so the comparison at the end covers the refused click alone
        // and not anything done while opening.
        var before = File.ReadAllBytes(DataPath);
        var milk = h.Row("HideSeekMilks");

        // With 999 cubes the button is not interactable and its disable image is active, yet the
        // tap must still be answered: no panel, but the NotEnoughCubes message.
        h.Click(milk.VirtualButton);
        Assert.Equal(sold, h.Store.ConfirmPanel.Showing);
        if (sold)
        {
            Assert.Equal("1000<sprite=0> <color=green>+5</color>", h.Store.ConfirmPanel.Cubes.Text);
            h.Click(h.Store.ConfirmPanel.ConfirmButton);
        }

        // A balance of 1000 leaves 0 and 1200 leaves 200, while 999 stays whole. The milk stock
        // starts at 3, so a sale of five makes it 8.
        var left = sold ? balance - 1000 : balance;
        var vault = new Vault();
        Assert.Equal(left, vault[Vault.ID.Cubes]);
        Assert.Equal(sold ? 8 : 3, vault[Vault.ID.HideSeekMilks]);
        Assert.Equal(sold ? "8" : "3", milk.Count.Text);
        Assert.Equal(sold ? Color.Green : Color.White, milk.Count.Color);
        Assert.Equal(GameStatic.CubesText(left), h.Store.Cubes.Text);
        Assert.Equal(sold ? StoreController.ThankYou : StoreController.NotEnoughCubes, h.Store.Status.Text);
        if (!sold)
            Assert.Equal(before, File.ReadAllBytes(DataPath));
        // A sale changes what the other rows can afford, so each item row is checked against the
        // new balance. A price equal to the balance still counts as affordable.
        foreach (var row in h.Store.Rows.Where(r => r.data.kind == Kind.Item))
        {
            Assert.Equal(row.data.cubes > left, row.VirtualDisableImage.ActiveSelf);
            Assert.Equal(row.data.cubes <= left, row.VirtualButton.Interactable);
        }
    }

    // guards the save rule: what the file did not take is never shown as bought
    [Fact]
    public void ASaleTheFileDoesNotTakeIsNotShownAsBought()
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = 1200);
        // A directory standing under the file's name makes the save fail. It is put there only
        // after the store has opened, so the seeded 1200 cubes are already loaded and the sale
        // gets as far as saving.
        File.Delete(DataPath);
        System.IO.Directory.CreateDirectory(DataPath);
        var bombs = h.Row("MarathonBombs");

        Buy(h, bombs);

        Assert.Equal(StoreController.NotSaved, h.Store.Status.Text);
        Assert.Equal("3", bombs.Count.Text);
        Assert.Equal(GameStatic.CubesText(1200), h.Store.Cubes.Text);
    }

    // guards the limits: a stock at 1000 and 100 dollars are sold no more
    [Theory]
    [InlineData("HideSeekMilks", 1000)]
    [InlineData("TiltStops", 5000)]
    [InlineData("Dollars", 100)]
    public void AStockAtItsLimitHasNothingToBuy(string pid, int stock)
    {
        using var h = new StoreHarness(v =>
        {
            // Plenty of cubes, so a closed row can only be due to its stock and not to its price.
            v[Vault.ID.Cubes] = 99999;
            // Dollars are kept as a list with one entry each, so a stock of 100 means adding 100
            // entries; other stocks are plain numbers set by pid.
            if (pid == "Dollars")
                for (var i = 0; i < stock; i++)
                    v.data.Dollars.Add((int)Vault.GameData.DollarStats.Stats.Store);
            else
                v[pid] = stock;
        });
        var row = h.Row(pid);
        Assert.False(row.VirtualButton.GameObject.ActiveSelf);
        Assert.False(row.AdButton.GameObject.ActiveSelf);
        Assert.Equal(RowController.DisabledDescription, row.Description.Color);
        Assert.Equal(pid == "Dollars" ? "100" : "<sprite=1>", row.Count.Text);
    }

    // guards the limits reached by a sale: the row closes, and the dollar row adds one whatever it says
    [Theory]
    [InlineData("HideSeekJumps", 998, 1003, "<sprite=1>")]
    [InlineData("Dollars", 99, 100, "100")]
    public void ASaleThatReachesTheLimitClosesTheRow(string pid, int start, int after, string shown)
    {
        using var h = new StoreHarness(v =>
        {
            v[Vault.ID.Cubes] = 99999;
            if (pid == "Dollars")
                for (var i = 0; i < start; i++)
                    v.data.Dollars.Add((int)Vault.GameData.DollarStats.Stats.Store);
            else
                v[pid] = start;
        });
        var row = h.Row(pid);
        // Fixes the amount so the sums are known: 998 jumps plus 5 give 1003, which shows that a
        // sale may pass 1000 without being cut back to it.
        row.data.VirtualQuantity = 5;

        Buy(h, row);

        Assert.Equal(after, new Vault()[pid]);
        Assert.Equal(shown, row.Count.Text);
        Assert.False(row.VirtualButton.GameObject.ActiveSelf);
    }

    // the break says what it brings in plain words: one of a thing, or several
    [Theory]
    [InlineData("MarathonSlows", "Watch to the end to get 1 slow-down")]
    [InlineData("TiltJumps", "Watch to the end to get 1 tilt jump")]
    [InlineData("HideSeekMilks", "Watch to the end to get 1 milk")]
    public void TheSponsorBreakNamesWhatItBrings(string pid, string text)
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = 0);
        h.WaitForBreak();
        h.Click(h.Row(pid).AdButton);
        var player = SponsorBreak.Ensure();
        Assert.True(player.IsShowing);
        Assert.Equal(text, player.RewardText);
        // Leaves the break before the test ends, so the harness is not disposed with it still
        // open.
        h.Host.PressKey(Key.Escape);
        h.Host.Step(2);
    }

    // guards the sponsor break: only a break watched to the end pays
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSponsorBreakPaysOnlyWhenWatchedToTheEnd(bool watched)
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = 0);
        var jumps = h.Row("TiltJumps");
        h.WaitForBreak();
        Assert.True(jumps.AdButton.Interactable);
        Assert.False(jumps.AdDisableImage.ActiveSelf);

        h.Click(jumps.AdButton);
        var player = SponsorBreak.Ensure();
        Assert.True(player.IsShowing);
        // The break lasts 2 s, so this waits either 2.1 s, just past its end, or 1 s, halfway
        // through.
        h.Host.StepSeconds(watched ? StoreHarness.BreakLength + 0.1f : StoreHarness.BreakLength / 2);
        // Escape closes the break in both cases. The same key leaves the store when nothing is
        // open over it, hence the check below that the store is still the active scene.
        h.Host.PressKey(Key.Escape);
        h.Host.Step(2);

        Assert.False(player.IsShowing);
        Assert.Equal("Store", SceneManager.ActiveScene.Name);
        var vault = new Vault();
        Assert.Equal(watched ? 4 : 3, vault[Vault.ID.TiltJumps]);
        Assert.Equal(0, vault[Vault.ID.Cubes]);
        Assert.Equal(watched ? "4" : "3", jumps.Count.Text);
        Assert.Equal(watched ? StoreController.ThankYou : "", h.Store.Status.Text);
        // the break just shown is gone: its button waits for the next one
        Assert.False(jumps.AdButton.Interactable);
    }

    // guards the choices: chosen on a page, saved on Back, shown again after a restart
    [Theory]
    [InlineData(StoreLayout.Page.Themes, "MazeThemeLava", "MazeThemeBrick")]
    [InlineData(StoreLayout.Page.Cats, "HideSeekMidnight", "HideSeekGinger")]
    public void AChoiceIsSavedOnBackAndKeptAfterARestart(StoreLayout.Page page, string pid, string defaultPid)
    {
        using var h = new StoreHarness();
        h.ShowPage(page);
        var row = h.Row(pid);
        Assert.True(h.Row(defaultPid).Checkbox.IsOn);

        h.Click(row);
        h.Click(row); // a second click keeps the choice
        Assert.True(row.Checkbox.IsOn);
        Assert.False(h.Row(defaultPid).Checkbox.IsOn);
        // Nothing was seeded, so the file may not exist yet. A choice that is only clicked must
        // not have reached it before Back.
        Assert.False(File.Exists(DataPath) && new Vault().data.MazeTheme == "Lava");

        h.Click(h.Store.back);
        Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == "TitleScreen", 120), "Back did not reach the title screen");

        SimulateRestart();
        var vault = new Vault();
        var choice = pid == "MazeThemeLava" ? vault.data.MazeTheme : vault.data.HideSeekAvatar;
        // Only the part of the pid after its group name is stored: "MazeThemeLava" without its
        // first 9 letters is "Lava", and "HideSeekMidnight" without its first 8 is "Midnight".
        Assert.Equal(pid[(page == StoreLayout.Page.Themes ? "MazeTheme" : "HideSeek").Length..], choice);

        h.Open();
        h.ShowPage(page);
        var group = page == StoreLayout.Page.Themes ? "MazeTheme" : "HideSeek";
        // Comparing the whole list proves that exactly one row of the group is on, so the default
        // did not come back beside the saved choice.
        Assert.Equal(new[] { pid }, h.Store.Rows.Where(r => r.Group == group && r.Checkbox.IsOn).Select(r => r.data.pid));
        if (page == StoreLayout.Page.Themes)
            Assert.Same(GameStatic.MazeThemes["Lava"], GameStatic.GetMazeTheme());
        else
            Assert.Equal("Midnight", h.Store.GetComponent<StorePreviews>().ShownAvatar);
    }

    /// <summary>
    /// Choosing another theme and then the default again counts as no change. The write time is
    /// compared as well as the bytes, since rewriting the same content would leave the bytes equal.
    /// </summary>
    [Fact]
    public void BackWithoutAChangeWritesNothing()
    {
        using var h = new StoreHarness(v => v[Vault.ID.Cubes] = 700);
        var before = File.ReadAllBytes(DataPath);
        var written = File.GetLastWriteTimeUtc(DataPath);
        h.ShowPage(StoreLayout.Page.Themes);
        h.Click(h.Row("MazeThemeNeon"));
        h.Click(h.Row("MazeThemeBrick"));

        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == "TitleScreen", 120));

        Assert.Equal(before, File.ReadAllBytes(DataPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(DataPath));
    }

    // guards the keys: the highlight reaches a price, Enter asks, Escape cancels, Enter buys, Escape leaves
    [Fact]
    public void TheStoreIsUsableWithTheKeysAlone()
    {
        using var h = new StoreHarness();
        var nav = h.Store.GetComponent<StoreNavigator>();
        var bombs = h.Row("MarathonBombs");

        h.Host.PressKey(Key.Tab);
        Assert.NotNull(nav.Current);
        Assert.True(nav.Frame.GameObject.ActiveSelf);
        // The limit of 40 presses makes an unreachable button fail the next check instead of
        // looping for ever.
        for (var i = 0; i < 40 && nav.Current != bombs.VirtualButton; i++)
            h.Host.PressKey(Key.Tab);
        Assert.Same(bombs.VirtualButton, nav.Current);

        h.Host.PressKey(Key.Enter);
        Assert.True(h.Store.ConfirmPanel.Showing);
        Assert.Same(h.Store.ConfirmPanel.ConfirmButton, nav.Current);
        // Escape must close only the panel here: the highlight returns to the button that opened
        // it, and the store stays.
        h.Host.PressKey(Key.Escape);
        Assert.False(h.Store.ConfirmPanel.Showing);
        Assert.Same(bombs.VirtualButton, nav.Current);
        Assert.Equal("Store", SceneManager.ActiveScene.Name);

        h.Host.PressKey(Key.Enter);
        h.Host.PressKey(Key.Right);
        Assert.Same(h.Store.ConfirmPanel.CancelButton, nav.Current);
        h.Host.PressKey(Key.Left);
        h.Host.PressKey(Key.Enter);
        // An unseeded vault holds 3 bombs and just enough cubes for this one sale, which adds 5
        // and leaves 0.
        Assert.Equal(8, new Vault()[Vault.ID.MarathonBombs]);
        Assert.Equal(0, new Vault()[Vault.ID.Cubes]);

        h.Host.PressKey(Key.Escape);
        Assert.True(h.Host.StepUntil(() => SceneManager.ActiveScene.Name == "TitleScreen", 120));
    }

    [Fact]
    public void RowsShowTheirPricesAndOnlyTheButtonsTheyHave()
    {
        using var h = new StoreHarness();
        var dollars = h.Row("Dollars");
        Assert.False(dollars.AdButton.GameObject.ActiveSelf);
        // The price is grouped by the current culture, so the expected text is built the same way
        // and holds on machines with other separators.
        Assert.Equal("<color=green>+1</color>\n" + 2000.ToString("N0", CultureInfo.CurrentCulture) + "<sprite=0>", dollars.Virtual.Text);
        Assert.Equal("<color=green>+1</color>\nAd", h.Row("TiltStops").Ad.Text);
        Assert.Equal("<size=+5><sprite=2></size>", RowController.QuantityText(1000));
    }

    // guards the settings: one quality at a time, stored; the music switch reaches the title music
    [Fact]
    public void QualityAndMusicAreStoredAndTakeEffect()
    {
        using var h = new StoreHarness();
        var music = new GameObject("TitleMusic").AddComponent<AudioSource>();
        // Keeps the source alive across scene loads, as title music has to be. It is playing
        // before the switch is clicked, so its silence afterwards is the switch's doing.
        GameObject.DontDestroyOnLoad(music.GameObject);
        UIController.Music = music;
        music.Play();
        h.ShowPage(StoreLayout.Page.Settings);
        var toggles = QualitySettings.Names.Select(n => Toggle(n + StoreController.QualityToggleSuffix)).ToArray();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));
        var musicToggle = Toggle(StoreController.MusicToggleName);
        Assert.True(musicToggle.IsOn);

        h.Click(toggles[1]);
        // The second click on the same quality must leave it on, as one of the three has to stay
        // chosen.
        h.Click(toggles[1]);
        h.Click(musicToggle);

        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal("Medium", Prefs.GetString(GameStatic.PrefsRenderQuality, ""));
        Assert.False(GameStatic.GetThemeMusic());
        Assert.False(music.IsPlaying);

        UIController.Music = null;
        SimulateRestart();
        h.Open();
        Assert.True(Toggle("MediumQualityToggle").IsOn);
        Assert.False(Toggle(StoreController.MusicToggleName).IsOn);
    }

    /// <summary>
    /// Inactive toggles are included, so one can be found while its page is hidden. The search runs
    /// on the active scene, so after a reopen it must be repeated: toggles found earlier belong to
    /// the old scene.
    /// </summary>
    static Toggle Toggle(string name) => SceneManager.ActiveScene.FindAll<Toggle>(true).Single(t => t.GameObject.Name == name);
}
