using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;
using PhysicsApi = Labyrix.Engine.Physics;

namespace Labyrix.Tests.Tilt;

// The manager's rules: falls and extensions, the clock, results and awards, steering and items.
[Collection("Engine")]
public class TiltRulesTests
{
    [Theory]
    [InlineData(7, "0:07")]
    [InlineData(75, "1:15")]
    [InlineData(725, "12:05")]
    [InlineData(0, "0:00")]
    [InlineData(5999, "99:59")]
    [InlineData(6000, "100:00")]
    [InlineData(7384, "123:04")]
    public void ClockReadsMinutesAndSeconds(int t, string text) => Assert.Equal(text, GameManager.TimerText(t));

    [Theory]
    [InlineData(Mode.Easy, 31, 51, -20f)]
    [InlineData(Mode.Normal, 31, 51, -25f)]
    [InlineData(Mode.Hard, 31, 85, -30f)]
    [InlineData(Mode.Extreme, 50, 125, -30f)]
    public void ModeSetsMazeSizeAndGravity(Mode mode, int width, int height, float gravity)
    {
        using var h = new TiltHarness(20, mode);
        Assert.Equal((width, height), (h.Maze.width, h.Maze.height));
        Assert.Equal(gravity, h.Game.gravity);
        h.Tilt(0, 0);
        h.Host.Step(2);
        Assert.Equal(new Vector3(0, gravity, 0), PhysicsApi.Gravity);
        Assert.Equal(new Vector3(width, 1, height), h.Game.floor.Size);
        Assert.Equal(GameManager.State.Running, h.Game.state);
        var counts = GameManager.ItemCounts(mode);
        Assert.Equal(counts.Take(7).Sum() + 1 + (h.Maze.MaxY < height / 2 ? 1 : 0), h.Game.itemsTotal);
        Assert.DoesNotContain(h.Items(), i => i.y == height - 2);
    }

    // A fall with 300 cubes in the vault: pay to go on, fall again, decline: 50 cubes are left.
    [Fact]
    public void FallPaidExtensionSafeReturnThenDeclinedEnd()
    {
        using var h = new TiltHarness(11, Mode.Easy, vaultCubes: 300);
        var startCell = (h.Ball.safemx, h.Ball.safemy);
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        Assert.True(h.Game.extendPay.ActiveSelf);
        Assert.Equal(GameStatic.CubesText(300), SceneManager.FindObject("ExtendCubes").GetComponent<Label>().Text);
        Assert.Equal(0f, Time.Scale);
        var start = h.Game.starttime;

        h.Game.ExtendPay();
        Assert.Equal(GameManager.State.Centering, h.Game.state);
        Assert.Equal(start - 15f, h.Game.starttime);
        Assert.Equal(1f, Time.Scale);
        h.Host.Step(30);
        // back on the last open cell it settled on, at rest and on the floor
        Assert.Equal(startCell, (h.Ball.safemx, h.Ball.safemy));
        Assert.Equal(h.Ball.safemx + 0.5f, h.BallPosition.X, 2);
        Assert.Equal(h.Maze.height - h.Ball.safemy - 0.5f, h.BallPosition.Z, 2);
        Assert.True(h.Ball.OnFloor());
        Assert.False(h.Ball.falling);
        Assert.Equal(PlayerController.StartPose.Y, h.Ball.Transform.LocalEulerAngles.Y, 1);

        // the 50 left cannot pay for another: the second fall ends the game
        h.Fall();
        Assert.Equal(GameManager.State.Done, h.Game.state);
        Assert.Equal("Try Again!", h.Game.GameOverPanel.Title.Text);
        Assert.Equal(50, new Vault()[Vault.ID.Cubes]);
        Assert.Equal(11, GameManager.RestartSeed);
    }

    // Two offers at most: after both were taken, the third fall ends the game at once.
    [Fact]
    public void ThirdFallEndsTheGameAtOnce()
    {
        using var h = new TiltHarness(12, Mode.Easy, vaultCubes: 1000);
        for (var i = 0; i < 2; i++)
        {
            h.Fall();
            Assert.Equal(GameManager.State.Extending, h.Game.state);
            h.Game.ExtendPay();
            h.Host.Step(10);
        }
        h.Fall();
        Assert.Equal(GameManager.State.Done, h.Game.state);
        Assert.Equal(500, new Vault()[Vault.ID.Cubes]);
    }

    // Without cubes the offer is the sponsor break; watched to the end it extends the game.
    [Fact]
    public void SponsorBreakExtension()
    {
        SponsorSettings.Current = new SponsorSettings { LoadDelay = 0.1f, Duration = 1f };
        using var h = new TiltHarness(13, Mode.Easy, vaultCubes: 0);
        GameStatic.AdsInitialize();
        h.WaitUntil(GameStatic.AdReady, 200, "the sponsor break never loaded");
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        Assert.True(h.Game.extendWatchAd.ActiveSelf);
        Assert.False(h.Game.extendPay.ActiveSelf);
        h.Game.ExtendWatchAd();
        var player = SponsorBreak.Ensure();
        h.WaitUntil(() => player.Finished, 1200, "the break never finished");
        player.Close();
        h.Host.Step(3);
        Assert.Equal(GameManager.State.Centering, h.Game.state);
        Assert.Equal(0, h.Game.paid);
        SponsorSettings.Current = null;
    }

    // Falling with nothing to pay with and no sponsor ends the game, which replays the same maze.
    [Fact]
    public void FailedGameReplaysTheSameMazeAndItems()
    {
        using var h = new TiltHarness(0, Mode.Normal, vaultCubes: 0);
        var seed = GameManager.RestartSeed;
        Assert.NotEqual(0, seed);
        var items = h.Items();
        var exits = h.Maze.Exit;
        h.Fall();
        Assert.Equal(GameManager.State.Done, h.Game.state);
        h.Game.PlayAgain();
        h.Host.Step(3);
        Assert.Equal(seed, GameManager.RestartSeed);
        Assert.Equal(exits, h.Maze.Exit);
        Assert.Equal(items, h.Items());
    }

    [Theory]
    [InlineData(90, "Supreme!", true)]
    [InlineData(91, "Excellent!", false)]
    [InlineData(180, "Well Done!", false)]
    [InlineData(181, "Complete!", false)]
    public void WinningTitleFollowsTheTime(int t, string title, bool gold)
    {
        using var h = new TiltHarness(14, Mode.Hard);
        h.Tilt(0, 0);
        h.Host.Step();
        h.Game.starttime = Time.Now - t - 0.5f;
        h.Game.GameOver(true);
        var panel = h.Game.GameOverPanel;
        Assert.Equal(title, panel.Title.Text);
        var border = panel.Panel.Color;
        Assert.Equal(gold ? new Color(1f, 0.8f, 0f, 1f) : Color.Green, new Color(border.R, border.G, border.B, 1f));
        Assert.Equal(t, new Vault()[Vault.ID.TiltBestHard]);
        Assert.Equal(GameManager.TimerText(t), panel.Award("AwardNewBest").GetComponent<AwardController>().Transform.GetChild(0).GameObject.GetComponent<Label>().Text);
        Assert.Equal(0, GameManager.RestartSeed);
    }

    // Awards add up: tilt only, no jumps, new best and the time awards for a fast win in Normal.
    [Fact]
    public void AwardsOfAFastWinAreAddedToTheVault()
    {
        using var h = new TiltHarness(15, Mode.Normal, vaultCubes: 100);
        h.Tilt(0, 0);
        h.Host.Step();
        h.Game.cubes = 40;
        h.Game.starttime = Time.Now - 100.2f;
        h.Game.GameOver(true);
        // m = 1: new best (1200 / 2), 3 minutes 200, 2 minutes 500, no jumps 200, tilt 600
        var total = 40 + 600 + 200 + 500 + 200 + 600;
        Assert.Equal(100 + total, new Vault()[Vault.ID.Cubes]);
        Assert.Equal(GameStatic.CubesText(total), h.Game.GameOverPanel.Cubes.Text);
        Assert.Equal(1, new Vault()[Vault.ID.TiltGamesPlayed]);
    }

    // A slower time than the stored best earns nothing for it and keeps the best.
    [Fact]
    public void SlowerWinKeepsTheBest()
    {
        using var h = new TiltHarness(16, Mode.Easy, vaultCubes: 0);
        var v = new Vault();
        v[Vault.ID.TiltBestEasy] = 60;
        v.Save();
        h.Game.touchUsed = true;
        h.Game.jumpsUsed = true;
        h.Tilt(0, 0);
        h.Host.Step();
        h.Game.starttime = Time.Now - 200.5f;
        h.Game.GameOver(true);
        Assert.Equal(60, new Vault()[Vault.ID.TiltBestEasy]);
        Assert.Equal("1:00", h.Game.GameOverPanel.Award("AwardNewBest").Transform.GetChild(0).GameObject.GetComponent<Label>().Text);
        // only the cubes the game collected (the all-cubes award needs every item)
        Assert.Equal(h.Game.cubes, new Vault()[Vault.ID.Cubes]);
    }

    // A steady full tilt settles at half the acceleration: a sideways gravity of 5, shown by the arrow.
    [Theory]
    [InlineData(0.5f, 0f, 5f, 0f)]
    [InlineData(0f, 0.5f, 0f, 5f)]
    [InlineData(-0.25f, 0f, -2.5f, 0f)]
    public void TiltSettlesIntoSidewaysGravity(float tx, float ty, float gx, float gz)
    {
        using var h = new TiltHarness(17, Mode.Easy);
        var full = MathF.Sqrt(gx * gx + gz * gz);
        // the ball is held, so that it cannot roll off while the tilt settles
        h.Ball.rigid.IsKinematic = true;
        h.Tilt(tx, ty);
        h.Host.Step(2);
        // eased: nowhere near full tilt at once
        Assert.True(Sideways() < full * 0.5f, $"sideways gravity {Sideways()} after two frames");
        h.Host.StepSeconds(3f);
        Assert.Equal(gx, PhysicsApi.Gravity.X, 1);
        Assert.Equal(gz, PhysicsApi.Gravity.Z, 1);
        Assert.Equal(-20f, PhysicsApi.Gravity.Y);
        Assert.True(h.Game.Arrow.ActiveSelf);
        Assert.InRange(h.Game.Arrow.Transform.LocalScale.X, full + 0.2f, full + 0.3f);
        Input.Tilt = new Vector3(0, 0, -1);
        h.Host.StepSeconds(2f);
        Assert.False(h.Game.Arrow.ActiveSelf);
        Assert.Equal(new Vector3(0, -20, 0), PhysicsApi.Gravity);
    }

    static float Sideways() => new Vector2(PhysicsApi.Gravity.X, PhysicsApi.Gravity.Z).Length();

    // Dragging from the ball: a drag of half the screen height gives half of the full sideways gravity.
    [Fact]
    public void DragSteersGravity()
    {
        using var h = new TiltHarness(18, Mode.Easy);
        h.Host.Step(30);
        h.Game.StartTouchClicked();
        Assert.True(h.Game.touchUsed);
        var from = new Vector2(h.Game.mouse.X, h.Game.mouse.Y);
        Input.SetPointer(from, true);
        h.Host.Step();
        Input.SetPointer(from + new Vector2(0, 540), true);
        h.Host.Step(2);
        Assert.Equal(5f, PhysicsApi.Gravity.Z, 1);
        Input.SetPointer(from, false);
        h.Host.Step(2);
        Assert.Equal(0f, PhysicsApi.Gravity.Z);
    }

    // Pausing stops the clock and the ball; resuming carries on from where it was.
    [Fact]
    public void PauseFreezesTheClock()
    {
        using var h = new TiltHarness(19, Mode.Easy);
        h.Tilt(0, 0);
        h.Host.StepSeconds(2f);
        h.Game.Pause();
        Assert.Equal(GameManager.State.Paused, h.Game.state);
        Assert.True(h.Game.pause.ActiveSelf);
        var clock = Time.Now - h.Game.starttime;
        h.Host.StepSeconds(5f);
        Assert.Equal(clock, Time.Now - h.Game.starttime);
        h.Host.PressKey(Key.Escape);
        Assert.Equal(GameManager.State.Running, h.Game.state);
        Assert.False(h.Game.pause.ActiveSelf);
    }
}
