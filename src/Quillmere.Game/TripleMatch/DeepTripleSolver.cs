using System.Diagnostics;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Mahjong;

namespace Quillmere.TripleMatch;

/// <summary>
/// A Triple-match solver that decides positions in play, tray included: Solvable with a winning list of picks
/// (played under <see cref="TripleMatchRules"/>), Unsolvable only when proven, Unknown when a limit runs out.
/// </summary>
/// <remarks>
/// Losses are proven by counting before searching: a type whose tiles cannot make whole triples; a bomb that
/// cannot be reached in time (<see cref="BombReach"/>); and the tray's room: before the next triple clears, every
/// pick adds a tile, and the cheapest triple needs its missing tiles and everything over them picked first. The
/// search itself is depth first over the real rules with a memo of lost removal sets (the removed set fixes the
/// tray by type and every clock), tries picks that build on the tray first, and takes a type's last tiles at once
/// when they are all free and no clock is left to disturb. It runs in passes of growing budgets in two move
/// orders over the one memo, with a few greedy play-outs after the first pass.
/// </remarks>
public static class DeepTripleSolver
{
    /// <summary>Decides the attempt as it stands: its board and its tray.</summary>
    public static DeepSolveResult Solve(TripleMatchRules rules, DeepSolveLimits? limits = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return Solve(rules.Board.Snapshot(), TrayTypes(rules.Tray), rules.Tray.Capacity, limits, cancel);
    }

    /// <summary>The tray's types, left to right: with a snapshot of the board, the whole position.</summary>
    public static int[] TrayTypes(TrayModel tray)
    {
        ArgumentNullException.ThrowIfNull(tray);
        var types = new int[tray.Count];
        for (var i = 0; i < types.Length; i++)
            types[i] = tray.Slots[i].Type;
        return types;
    }

    /// <param name="placements">The tiles on the board, as a fresh board (a snapshot) would hold them.</param>
    /// <param name="trayTypes">The types in the tray, left to right.</param>
    /// <param name="trayCapacity">The tray's capacity.</param>
    /// <param name="limits">Time and node limits (one thread; the other fields are not used).</param>
    /// <param name="cancel">Stops the solve with <see cref="OperationCanceledException"/>.</param>
    public static DeepSolveResult Solve(IReadOnlyList<TilePlacement> placements, IReadOnlyList<int> trayTypes, int trayCapacity,
        DeepSolveLimits? limits = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(placements);
        ArgumentNullException.ThrowIfNull(trayTypes);
        limits ??= new DeepSolveLimits();
        cancel.ThrowIfCancellationRequested();
        var clock = Stopwatch.StartNew();
        var budget = new SearchBudget(limits.MaxNodes, limits.TimeLimit, cancel);
        var search = new Search(placements.ToArray(), trayTypes, trayCapacity, budget);
        var status = search.Run(limits.Playouts, limits.Seed);
        return new DeepSolveResult(status, status == SolveStatus.Solvable ? search.Moves.ToArray() : Array.Empty<int>(),
            budget.Nodes, search.Playouts, 1, clock.Elapsed);
    }

    /// <summary>Whether the picks, made in order under the real rules from the position, win it.</summary>
    public static bool WinsUnderRules(IReadOnlyList<TilePlacement> placements, IReadOnlyList<int> trayTypes, int trayCapacity,
        IReadOnlyList<int> picks)
    {
        var rules = Position(placements, trayTypes, trayCapacity);
        foreach (var id in picks)
        {
            if (!rules.Board.HasId(id) || rules.Pick(id) == PickOutcome.Rejected)
                return false;
        }
        return rules.IsWon;
    }

    /// <summary>A fresh attempt at the position; tray tiles get ids of their own below zero.</summary>
    internal static TripleMatchRules Position(IReadOnlyList<TilePlacement> placements, IReadOnlyList<int> trayTypes, int capacity)
    {
        var rules = new TripleMatchRules(new BoardModel(placements), capacity);
        for (var i = 0; i < trayTypes.Count && rules.Tray.Count < capacity; i++)
            rules.Tray.Add(-1 - i, trayTypes[i]);
        return rules;
    }

    private sealed class Search
    {
        private readonly TilePlacement[] _tiles;
        private readonly BoardModel _board;
        private readonly TripleMatchRules _rules;
        private readonly int _n, _words, _capacity;
        private readonly DeepBoard _compiled;
        private readonly ulong[] _ancestors;
        private readonly BombReach _bombs;
        private readonly ulong[] _clocks; // slots of live bombs and day/night tiles
        private readonly Dictionary<int, int> _groupOfType = new();
        private readonly StateKeySet _lost;
        private readonly SearchBudget _budget;
        private readonly List<int> _moves = new();
        private readonly bool _countsFail;

        // Passes of the search: the first one's node budget, the order of the current one, and where it ends.
        private const long FirstPass = 2000;
        private bool _byFree, _passOver;
        private long _passEnd;

        // Scratch of one node, per group.
        private readonly int[] _inTray, _onBoard, _free;
        private readonly int[] _best; // per group, the three smallest costs of a tile of it (3 ints each)

        public Search(TilePlacement[] tiles, IReadOnlyList<int> trayTypes, int capacity, SearchBudget budget)
        {
            _tiles = tiles;
            _n = tiles.Length;
            _capacity = capacity;
            _rules = Position(tiles, trayTypes, capacity);
            _board = _rules.Board;
            _compiled = new DeepBoard(tiles, freeSide: false);
            _words = _compiled.Words;
            _ancestors = _compiled.Ancestors();
            _bombs = new BombReach(tiles, _compiled, _ancestors);
            _clocks = new ulong[Math.Max(1, _words)];
            for (var s = 0; s < _n; s++)
            {
                _groupOfType.TryAdd(tiles[s].Type, _compiled.GroupOf[s]);
                if (tiles[s].Bomb > 0 || tiles[s].Phase > 0)
                    _clocks[s >> 6] |= 1UL << (s & 63);
            }
            var groups = _compiled.GroupCount;
            _inTray = new int[groups];
            _onBoard = new int[groups];
            _free = new int[groups];
            _best = new int[groups * 3];
            _lost = new StateKeySet(_n);
            _budget = budget;

            // Whole triples only: a type's tiles on the board and in the tray must come to a multiple of three.
            var total = new int[groups];
            for (var s = 0; s < _n; s++)
                total[_compiled.GroupOf[s]]++;
            foreach (var slot in _rules.Tray.Slots)
            {
                if (_groupOfType.TryGetValue(slot.Type, out var g))
                    total[g]++;
                else
                    _countsFail = true;
            }
            foreach (var t in total)
                _countsFail |= t % 3 != 0;
        }

        public List<int> Moves => _moves;

        public long Playouts { get; private set; }

        public SolveStatus Run(int playouts, ulong seed)
        {
            if (_rules.IsWon)
                return SolveStatus.Solvable;
            if (_countsFail || _rules.IsLost)
                return SolveStatus.Unsolvable;
            // Passes of the search in two orders by turns, each with twice the nodes of the one before. The lost
            // states found stay lost whatever the order, so every pass starts with all that the earlier ones
            // learnt, and one that ends without running out is a complete search. After the first pass, a few
            // greedy plays that stray from the best-ranked pick now and then look for a win far from its path.
            var rng = new SeededRng(seed);
            for (var pass = 0; ; pass++)
            {
                _byFree = (pass & 1) == 1;
                _passEnd = _budget.Nodes + (FirstPass << Math.Min(pass, 40));
                _passOver = false;
                if (Dfs())
                    return SolveStatus.Solvable;
                if (_budget.Exceeded)
                    return SolveStatus.Unknown;
                if (!_passOver)
                    return SolveStatus.Unsolvable;
                for (var p = 0; pass == 0 && p < playouts && !_budget.Exceeded; p++)
                {
                    Playouts++;
                    if (Playout(rng))
                        return SolveStatus.Solvable;
                }
            }
        }

        /// <summary>The node limits and the end of the current pass: a stopped search marks nothing lost.</summary>
        private bool Stop()
        {
            if (_budget.Spend())
                return true;
            if (_budget.Nodes > _passEnd)
                _passOver = true;
            return _passOver;
        }

        /// <summary>One play to the end, mostly the best-ranked pick; on a loss every pick is taken back.</summary>
        private bool Playout(SeededRng rng)
        {
            var made = 0;
            var won = false;
            while (!_budget.Spend())
            {
                if (_rules.IsWon)
                {
                    won = true;
                    break;
                }
                var candidates = Candidates();
                if (candidates is null || candidates.Count == 0)
                    break;
                var at = 0;
                while (at + 1 < candidates.Count && rng.Next(4) == 0)
                    at++;
                if (_rules.PickSlot(candidates[at]) == PickOutcome.Rejected)
                    break;
                made++;
                _moves.Add(_tiles[candidates[at]].Id);
                if (_rules.IsLost)
                    break;
            }
            if (won)
                return true;
            for (; made > 0; made--)
            {
                _rules.UndoInPlace();
                _moves.RemoveAt(_moves.Count - 1);
            }
            return false;
        }

        private bool Dfs()
        {
            if (_rules.IsWon)
                return true;
            if (Stop())
                return false;
            var removed = _board.RemovedBits;
            if (_lost.Contains(removed))
                return false;
            var candidates = Candidates();
            if (candidates is null)
            {
                _lost.Add(_board.RemovedBits);
                return false;
            }
            foreach (var s in candidates)
            {
                if (_rules.PickSlot(s) == PickOutcome.Rejected)
                    continue;
                if (_rules.IsLost)
                {
                    _rules.UndoInPlace();
                    continue;
                }
                _moves.Add(_tiles[s].Id);
                if (Dfs())
                    return true;
                _moves.RemoveAt(_moves.Count - 1);
                _rules.UndoInPlace();
                if (_budget.Exceeded || _passOver)
                    return false;
            }
            _lost.Add(_board.RemovedBits);
            return false;
        }

        /// <summary>The picks worth trying, best first; null when the position is proven lost as it stands.</summary>
        private List<int>? Candidates()
        {
            var removed = _board.RemovedBits;
            var moves = _board.Actions;
            if (_board.HasExploded || !_bombs.Reachable(removed, moves, 1))
                return null;
            Array.Clear(_inTray);
            Array.Clear(_onBoard);
            Array.Clear(_free);
            Array.Fill(_best, int.MaxValue);
            var tray = _rules.Tray.SlotList;
            foreach (var slot in tray)
                _inTray[_groupOfType[slot.Type]]++;

            var selectable = new List<int>();
            for (var s = 0; s < _n; s++)
            {
                if (_board.IsRemovedSlot(s))
                    continue;
                var g = _compiled.GroupOf[s];
                _onBoard[g]++;
                var cost = 1;
                for (var w = 0; w < _words; w++)
                    cost += BitOperations.PopCount(_ancestors[s * _words + w] & ~removed[w]);
                var b = g * 3;
                if (cost < _best[b + 2])
                {
                    _best[b + 2] = cost;
                    if (_best[b + 2] < _best[b + 1])
                        (_best[b + 1], _best[b + 2]) = (_best[b + 2], _best[b + 1]);
                    if (_best[b + 1] < _best[b])
                        (_best[b], _best[b + 1]) = (_best[b + 1], _best[b]);
                }
                if (!_board.IsCoveredSlot(s) && !_board.IsLockedSlot(s))
                {
                    selectable.Add(s);
                    _free[g]++;
                }
            }

            // The tray's room: the cheapest next triple must fit before the tray fills.
            var room = _capacity - tray.Count;
            var cheapest = int.MaxValue;
            for (var g = 0; g < _onBoard.Length; g++)
            {
                if (_onBoard[g] == 0)
                    continue;
                var missing = 3 - _inTray[g];
                cheapest = Math.Min(cheapest, Math.Max(missing, _best[g * 3 + missing - 1]));
            }
            if (cheapest > room)
                return null;

            // A type's last tiles, all free, with room for them and no clock to shift: taking them now loses
            // nothing that taking them later would win.
            var clockFree = true;
            for (var w = 0; w < _clocks.Length && w < removed.Length; w++)
                clockFree &= (_clocks[w] & ~removed[w]) == 0;
            if (clockFree)
            {
                foreach (var s in selectable)
                {
                    var g = _compiled.GroupOf[s];
                    var missing = 3 - _inTray[g];
                    if (_onBoard[g] == missing && _free[g] == missing && tray.Count + missing - 1 <= _capacity - 1)
                        return [s];
                }
            }

            var scored = new List<(int Slot, long Score)>(selectable.Count);
            foreach (var s in selectable)
            {
                ref readonly var t = ref _board.TileAt(s);
                var g = _compiled.GroupOf[s];
                // Either order builds on the tray first; the second breaks ties towards kinds with more tiles free.
                var score = _byFree ? (100L * _inTray[g]) + _free[g] : _inTray[g];
                if (t.Bomb > 0)
                    score += 10_000 - Math.Min(9_999, t.Bomb - moves);
                scored.Add((s, score));
            }
            scored.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Slot.CompareTo(b.Slot));
            return scored.ConvertAll(x => x.Slot);
        }
    }
}
