/*
 * Each submitted run becomes a job in a shared channel, and its caller awaits the verdict through
 * the job's completion source. One loop per worker takes jobs, writes the replay to that loop's
 * own file, sends the file's name to a child process over standard input and turns the one line
 * that comes back into a verdict. The loops share the channel and the counters, while the child
 * process and the replay file belong to a single loop. Shutdown closes the channel, cancels and
 * awaits the loops, and only then answers what is left in the channel.
 */
using System.Diagnostics;
using System.Threading.Channels;

namespace Labyrix.Board;

/// <summary>
/// Refused means the worker rejected the run or the time budget ran out; Busy says nothing about
/// the run itself, only that no check was completed.
/// </summary>
public enum VerdictKind { Reproduced, Refused, Busy }

/// <summary>A worker's answer: the run reproduced, refused with a reason for the player, or no room to check it now.</summary>
public readonly record struct Verdict(VerdictKind Kind, string Reason)
{
    public static Verdict Busy(string reason) => new(VerdictKind.Busy, reason);
}

/// <summary>
/// Replays submitted runs in worker processes of the game itself (<c>Labyrix.dll --verify-worker</c>),
/// since the game keeps statics: a bounded queue in front, one run at a time per worker, a time
/// budget per run past which the worker is stopped and replaced, and a fresh worker after a
/// number of runs.
/// </summary>
public sealed class VerifierPool : IAsyncDisposable
{
    public const string TooSlow = "The run took too long to check.";
    public const string QueueFull = "The board is busy. The run is kept and sent later.";
    public const string WorkerFailed = "The board could not check the run now. It is kept and sent later.";

    sealed record Job(byte[] Replay, TaskCompletionSource<Verdict> Done, long Queued);

    /// <summary>
    /// The channel itself has no bound; the cap comes from the waiting counter, checked before a
    /// job is written.
    /// </summary>
    readonly Channel<Job> queue;
    readonly BoardOptions options;
    readonly ILogger log;
    readonly CancellationTokenSource stopping = new();
    readonly Task[] loops;
    readonly string workDir;
    /// <summary>
    /// Jobs accepted but not yet taken by a loop; a run being replayed no longer counts.
    /// </summary>
    int waiting;
    /// <summary>
    /// Both tick totals are in Stopwatch ticks, so they become seconds only when divided by
    /// Stopwatch.Frequency.
    /// </summary>
    long verified, verifyTicks, waitTicks;

    public VerifierPool(BoardOptions options, ILogger log)
    {
        this.options = options;
        this.log = log;
        // Without a configured count, half the processors are used, kept within 1 to 8: one
        // processor gives 0, raised to 1, and 32 give 16, cut to 8.
        var workers = options.Workers > 0 ? options.Workers : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
        workDir = Path.Combine(Path.GetTempPath(), "labyrix-board-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(workDir);
        loops = new Task[workers];
        for (var i = 0; i < workers; i++)
        {
            // The lambda needs its own copy: a for loop has one shared variable, which may have
            // moved on before the task starts, and two loops would then use the same file.
            var index = i;
            loops[i] = Task.Run(() => Loop(index));
        }
    }

    public int Workers => loops.Length;
    public int Waiting => Volatile.Read(ref waiting);
    public long Verified => Interlocked.Read(ref verified);
    /// <summary>Seconds spent replaying, over all workers.</summary>
    public double VerifySeconds => Interlocked.Read(ref verifyTicks) / (double)Stopwatch.Frequency;
    /// <summary>Seconds runs waited for a worker, added up.</summary>
    public double WaitSeconds => Interlocked.Read(ref waitTicks) / (double)Stopwatch.Frequency;

    string VerifierPath => string.IsNullOrWhiteSpace(options.Verifier) ? Path.Combine(AppContext.BaseDirectory, "Labyrix.dll") : options.Verifier;

    /// <summary>Replays a run; Busy at once when the queue is at its cap.</summary>
    public Task<Verdict> VerifyAsync(byte[] replay)
    {
        // Counting before comparing keeps two simultaneous callers from both taking the last
        // place. With MaxWaiting 2, the third caller sees 3, takes its count back and gets Busy.
        if (Interlocked.Increment(ref waiting) > options.MaxWaiting)
        {
            Interlocked.Decrement(ref waiting);
            return Task.FromResult(Verdict.Busy(QueueFull));
        }
        // Continuations run asynchronously so that a caller's code after its await does not run
        // inside the worker loop that sets the result.
        var job = new Job(replay, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously), Stopwatch.GetTimestamp());
        // An unbounded channel refuses a write only once it is completed, which happens in
        // DisposeAsync.
        if (!queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref waiting);
            return Task.FromResult(Verdict.Busy(WorkerFailed));
        }
        return job.Done.Task;
    }

    async Task Loop(int index)
    {
        Worker worker = null;
        // One name per loop is enough, as the loop overwrites the file only after the previous run
        // has ended.
        var file = Path.Combine(workDir, $"run-{index}.lxr");
        try
        {
            await foreach (var job in queue.Reader.ReadAllAsync(stopping.Token))
            {
                var started = Stopwatch.GetTimestamp();
                Interlocked.Decrement(ref waiting);
                Interlocked.Add(ref waitTicks, started - job.Queued);
                Verdict verdict;
                try
                {
                    // Replacement happens here, when the next job arrives, so a worker that
                    // failed, timed out or exited in between costs nothing until it is needed.
                    if (worker == null || worker.Runs >= options.RunsPerWorker || worker.Exited)
                    {
                        worker?.Dispose();
                        // Cleared before the start, so that if StartAsync throws, the catch below
                        // doesn't meet the worker already disposed.
                        worker = null;
                        worker = await Worker.StartAsync(VerifierPath, Path.Combine(workDir, "data-" + index), stopping.Token);
                    }
                    await File.WriteAllBytesAsync(file, job.Replay, stopping.Token);
                    var line = await worker.AskAsync(file, TimeSpan.FromSeconds(options.VerifySeconds), stopping.Token);
                    // Null means the budget ran out. The process has to go, because its late
                    // answer would otherwise be read as the answer to the next run.
                    if (line == null)
                    {
                        log.LogWarning("A verify worker took over {Seconds} s on a run and was stopped", options.VerifySeconds);
                        worker.Dispose();
                        worker = null;
                        verdict = new Verdict(VerdictKind.Refused, TooSlow);
                    }
                    else if (line.StartsWith("ok ", StringComparison.Ordinal))
                        verdict = new Verdict(VerdictKind.Reproduced, null);
                    else if (line.StartsWith("refused ", StringComparison.Ordinal))
                        verdict = new Verdict(VerdictKind.Refused, line["refused ".Length..]);
                    else
                        verdict = Verdict.Busy(WorkerFailed);
                    // Timeouts and unrecognised answers count too; runs that end in an exception
                    // do not.
                    Interlocked.Increment(ref verified);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("A verify worker failed: {Reason}", e.Message);
                    worker?.Dispose();
                    worker = null;
                    verdict = Verdict.Busy(WorkerFailed);
                }
                // The time includes starting a worker when this job needed a new one.
                Interlocked.Add(ref verifyTicks, Stopwatch.GetTimestamp() - started);
                job.Done.TrySetResult(verdict);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            worker?.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Completing the writer first makes later VerifyAsync calls return Busy instead of
        // queueing jobs that no loop would take.
        queue.Writer.TryComplete();
        stopping.Cancel();
        await Task.WhenAll(loops);
        // With the loops finished, nobody else reads the channel, so the jobs still queued are
        // answered here and their callers stop waiting.
        while (queue.Reader.TryRead(out var job))
            job.Done.TrySetResult(Verdict.Busy(WorkerFailed));
        try
        {
            Directory.Delete(workDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One game process that verifies the files it is told, one line each.</summary>
    sealed class Worker : IDisposable
    {
        /// <summary>
        /// Output lines without this prefix are dropped, so other printing by the game can't be
        /// taken for an answer.
        /// </summary>
        const string Prefix = "verify: ";
        readonly Process process;
        readonly Channel<string> lines = Channel.CreateUnbounded<string>();
        /// <summary>
        /// Raised by AskAsync for each file sent; the wait for "ready" is not counted.
        /// </summary>
        public int Runs;

        Worker(Process process)
        {
            this.process = process;
            // Null data marks the end of the output. Completing the channel then makes a pending
            // read fail at once rather than wait out its budget.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    lines.Writer.TryComplete();
                else if (e.Data.StartsWith(Prefix, StringComparison.Ordinal))
                    lines.Writer.TryWrite(e.Data[Prefix.Length..]);
            };
            // the game's own chatter (sound devices and the like) goes nowhere
            process.ErrorDataReceived += (_, _) => { };
            // Reading starts after the handlers are attached, so no line is missed. The error
            // stream is read as well, since a full pipe would block the worker.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool Exited => process.HasExited;

        public static async Task<Worker> StartAsync(string dll, string dataDir, CancellationToken cancel)
        {
            // under dotnet, the same dotnet runs the game's dll; a self-contained server runs the game's own launcher beside it
            var host = Environment.ProcessPath;
            var underDotnet = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet";
            // A null extension removes it: Labyrix.dll becomes Labyrix, or Labyrix.exe on Windows.
            var launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
            var direct = !underDotnet && File.Exists(launcher);
            var start = new ProcessStartInfo(direct ? launcher : underDotnet ? host : "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (!direct)
                start.ArgumentList.Add(dll);
            foreach (var arg in new[] { "--verify-worker", "--data-dir", dataDir })
                start.ArgumentList.Add(arg);
            Directory.CreateDirectory(dataDir);
            var worker = new Worker(Process.Start(start));
            // A null file sends nothing and waits up to 60 seconds for the greeting; a timeout
            // returns null and fails the same test as a wrong line.
            var ready = await worker.AskAsync(null, TimeSpan.FromSeconds(60), cancel);
            if (ready != "ready")
            {
                worker.Dispose();
                throw new InvalidOperationException("the verify worker did not start");
            }
            return worker;
        }

        /// <summary>Sends a file name (null: only waits) and waits for the answer; null past the budget.</summary>
        public async Task<string> AskAsync(string file, TimeSpan budget, CancellationToken cancel)
        {
            if (file != null)
            {
                Runs++;
                await process.StandardInput.WriteLineAsync(file);
                await process.StandardInput.FlushAsync(cancel);
            }
            // This token fires on shutdown or on timeout. The catch filter tells them apart: a
            // timeout returns null, while a shutdown's cancellation passes on and ends the loop.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(budget);
            try
            {
                return await lines.Reader.ReadAsync(timeout.Token);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return null;
            }
            catch (ChannelClosedException)
            {
                // Loop catches this, answers Busy and drops the worker.
                throw new InvalidOperationException("the verify worker stopped");
            }
        }

        public void Dispose()
        {
            try
            {
                // The process can exit between this check and the kill; the resulting
                // InvalidOperationException is ignored because the goal is already met.
                if (!process.HasExited)
                    process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
