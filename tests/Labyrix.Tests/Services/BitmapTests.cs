/*
 * Tests GameStatic.Bitmap, a raster that keeps its pixels row by row in map, at x + y * w. Drawing
 * goes into that array, and Apply then copies it to a texture, whose Version counter tells the
 * tests whether an upload took place.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Services;

// The minimap raster: clipped rectangles and uploads only to a texture of its own size.
public class BitmapTests
{
    /// <summary>
    /// Differs from the default colour, so a drawn pixel can be told from a clear one.
    /// </summary>
    static readonly Color32 Ink = new(10, 200, 30, 255);

    /// <summary>
    /// The first four numbers are the corners passed in, the last four the box expected, with its
    /// upper ends excluded. For 8, 7, 20, 30 that leaves x 8 to 9 and y 7 to 9, six pixels. An
    /// expected box of zeros means nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(-5, -5, 3, 3, 0, 0, 3, 3)]        // clipped at the bottom-left corner
    [InlineData(8, 7, 20, 30, 8, 7, 10, 10)]      // clipped at the top-right corner
    [InlineData(2, 3, 5, 4, 2, 3, 5, 4)]          // inside: the end columns and rows are excluded
    [InlineData(12, 0, 20, 5, 0, 0, 0, 0)]        // wholly to the right
    [InlineData(-9, -9, -1, 4, 0, 0, 0, 0)]       // wholly to the left
    [InlineData(4, 4, 4, 9, 0, 0, 0, 0)]          // no width
    [InlineData(6, 6, 2, 2, 0, 0, 0, 0)]          // reversed corners
    public void RectangleFillsExactlyTheClippedBox(int x1, int y1, int x2, int y2, int fx1, int fy1, int fx2, int fy2)
    {
        var b = new GameStatic.Bitmap(10, 10);
        b.Rectangle(x1, y1, x2, y2, Ink);
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
            {
                var inside = x >= fx1 && x < fx2 && y >= fy1 && y < fy2;
                // Comparing the two truths catches both a missing pixel inside the box and a stray
                // one outside.
                Assert.True(inside == (b.map[x + y * 10] == Ink), $"pixel ({x}, {y})");
            }
    }

    [Fact]
    public void SizeGivesAClearRasterOfTheNewShape()
    {
        var b = new GameStatic.Bitmap(4, 4);
        // The old raster is filled first, so any pixel carried over into the new 21 would show.
        b.Rectangle(0, 0, 4, 4, Ink);
        b.Size(7, 3);
        Assert.Equal((7, 3), (b.w, b.h));
        Assert.Equal(21, b.map.Length);
        Assert.All(b.map, p => Assert.Equal(default, p));
    }

    [Fact]
    public void ApplyCopiesRowZeroToTheTexturesBottomRowAndUploads()
    {
        var b = new GameStatic.Bitmap(3, 2);
        // The marks sit in opposite corners of a raster that is not square, so a flipped or
        // transposed copy would put them elsewhere.
        b.SetPixel(0, 0, Ink);
        b.SetPixel(2, 1, new Color32(1, 2, 3, 4));
        var t = new Texture2D(3, 2);
        var version = t.Version;

        b.Apply(t);

        Assert.Equal(Ink, t.GetPixel(0, 0));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(2, 1));
        Assert.Equal(default, t.GetPixel(1, 0));
        // One Apply must count as exactly one upload.
        Assert.Equal(version + 1, t.Version);
    }

    /// <summary>
    /// One row differs in width only, one in height only and one in both, so comparing a single
    /// side is not enough.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(3, 4)]
    [InlineData(6, 6)]
    public void ApplyToATextureOfAnotherSizeLeavesItUnchanged(int width, int height)
    {
        var b = new GameStatic.Bitmap(3, 3);
        b.Rectangle(0, 0, 3, 3, Ink);
        var t = new Texture2D(width, height);
        // A clone is needed: if Pixels hands out the live array, comparing it with itself would
        // hide a change.
        var before = (Color32[])t.Pixels.Clone();
        var version = t.Version;

        b.Apply(t);

        Assert.Equal(before, t.Pixels);
        Assert.Equal(version, t.Version);
    }
}
