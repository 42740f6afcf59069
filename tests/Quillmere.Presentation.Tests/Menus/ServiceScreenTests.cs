using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Tests.Online;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The account, recovery, ticket and inbox screens driven through the headless host with real taps, typed text
/// and keys, against the game's own server on loopback (or a small stub where a failure must be produced).
/// </summary>
[Collection(LogListenerCollection.Name)]
public sealed class ServiceScreenTests
{
    private static GameHarness Game(string? server, SaveData? save = null) =>
        new(new MemorySaveStore { Content = save == null ? null : GameJson.Serialize(save) },
            configure: host => host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server));

    /// <summary>Frames until every task the game started (requests, refreshes) has ended.</summary>
    private static void Settle(GameHarness h) => h.StepUntil(() => h.Host.Context.Tasks.Running == 0);

    private static void NewAccount(GameHarness h)
    {
        _ = h.Game.Cloud.EnsureAccount();
        h.StepUntil(() => h.Data.PlayerId.Length > 0);
        Settle(h);
    }

    /// <summary>The current screen's texts with their wrapping undone.</summary>
    private static List<string> Texts(GameHarness h) => h.Texts().Select(Line).ToList();

    private static string Line(string text) => text.Replace('\n', ' ');

    private static bool HasButton(GameHarness h, string label) => h.Game.Current!.Buttons.Any(b => b.Label?.Text == label);

    private static void Type(GameHarness h, TextInput field, string text)
    {
        h.Tap(field.Center);
        Assert.True(field.Focused);
        h.Host.Type(text);
    }

    // ---- text fields on their screens ----

    [Fact]
    public void TheCodeFieldTypesUpperCaseEndsWithEnterAndEscapeOnlyBlursItBeforeGoingBack()
    {
        using var h = Game(null);
        h.Game.Open(new RecoverScreen(h.Game));
        var field = h.Screen<RecoverScreen>().Input;

        Type(h, field, "ab12-cd3");
        Assert.Equal("AB12-CD3", field.Value);
        Assert.EndsWith("|", field.Text.Text.Replace("AB12-CD3", ""));
        h.Host.Input.FeedBackspace();
        h.Host.Step();
        Assert.Equal("AB12-CD", field.Value);

        h.Host.Input.FeedEnter();
        h.Host.Step();
        Assert.False(field.Focused);
        Assert.Equal("AB12-CD", field.Value);

        Type(h, field, "4");
        h.Host.PressKey(Key.Escape);
        Assert.False(field.Focused);
        h.Screen<RecoverScreen>();
        h.Host.PressKey(Key.Escape);
        h.Screen<AccountScreen>();
    }

    [Fact]
    public void APastedCodeWithASpaceAndALineBreakKeepsAllItsSymbols()
    {
        using var h = Game(null);
        h.Game.Open(new RecoverScreen(h.Game));
        var field = h.Screen<RecoverScreen>().Input;

        // Ctrl+V arrives as typed text: a copied line with a leading space and its line break.
        Type(h, field, " kfwh-3fs6-4c7s\r\n");

        Assert.Equal("KFWH-3FS6-4C7S", field.Value);
    }

    [Fact]
    public void TheMessageFieldKeepsLineBreaksAndTheKeyboardEditsWordsAndAll()
    {
        using var h = Game(null);
        h.Game.Open(new TicketScreen(h.Game, null));
        var screen = h.Screen<TicketScreen>();
        var body = screen.Body;

        Type(h, body, "Hola\nno puedo entrar");
        Assert.Equal("Hola\nno puedo entrar", body.Value);
        h.Host.Input.FeedBackspace(KeyModifiers.Control);
        h.Host.Step();
        Assert.Equal("Hola\nno puedo ", body.Value);

        // A tap in the contact field moves the focus there.
        Type(h, screen.Contact, "yo@example.com\n");
        Assert.False(body.Focused);
        Assert.False(screen.Contact.Focused);
        Assert.Equal("yo@example.com", screen.Contact.Value);

        h.Tap(body.Center);
        h.Host.PressKey(Key.A, KeyModifiers.Control);
        h.Host.Type("Otra cosa");
        Assert.Equal("Otra cosa", body.Value);

        h.Host.PressKey(Key.Escape);
        Assert.False(body.Focused);
        h.Screen<TicketScreen>();
    }

    // ---- account ----

    [Fact]
    public void WithoutAnAccountTheScreenShowsTheAnonymousAccountTheDashAndNoCodeButtons()
    {
        using var h = Game(null);
        h.Game.Open(new AccountScreen(h.Game, null));

        var texts = Texts(h);
        Assert.Contains("Cuenta anónima", texts);
        Assert.Contains(AccountScreen.NoCode, texts);
        Assert.False(HasButton(h, "Mostrar") || HasButton(h, "Copiar"));
        // No server and the backup on: nothing to delete.
        Assert.Null(h.Screen<AccountScreen>().DeleteButton);
    }

    [Fact]
    public void TheCodeStaysShownAcrossVisitsAndCopiesOrSaysTheClipboardRefused()
    {
        var save = new SaveData { PlayerId = "p-0123456789abcdef", AuthToken = "t", RecoveryCode = "KFWH-3FS6-4C7S" };
        using var h = Game("http://127.0.0.1:9", save);
        h.Game.Open(new AccountScreen(h.Game, null));
        Assert.Contains("Cuenta anónima  ·  p-01234567", Texts(h));
        Assert.Equal(AccountScreen.MaskedCode, h.Screen<AccountScreen>().CodeText!.Text);

        h.Tap(h.Button("Mostrar"));
        h.Tap(h.Button("Atrás"));
        h.Screen<SettingsScreen>();
        h.Tap(h.Button("Cuenta y ayuda"));
        Assert.Equal("KFWH-3FS6-4C7S", h.Screen<AccountScreen>().CodeText!.Text);
        Assert.True(HasButton(h, "Ocultar"));

        h.Tap(h.Button("Copiar"));
        Assert.Equal("KFWH-3FS6-4C7S", h.Host.Platform.GetClipboard());
        Assert.Equal("Código copiado. Pégalo en un lugar seguro.", h.Screen<AccountScreen>().Message);
        Assert.Contains("star", h.Sounds);

        h.Host.Platform.SetClipboard("");
        h.Host.Platform.ClipboardRefuses = true;
        var before = h.Sounds.Count;
        h.Tap(h.Button("Copiar"));
        Assert.Equal("No se pudo copiar: anótalo a mano.", h.Screen<AccountScreen>().Message);
        Assert.Equal(["button", "reject"], h.Sounds.Skip(before));
    }

    [Fact]
    public void DeletingTakesTwoTapsLeavingForgetsTheFirstAndTheBackupCanBeSwitchedBackOn()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        NewAccount(h);
        var id = h.Data.PlayerId;
        h.Game.Open(new AccountScreen(h.Game, null));

        h.Tap(h.Button("Borrar mis datos del servidor"));
        Assert.Equal("Pulsa otra vez para borrar", h.Screen<AccountScreen>().DeleteButton!.Label!.Text);
        h.Host.PressBack();
        h.Tap(h.Button("Cuenta y ayuda"));
        Assert.Equal("Borrar mis datos del servidor", h.Screen<AccountScreen>().DeleteButton!.Label!.Text);

        h.Tap(h.Button("Borrar mis datos del servidor"));
        h.Tap(h.Button("Pulsa otra vez para borrar"));
        h.StepUntil(() => h.Screen<AccountScreen>().Message == "Tus datos del servidor se han borrado.");
        Assert.Contains("unlock", h.Sounds);
        Assert.True(h.Data.CloudOptOut);
        Assert.Equal("", h.Data.PlayerId);
        Assert.Contains("Copia en la nube desactivada: tu progreso solo está en este móvil.", Texts(h));
        // The server no longer knows the account.
        Assert.Contains("no player", Record.Exception(() => server.Staff("player", id))?.Message);

        h.Tap(h.Button("Activar copia en la nube"));
        Assert.Equal("Copia en la nube activada.", h.Screen<AccountScreen>().Message);
        Assert.False(h.Data.CloudOptOut);
        // Switching back on boots the client, which opens a new account.
        h.StepUntil(() => h.Data.PlayerId.Length > 0);
        Assert.NotEqual(id, h.Data.PlayerId);
        Settle(h);
    }

    [Fact]
    public void TheAccountScreenOpenedBeforeTheAccountExistsShowsTheCodeWhenItArrives()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        h.Game.Open(new AccountScreen(h.Game, null));
        Assert.Contains("Creando tu cuenta…", Texts(h));
        Assert.Equal(AccountScreen.NoCode, h.Screen<AccountScreen>().CodeText!.Text);

        // Opening the account asks for it; the screen follows the answer without being opened again.
        h.StepUntil(() => h.Data.PlayerId.Length > 0);
        Settle(h);
        h.StepUntil(() => h.Screen<AccountScreen>().CodeText!.Text == AccountScreen.MaskedCode);
        Assert.DoesNotContain("Creando tu cuenta…", Texts(h));
        Assert.Contains("Sincronizado ahora mismo.", Texts(h));
        h.Tap(h.Button("Mostrar"));
        Assert.Equal(h.Data.RecoveryCode, h.Screen<AccountScreen>().CodeText!.Text);
    }

    [Fact]
    public void TheMenuAndMapNoticeAppearsWithBackupTroubleOpensTheAccountAndGoesWithIt()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        NewAccount(h);
        UiButton? Notice() => h.Game.Current!.Buttons.FirstOrDefault(b => b.Go.Name == "CloudNotice");
        h.Game.Open(new MenuScreen(h.Game));
        Assert.Null(Notice());

        server.Staff("maintenance", "on");
        _ = h.Game.Cloud.Sync();
        h.StepUntil(() => Notice() is not null);
        Assert.Equal("Copia en la nube en pausa: servidor en mantenimiento.", Notice()!.Label!.Text);
        h.Game.Open(new LevelSelectScreen(h.Game, GameMode.Mahjong, 0));
        Assert.NotNull(Notice());

        h.Tap(Notice()!);
        Assert.IsType<AccountScreen>(h.Game.Current);
        Settle(h);
        h.Game.Open(new MenuScreen(h.Game));
        server.Staff("maintenance", "off");
        _ = h.Game.Cloud.Boot();
        h.StepUntil(() => Notice() is null);
        Settle(h);
        Assert.Equal(CloudState.Idle, h.Game.Cloud.State);
    }

    // ---- recovery ----

    [Fact]
    public void ElevenSymbolsAreRefusedWithoutARequestTwelveAreSentAndA429AllowsAnotherTry()
    {
        using var stub = new StubServer(_ => new StubReply(429, "{\"error\":\"rate\"}"));
        using var h = Game(stub.BaseUrl);
        h.Game.Open(new RecoverScreen(h.Game));
        var screen = h.Screen<RecoverScreen>();

        // A space typed at the end is trimmed at once (the field trims both ends), so it never reaches the code.
        Type(h, screen.Input, "AB12-CD34 EF5");
        Assert.Equal("AB12-CD34EF5", screen.Input.Value);
        h.Tap(screen.RecoverButton);
        Assert.Equal("El código tiene 12 letras y números.", Line(screen.Status));
        Assert.Equal("reject", h.Sounds[^1]);
        Assert.Empty(stub.Requests);

        Type(h, screen.Input, "6");
        h.Tap(screen.RecoverButton);
        Assert.Equal("Comprobando…", screen.Status);
        h.StepUntil(() => screen.Status != "Comprobando…");
        Assert.Equal("Demasiados intentos. Espera unos minutos.", Line(screen.Status));
        Assert.Contains("\"AB12-CD34EF56\"", stub.Requests.Single().Body);

        h.Tap(screen.RecoverButton);
        h.StepUntil(() => stub.Requests.Count == 2 && screen.Status != "Comprobando…");
        Assert.Equal("Demasiados intentos. Espera unos minutos.", Line(screen.Status));
    }

    [Fact]
    public void RecoveringOverUnsentProgressSaysWhatItReplacesAndGoesAheadOnlyOnASecondTap()
    {
        using var server = new RealServer();
        string code;
        using (var other = Game(server.BaseUrl))
        {
            NewAccount(other);
            code = other.Data.RecoveryCode;
        }

        using var h = Game(server.BaseUrl);
        NewAccount(h);
        h.Game.Economy.ApplyWin(1, 0, 3, firstTime: true, boss: false, h.Now);
        var coins = h.Data.Ledger.Single().Coins;
        h.Game.Open(new RecoverScreen(h.Game));
        var screen = h.Screen<RecoverScreen>();
        Type(h, screen.Input, code);

        h.Tap(screen.RecoverButton);
        Assert.Equal(Loc.F("Este móvil tiene progreso sin guardar en la nube: {0} victorias y {1} monedas. Al recuperar la cuenta se sustituye por el de la cuenta.", 1, coins),
            Line(screen.Status));
        Assert.Equal("Recuperar igualmente", screen.RecoverButton.Label!.Text);
        Settle(h);
        Assert.Single(h.Data.Ledger);

        h.Tap(screen.RecoverButton);
        h.StepUntil(() => h.Game.Current is AccountScreen);
        Assert.Empty(h.Data.Ledger);
        // The device keeps the code it recovered with, and the account screen shows it.
        Assert.Equal(code, h.Data.RecoveryCode);
        Assert.DoesNotContain(AccountScreen.NoCode, Texts(h));
    }

    [Fact]
    public void ARecoveredAccountReplacesTheProgressAndOpensTheAccountScreen()
    {
        using var server = new RealServer();
        string code, id;
        using (var old = Game(server.BaseUrl))
        {
            NewAccount(old);
            (code, id) = (old.Data.RecoveryCode, old.Data.PlayerId);
        }

        using var h = Game(server.BaseUrl, new SaveData { Coins = 999 });
        h.Game.Open(new RecoverScreen(h.Game));
        var screen = h.Screen<RecoverScreen>();
        Type(h, screen.Input, " " + code.ToLowerInvariant() + "\n");
        h.Tap(screen.RecoverButton);

        h.StepUntil(() => h.Game.Current is AccountScreen);
        Assert.Equal("¡Cuenta recuperada! Tu progreso ya está en este móvil.", h.Screen<AccountScreen>().Message);
        Assert.Equal(id, h.Data.PlayerId);
        Assert.NotEqual(999, h.Data.Coins);
        Assert.Contains("win", h.Sounds);
        Settle(h);
    }

    // ---- tickets ----

    [Theory]
    [InlineData("Hola", "yo@example.com", "Escribe tu mensaje.")]
    [InlineData("No puedo entrar", "yo", "Deja un medio de contacto para poder responderte.")]
    public void ATooShortMessageOrContactIsRefusedLocallyAndTheFieldsKeepTheirText(string message, string contact, string refusal)
    {
        using var stub = new StubServer(_ => new StubReply(200, "{}"));
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-1", AuthToken = "t" });
        h.Game.Open(new TicketScreen(h.Game, null));
        var screen = h.Screen<TicketScreen>();
        Settle(h);
        Type(h, screen.Body, message);
        Type(h, screen.Contact, contact);

        h.Tap(screen.SendButton);

        Assert.Equal(refusal, Line(screen.Status));
        Assert.Equal("reject", h.Sounds[^1]);
        Assert.Equal((message, contact), (screen.Body.Value, screen.Contact.Value));
        Assert.DoesNotContain(stub.Requests, r => r.Method == "POST");
    }

    [Fact]
    public void AFailedSendKeepsTheFields()
    {
        using var stub = new StubServer(r => r.Method == "POST" ? new StubReply(500) : new StubReply(200, "[]"));
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-1", AuthToken = "t" });
        h.Game.Open(new TicketScreen(h.Game, null));
        var screen = h.Screen<TicketScreen>();
        Type(h, screen.Body, "No puedo entrar");
        Type(h, screen.Contact, "yo@example.com");

        h.Tap(screen.SendButton);
        Assert.Equal("Enviando…", screen.Status);
        h.StepUntil(() => screen.Status != "Enviando…");

        Assert.Equal("No se ha podido enviar.", Line(screen.Status));
        Assert.Equal(("No puedo entrar", "yo@example.com"), (screen.Body.Value, screen.Contact.Value));
        Assert.Same(screen, h.Game.Current);
    }

    [Fact]
    public void ASentTicketEmptiesTheFormAndItsAnswerShowsOnTheCard()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        NewAccount(h);
        h.Game.Open(new TicketScreen(h.Game, null));
        Type(h, h.Screen<TicketScreen>().Body, "No me llegan las monedas");
        Type(h, h.Screen<TicketScreen>().Contact, "  yo@example.com ");
        h.Tap(h.Screen<TicketScreen>().SendButton);

        h.StepUntil(() => Line(h.Screen<TicketScreen>().Status).StartsWith("¡Mensaje enviado!", StringComparison.Ordinal));
        Assert.Contains("star", h.Sounds);
        Assert.Equal("", h.Screen<TicketScreen>().Body.Value);
        h.StepUntil(() => h.Screen<TicketScreen>().TicketsCard != null);
        Assert.Contains("Tu último mensaje: pendiente de respuesta", Texts(h));
        Assert.Contains("Aún no hay respuesta del equipo.", Texts(h));

        var list = server.Staff("tickets");
        var ticket = System.Text.RegularExpressions.Regex.Match(list, @"#?(\d+)").Groups[1].Value;
        var reply = new string('r', 150) + " final";
        server.Staff("answer", ticket, reply);
        h.Game.Open(new TicketScreen(h.Game, null));
        h.StepUntil(() => h.Screen<TicketScreen>().TicketsCard != null);

        var texts = Texts(h);
        Assert.Contains("Tu último mensaje: respondido", texts);
        Assert.Contains(texts, t => t.Replace("\n", "") == new string('r', 137) + "…");
        Settle(h);
    }

    [Fact]
    public void AnOlderListArrivingLateDoesNotCoverTheRebuiltScreensNewerOne()
    {
        var late = new TaskCompletionSource();
        var fetches = 0;
        using var stub = new StubServer(async _ =>
        {
            if (Interlocked.Increment(ref fetches) == 1)
            {
                await late.Task;
                return new StubReply(200, "[{\"id\":1,\"status\":\"open\"}]");
            }

            return new StubReply(200, "[{\"id\":1,\"status\":\"answered\",\"adminReply\":\"Hecho.\"}]");
        });
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-1", AuthToken = "t" });
        h.Game.Open(new TicketScreen(h.Game, null));
        // The first opening's request must reach the server first: it is the one held back.
        h.StepUntil(() => Volatile.Read(ref fetches) == 1);
        h.Game.Open(new TicketScreen(h.Game, Loc.T("¡Mensaje enviado! Te responderemos por el medio de contacto.")));
        h.StepUntil(() => h.Screen<TicketScreen>().TicketsCard != null);

        late.SetResult();
        Settle(h);

        Assert.Contains("Tu último mensaje: respondido", Texts(h));
        Assert.DoesNotContain("Tu último mensaje: pendiente de respuesta", Texts(h));
    }

    [Fact]
    public void NoCodeOpensTheTicketScreenWithTheLostCodeTemplateOnce()
    {
        using var h = Game(null);
        h.Game.Open(new RecoverScreen(h.Game));
        h.Tap(h.Button("No tengo mi código"));

        Assert.Equal(TicketScreen.LostCodeTemplate(), h.Screen<TicketScreen>().Body.Value);
        Assert.StartsWith("Perdí mi código de recuperación.\nNivel (Mahjong / Triple): \n", TicketScreen.LostCodeTemplate());
        h.Game.Open(new TicketScreen(h.Game, null));
        Assert.Equal("", h.Screen<TicketScreen>().Body.Value);

        // Without an account the server cannot be asked.
        Type(h, h.Screen<TicketScreen>().Body, "Necesito ayuda");
        Type(h, h.Screen<TicketScreen>().Contact, "yo@example.com");
        h.Tap(h.Screen<TicketScreen>().SendButton);
        h.StepUntil(() => h.Screen<TicketScreen>().Status != "Enviando…");
        Assert.Equal("Necesitas conexión con el servidor para pedir ayuda.", Line(h.Screen<TicketScreen>().Status));
    }

    // ---- inbox ----

    [Fact]
    public void AGiftShowsWithItsCountOnTheEntriesAndTwoTapsOnClaimPayItOnce()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        NewAccount(h);
        h.Game.Open(new InboxScreen(h.Game, null));
        Settle(h);
        Assert.Contains("No tienes regalos pendientes.", Texts(h));

        server.Staff("gift", h.Data.PlayerId, "--title", "Bienvenida", "--coins", "70", "--item", "magnet", "--qty", "2");
        h.Game.Open(new InboxScreen(h.Game, null));
        h.StepUntil(() => h.Screen<InboxScreen>().ClaimButtons.Count == 1);
        Assert.Contains("+70 monedas · Imán ×2", Texts(h));
        h.Game.Open(new AccountScreen(h.Game, null));
        Assert.True(HasButton(h, "Regalos del equipo (1)"));
        h.Game.Open(new DailyScreen(h.Game, null));
        Assert.NotNull(h.Screen<DailyScreen>().InboxButton);
        h.Tap(h.Screen<DailyScreen>().InboxButton!);
        Settle(h);

        var coins = h.Data.Coins;
        var claim = h.Screen<InboxScreen>().ClaimButtons.Values.Single();
        h.Tap(claim);
        Assert.False(claim.Enabled);
        h.Tap(claim);
        h.StepUntil(() => h.Screen<InboxScreen>().Message == "¡Regalo recibido!");
        Settle(h);

        // A second claim would have ended on the gone gift's refusal.
        Assert.Equal("¡Regalo recibido!", h.Screen<InboxScreen>().Message);
        Assert.Equal(coins + 70, h.Data.Coins);
        Assert.Equal(2, h.Game.Economy.Count("magnet"));
        Assert.Contains("coins", h.Sounds);
        Assert.Contains("No tienes regalos pendientes.", Texts(h));
        Assert.Equal(0, h.Game.Cloud.InboxCount);
    }

    [Fact]
    public void GiftsFoundAtStartLightTheMenusGiftDotWithoutAnotherVisit()
    {
        using var server = new RealServer();
        var save = new SaveData { LastDailyDay = 20000, DailyStreak = 1 };
        using (var first = Game(server.BaseUrl, save))
        {
            NewAccount(first);
            (save.PlayerId, save.AuthToken, save.RecoveryCode) = (first.Data.PlayerId, first.Data.AuthToken, first.Data.RecoveryCode);
        }

        server.Staff("gift", save.PlayerId, "--title", "Hola", "--coins", "5");
        using var h = new GameHarness(new MemorySaveStore { Content = GameJson.Serialize(save) }, configure: host =>
        {
            host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server.BaseUrl);
            host.Context.IsLive = true;
        });
        var menu = h.Screen<MenuScreen>();
        // Today's gift is taken: nothing lights the dot yet.
        Assert.Null(menu.Root.SelfAndDescendants().FirstOrDefault(o => o.Name == "Dot"));

        h.StepUntil(() => h.Game.Cloud.InboxCount == 1);
        h.Host.Step();

        Assert.NotSame(menu, h.Game.Current);
        Assert.NotNull(h.Screen<MenuScreen>().Root.SelfAndDescendants().FirstOrDefault(o => o.Name == "Dot"));
        Settle(h);
    }

    [Fact]
    public void MoreGiftsThanFitShowAsManyRowsAsTheScreenHolds()
    {
        using var h = Game(null);
        for (var i = 1; i <= 9; i++)
        {
            h.Game.Cloud.Inbox.Add(new InboxItemDto { id = i, title = "G" + i, coins = i });
        }

        h.Game.Open(new InboxScreen(h.Game, null));

        var rows = InboxScreen.RowsThatFit(h.Game.Layout);
        Assert.InRange(rows, 2, 8);
        Assert.Equal(Enumerable.Range(1, rows).Select(i => (long)i), h.Screen<InboxScreen>().ClaimButtons.Keys.Order());
    }

    // ---- completions after the player left ----

    public static TheoryData<string> Operations => ["recover", "claim", "ticket", "delete", "tickets"];

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnAnswerArrivingAfterThePlayerLeftChangesTheDataButNotTheScreen(string operation)
    {
        var gate = new TaskCompletionSource();
        using var stub = new StubServer(async r =>
        {
            await gate.Task;
            return (r.Method, r.Path) switch
            {
                ("POST", "/api/v1/recover") => new StubReply(200,
                    "{\"playerId\":\"p-new\",\"token\":\"t2\",\"profile\":{\"coins\":5,\"xp\":0,\"completed\":[0,0]}}"),
                ("POST", _) when r.Path.EndsWith("/claim", StringComparison.Ordinal) => new StubReply(200,
                    "{\"id\":7,\"coins\":40,\"xp\":0,\"itemId\":\"\",\"itemQty\":0}"),
                ("GET", "/api/v1/tickets") => new StubReply(200, "[{\"id\":1,\"status\":\"answered\",\"adminReply\":\"ok\"}]"),
                ("GET", "/api/v1/inbox") => new StubReply(200, "[]"),
                _ => new StubReply(200, "{}"),
            };
        });
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-old", AuthToken = "t", Coins = 10 });
        h.Game.Cloud.Inbox.Add(new InboxItemDto { id = 7, title = "Regalo", coins = 40 });

        switch (operation)
        {
            case "recover":
                h.Game.Open(new RecoverScreen(h.Game));
                Type(h, h.Screen<RecoverScreen>().Input, "AB12CD34EF56");
                h.Tap(h.Screen<RecoverScreen>().RecoverButton);
                break;
            case "claim":
                h.Game.Open(new InboxScreen(h.Game, null));
                h.Tap(h.Screen<InboxScreen>().ClaimButtons[7]);
                break;
            case "ticket":
                h.Game.Open(new TicketScreen(h.Game, null));
                Type(h, h.Screen<TicketScreen>().Body, "No puedo entrar");
                Type(h, h.Screen<TicketScreen>().Contact, "yo@example.com");
                h.Tap(h.Screen<TicketScreen>().SendButton);
                break;
            case "delete":
                h.Game.Open(new AccountScreen(h.Game, null));
                h.Tap(h.Button("Borrar mis datos del servidor"));
                h.Tap(h.Button("Pulsa otra vez para borrar"));
                break;
            case "tickets":
                h.Game.Open(new TicketScreen(h.Game, null));
                break;
        }

        for (var i = 0; i < 3 && h.Game.Current is not SettingsScreen; i++)
        {
            h.Host.PressBack();
        }

        var left = h.Game.Current!;
        Assert.IsType<SettingsScreen>(left);
        var sounds = h.Sounds.Count;

        gate.SetResult();
        Settle(h);
        h.Host.Step(5);

        Assert.Same(left, h.Game.Current);
        Assert.Equal(sounds, h.Sounds.Count);
        switch (operation)
        {
            case "recover":
                Assert.Equal(("p-new", 5), (h.Data.PlayerId, h.Data.Coins));
                break;
            case "claim":
                Assert.Equal(50, h.Data.Coins);
                break;
            case "delete":
                Assert.True(h.Data.CloudOptOut);
                break;
        }
    }

    // ---- a request in flight on a screen with fields: resized copies and new openings ----

    public static TheoryData<string> FieldOperations => ["recover", "ticket"];

    private static StubServer HeldStub(TaskCompletionSource gate) => new(async r =>
    {
        if (r.Method == "POST")
        {
            await gate.Task;
        }

        return r.Path == "/api/v1/recover"
            ? new StubReply(200, "{\"playerId\":\"p-new\",\"token\":\"t2\",\"profile\":{\"coins\":5,\"xp\":0,\"completed\":[0,0]}}")
            : new StubReply(200, r.Method == "GET" ? "[]" : "{}");
    });

    // Types into the operation's screen and taps its button.
    private static void StartRequest(GameHarness h, string operation)
    {
        if (operation == "recover")
        {
            Type(h, h.Screen<RecoverScreen>().Input, "AB12CD34EF56");
            h.Tap(h.Screen<RecoverScreen>().RecoverButton);
        }
        else
        {
            Type(h, h.Screen<TicketScreen>().Body, "No puedo entrar");
            Type(h, h.Screen<TicketScreen>().Contact, "yo@example.com");
            h.Tap(h.Screen<TicketScreen>().SendButton);
        }
    }

    private static void Open(GameHarness h, string operation)
    {
        if (operation == "recover")
        {
            h.Game.Open(new RecoverScreen(h.Game));
        }
        else
        {
            h.Game.Open(new TicketScreen(h.Game, null));
        }
    }

    [Theory]
    [MemberData(nameof(FieldOperations))]
    public void ARequestInFlightStaysInFlightAcrossAResizeAndTheResizedScreenGetsTheAnswer(string operation)
    {
        var gate = new TaskCompletionSource();
        using var stub = HeldStub(gate);
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-old", AuthToken = "t" });
        Open(h, operation);
        StartRequest(h, operation);
        var before = h.Game.Current;

        h.Host.Resize(1280, 720);
        h.Host.Step();
        Assert.NotSame(before, h.Game.Current);
        if (operation == "recover")
        {
            h.Tap(h.Screen<RecoverScreen>().RecoverButton);
        }
        else
        {
            h.Tap(h.Screen<TicketScreen>().SendButton);
        }

        gate.SetResult();
        Settle(h);

        Assert.Single(stub.Requests, r => r.Method == "POST");
        var answer = operation == "recover" ? h.Screen<AccountScreen>().Message : h.Screen<TicketScreen>().Status;
        Assert.StartsWith(operation == "recover" ? "¡Cuenta recuperada!" : "¡Mensaje enviado!", answer);
    }

    [Theory]
    [MemberData(nameof(FieldOperations))]
    public void AnAnswerArrivingAfterTheScreenWasOpenedAnewLeavesThatScreenAsItIs(string operation)
    {
        var gate = new TaskCompletionSource();
        using var stub = HeldStub(gate);
        using var h = Game(stub.BaseUrl, new SaveData { PlayerId = "p-old", AuthToken = "t" });
        Open(h, operation);
        StartRequest(h, operation);
        h.Host.PressBack();
        h.Host.Step();
        Assert.IsType<AccountScreen>(h.Game.Current);

        Open(h, operation);
        var reopened = h.Game.Current!;
        var field = reopened is RecoverScreen r ? r.Input : ((TicketScreen)reopened).Body;
        Type(h, field, operation == "recover" ? "ZZ" : "Otra cosa");
        var typed = field.Value;
        var sounds = h.Sounds.Count;

        gate.SetResult();
        Settle(h);
        h.Host.Step(5);

        Assert.Same(reopened, h.Game.Current);
        Assert.Equal(typed, field.Value);
        Assert.Equal(sounds, h.Sounds.Count);
        Assert.Equal("", reopened is RecoverScreen rs ? rs.Status : ((TicketScreen)reopened).Status);
    }
}
