/*
 * Runs the relay and two game processes and judges the race only by exit codes and printed lines.
 * Start launches a game and returns it with a list that its output handlers fill in the
 * background, and WaitForLine polls that list. Every reader of a list takes the same lock as the
 * handlers that add to it. The host has to report that it is hosting before the client starts, and
 * both games have to exit before their results are compared.
 */
using System.Diagnostics;

namespace Labyrix.Relay.Tests;

// Guards the game's whole relay path: a host and a client, each the real game without a window,
// create, find by name, join and race a private match through a relay process.
[Collection(RealTimeCollection.Name)]
public sealed class GameThroughRelayTests
{
    [Fact]
    public void A_host_and_a_client_race_through_a_relay_process_to_the_same_result()
    {
        using var relay = new RelayProcess();
        var dirs = new[] { TempDir(), TempDir() };
        var processes = new List<(Process Process, List<string> Lines)>();
        try
        {
            processes.Add(Start(dirs[0], "--headless", "--host", "Relayed", "--relay", relay.BaseAddress.ToString(), "--password", "purr",
                "--start-when", "2", "--autoplay", "computer", "--nickname", "Host"));
            // The client looks the match up by name once it runs, so the host must have it open
            // first.
            Assert.NotNull(WaitForLine(processes[0].Lines, "hosting", 60_000));
            processes.Add(Start(dirs[1], "--headless", "--join-lan", "Relayed", "--relay", relay.BaseAddress.ToString(), "--password", "purr",
                "--private", "yes", "--autoplay", "computer", "--nickname", "Cat"));
            // Copies both outputs under their locks, because the games may still be printing while
            // a failure message is built.
            string Outputs() => string.Join(" || ", processes.Select((p, i) =>
            {
                lock (p.Lines)
                    return (i == 0 ? "host: " : "client: ") + string.Join(" | ", p.Lines);
            }));
            foreach (var (process, _) in processes)
            {
                // The limit counts for each process in turn, and ExitCode can only be read once
                // the process has exited.
                Assert.True(process.WaitForExit(300_000), "a game did not end with the race: " + Outputs());
                Assert.True(process.ExitCode == 0, $"a game ended with {process.ExitCode}: {Outputs()}");
            }
            // A limit of 1 ms means a single search: the pause after it already outlasts the
            // limit. A missing line becomes an empty string, which then fails the prefix check
            // below.
            var results = processes.Select(p => WaitForLine(p.Lines, "race over:", 1) ?? "").ToList();
            Assert.All(results, r => Assert.StartsWith("race over: winner slot", r));
            // Takes only the slot and the bracketed text after it, such as "winner slot 1 (Cat)",
            // so the rest of the two lines may differ.
            var winner = System.Text.RegularExpressions.Regex.Match(results[0], @"winner slot \d+ \([^)]*\)").Value;
            Assert.All(results, r => Assert.Contains(winner, r));
        }
        finally
        {
            // Also reached when an assertion fails while games still run. They are stopped before
            // their data directories are deleted beneath them.
            foreach (var (process, _) in processes)
            {
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
                process.Dispose();
            }
            foreach (var d in dirs)
                if (Directory.Exists(d))
                    Directory.Delete(d, true);
        }
    }

    static string TempDir() => Path.Combine(Path.GetTempPath(), "labyrix-relay-game-" + Guid.NewGuid().ToString("N"));

    static (Process, List<string>) Start(string dataDir, params string[] args)
    {
        // Reuses the dotnet that runs the tests; under another test host it falls back to the
        // dotnet found on the PATH.
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Labyrix.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        var process = Process.Start(start);
        var lines = new List<string>();
        // both pipes are drained as lines arrive, so a game never stalls on a full pipe
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (lines)
                    lines.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (lines)
                    lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, lines);
    }

    static string WaitForLine(List<string> lines, string prefix, int milliseconds)
    {
        // The loop tests the time only after a search, so even a tiny limit looks at the lines
        // once.
        var watch = Stopwatch.StartNew();
        do
        {
            lock (lines)
            {
                var line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line != null)
                    return line;
            }
            Thread.Sleep(50);
        }
        while (watch.ElapsedMilliseconds < milliseconds);
        return null;
    }
}
