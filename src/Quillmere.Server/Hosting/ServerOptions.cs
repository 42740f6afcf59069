namespace Quillmere.Server.Hosting;

/// <summary>Where the server keeps its data and where it listens.</summary>
public sealed class ServerOptions
{
    public const string PostgresVariable = "QUILLMERE_SERVER_POSTGRES";
    public const string DataFolderName = "quillmere-server";
    public const string DatabaseFile = "quillmere.db";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The data folder of the SQLite file; the XDG data folder "quillmere-server" by default.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; when set the data folder is not used.</summary>
    public string? Postgres { get; set; }

    /// <summary>Addresses to listen on, as ASP.NET reads --urls; null keeps ASP.NET's own sources, else <see cref="DefaultUrl"/>.</summary>
    public string? Urls { get; set; }

    /// <summary>
    /// Addresses of the load balancers in front of this instance: only from them is X-Forwarded-For believed, so
    /// the rate limits count players, not the balancer.
    /// </summary>
    public List<System.Net.IPAddress> Proxies { get; } = [];

    /// <summary>The file of the recovery-code key; <see cref="Accounts.RecoveryKey.FileName"/> in the data folder by default.</summary>
    public string? RecoveryKeyFile { get; set; }

    public string RecoveryKeyPath => RecoveryKeyFile ?? Path.Combine(DataDir, Accounts.RecoveryKey.FileName);

    /// <summary>
    /// SQLite commits that acknowledge entries reach the disk before the answer (synchronous=FULL); off, a power
    /// cut may lose the last acknowledged commits, which the devices have already dropped.
    /// </summary>
    public bool DurableCommits { get; set; } = true;

    /// <summary>Below this much free space in the data folder the server reports itself not ready.</summary>
    public long MinFreeMegabytes { get; set; } = 256;

    /// <summary>Connections open at once, all addresses together; the file limit of the process must be well above.</summary>
    public int MaxConnections { get; set; } = 16_384;

    /// <summary>
    /// Connections open at once from one address (not counted for the <see cref="Proxies"/>, whose connections
    /// carry many players), so one client holding connections open cannot take them from the others.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>How long an idle kept-alive connection stays open, and how long the headers of a request may take.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    public int HeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>Accounts one address may create per hour.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 30;

    /// <summary>Support tickets one address may send per day (one account may send 5).</summary>
    public int TicketsPerAddressPerDay { get; set; } = 20;

    /// <summary>Syncs of one token in flight at once; more are answered 429 (a device sends one at a time).</summary>
    public int SyncsInFlightPerToken { get; set; } = 2;

    /// <summary>
    /// Syncs of one token per minute, taken as a burst and refilled evenly (the game syncs a few seconds after a
    /// change and every two minutes, so 120 leaves a wide margin).
    /// </summary>
    public int SyncsPerMinutePerToken { get; set; } = 120;

    /// <summary>Where Prometheus scrapes the metrics (its own address, never the API's); null: no metrics endpoint.</summary>
    public string? MetricsUrl { get; set; }

    /// <summary>Arguments passed on to ASP.NET's configuration (for instance --Logging:LogLevel:Default=Warning).</summary>
    public List<string> HostArgs { get; } = [];

    /// <summary>
    /// The first option out of its range, as one line for the operator; null when all are usable. The server does
    /// not start with one (the command line checks the same before it gets here).
    /// </summary>
    public string? Problem()
    {
        foreach (var (name, value) in new[]
        {
            ("--max-connections", MaxConnections), ("--max-connections-per-address", MaxConnectionsPerAddress),
            ("--accounts-per-hour", AccountsPerAddressPerHour), ("--tickets-per-day", TicketsPerAddressPerDay),
            ("--syncs-in-flight", SyncsInFlightPerToken), ("--syncs-per-minute", SyncsPerMinutePerToken), ("keep-alive seconds", KeepAliveSeconds), ("header seconds", HeadersTimeoutSeconds),
        })
        {
            if (value < 1)
            {
                return name + " must be at least 1, not " + value;
            }
        }

        if (MinFreeMegabytes < 0)
        {
            return "--min-free-mb must not be negative";
        }

        if (MetricsUrl is not null && !(Uri.TryCreate(MetricsUrl, UriKind.Absolute, out var metrics) && metrics.Scheme == "http" && metrics.Port > 0))
        {
            return "--metrics needs an address such as http://127.0.0.1:9464";
        }

        return null;
    }

    public static string DefaultDataDir()
    {
        // On Linux this is $XDG_DATA_HOME, else ~/.local/share.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, DataFolderName);
    }

    public Storage.Database OpenDatabase() =>
        string.IsNullOrWhiteSpace(Postgres)
            ? Storage.Database.OpenSqlite(Path.Combine(DataDir, DatabaseFile), DurableCommits)
            : Storage.Database.OpenPostgres(Postgres);
}
