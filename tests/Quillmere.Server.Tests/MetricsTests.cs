/*
 * Checks the Prometheus endpoint of a running server after some traffic. The test first makes an
 * accepted sync, a refused ledger entry and an unauthorized sync, then scrapes the metrics port
 * and looks for the samples they must have left. Last it checks that the metrics and the API each
 * answer on their own port only.
 */
using System.Net;
using System.Net.Sockets;
using Quillmere.Persistence;
using Quillmere.Server.Hosting;
using Quillmere.Protocol;
using static Quillmere.Server.Tests.Entries;

namespace Quillmere.Server.Tests;

public sealed class MetricsTests
{
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Prometheus_scrapes_requests_syncs_refusals_and_the_database_on_its_own_port_only(Backend backend)
    {
        var port = FreePort();
        await using var server = await TestServer.StartAsync(backend, configure: o => o.MetricsUrl = "http://127.0.0.1:" + port);
        var account = await server.CreatePlayerAsync();
        // The sync itself succeeds while its only entry, a win of 500 coins, is refused. That
        // gives both the "ok" outcome and the "amount" rejection expected below.
        await server.SyncOkAsync(account.token!, Of(1, "win", coins: 500, xp: 1, reference: "m0:0:3"));
        (await server.SyncAsync("made-up", new SyncRequestDto())).Error(HttpStatusCode.Unauthorized);

        using var scrape = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
        var text = await scrape.GetStringAsync(ServerApp.MetricsPath);
        var lines = text.Split('\n');
        foreach (var (name, label) in new[]
        {
            ("quillmere_syncs_total", "outcome=\"ok\""),
            ("quillmere_syncs_total", "outcome=\"unauthorized\""),
            ("quillmere_ledger_rejected_total", "reason=\"amount\""),
            ("quillmere_db_write_duration_seconds_bucket", ""),
            ("http_server_request_duration_seconds_bucket", "http_route=\"/api/v1/sync\""),
            ("kestrel_active_connections", ""),
        })
        {
            // A sample line reads name{labels} value, so the brace in the prefix keeps a longer
            // metric name from matching. An empty label accepts any labels.
            Assert.True(lines.Any(l => l.StartsWith(name + "{", StringComparison.Ordinal) && l.Contains(label, StringComparison.Ordinal)), name + " " + label);
        }

        // PostgreSQL's pool and the time of each statement come from Npgsql.
        if (backend == Backend.Postgres)
        {
            Assert.Contains(lines, l => l.StartsWith("db_client_operation_duration_seconds_bucket{", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("db_client_connection_count{", StringComparison.Ordinal));
        }

        // Neither way round: no figures on the API's port, no API on the metrics port.
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, ServerApp.MetricsPath)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await scrape.GetAsync(ServerProtocol.ConfigPath)).StatusCode);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The probe is disposed on return, which frees the number
        // for the server to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
