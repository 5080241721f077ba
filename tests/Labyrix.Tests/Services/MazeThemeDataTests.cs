/*
 * Checks how MazeThemeData.Animate turns a time into texture offsets and wall colour. Theme builds
 * a theme whose two flags pick the behaviour, and each test calls Animate once and reads the
 * materials back. A flowing theme moves offsets, a glowing one recolours the wall, and with
 * neither flag the checked values stay at white and zero.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// The moving maze themes: flowing textures drift, glowing walls pulse.
public class MazeThemeDataTests
{
    static MazeThemeData Theme(bool flow, bool glow) => new()
    {
        Bounds = new Material("b"),
        Wall = new Material("w"),
        Floor = new Material("f"),
        Decals = new Material("d"),
        flow = flow,
        glow = glow,
    };

    /// <summary>
    /// The offset is the time modulo ten, divided by ten: 13 s leaves 3 s, which gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 0.25f)]
    [InlineData(13f, 0.3f)]   // wraps after ten seconds
    public void FlowingThemesShiftBoundsWallsAndFloorTogether(float t, float offset)
    {
        var theme = Theme(flow: true, glow: true);
        theme.Animate(t);
        foreach (var m in new[] { theme.Bounds, theme.Wall, theme.Floor })
        {
            Assert.Equal(offset, m.TextureOffset.X, 4);
            Assert.Equal(offset, m.TextureOffset.Y, 4);
        }
        Assert.Equal(Vector2.Zero, theme.Decals.TextureOffset);
        Assert.Equal(Color.White, theme.Wall.Color); // flow wins over glow
    }

    /// <summary>
    /// The rows fit a blend of (sin 2t + 1) / 2: 0 at -π/4, 0.5 at zero and 1 at π/4, so green runs
    /// from 0.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(-MathF.PI / 4, 0f, 0.5f, 0f)]
    [InlineData(0f, 0.125f, 0.75f, 0.125f)]
    [InlineData(MathF.PI / 4, 0.25f, 1f, 0.25f)]
    public void GlowingWallsPulseBetweenDarkAndLightGreen(float t, float r, float g, float b)
    {
        var theme = Theme(flow: false, glow: true);
        theme.Animate(t);
        Assert.Equal(r, theme.Wall.Color.R, 4);
        Assert.Equal(g, theme.Wall.Color.G, 4);
        Assert.Equal(b, theme.Wall.Color.B, 4);
        Assert.Equal(Color.White, theme.Floor.Color);
        Assert.Equal(Vector2.Zero, theme.Wall.TextureOffset);
    }

    [Fact]
    public void StillThemesStayAsTheyAre()
    {
        var theme = Theme(flow: false, glow: false);
        theme.Animate(3f);
        Assert.Equal(Color.White, theme.Wall.Color);
        Assert.Equal(Vector2.Zero, theme.Floor.TextureOffset);
    }
}
