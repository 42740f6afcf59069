using Quillmere.Core;

namespace Quillmere.Mahjong;

/// <summary>
/// A Mahjong board compiled for the deep solver: every rule that holds a tile back is a counter that the removal
/// of some other tile lowers, so "free" is a pure, monotone function of the removed set. Built once per solve and
/// shared read-only by every worker.
/// </summary>
/// <remarks>
/// Counters per slot: <see cref="Hold"/> counts everything that must go first (tiles covering it, its keys, tiles
/// with a lower order number, and 1 while its ice has not melted); <see cref="Ice"/> counts removed neighbours
/// still needed; <see cref="Left"/> and <see cref="Right"/> count tiles against either side (free-side rule only).
/// A cocoon waits for a move count instead (<see cref="Opens"/>).
/// </remarks>
internal sealed class DeepBoard
{
    // Edge kinds, in the low two bits of an edge: which counter of the target the removal lowers.
    public const int HoldEdge = 0, IceEdge = 1, LeftEdge = 2, RightEdge = 3;

    public readonly int Count;
    public readonly bool FreeSide;
    public readonly int[] Ids;
    public readonly int[] GroupOf;
    public readonly int[] Hold, Ice, Left, Right, Opens;

    /// <summary>Edges of slot j: Edges[EdgeStart[j] .. EdgeStart[j+1]), each target slot × 4 + kind.</summary>
    public readonly int[] EdgeStart, Edges;

    /// <summary>Cocoon slots by ascending <see cref="Opens"/>.</summary>
    public readonly int[] Cocoons;

    /// <summary>Members of group g (one picture type): Members[GroupStart[g] .. GroupStart[g+1]).</summary>
    public readonly int[] GroupStart, Members;
    public int GroupCount => GroupStart.Length - 1;

    /// <summary>
    /// Per slot, the slots it holds back for good (covering, keys and order numbers, followed through): it must go
    /// before each of them, so the two can never be a pair. Bits of slot s at Holds[s × Words …].
    /// </summary>
    public readonly ulong[] Holds;
    public readonly int Words;

    /// <summary>Position of each slot among its group's members.</summary>
    public readonly int[] IndexInGroup;

    /// <summary>
    /// Per group of exactly four: bit (i × 4 + j) set when taking members i and j first would leave the other two
    /// held apart (see <see cref="Apart"/>), so that pairing can never clear the board.
    /// </summary>
    public readonly int[] DeadFirstPairs;

    /// <summary>Some type has an odd number of tiles: the board can never be cleared.</summary>
    public readonly bool OddType;

    public DeepBoard(IReadOnlyList<TilePlacement> tiles, bool freeSide)
    {
        var n = Count = tiles.Count;
        FreeSide = freeSide;
        Ids = new int[n];
        GroupOf = new int[n];
        Hold = new int[n];
        Ice = new int[n];
        Left = new int[n];
        Right = new int[n];
        Opens = new int[n];
        var slotOf = new Dictionary<int, int>(n);
        var typeIndex = new Dictionary<int, int>();
        var xs = new long[n];
        var ys = new long[n];
        var zs = new int[n];
        for (var i = 0; i < n; i++)
        {
            var t = tiles[i];
            Ids[i] = t.Id;
            if (!slotOf.TryAdd(t.Id, i))
                throw new ArgumentException("Id de ficha duplicado: " + t.Id);
            if (!typeIndex.TryGetValue(t.Type, out var g))
                typeIndex.Add(t.Type, g = typeIndex.Count);
            GroupOf[i] = g;
            (xs[i], ys[i], zs[i]) = (t.X, t.Y, t.Z);
            Opens[i] = Math.Max(0, t.OpensAfter);
        }

        var edges = new List<(int From, int Code)>(n * 8);
        void Edge(int from, int to, int kind) => edges.Add((from, to * 4 + kind));

        for (var i = 0; i < n; i++)
        {
            var t = tiles[i];
            foreach (var key in (ReadOnlySpan<int>)[t.LockedBy, t.LockedBy2])
            {
                if (key >= 0 && slotOf.TryGetValue(key, out var k))
                {
                    Hold[i]++;
                    Edge(k, i, HoldEdge);
                }
            }
            if (t.Order > 0)
            {
                for (var j = 0; j < n; j++)
                {
                    var o = tiles[j].Order;
                    if (o > 0 && o < t.Order)
                    {
                        Hold[i]++;
                        Edge(j, i, HoldEdge);
                    }
                }
            }
            if (t.IceLevel > 0)
            {
                Ice[i] = t.IceLevel;
                Hold[i]++;
                for (var j = 0; j < n; j++)
                {
                    if (j != i && BoardModel.AreAdjacent(t, tiles[j]))
                        Edge(j, i, IceEdge);
                }
            }
        }

        // Geometry, over unordered pairs as the board model relates them: a tile of a higher layer overlapping
        // covers; one of the same layer whose footprint meets the square beside a tile blocks that side.
        // Tiles sorted by Y, so each meets only the few within two rows of it.
        var byY = new int[n];
        var keys = new long[n];
        for (var i = 0; i < n; i++)
            (byY[i], keys[i]) = (i, ys[i]);
        Array.Sort(keys, byY);
        for (var a = 0; a < n; a++)
        {
            var i = byY[a];
            for (var b = a + 1; b < n && ys[byY[b]] - ys[i] < 2; b++)
            {
                var j = byY[b];
                var dx = xs[j] - xs[i];
                if (zs[i] == zs[j])
                {
                    if (!freeSide)
                        continue;
                    if (dx is >= 1 and <= 3)
                    {
                        Right[i]++;
                        Edge(j, i, RightEdge);
                        Left[j]++;
                        Edge(i, j, LeftEdge);
                    }
                    else if (dx is >= -3 and <= -1)
                    {
                        Left[i]++;
                        Edge(j, i, LeftEdge);
                        Right[j]++;
                        Edge(i, j, RightEdge);
                    }
                }
                else if (dx is > -2 and < 2)
                {
                    var (hi, lo) = zs[j] > zs[i] ? (j, i) : (i, j);
                    Hold[lo]++;
                    Edge(hi, lo, HoldEdge);
                }
            }
        }

        EdgeStart = new int[n + 1];
        foreach (var (from, _) in edges)
            EdgeStart[from + 1]++;
        for (var k = 1; k <= n; k++)
            EdgeStart[k] += EdgeStart[k - 1];
        Edges = new int[edges.Count];
        var at = (int[])EdgeStart.Clone();
        foreach (var (from, code) in edges)
            Edges[at[from]++] = code;

        var groups = typeIndex.Count;
        GroupStart = new int[groups + 1];
        foreach (var g in GroupOf)
            GroupStart[g + 1]++;
        for (var g = 0; g < groups; g++)
        {
            if ((GroupStart[g + 1] & 1) == 1)
                OddType = true;
            GroupStart[g + 1] += GroupStart[g];
        }
        Members = new int[n];
        var fill = (int[])GroupStart.Clone();
        for (var i = 0; i < n; i++)
            Members[fill[GroupOf[i]]++] = i;

        Words = (n + 63) / 64;
        Holds = new ulong[n * Words];
        // Lower layers first, so a tile finds what the tiles under it hold already complete; keys and order
        // numbers may point anywhere, so passes repeat until nothing changes.
        var byZ = new int[n];
        for (var i = 0; i < n; i++)
            (byZ[i], keys[i]) = (i, zs[i]);
        Array.Sort(keys, byZ);
        for (var changed = true; changed;)
        {
            changed = false;
            foreach (var j in byZ)
            {
                var own = Holds.AsSpan(j * Words, Words);
                for (var k = EdgeStart[j]; k < EdgeStart[j + 1]; k++)
                {
                    if ((Edges[k] & 3) != HoldEdge)
                        continue;
                    var t = Edges[k] >> 2;
                    var bit = 1UL << (t & 63);
                    if ((own[t >> 6] & bit) == 0)
                    {
                        own[t >> 6] |= bit;
                        changed = true;
                    }
                    var theirs = Holds.AsSpan(t * Words, Words);
                    for (var w = 0; w < Words; w++)
                    {
                        var merged = own[w] | theirs[w];
                        if (merged != own[w])
                        {
                            own[w] = merged;
                            changed = true;
                        }
                    }
                }
            }
        }

        IndexInGroup = new int[n];
        DeadFirstPairs = new int[groups];
        for (var g = 0; g < groups; g++)
        {
            var from = GroupStart[g];
            for (var k = from; k < GroupStart[g + 1]; k++)
                IndexInGroup[Members[k]] = k - from;
            if (GroupStart[g + 1] - from != 4)
                continue;
            for (var i = 0; i < 4; i++)
            {
                for (var j = i + 1; j < 4; j++)
                {
                    int k = 0, l;
                    while (k == i || k == j)
                        k++;
                    l = 6 - i - j - k;
                    if (Apart(Members[from + k], Members[from + l]))
                        DeadFirstPairs[g] |= (1 << (i * 4 + j)) | (1 << (j * 4 + i));
                }
            }
        }

        var cocoons = new List<int>();
        for (var i = 0; i < n; i++)
        {
            if (Opens[i] > 0)
                cocoons.Add(i);
        }
        cocoons.Sort((a, b) => Opens[a].CompareTo(Opens[b]));
        Cocoons = cocoons.ToArray();
    }

    /// <summary>
    /// Per slot, the slots that must go before it (the transpose of <see cref="Holds"/>): bits of slot t at
    /// result[t × Words …]. The clocked searches count them to bound how soon a tile can be taken at the earliest.
    /// </summary>
    public ulong[] Ancestors()
    {
        var result = new ulong[Count * Words];
        for (var s = 0; s < Count; s++)
        {
            for (var w = 0; w < Words; w++)
            {
                for (var bits = Holds[s * Words + w]; bits != 0; bits &= bits - 1)
                {
                    var t = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    result[t * Words + (s >> 6)] |= 1UL << (s & 63);
                }
            }
        }
        return result;
    }

    /// <summary>One of the two must go before the other: they can never be taken together.</summary>
    public bool Apart(int a, int b) =>
        (Holds[a * Words + (b >> 6)] & (1UL << (b & 63))) != 0 || (Holds[b * Words + (a >> 6)] & (1UL << (a & 63))) != 0;
}
