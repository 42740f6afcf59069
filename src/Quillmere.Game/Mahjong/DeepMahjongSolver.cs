using System.Diagnostics;
using Quillmere.Core;

namespace Quillmere.Mahjong;

/// <summary>Limits of one deep solve. A limit that runs out gives <see cref="SolveStatus.Unknown"/>.</summary>
public sealed class DeepSolveLimits
{
    /// <summary>Wall-clock time for the whole solve; infinite when null.</summary>
    public TimeSpan? TimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Play-outs (the solver's nodes) over all workers.</summary>
    public long MaxNodes { get; init; } = long.MaxValue;

    /// <summary>Workers for a hard board; 1 keeps the solve on the calling thread.</summary>
    public int Threads { get; init; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>Random play-outs of the game tried before the search (most easy boards end there).</summary>
    public int Playouts { get; init; } = DeepMahjongSolver.DefaultPlayouts;

    /// <summary>Seeds the random play-outs and the other workers' orders, so a solve can be repeated.</summary>
    public ulong Seed { get; init; } = 1;
}

/// <summary>The verdict of a deep solve with the figures of its search.</summary>
public sealed class DeepSolveResult
{
    public SolveStatus Status { get; }

    /// <summary>Tile ids, two per pair, in playing order; empty unless solvable.</summary>
    public IReadOnlyList<int> Moves { get; }

    /// <summary>Play-outs run over all workers.</summary>
    public long Nodes { get; }

    /// <summary>How many of them were random play-outs of the game itself.</summary>
    public long Playouts { get; }

    /// <summary>Workers that took part (1 unless the board was hard).</summary>
    public int Threads { get; }

    public TimeSpan Elapsed { get; }

    public DeepSolveResult(SolveStatus status, IReadOnlyList<int> moves, long nodes, long playouts, int threads,
        TimeSpan elapsed)
    {
        ArgumentNullException.ThrowIfNull(moves);
        Status = status;
        Moves = moves;
        Nodes = nodes;
        Playouts = playouts;
        Threads = threads;
        Elapsed = elapsed;
    }

    /// <summary>The common solver record (node count capped at the largest int).</summary>
    public SolveResult ToSolveResult() => new(Status, Moves, (int)Math.Min(Nodes, int.MaxValue));
}

/// <summary>
/// A Mahjong solver that decides hard boards too: Solvable with a winning list of pairs, Unsolvable only when
/// proven, Unknown when a limit runs out. It searches how the tiles of each type pair up (see
/// <see cref="DeepSearch"/>), after the sure moves and a few random play-outs, and spreads a hard board over
/// several workers that search in different orders; the first to decide wins.
/// </summary>
/// <remarks>
/// It needs every rule to be monotone (taking a tile never holds another back), which holds for covering, the
/// free-side rule, ice, keys, order numbers and cocoons. Bombs and day/night tiles are not: boards with them
/// belong to <see cref="MahjongSolver"/>. The placements are copied at the start, so a solve may run on a
/// worker thread over a snapshot while the board it came from changes.
/// </remarks>
public static class DeepMahjongSolver
{
    public const int DefaultPlayouts = 24;

    /// <summary>Nodes of the written search tried on a board whose clocks break the relaxed win.</summary>
    public const int WrittenNodes = 1000;

    /// <summary>Nodes the first worker searches alone before a hard board is shared out.</summary>
    public const long SoloNodes = 1500;

    /// <summary>True when the deep solver takes the board: no live bomb and no day/night tile.</summary>
    public static bool Accepts(IReadOnlyList<TilePlacement> placements)
    {
        ArgumentNullException.ThrowIfNull(placements);
        foreach (var t in placements)
        {
            if (t.Bomb > 0 || t.Phase > 0)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Decides any board, bombs and day/night tiles too. A board <see cref="Accepts"/> takes goes to
    /// <see cref="Solve"/> unchanged. Otherwise the relaxed board (bombs that never go off, phased tiles always
    /// available) is solved first: those changes only add moves, so a relaxed board that cannot be cleared proves
    /// the real one lost. A relaxed win is then replayed under the real rules; when its order breaks a clock, the
    /// written search gets a small budget, and then a complete search over the real rules, led by the relaxed
    /// order, decides. Every win returned replays under
    /// <see cref="MahjongRules"/>; Unknown means a limit ran out.
    /// </summary>
    public static DeepSolveResult Decide(IReadOnlyList<TilePlacement> placements, bool requireFreeSide,
        DeepSolveLimits? limits = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(placements);
        if (Accepts(placements))
            return Solve(placements, requireFreeSide, limits, cancel);
        limits ??= new DeepSolveLimits();
        var clock = Stopwatch.StartNew();
        var tiles = placements.ToArray();
        var relaxed = Array.ConvertAll(tiles, t => t.WithBomb(0).WithPhase(0));
        var loose = Solve(relaxed, requireFreeSide, limits, cancel);
        DeepSolveResult Done(SolveStatus status, IReadOnlyList<int> moves, long nodes) =>
            new(status, status == SolveStatus.Solvable ? moves : Array.Empty<int>(), loose.Nodes + nodes, loose.Playouts,
                loose.Threads, clock.Elapsed);
        if (loose.Status != SolveStatus.Solvable)
            return Done(loose.Status, Array.Empty<int>(), 0);
        if (WinsUnderRules(tiles, requireFreeSide, loose.Moves))
            return Done(SolveStatus.Solvable, loose.Moves, 0);

        // The written search, in board order and on a small budget, often mends what the relaxed order broke; its
        // wins are real-rules wins, and a search it exhausts is a proof.
        var written = MahjongSolver.Solve(tiles, (int)Math.Min(WrittenNodes, Math.Max(0, limits.MaxNodes - loose.Nodes)), requireFreeSide);
        if (written.Status != SolveStatus.Unknown)
            return Done(written.Status, written.Moves, written.NodesVisited);

        var left = limits.TimeLimit is { } limit ? limit - clock.Elapsed : (TimeSpan?)null;
        if (left is { } l && l <= TimeSpan.Zero)
            return Done(SolveStatus.Unknown, Array.Empty<int>(), 0);
        var budget = new SearchBudget(Math.Max(0, limits.MaxNodes - loose.Nodes - written.NodesVisited), left, cancel);
        var search = new ClockedMahjongSearch(tiles, requireFreeSide, loose.Moves, budget);
        var status = search.Run();
        return Done(status, search.Moves.ToArray(), written.NodesVisited + budget.Nodes);
    }

    /// <summary>Whether the pairs, played in order under the real rules, clear the board.</summary>
    public static bool WinsUnderRules(IReadOnlyList<TilePlacement> placements, bool requireFreeSide, IReadOnlyList<int> moves)
    {
        var rules = new MahjongRules(new BoardModel(placements), requireFreeSide);
        for (var i = 0; i + 1 < moves.Count; i += 2)
        {
            if (!rules.TryPair(moves[i], moves[i + 1]))
                return false;
        }
        return rules.IsWon;
    }

    public static DeepSolveResult Solve(IReadOnlyList<TilePlacement> placements, bool requireFreeSide,
        DeepSolveLimits? limits = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(placements);
        if (!Accepts(placements))
            throw new ArgumentException("El solucionador profundo no admite bombas ni fichas de dia y noche", nameof(placements));
        limits ??= new DeepSolveLimits();
        cancel.ThrowIfCancellationRequested();
        var clock = Stopwatch.StartNew();
        var tiles = placements.ToArray();
        var board = new DeepBoard(tiles, requireFreeSide);

        DeepSolveResult Done(SolveStatus status, IReadOnlyList<int> moves, long nodes, long playouts, int threads) =>
            new(status, status == SolveStatus.Solvable ? moves : Array.Empty<int>(), nodes, playouts, threads, clock.Elapsed);

        if (board.Count == 0)
            return Done(SolveStatus.Solvable, Array.Empty<int>(), 0, 0, 1);
        if (board.OddType)
            return Done(SolveStatus.Unsolvable, Array.Empty<int>(), 0, 0, 1);

        var deadline = limits.TimeLimit is { } limit ? clock.Elapsed + limit : TimeSpan.MaxValue;
        var first = new DeepSearch(board, limits.Seed);
        if (first.TakeSureMoves())
            return Done(SolveStatus.Solvable, first.SolutionIds(), first.Nodes, 0, 1);
        if (!first.RootCanClear())
            return Done(SolveStatus.Unsolvable, Array.Empty<int>(), first.Nodes, 0, 1);

        for (var p = 0; p < limits.Playouts && first.Nodes < limits.MaxNodes; p++)
        {
            cancel.ThrowIfCancellationRequested();
            if (first.Playout())
                return Done(SolveStatus.Solvable, first.SolutionIds(), first.Nodes, first.Playouts, 1);
        }

        first.PrepareVariables(shuffle: false);
        if (!first.AnyPairingLeft())
            return Done(SolveStatus.Unsolvable, Array.Empty<int>(), first.Nodes, first.Playouts, 1);
        var shared = new Shared(limits, deadline, clock, cancel);
        shared.Publish(first.Nodes);
        var solo = limits.Threads > 1 ? first.Nodes + SoloNodes : long.MaxValue;
        var outcome = first.Search(shared.StopFor(first, solo));
        cancel.ThrowIfCancellationRequested();
        if (outcome != DeepSearch.Outcome.Stopped || limits.Threads <= 1 || shared.OutOfLimits())
            return Finish(outcome, first, first.Nodes, first.Playouts, 1);

        // A hard board: every core searches, each in its own order; the first to decide stops the others.
        var workers = new DeepSearch[limits.Threads];
        workers[0] = first;
        var outcomes = new DeepSearch.Outcome[workers.Length];
        void Work(int w)
        {
            var search = workers[w];
            if (search is null)
            {
                search = new DeepSearch(board, limits.Seed * 7919UL + (ulong)w);
                search.CopyRootFrom(first);
                search.PrepareVariables(shuffle: true);
                workers[w] = search;
            }
            var o = search.Search(shared.StopFor(search, long.MaxValue));
            outcomes[w] = o;
            if (o != DeepSearch.Outcome.Stopped)
                shared.Decide(w);
        }

        SolverCrew.RunAll(workers.Length, Work);
        cancel.ThrowIfCancellationRequested();
        long nodes = 0, playouts = 0;
        foreach (var s in workers)
        {
            nodes += s.Nodes;
            playouts += s.Playouts;
        }
        var winner = shared.Winner;
        return winner < 0
            ? Done(SolveStatus.Unknown, Array.Empty<int>(), nodes, playouts, workers.Length)
            : Finish(outcomes[winner], workers[winner], nodes, playouts, workers.Length);

        DeepSolveResult Finish(DeepSearch.Outcome o, DeepSearch s, long n, long p, int threads) => o switch
        {
            DeepSearch.Outcome.Solved => Done(SolveStatus.Solvable, s.SolutionIds(), n, p, threads),
            DeepSearch.Outcome.Exhausted when s.CanProve => Done(SolveStatus.Unsolvable, Array.Empty<int>(), n, p, threads),
            _ => Done(SolveStatus.Unknown, Array.Empty<int>(), n, p, threads),
        };
    }

    /// <summary>What the workers share: the limits, the node total and who decided first.</summary>
    private sealed class Shared(DeepSolveLimits limits, TimeSpan deadline, Stopwatch clock, CancellationToken cancel)
    {
        private long _nodes;
        private int _winner = -1;
        private volatile bool _stop;

        public int Winner => Volatile.Read(ref _winner);

        public void Publish(long nodes) => Interlocked.Add(ref _nodes, nodes);

        public void Decide(int worker)
        {
            Interlocked.CompareExchange(ref _winner, worker, -1);
            _stop = true;
        }

        public bool OutOfLimits() => Interlocked.Read(ref _nodes) >= limits.MaxNodes || clock.Elapsed >= deadline;

        /// <summary>
        /// The stop test of one worker, asked between play-outs: a cancel or another worker's verdict stops it
        /// at once; the node total and the clock are looked at every 32nd play-out (a play-out takes microseconds).
        /// </summary>
        public Func<bool> StopFor(DeepSearch search, long ownLimit)
        {
            var published = search.Nodes;
            return () =>
            {
                if (_stop || cancel.IsCancellationRequested)
                    return true;
                var delta = search.Nodes - published;
                if (delta < 32 && search.Nodes < ownLimit && Volatile.Read(ref _nodes) + delta < limits.MaxNodes)
                    return false;
                Publish(delta);
                published = search.Nodes;
                if (OutOfLimits())
                {
                    _stop = true;
                    return true;
                }
                return search.Nodes >= ownLimit;
            };
        }
    }
}
