using System.Buffers;
using System.Diagnostics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using RlFilter = Raylib_cs.TextureFilter;

namespace Labyrix.Engine.Desktop;

/// <summary>One font loaded at one pixel size, with a codepoint to glyph look-up.</summary>
sealed unsafe class FontAtlas
{
    readonly int[] latin = new int[256];
    readonly Dictionary<int, int> others = new();
    readonly Dictionary<int, OutlineAtlas> outlines = new();
    readonly bool upload;
    // the set whose workers may be growing this atlas's outlines already
    readonly FontSet owner;
    readonly int slot;

    public Font Font;
    public float InvWidth, InvHeight;

    public FontAtlas(Font font, bool upload = true, FontSet owner = null, int slot = -1)
    {
        Font = font;
        this.upload = upload;
        this.owner = owner;
        this.slot = slot;
        InvWidth = 1f / Math.Max(1, font.Texture.Width);
        InvHeight = 1f / Math.Max(1, font.Texture.Height);
        Array.Fill(latin, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < 256)
                latin[cp] = i;
            else
                others[cp] = i;
        }
    }

    /// <summary>The glyph index of a codepoint, falling back to '?' for characters the font lacks.</summary>
    public int Glyph(int codepoint)
    {
        if (codepoint >= 0 && codepoint < 256 && latin[codepoint] >= 0)
            return latin[codepoint];
        if (others.TryGetValue(codepoint, out var i))
            return i;
        return latin['?'] >= 0 ? latin['?'] : 0;
    }

    /// <summary>Outline radii are kept to half texels: a few atlases serve every outlined label.</summary>
    public static float RoundRadius(float texels) => MathF.Max(1, MathF.Round(texels * 2f)) * 0.5f;

    /// <summary>The key of an outline radius among a font's outline atlases.</summary>
    public static int OutlineKey(float texels) => (int)(RoundRadius(texels) * 2f);

    /// <summary>Whether the outline atlas of this radius is made (and uploaded).</summary>
    public bool HasOutline(int key) => outlines.ContainsKey(key);

    /// <summary>The glyphs grown by an outline of about the given radius in texels, made on first use.</summary>
    public OutlineAtlas Outlined(float texels)
    {
        var key = OutlineKey(texels);
        if (outlines.TryGetValue(key, out var atlas))
            return atlas;
        // a worker's image if one was asked for (waited for if still growing), else made here
        var image = owner?.TakeOutline(slot, key);
        if (image == null)
        {
            image = Grow(Font, key * 0.5f, upload);
            owner?.CountMadeHere();
        }
        return Finish(key, image);
    }

    /// <summary>Uploads an outline image grown on a worker and keeps it as this font's atlas of that radius.</summary>
    public OutlineAtlas Finish(int key, OutlineAtlasImage image)
    {
        var atlas = new OutlineAtlas(image, upload ? Upload(image) : 0);
        if (upload)
            image.ReleaseAlpha();
        outlines[key] = atlas;
        return atlas;
    }

    /// <summary>
    /// A font's glyphs grown by the radius: CPU work only, safe on any thread while the font lives.
    /// Pooled (on the main thread), the coverage and the atlas image are the shared pool's buffers,
    /// given back once the texture holds them; a worker's are its own, so that the pool keeps no
    /// large buffers for every thread that ever grew an atlas.
    /// </summary>
    public static OutlineAtlasImage Grow(Font font, float radius, bool pooled)
    {
        var glyphs = new GlyphCoverage[font.GlyphCount];
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = Coverage(font.Glyphs[i].Image, pooled);
        var image = OutlineAtlasImage.Build(glyphs, radius, pooled);
        if (pooled)
            foreach (var g in glyphs)
                ArrayPool<byte>.Shared.Return(g.Alpha);
        return image;
    }

    public int CodepointOf(int glyph) => Font.Glyphs[glyph].Value;

    /// <summary>A glyph's coverage as drawn from the atlas (without raylib's padding).</summary>
    public GlyphCoverage CoverageOf(int glyph) => Coverage(Font.Glyphs[glyph].Image, pooled: false);

    static GlyphCoverage Coverage(RlImage img, bool pooled)
    {
        var n = Math.Max(0, img.Width * img.Height);
        var alpha = pooled ? ArrayPool<byte>.Shared.Rent(n) : new byte[n];
        Array.Clear(alpha, 0, n);
        var p = (byte*)img.Data;
        if (p != null)
        {
            switch (img.Format)
            {
                case PixelFormat.UncompressedGrayAlpha:
                    for (var i = 0; i < n; i++)
                        alpha[i] = p[2 * i + 1];
                    break;
                case PixelFormat.UncompressedGrayscale:
                    new ReadOnlySpan<byte>(p, n).CopyTo(alpha);
                    break;
                case PixelFormat.UncompressedR8G8B8A8:
                    for (var i = 0; i < n; i++)
                        alpha[i] = p[4 * i + 3];
                    break;
            }
        }
        return new GlyphCoverage(img.Width, img.Height, alpha);
    }

    static uint Upload(OutlineAtlasImage image)
    {
        // white with the coverage as alpha, as raylib keeps its own font atlases
        var n = image.Width * image.Height;
        var pixels = ArrayPool<byte>.Shared.Rent(n * 2);
        for (var i = 0; i < n; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = image.Alpha[i];
        }
        uint id;
        fixed (byte* p = pixels)
            id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedGrayAlpha, 1);
        ArrayPool<byte>.Shared.Return(pixels);
        Raylib.SetTextureFilter(new RlTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1 }, RlFilter.Bilinear);
        return id;
    }

    public void Unload()
    {
        foreach (var o in outlines.Values)
            if (o.Texture != 0)
                Rlgl.UnloadTexture(o.Texture);
        outlines.Clear();
    }
}

/// <summary>A font atlas's glyphs grown by one outline radius, and the texture that holds them.</summary>
sealed class OutlineAtlas
{
    public readonly OutlineAtlasImage Image;
    public readonly uint Texture;
    public readonly float InvWidth, InvHeight;

    public OutlineAtlas(OutlineAtlasImage image, uint texture)
    {
        Image = image;
        Texture = texture;
        InvWidth = 1f / image.Width;
        InvHeight = 1f / image.Height;
    }
}

/// <summary>
/// DejaVu Sans regular and bold, loaded lazily at a ladder of pixel sizes so that text is drawn
/// from an atlas at most a fifth larger than needed (crisp from 720p to 4K). An atlas (or an
/// outline atlas) asked for ahead with <see cref="Request"/> is made on a worker and only
/// uploaded on the main thread; <see cref="Get"/> and <see cref="FontAtlas.Outlined"/> make what
/// nobody asked for at once.
/// </summary>
sealed class FontSet : IDisposable
{
    /// <summary>Ascent and descent of DejaVu Sans in em; raylib's size is their sum.</summary>
    public const float AscentEm = 0.928f;
    public const float DescentEm = 0.236f;
    public const float LineEm = AscentEm + DescentEm;

    static readonly int[] Sizes = { 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 84, 100, 120, 144, 172, 206, 248 };
    readonly FontAtlas[,] atlases = new FontAtlas[2, Sizes.Length];
    // glyphs and atlas images being made on workers, and outline images grown from them
    readonly Ahead<FontImage>[,] loading = new Ahead<FontImage>[2, Sizes.Length];
    readonly Dictionary<(int Slot, int Key), Ahead<OutlineAtlasImage>> growing = new();
    readonly string regularPath, boldPath;
    readonly int[] codepoints;

    /// <summary>The characters every atlas holds.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    // raylib's own padding round each glyph of its atlases
    const int GlyphPadding = 4;
    readonly bool upload;

    /// <summary>A font's glyphs and its atlas image, made off the main thread; the texture is made from it there.</summary>
    sealed class FontImage
    {
        public Font Font;
        // the atlas image's pixels, copied out of raylib's memory on the thread that made them
        // and freed there: a worker's native memory is reused by its next atlas instead of
        // staying in its allocator's free lists
        public byte[] Pixels;
        // or, made on the main thread, the atlas image itself: uploaded and freed there, with no
        // managed copy (an atlas first needed in play allocates nothing)
        public RlImage Native;
        public int Width, Height;
        public PixelFormat Format;
    }

    /// <param name="upload">false loads glyphs and atlases into memory only (no GL context needed).</param>
    public FontSet(string baseDirectory, bool upload = true)
    {
        this.upload = upload;
        regularPath = Path.Combine(baseDirectory, "Fonts", "DejaVuSans.ttf");
        boldPath = Path.Combine(baseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2717, 0x25B6, 0x25CF,
        });
        codepoints = list.ToArray();
    }

    static int SizeIndex(float pixelSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.97f)
                return i;
        return Sizes.Length - 1;
    }

    /// <summary>The pixel size of the atlas that text of this raylib size is drawn from.</summary>
    public static int AtlasSize(float pixelSize) => Sizes[SizeIndex(pixelSize)];

    /// <summary>The atlas for text whose raylib size (ascent + descent) is pixelSize on screen.</summary>
    public FontAtlas Get(bool bold, float pixelSize)
    {
        var b = bold ? 1 : 0;
        var k = SizeIndex(pixelSize);
        var a = atlases[b, k];
        if (a != null)
            return a;
        // a worker's glyphs if they were asked for (waited for if still being made), else made here
        var image = Take(b, k);
        if (image == null)
        {
            image = LoadImage(FilePath(b), Sizes[k], keepNative: true);
            MadeHere++;
        }
        a = new FontAtlas(Finish(image), upload, this, Slot(b, k));
        atlases[b, k] = a;
        return a;
    }

    /// <summary>
    /// Asks for the atlas of this size and its outline atlas of about <paramref name="outlineTexels"/>
    /// (0 for none) to be made on workers; true once both are ready to draw from. A finished
    /// worker's atlas is uploaded here, on the main thread, before the <see cref="Stopwatch"/>
    /// timestamp <paramref name="uploadUntil"/> only.
    /// </summary>
    public bool Request(bool bold, float pixelSize, float outlineTexels, long uploadUntil)
    {
        var b = bold ? 1 : 0;
        var k = SizeIndex(pixelSize);
        var slot = Slot(b, k);
        var key = outlineTexels > 0 ? FontAtlas.OutlineKey(outlineTexels) : 0;
        var atlas = atlases[b, k];
        if (atlas == null)
        {
            var t = loading[b, k];
            if (t == null)
            {
                var path = FilePath(b);
                var size = Sizes[k];
                loading[b, k] = t = new Ahead<FontImage>(() => LoadImage(path, size));
            }
            if (key > 0 && !growing.ContainsKey((slot, key)))
            {
                // grown from the glyphs once they are made (by whichever thread gets to them first)
                growing[(slot, key)] = new Ahead<OutlineAtlasImage>(() => t.Take() is { } f ? FontAtlas.Grow(f.Font, key * 0.5f, pooled: false) : null);
            }
            if (!t.IsCompleted || Stopwatch.GetTimestamp() >= uploadUntil)
                return false;
            atlas = Get(bold, pixelSize);
        }
        if (key == 0 || atlas.HasOutline(key))
            return true;
        if (!growing.TryGetValue((slot, key), out var g))
        {
            var font = atlas.Font;
            growing[(slot, key)] = g = new Ahead<OutlineAtlasImage>(() => FontAtlas.Grow(font, key * 0.5f, pooled: false));
        }
        if (!g.IsCompleted || Stopwatch.GetTimestamp() >= uploadUntil)
            return false;
        atlas.Outlined(key * 0.5f);
        return true;
    }

    /// <summary>Font and outline atlases made on the caller's thread because no worker had been asked for them.</summary>
    internal int MadeHere { get; private set; }

    internal void CountMadeHere() => MadeHere++;

    /// <summary>Waits until the workers have made everything asked for so far (it is uploaded at the next use or request).</summary>
    internal void WaitForWorkers()
    {
        foreach (var t in loading)
            t?.WaitForWorker();
        foreach (var t in growing.Values)
            t.WaitForWorker();
    }

    // a worker's glyphs (made here if no worker has started them), or null if none were asked for
    // or making them failed
    FontImage Take(int b, int k)
    {
        var t = loading[b, k];
        loading[b, k] = null;
        return Take(t);
    }

    T Take<T>(Ahead<T> job) where T : class
    {
        if (job == null)
            return null;
        if (job.MadeByTaker)
            MadeHere++;
        return job.Take();
    }

    /// <summary>The outline image a worker grows for this atlas and radius (waited for), or null if none was asked for.</summary>
    internal OutlineAtlasImage TakeOutline(int slot, int key)
    {
        return growing.Remove((slot, key), out var t) ? Take(t) : null;
    }

    static int Slot(int bold, int size) => bold * Sizes.Length + size;

    string FilePath(int bold) => bold == 1 ? boldPath : regularPath;

    // each atlas size is made from the same file: read it once (workers read it too)
    readonly Dictionary<string, byte[]> files = new();

    byte[] FileBytes(string path)
    {
        lock (files)
        {
            if (files.TryGetValue(path, out var data))
                return data;
            data = File.Exists(path) ? File.ReadAllBytes(path) : null;
            files[path] = data;
            return data;
        }
    }

    // LoadFontEx's steps without the upload, so that they can run on any thread (and tests lay
    // text out with no GL context); null when the file cannot be read as a font
    unsafe FontImage LoadImage(string path, int size, bool keepNative = false)
    {
        var data = FileBytes(path);
        if (data == null)
            return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
        font.Recs = recs;
        // glyph images become pieces of the atlas (coverage in alpha), which outline atlases grow from
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        var made = new FontImage { Font = font, Width = atlas.Width, Height = atlas.Height, Format = atlas.Format };
        if (keepNative)
        {
            made.Native = atlas;
            return made;
        }
        made.Pixels = new byte[Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format)];
        new ReadOnlySpan<byte>(atlas.Data, made.Pixels.Length).CopyTo(made.Pixels);
        Raylib.UnloadImage(atlas);
        return made;
    }

    // the main thread's half: the texture
    unsafe Font Finish(FontImage image)
    {
        if (image == null)
            return Raylib.GetFontDefault();
        var font = image.Font;
        font.Texture = new RlTexture { Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
        if (upload)
        {
            // as LoadTextureFromImage does it
            if (image.Native.Data != null)
                font.Texture.Id = Rlgl.LoadTexture(image.Native.Data, image.Width, image.Height, image.Format, 1);
            else
                fixed (byte* p = image.Pixels)
                    font.Texture.Id = Rlgl.LoadTexture(p, image.Width, image.Height, image.Format, 1);
            Raylib.SetTextureFilter(font.Texture, RlFilter.Bilinear);
        }
        if (image.Native.Data != null)
            Raylib.UnloadImage(image.Native);
        image.Native = default;
        image.Pixels = null;
        return font;
    }

    public unsafe void Dispose()
    {
        // what workers are still making is finished and freed first: they read the fonts' glyphs
        foreach (var t in growing.Values)
            t.Take()?.ReleaseAlpha();
        growing.Clear();
        for (var b = 0; b < 2; b++)
            for (var k = 0; k < Sizes.Length; k++)
            {
                var image = loading[b, k]?.Take();
                loading[b, k] = null;
                if (image == null)
                    continue;
                Free(image.Font);
            }
        var def = Raylib.GetFontDefault().Glyphs;
        foreach (var a in atlases)
        {
            if (a == null)
                continue;
            a.Unload();
            if (a.Font.Glyphs == def)
                continue;
            if (a.Font.Texture.Id != 0)
                Raylib.UnloadTexture(a.Font.Texture);
            Free(a.Font);
        }
    }

    static unsafe void Free(Font font)
    {
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}

/// <summary>
/// Work queued for the atlas worker that the thread needing its result takes over if the worker
/// has not started it yet: a busy machine never keeps the main thread waiting for work it could
/// do itself.
/// </summary>
sealed class Ahead<T> where T : class
{
    Func<T> make;
    int claimed;
    T result;
    readonly ManualResetEventSlim done = new();

    public Ahead(Func<T> make)
    {
        this.make = make;
        AtlasWorker.Queue(Run);
    }

    public bool IsCompleted => done.IsSet;

    /// <summary>Whether <see cref="Take"/> would make the result on the calling thread.</summary>
    public bool MadeByTaker => Volatile.Read(ref claimed) == 0;

    void Run()
    {
        if (Interlocked.Exchange(ref claimed, 1) != 0)
            return;
        try
        {
            result = make();
        }
        catch (Exception)
        {
            // the taker makes it again where the fault shows
            result = null;
        }
        finally
        {
            make = null;
            done.Set();
        }
    }

    /// <summary>The result, made here if no worker has started it, waited for if one has; null if making it failed.</summary>
    public T Take()
    {
        Run();
        done.Wait();
        return result;
    }

    /// <summary>Waits for a worker to make it, without taking it over.</summary>
    public void WaitForWorker() => done.Wait();
}

/// <summary>
/// The one thread that makes text atlases ahead, in the order they were asked for. One thread,
/// not the pool: raylib's allocations for glyphs and atlas images then come from one native heap,
/// which reuses its freed memory, instead of leaving some behind in the heap of every pool thread.
/// </summary>
static class AtlasWorker
{
    static readonly Queue<Action> queue = new();
    static Thread thread;

    public static void Queue(Action a)
    {
        lock (queue)
        {
            queue.Enqueue(a);
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "Atlases" };
                thread.Start();
            }
            Monitor.Pulse(queue);
        }
    }

    static void Loop()
    {
        while (true)
        {
            Action a;
            lock (queue)
            {
                while (queue.Count == 0)
                    Monitor.Wait(queue);
                a = queue.Dequeue();
            }
            a();
        }
    }
}
