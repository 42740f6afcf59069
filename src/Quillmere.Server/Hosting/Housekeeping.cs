using Dapper;
using Quillmere.Server.Api;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Hosting;

/// <summary>
/// Drops crash reports older than a year and daily results older than 90 days (as the privacy page promises) and
/// rate-limit windows long past,
/// hourly. Deleting is idempotent, so every instance may do it.
/// </summary>
public sealed class Housekeeping : BackgroundService
{
    public const long CrashKeepSeconds = 365L * 86400;

    private readonly ServerCore _core;
    private readonly ILogger<Housekeeping> _log;

    public Housekeeping(ServerCore core, ILogger<Housekeeping> log)
    {
        _core = core;
        _log = log;
    }

    public static Task RunOnceAsync(Database db, long now) =>
        db.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync("DELETE FROM crashes WHERE last_at < @before", new { before = now - CrashKeepSeconds }, t);
            await c.ExecuteAsync("DELETE FROM rate_limits WHERE window_start < @before", new { before = now - 86400 }, t);
            await DailyStore.PruneAsync(c, t, Quillmere.Daily.DailyChallenge.DayOf(now));
            await RetiredTokens.PruneAsync(c, t, now);
        });

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), _core.Clock);
        do
        {
            try
            {
                await RunOnceAsync(_core.Db, _core.Now);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
            {
                _log.LogWarning("Housekeeping failed: {Error}", e.Message);
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
