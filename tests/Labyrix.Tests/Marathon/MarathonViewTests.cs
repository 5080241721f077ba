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
        using var h = new MarathonHarness();
        var tip = h.Game.tip;
        Assert.True(tip.ActiveSelf);
        var panel = tip.GetComponent<Image>().Color.A;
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
}
