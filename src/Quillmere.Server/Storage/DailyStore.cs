using System.Data.Common;
using Dapper;
using Quillmere.Daily;

namespace Quillmere.Server.Storage;

/// <summary>
/// Daily results. Each board keeps, beside its rows, how many results fall in each bucket of its score order
/// (the score's head — solved, boosters, undos — and one-second steps of time), so a rank is a sum over a board's
/// buckets plus a count inside one bucket, never a count over a million rows. The sums are kept by each instance
/// (<c>DailyRanks</c>), so the count inside is what a request costs; results crowd around the common times, and a
/// ten-second bucket there held some ten thousand of a million like a day's (a one-second one a tenth of that).
/// </summary>
public static class DailyStore
{
    public const int TopCount = 100;

    /// <summary>Results and names are kept this long after their day, as the privacy page says.</summary>
    public const int KeepDays = 90;

    /// <summary>The time step of a bucket, in milliseconds.</summary>
    public const long StepMs = 1_000;

    private const int StepBits = 17;

    /// <summary>The last time step (some 36 hours); longer times share it.</summary>
    public const long MaxStep = (1L << StepBits) - 1;

    /// <summary><see cref="BucketOf"/> in SQL, over a <c>rank_key</c> column.</summary>
    public static readonly string BucketSql = string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"(rank_key / 4294967296) * {MaxStep + 1} + (CASE WHEN (rank_key % 4294967296) / {StepMs} < {MaxStep} THEN (rank_key % 4294967296) / {StepMs} ELSE {MaxStep} END)");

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
            InsertResult + " ON CONFLICT (board, player_id) DO NOTHING",
            new { board, playerId, day, key, solved = score.Solved ? 1L : 0L, boosters = (long)score.Boosters, undos = (long)score.Undos, timeMs = score.TimeMs, now }, t);
        if (inserted == 0)
            return false;
        await AddToBucketAsync(c, t, board, day, BucketOf(key), 1);
        return true;
    }

    // A result with its player's name, as every answer shows it.
    private const string RowColumns = "r.player_id, r.rank_key, r.solved, r.boosters, r.undos, r.time_ms, r.hidden, "
        + "COALESCE(n.animal, -1) AS animal, COALESCE(n.adjective, -1) AS adjective";

    private const string InsertResult =
        "INSERT INTO daily_results (board, player_id, day, rank_key, solved, boosters, undos, time_ms, submitted_at, hidden) "
        + "VALUES (@board, @playerId, @day, @key, @solved, @boosters, @undos, @timeMs, @now, 0)";

    private const string AddToBucket =
        "INSERT INTO daily_buckets (board, bucket, day, players) VALUES (@board, @bucket, @day, @delta) "
        + "ON CONFLICT (board, bucket) DO UPDATE SET players = daily_buckets.players + @delta";

    // The shown results of the key's own bucket [@first, @end) strictly better and strictly worse than @key.
    private const string CountInside =
        "SELECT COALESCE(SUM(CASE WHEN rank_key < @key THEN 1 ELSE 0 END), 0) AS below, "
        + "COALESCE(SUM(CASE WHEN rank_key > @key THEN 1 ELSE 0 END), 0) AS above, 0 AS total "
        + "FROM daily_results WHERE board = @board AND hidden = 0 AND rank_key >= @first AND rank_key < @end";

    public static Task<DailyRow?> RowAsync(DbConnection c, DbTransaction? t, string board, string playerId, CancellationToken cancel = default) =>
        c.QuerySingleOrDefaultAsync<DailyRow>(new CommandDefinition(
            "SELECT " + RowColumns + " FROM daily_results r LEFT JOIN daily_names n ON n.player_id = r.player_id "
            + "WHERE r.board = @board AND r.player_id = @playerId",
            new { board, playerId }, t, cancellationToken: cancel));

    /// <summary>
    /// What a daily request needs of its caller, in one read: the maintenance switch, the account the token names
    /// (if any) and its result on the board (if any).
    /// </summary>
    public static Task<DailyCaller> CallerAsync(DbConnection c, string board, string tokenHash, CancellationToken cancel = default) =>
        c.QuerySingleAsync<DailyCaller>(new CommandDefinition(
            "SELECT (SELECT value FROM settings WHERE name = @maintenance) AS maintenance, "
            + "(SELECT value FROM settings WHERE name = @message) AS maintenance_message, "
            + "p.id AS account, p.blocked, " + RowColumns + " "
            + "FROM (SELECT 1 AS one) AS o LEFT JOIN players p ON p.token_hash = @tokenHash "
            + "LEFT JOIN daily_results r ON r.board = @board AND r.player_id = p.id "
            + "LEFT JOIN daily_names n ON n.player_id = r.player_id",
            new { board, tokenHash, maintenance = ServerSettings.MaintenanceKey, message = ServerSettings.MessageKey }, cancellationToken: cancel));

    /// <summary>
    /// Stores the first result of a board for the account a token names, under that account's row lock, and counts
    /// the shown results of its bucket around it, in two round trips. Null when the token names no account; the
    /// result kept before (and no counts) when the account already has one on the board.
    /// </summary>
    public static async Task<DailyStored?> StoreAsync(Database db, DbConnection c, DbTransaction t, string board, long day, string tokenHash,
        DailyScore score, long now, CancellationToken cancel = default)
    {
        string? playerId;
        DailyRow? kept;
        // Under the lock, a result of the account's is visible if one was stored: every store takes the lock first.
        using (var found = await c.QueryMultipleAsync(new CommandDefinition(
            "SELECT id FROM players WHERE token_hash = @tokenHash" + db.ForUpdate + "; "
            + "SELECT " + RowColumns + " FROM daily_results r LEFT JOIN daily_names n ON n.player_id = r.player_id "
            + "WHERE r.board = @board AND r.player_id = (SELECT id FROM players WHERE token_hash = @tokenHash)",
            new { tokenHash, board }, t, cancellationToken: cancel)))
        {
            playerId = await found.ReadSingleOrDefaultAsync<string>();
            kept = await found.ReadSingleOrDefaultAsync<DailyRow>();
        }
        if (playerId is null)
            return null;
        if (kept is not null)
            return new DailyStored(playerId, kept, Inserted: false, default);

        var key = score.RankKey;
        var bucket = BucketOf(key);
        var (first, end) = KeysOf(bucket);
        var inside = await c.QuerySingleAsync<Counts>(new CommandDefinition(
            InsertResult + "; " + AddToBucket + "; " + CountInside,
            new
            {
                board, playerId, day, key, solved = score.Solved ? 1L : 0L, boosters = (long)score.Boosters, undos = (long)score.Undos,
                timeMs = score.TimeMs, now, bucket, delta = 1L, first, end,
            }, t, cancellationToken: cancel));
        var row = new DailyRow
        {
            PlayerId = playerId, RankKey = key, Solved = score.Solved ? 1 : 0, Boosters = score.Boosters, Undos = score.Undos, TimeMs = score.TimeMs,
        };
        return new DailyStored(playerId, row, Inserted: true, (inside.Below, inside.Above));
    }

    /// <summary>The shown results of the rank key's own bucket strictly better and strictly worse than it.</summary>
    public static async Task<(long Below, long Above)> InsideAsync(DbConnection c, DbTransaction? t, string board, long rankKey, CancellationToken cancel = default)
    {
        var (first, end) = KeysOf(BucketOf(rankKey));
        var inside = await c.QuerySingleAsync<Counts>(new CommandDefinition(
            CountInside, new { board, key = rankKey, first, end }, t, cancellationToken: cancel));
        return (inside.Below, inside.Above);
    }

    /// <summary>Every bucket of a board with its count, in order.</summary>
    public static async Task<List<(long Bucket, long Players)>> BucketsAsync(DbConnection c, string board, CancellationToken cancel = default) =>
        (await c.QueryAsync<(long Bucket, long Players)>(new CommandDefinition(
            "SELECT bucket, players FROM daily_buckets WHERE board = @board ORDER BY bucket", new { board }, cancellationToken: cancel))).AsList();

    /// <summary>The board's best shown results in order (ties in the order they came).</summary>
    public static async Task<List<DailyRow>> TopAsync(DbConnection c, string board, CancellationToken cancel = default) =>
        (await c.QueryAsync<DailyRow>(new CommandDefinition(
            "SELECT " + RowColumns + " FROM daily_results r LEFT JOIN daily_names n ON n.player_id = r.player_id "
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
        c.ExecuteAsync(AddToBucket, new { board, bucket, day, delta }, t);

    private sealed class Counts
    {
        public long Below { get; set; }
        public long Above { get; set; }
        public long Total { get; set; }
    }
}

/// <summary>A stored (or already kept) result; the counts of its bucket around it when it was stored now.</summary>
public sealed record DailyStored(string PlayerId, DailyRow Row, bool Inserted, (long Below, long Above) Inside);

/// <summary>The caller of a daily request as one read finds it: every column null where there is nothing.</summary>
public sealed class DailyCaller
{
    public string? Maintenance { get; set; }
    public string? MaintenanceMessage { get; set; }
    public string? Account { get; set; }
    public long? Blocked { get; set; }
    public string? PlayerId { get; set; }
    public long? RankKey { get; set; }
    public long? Solved { get; set; }
    public long? Boosters { get; set; }
    public long? Undos { get; set; }
    public long? TimeMs { get; set; }
    public long? Hidden { get; set; }
    public long Animal { get; set; } = -1;
    public long Adjective { get; set; } = -1;

    public bool InMaintenance => Maintenance == "1";

    /// <summary>The caller's result on the board, or null.</summary>
    public DailyRow? Row => PlayerId is null ? null : new DailyRow
    {
        PlayerId = PlayerId, RankKey = RankKey ?? 0, Solved = Solved ?? 0, Boosters = Boosters ?? 0, Undos = Undos ?? 0,
        TimeMs = TimeMs ?? 0, Hidden = Hidden ?? 0, Animal = Animal, Adjective = Adjective,
    };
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
