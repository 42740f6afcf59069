using Quillmere.Server.Hosting;

namespace Quillmere.Server.Cli;

/// <summary>The server's command line: serve (the default), the staff commands and the load tool.</summary>
public static class ServerCli
{
    private static readonly HashSet<string> CommonOptions = ["--data-dir", "--postgres"];

    public static readonly IReadOnlyList<(string Name, string Usage)> Commands =
    [
        ("serve", "serve [--urls http://127.0.0.1:PORT] [--data-dir DIR] [--postgres CS] [--proxy ADDR]   (the default)"),
        ("tickets", "tickets [--all]                         list open tickets (--all: every ticket)"),
        ("answer", "answer TICKET TEXT                      answer a ticket (it becomes \"answered\")"),
        ("gift", "gift PLAYER|all --title T [--body B] [--coins N] [--xp N] [--item ID --qty N]"),
        ("recovery-code", "recovery-code PLAYER                    issue a new recovery code (the old one stops working)"),
        ("block", "block PLAYER / unblock PLAYER"),
        ("maintenance", "maintenance on [MESSAGE] / maintenance off"),
        ("min-version", "min-version VERSION                     lowest game version allowed to sync (0: none)"),
        ("economy", "economy FILE / economy --clear          publish an economy configuration / go back to the defaults"),
        ("ads", "ads on|off                              allow or stop rewarded advertisements"),
        ("player", "player PLAYER                           show a player"),
        ("daily-hide", "daily-hide BOARD PLAYER / daily-show BOARD PLAYER   hide a daily result from its leaderboard, or show it again"),
        ("settings", "settings [KEY VALUE]                    show the settings, or set a cap of opening balances"),
        ("bench", "bench [--players N] [--syncs N] [--pause-ms N] [--instances N] [--separate] [--postgres CS]   load test on loopback"),
    ];

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var command = args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "serve";
        var rest = command == "serve" && (args.Count == 0 || args[0] != "serve") ? args : args.Skip(1).ToList();
        if (command is "help" or "-h")
        {
            stdout.WriteLine("usage: dotnet run --project src/Quillmere.Server -- COMMAND [--data-dir DIR | --postgres CS]");
            foreach (var (_, usage) in Commands)
            {
                stdout.WriteLine("  " + usage);
            }

            return 0;
        }

        try
        {
            return command switch
            {
                "serve" => await ServeAsync(rest, stdout),
                "bench" => await LoadTest.RunAsync(rest, stdout),
                _ when Commands.Any(c => c.Name == command) || command is "unblock" or "daily-show" =>
                    await StaffCommands.RunAsync(command, ParseStaff(rest, out var options), options, stdout),
                _ => throw new UsageException("unknown command '" + command + "' (try 'help')"),
            };
        }
        catch (UsageException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidDataException
            or System.Net.Sockets.SocketException or TimeoutException)
        {
            // A database that cannot be reached or opened, a folder that cannot be written, a port in use.
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>The options shared by every command: where the data is.</summary>
    public static ServerOptions Options(Arguments a)
    {
        var options = new ServerOptions();
        if (a.Option("--data-dir") is { } dir)
        {
            options.DataDir = Path.GetFullPath(dir);
        }

        options.Postgres = a.Option("--postgres") ?? NonEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable));
        if (options.Postgres is not null)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(options.Postgres);
            }
            catch (ArgumentException e)
            {
                throw new UsageException("--postgres is not a connection string: " + e.Message);
            }
        }

        return options;
    }

    private static Arguments ParseStaff(IReadOnlyList<string> rest, out ServerOptions options)
    {
        var a = new Arguments(rest, new HashSet<string>(CommonOptions) { "--title", "--body", "--coins", "--xp", "--item", "--qty" }, new HashSet<string> { "--all", "--clear" });
        options = Options(a);
        return a;
    }

    private static async Task<int> ServeAsync(IReadOnlyList<string> rest, TextWriter stdout)
    {
        // --urls and anything else ASP.NET reads (--Logging:..., --key=value) pass through to its configuration.
        var mine = new List<string>();
        var host = new List<string>();
        for (var i = 0; i < rest.Count; i++)
        {
            if (CommonOptions.Contains(rest[i]) || rest[i] is "--urls" or "--proxy")
            {
                if (i + 1 >= rest.Count)
                {
                    throw new UsageException(rest[i] + " needs a value");
                }

                (rest[i] == "--urls" ? host : mine).AddRange([rest[i], rest[i + 1]]);
                i++;
            }
            else if (rest[i].StartsWith("--", StringComparison.Ordinal))
            {
                host.Add(rest[i]);
            }
            else
            {
                throw new UsageException("unexpected '" + rest[i] + "'");
            }
        }

        var options = Options(new Arguments(mine, new HashSet<string>(CommonOptions) { "--proxy" }));
        options.HostArgs.AddRange(host);
        for (var i = 0; i + 1 < mine.Count; i += 2)
        {
            if (mine[i] == "--proxy")
            {
                foreach (var address in mine[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    options.Proxies.Add(System.Net.IPAddress.TryParse(address, out var ip) ? ip : throw new UsageException("--proxy takes IP addresses, not '" + address + "'"));
                }
            }
        }

        using var db = options.OpenDatabase();
        await using var app = await ServerApp.BuildAsync(options, db);
        await app.StartAsync();
        foreach (var address in ServerApp.Addresses(app))
        {
            stdout.WriteLine("Quillmere server listening on " + address + " (" + db.Description + ")");
        }

        stdout.Flush();
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
