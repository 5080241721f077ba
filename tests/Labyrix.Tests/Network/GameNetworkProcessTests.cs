/*
 * Starts the built game as child processes and judges it by exit codes and printed lines. Start
 * launches a child with its own data folder, Drain collects its output on background threads, and
 * WaitForLine searches that output under the same lock. The race test needs the host first,
 * because the port the clients join is read from the host's "hosting" line. Children and folders
 * are cleaned up in finally blocks.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Labyrix.Tests.Network;

[CollectionDefinition("Processes", DisableParallelization = true)]
public sealed class ProcessesCollection;

// The game as separate processes without windows: the headless run, and a race over real sockets on loopback.
// Eight processes at real time want the machine to themselves, so nothing else runs beside them.
[Collection("Processes")]
public class GameNetworkProcessTests
{
    /// <summary>
    /// When the tests themselves run under dotnet, the children use that same executable; under any
    /// other test host, or with no known path, "dotnet" is looked up on the PATH.
    /// </summary>
    static string DotnetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }

    /// <summary>
    /// Arguments go over as a list, so a path with spaces needs no quoting. A separate data folder
    /// keeps eight copies from sharing files, and redirecting output requires UseShellExecute to be
    /// false.
    /// </summary>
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

    /// <summary>
    /// Makes up a path without creating the folder, which is why the cleanup code checks that it
    /// exists first.
    /// </summary>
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

    // both pipes are drained as lines arrive, so a child never stalls on a full pipe and no read blocks the test
    static List<string> Drain(Process p)
    {
        // The list doubles as its own lock: the handler adds to it from another thread, so readers
        // have to lock it too.
        var lines = new List<string>();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not output.
            if (e.Data != null)
                lock (lines)
                    lines.Add(e.Data);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return lines;
    }

    /// <summary>
    /// Scans from the first line each time, so a line printed before the call is found as well.
    /// Returns null on timeout. The sleep is outside the lock so that Drain can add lines
    /// meanwhile.
    /// </summary>
    static string WaitForLine(List<string> lines, string prefix, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            lock (lines)
            {
                var line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (line != null)
                    return line;
            }
            Thread.Sleep(50);
        }
        return null;
    }

    [Fact]
    public void HostAndSevenClientsRaceAsSeparateProcessesOnLoopback()
    {
        var dirs = Enumerable.Range(0, 8).Select(_ => TempDir()).ToList();
        var processes = new List<Process>();
        var outputs = new List<List<string>>();
        try
        {
            var host = Start(dirs[0], "--headless", "--host", "ProcessRace", "--lan-address", "127.0.0.1", "--start-when", "8",
                "--autoplay", "computer", "--nickname", "Host");
            processes.Add(host);
            outputs.Add(Drain(host));
            // A missing line becomes an empty string, so the port check below fails with the
            // host's output in its message instead of a null error.
            var hosting = WaitForLine(outputs[0], "hosting", 60_000) ?? "";
            var port = Regex.Match(hosting, "on port (\\d+)");
            Assert.True(port.Success, "the host did not start hosting: " + string.Join(" | ", outputs[0]));
            for (var i = 1; i < 8; i++)
            {
                var client = Start(dirs[i], "--headless", "--join", "127.0.0.1:" + port.Groups[1].Value, "--autoplay", "computer", "--nickname", "Cat" + i);
                processes.Add(client);
                outputs.Add(Drain(client));
            }
            for (var i = 0; i < processes.Count; i++)
            {
                Assert.True(processes[i].WaitForExit(400_000), "a process did not end with the race");
                // The wait with a timeout can return before the last output events have run; this
                // one without a timeout also waits for them, so the lines read below are complete.
                processes[i].WaitForExit();
                lock (outputs[i])
                    Assert.True(processes[i].ExitCode == 0, $"device {i} ended with {processes[i].ExitCode}: {string.Join(" | ", outputs[i])}");
            }
            // The children have ended, so the line is either there already or will not come; 1 ms
            // is enough for one look.
            var results = outputs.Select(o => WaitForLine(o, "race over:", 1) ?? "").ToList();
            Assert.All(results, r => Assert.StartsWith("race over: winner slot", r));
            // The winner's slot and name are taken from the host's line and looked for in the
            // lines of the seven clients, which shows that the devices agree on the result.
            var winner = Regex.Match(results[0], "winner slot \\d+ \\([^)]*\\)").Value;
            Assert.All(results, r => Assert.Contains(winner, r));
        }
        finally
        {
            // Children still running after a failure are killed before the folders they use are
            // deleted.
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
