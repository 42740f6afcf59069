using Quillmere.Core;
using Quillmere.Mahjong;

namespace Quillmere.Play;

/// <summary>
/// A Mahjong hint as the written search planned it: the pair to show, and, when that search ran out of its budget
/// and the pair is only the first matching one, the position to ask the deep solver about first.
/// </summary>
public sealed class MahjongHint(IReadOnlyList<int> pair, IReadOnlyList<TilePlacement>? askDeep, bool requireFreeSide)
{
    /// <summary>Time the deep solver gets behind a hint: it answers almost every board well within it.</summary>
    public static readonly TimeSpan DeepTimeLimit = TimeSpan.FromMilliseconds(400);

    /// <summary>The written answer: the first pair of its solution, else the first matching pair (empty: none).</summary>
    public IReadOnlyList<int> Pair { get; } = pair;

    /// <summary>The written search decided nothing: <see cref="ResolveAsync"/> may find a pair that keeps a win.</summary>
    public bool AsksDeep => askDeep is not null;

    /// <summary>
    /// On a worker: <see cref="Pair"/> when the deep solver finds it keeps a win, else the first pair of a win it
    /// finds (within <see cref="DeepTimeLimit"/>, or without a time limit when <paramref name="unlimited"/>), else
    /// <see cref="Pair"/>. Throws
    /// <see cref="OperationCanceledException"/> when cancelled.
    /// </summary>
    public Task<IReadOnlyList<int>> ResolveAsync(CancellationToken cancel = default, bool unlimited = false)
    {
        if (askDeep is null)
            return Task.FromResult(Pair);
        var limits = new DeepSolveLimits
        {
            TimeLimit = unlimited ? null : DeepTimeLimit,
            Threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4),
        };
        return Task.Run(() => Resolve(limits, cancel), cancel);
    }

    /// <summary><see cref="ResolveAsync"/> on the calling thread, within the given limits.</summary>
    public IReadOnlyList<int> Resolve(DeepSolveLimits limits, CancellationToken cancel = default) =>
        askDeep is null ? Pair : HintPlanner.GuardMahjong(askDeep, requireFreeSide, Pair, limits, cancel);
}

/// <summary>
/// A Triple-match hint as the written look-ahead planned it: the tile to show, and, when the look-ahead found no
/// win within its budget, the position to ask the deep solver about before trusting that tile.
/// </summary>
public sealed class TripleHint(IReadOnlyList<int> pick, IReadOnlyList<TilePlacement>? askDeep, IReadOnlyList<int> trayTypes,
    int trayCapacity)
{
    /// <summary>The written answer: one tile, or empty when nothing can be picked.</summary>
    public IReadOnlyList<int> Pick { get; } = pick;

    /// <summary>The look-ahead found no win: <see cref="ResolveAsync"/> may find a pick that keeps one.</summary>
    public bool AsksDeep => askDeep is not null;

    /// <summary>On a worker: <see cref="Pick"/>, unless the deep solver proves it loses and finds a pick that wins.</summary>
    public Task<IReadOnlyList<int>> ResolveAsync(CancellationToken cancel = default, bool unlimited = false)
    {
        if (askDeep is null)
            return Task.FromResult(Pick);
        var limits = new DeepSolveLimits { TimeLimit = unlimited ? null : MahjongHint.DeepTimeLimit, Threads = 1 };
        return Task.Run(() => Resolve(limits, cancel), cancel);
    }

    /// <summary><see cref="ResolveAsync"/> on the calling thread, within the given limits.</summary>
    public IReadOnlyList<int> Resolve(DeepSolveLimits limits, CancellationToken cancel = default) =>
        askDeep is null ? Pick : HintPlanner.GuardTriple(askDeep, trayTypes, trayCapacity, Pick, limits, cancel);
}
