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
    /// <summary>How many sequence conflicts one sync resolves before it counts as failed.</summary>
    public const int MaxRenumbersPerSync = 3;

    private readonly ICloudGame _game;
    private readonly CloudApi _api;
    private readonly SyncScheduler _schedule;
    private readonly CancellationTokenSource _life = new();
    private readonly GiftInbox _inbox;
    private readonly SupportTickets _tickets;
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
        _inbox = new GiftInbox(game, _api, Changed, _life.Token);
        _tickets = new SupportTickets(game, _api, _life.Token);
        _schedule = new SyncScheduler(
            () => new SyncSituation(Active, HasAccount, Busy, _checking, State),
            () => CloudTasks.Forget(Sync()),
            () => CloudTasks.Forget(Boot()));
        State = Configured ? CloudState.Idle : CloudState.Disabled;
        if (Configured)
        {
            // The first sync would otherwise compile its JSON and merge code on the frame that sends it and on the
            // one that applies the answer (10-15 ms each); a worker does it now, off the frame thread.
            _ = Task.Run(CloudWarmUp.RunAsync);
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
        private set => Set(ref _state, value);
    }

    /// <summary>The text shown for the blocked, maintenance, recovery and update states; "" otherwise.</summary>
    public string Message
    {
        get => _message;
        private set => Set(ref _message, value);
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
    public List<InboxItemDto> Inbox => _inbox.Items;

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
            CloudTasks.Forget(Boot());
        }
    }

    /// <summary>What a recovery would replace of this device's progress that the server has not received.</summary>
    public UnsentProgress Unsent() => CloudSync.Unsent(Data);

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

    private Task RefreshInboxCore() =>
        !Active || !HasAccount || State is CloudState.Banned or CloudState.NeedsRecovery ? Task.CompletedTask : _inbox.RefreshAsync();

    public Task SendCrashes() => _game.Tasks.Run(SendCrashesCore);

    /// <summary>Claims one gift and pays it into the economy; the completion gets ok and an error text.</summary>
    public Task Claim(InboxItemDto item, Action<bool, string>? completion) =>
        CloudTasks.Operation(_game.Tasks, () => _inbox.ClaimAsync(item), completion, Loc.T("Este regalo ya no está disponible"));

    /// <summary>Deletes the server data; the device keeps its progress, coins, experience and boosters.</summary>
    public Task DeleteAccount(Action<bool, string>? completion) =>
        CloudTasks.Operation(_game.Tasks, DeleteAccountCore, completion, Loc.T("No se han podido borrar ahora. Inténtalo más tarde."));

    /// <summary>Replaces the device's progress and economy by the account of the recovery code.</summary>
    public Task Recover(string? codeText, Action<bool, string>? completion) =>
        CloudTasks.Operation(_game.Tasks, () => RecoverCore(codeText), completion, Loc.T("Sin conexión. Inténtalo de nuevo."));

    public Task SubmitTicket(string? contact, string? message, Action<bool, string>? completion) =>
        CloudTasks.Operation(_game.Tasks, () => _tickets.SubmitAsync(contact, message), completion, Loc.T("No se ha podido enviar."));

    /// <summary>The player's support tickets, newest as the server orders them; empty on any failure.</summary>
    public Task FetchTickets(Action<TicketDto[]>? completion) => _game.Tasks.Run(() => _tickets.List(completion));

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
            CloudTasks.Forget(Boot());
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

        CloudSync.Open(Data, created.playerId, created.token, created.recoveryCode, _game.Now);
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
        if (answer.Status == 401 && error?.error == ServerProtocol.AccountDeletedError)
        {
            // Deleted from another device: there is nothing to recover, so the device forgets the account as its
            // own deletion would, keeps the progress, and says why the backup is off.
            ForgetAccount();
            DeletedElsewhere = true;
            (State, Message) = (CloudState.Disabled, CloudStatusPresenter.DeletedElsewhere);
            _game.Save(false);
            return (false, false);
        }

        if (CloudStatusPresenter.SyncRefusal(answer.Status, error?.message) is not { } refusal)
        {
            State = restored;
            return (false, true);
        }

        State = refusal.State;
        if (refusal.State != CloudState.Offline)
        {
            Message = refusal.Message;
        }

        return (false, refusal.State == CloudState.Offline);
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
        CloudSync.Forget(Data);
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
            var takeBack = CloudSync.Recovered(Data, recovered.playerId, recovered.token, recovered.profile!);

            // The code just used is the account's code: the device keeps it, as it keeps the one it was issued.
            Data.RecoveryCode = RecoveryCodeText.Canonical(codeText);
            Data.CloudOptOut = false;
            Inbox.Clear();
            Message = "";
            State = CloudState.Idle;
            RecoveryCodeWithdrawn = false;
            _game.Save(takeBack);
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

    private Task SendCrashesCore() =>
        Active && _game.Crashes is { } reporter ? reporter.UploadAsync(_api, _life.Token) : Task.CompletedTask;

    private void Heard()
    {
        if (!_heard)
        {
            _heard = true;
            Changed();
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    /// <summary>Something a screen may show changed; the plan of the automatic requests may change with it.</summary>
    private void Changed()
    {
        Changes++;
        _schedule.Replan();
    }
}
