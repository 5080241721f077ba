using Labyrix.Engine;
using Labyrix.KidsFind;
using Labyrix.Tests.Engine;

namespace Labyrix.Tests.HideSeek;

// What a game of hide-and-seek allocates once it is under way, in its rules and in drawing its HUD.
[Collection("Engine")]
public class AllocationTests
{
    public enum Event { FindKitten, TakeGold }

    [Theory]
    [InlineData(Event.FindKitten)]
    [InlineData(Event.TakeGold)]
    public void GameEventsAllocateNothingOnceTheGameIsWarm(Event e)
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        var ui = new SceneUi();
        // events of each kind and their overlays' whole flights warm every path up, the risers'
        // font sizes among them
        game.Find(2);
        for (var gold = GameManager.Item.GoldCube1; gold <= GameManager.Item.GoldCube1000; gold++)
        {
            TakeGold(game, gold);
            ui.Allocated(game.Host, 2);
        }
        ui.Prepare();
        ui.Allocated(game.Host, (int)((KittenFoundController.Duration + 0.5f) / game.Host.FrameTime));
        var foundBefore = gm.found;
        var cubesBefore = gm.cubes;

        long allocated = 0;
        for (var i = 0; i < 3; i++)
        {
            // the next kitten stands where the cat is; the overlay flies to the counter and goes
            if (e == Event.FindKitten)
                allocated += ui.Allocated(game.Host, 60, () => gm.kittenlist[0].world.Position = game.User.world.Position);
            else
                allocated += ui.Allocated(game.Host, 60, () => TakeGold(game, GameManager.Item.GoldCube10));
        }

        Assert.True(allocated == 0, $"three {e} events allocated {allocated:N0} bytes");
        Assert.False(gm.gameover);
        if (e == Event.FindKitten)
        {
            Assert.Equal(foundBefore + 3, gm.found);
            // every portrait landed on the counter, which counts them, and went away
            Assert.Equal(gm.found.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.KittenCount.Text);
            Assert.All(gm.foundOverlays, o => Assert.False(o.GameObject.ActiveSelf));
        }
        else
        {
            Assert.Equal(cubesBefore + 30, gm.cubes);
            Assert.Equal(GameStatic.CubesText(gm.cubes), gm.Cubes.Text);
        }
    }

    // a gold cube lies on the cat's cell and is taken
    static void TakeGold(KidsHarness game, GameManager.Item gold)
    {
        var user = game.User;
        game.Maze.Data[user.mx, user.my].item = (int)gold;
        game.Game.GetItem(user.mx, user.my, user);
    }
}
