using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>One font loaded at one pixel size, with a codepoint to glyph look-up.</summary>
sealed unsafe class FontAtlas
{
    readonly int[] latin = new int[256];
    readonly Dictionary<int, int> others = new();

    public Font Font;
    public float InvWidth, InvHeight;

    public FontAtlas(Font font)
    {
        Font = font;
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

    public FontSet(string baseDirectory)
    {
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
        var path = bold ? boldPath : regularPath;
        var font = File.Exists(path) ? Raylib.LoadFontEx(path, Sizes[k], codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        a = new FontAtlas(font);
        atlases[b, k] = a;
        return a;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var a in atlases)
            if (a != null && a.Font.Texture.Id != def)
                Raylib.UnloadFont(a.Font);
    }
}
