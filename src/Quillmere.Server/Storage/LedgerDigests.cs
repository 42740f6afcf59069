using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Storage;

/// <summary>The digest of every ledger entry the server processed, by account and sequence number.</summary>
public static class LedgerDigests
{
    /// <summary>The digests stored for the numbers from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static async Task<Dictionary<long, string>> RangeAsync(DbConnection c, DbTransaction? t, string playerId, long from, long to, CancellationToken cancel = default) =>
        (await c.QueryAsync<(long Seq, string Digest)>(new CommandDefinition(
            "SELECT seq, digest FROM ledger_digests WHERE player_id = @playerId AND seq >= @from AND seq <= @to",
            new { playerId, from, to }, t, cancellationToken: cancel)))
        .ToDictionary(r => r.Seq, r => r.Digest);

    private const string Insert =
        "INSERT INTO ledger_digests (player_id, seq, digest) VALUES (@playerId, @seq, @digest) ON CONFLICT (player_id, seq) DO NOTHING";

    /// <summary>
    /// Stores the digests of newly processed entries; a number already stored keeps its first digest. A few rows go
    /// one statement each (on SQLite through the writer's prepared statement); a long sync in statements of a
    /// hundred rows.
    /// </summary>
    public static async Task InsertAsync(Database db, DbConnection c, DbTransaction t, string playerId, IReadOnlyList<(long Seq, string Digest)> entries)
    {
        const int Batch = 100;
        if (entries.Count <= 16)
        {
            foreach (var (seq, digest) in entries)
            {
                await db.ExecuteAsync(c, t, Insert, ("@playerId", playerId), ("@seq", seq), ("@digest", digest));
            }

            return;
        }

        for (var start = 0; start < entries.Count; start += Batch)
        {
            var values = new List<string>(Batch);
            var arguments = new DynamicParameters();
            arguments.Add("playerId", playerId);
            for (var i = start; i < Math.Min(entries.Count, start + Batch); i++)
            {
                values.Add("(@playerId, @s" + i + ", @d" + i + ")");
                arguments.Add("s" + i, entries[i].Seq);
                arguments.Add("d" + i, entries[i].Digest);
            }

            await c.ExecuteAsync(
                "INSERT INTO ledger_digests (player_id, seq, digest) VALUES " + string.Join(", ", values)
                + " ON CONFLICT (player_id, seq) DO NOTHING",
                arguments, t);
        }
    }
}
