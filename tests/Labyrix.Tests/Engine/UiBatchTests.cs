using System.Numerics;
using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests;

// The UI's quads regrouped by texture: fewer draw calls, the same picture.
public class UiBatchTests
{
    static UiBatch.Quad Rect(float x, float y, float w, float h, uint texture, byte blend = 0) => new()
    {
        P0 = new Vector2(x, y),
        P1 = new Vector2(x + w, y),
        P2 = new Vector2(x + w, y + h),
        P3 = new Vector2(x, y + h),
        Texture = texture,
        Blend = blend,
    };

    static int[] OrderOf(UiBatch b, params UiBatch.Quad[] quads)
    {
        b.Clear();
        foreach (var q in quads)
            b.Add(q);
        return b.Order(640, 480).ToArray();
    }

    public static TheoryData<string, UiBatch.Quad[], int[], int> Cases() => new()
    {
        // two panels apart with a label between them: the panels share one draw call
        { "apart", new[] { Rect(0, 0, 50, 50, 1), Rect(100, 0, 50, 50, 2), Rect(200, 0, 50, 50, 1) }, new[] { 0, 2, 1 }, 2 },
        // each quad covers the one before: nothing may move
        { "stacked", new[] { Rect(0, 0, 50, 50, 1), Rect(10, 10, 50, 50, 2), Rect(20, 20, 50, 50, 1) }, new[] { 0, 1, 2 }, 3 },
        // the third overlaps the first (same texture) but not the second: it joins the first
        { "joins", new[] { Rect(0, 0, 50, 50, 1), Rect(40, 0, 50, 50, 2), Rect(0, 30, 30, 50, 1) }, new[] { 0, 2, 1 }, 2 },
        // edges that only touch are no overlap
        { "touching", new[] { Rect(0, 0, 50, 50, 1), Rect(50, 0, 50, 50, 2), Rect(0, 50, 50, 50, 1) }, new[] { 0, 2, 1 }, 2 },
        // additive quads of the same texture are another draw call
        { "blend", new[] { Rect(0, 0, 50, 50, 1), Rect(0, 0, 50, 50, 1, 1), Rect(0, 0, 50, 50, 1) }, new[] { 0, 1, 2 }, 3 },
        // a quad spanning the screen keeps everything after it above it
        { "backdrop", new[] { Rect(0, 0, 640, 480, 3), Rect(10, 10, 20, 20, 1), Rect(500, 400, 20, 20, 3) }, new[] { 0, 2, 1 }, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GroupsOnlyWhatDoesNotOverlap(string name, UiBatch.Quad[] quads, int[] expected, int changes)
    {
        var b = new UiBatch();
        Assert.True(expected.SequenceEqual(OrderOf(b, quads)), name);
        Assert.Equal(changes, b.Changes);
    }

    [Fact]
    public void ThePictureIsTheOnePaintersOrderGives()
    {
        // which quad ends on top of each pixel, drawn in the given order
        static int[] Paint(UiBatch.Quad[] quads, IEnumerable<int> order)
        {
            var top = new int[128 * 96];
            Array.Fill(top, -1);
            foreach (var i in order)
            {
                var q = quads[i];
                for (var y = (int)q.P0.Y; y < (int)q.P2.Y; y++)
                    for (var x = (int)q.P0.X; x < (int)q.P2.X; x++)
                        top[y * 128 + x] = i;
            }
            return top;
        }

        var rng = new Random(12345);
        var b = new UiBatch();
        for (var round = 0; round < 20; round++)
        {
            var quads = new UiBatch.Quad[150];
            for (var i = 0; i < quads.Length; i++)
            {
                int w = rng.Next(1, 30), h = rng.Next(1, 30);
                quads[i] = Rect(rng.Next(0, 128 - w), rng.Next(0, 96 - h), w, h, (uint)rng.Next(1, 5));
            }
            b.Clear();
            foreach (var q in quads)
                b.Add(q);
            var order = b.Order(128, 96).ToArray();
            Assert.Equal(Enumerable.Range(0, quads.Length), order.Order());
            Assert.Equal(Paint(quads, Enumerable.Range(0, quads.Length)), Paint(quads, order));
        }
    }

    [Fact]
    public void QuadsOffScreenAndReuseAreSafe()
    {
        var b = new UiBatch();
        var order = OrderOf(b, Rect(-500, -500, 50, 50, 1), Rect(5000, 5000, 50, 50, 2), Rect(-10, -10, 10000, 10000, 1));
        Assert.Equal(new[] { 0, 1, 2 }, order);
        // a second frame starts empty
        b.Clear();
        Assert.Equal(0, b.Order(640, 480).Length);
    }
}
