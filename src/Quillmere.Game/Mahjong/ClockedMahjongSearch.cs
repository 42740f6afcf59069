using Quillmere.Core;

namespace Quillmere.Mahjong;

/// <summary>
/// A complete search over the real Mahjong rules for boards whose clocks matter (live bombs, day/night tiles):
/// depth first over pairs, with a memo of lost removal sets (the removed set fixes the move count, so the phase
/// and every bomb's count too) and the bomb-reach bound. A move order taken from a win of the relaxed board (no
/// bombs, no phases) leads the first descent, so most winnable boards are won without a step back.
/// </summary>
internal sealed class ClockedMahjongSearch
{
    private readonly BoardModel _board;
    private readonly MahjongRules _rules;
    private readonly BombReach _bombs;
    private readonly StateKeySet _lost;
    private readonly SearchBudget _budget;
    private readonly int[] _rank; // per slot: the position of its pair in the guiding order, int.MaxValue when none
    private readonly int[] _partner; // per slot: its partner in the guiding order, −1 when none
    private readonly List<int> _moves = new();

    public ClockedMahjongSearch(IReadOnlyList<TilePlacement> tiles, bool requireFreeSide, IReadOnlyList<int>? guide,
        SearchBudget budget)
    {
        _board = new BoardModel(tiles);
        _rules = new MahjongRules(_board, requireFreeSide);
        var compiled = new DeepBoard(tiles, freeSide: false);
        _bombs = new BombReach(tiles, compiled, compiled.Ancestors());
        _lost = new StateKeySet(tiles.Count);
        _budget = budget;
        _rank = new int[tiles.Count];
        _partner = new int[tiles.Count];
        Array.Fill(_rank, int.MaxValue);
        Array.Fill(_partner, -1);
        if (guide is null)
            return;
        for (var i = 0; i + 1 < guide.Count; i += 2)
        {
            if (!_board.HasId(guide[i]) || !_board.HasId(guide[i + 1]))
                continue;
            int a = _board.SlotOf(guide[i]), b = _board.SlotOf(guide[i + 1]);
            (_rank[a], _rank[b], _partner[a], _partner[b]) = (i / 2, i / 2, b, a);
        }
    }

    /// <summary>Tile ids of the win found, two per pair.</summary>
    public IReadOnlyList<int> Moves => _moves;

    /// <summary>Solvable, Unsolvable (the whole space searched) or Unknown (the budget ran out).</summary>
    public SolveStatus Run()
    {
        if (Dfs())
            return SolveStatus.Solvable;
        return _budget.Exceeded ? SolveStatus.Unknown : SolveStatus.Unsolvable;
    }

    private bool Dfs()
    {
        if (_rules.IsWon)
            return true;
        if (_budget.Spend())
            return false;
        var key = _board.RemovedBits;
        if (_lost.Contains(key))
            return false;
        if (_board.HasExploded || !_bombs.Reachable(key, _board.Actions, 2))
        {
            _lost.Add(key);
            return false;
        }
        foreach (var (a, b) in Candidates())
        {
            ref readonly var ta = ref _board.TileAt(a);
            ref readonly var tb = ref _board.TileAt(b);
            int ida = ta.Id, idb = tb.Id;
            _rules.PairSlots(a, b);
            _moves.Add(ida);
            _moves.Add(idb);
            if (Dfs())
                return true;
            _moves.RemoveRange(_moves.Count - 2, 2);
            _rules.Undo();
            if (_budget.Exceeded)
                return false;
        }
        _lost.Add(_board.RemovedBits);
        return false;
    }

    /// <summary>
    /// Every legal pair, best first: a pair that takes the bomb due soonest, then the guiding order's own pairs in
    /// its order, then the rest by the earlier of their tiles' places in it.
    /// </summary>
    private List<(int A, int B)> Candidates()
    {
        var avail = new List<int>();
        var exposed = _board.ExposedBits;
        for (var w = 0; w < exposed.Length; w++)
        {
            for (var bits = exposed[w]; bits != 0; bits &= bits - 1)
            {
                var s = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                if (_rules.IsAvailableExposed(s))
                    avail.Add(s);
            }
        }
        var pairs = new List<(int A, int B, long Score)>();
        var actions = _board.Actions;
        for (var i = 0; i < avail.Count; i++)
        {
            ref readonly var ti = ref _board.TileAt(avail[i]);
            for (var j = i + 1; j < avail.Count; j++)
            {
                ref readonly var tj = ref _board.TileAt(avail[j]);
                if (ti.Type != tj.Type)
                    continue;
                int a = avail[i], b = avail[j];
                var score = _partner[a] == b ? (long)_rank[a] : 1_000_000L + Math.Min(_rank[a], (long)_rank[b]);
                var due = Math.Min(ti.Bomb > 0 ? ti.Bomb - actions : int.MaxValue, tj.Bomb > 0 ? tj.Bomb - actions : int.MaxValue);
                if (due != int.MaxValue)
                    score -= (1L << 40) - due;
                pairs.Add((a, b, score));
            }
        }
        pairs.Sort((x, y) => x.Score.CompareTo(y.Score));
        return pairs.ConvertAll(p => (p.A, p.B));
    }
}
