using System.Data.Common;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Server.Ledger;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>
/// The sync: the ledger replayed over the player's row and written back in one step that no other write of that
/// row can interleave with (a row lock on PostgreSQL, a store conditional on the row as read on SQLite), so two
/// syncs of one account, on one instance or two, never apply an entry twice.
/// </summary>
public static class SyncEndpoint
{
    public static void Map(WebApplication app) => app.MapPost(ServerProtocol.SyncPath, SyncAsync).RequireRateLimiting(Hosting.SyncLimits.Policy);

    private static async Task<IResult> SyncAsync(HttpContext http, ServerCore core)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.SyncRequestDto, Wire.SyncBodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        var request = body.Value!;
        if (request.ledger is { Length: > CloudSync.MaxLedgerPerSync })
        {
            return Wire.Error(StatusCodes.Status400BadRequest, "too_many_entries",
                "Una sincronización lleva como mucho " + CloudSync.MaxLedgerPerSync + " operaciones.");
        }

        var now = core.Now;
        ServerSettings settings;
        PlayerRow? player = null;
        if (core.Db.IsPostgres)
        {
            await using var c = await core.Db.OpenAsync();
            settings = await ServerSettings.ReadAsync(c);
        }
        else
        {
            (settings, player) = core.Db.ReadKept(r => (ServerSettings.Read(r), Players.ByToken(r, tokenHash)));
        }

        if (settings.Maintenance)
        {
            return Wire.Maintenance(settings.MaintenanceMessage);
        }

        if (ServerProtocol.IsOlderVersion(request.appVersion, settings.MinVersion))
        {
            return Wire.Error(StatusCodes.Status426UpgradeRequired, "update_required",
                "Hay una versión nueva del juego. Actualiza para seguir sincronizando.");
        }

        var replay = new LedgerReplay(settings.Economy, settings.Opening, now, settings.PreviousEconomy) { OnRejected = core.Metrics.Rejected };
        if (core.Db.IsPostgres)
        {
            // PostgreSQL locks the row and does it all in one transaction.
            return await core.Db.WriteAsync((c, t) => ReplayLockedAsync(core.Db, c, t, tokenHash, request, replay, now));
        }

        // SQLite has one writer for the whole file, so the reading and the replay happen before it, and the
        // writer only stores the result if the row is still the one that was read; otherwise it replays again
        // under the write lock.
        if (player is null)
        {
            await using var c = await core.Db.OpenAsync();
            return await UnknownTokenAsync(c, null, tokenHash);
        }

        if (player.IsBlocked)
        {
            return Wire.Blocked();
        }

        Prepared prepared;
        await using (var c = HasGift(request) || Resends(request, player) ? await core.Db.OpenAsync() : null)
        {
            prepared = await PrepareAsync(c, null, player, request, replay, now);
        }

        if (!prepared.Result.Changed)
        {
            // Nothing new (a sync resent, or one with nothing in it): the answer is the row as read.
            return prepared.Answer(now);
        }

        return await core.Db.WriteAsync(async (c, t) =>
            await prepared.TryStoreAsync(core.Db, c, t, now)
                ? prepared.Answer(now)
                : await ReplayLockedAsync(core.Db, c, t, tokenHash, request, replay, now));
    }

    /// <summary>Reads, replays and stores inside one write transaction that holds the player's row.</summary>
    private static async Task<IResult> ReplayLockedAsync(
        Database db, DbConnection c, DbTransaction t, string tokenHash, SyncRequestDto request, LedgerReplay replay, long now)
    {
        if (await Players.ByTokenAsync(db, c, t, tokenHash, forUpdate: true) is not { } player)
        {
            return await UnknownTokenAsync(c, t, tokenHash);
        }

        if (player.IsBlocked)
        {
            return Wire.Blocked();
        }

        var prepared = await PrepareAsync(c, t, player, request, replay, now);
        if (prepared.Result.Changed && !await prepared.TryStoreAsync(db, c, t, now))
        {
            throw new InvalidOperationException("The locked player row changed during its own transaction.");
        }

        return prepared.Answer(now);
    }

    /// <summary>A token no account holds: one of an account its player deleted says so; any other is moved or unknown.</summary>
    private static async Task<IResult> UnknownTokenAsync(DbConnection c, DbTransaction? t, string tokenHash) =>
        await RetiredTokens.OfDeletedAccountAsync(c, t, tokenHash)
            ? Wire.Error(StatusCodes.Status401Unauthorized, ServerProtocol.AccountDeletedError, "Esta cuenta se borró.")
            : Wire.Unauthorized();

    private static async Task<Prepared> PrepareAsync(
        DbConnection? c, DbTransaction? t, PlayerRow player, SyncRequestDto request, LedgerReplay replay, long now)
    {
        // Only a request with a "gift" entry needs the claimed gifts, and only one that resends processed numbers
        // needs their digests (c is then open).
        var claimed = HasGift(request) ? await Gifts.ClaimedUncreditedAsync(c!, t, player.Id) : [];
        var processed = Resends(request, player)
            ? await LedgerDigests.RangeAsync(c!, t, player.Id, request.ledger!.Where(e => e is not null).Min(e => e.seq), player.AckedSeq)
            : null;
        var read = player.Revision;
        var state = player.ToState();
        var result = replay.Apply(state, request, claimed, processed);
        if (result.Changed)
        {
            state.Revision++;
        }

        player.Take(state);
        player.LastSeen = now;
        player.AppVersion = Clip(request.appVersion, 40, player.AppVersion);
        player.Platform = Clip(request.platform, 40, player.Platform);
        return new Prepared(player, state, result, read);
    }

    private static bool HasGift(SyncRequestDto request) => request.ledger?.Any(e => e?.kind == EconomyService.KindGift) == true;

    /// <summary>A renumbering client sends again a number the account has processed: its digest is compared.</summary>
    private static bool Resends(SyncRequestDto request, PlayerRow player) =>
        request.renumbers && request.ledger?.Any(e => e is not null && e.seq <= player.AckedSeq) == true;

    /// <summary>The outcome of a replay over the row as read, with the revision it was read at.</summary>
    private sealed record Prepared(PlayerRow Player, PlayerState State, ReplayResult Result, long ReadRevision)
    {
        /// <summary>Stores the row unless it changed since it was read (every change of a sync raises the revision).</summary>
        public async Task<bool> TryStoreAsync(Database db, DbConnection c, DbTransaction t, long now)
        {
            if (!await Players.SaveStateAsync(db, c, t, Player, ReadRevision))
            {
                return false;
            }

            await LedgerDigests.InsertAsync(c, t, Player.Id, Result.Processed);
            foreach (var gift in Result.CreditedGifts)
            {
                if (!await Gifts.MarkCreditedAsync(c, t, Player.Id, gift, now))
                {
                    throw new InvalidOperationException("Gift " + gift + " was credited twice.");
                }
            }

            return true;
        }

        public IResult Answer(long now)
        {
            if (Result.ConflictSeq > 0)
            {
                var conflict = new SeqConflictDto
                {
                    error = "seq_conflict",
                    message = "Otra copia de esta partida ya usó ese número de operación.",
                    conflictSeq = Result.ConflictSeq,
                    nextSeq = State.AckedSeq + 1,
                };
                return Wire.Json(conflict, ProtocolJson.Types.SeqConflictDto, StatusCodes.Status409Conflict);
            }

            return Wire.Json(
                new SyncResponseDto { profile = State.ToProfile(Player.Id, (int)Player.RecoveryRev), rejected = Result.Rejected.ToArray(), serverTime = now },
                ProtocolJson.Types.SyncResponseDto);
        }
    }

    private static string Clip(string? text, int max, string fallback)
    {
        var value = (text ?? "").Trim();
        if (value.Length == 0 || !StoredText.IsStorable(value))
        {
            return fallback;
        }

        return value.Length <= max ? value : value[..max];
    }
}
