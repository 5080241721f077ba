/*
 * Checks the scale at which the picture is rendered, from the figure in each quality level to the
 * pixel size that RenderQuality.ScaledSize works out. The command line option is tested with both
 * accepted and refused values.
 */
using Labyrix.App;
using Labyrix.Engine;

namespace Labyrix.Tests;

[Collection("Engine")]
public class RenderScaleTests
{
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(1, 0.9f)]
    [InlineData(2, 1f)]
    public void EachLevelHasItsRenderScale(int level, float scale) => Assert.Equal(scale, QualitySettings.Of(level).RenderScale);

    [Fact]
    public void ScaleDoesNotShrinkWithTheLevel()
    {
        // Each level is compared with the one below, and equal scales are allowed.
        for (var i = 1; i < QualitySettings.Names.Length; i++)
            Assert.True(QualitySettings.Of(i).RenderScale >= QualitySettings.Of(i - 1).RenderScale);
    }

    /// <summary>
    /// 1281 * 0.5 = 640.5 becomes 641, and 721 * 0.5 = 360.5 becomes 361. NaN counts as full size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.75f, 960, 540)]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1281, 721, 0.5f, 641, 361)]
    // out-of-range scales are clamped to 0.25 .. 1
    [InlineData(1280, 720, 2f, 1280, 720)]
    [InlineData(1280, 720, 0.01f, 320, 180)]
    [InlineData(1280, 720, float.NaN, 1280, 720)]
    // a tiny window never gets an empty picture
    [InlineData(1, 1, 0.25f, 1, 1)]
    public void ScaledSizeRoundsAndClamps(int w, int h, float scale, int ew, int eh)
    {
        var (sw, sh) = RenderQuality.ScaledSize(w, h, scale);
        Assert.Equal(ew, sw);
        Assert.Equal(eh, sh);
    }

    /// <summary>
    /// Without the option the value is 0, which is no valid scale and so marks it as not given.
    /// </summary>
    [Theory]
    [InlineData("--render-scale 0.5", 0.5f)]
    [InlineData("--render-scale=1", 1f)]
    [InlineData("--quality High", 0f)]
    public void RenderScaleOptionReachesTheHost(string commandLine, float scale)
    {
        var r = CommandLine.Parse(commandLine.Split(' '));
        Assert.Null(r.Error);
        Assert.Equal(scale, r.Options.RenderScale);
    }

    /// <summary>
    /// Numbers outside 0.25 to 1 are refused here, whereas ScaledSize clamps them. NaN needs its
    /// own case because it fails every ordinary comparison.
    /// </summary>
    [Theory]
    [InlineData("--render-scale 0.1")]
    [InlineData("--render-scale 1.5")]
    [InlineData("--render-scale NaN")]
    [InlineData("--render-scale big")]
    [InlineData("--render-scale")]
    public void BadRenderScalesAreRefused(string commandLine) => Assert.NotNull(CommandLine.Parse(commandLine.Split(' ')).Error);
}
