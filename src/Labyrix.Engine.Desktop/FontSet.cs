using System.Buffers;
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

    public Font Font;
    public float InvWidth, InvHeight;

    public FontAtlas(Font font, bool upload = true)
    {
        Font = font;
        this.upload = upload;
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

    /// <summary>The glyphs grown by an outline of about the given radius in texels, made on first use.</summary>
    public OutlineAtlas Outlined(float texels)
    {
        var radius = RoundRadius(texels);
        var key = (int)(radius * 2f);
        if (outlines.TryGetValue(key, out var atlas))
            return atlas;
        // made mid-game when a label first needs it: the coverage, the atlas image and the
        // upload's pixels are pooled buffers, given back once the texture holds them
        var glyphs = new GlyphCoverage[Font.GlyphCount];
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = Coverage(Font.Glyphs[i].Image, pooled: true);
        var image = OutlineAtlasImage.Build(glyphs, radius, pooled: upload);
        foreach (var g in glyphs)
            ArrayPool<byte>.Shared.Return(g.Alpha);
        atlas = new OutlineAtlas(image, upload ? Upload(image) : 0);
        if (upload)
            image.ReleaseAlpha();
        outlines[key] = atlas;
        return atlas;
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
/// from an atlas at most a fifth larger than needed (crisp from 720p to 4K).
/// </summary>
sealed class FontSet : IDisposable
{
    /// <summary>Ascent and descent of DejaVu Sans in em; raylib's size is their sum.</summary>
    public const float AscentEm = 0.928f;
    public const float DescentEm = 0.236f;
    public const float LineEm = AscentEm + DescentEm;

    static readonly int[] Sizes = { 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 84, 100, 120, 144, 172, 206, 248 };
    readonly FontAtlas[,] atlases = new FontAtlas[2, Sizes.Length];
    readonly string regularPath, boldPath;
    readonly int[] codepoints;

    /// <summary>The characters every atlas holds.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    // raylib's own padding round each glyph of its atlases
    const int GlyphPadding = 4;
    readonly bool upload;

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

    /// <summary>The atlas for text whose raylib size (ascent + descent) is pixelSize on screen.</summary>
    public FontAtlas Get(bool bold, float pixelSize)
    {
        var k = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.97f)
            {
                k = i;
                break;
            }
        var b = bold ? 1 : 0;
        var a = atlases[b, k];
        if (a != null)
            return a;
        a = new FontAtlas(Load(bold ? boldPath : regularPath, Sizes[k]), upload);
        atlases[b, k] = a;
        return a;
    }

    // each atlas size is made from the same file: read it once
    readonly Dictionary<string, byte[]> files = new();

    byte[] FileBytes(string path)
    {
        if (files.TryGetValue(path, out var data))
            return data;
        data = File.Exists(path) ? File.ReadAllBytes(path) : null;
        files[path] = data;
        return data;
    }

    // LoadFontEx's steps, with the upload left to the caller's choice: tests lay text out with no GL context
    unsafe Font Load(string path, int size)
    {
        var data = FileBytes(path);
        if (data == null)
            return Raylib.GetFontDefault();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return Raylib.GetFontDefault();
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
        if (upload)
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.SetTextureFilter(font.Texture, RlFilter.Bilinear);
        }
        else
            font.Texture = new RlTexture { Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = atlas.Format };
        Raylib.UnloadImage(atlas);
        return font;
    }

    public unsafe void Dispose()
    {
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
            Raylib.UnloadFontData(a.Font.Glyphs, a.Font.GlyphCount);
            Raylib.MemFree(a.Font.Recs);
        }
    }
}
