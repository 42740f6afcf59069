using Quillmere.Core;
using Quillmere.Mahjong;
using Quillmere.TripleMatch;

namespace Quillmere.Play;

/// <summary>
/// Move choice shared by the hint, the magnet, the coach pointer, the autoplay driver and the designer tools.
/// Pure functions over the rules objects: they read the attempt and never change it.
/// </summary>
public static class HintPlanner
{
    /// <summary>Node limit of the solver run behind a Mahjong hint; keeps the tap responsive.</summary>
    public const int MahjongHintNodes = 20000;

    /// <summary>Pick budget of the look-ahead behind a Triple-match hint; keeps the tap responsive.</summary>
    public const int TripleHintNodes = 4000;

    /// <summary>
    /// The one tile worth picking next in Triple-match. Tiles are ranked by how much they build on the tray
    /// (bombs about to go off first); a short search on a copy of the attempt then follows that ranking and backs
    /// out of picks that end in a full tray, so that the hint leads to a win where it can find one. Without a win
    /// in reach of the budget, the best-ranked pick that does not lose at once. Empty when nothing is selectable.
    /// </summary>
    public static IReadOnlyList<int> HintTriple(TripleMatchRules rules) => PlanTriple(rules).Pick;

    /// <summary>
    /// The Triple-match hint as <see cref="HintTriple"/> gives it, and, when its look-ahead found no win, the
    /// position for the deep solver to check that pick against (see <see cref="TripleHint.ResolveAsync"/>).
    /// </summary>
    public static TripleHint PlanTriple(TripleMatchRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var ranked = RankTriple(rules);
        if (ranked.Count == 0)
            return new TripleHint([], null, [], rules.Tray.Capacity);
        var copy = CopyOf(rules);
        var nodes = 0;
        foreach (var id in ranked)
        {
            if (nodes >= TripleHintNodes)
                break;
            if (LeadsToWin(copy, id, ref nodes))
                return new TripleHint([id], null, [], rules.Tray.Capacity);
        }
        IReadOnlyList<int> pick = [ranked[0]];
        foreach (var id in ranked)
        {
            if (copy.Pick(id) == PickOutcome.Rejected)
                continue;
            var lost = copy.IsLost;
            copy.Undo();
            if (!lost)
            {
                pick = [id];
                break;
            }
        }
        return new TripleHint(pick, rules.Board.Snapshot(), DeepTripleSolver.TrayTypes(rules.Tray), rules.Tray.Capacity);
    }

    /// <summary>Time each deep question behind a hint of <see cref="SafeHintTriple"/> and <see cref="SafeHintMahjong"/> may take.</summary>
    public static readonly TimeSpan SafeHintTimeLimit = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The Triple-match hint resolved on the calling thread: the written pick unless the deep solver proves it
    /// loses, then a pick that keeps a win. For tools and players without a frame to keep.
    /// </summary>
    public static IReadOnlyList<int> SafeHintTriple(TripleMatchRules rules) =>
        PlanTriple(rules).Resolve(new DeepSolveLimits { Threads = 1, TimeLimit = SafeHintTimeLimit });

    /// <summary>The Mahjong hint resolved on the calling thread, as <see cref="SafeHintTriple"/>.</summary>
    public static IReadOnlyList<int> SafeHintMahjong(MahjongRules rules) =>
        PlanMahjongHint(rules).Resolve(new DeepSolveLimits { Threads = 1, TimeLimit = SafeHintTimeLimit });

    /// <summary>
    /// Checks a written Mahjong pair with the deep solver: kept when the position after it is proven winnable;
    /// else the first pair of a win of the position itself, when one is found; else kept.
    /// </summary>
    internal static IReadOnlyList<int> GuardMahjong(IReadOnlyList<TilePlacement> position, bool requireFreeSide,
        IReadOnlyList<int> pair, DeepSolveLimits limits, CancellationToken cancel)
    {
        if (pair.Count == 2)
        {
            var after = new MahjongRules(new BoardModel(position), requireFreeSide);
            if (after.TryPair(pair[0], pair[1]) && !after.IsExploded
                && DeepMahjongSolver.Decide(after.Board.Snapshot(), requireFreeSide, limits, cancel).Status == SolveStatus.Solvable)
            {
                return pair;
            }
        }
        var whole = DeepMahjongSolver.Decide(position, requireFreeSide, limits, cancel);
        return whole.Status == SolveStatus.Solvable && whole.Moves.Count >= 2 ? [whole.Moves[0], whole.Moves[1]] : pair;
    }

    /// <summary>Checks a written Triple-match pick with the deep solver, as <see cref="GuardMahjong"/> does a pair.</summary>
    internal static IReadOnlyList<int> GuardTriple(IReadOnlyList<TilePlacement> position, IReadOnlyList<int> trayTypes,
        int trayCapacity, IReadOnlyList<int> pick, DeepSolveLimits limits, CancellationToken cancel)
    {
        if (pick.Count == 1)
        {
            var after = DeepTripleSolver.Position(position, trayTypes, trayCapacity);
            if (after.Pick(pick[0]) != PickOutcome.Rejected && !after.IsLost
                && DeepTripleSolver.Solve(after, limits, cancel).Status == SolveStatus.Solvable)
            {
                return pick;
            }
        }
        var whole = DeepTripleSolver.Solve(position, trayTypes, trayCapacity, limits, cancel);
        return whole.Status == SolveStatus.Solvable && whole.Moves.Count >= 1 ? [whole.Moves[0]] : pick;
    }

    // Picks id on the copy, searches on and takes the pick back: the copy is as it was on return.
    private static bool LeadsToWin(TripleMatchRules copy, int id, ref int nodes)
    {
        nodes++;
        if (copy.Pick(id) == PickOutcome.Rejected)
            return false;
        var won = false;
        if (copy.IsWon)
        {
            won = true;
        }
        else if (!copy.IsLost)
        {
            foreach (var next in RankTriple(copy))
            {
                if (nodes >= TripleHintNodes)
                    break;
                if (LeadsToWin(copy, next, ref nodes))
                {
                    won = true;
                    break;
                }
            }
        }
        copy.Undo();
        return won;
    }

    /// <summary>
    /// Selectable tiles, best first: score = selectable tiles of the type + 10 × tiles of the type in the tray,
    /// + 1000 for a bomb with fewer than 4 moves left; equal scores keep the order of the selectable list.
    /// </summary>
    internal static List<int> RankTriple(TripleMatchRules rules)
    {
        var selectable = rules.GetSelectable();
        var inTray = CountTray(rules.Tray);
        var selCount = new Dictionary<int, int>();
        foreach (var t in selectable)
            selCount[t.Type] = selCount.GetValueOrDefault(t.Type) + 1;
        var board = rules.Board;
        var scored = new List<(int Id, long Score, int Index)>(selectable.Count);
        for (var i = 0; i < selectable.Count; i++)
        {
            var t = selectable[i];
            var score = selCount[t.Type] + 10L * inTray.GetValueOrDefault(t.Type);
            // A defused bomb reads 0 moves left, yet it can no longer go off: it must not jump the queue.
            if (t.Bomb > 0 && !board.IsDefused(t.Id) && board.BombLeft(t) < 4)
                score += 1000;
            scored.Add((t.Id, score, i));
        }
        scored.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Index.CompareTo(b.Index));
        return scored.ConvertAll(x => x.Id);
    }

    /// <summary>The attempt as it stands, on a board and tray of its own (tray tiles under ids of their own).</summary>
    internal static TripleMatchRules CopyOf(TripleMatchRules rules)
    {
        var copy = new TripleMatchRules(new BoardModel(rules.Board.Snapshot()), rules.Tray.Capacity);
        var slots = rules.Tray.Slots;
        for (var i = 0; i < slots.Count; i++)
            copy.Tray.Add(-1 - i, slots[i].Type);
        return copy;
    }

    /// <summary>
    /// A pair worth taking in Mahjong: the first pair of a solution found from the current state when the
    /// solver finds one quickly, else the first matching pair of available tiles. Empty when there is none.
    /// A solution's first pair keeps the win (the solver plays the real rules); the fallback pair may not, which
    /// <see cref="MahjongHint.ResolveAsync"/> checks.
    /// </summary>
    public static IReadOnlyList<int> HintMahjong(MahjongRules rules) => PlanMahjongHint(rules).Pair;

    /// <summary>
    /// The Mahjong hint as <see cref="HintMahjong"/> gives it, and whether its search ran out of budget before
    /// deciding, so that the caller may ask the deep solver before settling for the fallback pair.
    /// </summary>
    public static MahjongHint PlanMahjongHint(MahjongRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var snapshot = rules.Board.Snapshot();
        var result = MahjongSolver.Solve(snapshot, MahjongHintNodes, rules.RequireFreeSide);
        if (result.Status == SolveStatus.Solvable && result.Moves.Count >= 2)
            return new MahjongHint([result.Moves[0], result.Moves[1]], null, rules.RequireFreeSide);
        var fallback = AnyPair(rules);
        var undecided = result.Status == SolveStatus.Unknown && fallback.Count == 2;
        return new MahjongHint(fallback, undecided ? snapshot : null, rules.RequireFreeSide);
    }

    /// <summary>The first matching pair of available tiles, in the order of the available list.</summary>
    private static IReadOnlyList<int> AnyPair(MahjongRules rules)
    {
        var available = rules.GetAvailable();
        for (var i = 0; i < available.Count; i++)
        {
            for (var j = i + 1; j < available.Count; j++)
            {
                if (available[i].Type == available[j].Type)
                    return [available[i].Id, available[j].Id];
            }
        }

        return [];
    }

    /// <summary>
    /// The tiles the magnet takes in Triple-match, or null when no pick can be made without losing.
    /// A type qualifies only when all its picks fit in the tray (count + picks needed ≤ capacity):
    /// a plan that filled the tray half-way through a triple would lose the level after paying for it.
    /// The one-tile fallback needs a pick that completes a triple or leaves a slot free.
    /// </summary>
    public static IReadOnlyList<int>? MagnetPlanTriple(TripleMatchRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var tray = rules.Tray;
        var inTray = CountTray(tray);
        var byType = new Dictionary<int, List<int>>();
        var typeOrder = new List<int>();
        foreach (var t in rules.GetSelectable())
        {
            if (!byType.TryGetValue(t.Type, out var ids))
            {
                ids = [];
                byType[t.Type] = ids;
                typeOrder.Add(t.Type);
            }
            ids.Add(t.Id);
        }

        // Qualifying types, the one with most tiles in the tray first (the first seen on ties). Each plan is tried
        // on a copy of the attempt, since a pick flips day and night and runs bomb clocks: a plan whose later pick
        // would be refused or would lose must not be sold.
        var candidates = new List<(int Type, int InTray, int Rank)>();
        for (var i = 0; i < typeOrder.Count; i++)
        {
            var type = typeOrder[i];
            var n = inTray.GetValueOrDefault(type);
            if (n > 2 || n + byType[type].Count < 3)
                continue;
            if (tray.Count + (3 - n) > tray.Capacity)
                continue;
            candidates.Add((type, n, i));
        }
        foreach (var c in candidates.OrderByDescending(c => c.InTray).ThenBy(c => c.Rank))
        {
            var plan = byType[c.Type].Take(3 - c.InTray).ToList();
            if (PlanHolds(rules, plan))
                return plan;
        }

        var hint = HintTriple(rules);
        if (hint.Count == 0)
            return null;
        var tile = rules.Board.Get(hint[0]);
        var completes = inTray.GetValueOrDefault(tile.Type) == 2;
        var leavesRoom = tray.Count + 1 < tray.Capacity;
        return (completes || leavesRoom) && PlanHolds(rules, hint) ? hint : null;
    }

    /// <summary>Whether the picks all go through on a copy of the attempt and leave it not lost.</summary>
    internal static bool PlanHolds(TripleMatchRules rules, IReadOnlyList<int> picks)
    {
        var copy = CopyOf(rules);
        foreach (var id in picks)
        {
            if (copy.Pick(id) == PickOutcome.Rejected)
                return false;
            if (copy.IsLost)
                return false;
        }
        return true;
    }

    /// <summary>The pair the magnet takes in Mahjong, or null when there is none.</summary>
    public static IReadOnlyList<int>? MagnetPlanMahjong(MahjongRules rules)
    {
        var hint = HintMahjong(rules);
        if (hint.Count != 2)
            return null;
        // The fallback pair may be the one that sets a bomb off: a paid magnet must not lose the level.
        var copy = new MahjongRules(new BoardModel(rules.Board.Snapshot()), rules.RequireFreeSide);
        return copy.TryPair(hint[0], hint[1]) && !copy.IsExploded ? hint : null;
    }

    internal static Dictionary<int, int> CountTray(TrayModel tray)
    {
        var counts = new Dictionary<int, int>();
        foreach (var slot in tray.Slots)
            counts[slot.Type] = counts.GetValueOrDefault(slot.Type) + 1;
        return counts;
    }
}
