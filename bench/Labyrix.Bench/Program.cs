using BenchmarkDotNet.Running;

namespace Labyrix.Bench;

static class Program
{
    // dotnet run -c Release --project bench/Labyrix.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Labyrix.Bench -- relay-load [--matches 100,500,1000,2000] [--seconds 10]
    // dotnet run -c Release --project bench/Labyrix.Bench -- board-load [--runs 10000] [--workers 8] [--clients 32]
    // dotnet run -c Release --project bench/Labyrix.Bench -- network [delay-ms] [jitter-ms] [seed] [loopback-clients] [loopback-seconds]
    static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "relay-load")
        {
            RelayLoadBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "relay-probe")
        {
            RelayLoadBench.Probe(args);
            return;
        }
        if (args.Length > 0 && args[0] == "board-load")
        {
            BoardLoadBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "network")
        {
            NetworkRaceBench.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
