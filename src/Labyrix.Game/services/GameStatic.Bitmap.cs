using Labyrix.Engine;

namespace Labyrix;

public static partial class GameStatic
{
    /// <summary>
    /// A small RGBA raster behind every minimap. Pixel (x, y) is <c>map[x + y * w]</c>; row 0 is the
    /// first row handed to the texture, which is the texture's bottom row.
    /// </summary>
    public sealed class Bitmap
    {
        public Color32[] map;
        public int w;
        public int h;

        public Bitmap(int width, int height) => Size(width, height);

        /// <summary>Resizes the raster and clears it to transparent black.</summary>
        public void Size(int width, int height)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(width);
            ArgumentOutOfRangeException.ThrowIfNegative(height);
            w = width;
            h = height;
            map = new Color32[width * height];
        }

        /// <summary>Fills x1 ≤ x &lt; x2, y1 ≤ y &lt; y2, clipped to the raster.</summary>
        public void Rectangle(int x1, int y1, int x2, int y2, Color32 colour)
        {
            x1 = Math.Clamp(x1, 0, w);
            x2 = Math.Clamp(x2, 0, w);
            y1 = Math.Clamp(y1, 0, h);
            y2 = Math.Clamp(y2, 0, h);
            if (x1 >= x2)
                return;
            for (var y = y1; y < y2; y++)
                map.AsSpan(x1 + y * w, x2 - x1).Fill(colour);
        }

        /// <summary>Sets one pixel; the caller keeps it inside the raster.</summary>
        public void SetPixel(int x, int y, Color32 colour) => map[x + y * w] = colour;

        /// <summary>Copies the raster into a texture of the same size and uploads it; any other texture is left alone.</summary>
        public void Apply(Texture2D texture)
        {
            if (texture == null || texture.Width != w || texture.Height != h)
                return;
            texture.SetPixels(map);
            texture.Apply();
        }
    }
}
