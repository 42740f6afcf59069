using Dapper;
using Quillmere.Persistence;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>
/// The gift inbox. A claim only tells the device what to pay; the server credits the gift when the device's
/// "gift" entry comes back in a sync.
/// </summary>
public static class InboxEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet(ServerProtocol.InboxPath, ListAsync);
        app.MapPost(ServerProtocol.InboxPath + "/{id:long}/claim", ClaimAsync);
    }

    private static async Task<IResult> ListAsync(HttpContext http, ServerCore core)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        await using var c = await core.Db.OpenAsync(http.RequestAborted);
        if (await Players.ByTokenAsync(core.Db, c, null, tokenHash, forUpdate: false, http.RequestAborted) is not { } player)
        {
            return Wire.Unauthorized();
        }

        var items = (await Gifts.InboxAsync(c, player, http.RequestAborted)).Select(g => g.ToInboxItem()).ToArray();
        return Wire.Json(items, ProtocolJson.Types.InboxItemDtoArray);
    }

    private static async Task<IResult> ClaimAsync(HttpContext http, ServerCore core, long id)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
        {
            return Wire.Unauthorized();
        }

        // The body is "{}"; anything else that is not a JSON object is refused like any bad body.
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.ErrorDto, Wire.BodyLimit);
        if (body.Error is not null)
        {
            return body.Error;
        }

        var now = core.Now;
        return await core.Db.WriteAsync(async (c, t) =>
        {
            var settings = await ServerSettings.ReadAsync(c, t, http.RequestAborted);
            if (settings.Maintenance)
            {
                return Wire.Maintenance(settings.MaintenanceMessage);
            }

            if (await Players.ByTokenAsync(core.Db, c, t, tokenHash, forUpdate: true, http.RequestAborted) is not { } player)
            {
                return Wire.Unauthorized();
            }

            if (player.IsBlocked)
            {
                return Wire.Blocked();
            }

            if (await Gifts.VisibleAsync(c, t, player, id, http.RequestAborted) is not { } gift)
            {
                return Gone();
            }

            // null: not claimed; -1: claimed, its entry not replayed yet; else the time it was credited.
            var credited = await c.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT COALESCE(credited_at, -1) FROM gift_claims WHERE gift_id = @id AND player_id = @player",
                new { id, player = player.Id }, t, cancellationToken: http.RequestAborted));
            if (credited is >= 0)
            {
                return Gone();
            }

            // A claim whose answer was lost is answered again, until its entry has been replayed.
            if (credited is null)
            {
                await c.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO gift_claims (gift_id, player_id, claimed_at) VALUES (@id, @player, @now)",
                    new { id, player = player.Id, now }, t, cancellationToken: http.RequestAborted));
            }

            return Wire.Json(
                new ClaimResponseDto { id = gift.Id, coins = (int)gift.Coins, xp = (int)gift.Xp, itemId = gift.ItemId, itemQty = (int)gift.ItemQty },
                ProtocolJson.Types.ClaimResponseDto);
        }, http.RequestAborted);
    }

    private static IResult Gone() => Wire.Error(StatusCodes.Status404NotFound, "gift_gone", "Este regalo ya no está disponible");
}
