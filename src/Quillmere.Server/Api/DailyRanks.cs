using System.Collections.Concurrent;
using System.Data.Common;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Api;

/// <summary>
/// Ranks for the daily leaderboards without summing a board's buckets on every request. Each instance keeps, per
/// board, the bucket counts as the database had them at most a second ago, adds the results it stores itself at
/// once, and keeps their running sums; the database is asked only for the count inside the result's own bucket,
/// which is exact. A result stored by another instance shows within the second. The board's top is kept the same
/// way: read again after a second, or at once when this instance stored a result.
/// </summary>
public sealed class DailyRanks(TimeProvider clock)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, Counts> _boards = new(StringComparer.Ordinal);

    private sealed class Counts
    {
        public readonly object Gate = new();
        public Dictionary<long, long> ByBucket = [];
        public DateTimeOffset Read = DateTimeOffset.MinValue;

        // The buckets in order and, for each, the results of the buckets ahead of it; rebuilt after a change.
        public long[] Buckets = [];
        public long[] Before = [0];
        public bool Stale = true;

        public List<DailyRow>? Top;
        public DateTimeOffset TopRead = DateTimeOffset.MinValue;
    }

    /// <summary>The board's best shown results in order, as the database had them at most a second ago.</summary>
    public async Task<List<DailyRow>> TopAsync(DbConnection c, string board, CancellationToken cancel)
    {
        var counts = _boards.GetOrAdd(board, _ => new Counts());
        var now = clock.GetUtcNow();
        lock (counts.Gate)
        {
            if (counts.Top is { } kept && now - counts.TopRead < MaxAge)
                return kept;
        }
        var top = await DailyStore.TopAsync(c, board, cancel);
        lock (counts.Gate)
            (counts.Top, counts.TopRead) = (top, now);
        return top;
    }

    /// <summary>This instance stored (or hid, with -1) a result: its board's counts follow at once.</summary>
    public void Added(string board, long rankKey, int delta = 1)
    {
        if (!_boards.TryGetValue(board, out var counts))
            return;
        var bucket = DailyStore.BucketOf(rankKey);
        lock (counts.Gate)
        {
            counts.ByBucket[bucket] = counts.ByBucket.GetValueOrDefault(bucket) + delta;
            counts.Stale = true;
            counts.Top = null;
        }
    }

    /// <summary>A player picked a name here: the tops that may show it are read again.</summary>
    public void NameChanged()
    {
        foreach (var counts in _boards.Values)
        {
            lock (counts.Gate)
                counts.Top = null;
        }
    }

    public async Task<long> PlayersAsync(DbConnection c, string board, CancellationToken cancel) =>
        (await SumsAsync(c, board, cancel)).Before[^1];

    /// <summary>A shown result's rank (1 + the results strictly better), the results strictly worse, and all shown.</summary>
    public async Task<(long Rank, long Worse, long Players)> StandingAsync(DbConnection c, string board, long rankKey, CancellationToken cancel)
    {
        var (buckets, before) = await SumsAsync(c, board, cancel);
        var total = before[^1];
        var at = Array.BinarySearch(buckets, DailyStore.BucketOf(rankKey));
        var first = at >= 0 ? at : ~at;
        var next = at >= 0 ? at + 1 : first;
        var ahead = before[first];
        var behind = total - before[next];
        var (below, above) = await DailyStore.InsideAsync(c, null, board, rankKey, cancel);
        var rank = 1 + ahead + below;
        return (rank, behind + above, Math.Max(total, rank + behind + above));
    }

    private async Task<(long[] Buckets, long[] Before)> SumsAsync(DbConnection c, string board, CancellationToken cancel)
    {
        if (_boards.Count > 64)
            _boards.Clear();
        var counts = _boards.GetOrAdd(board, _ => new Counts());
        var now = clock.GetUtcNow();
        bool due;
        lock (counts.Gate)
            due = now - counts.Read >= MaxAge;
        if (due)
        {
            var rows = await DailyStore.BucketsAsync(c, board, cancel);
            lock (counts.Gate)
            {
                counts.ByBucket = rows.ToDictionary(r => r.Bucket, r => r.Players);
                counts.Read = now;
                counts.Stale = true;
            }
        }

        lock (counts.Gate)
        {
            if (counts.Stale)
            {
                var buckets = counts.ByBucket.Where(p => p.Value > 0).Select(p => p.Key).Order().ToArray();
                var before = new long[buckets.Length + 1];
                for (var i = 0; i < buckets.Length; i++)
                    before[i + 1] = before[i] + counts.ByBucket[buckets[i]];
                (counts.Buckets, counts.Before, counts.Stale) = (buckets, before, false);
            }
            return (counts.Buckets, counts.Before);
        }
    }
}
