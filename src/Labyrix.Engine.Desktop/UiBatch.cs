using System.Numerics;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// The UI's quads of one frame, collected in painter's order and handed back grouped by texture.
/// Every texture change costs a draw call, so a quad may move ahead of later quads of other
/// textures, but only past ones it does not overlap: the picture stays the one painter's order
/// gives. Reuses its buffers; nothing is allocated once they have grown.
/// </summary>
public sealed class UiBatch
{
    /// <summary>One quad: corners in drawing order, their texture coordinates, tint, texture and blend mode.</summary>
    public struct Quad
    {
        public Vector2 P0, P1, P2, P3;
        public Vector2 T0, T1, T2, T3;
        public Color32 Color;
        public uint Texture;
        public byte Blend;
    }

    const int CellSize = 64;
    // room for a HUD with a game-over panel and its awards over it, so that a game's end grows nothing
    const int Room = 4096;

    Quad[] quads = new Quad[Room];
    int count;
    // runs: consecutive quads sharing texture and blend, with the box round them
    int[] runStart = new int[256], runLength = new int[256], runDepth = new int[256], runOrder = new int[256];
    Rect[] runBox = new Rect[256];
    long[] sortKeys = new long[256];
    int runs;
    // a grid of screen cells, each listing the runs that touch it (linked through nodeNext)
    int[] cellHead = Array.Empty<int>();
    int[] nodeNext = new int[1024], nodeRun = new int[1024];
    int nodes, gridW, gridH;
    int[] order = new int[Room];

    public int Count => count;

    public ref readonly Quad this[int i] => ref quads[i];

    public void Clear()
    {
        count = 0;
        runs = 0;
    }

    public void Add(in Quad q)
    {
        if (count == quads.Length)
            Array.Resize(ref quads, count * 2);
        quads[count++] = q;
    }

    /// <summary>How many texture changes the grouped order has (the draw calls it needs).</summary>
    public int Changes { get; private set; }

    /// <summary>The quads' indices in drawing order, for a screen of the given size in pixels.</summary>
    public ReadOnlySpan<int> Order(int width, int height)
    {
        BuildRuns();
        AssignDepths(width, height);
        for (var r = 0; r < runs; r++)
        {
            var q = quads[runStart[r]];
            // depth first, then texture and blend together, then the original order
            sortKeys[r] = (long)runDepth[r] << 44 | (long)(q.Texture & 0xFFFFF) << 24 | (long)q.Blend << 20 | (uint)r;
            runOrder[r] = r;
        }
        Array.Sort(sortKeys, runOrder, 0, runs);
        if (order.Length < count)
            order = new int[quads.Length];
        var n = 0;
        var changes = 0;
        var lastTexture = uint.MaxValue;
        var lastBlend = -1;
        for (var k = 0; k < runs; k++)
        {
            var r = runOrder[k];
            var q = quads[runStart[r]];
            if (q.Texture != lastTexture || q.Blend != lastBlend)
            {
                changes++;
                lastTexture = q.Texture;
                lastBlend = q.Blend;
            }
            for (var i = 0; i < runLength[r]; i++)
                order[n++] = runStart[r] + i;
        }
        Changes = changes;
        return order.AsSpan(0, n);
    }

    void BuildRuns()
    {
        runs = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var q = ref quads[i];
            var box = BoxOf(q);
            if (runs > 0)
            {
                var last = runs - 1;
                ref readonly var first = ref quads[runStart[last]];
                if (first.Texture == q.Texture && first.Blend == q.Blend)
                {
                    runLength[last]++;
                    runBox[last] = Union(runBox[last], box);
                    continue;
                }
            }
            if (runs == runStart.Length)
            {
                var size = runs * 2;
                Array.Resize(ref runStart, size);
                Array.Resize(ref runLength, size);
                Array.Resize(ref runDepth, size);
                Array.Resize(ref runOrder, size);
                Array.Resize(ref runBox, size);
                Array.Resize(ref sortKeys, size);
            }
            runStart[runs] = i;
            runLength[runs] = 1;
            runBox[runs] = box;
            runs++;
        }
    }

    // a run sits above every earlier run it overlaps: on the same level when it shares their texture
    // (it can join their draw call), one level higher when it does not
    void AssignDepths(int width, int height)
    {
        gridW = Math.Max(1, (width + CellSize - 1) / CellSize);
        gridH = Math.Max(1, (height + CellSize - 1) / CellSize);
        if (cellHead.Length < gridW * gridH)
            cellHead = new int[gridW * gridH];
        Array.Fill(cellHead, -1, 0, gridW * gridH);
        nodes = 0;
        for (var r = 0; r < runs; r++)
        {
            var box = runBox[r];
            var q = quads[runStart[r]];
            CellRange(box, out var x0, out var y0, out var x1, out var y1);
            var depth = 0;
            for (var cy = y0; cy <= y1; cy++)
                for (var cx = x0; cx <= x1; cx++)
                    for (var node = cellHead[cy * gridW + cx]; node >= 0; node = nodeNext[node])
                    {
                        var s = nodeRun[node];
                        if (!Overlaps(box, runBox[s]))
                            continue;
                        var other = quads[runStart[s]];
                        var d = runDepth[s] + (other.Texture == q.Texture && other.Blend == q.Blend ? 0 : 1);
                        if (d > depth)
                            depth = d;
                    }
            runDepth[r] = depth;
            for (var cy = y0; cy <= y1; cy++)
                for (var cx = x0; cx <= x1; cx++)
                {
                    if (nodes == nodeNext.Length)
                    {
                        Array.Resize(ref nodeNext, nodes * 2);
                        Array.Resize(ref nodeRun, nodes * 2);
                    }
                    var cell = cy * gridW + cx;
                    nodeRun[nodes] = r;
                    nodeNext[nodes] = cellHead[cell];
                    cellHead[cell] = nodes++;
                }
        }
    }

    void CellRange(Rect box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(box.X / CellSize), 0, gridW - 1);
        y0 = Math.Clamp((int)MathF.Floor(box.Y / CellSize), 0, gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor(box.XMax / CellSize), 0, gridW - 1);
        y1 = Math.Clamp((int)MathF.Floor(box.YMax / CellSize), 0, gridH - 1);
    }

    // edges that only touch do not overlap: neighbouring glyphs and slices stay free to move
    static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static Rect BoxOf(in Quad q)
    {
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }
}
