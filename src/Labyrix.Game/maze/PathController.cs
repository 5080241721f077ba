using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The route trail of the user's cat: one small arrow head per step on the floor, removed one by
/// one as the cat walks, and an end marker on the target cell. The arrows lie in the trail
/// object's own space with cell (x, y) anchored at (x, 0, height − y); place the object at
/// (0.5, small lift, −0.5) so the anchors fall on the cell centres.
/// </summary>
public sealed class PathController : Component
{
    /// <summary>The end marker, placed at the centre of the route's last cell (world space).</summary>
    public GameObject end;
    public Maze maze;
    /// <summary>Holds the trail mesh.</summary>
    public MeshRenderer meshfilter;

    /// <summary>Turns of the end marker per second.</summary>
    public float EndSpin = 0.25f;

    // the trail's arrays are kept and reused: room for the longest route so far, arrows past the
    // route's end (and those walked) are degenerate triangles at its end, so a new route or a step
    // allocates nothing and the renderer updates the same buffers in place
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    int[] tris = Array.Empty<int>();
    int walked, arrows;

    /// <summary>Builds and shows the trail of the steps <paramref name="dir"/> from cell (mx, my).</summary>
    public void Draw(int mx, int my, IReadOnlyList<Direction> dir)
    {
        var n = dir.Count;
        var mesh = meshfilter.Mesh ??= new Mesh { Name = "Trail", Dynamic = true };
        // the last three indices stay zero: a degenerate triangle keeps the mesh non-empty
        if (verts.Length < n * 3 + 3 || mesh.Vertices != verts)
        {
            var room = Math.Max(Math.Max(n, verts.Length / 3), 32) + 1;
            verts = new Vector3[room * 3];
            uvs = new Vector2[room * 3];
            tris = new int[room * 3];
            mesh.Clear();
            mesh.Vertices = verts;
            mesh.Uv = uvs;
            mesh.Triangles = tris;
        }
        float x = mx, z = maze.height - my;
        for (var k = 0; k < n; k++)
        {
            int dx = Maze.DirectionVector[(int)dir[k], 0], dy = Maze.DirectionVector[(int)dir[k], 1];
            float f = 0.25f * dx, g = 0.25f * dy;
            var v = 3 * k;
            verts[v] = new Vector3(x + f, 0, z - g);
            verts[v + 1] = new Vector3(x - f - g, 0, z + f + g);
            verts[v + 2] = new Vector3(x - f + g, 0, z + g - f);
            tris[v] = v;
            // the winding flips with the axis so that every arrow faces up
            if (dx != 0)
            {
                tris[v + 1] = v + 2;
                tris[v + 2] = v + 1;
            }
            else
            {
                tris[v + 1] = v + 1;
                tris[v + 2] = v + 2;
            }
            x += dx;
            z -= dy;
        }
        for (var v = 3 * n; v < verts.Length; v++)
        {
            verts[v] = new Vector3(x, 0, z);
            tris[v] = 0;
        }
        walked = 0;
        arrows = n;
        if (end != null)
        {
            end.Transform.Position = new Vector3(x + 0.5f, 0.5f, z - 0.5f);
            end.SetActive(true);
        }
        mesh.Touch();
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        meshfilter.GameObject.SetActive(true);
    }

    /// <summary>Arrows still shown (the route's steps not yet walked).</summary>
    public int Arrows => arrows - walked;

    /// <summary>Removes the arrow of the step just taken; the degenerate triangle always stays.</summary>
    public void Step()
    {
        var mesh = meshfilter.Mesh;
        if (mesh == null || walked >= arrows)
            return;
        var v = 3 * walked++;
        tris[v] = tris[v + 1] = tris[v + 2] = 0;
        mesh.Touch();
    }

    /// <summary>Hides the trail and its end marker.</summary>
    public void Clear()
    {
        end?.SetActive(false);
        meshfilter.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (end != null && end.ActiveSelf)
            end.Transform.LocalRotation = Mathx.Euler(0, Mathx.Repeat(Time.Now * EndSpin, 1f) * 360f, 0);
    }
}
