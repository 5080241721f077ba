/*
 * Paints two textures pixel by pixel from geometric shapes, without image files. Each shape
 * function gives a signed distance from a point to an outline, Coverage turns that into a
 * soft-edged share from 0 to 1, and Over blends the colour by that share. The two properties
 * create their texture on first use under a common lock and return the same one afterwards.
 * Deferred hands the drawing method to the texture as a callback, so the painting happens apart
 * from the request.
 */
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>The pictures of the sponsor break, drawn once in code: the card and the cat mascot.</summary>
internal static class SponsorArt
{
    /// <summary>
    /// Eye centres in the mascot's 256-unit space, 36 to either side of its middle line at x = 128.
    /// </summary>
    static readonly float[] EyeX = { 92, 164 };
    static Texture2D roundedBox;
    static Texture2D mascot;

    /// <summary>Corner radius of <see cref="RoundedBox"/> in pixels, out of its 64.</summary>
    public const int BoxRadius = 20;
    /// <summary>
    /// Two corners of 20 leave a straight stretch of 24 pixels, the part a sliced image can
    /// lengthen without bending the corners.
    /// </summary>
    public const int BoxSize = 64;

    /// <summary>A white square with round corners, for sliced images.</summary>
    public static Texture2D RoundedBox
    {
        get
        {
            // Two threads asking at once must not create two textures. The lock covers the null
            // check and the assignment together.
            lock (gate)
                return roundedBox ??= Deferred("SponsorBox", BoxSize, DrawRoundedBox);
        }
    }

    /// <summary>A smiling ginger cat's face.</summary>
    public static Texture2D Mascot
    {
        get
        {
            lock (gate)
                return mascot ??= Deferred("SponsorMascot", 256, DrawMascot);
        }
    }

    static readonly object gate = new();

    // painted on a worker thread from the moment it is first asked for
    static Texture2D Deferred(string name, int size, Action<Color32[], int> draw)
    {
        // The callback runs on a worker thread, so a drawing method should touch nothing but its
        // pixel array, constants and read-only data.
        var t = Texture2D.Deferred(size, size, pixels => draw(pixels, size));
        t.Name = name;
        // Clamping keeps bilinear filtering at the border from blending in pixels of the opposite
        // edge.
        t.Wrap = TextureWrap.Clamp;
        t.Filter = TextureFilter.Bilinear;
        return t.PrepareInBackground();
    }

    /// <summary>
    /// The loops run over BoxSize while size is the row stride, so the two must be equal, as they
    /// are in RoundedBox.
    /// </summary>
    static void DrawRoundedBox(Color32[] pixels, int size)
    {
        var half = BoxSize / 2f;
        for (var y = 0; y < BoxSize; y++)
            for (var x = 0; x < BoxSize; x++)
            {
                // Measures from the pixel's centre, with the origin in the middle of the box.
                // Pixel (32, 0) lies at (0.5, -31.5), distance -0.5, and is fully white; corner
                // pixel (0, 0) has a distance of about 7.6 and stays transparent.
                var d = RoundedRectDistance(new Vector2(x + 0.5f - half, y + 0.5f - half), new Vector2(half, half), BoxRadius);
                pixels[x + y * size] = new Color(1, 1, 1, Coverage(d)).ToColor32();
            }
    }

    /// <summary>
    /// Shapes are laid over each other in call order, so moving a line changes what covers what:
    /// the head must follow the ears to hide their bases.
    /// </summary>
    static void DrawMascot(Color32[] pixels, int size)
    {
        var fur = new Color(0.98f, 0.62f, 0.22f);
        var furDark = new Color(0.85f, 0.45f, 0.12f);
        var ear = new Color(1f, 0.72f, 0.76f);
        var muzzle = new Color(1f, 0.93f, 0.82f);
        var ink = new Color(0.17f, 0.12f, 0.16f);
        var eyeGreen = new Color(0.42f, 0.78f, 0.35f);
        var nose = new Color(0.93f, 0.42f, 0.52f);
        // Pixels per unit: 1 at size 256, 2 at 512. The coordinates below stay the same at either
        // size.
        var s = size / 256f;
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                // work in 256-unit space, y up (row 0 is the bottom of the texture)
                var p = new Vector2((px + 0.5f) / s, (py + 0.5f) / s);
                // The width of one pixel in units, which keeps edges one pixel soft whatever the
                // texture size.
                var aa = 1f / s;
                var c = Color.Clear;

                // ears, then the head over them
                c = Over(c, fur, Coverage(Triangle(p, new(44, 150), new(60, 244), new(120, 180)), aa));
                c = Over(c, fur, Coverage(Triangle(p, new(212, 150), new(196, 244), new(136, 180)), aa));
                c = Over(c, ear, Coverage(Triangle(p, new(64, 166), new(70, 220), new(108, 182)), aa));
                c = Over(c, ear, Coverage(Triangle(p, new(192, 166), new(186, 220), new(148, 182)), aa));
                // Kept in a variable because the stripes multiply their coverage by the head's,
                // which confines them to the head.
                var head = Ellipse(p, new(128, 118), new(100, 90));
                c = Over(c, fur, Coverage(head, aa));
                // forehead stripes
                c = Over(c, furDark, Coverage(Capsule(p, new(128, 196), new(128, 172), 6), aa) * Coverage(head, aa));
                c = Over(c, furDark, Coverage(Capsule(p, new(106, 190), new(112, 170), 5), aa) * Coverage(head, aa));
                c = Over(c, furDark, Coverage(Capsule(p, new(150, 190), new(144, 170), 5), aa) * Coverage(head, aa));
                // muzzle
                c = Over(c, muzzle, Coverage(Ellipse(p, new(108, 82), new(30, 24)), aa));
                c = Over(c, muzzle, Coverage(Ellipse(p, new(148, 82), new(30, 24)), aa));
                // eyes with pupils and a glint
                foreach (var ex in EyeX)
                {
                    c = Over(c, eyeGreen, Coverage(Ellipse(p, new(ex, 130), new(19, 23)), aa));
                    c = Over(c, ink, Coverage(Ellipse(p, new(ex, 128), new(8, 17)), aa));
                    // Shifted to the same side in both eyes, not mirrored like the rest of the
                    // face, so the light seems to come from one direction.
                    c = Over(c, Color.White, Coverage(Circle(p, new(ex + 6, 140), 5), aa));
                }
                // nose and smile
                c = Over(c, nose, Coverage(Triangle(p, new(116, 104), new(140, 104), new(128, 92)), aa));
                c = Over(c, ink, Coverage(Capsule(p, new(128, 92), new(128, 82), 2.2f), aa));
                // The two arcs meet at x = 128 (116 + 12 and 140 - 12), right below the line from
                // the nose.
                c = Over(c, ink, Coverage(Arc(p, new(116, 84), 12, 2.2f), aa));
                c = Over(c, ink, Coverage(Arc(p, new(140, 84), 12, 2.2f), aa));
                // whiskers
                c = Over(c, ink, Coverage(Capsule(p, new(80, 88), new(30, 98), 1.6f), aa));
                c = Over(c, ink, Coverage(Capsule(p, new(80, 80), new(28, 76), 1.6f), aa));
                c = Over(c, ink, Coverage(Capsule(p, new(176, 88), new(226, 98), 1.6f), aa));
                c = Over(c, ink, Coverage(Capsule(p, new(176, 80), new(228, 76), 1.6f), aa));
                // rosy cheeks
                c = Over(c, new Color(1f, 0.5f, 0.5f, 0.35f), Coverage(Ellipse(p, new(66, 100), new(14, 9)), aa));
                c = Over(c, new Color(1f, 0.5f, 0.5f, 0.35f), Coverage(Ellipse(p, new(190, 100), new(14, 9)), aa));
                pixels[px + py * size] = c.ToColor32();
            }
    }

    // ---- signed distances (negative inside) ------------------------------------------------

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    // an approximate distance, good enough for shapes this round
    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // Scales the ellipse to a unit circle and the result back by the smaller radius. This is
        // exact for circles and short along the longer axis: 10 units beside the 100 x 90 head it
        // gives 9.
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the closest point along the segment, held between its ends to make the caps
        // round. The points a and b must differ, or this divides zero by zero.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    // the lower half of a ring: a smile
    static float Arc(Vector2 p, Vector2 c, float r, float thickness)
    {
        var d = p - c;
        // Above the centre the nearest parts are the two ends of the half ring, which gives them
        // round caps. The thickness is measured to either side, so 2.2 draws a stroke 4.4 wide.
        if (d.Y > 0)
            return MathF.Min(Vector2.Distance(p, c + new Vector2(-r, 0)), Vector2.Distance(p, c + new Vector2(r, 0))) - thickness;
        return MathF.Abs(d.Length() - r) - thickness;
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a;
            var ba = b - a;
            var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
            return (pa - ba * h).Length();
        }
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        var d = MathF.Min(Edge(p, a, b), MathF.Min(Edge(p, b, c), Edge(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        // Accepts either sign, so corners may be listed clockwise or anticlockwise. The mirrored
        // ears need this, as their windings are opposite.
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float RoundedRectDistance(Vector2 p, Vector2 half, float r)
    {
        // Folds the four quadrants into one and measures from the centre of the corner's arc. A
        // positive x and y means the point is in the corner region.
        var q = Vector2.Abs(p) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>
    /// A linear ramp one pixel wide, centred on the outline: distance 0 gives 0.5, half a pixel
    /// inside gives 1 and half a pixel outside gives 0.
    /// </summary>
    static float Coverage(float distance, float pixel = 1f) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    /// <summary>
    /// Blends with colours that are not multiplied by alpha, hence the division by outA. Fur at
    /// coverage 0.5 over a clear pixel keeps its full orange with alpha 0.5, where an undivided sum
    /// would leave a dark rim.
    /// </summary>
    static Color Over(Color under, Color over, float coverage)
    {
        var a = over.A * coverage;
        if (a <= 0f)
            return under;
        var outA = a + under.A * (1f - a);
        if (outA <= 0f)
            return Color.Clear;
        return new Color(
            (over.R * a + under.R * under.A * (1f - a)) / outA,
            (over.G * a + under.G * under.A * (1f - a)) / outA,
            (over.B * a + under.B * under.A * (1f - a)) / outA,
            outA);
    }
}
