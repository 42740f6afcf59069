using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The gifts the staff has sent, claimed one by one; the list is refreshed from the server on opening.</summary>
public sealed class InboxScreen : ScreenBase
{
    private static readonly Color CardFallback = Palette.Night.WithAlpha(0.75f);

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

    /// <summary>The gifts listed.</summary>
    public override string? CloudView => string.Join(',', Game.Cloud.Inbox.Select(g => g.id));

    public override void OnBack() => Game.Replace(new AccountScreen(Game, null));

    private ServiceFlags Flags => ServiceFlags.Of(Game.Context);

    // One card per gift, this tall and this far apart, in the list under the title; the message line stands
    // on the back control under the list.
    private const float RowHeight = 2.1f;
    private const float RowGap = 0.25f;
    private const float MessageBand = 1.1f;
    private static readonly Vector2 ClaimSize = new(2.9f, 1.2f);
    private const int RowOrder = Layer.Content - 10;

    private static Box ListArea(ScreenLayout l) =>
        ServiceUi.PageOf(l).BelowTitle.Inset(new Edges(0.3f, 0.7f, 0.3f, MessageBand + 0.55f));

    /// <summary>How many rows fit between the title block and the message line (at least one).</summary>
    public static int RowsThatFit(ScreenLayout l) =>
        Math.Max(1, (int)MathF.Floor(ListArea(l).Height / (RowHeight + RowGap)));

    public override void Build()
    {
        var l = Game.Layout;
        var cw = ServiceUi.Column(l).Width;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 0, 6.2f, Loc.T("Regalos"), 1.0f, 3.2f);

        var gifts = Game.Cloud.Inbox.ToList();
        var list = ListArea(l);
        if (gifts.Count == 0)
        {
            Ui.Text(Root, Loc.T("No tienes regalos pendientes."), 0.55f, Color.White, list.Point(Anchor.Top) - new Vector2(0f, 2f),
                Layer.Content - 2, outline: ServiceUi.Outline, maxWidth: cw - 1f);
        }

        var count = Math.Min(gifts.Count, RowsThatFit(l));
        var rows = Stack.Column(list, RowGap, Enumerable.Repeat<Length>(RowHeight, count).ToArray());
        for (var i = 0; i < count; i++)
        {
            BuildRow(gifts[i], rows[i]);
        }

        if (!string.IsNullOrEmpty(_message))
        {
            var line = page.BelowTitle.CutBottom(MessageBand).Band;
            ServiceUi.Message(this, Ui.Wrap(_message, 44), 0.42f, line.Center, cw - 1f);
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

    private void BuildRow(InboxItemDto gift, Box row)
    {
        // The gift's picture, its texts and the claim button; the texts end clear of the button.
        // The picture's cell gives up some room where the contents line needs it at the window's glyph floor.
        var contents = Contents(gift);
        var (iconCell, rest) = row.CutLeft(Math.Clamp(row.Width - 3.2f - Ui.LineWidth(Root.Context, contents, 0f) - 0.05f, 1.3f, 1.9f));
        var (claimCell, texts) = rest.CutRight(3.2f);
        Ui.SkinPanel(Root, "hud", row.Center, row.Size, CardFallback, RowOrder,
            "Gift" + gift.id.ToString(CultureInfo.InvariantCulture));
        Ui.IconFit(Root, EcoUi.GiftSprite(Art), iconCell.Center, 1f, Color.White, RowOrder + 4);
        var lines = Stack.Column(texts, 0f, Length.Space(0.15f), 0.8f, 0.4f, 0.68f);
        Ui.TextIn(Root, string.IsNullOrEmpty(gift.title) ? Loc.T("Regalo") : gift.title, lines[1], 0.5f, Color.White,
            RowOrder + 8, Anchor.Left, outline: ServiceUi.Outline, minHeight: MinTitleHeight);
        Ui.TextIn(Root, contents, lines[2], 0.36f, Palette.Highlight, RowOrder + 8, Anchor.Left);
        if (!string.IsNullOrEmpty(gift.body))
        {
            // Up to 58 characters do not fit one line beside the claim button at a size anyone can read: the
            // body takes two smaller lines under the contents instead of one line squeezed to a third.
            var body = gift.body.Length > 60 ? gift.body[..57] + "…" : gift.body;
            Ui.TextIn(Root, Ui.Wrap(body, 34), lines[3], 0.26f, Color.White.WithAlpha(0.8f), RowOrder + 8, Anchor.Left,
                FontStyle.Normal);
        }

        var claim = claimCell.Place(ClaimSize, Anchor.Right, new Vector2(-0.2f, 0f));
        var button = AddButton(Ui.Button(Root, Loc.T("Reclamar"), claim.Center, claim.Size,
            Palette.Gold, Palette.Ink, 0.46f, () => Claim(gift), Layer.Content, "gold"));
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
