using System.Diagnostics;
using Dapper;
using Quillmere.Server.Cli;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Tests;

/// <summary>The executable and its staff commands as staff use them.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public async Task Serve_prints_its_address_once_ready_answers_and_stops_cleanly_on_sigterm()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "qm-serve-" + Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmere.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        try
        {
            string? address = null;
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (address is null && await process.StandardOutput.ReadLineAsync(wait.Token) is { } line)
            {
                const string marker = "Quillmere server listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                address = at >= 0 ? line[(at + marker.Length)..].Split(' ')[0] : null;
            }

            Assert.NotNull(address);
            Assert.StartsWith("http://127.0.0.1:", address);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("{\"status\":\"ok\"}", await http.GetStringAsync(address + "/health"));

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
            {
                await kill.WaitForExitAsync(wait.Token);
            }

            await process.WaitForExitAsync(wait.Token);
            Assert.Equal(0, process.ExitCode);
            Assert.True(File.Exists(Path.Combine(dataDir, "quillmere.db")));
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Serves_https_with_a_certificate_from_the_configuration()
    {
        var folder = Directory.CreateTempSubdirectory("qm-tls-").FullName;
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest(
            "CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
        await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        try
        {
            await using var server = await TestServer.StartAsync(Backend.Sqlite, configure: o =>
            {
                o.Urls = "https://127.0.0.1:0";
                o.HostArgs.AddRange([
                    "--Kestrel:Certificates:Default:Path=" + Path.Combine(folder, "cert.pem"),
                    "--Kestrel:Certificates:Default:KeyPath=" + Path.Combine(folder, "key.pem")]);
            });
            Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == certificate.Thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.BaseUrl) };
            Assert.Equal("{\"status\":\"ok\"}", await http.GetStringAsync("/health"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("gift")]
    [InlineData("gift", "all", "--title", "Hola")]
    [InlineData("gift", "all", "--title", "Hola", "--item", "bomb")]
    [InlineData("gift", "all", "--coins", "10")]
    [InlineData("gift", "all", "--title", "Hola", "--coins", "-5")]
    [InlineData("maintenance", "maybe")]
    [InlineData("min-version", "1.x")]
    [InlineData("answer", "abc", "hola")]
    [InlineData("settings", "open_max_coins", "-1")]
    [InlineData("settings", "token", "1")]
    [InlineData("block", "--color", "red")]
    [InlineData("serve", "stray")]
    [InlineData("serve", "--max-connections", "0")]
    [InlineData("--syncs-in-flight", "many")]
    [InlineData("serve", "--metrics", "ftp://127.0.0.1:9464")]
    [InlineData("serve", "--sqlite-sync", "maybe")]
    [InlineData("serve", "--proxy", "balancer.example")]
    [InlineData("serve", "--Quillmere:MaxConnections=lots")]
    [InlineData("--Quillmere:SyncsInFlightPerToken=0")]
    [InlineData("serve", "--syncs-per-minute", "0")]
    public async Task A_wrong_command_line_is_one_error_line_and_exit_code_2(params string[] args)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var (exit, output) = await server.StaffAsync(args);
        Assert.Equal(2, exit);
        Assert.StartsWith("error: ", output);
        Assert.Single(output.Trim().Split('\n'));
    }

    [Fact]
    public async Task Version_prints_the_release_version_with_its_commit_and_help_lists_every_command()
    {
        using var version = new StringWriter();
        Assert.Equal(0, await ServerCli.RunAsync(["--version"], version, version));
        Assert.Equal(Quillmere.Diagnostics.ProductVersion.Full, version.ToString().Trim());

        foreach (var asked in new[] { "help", "--help" })
        {
            using var help = new StringWriter();
            Assert.Equal(0, await ServerCli.RunAsync([asked], help, help));
            Assert.All(ServerCli.Commands, c => Assert.Contains(c.Name, help.ToString()));
            Assert.Contains("--max-connections-per-address", help.ToString());
        }
    }

    [Theory]
    [InlineData(2, "settings", "--postgres", "this is not=a;connection string;;")]
    [InlineData(1, "settings", "--postgres", "Host=127.0.0.1;Port=1;Username=nobody;Timeout=5")]
    [InlineData(1, "settings", "--data-dir", "/proc/quillmere-cannot-be-here")]
    public async Task A_database_that_cannot_be_opened_is_one_error_line(int expectedExit, params string[] args)
    {
        using var output = new StringWriter();
        var exit = await ServerCli.RunAsync(args, output, output);
        Assert.True(exit == expectedExit, output.ToString());
        Assert.StartsWith("error: ", output.ToString());
        Assert.Single(output.ToString().Trim().Split('\n'));
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task Staff_publish_only_an_economy_the_game_would_accept_and_renew_recovery_codes(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var file = Path.Combine(Path.GetTempPath(), "economy-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            foreach (var refused in new[] { "{\"Prices\":[1,2,3,4]}", "{\"XpPerLevelBase\":0,\"XpPerLevelStep\":0}", "not json" })
            {
                await File.WriteAllTextAsync(file, refused);
                var (exit, output) = await server.StaffAsync("economy", file);
                Assert.True(exit == 2, refused + ": " + output);
            }

            Assert.Equal("", await Config(server));
            await File.WriteAllTextAsync(file, "{\"CoinsBase\":9}");
            Assert.Equal(0, (await server.StaffAsync("economy", file)).Exit);
            Assert.Contains("\"CoinsBase\":9", await Config(server));
            Assert.Equal(0, (await server.StaffAsync("economy", "--clear")).Exit);
            Assert.Equal("", await Config(server));
        }
        finally
        {
            File.Delete(file);
        }

        var account = await server.CreatePlayerAsync();
        var renewed = await server.StaffAsync("recovery-code", account.playerId!);
        var code = renewed.Output.Trim().Split(' ')[^1];
        Assert.Matches("^[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}$", code);
        Assert.Equal(2, (await server.SyncOkAsync(account.token!)).profile!.recoveryRev);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.PostAsync(Protocol.ServerProtocol.RecoverPath,
            new Protocol.RecoverRequestDto { code = account.recoveryCode }, Protocol.ProtocolJson.Types.RecoverRequestDto)).Status);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PostAsync(Protocol.ServerProtocol.RecoverPath,
            new Protocol.RecoverRequestDto { code = code }, Protocol.ProtocolJson.Types.RecoverRequestDto)).Status);

        Assert.Equal(0, (await server.StaffAsync("ads", "off")).Exit);
        Assert.Contains("\"adsEnabled\":false", (await server.SendAsync(HttpMethod.Get, Protocol.ServerProtocol.ConfigPath)).Body);
        Assert.Equal(0, (await server.StaffAsync("settings", "open_max_coins", "50")).Exit);
        var opened = await server.SyncOkAsync((await server.CreatePlayerAsync()).token!, Entries.Of(1, "open", coins: 51, reference: "open"));
        Assert.Equal("open", Assert.Single(opened.rejected!).reason);
        var shown = await server.StaffAsync("player", account.playerId!);
        Assert.Contains("recovery rev 2", shown.Output);
    }

    [Fact]
    public async Task Texts_players_send_reach_the_staff_terminal_without_control_characters()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);

        // An escape sequence could retitle the terminal, hide lines or write the clipboard of whoever lists tickets.
        // The server now refuses C0 controls in what it stores, so such text is put in as an older server kept it;
        // the C1 introducer still passes the API.
        const string hostile = "\u001b]52;c;cm0gLXJmIH4=\u0007\u001b[2J\u009b31m";
        var account = await server.CreatePlayerAsync();
        var ticket = await server.PostAsync(Protocol.ServerProtocol.TicketsPath,
            new Protocol.TicketRequestDto { contact = "\u009b31m", message = "Hola\u009b31m\nadios" },
            Protocol.ProtocolJson.Types.TicketRequestDto, account.token);
        Assert.Equal(System.Net.HttpStatusCode.OK, ticket.Status);
        await server.Db.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync("UPDATE players SET device_model = @hostile", new { hostile }, t);
            await c.ExecuteAsync(
                "INSERT INTO tickets (player_id, contact, message, status, admin_reply, created_at, updated_at) VALUES (@id, @hostile, @message, 'open', '', 1, 1)",
                new { id = account.playerId, hostile, message = "Hola" + hostile + "\nadios" }, t);
        });

        var listed = (await server.StaffAsync("tickets")).Output + (await server.StaffAsync("player", account.playerId!)).Output;
        Assert.DoesNotContain(listed, c => char.IsControl(c) && c != '\n' && c != '\r');
        Assert.Contains("Hola", listed);
        Assert.Contains("adios", listed);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task One_failing_write_is_undone_alone_while_the_writes_beside_it_commit(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var writes = Enumerable.Range(0, 40).Select(i => server.Db.WriteAsync(async (c, t) =>
        {
            await ServerSettings.SetAsync(c, t, "probe_" + i, "x");
            if (i % 10 == 3)
            {
                throw new InvalidOperationException("write " + i + " fails");
            }
        })).ToList();
        var failures = 0;
        foreach (var write in writes)
        {
            try
            {
                await write;
            }
            catch (InvalidOperationException)
            {
                failures++;
            }
        }

        Assert.Equal(4, failures);
        await using var c = await server.Db.OpenAsync();
        var names = (await c.QueryAsync<string>("SELECT name FROM settings WHERE name LIKE 'probe_%'")).ToHashSet();
        Assert.Equal(36, names.Count);
        Assert.DoesNotContain("probe_13", names);
    }

    [Theory]
    [InlineData]
    [InlineData("--separate", "--instances", "2")]
    [InlineData("--hostile", "1", "--pause-ms", "20")]
    public async Task The_load_tool_proves_no_entry_was_lost_or_doubled(params string[] how)
    {
        // The second case: two server processes on one SQLite file, stopped by SIGTERM.
        using var output = new StringWriter();
        var exit = await ServerCli.RunAsync(["bench", "--players", "25", "--syncs", "4", "--timeout", "120", .. how], output, output);
        Assert.True(exit == 0, output.ToString());
        Assert.Contains("none lost or doubled", output.ToString());
        Assert.Contains("p99", output.ToString());
        if (how.Contains("--hostile"))
        {
            // Beside honest players who lose nothing, the floods are refused.
            Assert.Contains("sync 429", output.ToString());
            Assert.Contains("account 429", output.ToString());
        }
    }

    private static async Task<string> Config(TestServer server) =>
        (await server.SendAsync(HttpMethod.Get, Protocol.ServerProtocol.ConfigPath)).As(Protocol.ProtocolJson.Types.ConfigDto).economyJson!;
}
