/*
 * Starts the board's web server, or prints the settings and exits when help is asked for. The
 * builder reads the configuration, registers a store, the verifier pool and the request limit,
 * then lets the caller's hook change the registrations before the app is built. The store is
 * shared through Redis when a connection string is set, and otherwise lives in this process.
 */
using Labyrix.Services;
using Microsoft.Extensions.Options;

namespace Labyrix.Board;

public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before anything is built, so help works even with settings that would fail
        // validation.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(BoardOptions.HelpText());
            return 0;
        }
        BoardServer.Build(args).Run();
        return 0;
    }
}

/// <summary>Builds the board service: HTTP/JSON in the relay's idiom, a store and the verify workers.</summary>
public static class BoardServer
{
    static readonly ErrorTexts Texts = new(BoardEndpoints.StoreDown, BoardEndpoints.TooLarge, BoardEndpoints.BadRequest, "The board failed. Try again later.", "No such page on the board.", "The board is busy. Try again shortly.");

    /// <param name="configure">Runs last on the builder (tests add a log capture here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder> configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // Read eagerly because the body limit and the request limit need values before the
        // container exists; an absent section gives the defaults, so the body limit is 2,097,152 +
        // 4,096 = 2,101,248 bytes. Sources that configure adds later reach the bound options but
        // not this copy.
        var settings = builder.Configuration.GetSection(BoardOptions.Section).Get<BoardOptions>() ?? new BoardOptions();
        builder.Services.AddOptions<BoardOptions>()
            .Bind(builder.Configuration.GetSection(BoardOptions.Section))
            .Validate(o => o.Workers is >= 0 and <= 256 && o.MaxWaiting > 0 && o.VerifySeconds > 0 && o.RunsPerWorker > 0
                && o.MaxReplayBytes > 0 && o.KeepTop > 0 && o.MaxEntries >= o.KeepTop && o.SubmissionsPerInstall > 0
                && o.SubmissionsPerAddress > 0 && o.RequestsPerSecond > 0 && o.MaxNameLength > 0 && o.TtlDays > 0
                && o.RedisTimeoutMs > 0 && o.SnapshotSeconds > 0, "Board settings out of range")
            .ValidateOnStart();
        // the body's own limit answers 413 in the endpoint; Kestrel's stops anything far larger
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxReplayBytes + 4096L);
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()));

        // the day whose mazes are taken (tests set their own)
        builder.Services.AddSingleton(TimeProvider.System);
        // A singleton made on first use and disposed by the container, which is when the in-memory
        // board writes its last snapshot.
        builder.Services.AddSingleton<IBoardStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            var keep = TimeSpan.FromDays(o.TtlDays);
            if (string.IsNullOrWhiteSpace(o.Redis))
                return new InMemoryBoardStore(o.SnapshotFile, TimeSpan.FromSeconds(o.SnapshotSeconds), keep, sp.GetRequiredService<ILoggerFactory>().CreateLogger<InMemoryBoardStore>());
            // The factory is synchronous, so it blocks until the connect attempt ends; with Redis
            // down it still returns a store.
            return RedisBoardStore.ConnectAsync(o.Redis, keep, o.RedisTimeoutMs).GetAwaiter().GetResult();
        });
        builder.Services.AddSingleton(sp => new VerifierPool(sp.GetRequiredService<IOptions<BoardOptions>>().Value, sp.GetRequiredService<ILoggerFactory>().CreateLogger<VerifierPool>()));

        builder.Services.AddRequestLimit(settings.RequestsPerSecond, m => new BoardError(m), Texts);

        // After the registrations above, so a service registered again here wins.
        configure?.Invoke(builder);
        var app = builder.Build();
        // First in the pipeline, so it also wraps the limiter and the endpoints.
        app.UseJsonErrors<BoardError, BoardUnavailableException>(m => new BoardError(m), Texts);
        app.UseRateLimiter();
        app.MapBoardEndpoints();
        return app;
    }
}
