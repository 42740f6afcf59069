using System.Globalization;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Online;

/// <summary>
/// The game's one client of its server: finds the base address, keeps the cloud state the screens show,
/// creates the anonymous account, syncs soon after every change and every two minutes, keeps the gift inbox,
/// runs the player's explicit requests (claim, delete, re-enable, recover, tickets) and uploads crash reports.
/// Everything runs on the main thread: each operation is a cooperative task on the game's runner, resumed at a
/// frame drain, and each completion is called exactly once there. Completions only report; they never assume
/// which screen is showing, and the data effects of an answer are applied before they run. An answer that
/// arrives after the save changed account (a recovery, a deletion) is dropped.
/// </summary>
public sealed class CloudService : ICloudHooks
{
    public const float SyncDebounceSeconds = 4f;
    public const float PeriodicSyncSeconds = 120f;
    public const float PeriodicRetrySeconds = 20f;

    /// <summary>How many sequence conflicts one sync resolves before it counts as failed.</summary>
    public const int MaxRenumbersPerSync = 3;

    private readonly ICloudGame _game;
    private readonly ITransport _transport;
    private readonly string _appVersion;
    private readonly string _platformLower;
    private readonly string _deviceModel;
    private bool _dirty;
    private float _lastAttempt = -999f;
    private float _lastSuccess = -999f;

    /// <param name="game">The running game.</param>
    /// <param name="platform">Address sources and the device description.</param>
    /// <param name="transport">How requests travel; null makes the HTTP one.</param>
    public CloudService(ICloudGame game, IPlatformServices platform, ITransport? transport = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(platform);
        _game = game;
        _transport = transport ?? new HttpTransport();
        _appVersion = platform.AppVersion;
        _platformLower = platform.PlatformName.ToLowerInvariant();
        _deviceModel = platform.DeviceModel;

        var address = ServerAddress.Configured(platform);
        if (address.Length > 0 && ServerAddress.Problem(address) is { } problem)
        {
            Log.Warning("[Cloud] Servidor rechazado, se juega en modo local: " + problem);
            address = "";
        }

        BaseUrl = address;
        State = BaseUrl.Length > 0 ? CloudState.Idle : CloudState.Disabled;
        if (Configured)
        {
            // The first sync would otherwise compile its JSON and merge code on the frame that sends it and on the
            // one that applies the answer (10-15 ms each); a worker does it now, off the frame thread.
            _ = Task.Run(WarmUp);
        }
    }

    /// <summary>The server's base address; "" means not configured (local mode).</summary>
    public string BaseUrl { get; }

    public CloudState State { get; private set; }

    /// <summary>The text shown for the blocked, maintenance, recovery and update states; "" otherwise.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Unix time of the last successful sync in this run; 0 before one.</summary>
    public long LastSyncUnix { get; private set; }

    /// <summary>Ledger entries the server rejected in this run.</summary>
    public int RejectedTotal { get; private set; }

    /// <summary>A sync is in flight.</summary>
    public bool Busy { get; private set; }

    /// <summary>
    /// A sync found that the support team issued a new recovery code (the stored one was withdrawn); it concerns the
    /// account held, so a recovery or a deletion forgets it.
    /// </summary>
    public bool RecoveryCodeWithdrawn { get; private set; }

    /// <summary>Gifts waiting, as the server last listed them.</summary>
    public List<InboxItemDto> Inbox { get; } = [];

    public bool Configured => BaseUrl.Length > 0;

    public bool Active => Configured && !Data.CloudOptOut;

    public bool HasAccount => !string.IsNullOrEmpty(Data.PlayerId);

    public int InboxCount => Inbox.Count;

    private SaveData Data => _game.Data;

    /// <summary>
    /// The account an answer belongs to. A recovery of the same account issues a new token and the server then
    /// refuses the old one, so the token is part of it.
    /// </summary>
    private (string? Id, string? Token) Account => (Data.PlayerId, Data.AuthToken);

    /// <summary>States that stop the automatic syncs until a new boot, a recovery or a deletion.</summary>
    private bool Stopped => State is CloudState.Banned or CloudState.Maintenance or CloudState.NeedsRecovery or CloudState.UpdateRequired;

    /// <summary>The save changed: the next tick syncs once the debounce has passed.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>Every frame, with the unscaled game time: starts a sync after a change or when one is due.</summary>
    public void Tick(float now)
    {
        if (!Active || Busy || !HasAccount || Stopped)
        {
            return;
        }

        if ((_dirty && now - _lastAttempt > SyncDebounceSeconds)
            || (now - _lastSuccess > PeriodicSyncSeconds && now - _lastAttempt > PeriodicRetrySeconds))
        {
            Forget(Sync());
        }
    }

    /// <summary>Configuration, then account, sync, inbox and crash upload, each after the previous one.</summary>
    public Task Boot() => _game.Tasks.Run(BootCore);

    public Task FetchConfig() => _game.Tasks.Run(FetchConfigCore);

    public Task EnsureAccount() => _game.Tasks.Run(EnsureAccountCore);

    public Task Sync() => _game.Tasks.Run(SyncCore);

    public Task RefreshInbox() => _game.Tasks.Run(RefreshInboxCore);

    public Task SendCrashes() => _game.Tasks.Run(SendCrashesCore);

    /// <summary>Claims one gift and pays it into the economy; the completion gets ok and an error text.</summary>
    public Task Claim(InboxItemDto item, Action<bool, string>? completion) =>
        Operation(() => ClaimCore(item), completion, Loc.T("Este regalo ya no está disponible"));

    /// <summary>Deletes the server data; the device keeps its progress, coins, experience and boosters.</summary>
    public Task DeleteAccount(Action<bool, string>? completion) =>
        Operation(DeleteAccountCore, completion, Loc.T("No se han podido borrar ahora. Inténtalo más tarde."));

    /// <summary>Replaces the device's progress and economy by the account of the recovery code.</summary>
    public Task Recover(string? codeText, Action<bool, string>? completion) =>
        Operation(() => RecoverCore(codeText), completion, Loc.T("Sin conexión. Inténtalo de nuevo."));

    public Task SubmitTicket(string? contact, string? message, Action<bool, string>? completion) =>
        Operation(() => SubmitTicketCore(contact, message), completion, Loc.T("No se ha podido enviar."));

    /// <summary>The player's support tickets, newest as the server orders them; empty on any failure.</summary>
    public Task FetchTickets(Action<TicketDto[]>? completion) => _game.Tasks.Run(async () =>
    {
        TicketDto[] tickets = [];
        try
        {
            tickets = await FetchTicketsCore();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Complete(() => completion?.Invoke(tickets));
    });

    /// <summary>Switches the backup back on: a boot follows, which creates a new account.</summary>
    public void EnableCloud()
    {
        Data.CloudOptOut = false;
        State = Configured ? CloudState.Idle : CloudState.Disabled;
        Message = "";
        _game.Save(false);
        if (Configured)
        {
            Forget(Boot());
        }
    }

    public string StatusText()
    {
        switch (State)
        {
            case CloudState.Disabled:
                return Loc.T("Modo local: tu progreso se guarda solo en este móvil.");
            case CloudState.Syncing:
                return Loc.T("Sincronizando…");
            case CloudState.Offline:
                return Loc.T("Sin conexión: se enviará cuando haya red.");
            case CloudState.Banned or CloudState.Maintenance or CloudState.NeedsRecovery or CloudState.UpdateRequired:
                return Message;
        }

        if (!HasAccount)
        {
            return Loc.T("Creando tu cuenta…");
        }

        if (LastSyncUnix == 0)
        {
            return Loc.T("Conectado.");
        }

        var seconds = Math.Max(0, _game.Now - LastSyncUnix);
        var when = seconds < 90 ? Loc.T("ahora mismo")
            : seconds < 3600 ? Loc.F("hace {0} min", seconds / 60)
            : Loc.F("hace {0} h", seconds / 3600);
        return Loc.F("Sincronizado {0}.", when);
    }

    /// <summary>A page of the server's site ("" without a server): base address, "/", page.</summary>
    public string LegalUrl(string page) => Configured ? BaseUrl.TrimEnd('/') + "/" + page : "";

    /// <summary>Whether a dotted version is below a minimum; the server applies the same comparison.</summary>
    public static bool IsOlder(string? version, string? minimum) => ServerProtocol.IsOlderVersion(version, minimum);

    private static async Task WarmUp()
    {
        try
        {
            // A request that fails before any connection (a relative address): the transport's code path, no network.
            _ = await new HttpTransport().SendAsync(new ServerRequest(ServerProtocol.Get, "warm", null, []));

            // A full request's worth, so the serializer's buffers also reach their full size here.
            var save = new SaveData
            {
                Ledger = [.. Enumerable.Range(1, CloudSync.MaxLedgerPerSync).Select(i => new LedgerEntry { Seq = i, Kind = EconomyService.KindWin, Ref = "warm" })],
            };
            var json = GameJson.Serialize(CloudSync.BuildRequest(save, "0", "warm"), GameJson.Types.SyncRequestDto);
            _ = ServerProtocol.Build(ServerProtocol.Post, "https://warm.invalid", ServerProtocol.SyncPath, json, "warm");
            if (ServerProtocol.ParseSync("{\"profile\":{\"coins\":1,\"items\":[{\"id\":\"hint\",\"count\":1}],\"completed\":[1,0]},\"rejected\":[]}") is { } answer)
            {
                CloudSync.Apply(save, answer);
            }

            _ = GameJson.Serialize(save);
            _ = GameJson.ParseOrNull("{}", GameJson.Types.ConfigDto);
            var runner = new TaskRunner();
            _ = runner.Run(static async () => await Task.Yield());
            runner.RunPending();
        }
        catch (Exception e)
        {
            Log.Warning("[Cloud] Calentamiento fallido: " + e.Message);
        }
    }

    private async Task BootCore()
    {
        if (!Active)
        {
            return;
        }

        await FetchConfigCore();
        if (State is CloudState.Maintenance or CloudState.UpdateRequired)
        {
            return;
        }

        await EnsureAccountCore();
        await SyncCore();
        await RefreshInboxCore();
        await SendCrashesCore();
    }

    private async Task FetchConfigCore()
    {
        if (!Configured)
        {
            return;
        }

        var response = await Send(ServerProtocol.Get, ServerProtocol.ConfigPath, null, withToken: false);
        if (response.Status == 0)
        {
            State = CloudState.Offline;
            return;
        }

        if (response.Status != 200 || GameJson.ParseOrNull(response.Body, GameJson.Types.ConfigDto) is not { } config)
        {
            return;
        }

        _game.SetAdsEnabled(config.adsEnabled);
        if (config.maintenance)
        {
            State = CloudState.Maintenance;
            Message = string.IsNullOrEmpty(config.message) ? Loc.T("Estamos de mantenimiento. Vuelve en unos minutos.") : config.message;
            return;
        }

        if (IsOlder(_appVersion, config.minVersion))
        {
            State = CloudState.UpdateRequired;
            Message = Loc.T("Hay una versión nueva del juego. Actualiza para seguir sincronizando.");
            return;
        }

        if (State is CloudState.Offline or CloudState.Maintenance or CloudState.UpdateRequired)
        {
            State = CloudState.Idle;
            Message = "";
        }

        if (string.IsNullOrEmpty(config.economyJson) || config.economyJson == Data.ConfigJson)
        {
            return;
        }

        if (!EconomyConfig.TryParseFromServer(config.economyJson, out var economy, out var error))
        {
            Log.Warning("[Cloud] Configuracion de economia del servidor ignorada: " + error);
            return;
        }

        _game.Economy.Config = economy;
        Data.ConfigJson = config.economyJson;
        _game.Save(true);
    }

    private async Task EnsureAccountCore()
    {
        if (!Active || HasAccount)
        {
            return;
        }

        var body = new CreatePlayerRequestDto { platform = _platformLower, appVersion = _appVersion, deviceModel = _deviceModel };
        var response = await Send(ServerProtocol.Post, ServerProtocol.PlayersPath,
            GameJson.Serialize(body, GameJson.Types.CreatePlayerRequestDto), withToken: false);
        if (response.Status == 0)
        {
            State = CloudState.Offline;
            return;
        }

        if (response.Status != 200
            || GameJson.ParseOrNull(response.Body, GameJson.Types.CreatePlayerResponseDto) is not { } created
            || string.IsNullOrEmpty(created.token) || string.IsNullOrEmpty(created.playerId))
        {
            return;
        }

        // A recovery or a switch-off while the request was out wins: this account is not adopted.
        if (!Active || HasAccount)
        {
            return;
        }

        Data.PlayerId = created.playerId;
        Data.AuthToken = created.token;
        Data.RecoveryCode = created.recoveryCode ?? "";
        Data.RecoveryRev = 0;
        // A device that already holds a balance (the server data was deleted earlier) opens the account with it,
        // otherwise the first merge would set the balances to the new account's zeros.
        CloudSync.RecordOpening(Data, _game.Now);
        _game.Save(true);
    }

    private async Task SyncCore()
    {
        if (!Active || Busy || !HasAccount)
        {
            return;
        }

        _dirty = false;
        Busy = true;
        _lastAttempt = _game.UnscaledTime;
        var signature = _game.Signature();
        var before = State;
        State = CloudState.Syncing;
        var account = Account;
        ServerResponse response;
        try
        {
            // A conflict (another copy of the save used some of these numbers) renumbers the unsent entries after
            // the account's last one and sends them again; a server that keeps answering it is a failed sync.
            var renumbered = 0;
            while (true)
            {
                var request = CloudSync.BuildRequest(Data, _appVersion, _platformLower);
                response = await Send(ServerProtocol.Post, ServerProtocol.SyncPath,
                    GameJson.Serialize(request, GameJson.Types.SyncRequestDto), withToken: true);
                if (response.Status != 409 || renumbered == MaxRenumbersPerSync || Account != account
                    || GameJson.ParseOrNull(response.Body, GameJson.Types.SeqConflictDto) is not { } conflict
                    || CloudSync.Renumber(Data, conflict.conflictSeq, conflict.nextSeq) == 0)
                {
                    break;
                }

                renumbered++;
                Log.Info("[Cloud] Otra copia de la partida usó los números desde " + conflict.conflictSeq + "; se envían desde " + conflict.nextSeq + ".");
                _game.Save(false);
            }
        }
        finally
        {
            Busy = false;
        }

        var restored = before == CloudState.Syncing ? CloudState.Idle : before;
        if (Account != account)
        {
            // Sent for an account the save no longer holds (recovered or deleted meanwhile): not ours to apply.
            if (State == CloudState.Syncing)
            {
                State = restored;
            }

            return;
        }

        if (response.Status == 200 && ServerProtocol.ParseSync(response.Body) is { } sync)
        {
            var result = CloudSync.Apply(Data, sync);
            RejectedTotal += result.Rejected;
            RecoveryCodeWithdrawn |= result.RecoveryCodeInvalidated;
            _game.Save(false);
            Message = "";
            State = CloudState.Idle;
            LastSyncUnix = _game.Now;
            _lastSuccess = _game.UnscaledTime;
            if (_game.Signature() != signature)
            {
                _game.RefreshAfterSync();
            }

            return;
        }

        switch (response.Status)
        {
            case 0:
                State = CloudState.Offline;
                _dirty = true;
                break;
            case 401:
                State = CloudState.NeedsRecovery;
                Message = Loc.T("Esta cuenta se abrió en otro móvil. Recupérala con tu código.");
                break;
            case 403:
                State = CloudState.Banned;
                Message = Loc.T("Esta cuenta está bloqueada. Contacta con soporte desde Ayuda.");
                break;
            case 426:
                // The server raised its minimum version after this run fetched the configuration: retrying
                // every few seconds cannot help, so it is the same stop as a too-old version at boot.
                State = CloudState.UpdateRequired;
                Message = Loc.T("Hay una versión nueva del juego. Actualiza para seguir sincronizando.");
                break;
            case 503:
                State = CloudState.Maintenance;
                var error = GameJson.ParseOrNull(response.Body, GameJson.Types.ErrorDto);
                Message = string.IsNullOrEmpty(error?.message) ? Loc.T("Servidor en mantenimiento.") : error.message;
                break;
            default:
                State = restored;
                _dirty = true;
                break;
        }
    }

    private async Task RefreshInboxCore()
    {
        if (!Active || !HasAccount || State is CloudState.Banned or CloudState.NeedsRecovery)
        {
            return;
        }

        var account = Account;
        var response = await Send(ServerProtocol.Get, ServerProtocol.InboxPath, null, withToken: true);
        if (response.Status != 200 || Account != account)
        {
            return;
        }

        // A body that is not a list leaves the inbox as it was; a list of null counts as empty.
        if (GameJson.ParseOrNull(ServerProtocol.WrapArray(response.Body), GameJson.Types.InboxListDto) is not { } list)
        {
            return;
        }

        // The server keeps listing a claimed gift until its payment has been synced, so that a lost claim answer
        // cannot lose the gift; one already paid on this device is not offered again meanwhile.
        var paid = Data.Ledger.Where(e => e is not null && e.Kind == EconomyService.KindGift)
            .Select(e => e.Ref).ToHashSet(StringComparer.Ordinal);
        Inbox.Clear();
        foreach (var item in list.items ?? [])
        {
            if (item is not null && !paid.Contains(GiftReference(item.id)))
            {
                Inbox.Add(item);
            }
        }
    }

    private static string GiftReference(long id) => "inbox:" + id.ToString(CultureInfo.InvariantCulture);

    private async Task<(bool Ok, string Error)> ClaimCore(InboxItemDto? item)
    {
        if (item is null)
        {
            return (false, Loc.T("Este regalo ya no está disponible"));
        }

        var account = Account;
        var response = await Send(ServerProtocol.Post, ServerProtocol.ClaimPath(item.id), ServerProtocol.EmptyObject, withToken: true);
        if (response.Status == 0)
        {
            return (false, Loc.T("Sin conexión"));
        }

        if (response.Status != 200 || Account != account
            || GameJson.ParseOrNull(response.Body, GameJson.Types.ClaimResponseDto) is not { } claim)
        {
            return (false, Loc.T("Este regalo ya no está disponible"));
        }

        // The server answers a claim again until the gift's entry has been synced (an answer may have been lost);
        // a gift already paid on this device is not paid twice.
        var reference = GiftReference(claim.id);
        if (!Data.Ledger.Any(e => e is not null && e.Kind == EconomyService.KindGift && e.Ref == reference))
        {
            _game.Economy.ApplyGift(claim.coins, claim.xp, claim.itemId ?? "", claim.itemQty, reference, _game.Now);
            _game.Save(true);
        }

        Inbox.RemoveAll(i => i.id == item.id);
        return (true, "");
    }

    private async Task<(bool Ok, string Error)> DeleteAccountCore()
    {
        if (HasAccount)
        {
            var account = Account;
            var response = await Send(ServerProtocol.Delete, ServerProtocol.PlayerMePath, null, withToken: true);
            if (response.Status == 0)
            {
                return (false, Loc.T("Sin conexión: no se han podido borrar. Inténtalo con red."));
            }

            if (response.Status is not (200 or 401) || Account != account)
            {
                return (false, Loc.T("No se han podido borrar ahora. Inténtalo más tarde."));
            }
        }

        Data.PlayerId = "";
        Data.AuthToken = "";
        Data.RecoveryCode = "";
        Data.RecoveryRev = 0;
        Data.Ledger = [];
        Data.SyncRevision = 0;
        Data.CloudOptOut = true;
        Inbox.Clear();
        RecoveryCodeWithdrawn = false;
        Message = "";
        State = CloudState.Disabled;
        _game.Save(false);
        return (true, "");
    }

    private async Task<(bool Ok, string Error)> RecoverCore(string? codeText)
    {
        if (!Configured)
        {
            return (false, Loc.T("El servidor no está configurado"));
        }

        var body = new RecoverRequestDto { code = codeText ?? "" };
        var response = await Send(ServerProtocol.Post, ServerProtocol.RecoverPath,
            GameJson.Serialize(body, GameJson.Types.RecoverRequestDto), withToken: false);
        if (response.Status == 429)
        {
            return (false, Loc.T("Demasiados intentos. Espera unos minutos."));
        }

        if (response.Status == 200 && ServerProtocol.ParseRecover(response.Body) is { } recovered
            && !string.IsNullOrEmpty(recovered.playerId) && !string.IsNullOrEmpty(recovered.token))
        {
            CloudSync.Adopt(Data, recovered.playerId, recovered.token, recovered.profile);
            Data.CloudOptOut = false;
            Inbox.Clear();
            Message = "";
            State = CloudState.Idle;
            RecoveryCodeWithdrawn = false;
            _game.Save(false);
            return (true, "");
        }

        // No answer or a server fault says nothing about the code.
        if (response.Status == 0 || response.Status >= 500)
        {
            return (false, Loc.T("Sin conexión. Inténtalo de nuevo."));
        }

        return (false, Loc.T("Ese código no es válido."));
    }

    private async Task<(bool Ok, string Error)> SubmitTicketCore(string? contact, string? message)
    {
        if (!Configured || !HasAccount)
        {
            return (false, Loc.T("Necesitas conexión con el servidor para pedir ayuda."));
        }

        var body = new TicketRequestDto { contact = contact ?? "", message = message ?? "" };
        var response = await Send(ServerProtocol.Post, ServerProtocol.TicketsPath,
            GameJson.Serialize(body, GameJson.Types.TicketRequestDto), withToken: true);
        return response.Status switch
        {
            200 => (true, ""),
            429 => (false, Loc.T("Ya tienes tickets abiertos o has enviado demasiados. Espera una respuesta.")),
            401 => (false, Loc.T("Esta cuenta ya no está activa en este móvil.")),
            0 => (false, Loc.T("Sin conexión. Inténtalo de nuevo.")),
            _ => (false, Loc.T("No se ha podido enviar.")),
        };
    }

    private async Task<TicketDto[]> FetchTicketsCore()
    {
        if (!Configured || !HasAccount)
        {
            return [];
        }

        var account = Account;
        var response = await Send(ServerProtocol.Get, ServerProtocol.TicketsPath, null, withToken: true);
        if (response.Status != 200 || Account != account
            || GameJson.ParseOrNull(ServerProtocol.WrapArray(response.Body), GameJson.Types.TicketListDto) is not { } list)
        {
            return [];
        }

        return Array.FindAll(list.items ?? [], t => t is not null);
    }

    private async Task SendCrashesCore()
    {
        if (!Active || _game.Crashes is not { } reporter)
        {
            return;
        }

        for (var i = 0; i < CrashReporter.MaxSendPerSession; i++)
        {
            if (reporter.NextToSend() is not { } report)
            {
                return;
            }

            var response = await Send(ServerProtocol.Post, ServerProtocol.CrashesPath, reporter.ToJson(report), withToken: false);
            if (response.Status is not (200 or 400))
            {
                return;
            }

            reporter.MarkSent(report);
        }
    }

    /// <summary>One request; without a server nothing is sent and the answer is "no response".</summary>
    private async Task<ServerResponse> Send(string method, string path, string? json, bool withToken)
    {
        if (!Configured)
        {
            return ServerResponse.NoResponse;
        }

        var request = ServerProtocol.Build(method, BaseUrl, path, json, withToken ? Data.AuthToken : null);
        try
        {
            return await _transport.SendAsync(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A transport must not throw; if one does, the request simply got no answer.
            Log.Warning("[Cloud] El envío falló sin respuesta: " + e.GetType().Name);
            return ServerResponse.NoResponse;
        }
    }

    /// <summary>Runs an operation with a completion that is called exactly once, whatever happens inside.</summary>
    private Task Operation(Func<Task<(bool Ok, string Error)>> body, Action<bool, string>? completion, string fallbackError) =>
        _game.Tasks.Run(async () =>
        {
            (bool Ok, string Error) result;
            try
            {
                result = await body();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                result = (false, fallbackError);
            }

            Complete(() => completion?.Invoke(result.Ok, result.Error));
        });

    /// <summary>
    /// A task nobody awaits: the runner has logged its fault already, so it is observed here and not reported a
    /// second time when the collector finds it.
    /// </summary>
    private static void Forget(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A faulty completion is logged; it must not undo the operation's effects nor break the runner.</summary>
    private static void Complete(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
