using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quillmere.Persistence;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Hosting;

/// <summary>
/// <c>/health</c>: the process answers and its database does (as balancers have always probed it);
/// <c>/health/ready</c> adds what a full disk would break, so a balancer sends players elsewhere before writes fail.
/// </summary>
public static class Health
{
    public const string LivePath = "/health";
    public const string ReadyPath = "/health/ready";

    private const string Live = "live";
    private const string Ready = "ready";

    public static void Register(IServiceCollection services) =>
        services.AddHealthChecks()
            .AddCheck<DatabaseCheck>("database", tags: [Live, Ready])
            .AddCheck<DiskCheck>("disk", tags: [Ready]);

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(LivePath, Options(Live));
        app.MapHealthChecks(ReadyPath, Options(Ready));
    }

    private static HealthCheckOptions Options(string tag) => new()
    {
        Predicate = check => check.Tags.Contains(tag),
        ResponseWriter = WriteAsync,
    };

    private static Task WriteAsync(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        if (report.Status == HealthStatus.Healthy)
        {
            return http.Response.WriteAsync("{\"status\":\"ok\"}");
        }

        // The first failing check names the cause; its description is for operators, never a secret.
        var (name, entry) = report.Entries.First(e => e.Value.Status != HealthStatus.Healthy);
        http.Response.Headers.RetryAfter = ServerApp.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return http.Response.WriteAsync(GameJson.Serialize(
            new ErrorDto { error = name, message = entry.Description ?? entry.Exception?.Message ?? "" }, ProtocolJson.Types.ErrorDto));
    }

    private sealed class DatabaseCheck(Database db, ILogger<DatabaseCheck> log) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            try
            {
                await db.PingAsync(cancel);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (Database.IsOutage(e) || e is System.Data.Common.DbException or InvalidOperationException)
            {
                log.LogError("Health check failed: {Error}", e.Message);
                return HealthCheckResult.Unhealthy("La base de datos no responde.");
            }
        }
    }

    private sealed class DiskCheck(Database db, ServerOptions options) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel = default)
        {
            // PostgreSQL's disk is the database server's: a write it cannot make answers 503 like any outage.
            if (db.Folder is not { } folder)
            {
                return Task.FromResult(HealthCheckResult.Healthy());
            }

            var free = new DriveInfo(folder).AvailableFreeSpace;
            return Task.FromResult(free >= options.MinFreeMegabytes * 1024L * 1024
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy("Quedan " + free / (1024 * 1024) + " MB libres en " + folder + "."));
        }
    }
}
