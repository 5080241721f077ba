using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>Collects textured quads cut from the 4 x 4 decal atlas into one mesh.</summary>
public sealed class DecalList
{
    /// <summary>Tiles of the decal atlas: tile k lies in column k mod 4, row k / 4 from the top.</summary>
    public enum Decals
    {
        Exit = 0,
        Flag = 1,
        Down = 2,
        Key = 3,
    }

    const float Inset = 0.001f;

    public readonly List<Vector3> vertices = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<int> triangles = new();

    /// <summary>
    /// Appends one decal: flat, lying at height d over the cell whose far-left corner is (x, y) in
    /// world X and Z; or upright, standing on the floor in the plane Z = y − d, facing −Z.
    /// </summary>
    public void AddDecal(float x, float y, float d, bool flat, Decals decal)
    {
        var n = vertices.Count;
        if (flat)
        {
            vertices.Add(new Vector3(x, d, y));
            vertices.Add(new Vector3(x + 1, d, y));
            vertices.Add(new Vector3(x + 1, d, y - 1));
            vertices.Add(new Vector3(x, d, y - 1));
        }
        else
        {
            var z = y - d;
            vertices.Add(new Vector3(x, 1, z));
            vertices.Add(new Vector3(x + 1, 1, z));
            vertices.Add(new Vector3(x + 1, 0, z));
            vertices.Add(new Vector3(x, 0, z));
        }
        var k = (int)decal % 4;
        var m = (int)decal / 4;
        float u0 = k / 4f + Inset, u1 = (k + 1) / 4f - Inset;
        float v0 = 1f - m / 4f - Inset, v1 = 1f - (m + 1) / 4f + Inset;
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u1, v0));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u0, v1));
        triangles.Add(n);
        triangles.Add(n + 1);
        triangles.Add(n + 2);
        triangles.Add(n);
        triangles.Add(n + 2);
        triangles.Add(n + 3);
    }

    public void Clear()
    {
        vertices.Clear();
        uvs.Clear();
        triangles.Clear();
    }

    /// <summary>Gives the collected quads to a mesh and recomputes its normals and bounds.</summary>
    public void ToMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
