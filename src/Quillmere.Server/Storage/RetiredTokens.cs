using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Storage;

/// <summary>
/// Tokens that no longer open an account, kept for <see cref="KeepSeconds"/>: one replaced by a recovery on another
/// device names its account; one of a deleted account names none (a deletion also unnames the account's earlier
/// ones, so nothing of a deleted account stays but hashes).
/// </summary>
public static class RetiredTokens
{
    public const long KeepSeconds = 90L * 86400;

    public static Task MovedAsync(DbConnection c, DbTransaction t, string tokenHash, string playerId, long now, CancellationToken cancel = default) =>
        c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO retired_tokens (token_hash, player_id, retired_at) VALUES (@tokenHash, @playerId, @now) "
            + "ON CONFLICT (token_hash) DO UPDATE SET player_id = @playerId, retired_at = @now",
            new { tokenHash, playerId, now }, t, cancellationToken: cancel));

    public static async Task DeletedAsync(DbConnection c, DbTransaction t, string tokenHash, string playerId, long now)
    {
        await c.ExecuteAsync("UPDATE retired_tokens SET player_id = NULL, retired_at = @now WHERE player_id = @playerId", new { playerId, now }, t);
        await c.ExecuteAsync(
            "INSERT INTO retired_tokens (token_hash, player_id, retired_at) VALUES (@tokenHash, NULL, @now) "
            + "ON CONFLICT (token_hash) DO UPDATE SET player_id = NULL, retired_at = @now",
            new { tokenHash, now }, t);
    }

    /// <summary>Whether the token belonged to an account that was deleted.</summary>
    public static async Task<bool> OfDeletedAccountAsync(DbConnection c, DbTransaction? t, string tokenHash, CancellationToken cancel = default) =>
        await c.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT 1 FROM retired_tokens WHERE token_hash = @tokenHash AND player_id IS NULL", new { tokenHash }, t, cancellationToken: cancel)) is not null;

    public static Task PruneAsync(DbConnection c, DbTransaction t, long now) =>
        c.ExecuteAsync("DELETE FROM retired_tokens WHERE retired_at < @before", new { before = now - KeepSeconds }, t);
}
