using Quillmere.Server.Accounts;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Api;

/// <summary>What every endpoint needs: the database and the clock. Holds no player state of its own.</summary>
public sealed class ServerCore
{
    public ServerCore(Database db, TimeProvider clock, RecoveryKey recoveryKey, Hosting.ServerMetrics metrics)
    {
        Db = db;
        Clock = clock;
        RecoveryKey = recoveryKey;
        Metrics = metrics;
    }

    public Hosting.ServerMetrics Metrics { get; }

    public RecoveryKey RecoveryKey { get; }

    public Database Db { get; }

    public TimeProvider Clock { get; }

    /// <summary>Unix seconds, UTC.</summary>
    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The digest of the request's bearer token, or null when it carries none.</summary>
    public static string? TokenHash(HttpContext http) =>
        Secrets.BearerToken(http.Request.Headers.Authorization.ToString()) is { } token ? Secrets.HashToken(token) : null;

    /// <summary>The caller's address for rate limits.</summary>
    public static string ClientAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
