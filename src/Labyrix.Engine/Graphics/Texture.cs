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
    Color32[] pixels;
    // paints the pixels of a deferred texture the first time anything reads or writes them
    volatile Action<Color32[]> painter;

    public Color32[] Pixels
    {
        get
        {
            if (painter != null)
                Paint();
            return pixels;
        }
    }

    /// <summary>False while a deferred texture has not been painted yet.</summary>
    public bool Ready => painter == null;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes on first use (the renderer's upload,
    /// any pixel access or <see cref="Prepare"/>), so content nobody shows costs nothing.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Action<Color32[]> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height) { painter = paint };
    }

    /// <summary>Paints a deferred texture now, so its first draw does not wait for it.</summary>
    public void Prepare()
    {
        if (painter != null)
            Paint();
    }

    void Paint()
    {
        lock (pixels)
        {
            var paint = painter;
            if (paint == null)
                return;
            paint(pixels);
            Version++;
            // cleared only now, so another thread asking meanwhile waits for the whole picture
            painter = null;
        }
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
