using System.CommandLine;
using System.Net;
using Quillmere.Diagnostics;
using Quillmere.Server.Hosting;

namespace Quillmere.Server.Cli;

/// <summary>
/// The server's command line: serve (the default), the staff commands and the load tool. The library parses the
/// options every command shares and answers --help and --version; each staff command reads its own words.
/// </summary>
public static class ServerCli
{
    /// <summary>The configuration section of the server's settings (environment: Quillmere__MaxConnections=…).</summary>
    public const string ConfigurationSection = "Quillmere";

    public static readonly IReadOnlyList<(string Name, string Usage)> Commands =
    [
        ("serve", "Serve the game's API (the default command)"),
        ("tickets", "tickets [--all]: list open tickets (--all: every ticket)"),
        ("answer", "answer TICKET TEXT: answer a ticket (it becomes \"answered\")"),
        ("gift", "gift PLAYER|all --title T [--body B] [--coins N] [--xp N] [--item ID --qty N]: send a gift"),
        ("recovery-code", "recovery-code PLAYER: issue a new recovery code (the old one stops working)"),
        ("block", "block PLAYER: refuse the account's syncs"),
        ("unblock", "unblock PLAYER: allow them again"),
        ("maintenance", "maintenance on [MESSAGE] / maintenance off"),
        ("min-version", "min-version VERSION: lowest game version allowed to sync (0: none)"),
        ("economy", "economy FILE / economy --clear: publish an economy configuration / go back to the defaults"),
        ("ads", "ads on|off: allow or stop rewarded advertisements"),
        ("player", "player PLAYER: show a player"),
        ("settings", "settings [KEY VALUE]: show the settings, or set a cap of opening balances"),
        ("daily-hide", "daily-hide BOARD PLAYER: hide a daily result from its leaderboard"),
        ("daily-show", "daily-show BOARD PLAYER: show it again"),
        ("bench", "bench [--players N] [--syncs N] [--pause-ms N] [--instances N] [--separate] [--hostile N] [--postgres CS]: load test on loopback"),
        ("bench-daily", "bench-daily [--results N] [--clients N] [--submits N] [--reads N] [--separate] [--postgres CS]: the daily leaderboard under load on loopback"),
    ];

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var line = new ServerCommandLine(stdout);
        if (args.Count > 0 && args[0] is "help" or "-h")
        {
            return await line.Root.Parse(["--help"]).InvokeAsync(new InvocationConfiguration { Output = stdout, Error = stderr });
        }

        // A first word that is no command is the mistake to name (not what the default command makes of it).
        if (args.Count > 0 && !args[0].StartsWith('-') && !Commands.Any(c => c.Name == args[0]))
        {
            stderr.WriteLine("error: unknown command '" + args[0] + "' (try 'help')");
            return UsageException.ExitCode;
        }

        // No response files: an argument such as "@file" is text.
        var result = line.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            stderr.WriteLine("error: " + result.Errors[0].Message);
            return UsageException.ExitCode;
        }

        try
        {
            return await result.InvokeAsync(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return UsageException.ExitCode;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidDataException
            or System.Net.Sockets.SocketException or TimeoutException)
        {
            // A database that cannot be reached or opened, a folder that cannot be written, a port in use, a key
            // that is not the database's.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The options of every command that opens the database, as the command line gave them.</summary>
    private sealed class DataOptions
    {
        public readonly Option<string> DataDir = new("--data-dir")
        {
            HelpName = "DIR",
            Description = "Folder of the SQLite file and the recovery key (default $XDG_DATA_HOME/quillmere-server)",
        };

        public readonly Option<string> Postgres = new("--postgres")
        {
            HelpName = "CS",
            Description = "A PostgreSQL connection string instead of SQLite (also $" + ServerOptions.PostgresVariable + ")",
        };

        public readonly Option<string> RecoveryKey = new("--recovery-key")
        {
            HelpName = "FILE",
            Description = "The recovery-code key (default recovery.key in the data folder; also $" + Accounts.RecoveryKey.Variable + ")",
        };

        public DataOptions()
        {
            Postgres.Validators.Add(r =>
            {
                try
                {
                    _ = new Npgsql.NpgsqlConnectionStringBuilder(r.GetValueOrDefault<string>());
                }
                catch (ArgumentException e)
                {
                    r.AddError("--postgres is not a connection string: " + e.Message);
                }
            });
        }

        public void AddTo(Command command)
        {
            command.Add(DataDir);
            command.Add(Postgres);
            command.Add(RecoveryKey);
        }

        public ServerOptions Read(ParseResult r, ServerOptions? into = null)
        {
            var options = into ?? new ServerOptions();
            if (r.GetValue(DataDir) is { } dir)
            {
                options.DataDir = Path.GetFullPath(dir);
            }

            options.Postgres = r.GetValue(Postgres) ?? NonEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable)) ?? options.Postgres;
            if (r.GetValue(Postgres) is null && options.Postgres is not null)
            {
                try
                {
                    _ = new Npgsql.NpgsqlConnectionStringBuilder(options.Postgres);
                }
                catch (ArgumentException e)
                {
                    throw new UsageException("$" + ServerOptions.PostgresVariable + " is not a connection string: " + e.Message);
                }
            }

            options.RecoveryKeyFile = r.GetValue(RecoveryKey) is { } key ? Path.GetFullPath(key) : options.RecoveryKeyFile;
            return options;
        }
    }

    private sealed class ServerCommandLine
    {
        private readonly TextWriter _stdout;
        private readonly DataOptions _data = new();

        private readonly Option<string> _urls = new("--urls")
        {
            HelpName = "URL[;URL]",
            Description = "Where to listen, as ASP.NET reads it (also $ASPNETCORE_URLS; default " + ServerOptions.DefaultUrl + ")",
        };

        private readonly Option<string[]> _proxy = new("--proxy")
        {
            HelpName = "ADDR[,ADDR]",
            Description = "The load balancers in front: their X-Forwarded-For is believed, and their connections are not limited per address",
            AllowMultipleArgumentsPerToken = false,
        };

        private readonly Option<string> _metrics = new("--metrics")
        {
            HelpName = "URL",
            Description = "Serve Prometheus metrics at URL/metrics, an address of its own (e.g. http://127.0.0.1:9464); off by default",
        };

        private readonly Option<string> _sqliteSync = new("--sqlite-sync")
        {
            HelpName = "full|normal",
            Description = "full (default): a sync is answered once its commit is on disk; normal: faster, a power cut may lose the last acknowledged syncs",
        };

        private readonly Option<int> _maxConnections = Number("--max-connections", "Connections open at once (the file limit must be well above)", new ServerOptions().MaxConnections);
        private readonly Option<int> _perAddress = Number("--max-connections-per-address", "Connections open at once from one address", new ServerOptions().MaxConnectionsPerAddress);
        private readonly Option<int> _accounts = Number("--accounts-per-hour", "Accounts one address may create per hour", new ServerOptions().AccountsPerAddressPerHour);
        private readonly Option<int> _tickets = Number("--tickets-per-day", "Support tickets one address may send per day", new ServerOptions().TicketsPerAddressPerDay);
        private readonly Option<int> _inFlight = Number("--syncs-in-flight", "Syncs of one account in flight at once", new ServerOptions().SyncsInFlightPerToken);
        private readonly Option<int> _perMinute = Number("--syncs-per-minute", "Syncs of one account per minute (a burst, refilled evenly)", new ServerOptions().SyncsPerMinutePerToken);
        private readonly Option<int> _minFree = Number("--min-free-mb", "Free space in the data folder below which /health/ready fails", (int)new ServerOptions().MinFreeMegabytes, min: 0);

        public ServerCommandLine(TextWriter stdout)
        {
            _stdout = stdout;
            Root = new RootCommand("The game's server: accounts, ledger sync, gift inbox, tickets, crash reports, daily leaderboards.");
            ProductVersionAction.Install(Root);

            // Serving is the default: the root takes serve's options too.
            AddServe(Root);
            var serve = new Command("serve", Commands[0].Usage);
            AddServe(serve);
            Root.Add(serve);
            foreach (var (name, usage) in Commands.Skip(1))
            {
                Root.Add(name == "bench" ? Bench(usage) : name == "bench-daily" ? BenchDaily(usage) : Staff(name, usage));
            }
        }

        public RootCommand Root { get; }

        private void AddServe(Command command)
        {
            _data.AddTo(command);
            foreach (var option in new Option[] { _urls, _proxy, _metrics, _sqliteSync, _maxConnections, _perAddress, _accounts, _tickets, _inFlight, _perMinute, _minFree })
            {
                command.Add(option);
            }

            _sqliteSync.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string>() is not ("full" or "normal"))
                {
                    r.AddError("--sqlite-sync takes full or normal");
                }
            });
            _metrics.Validators.Add(r =>
            {
                if (!Uri.TryCreate(r.GetValueOrDefault<string>(), UriKind.Absolute, out var uri) || uri.Scheme != "http" || uri.AbsolutePath != "/")
                {
                    r.AddError("--metrics needs an address such as http://127.0.0.1:9464");
                }
                else if (uri.Port == 0)
                {
                    r.AddError("--metrics needs a port of its own, not 0");
                }
            });

            // Anything else (--Logging:..., --Kestrel:...=...) is ASP.NET's configuration; a bare word is a mistake.
            command.TreatUnmatchedTokensAsErrors = false;
            command.SetAction((r, cancel) => ServeAsync(r));
        }

        private async Task<int> ServeAsync(ParseResult r)
        {
            if (r.UnmatchedTokens.FirstOrDefault(t => !t.StartsWith('-')) is { } stray && r.UnmatchedTokens[0] == stray)
            {
                throw new UsageException("unexpected '" + stray + "'");
            }

            // The same settings may come from the environment or ASP.NET's configuration (Quillmere__MaxConnections=…
            // in a unit's environment file, --Quillmere:MaxConnections=…); what the command line names wins.
            var options = new ServerOptions();
            try
            {
                new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine([.. r.UnmatchedTokens]).Build()
                    .GetSection(ConfigurationSection).Bind(options);
            }
            catch (InvalidOperationException e)
            {
                throw new UsageException(e.Message);
            }

            _data.Read(r, options);
            options.Urls = r.GetValue(_urls) ?? options.Urls;
            options.HostArgs.AddRange(r.UnmatchedTokens);
            foreach (var address in (r.GetValue(_proxy) ?? []).SelectMany(p => p.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
            {
                options.Proxies.Add(IPAddress.TryParse(address, out var ip) ? ip : throw new UsageException("--proxy takes IP addresses, not '" + address + "'"));
            }

            options.MetricsUrl = r.GetValue(_metrics) ?? options.MetricsUrl;
            options.DurableCommits = r.GetValue(_sqliteSync) is { } sync ? sync != "normal" : options.DurableCommits;
            int Given(Option<int> option, int configured) => r.GetResult(option) is { Implicit: false } ? r.GetValue(option) : configured;
            options.MaxConnections = Given(_maxConnections, options.MaxConnections);
            options.MaxConnectionsPerAddress = Given(_perAddress, options.MaxConnectionsPerAddress);
            options.AccountsPerAddressPerHour = Given(_accounts, options.AccountsPerAddressPerHour);
            options.TicketsPerAddressPerDay = Given(_tickets, options.TicketsPerAddressPerDay);
            options.SyncsInFlightPerToken = Given(_inFlight, options.SyncsInFlightPerToken);
            options.SyncsPerMinutePerToken = Given(_perMinute, options.SyncsPerMinutePerToken);
            options.MinFreeMegabytes = Given(_minFree, (int)options.MinFreeMegabytes);

            using var db = options.OpenDatabase();
            await using var app = await ServerApp.BuildAsync(options, db);
            await app.StartAsync();
            foreach (var address in ServerApp.Addresses(app))
            {
                _stdout.WriteLine("Quillmere server listening on " + address + " (" + db.Description + ")");
            }

            if (options.MetricsUrl is { } metrics)
            {
                _stdout.WriteLine("Metrics for Prometheus at " + metrics.TrimEnd('/') + ServerApp.MetricsPath);
            }

            _stdout.Flush();
            await app.WaitForShutdownAsync();
            return 0;
        }

        /// <summary>The options of the staff commands that have any, each as its help shows it.</summary>
        private static readonly Dictionary<string, (string Name, string Help, bool Flag)[]> StaffOptions = new(StringComparer.Ordinal)
        {
            ["tickets"] = [("--all", "Every ticket, not only the open ones", true)],
            ["economy"] = [("--clear", "Go back to the built-in economy", true)],
            ["gift"] =
            [
                ("--title", "Title the player sees (1 to 100 characters)", false),
                ("--body", "Text the player sees (at most 1000 characters)", false),
                ("--coins", "Coins in the gift (0 to 1000000)", false),
                ("--xp", "Experience in the gift (0 to 1000000)", false),
                ("--item", "A booster: hint, undo, magnet, defuse or shuffle", false),
                ("--qty", "How many of the booster (default 1)", false),
            ],
        };

        private Command Staff(string name, string usage)
        {
            var words = new Argument<string[]>("words") { Arity = ArgumentArity.ZeroOrMore, Description = "as in the usage above" };
            var command = new Command(name, usage) { words };
            _data.AddTo(command);
            var own = new List<(string Name, Option Option)>();
            foreach (var (option, help, flag) in StaffOptions.GetValueOrDefault(name) ?? [])
            {
                Option declared = flag ? new Option<bool>(option) { Description = help } : new Option<string>(option) { Description = help, HelpName = "VALUE" };
                command.Add(declared);
                own.Add((option, declared));
            }

            command.SetAction((r, cancel) =>
            {
                // The command's words, with the options the library parsed, as the staff commands read them.
                var given = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (option, declared) in own)
                {
                    switch (declared)
                    {
                        case Option<bool> flag when r.GetValue(flag):
                            given[option] = "";
                            break;
                        case Option<string> value when r.GetValue(value) is { } text:
                            given[option] = text;
                            break;
                    }
                }

                return StaffCommands.RunAsync(name, new Arguments(r.GetValue(words) ?? [], given), _data.Read(r), _stdout);
            });
            return command;
        }

        private Command Bench(string usage)
        {
            // The load tool reads its own options, --postgres included (it makes a schema of its own there).
            var words = new Argument<string[]>("options") { Arity = ArgumentArity.ZeroOrMore, Description = "as in the usage above" };
            var command = new Command("bench", usage) { words };
            command.SetAction((r, cancel) => LoadTest.RunAsync(r.GetValue(words) ?? [], _stdout));
            return command;
        }

        private Command BenchDaily(string usage)
        {
            var words = new Argument<string[]>("options") { Arity = ArgumentArity.ZeroOrMore, Description = "as in the usage above" };
            var command = new Command("bench-daily", usage) { words };
            command.SetAction((r, cancel) => DailyLoadTest.RunAsync(r.GetValue(words) ?? [], _stdout));
            return command;
        }

        private static Option<int> Number(string name, string description, int fallback, int min = 1) =>
            new Option<int>(name) { HelpName = "N", Description = description, DefaultValueFactory = _ => fallback }
                .Also(o => o.Validators.Add(r =>
                {
                    if (r.Tokens.Count > 0 && !(int.TryParse(r.Tokens[^1].Value, System.Globalization.NumberStyles.None,
                            System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= min))
                    {
                        r.AddError(name + " must be a whole number from " + min + ", not '" + r.Tokens[^1].Value + "'");
                    }
                }));
    }

    private static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
