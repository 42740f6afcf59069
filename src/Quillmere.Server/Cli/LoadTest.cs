using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Dapper;
using Npgsql;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Server.Hosting;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Cli;

/// <summary>
/// The load tool: N simulated players, each a real save with the game's own economy and sync merge, syncing
/// concurrently against servers started here on loopback over a fresh database. It reports throughput and
/// latency, and proves that every server balance equals the replay of every ledger entry its player sent.
/// Bounded in players, syncs and time; it talks to nothing but 127.0.0.1.
/// </summary>
public static class LoadTest
{
    private const long Start = 1_766_620_800;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output)
    {
        var a = new Arguments(args, new HashSet<string> { "--players", "--syncs", "--postgres", "--instances", "--timeout", "--pause-ms", "--hostile", "--sqlite-sync" },
            new HashSet<string> { "--separate", "--metrics" });
        a.NoMoreWordsThan(0);
        var players = a.Number("--players", 1000, 1, 100_000);
        var syncs = a.Number("--syncs", 20, 1, 1000);
        var instances = a.Number("--instances", 1, 1, 8);
        var pauseMs = a.Number("--pause-ms", 0, 0, 60_000);
        var timeout = TimeSpan.FromSeconds(a.Number("--timeout", 600, 1, 3600));

        // --hostile N: N waves of hostile clients beside the honest players (see HostileLoad).
        var hostile = a.Number("--hostile", 0, 0, 10);
        var sqliteSync = a.Option("--sqlite-sync") ?? "full";
        if (sqliteSync is not ("full" or "normal"))
        {
            throw new Quillmere.Diagnostics.UsageException("--sqlite-sync takes full or normal");
        }

        // --separate: each server in a process of its own, so the simulated devices' work (and their garbage
        // collections) do not stop the server's threads.
        var separate = a.Has("--separate");
        var postgres = a.Option("--postgres") ?? (Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable) is { Length: > 0 } v ? v : null);

        var dataDir = Path.Combine(Path.GetTempPath(), "quillmere-bench-" + Guid.NewGuid().ToString("N"));
        string? schema = null;
        // The honest players reach the server through 127.0.0.1 as through a balancer, each with an address of
        // its own in X-Forwarded-For, so every per-address limit applies as it would in production; the hostile
        // clients connect from other loopback addresses.
        var options = new ServerOptions
        {
            DataDir = dataDir,
            Urls = "http://127.0.0.1:0",
            DurableCommits = sqliteSync == "full",
            MetricsUrl = a.Has("--metrics") ? "http://127.0.0.1:" + FreePort() : null,
        };
        options.Proxies.Add(IPAddress.Loopback);
        if (postgres is not null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(postgres))
            {
                await admin.ExecuteAsync("CREATE SCHEMA " + schema);
            }

            options.Postgres = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
        }

        var dbs = new List<Database>();
        var apps = new List<WebApplication>();
        var processes = new List<Process>();
        try
        {
            var urls = new List<string>();
            for (var i = 0; i < instances; i++)
            {
                var db = options.OpenDatabase();
                dbs.Add(db);
                if (separate)
                {
                    await Schema.MigrateAsync(db);
                    var (process, url) = await StartProcessAsync(options);
                    processes.Add(process);
                    urls.Add(url);
                    continue;
                }

                var app = await ServerApp.BuildAsync(options, db, logs => logs.SetMinimumLevel(LogLevel.Warning));
                apps.Add(app);
                await app.StartAsync();
                urls.Add(ServerApp.Addresses(app).Single());
            }

            output.WriteLine($"bench: {players} players x {syncs} syncs on {instances} instance(s){(separate ? " in their own processes" : "")} over {dbs[0].Description}"
                + (pauseMs > 0 ? $", {pauseMs / 2}-{pauseMs} ms between a player's syncs" : ", no pause between a player's syncs")
                + (options.Postgres is null ? ", SQLite synchronous=" + sqliteSync.ToUpperInvariant() : "")
                + (options.MetricsUrl is null ? "" : ", metrics on")
                + (hostile > 0 ? ", hostile clients x" + hostile : ""));
            using var stop = new CancellationTokenSource(timeout);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 2000, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
            var run = new Run(http, urls, syncs, pauseMs, stop.Token);

            var created = Stopwatch.StartNew();
            var devices = await Task.WhenAll(Enumerable.Range(0, players).Select(run.CreateAsync));
            output.WriteLine($"  accounts: {players} created in {created.Elapsed.TotalSeconds:F1} s");

            using var calm = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            var attack = hostile > 0 ? new HostileLoad(urls, hostile) : null;
            var attacking = attack?.RunAsync(calm.Token) ?? Task.CompletedTask;
            if (attack is not null)
            {
                // The floods first reach their limits, then the honest players start.
                await Task.Delay(TimeSpan.FromSeconds(2), stop.Token);
            }

            var clock = Stopwatch.StartNew();
            await Task.WhenAll(devices.Select(run.PlayAsync));
            clock.Stop();
            await calm.CancelAsync();
            await attacking;
            if (attack is not null)
            {
                output.WriteLine("  hostile answers: " + string.Join(", ", attack.Answers.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " x" + p.Value)));
            }

            var latencies = run.Latencies();
            var total = latencies.Length;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  syncs: {total} in {clock.Elapsed.TotalSeconds:F2} s = {total / clock.Elapsed.TotalSeconds:F0} syncs/s (failed {run.Failures}, answers lost and resent {run.Resent})"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  latency ms: p50 {Percentile(latencies, 50):F1}  p90 {Percentile(latencies, 90):F1}  p99 {Percentile(latencies, 99):F1}  max {latencies[^1]:F1}"));

            var problems = await VerifyAsync(dbs[0], devices);
            output.WriteLine(problems.Count == 0
                ? $"  ledgers: every balance of the {players} players equals the replay of its ledger ({devices.Sum(d => d.Sent.Count)} entries, 0 rejected, none lost or doubled)"
                : $"  ledgers: {problems.Count} player(s) differ, e.g. {problems[0]}");
            return problems.Count == 0 && run.Failures == 0 ? 0 : 1;
        }
        catch (OperationCanceledException)
        {
            output.WriteLine("bench: stopped after " + timeout.TotalSeconds + " s");
            return 1;
        }
        finally
        {
            foreach (var process in processes)
            {
                // SIGTERM, as an operator stops it; the server drains and exits.
                using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
                {
                    await kill.WaitForExitAsync();
                }

                if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
                {
                    process.Kill();
                }

                process.Dispose();
            }

            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }

            foreach (var db in dbs)
            {
                db.Dispose();
            }

            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(postgres);
                await admin.ExecuteAsync("DROP SCHEMA " + schema + " CASCADE");
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>Starts this executable's serve command on a free loopback port and waits for its address.</summary>
    /// <summary>Starts a server in a process of its own on the options' database and connection limit.</summary>
    internal static async Task<(Process Process, string Url)> StartProcessAsync(ServerOptions options)
    {
        // The server's own executable when this is it, else the host running its assembly.
        var self = Environment.ProcessPath ?? "dotnet";
        var isServer = Path.GetFileNameWithoutExtension(self) == typeof(LoadTest).Assembly.GetName().Name;
        var host = isServer || Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!isServer)
        {
            start.ArgumentList.Add(typeof(LoadTest).Assembly.Location);
        }

        foreach (var arg in new[] { "serve", "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning" })
        {
            start.ArgumentList.Add(arg);
        }

        // The data folder also holds the recovery key, which every instance of one database shares.
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(options.DataDir);
        if (options.Postgres is not null)
        {
            start.ArgumentList.Add("--postgres");
            start.ArgumentList.Add(options.Postgres);
        }

        start.ArgumentList.Add("--max-connections-per-address");
        start.ArgumentList.Add(options.MaxConnectionsPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--proxy");
        start.ArgumentList.Add("127.0.0.1");
        start.ArgumentList.Add("--sqlite-sync");
        start.ArgumentList.Add(options.DurableCommits ? "full" : "normal");
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        const string marker = "Quillmere server listening on ";
        while (await process.StandardOutput.ReadLineAsync(wait.Token) is { } line)
        {
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                // Keep reading its output so the server never blocks on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return (process, line[(at + marker.Length)..].Split(' ')[0]);
            }
        }

        process.Kill();
        throw new InvalidOperationException("the server process ended before it listened");
    }

    /// <summary>Compares each player's row with the replay of every distinct entry the player sent.</summary>
    private static async Task<List<string>> VerifyAsync(Database db, Device[] devices)
    {
        var problems = new List<string>();
        await using var c = await db.OpenAsync();
        var rows = (await c.QueryAsync<PlayerRow>("SELECT id, coins, xp, items, acked_seq FROM players"))
            .ToDictionary(r => r.Id, StringComparer.Ordinal);
        foreach (var d in devices)
        {
            long coins = 0, xp = 0;
            var items = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var e in d.Sent.Values.OrderBy(e => e.seq))
            {
                coins = Math.Clamp(coins + e.coins, 0, int.MaxValue);
                xp = Math.Clamp(xp + e.xp, 0, int.MaxValue);
                if (e.itemDelta != 0)
                {
                    items[e.itemId!] = Math.Max(0, items.GetValueOrDefault(e.itemId!) + e.itemDelta);
                }
            }

            var expected = new Ledger.PlayerState { Coins = (int)coins, Xp = (int)xp };
            foreach (var (id, n) in items)
            {
                expected.Items[id] = (int)n;
            }

            if (!rows.TryGetValue(d.Save.PlayerId!, out var row)
                || (row.Coins, row.Xp, row.Items, row.AckedSeq) != (coins, xp, expected.ItemsText(), d.Save.LedgerSeq)
                || d.Rejected > 0 || d.Save.Coins != coins)
            {
                problems.Add($"{d.Save.PlayerId}: server {row?.Coins}/{row?.Xp}/{row?.Items}/{row?.AckedSeq}, "
                    + $"ledger {coins}/{xp}/{expected.ItemsText()}/{d.Save.LedgerSeq}, rejected {d.Rejected}");
            }
        }

        return problems;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The p-th percentile of sorted latencies (nearest rank).</summary>
    internal static double Percentile(double[] sorted, int p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private sealed class Device(int index, SaveData save)
    {
        public int Index { get; } = index;

        public SaveData Save { get; } = save;

        public EconomyService Economy { get; } = new(save, EconomyConfig.Default());

        /// <summary>Every distinct entry sent, by sequence number.</summary>
        public Dictionary<long, LedgerDto> Sent { get; } = [];

        public int Rejected { get; set; }
    }

    private sealed class Run(HttpClient http, List<string> urls, int syncs, int pauseMs, CancellationToken stop)
    {
        private readonly List<double> _latencies = [];
        private int _failures;
        private int _resent;

        public int Failures => _failures;

        public int Resent => _resent;

        public double[] Latencies()
        {
            lock (_latencies)
            {
                return [.. _latencies.Order()];
            }
        }

        public async Task<Device> CreateAsync(int index)
        {
            var body = GameJson.Serialize(new CreatePlayerRequestDto { platform = "bench", appVersion = "1.0.0", deviceModel = "load" }, ProtocolJson.Types.CreatePlayerRequestDto);
            var (status, text, _) = await SendAsync(urls[index % urls.Count] + ServerProtocol.PlayersPath, body, null, index);
            var created = status == HttpStatusCode.OK ? GameJson.ParseOrNull(text, ProtocolJson.Types.CreatePlayerResponseDto) : null;
            if (created?.token is not { Length: > 0 })
            {
                throw new InvalidOperationException("account creation failed: " + (int)status + " " + text);
            }

            return new Device(index, new SaveData { PlayerId = created.playerId!, AuthToken = created.token });
        }

        public async Task PlayAsync(Device d)
        {
            var random = new Random(d.Index);
            if (pauseMs > 0)
            {
                // Players do not all open the game in the same millisecond.
                await Task.Delay(random.Next(pauseMs + 1), stop);
            }

            for (var sync = 0; sync < syncs; sync++)
            {
                Play(d, sync, random);
                var request = CloudSync.BuildRequest(d.Save, "1.0.0", "bench");
                foreach (var e in request.ledger!)
                {
                    d.Sent[e.seq] = e;
                }

                var body = GameJson.Serialize(request, ProtocolJson.Types.SyncRequestDto);
                var url = urls[(d.Index + sync) % urls.Count] + ServerProtocol.SyncPath;
                var (status, text, ms) = await SendAsync(url, body, d.Save.AuthToken, d.Index);

                // One sync in twenty loses its answer and is sent again (to the next instance when there are several).
                if (random.Next(20) == 0)
                {
                    Interlocked.Increment(ref _resent);
                    (status, text, ms) = await SendAsync(urls[(d.Index + sync + 1) % urls.Count] + ServerProtocol.SyncPath, body, d.Save.AuthToken, d.Index);
                }

                lock (_latencies)
                {
                    _latencies.Add(ms);
                }

                var response = status == HttpStatusCode.OK ? ServerProtocol.ParseSync(text) : null;
                if (response is null)
                {
                    Interlocked.Increment(ref _failures);
                    continue;
                }

                d.Rejected += CloudSync.Apply(d.Save, response).Rejected;
                if (pauseMs > 0)
                {
                    await Task.Delay(random.Next(pauseMs / 2, pauseMs + 1), stop);
                }
            }
        }

        /// <summary>What a player does between two syncs: a few wins, now and then a purchase and its use, a daily gift.</summary>
        private static void Play(Device d, int sync, Random random)
        {
            var now = Start + sync * 3 * 3600L + d.Index;
            for (var win = random.Next(1, 4); win > 0; win--)
            {
                var mode = random.Next(2);
                var firstTime = random.Next(3) > 0;
                var level = firstTime ? d.Save.Completed[mode] : random.Next(d.Save.Completed[mode] + 1);
                d.Economy.ApplyWin(mode, level, random.Next(1, 4), firstTime, Quillmere.Levels.LevelCurve.IsBoss(level), now);
                if (firstTime)
                {
                    d.Save.Completed[mode]++;
                }
            }

            var booster = ItemIds.All[random.Next(ItemIds.All.Length)];
            if (random.Next(3) == 0 && d.Economy.TryBuy(booster, now))
            {
                d.Economy.TryUse(booster, now);
            }

            d.Economy.ClaimDaily(EconomyService.DayNumber(now), now);
        }

        private async Task<(HttpStatusCode Status, string Body, double Ms)> SendAsync(string url, string json, string? token, int player)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", "10." + (player >> 16 & 255) + "." + (player >> 8 & 255) + "." + (player & 255));
            if (token is not null)
            {
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            }

            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.SendAsync(request, stop);
                var text = await response.Content.ReadAsStringAsync(stop);
                return (response.StatusCode, text, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            catch (HttpRequestException)
            {
                return (0, "", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }
}
