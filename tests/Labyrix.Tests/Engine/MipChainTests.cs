using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

// Mipmaps are made on the CPU (a software GL is slow at it): every level must be there, each
// the box filter of the one before, for any size a texture comes in.
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(4, 4, new[] { 16, 4, 1 })]
    [InlineData(5, 3, new[] { 15, 2, 1 })]
    [InlineData(312, 128, new[] { 39936, 9984, 2496, 624, 152, 36, 8, 2, 1 })]
    public void EveryLevelDownToOnePixelIsThere(int width, int height, int[] levelSizes)
    {
        var t = new Texture2D(width, height);
        Assert.Equal(levelSizes.Length, t.MipLevels);
        Assert.Equal(levelSizes.Sum(), t.MipChain().Length);
    }

    [Fact]
    public void EachLevelAveragesTheTwoByTwoPixelsAboveIt()
    {
        // 4 x 2: two 2 x 2 blocks, then their average; level 0 is the picture itself
        var t = new Texture2D(4, 2);
        t.SetPixels(new[]
        {
            new Color32(0, 0, 0, 0), new Color32(100, 0, 0, 255), new Color32(10, 20, 30, 40), new Color32(10, 20, 30, 40),
            new Color32(0, 200, 0, 255), new Color32(0, 0, 100, 255), new Color32(10, 20, 30, 40), new Color32(10, 20, 30, 40),
        });
        var chain = t.MipChain();
        Assert.Equal(t.Pixels, chain[..8]);
        Assert.Equal(new Color32(25, 50, 25, 191), chain[8]);
        Assert.Equal(new Color32(10, 20, 30, 40), chain[9]);
        Assert.Equal(new Color32(18, 35, 28, 116), chain[10]);
    }

    [Fact]
    public void ChangedPixelsGiveNewMipmaps()
    {
        var t = new Texture2D(2, 2);
        t.Fill(new Color32(10, 10, 10, 10));
        t.Apply();
        Assert.Equal(new Color32(10, 10, 10, 10), t.MipChain()[4]);
        t.Fill(new Color32(90, 90, 90, 90));
        t.Apply();
        Assert.Equal(new Color32(90, 90, 90, 90), t.MipChain()[4]);
    }

    [Fact]
    public async Task PreparedOnAWorkerTheyMatchThoseMadeOnTheSpot()
    {
        static void Paint(Color32[] p)
        {
            for (var i = 0; i < p.Length; i++)
                p[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(i >> 3), (byte)(255 - i % 251));
        }
        var early = Texture2D.Deferred(64, 48, Paint);
        early.Filter = TextureFilter.Trilinear;
        await Task.Run(early.Prepare);
        Assert.True(early.Ready);
        var late = Texture2D.Deferred(64, 48, Paint);
        Assert.Equal(late.MipChain(), early.MipChain());
    }
}
