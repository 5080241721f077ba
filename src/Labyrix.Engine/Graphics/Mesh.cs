using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Triangle mesh data. Faces are seen from the side on which their vertices run clockwise.
/// Setting an array bumps <see cref="Version"/>, which tells the renderer to upload it again.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color32[] colors = Array.Empty<Color32>();
    int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "Mesh";
    public Bounds Bounds { get; set; }
    public int Version { get; private set; }
    /// <summary>The vertex data changes often (trail, water); the renderer keeps a dynamic buffer.</summary>
    public bool Dynamic { get; set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector2[] Uv { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Touch(); } }
    public Color32[] Colors { get => colors; set { colors = value ?? Array.Empty<Color32>(); Touch(); } }
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Touch(); } }

    public int VertexCount => vertices.Length;

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void Touch() => Version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        triangles = Array.Empty<int>();
        Bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, facing the clockwise side.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                continue;
            // left-handed: clockwise a, b, c seen from the front gives (b - a) x (c - a) towards the viewer
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
        Touch();
    }
}
