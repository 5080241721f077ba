namespace Labyrix.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; }
    public Material Material { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Simpler stand-ins for <see cref="Mesh"/>, most detailed first: each is drawn while the object's
    /// height on screen is below its <see cref="MeshLod.ScreenHeight"/> (and above the next one's).
    /// </summary>
    public MeshLod[] Lods { get; set; }

    /// <summary>
    /// The renderer whose size on screen picks this one's level of detail, so that parts of one
    /// model switch together (a face with its body); this renderer's own size when null.
    /// </summary>
    public MeshRenderer LodFrom { get; set; }

    /// <summary>
    /// The mesh a shadow is cast with: the coarsest level of detail, whatever the size on screen (a
    /// shadow's outline needs no more, and the shadow map need not be redrawn when a level changes).
    /// </summary>
    public Mesh ShadowMesh
    {
        get
        {
            var lods = Lods;
            return lods != null && lods.Length > 0 && lods[^1].Mesh != null ? lods[^1].Mesh : Mesh;
        }
    }

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? default : Mesh.Bounds.Transformed(Transform.WorldMatrix);

    /// <summary>The mesh to draw for this camera: <see cref="Mesh"/> or the level of detail its size on screen calls for.</summary>
    public Mesh MeshFor(Camera camera)
    {
        var lods = Lods;
        if (lods == null || lods.Length == 0 || camera == null || Mesh == null)
            return Mesh;
        var h = camera.ScreenHeight((LodFrom ?? this).WorldBounds);
        var mesh = Mesh;
        foreach (var lod in lods)
        {
            if (h >= lod.ScreenHeight)
                break;
            if (lod.Mesh != null)
                mesh = lod.Mesh;
        }
        return mesh;
    }
}

/// <summary>A simpler mesh and the screen height (a fraction of the view's) below which it is drawn.</summary>
public readonly record struct MeshLod(Mesh Mesh, float ScreenHeight);
