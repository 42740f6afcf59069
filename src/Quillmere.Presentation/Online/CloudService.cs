using System.Globalization;
using Quillmere.Core;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Shell;
using Quillmere.Progression;
using Quillmere.Protocol;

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
public sealed class CloudService : ICloudHooks, ICloudClient, IDisposable
{
    public const float SyncDebounceSeconds = (float)SyncScheduler.SyncDebounceSeconds;
    public const float PeriodicSyncSeconds = (float)SyncScheduler.PeriodicSyncSeconds;
    public const float PeriodicRetrySeconds = (float)SyncScheduler.PeriodicRetrySeconds;

    /// <summary>How many sequence conflicts one sync resolves before it counts as failed.</summary>
    public const int MaxRenumbersPerSync = 3;

    private readonly ICloudGame _game;
    private readonly CloudApi _api;
    private readonly SyncScheduler _schedule;
    private readonly CancellationTokenSource _life = new();
    private readonly string _appVersion;
    private readonly string _platformLower;
    private readonly string _deviceModel;
    private CloudState _state;
    private string _message = "";
    private bool _checking;
    private bool _deletionSeen;

    // The server answered something in this run (a configuration, an account, a sync): until then the status does
    // not claim a connection.
    private bool _heard;

    /// <param name="game">The running game.</param>
    /// <param name="platform">Address sources and the device description.</param>
    /// <param name="transport">How requests travel; null makes the HTTP one.</param>
    public CloudService(ICloudGame game, IPlatformServices platform, ITransport? transport = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(platform);
        _game = game;
        _appVersion = platform.AppVersion;
        _platformLower = platform.PlatformName.ToLowerInvariant();
        _deviceModel = platform.DeviceModel;

        var address = ServerAddress.Configured(platform);
        if (address.Length > 0 && ServerAddress.Problem(address) is { } problem)
        {
            Log.Warning("[Cloud] Servidor rechazado, se juega en modo local: " + problem);
            address = "";
        }

        _api = new CloudApi(address, transport ?? new HttpTransport());
        _schedule = new SyncScheduler(
            () => new SyncSituation(Active, HasAccount, Busy, _checking, State),
            () => Forget(Sync()),
            () => Forget(Boot()));
        State = Configured ? CloudState.Idle : CloudState.Disabled;
        if (Configured)
        {
            // The first sync would otherwise compile its JSON and merge code on the frame that sends it and on the
            // one that applies the answer (10-15 ms each); a worker does it now, off the frame thread.
            _ = Task.Run(WarmUp);
        }
    }

    /// <summary>The server's base address; "" means not configured (local mode).</summary>
    public string BaseUrl => _api.BaseUrl;

    /// <summary>The server's operations, for the parts of the game that talk to it beside the backup.</summary>
    public CloudApi Api => _api;

    /// <summary>A sync went through: the server is reachable and the account is good.</summary>
    public event Action? Synced;

    public CloudState State
    {
        get => _state;
        private set
        {
            if (_state != value)
            {
                _state = value;
                Changed();
            }
        }
    }

    /// <summary>The text shown for the blocked, maintenance, recovery and update states; "" otherwise.</summary>
    public string Message
    {
        get => _message;
        private set
        {
            if (_message != value)
            {
                _message = value;
                Changed();
            }
        }
    }

    /// <summary>
    /// Counts every change the screens may show: state, message, account, recovery code, inbox, a sync's end.
    /// A screen showing the cloud compares it with the value it was built at.
    /// </summary>
    public int Changes { get; private set; }

    /// <summary>The short notice the menu shows while the backup is stopped by trouble the player can act on.</summary>
    public string? Notice => Configured ? CloudStatusPresenter.Notice(Active ? State : CloudState.Disabled, DeletedElsewhere && !_deletionSeen) : null;

    /// <summary>
    /// The server said the account was deleted from another device; the device forgot it. Until the player opens
    /// the account screen (or switches the backup on again) the menu says so.
    /// </summary>
    public bool DeletedElsewhere { get; private set; }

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

    IReadOnlyList<InboxItemDto> ICloudClient.Inbox => Inbox;

    /// <summary>The automatic syncs and checks.</summary>
    public SyncScheduler Schedule => _schedule;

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

    /// <summary>The save changed: a sync follows once the debounce has passed.</summary>
    public void MarkDirty() => _schedule.MarkDirty();

    /// <summary>Every frame, with the unscaled game time: runs the sync or check that is due.</summary>
    public void Tick(float now) => _schedule.Tick(now);

    /// <summary>
    /// The player looks at the account: while the server keeps the backup stopped (or no account could be created
    /// yet) a check runs now rather than at its planned time. Nothing otherwise.
    /// </summary>
    public void CheckNow()
    {
        if (DeletedElsewhere && !_deletionSeen)
        {
            _deletionSeen = true;
            Changed();
        }

        if (_schedule.MayCheckNow(_game.UnscaledTime))
        {
            Forget(Boot());
        }
    }

    /// <summary>
    /// What a recovery would replace that the server has not received: the wins and the coins earned in the
    /// ledger entries not yet acknowledged (spending not counted), and how many entries there are.
    /// </summary>
    public UnsentProgress Unsent()
    {
        var wins = 0;
        var coins = 0L;
        var entries = 0;
        foreach (var e in Data.Ledger ?? [])
        {
            if (e is null)
            {
                continue;
            }

            entries++;
            wins += e.Kind == EconomyService.KindWin ? 1 : 0;
            coins += Math.Max(0, e.Coins);
        }

        return new UnsentProgress(entries, wins, (int)Math.Clamp(coins, int.MinValue, int.MaxValue));
    }

    /// <summary>Configuration, then account, sync, inbox and crash upload, each after the previous one.</summary>
    public Task Boot() => _game.Tasks.Run(async () =>
    {
        if (_checking)
        {
            return;
        }

        _checking = true;
        _schedule.CheckStarted(_game.UnscaledTime);
        try
        {
            await BootCore();
        }
        finally
        {
            _checking = false;
            _schedule.Replan();
        }
    });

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
        DeletedElsewhere = false;
        State = Configured ? CloudState.Idle : CloudState.Disabled;
        Message = "";
        _game.Save(false);
        Changed();
        if (Configured)
        {
            Forget(Boot());
        }
    }

    public string StatusText() => CloudStatusPresenter.StatusText(State, Message, HasAccount, LastSyncUnix, _game.Now, _heard);

    /// <summary>Ends the requests in flight (their answers are then "no response") when the game closes.</summary>
    public void Dispose()
    {
        _life.Cancel();
        _life.Dispose();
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
            var json = GameJson.Serialize(CloudSync.BuildRequest(save, "0", "warm"), ProtocolJson.Types.SyncRequestDto);
            _ = ServerProtocol.Build(ServerProtocol.Post, "https://warm.invalid", ServerProtocol.SyncPath, json, "warm");
            if (ServerProtocol.ParseSync("{\"profile\":{\"coins\":1,\"items\":[{\"id\":\"hint\",\"count\":1}],\"completed\":[1,0]},\"rejected\":[]}") is { } answer)
            {
                CloudSync.Apply(save, answer);
            }

            _ = GameJson.Serialize(save);
            _ = GameJson.ParseOrNull("{}", ProtocolJson.Types.ConfigDto);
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

        var answer = await _api.FetchConfigAsync(_life.Token);
        if (answer.Status == 0)
        {
            State = CloudState.Offline;
            return;
        }

        Heard();

        if (!answer.Ok || answer.Value is not { } config)
        {
            return;
        }

        _game.SetAdsEnabled(config.adsEnabled);
        if (config.maintenance)
        {
            State = CloudState.Maintenance;
            Message = CloudStatusPresenter.Maintenance(config.message, fromConfiguration: true);
            return;
        }

        if (IsOlder(_appVersion, config.minVersion))
        {
            State = CloudState.UpdateRequired;
            Message = CloudStatusPresenter.UpdateRequired;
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
        var answer = await _api.CreatePlayerAsync(body, _life.Token);
        if (answer.Status == 0)
        {
            State = CloudState.Offline;
            return;
        }

        Heard();

        if (!answer.Ok || answer.Value is not { } created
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
        Changed();
    }

    private async Task SyncCore()
    {
        if (!Active || Busy || !HasAccount)
        {
            return;
        }

        Busy = true;
        _schedule.SyncStarted(_game.UnscaledTime);
        var signature = _game.Signature();
        var before = State;
        State = CloudState.Syncing;
        var account = Account;
        var (succeeded, retrySoon) = (false, false);
        ApiAnswer<SyncResponseDto> answer;
        try
        {
            // A conflict (another copy of the save used some of these numbers) renumbers the unsent entries after
            // the account's last one and sends them again; a server that keeps answering it is a failed sync.
            var renumbered = 0;
            while (true)
            {
                answer = await _api.SyncAsync(Data.AuthToken, CloudSync.BuildRequest(Data, _appVersion, _platformLower), _life.Token);
                if (answer.Status != 409 || renumbered == MaxRenumbersPerSync || Account != account
                    || GameJson.ParseOrNull(answer.Body, ProtocolJson.Types.SeqConflictDto) is not { } conflict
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

        try
        {
            if (answer.Status != 0)
            {
                Heard();
            }

            (succeeded, retrySoon) = TakeSyncAnswer(answer, account, before, signature);
        }
        finally
        {
            _schedule.SyncEnded(_game.UnscaledTime, succeeded, retrySoon);
            Changed();
        }
    }

    /// <summary>Applies a sync's answer; returns whether it succeeded and whether a failure should be retried soon.</summary>
    private (bool Succeeded, bool RetrySoon) TakeSyncAnswer(ApiAnswer<SyncResponseDto> answer, (string? Id, string? Token) account, CloudState before, long signature)
    {
        var restored = before == CloudState.Syncing ? CloudState.Idle : before;
        if (Account != account)
        {
            // Sent for an account the save no longer holds (recovered or deleted meanwhile): not ours to apply.
            if (State == CloudState.Syncing)
            {
                State = restored;
            }

            return (false, false);
        }

        if (answer.Ok && answer.Value is { } sync)
        {
            var result = CloudSync.Apply(Data, sync);
            RejectedTotal += result.Rejected;
            RecoveryCodeWithdrawn |= result.RecoveryCodeInvalidated;
            _game.Save(false);
            Message = "";
            State = CloudState.Idle;
            LastSyncUnix = _game.Now;
            if (_game.Signature() != signature)
            {
                _game.RefreshAfterSync();
            }

            Synced?.Invoke();

            return (true, false);
        }

        var error = answer.Status == 200 ? null : GameJson.ParseOrNull(answer.Body, ProtocolJson.Types.ErrorDto);
        switch (answer.Status)
        {
            case 0:
                State = CloudState.Offline;
                return (false, true);
            case 401 when error?.error == ServerProtocol.AccountDeletedError:
                // Deleted from another device: there is nothing to recover, so the device forgets the account as
                // its own deletion would, keeps the progress, and says why the backup is off.
                ForgetAccount();
                DeletedElsewhere = true;
                Message = CloudStatusPresenter.DeletedElsewhere;
                State = CloudState.Disabled;
                _game.Save(false);
                return (false, false);
            case 401:
                State = CloudState.NeedsRecovery;
                Message = CloudStatusPresenter.Moved;
                return (false, false);
            case 403:
                State = CloudState.Banned;
                Message = CloudStatusPresenter.Blocked;
                return (false, false);
            case 426:
                // The server raised its minimum version after this run fetched the configuration: retrying
                // every few seconds cannot help, so it is the same stop as a too-old version at boot.
                State = CloudState.UpdateRequired;
                Message = CloudStatusPresenter.UpdateRequired;
                return (false, false);
            case 503:
                State = CloudState.Maintenance;
                Message = CloudStatusPresenter.Maintenance(error?.message, fromConfiguration: false);
                return (false, false);
            default:
                State = restored;
                return (false, true);
        }
    }

    private async Task RefreshInboxCore()
    {
        if (!Active || !HasAccount || State is CloudState.Banned or CloudState.NeedsRecovery)
        {
            return;
        }

        var account = Account;
        var answer = await _api.InboxAsync(Data.AuthToken, _life.Token);

        // A body that is not a list leaves the inbox as it was; a list of null counts as empty.
        if (!answer.Ok || Account != account || answer.Value is not { } list)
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

        Changed();
    }

    private static string GiftReference(long id) => "inbox:" + id.ToString(CultureInfo.InvariantCulture);

    private async Task<(bool Ok, string Error)> ClaimCore(InboxItemDto? item)
    {
        if (item is null)
        {
            return (false, Loc.T("Este regalo ya no está disponible"));
        }

        var account = Account;
        var answer = await _api.ClaimAsync(Data.AuthToken, item.id, _life.Token);
        if (answer.Status == 0)
        {
            return (false, Loc.T("Sin conexión"));
        }

        if (!answer.Ok || Account != account || answer.Value is not { } claim)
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
        Changed();
        return (true, "");
    }

    private async Task<(bool Ok, string Error)> DeleteAccountCore()
    {
        if (HasAccount)
        {
            var account = Account;
            var response = await _api.DeleteAccountAsync(Data.AuthToken, _life.Token);
            if (response.Status == 0)
            {
                return (false, Loc.T("Sin conexión: no se han podido borrar. Inténtalo con red."));
            }

            if (response.Status is not (200 or 401) || Account != account)
            {
                return (false, Loc.T("No se han podido borrar ahora. Inténtalo más tarde."));
            }
        }

        ForgetAccount();
        Message = "";
        State = CloudState.Disabled;
        _game.Save(false);
        Changed();
        return (true, "");
    }

    /// <summary>The server data is gone: the device drops the account, keeping progress, coins and boosters.</summary>
    private void ForgetAccount()
    {
        Data.PlayerId = "";
        Data.AuthToken = "";
        Data.RecoveryCode = "";
        Data.RecoveryRev = 0;
        Data.Ledger = [];
        Data.SyncRevision = 0;
        Data.CloudOptOut = true;
        Inbox.Clear();
        RecoveryCodeWithdrawn = false;
        DeletedElsewhere = false;
    }

    private async Task<(bool Ok, string Error)> RecoverCore(string? codeText)
    {
        if (!Configured)
        {
            return (false, Loc.T("El servidor no está configurado"));
        }

        var answer = await _api.RecoverAsync(codeText ?? "", _life.Token);
        if (answer.Status == 429)
        {
            return (false, Loc.T("Demasiados intentos. Espera unos minutos."));
        }

        if (answer.Ok && answer.Value is { } recovered
            && !string.IsNullOrEmpty(recovered.playerId) && !string.IsNullOrEmpty(recovered.token))
        {
            CloudSync.Adopt(Data, recovered.playerId, recovered.token, recovered.profile);
            // The code just used is the account's code: the device keeps it, as it keeps the one it was issued.
            Data.RecoveryCode = RecoveryCodeText.Canonical(codeText);
            Data.CloudOptOut = false;
            Inbox.Clear();
            Message = "";
            State = CloudState.Idle;
            RecoveryCodeWithdrawn = false;
            _game.Save(false);
            Changed();
            return (true, "");
        }

        // No answer or a server fault says nothing about the code.
        if (answer.Status == 0 || answer.Status >= 500)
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
        var response = await _api.SubmitTicketAsync(Data.AuthToken, body, _life.Token);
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
        var answer = await _api.TicketsAsync(Data.AuthToken, _life.Token);
        if (!answer.Ok || Account != account || answer.Value is not { } list)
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

            var response = await _api.UploadCrashAsync(reporter.ToJson(report), _life.Token);
            if (response.Status is not (200 or 400))
            {
                return;
            }

            reporter.MarkSent(report);
        }
    }

    private void Heard()
    {
        if (!_heard)
        {
            _heard = true;
            Changed();
        }
    }

    /// <summary>Something a screen may show changed; the plan of the automatic requests may change with it.</summary>
    private void Changed()
    {
        Changes++;
        _schedule.Replan();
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
