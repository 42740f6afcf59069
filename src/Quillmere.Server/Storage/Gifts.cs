using System.Data.Common;
using Dapper;
using Quillmere.Persistence;
using Quillmere.Server.Ledger;
using Quillmere.Protocol;

namespace Quillmere.Server.Storage;

public sealed class GiftRow
{
    public long Id { get; set; }
    public string? PlayerId { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public long Coins { get; set; }
    public long Xp { get; set; }
    public string ItemId { get; set; } = "";
    public long ItemQty { get; set; }
    public long CreatedAt { get; set; }

    public InboxItemDto ToInboxItem() => new()
    {
        id = Id, title = Title, body = Body, coins = (int)Coins, xp = (int)Xp, itemId = ItemId, itemQty = (int)ItemQty, createdAt = CreatedAt,
    };

    public ClaimedGift ToClaimed() => new(Id, (int)Coins, (int)Xp, ItemId, (int)ItemQty);
}

/// <summary>
/// Gifts for one player or for all (player_id null: every account that existed when it was sent, see gift_floor). A claim row
/// records that the player took it; the replay of its "gift" entry sets credited_at, so it pays once.
/// </summary>
public static class Gifts
{
    private const string Columns = "g.id, g.player_id, g.title, g.body, g.coins, g.xp, g.item_id, g.item_qty, g.created_at";

    private const string VisibleTo = "(g.player_id = @id OR (g.player_id IS NULL AND g.id > @giftFloor))";

    /// <summary>
    /// The gifts waiting in a player's inbox, oldest first: every gift not yet credited, including one claimed
    /// whose entry has not arrived (its claim answer may have been lost, or the account recovered elsewhere
    /// before the entry was sent); claiming it again answers the same gift, which still pays once.
    /// </summary>
    public static async Task<IReadOnlyList<GiftRow>> InboxAsync(DbConnection c, PlayerRow player, CancellationToken cancel = default) =>
        (await c.QueryAsync<GiftRow>(new CommandDefinition(
            "SELECT " + Columns + " FROM gifts g WHERE " + VisibleTo
            + " AND NOT EXISTS (SELECT 1 FROM gift_claims k WHERE k.gift_id = g.id AND k.player_id = @id AND k.credited_at IS NOT NULL)"
            + " ORDER BY g.id LIMIT 200",
            new { id = player.Id, giftFloor = player.GiftFloor }, cancellationToken: cancel))).AsList();

    public static Task<GiftRow?> VisibleAsync(DbConnection c, DbTransaction t, PlayerRow player, long giftId, CancellationToken cancel = default) =>
        c.QuerySingleOrDefaultAsync<GiftRow>(new CommandDefinition(
            "SELECT " + Columns + " FROM gifts g WHERE g.id = @giftId AND " + VisibleTo,
            new { giftId, id = player.Id, giftFloor = player.GiftFloor }, t, cancellationToken: cancel));

    /// <summary>Gifts the player claimed whose entry has not been replayed yet.</summary>
    public static async Task<Dictionary<long, ClaimedGift>> ClaimedUncreditedAsync(DbConnection c, DbTransaction? t, string playerId, CancellationToken cancel = default) =>
        (await c.QueryAsync<GiftRow>(new CommandDefinition(
            "SELECT " + Columns + " FROM gift_claims k JOIN gifts g ON g.id = k.gift_id WHERE k.player_id = @playerId AND k.credited_at IS NULL",
            new { playerId }, t, cancellationToken: cancel)))
        .ToDictionary(g => g.Id, g => g.ToClaimed());

    /// <summary>Marks a claimed gift credited; false when it already was.</summary>
    public static async Task<bool> MarkCreditedAsync(DbConnection c, DbTransaction t, string playerId, long giftId, long now) =>
        await c.ExecuteAsync(
            "UPDATE gift_claims SET credited_at = @now WHERE gift_id = @giftId AND player_id = @playerId AND credited_at IS NULL",
            new { now, giftId, playerId }, t) == 1;

    public static Task<long> InsertAsync(DbConnection c, DbTransaction t, GiftRow gift) =>
        c.ExecuteScalarAsync<long>(
            "INSERT INTO gifts (player_id, title, body, coins, xp, item_id, item_qty, created_at) "
            + "VALUES (@PlayerId, @Title, @Body, @Coins, @Xp, @ItemId, @ItemQty, @CreatedAt) RETURNING id",
            gift, t);
}
