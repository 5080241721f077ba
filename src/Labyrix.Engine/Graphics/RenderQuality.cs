namespace Labyrix.Engine;

/// <summary>What the desktop renderer does at one quality level.</summary>
/// <param name="Msaa">Samples per pixel of the window; 0 draws without multisampling. Read when the window opens.</param>
/// <param name="ShadowMapSize">Width and height of the sun's shadow map in texels.</param>
/// <param name="ShadowTaps">Filtered depth look-ups per shaded pixel: 4 (2 x 2) or 9 (3 x 3), each a bilinear 2 x 2 comparison.</param>
/// <param name="RenderScale">Size of the 3D picture against the window, 0.25 to 1; below 1 the cameras draw into a smaller
/// target that is stretched over the window (bilinear) before the UI is drawn at full size.</param>
/// <param name="ShadowInterval">The shadow map is drawn again at least every this many frames while only casters move;
/// a moved light or shadow box, or a changed caster set, draws it at once. 1 draws every frame that something changed.</param>
/// <param name="SmoothEdges">The 3D picture is drawn into a target and its edges smoothed while it is copied to the window:
/// about the look of 4 x multisampling at a tenth of its cost on a software rasteriser, and it takes effect at once.</param>
public sealed record RenderQuality(int Msaa, int ShadowMapSize, int ShadowTaps, float RenderScale = 1f, int ShadowInterval = 1, bool SmoothEdges = false)
{
    public const float MinRenderScale = 0.25f;

    /// <summary>The 3D picture's size in pixels for a window of width x height at a render scale (clamped to 0.25 .. 1).</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, MinRenderScale, 1f);
        var w = Math.Max(1, (int)MathF.Round(width * scale, MidpointRounding.AwayFromZero));
        var h = Math.Max(1, (int)MathF.Round(height * scale, MidpointRounding.AwayFromZero));
        return (Math.Min(w, Math.Max(1, width)), Math.Min(h, Math.Max(1, height)));
    }
}
