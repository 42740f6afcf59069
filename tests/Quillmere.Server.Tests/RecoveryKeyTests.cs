/*
 * Checks how recovery codes are kept in the players table and what ties a database to its key
 * file. The first test compares stored text with unkeyed digests of the same code, plants a row in
 * the older form, then starts a second instance on the same database to see that row rewritten and
 * both codes accepted. The second test points further instances at a wrong key path and expects
 * startup to fail. Both rely on TestServer reusing one data directory, so instances share a key
 * unless the options are changed.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Quillmere.Persistence;
using Quillmere.Server.Accounts;
using Quillmere.Protocol;

namespace Quillmere.Server.Tests;

/// <summary>Recovery codes stored under a key kept outside the database, and the rows of older servers moved under it.</summary>
public sealed class RecoveryKeyTests
{
    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task A_stolen_database_holds_no_digest_a_code_can_be_tried_against_and_old_rows_keep_their_codes(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var account = await server.CreatePlayerAsync();
        var normalized = Secrets.NormalizeRecoveryCode(account.recoveryCode)!;
        // Read while the database holds a single player, so the text can only be this account's
        // hash.
        var stored = await ServerReplies.TextAsync(server, "SELECT recovery_hash FROM players");
        foreach (var unkeyed in new[] { Secrets.LegacyRecoveryDigest(normalized), Hex(normalized), Hex("recovery:" + normalized) })
        {
            // Hex may be written in either case, so the comparison ignores case; otherwise an
            // uppercase digest would slip past.
            Assert.DoesNotContain(unkeyed, stored, StringComparison.OrdinalIgnoreCase);
        }

        // A row as an older server stored it: the unkeyed digest of a code the player holds.
        var older = await server.CreatePlayerAsync();
        var olderCode = Secrets.NormalizeRecoveryCode(older.recoveryCode)!;
        // Overwrites the keyed value that creation just stored. The player's code is unchanged, so
        // only the stored form differs from the first account's.
        await server.Db.WriteAsync((c, t) => c.ExecuteAsync("UPDATE players SET recovery_hash = @h WHERE id = @id",
            new { h = Secrets.LegacyRecoveryDigest(olderCode), id = older.playerId }, t));

        // The next start moves it under the key; both codes recover their accounts.
        using var restarted = new HttpClient { BaseAddress = new Uri(await server.StartInstanceAsync()) };
        // The prefix shows that startup rewrote the row itself, before any recovery request
        // touched it.
        Assert.StartsWith(RecoveryKey.Prefix, await ServerReplies.TextAsync(server, "SELECT recovery_hash FROM players WHERE id = '" + older.playerId + "'"));
        // The first code covers a row that was already keyed when the second instance started, the
        // other a row that start converted. Comparing ids catches a code that opens the wrong
        // account.
        foreach (var (code, id) in new[] { (account.recoveryCode!, account.playerId), (older.recoveryCode!, older.playerId) })
        {
            var recovered = (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = code },
                ProtocolJson.Types.RecoverRequestDto, via: restarted)).As(ProtocolJson.Types.RecoverResponseDto);
            Assert.Equal(id, recovered.playerId);
        }

        // A code staff issue is keyed too.
        var issued = (await server.StaffAsync("recovery-code", account.playerId!)).Output.Trim().Split(' ')[^1];
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync(ServerProtocol.RecoverPath, new RecoverRequestDto { code = issued },
            ProtocolJson.Types.RecoverRequestDto)).Status);
    }

    [Theory]
    [MemberData(nameof(TestServer.Backends), MemberType = typeof(TestServer))]
    public async Task An_instance_with_another_key_or_none_for_a_keyed_database_does_not_start(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var other = Path.Combine(Path.GetTempPath(), "qm-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A missing key for a database already keyed is not made up anew (that would void every code).
            var missing = await Assert.ThrowsAsync<InvalidDataException>(() => server.StartInstanceAsync(configure: o => o.RecoveryKeyFile = other));
            Assert.Contains("missing", missing.Message);
            Assert.False(File.Exists(other));

            // A well-formed key of 32 random bytes gets past any check on the file's form, leaving
            // the mismatch with the database as the reason to refuse.
            await File.WriteAllTextAsync(other, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            var wrong = await Assert.ThrowsAsync<InvalidDataException>(() => server.StartInstanceAsync(configure: o => o.RecoveryKeyFile = other));
            Assert.Contains("not the one", wrong.Message);
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so this also holds if the test
            // fails before writing it.
            File.Delete(other);
        }

        // Fresh options over the same data directory give the default path, which is where the
        // first instance put its key.
        var created = server.Options().RecoveryKeyPath;
        if (!OperatingSystem.IsWindows())
        {
            // Equality, not a flag test: one extra group or other bit fails it. Windows is skipped
            // because GetUnixFileMode is unsupported there.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(created));
        }
    }

    private static string Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
