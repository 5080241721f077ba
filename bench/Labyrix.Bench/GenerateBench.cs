using BenchmarkDotNet.Attributes;

namespace Labyrix.Bench;

/// <summary>Maze generation, distances included; the cost should grow in step with the cells.</summary>
[MemoryDiagnoser]
public class GenerateBench
{
    [Params("15x21", "50x151", "501x501")]
    public string Size = "50x151";

    Maze maze;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Size.Split('x');
        maze = new Maze { width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) };
    }

    [Benchmark]
    public int Generate()
    {
        maze.seed++;
        maze.Generate();
        return maze.DistanceMax;
    }

    /// <summary>Generation time divided by the number of cells, for comparing sizes at a glance.</summary>
    public int Cells => maze.width * maze.height;
}
