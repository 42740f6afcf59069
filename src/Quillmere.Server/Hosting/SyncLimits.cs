using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quillmere.Server.Accounts;

namespace Quillmere.Server.Hosting;

/// <summary>
/// One token's syncs in flight at once: a device sends one at a time, so a storm of one token's syncs is answered
/// 429 at once instead of taking the server's capacity from every other player.
/// </summary>
public static class SyncLimits
{
    public const string Policy = "sync";

    public static void Register(IServiceCollection services, ServerOptions options) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(Policy, http => RateLimitPartition.GetConcurrencyLimiter(
                Secrets.BearerToken(http.Request.Headers.Authorization.ToString()) ?? "",
                _ => new ConcurrencyLimiterOptions { PermitLimit = options.SyncsInFlightPerToken, QueueLimit = 0 }));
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
