using System.Numerics;
using Quillmere.Mahjong;

namespace Quillmere.Core;

/// <summary>
/// A sound bound for boards with live bombs: every bomb, and every tile that must go before it (tiles over it,
/// its keys, lower order numbers), has to be off the board before its count runs out. When even the fewest moves
/// that could do it are too many, the position is lost whatever is played.
/// </summary>
internal sealed class BombReach
{
    private readonly int[] _deadline; // per bomb, ascending
    private readonly ulong[] _need; // per bomb: it, the bombs due no later, and all that must go before them
    private readonly int _words;

    public BombReach(IReadOnlyList<TilePlacement> tiles, DeepBoard board, ulong[] ancestors)
    {
        _words = board.Words;
        var bombs = new List<int>();
        for (var s = 0; s < tiles.Count; s++)
        {
            if (tiles[s].Bomb > 0)
                bombs.Add(s);
        }
        bombs.Sort((a, b) => tiles[a].Bomb.CompareTo(tiles[b].Bomb));
        _deadline = new int[bombs.Count];
        _need = new ulong[bombs.Count * _words];
        var acc = new ulong[_words];
        for (var i = 0; i < bombs.Count; i++)
        {
            var s = bombs[i];
            _deadline[i] = tiles[s].Bomb;
            acc[s >> 6] |= 1UL << (s & 63);
            for (var w = 0; w < _words; w++)
                acc[w] |= ancestors[s * _words + w];
            acc.CopyTo(_need, i * _words);
        }
    }

    public bool Any => _deadline.Length > 0;

    /// <summary>
    /// False when some bomb cannot be reached in time: the tiles due by its count need more moves than are left
    /// (a move takes <paramref name="tilesPerMove"/> tiles at most, and the move that takes a bomb must start
    /// before its count is reached).
    /// </summary>
    public bool Reachable(ReadOnlySpan<ulong> removed, int moves, int tilesPerMove)
    {
        for (var i = 0; i < _deadline.Length; i++)
        {
            var left = 0;
            for (var w = 0; w < _words; w++)
                left += BitOperations.PopCount(_need[i * _words + w] & ~removed[w]);
            if (left > 0 && moves + (left + tilesPerMove - 1) / tilesPerMove > _deadline[i])
                return false;
        }
        return true;
    }
}
