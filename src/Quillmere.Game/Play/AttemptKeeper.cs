using System.Globalization;
using Quillmere.Diagnostics;
using Quillmere.Persistence;

namespace Quillmere.Play;

/// <summary>
/// Keeps the record of the attempt being played in a store after every step, and finds it again at the next
/// start. At most one attempt is kept: following a new one forgets the last. A win is never kept (the record is
/// deleted before the win is paid and saved), so a continued attempt cannot be paid twice.
/// </summary>
public sealed class AttemptKeeper(IAttemptStore store, string gameVersion)
{
    private readonly IAttemptStore _store = store ?? throw new ArgumentNullException(nameof(store));
    private readonly string _gameVersion = gameVersion ?? "";
    private PlayAttempt? _followed;

    /// <summary>The attempt whose steps are being kept, if any.</summary>
    public PlayAttempt? Followed => _followed;

    /// <summary>
    /// The kept attempt <see cref="Restore"/> found, until it is continued (followed) or given up; the player is
    /// asked about it meanwhile.
    /// </summary>
    public PlayAttempt? Pending { get; private set; }

    /// <summary>
    /// The kept attempt rebuilt by replaying its record, or null when none is kept. A record of another build or
    /// one that does not replay is set aside with a log line; one already won is deleted.
    /// </summary>
    public PlayAttempt? Restore() => Pending = Rebuild();

    private PlayAttempt? Rebuild()
    {
        var record = _store.Load();
        if (record is null)
            return null;
        if (record.GameVersion != _gameVersion)
        {
            _store.SetAside("de otra versión del juego (" + record.GameVersion + ")");
            return null;
        }
        ReplayResult result;
        try
        {
            result = AttemptReplay.Replay(record);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            result = new ReplayResult(null, e.Message);
        }
        if (!result.Succeeded)
        {
            _store.SetAside(result.Failure);
            return null;
        }
        if (result.Attempt!.Rules.IsWon)
        {
            _store.Delete();
            return null;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Attempt] Partida guardada: modo {0}, nivel {1}, {2} pasos",
            record.Mode, record.Level, record.Steps.Count));
        return result.Attempt;
    }

    /// <summary>
    /// Keeps the steps of <paramref name="attempt"/> from now on. A fresh attempt replaces what was kept; a
    /// continued one (with steps already) is kept as it is. Following the same attempt again changes nothing.
    /// </summary>
    public void Follow(PlayAttempt attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        if (ReferenceEquals(attempt, _followed))
            return;
        Unfollow();
        Pending = null;
        _followed = attempt;
        attempt.Changed += OnChanged;
        if (attempt.Record.Steps.Count > 0)
            OnChanged(attempt);
        else
            _store.Delete();
    }

    /// <summary>The attempt is over for good (left, lost, replaced): nothing is kept any more.</summary>
    public void Drop()
    {
        Unfollow();
        Pending = null;
        _store.Delete();
    }

    /// <summary>Drops the record only when it belongs to <paramref name="attempt"/>.</summary>
    public void Drop(PlayAttempt attempt)
    {
        if (ReferenceEquals(attempt, _followed))
            Drop();
    }

    /// <summary>
    /// Waits (a bounded time) until what was kept is on the disk: the store writes in the background, so this is
    /// for the moments the game must be sure, such as quitting. False, and logged, when the disk was too slow.
    /// </summary>
    public bool Flush() => _store.Flush();

    private void Unfollow()
    {
        if (_followed is not null)
            _followed.Changed -= OnChanged;
        _followed = null;
    }

    private void OnChanged(PlayAttempt attempt)
    {
        if (attempt.Rules.IsWon)
        {
            // On the disk before the win is paid: a kill after the payment must not find the level one move short.
            Drop();
            _store.Flush();
            return;
        }
        attempt.Record.GameVersion = _gameVersion;
        _store.Save(attempt.Record);
    }
}
