using System.Data.Common;
using Dapper;
using Quillmere.Daily;

namespace Quillmere.Server.Storage;

/// <summary>
/// Daily results. Each board keeps, beside its rows, how many results fall in each bucket of its score order
/// (the score's head — solved, boosters, undos — and ten-second steps of time), so a rank is a sum over a board's
/// few thousand buckets plus a count inside one bucket, never a count over a million rows. Finer buckets make the
/// sum the cost (at one-second steps a million results filled 64,000 of them), coarser ones the count inside.
/// </summary>
public static class DailyStore
{
    public const int TopCount = 100;

    /// <summary>Results and names are kept this long after their day, as the privacy page says.</summary>
    public const int KeepDays = 90;

    /// <summary>The time step of a bucket, in milliseconds.</summary>
    public const long StepMs = 10_000;

    private const int StepBits = 17;
    private const long MaxStep = (1L << StepBits) - 1;

    public static long BucketOf(long rankKey) => ((rankKey >> 32) << StepBits) | Math.Min((rankKey & uint.MaxValue) / StepMs, MaxStep);

    /// <summary>The smallest rank key in a bucket, and the first one past it.</summary>
    public static (long First, long End) KeysOf(long bucket)
    {
        var head = bucket >> StepBits;
        var step = bucket & MaxStep;
        var first = (head << 32) | (step * StepMs);
        var end = step == MaxStep ? (head + 1) << 32 : (head << 32) | ((step + 1) * StepMs);
        return (first, end);
    }

    /// <summary>Stores a player's first result of a board; false when the player already has one there.</summary>
    public static async Task<bool> InsertAsync(DbConnection c, DbTransaction t, string board, long day, string playerId, DailyScore score, long now)
    {
        var key = score.RankKey;
        var inserted = await c.ExecuteAsync(
            "INSERT INTO daily_results (board, player_id, day, rank_key, solved, boosters, undos, time_ms, submitted_at, hidden) "
            + "VALUES (@board, @playerId, @day, @key, @solved, @boosters, @undos, @timeMs, @now, 0) "
            + "ON CONFLICT (board, player_id) DO NOTHING",
            new { board, playerId, day, key, solved = score.Solved ? 1L : 0L, boosters = (long)score.Boosters, undos = (long)score.Undos, timeMs = score.TimeMs, now }, t);
        if (inserted == 0)
            return false;
        await AddToBucketAsync(c, t, board, day, BucketOf(key), 1);
        return true;
    }

    public static Task<DailyRow?> RowAsync(DbConnection c, DbTransaction? t, string board, string playerId, CancellationToken cancel = default) =>
        c.QuerySingleOrDefaultAsync<DailyRow>(new CommandDefinition(
            "SELECT r.player_id, r.rank_key, r.solved, r.boosters, r.undos, r.time_ms, r.hidden, "
            + "COALESCE(n.animal, -1) AS animal, COALESCE(n.adjective, -1) AS adjective "
            + "FROM daily_results r LEFT JOIN daily_names n ON n.player_id = r.player_id "
            + "WHERE r.board = @board AND r.player_id = @playerId",
            new { board, playerId }, t, cancellationToken: cancel));

    /// <summary>A shown result's rank (1 + the results strictly better), the results strictly worse, and all shown.</summary>
    public static async Task<(long Rank, long Worse, long Players)> StandingAsync(DbConnection c, DbTransaction? t, string board, long rankKey, CancellationToken cancel = default)
    {
        var bucket = BucketOf(rankKey);
        var sums = await c.QuerySingleAsync<Counts>(new CommandDefinition(
            "SELECT COALESCE(SUM(CASE WHEN bucket < @bucket THEN players ELSE 0 END), 0) AS below, "
            + "COALESCE(SUM(CASE WHEN bucket > @bucket THEN players ELSE 0 END), 0) AS above, "
            + "COALESCE(SUM(players), 0) AS total FROM daily_buckets WHERE board = @board",
            new { board, bucket }, t, cancellationToken: cancel));
        var (below, above) = await InsideAsync(c, t, board, rankKey, cancel);
        return (1 + sums.Below + below, sums.Above + above, sums.Total);
    }

    /// <summary>The shown results of the rank key's own bucket strictly better and strictly worse than it.</summary>
    public static async Task<(long Below, long Above)> InsideAsync(DbConnection c, DbTransaction? t, string board, long rankKey, CancellationToken cancel = default)
    {
        var (first, end) = KeysOf(BucketOf(rankKey));
        var inside = await c.QuerySingleAsync<Counts>(new CommandDefinition(
            "SELECT COALESCE(SUM(CASE WHEN rank_key < @key THEN 1 ELSE 0 END), 0) AS below, "
            + "COALESCE(SUM(CASE WHEN rank_key > @key THEN 1 ELSE 0 END), 0) AS above, 0 AS total "
            + "FROM daily_results WHERE board = @board AND hidden = 0 AND rank_key >= @first AND rank_key < @end",
            new { board, key = rankKey, first, end }, t, cancellationToken: cancel));
        return (inside.Below, inside.Above);
    }

    /// <summary>Every bucket of a board with its count, in order.</summary>
    public static async Task<List<(long Bucket, long Players)>> BucketsAsync(DbConnection c, string board, CancellationToken cancel = default) =>
        (await c.QueryAsync<(long Bucket, long Players)>(new CommandDefinition(
            "SELECT bucket, players FROM daily_buckets WHERE board = @board ORDER BY bucket", new { board }, cancellationToken: cancel))).AsList();

    public static async Task<long> PlayersAsync(DbConnection c, string board, CancellationToken cancel = default) =>
        await c.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT SUM(players) FROM daily_buckets WHERE board = @board", new { board }, cancellationToken: cancel)) ?? 0;

    /// <summary>The board's best shown results in order (ties in the order they came).</summary>
    public static async Task<List<DailyRow>> TopAsync(DbConnection c, string board, CancellationToken cancel = default) =>
        (await c.QueryAsync<DailyRow>(new CommandDefinition(
            "SELECT r.player_id, r.rank_key, r.solved, r.boosters, r.undos, r.time_ms, r.hidden, "
            + "COALESCE(n.animal, -1) AS animal, COALESCE(n.adjective, -1) AS adjective "
            + "FROM daily_results r LEFT JOIN daily_names n ON n.player_id = r.player_id "
            + "WHERE r.board = @board AND r.hidden = 0 ORDER BY r.rank_key, r.submitted_at LIMIT " + TopCount,
            new { board }, cancellationToken: cancel))).ToList();

    public static async Task SetNameAsync(DbConnection c, DbTransaction t, string playerId, int animal, int adjective)
    {
        if (animal < 0)
        {
            await c.ExecuteAsync("DELETE FROM daily_names WHERE player_id = @playerId", new { playerId }, t);
            return;
        }
        await c.ExecuteAsync(
            "INSERT INTO daily_names (player_id, animal, adjective) VALUES (@playerId, @animal, @adjective) "
            + "ON CONFLICT (player_id) DO UPDATE SET animal = excluded.animal, adjective = excluded.adjective",
            new { playerId, animal = (long)animal, adjective = (long)adjective }, t);
    }

    /// <summary>Hides (or shows again) a player's result on a board; false when there is no such result.</summary>
    public static async Task<bool> SetHiddenAsync(DbConnection c, DbTransaction t, string board, string playerId, bool hidden)
    {
        var row = await c.QuerySingleOrDefaultAsync<DailyRow>(
            "SELECT player_id, rank_key, hidden FROM daily_results WHERE board = @board AND player_id = @playerId",
            new { board, playerId }, t);
        if (row is null)
            return false;
        if ((row.Hidden != 0) == hidden)
            return true;
        await c.ExecuteAsync("UPDATE daily_results SET hidden = @h WHERE board = @board AND player_id = @playerId",
            new { h = hidden ? 1L : 0L, board, playerId }, t);
        DailyChallenge.TryParseBoardId(board, out var day, out _);
        await AddToBucketAsync(c, t, board, day, BucketOf(row.RankKey), hidden ? -1 : 1);
        return true;
    }

    /// <summary>Everything of a deleted account, its places in the buckets too.</summary>
    public static async Task DeletePlayerAsync(DbConnection c, DbTransaction t, string playerId)
    {
        var rows = await c.QueryAsync<(string Board, long Day, long RankKey, long Hidden)>(
            "SELECT board, day, rank_key, hidden FROM daily_results WHERE player_id = @playerId", new { playerId }, t);
        foreach (var r in rows)
        {
            if (r.Hidden == 0)
                await AddToBucketAsync(c, t, r.Board, r.Day, BucketOf(r.RankKey), -1);
        }
        await c.ExecuteAsync("DELETE FROM daily_results WHERE player_id = @playerId", new { playerId }, t);
        await c.ExecuteAsync("DELETE FROM daily_names WHERE player_id = @playerId", new { playerId }, t);
    }

    /// <summary>Drops boards whose day is more than <see cref="KeepDays"/> past.</summary>
    public static async Task PruneAsync(DbConnection c, DbTransaction t, long today)
    {
        await c.ExecuteAsync("DELETE FROM daily_results WHERE day < @before", new { before = today - KeepDays }, t);
        await c.ExecuteAsync("DELETE FROM daily_buckets WHERE day < @before", new { before = today - KeepDays }, t);
    }

    private static Task AddToBucketAsync(DbConnection c, DbTransaction t, string board, long day, long bucket, long delta) =>
        c.ExecuteAsync(
            "INSERT INTO daily_buckets (board, bucket, day, players) VALUES (@board, @bucket, @day, @delta) "
            + "ON CONFLICT (board, bucket) DO UPDATE SET players = daily_buckets.players + @delta",
            new { board, bucket, day, delta }, t);

    private sealed class Counts
    {
        public long Below { get; set; }
        public long Above { get; set; }
        public long Total { get; set; }
    }
}

public sealed class DailyRow
{
    public string PlayerId { get; set; } = "";
    public long RankKey { get; set; }
    public long Solved { get; set; }
    public long Boosters { get; set; }
    public long Undos { get; set; }
    public long TimeMs { get; set; }
    public long Hidden { get; set; }
    public long Animal { get; set; } = -1;
    public long Adjective { get; set; } = -1;
}
