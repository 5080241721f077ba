using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Tests.HideSeek;

// What a game of hide-and-seek allocates once it is under way.
[Collection("Engine")]
public class AllocationTests
{
    [Fact]
    public void FindingKittensAllocatesNothingOnceTheGameIsWarm()
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        // a find and its overlay's whole flight warm every path up
        game.FindOne();
        game.Host.StepSeconds(KittenFoundController.Duration + 0.5f);
        var foundBefore = gm.found;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            // the next kitten stands where the cat is; the overlay flies to the counter and goes
            gm.kittenlist[0].world.Position = game.User.world.Position;
            game.Host.Step(60);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"three finds allocated {allocated:N0} bytes");
        Assert.Equal(foundBefore + 3, gm.found);
        Assert.False(gm.gameover);
        // every portrait landed on the counter, which counts them, and went away
        Assert.Equal(gm.found.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.KittenCount.Text);
        Assert.All(gm.foundOverlays, o => Assert.False(o.GameObject.ActiveSelf));
    }
}
