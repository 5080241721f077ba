using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFilter = Raylib_cs.TextureFilter;
using RlWrap = Raylib_cs.TextureWrap;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// The glow of bright, saturated colours while a glowing material is on screen: the picture's
/// bright part at an eighth of its size, blurred there, and added back while the picture is copied
/// to the window. The small targets keep it cheap on a software rasteriser; shaders and targets
/// are made on first use, so scenes without a glowing material pay nothing for them.
/// </summary>
sealed class BloomPass : IDisposable
{
    const int Downscale = 8;
    const float Strength = 2.6f;
    const float Spread = 1.5f;

    readonly string directory;
    Shader bright, blur;
    // the copy to the window with the glow added, plain [0] and with its edges smoothed [1]
    readonly Shader[] compose = new Shader[2];
    readonly int[] composeStrength = new int[2], composeBloom = new int[2], composeTexel = new int[2];
    int brightTexel, blurStep;
    RenderTexture2D small, spare;
    bool loaded;

    public BloomPass(string shaderDirectory) => directory = shaderDirectory;

    /// <summary>Whether any of the frame's mesh renderers draws with a glowing material.</summary>
    public static bool Wanted(List<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i].Material is { Glows: true })
                return true;
        return false;
    }

    /// <summary>The size of the blurred image for a picture of the given size.</summary>
    public static (int Width, int Height) SmallSize(int width, int height) =>
        (Math.Max(1, (width + Downscale - 1) / Downscale), Math.Max(1, (height + Downscale - 1) / Downscale));

    /// <summary>The blurred bright part of the picture (a render target of w x h), for <see cref="Compose"/>.</summary>
    public void Blur(Raylib_cs.Texture2D picture, int w, int h)
    {
        Load();
        var (sw, sh) = SmallSize(w, h);
        EnsureTargets(sw, sh);

        Rlgl.DisableColorBlend();
        // targets come out upside down: every copy between them turns the picture over once more
        Pass(small, bright, picture, w, h, sw, sh, brightTexel, new Vector2(1f / w, 1f / h));
        // every pass costs a software rasteriser a flush and a wait, more than its pixels: one blur pass
        Pass(spare, blur, small.Texture, sw, sh, sw, sh, blurStep, new Vector2(Spread / sw, Spread / sh));
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the picture over the window with the glow that <see cref="Blur"/> made added, its edges smoothed if asked.</summary>
    public void Compose(Raylib_cs.Texture2D picture, int w, int h, int width, int height, bool smooth)
    {
        var k = smooth ? 1 : 0;
        if (compose[k].Id == 0)
        {
            compose[k] = smooth ? MeshShader.LoadFragment(S("copy.fs"), "GLOW", "SMOOTH") : MeshShader.LoadFragment(S("copy.fs"), "GLOW");
            composeStrength[k] = Raylib.GetShaderLocation(compose[k], "u_strength");
            composeBloom[k] = Raylib.GetShaderLocation(compose[k], "texture1");
            composeTexel[k] = Raylib.GetShaderLocation(compose[k], "u_texel");
        }
        var shader = compose[k];
        Rlgl.DisableColorBlend();
        Rlgl.Viewport(0, 0, width, height);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, composeStrength[k], Strength, ShaderUniformDataType.Float);
        if (smooth)
            Raylib.SetShaderValue(shader, composeTexel[k], new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(shader, composeBloom[k], spare.Texture);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    static void Pass(RenderTexture2D target, Shader shader, Raylib_cs.Texture2D source, int w, int h, int tw, int th, int loc, Vector2 value)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, tw, th), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void Load()
    {
        if (loaded)
            return;
        loaded = true;
        bright = Raylib.LoadShader(null, S("bloom_bright.fs"));
        blur = Raylib.LoadShader(null, S("bloom_blur.fs"));
        brightTexel = Raylib.GetShaderLocation(bright, "u_texel");
        blurStep = Raylib.GetShaderLocation(blur, "u_step");
    }

    string S(string name) => Path.Combine(directory, name);

    void EnsureTargets(int w, int h)
    {
        if (small.Id != 0 && small.Texture.Width == w && small.Texture.Height == h)
            return;
        UnloadTargets();
        small = Target(w, h);
        spare = Target(w, h);
    }

    static RenderTexture2D Target(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, RlFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, RlWrap.Clamp);
        return t;
    }

    void UnloadTargets()
    {
        if (small.Id != 0)
            Raylib.UnloadRenderTexture(small);
        if (spare.Id != 0)
            Raylib.UnloadRenderTexture(spare);
        small = spare = default;
    }

    public void Dispose()
    {
        UnloadTargets();
        if (!loaded)
            return;
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        foreach (var c in compose)
            if (c.Id != 0)
                Raylib.UnloadShader(c);
    }
}
