using System.Data.Common;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Server.Ledger;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>
/// The sync: the ledger replayed over the player's row and written back in one step that no other write of that
/// row can interleave with (<see cref="PlayerChanges"/>), so two syncs of one account, on one instance or two,
/// never apply an entry twice.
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
        var cancel = http.RequestAborted;
        var (settings, readAhead) = await PlayerChanges.ReadAsync(core.Db, tokenHash, cancel);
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
        return await PlayerChanges.ChangeAsync(core.Db, tokenHash, readAhead, async (player, c, t) =>
        {
            // Ahead of the write a connection is opened only for what the request needs beyond the row.
            var needs = player is null || HasGift(request) || Resends(request, player);
            await using var own = c is null && needs ? await core.Db.OpenAsync(cancel) : null;
            var connection = c ?? own;
            if (player is null)
            {
                return new RowChange<IResult>(await UnknownTokenAsync(connection!, t, tokenHash, cancel), false, null);
            }

            if (player.IsBlocked)
            {
                return new RowChange<IResult>(Wire.Blocked(), false, null);
            }

            var prepared = await PrepareAsync(connection, t, player, request, replay, now, cancel);
            return new RowChange<IResult>(prepared.Answer(now), prepared.Result.Changed, (c2, t2) => prepared.TryStoreAsync(core.Db, c2, t2, now));
        }, cancel);
    }

    /// <summary>A token no account holds: one of an account its player deleted says so; any other is moved or unknown.</summary>
    private static async Task<IResult> UnknownTokenAsync(DbConnection c, DbTransaction? t, string tokenHash, CancellationToken cancel) =>
        await RetiredTokens.OfDeletedAccountAsync(c, t, tokenHash, cancel)
            ? Wire.Error(StatusCodes.Status401Unauthorized, ServerProtocol.AccountDeletedError, "Esta cuenta se borró.")
            : Wire.Unauthorized();

    private static async Task<Prepared> PrepareAsync(
        DbConnection? c, DbTransaction? t, PlayerRow player, SyncRequestDto request, LedgerReplay replay, long now, CancellationToken cancel)
    {
        // Only a request with a "gift" entry needs the claimed gifts, and only one that resends processed numbers
        // needs their digests (c is then open).
        var claimed = HasGift(request) ? await Gifts.ClaimedUncreditedAsync(c!, t, player.Id, cancel) : [];
        var processed = Resends(request, player)
            ? await LedgerDigests.RangeAsync(c!, t, player.Id, request.ledger!.Where(e => e is not null).Min(e => e.seq), player.AckedSeq, cancel)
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

            await LedgerDigests.InsertAsync(db, c, t, Player.Id, Result.Processed);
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
