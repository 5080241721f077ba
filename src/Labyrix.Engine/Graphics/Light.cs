using System.Numerics;

namespace Labyrix.Engine;

public enum LightType { Directional, Point }

/// <summary>A light: directional along its object's forward axis, or a point with a range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>A directional light with shadows gets the renderer's shadow map.</summary>
    public bool Shadows { get; set; }

    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    public static Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.6f, 0.7f, 0.85f, 1f);
    public static float FogStart { get; set; } = 20f;
    public static float FogEnd { get; set; } = 60f;
    /// <summary>Colour above the horizon of the sky drawn behind cameras that clear to the sky.</summary>
    public static Color SkyTop { get; set; } = new(0.35f, 0.6f, 0.95f, 1f);
    public static Color SkyHorizon { get; set; } = new(0.8f, 0.9f, 1f, 1f);

    internal static void Reset()
    {
        Ambient = new Color(0.35f, 0.35f, 0.4f, 1f);
        Fog = false;
    }
}

/// <summary>Named render quality levels; "Low" is index 0 and the default.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High" };

    // software rasterisers pay for every sample and texel: Low keeps soft shadows, draws the 3D
    // view at three quarters of the window's size and drops the rest; High draws it at full size,
    // smooths its edges in the copy to the window (multisampling cost twice the frame) and puts a
    // wider filter on a finer map
    static readonly RenderQuality[] Levels =
    {
        new(Msaa: 0, ShadowMapSize: 1024, ShadowTaps: 4, RenderScale: 0.75f, ShadowInterval: 2),
        new(Msaa: 0, ShadowMapSize: 2048, ShadowTaps: 4, RenderScale: 0.9f, ShadowInterval: 2),
        new(Msaa: 0, ShadowMapSize: 2048, ShadowTaps: 9, RenderScale: 1f, ShadowInterval: 1, SmoothEdges: true),
    };

    public static int Level { get; private set; }

    /// <summary>The render settings of the current level.</summary>
    public static RenderQuality Current => Levels[Level];

    /// <summary>The render settings of a level by index.</summary>
    public static RenderQuality Of(int index) => Levels[index];

    /// <summary>The index of a level name (any case), or -1.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
                return i;
        return -1;
    }

    public static void SetLevel(int index)
    {
        if (index >= 0 && index < Names.Length)
            Level = index;
    }

    public static string LevelName => Names[Level];
}
