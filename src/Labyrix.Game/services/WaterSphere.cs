using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// Ripples a sphere mesh: each vertex moves along its normal in a triangle wave of period one
/// second, its phase set by the normal's direction. Works on its own copy of the mesh.
/// </summary>
public sealed class WaterSphere : Component
{
    MeshRenderer mf;
    Mesh mesh;
    Vector3[] norm0;
    Vector3[] vert0;
    Vector3[] vert;
    float[] phaseshift;
    int length;

    /// <summary>Height of the ripple along the normals, in mesh units.</summary>
    public float Magnitude { get; set; } = 0.001f;
    /// <summary>The material given to the renderer at start, when set.</summary>
    public Material Simple { get; set; }

    protected override void Start()
    {
        mf = GetComponent<MeshRenderer>();
        if (mf == null || mf.Mesh == null)
        {
            Enabled = false;
            return;
        }
        if (Simple != null)
            mf.Material = Simple;
        var source = mf.Mesh;
        vert0 = (Vector3[])source.Vertices.Clone();
        length = vert0.Length;
        norm0 = source.Normals.Length == length ? (Vector3[])source.Normals.Clone() : Normalised(vert0);
        vert = (Vector3[])vert0.Clone();
        mesh = new Mesh
        {
            Name = source.Name + " water",
            Dynamic = true,
            Vertices = vert,
            Normals = (Vector3[])norm0.Clone(),
            Uv = source.Uv,
            Colors = source.Colors,
            Triangles = source.Triangles,
            Bounds = source.Bounds,
        };
        mf.Mesh = mesh;
        phaseshift = new float[length];
        for (var i = 0; i < length; i++)
        {
            var n = norm0[i];
            // the sum of two angles in degrees, given to the sine as it is
            phaseshift[i] = MathF.Sin(AngleDegrees(n, Vector3.UnitY) + AngleDegrees(n, Vector3.UnitX));
        }
    }

    protected override void Update()
    {
        var t4 = 4f * Time.Now;
        for (var i = 0; i < length; i++)
        {
            var b = Mathx.Repeat(phaseshift[i] + t4, 4f);
            var w = MathF.Abs(b - 2f) - 1f;
            vert[i] = vert0[i] + norm0[i] * (Magnitude * w);
        }
        mesh.Vertices = vert;
        mesh.RecalculateNormals();
    }

    static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var len = a.Length() * b.Length();
        if (len < 1e-12f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / len, -1f, 1f)) * Mathx.Rad2Deg;
    }

    static Vector3[] Normalised(Vector3[] v)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
            n[i] = v[i].LengthSquared() > 0 ? Vector3.Normalize(v[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Builds a rippling water ball of the given radius at a local position.</summary>
    public static WaterSphere Create(Transform parent, Vector3 position, float radius, Material material, float magnitude = 0.02f)
    {
        var go = new GameObject("WaterSphere", parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(radius * 2f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitSphere;
        renderer.Material = material;
        var w = go.AddComponent<WaterSphere>();
        w.Magnitude = magnitude;
        return w;
    }
}
