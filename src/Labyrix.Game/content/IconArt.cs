using System.IO.Compression;
using System.Numerics;
using Labyrix.Engine;

namespace Labyrix;

/// <summary>
/// The application icon: a ginger cat ball rolling through a brick maze towards a flag, on a
/// rounded night-blue tile. Small sizes draw fewer, thicker walls so the picture stays readable.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes a desktop's icon theme looks for.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
    /// <summary>The window's icon: large enough for a task bar, small enough to draw at start.</summary>
    public const int WindowSize = 64;
    /// <summary>The Windows icon file that <see cref="Export"/> writes beside the PNGs.</summary>
    public const string IcoName = "labyrix.ico";

    static readonly Color Night = new(0.16f, 0.13f, 0.36f, 1f);
    static readonly Color Dusk = new(0.36f, 0.25f, 0.62f, 1f);
    static readonly Color Grass = new(0.45f, 0.74f, 0.32f, 1f);
    static readonly Color Brick = new(0.91f, 0.47f, 0.29f, 1f);
    static readonly Color BrickTop = new(1f, 0.86f, 0.62f, 1f);
    static readonly Color Ginger = new(1f, 0.62f, 0.2f, 1f);
    static readonly Color GingerDark = new(0.83f, 0.4f, 0.1f, 1f);
    static readonly Color Outline = new(0.12f, 0.08f, 0.16f, 1f);

    /// <summary>The icon as a square raster of side <paramref name="size"/> pixels.</summary>
    public static Raster Draw(int size)
    {
        if (size < 8)
            throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least 8 pixels.");
        var r = new Raster(size, size);
        r.Clear(new Color(0, 0, 0, 0));
        r.SetCell(0, 0, size);
        var small = size < 40;
        // the tile, its edge a pixel inside so it never touches the border
        var inset = 1.2f / size + 0.02f;
        var tile = Shape.Box(inset, inset, 1f - inset, 1f - inset, 0.2f);
        r.Fill(tile, Paint.Vertical(Dusk, 0.05f, Night, 0.95f));
        // the maze floor
        var floor = Shape.Box(0.12f, 0.12f, 0.88f, 0.88f, 0.06f);
        r.Fill(floor, Grass);

        // walls on a grid of cells: horizontal and vertical runs, an opening left for the ball's way
        const int cells = 3;
        var cell = 0.76f / cells;
        var wall = small ? 0.07f : 0.04f;
        Vector2 At(float cx, float cy) => new(0.12f + cx * cell, 0.12f + cy * cell);
        var segments = new (float, float, float, float)[]
        {
            (0, 0, 3, 0), (0, 3, 3, 3), (0, 0, 0, 3), (3, 0, 3, 3), (1, 1, 2, 1), (2, 1, 2, 3), (0, 1, 0.5f, 1),
        };
        foreach (var (x0, y0, x1, y1) in segments)
        {
            var a = At(x0, y0);
            var b = At(x1, y1);
            var line = Shape.Line(a, b, wall);
            r.Shadow(line, new Vector2(0.012f, 0.02f), 0.02f, new Color(0, 0, 0, 0.35f));
            r.Fill(line, Brick);
            if (!small)
                r.Fill(Shape.Line(a, b, wall * 0.45f).Translate(new Vector2(0, -wall * 0.35f)), BrickTop);
        }

        // the flag in the top right cell
        var pole = At(cells - 0.5f, 0.25f);
        var flagH = cell * 0.55f;
        r.Fill(Shape.Line(pole, pole + new Vector2(0, flagH), small ? 0.025f : 0.012f), Outline);
        var cloth = Shape.Polygon(pole, pole + new Vector2(cell * 0.38f, flagH * 0.22f), pole + new Vector2(0, flagH * 0.45f));
        r.Outlined(cloth, new Color(1f, 0.96f, 0.9f, 1f), Outline, small ? 0.02f : 0.01f);

        // the cat ball rolling in the bottom left corridor
        var c = At(0.62f, 2.5f);
        var radius = small ? 0.13f : 0.105f;
        var ball = Shape.Circle(c, radius);
        var earL = Shape.Polygon(c + new Vector2(-radius * 0.95f, -radius * 0.25f), c + new Vector2(-radius * 0.75f, -radius * 1.35f), c + new Vector2(-radius * 0.15f, -radius * 0.9f));
        var earR = Shape.Polygon(c + new Vector2(radius * 0.95f, -radius * 0.25f), c + new Vector2(radius * 0.75f, -radius * 1.35f), c + new Vector2(radius * 0.15f, -radius * 0.9f));
        var head = ball | earL | earR;
        r.Shadow(head, new Vector2(0.02f, 0.035f), 0.03f, new Color(0, 0, 0, 0.4f));
        var outline = small ? 0.03f : 0.018f;
        r.Outlined(head, Paint.Radial(Ginger, c + new Vector2(-radius * 0.35f, -radius * 0.45f), GingerDark, radius * 1.5f), Outline, outline);
        if (!small)
        {
            // tabby stripes on the forehead and the pink of the ears
            for (var i = -1; i <= 1; i++)
                r.Fill(Shape.Line(c + new Vector2(i * radius * 0.28f, -radius * 0.92f), c + new Vector2(i * radius * 0.2f, -radius * 0.55f), radius * 0.07f), GingerDark);
            var pink = new Color(1f, 0.63f, 0.66f, 1f);
            r.Fill(Shape.Polygon(c + new Vector2(-radius * 0.75f, -radius * 0.55f), c + new Vector2(-radius * 0.72f, -radius * 1.1f), c + new Vector2(-radius * 0.38f, -radius * 0.85f)), pink);
            r.Fill(Shape.Polygon(c + new Vector2(radius * 0.75f, -radius * 0.55f), c + new Vector2(radius * 0.72f, -radius * 1.1f), c + new Vector2(radius * 0.38f, -radius * 0.85f)), pink);
        }
        // eyes, with a glint once there is room for one
        var eye = radius * (small ? 0.2f : 0.17f);
        foreach (var side in new[] { -1f, 1f })
        {
            var e = c + new Vector2(side * radius * 0.38f, -radius * 0.05f);
            r.Fill(Shape.Ellipse(e, eye, eye * 1.3f), Outline);
            if (!small)
                r.Fill(Shape.Circle(e + new Vector2(-eye * 0.3f, -eye * 0.45f), eye * 0.38f), Color.White);
        }
        if (!small)
        {
            r.Fill(Shape.Polygon(c + new Vector2(-radius * 0.1f, radius * 0.25f), c + new Vector2(radius * 0.1f, radius * 0.25f), c + new Vector2(0, radius * 0.37f)), new Color(0.95f, 0.45f, 0.5f, 1f));
            foreach (var side in new[] { -1f, 1f })
                for (var k = -1; k <= 1; k += 2)
                    r.Fill(Shape.Line(c + new Vector2(side * radius * 0.35f, radius * (0.33f + k * 0.06f)), c + new Vector2(side * radius * 0.95f, radius * (0.3f + k * 0.16f)), radius * 0.025f), new Color(1f, 0.95f, 0.85f, 0.9f));
            // the shine of a rolling ball
            r.Fill(Shape.Ellipse(c + new Vector2(-radius * 0.5f, radius * 0.5f), radius * 0.16f, radius * 0.1f), new Color(1f, 1f, 1f, 0.35f));
        }
        // motion marks behind the ball
        foreach (var k in new[] { -0.35f, 0.05f, 0.4f })
            r.Fill(Shape.Line(c + new Vector2(-radius * 1.45f, radius * k), c + new Vector2(-radius * (small ? 1.2f : 1.15f), radius * k), small ? 0.022f : 0.012f), new Color(1f, 1f, 1f, 0.8f));
        return r;
    }

    /// <summary>The icon at one size as PNG bytes.</summary>
    public static byte[] Png(int size)
    {
        var pixels = new Color32[size * size];
        Draw(size).CopyTo(pixels);
        using var stream = new MemoryStream();
        PngFile.Write(stream, size, size, pixels);
        return stream.ToArray();
    }

    /// <summary>The sizes a Windows icon file holds: the shell picks among them.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>
    /// A Windows icon file of the icon at <see cref="IcoSizes"/>, each entry a PNG (which Windows
    /// reads since Vista): the .exe of the Windows package carries it.
    /// </summary>
    public static byte[] Ico()
    {
        var images = new List<byte[]>();
        foreach (var size in IcoSizes)
            images.Add(Png(size));
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            var size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)images[i].Length);
            w.Write((uint)offset);
            offset += images[i].Length;
        }
        foreach (var png in images)
            w.Write(png);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the icon at every size in <see cref="Sizes"/> as DIR/labyrix-SIZE.png (returning their paths) and as DIR/labyrix.ico.
    /// </summary>
    public static IReadOnlyList<string> Export(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var size in Sizes)
        {
            var path = Path.Combine(directory, $"labyrix-{size}.png");
            var pixels = new Color32[size * size];
            Draw(size).CopyTo(pixels);
            PngFile.Write(path, size, size, pixels);
            paths.Add(path);
        }
        File.WriteAllBytes(Path.Combine(directory, IcoName), Ico());
        return paths;
    }
}

/// <summary>A minimal PNG writer: 8-bit RGBA, rows top first, one zlib stream, no filtering.</summary>
public static class PngFile
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, int width, int height, Color32[] pixels)
    {
        using var file = File.Create(path);
        Write(file, width, height, pixels);
    }

    public static void Write(Stream output, int width, int height, Color32[] pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException("The pixel count differs from width x height.", nameof(pixels));
        output.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var p = pixels[x + y * width];
                    row[1 + x * 4] = p.R;
                    row[2 + x * 4] = p.G;
                    row[3 + x * 4] = p.B;
                    row[4 + x * 4] = p.A;
                }
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
    }

    static void Chunk(Stream output, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        for (var i = 4; i < 8; i++)
            crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFFu);
        output.Write(tail);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
