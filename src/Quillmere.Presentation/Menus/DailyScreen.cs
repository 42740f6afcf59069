using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Progression;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>The seven-day gift calendar; claims today's gift.</summary>
public sealed class DailyScreen : ScreenBase
{
    private readonly string? _message;
    private readonly List<DayCard> _cards = [];

    public DailyScreen(IGame game, string? message)
        : base(game)
    {
        _message = message;
    }

    public string? Message => _message;

    /// <summary>The "Cobrar" button while today's gift is claimable, else none.</summary>
    /// <summary>The way to the gifts from the team, shown while the inbox holds any.</summary>
    public UiButton? InboxButton { get; private set; }

    public UiButton? ClaimButton { get; private set; }

    public IReadOnlyList<DayCard> Cards => _cards;

    /// <summary>One card of the calendar as built: day 1 to 7, claimed (checked) and current.</summary>
    public sealed record DayCard(int Day, bool Claimed, bool Current, string Amount);

    public override ScreenBase Recreate() => new DailyScreen(Game, _message);

    // The calendar's cards: at most this tall (and 1.25 times their width), at least 1 when room runs short.
    private const float MaxCardHeight = 2.9f;
    private const float MinCardHeight = 1f;
    private const float CardGap = 0.25f;
    private const int CardOrder = Layer.Content - 10;

    public override void Build()
    {
        var l = Game.Layout;
        var economy = Game.Economy;
        var data = economy.Data;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 1, 6.6f, Loc.T("Regalo diario"), 0.95f, 3.6f);
        ServiceUi.Purse(this, page, economy.Coins);

        var today = EconomyService.DayNumber(Game.Clock.Now);
        var canClaim = economy.CanClaimDaily(today);
        var streak = data.DailyStreak;
        if (canClaim)
        {
            streak = data.LastDailyDay < 0 || today != data.LastDailyDay + 1 ? 1 : data.DailyStreak + 1;
        }

        var pos = (streak - 1) % 7;
        var gifts = Game.Cloud.InboxCount;
        var hasMessage = !string.IsNullOrEmpty(_message);

        // The calendar and the claim under it (two gaps lower) hang from the top; the gifts button and the message
        // line stand on the back control; on low windows the gaps and then the cards give up height.
        var w = (page.Body.Width - 1f - 3f * CardGap) / 4f;
        var card = Length.Fill(1f, MinCardHeight, MathF.Min(1.25f * w, MaxCardHeight));
        List<Length> parts = [card, card, Length.Space(0f), canClaim ? 1.5f : 0.9f, Length.Spacer()];
        var inboxAt = gifts > 0 ? parts.Count : -1;
        if (gifts > 0)
        {
            parts.Add(1.2f);
        }

        var messageAt = hasMessage ? parts.Count : -1;
        if (hasMessage)
        {
            parts.Add(0.5f);
        }

        var column = Stack.Column(page.Body.Inset(new Edges(0f, 0.5f, 0f, 0.2f)), new Gap(0.3f, 0.15f), [.. parts]);
        var (row1, row2, claimLine) = (column[0], column[1], column[3]);

        var firstRow = Stack.Row(row1.Inset(0.5f, 0f), CardGap, Stack.Equal(4));
        var secondRow = Stack.Row(row2, CardGap, Justify.Center, w, w, w);
        for (var i = 0; i < 7; i++)
        {
            var claimed = canClaim ? i < pos : i <= pos;
            var current = canClaim && i == pos;
            BuildCard(i + 1, i < 4 ? firstRow[i] : secondRow[i - 4], claimed, current);
        }

        if (canClaim)
        {
            var claim = claimLine.Place(new Vector2(5.2f, 1.5f), Anchor.Center);
            ClaimButton = AddButton(Ui.Button(Root, Loc.T("Cobrar"), claim.Center, claim.Size, Palette.Gold,
                Palette.Ink, 0.7f, Claim));
            var pulse = ClaimButton.Go.AddComponent<Pulse>();
            pulse.Amount = 0.04f;
            pulse.Speed = 3f;
        }
        else
        {
            Ui.Text(Root, Loc.T("Ya has cobrado hoy. ¡Vuelve mañana!"), 0.5f, Color.White, claimLine.Center, Layer.Title,
                outline: ServiceUi.Outline, maxWidth: claimLine.Width - 1f).SceneObject.Name = "ClaimedToday";
        }

        if (gifts > 0)
        {
            var inbox = column[inboxAt].Place(new Vector2(6.6f, 1.2f), Anchor.Center);
            InboxButton = AddButton(Ui.Button(Root, Loc.F("Regalos del equipo ({0})", gifts), inbox.Center, inbox.Size,
                Palette.Gold, Palette.Ink, 0.48f, () => Game.Replace(new InboxScreen(Game, null)), Layer.Content, "gold"));
        }

        if (hasMessage)
        {
            ServiceUi.Message(this, _message!, 0.46f, column[messageAt].Inset(0.5f, 0f));
        }

        ServiceUi.BackControl(this, ServiceUi.Menu, () => Game.Pop());
    }

    private void BuildCard(int d, Box card, bool claimed, bool current)
    {
        var (c, size, w, h) = (card.Center, card.Size, card.Width, card.Height);
        Ui.Panel(Root, c + new Vector2(0.03f, -0.1f), size, Color.Black.WithAlpha(0.25f), CardOrder - 2, "CardShadow");
        var gold = current ? Art.ButtonSprite("gold") : null;
        SpriteRenderer face;
        if (gold != null)
        {
            face = Ui.Panel(Root, c, size, Color.White, CardOrder, "Day" + d);
            face.Sprite = gold;
        }
        else
        {
            face = Ui.SkinPanel(Root, "hud", c, size, current ? Palette.Gold : Palette.Night.WithAlpha(0.7f), CardOrder, "Day" + d);
        }

        if (claimed)
        {
            face.Color *= new Color(0.75f, 1f, 0.8f, 1f);
        }

        // The day's name in the top third, the gift in the middle, its amount in the bottom third.
        var dayBand = card.Relative(1f, 0.32f, Anchor.Top);
        var amountBand = card.Relative(1f, 0.32f, Anchor.Bottom);
        var ink = current ? Palette.Ink : Color.White;
        Ui.Text(Root, Loc.F("Día {0}", d), 0.4f, ink, dayBand.Center, CardOrder + 5, maxWidth: w - 0.3f);
        var icon = Ui.IconFit(Root, d == 7 ? EcoUi.ChestSprite(Art) : EcoUi.CoinSprite(Art), c + new Vector2(0f, 0.02f * h),
            MathF.Min(0.62f * w, 0.38f * h), Color.White, CardOrder + 4);
        if (current)
        {
            var pulse = icon.SceneObject.AddComponent<Pulse>();
            pulse.Amount = 0.08f;
            pulse.Speed = 3.2f;
        }

        // The chest's word is the gift's own name and reads the same in both languages, like the mode titles.
        var amount = d == 7 ? "Cofre" : "+" + DayCoins(d).ToString(CultureInfo.InvariantCulture);
        Ui.Text(Root, amount, 0.42f, current ? Palette.Ink : Palette.Highlight, amountBand.Center, CardOrder + 5,
            maxWidth: w - 0.2f);
        if (claimed)
        {
            // On the icon's lower right rather than beside the day's name, which it would cover.
            var at = c + new Vector2(0.3f * w, -0.1f * h);
            Ui.Disc(Root, at, 0.62f, new Color(0.12f, 0.45f, 0.22f, 1f), CardOrder + 9, "CheckBg");
            Ui.IconFit(Root, ProceduralArt.Check(), at, 0.46f, Color.White, CardOrder + 10).SceneObject.Name = "Check";
        }

        _cards.Add(new DayCard(d, claimed, current, amount));
    }

    // The coins of a day of the cycle as the claim pays them: the same table, the same fallback.
    private int DayCoins(int day)
    {
        var table = Game.Economy.Config.DailyCoins;
        if (table == null || table.Length == 0)
        {
            return 10;
        }

        return table[Math.Min(day - 1, table.Length - 1)];
    }

    private void Claim()
    {
        var outcome = Game.Economy.ClaimDaily(EconomyService.DayNumber(Game.Clock.Now), Game.Clock.Now);
        if (outcome == null)
        {
            return;
        }

        Game.Save(true);
        Game.Sfx("reward", 1f, 1f);
        Game.Sfx("coins", 0.8f, 1f);
        var message = Loc.F("+{0} monedas", outcome.Coins);
        if (!string.IsNullOrEmpty(outcome.ItemId))
        {
            message += Loc.F(" y {0}", EcoUi.ItemName(outcome.ItemId));
        }

        if (outcome.LevelUps.Count > 0)
        {
            message += " · " + Loc.F("¡Nivel de jugador {0}!", outcome.LevelUps[^1].Level);
        }

        Game.Replace(new DailyScreen(Game, message));
        Fx.Burst(new Vector3(0f, Game.Layout.Top - 3f, 0f), Palette.Gold, Color.White, 24, 5f, 0.4f, null, 0.8f);
    }
}
