using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Dapper;
using Npgsql;
using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Protocol;
using Quillmere.Server.Accounts;
using Quillmere.Server.Api;
using Quillmere.Server.Hosting;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Cli;

/// <summary>
/// The daily leaderboard under load, on loopback: a day's board filled with N stored results, then C clients at
/// once, each S times: submit one real result for an account of its own (replayed by the server), then read the
/// board's leaderboard (its top 100 and their own rank) R times. Prints the latencies of both and checks every
/// account was ranked.
/// </summary>
public static class DailyLoadTest
{
    // The runtime compiles its hot code again, optimised, only after a while of steady calls.
    private const int WarmupRounds = 2;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output)
    {
        var a = new Arguments(args, new HashSet<string> { "--results", "--clients", "--submits", "--reads", "--postgres" }, new HashSet<string> { "--separate" });
        a.NoMoreWordsThan(0);
        var results = a.Number("--results", 1_000_000, 0, 10_000_000);
        var clients = a.Number("--clients", 200, 1, 2000);
        var submitsEach = a.Number("--submits", 20, 1, 100);
        // --separate: the server in a process of its own, as it runs, so the clients' work does not stop its threads.
        var separate = a.Has("--separate");
        var reads = a.Number("--reads", 4, 1, 1000);
        var postgres = a.Option("--postgres") ?? (Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable) is { Length: > 0 } v ? v : null);

        var dataDir = Path.Combine(Path.GetTempPath(), "quillmere-bench-daily-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataDir = dataDir, Urls = "http://127.0.0.1:0", MaxConnectionsPerAddress = 4 * clients };
        string? schema = null;
        if (postgres is not null)
        {
            schema = "bench_daily_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(postgres))
            {
                await admin.ExecuteAsync("CREATE SCHEMA " + schema);
            }

            options.Postgres = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
        }

        Directory.CreateDirectory(dataDir);
        using var db = options.OpenDatabase();
        try
        {
            await Schema.MigrateAsync(db);
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var day = DailyChallenge.DayOf(now);
            var board = DailyChallenge.Board(day, GameMode.Mahjong);
            var filled = Stopwatch.StartNew();
            await FillAsync(db, board.Id, day, results);
            var tokens = await AccountsAsync(db, (1 + WarmupRounds) * clients * submitsEach, now);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-daily: {results} results on {board.Id} over {db.Description}, filled in {filled.Elapsed.TotalSeconds:F1} s; {clients} clients x {submitsEach} x (1 submit + {reads} leaderboard reads), the server {(separate ? "in a process of its own" : "in this process")}"));

            await using var server = await ServerAsync(options, db, separate);
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(60) };
            var winning = DailyResults.WinningAttempt(board);
            var won = new DailySubmitDto { board = board.Id, record = winning.Record, solved = true, timeMs = 600_000 };
            // One result first, outside the timing: the server generates the day's board once, on its first result.
            var warm = await SendAsync(http, HttpMethod.Post, DailyEndpoints.ResultsPath, Body(won, 0), tokens[^1], CancellationToken.None);
            if (warm.Status != HttpStatusCode.OK)
            {
                throw new InvalidOperationException("the first result was refused: " + warm.Body);
            }
            // Rounds on accounts of their own first warm the server (compiled code, pooled and prepared
            // connections) and are not counted: the figures are the steady state of a running server.
            var perRound = clients * submitsEach;
            var warmupFailures = 0;
            for (var w = 1; w <= WarmupRounds; w++)
                warmupFailures += (await RoundAsync(http, board.Id, won, tokens, w * perRound, clients, submitsEach, reads)).Failures;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var (submits, lookups, failures, ranked) = await RoundAsync(http, board.Id, won, tokens, 0, clients, submitsEach, reads);
            failures += warmupFailures;
            clock.Stop();
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            Array.Sort(submits);
            Array.Sort(lookups);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  submit ms: p50 {LoadTest.Percentile(submits, 50):F1}  p99 {LoadTest.Percentile(submits, 99):F1}  max {submits[^1]:F1}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  leaderboard and rank ms: p50 {LoadTest.Percentile(lookups, 50):F1}  p99 {LoadTest.Percentile(lookups, 99):F1}  max {lookups[^1]:F1}"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {submits.Length + lookups.Length} requests in {clock.Elapsed.TotalSeconds:F1} s ({(submits.Length + lookups.Length) / clock.Elapsed.TotalSeconds:F0}/s, this process {cpu.TotalMilliseconds * 1000 / (submits.Length + lookups.Length):F0} µs CPU a request), {failures} failed, {ranked} of {submits.Length} accounts ranked"));
            return failures == 0 && ranked == submits.Length ? 0 : 1;
        }
        finally
        {
            if (schema is not null)
            {
                NpgsqlConnection.ClearAllPools();
                await using var admin = new NpgsqlConnection(postgres);
                await admin.ExecuteAsync("DROP SCHEMA " + schema + " CASCADE");
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The server under test, in this process or in one of its own; stopped when disposed.</summary>
    private sealed class BenchServer(string url, WebApplication? app, Process? process) : IAsyncDisposable
    {
        public string Url => url;

        public async ValueTask DisposeAsync()
        {
            if (app is not null)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }

            if (process is not null)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                process.Dispose();
            }
        }
    }

    private static async Task<BenchServer> ServerAsync(ServerOptions options, Database db, bool separate)
    {
        if (separate)
        {
            var (process, url) = await LoadTest.StartProcessAsync(options);
            return new BenchServer(url, null, process);
        }

        var app = await ServerApp.BuildAsync(options, db, logs => logs.SetMinimumLevel(LogLevel.Warning));
        await app.StartAsync();
        return new BenchServer(ServerApp.Addresses(app).Single(), app, null);
    }

    /// <summary>Every client at once, each submitting its results in turn and reading the leaderboard after each.</summary>
    private static async Task<(double[] Submits, double[] Lookups, int Failures, int Ranked)> RoundAsync(HttpClient http, string board,
        DailySubmitDto won, string[] tokens, int firstToken, int clients, int submitsEach, int reads)
    {
        var submits = new double[clients * submitsEach];
        var lookups = new double[clients * submitsEach * reads];
        var failures = 0;
        var ranked = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            for (var s = 0; s < submitsEach; s++)
            {
                var i = c * submitsEach + s;
                var token = tokens[firstToken + i];
                var (status, ms, text) = await SendAsync(http, HttpMethod.Post, DailyEndpoints.ResultsPath, Body(won, firstToken + i), token, stop.Token);
                submits[i] = ms;
                if (status != HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref failures);
                    continue;
                }

                for (var r = 0; r < reads; r++)
                {
                    (status, ms, text) = await SendAsync(http, HttpMethod.Get, DailyEndpoints.BoardPath(board), null, token, stop.Token);
                    lookups[i * reads + r] = ms;
                    if (status != HttpStatusCode.OK)
                    {
                        Interlocked.Increment(ref failures);
                    }
                    else if (r == reads - 1 && GameJson.ParseOrNull(text, ProtocolJson.Types.DailyBoardDto)?.own is { rank: > 0 })
                    {
                        Interlocked.Increment(ref ranked);
                    }
                }
            }
        }));
        return (submits, lookups, failures, ranked);
    }

    /// <summary>The results already on the board.</summary>
    private static Task FillAsync(Database db, string board, long day, int count)
    {
        // rank key = head << 32 | time; bucket = head << step bits | time step (as DailyStore computes them).
        // As a day's results fall: nine in ten solved, most without a booster or an undo, and times crowding
        // around ten minutes (two to eighteen, the sum of two even spreads), so the busiest buckets are full.
        const string Solved = "CASE WHEN n % 10 = 0 THEN 0 ELSE 1 END";
        const string Boosters = "CASE WHEN n % 7 = 0 THEN 1 + n % 2 ELSE 0 END";
        const string Undos = "CASE WHEN n % 3 = 0 THEN (n / 3) % 4 ELSE 0 END";
        const string Time = "(" + TimeSql + ")";
        const string Row = "((1 - " + Solved + ") * 1000 + " + Boosters + ") * 10000 + " + Undos;
        var series = db.IsPostgres
            ? "SELECT g::bigint AS n FROM generate_series(1, @count) AS g"
            : "WITH RECURSIVE s(n) AS (SELECT 1 UNION ALL SELECT n + 1 FROM s WHERE n < @count) SELECT n FROM s";
        return db.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO daily_results (board, player_id, day, rank_key, solved, boosters, undos, time_ms, submitted_at, hidden) "
                + $"SELECT @board, 'bench-' || n, @day, ({Row}) * 4294967296 + {Time}, {Solved}, {Boosters}, {Undos}, {Time}, 0, 0 "
                + $"FROM ({series}) AS q",
                new { board, day, count }, t, commandTimeout: 600);
            await c.ExecuteAsync(
                "INSERT INTO daily_buckets (board, bucket, day, players) "
                + $"SELECT board, {DailyStore.BucketSql}, day, COUNT(*) FROM daily_results WHERE board = @board GROUP BY board, {DailyStore.BucketSql}, day",
                new { board }, t, commandTimeout: 600);
            await c.ExecuteAsync(db.IsPostgres ? "ANALYZE daily_results; ANALYZE daily_buckets" : "ANALYZE daily_results", transaction: t, commandType: System.Data.CommandType.Text);
        });
    }

    private static async Task<string[]> AccountsAsync(Database db, int count, long now)
    {
        var tokens = new string[count + 1];
        await db.WriteAsync(async (c, t) =>
        {
            for (var i = 0; i < tokens.Length; i++)
            {
                tokens[i] = Secrets.NewToken();
                await Players.InsertAsync(c, t, new PlayerRow
                {
                    Id = Guid.NewGuid().ToString(), TokenHash = Secrets.HashToken(tokens[i]), RecoveryHash = "bench-" + Guid.NewGuid().ToString("N"),
                    CreatedAt = now, LastSeen = now, Platform = "linux", AppVersion = "bench", DeviceModel = "bench",
                });
            }
        });
        return tokens;
    }

    // The stored results' times, and the clients' from the same spread.
    private const string TimeSql = "120000 + (n * 7919) % 480000 + (n * 104729) % 480000";

    private static long TimeOf(long n) => 120_000 + n * 7919 % 480_000 + n * 104_729 % 480_000;

    private static string Body(DailySubmitDto won, int client) => GameJson.Serialize(new DailySubmitDto
    {
        board = won.board, record = won.record, solved = won.solved, boosters = won.boosters, undos = won.undos,
        timeMs = TimeOf(client),
    }, ProtocolJson.Types.DailySubmitDto);

    private static async Task<(HttpStatusCode Status, double Ms, string Body)> SendAsync(HttpClient http, HttpMethod method, string path, string? json,
        string token, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        var started = Stopwatch.GetTimestamp();
        using var response = await http.SendAsync(request, cancel);
        var body = await response.Content.ReadAsStringAsync(cancel);
        return (response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds, body);
    }
}
