/*
 * Generates quad, box, sphere and cylinder meshes in code. The Create methods fill vertex, normal,
 * texture coordinate and index lists in step, and all but the quad pass them to Finish, which
 * makes the mesh and its bounds. The Unit properties call the Create methods on first use and keep
 * the result in a static field. Throughout, triangles wind clockwise seen from outside, and new
 * faces must keep to that.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Primitive meshes of unit size centred on the origin, with normals, texture coordinates and
/// bounds. The Create methods return new meshes; the Unit properties are shared instances that
/// nobody may edit (copy one before changing it).
/// </summary>
public static class MeshFactory
{
    static Mesh quad, box, sphere, cylinder;

    public static Mesh UnitQuad => quad ??= CreateQuad();
    public static Mesh UnitBox => box ??= CreateBox();
    public static Mesh UnitSphere => sphere ??= CreateSphere();
    public static Mesh UnitCylinder => cylinder ??= CreateCylinder();

    /// <summary>A 1 x 1 square in the XY plane facing -Z; uv (0, 0) at its bottom-left.</summary>
    public static Mesh CreateQuad()
    {
        var m = new Mesh
        {
            Name = "Quad",
            Vertices = new Vector3[] { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Uv = new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A unit cube; each face has its own four vertices and the whole texture.</summary>
    public static Mesh CreateBox()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Adds one face. Vector3.Cross(up, right) must equal n, or the face winds the wrong way;
        // for the first call, Y x X gives -Z.
        void Face(Vector3 n, Vector3 right, Vector3 up)
        {
            // Index of the face's first corner, so it has to be read before the corners are added.
            // Six faces give 24 vertices, which lets a cube corner carry a different normal on
            // each of its three faces.
            var b = vertices.Count;
            var c = n * 0.5f;
            vertices.Add(c - right * 0.5f - up * 0.5f);
            vertices.Add(c - right * 0.5f + up * 0.5f);
            vertices.Add(c + right * 0.5f + up * 0.5f);
            vertices.Add(c + right * 0.5f - up * 0.5f);
            for (var i = 0; i < 4; i++)
                normals.Add(n);
            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(0, 1));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(1, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // right and up as seen from outside each face, so the quad winds clockwise there
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return Finish("Box", vertices, normals, uv, tris);
    }

    /// <summary>A sphere of diameter 1 from latitude rings; u runs around, v from the bottom pole to the top.</summary>
    public static Mesh CreateSphere(int segments = 24, int rings = 16)
    {
        // Smaller arguments, also zero or negative ones, are raised to the least that still
        // encloses a volume.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var j = 0; j <= rings; j++)
        {
            var theta = MathF.PI * j / rings;
            // Runs one step past the last segment: the extra column lies where the first one does
            // but has u = 1 instead of 0, so the texture closes without running backwards. By
            // default this makes 17 x 25 = 425 vertices.
            for (var i = 0; i <= segments; i++)
            {
                var phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2((float)i / segments, 1f - (float)j / rings));
            }
        }
        var row = segments + 1;
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < segments; i++)
            {
                // Corners of one patch: a and b on the upper ring, c and d below them. With 24
                // segments, j = 1 and i = 2 give 27, 28, 52 and 53.
                var a = j * row + i;
                var b = a + 1;
                var c = a + row;
                var d = c + 1;
                // At the poles a ring shrinks to a point, so one triangle of each patch would have
                // no area and is left out. The default sphere has 768 - 48 = 720 triangles.
                if (j > 0)
                    tris.AddRange(new[] { a, b, c });
                if (j < rings - 1)
                    tris.AddRange(new[] { b, d, c });
            }
        return Finish("Sphere", vertices, normals, uv, tris);
    }

    /// <summary>A cylinder of diameter 1 and height 1 along Y, with capped ends.</summary>
    public static Mesh CreateCylinder(int segments = 24)
    {
        segments = Math.Max(3, segments);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        // Side vertices come in pairs, the even index at the bottom and the odd one at the top;
        // the index arithmetic below depends on it.
        for (var i = 0; i <= segments; i++)
        {
            var phi = 2f * MathF.PI * i / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            vertices.Add(n * 0.5f + new Vector3(0, -0.5f, 0));
            vertices.Add(n * 0.5f + new Vector3(0, 0.5f, 0));
            normals.Add(n);
            normals.Add(n);
            uv.Add(new Vector2((float)i / segments, 0));
            uv.Add(new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange(new[] { a, b, c, b, d, c });
        }
        // The caps get their own vertices because their normals point along Y, while those of the
        // side point outwards.
        foreach (var y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            // Taken before the centre is added; rim vertex i then has the index centre + 1 + i.
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(n);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var phi = 2f * MathF.PI * i / segments;
                vertices.Add(new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f));
                normals.Add(n);
                uv.Add(new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (var i = 0; i < segments; i++)
            {
                // The two caps are seen from opposite sides, so the bottom one lists its rim
                // corners in reverse to face outwards as well.
                if (y > 0)
                    tris.AddRange(new[] { centre, centre + i + 2, centre + i + 1 });
                else
                    tris.AddRange(new[] { centre, centre + i + 1, centre + i + 2 });
            }
        }
        return Finish("Cylinder", vertices, normals, uv, tris);
    }

    /// <summary>
    /// Does not compare the list lengths: callers must add one normal and one texture coordinate
    /// for each vertex.
    /// </summary>
    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
