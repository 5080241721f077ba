using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// The runner's way as a trail of arrow triangles lying on the rows, one per cell between the
/// runner and its target, each pointing along its step. The mesh lives in the cylinder's frame.
/// </summary>
public sealed class PathController : Component
{
    public const float R = 9.049296379089355f;
    public const float C = 6.0f;
    // the arrows float just above the floor so they read on every theme
    const float Lift = -0.46f;

    public MeshRenderer mf;
    public readonly List<Vector3> verticies = new(150);
    public readonly List<int> triangles = new(150);
    Mesh mesh;
    // fixed buffers handed to the mesh, so redrawing the trail allocates nothing
    Vector3[] vbuf = new Vector3[150];
    int[] tbuf = new int[150];
    int shown;

    protected override void Awake()
    {
        mf ??= GetComponent<MeshRenderer>();
        mesh = new Mesh { Name = "Trail", Dynamic = true };
        if (mf != null)
            mf.Mesh = mesh;
    }

    public void Add(int x, int row, Direction dir)
    {
        if (dir < Direction.Up || dir > Direction.Down)
            return;
        var am = (row - 0.4f) * GroundController.RowAngle;
        var ap = (row + 0.4f) * GroundController.RowAngle;
        var xl = x - C + 0.1f;
        var xr = x - C + 0.9f;
        var xm = x - C + 0.5f;
        var r = R + Lift;
        float ym = r * MathF.Cos(am), zm = r * MathF.Sin(am);
        float yp = r * MathF.Cos(ap), zp = r * MathF.Sin(ap);
        float yc = (ym + yp) * 0.5f, zc = (zm + zp) * 0.5f;
        var n = verticies.Count;
        switch (dir)
        {
            case Direction.Up:
                verticies.Add(new Vector3(xm, yp, zp));
                verticies.Add(new Vector3(xr, ym, zm));
                verticies.Add(new Vector3(xl, ym, zm));
                break;
            case Direction.Right:
                verticies.Add(new Vector3(xr, yc, zc));
                verticies.Add(new Vector3(xl, ym, zm));
                verticies.Add(new Vector3(xl, yp, zp));
                break;
            case Direction.Left:
                verticies.Add(new Vector3(xl, yc, zc));
                verticies.Add(new Vector3(xr, yp, zp));
                verticies.Add(new Vector3(xr, ym, zm));
                break;
            default:
                verticies.Add(new Vector3(xm, ym, zm));
                verticies.Add(new Vector3(xl, yp, zp));
                verticies.Add(new Vector3(xr, yp, zp));
                break;
        }
        triangles.Add(n);
        triangles.Add(n + 1);
        triangles.Add(n + 2);
    }

    /// <summary>The runner has left the cell of the first arrow.</summary>
    public void Step()
    {
        if (triangles.Count < 3)
            return;
        triangles.RemoveRange(0, 3);
        Upload(false);
    }

    public void Clear()
    {
        verticies.Clear();
        triangles.Clear();
    }

    public void Apply() => Upload(true);

    void Upload(bool vertices)
    {
        if (mesh == null)
            return;
        if (vbuf.Length < verticies.Count)
            vbuf = new Vector3[verticies.Count * 2];
        if (tbuf.Length < triangles.Count)
            tbuf = new int[triangles.Count * 2];
        if (vertices)
        {
            verticies.CopyTo(vbuf);
            // unused tail vertices collapse onto the first so the bounds stay on the trail
            var first = verticies.Count > 0 ? verticies[0] : Vector3.Zero;
            for (var i = verticies.Count; i < vbuf.Length; i++)
                vbuf[i] = first;
        }
        triangles.CopyTo(tbuf);
        // degenerate triangles fill the rest of the fixed index buffer
        for (var i = triangles.Count; i < Math.Max(shown, triangles.Count); i++)
            tbuf[i] = 0;
        shown = triangles.Count;
        mesh.Vertices = vbuf;
        mesh.Triangles = tbuf;
        if (vertices)
        {
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Arrows on the trail now.</summary>
    public int Count => triangles.Count / 3;
}
