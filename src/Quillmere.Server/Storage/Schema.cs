using Dapper;

namespace Quillmere.Server.Storage;

/// <summary>
/// The one schema of both databases, created and brought up to date at start. Each step runs once, in order,
/// recorded in schema_version; two instances starting together take the same lock, so only one migrates.
/// Integers are BIGINT everywhere so both databases hand back the same types.
/// </summary>
public static class Schema
{
    private static IReadOnlyList<Func<Database, string>> Steps { get; } =
    [
        db => $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                recovery_hash TEXT NOT NULL UNIQUE,
                recovery_rev BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                platform TEXT NOT NULL,
                app_version TEXT NOT NULL,
                device_model TEXT NOT NULL,
                blocked BIGINT NOT NULL DEFAULT 0,
                coins BIGINT NOT NULL DEFAULT 0,
                xp BIGINT NOT NULL DEFAULT 0,
                items TEXT NOT NULL DEFAULT '',
                daily_streak BIGINT NOT NULL DEFAULT 0,
                last_daily_day BIGINT NOT NULL DEFAULT -1,
                wins_total BIGINT NOT NULL DEFAULT 0,
                won_mahjong BIGINT NOT NULL DEFAULT 0,
                won_triple BIGINT NOT NULL DEFAULT 0,
                completed_mahjong BIGINT NOT NULL DEFAULT 0,
                completed_triple BIGINT NOT NULL DEFAULT 0,
                stars_mahjong TEXT NOT NULL DEFAULT '',
                stars_triple TEXT NOT NULL DEFAULT '',
                revision BIGINT NOT NULL DEFAULT 0,
                acked_seq BIGINT NOT NULL DEFAULT 0,
                level_paid BIGINT NOT NULL DEFAULT 0,
                applied_other BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE gifts (
                id {db.IdentityColumn},
                player_id TEXT NULL,
                title TEXT NOT NULL,
                body TEXT NOT NULL,
                coins BIGINT NOT NULL,
                xp BIGINT NOT NULL,
                item_id TEXT NOT NULL,
                item_qty BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX gifts_player ON gifts (player_id);
            CREATE TABLE gift_claims (
                gift_id BIGINT NOT NULL,
                player_id TEXT NOT NULL,
                claimed_at BIGINT NOT NULL,
                credited_at BIGINT NULL,
                PRIMARY KEY (gift_id, player_id)
            );
            CREATE INDEX gift_claims_player ON gift_claims (player_id);
            CREATE TABLE tickets (
                id {db.IdentityColumn},
                player_id TEXT NOT NULL,
                contact TEXT NOT NULL,
                message TEXT NOT NULL,
                status TEXT NOT NULL,
                admin_reply TEXT NOT NULL DEFAULT '',
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE INDEX tickets_player ON tickets (player_id);
            CREATE TABLE crashes (
                digest TEXT PRIMARY KEY,
                app_version TEXT NOT NULL,
                platform TEXT NOT NULL,
                device_model TEXT NOT NULL,
                os TEXT NOT NULL,
                message TEXT NOT NULL,
                stack TEXT NOT NULL,
                fatal BIGINT NOT NULL,
                count BIGINT NOT NULL,
                first_at BIGINT NOT NULL,
                last_at BIGINT NOT NULL
            );
            CREATE TABLE settings (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE rate_limits (
                name TEXT PRIMARY KEY,
                window_start BIGINT NOT NULL,
                hits BIGINT NOT NULL
            );
            """,

        // A gift to all reaches the accounts that existed when it was sent: those whose floor is below its id.
        _ => "ALTER TABLE players ADD COLUMN gift_floor BIGINT NOT NULL DEFAULT 0",

        // What each processed ledger entry said, so an entry resent under its number is told from a different
        // one that a second copy of the save made under the same number.
        _ => "CREATE TABLE ledger_digests (player_id TEXT NOT NULL, seq BIGINT NOT NULL, digest TEXT NOT NULL, PRIMARY KEY (player_id, seq))",

        // Daily challenge results, the per-bucket counts that answer a rank, and the names picked from the lists.
        _ => """
            CREATE TABLE daily_results (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                day BIGINT NOT NULL,
                rank_key BIGINT NOT NULL,
                solved BIGINT NOT NULL,
                boosters BIGINT NOT NULL,
                undos BIGINT NOT NULL,
                time_ms BIGINT NOT NULL,
                submitted_at BIGINT NOT NULL,
                hidden BIGINT NOT NULL DEFAULT 0,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX daily_results_rank ON daily_results (board, hidden, rank_key);
            CREATE INDEX daily_results_player ON daily_results (player_id);
            CREATE TABLE daily_buckets (
                board TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                day BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (board, bucket)
            );
            CREATE TABLE daily_names (
                player_id TEXT PRIMARY KEY,
                animal BIGINT NOT NULL,
                adjective BIGINT NOT NULL
            );
            """,

        // Tokens that stopped working, for a while: replaced by a recovery (with the account) or of a deleted
        // account (without), so a device still holding one is told which.
        _ => "CREATE TABLE retired_tokens (token_hash TEXT PRIMARY KEY, player_id TEXT NULL, retired_at BIGINT NOT NULL)",

        // The highest chest (by first wins) paid, so each chest pays once.
        _ => "ALTER TABLE players ADD COLUMN chest_paid BIGINT NOT NULL DEFAULT 0",

        // Daily buckets of one second of time instead of ten, counted again from the shown results (the numbers
        // as they stand here, not the store's constants, so this step stays what it was).
        _ => "DELETE FROM daily_buckets; "
            + "INSERT INTO daily_buckets (board, bucket, day, players) "
            + "SELECT board, (rank_key / 4294967296) * 131072 + (CASE WHEN (rank_key % 4294967296) / 1000 < 131071 THEN (rank_key % 4294967296) / 1000 ELSE 131071 END), day, COUNT(*) "
            + "FROM daily_results WHERE hidden = 0 "
            + "GROUP BY board, (rank_key / 4294967296) * 131072 + (CASE WHEN (rank_key % 4294967296) / 1000 < 131071 THEN (rank_key % 4294967296) / 1000 ELSE 131071 END), day",
    ];

    /// <summary>The number of steps this build knows; a database at a higher version is from a newer build.</summary>
    public static int Version => Steps.Count;

    public static async Task MigrateAsync(Database db)
    {
        await db.WriteAsync(async (connection, transaction) =>
        {
            await db.LockForMigrationAsync(connection, transaction);

            await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)", transaction: transaction);
            var current = await connection.ExecuteScalarAsync<long?>("SELECT MAX(version) FROM schema_version", transaction: transaction) ?? 0;
            if (current > Steps.Count)
            {
                throw new InvalidOperationException(
                    "The database " + db.Description + " has schema version " + current + ", newer than this server (" + Steps.Count + ").");
            }

            for (var step = (int)current; step < Steps.Count; step++)
            {
                await connection.ExecuteAsync(Steps[step](db), transaction: transaction);
                await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@v)", new { v = step + 1 }, transaction);
            }
        });
    }
}
