using System.Numerics;

namespace Labyrix.Engine.Desktop;

/// <summary>What a shadow map was drawn from: the light box and a checksum of its casters.</summary>
/// <param name="Casters">Checksum of which renderers cast.</param>
/// <param name="Poses">Checksum of where they are.</param>
public readonly record struct ShadowKey(Vector3 Direction, Vector3 Center, float Radius, int Size, int Casters, int Poses);

/// <summary>
/// Decides when the shadow map must be drawn again. A kept map is read with the matrices it was
/// drawn with, so still geometry stays exact while the box follows the camera by a few texels;
/// only moving casters lag, by at most the interval.
/// </summary>
public static class ShadowReuse
{
    /// <summary>How far the box may drift (a share of its radius) before the kept map no longer covers the view well.</summary>
    public const float MaxDrift = 0.05f;

    /// <param name="drawn">The key of the map as it is.</param>
    /// <param name="now">The key of this frame.</param>
    /// <param name="framesSince">Frames since the map was drawn.</param>
    /// <param name="interval">The quality level's shadow interval.</param>
    /// <param name="haveMap">Whether a map has been drawn at all.</param>
    public static bool Due(in ShadowKey drawn, in ShadowKey now, int framesSince, int interval, bool haveMap)
    {
        if (!haveMap || drawn.Size != now.Size || drawn.Radius != now.Radius || drawn.Direction != now.Direction || drawn.Casters != now.Casters)
            return true;
        if (Vector3.DistanceSquared(drawn.Center, now.Center) > MaxDrift * MaxDrift * now.Radius * now.Radius)
            return true;
        if (drawn.Center == now.Center && drawn.Poses == now.Poses)
            return false;
        return framesSince >= Math.Max(1, interval);
    }
}
