/*
 * Throws the eight pieces of a blasted wall apart and hides them again. Setup is called for each
 * blast: it draws the velocities, puts the pieces back in their corners and restarts the clock
 * that Update checks. Its first call also finds the child transforms and bodies and has
 * SetUVQuadrant build a mesh for each piece; later calls reuse these and change just the material.
 * The order of the children decides which corner a piece takes.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Marathon;

/// <summary>
/// A blasted wall breaking into eight flying pieces under real physics. Each piece shows the
/// quarter of the wall's texture its part of the block had; the block switches itself off 3 s
/// after a blast and waits in its pool for the next.
/// </summary>
public sealed class ExplodingBlock : Component
{
    public const float Life = 3f;

    public readonly Transform[] block = new Transform[8];
    public readonly Vector3[] v = new Vector3[8];
    public float start;
    public readonly Vector2[] uv = new Vector2[24];
    public bool init;
    readonly RigidBody[] bodies = new RigidBody[8];

    /// <summary>
    /// The three bits of a piece's index give its corner: bit 0 chooses x, bit 1 y and bit 2 z, a
    /// clear bit meaning the negative side. Piece 6 is 110 in binary, so it sits at (-0.25, 0.25,
    /// 0.25).
    /// </summary>
    static float Sx(int i) => (i & 1) == 0 ? -1f : 1f;
    static float Sy(int i) => i % 4 < 2 ? -1f : 1f;
    static float Sz(int i) => i < 4 ? -1f : 1f;

    public void Setup(Material wall)
    {
        for (var i = 0; i < 8; i += 4)
        {
            v[i] = new Vector3(GameRandom.Range(-5, 5), GameRandom.Range(-5, 5), GameRandom.Range(-10f, -5f));
            v[i + 1] = new Vector3(GameRandom.Range(-5, 5), GameRandom.Range(-5, 5), GameRandom.Range(-10f, -5f));
        }
        // An upper piece takes the z speed of the piece beneath it less 0.5 to 1, so the lower
        // ones must be drawn first. With v[0].Z at -7, v[2].Z lands between -8 and -7.5.
        v[2] = new Vector3(GameRandom.Range(-5, 5), GameRandom.Range(-5, 5), v[0].Z + GameRandom.Range(-1f, -0.5f));
        v[3] = new Vector3(GameRandom.Range(-5, 5), GameRandom.Range(-5, 5), v[1].Z + GameRandom.Range(-1f, -0.5f));
        // Pieces 6 and 7 get an x speed with the sign of their own side and a positive y speed, so
        // they part from each other as they rise.
        v[6] = new Vector3(GameRandom.Range(-5f, -0.5f), GameRandom.Range(0.5f, 5f), v[4].Z + GameRandom.Range(-1f, -0.5f));
        v[7] = new Vector3(GameRandom.Range(0.5f, 5f), GameRandom.Range(0.5f, 5f), v[5].Z + GameRandom.Range(-1f, -0.5f));

        for (var i = 0; i < 8 && i < Transform.ChildCount; i++)
        {
            if (!init)
            {
                block[i] = Transform.GetChild(i);
                var r = block[i].GameObject.GetComponent<MeshRenderer>();
                if (r != null)
                {
                    r.Material = wall;
                    r.Mesh = new Mesh { Name = "Piece" + i };
                    SetUVQuadrant(i, r.Mesh);
                }
                bodies[i] = block[i].GameObject.GetComponent<RigidBody>();
            }
            else if (block[i].GameObject.GetComponent<MeshRenderer>() is { } r)
                r.Material = wall;
            block[i].LocalRotation = Quaternion.Identity;
            block[i].LocalPosition = new Vector3(Sx(i) * 0.25f, Sy(i) * 0.25f, Sz(i) * 0.25f);
            if (bodies[i] != null)
            {
                // The bodies are reused, so speed and spin left from the last flight are
                // overwritten.
                bodies[i].Velocity = v[i];
                bodies[i].AngularVelocity = Vector3.Zero;
            }
        }
        start = Time.Now;
        init = true;
    }

    protected override void Update()
    {
        if (Time.Now - start > Life)
            GameObject.SetActive(false);
    }

    // corner signs of each face in its corner order, and which axes they run along
    static readonly (int axis, float side, Vector2[] corners)[] Faces =
    {
        (2, -0.5f, new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }),   // back: (x, y)
        (0, 0.5f, new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }),    // right: (z, y)
        (2, 0.5f, new Vector2[] { new(1, -1), new(-1, -1), new(-1, 1), new(1, 1) }),    // front: (x, y)
        (0, -0.5f, new Vector2[] { new(1, -1), new(-1, -1), new(-1, 1), new(1, 1) }),   // left: (z, y)
        (1, -0.5f, new Vector2[] { new(-1, 1), new(1, 1), new(1, -1), new(-1, -1) }),   // bottom: (x, z)
        (1, 0.5f, new Vector2[] { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }),    // top: (x, z)
    };

    /// <summary>Builds piece i's unit cube with the texture quarter of its place in the whole block.</summary>
    public void SetUVQuadrant(int i, Mesh mf)
    {
        // Faces share no corners (6 x 4 = 24), so each has its own texture coordinates and
        // normals.
        var verts = new Vector3[24];
        var tris = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var (axis, side, corners) = Faces[f];
            for (var k = 0; k < 4; k++)
            {
                var a = corners[k].X * 0.5f;
                var b = corners[k].Y * 0.5f;
                var p = axis switch
                {
                    2 => new Vector3(a, b, side),
                    0 => new Vector3(side, b, a),
                    _ => new Vector3(a, side, b),
                };
                verts[f * 4 + k] = p;
                // Halves the corner and shifts it into the whole block's space, -0.5 to 0.5. On
                // piece 0's back face X runs from -0.5 to 0, so u runs from 0 to 0.5 before the
                // division below.
                var X = Sx(i) * 0.25f + p.X / 2f;
                var Y = Sy(i) * 0.25f + p.Y / 2f;
                var Z = Sz(i) * 0.25f + p.Z / 2f;
                uv[f * 4 + k] = f switch
                {
                    0 => new Vector2(X + 0.5f, 0.5f - Y),
                    1 => new Vector2(Z + 0.5f, Y + 0.5f),
                    2 => new Vector2(0.5f - X, Y + 0.5f),
                    3 => new Vector2(0.5f - Z, Y + 0.5f),
                    4 => new Vector2(0.5f - X, Z + 0.5f),
                    _ => new Vector2(X + 0.5f, Z + 0.5f),
                };
                // The wall's picture fills the first tenth of the texture's width; piece 0's back
                // face ends at u 0 to 0.05.
                uv[f * 4 + k].X /= 10f;
            }
            var o = f * 4;
            tris[f * 6 + 0] = o;
            tris[f * 6 + 1] = o + 2;
            tris[f * 6 + 2] = o + 1;
            tris[f * 6 + 3] = o;
            tris[f * 6 + 4] = o + 3;
            tris[f * 6 + 5] = o + 2;
        }
        mf.Vertices = verts;
        // uv is overwritten by the next piece, so the mesh is given a copy.
        mf.Uv = (Vector2[])uv.Clone();
        mf.Triangles = tris;
        mf.RecalculateNormals();
        mf.RecalculateBounds();
    }
}
