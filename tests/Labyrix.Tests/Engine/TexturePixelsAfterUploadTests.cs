/*
 * Checks when a texture drops its pixels in memory after an upload and how they come back. Painted
 * builds a deferred texture whose paint callback can count its runs, GpuResources.Get uploads it
 * to a recording device, and the tests compare the paint count, PixelsLetGo and the device's Live
 * pixels with Expected. Frames are driven by hand through BeginFrame, which is also where the
 * sweep frees textures that went undrawn for long enough.
 */
using Labyrix.Engine;
using Labyrix.Engine.Desktop;

namespace Labyrix.Tests.Engine;

// Painted textures let their pixels go once the GL copy holds them (with a software GL both
// copies live in the game's memory); a texture the game reads or changes keeps them, and one
// read after letting go gets the same picture back.
[Collection("Engine")]
public class TexturePixelsAfterUploadTests
{
    /// <summary>
    /// The pixel depends only on its index, so a repaint can be compared exactly. The casts wrap at
    /// 256: i = 40 gives 280 and 520, stored as 24 and 8, then 10 and alpha 255. Every third pixel
    /// has alpha 40, which gives HasCutout something to find.
    /// </summary>
    static Color32 At(int i) => new((byte)(i * 7), (byte)(i * 13), (byte)(i >> 2), (byte)(i % 3 == 0 ? 40 : 255));

    /// <summary>
    /// onPaint runs once per painting, not per pixel, so a counter in it tells a repaint from a
    /// read of pixels still held.
    /// </summary>
    static Texture2D Painted(int w, int h, TextureFilter filter, Action onPaint)
    {
        var t = Texture2D.Deferred(w, h, p =>
        {
            onPaint();
            for (var i = 0; i < p.Length; i++)
                p[i] = At(i);
        });
        t.Filter = filter;
        return t;
    }

    static Color32[] Expected(int w, int h) => Enumerable.Range(0, w * h).Select(At).ToArray();

    public static TheoryData<TextureFilter, bool> Kinds => new()
    {
        { TextureFilter.Trilinear, true },
        { TextureFilter.Trilinear, false },
        { TextureFilter.Bilinear, true },
        { TextureFilter.Point, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void UploadedPaintedPixelsGoAndComeBackTheSameWhenRead(TextureFilter filter, bool preparedAhead)
    {
        var painted = 0;
        var t = Painted(24, 10, filter, () => painted++);
        if (preparedAhead)
            t.Prepare();
        var device = new RecordingTextureDevice();
        var gpu = new GpuResources(device);
        gpu.BeginFrame();
        var id = gpu.Get(t).Id;
        Assert.Equal(Expected(24, 10), device.Live[id]);
        if (filter == TextureFilter.Trilinear)
            Assert.Equal(Texture2D.BuildMipChain(Expected(24, 10), 24, 10, t.MipLevels), device.Chains[id]);
        Assert.True(gpu.HasCutout(t));
        Assert.True(t.PixelsLetGo);
        // One painting on either path: Prepare did it ahead and Get reused it, or Get did it
        // itself.
        Assert.Equal(1, painted);

        // read after letting go: painted again, the same picture, and nothing to upload again
        var version = t.Version;
        Assert.Equal(Expected(24, 10), t.Pixels);
        Assert.Equal(2, painted);
        // The repaint must leave Version alone, as the picture did not change; the Get below then
        // finds the same id and Loads stays at 1.
        Assert.Equal(version, t.Version);
        gpu.BeginFrame();
        Assert.Equal(id, gpu.Get(t).Id);
        Assert.Equal(1, device.Loads);

        // the game had the pixels: a change uploads, and they stay through every later upload
        t.SetPixel(3, 2, new Color32(1, 2, 3, 255));
        t.Apply();
        gpu.BeginFrame();
        // The id is asked for again, so the test does not rely on a changed texture keeping its
        // old one.
        id = gpu.Get(t).Id;
        Assert.Equal(new Color32(1, 2, 3, 255), device.Live[id][3 + 2 * 24]);
        Assert.False(t.PixelsLetGo);
        t.SetPixel(4, 2, new Color32(9, 9, 9, 255));
        t.Apply();
        gpu.BeginFrame();
        id = gpu.Get(t).Id;
        Assert.Equal(new Color32(9, 9, 9, 255), device.Live[id][4 + 2 * 24]);
        // The first edit must survive the second upload. Had the pixels been let go and repainted,
        // index 51 would hold At(51), which is (101, 151, 12, 40), and the edit would be lost.
        Assert.Equal(new Color32(1, 2, 3, 255), device.Live[id][3 + 2 * 24]);
        Assert.Equal(2, painted);
    }

    /// <summary>
    /// Two reasons to keep pixels: plain was filled directly and has no paint callback to restore
    /// it, and read was painted by a GetPixel before its upload.
    /// </summary>
    [Fact]
    public void PixelsTheGameHoldsOrMadeItselfAreKept()
    {
        var device = new RecordingTextureDevice();
        var gpu = new GpuResources(device);
        var plain = new Texture2D(8, 4);
        plain.Fill(new Color32(5, 6, 7, 255));
        plain.Apply();
        var painted = 0;
        var read = Painted(8, 4, TextureFilter.Trilinear, () => painted++);
        var early = read.GetPixel(1, 0);
        gpu.BeginFrame();
        gpu.Get(plain);
        gpu.Get(read);
        Assert.False(plain.PixelsLetGo);
        Assert.False(read.PixelsLetGo);
        Assert.Equal(new Color32(5, 6, 7, 255), plain.GetPixel(7, 3));
        Assert.Equal(early, read.GetPixel(1, 0));
        Assert.Equal(1, painted);
    }

    [Fact]
    public void GeneratedContentTexturesLetTheirPixelsGoToo()
    {
        static Color Shader(float u, float v) => new(u, v, 0.5f, 1f);
        var t = Textures.Generate("Generated", 16, Shader);
        // The expected picture comes from a second texture, because reading t.Pixels before the
        // upload would make t keep them.
        var expected = Textures.GenerateDeferred("Generated", 16, Shader).Pixels;
        var device = new RecordingTextureDevice();
        var gpu = new GpuResources(device);
        gpu.BeginFrame();
        Assert.Equal(expected, device.Live[gpu.Get(t).Id]);
        Assert.True(t.PixelsLetGo);
        Assert.Equal(expected, t.Pixels);
    }

    [Fact]
    public void MadeAheadATrilinearTextureKeepsOnlyItsMipmapsAndReadsWithoutPainting()
    {
        var painted = 0;
        var t = Painted(16, 16, TextureFilter.Trilinear, () => painted++);
        t.Prepare();
        Assert.True(t.PixelsLetGo, "the mipmaps' first level is the picture: no second copy");
        // The read is served from the mipmaps Prepare built, so the paint count stays at 1 even
        // though PixelsLetGo was true.
        Assert.Equal(Expected(16, 16), t.Pixels);
        Assert.Equal(1, painted);
        t.Prepare();
        Assert.Equal(1, painted);
    }

    [Fact]
    public void ATextureTheSweepFreedIsPaintedAgainAheadOfItsNextDraw()
    {
        var painted = 0;
        // The second painting happens on a worker thread, hence the interlocked increment here and
        // the volatile reads below.
        var t = Painted(16, 8, TextureFilter.Trilinear, () => Interlocked.Increment(ref painted));
        var device = new RecordingTextureDevice();
        var gpu = new GpuResources(device);
        // one texture freed and painted again first, so that what is counted below is a sweep of play
        var first = Painted(4, 4, TextureFilter.Trilinear, () => { });
        gpu.BeginFrame();
        gpu.Get(first);
        // a texture that would need painting again outlasts the usual sweeps
        for (var f = 0; f < 1199; f++)
            gpu.BeginFrame();
        Assert.Single(device.Live);
        Assert.True(first.PixelsLetGo);
        var unused = GpuResources.LetGoInterval + 1200;
        for (var f = 1200; f < unused; f++)
            gpu.BeginFrame();
        Assert.Empty(device.Live);
        // Waits for the worker to finish with first, so its repaint is over before the measured
        // frames begin.
        Assert.True(SpinWait.SpinUntil(() => !first.PixelsLetGo, TimeSpan.FromSeconds(60)));
        gpu.Get(t);
        Assert.True(t.PixelsLetGo);
        for (var f = 1; f < unused; f++)
        {
            // the sweep runs in a frame of play: handing the painting to a worker allocates nothing here
            var before = GC.GetAllocatedBytesForCurrentThread();
            gpu.BeginFrame();
            // The counter covers this thread only, so the worker's own allocations are left out,
            // and before is read anew each frame, so those of the assertion are too.
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Empty(device.Live);
        Assert.True(SpinWait.SpinUntil(() => !t.PixelsLetGo, TimeSpan.FromSeconds(60)), "the freed texture is painted again");
        // One painting for the first upload and one by the worker; the Get that follows must
        // upload the worker's pixels without a third.
        Assert.Equal(2, Volatile.Read(ref painted));
        var id = gpu.Get(t).Id;
        Assert.Equal(Expected(16, 8), device.Live[id]);
        Assert.Equal(2, Volatile.Read(ref painted));
        Assert.True(t.PixelsLetGo);
    }

    [Fact]
    public async Task ReadersOnOtherThreadsNeverSeeThePixelsMissing()
    {
        var t = Painted(64, 64, TextureFilter.Trilinear, () => { });
        var device = new RecordingTextureDevice();
        var gpu = new GpuResources(device);
        // Nothing orders this read against the upload below. Whether it runs before, during or
        // after the pixels are let go, it must return the whole picture, not null or a
        // half-painted array.
        var reader = Task.Run(() => t.Pixels);
        gpu.BeginFrame();
        gpu.Get(t);
        var seen = await reader;
        Assert.NotNull(seen);
        Assert.Equal(Expected(64, 64), seen);
        Assert.Equal(Expected(64, 64), t.Pixels);
    }
}
