using Quillmere.Core;

namespace Quillmere.Mahjong;

/// <summary>Pair removal on a board (one pair is one move), with an undo history of pairs.</summary>
public sealed class MahjongRules
{
    private readonly BoardModel _board;
    private readonly bool _requireFreeSide;
    private readonly List<(int A, int B)> _history = new();

    public MahjongRules(BoardModel board, bool requireFreeSide)
    {
        ArgumentNullException.ThrowIfNull(board);
        _board = board;
        _board.ActionSize = 2;
        _requireFreeSide = requireFreeSide;
    }

    public BoardModel Board => _board;

    /// <summary>A tile must also have a free left or right side to be taken.</summary>
    public bool RequireFreeSide => _requireFreeSide;

    public bool IsAvailable(int id) => IsAvailableSlot(_board.SlotOf(id));

    internal bool IsAvailableSlot(int s) =>
        !_board.IsRemovedSlot(s) && !_board.IsCoveredSlot(s) && IsAvailableExposed(s);

    /// <summary>Availability of a slot known to be on the board and uncovered.</summary>
    internal bool IsAvailableExposed(int s) =>
        !_board.IsLockedSlot(s) && (!_requireFreeSide || _board.IsLeftFreeSlot(s) || _board.IsRightFreeSlot(s));

    public List<TilePlacement> GetAvailable()
    {
        var list = new List<TilePlacement>();
        var exposed = _board.ExposedBits;
        for (var w = 0; w < exposed.Length; w++)
        {
            for (var bits = exposed[w]; bits != 0; bits &= bits - 1)
            {
                var s = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                if (IsAvailableExposed(s))
                    list.Add(_board.TileAt(s));
            }
        }
        return list;
    }

    public bool CanPair(int idA, int idB)
    {
        if (idA == idB || _board.HasExploded)
            return false;
        return CanPairSlots(_board.SlotOf(idA), _board.SlotOf(idB));
    }

    private bool CanPairSlots(int a, int b) =>
        IsAvailableSlot(a) && IsAvailableSlot(b) && _board.TileAt(a).Type == _board.TileAt(b).Type;

    public bool TryPair(int idA, int idB)
    {
        if (!CanPair(idA, idB))
            return false;
        PairSlots(_board.SlotOf(idA), _board.SlotOf(idB));
        return true;
    }

    /// <summary>Removes a pair the caller knows to be legal.</summary>
    internal void PairSlots(int a, int b)
    {
        _board.RemoveSlot(a);
        _board.RemoveSlot(b);
        _history.Add((a, b));
    }

    public bool CanUndo => _history.Count > 0;

    public bool Undo()
    {
        if (_history.Count == 0)
            return false;
        var (a, b) = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        _board.RestoreSlot(a);
        _board.RestoreSlot(b);
        return true;
    }

    /// <summary>How many pairs could be taken now: for every type, each two of its available tiles (none once a bomb went off).</summary>
    public int FreePairs()
    {
        if (_board.HasExploded)
            return 0;
        return GetAvailable().CountBy(t => t.Type).Sum(g => g.Value * (g.Value - 1) / 2);
    }

    public bool HasMoves()
    {
        var avail = GetAvailable();
        for (var i = 0; i < avail.Count; i++)
        {
            for (var j = i + 1; j < avail.Count; j++)
            {
                if (avail[i].Type == avail[j].Type)
                    return true;
            }
        }

        return false;
    }

    public bool IsWon => _board.CountRemaining() == 0;
    public bool IsStuck => !IsWon && !HasMoves();
    public bool IsExploded => _board.HasExploded;
    public bool IsLost => !IsWon && (_board.HasExploded || !HasMoves());
    public int Moves => _board.Actions;
}
