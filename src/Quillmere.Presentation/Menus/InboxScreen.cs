using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The gifts the staff has sent, claimed one by one; the list is refreshed from the server on opening.</summary>
public sealed class InboxScreen : ScreenBase
{
    private static readonly Color CardFallback = new(0.05f, 0.07f, 0.16f, 0.75f);

    // A gift's title shrinks to fit beside the claim button down to this height (about 9 px capitals at 540 x 960).
    private const float MinTitleHeight = 0.4f;

    private readonly string? _message;
    private readonly Dictionary<long, UiButton> _claimButtons = [];

    public InboxScreen(IGame game, string? message)
        : base(game)
    {
        _message = message;
    }

    public string? Message => _message;

    /// <summary>The claim buttons of the rows shown, by gift id.</summary>
    public IReadOnlyDictionary<long, UiButton> ClaimButtons => _claimButtons;

    public override ScreenBase Recreate() => new InboxScreen(Game, _message);

    public override void OnBack() => Game.Replace(new AccountScreen(Game, null));

    private ServiceFlags Flags => ServiceFlags.Of(Game.Context);

    /// <summary>How many rows fit between the title block and the message line (at least one).</summary>
    public static int RowsThatFit(ScreenLayout l) =>
        Math.Max(1, (int)MathF.Floor((l.Top - 3.3f - (l.Bottom + 1.35f + 2.4f)) / 2.35f));

    public override void Build()
    {
        var l = Game.Layout;
        var cw = l.ContentWidth;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, ServiceUi.PageOf(l).Title, 0, 6.2f, Loc.T("Regalos"), 1.0f, 3.2f);

        var gifts = Game.Cloud.Inbox.ToList();
        var y0 = l.Top - 3.3f;
        if (gifts.Count == 0)
        {
            Ui.Text(Root, Loc.T("No tienes regalos pendientes."), 0.55f, Color.White, new Vector2(0f, y0 - 2f), 98,
                outline: ServiceUi.Outline, maxWidth: cw - 1f);
        }

        var rows = Math.Min(gifts.Count, RowsThatFit(l));
        for (var i = 0; i < rows; i++)
        {
            BuildRow(gifts[i], y0 - 1.05f - 2.35f * i, cw - 0.6f);
        }

        if (!string.IsNullOrEmpty(_message))
        {
            ServiceUi.Message(this, Ui.Wrap(_message, 44), 0.42f, new Vector2(0f, l.Bottom + 1.35f + 1.3f), cw - 1f);
        }

        ServiceUi.BackControl(this, Loc.T("Atrás"), () => Game.Replace(new AccountScreen(Game, null)));

        if (!Flags.InboxRefreshing)
        {
            Flags.InboxRefreshing = true;
            _ = Game.Context.Tasks.Run(Refresh);
        }
    }

    /// <summary>What a gift pays, as one line: coins, experience and a booster, those that apply.</summary>
    public static string Contents(InboxItemDto gift)
    {
        var parts = new List<string>();
        if (gift.coins > 0)
        {
            parts.Add(Loc.F("+{0} monedas", gift.coins));
        }

        if (gift.xp > 0)
        {
            parts.Add("+" + gift.xp.ToString(CultureInfo.InvariantCulture) + " XP");
        }

        if (!string.IsNullOrEmpty(gift.itemId) && gift.itemQty > 0)
        {
            parts.Add(EcoUi.ItemName(gift.itemId) + " ×" + gift.itemQty.ToString(CultureInfo.InvariantCulture));
        }

        return string.Join(" · ", parts);
    }

    private async Task Refresh()
    {
        var before = Game.Cloud.InboxCount;
        try
        {
            await Game.Cloud.RefreshInbox();
        }
        finally
        {
            Flags.InboxRefreshing = false;
        }

        if (Game.Cloud.InboxCount != before && ReferenceEquals(Game.Current, this))
        {
            Game.Replace(new InboxScreen(Game, _message));
        }
    }

    private void BuildRow(InboxItemDto gift, float y, float w)
    {
        var x0 = -w / 2f;
        // The texts end clear of the claim button (the button's left edge is w/2 - 3.1).
        var textW = w - 5.1f;
        Ui.SkinPanel(Root, "hud", new Vector2(0f, y), new Vector2(w, 2.1f), CardFallback, 90,
            "Gift" + gift.id.ToString(CultureInfo.InvariantCulture));
        Ui.IconFit(Root, EcoUi.GiftSprite(Art), new Vector2(x0 + 1.05f, y), 1f, Color.White, 94);
        ServiceUi.FittedLine(Root, string.IsNullOrEmpty(gift.title) ? Loc.T("Regalo") : gift.title, 0.5f, MinTitleHeight,
            Color.White, new Vector2(x0 + 1.9f, y + 0.5f), 98, TextAnchor.MiddleLeft, FontStyle.Bold, ServiceUi.Outline, textW);
        Ui.Text(Root, Contents(gift), 0.36f, new Color(1f, 0.9f, 0.45f, 1f), new Vector2(x0 + 1.9f, y - 0.1f), 98,
            TextAnchor.MiddleLeft, FontStyle.Bold, null, textW);
        if (!string.IsNullOrEmpty(gift.body))
        {
            // Up to 58 characters do not fit one line beside the claim button at a size anyone can read: the
            // body takes two smaller lines under the contents instead of one line squeezed to a third.
            var body = gift.body.Length > 60 ? gift.body[..57] + "…" : gift.body;
            Ui.Text(Root, Ui.Wrap(body, 34), 0.26f, new Color(1f, 1f, 1f, 0.8f), new Vector2(x0 + 1.9f, y - 0.64f), 98,
                TextAnchor.MiddleLeft, FontStyle.Normal, null, textW);
        }

        var button = AddButton(Ui.Button(Root, Loc.T("Reclamar"), new Vector2(w / 2f - 1.65f, y), new Vector2(2.9f, 1.2f),
            Palette.Gold, Palette.Ink, 0.46f, () => Claim(gift), 100, "gold"));
        // A claim still in flight (started before a rebuild) keeps its button off: one gift, one payment.
        button.SetEnabled(!Flags.Claiming.Contains(gift.id));
        _claimButtons[gift.id] = button;
    }

    private void Claim(InboxItemDto gift)
    {
        if (!Flags.Claiming.Add(gift.id))
        {
            return;
        }

        if (_claimButtons.TryGetValue(gift.id, out var button))
        {
            button.SetEnabled(false);
        }

        _ = Game.Cloud.Claim(gift, (ok, error) =>
        {
            Flags.Claiming.Remove(gift.id);
            // Paid (or refused) whatever the player looks at; only an inbox still showing is rebuilt.
            if (Game.Current is not InboxScreen)
            {
                return;
            }

            Game.Sfx(ok ? "coins" : "reject", 1f, 1f);
            Game.Replace(new InboxScreen(Game, ok ? Loc.T("¡Regalo recibido!") : error));
        });
    }
}
