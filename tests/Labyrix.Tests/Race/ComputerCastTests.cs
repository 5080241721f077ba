/*
 * Runs headless races in which computer cats decide for themselves when to use their charms, and
 * checks what lets them cast or holds them back. The casting tests place the user at a chosen
 * distance from the exit, then step the host until a rival's charm is pending or active. The last
 * test turns this round: the user casts Confuse and the rival's position is watched.
 */
using Labyrix.Engine;
using Labyrix.Race;
using static Labyrix.Tests.Race.RaceHarness;

namespace Labyrix.Tests.Race;

// Computer cats casting at the user by their rules, in headless races.
[Collection("Engine")]
public class ComputerCastTests
{
    static readonly CharmDetails[] None = Array.Empty<CharmDetails>();

    static readonly CharmID[] Hostile =
    {
        CharmID.Speed, CharmID.Slow, CharmID.Flood, CharmID.Blind, CharmID.Fumes,
        CharmID.Blizzard, CharmID.Antimaze, CharmID.Confuse, CharmID.Backward, CharmID.Shock,
    };

    /// <summary>
    /// A rival that does not hold a charm yields null for it and is passed over. Pending and
    /// running charms count but recharging ones do not, so the check has to be repeated on each
    /// frame or a short cast is missed.
    /// </summary>
    static bool AnyCast(RaceHarness race, params CharmID[] except) =>
        race.Rivals.Any(r => Hostile.Any(id => !except.Contains(id) && r.CharmOf(id) is { } c && (c.pending || c.Active)));

    // the rivals start from the cell farthest from the exit, so the user stays ahead of them
    static void SendRivalsBack(RaceHarness race)
    {
        var far = race.CellAtDistance(race.Maze.DistanceMax - 1);
        foreach (var r in race.Rivals)
            Place(r, far.x, far.y);
    }

    [Theory]
    [InlineData(GameManager.Skill.Easy, new[] { 0.25f })]
    [InlineData(GameManager.Skill.Normal, new[] { 0.5f, 0.25f })]
    [InlineData(GameManager.Skill.Hard, new[] { 0.85f, 0.85f, 0.25f })]
    public void LuckFollowsTheSkillAndTheLastCatGetsTheLeast(GameManager.Skill skill, float[] luck)
    {
        using var race = new RaceHarness(31, skill);
        race.WaitForStart();
        // The arrays also fix the number of rivals: one on Easy, two on Normal and three on Hard.
        Assert.Equal(luck, race.Rivals.Select(r => r.compluckrange));
    }

    [Fact]
    public void RivalHoldingSlowCastsItWhenTheUserIsAheadAndClose()
    {
        using var race = new RaceHarness(32, loadouts: new[] { None, Loadout(CharmID.Slow) });
        race.WaitForStart();
        var (x, y) = race.CellAtDistance(30);
        Place(race.User, x, y);
        var rival = race.Rivals[0];
        Assert.True(race.Host.StepUntil(() => rival.Slow.Active, 300), "the rival should cast Slow within 5 s");
        Assert.True(race.User.AffectedBy(CharmID.Slow));
    }

    [Fact]
    public void NoCharmButCloakWhileTheUserIsInTheStartArea()
    {
        var all = Loadout(Hostile.Append(CharmID.Cloak).ToArray());
        using var race = new RaceHarness(33, GameManager.Skill.Hard, frameTime: 0.05f, loadouts: new[] { None, all, all, all });
        race.WaitForStart();
        SendRivalsBack(race);
        // These two checks secure the setup: the user stands in the bottom five rows and is ahead
        // of the rivals, so 15 s without a cast (300 steps of 0.05 s) can be put down to the start
        // area.
        Assert.True(race.User.my >= race.Maze.height - 5);
        Assert.All(race.Rivals, r => Assert.True(r.distance > race.User.distance));

        for (var i = 0; i < 300; i++)
        {
            race.Host.Step();
            Assert.False(AnyCast(race, CharmID.Cloak), $"a rival cast at the user in the start area after {i * 0.05f:0.0} s");
        }
        // out of the start area the same rivals cast at once
        var (x, y) = race.CellAtDistance(20);
        Place(race.User, x, y);
        Assert.True(race.Host.StepUntil(() => AnyCast(race), 100), "rivals cast once the user has left the start area");
    }

    /// <summary>
    /// A positive compnextcast means the rival is still waiting, and 1000 outlasts the 15 s
    /// simulated here. At distance 70 the wait blocks the cast, at 55 it does not, and with -1000
    /// there is no wait, so the cast comes at 70 too.
    /// </summary>
    [Theory]
    [InlineData(1000f, 70, false)]
    [InlineData(-1000f, 70, true)]
    [InlineData(1000f, 55, true)]
    public void WhileTheNextCastIsCountingDownRivalsCastOnlyAtAUserWithin59(float nextcast, int distance, bool casts)
    {
        var hold = Loadout(CharmID.Slow, CharmID.Flood, CharmID.Blind, CharmID.Confuse, CharmID.Shock);
        using var race = new RaceHarness(34, GameManager.Skill.Normal, frameTime: 0.05f, loadouts: new[] { None, hold, hold });
        race.WaitForStart();
        SendRivalsBack(race);
        var (x, y) = race.CellAtDistance(distance);
        Place(race.User, x, y);
        foreach (var r in race.Rivals)
            r.compnextcast = nextcast;

        var cast = race.Host.StepUntil(() => AnyCast(race), 300);
        Assert.Equal(casts, cast);
    }

    [Fact]
    public void ComputerCatStruckByConfuseStandsStillForTheWholeCharm()
    {
        using var race = new RaceHarness(35, loadouts: new[] { Loadout(CharmID.Confuse), None });
        race.WaitForStart();
        var rival = race.Rivals[0];
        race.Host.StepSeconds(1f);
        var confuse = race.User.Confuse;
        race.Game.StackCast(race.User, GameManager.GameTime, CharmID.Confuse);
        race.WaitActive(confuse);
        Assert.True(rival.AffectedBy(CharmID.Confuse));
        // the cat finishes the step it is on, then stands
        race.Host.StepSeconds(0.5f);
        var stood = rival.Transform.Position;
        // The position is compared before each step, so the frame on which the charm ends is not
        // checked and the cat may move on it.
        while (confuse.Active)
        {
            Assert.Equal(stood, rival.Transform.Position);
            race.Host.Step();
        }
        Assert.True(race.Host.StepUntil(() => rival.Transform.Position != stood, 120), "the cat walks on once the charm ends");
    }
}
