/*
 * Checks what the player sees and presses during a game: the clock, the sky, the milk button, the
 * minimap and the mode's sounds. The scene tests start a KidsHarness, change the clock, the vault
 * or a maze cell, and step a frame or more where the display is refreshed by the game loop. Where
 * a test asserts straight after a call, the call itself has to do the work. The sound tests need
 * no scene and read the generated samples directly.
 */
using System.Numerics;
using Labyrix.Engine;
using Labyrix.KidsFind;

namespace Labyrix.Tests.HideSeek;

// The day timer, the milk button and the minimap of hide-and-seek.
[Collection("Engine")]
public class HudTests
{
    /// <summary>
    /// Compares to two decimals, because the colours are blended from a clock that moves on during
    /// the stepped frame. Alpha is not compared.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    // the clock shows the daylight left, as the player plans by it
    [Theory]
    // mode, seconds gone, clock
    [InlineData(Mode.Normal, 0f, "5:00")]
    [InlineData(Mode.Normal, 295.5f, "0:05")]
    [InlineData(Mode.Easy, 60f, "29:00")]
    public void TheClockCountsDownTheDaylightLeft(Mode mode, float gone, string shown)
    {
        using var game = new KidsHarness(mode);
        // Loading and the fade-in have already used some time, so only the difference is added.
        // Two frames later 295.5 has become about 295.57, leaving 4.43 s, which shows as 0:05: the
        // clock rounds up.
        game.Elapse(gone - game.Game.Clock);
        game.Host.Step(2);
        Assert.Equal(shown, game.Game.Timer.Text);
    }

    // Kwix has no jumps, so its tip offers none; the night panel's two badge rows stay clear of its buttons
    [Theory]
    [InlineData(Mode.Normal)]
    [InlineData(Mode.Kwix)]
    public void TheTipFitsTheModeAndTheNightPanelsBadgesStayClearOfItsButtons(Mode mode)
    {
        using var game = new KidsHarness(mode);
        var gm = game.Game;
        var tip = gm.tip.GetComponentInChildren<Label>(true).Text;
        Assert.Equal(mode != Mode.Kwix, tip.Contains("jump", StringComparison.OrdinalIgnoreCase));
        // Ends the game directly to bring up the panel; the two frames after it let the panel
        // settle before its corners are measured.
        gm.GameOver();
        game.Host.Step(2);
        var buttons = gm.GameOverPanel.Buttons.GameObject.GetComponentsInChildren<Button>().Select(b => b.GameObject.GetComponent<RectTransform>()).ToList();
        var badges = gm.GameOverPanel.Awards.GameObject.GetComponentsInChildren<AwardController>().Select(a => a.GameObject.GetComponent<RectTransform>()).ToList();
        // The count also guards the loops below, which would pass without checking anything if no
        // badges were found.
        Assert.Equal(mode == Mode.Kwix ? 4 : 8, badges.Count);
        foreach (var badge in badges)
            foreach (var button in buttons)
                Assert.False(Overlap(badge, button), $"{button.GameObject.Name} covers {badge.GameObject.Name}");
    }

    /// <summary>
    /// Compares the upright boxes around both rectangles, so the order of the corners doesn't
    /// matter. The comparisons are strict: boxes that merely share an edge don't overlap.
    /// </summary>
    static bool Overlap(RectTransform a, RectTransform b)
    {
        var ca = new Vector2[4];
        var cb = new Vector2[4];
        a.GetCanvasCorners(ca);
        b.GetCanvasCorners(cb);
        float MinX(Vector2[] c) => c.Min(p => p.X);
        float MaxX(Vector2[] c) => c.Max(p => p.X);
        float MinY(Vector2[] c) => c.Min(p => p.Y);
        float MaxY(Vector2[] c) => c.Max(p => p.Y);
        return MinX(ca) < MaxX(cb) && MinX(cb) < MaxX(ca) && MinY(ca) < MaxY(cb) && MinY(cb) < MaxY(ca);
    }

    [Fact]
    public void TheSunCrossesTheSkyAndTheDayDimsTowardsNight()
    {
        using var game = new KidsHarness(Mode.Normal);
        var sun = game.Game.sun;
        var light = sun.mainlight;
        var morningLight = sun.cmain;

        // Halfway through the 300 s day the sun stands in the middle at its full height h, and the
        // light falls steeply.
        game.SetElapsed(150f);
        game.Host.Step();
        var pos = sun.rt.AnchoredPosition;
        Assert.Equal(0f, pos.X, 0);
        Assert.Equal(sun.h, pos.Y, 1);
        Near(new Color(0, 0.85f, 0.85f), sun.ArcColor());
        // the sky behind the maze is half the arc's colour
        Near(sun.ArcColor() * 0.5f, GameManager.Camera.Background);
        Assert.Equal(80f, light.Transform.EulerAngles.X, 0);

        // Three quarters of the day, halfway down the afternoon side of the arc.
        game.SetElapsed(225f);
        game.Host.Step();
        Near(new Color(0.5f, 0.25f, 0.75f), sun.ArcColor());
        // the afternoon light has begun to warm
        Assert.True(light.Color.B < morningLight.B && light.Color.B < light.Color.R);

        // With 7.5 s of day left the light is down to half its evening colour, on its way to the
        // dark that nightfall brings.
        game.SetElapsed(292.5f);
        game.Host.Step();
        Near(morningLight * SunController.EveningLight * 0.5f, light.Color);
        Near(new Color(1f, 0.6f, 0.5f), sun.sun.Color);
    }

    [Fact]
    public void ExtendingAtNightfallBringsBackTheDaysLight()
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = 5000);
        var gm = game.Game;
        var sun = gm.sun;
        var ambient = sun.cambient;
        // 26 kittens and 5000 cubes make sure that the longer day is offered. Without the offer
        // the game would simply end.
        game.Find(26);
        game.SetElapsed(298f);
        Assert.True(game.Host.StepUntil(() => gm.extend.ActiveSelf, 120));
        Assert.Equal(Color.Black, RenderSettings.Ambient);
        gm.ExtendPay();
        Assert.Equal(330f, sun.TimeLimit);
        // No frame is stepped since ExtendPay, so the call itself has to restore the ambient
        // light, the main light and the sun's tint.
        Near(ambient, RenderSettings.Ambient);
        Near(sun.cmain, sun.mainlight.Color);
        Assert.Equal(Color.White, sun.sun.Color);
        // The old nightfall is now 300 / 330, about 0.91 of the day. The sun's place and colour
        // follow the stretched day, and the game goes on.
        game.SetElapsed(300f);
        game.Host.Step();
        Assert.Equal(300f / 330f, sun.Progress, 2);
        Near(SunController.ArcColourAt(300f / 330f), sun.ArcColor());
        Assert.False(gm.gameover);
    }

    [Fact]
    public void MilkGivesFiveSecondsOfSpeedAndRefillsInFifteen()
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.HideSeekMilks] = 1);
        var gm = game.Game;
        var user = game.User;
        var walk = user.velocity;
        Assert.Equal("1", gm.Milk.Count.Text);
        gm.Milk.Button.Click();
        Assert.Equal(0, gm.milk);
        Assert.Equal("0", gm.Milk.Count.Text);
        Assert.Equal(walk * 1.75f, user.velocity, 3);
        Assert.False(gm.Milk.Button.Interactable);
        // 4.8 s and then 5.2 s after the drink bracket the five seconds of speed, with room for
        // whole frames on either side.
        game.Host.StepSeconds(4.8f);
        Assert.Equal(walk * 1.75f, user.velocity, 3);
        game.Host.StepSeconds(0.4f);
        Assert.Equal(walk, user.velocity, 3);
        Assert.True(gm.Milk.recharging);
        // About 20.4 s after the drink, just past the five seconds of speed and fifteen of
        // refilling.
        game.Host.StepSeconds(15.2f);
        // refilled, but the stock is empty: the button stays off
        Assert.False(gm.Milk.Enabled);
        Assert.False(gm.Milk.Button.Interactable);
        Assert.Equal(0f, gm.Milk.MilkFull.FillAmount);
        Assert.True(gm.milkused);
    }

    /// <summary>
    /// A stock of 1000 stands for unlimited: it shows no number and doesn't grow. 999 is the last
    /// stock that is counted, and one more bottle turns it into 1000.
    /// </summary>
    [Theory]
    // stock before, stock after picking a bottle up, label
    [InlineData(0, 1, "1")]
    [InlineData(998, 999, "999")]
    [InlineData(999, 1000, "")]
    [InlineData(1000, 1000, "")]
    public void MilkPickedUpAddsToTheStockUpToUnlimited(int before, int after, string label)
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.HideSeekMilks] = before);
        var gm = game.Game;
        var (x, y) = (game.User.mx, game.User.my);
        // The bottle is put under the cat and GetItem is called without a frame, so the pickup is
        // counted once and at a known moment.
        gm.maze.Data[x, y].item = (int)GameManager.Item.Milk;
        gm.GetItem(x, y, game.User);
        Assert.Equal(after, gm.milk);
        Assert.Equal(label, gm.Milk.Count.Text);
        // The bottle leaves the maze even when the stock is already unlimited and can't rise.
        Assert.Equal(0, gm.maze.Data[x, y].item);
        // an empty button comes back with the first bottle
        Assert.True(gm.Milk.Button.Interactable);
    }

    [Fact]
    public void ACatPicksUpCubesAndKittensLeaveThemLying()
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        var (x, y) = (game.User.mx, game.User.my);
        gm.maze.Data[x, y].item = (int)GameManager.Item.GoldCube50;
        gm.GetItem(x, y, gm.kittenlist[0]);
        Assert.Equal(0, gm.cubes);
        // The cube is laid down again so that the second half starts from a known cell. This time
        // no call is made: the cat's own step has to find it.
        gm.maze.Data[x, y].item = (int)GameManager.Item.GoldCube50;
        game.Host.Step();
        // the user's cat standing on it takes it
        Assert.Equal(50, gm.cubes);
        Assert.Equal(GameStatic.CubesText(50), gm.Cubes.Text);
    }

    [Fact]
    public void QuittingWithCubesButTheSameMilkBanksNothing()
    {
        using var game = new KidsHarness(Mode.Normal, prepare: v => v[Vault.ID.Cubes] = 800);
        var gm = game.Game;
        // The milk stock is untouched, so these 120 cubes are dropped and the vault keeps its 800.
        // The seed is cleared as well, so the next game gets a new maze.
        gm.cubes = 120;
        gm.Quit();
        var vault = new Vault();
        Assert.Equal(800, vault[Vault.ID.Cubes]);
        Assert.Equal(0, GameManager.RestartSeed);
    }

    [Fact]
    public void TheMinimapGrowsAndShrinksWhenClicked()
    {
        using var game = new KidsHarness(Mode.Normal);
        var map = game.Game.minimap;
        var rt = map.Transform.GameObject.GetComponent<RectTransform>();
        Assert.Equal(208f, rt.Size.X, 0);
        Assert.Equal(275f, rt.Size.Y, 0);

        // The first click squares the map at once, without animation: expand is 0 after a single
        // frame.
        map.button.Click();
        game.Host.Step();
        Assert.Equal(new Vector2(275, 275), rt.Size);
        Assert.Equal(0, map.expand);

        // From here the map changes by 25 a frame: 275 to 900 takes 25 frames, within the 40
        // allowed. expand returns to 0 when it comes to rest.
        map.button.Click();
        game.Host.Step();
        Assert.Equal(new Vector2(300, 300), rt.Size);
        Assert.True(game.Host.StepUntil(() => map.expand == 0, 40));
        Assert.Equal(new Vector2(900, 900), rt.Size);

        // Three frames of shrinking give 900 - 75 = 825.
        map.button.Click();
        game.Host.Step(3);
        Assert.Equal(new Vector2(825, 825), rt.Size);
        // a click while it shrinks turns it round
        map.button.Click();
        game.Host.Step();
        Assert.Equal(new Vector2(850, 850), rt.Size);
        map.button.Click();
        Assert.True(game.Host.StepUntil(() => map.expand == 0, 40));
        Assert.Equal(new Vector2(275, 275), rt.Size);
    }

    [Fact]
    public void TheMinimapDrawsTheMazeAsTheCatExploresIt()
    {
        using var game = new KidsHarness(Mode.Normal);
        var gm = game.Game;
        var map = gm.minimap;
        var m = gm.maze;
        var user = game.User;
        var start = map.Explored;
        // The cat's surroundings are drawn from the start, but most of the maze must still be
        // blank for the later comparison to mean anything.
        Assert.InRange(start, 0.01f, 0.3f);
        // the cell under the cat is drawn in its maze colour, a far corner cell is not yet
        var px = map.map.map[user.mx * 4 + 1 + (m.height - 1 - user.my) * 4 * map.w + map.w];
        Assert.Equal(MinimapController.CellColour(m, user.mx, user.my), px);
        // Each cell is 4 by 4 pixels, and the index picks the pixel one in from the cell's edge
        // both ways. Pixel rows run opposite to maze rows, so row 1 becomes m.height - 2.
        Assert.NotEqual(MinimapController.CellColour(m, 1, 1), map.map.map[4 + 1 + (m.height - 2) * 4 * map.w + map.w]);

        // the cat comes out in the maze's top corridor: its surroundings are drawn in
        var x = 1;
        while (!m.Open(x, 1))
            x++;
        user.PlaceOn(x, 1);
        game.Host.Step(2);
        Assert.True(map.Explored > start, "a new place drew nothing new");
        Assert.Equal(MinimapController.CellColour(m, x, 1), map.map.map[x * 4 + 1 + (m.height - 2) * 4 * map.w + map.w]);

        // the user's icon sits over the cat's place on the map
        var icon = user.image.Rect.LocalPosition;
        var size = map.size;
        var p = user.Transform.Position;
        // The icon is placed from the map's right edge: x runs from -size.X at the maze's left
        // side to 0 at its right, while y runs up from 0.
        Assert.Equal(size.X * p.X / m.width - size.X, icon.X, 1);
        Assert.Equal(size.Y * p.Z / m.height, icon.Y, 1);
    }
}

// The mode's own sounds are made in code: each must be audible, clean and short.
public class KittenSoundTests
{
    /// <summary>
    /// These are property names of KittenSounds, looked up by reflection, so a renamed property
    /// breaks the test at run time and not at compile time.
    /// </summary>
    public static TheoryData<string> Clips => new() { "Found", "Milk", "MilkEnd", "Jump", "Evening" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void SoundsAreAudibleAndNeverClip(string name)
    {
        var clip = (AudioClip)typeof(KittenSounds).GetProperty(name).GetValue(null);
        Assert.InRange(clip.Length, 0.2f, 3f);
        var peak = clip.Samples.Max(MathF.Abs);
        // The peak must be loud enough to hear and stay well below full scale, which is 1.
        Assert.InRange(peak, 0.5f, 0.71f);
        // Max ranks NaN below other numbers, so a broken sample could slip past the peak check;
        // this one catches it.
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
    }
}
