using Dapper;
using Quillmere.Server.Storage;

namespace Quillmere.Server.Accounts;

/// <summary>Ties a database to one recovery key, and moves the codes of older servers under it.</summary>
public static class RecoveryKeyBinding
{
    public const string FingerprintKey = "recovery_key_fingerprint";

    /// <summary>
    /// Loads the key (creating it on the first start of a database), refuses one that is not the database's, and
    /// rekeys every row still holding an unkeyed digest. Idempotent; instances starting together agree on one key.
    /// </summary>
    public static async Task<RecoveryKey> BindAsync(Database db, string file)
    {
        return await db.WriteAsync(async (c, t) =>
        {
            await db.LockForMigrationAsync(c, t);
            var stored = await c.ExecuteScalarAsync<string?>("SELECT value FROM settings WHERE name = @name", new { name = FingerprintKey }, t);
            var key = RecoveryKey.Load(file, mayCreate: stored is null);
            if (stored is not null && stored != key.Fingerprint)
            {
                throw new InvalidDataException(
                    "The recovery key " + key.Source + " is not the one " + db.Description + " was keyed with; every instance needs the first one's key.");
            }

            if (stored is null)
            {
                await ServerSettings.SetAsync(c, t, FingerprintKey, key.Fingerprint);
            }

            var legacy = await c.QueryAsync<(string Id, string Hash)>(
                "SELECT id, recovery_hash FROM players WHERE recovery_hash NOT LIKE @keyed", new { keyed = RecoveryKey.Prefix + "%" }, t);
            foreach (var (id, hash) in legacy)
            {
                await c.ExecuteAsync("UPDATE players SET recovery_hash = @hash WHERE id = @id", new { hash = key.Rekey(hash), id }, t);
            }

            return key;
        });
    }
}
