using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quillmere.Server.Hosting;

/// <summary>
/// Kestrel's limits, and a limit per address: idle connections held open by one client would otherwise use up
/// the process's files until nothing is answered. A connection over its address's share is closed at once and
/// logged (once a minute per address, so the flood does not become one in the log).
/// </summary>
public sealed class ConnectionLimits(ServerOptions options, ILogger<ConnectionLimits> log, ServerMetrics metrics)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly ConcurrentDictionary<IPAddress, long> _lastLogged = new();
    private readonly HashSet<IPAddress> _proxies = [.. options.Proxies];

    /// <summary>Files kept for the database, logs and the rest of the process, beside the connections.</summary>
    public const int ReservedFiles = 256;

    /// <summary>
    /// The connections the process can really hold: a file limit below the configured number would let the
    /// connections take every file, after which nothing is answered (not even a database file opened).
    /// </summary>
    public static int Effective(int configured, long? fileLimit) =>
        fileLimit is { } files && files - ReservedFiles < configured ? (int)Math.Max(1, Math.Min(configured, files * 3 / 4)) : configured;

    /// <summary>This process's soft limit of open files (Linux), or null when it cannot be read.</summary>
    public static long? FileLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return long.TryParse(soft, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Apply(KestrelServerOptions k, ServerOptions options)
    {
        k.Limits.MaxConcurrentConnections = Effective(options.MaxConnections, FileLimit());

        // Nothing here upgrades a connection (no WebSockets).
        k.Limits.MaxConcurrentUpgradedConnections = 0;
        k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
        k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeadersTimeoutSeconds);

        // A body trickled in slower than this (after a grace period) is cut off.
        k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }

    /// <summary>Connection middleware for every endpoint Kestrel listens on.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        if (connection.RemoteEndPoint is not IPEndPoint { Address: var address } || _proxies.Contains(address))
        {
            await next(connection);
            return;
        }

        var open = _open.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (open > options.MaxConnectionsPerAddress)
            {
                metrics.RateLimited("connections");
                var now = Environment.TickCount64;
                if (now - _lastLogged.GetOrAdd(address, long.MinValue / 2) > 60_000)
                {
                    _lastLogged[address] = now;
                    log.LogWarning("Connections from {Address} past the limit of {Limit} are closed", address, options.MaxConnectionsPerAddress);
                }

                connection.Abort(new ConnectionAbortedException("Too many connections from one address."));
                return;
            }

            await next(connection);
        }
        finally
        {
            if (_open.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
            {
                _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
            }
        }
    }
}
