/*
 * Starts a real board inside the test process and records, with the game itself, the replays the
 * tests send to it. Both sides agree on one day: TestDay gives the maze codes the daily runs are
 * recorded on, and the board's clock stands at noon of that day. A test awaits a recording from
 * Runs, starts a BoardHost with its own settings, talks to its BaseAddress over HTTP and disposes
 * it. Recordings are made on first use and shared by the whole process, while StartAsync gives a
 * new host on each call.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Labyrix.Daily;
using Labyrix.Replays;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Labyrix.Board.Tests;

/// <summary>The test's day: the board takes this day's mazes, and the runs are recorded on them.</summary>
public static class TestDay
{
    public static readonly DateOnly Day = new(2027, 1, 1);
    /// <summary>
    /// Zero offset, so the UTC date is Day with twelve hours to spare on either side.
    /// </summary>
    public static readonly DateTimeOffset Noon = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static MazeCode Race(int level = 0) => DailyMaze.Code(MazeGame.Race, level, Day);
    public static MazeCode Tilt(int level = 0) => DailyMaze.Code(MazeGame.Tilt, level, Day);
}

sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// The date stands still however long a test takes. Only this member is overridden, so timers
    /// and timestamps taken from the provider still run at real speed.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>A real board in the test process on a free loopback port, with real verify workers.</summary>
public sealed class BoardHost : IAsyncDisposable
{
    readonly WebApplication app;

    BoardHost(WebApplication app)
    {
        this.app = app;
        // Port 0 was asked for, so the port really bound is known only from this list, and only
        // after the app has started. StartAsync keeps that order.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses;
        BaseAddress = new Uri(addresses.First() + "/");
        Store = app.Services.GetRequiredService<IBoardStore>();
        Pool = app.Services.GetRequiredService<VerifierPool>();
    }

    public Uri BaseAddress { get; }
    public IBoardStore Store { get; }
    public VerifierPool Pool { get; }

    /// <summary>
    /// Settings come as "Name=value" without their prefix: "KeepTop=1" is passed on as
    /// "--Board:KeepTop=1".
    /// </summary>
    public static async Task<BoardHost> StartAsync(params string[] settings)
    {
        var args = new List<string>
        {
            "--urls", "http://127.0.0.1:0",
            "--Logging:LogLevel:Default=Warning",
            "--Board:Workers=1",
            "--Board:SnapshotFile=",
            // tests send many runs from one address; the limit tests set their own
            "--Board:RequestsPerSecond=10000",
            "--Board:SubmissionsPerAddress=10000",
        };
        // Added after the defaults because the last value given for a key on the command line
        // wins. That is how a test overrides a limit set above.
        foreach (var s in settings)
            args.Add("--Board:" + s);
        var app = BoardServer.Build(args.ToArray(), b => b.Services.AddSingleton<TimeProvider>(new FixedClock(TestDay.Noon)));
        await app.StartAsync();
        return new BoardHost(app);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>
/// Real runs of the test day's mazes, recorded once by the game itself (headless, its cat or ball
/// steering itself) and shared by the tests.
/// </summary>
public static class Runs
{
    /// <summary>
    /// The Lazy holds the task, not the bytes: the first reader starts the game, and later or
    /// simultaneous readers await the same process. A recording that fails stays failed for the
    /// tests that use it.
    /// </summary>
    static readonly Lazy<Task<byte[]>> raceRoute = new(() => Record("race-route", "--maze-code", TestDay.Race().ToString(), "--autoplay", "route"));
    // another cat, another speed: another time on the same maze
    static readonly Lazy<Task<byte[]>> raceOtherCat = new(() => Record("race-cat", "--maze-code", TestDay.Race().ToString(), "--autoplay", "route", "--avatar", "2"));
    static readonly Lazy<Task<byte[]>> tilt = new(() => Record("tilt", "--maze-code", TestDay.Tilt().ToString(), "--tilt-autoplay", "run"));
    // the same maze at other frame rates: a run verifies whatever the player's frame rate was
    static readonly Lazy<Task<byte[]>> race30 = new(() => Record("race-30", 1f / 30f, "--maze-code", TestDay.Race(0).ToString(), "--autoplay", "route"));
    static readonly Lazy<Task<byte[]>> race144 = new(() => Record("race-144", 1f / 144f, "--maze-code", TestDay.Race(0).ToString(), "--autoplay", "route"));
    static readonly Lazy<Task<byte[]>> otherMaze = new(() => Record("other", "--scene", "Race", "--seed", "1234", "--skill", "Easy", "--autoplay", "route"));

    public static Task<byte[]> RaceRoute => raceRoute.Value;
    public static Task<byte[]> RaceOtherCat => raceOtherCat.Value;
    public static Task<byte[]> Tilt => tilt.Value;
    public static Task<byte[]> Race30 => race30.Value;
    public static Task<byte[]> Race144 => race144.Value;
    /// <summary>A finished race on a maze that is no daily maze.</summary>
    public static Task<byte[]> OtherMaze => otherMaze.Value;

    public static string Game => Path.Combine(AppContext.BaseDirectory, "Labyrix.dll");

    public static ProcessStartInfo GameStart(params string[] args)
    {
        // Reuses the dotnet that runs the tests, when they run under it. With another host
        // process, or an unknown path, "dotnet" is looked up on the PATH.
        var host = Environment.ProcessPath;
        var start = new ProcessStartInfo(host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Game);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    static Task<byte[]> Record(string name, params string[] args) => Record(name, 1f / 60f, args);

    /// <summary>
    /// Plays one run in a data directory of its own, then takes the replay the game left there. The
    /// run must be readable and won, or each test awaiting it fails here with the game's output.
    /// </summary>
    static async Task<byte[]> Record(string name, float frameStep, params string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "labyrix-board-run-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Round-trip format, so the game can parse exactly this float. The invariant culture
            // keeps the decimal point on machines that write a comma.
            var step = frameStep.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            // Caps the run at about 150 seconds of game time, so the process ends even if the maze
            // is never finished: about 4500 frames at 1/30, 9000 at 1/60.
            var frames = ((int)(150 / frameStep)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var start = GameStart([.. args, "--headless", "--frame-step", step, "--frames", frames, "--no-ghost", "--result", "--data-dir", data]);
            using var p = Process.Start(start);
            // Both streams are drained before the wait. Otherwise a full pipe would block the
            // game, and the wait would never end.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            // The recording's name picks the file: "tilt" reads last-tilt.lxr, while "race-30" and
            // "other" read last-race.lxr. A new tilt recording needs a name that begins with
            // "tilt".
            var game = name.StartsWith("tilt", StringComparison.Ordinal) ? "tilt" : "race";
            var file = Path.Combine(data, "replays", "last-" + game + ".lxr");
            Assert.True(File.Exists(file), $"the game recorded no {name} run: {await output} {await errors}");
            var bytes = await File.ReadAllBytesAsync(file);
            Assert.True(ReplayFile.TryRead(bytes, out var replay, out var error), error);
            Assert.True(replay.Won, $"the {name} run did not finish: {await output}");
            return bytes;
        }
        finally
        {
            // A failed cleanup must not hide the run's outcome. The catch also covers a directory
            // the game never created, since DirectoryNotFoundException is an IOException.
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public static ReplayFile Read(byte[] bytes)
    {
        Assert.True(ReplayFile.TryRead(bytes, out var replay, out var error), error);
        return replay;
    }

    /// <summary>
    /// The system picks the port, which is read before the listener closes on return. The caller
    /// gets a port on which this listener no longer answers.
    /// </summary>
    public static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
