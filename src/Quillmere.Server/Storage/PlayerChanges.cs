using System.Data.Common;

namespace Quillmere.Server.Storage;

/// <summary>
/// What a change computed over a player's row yields: its answer, whether the row changed, and how to store the
/// change only over the row as it was read.
/// </summary>
public sealed record RowChange<T>(T Answer, bool Changed, Func<DbConnection, DbTransaction, Task<bool>>? StoreAsync);

/// <summary>
/// Changes of one player's row that no other write of that row may interleave with, in the way each database
/// does it best. PostgreSQL locks the row and does it all in one transaction. SQLite has one writer for the whole
/// file, so the row is read and the change computed ahead of it, and the writer only stores the change if the
/// row is still the one that was read; otherwise it computes it again under the write lock.
/// </summary>
public static class PlayerChanges
{
    /// <summary>The settings, and on SQLite the player of the token read ahead (through kept statements).</summary>
    public static async Task<(ServerSettings Settings, PlayerRow? ReadAhead)> ReadAsync(Database db, string tokenHash, CancellationToken cancel)
    {
        if (db.IsPostgres)
        {
            await using var c = await db.OpenAsync(cancel);
            return (await ServerSettings.ReadAsync(c, null, cancel), null);
        }

        return db.ReadKept(r => (ServerSettings.Read(r), Players.ByToken(r, tokenHash)));
    }

    /// <summary>
    /// Computes a change over the token's row and stores it. <paramref name="compute"/> receives the row (null
    /// when no account holds the token) and the write's connection and transaction, or (null, null) ahead of the
    /// write, when it opens a connection of its own for anything more it must read.
    /// </summary>
    public static async Task<T> ChangeAsync<T>(
        Database db, string tokenHash, PlayerRow? readAhead, Func<PlayerRow?, DbConnection?, DbTransaction?, Task<RowChange<T>>> compute,
        CancellationToken cancel)
    {
        if (db.IsPostgres)
        {
            return await db.WriteAsync(LockedAsync, cancel);
        }

        var ahead = await compute(readAhead, null, null);
        if (!ahead.Changed)
        {
            // Nothing to store (a request resent, one with nothing in it, a refusal): the answer is the row as read.
            return ahead.Answer;
        }

        return await db.WriteAsync(async (c, t) => await ahead.StoreAsync!(c, t) ? ahead.Answer : await LockedAsync(c, t), cancel);

        async Task<T> LockedAsync(DbConnection c, DbTransaction t)
        {
            var change = await compute(await Players.ByTokenAsync(db, c, t, tokenHash, forUpdate: true, cancel), c, t);
            if (change.Changed && !await change.StoreAsync!(c, t))
            {
                throw new InvalidOperationException("The locked player row changed during its own transaction.");
            }

            return change.Answer;
        }
    }
}
