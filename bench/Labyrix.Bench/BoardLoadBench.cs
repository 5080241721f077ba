/*
 * Measures how fast a board process verifies submitted runs. Run first has game processes play
 * today's mazes and keeps the replays that were won, then starts the board on a free loopback port
 * and lets a number of client tasks post those replays in rotation. The clients share one counter
 * that hands out submission numbers, and each writes its timing and status at its own number, so
 * the arrays need no lock. When the clients are done, Run reads the board's own totals from its
 * health page, prints rates and percentiles, and ends the board process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Labyrix.Daily;
using Labyrix.Replays;

namespace Labyrix.Bench;

/// <summary>
/// Load on a real board process on loopback: real runs of today's mazes, recorded first by the
/// game itself (its cat or ball steering itself), submitted many times over by concurrent clients,
/// each submission with its own install key so that every one is replayed by a verify worker.
/// Reports the verification rate per worker (a worker is one game process, about one core), the
/// board's throughput, the time a run waits for a worker, and the time a submission takes.
/// dotnet run -c Release --project bench/Labyrix.Bench -- board-load [--runs 10000] [--workers 8] [--clients 32]
/// </summary>
static class BoardLoadBench
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static void Run(string[] args)
    {
        // Arg searches the whole array, so the options may come in any order after the command
        // word.
        var runs = Arg(args, "--runs", 10_000);
        var workers = Arg(args, "--workers", 8);
        var clients = Arg(args, "--clients", 32);
        var dir = AppContext.BaseDirectory;
        var game = Path.Combine(dir, "Labyrix.dll");
        var boardDll = Path.Combine(dir, "Labyrix.Board.dll");

        Console.WriteLine($"board-load: {runs} submissions, {workers} verify workers, {clients} clients, {Environment.ProcessorCount} cores");
        var clock = Stopwatch.StartNew();
        var replays = RecordRuns(game);
        Console.WriteLine($"recorded {replays.Count} real runs in {clock.Elapsed.TotalSeconds:0.0} s: " +
            string.Join(", ", replays.Select(r => $"{DailyMaze.Name(Read(r).Code)} {Read(r).Result:0.00} s ({r.Length / 1024} KB)")));

        // StartBoard returns once the board has logged its address, which carries the port the
        // system chose, so the client below can be built from it straight away.
        using var board = StartBoard(boardDll, workers, out var address);
        // The client tasks share this client. The timeout is long because an answer can include
        // the wait for a verify worker behind many other runs.
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(10) };
        var latencies = new double[runs];
        var statuses = new HttpStatusCode[runs];
        // Starts at -1 because Interlocked.Increment returns the value after adding: the first
        // submission gets 0 and the last gets runs - 1.
        var next = -1;
        clock.Restart();
        var tasks = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // Two clients can't draw the same number. At the end each client draws one number at
            // or past runs and stops there, so next finishes above runs.
            while ((i = Interlocked.Increment(ref next)) < runs)
            {
                // The few recorded replays are reused in turn: with 7 of them, submission 9 sends
                // replay 2.
                var bytes = replays[i % replays.Count];
                using var request = new HttpRequestMessage(HttpMethod.Post, "runs?name=Bench" + i.ToString(CultureInfo.InvariantCulture));
                // The number makes the key differ per submission; submission 42 sends
                // bench-install-key-000042.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "bench-install-key-" + i.ToString("D6", CultureInfo.InvariantCulture));
                request.Content = new ByteArrayContent(bytes);
                var sent = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                // The body is read before the clock is, so the latency covers the whole answer.
                await response.Content.ReadAsByteArrayAsync();
                latencies[i] = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                statuses[i] = response.StatusCode;
            }
        })).ToArray();
        Task.WaitAll(tasks);
        var wall = clock.Elapsed.TotalSeconds;

        var health = JsonDocument.Parse(http.GetStringAsync("health").Result).RootElement;
        var verified = health.GetProperty("verified").GetInt64();
        var verifySeconds = health.GetProperty("verifySeconds").GetDouble();
        var waitSeconds = health.GetProperty("waitSeconds").GetDouble();
        // Sorting cuts the link between a latency and its submission number. That is harmless here
        // since statuses are counted on their own.
        Array.Sort(latencies);
        var ok = statuses.Count(s => s == HttpStatusCode.OK);
        Console.WriteLine($"answers: {ok} ranked (200), others: " +
            string.Join(", ", statuses.Where(s => s != HttpStatusCode.OK).GroupBy(s => s).Select(g => $"{(int)g.Key} x{g.Count()}")));
        Console.WriteLine($"wall {wall:0.0} s: {verified / wall:0.0} runs verified a second with {workers} workers");
        // Both figures come from the board's totals: 100 runs in 50 verify seconds give 500 ms a
        // run and 2.00 runs a second per worker.
        Console.WriteLine($"verification: {verifySeconds / verified * 1000:0} ms a run, {verified / verifySeconds:0.00} runs a second per worker (one game process, about one core)");
        Console.WriteLine($"waiting for a worker: {waitSeconds / verified * 1000:0} ms a run on average ({clients} clients keep {clients - workers} runs waiting)");
        Console.WriteLine($"a submission takes: p50 {P(latencies, 0.5):0} ms, p95 {P(latencies, 0.95):0} ms, p99 {P(latencies, 0.99):0} ms, max {latencies[^1]:0} ms");
        var list = JsonDocument.Parse(http.GetStringAsync($"boards/{Read(replays[0]).Code}?count=5").Result).RootElement;
        Console.WriteLine($"board {Read(replays[0]).Code}: {list.GetProperty("players").GetInt32()} players");
        // Disposing a Process object does not end the process, so the board is killed here
        // together with the processes it started.
        board.Kill(entireProcessTree: true);
    }

    /// <summary>
    /// Expects ascending values and at least one of them. With 200 values, q = 0.5 reads index 100;
    /// the Min keeps q = 1 inside the array.
    /// </summary>
    static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    static int Arg(string[] args, string name, int fallback)
    {
        // A missing name, or a name with nothing after it, gives the fallback; a value that isn't
        // a whole number makes int.Parse throw.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static ReplayFile Read(byte[] bytes) => ReplayFile.TryRead(bytes, out var r, out _) ? r : throw new InvalidDataException("not a replay");

    static ProcessStartInfo Dotnet(params string[] args)
    {
        // When this process itself runs under the dotnet host, the same executable is used for the
        // children; otherwise dotnet is looked up on the path.
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Today's Easy and Normal race with three cats each, and today's Easy Tilt: finished runs only.</summary>
    static List<byte[]> RecordRuns(string game)
    {
        // Read once, so the jobs share one date even if the day changes while they are being
        // listed.
        var today = DailyMaze.Today;
        var jobs = new List<(string Scene, string[] Args)>();
        foreach (var level in new[] { 0, 1 })
            foreach (var avatar in new[] { 0, 2, 4 })
                jobs.Add(("race", ["--maze-code", DailyMaze.Code(MazeGame.Race, level, today).ToString(), "--autoplay", "route", "--avatar", avatar.ToString(CultureInfo.InvariantCulture)]));
        jobs.Add(("tilt", ["--maze-code", DailyMaze.Code(MazeGame.Tilt, 0, today).ToString(), "--tilt-autoplay", "run"]));
        var results = jobs.AsParallel().WithDegreeOfParallelism(4).Select((job, i) =>
        {
            // The process id and job index give each game its own data directory, so games running
            // side by side don't overwrite each other's last replay.
            var data = Path.Combine(Path.GetTempPath(), $"labyrix-board-bench-{Environment.ProcessId}-{i}");
            try
            {
                using var p = Process.Start(Dotnet([game, .. job.Args, "--headless", "--frame-step", "0.0166667", "--frames", "12000", "--no-ghost", "--data-dir", data]));
                // Output is drained before waiting: a game that filled the pipe with nobody
                // reading would block and never exit.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var file = Path.Combine(data, "replays", "last-" + job.Scene + ".lxr");
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
            finally
            {
                try
                {
                    Directory.Delete(data, true);
                }
                catch (IOException)
                {
                }
            }
        }).ToList();
        // The null test must come first, since Read needs bytes. Runs that left no file or did not
        // win are dropped here.
        return results.Where(b => b != null && Read(b).Won).ToList();
    }

    static Process StartBoard(string dll, int workers, out Uri address)
    {
        // Port 0 lets the system pick a free port. The Information level for the hosting category
        // is needed because the address is taken from its "Now listening on" log line.
        var p = Process.Start(Dotnet(dll, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            "--Board:Workers=" + workers, "--Board:SnapshotFile=", "--Board:MaxWaiting=100000", "--Board:RequestsPerSecond=100000",
            "--Board:SubmissionsPerAddress=1000000", "--Board:MaxEntries=1000000"));
        var listening = new TaskCompletionSource<Uri>();
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null when the output stream ends, hence the test before matching.
            var m = e.Data == null ? null : Regex.Match(e.Data, @"Now listening on: (http://\S+)");
            if (m is { Success: true })
                listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        };
        // The empty handler goes with BeginErrorReadLine below, which keeps the error pipe drained
        // so the board can't block on it.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!listening.Task.Wait(30_000))
            throw new TimeoutException("the board did not start");
        address = listening.Task.Result;
        return p;
    }
}
