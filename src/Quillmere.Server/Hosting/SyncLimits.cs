using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quillmere.Server.Accounts;

namespace Quillmere.Server.Hosting;

/// <summary>
/// One token's syncs in flight at once, and per minute: a device sends one at a time, a few a minute, so a storm of
/// one token's syncs is answered 429 at once instead of taking the server's capacity from every other player.
/// </summary>
public static class SyncLimits
{
    public const string Policy = "sync";

    public static void Register(IServiceCollection services, ServerOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // In flight at once, and over time: a burst of a minute's worth, refilled steadily.
            limiter.AddPolicy(Policy, http => RateLimitPartition.Get(
                Secrets.BearerToken(http.Request.Headers.Authorization.ToString()) ?? "",
                _ => RateLimiter.CreateChained(
                    new ConcurrencyLimiter(new ConcurrencyLimiterOptions { PermitLimit = options.SyncsInFlightPerToken, QueueLimit = 0 }),
                    new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.SyncsPerMinutePerToken,
                        TokensPerPeriod = Math.Max(1, options.SyncsPerMinutePerToken / 60),
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }))));
            limiter.OnRejected = (context, cancel) =>
            {
                context.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().RateLimited("sync");
                context.HttpContext.Response.Headers.RetryAfter = "1";

                // The body is not read; closing the connection spares reading (and draining) what a storm sends.
                context.HttpContext.Response.Headers.Connection = "close";
                return ValueTask.CompletedTask;
            };
        });
}
