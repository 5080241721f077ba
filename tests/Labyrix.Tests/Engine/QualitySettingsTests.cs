/*
 * Checks the table of quality levels, the level in force and the command-line options that pick a
 * level or a benchmark. The table tests only read, through Names and Of. CurrentFollowsTheLevel
 * changes the static level that the whole process shares, so it puts the old one back even when an
 * assertion fails.
 */
using Labyrix.App;
using Labyrix.Engine;

namespace Labyrix.Tests;

// guards the quality table: Low stays the cheap default that software GL can run at full
// rate, and each level asks the renderer for something it can build
[Collection("Engine")]
public class QualitySettingsTests
{
    [Theory]
    [InlineData(0, "Low", 0, 1024, 4, false)]
    [InlineData(1, "Medium", 0, 2048, 4, false)]
    // smoothed in the copy to the window: multisampling doubled the frame of a software rasteriser
    [InlineData(2, "High", 0, 2048, 9, true)]
    public void EachLevelHasItsRenderSettings(int index, string name, int msaa, int shadowMap, int taps, bool smooth)
    {
        Assert.Equal(name, QualitySettings.Names[index]);
        var q = QualitySettings.Of(index);
        Assert.Equal(msaa, q.Msaa);
        Assert.Equal(smooth, q.SmoothEdges);
        Assert.Equal(shadowMap, q.ShadowMapSize);
        Assert.Equal(taps, q.ShadowTaps);
    }

    [Fact]
    public void CostGrowsWithTheLevel()
    {
        for (var i = 1; i < QualitySettings.Names.Length; i++)
        {
            var lower = QualitySettings.Of(i - 1);
            var higher = QualitySettings.Of(i);
            Assert.True(higher.ShadowMapSize >= lower.ShadowMapSize);
            Assert.True(higher.ShadowTaps >= lower.ShadowTaps);
            Assert.True(higher.Msaa >= lower.Msaa);
            // Reads as an implication: once a level smooths edges, the one above it must too, so
            // only true below and false above fails.
            Assert.True(higher.SmoothEdges || !lower.SmoothEdges);
            // shadow maps are square powers of two
            Assert.Equal(0, higher.ShadowMapSize & (higher.ShadowMapSize - 1));
        }
    }

    [Fact]
    public void CurrentFollowsTheLevel()
    {
        var before = QualitySettings.Level;
        try
        {
            QualitySettings.SetLevel(2);
            // Same rather than Equal: Of has to return one stored instance per level, not build a
            // new one on each call.
            Assert.Same(QualitySettings.Of(2), QualitySettings.Current);
            // 7 is past the end of the table and must leave the highest level, 2, in force without
            // throwing.
            QualitySettings.SetLevel(7);
            Assert.Equal(2, QualitySettings.Level);
            QualitySettings.SetLevel(0);
            Assert.Same(QualitySettings.Of(0), QualitySettings.Current);
        }
        finally
        {
            QualitySettings.SetLevel(before);
        }
    }

    /// <summary>
    /// Case does not matter in the lookup; an unknown or empty name gives -1.
    /// </summary>
    [Theory]
    [InlineData("Low", 0)]
    [InlineData("medium", 1)]
    [InlineData("HIGH", 2)]
    [InlineData("Ultra", -1)]
    [InlineData("", -1)]
    public void LevelsAreFoundByName(string name, int index) => Assert.Equal(index, QualitySettings.IndexOf(name));

    /// <summary>
    /// A quality of -1 means that no level was given on the command line.
    /// </summary>
    [Theory]
    [InlineData("--quality High", 2, false, false)]
    [InlineData("--quality=low --bench", 0, false, false)]
    [InlineData("--bench-raw --frames 20", -1, true, false)]
    [InlineData("--bench-passes", -1, false, true)]
    public void QualityAndBenchOptionsReachTheHost(string commandLine, int quality, bool raw, bool passes)
    {
        var r = CommandLine.Parse(commandLine.Split(' '));
        Assert.Null(r.Error);
        Assert.Equal(quality, r.Options.Quality);
        Assert.Equal(raw, r.Options.BenchRaw);
        Assert.Equal(passes, r.Options.BenchPasses);
        // Either special mode turns Bench on by itself, so "--bench-raw --frames 20" expects it
        // without a plain --bench.
        Assert.Equal(raw || passes || commandLine.Contains("--bench"), r.Options.Bench);
    }

    /// <summary>
    /// In order: an unknown level, an option missing its value, and a value given to a switch that
    /// takes none.
    /// </summary>
    [Theory]
    [InlineData("--quality Ultra")]
    [InlineData("--quality")]
    [InlineData("--bench-raw=1")]
    public void BadQualityOrBenchOptionsAreRefused(string commandLine)
    {
        var r = CommandLine.Parse(commandLine.Split(' '));
        Assert.NotNull(r.Error);
    }
}
