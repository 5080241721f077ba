/*
 * Starts the relay process: it prints the settings help and exits, or builds the web application
 * and runs it until shutdown. Build reads the Relay section in two ways: at once, for the body
 * limit, token key and request rate needed while services are registered, and through validated
 * options that services resolve later. The container then holds one match directory, in memory or
 * in Redis, and one UDP relay that starts and stops with the host.
 */
using Labyrix.Services;
using Labyrix.Transport;
using Microsoft.Extensions.Options;

namespace Labyrix.Relay;

public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before anything is built, so help works with invalid settings and opens no port.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(RelayOptions.HelpText());
            return 0;
        }
        RelayServer.Build(args).Run();
        return 0;
    }
}

/// <summary>Builds the relay: matchmaking over HTTP/JSON and the UDP relay, sharing one match directory.</summary>
public static class RelayServer
{
    static readonly ErrorTexts Texts = new(MatchEndpoints.DirectoryDown, "The request is too large.", MatchEndpoints.BadRequest, "The relay failed. Try again later.", MatchEndpoints.NoSuchMatch, RelayMatchMaker.Busy);

    /// <summary>
    /// The token key from the settings: several servers of one directory must share it, so with
    /// Redis it is required (it is never kept in Redis); a lone server makes its own.
    /// </summary>
    static byte[] TokenKey(RelayOptions settings)
    {
        if (string.IsNullOrWhiteSpace(settings.TokenKey))
        {
            if (!string.IsNullOrWhiteSpace(settings.Redis))
                throw new InvalidOperationException("Relay:TokenKey is required with Relay:Redis: the same base64 of 32 random bytes on every server (openssl rand -base64 32).");
            // Differs on each start, so tokens from before a restart no longer verify.
            return System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        }
        // One byte per character is more than enough, as base64 packs 3 bytes into 4 characters:
        // 32 bytes arrive as 44 characters, and the slice below keeps the 32 decoded.
        var key = new byte[settings.TokenKey.Length];
        if (!Convert.TryFromBase64String(settings.TokenKey.Trim(), key, out var length) || length < 32)
            throw new InvalidOperationException("Relay:TokenKey must be base64 of at least 32 bytes (openssl rand -base64 32).");
        return key[..length];
    }

    /// <param name="configure">Runs last on the builder (tests add a log capture here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder> configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        // Get returns null when the section is absent. Changes that configure makes to the
        // configuration come too late for this copy.
        var settings = builder.Configuration.GetSection(RelayOptions.Section).Get<RelayOptions>() ?? new RelayOptions();
        // Zero passes for UdpPort (a free port), UdpLoops (derived from the cores) and
        // MaxForwardedPerSecond (no limit).
        builder.Services.AddOptions<RelayOptions>()
            .Bind(builder.Configuration.GetSection(RelayOptions.Section))
            .Validate(o => o.MaxPlayers is >= 2 and <= 64 && o.MaxMatches > 0
                && o.MessagesPerSecond > 0 && o.RequestsPerSecond > 0 && o.MaxRequestBody > 0 && o.IdleMatchSeconds > 0
                && o.UdpPort is >= 0 and <= 65535 && System.Net.IPAddress.TryParse(o.UdpBind, out _)
                && o.RedisTimeoutMs > 0 && o.UdpLoops is >= 0 and <= 64 && o.MaxWaitingPerAddress > 0 && o.MaxForwardedPerSecond >= 0, "Relay settings out of range")
            .ValidateOnStart();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxRequestBody);
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()));

        builder.Services.AddSingleton(new ServerIdentity(Guid.NewGuid().ToString("N")));
        builder.Services.AddSingleton<IMatchDirectory>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<RelayOptions>>().Value;
            if (string.IsNullOrWhiteSpace(o.Redis))
                return new InMemoryMatchDirectory();
            // A service factory cannot await, so the first resolve blocks here until the
            // connection attempt ends.
            return RedisMatchDirectory.ConnectAsync(o.Redis, TimeSpan.FromSeconds(o.DirectoryTtlSeconds), o.RedisTimeoutMs,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger<RedisMatchDirectory>()).GetAwaiter().GetResult();
        });
        builder.Services.AddSingleton(new MatchTokens(TokenKey(settings)));
        builder.Services.AddSingleton<UdpRelay>();
        // Hands the host the singleton above; registering the type again would create a second
        // relay with its own sockets and matches.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<UdpRelay>());

        builder.Services.AddRequestLimit(settings.RequestsPerSecond, m => new RelayError(m), Texts);

        configure?.Invoke(builder);
        var app = builder.Build();
        // Comes first in the pipeline, so it wraps the rate limiter and the endpoints.
        app.UseJsonErrors<RelayError, DirectoryUnavailableException>(m => new RelayError(m), Texts);
        app.UseRateLimiter();
        app.MapMatchEndpoints();
        return app;
    }
}
