using System.Buffers.Binary;
using System.Security.Cryptography;
using Labyrix.Engine;

namespace Labyrix.Tests.Maze;

// Pins the generator's whole output across sizes: every cell's kind and distance, the exit and the
// farthest cell, the items the game would drop with the same stream, and the stream's next draws.
// Guards against any change of layout or storage that alters a maze or a random draw, including a
// maze instance reused for another size after items were written into it.
[Collection("Engine")]
public class MazeGoldenTests
{
    public static TheoryData<int, int, int, int, int, bool, string> Cases => new()
    {
        { 20261222, 15, 21, 3, 6, true, "22B5081840D8DCEF" },
        { 7, 15, 21, 5, 20, true, "9E0AABA0D51CBBDE" },
        { 1, 50, 151, 5, 20, true, "1377573779D7F526" },
        { 424242, 50, 151, 5, 20, true, "611688127D2481BB" },
        { 99, 101, 301, 5, 20, true, "69DB7FC6D8CEB6FA" },
        { 5, 501, 501, 5, 20, true, "C1B48DF7FBF8674D" },
        { -123456789, 501, 501, 2, 40, true, "92B6D51790390754" },
        // odd shapes: wide and flat, an even height, the smallest spacing, no exit
        { 31337, 333, 12, 0, 3, true, "3B52DEB916DA560A" },
        { 8, 9, 11, 2, 2, true, "155E43031F366D1F" },
        { 64, 77, 45, 4, 9, false, "4A51C453D8BB5642" },
    };

    static string Fingerprint(Labyrix.Maze m)
    {
        var bytes = new List<byte>();
        void Add(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b.ToArray());
        }
        Add(m.width);
        Add(m.height);
        Add(m.shortest);
        Add(m.Exit);
        Add(m.MaxX);
        Add(m.MaxY);
        Add(m.DistanceMax);
        for (var y = 0; y < m.height; y++)
        {
            for (var x = 0; x < m.width; x++)
            {
                Add((int)m[x, y]);
                Add(m.Distance(x, y));
                Add(m.Data[x, y].item);
                Add(m.Data[x, y].itemObject == null ? 0 : 1);
            }
        }
        // the items a game manager drops right after generation, each one taking its cell
        var items = Math.Min(200, m.width * m.height / 20);
        var marker = new GameObject("item");
        for (var i = 0; i < items; i++)
        {
            m.RandomItemPosition(out var x, out var y);
            Add(x);
            Add(y);
            m.Data[x, y].item = 1 + i % 7;
            m.Data[x, y].itemObject = marker;
        }
        for (var i = 0; i < 16; i++)
            Add(unchecked((int)GameRandom.NextUInt()));
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..16];
    }

    static Labyrix.Maze Configure(Labyrix.Maze m, int seed, int w, int h, int s, int l, bool exitable)
    {
        m.seed = seed;
        m.width = w;
        m.height = h;
        m.shortest = s;
        m.longest = l;
        m.exitable = exitable;
        return m;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void GeneratedMazeItemsAndDrawsArePinned(int seed, int w, int h, int s, int l, bool exitable, string expected)
    {
        var m = Configure(new Labyrix.Maze(), seed, w, h, s, l, exitable);
        m.Generate();
        Assert.Equal(expected, Fingerprint(m));
    }

    [Fact]
    public void OneMazeRegeneratedAcrossAllSizesGivesThePinnedOutputs()
    {
        // items and item objects written by one generation must not leak into the next
        var m = new Labyrix.Maze();
        foreach (var row in Cases.Reverse())
        {
            var (seed, w, h, s, l, exitable, expected) = ((int)row[0], (int)row[1], (int)row[2], (int)row[3], (int)row[4], (bool)row[5], (string)row[6]);
            Configure(m, seed, w, h, s, l, exitable).Generate();
            Assert.Equal(expected, Fingerprint(m));
        }
    }
}
