/*
 * Runs whole races through a RaceHarness and checks what the end of a race pays, shows and stores.
 * A test starts a race, sets the cats' Won flags and distances by hand, then calls GameOver and
 * reads the cubes, the panel and a Vault made anew. The sponsor-break tests go through
 * EndWithAdReady, which ends the race only once the break has loaded. Others cover cube pickup
 * during the race and the ranking of cloaked cats. Game state is static, so the cats are reached
 * through GameManager.player, where index 0 is the user.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Tests.Race;

// The payout rules at the end of a race, the advertisement bonus, and the vault writes.
[Collection("Engine")]
public class RaceRulesTests
{
    // Three cats (Normal); the race is running when the test body starts.
    static RaceHarness Running(int seed = 21)
    {
        var race = new RaceHarness(seed, GameManager.Skill.Normal);
        race.WaitForStart();
        // The amounts and places expected by the tests hold for three cats, so a changed default
        // count fails here first.
        Assert.Equal(3, GameManager.players);
        return race;
    }

    // a rival wins with the user third (+48), after the sponsor break has loaded
    static GameManager EndWithAdReady(RaceHarness race, int picked)
    {
        // The break must be loaded before GameOver, since the offer is judged on the panel that
        // GameOver brings up.
        GameStatic.AdsInitialize();
        Assert.True(race.Host.StepUntil(GameStatic.AdReady, 600), "the sponsor break never loaded");
        var gm = race.Game;
        // This replaces the race's count before the award is added: 200 picked ends as 248.
        gm.cubes = picked;
        GameManager.player[1].Won = true;
        SetDistances(20, 0, 10);
        gm.GameOver();
        return gm;
    }

    /// <summary>
    /// Distances go by player index, the user first; cats past the end of the list keep theirs.
    /// Smaller means nearer the exit and so a better place.
    /// </summary>
    static void SetDistances(params int[] distances)
    {
        for (var i = 0; i < distances.Length; i++)
            GameManager.player[i].distance = distances[i];
    }

    [Theory]
    // user's distance, winner's distance, third cat's distance, user wins, cubes paid, border colour
    [InlineData(5, 0, 10, false, 96, "silver")]
    [InlineData(12, 0, 10, false, 48, "bronze")]
    [InlineData(0, 3, 10, false, 96, "silver")] // ranked first by distance, but someone else won
    [InlineData(0, 3, 10, true, 384, "gold")]
    public void AwardsFollowThePlace(int userDistance, int winnerDistance, int thirdDistance, bool userWins, int award, string border)
    {
        using var race = Running();
        var gm = race.Game;
        // The balance is compared as a difference, so it may start at any value, while the
        // games-played count below is expected to be exactly 1.
        var before = new Vault()[Vault.ID.Cubes];
        var winner = userWins ? race.User : GameManager.player[1];
        winner.Won = true;
        // No frame runs between this and GameOver, so the cats cannot move on and change the
        // distances.
        SetDistances(userDistance, winnerDistance, thirdDistance);
        var picked = gm.cubes;
        gm.GameOver();

        Assert.Equal(picked + award, gm.cubes);
        // A win decides the title before any distance does. With 0, 3, 10 and a rival's win, the
        // user is nearest yet reads "Second place!" and gets 96.
        Assert.Equal(userWins ? "Winner!" : border == "silver" ? "Second place!" : "Third place!", gm.GameOverPanel.Title.Text);
        var expected = border switch
        {
            "gold" => new Color(1f, 0.88f, 0f),
            "silver" => new Color(0.9f, 0.9f, 0.9f),
            _ => new Color(1f, 0.63f, 0f),
        };
        var panel = gm.GameOverPanel.Panel.Color;
        // Only the colour channels are compared, so the panel's alpha is free to differ.
        Assert.Equal((expected.R, expected.G, expected.B), (panel.R, panel.G, panel.B));
        // the badges show what each place pays with three cats
        Assert.Equal(GameStatic.CubesText(384), AwardCubes(gm, "AwardFirst"));
        Assert.Equal(GameStatic.CubesText(96), AwardCubes(gm, "AwardSecond"));
        Assert.Equal(GameStatic.CubesText(48), AwardCubes(gm, "AwardThird"));

        var vault = new Vault();
        // The vault receives the whole count, cubes picked up plus award, not the award alone.
        Assert.Equal(before + gm.cubes, vault[Vault.ID.Cubes]);
        Assert.Equal(1, vault[Vault.ID.RaceGamesPlayed]);
        Assert.Equal(0, vault[Vault.ID.RaceNetworkWins]);
    }

    /// <summary>
    /// The amount is read from the badge's second child, so reordering the badge's children breaks
    /// this lookup.
    /// </summary>
    static string AwardCubes(GameManager gm, string name) =>
        gm.GameOverPanel.Award(name).Transform.GetChild(1).GameObject.GetComponent<Label>().Text;

    [Fact]
    public void ASecondGameOverChangesNothing()
    {
        using var race = Running();
        GameManager.player[1].Won = true;
        SetDistances(5, 0, 10);
        race.Game.GameOver();
        // Taken after the first call, so it already holds the second-place award of 96; paying
        // twice would show as 96 more.
        var cubes = race.Game.cubes;
        race.Game.GameOver();
        Assert.Equal(cubes, race.Game.cubes);
        Assert.Equal(1, new Vault()[Vault.ID.RaceGamesPlayed]);
    }

    [Fact]
    public void ATeleportStillRunningAtGameOverChangesNothing()
    {
        using var race = new RaceHarness(30, loadouts: new[] { RaceHarness.Loadout(CharmID.Teleport), Array.Empty<CharmDetails>() });
        race.WaitForStart();
        var gm = race.Game;
        var user = race.User;
        var m = race.Maze;
        var row = user.my;
        // Picks the open cell in the user's row that is nearest the exit, with x from 1 to width -
        // 3; on a tie the leftmost wins.
        var target = Enumerable.Range(1, m.width - 3).Where(x => m.Open(x, row)).MinBy(x => m.Distance(x, row));
        // If the user already stood on that cell, a teleport would move nothing and the test would
        // prove nothing.
        Assert.NotEqual(user.mx, target);
        // a gold cube waits where the teleport lands; the rival stands aside
        race.Rivals[0].Enabled = false;
        gm.DropItem(target, row, GameManager.Item.GoldCube50);
        gm.StackCast(user, GameManager.GameTime, CharmID.Teleport);
        race.WaitActive(user.Teleport);
        // Half a second in, the teleport is active but has not landed, which is the moment the
        // race must end.
        race.Host.StepSeconds(0.5f);
        GameManager.player[1].Won = true;
        gm.GameOver();
        // Position, cubes and vault are read after GameOver, so its own award is included and only
        // later changes can fail the test.
        var at = user.Transform.Position;
        var cubes = gm.cubes;
        var stored = new Vault()[Vault.ID.Cubes];

        // Gives a teleport that was still running time to land and pick up the cube.
        race.Host.StepSeconds(2.5f);

        Assert.Equal(at, user.Transform.Position);
        Assert.Equal(cubes, gm.cubes);
        Assert.Equal(stored, new Vault()[Vault.ID.Cubes]);
        // The cube still lying in its cell shows that the landing never collected it.
        Assert.Equal((int)GameManager.Item.GoldCube50, m.Data[target, row].item);
    }

    [Theory]
    [InlineData(110, false)]
    [InlineData(111, true)]
    public void TheAdvertisementIsOfferedFrom111Cubes(int picked, bool offered)
    {
        using var race = Running();
        GameStatic.AdsInitialize();
        // With the break loaded in both cases, only the cube count can make the offer differ.
        Assert.True(race.Host.StepUntil(GameStatic.AdReady, 600), "the sponsor break never loaded");
        var gm = race.Game;
        gm.cubes = picked;
        GameManager.player[1].Won = true;
        SetDistances(20, 0, 10); // the user comes third: +48
        gm.GameOver();
        Assert.Equal(offered, gm.GameOverPanel.WatchAd.ActiveSelf);
    }

    [Fact]
    public void AWatchedAdvertisementDoublesTheRacesCubes()
    {
        using var race = Running();
        var gm = EndWithAdReady(race, 200);
        var raceCubes = gm.cubes; // 248
        // The race's 248 cubes are already in the vault here, so the bonus must add the same 248
        // again and the label must read 496.
        var afterRace = new Vault()[Vault.ID.Cubes];

        gm.ExtendWatchAd();
        var sponsor = SponsorBreak.Ensure();
        Assert.True(sponsor.IsShowing);
        Assert.True(race.Host.StepUntil(() => sponsor.Finished, 900), "the break never finished");
        // The break is closed only after it has finished; closing it sooner pays nothing, as the
        // next test shows.
        sponsor.CloseButton.Click();
        race.Host.StepSeconds(1.5f);

        Assert.Equal(afterRace + raceCubes, new Vault()[Vault.ID.Cubes]);
        Assert.False(gm.GameOverPanel.WatchAd.ActiveSelf);
        Assert.Equal(GameStatic.CubesText(2 * raceCubes), gm.GameOverPanel.Cubes.Text);
    }

    [Fact]
    public void AdvertisementClosedEarlyPaysNothing()
    {
        using var race = Running();
        var gm = EndWithAdReady(race, 200);
        var afterRace = new Vault()[Vault.ID.Cubes];
        gm.ExtendWatchAd();
        // One second is too short for the break to finish, so this close counts as early.
        race.Host.StepSeconds(1f);
        SponsorBreak.Ensure().CloseButton.Click();
        race.Host.StepSeconds(1f);
        Assert.Equal(afterRace, new Vault()[Vault.ID.Cubes]);
    }

    [Fact]
    public void EscapeDuringTheBreakClosesOnlyTheBreak()
    {
        using var race = Running();
        var gm = EndWithAdReady(race, 200);
        gm.ExtendWatchAd();
        race.Host.Step();
        // Enter is the game-over panel's "Play again", but not while the break shows
        race.Host.PressKey(Key.Enter);
        Assert.True(SponsorBreak.Ensure().IsShowing);
        race.Host.PressKey(Key.Escape);
        Assert.False(SponsorBreak.Ensure().IsShowing);
        // the race neither quit nor restarted underneath
        Assert.True(gm.Enabled);
        Assert.False(SceneManager.LoadPending);
        // A restart would put another GameManager in instance.
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void PickingUpCubesPaysOnlyTheUser()
    {
        using var race = Running();
        var gm = race.Game;
        var m = race.Maze;
        // put a 50 cube under the user and another under a rival
        var user = race.User;
        var rival = GameManager.player[1];
        m.Data[3, m.height - 2].item = (int)GameManager.Item.GoldCube50;
        // GetItem is called directly, so neither cat has to stand on the cell. A rival's pickup
        // empties the cell but leaves the user's count at 0.
        gm.GetItem(3, m.height - 2, rival);
        Assert.Equal(0, gm.cubes);
        Assert.Equal(0, m.Data[3, m.height - 2].item);
        m.Data[4, m.height - 2].item = (int)GameManager.Item.GoldCube50;
        gm.GetItem(4, m.height - 2, user);
        Assert.Equal(50, gm.cubes);
        Assert.Equal(GameStatic.CubesText(50), gm.CubesLabel.Text);
    }

    /// <summary>
    /// In the first row the visible distances 10 and 20 take places 0 and 1, and the cloaked cat,
    /// though nearest at 5, drops to rank 2.
    /// </summary>
    [Theory]
    // distances of the user and the two rivals, which rivals are cloaked, the places then shown (-1: cloaked)
    [InlineData(new[] { 10, 5, 20 }, new[] { 1 }, new[] { 0, -1, 1 })]
    [InlineData(new[] { 10, 5, 20 }, new[] { 2 }, new[] { 1, 0, -1 })]
    [InlineData(new[] { 10, 5, 2 }, new[] { 1, 2 }, new[] { 0, -1, -1 })]
    public void CloakedRivalsLeaveThePlacesButKeepAMarkedRow(int[] distances, int[] cloaked, int[] places)
    {
        using var race = Running();
        SetDistances(distances);
        var charms = new List<Charm>();
        foreach (var i in cloaked)
        {
            var rival = GameManager.player[i];
            // A cat without a cloak is given one, and the state is set directly, so no cast is
            // needed.
            var cloak = rival.CharmOf(CharmID.Cloak) ?? rival.GiveCharm(new CharmDetails { Data = Charms.Get(CharmID.Cloak) });
            cloak.state = Charm.State.Active;
            charms.Add(cloak);
            Assert.False(GameManager.CatVisible(rival));
        }
        race.Game.RankPlayers();
        race.Host.Step(2);
        var rows = race.Game.rankers.Take(GameManager.players).ToArray();
        // every cat keeps a row, and the rows take every place from the top without a gap
        Assert.All(rows, r => Assert.True(r.GameObject.ActiveSelf));
        // Ranks must be exactly 0, 1 and 2, cloaked cats included.
        Assert.Equal(Enumerable.Range(0, rows.Length), rows.Select(r => r.player.rank).OrderBy(x => x));
        for (var i = 0; i < places.Length; i++)
        {
            var hidden = places[i] < 0;
            Assert.Equal(hidden, rows[i].cloaked);
            Assert.Equal(hidden ? RankController.CloakedText : RaceText.Ordinal(places[i]), rows[i].placeLabel.Text);
            Assert.Equal(!hidden, rows[i].portrait.GameObject.ActiveSelf);
            // a cloaked row sits below every placed one
            if (hidden)
                Assert.True(rows[i].player.rank >= places.Count(p => p >= 0));
            else
                Assert.Equal(places[i], rows[i].player.rank);
        }
        foreach (var c in charms)
            c.state = Charm.State.Ready;
        // The frames stepped above let the cats move, so the distances are set again before
        // ranking.
        SetDistances(distances);
        race.Game.RankPlayers();
        Assert.All(rows, r => Assert.False(r.cloaked));
        // A rank equals the number of smaller distances: 10, 5, 20 gives 1, 0, 2. This needs
        // distinct distances, since a tie would repeat a number.
        Assert.Equal(distances.Select((d, i) => distances.Count(o => o < d)), rows.Select(r => r.player.rank));
    }
}
