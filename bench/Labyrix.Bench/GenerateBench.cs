/*
 * Times maze generation at four sizes and adds a column that divides the mean by the cell count.
 * Setup parses the "WxH" case string into one Maze, which all Generate calls of that case reuse.
 * The column parses the same string again from the case's parameters, so both depend on Parse and
 * on the parameter staying named Size.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Labyrix.Bench;

/// <summary>Maze generation, distances included; the cost per cell should stay flat across sizes.</summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class GenerateBench
{
    [Params("15x21", "50x151", "501x501", "1001x1001")]
    public string Size = "50x151";

    Maze maze;

    [GlobalSetup]
    public void Setup()
    {
        var (w, h) = Parse(Size);
        maze = new Maze { width = w, height = h };
    }

    [Benchmark]
    public int Generate()
    {
        // A new seed per call spreads the mean over many mazes instead of timing one layout;
        // returning DistanceMax keeps the result in use.
        maze.seed++;
        maze.Generate();
        return maze.DistanceMax;
    }

    static (int, int) Parse(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new NsPerCellColumn());
    }

    /// <summary>Mean generation time divided by the cells of the case's size.</summary>
    sealed class NsPerCellColumn : IColumn
    {
        public string Id => nameof(NsPerCellColumn);
        public string ColumnName => "ns/cell";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time per generated cell";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            var size = benchmarkCase.Parameters["Size"] as string;
            // A failed case has no statistics, so its cell shows a dash instead of throwing.
            if (report?.ResultStatistics == null || size == null)
                return "-";
            var (w, h) = Parse(size);
            // Generate lowers an even height by one
            var cells = (double)w * (h - (h & 1 ^ 1));
            // Mean is in nanoseconds. For 15x21 the height is odd, so it is divided by 15 * 21 =
            // 315; a height of 10 would count as 9.
            return (report.ResultStatistics.Mean / cells).ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
