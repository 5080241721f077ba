/*
 * Builds textures whose pixels come from a callback and checks when that callback runs. One test
 * counts the calls across each kind of first use, and the other reads the pixels while a worker is
 * still painting them.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Engine;

// Deferred textures: painted once, on first use, and never handed out half painted.
public class DeferredTextureTests
{
    public static TheoryData<string> FirstUses => new() { "Pixels", "GetPixel", "Prepare", "Sample" };

    [Theory]
    [MemberData(nameof(FirstUses))]
    public void PaintsOnceOnFirstUse(string use)
    {
        var painted = 0;
        var t = Texture2D.Deferred(4, 2, p =>
        {
            painted++;
            Array.Fill(p, new Color32(10, 20, 30, 255));
        });
        Assert.False(t.Ready);
        Assert.Equal(0, painted);
        // Taken before the first use, because painting must raise the version.
        var version = t.Version;
        switch (use)
        {
            case "Pixels": _ = t.Pixels; break;
            case "GetPixel": _ = t.GetPixel(3, 1); break;
            case "Prepare": t.Prepare(); break;
            case "Sample": _ = t.Sample(new System.Numerics.Vector2(0.5f, 0.5f)); break;
        }
        Assert.True(t.Ready);
        Assert.Equal(1, painted);
        Assert.True(t.Version > version, "a painted texture is uploaded again");
        // A second Prepare and a further read must leave the count at one.
        t.Prepare();
        Assert.Equal(new Color32(10, 20, 30, 255), t.GetPixel(0, 0));
        Assert.Equal(1, painted);
    }

    [Fact]
    public async Task ReadersOnOtherThreadsWaitForTheWholePicture()
    {
        using var started = new ManualResetEventSlim();
        var t = Texture2D.Deferred(64, 64, p =>
        {
            started.Set();
            for (var i = 0; i < p.Length; i++)
            {
                p[i] = new Color32(1, 2, 3, 4);
                // The pause halfway gives a reader time to catch an unfinished picture.
                if (i == p.Length / 2)
                    Thread.Sleep(50);
            }
        });
        var painter = Task.Run(t.Prepare);
        // Makes sure the worker is inside the callback, so the read below meets a painting in
        // progress.
        started.Wait();
        // The last pixel is written last and would still be blank if the read had not waited.
        var last = t.Pixels[^1];
        await painter;
        Assert.Equal(new Color32(1, 2, 3, 4), last);
    }
}
