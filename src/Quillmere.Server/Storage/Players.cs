using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Storage;

/// <summary>The queries of the players table and of what belongs to a player.</summary>
public static class Players
{
    private const string Columns = "id, token_hash, recovery_hash, recovery_rev, created_at, last_seen, platform, app_version, "
        + "device_model, blocked, coins, xp, items, daily_streak, last_daily_day, wins_total, won_mahjong, won_triple, "
        + "completed_mahjong, completed_triple, stars_mahjong, stars_triple, revision, acked_seq, level_paid, applied_other, gift_floor, chest_paid";

    public static Task<PlayerRow?> ByTokenAsync(Database db, DbConnection c, DbTransaction? t, string tokenHash, bool forUpdate, CancellationToken cancel = default) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>(new CommandDefinition(
            "SELECT " + Columns + " FROM players WHERE token_hash = @tokenHash" + (forUpdate ? db.ForUpdate : ""), new { tokenHash }, t, cancellationToken: cancel));

    public static PlayerRow? ByToken(KeptStatements reader, string tokenHash) =>
        reader.Query<PlayerRow>("SELECT " + Columns + " FROM players WHERE token_hash = @tokenHash", ("@tokenHash", tokenHash)).SingleOrDefault();

    public static Task<PlayerRow?> ByIdAsync(Database db, DbConnection c, DbTransaction? t, string id, bool forUpdate) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT " + Columns + " FROM players WHERE id = @id" + (forUpdate ? db.ForUpdate : ""), new { id }, t);

    public static Task<PlayerRow?> ByRecoveryAsync(Database db, DbConnection c, DbTransaction t, string recoveryHash, CancellationToken cancel = default) =>
        c.QuerySingleOrDefaultAsync<PlayerRow>(new CommandDefinition(
            "SELECT " + Columns + " FROM players WHERE recovery_hash = @recoveryHash" + db.ForUpdate, new { recoveryHash }, t, cancellationToken: cancel));

    public static Task InsertAsync(DbConnection c, DbTransaction t, PlayerRow row, CancellationToken cancel = default) =>
        c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO players (id, token_hash, recovery_hash, recovery_rev, created_at, last_seen, platform, app_version, device_model, gift_floor) "
            + "VALUES (@Id, @TokenHash, @RecoveryHash, @RecoveryRev, @CreatedAt, @LastSeen, @Platform, @AppVersion, @DeviceModel, "
            + "(SELECT COALESCE(MAX(id), 0) FROM gifts))",
            row, t, cancellationToken: cancel));

    /// <summary>
    /// Writes back the economy and progress of a row after a replay, only if the row is still as it was read:
    /// same revision (raised by every sync that changes it), same token, recovery revision and not blocked.
    /// </summary>
    public static async Task<bool> SaveStateAsync(Database db, DbConnection c, DbTransaction t, PlayerRow row, long readRevision) =>
        await db.ExecuteAsync(c, t,
            "UPDATE players SET last_seen = @LastSeen, platform = @Platform, app_version = @AppVersion, coins = @Coins, xp = @Xp, "
            + "items = @Items, daily_streak = @DailyStreak, last_daily_day = @LastDailyDay, wins_total = @WinsTotal, "
            + "won_mahjong = @WonMahjong, won_triple = @WonTriple, completed_mahjong = @CompletedMahjong, "
            + "completed_triple = @CompletedTriple, stars_mahjong = @StarsMahjong, stars_triple = @StarsTriple, "
            + "revision = @Revision, acked_seq = @AckedSeq, level_paid = @LevelPaid, chest_paid = @ChestPaid, applied_other = @AppliedOther "
            + "WHERE id = @Id AND revision = @ReadRevision AND token_hash = @TokenHash AND recovery_rev = @RecoveryRev AND blocked = 0",
            ("@LastSeen", row.LastSeen), ("@Platform", row.Platform), ("@AppVersion", row.AppVersion), ("@Coins", row.Coins),
            ("@Xp", row.Xp), ("@Items", row.Items), ("@DailyStreak", row.DailyStreak), ("@LastDailyDay", row.LastDailyDay),
            ("@WinsTotal", row.WinsTotal), ("@WonMahjong", row.WonMahjong), ("@WonTriple", row.WonTriple),
            ("@CompletedMahjong", row.CompletedMahjong), ("@CompletedTriple", row.CompletedTriple),
            ("@StarsMahjong", row.StarsMahjong), ("@StarsTriple", row.StarsTriple), ("@Revision", row.Revision),
            ("@AckedSeq", row.AckedSeq), ("@LevelPaid", row.LevelPaid), ("@ChestPaid", row.ChestPaid), ("@AppliedOther", row.AppliedOther), ("@Id", row.Id),
            ("@ReadRevision", readRevision), ("@TokenHash", row.TokenHash), ("@RecoveryRev", row.RecoveryRev)) == 1;

    public static Task SetTokenAsync(DbConnection c, DbTransaction t, string id, string tokenHash, long now, CancellationToken cancel = default) =>
        c.ExecuteAsync(new CommandDefinition(
            "UPDATE players SET token_hash = @tokenHash, last_seen = @now WHERE id = @id", new { id, tokenHash, now }, t, cancellationToken: cancel));

    /// <summary>Deletes the account and everything kept for it.</summary>
    public static async Task DeleteAsync(DbConnection c, DbTransaction t, string id)
    {
        await c.ExecuteAsync("DELETE FROM gift_claims WHERE player_id = @id", new { id }, t);
        await c.ExecuteAsync("DELETE FROM gifts WHERE player_id = @id", new { id }, t);
        await c.ExecuteAsync("DELETE FROM tickets WHERE player_id = @id", new { id }, t);
        await c.ExecuteAsync("DELETE FROM ledger_digests WHERE player_id = @id", new { id }, t);
        await DailyStore.DeletePlayerAsync(c, t, id);
        await c.ExecuteAsync("DELETE FROM players WHERE id = @id", new { id }, t);
    }
}
