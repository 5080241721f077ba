using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>A signed distance in local units: negative inside a shape, positive outside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>
/// A 2D shape for <see cref="Raster"/>: a signed distance function and the local box that
/// holds it. Shapes combine (union, subtract, intersect), grow and move; distances stay exact
/// outside, which is all that anti-aliasing, outlines and soft shadows need.
/// </summary>
public readonly struct Shape
{
    public readonly Sdf Distance;
    public readonly Vector2 Min;
    public readonly Vector2 Max;

    public Shape(Sdf distance, Vector2 min, Vector2 max)
    {
        Distance = distance;
        Min = min;
        Max = max;
    }

    public static Shape Circle(Vector2 centre, float radius) =>
        new(p => Vector2.Distance(p, centre) - radius, centre - new Vector2(radius), centre + new Vector2(radius));

    /// <summary>An ellipse; the distance is approximate, which is fine for gentle aspect ratios.</summary>
    public static Shape Ellipse(Vector2 centre, float rx, float ry)
    {
        var m = MathF.Min(rx, ry);
        return new(p =>
        {
            var q = (p - centre) / new Vector2(rx, ry);
            return (q.Length() - 1f) * m;
        }, centre - new Vector2(rx, ry), centre + new Vector2(rx, ry));
    }

    /// <summary>A box from min to max with corners rounded by radius.</summary>
    public static Shape Box(Vector2 min, Vector2 max, float radius = 0f)
    {
        var c = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return new(p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, min, max);
    }

    public static Shape Box(float x0, float y0, float x1, float y1, float radius = 0f) => Box(new Vector2(x0, y0), new Vector2(x1, y1), radius);

    /// <summary>A line from a to b, halfWidth either side, with round caps.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float halfWidth) =>
        new(p => SegmentDistance(p, a, b) - halfWidth, Vector2.Min(a, b) - new Vector2(halfWidth), Vector2.Max(a, b) + new Vector2(halfWidth));

    /// <summary>A stroked path through the points with round joins and caps; closed joins the last point to the first.</summary>
    public static Shape Polyline(Vector2[] points, float halfWidth, bool closed = false)
    {
        var (min, max) = BoundsOf(points);
        var n = points.Length;
        return new(p =>
        {
            var d = float.MaxValue;
            var segments = closed ? n : n - 1;
            for (var i = 0; i < segments; i++)
                d = MathF.Min(d, SegmentDistance(p, points[i], points[(i + 1) % n]));
            if (n == 1)
                d = Vector2.Distance(p, points[0]);
            return d - halfWidth;
        }, min - new Vector2(halfWidth), max + new Vector2(halfWidth));
    }

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        var (min, max) = BoundsOf(v);
        return new(p =>
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                    s = -s;
            }
            return s * MathF.Sqrt(d);
        }, min, max);
    }

    /// <summary>A ring of the given radius, halfWidth either side of it.</summary>
    public static Shape Ring(Vector2 centre, float radius, float halfWidth) =>
        new(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth,
            centre - new Vector2(radius + halfWidth), centre + new Vector2(radius + halfWidth));

    /// <summary>A stroked circular arc from angle a0 to a1 (degrees, counter-clockwise from +x).</summary>
    public static Shape Arc(Vector2 centre, float radius, float a0, float a1, float halfWidth)
        => Polyline(ArcPoints(centre, radius, radius, a0, a1), halfWidth);

    /// <summary>A star (or sparkle) with the given number of points.</summary>
    public static Shape Star(Vector2 centre, float outer, float inner, int points, float rotationDegrees = 90f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (rotationDegrees + i * 180f / points) * Mathx.Deg2Rad;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(v);
    }

    /// <summary>Points along an elliptic arc, about one every 6 degrees.</summary>
    public static Vector2[] ArcPoints(Vector2 centre, float rx, float ry, float a0, float a1)
    {
        var n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(a1 - a0) / 6f) + 1);
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = (a0 + (a1 - a0) * i / (n - 1)) * Mathx.Deg2Rad;
            pts[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    public Shape Union(Shape other)
    {
        Sdf a = Distance, b = other.Distance;
        return new(p => MathF.Min(a(p), b(p)), Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
    }

    public Shape Subtract(Shape other)
    {
        Sdf a = Distance, b = other.Distance;
        return new(p => MathF.Max(a(p), -b(p)), Min, Max);
    }

    public Shape Intersect(Shape other)
    {
        Sdf a = Distance, b = other.Distance;
        return new(p => MathF.Max(a(p), b(p)), Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));
    }

    /// <summary>The shape grown outwards by amount (shrunk for a negative amount), corners rounded.</summary>
    public Shape Grow(float amount)
    {
        Sdf a = Distance;
        return new(p => a(p) - amount, Min - new Vector2(amount), Max + new Vector2(amount));
    }

    /// <summary>A band halfWidth either side of the shape's edge (a ring of any outline).</summary>
    public Shape Shell(float halfWidth)
    {
        Sdf a = Distance;
        return new(p => MathF.Abs(a(p)) - halfWidth, Min - new Vector2(halfWidth), Max + new Vector2(halfWidth));
    }

    public Shape Translate(Vector2 offset)
    {
        Sdf a = Distance;
        return new(p => a(p - offset), Min + offset, Max + offset);
    }

    /// <summary>The shape turned counter-clockwise by degrees about a pivot.</summary>
    public Shape Rotate(float degrees, Vector2 pivot)
    {
        Sdf a = Distance;
        var r = degrees * Mathx.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector2 Turn(Vector2 v, float s) => pivot + new Vector2((v.X - pivot.X) * cos - (v.Y - pivot.Y) * s, (v.X - pivot.X) * s + (v.Y - pivot.Y) * cos);
        var corners = new[] { Turn(Min, sin), Turn(Max, sin), Turn(new Vector2(Min.X, Max.Y), sin), Turn(new Vector2(Max.X, Min.Y), sin) };
        var (min, max) = BoundsOf(corners);
        return new(p => a(Turn(p, -sin)), min, max);
    }

    public static Shape operator |(Shape a, Shape b) => a.Union(b);
    public static Shape operator -(Shape a, Shape b) => a.Subtract(b);
    public static Shape operator &(Shape a, Shape b) => a.Intersect(b);

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len = Vector2.Dot(ba, ba);
        var h = len > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    static (Vector2, Vector2) BoundsOf(Vector2[] points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>How a shape is coloured: one colour, a linear gradient or a radial gradient (in local units).</summary>
public readonly struct Paint
{
    enum Kind { Solid, Linear, Radial }

    readonly Kind kind;
    readonly Color a, b;
    readonly Vector2 p0, p1;
    readonly float radius;

    Paint(Kind kind, Color a, Color b, Vector2 p0, Vector2 p1, float radius)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.p0 = p0;
        this.p1 = p1;
        this.radius = radius;
    }

    public static Paint Solid(Color c) => new(Kind.Solid, c, c, default, default, 0);

    /// <summary>Colour a at point p0 blending to colour b at p1, constant beyond them.</summary>
    public static Paint Linear(Color a, Vector2 p0, Color b, Vector2 p1) => new(Kind.Linear, a, b, p0, p1, 0);

    /// <summary>Colour inner at the centre blending to outer at radius.</summary>
    public static Paint Radial(Color inner, Vector2 centre, Color outer, float radius) => new(Kind.Radial, inner, outer, centre, default, radius);

    /// <summary>A vertical gradient from top (at y1) to bottom (at y0).</summary>
    public static Paint Vertical(Color top, float y1, Color bottom, float y0) => Linear(bottom, new Vector2(0, y0), top, new Vector2(0, y1));

    public static implicit operator Paint(Color c) => Solid(c);

    public Color At(Vector2 p)
    {
        switch (kind)
        {
            case Kind.Linear:
                var d = p1 - p0;
                var len = d.LengthSquared();
                return Color.Lerp(a, b, len > 0 ? Vector2.Dot(p - p0, d) / len : 0f);
            case Kind.Radial:
                return Color.Lerp(a, b, radius > 0 ? Vector2.Distance(p, p0) / radius : 0f);
            default:
                return a;
        }
    }
}

/// <summary>
/// A small anti-aliased vector rasteriser for procedural textures: fills, strokes, outlines and
/// soft shadows of <see cref="Shape"/>s, plus text in a built-in 5 x 7 pixel font.
/// <para>Pixels are straight-alpha RGBA, row 0 at the bottom (as in <see cref="Texture2D"/>),
/// y up. Shapes are given in local units mapped to pixels by <see cref="Origin"/> and
/// <see cref="Scale"/>; <see cref="SetCell"/> maps the unit square onto one atlas cell and
/// clips drawing to it, so icons can be drawn in 0..1 coordinates at any resolution.</para>
/// </summary>
public sealed class Raster
{
    readonly Vector4[] px;
    int clipX0, clipY0, clipX1, clipY1;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A raster needs a positive size.");
        Width = width;
        Height = height;
        px = new Vector4[width * height];
        ResetClip();
    }

    Raster(Raster shared)
    {
        Width = shared.Width;
        Height = shared.Height;
        px = shared.px;
        ResetClip();
    }

    /// <summary>
    /// A raster drawing into these same pixels with its own origin, scale and clip, so disjoint
    /// cells can be drawn on several threads at once.
    /// </summary>
    public Raster Share() => new(this);

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixel position of the local origin.</summary>
    public Vector2 Origin { get; set; }
    /// <summary>Pixels per local unit.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Maps local 0..1 onto the square of side size at pixel (x, y) and clips to it.</summary>
    public void SetCell(int x, int y, int size)
    {
        Origin = new Vector2(x, y);
        Scale = size;
        clipX0 = Math.Max(0, x);
        clipY0 = Math.Max(0, y);
        clipX1 = Math.Min(Width, x + size);
        clipY1 = Math.Min(Height, y + size);
    }

    /// <summary>Maps local units to pixels one to one over the whole raster.</summary>
    public void ResetClip()
    {
        Origin = Vector2.Zero;
        Scale = 1f;
        clipX0 = clipY0 = 0;
        clipX1 = Width;
        clipY1 = Height;
    }

    public void Clear(Color c) => Array.Fill(px, c.ToVector4());

    public Color GetPixel(int x, int y)
    {
        var v = px[x + y * Width];
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// Fills a shape. softness is the width of the edge ramp in pixels: 1 gives a crisp
    /// anti-aliased edge, larger values a blur (soft shadows, glows).
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 1f)
    {
        softness = MathF.Max(softness, 0.01f);
        var pad = softness + 1f;
        var x0 = Math.Max(clipX0, (int)MathF.Floor(Origin.X + shape.Min.X * Scale - pad));
        var y0 = Math.Max(clipY0, (int)MathF.Floor(Origin.Y + shape.Min.Y * Scale - pad));
        var x1 = Math.Min(clipX1, (int)MathF.Ceiling(Origin.X + shape.Max.X * Scale + pad));
        var y1 = Math.Min(clipY1, (int)MathF.Ceiling(Origin.Y + shape.Max.Y * Scale + pad));
        var inv = 1f / Scale;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) - Origin) * inv;
                var d = shape.Distance(p) * Scale;
                var t = Math.Clamp(0.5f - d / softness, 0f, 1f);
                if (t <= 0f)
                    continue;
                if (softness > 1.5f)
                    t = t * t * (3f - 2f * t);
                Blend(x, y, paint.At(p), t);
            }
    }

    /// <summary>A band of the given width (local units) centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float softness = 1f)
    {
        Fill(shape.Shell(width * 0.5f), paint, softness);
    }

    /// <summary>The shape with an outline of the given width (local units) around it: the cartoon look.</summary>
    public void Outlined(Shape shape, Paint paint, Color outline, float outlineWidth)
    {
        if (outlineWidth > 0)
            Fill(shape.Grow(outlineWidth), outline);
        Fill(shape, paint);
    }

    /// <summary>A blurred, offset copy of the shape (offset and blur in local units) to lay under it.</summary>
    public void Shadow(Shape shape, Vector2 offset, float blur, Color color) =>
        Fill(shape.Translate(offset), color, MathF.Max(1f, blur * Scale));

    /// <summary>
    /// Draws text in the 5 x 7 pixel font: digits, capital letters and "$+-x?!.:/%".
    /// centre is the middle of the text line; pixel is the size of one font pixel (local units).
    /// </summary>
    public void Text(string text, Vector2 centre, float pixel, Paint paint, Color outline, float outlineWidth)
    {
        var shape = PixelFont.Shape(text, centre, pixel);
        if (shape.HasValue)
            Outlined(shape.Value, paint, outline, outlineWidth);
    }

    /// <summary>Copies the pixels into a texture of the same size (and applies it).</summary>
    public void CopyTo(Texture2D texture)
    {
        if (texture.Width != Width || texture.Height != Height)
            throw new ArgumentException("The texture size differs from the raster's.", nameof(texture));
        CopyTo(texture.Pixels);
        texture.Apply();
    }

    /// <summary>Writes the picture into the pixels of a texture of the raster's size (a deferred texture's painter).</summary>
    public void CopyTo(Color32[] dst)
    {
        if (dst.Length != px.Length)
            throw new ArgumentException("The pixel count differs from the raster's.", nameof(dst));
        for (var i = 0; i < px.Length; i++)
        {
            var v = px[i];
            dst[i] = new Color(v.X, v.Y, v.Z, v.W).ToColor32();
        }
    }

    /// <summary>A new clamped, bilinear texture of the pixels.</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height) { Name = name, Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        CopyTo(t);
        return t;
    }

    // source-over in straight alpha
    void Blend(int x, int y, Color c, float coverage)
    {
        ref var d = ref px[x + y * Width];
        var sa = c.A * coverage;
        if (sa <= 0f)
            return;
        var da = d.W * (1f - sa);
        var oa = sa + da;
        var rgb = (new Vector3(c.R, c.G, c.B) * sa + new Vector3(d.X, d.Y, d.Z) * da) / oa;
        d = new Vector4(rgb, oa);
    }
}
