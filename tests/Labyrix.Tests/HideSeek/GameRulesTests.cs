/*
 * Plays whole games in the headless host and checks how they end, what they pay and what reaches
 * the vault. A typical test builds a KidsHarness, which seeds the vault before the scene loads,
 * then has the cat meet kittens, shifts the clock and reads the GameManager, the game-over panel
 * and a fresh Vault. The clock is moved after the kittens are found, since finding them steps
 * frames and so uses up game time. Mode, restart seed, time scale and the data directory are
 * static state, so the class shares the "Engine" collection, which xUnit doesn't run in parallel
 * with itself.
 */
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Tests.HideSeek;

// Whole games of hide-and-seek: how they are won and lost, what they pay, what the vault keeps.
[Collection("Engine")]
public class GameRulesTests
{
    /// <summary>
    /// The cube sums list the best first, then all-kittens, then the awards in the order of the
    /// text. For Normal at 239 s that is 1000 and 500, then 500 for 4:30, 1000 for 4:00, 500 for no
    /// milk and 3000 for no jump, 6500 in all. At 265 s the 4:00 award drops out, and at 290 s both
    /// time awards do.
    /// </summary>
    [Theory]
    // mode, seconds taken, title, awards begun (beyond the best and all-kittens), cubes of the awards
    [InlineData(Mode.Normal, 239, "Supreme!", "AwardTime430 AwardTime400 AwardNoMilk AwardNoJump", 1000 + 500 + 500 + 1000 + 500 + 3000)]
    [InlineData(Mode.Normal, 265, "Excellent!", "AwardTime430 AwardNoMilk AwardNoJump", 1000 + 500 + 500 + 500 + 3000)]
    [InlineData(Mode.Normal, 290, "Well Done!", "AwardNoMilk AwardNoJump", 1000 + 500 + 500 + 3000)]
    [InlineData(Mode.Easy, 600, "Well Done!", "AwardNoMilk AwardNoJump", 500 + 100 + 100 + 500)]
    [InlineData(Mode.Perky, 239, "Supreme!", "AwardTime430 AwardTime400", 1000 + 500 + 250 + 500)]
    [InlineData(Mode.Kwix, 280, "Well Done!", "", 1000 + 500)]
    public void FindingEveryKittenBeforeEveningWins(Mode mode, int seconds, string title, string extra, int awardCubes)
    {
        // A bank of 700 shows that winnings are added to the old balance and don't replace it.
        using var game = new KidsHarness(mode, prepare: v => v[Vault.ID.Cubes] = 700);
        var gm = game.Game;
        // The last kitten is held back so that the clock can be set just before it is met. The
        // finishing time is then the row's number of seconds, whatever the earlier finds took.
        game.Find(gm.Kittens - 1);
        Assert.False(gm.gameover);
        game.SetElapsed(seconds);
        game.FindOne();

        Assert.True(gm.gameover);
        Assert.Equal(title, gm.GameOverPanel.Title.Text);
        var border = gm.GameOverPanel.Panel.Color;
        // The border turns from green to gold at TimeSupreme, inclusive: the 239 s rows get gold,
        // the 265 s row green.
        var gold = seconds <= GameManager.TimeSupreme;
        Assert.Equal(gold ? (1f, 0.8f, 0f) : (0f, 1f, 0f), (border.R, border.G, border.B));
        var expected = new List<string> { "AwardNewBest", "AwardAllKittens" };
        expected.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Both lists are sorted, so the order in which badges are awarded is left open.
        Assert.Equal(expected.OrderBy(s => s), game.Game.awarded.OrderBy(s => s));

        // the k-th kitten pays 2k cubes: 2 * (1 + ... + 30) = 930
        var total = 930 + awardCubes;
        var vault = new Vault();
        // For the first row this is 700 + 930 + 6500 = 8130.
        Assert.Equal(700 + total, vault[Vault.ID.Cubes]);
        Assert.Equal(seconds, vault["HideSeekBest" + mode]);
        Assert.Equal(1, vault[Vault.ID.HideSeekGamesPlayed]);
        // The panel shows two amounts: what this game earned, and the balance after it was banked.
        Assert.Equal(GameStatic.CubesText(total), gm.GameOverPanel.Cubes.Text);
        Assert.Equal(GameStatic.CubesText(700 + total), gm.GameOverPanel.OverallCubes.Text);
        // a completed game gives the next one a new maze
        Assert.Equal(0, GameManager.RestartSeed);
        // the special badges are hidden where Perky and Kwix never come out
        var classic = mode == Mode.Easy || mode == Mode.Normal;
        Assert.Equal(classic, gm.GameOverPanel.Award("AwardFoundKwix").GameObject.ActiveSelf);
        Assert.Equal(classic, gm.GameOverPanel.Award("AwardNoJump").GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Mode.Easy, 1800)]
    [InlineData(Mode.Normal, 300)]
    [InlineData(Mode.Perky, 300)]
    [InlineData(Mode.Kwix, 300)]
    public void RunningOutOfDayLoses(Mode mode, int day)
    {
        using var game = new KidsHarness(mode);
        var gm = game.Game;
        Assert.Equal(day, gm.sun.TimeLimit);
        game.Find(10);
        // After the one second stepped below, half a second of day is left, so the game must still
        // be running. The 60 frames that follow are two seconds at the harness's 1/30 s a frame,
        // enough to cross nightfall.
        game.SetElapsed(day - 1.5f);
        game.Host.StepSeconds(1f);
        Assert.False(gm.gameover);
        game.WaitForGameOver(60);

        // ten kittens beat the opening best, which is a count of none; nothing else is won
        Assert.Equal(new[] { "AwardNewBest" }, gm.awarded);
        Assert.Equal("Night has fallen!", gm.GameOverPanel.Title.Text);
        Assert.Equal("10", gm.GameOverPanel.Award("AwardNewBest").Transform.GetChild(0).GameObject.GetComponent<Label>().Text);
        var vault = new Vault();
        Assert.Equal(10, vault["HideSeekBest" + mode]);
        // Ten kittens pay 2 * (1 + ... + 10) = 110 cubes, and a best that is a kitten count adds
        // 500 in each of these modes.
        Assert.Equal(Vault.OpeningCubes + 2 * 55 + 500, vault[Vault.ID.Cubes]);
        // the maze is kept for another try
        Assert.Equal(11, GameManager.RestartSeed);
        Assert.True(game.Game.kittenlist.TrueForAll(k => !k.Enabled));
    }

    /// <summary>
    /// One vault number holds both kinds of best: up to the number of kittens it is a count, above
    /// that a time in seconds. More is better for counts and less for times, so 250 replaces 20 but
    /// 260 doesn't replace 250.
    /// </summary>
    [Theory]
    // stored best, kittens found (30 = all), seconds, best afterwards, a new best
    [InlineData(320, 28, 300, 320, false)]   // a time is never beaten by a count
    [InlineData(20, 22, 300, 22, true)]      // more kittens than the stored count
    [InlineData(22, 20, 300, 22, false)]     // fewer
    [InlineData(20, 30, 250, 250, true)]     // a count gives way to a time
    [InlineData(250, 30, 240, 240, true)]    // a faster completion
    [InlineData(250, 30, 260, 250, false)]   // a slower one
    public void BestsAreKittenCountsThenTimes(int stored, int found, int seconds, int after, bool newBest)
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.HideSeekBestNormal] = stored);
        var gm = game.Game;
        // A full game stops one kitten short here, so that the last one is met at the row's time.
        // Partial games are ended by calling GameOver with no frame in between, so nightfall and
        // its offer of a longer day play no part.
        game.Find(Math.Min(found, gm.Kittens - 1));
        game.SetElapsed(seconds);
        if (found == gm.Kittens)
            game.FindOne();
        else
            gm.GameOver();
        Assert.True(gm.gameover);
        Assert.Equal(after, new Vault()[Vault.ID.HideSeekBestNormal]);
        Assert.Equal(newBest, game.Awarded("AwardNewBest"));
        Assert.Equal(GameManager.BestToString(after, gm.Kittens), gm.GameOverPanel.Award("AwardNewBest").Transform.GetChild(0).GameObject.GetComponent<Label>().Text);
        // The badge carries an amount even when no best was set, and that is 500. A new best shows
        // 500 for a count and 1000 for a time.
        var cubes = !newBest ? 500 : found < gm.Kittens ? 500 : 1000;
        Assert.Equal(GameStatic.CubesText(cubes), game.AwardCubes("AwardNewBest"));
    }

    [Fact]
    public void TwentyFourKittensAtNightfallEndTheGameAsItIs()
    {
        // 9000 cubes would easily pay for a longer day, so the missing offer can only come from
        // the count: 24 is one short of the 25 that gets it in the next test.
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = 9000);
        var gm = game.Game;
        game.Find(24);
        game.Elapse(299.5f);
        game.WaitForGameOver(60);
        Assert.False(gm.extend.ActiveSelf);
        Assert.Equal("Night has fallen!", gm.GameOverPanel.Title.Text);
        Assert.Equal(1f, Time.Scale);
    }

    /// <summary>
    /// The price is 2000, and bank and game cubes count together: 1500 + 600 covers it, 1500 + 400
    /// doesn't. Without the cubes or an ad there is nothing to offer, and the game ends.
    /// </summary>
    [Theory]
    // kittens found, banked cubes, cubes picked up in the game, an ad ready: offer, pay, ad
    [InlineData(25, 1500, 600, false, true, true, false)]
    [InlineData(25, 1500, 400, false, false, false, false)]
    [InlineData(25, 100, 0, true, true, false, true)]
    [InlineData(29, 5000, 0, true, true, true, true)]
    public void ALongerDayIsOfferedToThoseNearlyDone(int found, int bank, int picked, bool ad, bool offer, bool pay, bool watch)
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = bank);
        var gm = game.Game;
        if (ad)
        {
            // The harness forgets ads after booting, so a break has to be loaded here before one
            // can be ready.
            GameStatic.AdsInitialize();
            Assert.True(game.Host.StepUntil(GameStatic.AdReady, 600), "the sponsor break never loaded");
        }
        game.Find(found);
        // Takes the kittens' own pay out again, so that the game's cubes come to the row's figure.
        // 25 kittens pay 25 * 26 = 650, so 650 becomes 600 - 650 + 650 = 600.
        gm.cubes = picked - found * (found + 1) + gm.cubes;
        game.Elapse(299.8f);
        Assert.True(game.Host.StepUntil(() => gm.gameover || gm.extend.ActiveSelf, 60));
        Assert.Equal(offer, gm.extend.ActiveSelf);
        Assert.Equal(!offer, gm.gameover);
        if (!offer)
            return;
        // Game time stands still while the player decides, so each way out of the offer has to set
        // the scale back to 1.
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(pay, gm.extendPay.ActiveSelf);
        Assert.Equal(watch, gm.extendWatchAd.ActiveSelf);
        Assert.Equal(GameStatic.CubesText(bank + picked), gm.ExtendCubes.Text);

        // declining ends the game at once, and no second offer is made
        gm.ExtendNo();
        Assert.True(gm.gameover);
        Assert.False(gm.extend.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal("Almost!", gm.GameOverPanel.Title.Text);
    }

    [Fact]
    public void PayingForALongerDayAddsThirtySecondsAndTakesTheCubesAtTheEnd()
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = 1500);
        var gm = game.Game;
        game.Find(25);
        var kittenCubes = gm.cubes;
        // Leaves exactly 600 game cubes, which with the 1500 banked covers the price of 2000.
        gm.cubes += 600 - kittenCubes;
        game.Elapse(299.8f);
        Assert.True(game.Host.StepUntil(() => gm.extend.ActiveSelf, 60));
        gm.ExtendPay();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(330f, gm.sun.TimeLimit);
        // Five more seconds carry the clock past the old limit of 300, which shows that the new
        // limit is the one in force.
        game.Host.StepSeconds(5f);
        Assert.False(gm.gameover);
        // 26..30 pay 2 * (26 + ... + 30) = 280; the longer day does not leave room for 4:30
        game.Find(5);
        Assert.True(gm.gameover);
        Assert.Equal("Well Done!", gm.GameOverPanel.Title.Text);
        // These add up to 4600, which is 400 less than the 5000 of an unextended Normal win at 290
        // s.
        var awards = 1000 + 100 + 500 + 3000;
        // 1500 + 600 + 280 + 4600 - 2000 = 4980: the price comes off in the final banking,
        // together with the winnings.
        Assert.Equal(1500 + 600 + 280 + awards - 2000, new Vault()[Vault.ID.Cubes]);
    }

    [Fact]
    public void ASponsorBreakWatchedToTheEndBuysALongerDayForNothing()
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = 0);
        var gm = game.Game;
        GameStatic.AdsInitialize();
        Assert.True(game.Host.StepUntil(GameStatic.AdReady, 600), "the sponsor break never loaded");
        // 27 kittens pay 27 * 28 = 756 cubes. With an empty bank that is below the price, so the
        // pay button stays hidden and the ad is the one way on.
        game.Find(27);
        game.Elapse(299.8f);
        Assert.True(game.Host.StepUntil(() => gm.extend.ActiveSelf, 60));
        Assert.False(gm.extendPay.ActiveSelf);
        gm.extendWatchAd.GetComponent<Button>().Click();
        var player = SponsorBreak.Ensure();
        Assert.True(player.IsShowing);
        Assert.Equal("Watch to the end to get 30 s more daylight", player.RewardText);
        Assert.True(game.Host.StepUntil(() => player.Finished, 3000));
        // The longer day is checked after the player is closed, once the break has run to its end.
        player.Close();
        Assert.Equal(330f, gm.sun.TimeLimit);
        Assert.Equal(1f, Time.Scale);
        Assert.False(gm.extend.ActiveSelf);
        game.Find(3);
        Assert.True(gm.gameover);
        Assert.Equal(0, gm.paid);
        Assert.True(new Vault()[Vault.ID.Cubes] > 0);
    }

    [Fact]
    public void TheLastKittenBringsOutPerkyAndKwixWhoPayWhenFound()
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        Assert.False(gm.perky.world.GameObject.ActiveSelf);
        // One kitten left is the cue for both to come out. Little time has passed here; the next
        // test covers the late case, where Kwix stays away.
        game.Find(gm.Kittens - 1);
        Assert.True(gm.perky.world.GameObject.ActiveSelf);
        Assert.True(gm.kwix.world.GameObject.ActiveSelf);
        game.Host.Step(3);

        // meeting Kwix: slow motion while it spins, then it leaves the game
        gm.kwix.world.Position = game.User.world.Position;
        game.Host.Step();
        Assert.True(gm.foundkwix);
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(game.Host.StepUntil(() => Time.Scale == 1f, 200));
        Assert.False(gm.kwix.world.GameObject.ActiveSelf);

        game.FindOne();
        Assert.True(gm.gameover);
        // Perky was out in the maze too but was never met, so coming out earns no badge by itself.
        Assert.True(game.Awarded("AwardFoundKwix"));
        Assert.False(game.Awarded("AwardFoundPerky"));
    }

    [Fact]
    public void KwixStaysHiddenWhenTheLastKittenIsLeftAfterFourMinutes()
    {
        // Easy has a day of 1800 s, so four minutes can pass with nightfall still far off.
        using var game = new KidsHarness(Mode.Easy);
        var gm = game.Game;
        // Stops two short, so that the find which leaves a single kitten happens after the clock
        // has moved past 240 s.
        game.Find(gm.Kittens - 2);
        game.Elapse(241);
        game.FindOne();
        Assert.True(gm.perky.world.GameObject.ActiveSelf);
        Assert.False(gm.kwix.world.GameObject.ActiveSelf);
    }

    [Fact]
    public void EachKittenFoundPaysMoreAndFliesToTheCounter()
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        game.Find(3);
        Assert.Equal(2 + 4 + 6, gm.cubes);
        Assert.Equal(GameStatic.CubesText(12), gm.Cubes.Text);
        // The list also holds risers that aren't in flight, so just the active ones are read.
        var risers = gm.cuberisers.Where(r => r.GameObject.ActiveSelf).Select(r => r.Text.Text).ToList();
        Assert.Contains(risers, t => t.Contains('3'));
        Assert.Equal(3, gm.found);
        // found rises at the meeting, while uifound waits for the kitten to reach the counter.
        // Game rules go by the first, the label by the second.
        Assert.True(gm.uifound < 3);
        game.Host.StepSeconds(KittenFoundController.Duration + 0.2f);
        Assert.Equal(3, gm.uifound);
        Assert.Equal("3", gm.KittenCount.Text);
    }

    [Theory]
    [InlineData(245, "4:05")]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    [InlineData(1800, "30:00")]
    public void TimesShowAsMinutesAndSeconds(int t, string text) => Assert.Equal(text, GameManager.TimerText(t));

    /// <summary>
    /// With 30 kittens, 30 itself still reads as a count; 250 is above it and reads as 4 * 60 + 10
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(12, "12")]
    [InlineData(30, "30")]
    [InlineData(250, "4:10")]
    public void BestsShowAsCountsOrTimes(int best, string text) => Assert.Equal(text, GameManager.BestToString(best, 30));
}
