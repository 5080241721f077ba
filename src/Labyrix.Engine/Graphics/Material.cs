using System.Numerics;

namespace Labyrix.Engine;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights, with shadows where the renderer has them.</summary>
    Lit,
    /// <summary>Colour and texture only, no lighting.</summary>
    Unlit,
    /// <summary>Rippling water plane.</summary>
    Water,
    /// <summary>A screen mask: opaque colour with a soft hole (texture alpha) over the player.</summary>
    Mask,
    /// <summary>The distance overlay drawn over the maze.</summary>
    Prescience,
}

/// <summary>Surface description of a renderer: colour, texture with offset and scale, emission, transparency.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    public Texture Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Blended with what lies behind it, drawn after the opaque objects.</summary>
    public bool Transparent { get; set; }
    /// <summary>Both sides of each face are drawn.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Specular highlight strength for lit materials, 0..1.</summary>
    public float Shininess { get; set; } = 0.15f;
    /// <summary>Order among transparent materials: lower draws first.</summary>
    public int RenderQueue { get; set; }
    /// <summary>Draw without depth test (overlays in front of everything).</summary>
    public bool Overlay { get; set; }
    /// <summary>Lit like a neon tube: while a glowing material is on screen the picture gets a bloom.</summary>
    public bool Glows { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>A copy with its own values (the texture itself is shared).</summary>
    public Material Clone(string name = null)
    {
        var m = new Material(name ?? Name, Shader)
        {
            Color = Color,
            Emission = Emission,
            Texture = Texture,
            TextureOffset = TextureOffset,
            TextureScale = TextureScale,
            Transparent = Transparent,
            DoubleSided = DoubleSided,
            Shininess = Shininess,
            RenderQueue = RenderQueue,
            Overlay = Overlay,
            Glows = Glows,
        };
        foreach (var (k, v) in floats)
            m.floats[k] = v;
        return m;
    }

    public override string ToString() => Name;
}
