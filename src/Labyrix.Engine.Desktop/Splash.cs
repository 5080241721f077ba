using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// The picture shown the moment the window opens, while the first scene is built: the game's
/// name and a loading line over the title's sky. It loads only the glyphs it shows and frees
/// them again, so it costs a few milliseconds.
/// </summary>
static class Splash
{
    static readonly RlColor Top = new(97, 158, 250, 255), Horizon = new(255, 219, 189, 255), Ink = new(41, 28, 64, 170);

    public static void Draw(string baseDirectory, string title, string label)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var path = Path.Combine(baseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        var big = Load(path, title, Math.Max(16, h * 0.16f));
        var small = Load(path, label, Math.Max(12, h * 0.052f));
        Raylib.BeginDrawing();
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Horizon);
        Centred(big, title, w, h * 0.4f, RlColor.White);
        Centred(small, label, w, h * 0.62f, RlColor.White);
        Raylib.EndDrawing();
        Unload(big);
        Unload(small);
    }

    static Font Load(string path, string text, float size)
    {
        if (!File.Exists(path))
            return Raylib.GetFontDefault();
        var codepoints = text.Distinct().Select(c => (int)c).ToArray();
        var font = Raylib.LoadFontEx(path, (int)size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.UnloadFont(font);
    }

    static void Centred(Font font, string text, int width, float y, RlColor colour)
    {
        var size = font.BaseSize;
        var extent = Raylib.MeasureTextEx(font, text, size, 0);
        var at = new Vector2((width - extent.X) * 0.5f, y - extent.Y * 0.5f);
        var shadow = Math.Max(2f, size * 0.03f);
        Raylib.DrawTextEx(font, text, at + new Vector2(shadow, shadow), size, 0, Ink);
        Raylib.DrawTextEx(font, text, at, size, 0, colour);
    }
}
