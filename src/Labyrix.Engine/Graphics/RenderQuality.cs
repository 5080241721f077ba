namespace Labyrix.Engine;

/// <summary>What the desktop renderer does at one quality level.</summary>
/// <param name="Msaa">Samples per pixel of the window; 0 draws without multisampling. Read when the window opens.</param>
/// <param name="ShadowMapSize">Width and height of the sun's shadow map in texels.</param>
/// <param name="ShadowTaps">Filtered depth look-ups per shaded pixel: 4 (2 x 2) or 9 (3 x 3), each a bilinear 2 x 2 comparison.</param>
public sealed record RenderQuality(int Msaa, int ShadowMapSize, int ShadowTaps);
