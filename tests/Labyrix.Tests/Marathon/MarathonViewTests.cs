using System.Numerics;
using Labyrix.Engine;
using Labyrix.Marathon;

namespace Labyrix.Tests.Marathon;

// what the player sees: the runner in view wherever it stands on the drum, and the first-run tip
[Collection("Engine")]
public class MarathonViewTests
{
    [Theory]
    // the angle round the drum (degrees, 0 on top) at which the runner stands
    [InlineData(-62f)]
    [InlineData(-30f)]
    [InlineData(0f)]
    [InlineData(20f)]
    public void The_camera_keeps_the_runner_in_view_and_looks_down_on_its_floor(float seen)
    {
        using var h = new MarathonHarness();
        // the drum stands still, the runner stays where it is put
        h.Game.Speed = 0f;
        var row = GroundController.row + seen / 6f;
        h.Runner.row = row;
        h.Game.ground.Move(h.Runner.x - PlayerController.C, row, h.Runner.GameObject);
        h.Host.StepSeconds(3f);

        var cam = Camera.Main;
        var p = h.Runner.Transform.Position;
        var s = cam.WorldToScreenPoint(p);
        Assert.InRange(s.X, 0.15f * 1280, 0.85f * 1280);
        Assert.InRange(s.Y, 0.15f * 720, 0.85f * 720);
        // seen steeply enough that one-cell walls leave the rows round it open to view
        var normal = Vector3.Normalize(new Vector3(0, p.Y, p.Z));
        var toCamera = Vector3.Normalize(cam.Transform.Position - p);
        var off = MathF.Acos(Vector3.Dot(normal, toCamera)) * Mathx.Rad2Deg;
        Assert.True(off < 35f, $"the runner's floor is seen {off:0}° off straight down");
        Assert.True(h.Runner.Transform.Find("Halo").GameObject.ActiveSelf);
    }

    [Theory]
    // seconds since the start, alpha of the tip's panel and text (negative: gone)
    [InlineData(4.5f, 1f)]
    [InlineData(6.5f, 0.5f)]
    [InlineData(8.2f, -1f)]
    public void The_tip_shows_for_five_seconds_then_fades_over_three(float seconds, float alpha)
    {
        using var h = new MarathonHarness(held: true);
        var tip = h.Game.tip;
        Assert.True(tip.ActiveSelf);
        var panel = tip.GetComponent<Image>().Color.A;
        // the tip holds while the drum waits; its seconds count from the first move
        h.Host.StepSeconds(10f);
        Assert.Equal(panel, tip.GetComponent<Image>().Color.A, 3);
        h.Game.BeginRun();
        h.Host.StepSeconds(seconds);
        if (alpha < 0f)
        {
            Assert.False(tip.ActiveSelf);
            return;
        }
        Assert.True(tip.ActiveSelf);
        Assert.Equal(alpha * panel, tip.GetComponent<Image>().Color.A, 1);
        Assert.Equal(alpha, tip.GetComponentInChildren<Label>().Color.A, 1);
    }

    // The runner slides down the screen as the drum carries it off: the tip moves out of its way.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 700)]
    public void The_tip_never_covers_the_runner(int width, int height)
    {
        using var h = new MarathonHarness();
        Screen.SetSize(width, height);
        h.Game.BeginRun();
        var tip = h.Game.tip.GetComponent<RectTransform>();
        var frames = 0;
        while (h.Game.state != GameManager.State.Done && frames++ < 60 * 30)
        {
            h.Host.Step();
            if (!tip.GameObject.ActiveSelf || h.Runner.fall)
                continue;
            var s = Camera.Main.WorldToScreenPoint(h.Runner.Transform.Position);
            Assert.False(tip.ContainsScreenPoint(new System.Numerics.Vector2(s.X, s.Y)), $"the tip covers the runner at {s} after {frames} frames");
        }
        Assert.True(frames > 60 * 5, "the run ended before the tip could fade");
    }
}
