using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// A collectable item token. At start its first child's mesh is shown through one cell of the
/// 4 x 4 item atlas (<see cref="IconAtlases.Items"/>); a spinning token turns 120° a second.
/// </summary>
public sealed class ItemController : Component
{
    /// <summary>Cells per side of the item atlas.</summary>
    public const int TextureSize = 4;

    /// <summary>Played by the game manager on pick-up.</summary>
    public AudioClip Audio { get; set; }
    public float Pitch { get; set; } = 1f;
    /// <summary>The token's atlas cell, counted row by row from the top.</summary>
    public int TextureIndex { get; set; }
    public bool Spin { get; set; } = true;

    protected override void Start()
    {
        if (Transform.ChildCount > 0)
        {
            var renderer = Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
            if (renderer?.Mesh != null)
                renderer.Mesh = RemapToCell(renderer.Mesh, TextureIndex);
        }
        Enabled = Spin;
    }

    protected override void Update() =>
        Transform.LocalEulerAngles = new Vector3(90f, Mathx.Repeat(Time.Now * 120f, 360f), 0f);

    /// <summary>
    /// A copy of the mesh (the source is often shared by many tokens) whose texture
    /// coordinates cover atlas cell index instead of the whole texture.
    /// </summary>
    public static Mesh RemapToCell(Mesh source, int index)
    {
        var col = index % TextureSize;
        var row = index / TextureSize;
        const float cell = 1f / TextureSize;
        var uv = new Vector2[source.Uv.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            var s = source.Uv[i];
            uv[i] = new Vector2(col * cell + cell * s.X, 1f - row * cell - cell + cell * s.Y);
        }
        return new Mesh
        {
            Name = source.Name + " cell " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Vertices = (Vector3[])source.Vertices.Clone(),
            Normals = (Vector3[])source.Normals.Clone(),
            Colors = (Color32[])source.Colors.Clone(),
            Triangles = source.Triangles,
            Uv = uv,
            Bounds = source.Bounds,
        };
    }

    /// <summary>
    /// Builds a token at a local position under parent: the item component on the root and a
    /// double-sided quad of the item atlas (size world units wide) as its first child, standing
    /// upright once the token's (90, spin, 0) rotation applies.
    /// </summary>
    public static ItemController Create(Transform parent, int textureIndex, Vector3 position, float size = 0.6f, bool spin = true)
    {
        var go = new GameObject("Item", parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var token = new GameObject("Token", go.Transform);
        token.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        token.Transform.LocalScale = new Vector3(size, size, size);
        var renderer = token.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitQuad;
        renderer.Material = IconAtlases.ItemMaterial;
        renderer.CastShadows = false;
        var item = go.AddComponent<ItemController>();
        item.TextureIndex = textureIndex;
        item.Spin = spin;
        return item;
    }
}
