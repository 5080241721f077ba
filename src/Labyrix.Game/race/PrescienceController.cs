/*
 * Lays a flat mesh round the user's cat and writes maze distances into its texture coordinates
 * while the Prescience charm is active. Update checks the charm each frame, then either hides the
 * object or passes a fade to UpdatePrescience, which refills the coordinates and feeds the shader.
 * The refill needs the mesh and the uvs array from Build, so both Start and UpdatePrescience call
 * Build, and a flag makes repeat calls harmless.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Race;

/// <summary>
/// The Prescience overlay: an 11 x 11 cell mesh around the user's cat that shades each cell by
/// how much nearer to the exit it lies than the cat's own cell.
/// </summary>
public sealed class PrescienceController : Component
{
    public const int PrescienceSize = 11;

    public Mesh perscienceMesh;
    public Material prescienceMaterial;
    Vector2[] uvs;
    bool built;

    protected override void Start() => Build();

    void Build()
    {
        if (built)
            return;
        built = true;
        var renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        perscienceMesh = new Mesh { Name = "Prescience", Dynamic = true };
        // Eleven cells a side need twelve corners, hence 144 vertices. Row 0 lies at z = 5.5 and
        // later rows step towards negative z, so cell (5, 5) is centred on the origin.
        var vertices = new Vector3[144];
        for (var j = 0; j < 12; j++)
            for (var k = 0; k < 12; k++)
                vertices[j * 12 + k] = new Vector3(k - 5.5f, 0, 5.5f - j);
        var triangles = new int[726];
        var n = 0;
        for (var i = 0; i < 11; i++)
        {
            for (var q = 0; q < 11; q++)
            {
                var b = 12 * i + q;
                triangles[n++] = b;
                triangles[n++] = b + 1;
                triangles[n++] = b + 13;
                triangles[n++] = b;
                triangles[n++] = b + 13;
                triangles[n++] = b + 12;
            }
        }
        uvs = new Vector2[144];
        perscienceMesh.Vertices = vertices;
        perscienceMesh.Uv = uvs;
        perscienceMesh.Triangles = triangles;
        perscienceMesh.RecalculateNormals();
        perscienceMesh.RecalculateBounds();
        renderer.Mesh = perscienceMesh;
        prescienceMaterial = renderer.Material;
    }

    protected override void Update()
    {
        var user = GameManager.user;
        var charm = user?.Prescience;
        if (charm == null || !charm.Active)
        {
            PrescienceDone();
            return;
        }
        UpdatePrescience(user, charm.FadeRange(0.25f, 2f));
    }

    public void UpdatePrescience(PlayerController player, float fade)
    {
        Build();
        var maze = player.maze;
        var cat = player.Transform.Position;
        // The shading is refilled only when the cat is aligned or the overlay was off. In between,
        // the mesh stays put and the offsets below report how far the cat has moved from it.
        if (player.Aligned || !GameObject.ActiveSelf || !Enabled)
        {
            var d = maze.Distance(player.mx, player.my);
            var p = Transform.Position;
            Transform.Position = new Vector3(cat.X, p.Y, cat.Z);
            GameObject.SetActive(true);
            Array.Clear(uvs);
            for (var i = 0; i <= 10; i++)
            {
                for (var j = 0; j <= 10; j++)
                {
                    var e = maze.Distance(player.mx + j - 5, player.my + i - 5);
                    if (e <= 0)
                        continue;
                    // An equal distance gives 0.5. With d = 20 and e = 18 the result is 0.6, and
                    // the bonus for nearer cells makes it 0.75; seven steps nearer already reaches
                    // 1.
                    var v = (d - e + 10) / 20f;
                    if (e < d)
                        v += 0.15f;
                    v = Math.Clamp(v, 0f, 1f);
                    var b = 12 * i + j;
                    // Neighbouring cells share corners, so a later cell overwrites what an earlier
                    // one wrote there.
                    uvs[b] = uvs[b + 1] = uvs[b + 12] = uvs[b + 13] = new Vector2(v, 1);
                }
            }
            perscienceMesh.Uv = uvs;
        }
        if (prescienceMaterial != null)
        {
            var o = Transform.Position;
            prescienceMaterial.SetFloat("_OffsetX", o.X - cat.X);
            prescienceMaterial.SetFloat("_OffsetY", o.Z - cat.Z);
            prescienceMaterial.SetFloat("_Fade", fade);
        }
    }

    public void PrescienceDone() => GameObject.SetActive(false);
}
