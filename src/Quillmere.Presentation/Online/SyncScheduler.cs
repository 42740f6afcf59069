using Quillmere.Engine;

namespace Quillmere.Presentation.Online;

/// <summary>What the cloud client is doing, as the sync scheduler plans by it.</summary>
public readonly record struct SyncSituation(bool Active, bool HasAccount, bool Busy, bool Checking, CloudState State);

/// <summary>
/// When the cloud client talks to the server by itself, on the game's unscaled clock: a sync a few seconds after a
/// change (one for several changes), one every two minutes when quiet, a failed one again after a short wait; and,
/// while the server keeps the backup stopped, a check (configuration, account, sync) after a bounded back-off, so
/// the game returns to normal syncing once the server allows it, and creates its account once the network is
/// back. One timer at a time: every change of the client drops it and the next tick plans it again.
/// </summary>
public sealed class SyncScheduler
{
    public const double SyncDebounceSeconds = 4;
    public const double PeriodicSyncSeconds = 120;
    public const double PeriodicRetrySeconds = 20;

    /// <summary>
    /// The first check during maintenance; each further one waits twice as long, up to the cap (the count starts
    /// again at a successful sync).
    /// </summary>
    public const double MaintenanceFirstSeconds = 60;
    public const double MaintenanceMaxSeconds = 300;

    /// <summary>The check while the account is blocked or the game too old (the player can ask for one sooner).</summary>
    public const double StoppedCheckSeconds = 1800;

    /// <summary>The first new try to create the account; each further one waits twice as long, up to the cap.</summary>
    public const double AccountFirstSeconds = 5;
    public const double AccountMaxSeconds = 120;

    /// <summary>The shortest spacing of checks the player asks for.</summary>
    public const double AskedCheckSpacingSeconds = 5;

    private const double Never = -999;

    private readonly Scheduler _clock = new();
    private readonly Func<SyncSituation> _situation;
    private readonly Action _sync;
    private readonly Action _check;
    private ScheduledTask? _next;
    private bool _planned;
    private bool _dirty;

    // Checks, and syncs that found the backup stopped, since the last successful sync: the back-off's exponent.
    private int _tries;

    /// <param name="situation">The client as it stands.</param>
    /// <param name="sync">Starts a sync.</param>
    /// <param name="check">Starts a check: configuration, then account and sync when the server allows.</param>
    public SyncScheduler(Func<SyncSituation> situation, Action sync, Action check)
    {
        _situation = situation ?? throw new ArgumentNullException(nameof(situation));
        _sync = sync ?? throw new ArgumentNullException(nameof(sync));
        _check = check ?? throw new ArgumentNullException(nameof(check));
    }

    /// <summary>Unscaled time of the last sync attempt.</summary>
    public double LastAttempt { get; private set; } = Never;

    /// <summary>Unscaled time of the last successful sync.</summary>
    public double LastSuccess { get; private set; } = Never;

    /// <summary>Unscaled time of the last check started.</summary>
    public double LastCheck { get; private set; } = Never;

    /// <summary>The save changed since the last sync attempt.</summary>
    public bool Dirty => _dirty;

    /// <summary>The time the next automatic request is due, or null when none is planned.</summary>
    public double? NextDue => _next is { Cancelled: false, Ran: false } next ? next.Time : null;

    /// <summary>Every frame with the unscaled time: plans when something changed, then runs what is due.</summary>
    public void Tick(double now)
    {
        if (!_planned)
        {
            Plan();
        }

        _clock.Update(now);
    }

    /// <summary>The save changed: a sync follows once the debounce has passed.</summary>
    public void MarkDirty()
    {
        _dirty = true;
        Replan();
    }

    /// <summary>Something the plan depends on changed (a state, the account, a request ended).</summary>
    public void Replan()
    {
        _planned = false;
        _next?.Cancel();
        _next = null;
    }

    public void SyncStarted(double now)
    {
        _dirty = false;
        LastAttempt = now;
        Replan();
    }

    /// <summary>A sync ended; a failure that may heal marks the save dirty again, so it is retried soon.</summary>
    public void SyncEnded(double now, bool succeeded, bool retrySoon)
    {
        if (succeeded)
        {
            LastSuccess = now;
            _tries = 0;
        }
        else if (!retrySoon)
        {
            _tries++;
        }

        _dirty |= retrySoon;
        Replan();
    }

    public void CheckStarted(double now)
    {
        LastCheck = now;
        _tries++;
        Replan();
    }

    /// <summary>
    /// Whether a check the player asked for (opening the account screen) may start now: only while the backup is
    /// stopped by the server or without an account, and not twice within a few seconds.
    /// </summary>
    public bool MayCheckNow(double now)
    {
        var s = _situation();
        return s.Active && !s.Busy && !s.Checking
            && (s.State is CloudState.Banned or CloudState.Maintenance or CloudState.UpdateRequired || !s.HasAccount)
            && now - Math.Max(LastCheck, LastAttempt) > AskedCheckSpacingSeconds;
    }

    private void Plan()
    {
        _planned = true;
        var s = _situation();
        if (!s.Active || s.Busy || s.State == CloudState.NeedsRecovery)
        {
            return;
        }

        // A check in flight is not doubled; a sync may still run beside it, as beside the first boot.
        var stoppedOrNoAccount = s.State is CloudState.Maintenance or CloudState.Banned or CloudState.UpdateRequired || !s.HasAccount;
        if (s.Checking && stoppedOrNoAccount)
        {
            return;
        }

        // A stop counts from the request that found it (a sync refused, or the check itself).
        var since = Math.Max(LastCheck, LastAttempt);
        switch (s.State)
        {
            case CloudState.Maintenance:
                _next = _clock.AddAt(since + Backoff(MaintenanceFirstSeconds, MaintenanceMaxSeconds, _tries - 1), _check);
                return;
            case CloudState.Banned or CloudState.UpdateRequired:
                _next = _clock.AddAt(since + StoppedCheckSeconds, _check);
                return;
        }

        if (!s.HasAccount)
        {
            // Only after a boot that could not create it (offline at start, say); before one there is nothing to retry.
            if (LastCheck > Never)
            {
                _next = _clock.AddAt(LastCheck + Backoff(AccountFirstSeconds, AccountMaxSeconds, _tries - 1), _check);
            }

            return;
        }

        var periodic = Math.Max(LastSuccess + PeriodicSyncSeconds, LastAttempt + PeriodicRetrySeconds);
        _next = _clock.AddAt(_dirty ? Math.Min(LastAttempt + SyncDebounceSeconds, periodic) : periodic, _sync);
    }

    /// <summary>The wait before the next check: the first one, doubled <paramref name="doublings"/> times, at most the cap.</summary>
    private static double Backoff(double first, double max, int doublings) => Math.Min(max, first * Math.Pow(2, Math.Clamp(doublings, 0, 30)));
}
