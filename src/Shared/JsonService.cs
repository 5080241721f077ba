using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Labyrix.Services;

/// <summary>The texts a service answers its refusals with.</summary>
sealed record ErrorTexts(string Unavailable, string TooLarge, string BadRequest, string Failed, string NotFound, string Busy);

/// <summary>
/// What the relay's and the board's HTTP services share, each in its own error shape: a request
/// limit per address, and a JSON answer with a text for the player to every refusal (the store
/// behind it down, a body too large or malformed, a failure, the framework's own 404s).
/// </summary>
static class JsonService
{
    public static void AddRequestLimit<TError>(this IServiceCollection services, int perSecond, Func<string, TError> error, ErrorTexts texts) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = perSecond,
                    TokensPerPeriod = perSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            limiter.OnRejected = (context, token) =>
                new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(error(texts.Busy), token));
        });

    /// <typeparam name="TUnavailable">what the store behind the service throws while it is down: answered 503</typeparam>
    public static void UseJsonErrors<TError, TUnavailable>(this WebApplication app, Func<string, TError> error, ErrorTexts texts)
        where TUnavailable : Exception
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (TUnavailable e) when (!context.Response.HasStarted)
            {
                app.Logger.LogWarning("Answered {Path} 503: {Reason}", context.Request.Path, e.Message);
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsJsonAsync(error(texts.Unavailable));
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                context.Response.StatusCode = e.StatusCode;
                await context.Response.WriteAsJsonAsync(error(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? texts.TooLarge : texts.BadRequest));
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                app.Logger.LogError(e, "Request {Path} failed", context.Request.Path);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(error(texts.Failed));
            }
        });
        // the framework's own refusals (a malformed body, a wrong route) get a text for the player too
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            var message = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => texts.NotFound,
                StatusCodes.Status413PayloadTooLarge => texts.TooLarge,
                >= 500 => texts.Failed,
                _ => texts.BadRequest,
            };
            await response.WriteAsJsonAsync(error(message));
        });
    }
}
