using Labyrix.Engine;

namespace Labyrix;

/// <summary>The colour of each gold-cube denomination, in rising order of value: 1, 5, 10, 50, 100, 500, 1000.</summary>
public static class CubeColour
{
    public static readonly Color32[] Colour =
    {
        new(224, 208, 48, 255),
        new(0, 208, 208, 255),
        new(64, 128, 255, 255),
        new(208, 80, 208, 255),
        new(224, 96, 112, 255),
        new(192, 192, 192, 255),
        new(255, 255, 128, 255),
    };

    /// <summary>The denominations, matching <see cref="Colour"/> entry by entry.</summary>
    public static readonly int[] Denomination = { 1, 5, 10, 50, 100, 500, 1000 };
}
