using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Labyrix.Tests.Network;

// The game as separate processes without windows: the headless run, and a race over real sockets on loopback.
public class GameNetworkProcessTests
{
    static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }

    static Process Start(string dataDir, params string[] args)
    {
        var all = new List<string> { Path.Combine(AppContext.BaseDirectory, "Labyrix.dll") };
        all.AddRange(args);
        all.Add("--data-dir");
        all.Add(dataDir);
        return Process.Start(new ProcessStartInfo(DotnetHost(), all)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
    }

    static string TempDir() => Path.Combine(Path.GetTempPath(), "labyrix-process-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessRunStepsItsFramesAndExits()
    {
        var dir = TempDir();
        try
        {
            using var p = Start(dir, "--headless", "--scene", "Lobby", "--frames", "30");
            Assert.True(p.WaitForExit(60_000), "the headless run did not end");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Fact(Skip = "needs the LiteNetLib transport (Labyrix.Transport.LiteNetLibTransport) and UdpLanDiscovery, which this branch does not have yet")]
    public void HostAndSevenClientsRaceAsSeparateProcessesOnLoopback()
    {
        var dirs = Enumerable.Range(0, 8).Select(_ => TempDir()).ToList();
        var processes = new List<Process>();
        try
        {
            var host = Start(dirs[0], "--headless", "--host", "ProcessRace", "--lan-address", "127.0.0.1", "--start-when", "8",
                "--autoplay", "computer", "--nickname", "Host");
            processes.Add(host);
            var hosting = host.StandardOutput.ReadLine() ?? "";
            var port = Regex.Match(hosting, "on port (\\d+)");
            Assert.True(port.Success, "the host did not start: " + hosting + host.StandardError.ReadToEnd());
            for (var i = 1; i < 8; i++)
                processes.Add(Start(dirs[i], "--headless", "--join", "127.0.0.1:" + port.Groups[1].Value, "--autoplay", "computer", "--nickname", "Cat" + i));
            var lines = processes.Select(p => p.StandardOutput.ReadToEndAsync()).ToArray();
            foreach (var p in processes)
            {
                Assert.True(p.WaitForExit(600_000), "a process did not end with the race");
                Assert.Equal(0, p.ExitCode);
            }
            var results = lines.Select(t => t.Result.Split('\n').FirstOrDefault(l => l.StartsWith("race over:")) ?? "").ToList();
            Assert.All(results, r => Assert.StartsWith("race over: winner slot", r));
            var winner = Regex.Match(results[0], "winner slot \\d+ \\([^)]*\\)").Value;
            Assert.All(results, r => Assert.Contains(winner, r));
        }
        finally
        {
            foreach (var p in processes)
            {
                if (!p.HasExited)
                    p.Kill();
                p.Dispose();
            }
            foreach (var d in dirs)
                if (Directory.Exists(d))
                    Directory.Delete(d, true);
        }
    }
}
