using System.Numerics;

namespace Labyrix.Engine.Desktop;

/// <summary>What a shadow map was drawn from: the light box and a checksum of its casters.</summary>
/// <param name="Casters">Checksum of which renderers cast.</param>
/// <param name="Poses">Checksum of where they are.</param>
public readonly record struct ShadowKey(Vector3 Direction, Vector3 Center, float Radius, int Size, int Casters, int Poses);

/// <summary>What a frame does to the kept shadow map.</summary>
public enum ShadowUpdate
{
    /// <summary>Read it as it is.</summary>
    Keep,
    /// <summary>Draw again, with the map's own matrices, only where casters have moved.</summary>
    Moved,
    /// <summary>Draw the whole map again around the view.</summary>
    Full,
}

/// <summary>A rectangle of shadow-map texels, the origin at the bottom left as GL's scissor has it.</summary>
public readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public int Area => Width * Height;
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Overlaps(in TexelRect o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public TexelRect Union(in TexelRect o)
    {
        if (IsEmpty)
            return o;
        if (o.IsEmpty)
            return this;
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new TexelRect(x, y, Math.Max(XMax, o.XMax) - x, Math.Max(YMax, o.YMax) - y);
    }
}

/// <summary>
/// Decides when the shadow map must be drawn again. A kept map is read with the matrices it was
/// drawn with, so still geometry stays exact while the box follows the camera by a few texels;
/// only moving casters lag, by at most the interval. Where only some casters have moved, the map
/// is drawn again inside the texels they covered and cover now: every caster is drawn there, so
/// those texels come out as a whole new map would have them.
/// </summary>
public static class ShadowReuse
{
    /// <summary>How far the box may drift (a share of its radius) before the kept map no longer covers the view well.</summary>
    public const float MaxDrift = 0.05f;

    /// <summary>At most this many regions are drawn again in one frame; more are merged.</summary>
    public const int MaxRegions = 4;

    /// <summary>A share of the map past which drawing it whole costs no more than drawing regions of it.</summary>
    public const float MaxMovedShare = 0.4f;

    /// <param name="drawn">The key of the map as it is.</param>
    /// <param name="now">The key of this frame.</param>
    /// <param name="framesSince">Frames since the map was drawn.</param>
    /// <param name="interval">The quality level's shadow interval.</param>
    /// <param name="haveMap">Whether a map has been drawn at all.</param>
    public static ShadowUpdate Update(in ShadowKey drawn, in ShadowKey now, int framesSince, int interval, bool haveMap)
    {
        if (!haveMap || drawn.Size != now.Size || drawn.Radius != now.Radius || drawn.Direction != now.Direction || drawn.Casters != now.Casters)
            return ShadowUpdate.Full;
        if (Vector3.DistanceSquared(drawn.Center, now.Center) > MaxDrift * MaxDrift * now.Radius * now.Radius)
            return ShadowUpdate.Full;
        if (drawn.Poses == now.Poses || framesSince < Math.Max(1, interval))
            return ShadowUpdate.Keep;
        return ShadowUpdate.Moved;
    }

    /// <summary>The light box's sideways axes for a light shining along <paramref name="dir"/>.</summary>
    public static (Vector3 Right, Vector3 Up) Axes(Vector3 dir)
    {
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        return (right, Vector3.Cross(dir, right));
    }

    /// <summary>
    /// The texels of a map of <paramref name="size"/> (box round <paramref name="center"/>, half
    /// width <paramref name="radius"/>) that <paramref name="b"/> can cover, with a texel to spare
    /// on each side for rounding; empty when it falls outside the map.
    /// </summary>
    public static TexelRect Texels(in Bounds b, Vector3 center, float radius, Vector3 dir, int size)
    {
        var (right, up) = Axes(dir);
        // the box's extent along an axis: its half sizes against the axis's parts
        var e = b.Extents;
        var d = b.Center - center;
        float cu = Vector3.Dot(d, right), cv = Vector3.Dot(d, up);
        var hu = MathF.Abs(right.X) * e.X + MathF.Abs(right.Y) * e.Y + MathF.Abs(right.Z) * e.Z;
        var hv = MathF.Abs(up.X) * e.X + MathF.Abs(up.Y) * e.Y + MathF.Abs(up.Z) * e.Z;
        var k = size / (2f * radius);
        var x0 = (int)MathF.Floor((cu - hu + radius) * k) - 1;
        var x1 = (int)MathF.Ceiling((cu + hu + radius) * k) + 1;
        var y0 = (int)MathF.Floor((cv - hv + radius) * k) - 1;
        var y1 = (int)MathF.Ceiling((cv + hv + radius) * k) + 1;
        x0 = Math.Clamp(x0, 0, size);
        x1 = Math.Clamp(x1, 0, size);
        y0 = Math.Clamp(y0, 0, size);
        y1 = Math.Clamp(y1, 0, size);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Adds a moved region to <paramref name="regions"/>: merged with any it overlaps, and while
    /// there are more than <see cref="MaxRegions"/>, the two whose union grows least are merged.
    /// <paramref name="regions"/> needs room for <see cref="MaxRegions"/> + 1.
    /// </summary>
    public static void Add(Span<TexelRect> regions, ref int count, TexelRect r)
    {
        if (r.IsEmpty)
            return;
        // a merged region can reach others it did not overlap before
        for (var i = 0; i < count; i++)
        {
            if (!regions[i].Overlaps(r))
                continue;
            r = r.Union(regions[i]);
            regions[i] = regions[--count];
            i = -1;
        }
        regions[count++] = r;
        while (count > MaxRegions)
        {
            int bi = 0, bj = 1;
            var best = long.MaxValue;
            for (var i = 0; i < count; i++)
                for (var j = i + 1; j < count; j++)
                {
                    var grow = (long)regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (grow < best)
                    {
                        best = grow;
                        bi = i;
                        bj = j;
                    }
                }
            var merged = regions[bi].Union(regions[bj]);
            // bi < bj: taking bj out first leaves bi in place
            regions[bj] = regions[--count];
            regions[bi] = regions[--count];
            // the merged region may now overlap another
            Add(regions, ref count, merged);
        }
    }

    /// <summary>The texels the regions cover (regions made by <see cref="Add"/> never overlap).</summary>
    public static long Area(ReadOnlySpan<TexelRect> regions)
    {
        long a = 0;
        foreach (var r in regions)
            a += r.Area;
        return a;
    }
}
