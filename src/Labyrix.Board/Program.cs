using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Labyrix.Board;

public static class Program
{
    public static int Main(string[] args)
    {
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
    /// <param name="configure">Runs last on the builder (tests add a log capture here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder> configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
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
        builder.Services.AddSingleton<IBoardStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<BoardOptions>>().Value;
            var keep = TimeSpan.FromDays(o.TtlDays);
            if (string.IsNullOrWhiteSpace(o.Redis))
                return new InMemoryBoardStore(o.SnapshotFile, TimeSpan.FromSeconds(o.SnapshotSeconds), keep, sp.GetRequiredService<ILoggerFactory>().CreateLogger<InMemoryBoardStore>());
            return RedisBoardStore.ConnectAsync(o.Redis, keep, o.RedisTimeoutMs).GetAwaiter().GetResult();
        });
        builder.Services.AddSingleton(sp => new VerifierPool(sp.GetRequiredService<IOptions<BoardOptions>>().Value, sp.GetRequiredService<ILoggerFactory>().CreateLogger<VerifierPool>()));

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RequestsPerSecond,
                    TokensPerPeriod = settings.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            limiter.OnRejected = (context, token) =>
                new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(new BoardError("The board is busy. Try again shortly."), token));
        });

        configure?.Invoke(builder);
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BoardUnavailableException e) when (!context.Response.HasStarted)
            {
                app.Logger.LogWarning("Answered {Path} 503: {Reason}", context.Request.Path, e.Message);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsJsonAsync(new BoardError(BoardEndpoints.StoreDown));
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                context.Response.StatusCode = e.StatusCode;
                await context.Response.WriteAsJsonAsync(new BoardError(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? BoardEndpoints.TooLarge : BoardEndpoints.BadRequest));
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                app.Logger.LogError(e, "Request {Path} failed", context.Request.Path);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(new BoardError("The board failed. Try again later."));
            }
        });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "No such page on the board.",
                StatusCodes.Status413PayloadTooLarge => BoardEndpoints.TooLarge,
                >= 500 => "The board failed. Try again later.",
                _ => BoardEndpoints.BadRequest,
            };
            await response.WriteAsJsonAsync(new BoardError(message));
        });
        app.UseRateLimiter();
        app.MapBoardEndpoints();
        return app;
    }
}
