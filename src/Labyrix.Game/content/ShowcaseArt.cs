/*
 * Builds the meshes and textures of the showcase scene from arithmetic alone. The mesh builders
 * fill matching arrays of positions, normals and uvs plus an index list, pack them into a Mesh and
 * recalculate its bounds before returning it. Triangles (a, b, c) are ordered so that the cross
 * product of b - a and c - a points outwards, or up for the plane. The texture builders work out
 * each pixel from its coordinates, write it with SetPixel and call Apply once after the last one.
 * Nothing is cached here: each call makes a new object, which the caller should keep.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>Procedural meshes and textures of the showcase scene.</summary>
public static class ShowcaseArt
{
    /// <summary>A box centred on the origin, one texture square per face, faces clockwise from outside.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            // With normal X and up Y this gives Z. Up has to be at right angles to the normal: a
            // parallel one gives a zero vector and the face collapses to a line.
            var right = Vector3.Cross(normal, up);
            var c = normal * h;
            var r = right * h;
            var u = up * h;
            // Index of this face's first corner, so it has to be read before the corners are
            // added. Faces share no corners because each needs its own normal and uvs, which makes
            // 24 vertices and 36 indices for a box.
            var b = v.Count;
            v.Add(c - r - u);
            v.Add(c - r + u);
            v.Add(c + r + u);
            v.Add(c + r - u);
            for (var i = 0; i < 4; i++)
                n.Add(normal);
            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(0, 1));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(1, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY);
        // Y is the normal of the top and bottom, so it can't serve as their up direction and Z is
        // used instead.
        Face(Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitZ);
        var mesh = new Mesh { Name = "Box", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A latitude-longitude sphere.</summary>
    public static Mesh Sphere(float radius, int rings = 24, int segments = 32)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        // Both loops include their end value. The last column repeats the positions of the first
        // but with u = 1 instead of 0; without it the closing strip would squeeze the whole
        // texture backwards. The defaults give 25 x 33 = 825 vertices.
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the top pole to pi at the bottom one, in step with the texture's v
            // falling from 1 to 0.
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var tris = new List<int>();
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // The quad's corner on ring r; adding row steps to the same column one ring down.
                // With 33 columns, r = 1 and s = 2 give a = 35 and a + row = 68.
                var a = r * row + s;
                AddOutward(v, tris, a, a + row, a + 1);
                AddOutward(v, tris, a + 1, a + row, a + row + 1);
            }
        var mesh = new Mesh { Name = "Sphere", Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    // keeps the triangle clockwise seen from outside (its face normal pointing away from the centre)
    static void AddOutward(List<Vector3> v, List<int> tris, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // In the rings touching the poles, one triangle of each quad has two corners at the pole,
        // so it has no area and no usable direction. A default sphere of radius 1 keeps 1536 - 64
        // = 1472 triangles.
        if (face.LengthSquared() < 1e-12f)
            return;
        // The sum of the corners is three times the triangle's centre, seen from the origin. The
        // test therefore holds only for a convex shape around the origin, and swapping two corners
        // is enough to turn the triangle over.
        if (Vector3.Dot(face, v[a] + v[b] + v[c]) < 0)
            (b, c) = (c, b);
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    /// <summary>A flat square in the XZ plane facing up, with uvs 0..1.</summary>
    public static Mesh Plane(float size)
    {
        var h = size * 0.5f;
        var mesh = new Mesh
        {
            Name = "Plane",
            Vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    static Color32 C(float r, float g, float b, float a = 1) => new Color(r, g, b, a).ToColor32();

    static float Hash(int x, int y)
    {
        // Repeatable noise: the same coordinates give the same value, so textures come out alike
        // on each run. The products are meant to wrap around on overflow. The low 16 bits of the
        // mix, divided by 65535, give 0 to 1 inclusive.
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Soft two-tone floor tiles with a thin grout line, one tile pair per texture.</summary>
    public static Texture2D FloorTiles(int size = 256)
    {
        var t = new Texture2D(size, size) { Name = "FloorTiles" };
        // The texture holds 2 x 2 tiles, so the checker pattern carries on when it repeats. Size
        // should be even, and at least 2 to keep half from being zero.
        var half = size / 2;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dark = (x / half + y / half) % 2 == 1;
                var baseC = dark ? new Color(0.55f, 0.72f, 0.5f) : new Color(0.78f, 0.88f, 0.66f);
                // Distance in pixels to the nearer tile edge, 0 on the outermost pixel. With half
                // = 128, x % half = 0 and 127 both give 0.
                var gx = Math.Min(x % half, half - 1 - x % half);
                var gy = Math.Min(y % half, half - 1 - y % half);
                var edge = Math.Min(gx, gy);
                // Two dark pixels on each side of a joint make a grout line of four. Distances 2,
                // 3 and 4 then give 0.96, 0.98 and 1, a small bevel that ends without a step.
                var k = edge < 2 ? 0.75f : edge < 5 ? 0.92f + 0.02f * edge : 1f;
                k *= 0.96f + 0.08f * Hash(x / 4, y / 4);
                // Alpha is set after the shading, so the factor k can't leave the floor partly
                // see-through.
                t.SetPixel(x, y, (baseC * k).WithAlpha(1).ToColor32());
            }
        t.Apply();
        return t;
    }

    /// <summary>A wooden crate face: planks inside a darker frame.</summary>
    public static Texture2D Crate(int size = 128)
    {
        var t = new Texture2D(size, size) { Name = "Crate" };
        var frame = size / 8;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The inner sine bends the bands as y changes, and the hash adds streaks three
                // pixels tall. Together they range from 0.8 to 1.05.
                var grain = 0.9f + 0.1f * MathF.Sin(x * 0.35f + MathF.Sin(y * 0.08f) * 3f) + 0.05f * Hash(x, y / 3);
                var plank = (y / (size / 4)) % 2 == 0 ? 1f : 0.9f;
                var inFrame = x < frame || y < frame || x >= size - frame || y >= size - frame;
                var diag = Math.Abs(x - y) < frame / 2;
                Color c = inFrame || diag ? new Color(0.55f, 0.33f, 0.16f) : new Color(0.86f, 0.6f, 0.32f) * plank;
                // Darkens the first pixel row of a plank: 32, 64 and 96 at size 128. Row 0 lies in
                // the frame and is left out. Size must be at least 4, or size / 4 is a division by
                // zero.
                var seam = !inFrame && y % (size / 4) == 0;
                c *= grain * (seam ? 0.6f : 1f);
                t.SetPixel(x, y, c.WithAlpha(1).ToColor32());
            }
        t.Apply();
        return t;
    }

    /// <summary>Stripes for a toy block.</summary>
    public static Texture2D Stripes(Color a, Color b, int size = 64)
    {
        var t = new Texture2D(size, size) { Name = "Stripes" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Diagonal bands a quarter of the size wide. At 64, x + y from 0 to 15 takes a and
                // 16 to 31 takes b; a full width is four bands, so the texture repeats without a
                // break.
                var s = ((x + y) / (size / 4)) % 2 == 0;
                t.SetPixel(x, y, (s ? a : b).ToColor32());
            }
        t.Apply();
        return t;
    }

    /// <summary>A white rounded rectangle with soft edges for sliced panels (corner radius a quarter of the size).</summary>
    public static Texture2D RoundedPanel(int size = 64)
    {
        var t = new Texture2D(size, size) { Name = "RoundedPanel", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        var r = size / 4f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // The nearest point of the rectangle inset by r. Inside it d is 0, beside it d
                // grows straight outwards, and in the corners it grows in circles, which rounds
                // them.
                var cx = Math.Clamp(px, r, size - r);
                var cy = Math.Clamp(py, r, size - r);
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                // Alpha fades over one pixel centred on the curve. At size 64, the corner pixel
                // has d = 21.9 against r = 16 and is clear, while the middle of a side has d =
                // 15.5 and stays solid.
                var a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                var border = d > r - 3f ? 0.85f : 1f;
                t.SetPixel(x, y, C(border, border, border, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A soft-edged disc for radial fills and particles.</summary>
    public static Texture2D Disc(int size = 64)
    {
        var t = new Texture2D(size, size) { Name = "Disc", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // Solid up to c - 2 and clear from c - 1, so the outermost pixels stay empty and
                // clamped filtering has no colour to smear. At size 64 that is 30 and 31 pixels.
                t.SetPixel(x, y, C(1, 1, 1, Math.Clamp(c - 1 - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// A 4 x 4 atlas of 64-pixel icons for "&lt;sprite=n&gt;": 0 a gold cube, 1 a star, 2 a heart,
    /// 3 a green check, the rest blank.
    /// </summary>
    public static Texture2D IconAtlas()
    {
        const int cell = 64;
        var t = new Texture2D(cell * 4, cell * 4) { Name = "ShowcaseIcons", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        // row 0 of the atlas grid is the top of the image
        void Cell(int index, Func<float, float, Color> shade)
        {
            var ox = index % 4 * cell;
            // SetPixel's y counts upwards from the bottom here, so grid rows are flipped: index 0
            // lands at (0, 192) and index 5 at (64, 128).
            var oy = (3 - index / 4) * cell;
            for (var y = 0; y < cell; y++)
                for (var x = 0; x < cell; x++)
                {
                    // 2 x 2 supersampling smooths the edges
                    var acc = new Color(0, 0, 0, 0);
                    for (var s = 0; s < 4; s++)
                    {
                        var u = (x + 0.25f + 0.5f * (s % 2)) / cell * 2f - 1f;
                        var v = (y + 0.25f + 0.5f * (s / 2)) / cell * 2f - 1f;
                        var c = shade(u, v);
                        // Colours are summed weighted by alpha, so clear black samples don't
                        // darken the rim. Two gold samples out of four give plain gold at alpha
                        // 0.5.
                        acc += new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                    var a = acc.A / 4f;
                    // Dividing by the summed alpha undoes the weighting; a pixel with no coverage
                    // is handled apart to avoid 0 / 0.
                    var col = a > 0 ? new Color(acc.R / acc.A, acc.G / acc.A, acc.B / acc.A, a) : new Color(0, 0, 0, 0);
                    t.SetPixel(ox + x, oy + y, col.ToColor32());
                }
        }
        Cell(0, GoldCube);
        Cell(1, (u, v) => Star(u, v));
        Cell(2, (u, v) => Heart(u, v));
        Cell(3, (u, v) => Check(u, v));
        t.Apply();
        return t;
    }

    // an isometric cube: top, left and right faces in three shades of gold with dark edges
    static Color GoldCube(float u, float v)
    {
        const float s = 0.86f;
        // hexagon outline of the cube: centre at (0, 0), top vertex at (0, s)
        var x = u / (s * 0.866f);
        // In these scaled units the outline is |y| <= 1 - |x| / 2 for |x| up to 1, and the three
        // faces meet at (0, 0).
        var y = v / s;
        var ax = MathF.Abs(x);
        if (ax > 1f || MathF.Abs(y) > 1f - ax * 0.5f)
            return new Color(0, 0, 0, 0);
        var edge = MathF.Min(1f - ax, 1f - ax * 0.5f - MathF.Abs(y)) < 0.06f;
        Color c;
        if (y > ax * 0.5f)
            c = new Color(1f, 0.86f, 0.3f);
        else if (x < 0)
            c = new Color(0.93f, 0.66f, 0.1f);
        else
            c = new Color(0.78f, 0.5f, 0.05f);
        // The inner edges: the two lines rising from the centre to the sides, and the upright one
        // below it.
        var seam = MathF.Abs(y - ax * 0.5f) < 0.04f && y > -0.02f || (ax < 0.03f && y < 0);
        if (edge || seam)
            c = new Color(0.45f, 0.28f, 0.02f);
        return c;
    }

    static Color Star(float u, float v)
    {
        // With u first, the angle is measured from straight up, so one point of the star faces
        // upwards.
        var a = MathF.Atan2(u, v);
        var r = MathF.Sqrt(u * u + v * v);
        var k = MathF.Cos(5f * a) * 0.5f + 0.5f;
        // The radius is 0.87 at a point and 0.42 midway between two, 36 degrees on. Cubing k makes
        // the points narrow.
        var edge = 0.42f + 0.45f * MathF.Pow(k, 3f);
        return r < edge ? new Color(1f, 0.85f, 0.15f) : new Color(0, 0, 0, 0);
    }

    static Color Heart(float u, float v)
    {
        var x = u * 1.2f;
        var y = v * 1.2f + 0.25f;
        // Negative inside the heart curve. The power of 3 keeps the sign of its base, which the
        // test needs: the cell centre gives x = 0, y = 0.25 and about -0.82.
        var f = MathF.Pow(x * x + y * y - 1f, 3f) - x * x * y * y * y;
        return f < 0 ? new Color(0.95f, 0.25f, 0.35f) : new Color(0, 0, 0, 0);
    }

    static Color Check(float u, float v)
    {
        static float Seg(float px, float py, float ax, float ay, float bx, float by)
        {
            var dx = bx - ax;
            var dy = by - ay;
            // Position of the nearest point along the segment, clamped to its ends, which rounds
            // the stroke's tips. The ends must differ, or this divides by zero.
            var t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            var ex = px - ax - t * dx;
            var ey = py - ay - t * dy;
            return MathF.Sqrt(ex * ex + ey * ey);
        }
        // Two strokes that share the point (-0.15, -0.5). A half-width of 0.16 comes to about 10
        // of the cell's 64 pixels.
        var d = MathF.Min(Seg(u, v, -0.6f, 0f, -0.15f, -0.5f), Seg(u, v, -0.15f, -0.5f, 0.65f, 0.55f));
        return d < 0.16f ? new Color(0.2f, 0.8f, 0.3f) : new Color(0, 0, 0, 0);
    }
}
