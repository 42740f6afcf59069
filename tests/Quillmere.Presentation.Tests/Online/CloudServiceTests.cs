using Quillmere.Persistence;
using Quillmere.Presentation.Online;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Online;

/// <summary>The cloud client against a local stub server that answers what each case needs.</summary>
[Collection(LogListenerCollection.Name)]
public sealed class CloudServiceTests
{
    private const string Config = ServerProtocol.ConfigPath;
    private const string Players = ServerProtocol.PlayersPath;
    private const string SyncPath = ServerProtocol.SyncPath;

    internal static string Profile(int coins = 0, int xp = 0, long acked = 0, string items = "", string id = "p-1") =>
        "{\"playerId\":\"" + id + "\",\"coins\":" + coins + ",\"xp\":" + xp + ",\"items\":[" + items + "],\"completed\":[0,0],\"ackedSeq\":" + acked + ",\"revision\":3}";

    internal static string SyncAnswer(int coins = 0, int xp = 0, long acked = 0, string items = "") =>
        "{\"profile\":" + Profile(coins, xp, acked, items) + ",\"rejected\":[]}";

    private static StubServer Routes(params (string Route, StubReply Reply)[] routes) => new(r =>
    {
        foreach (var (route, reply) in routes)
        {
            if (route == r.Method + " " + r.Path)
            {
                return reply;
            }
        }

        return new StubReply(404, "{\"error\":\"not_found\"}");
    });

    // ---- where the server is ----

    [Theory]
    [InlineData("https://juego.example", "https://juego.example")]
    [InlineData("  https://juego.example/base/  ", "https://juego.example/base/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://127.20.0.9", "http://127.20.0.9")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    [InlineData("http://LOCALHOST:5080", "http://LOCALHOST:5080")]
    [InlineData("http://juego.example", "")]
    [InlineData("http://127.0.0.1.juego.example", "")]
    [InlineData("http://10.0.0.2:8080", "")]
    [InlineData("ftp://127.0.0.1/", "")]
    [InlineData("juego.example", "")]
    public void OnlyHttpsOrALoopbackAddressIsUsed(string address, string expected)
    {
        using var log = new LogLines();
        using var rig = new CloudRig(address);

        Assert.Equal(expected, rig.Cloud.BaseUrl);
        Assert.Equal(expected.Length > 0 ? CloudState.Idle : CloudState.Disabled, rig.Cloud.State);
        Assert.Equal(expected.Length > 0 ? 0 : 1, log.Lines.Count(l => l.StartsWith("Warning [Cloud] Servidor rechazado", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("https://env.example ", "https://pref.example", "{\"baseUrl\":\"https://res.example\"}", "https://env.example")]
    [InlineData("  ", " https://pref.example", "{\"baseUrl\":\"https://res.example\"}", "https://pref.example")]
    [InlineData(null, "", "{\"baseUrl\":\" https://res.example \"}", "https://res.example")]
    [InlineData(null, null, "{\"baseUrl\":\"  \"}", "")]
    [InlineData(null, null, "{\"baseUrl\":", "")]
    [InlineData(null, null, null, "")]
    public void TheFirstSourceThatNamesAServerWins(string? env, string? preference, string? resource, string expected)
    {
        var resources = new Quillmere.Engine.ResourceStore(Path.Combine(Path.GetTempPath(), "qm-no-assets"));
        if (resource is not null)
        {
            resources.Add("server.json", System.Text.Encoding.UTF8.GetBytes(resource));
        }

        using var rig = new CloudRig(env, resources: resources, configure: p =>
        {
            if (preference is not null)
            {
                p.Preferences.SetString(ServerAddress.PreferenceKey, preference);
            }
        });

        Assert.Equal(expected, rig.Cloud.BaseUrl);
        Assert.Equal(expected.Length > 0 ? "https://x.example/privacidad?lang=es".Replace("https://x.example", expected.TrimEnd('/'), StringComparison.Ordinal) : "",
            rig.Cloud.LegalUrl("privacidad?lang=es"));
    }

    [Fact]
    public void WithoutAServerNothingIsSentAndEveryOperationSaysSo()
    {
        using var rig = new CloudRig(null);
        rig.Data.Coins = 40;

        rig.Run(rig.Cloud.Boot());
        rig.Cloud.MarkDirty();
        rig.Cloud.Tick(500f);

        Assert.Equal(CloudState.Disabled, rig.Cloud.State);
        Assert.False(rig.Cloud.Busy);
        Assert.Equal("Modo local: tu progreso se guarda solo en este móvil.", rig.Cloud.StatusText());
        Assert.Equal((false, "El servidor no está configurado", 1), rig.Complete(done => rig.Cloud.Recover("AB12-CD34-EF56", done)));
        Assert.Equal((false, "Necesitas conexión con el servidor para pedir ayuda.", 1), rig.Complete(done => rig.Cloud.SubmitTicket("yo@example.com", "Hola equipo", done)));
        TicketDto[]? tickets = null;
        rig.Run(rig.Cloud.FetchTickets(t => tickets = t));
        Assert.Empty(tickets!);
        Assert.Equal("", rig.Cloud.LegalUrl("privacidad?lang=es"));
        Assert.Equal("", rig.Data.PlayerId);
        Assert.Equal(0, rig.Saves);
    }

    // ---- boot and configuration ----

    [Fact]
    public void BootFetchesTheConfigurationThenCreatesTheAccountSyncsAndListsTheInbox()
    {
        using var server = Routes(
            ("GET " + Config, new StubReply(200, "{\"minVersion\":\"0\",\"adsEnabled\":true}")),
            ("POST " + Players, new StubReply(200, "{\"playerId\":\"p-9\",\"token\":\"tok-9\",\"recoveryCode\":\"AB12-CD34-EF56\"}")),
            ("POST " + SyncPath, new StubReply(200, SyncAnswer())),
            ("GET " + ServerProtocol.InboxPath, new StubReply(200, "[{\"id\":7,\"title\":\"Hola\",\"coins\":50}]")));
        using var rig = new CloudRig(server.BaseUrl + "/");

        rig.Run(rig.Cloud.Boot());

        var requests = server.Requests;
        Assert.Equal(["GET " + Config, "POST " + Players, "POST " + SyncPath, "GET " + ServerProtocol.InboxPath],
            requests.Select(r => r.Method + " " + r.Path));
        var create = GameJson.Parse(requests[1].Body, ProtocolJson.Types.CreatePlayerRequestDto);
        Assert.Equal(("headless", "Headless", rig.Host.Platform.AppVersion), (create.platform, create.deviceModel, create.appVersion));
        Assert.Equal("application/json", requests[1].Header("Content-Type"));
        Assert.Null(requests[0].Header("Content-Type"));
        Assert.Null(requests[0].Header("Authorization"));
        Assert.Null(requests[1].Header("Authorization"));
        Assert.Equal("Bearer tok-9", requests[2].Header("Authorization"));
        Assert.Equal("Bearer tok-9", requests[3].Header("Authorization"));

        Assert.Equal(("p-9", "tok-9", "AB12-CD34-EF56"), (rig.Data.PlayerId, rig.Data.AuthToken, rig.Data.RecoveryCode));
        Assert.Equal(CloudState.Idle, rig.Cloud.State);
        Assert.Equal(rig.Now, rig.Cloud.LastSyncUnix);
        Assert.True(rig.AdsEnabled);
        Assert.Equal(7, Assert.Single(rig.Cloud.Inbox).id);
        Assert.Equal("Sincronizado ahora mismo.", rig.Cloud.StatusText());
        Assert.Equal(0, rig.OffThreadCalls);
    }

    [Fact]
    public void AGameStartedOfflineWithoutAnAccountCreatesItOnceTheNetworkIsBackWithoutARestart()
    {
        var up = false;
        using var server = new StubServer(r => !up ? StubReply.Drop : (r.Method + " " + r.Path) switch
        {
            "GET " + Config => new StubReply(200, "{}"),
            "POST " + Players => new StubReply(200, "{\"playerId\":\"p-9\",\"token\":\"tok-9\",\"recoveryCode\":\"AB12-CD34-EF56\"}"),
            "POST " + SyncPath => new StubReply(200, SyncAnswer()),
            _ => new StubReply(404),
        });
        using var rig = new CloudRig(server.BaseUrl);
        void TickAt(float t)
        {
            rig.UnscaledTime = t;
            rig.Cloud.Tick(t);
            rig.Settle();
        }

        rig.Run(rig.Cloud.Boot());
        Assert.Equal((CloudState.Offline, "Sin conexión: se enviará cuando haya red."), (rig.Cloud.State, rig.Cloud.StatusText()));
        // A dropped connection may be tried again inside the HTTP stack, so the checks are counted by their times.
        TickAt(4f);
        Assert.Equal(0, rig.Cloud.Schedule.LastCheck);
        TickAt(6f);
        Assert.Equal(6, rig.Cloud.Schedule.LastCheck);

        up = true;
        TickAt(15f);
        Assert.Equal("", rig.Data.PlayerId);
        TickAt(17f);
        Assert.Equal(("p-9", CloudState.Idle), (rig.Data.PlayerId, rig.Cloud.State));
        Assert.Equal(rig.Now, rig.Cloud.LastSyncUnix);
    }

    [Theory]
    [InlineData("{\"maintenance\":true,\"message\":\"Volvemos a las cinco\"}", CloudState.Maintenance, "Volvemos a las cinco", false)]
    [InlineData("{\"maintenance\":true}", CloudState.Maintenance, "Estamos de mantenimiento. Vuelve en unos minutos.", false)]
    [InlineData("{\"minVersion\":\"9999.0\"}", CloudState.UpdateRequired, "Hay una versión nueva del juego. Actualiza para seguir sincronizando.", false)]
    [InlineData("{\"minVersion\":\"0.0.1\"}", CloudState.Idle, "", true)]
    [InlineData("<html>proxy</html>", CloudState.Idle, "", true)]
    public void TheConfigurationDecidesWhetherTheBootGoesOn(string config, CloudState state, string message, bool goesOn)
    {
        using var server = Routes(("GET " + Config, new StubReply(200, config)), ("POST " + Players, new StubReply(500)));
        using var rig = new CloudRig(server.BaseUrl);

        rig.Run(rig.Cloud.Boot());

        Assert.Equal(state, rig.Cloud.State);
        Assert.Equal(message, rig.Cloud.Message);
        Assert.Equal(goesOn ? 1 : 0, server.Count(Players));
        if (!goesOn)
        {
            Assert.Equal(message, rig.Cloud.StatusText());
        }
    }

    [Fact]
    public void AnEconomyConfigurationIsTakenOnlyWithAPriceForEveryBoosterAndOnlyWhenItChanged()
    {
        var economy = "";
        using var server = new StubServer(_ => new StubReply(200, "{\"economyJson\":" + System.Text.Json.JsonSerializer.Serialize(economy) + "}"));
        using var rig = new CloudRig(server.BaseUrl);
        var original = rig.Economy.Config;

        economy = "{\"CoinsBase\":99,\"Prices\":[1,2,3,4]}";
        rig.Run(rig.Cloud.FetchConfig());
        Assert.Same(original, rig.Economy.Config);
        Assert.Equal("", rig.Data.ConfigJson);

        economy = "{\"CoinsBase\":99,\"Prices\":[1,2,3,4,5]}";
        rig.Run(rig.Cloud.FetchConfig());
        var taken = rig.Economy.Config;
        Assert.Equal(99, taken.CoinsBase);
        Assert.Equal(economy, rig.Data.ConfigJson);
        Assert.Equal(1, rig.DirtySaves);

        rig.Run(rig.Cloud.FetchConfig());
        Assert.Same(taken, rig.Economy.Config);
        Assert.Equal(1, rig.DirtySaves);
    }

    [Theory]
    [InlineData("1.9.9", "2.0", true)]
    [InlineData("1.2", "1.10", true)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.3", "1.2.9", false)]
    [InlineData("1.0", "", false)]
    [InlineData("1.0", "0", false)]
    [InlineData("1.0", null, false)]
    [InlineData(null, "0.1", true)]
    [InlineData("1.x.5", "1.1.0", true)]
    [InlineData("2..1", "2.0.1", false)]
    public void VersionsCompareNumberByNumber(string? version, string? minimum, bool older) =>
        Assert.Equal(older, CloudService.IsOlder(version, minimum));

    // ---- sync ----

    public static TheoryData<string, int, string, CloudState, string, bool> SyncAnswers => new()
    {
        { "closed port", 0, "", CloudState.Offline, "", true },
        { "no answer", 0, "", CloudState.Offline, "", true },
        { "answer", 401, "", CloudState.NeedsRecovery, "Esta cuenta se abrió en otro móvil. Recupérala con tu código.", false },
        { "answer", 403, "", CloudState.Banned, "Esta cuenta está bloqueada. Contacta con soporte desde Ayuda.", false },
        { "answer", 503, "{\"error\":\"maintenance\",\"message\":\"Volvemos a las cinco\"}", CloudState.Maintenance, "Volvemos a las cinco", false },
        { "answer", 503, "", CloudState.Maintenance, "Servidor en mantenimiento.", false },
        { "answer", 200, "{\"rejected\":[],\"serverTime\":5}", CloudState.Idle, "", true },
        { "answer", 200, "{\"profile\":", CloudState.Idle, "", true },
        { "answer", 500, "", CloudState.Idle, "", true },
        { "answer", 426, "{\"error\":\"update_required\",\"message\":\"\"}", CloudState.UpdateRequired, "Hay una versión nueva del juego. Actualiza para seguir sincronizando.", false },
    };

    [Theory]
    [MemberData(nameof(SyncAnswers))]
    public void EveryFailedSyncEndsInItsStateAndEitherRetriesOrStops(string mode, int status, string body, CloudState state, string message, bool retries)
    {
        using var server = mode == "no answer"
            ? new StubServer(async _ =>
            {
                await Task.Delay(30_000);
                return new StubReply(200);
            })
            : new StubServer(_ => new StubReply(status, body));
        var address = mode == "closed port" ? "http://127.0.0.1:" + StubServer.FreePort() : server.BaseUrl;
        using var rig = new CloudRig(address, timeout: TimeSpan.FromMilliseconds(300)).WithAccount();
        rig.Data.Coins = 30;

        rig.Run(rig.Cloud.Sync());

        Assert.Equal(state, rig.Cloud.State);
        Assert.Equal(message, rig.Cloud.Message);
        Assert.Equal(30, rig.Data.Coins);
        Assert.Equal(0, rig.Saves);
        Assert.Equal(0L, rig.Cloud.LastSyncUnix);

        // A failure that may heal is retried 4 s after the attempt; one that stops does not come back, even on a change.
        rig.Cloud.Tick(4.5f);
        Assert.Equal(retries, rig.Cloud.Busy);
        rig.Settle();
        rig.Cloud.MarkDirty();
        rig.Cloud.Tick(300f);
        Assert.Equal(retries, rig.Cloud.Busy);
        rig.Settle();
    }

    [Fact]
    public void ASyncMergesTheProfileSavesWithoutTheMarkAndRefreshesTheScreenOnlyWhenSomethingShows()
    {
        using var server = Routes(("POST " + SyncPath, new StubReply(200, SyncAnswer(coins: 100, xp: 10, acked: 1, items: "{\"id\":\"hint\",\"count\":2}"))));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        rig.Economy.ApplyGift(100, 10, "hint", 2, "x", rig.Now);
        Assert.True(rig.Economy.TryBuy("undo", rig.Now));

        rig.Run(rig.Cloud.Sync());

        var sent = GameJson.Parse(server.Requests[0].Body, ProtocolJson.Types.SyncRequestDto);
        Assert.Equal([1L, 2L], sent.ledger!.Select(e => e.seq));
        Assert.Equal("headless", sent.platform);
        // The server acknowledged the gift; the purchase is still pending on top of its balances.
        Assert.Equal(2L, Assert.Single(rig.Data.Ledger).Seq);
        Assert.Equal(90, rig.Data.Coins);
        Assert.Equal((1, 0), (rig.Saves, rig.DirtySaves));
        Assert.Equal(0, rig.Refreshes);
        Assert.Equal(CloudState.Idle, rig.Cloud.State);

        server.Dispose();
        using var richer = Routes(("POST " + SyncPath, new StubReply(200, SyncAnswer(coins: 500, acked: 3))));
        using var rig2 = new CloudRig(richer.BaseUrl).WithAccount();
        rig2.Run(rig2.Cloud.Sync());
        Assert.Equal(500, rig2.Data.Coins);
        Assert.Equal(1, rig2.Refreshes);
    }

    [Theory]
    [InlineData(200, "Conectado.")]
    [InlineData(-1, "Sin conexión: se enviará cuando haya red.")]
    public void TheStatusClaimsAConnectionOnlyOnceTheServerAnswered(int configStatus, string status)
    {
        using var server = Routes(
            ("GET " + Config, configStatus < 0 ? StubReply.Drop : new StubReply(configStatus, "{}")),
            ("POST " + SyncPath, configStatus < 0 ? StubReply.Drop : new StubReply(500)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        Assert.Equal("Comprobando…", rig.Cloud.StatusText());

        rig.Run(rig.Cloud.Boot());

        Assert.Equal(status, rig.Cloud.StatusText());
    }

    [Theory]
    [InlineData(0L, "Sincronizado ahora mismo.")]
    [InlineData(89L, "Sincronizado ahora mismo.")]
    [InlineData(90L, "Sincronizado hace 1 min.")]
    [InlineData(150L, "Sincronizado hace 2 min.")]
    [InlineData(3599L, "Sincronizado hace 59 min.")]
    [InlineData(3600L, "Sincronizado hace 1 h.")]
    [InlineData(7500L, "Sincronizado hace 2 h.")]
    [InlineData(-600L, "Sincronizado ahora mismo.")]
    public void TheStatusSaysHowLongAgoTheLastSyncWas(long age, string status)
    {
        using var server = Routes(("POST " + SyncPath, new StubReply(200, SyncAnswer())));
        using var rig = new CloudRig(server.BaseUrl);
        Assert.Equal("Creando tu cuenta…", rig.Cloud.StatusText());
        rig.WithAccount();
        // Nothing heard from the server yet: no claim of a connection.
        Assert.Equal("Comprobando…", rig.Cloud.StatusText());

        var sync = rig.Cloud.Sync();
        Assert.Equal("Sincronizando…", rig.Cloud.StatusText());
        rig.Run(sync);
        rig.Now += age;

        Assert.Equal(status, rig.Cloud.StatusText());
    }

    [Fact]
    public void AnAnswerTakesEffectOnlyAtAFrameDrainOnTheMainThread()
    {
        var answered = new ManualResetEventSlim();
        using var server = new StubServer(async _ =>
        {
            await Task.Yield();
            answered.Set();
            return new StubReply(200, SyncAnswer(coins: 70));
        });
        using var rig = new CloudRig(server.BaseUrl).WithAccount();

        var sync = rig.Cloud.Sync();
        Assert.True(rig.Cloud.Busy);
        Assert.Equal(CloudState.Syncing, rig.Cloud.State);
        Assert.True(answered.Wait(10_000));
        // The answer is on its way back, but without a frame nothing changes.
        SpinWait.SpinUntil(() => rig.Tasks.Context.PendingCount > 0, 10_000);
        Thread.Sleep(20);
        Assert.Equal(CloudState.Syncing, rig.Cloud.State);
        Assert.Equal(0, rig.Data.Coins);

        rig.Run(sync);

        Assert.Equal(70, rig.Data.Coins);
        Assert.Equal(CloudState.Idle, rig.Cloud.State);
        Assert.Equal(0, rig.OffThreadCalls);
    }

    [Fact]
    public void TickSyncsFourSecondsAfterTheLastAttemptAtTheEarliestAndEveryTwoMinutesWhenQuiet()
    {
        using var server = Routes(("POST " + SyncPath, new StubReply(200, SyncAnswer())));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        void TickAt(float t)
        {
            rig.UnscaledTime = t;
            rig.Cloud.Tick(t);
            rig.Settle();
        }

        TickAt(0f);
        Assert.Equal(1, server.Count(SyncPath));

        rig.Cloud.MarkDirty();
        TickAt(2f);
        rig.Cloud.MarkDirty();
        TickAt(4f);
        Assert.Equal(1, server.Count(SyncPath));
        TickAt(4.05f);
        Assert.Equal(2, server.Count(SyncPath));
        TickAt(9f);
        TickAt(123f);
        Assert.Equal(2, server.Count(SyncPath));
        TickAt(124.1f);
        Assert.Equal(3, server.Count(SyncPath));
    }

    [Fact]
    public void AWinOfflineIsSyncedWhenTheServerComesBack()
    {
        var up = false;
        using var server = new StubServer(r => up ? new StubReply(200, SyncAnswer(coins: 26, xp: 25, acked: 1)) : StubReply.Drop);
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        rig.Economy.ApplyWin(1, 0, 3, firstTime: true, boss: false, rig.Now);
        rig.Save(true);

        rig.UnscaledTime = 5f;
        rig.Cloud.Tick(5f);
        rig.Settle();
        Assert.Equal(CloudState.Offline, rig.Cloud.State);
        Assert.Equal("Sin conexión: se enviará cuando haya red.", rig.Cloud.StatusText());

        up = true;
        rig.UnscaledTime = 9.5f;
        rig.Cloud.Tick(9.5f);
        rig.Settle();

        Assert.Equal(CloudState.Idle, rig.Cloud.State);
        Assert.Empty(rig.Data.Ledger);
        Assert.Equal("win", GameJson.Parse(server.Requests[^1].Body, ProtocolJson.Types.SyncRequestDto).ledger![0].kind);
    }

    // "recover own": the same account recovered on this device; the server then refuses the old token.
    [Theory]
    [InlineData("recover", 200)]
    [InlineData("recover own", 401)]
    [InlineData("delete", 200)]
    public void ASyncAnsweredAfterTheSaveChangedAccountIsDropped(string change, int syncStatus)
    {
        var release = new TaskCompletionSource();
        var recovered = change == "recover own" ? "p-A" : "p-B";
        using var server = new StubServer(async r =>
        {
            switch (r.Path)
            {
                case SyncPath:
                    await release.Task;
                    return new StubReply(syncStatus, syncStatus == 200 ? SyncAnswer(coins: 999, acked: 50) : "");
                case ServerProtocol.RecoverPath:
                    return new StubReply(200, "{\"playerId\":\"" + recovered + "\",\"token\":\"tok-B\",\"profile\":" + Profile(coins: 5, acked: 4, id: recovered) + "}");
                default:
                    return new StubReply(200);
            }
        });
        using var rig = new CloudRig(server.BaseUrl).WithAccount("p-A", "tok-A");
        rig.Data.Coins = 40;

        var sync = rig.Cloud.Sync();
        SpinWait.SpinUntil(() => server.Count(SyncPath) == 1, 10_000);
        var (ok, _, _) = change.StartsWith("recover", StringComparison.Ordinal)
            ? rig.Complete(done => rig.Cloud.Recover("AB12-CD34-EF56", done))
            : rig.Complete(done => rig.Cloud.DeleteAccount(done));
        Assert.True(ok);
        var saves = rig.Saves;
        release.SetResult();
        rig.Run(sync);

        Assert.False(rig.Cloud.Busy);
        Assert.Equal(saves, rig.Saves);
        if (change != "delete")
        {
            Assert.Equal((recovered, "tok-B", 5, 4L), (rig.Data.PlayerId, rig.Data.AuthToken, rig.Data.Coins, rig.Data.LedgerSeq));
            Assert.Equal((CloudState.Idle, ""), (rig.Cloud.State, rig.Cloud.Message));
        }
        else
        {
            Assert.Equal(("", 40), (rig.Data.PlayerId, rig.Data.Coins));
            Assert.Equal(CloudState.Disabled, rig.Cloud.State);
        }
    }

    // ---- account operations ----

    [Theory]
    [InlineData(200, true, "")]
    [InlineData(401, true, "")]
    [InlineData(500, false, "No se han podido borrar ahora. Inténtalo más tarde.")]
    [InlineData(-1, false, "Sin conexión: no se han podido borrar. Inténtalo con red.")]
    public void DeletingClearsTheAccountButKeepsTheBalances(int status, bool deleted, string error)
    {
        using var server = Routes(("DELETE " + ServerProtocol.PlayerMePath, status < 0 ? StubReply.Drop : new StubReply(status)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        GiveBalances(rig);
        rig.Data.RecoveryCode = "AB12-CD34-EF56";
        rig.Cloud.Inbox.Add(new InboxItemDto { id = 7 });

        Assert.Equal((deleted, error, 1), rig.Complete(done => rig.Cloud.DeleteAccount(done)));

        Assert.Equal("Bearer tok-A", server.Requests[0].Header("Authorization"));
        Assert.Equal((120, 900, 3), (rig.Data.Coins, rig.Data.Xp, rig.Economy.Count("hint")));
        Assert.Equal(deleted ? "" : "p-1", rig.Data.PlayerId);
        Assert.Equal(deleted ? "" : "AB12-CD34-EF56", rig.Data.RecoveryCode);
        Assert.Equal(deleted, rig.Data.CloudOptOut);
        Assert.Equal(deleted ? 0 : 1, rig.Data.Ledger.Count());
        Assert.Equal(deleted ? 0 : 1, rig.Cloud.InboxCount);
        Assert.Equal(deleted ? CloudState.Disabled : CloudState.Idle, rig.Cloud.State);
        Assert.Equal(0, rig.DirtySaves);
    }

    [Fact]
    public void ACodeTheTeamWithdrewIsReportedUntilTheAccountGoes()
    {
        var answer = SyncAnswer().Replace("\"revision\":3", "\"revision\":3,\"recoveryRev\":3", StringComparison.Ordinal);
        using var server = Routes(("POST " + SyncPath, new StubReply(200, answer)), ("DELETE " + ServerProtocol.PlayerMePath, new StubReply(200)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        rig.Data.RecoveryCode = "AB12-CD34-EF56";
        rig.Data.RecoveryRev = 2;

        rig.Run(rig.Cloud.Sync());
        Assert.Equal(("", 3, true), (rig.Data.RecoveryCode, rig.Data.RecoveryRev, rig.Cloud.RecoveryCodeWithdrawn));

        Assert.True(rig.Complete(done => rig.Cloud.DeleteAccount(done)).Ok);
        Assert.False(rig.Cloud.RecoveryCodeWithdrawn);
    }

    [Fact]
    public void DeletingWithoutAnAccountOnlyClearsLocally()
    {
        using var server = Routes();
        using var rig = new CloudRig(server.BaseUrl);

        Assert.Equal((true, "", 1), rig.Complete(done => rig.Cloud.DeleteAccount(done)));
        Assert.Empty(server.Requests);
        Assert.True(rig.Data.CloudOptOut);
    }

    [Fact]
    public void ReEnablingOpensTheNewAccountWithTheBalancesTheDeviceKept()
    {
        using var server = Routes(
            ("GET " + Config, new StubReply(200, "{}")),
            ("DELETE " + ServerProtocol.PlayerMePath, new StubReply(200)),
            ("POST " + Players, new StubReply(200, "{\"playerId\":\"p-2\",\"token\":\"tok-2\"}")),
            ("POST " + SyncPath, new StubReply(200, SyncAnswer(coins: 120, xp: 900, acked: 8, items: "{\"id\":\"hint\",\"count\":3},{\"id\":\"magnet\",\"count\":1}"))),
            ("GET " + ServerProtocol.InboxPath, new StubReply(200, "[]")));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        GiveBalances(rig);
        var seq = rig.Data.LedgerSeq;
        Assert.True(rig.Complete(done => rig.Cloud.DeleteAccount(done)).Ok);

        rig.Cloud.EnableCloud();
        Assert.False(rig.Data.CloudOptOut);
        rig.Settle();

        var first = GameJson.Parse(server.Requests.Single(r => r.Path == SyncPath).Body, ProtocolJson.Types.SyncRequestDto);
        Assert.Equal(
            [(seq + 1, "open", 120, 900, "hint", 3, "open"), (seq + 2, "open", 0, 0, "magnet", 1, "open")],
            first.ledger!.Select(e => (e.seq, e.kind!, e.coins, e.xp, e.itemId!, e.itemDelta, e.reference!)));
        Assert.Equal("p-2", rig.Data.PlayerId);
        Assert.Equal((120, 900, 3, 1), (rig.Data.Coins, rig.Data.Xp, rig.Economy.Count("hint"), rig.Economy.Count("magnet")));
        Assert.Equal(CloudState.Idle, rig.Cloud.State);
    }

    [Theory]
    [InlineData(200, true, "")]
    [InlineData(429, false, "Demasiados intentos. Espera unos minutos.")]
    [InlineData(-1, false, "Sin conexión. Inténtalo de nuevo.")]
    [InlineData(500, false, "Sin conexión. Inténtalo de nuevo.")]
    [InlineData(503, false, "Sin conexión. Inténtalo de nuevo.")]
    [InlineData(404, false, "Ese código no es válido.")]
    [InlineData(400, false, "Ese código no es válido.")]
    [InlineData(201, false, "Ese código no es válido.")]
    public void RecoveryAdoptsTheAccountOrSaysWhyNot(int status, bool ok, string error)
    {
        var body = "{\"playerId\":\"p-B\",\"token\":\"tok-B\",\"profile\":" + Profile(coins: 300, xp: 50, acked: 12, id: "p-B") + "}";
        using var server = Routes(("POST " + ServerProtocol.RecoverPath, status < 0 ? StubReply.Drop : new StubReply(status, body)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount("p-A", "tok-A");
        rig.Data.Coins = 7;
        rig.Data.CloudOptOut = true;

        Assert.Equal((ok, error, 1), rig.Complete(done => rig.Cloud.Recover("ab12-CD34 ef56", done)));

        Assert.Equal("ab12-CD34 ef56", GameJson.Parse(server.Requests[0].Body, ProtocolJson.Types.RecoverRequestDto).code);
        Assert.Null(server.Requests[0].Header("Authorization"));
        Assert.Equal(ok ? ("p-B", "tok-B", 300, 12L, false) : ("p-A", "tok-A", 7, 0L, true),
            (rig.Data.PlayerId, rig.Data.AuthToken, rig.Data.Coins, rig.Data.LedgerSeq, rig.Data.CloudOptOut));
        Assert.Equal(0, rig.DirtySaves);
    }

    [Fact]
    public void ARecoveryAnswerWithoutProfileDoesNotCountAsRecovered()
    {
        using var server = Routes(("POST " + ServerProtocol.RecoverPath, new StubReply(200, "{\"playerId\":\"p-B\",\"token\":\"tok-B\"}")));
        using var rig = new CloudRig(server.BaseUrl).WithAccount("p-A", "tok-A");

        Assert.Equal((false, "Ese código no es válido.", 1), rig.Complete(done => rig.Cloud.Recover("AB12-CD34-EF56", done)));
        Assert.Equal("p-A", rig.Data.PlayerId);
    }

    // ---- inbox and tickets ----

    [Theory]
    [InlineData(200, "[]", new long[0])]
    [InlineData(200, "[{\"id\":8,\"coins\":50},null,{\"id\":9}]", new long[] { 8, 9 })]
    [InlineData(200, "null", new long[0])]
    [InlineData(200, "{\"items\":[]}", new long[] { 7 })]
    [InlineData(200, "<html>", new long[] { 7 })]
    [InlineData(500, "[]", new long[] { 7 })]
    public void TheInboxTakesTheServersListAndKeepsItsOwnWhenTheAnswerIsNotOne(int status, string body, long[] ids)
    {
        using var server = Routes(("GET " + ServerProtocol.InboxPath, new StubReply(status, body)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        rig.Cloud.Inbox.Add(new InboxItemDto { id = 7 });

        rig.Run(rig.Cloud.RefreshInbox());

        Assert.Equal(ids, rig.Cloud.Inbox.Select(i => i.id));
    }

    [Fact]
    public void AClaimedGiftIsPaidOnceAndLeavesTheInbox()
    {
        var claims = 0;
        using var server = new StubServer(r => r.Path == ServerProtocol.ClaimPath(7)
            ? Interlocked.Increment(ref claims) == 1
                ? new StubReply(200, "{\"id\":7,\"coins\":50,\"xp\":20,\"itemId\":\"hint\",\"itemQty\":2}")
                : new StubReply(404, "{\"error\":\"gone\"}")
            : StubReply.Drop);
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        var gift = new InboxItemDto { id = 7 };
        rig.Cloud.Inbox.AddRange([gift, new InboxItemDto { id = 8 }]);

        Assert.Equal((true, "", 1), rig.Complete(done => rig.Cloud.Claim(gift, done)));
        Assert.Equal("{}", server.Requests[0].Body);
        Assert.Equal((50, 20, 2), (rig.Data.Coins, rig.Data.Xp, rig.Economy.Count("hint")));
        var entry = rig.Data.Ledger[^1];
        Assert.Equal(("gift", "inbox:7"), (entry.Kind, entry.Ref));
        Assert.Equal([8L], rig.Cloud.Inbox.Select(i => i.id));
        Assert.Equal(1, rig.DirtySaves);

        Assert.Equal((false, "Este regalo ya no está disponible", 1), rig.Complete(done => rig.Cloud.Claim(gift, done)));
        Assert.Equal((false, "Sin conexión", 1), rig.Complete(done => rig.Cloud.Claim(new InboxItemDto { id = 8 }, done)));
        Assert.Equal(50, rig.Data.Coins);
        Assert.Equal(0, rig.OffThreadCalls);
    }

    [Theory]
    [InlineData(200, true, "")]
    [InlineData(429, false, "Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.")]
    [InlineData(401, false, "Esta cuenta ya no está activa en este móvil.")]
    [InlineData(-1, false, "Sin conexión. Inténtalo de nuevo.")]
    [InlineData(500, false, "No se ha podido enviar.")]
    public void ATicketIsSentWithTheTokenAndEachRefusalHasItsText(int status, bool ok, string error)
    {
        using var server = Routes(("POST " + ServerProtocol.TicketsPath, status < 0 ? StubReply.Drop : new StubReply(status)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();

        Assert.Equal((ok, error, 1), rig.Complete(done => rig.Cloud.SubmitTicket("yo@example.com", "No me llegan las monedas", done)));

        var sent = GameJson.Parse(server.Requests[0].Body, ProtocolJson.Types.TicketRequestDto);
        Assert.Equal(("yo@example.com", "No me llegan las monedas"), (sent.contact, sent.message));
        Assert.Equal("Bearer tok-A", server.Requests[0].Header("Authorization"));
    }

    [Theory]
    [InlineData(200, "[{\"id\":2,\"status\":\"answered\",\"adminReply\":\"Hecho\"},{\"id\":1,\"status\":\"open\"}]", 2)]
    [InlineData(200, "[]", 0)]
    [InlineData(200, "{\"id\":2}", 0)]
    [InlineData(500, "[{\"id\":2}]", 0)]
    public void TicketsAreListedOrShownAsNone(int status, string body, int count)
    {
        using var server = Routes(("GET " + ServerProtocol.TicketsPath, new StubReply(status, body)));
        using var rig = new CloudRig(server.BaseUrl).WithAccount();
        TicketDto[]? tickets = null;
        var calls = 0;

        rig.Run(rig.Cloud.FetchTickets(t =>
        {
            calls++;
            tickets = t;
        }));

        Assert.Equal((count, 1), (tickets!.Length, calls));
    }

    [Fact]
    public void CrashUploadsDropReportsTheServerTookOrRefusedAndStopAtAnyOtherAnswer()
    {
        var answers = new Queue<int>([200, 400, 500, 200]);
        using var server = new StubServer(_ =>
        {
            lock (answers)
            {
                return new StubReply(answers.Dequeue());
            }
        });
        var dir = Path.Combine(Path.GetTempPath(), "qm-crash-send-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var rig = new CloudRig(server.BaseUrl);
            var reporter = new CrashReporter(dir, rig.Host.Platform);
            foreach (var m in new[] { "A", "B", "C", "D" })
            {
                reporter.Record("Error " + m, "at " + m, true);
            }

            rig.Crashes = reporter;
            rig.Run(rig.Cloud.SendCrashes());

            Assert.Equal(3, server.Count(ServerProtocol.CrashesPath));
            Assert.Equal(2, reporter.Pending);
            Assert.Equal("Error C", reporter.NextToSend()!.message);
            var sent = GameJson.Parse(server.Requests[0].Body, ProtocolJson.Types.CrashDto);
            Assert.Equal(("Error A", "at A", true, 1), (sent.message, sent.stack, sent.fatal, sent.count));
            Assert.Null(server.Requests[0].Header("Authorization"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void GiveBalances(CloudRig rig)
    {
        rig.Data.Coins = 120;
        rig.Data.Xp = 900;
        rig.Data.Items = [new ItemStack("hint", 3), new ItemStack("magnet", 1)];
        rig.Data.Ledger = [new LedgerEntry { Seq = 6, Kind = "win", Coins = 20, Ref = "m1:5:3" }];
        rig.Data.LedgerSeq = 6;
    }
}
