using System.Numerics;
using Labyrix.Engine;

namespace Labyrix.Tests.Content;

// Atlas cells drawn on several threads through shared rasters: each cell's clip keeps shapes that
// spill over its border out of the neighbours, so the picture equals one drawn cell by cell.
public class RasterShareTests
{
    const int Size = 128, Cells = 4, Side = Size / Cells;

    static void DrawCell(Raster r, int i)
    {
        // shapes reaching well past the cell on every side, plus a soft shadow and text
        r.Shadow(Shape.Circle(new Vector2(0.5f, 0.5f), 0.9f), new Vector2(0.1f, -0.1f), 0.2f, new Color(0, 0, 0, 0.5f));
        r.Outlined(Shape.Box(-0.3f, 0.2f, 1.4f, 0.8f, 0.1f), new Color(i / 16f, 0.5f, 1f - i / 16f), Color.Black, 0.05f);
        r.Text(i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), 0.08f, Color.White, Color.Black, 0.02f);
    }

    static Raster Draw(bool parallel)
    {
        var r = new Raster(Size, Size);
        r.Clear(new Color(0.2f, 0.3f, 0.4f, 0f));
        void Cell(Raster target, int i)
        {
            target.SetCell(i % Cells * Side, Size - (i / Cells + 1) * Side, Side);
            DrawCell(target, i);
        }
        if (parallel)
            Parallel.For(0, Cells * Cells, i => Cell(r.Share(), i));
        else
            for (var i = 0; i < Cells * Cells; i++)
                Cell(r, i);
        return r;
    }

    [Fact]
    public void CellsDrawnInParallelMatchCellsDrawnInTurn()
    {
        var a = Draw(parallel: false);
        var b = Draw(parallel: true);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                Assert.Equal(a.GetPixel(x, y), b.GetPixel(x, y));
    }
}
