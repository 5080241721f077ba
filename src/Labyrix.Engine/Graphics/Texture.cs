using System.Numerics;

namespace Labyrix.Engine;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Bilinear, Point, Trilinear }

/// <summary>Base of pixel images the renderer can sample.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Trilinear;
    /// <summary>Bumped by <see cref="Texture2D.Apply"/>; the renderer uploads the pixels again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// An RGBA texture held in memory. Row 0 of <see cref="Pixels"/> is the bottom row of the image
/// (texture coordinate v = 0); <see cref="Apply"/> hands changed pixels to the renderer.
/// </summary>
public sealed class Texture2D : Texture
{
    // null while a painted texture's pixels live only in the renderer's copy or the mipmaps
    Color32[] pixels;
    // paints the pixels the next time anything reads or writes them: on first use, and again
    // after they were let go
    volatile Action<Color32[]> painter;
    // a deferred texture's painter, kept to paint the same pixels again; null for plain textures
    readonly Action<Color32[]> source;
    readonly Repainter repainter;
    readonly object gate = new();
    // the version the painter made; any Apply after it means the pixels are no longer the painter's
    int paintedVersion = -1;
    // set once anything outside the renderer has had the pixels array: from then on they stay
    volatile bool exposed;
    // every mipmap level one after the other, made off the main thread where it can be
    Color32[] mipChain;
    int mipVersion;

    public Color32[] Pixels
    {
        get
        {
            if (exposed)
                return pixels;
            lock (gate)
            {
                if (pixels == null && HasMipChain)
                {
                    // made ahead as mipmaps only: the picture is their first level
                    pixels = mipChain.AsSpan(0, Width * Height).ToArray();
                    painter = null;
                }
                else if (painter != null)
                    PaintLocked();
                exposed = true;
                return pixels;
            }
        }
    }

    /// <summary>False while a deferred texture has not been painted yet.</summary>
    public bool Ready => paintedVersion >= 0 || source == null;

    public Texture2D(int width, int height) : this(width, height, null) { }

    Texture2D(int width, int height, Action<Color32[]> paint)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        source = painter = paint;
        if (paint != null)
            repainter = new Repainter(this);
        else
        {
            pixels = new Color32[width * height];
            exposed = true;
        }
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes on first use (the renderer's upload,
    /// any pixel access or <see cref="Prepare"/>), so content nobody shows costs nothing. Once the
    /// renderer holds its copy, pixels nobody else has touched are let go and painted again if
    /// ever wanted, so the painter must give the same picture every time.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Action<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, paint);
    }

    /// <summary>
    /// Paints a deferred texture now, and makes the mipmaps of a trilinear one, so that its first
    /// draw waits for neither (callable from any thread). A trilinear texture then keeps only its
    /// mipmaps, whose first level is the picture. Does nothing to a texture the renderer holds.
    /// </summary>
    public void Prepare()
    {
        lock (gate)
        {
            if (HeldByRenderer)
                return;
            if (painter != null && !(HasMipChain && paintedVersion == Version))
                PaintLocked();
            if (Filter != TextureFilter.Trilinear)
                return;
            if (!HasMipChain)
            {
                mipVersion = Version;
                mipChain = BuildMipChain(pixels, Width, Height, MipLevels);
            }
            if (Repaintable)
                LetPixelsGo();
        }
    }

    /// <summary>
    /// Starts <see cref="Prepare"/> on a worker thread and returns at once: whoever uses the
    /// texture first waits only for what is left of the painting (or paints it, if no worker has
    /// started yet). Painters are pure functions of their own inputs, so the pixels are the same
    /// on whichever thread they are made.
    /// </summary>
    public Texture2D PrepareInBackground()
    {
        if (painter != null || Filter == TextureFilter.Trilinear)
            ThreadPool.UnsafeQueueUserWorkItem(static t =>
            {
                try
                {
                    t.Prepare();
                }
                catch (Exception)
                {
                    // the painter stays in place: the first use paints again and shows the fault there
                }
            }, this, preferLocal: false);
        return this;
    }

    // set while the renderer's copy is the only one of the painter's pixels
    bool uploaded;
    bool HeldByRenderer => uploaded && paintedVersion == Version;

    // the pixels are the painter's own, and nobody outside the renderer holds them
    bool Repaintable => source != null && !exposed && paintedVersion == Version;

    void LetPixelsGo()
    {
        pixels = null;
        painter = source;
    }

    /// <summary>
    /// The picture (level 0) for the renderer's upload, painted now if it must be; the mipmaps
    /// made ahead as well when they are current (else null). Leaves the texture unexposed.
    /// </summary>
    internal Color32[] PixelsForUpload(out Color32[] chain)
    {
        lock (gate)
        {
            if (HasMipChain)
            {
                chain = mipChain;
                return mipChain;
            }
            chain = null;
            if (painter != null)
                PaintLocked();
            return pixels;
        }
    }

    /// <summary>
    /// The renderer holds its copy of the current pixels: forgets the mipmaps, and the pixels too
    /// when the painter can make them again and nothing else has had them.
    /// </summary>
    internal void OnUploaded()
    {
        lock (gate)
        {
            mipChain = null;
            if (!Repaintable)
                return;
            LetPixelsGo();
            uploaded = true;
        }
    }

    /// <summary>
    /// The renderer freed its copy: a texture whose pixels were let go paints them again on a
    /// worker (unless the renderer is closing), so that drawing it again waits for no painting.
    /// </summary>
    internal void OnEvicted(bool repaint = true)
    {
        lock (gate)
        {
            if (!uploaded)
                return;
            uploaded = false;
            if (painter == null || !repaint)
                return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(repainter, preferLocal: false);
    }

    // the painting again of a texture the renderer let go, made with the texture so that handing
    // it to a worker in a frame of play allocates nothing
    sealed class Repainter(Texture2D t) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                lock (t.gate)
                    if (t.painter != null && !t.uploaded)
                        t.PaintLocked();
            }
            catch (Exception)
            {
                // painted on the spot at the next use, which shows the fault there
            }
        }
    }

    /// <summary>Whether the pixels are let go, living only in the renderer's copy or the mipmaps.</summary>
    internal bool PixelsLetGo => Volatile.Read(ref pixels) == null;

    /// <summary>Levels of a full mipmap chain down to 1 x 1, each half the size of the one before (rounded down).</summary>
    public int MipLevels => 1 + (int)Math.Log2(Math.Max(Width, Height));

    /// <summary>
    /// The pixels of every mipmap level in turn, level 0 first, each level a box filter of the
    /// one before; kept until <see cref="ReleaseMipChain"/> or the pixels change.
    /// </summary>
    internal Color32[] MipChain()
    {
        lock (gate)
        {
            if (HasMipChain)
                return mipChain;
            if (painter != null)
                PaintLocked();
            mipVersion = Version;
            return mipChain = BuildMipChain(pixels, Width, Height, MipLevels);
        }
    }

    internal static Color32[] BuildMipChain(Color32[] level0, int width, int height, int levels)
    {
        var chain = new Color32[MipChainLength(width, height, levels)];
        BuildMipChain(level0, width, height, levels, chain);
        return chain;
    }

    /// <summary>Texels of a mipmap chain of that many levels.</summary>
    internal static int MipChainLength(int width, int height, int levels)
    {
        var total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h;
        return total;
    }

    /// <summary>The chain into a buffer of the caller's (at least <see cref="MipChainLength"/> texels).</summary>
    internal static void BuildMipChain(ReadOnlySpan<Color32> level0, int width, int height, int levels, Span<Color32> chain)
    {
        level0[..(width * height)].CopyTo(chain);
        int src = 0, sw = width, sh = height, dst = width * height;
        for (var i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    Color32 a = chain[src + x0 + y0 * sw], b = chain[src + x1 + y0 * sw], c = chain[src + x0 + y1 * sw], d = chain[src + x1 + y1 * sw];
                    chain[dst + x + y * dw] = new Color32(
                        (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                        (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                        (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>Whether the mipmaps of the current pixels are made already (ahead, on a worker).</summary>
    internal bool HasMipChain => mipChain != null && mipVersion == Version;

    // under the gate: paints the pixels, the first time as a new version, again (after they were
    // let go) as the same one
    void PaintLocked()
    {
        var paint = painter;
        if (paint == null)
            return;
        var px = new Color32[Width * Height];
        paint(px);
        pixels = px;
        if (paintedVersion < 0)
        {
            Version++;
            paintedVersion = Version;
        }
        // cleared only now, so another thread asking meanwhile waits for the whole picture
        painter = null;
    }

    public Color32 GetPixel(int x, int y) => Pixels[x + y * Width];
    public void SetPixel(int x, int y, Color32 c) => Pixels[x + y * Width] = c;

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Pixels.Length)
            throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply() => Version++;

    /// <summary>Bilinear sample at texture coordinates with repeat wrapping (content generation, tests).</summary>
    public Color Sample(Vector2 uv)
    {
        var x = Mathx.Repeat(uv.X, 1f) * Width - 0.5f;
        var y = Mathx.Repeat(uv.Y, 1f) * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color P(int px, int py) => Pixels[((px % Width) + Width) % Width + (((py % Height) + Height) % Height) * Width].ToColor();
        var a = Color.Lerp(P(x0, y0), P(x0 + 1, y0), fx);
        var b = Color.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }
}

/// <summary>
/// A texture that cameras render into. The renderer owns its GPU side; <see cref="ReadPixels"/>
/// copies what was last rendered into a new in-memory texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }

    /// <summary>Installed by the renderer; headless hosts give a blank image.</summary>
    internal static Func<RenderTexture, Texture2D> Reader;

    /// <summary>A copy of the last picture rendered into this target.</summary>
    public Texture2D ReadPixels()
    {
        if (Reader != null)
            return Reader(this);
        var t = new Texture2D(Width, Height) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        return t;
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Version++;
    }
}

/// <summary>A rectangle of a texture shown by UI images and icons.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>The rectangle in texture coordinates (0..1), origin bottom-left.</summary>
    public Rect UvRect { get; }

    public Sprite(Texture texture, Rect uvRect)
    {
        Texture = texture;
        UvRect = uvRect;
    }

    public Sprite(Texture texture) : this(texture, new Rect(0, 0, 1, 1)) { }
}
