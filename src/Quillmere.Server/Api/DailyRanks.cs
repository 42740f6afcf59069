using System.Collections.Concurrent;
using System.Data.Common;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Api;

/// <summary>
/// Ranks for the daily leaderboards without summing a board's buckets on every request. Each instance keeps, per
/// board, the bucket counts as the database had them at most a second ago, adds the results it stores itself at
/// once, and keeps their sums; the database is asked only for the count inside the result's own bucket, which is
/// exact. A result stored by another instance shows within the second. The board's top is kept the same way: read
/// again after a second, or at once when a result this instance stored enters it.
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
        public bool Reading;

        // The buckets in order with their sums; null until built again from ByBucket after a change they cannot follow.
        public BucketSums? Sums;

        public List<DailyRow>? Top;
        public long TopVersion;
        public bool TopReading;
        public DateTimeOffset TopRead = DateTimeOffset.MinValue;
    }

    /// <summary>The board's best shown results in order, as the database had them at most a second ago.</summary>
    public async Task<List<DailyRow>> TopAsync(DbConnection c, string board, CancellationToken cancel)
    {
        var counts = CountsOf(board);
        var now = clock.GetUtcNow();
        long version;
        lock (counts.Gate)
        {
            // A top only old is answered while another request reads it again; one a stored result entered is not.
            if (counts.Top is { } kept && (now - counts.TopRead < MaxAge || counts.TopReading))
                return kept;
            version = counts.TopVersion;
            counts.TopReading = true;
        }

        try
        {
            var top = await DailyStore.TopAsync(c, board, cancel);
            lock (counts.Gate)
            {
                // A top read while a result entered it is answered but not kept.
                if (counts.TopVersion == version)
                    (counts.Top, counts.TopRead) = (top, now);
            }
            return top;
        }
        finally
        {
            lock (counts.Gate)
                counts.TopReading = false;
        }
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
            // A stored result goes into the sums as they are; a hidden one sorts them again.
            if (delta < 0)
                counts.Sums = null;
            else
                counts.Sums?.Add(bucket, delta);

            // Only a result that enters the top changes it (an equal one comes after, as it came later).
            if (delta < 0 || counts.Top is not { } top || top.Count < DailyStore.TopCount || rankKey < top[^1].RankKey)
                (counts.Top, counts.TopVersion) = (null, counts.TopVersion + 1);
        }
    }

    /// <summary>A player picked a name here: the tops that may show it are read again.</summary>
    public void NameChanged()
    {
        foreach (var counts in _boards.Values)
        {
            lock (counts.Gate)
                (counts.Top, counts.TopVersion) = (null, counts.TopVersion + 1);
        }
    }

    public async Task<long> PlayersAsync(DbConnection c, string board, CancellationToken cancel)
    {
        var counts = await CountsAsync(c, board, cancel);
        lock (counts.Gate)
            return SumsOf(counts).Total;
    }

    /// <summary>A shown result's rank (1 + the results strictly better), the results strictly worse, and all shown.</summary>
    public async Task<(long Rank, long Worse, long Players)> StandingAsync(DbConnection c, string board, long rankKey, CancellationToken cancel)
    {
        var counts = await CountsAsync(c, board, cancel);
        return Standing(counts, rankKey, await DailyStore.InsideAsync(c, null, board, rankKey, cancel));
    }

    /// <summary>
    /// The standing of a result whose own bucket was counted when it was stored: the database is read only when the
    /// board's counts are due.
    /// </summary>
    public async Task<(long Rank, long Worse, long Players)> StandingAsync(Database db, string board, long rankKey, (long Below, long Above) inside,
        CancellationToken cancel)
    {
        var counts = CountsOf(board);
        if (IsDue(counts))
        {
            await using var c = await db.OpenAsync(cancel);
            counts = await CountsAsync(c, board, cancel);
        }
        return Standing(counts, rankKey, inside);
    }

    private static (long Rank, long Worse, long Players) Standing(Counts counts, long rankKey, (long Below, long Above) inside)
    {
        lock (counts.Gate)
        {
            var sums = SumsOf(counts);
            var total = sums.Total;
            var at = Array.BinarySearch(sums.Buckets, DailyStore.BucketOf(rankKey));
            var first = at >= 0 ? at : ~at;
            var next = at >= 0 ? at + 1 : first;
            var (extraBelow, extraUpTo) = sums.Extra(DailyStore.BucketOf(rankKey));
            var ahead = sums.Before(first) + extraBelow;
            var behind = total - sums.Before(next) - extraUpTo;
            var rank = 1 + ahead + inside.Below;
            return (rank, behind + inside.Above, Math.Max(total, rank + behind + inside.Above));
        }
    }

    private Counts CountsOf(string board)
    {
        if (_boards.Count > 64)
            _boards.Clear();
        return _boards.GetOrAdd(board, _ => new Counts());
    }

    /// <summary>
    /// Whether this request should read the board's counts again: they are a second old and no other request is
    /// reading them already (the others go on with the counts kept; a board never read waits for its first).
    /// </summary>
    private bool IsDue(Counts counts)
    {
        lock (counts.Gate)
            return IsDue(counts, clock.GetUtcNow());
    }

    // Under the gate.
    private static bool IsDue(Counts counts, DateTimeOffset now) =>
        now - counts.Read >= MaxAge && !(counts.Reading && counts.Read != DateTimeOffset.MinValue);

    /// <summary>The board's counts, read again from the database when they are a second old.</summary>
    private async Task<Counts> CountsAsync(DbConnection c, string board, CancellationToken cancel)
    {
        var counts = CountsOf(board);
        var now = clock.GetUtcNow();
        lock (counts.Gate)
        {
            if (!IsDue(counts, now))
                return counts;
            counts.Reading = true;
        }

        try
        {
            // In bucket order: the sums are built here, outside the gate.
            var rows = await DailyStore.BucketsAsync(c, board, cancel);
            var byBucket = rows.ToDictionary(r => r.Bucket, r => r.Players);
            var shown = rows.Where(r => r.Players > 0).ToList();
            var sums = new BucketSums(shown.Select(r => r.Bucket).ToArray(), shown.Select(r => r.Players).ToArray());
            lock (counts.Gate)
                (counts.ByBucket, counts.Sums, counts.Read) = (byBucket, sums, now);
        }
        finally
        {
            lock (counts.Gate)
                counts.Reading = false;
        }
        return counts;
    }

    // The board's sums, built again from its counts after a change they could not follow; under the gate.
    private static BucketSums SumsOf(Counts counts)
    {
        if (counts.Sums is null)
        {
            var buckets = counts.ByBucket.Where(p => p.Value > 0).Select(p => p.Key).Order().ToArray();
            counts.Sums = new BucketSums(buckets, buckets.Select(b => counts.ByBucket[b]).ToArray());
        }
        return counts.Sums;
    }

    /// <summary>
    /// A board's buckets in order with the results in each, as a Fenwick tree: adding a result to a bucket and
    /// summing the buckets ahead of one both take a logarithm of their number, so fine buckets cost nothing here.
    /// Buckets first seen after it was built are kept beside it until the counts are read again.
    /// </summary>
    private sealed class BucketSums
    {
        private readonly long[] _tree;
        private readonly Dictionary<long, long> _extra = [];

        public BucketSums(long[] buckets, long[] players)
        {
            Buckets = buckets;
            _tree = new long[buckets.Length + 1];
            for (var i = 1; i <= buckets.Length; i++)
            {
                _tree[i] += players[i - 1];
                Total += players[i - 1];
                var parent = i + (i & -i);
                if (parent <= buckets.Length)
                    _tree[parent] += _tree[i];
            }
        }

        public long[] Buckets { get; }

        public long Total { get; private set; }

        /// <summary>The results in the first <paramref name="count"/> buckets.</summary>
        public long Before(int count)
        {
            long sum = 0;
            for (var i = count; i > 0; i -= i & -i)
                sum += _tree[i];
            return sum;
        }

        /// <summary>Adds results to a bucket.</summary>
        public void Add(long bucket, long delta)
        {
            Total += delta;
            var at = Array.BinarySearch(Buckets, bucket);
            if (at < 0)
            {
                _extra[bucket] = _extra.GetValueOrDefault(bucket) + delta;
                return;
            }
            for (var i = at + 1; i < _tree.Length; i += i & -i)
                _tree[i] += delta;
        }

        /// <summary>The results in buckets first seen since the tree was built: below a bucket, and up to it.</summary>
        public (long Below, long UpTo) Extra(long bucket)
        {
            long below = 0, upTo = 0;
            foreach (var (b, n) in _extra)
            {
                if (b < bucket)
                    below += n;
                if (b <= bucket)
                    upTo += n;
            }
            return (below, upTo);
        }
    }
}
