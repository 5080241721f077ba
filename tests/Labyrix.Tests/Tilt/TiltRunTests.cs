using System.Numerics;
using Labyrix.Engine;
using Labyrix.Tilt;

namespace Labyrix.Tests.Tilt;

// Whole games: the self-steering ball rolls from the start to the exit, the same way every time.
[Collection("Engine")]
public class TiltRunTests
{
    [Theory]
    [InlineData(1, Mode.Easy)]
    [InlineData(2, Mode.Easy)]
    [InlineData(3, Mode.Normal)]
    [InlineData(4, Mode.Hard)]
    [InlineData(5, Mode.Extreme)]
    public void SteeredBallReachesTheExitAndTheBestIsStored(int seed, Mode mode)
    {
        using var h = new TiltHarness(seed, mode, frameTime: 0.05f, autopilot: true);
        h.WaitUntil(() => h.Game.state == GameManager.State.Done, 20000, "the game never ended");
        var t = (int)(Time.Now - h.Game.starttime);
        Assert.Equal(0, h.Ball.my);
        Assert.Equal(h.Maze.Exit, h.Ball.mx);
        Assert.NotEqual("Try Again!", h.Game.GameOverPanel.Title.Text);
        Assert.Equal(GameManager.TimerText(t), h.Game.Timer.Text);
        var vault = new Vault();
        Assert.Equal(t, vault["TiltBest" + mode]);
        Assert.Equal(1, vault[Vault.ID.TiltGamesPlayed]);
        Assert.True(vault[Vault.ID.Cubes] >= h.Game.cubes, "the cubes were not stored");
        Assert.True(h.Game.cubes >= 1000, "the exit's cubes were not taken");
        Assert.Equal(0, GameManager.RestartSeed);
    }

    // The same maze and the same steering at the fixed step give the same run on every replay.
    [Fact]
    public void ReplayOfTheSameRunIsIdentical()
    {
        (List<Vector3> path, int cubes, float time) Run(float frameTime)
        {
            using var h = new TiltHarness(7, Mode.Normal, frameTime, autopilot: true);
            var path = new List<Vector3>();
            var step = h.Game.GameObject.AddComponent<Dynamics.PhysicsScene.Stepper>();
            step.Each = _ => path.Add(h.BallPosition);
            h.WaitUntil(() => h.Game.state == GameManager.State.Done, 40000, "the game never ended");
            return (path, h.Game.cubes, Time.Now - h.Game.starttime);
        }
        var a = Run(0.05f);
        var b = Run(0.05f);
        Assert.True(a.path.Count > 1000);
        Assert.Equal(a.path, b.path);
        Assert.Equal(a.cubes, b.cubes);
        Assert.Equal(a.time, b.time);
        // at another frame rate the game starts a few steps apart, and the run stays the same run
        var c = Run(1f / 60f);
        Assert.Equal(a.cubes, c.cubes);
        Assert.InRange(c.time, a.time - 1f, a.time + 1f);
    }
}
