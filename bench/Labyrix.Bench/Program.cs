using BenchmarkDotNet.Running;

namespace Labyrix.Bench;

static class Program
{
    // dotnet run -c Release --project bench/Labyrix.Bench -- --filter '*'
    static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
