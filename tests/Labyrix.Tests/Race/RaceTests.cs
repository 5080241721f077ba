/*
 * Plays races in a headless host and checks them through GameManager's static state, the vault and
 * the scene's panels. Each test builds a RaceHarness from a seed; most wait for the start, act on
 * the race (click, cast, remove a player, pause), then step the host until the result can show.
 * Because the state is static, a harness is disposed before its test ends, and the "Engine"
 * collection keeps these tests from running in parallel with others that share it.
 */
using Labyrix.Engine;
using Labyrix.Race;

namespace Labyrix.Tests.Race;

// Whole races played in the headless host through the real race scene.
[Collection("Engine")]
public class RaceTests
{
    [Fact]
    public void UserLedByClicksAlongTheRouteWinsAndIsPaid()
    {
        using var race = new RaceHarness(seed: 4242);
        race.WaitForStart();
        var user = race.User;
        Assert.NotNull(user);
        // The balance is read before the first click, so the check at the end measures only what
        // this race paid.
        var before = new Vault()[Vault.ID.Cubes];
        // At most 600 clicks of at most 600 steps each: a cat that gets stuck fails the Done check
        // below, with its position in the message, instead of hanging the run.
        var guard = 0;
        while (GameManager.State == GameManager.States.Running && guard++ < 600)
        {
            // click a cell some way along the route from where the cat stands, within the search window
            var route = race.RouteToExit(user.mx, user.my);
            if (route.Count == 0)
                break;
            // Index 9, or the end of a shorter route: with 4 cells left, Math.Min(9, 3) picks
            // index 3.
            var (tx, ty) = route[Math.Min(9, route.Count - 1)];
            race.ClickCell(tx, ty);
            // The wait ends when the race is over, the cat has arrived, or it stands with no way
            // left to go; in that last case the loop plans a new route from where it stopped.
            race.Host.StepUntil(() => GameManager.State != GameManager.States.Running || (user.mx == tx && user.my == ty) || (user.go == PlayerController.Go.None && user.d == Direction.Stop), 600);
        }
        Assert.True(GameManager.State == GameManager.States.Done, $"race still running: user at ({user.mx}, {user.my}) distance {user.distance}, go {user.go}, d {user.d}, guard {guard}");
        Assert.True(user.Won, "the user's cat should reach the exit first");
        var n = GameManager.players;
        Assert.Equal(2, n);
        var game = race.Game;
        var vault = new Vault();
        // cubes picked up on the way plus the first award
        Assert.Equal(before + game.cubes, vault[Vault.ID.Cubes]);
        // For two players the floor is 2 * 128 + 100 = 356. It is a minimum, since cubes picked up
        // on the way come on top.
        Assert.True(game.cubes >= n * 128 + 100, $"cubes {game.cubes} should hold the award and the exit cube");
        Assert.Equal(1, vault[Vault.ID.RaceGamesPlayed]);
        Assert.Equal("Winner!", game.GameOverPanel.Title.Text);
    }

    [Theory]
    [InlineData(1, GameManager.Skill.Easy)]
    [InlineData(2, GameManager.Skill.Normal)]
    [InlineData(3, GameManager.Skill.Hard)]
    [InlineData(4, GameManager.Skill.Hard)]
    [InlineData(5, GameManager.Skill.Normal)]
    public void ComputerCatsAloneFinishTheRace(int seed, GameManager.Skill skill)
    {
        // At 0.1 s a frame, the 6000 steps allowed below make 600 s of game time.
        using var race = new RaceHarness(seed, skill, frameTime: 0.1f);
        race.WaitForStart();
        Assert.Equal(GameManager.ComputerCats(skill) + 1, GameManager.players);
        // ten minutes of game time is far more than any computer cat needs
        var finished = race.Host.StepUntil(() => GameManager.State == GameManager.States.Done, 6000);
        Assert.True(finished, "no computer cat reached the exit");
        // Only the first GameManager.players slots are read, as the player array can hold null
        // beyond them.
        var winners = Enumerable.Range(0, GameManager.players).Select(i => GameManager.player[i]).Where(c => c.Won).ToList();
        Assert.Single(winners);
        Assert.True(winners[0].computer);
        // Rank counts from 0, so 1 is second place and 2 is third. In a race of four, a user with
        // rank 3 falls through to "Game Over!".
        var place = race.User.rank switch { 1 => "Second place!", 2 => "Third place!", _ => "Game Over!" };
        Assert.Equal(place, race.Game.GameOverPanel.Title.Text);
        Assert.Equal(winners[0].nickname + " reached the flag first.", race.Game.GameOverPanel.Reason.Text);
    }

    [Fact]
    public void SameSeedPlacesTheSameItems()
    {
        // Builds and disposes a whole race per call, so the second list comes from the seed alone
        // and not from what the first race left. The scan goes by x, then y, which gives both
        // lists the same order for the comparison.
        List<(int, int, int)> Items()
        {
            using var race = new RaceHarness(777);
            var m = race.Maze;
            var items = new List<(int, int, int)>();
            for (var x = 0; x < m.width; x++)
                for (var y = 0; y < m.height; y++)
                    if (m.Data[x, y].item > 0)
                        items.Add((x, y, m.Data[x, y].item));
            return items;
        }
        var a = Items();
        // The sum is 32. Checking the count first keeps two equal but empty lists from passing.
        Assert.Equal(2 + 5 + 10 + 10 + 5, a.Count);
        Assert.Equal(a, Items());
    }

    /// <summary>
    /// Hard gives four players in slots 0 to 3. Removing slot 1 must move slots 2 and 3 down by one
    /// and leave slot 3 null, with the ranking rows shifted in step.
    /// </summary>
    [Fact]
    public void APlayerLeavingClosesTheGapInTheTablesAndTheMinimap()
    {
        using var race = new RaceHarness(13, GameManager.Skill.Hard);
        race.WaitForStart();
        race.Host.Step(30);
        var gm = race.Game;
        // The references are taken before the removal, because afterwards the same indices name
        // other cats and rows.
        var leaving = GameManager.player[1];
        var stay = GameManager.player[2];
        var stayRow = gm.rankers[2];
        gm.RemovePlayer(leaving);
        race.Host.Step(10);
        Assert.Equal(3, GameManager.players);
        Assert.Same(stay, GameManager.player[1]);
        Assert.Same(stayRow, gm.rankers[1]);
        Assert.Null(GameManager.player[3]);
        Assert.True(leaving.GameObject.Destroyed);
        // the minimap keeps its icon array; the surplus icon hides
        Assert.Equal(4, gm.minimap.icon.Length);
        Assert.False(gm.minimap.icon[3].GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(CharmID.Shock)]
    [InlineData(CharmID.Slow)]
    [InlineData(CharmID.Blind)]
    [InlineData(CharmID.Flood)]
    public void APlayerLeavingEndsItsRedCharmAndDropsItsQueuedCasts(CharmID id)
    {
        // Both rivals hold the charm under test, since the one who stays must cast it at the end.
        // Backward is the leaver's second charm, to be left waiting in the queue.
        var held = RaceHarness.Loadout(id);
        using var race = new RaceHarness(16, GameManager.Skill.Normal, loadouts: new[] { held, RaceHarness.Loadout(id, CharmID.Backward), held });
        race.WaitForStart();
        var gm = race.Game;
        var (leaver, stays) = (race.Rivals[0], race.Rivals[1]);
        var user = race.User;
        // The charm's enum value indexes the buttons, the red charms and the status icons alike.
        var button = gm.CharmButtons[(int)id];
        gm.StackCast(leaver, GameManager.GameTime, id);
        race.WaitActive(leaver.CharmOf(id));
        race.Host.Step(10);
        Assert.True(user.AffectedBy(id) && button.lockimage.ActiveSelf, "fixture: the leaver's charm strikes the user");
        // No step lies between this cast and the removal, so Backward is still queued when its
        // caster goes.
        gm.StackCast(leaver, GameManager.GameTime, CharmID.Backward);

        gm.RemovePlayer(leaver);
        race.Host.StepSeconds(0.6f);

        Assert.Null(gm.RedCharms[(int)id]);
        Assert.All(new[] { user, stays }, c => Assert.False(c.AffectedBy(id) || c.WorldActive(id), $"{c.nickname} still under {id}"));
        // The speed must be back to plain velocity times V, to four decimals; a charm's factor
        // still applied would show here.
        Assert.Equal(user.Velocity * PlayerController.V, user.CurrentSpeed(), 4);
        Assert.False(button.lockimage.ActiveSelf, "the user's button is back");
        Assert.True(button.button.Interactable);
        Assert.False(gm.status.icon[(int)id].GameObject.ActiveSelf, "the status icon hides");
        // the Backward it had queued is never carried out
        Assert.Equal(gm.CastBottom, gm.CastTop);
        Assert.False(user.WorldActive(CharmID.Backward) || user.AffectedBy(CharmID.Backward));
        // and its effect leaves the screen
        Assert.False(gm.BlindMask.ActiveSelf || gm.WaterOverlay.ActiveSelf, "the leaver's effect is still shown");
        // the charm may be cast again by those who stay
        gm.StackCast(stays, GameManager.GameTime, id);
        race.WaitActive(stays.CharmOf(id));
        Assert.True(user.AffectedBy(id));
    }

    [Theory]
    [InlineData("meow")]
    [InlineData("yell")]
    [InlineData("struck")]
    public void CosmeticSoundsLeaveTheSharedRandomStreamAlone(string what)
    {
        // The user gets an empty loadout and the rival gets Slow, so the strike can come only from
        // the rival.
        using var race = new RaceHarness(17, loadouts: new[] { Array.Empty<CharmDetails>(), RaceHarness.Loadout(CharmID.Slow) });
        race.WaitForStart();
        var user = race.User;
        Assert.True(user.Voice != null && user.Voice.Chat.Count > 0 && user.Voice.Fall.Count > 1, "fixture: the user's cat has a voice");
        var rival = race.Rivals[0];
        // The cast is stamped a second in the past, so that Cast() can carry it out at once. It is
        // queued before the snapshot, so only the strike is measured.
        if (what == "struck")
            race.Game.StackCast(rival, GameManager.GameTime - 1f, CharmID.Slow);
        // No frame is stepped between the two readings, so a difference can come only from the
        // call in the switch.
        var before = GameRandom.State;
        switch (what)
        {
            case "meow": user.Meow(); break;
            case "yell": user.Yell(); break;
            // the cast strikes the user, who yells, on this device only
            default: race.Game.Cast(); break;
        }
        // Without this, a cast that struck nobody would draw nothing and pass.
        if (what == "struck")
            Assert.True(user.AffectedBy(CharmID.Slow), "fixture: the cast struck the user");
        Assert.Equal(before, GameRandom.State);
    }

    /// <summary>
    /// No step follows the call, so the state, time scale, panel and floor must all be set by the
    /// time ServerDisconnected returns.
    /// </summary>
    [Fact]
    public void LosingTheHostFreezesTheRaceBehindThePanel()
    {
        using var race = new RaceHarness(14);
        race.WaitForStart();
        race.Game.ServerDisconnected();
        Assert.Equal(GameManager.States.Done, GameManager.State);
        Assert.Equal(0f, Time.Scale);
        Assert.True(race.Game.DisconnectPanel.ActiveSelf);
        Assert.False(race.Game.floor.Enabled);
        race.Game.ServerDisconnected(); // once is enough
        Assert.Equal(GameManager.States.Done, GameManager.State);
    }

    [Fact]
    public void PlayAgainStartsAFreshRace()
    {
        using var race = new RaceHarness(15);
        race.WaitForStart();
        var first = race.Game;
        // The win is set by hand to end the race without running it; it also gives a flag that
        // must not carry over to the new race.
        GameManager.player[1].Won = true;
        first.GameOver();
        first.PlayAgain();
        race.Host.Step();
        Assert.NotSame(first, GameManager.instance);
        Assert.Equal(GameManager.States.None, GameManager.State);
        race.WaitForStart();
        Assert.Equal(2, GameManager.players);
        Assert.All(Enumerable.Range(0, GameManager.players), i => Assert.False(GameManager.player[i].Won));
        // Charm.Host is static and must move to the new manager, or charms would still point at
        // the finished race.
        Assert.Same(GameManager.instance, Charm.Host);
    }

    [Fact]
    public void LosingFocusPausesTheRace()
    {
        using var race = new RaceHarness(12);
        race.WaitForStart();
        // Focus is lost and regained at once: the pause must outlast the return of focus.
        Window.SetFocus(false);
        Window.SetFocus(true);
        Assert.True(race.Game.PausePanel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        // Pause() is a toggle, so this call resumes.
        race.Game.Pause();
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void PauseStopsGameTime()
    {
        using var race = new RaceHarness(11);
        race.WaitForStart();
        var t0 = GameManager.GameTime;
        race.Game.Pause();
        race.Host.StepSeconds(10f);
        Assert.Equal(t0, GameManager.GameTime, 3);
        race.Game.Pause();
        race.Host.StepSeconds(1f);
        // Only the second after the resume may count; had the ten paused seconds run too, the
        // difference would be about 11.
        Assert.InRange(GameManager.GameTime - t0, 0.9f, 1.1f);
    }
}
