using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Race;

// the marker of a tap the cat cannot reach: a red cross a player sees at a glance
[Collection("Engine")]
public class TapMarkerTests
{
    // what the red tint leaves bright: opaque, light texels
    static bool Ink(Texture2D t, float u, float v)
    {
        var c = t.GetPixel(Math.Clamp((int)(u * t.Width), 0, t.Width - 1), Math.Clamp((int)(v * t.Height), 0, t.Height - 1));
        return c.A > 160 && c.R > 200;
    }

    [Fact]
    public void AnOutOfReachTapShowsABoldCrossSixtyPixelsWideAt720p()
    {
        using var race = new RaceHarness(9);
        var marker = PathXController.instance;
        Assert.NotNull(marker);
        Input.SetPointer(new Vector2(960, 540), false);
        PathXController.Show();
        Assert.True(marker.Shown);
        Assert.Equal(Color.Red, marker.r.Color);

        var t = Assert.IsType<Texture2D>(marker.r.Sprite.Texture);
        // a cross: both diagonals inked end to end, nothing where a ring or a frame would be
        foreach (var f in new[] { 0.15f, 0.3f, 0.5f, 0.7f, 0.85f })
        {
            Assert.True(Ink(t, f, f), $"diagonal at {f}");
            Assert.True(Ink(t, f, 1 - f), $"anti-diagonal at {f}");
        }
        foreach (var (u, v) in new[] { (0.5f, 0.1f), (0.5f, 0.9f), (0.1f, 0.5f), (0.9f, 0.5f), (0.5f, 0.25f), (0.25f, 0.5f) })
            Assert.False(Ink(t, u, v), $"ink at ({u}, {v})");

        // its inked extent and stroke, in pixels of a 1280 x 720 window when it appears
        var pixelsPerTexel = marker.rt.Size.X * marker.Transform.LocalScale.X * (720f / Canvas.ReferenceHeight) / t.Width;
        int min = t.Width, max = -1;
        for (var x = 0; x < t.Width; x++)
            if (Ink(t, (x + 0.5f) / t.Width, (x + 0.5f) / t.Height))
            {
                min = Math.Min(min, x);
                max = Math.Max(max, x);
            }
        var extent = (max - min + 1) * pixelsPerTexel;
        Assert.InRange(extent, 45f, 70f);
        // across one arm, perpendicular to it, a quarter of the way along
        var stroke = 0;
        for (var s = -t.Width / 4; s <= t.Width / 4; s++)
        {
            var d = s / (float)t.Width / MathF.Sqrt(2);
            if (Ink(t, 0.3f + d, 0.3f - d))
                stroke++;
        }
        Assert.True(stroke * pixelsPerTexel >= 8f, $"the arms are {stroke * pixelsPerTexel:0.0} px thick");
    }
}
