using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Storage;

/// <summary>Fixed-window counters in the database, shared by every instance.</summary>
public static class RateLimits
{
    /// <summary>Counts one hit on <paramref name="key"/> in the current window and returns the hits so far.</summary>
    public static Task<long> HitAsync(DbConnection c, DbTransaction t, string key, long windowSeconds, long now, CancellationToken cancel = default)
    {
        var window = now - (now % windowSeconds);
        return c.ExecuteScalarAsync<long>(new CommandDefinition(
            "INSERT INTO rate_limits (name, window_start, hits) VALUES (@key, @window, 1) "
            + "ON CONFLICT (name) DO UPDATE SET hits = CASE WHEN rate_limits.window_start = excluded.window_start "
            + "THEN rate_limits.hits + 1 ELSE 1 END, window_start = excluded.window_start RETURNING hits",
            new { key, window }, t, cancellationToken: cancel));
    }
}
