using System.Numerics;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>One loaded shader with the locations of the uniforms the renderer sets, and a raylib material using it.</summary>
sealed unsafe class MeshShader : IDisposable
{
    public Shader Shader;
    public Raylib_cs.Material Material;
    /// <summary>
    /// A location is -1 when the linked program has no such active uniform, and the setters ignore
    /// negative locations, so one field set serves shaders that use different uniforms.
    /// </summary>
    public readonly int UvTransform, Color, Emission, Shininess, Transparent, DoubleSided, ViewPos, Ambient,
        DirCount, DirDirection, DirColor, PointPosRange, PointColor, LightVP, ShadowScale,
        Fog, FogColor, FogRange, Time, Fade, ViewForward;

    // the variants of a shader share its files: each is read once (main thread only, like GL)
    static readonly Dictionary<string, string> sources = new();

    internal static string Source(string path)
    {
        if (!sources.TryGetValue(path, out var text))
            sources[path] = text = File.ReadAllText(path);
        return text;
    }

    /// <summary>Loads the pair of files; defines (e.g. "HW_SHADOW" or "SHADOW_TAPS 4") go in after each file's version line.</summary>
    public MeshShader(string vs, string fs, params string[] defines)
    {
        if (defines.Length == 0)
            Shader = Raylib.LoadShader(vs, fs);
        else
            Shader = Raylib.LoadShaderFromMemory(WithDefines(Source(vs), defines), WithDefines(Source(fs), defines));
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        UvTransform = Loc("u_uvTransform");
        Color = Loc("u_color");
        Emission = Loc("u_emission");
        Shininess = Loc("u_shininess");
        Transparent = Loc("u_transparent");
        DoubleSided = Loc("u_doubleSided");
        ViewPos = Loc("u_viewPos");
        Ambient = Loc("u_ambient");
        DirCount = Loc("u_dirCount");
        DirDirection = Loc("u_dirDirection");
        DirColor = Loc("u_dirColor");
        PointPosRange = Loc("u_pointPosRange");
        PointColor = Loc("u_pointColor");
        LightVP = Loc("u_lightVP");
        ShadowScale = Loc("u_shadowScale");
        Fog = Loc("u_fog");
        FogColor = Loc("u_fogColor");
        FogRange = Loc("u_fogRange");
        Time = Loc("u_time");
        Fade = Loc("u_fade");
        ViewForward = Loc("u_viewForward");
    }

    internal static string WithDefines(string text, string[] defines)
    {
        var eol = text.IndexOf('\n');
        var head = "";
        foreach (var d in defines)
            head += "#define " + d + "\n";
        return text[..(eol + 1)] + head + text[(eol + 1)..];
    }

    /// <summary>A fragment shader over raylib's default vertex shader, with defines after its version line.</summary>
    public static Shader LoadFragment(string fs, params string[] defines) =>
        Raylib.LoadShaderFromMemory(null, WithDefines(Source(fs), defines));

    /// <summary>The camera pass whose per-pass uniforms this shader holds (see the renderer).</summary>
    public int Pass = -1;

    /// <summary>A variant of the lit shader: reads the shadow map.</summary>
    public bool Lit;

    // the last value sent to each location: GL keeps uniforms per program, so an equal value is skipped
    Vector4[] last = new Vector4[32];
    /// <summary>
    /// Tells a location never sent from one last sent as zero; otherwise a first value of zero
    /// would match the empty cache and be skipped.
    /// </summary>
    bool[] known = new bool[32];
    Matrix4x4 lastMatrix;
    int lastMatrixLoc = -1;

    /// <summary>
    /// Records the value as sent before returning true, so the caller must upload it straight away.
    /// Narrower values arrive padded with zeros.
    /// </summary>
    bool Changed(int loc, Vector4 v)
    {
        if (loc >= last.Length)
        {
            // Growth leaves 16 slots from loc onward: location 40 resizes both arrays to 56,
            // keeping them the same length.
            Array.Resize(ref last, loc + 16);
            Array.Resize(ref known, loc + 16);
        }
        if (known[loc] && last[loc] == v)
            return false;
        known[loc] = true;
        last[loc] = v;
        return true;
    }

    /// <summary>
    /// On a failed compile or link raylib falls back to its default shader, so that id counts as
    /// not loaded.
    /// </summary>
    public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, float v)
    {
        if (loc >= 0 && Changed(loc, new Vector4(v, 0, 0, 0)))
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0 && Changed(loc, new Vector4(v, 0, 0, 0)))
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0 && Changed(loc, new Vector4(v, 0, 0)))
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0 && Changed(loc, new Vector4(v, 0)))
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0 && Changed(loc, v))
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Bypasses the value cache, so a location set here should not also go through Set. A count of
    /// zero leaves the earlier elements in the program.
    /// </summary>
    public void SetArray(int loc, Vector3* v, int count)
    {
        if (loc >= 0 && count > 0)
            Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec3, count);
    }

    public void SetArray(int loc, Vector4* v, int count)
    {
        if (loc >= 0 && count > 0)
            Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count);
    }

    public void Set(int loc, Matrix4x4 m)
    {
        // Only the latest matrix is remembered, so alternating between two matrix locations
        // uploads every time.
        if (loc < 0 || loc == lastMatrixLoc && lastMatrix == m)
            return;
        lastMatrixLoc = loc;
        lastMatrix = m;
        Raylib.SetShaderValueMatrix(Shader, loc, m);
    }

    public void Dispose()
    {
        // the material must not free textures the caches own
        var white = Rlgl.GetTextureIdDefault();
        // UnloadMaterial skips the default texture id, so pointing the maps at it keeps their
        // textures alive. It also frees the map array, so nothing may use Material afterwards.
        for (var i = 0; i < 12; i++)
            Material.Maps[i].Texture.Id = white;
        Raylib.UnloadMaterial(Material);
    }
}
