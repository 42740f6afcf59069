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

    public static void Apply(KestrelServerOptions k, ServerOptions options)
    {
        k.Limits.MaxConcurrentConnections = options.MaxConnections;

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
