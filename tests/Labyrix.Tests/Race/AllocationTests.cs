using Labyrix.Engine;
using Labyrix.Race;
using Labyrix.Tests.Engine;
using static Labyrix.Tests.Race.RaceHarness;

namespace Labyrix.Tests.Race;

// What a race allocates once it runs, in its rules and in drawing its HUD.
[Collection("Engine")]
public class AllocationTests
{
    // a rival's red charm strikes the user for the first time: its status icon and the banner
    // that names the caster show, as laid out ahead
    [Theory]
    [InlineData(CharmID.Slow)]
    [InlineData(CharmID.Confuse)]
    [InlineData(CharmID.Backward)]
    [InlineData(CharmID.Antimaze)]
    public void AFirstStrikeAllocatesNothing(CharmID id)
    {
        using var race = new RaceHarness(31, loadouts: new[] { Array.Empty<CharmDetails>(), Loadout(CharmID.Slow, CharmID.Confuse, CharmID.Backward, CharmID.Antimaze) });
        race.WaitForStart();
        var game = race.Game;
        var rival = race.Rivals.Single(r => r.CharmOf(id) != null);
        var ui = new SceneUi();
        ui.Prepare();
        ui.Allocated(race.Host, 30);

        var allocated = ui.Allocated(race.Host, 60, () => game.StackCast(rival, GameManager.GameTime, id));

        Assert.True(allocated == 0, $"the first strike of {id} allocated {allocated:N0} bytes");
        Assert.True(race.User.AffectedBy(id));
        var banner = game.status.Banner;
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.Equal(rival.nickname + " cast " + Charms.Get(id).Name + " on you", banner.Text.Text);
        Assert.True(game.status.icon[(int)id].GameObject.ActiveSelf);
    }
}
