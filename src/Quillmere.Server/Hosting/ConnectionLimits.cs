using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quillmere.Server.Hosting;

/// <summary>
/// Kestrel's limits, the limit of connections in all and one per address: idle connections held open would
/// otherwise use up the process's files until nothing is answered. A connection past a limit is closed at once and
/// logged once a minute per address (and once a minute for the limit in all), so a flood does not become one in
/// the log; Kestrel's own limit sits a little above as a backstop.
/// </summary>
public sealed class ConnectionLimits(ServerOptions options, ILogger<ConnectionLimits> log, ServerMetrics metrics)
{
    private readonly ConcurrentDictionary<IPAddress, int> _open = new();
    private readonly ConcurrentDictionary<IPAddress, StrongBox<long>> _lastLogged = new();
    private readonly HashSet<IPAddress> _proxies = [.. options.Proxies];
    private readonly int _limit = Effective(options.MaxConnections, FileLimit());
    private int _total;
    private readonly StrongBox<long> _totalLogged = new(long.MinValue / 2);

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
        k.Limits.MaxConcurrentConnections = Effective(options.MaxConnections, FileLimit()) + ReservedFiles / 2;

        // Nothing here upgrades a connection (no WebSockets).
        k.Limits.MaxConcurrentUpgradedConnections = 0;
        k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
        k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeadersTimeoutSeconds);

        // A body trickled in slower than this (after a grace period) is cut off.
        k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
    }

    /// <summary>True for one caller a minute per box, however many ask at once.</summary>
    private static bool FirstThisMinute(StrongBox<long> last)
    {
        var now = Environment.TickCount64;
        var seen = Volatile.Read(ref last.Value);
        return now - seen > 60_000 && Interlocked.CompareExchange(ref last.Value, now, seen) == seen;
    }

    /// <summary>Connection middleware for every endpoint Kestrel listens on.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        try
        {
            if (Interlocked.Increment(ref _total) > _limit)
            {
                metrics.RateLimited("connections");
                if (FirstThisMinute(_totalLogged))
                {
                    log.LogWarning("Connections past the limit of {Limit} in all are closed", _limit);
                }

                connection.Abort(new ConnectionAbortedException("Too many connections."));
                return;
            }

            await PerAddressAsync(connection, next);
        }
        finally
        {
            Interlocked.Decrement(ref _total);
        }
    }

    private async Task PerAddressAsync(ConnectionContext connection, ConnectionDelegate next)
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
                if (FirstThisMinute(_lastLogged.GetOrAdd(address, _ => new StrongBox<long>(long.MinValue / 2))))
                {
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
