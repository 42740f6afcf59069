using Quillmere.Core;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Play;

/// <summary>A position proven lost, and how far back the last position proven winnable lies.</summary>
/// <param name="Moves">The move count of the lost position.</param>
/// <param name="UndoCount">Undos back to the last position proven winnable; 0 when none is known.</param>
public sealed record DeadEnd(int Moves, int UndoCount);

/// <summary>
/// Watches an attempt of either mode for a board that can no longer be cleared. After every change of the board it
/// asks the deep solver of the mode, on a worker over a snapshot (with the tray in Triple-match), whether the
/// position can still be won; the next change cancels
/// the question. Only a proof counts: a position proven lost is reported once, together with the undos back to
/// the last position proven winnable; an answer that runs out of time says nothing.
/// </summary>
/// <remarks>
/// The owner calls <see cref="Changed"/> on the main thread after each move, undo, shuffle and defuse, and
/// <see cref="Poll"/> once per frame (then <see cref="Told"/> once it has shown the warning); none waits for
/// the worker. Every position of the current line of play is kept as a snapshot, so the search for a winnable one can go back without touching the attempt. A shuffle starts a new
/// line: undoing past it would bring back tiles of other types, so the positions before it are forgotten. The
/// first position of a line (the level's start, or the board a shuffle dealt) is known to be winnable: levels
/// are built around a winning order and a shuffle only deals a winnable board. A watch started on an attempt
/// already under way (a resumed one) knows nothing of its start and asks about it first.
/// </remarks>
public sealed class DeadEndWatch : IDisposable
{
    /// <summary>Time one question may take by default; a question cut short says nothing.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(3);

    private readonly Side _rules;
    private readonly int _threads;
    private readonly TimeSpan? _timeLimit;
    private readonly List<Position> _line = []; // position per move count since the line began
    private readonly List<bool> _winnable = []; // proven winnable, per entry of _line
    private int _lineStart; // move count of the line's first position
    private int _version;
    private CancellationTokenSource? _cancel;
    private Answer? _answer;
    private int _warnedAt = -1; // move count of the dead end told, −1 when none
    private int _warnedTarget = -1; // the position it offered to undo back to
    private DeadEnd? _untold; // proven, waiting for the owner to tell it (kept across a new screen)

    private sealed record Answer(int Version, int Moves, SolveStatus Status, int UndoCount);

    /// <summary>A position as the deep solver of its mode takes it: the board's snapshot, and the tray's types.</summary>
    private sealed record Position(List<TilePlacement> Tiles, int[] Tray);

    /// <summary>What the watch reads of the attempt, and how it asks about a position.</summary>
    private abstract class Side
    {
        public abstract int Moves { get; }
        public abstract bool IsWon { get; }
        public abstract bool IsLost { get; }
        public abstract Position Capture();
        public abstract SolveStatus Decide(Position p, int threads, TimeSpan? timeLimit, CancellationToken token);
    }

    private sealed class MahjongSide(MahjongRules rules) : Side
    {
        public override int Moves => rules.Moves;
        public override bool IsWon => rules.IsWon;
        public override bool IsLost => rules.IsLost;
        public override Position Capture() => new(rules.Board.Snapshot(), []);

        public override SolveStatus Decide(Position p, int threads, TimeSpan? timeLimit, CancellationToken token) =>
            DeepMahjongSolver.Decide(p.Tiles, rules.RequireFreeSide, new DeepSolveLimits { TimeLimit = timeLimit, Threads = threads }, token).Status;
    }

    private sealed class TripleSide(TripleMatchRules rules) : Side
    {
        private readonly int _capacity = rules.Tray.Capacity;
        public override int Moves => rules.Moves;
        public override bool IsWon => rules.IsWon;
        public override bool IsLost => rules.IsLost;
        public override Position Capture() => new(rules.Board.Snapshot(), DeepTripleSolver.TrayTypes(rules.Tray));

        public override SolveStatus Decide(Position p, int threads, TimeSpan? timeLimit, CancellationToken token) =>
            DeepTripleSolver.Solve(p.Tiles, p.Tray, _capacity, new DeepSolveLimits { TimeLimit = timeLimit, Threads = 1 }, token).Status;
    }

    /// <param name="rules">The attempt's rules; the watch reads them on the main thread only.</param>
    /// <param name="threads">Workers per question; 0 takes half the cores, at most 4.</param>
    /// <param name="timeLimit">Time per question; null for none, by default <see cref="DefaultTimeLimit"/>.</param>
    public DeadEndWatch(MahjongRules rules, int threads = 0, TimeSpan? timeLimit = default)
        : this(new MahjongSide(rules ?? throw new ArgumentNullException(nameof(rules))), threads, timeLimit ?? DefaultTimeLimit, limited: true)
    {
    }

    /// <summary>A watch over a Triple-match attempt (its questions run on one worker).</summary>
    public DeadEndWatch(TripleMatchRules rules, TimeSpan? timeLimit = default)
        : this(new TripleSide(rules ?? throw new ArgumentNullException(nameof(rules))), 1, timeLimit ?? DefaultTimeLimit, limited: true)
    {
    }

    /// <summary>The watch of an attempt, in its mode.</summary>
    public static DeadEndWatch For(PlayAttempt attempt)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        return attempt.Mahjong is { } mahjong ? new DeadEndWatch(mahjong) : new DeadEndWatch(attempt.Triple!);
    }

    /// <summary>A watch whose questions run until decided (or cancelled by the next change).</summary>
    public static DeadEndWatch Unlimited(MahjongRules rules, int threads) =>
        new(new MahjongSide(rules ?? throw new ArgumentNullException(nameof(rules))), threads, TimeSpan.Zero, limited: false);

    /// <summary>A Triple-match watch whose questions run until decided (or cancelled by the next change).</summary>
    public static DeadEndWatch Unlimited(TripleMatchRules rules) =>
        new(new TripleSide(rules ?? throw new ArgumentNullException(nameof(rules))), 1, TimeSpan.Zero, limited: false);

    private DeadEndWatch(Side rules, int threads, TimeSpan timeLimit, bool limited)
    {
        _rules = rules;
        _timeLimit = limited ? timeLimit : null;
        _threads = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        // Only a level's first position is known winnable; an attempt resumed part-way is asked about.
        StartLine(rules.Moves, winnable: rules.Moves == 0);
    }

    /// <summary>The question being worked on, if any (tests and shutdown wait on it); it never faults.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    /// <summary>What the owner did to the board.</summary>
    public enum Change
    {
        Move,
        Undo,
        Shuffle,

        /// <summary>A bomb was defused: the same position, now perhaps without bombs.</summary>
        Defuse,
    }

    /// <summary>The board changed: forget the running question and ask about the new position.</summary>
    public void Changed(Change change)
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _version++;
        _untold = null;
        var moves = _rules.Moves;
        var index = moves - _lineStart;
        if (change == Change.Shuffle)
        {
            StartLine(moves, winnable: true);
            return;
        }
        if (change == Change.Defuse && index >= 0 && index < _line.Count)
        {
            // Defusing only takes a way to lose away: what was winnable stays so; the rest is asked again.
            _line[index] = _rules.Capture();
            if (_winnable[index] || _warnedAt >= 0 || _rules.IsWon || _rules.IsLost)
                return;
            Ask(moves);
            return;
        }
        if (index < 0 || index > _line.Count)
        {
            // Undone past a shuffle, or moves the watch was not told of: a new line whose start is not known.
            StartLine(moves, winnable: false);
        }
        else if (index < _line.Count)
        {
            // Undone back to a position of the line: drop the ones after it.
            _line.RemoveRange(index + 1, _line.Count - index - 1);
            _winnable.RemoveRange(index + 1, _winnable.Count - index - 1);
            if (moves <= _warnedTarget)
                _warnedTarget = _warnedAt = -1;
            if (_winnable[index])
                return;
        }
        else
        {
            _line.Add(_rules.Capture());
            _winnable.Add(false);
        }
        // Once told, the player is still in the same dead end until back at the position offered: moves from a
        // lost position stay lost, and they have heard it.
        if (_warnedAt >= 0 || _rules.IsWon || _rules.IsLost)
            return;
        Ask(moves);
    }

    private void StartLine(int moves, bool winnable)
    {
        _line.Clear();
        _winnable.Clear();
        _lineStart = moves;
        _line.Add(_rules.Capture());
        _winnable.Add(winnable);
        _warnedTarget = _warnedAt = -1;
        if (!winnable && !_rules.IsWon && !_rules.IsLost)
            Ask(moves);
    }

    private void Ask(int moves)
    {
        var snapshots = _line.ToArray();
        var proven = _winnable.ToArray();
        var version = _version;
        var side = _rules;
        var threads = _threads;
        var timeLimit = _timeLimit;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var token = cancel.Token;
        Pending = Task.Run(() =>
        {
            try
            {
                var last = snapshots.Length - 1;
                var status = side.Decide(snapshots[last], threads, timeLimit, token);
                var undo = 0;
                if (status == SolveStatus.Unsolvable)
                {
                    // Back along the line to the nearest position proven winnable (a line's first position is
                    // known to be, unless the line began by undoing past a shuffle).
                    for (var k = last - 1; k >= 0; k--)
                    {
                        if (proven[k] || side.Decide(snapshots[k], threads, timeLimit, token) == SolveStatus.Solvable)
                        {
                            undo = last - k;
                            break;
                        }
                    }
                }
                Volatile.Write(ref _answer, new Answer(version, moves, status, undo));
            }
            catch (OperationCanceledException)
            {
                // The board changed meanwhile: the answer no longer matters.
            }
            catch (Exception e)
            {
                // A fault of the solver must not reach the frame loop; the player is simply not warned.
                Diagnostics.Log.Exception(e);
            }
        });
    }

    /// <summary>
    /// Main thread, once per frame: the dead end proven for the current position and not yet told (see
    /// <see cref="Told"/>), else null. Answers about positions since changed are dropped.
    /// </summary>
    public DeadEnd? Poll()
    {
        var answer = Volatile.Read(ref _answer);
        if (answer is null)
            return _untold;
        Volatile.Write(ref _answer, null);
        if (answer.Version != _version)
            return _untold;
        var index = answer.Moves - _lineStart;
        if (answer.Status == SolveStatus.Solvable && index >= 0 && index < _winnable.Count)
            _winnable[index] = true;
        if (answer.Status != SolveStatus.Unsolvable || _warnedAt >= 0)
            return _untold;
        _warnedAt = answer.Moves;
        _warnedTarget = answer.Moves - answer.UndoCount;
        return _untold = new DeadEnd(answer.Moves, answer.UndoCount);
    }

    /// <summary>The player has been told of the dead end <see cref="Poll"/> gave: it is not given again.</summary>
    public void Told() => _untold = null;

    public void Dispose()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _version++;
    }
}
