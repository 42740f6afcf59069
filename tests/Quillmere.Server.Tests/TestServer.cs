using System.Net;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quillmere.Persistence;
using Quillmere.Server.Cli;
using Quillmere.Server.Hosting;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Tests;

public enum Backend
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A real server (Kestrel on a free loopback port) over a fresh database: a new SQLite file, or a new schema of
/// the PostgreSQL server named by QUILLMERE_TEST_POSTGRES.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "QUILLMERE_TEST_POSTGRES";

    private readonly List<WebApplication> _apps = [];
    private readonly List<Database> _dbs = [];
    private readonly string _dataDir;
    private readonly string? _schema;

    private TestServer(Backend backend, string dataDir, string? postgres, string? schema)
    {
        Backend = backend;
        _dataDir = dataDir;
        Postgres = postgres;
        _schema = schema;
    }

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } cs ? cs : null;

    /// <summary>SQLite always; PostgreSQL when a server is configured (a separate test reports when it is not).</summary>
    public static TheoryData<Backend> Backends
    {
        get
        {
            var data = new TheoryData<Backend> { Backend.Sqlite };
            if (PostgresServer is not null)
            {
                data.Add(Backend.Postgres);
            }

            return data;
        }
    }

    public Backend Backend { get; }

    /// <summary>The connection string of this test's schema, or null on SQLite.</summary>
    public string? Postgres { get; }

    public HttpClient Http { get; private set; } = null!;

    public string BaseUrl { get; private set; } = "";

    public Database Db => _dbs[0];

    public static async Task<TestServer> StartAsync(Backend backend, Action<ILoggingBuilder>? logging = null, Action<ServerOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "qm-server-test-" + Guid.NewGuid().ToString("N"));
        TestServer server;
        if (backend == Backend.Postgres)
        {
            var root = PostgresServer ?? throw new InvalidOperationException(PostgresVariable + " is not set");
            var schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(root))
            {
                await admin.ExecuteAsync("CREATE SCHEMA " + schema);
            }

            var cs = new NpgsqlConnectionStringBuilder(root) { SearchPath = schema }.ToString();
            server = new TestServer(backend, dataDir, cs, schema);
        }
        else
        {
            server = new TestServer(backend, dataDir, null, null);
        }

        var first = await server.StartInstanceAsync(logging, configure);
        server.BaseUrl = first;
        server.Http = new HttpClient { BaseAddress = new Uri(first), Timeout = TimeSpan.FromSeconds(30) };
        return server;
    }

    /// <summary>Starts one more instance on the same database and returns its address.</summary>
    public async Task<string> StartInstanceAsync(Action<ILoggingBuilder>? logging = null, Action<ServerOptions>? configure = null)
    {
        var options = Options();
        options.Urls = "http://127.0.0.1:0";
        configure?.Invoke(options);
        var db = options.OpenDatabase();
        _dbs.Add(db);
        var app = await ServerApp.BuildAsync(options, db, logs =>
        {
            logs.ClearProviders();
            logging?.Invoke(logs);
        });
        _apps.Add(app);
        await app.StartAsync();
        return ServerApp.Addresses(app).Single();
    }

    public ServerOptions Options() => new() { DataDir = _dataDir, Postgres = Postgres };

    /// <summary>The data options of a staff command line for this database.</summary>
    public string[] DataArgs() => Postgres is null ? ["--data-dir", _dataDir] : ["--data-dir", _dataDir, "--postgres", Postgres];

    /// <summary>Runs a staff command on this server's database, as staff would from a shell.</summary>
    public async Task<(int Exit, string Output)> StaffAsync(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var exit = await ServerCli.RunAsync([.. args, .. DataArgs()], stdout, stderr);
        return (exit, stdout.ToString() + stderr);
    }

    public Task<Reply> SendAsync(HttpMethod method, string path, string? json = null, string? token = null, HttpClient? via = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        return Reply.ReadAsync(via ?? Http, request);
    }

    public Task<Reply> PostAsync<T>(string path, T body, JsonTypeInfo<T> type, string? token = null, HttpClient? via = null) =>
        SendAsync(HttpMethod.Post, path, GameJson.Serialize(body, type), token, via);

    public async Task<CreatePlayerResponseDto> CreatePlayerAsync()
    {
        var reply = await PostAsync(ServerProtocol.PlayersPath,
            new CreatePlayerRequestDto { platform = "linux", appVersion = "1.0.0", deviceModel = "test" },
            ProtocolJson.Types.CreatePlayerRequestDto);
        return reply.As(ProtocolJson.Types.CreatePlayerResponseDto);
    }

    public Task<Reply> SyncAsync(string token, SyncRequestDto request, HttpClient? via = null) =>
        PostAsync(ServerProtocol.SyncPath, request, ProtocolJson.Types.SyncRequestDto, token, via);

    public async Task<SyncResponseDto> SyncOkAsync(string token, params LedgerDto[] ledger)
    {
        var reply = await SyncAsync(token, new SyncRequestDto { completed = [0, 0], ledger = ledger, appVersion = "1.0.0", platform = "linux" });
        return reply.As(ProtocolJson.Types.SyncResponseDto);
    }

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        foreach (var app in _apps)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        foreach (var db in _dbs)
        {
            db.Dispose();
        }

        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(PostgresServer);
            await admin.ExecuteAsync("DROP SCHEMA " + _schema + " CASCADE");
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dataDir))
        {
            Directory.Delete(_dataDir, recursive: true);
        }
    }
}

/// <summary>A response: status and body text, with the body read as one of the protocol's records.</summary>
public sealed record Reply(HttpStatusCode Status, string Body, string? ContentType)
{
    public static async Task<Reply> ReadAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    public T As<T>(JsonTypeInfo<T> type)
        where T : class
    {
        Assert.True(Status == HttpStatusCode.OK, "expected 200, got " + (int)Status + ": " + Body);
        return GameJson.Parse(Body, type);
    }

    /// <summary>The error code of an error answer, checking that it is one.</summary>
    public string Error(HttpStatusCode expected)
    {
        Assert.True(Status == expected, "expected " + (int)expected + ", got " + (int)Status + ": " + Body);
        var error = GameJson.Parse(Body, ProtocolJson.Types.ErrorDto);
        Assert.False(string.IsNullOrEmpty(error.error), "no error code in " + Body);
        return error.error!;
    }
}

public static class Entries
{
    public const long Time = 1_766_620_800; // a UTC midnight

    public static LedgerDto Of(long seq, string kind, int coins = 0, int xp = 0, string item = "", int delta = 0, string reference = "", long time = Time) =>
        new() { seq = seq, kind = kind, coins = coins, xp = xp, itemId = item, itemDelta = delta, reference = reference, time = time };
}
