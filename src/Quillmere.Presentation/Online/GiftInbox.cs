using System.Globalization;
using Quillmere.Core;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Online;

/// <summary>
/// The gifts the team sent, as the server last listed them, and their claims: a claimed gift is paid into the
/// economy once, even when the server answers the claim again (an answer may have been lost).
/// </summary>
internal sealed class GiftInbox
{
    private readonly ICloudGame _game;
    private readonly CloudApi _api;
    private readonly Action _changed;
    private readonly CancellationToken _cancel;

    public GiftInbox(ICloudGame game, CloudApi api, Action changed, CancellationToken cancel)
    {
        _game = game;
        _api = api;
        _changed = changed;
        _cancel = cancel;
    }

    public List<InboxItemDto> Items { get; } = [];

    private SaveData Data => _game.Data;

    private (string? Id, string? Token) Account => (Data.PlayerId, Data.AuthToken);

    /// <summary>Lists the inbox again; the caller decides whether the account may ask now.</summary>
    public async Task RefreshAsync()
    {
        var account = Account;
        var answer = await _api.InboxAsync(Data.AuthToken, _cancel);

        // A body that is not a list leaves the inbox as it was; a list of null counts as empty.
        if (!answer.Ok || Account != account || answer.Value is not { } list)
        {
            return;
        }

        // The server keeps listing a claimed gift until its payment has been synced, so that a lost claim answer
        // cannot lose the gift; one already paid on this device is not offered again meanwhile.
        var paid = Data.Ledger.Where(e => e is not null && e.Kind == EconomyService.KindGift)
            .Select(e => e.Ref).ToHashSet(StringComparer.Ordinal);
        Items.Clear();
        foreach (var item in list.items ?? [])
        {
            if (item is not null && !paid.Contains(GiftReference(item.id)))
            {
                Items.Add(item);
            }
        }

        _changed();
    }

    private static string GiftReference(long id) => "inbox:" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Claims one gift and pays it into the economy, once.</summary>
    public async Task<(bool Ok, string Error)> ClaimAsync(InboxItemDto? item)
    {
        if (item is null)
        {
            return (false, Loc.T("Este regalo ya no está disponible"));
        }

        var account = Account;
        var answer = await _api.ClaimAsync(Data.AuthToken, item.id, _cancel);
        if (answer.Status == 0)
        {
            return (false, Loc.T("Sin conexión"));
        }

        if (!answer.Ok || Account != account || answer.Value is not { } claim)
        {
            return (false, Loc.T("Este regalo ya no está disponible"));
        }

        // The server answers a claim again until the gift's entry has been synced (an answer may have been lost);
        // a gift already paid on this device is not paid twice.
        var reference = GiftReference(claim.id);
        if (!Data.Ledger.Any(e => e is not null && e.Kind == EconomyService.KindGift && e.Ref == reference))
        {
            _game.Economy.ApplyGift(claim.coins, claim.xp, claim.itemId ?? "", claim.itemQty, reference, _game.Now);
            _game.Save(true);
        }

        Items.RemoveAll(i => i.id == item.id);
        _changed();
        return (true, "");
    }
}
