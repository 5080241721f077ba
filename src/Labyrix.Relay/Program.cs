/*
 * Starts the relay as a single web application. Build reads the settings, registers the services,
 * and places the rate limiter ahead of the match endpoints. The directory is created first
 * whenever something needs it, because MatchTokens takes its signing key from there. The Redis
 * setting decides whether that directory is local or shared.
 */
using System.Threading.RateLimiting;
using Labyrix.Transport;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Labyrix.Relay;

public static class Program
{
    public static void Main(string[] args) => RelayServer.Build(args).Run();
}

/// <summary>Builds the relay: matchmaking over HTTP/JSON and the UDP relay, sharing one match directory.</summary>
public static class RelayServer
{
    /// <param name="configure">Runs last on the builder (tests add a log capture here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder> configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // An early copy for the body limit and the rate limiter, which are configured before the
        // container can supply options. The checked options below are bound separately from the
        // same section.
        var settings = builder.Configuration.GetSection(RelayOptions.Section).Get<RelayOptions>() ?? new RelayOptions();
        builder.Services.AddOptions<RelayOptions>()
            .Bind(builder.Configuration.GetSection(RelayOptions.Section))
            .Validate(o => o.MaxPlayers is >= 2 and <= 64 && o.MaxMatches > 0 && o.MaxMessage is > 0 and <= TransportLimits.MaxMessage
                && o.MessagesPerSecond > 0 && o.RequestsPerSecond > 0 && o.MaxRequestBody > 0 && o.IdleMatchSeconds > 0
                && o.UdpPort is >= 0 and <= 65535 && System.Net.IPAddress.TryParse(o.UdpBind, out _), "Relay settings out of range")
            .ValidateOnStart();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxRequestBody);
        // Reflection-based type information lets types without generated metadata be serialized,
        // such as the anonymous health reply.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()));

        builder.Services.AddSingleton(new ServerIdentity(Guid.NewGuid().ToString("N")));
        builder.Services.AddSingleton<IMatchDirectory>(sp =>
        {
            // Service factories are synchronous, so connecting to Redis blocks here, as does
            // fetching the token key below.
            var o = sp.GetRequiredService<IOptions<RelayOptions>>().Value;
            if (string.IsNullOrWhiteSpace(o.Redis))
                return new InMemoryMatchDirectory();
            return RedisMatchDirectory.ConnectAsync(o.Redis, TimeSpan.FromSeconds(o.DirectoryTtlSeconds)).GetAwaiter().GetResult();
        });
        builder.Services.AddSingleton(sp => new MatchTokens(sp.GetRequiredService<IMatchDirectory>().TokenKeyAsync().GetAwaiter().GetResult()));
        builder.Services.AddSingleton<UdpRelay>();
        // Hands the host the same singleton, so the relay that it starts is the one where the
        // endpoints register matches.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<UdpRelay>());

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One bucket per remote address. With RequestsPerSecond at 20, a client can send 20
            // requests at once and regains 20 each second; with no queue, the 21st is refused
            // immediately.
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
                new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(new RelayError("Too many requests."), token));
        });

        configure?.Invoke(builder);
        var app = builder.Build();
        app.UseRateLimiter();
        app.MapMatchEndpoints();
        return app;
    }
}
