using System.Numerics;
using Labyrix.Engine;
using Labyrix.Replays;
using Labyrix.Tilt;

namespace Labyrix.Tests.Tilt;

// What a fall's offer costs and gives, and what the clock and the ghost do around it.
[Collection("Engine")]
public class TiltFlowTests
{
    // 300 banked pays for one extension only: the second fall offers no payment and the vault keeps 50
    [Fact]
    public void WhatWasPaidIsNotOfferedAgain()
    {
        using var h = new TiltHarness(11, Mode.Easy, vaultCubes: 300);
        h.Fall();
        Assert.True(h.Game.extendPay.ActiveSelf);
        h.Game.ExtendPay();
        h.Host.Step(10);
        h.Fall();
        // nothing left to pay with and no sponsor: the fall ends the game
        Assert.Equal(GameManager.State.Done, h.Game.state);
        Assert.False(h.Game.extend.ActiveSelf);
        Assert.Equal(50, new Vault()[Vault.ID.Cubes]);
    }

    // a payment the holdings cannot cover is refused, whoever asks for it
    [Fact]
    public void PaymentBeyondTheHoldingsIsRefused()
    {
        SponsorSettings.Current = new SponsorSettings { LoadDelay = 0.1f, Duration = 1f };
        using var h = new TiltHarness(11, Mode.Easy, vaultCubes: 100);
        GameStatic.AdsInitialize();
        h.WaitUntil(GameStatic.AdReady, 200, "the sponsor break never loaded");
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        Assert.False(h.Game.extendPay.ActiveSelf);
        h.Game.ExtendPay();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        h.Game.ExtendNo();
        Assert.Equal(100, new Vault()[Vault.ID.Cubes]);
    }

    // the break is watched in real time: the clock stands still, and carrying on adds the promised 15 s,
    // on a slow machine and a fast one alike
    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void SponsorBreakStopsTheClockAndSaysWhatItGives(float frameTime)
    {
        // waits given in 60 Hz frames, as many seconds at any frame length
        int Frames(int at60) => (int)MathF.Ceiling(at60 / 60f / frameTime);
        SponsorSettings.Current = new SponsorSettings { LoadDelay = 0.1f, Duration = 10f };
        using var h = new TiltHarness(13, Mode.Easy, frameTime, vaultCubes: 0);
        GameStatic.AdsInitialize();
        h.WaitUntil(GameStatic.AdReady, Frames(200), "the sponsor break never loaded");
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
        var atFall = h.Game.Clock;
        h.Game.ExtendWatchAd();
        var player = SponsorBreak.Ensure();
        Assert.Equal("Watch to the end to carry on with 15 s more", player.RewardText);
        h.WaitUntil(() => player.Finished, Frames(1200), "the break never finished");
        player.Close();
        h.Host.Step(Frames(3));
        Assert.Equal(GameManager.State.Centering, h.Game.state);
        Assert.InRange(h.Game.Clock, atFall + 14.9f, atFall + 15.2f);
        // waiting on the start panel is not play
        h.Host.StepSeconds(2f);
        Assert.InRange(h.Game.Clock, atFall + 14.9f, atFall + 15.2f);
    }

    // quitting after paying charges the payment once, and the vault never goes below 0
    [Theory]
    [InlineData(300, 50)]
    [InlineData(250, 0)]
    public void QuitAfterPayingChargesOnce(int bank, int left)
    {
        using var h = new TiltHarness(11, Mode.Easy, vaultCubes: bank);
        h.Fall();
        h.Game.ExtendPay();
        h.Game.Quit();
        h.Host.Step(3);
        Assert.Equal(left, new Vault()[Vault.ID.Cubes]);
    }

    // the ghost follows the game's clock: it holds while paused and while the start panel waits
    [Fact]
    public void GhostHoldsWhileTheGameWaits()
    {
        var best = new ReplayFile { Code = MazeCode.OfTilt() };
        for (var i = 0; i <= 100; i++)
            best.Track.Add(new TrackPoint(i, 5 + i * 0.1f, 45));
        GhostSetup.BestOf = _ => best;
        try
        {
            using var h = new TiltHarness(11, Mode.Easy, vaultCubes: 300);
            var ghost = GhostSetup.Current;
            Assert.NotNull(ghost);
            h.Tilt(0, 0);
            h.Host.StepSeconds(1.5f);
            var clock = ghost.Clock();
            Assert.InRange(clock, 1f, 2f);
            h.Game.Pause();
            h.Host.StepSeconds(1f);
            Assert.Equal(clock, ghost.Clock(), 2);
            h.Game.Pause();
            h.Fall();
            var atFall = ghost.Clock();
            h.Game.ExtendPay();
            h.Host.StepSeconds(1f);
            Assert.Equal(GameManager.State.Centering, h.Game.state);
            Assert.InRange(ghost.Clock(), atFall + 14.9f, atFall + 15.2f);
        }
        finally
        {
            GhostSetup.BestOf = ReplayStore.Best;
        }
    }

    // Easy forgives a newcomer's first fall in the first seconds: back on the path for free, no offer;
    // a second fall, or a first one later on, is a fall as in every mode
    [Theory]
    [InlineData(1f / 60f, 0f, true)]
    [InlineData(1f / 20f, 0f, true)]
    [InlineData(1f / 144f, 0f, true)]
    [InlineData(1f / 60f, GameManager.EasyGrace + 1f, false)]
    public void Easy_catches_a_first_fall_in_its_first_seconds(float frameTime, float playedBefore, bool forgiven)
    {
        using var h = new TiltHarness(11, Mode.Easy, frameTime, vaultCubes: 500, grace: true);
        h.Tilt(0, 0);
        h.Host.Step(2);
        h.Game.starttime -= playedBefore;
        h.Tilt(0, -0.5f);
        var left = false;
        h.WaitUntil(() => (left |= h.BallPosition.Y < -2f) && h.BallPosition.Y > 0f || h.Game.state != GameManager.State.Running, 1200 * (int)(1f / 60f / frameTime + 1), "the ball never fell");
        Input.Tilt = new System.Numerics.Vector3(0, 0, -1);
        if (!forgiven)
        {
            Assert.Equal(GameManager.State.Extending, h.Game.state);
            return;
        }
        Assert.Equal(GameManager.State.Running, h.Game.state);
        Assert.True(h.Maze.Open(h.Ball.mx, h.Ball.my), "the ball is not back on a path");
        Assert.Equal(500, new Vault()[Vault.ID.Cubes]);
        h.Fall();
        Assert.Equal(GameManager.State.Extending, h.Game.state);
    }
}
