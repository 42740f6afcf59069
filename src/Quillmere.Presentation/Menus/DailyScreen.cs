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


    public override void Build()
    {
        var l = Game.Layout;
        var economy = Game.Economy;
        var data = economy.Data;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, 1, 6.6f, Loc.T("Regalo diario"), 0.95f, 3.6f, l.Top - 1.5f, l.Top - 1.45f);
        EcoUi.CoinPill(Root, new Vector2(0f, l.Top - 3.05f), economy.Coins, 3.4f, 2900);

        var today = EconomyService.DayNumber(Game.Clock.Now);
        var canClaim = economy.CanClaimDaily(today);
        var streak = data.DailyStreak;
        if (canClaim)
        {
            streak = data.LastDailyDay < 0 || today != data.LastDailyDay + 1 ? 1 : data.DailyStreak + 1;
        }

        var pos = (streak - 1) % 7;

        var w = (l.ContentWidth - 1.75f) / 4f;
        var h = MathF.Min(1.25f * w, 2.9f);
        var gifts = Game.Cloud.InboxCount;
        var inboxStep = canClaim ? 1.45f : 0.95f;
        if (gifts > 0)
        {
            // Low windows: the cards give up a little height so the gifts button keeps clear of the back control.
            var lowestClaimY = l.Bottom + 1.35f + 0.7f + 0.3f + 0.6f + inboxStep;
            h = MathF.Max(1f, MathF.Min(h, (l.Top - 4.9f - lowestClaimY) / 2.5f));
        }

        var y1 = l.Top - 4.5f - h / 2f;
        for (var i = 0; i < 7; i++)
        {
            var center = i < 4
                ? new Vector2((w + 0.25f) * (i - 1.5f), y1)
                : new Vector2((w + 0.25f) * ((i - 4) - 1f), y1 - (h + 0.3f));
            var claimed = canClaim ? i < pos : i <= pos;
            var current = canClaim && i == pos;
            BuildCard(i + 1, center, w, h, claimed, current);
        }

        var by = MathF.Max(y1 - 2f * (h + 0.3f) + 0.2f, l.Bottom + 1.35f + 2.2f);
        if (canClaim)
        {
            ClaimButton = AddButton(Ui.Button(Root, Loc.T("Cobrar"), new Vector2(0f, by), new Vector2(5.2f, 1.5f), Palette.Gold,
                Palette.Ink, 0.7f, Claim));
            var pulse = ClaimButton.Go.AddComponent<Pulse>();
            pulse.Amount = 0.04f;
            pulse.Speed = 3f;
        }
        else
        {
            Ui.Text(Root, Loc.T("Ya has cobrado hoy. ¡Vuelve mañana!"), 0.5f, Color.White, new Vector2(0f, by), 3000,
                outline: ServiceUi.Outline, maxWidth: l.ContentWidth - 1f).SceneObject.Name = "ClaimedToday";
        }

        // The gifts button sits under the claim button (or the claimed line) where its written place would run
        // into them, and the message line moves under it, above the back control.
        var inboxY = MathF.Min(l.Bottom + 1.35f + 2.6f, by - inboxStep);
        var messageY = gifts > 0 ? MathF.Max(MathF.Min(l.Bottom + 1.35f + 1.3f, inboxY - 0.95f), l.Bottom + 2.3f)
            : l.Bottom + 1.35f + 1.3f;
        if (gifts > 0)
        {
            InboxButton = AddButton(Ui.Button(Root, Loc.F("Regalos del equipo ({0})", gifts), new Vector2(0f, inboxY),
                new Vector2(6.6f, 1.2f), Palette.Gold, Palette.Ink, 0.48f, () => Game.Replace(new InboxScreen(Game, null)), 100, "gold"));
        }

        if (!string.IsNullOrEmpty(_message))
        {
            ServiceUi.Message(this, _message, 0.46f, new Vector2(0f, messageY), l.ContentWidth - 1f);
        }

        ServiceUi.BackControl(this, ServiceUi.Menu, () => Game.Pop());
    }

    private void BuildCard(int d, Vector2 c, float w, float h, bool claimed, bool current)
    {
        var size = new Vector2(w, h);
        Ui.Panel(Root, c + new Vector2(0.03f, -0.1f), size, new Color(0f, 0f, 0f, 0.25f), 88, "CardShadow");
        var gold = current ? ArtLibrary.ButtonSprite("gold") : null;
        SpriteRenderer face;
        if (gold != null)
        {
            face = Ui.Panel(Root, c, size, Color.White, 90, "Day" + d);
            face.Sprite = gold;
        }
        else
        {
            face = Ui.SkinPanel(Root, "hud", c, size, current ? Palette.Gold : new Color(0.05f, 0.07f, 0.16f, 0.7f), 90, "Day" + d);
        }

        if (claimed)
        {
            face.Color *= new Color(0.75f, 1f, 0.8f, 1f);
        }

        var ink = current ? Palette.Ink : Color.White;
        Ui.Text(Root, Loc.F("Día {0}", d), 0.4f, ink, c + new Vector2(0f, 0.34f * h), 95, maxWidth: w - 0.3f);
        var icon = Ui.IconFit(Root, d == 7 ? EcoUi.ChestSprite : EcoUi.CoinSprite, c + new Vector2(0f, 0.02f * h),
            MathF.Min(0.62f * w, 0.38f * h), Color.White, 94);
        if (current)
        {
            var pulse = icon.SceneObject.AddComponent<Pulse>();
            pulse.Amount = 0.08f;
            pulse.Speed = 3.2f;
        }

        // The chest's word is the gift's own name and reads the same in both languages, like the mode titles.
        var amount = d == 7 ? "Cofre" : "+" + DayCoins(d).ToString(CultureInfo.InvariantCulture);
        Ui.Text(Root, amount, 0.42f, current ? Palette.Ink : new Color(1f, 0.9f, 0.45f, 1f), c + new Vector2(0f, -0.34f * h), 95,
            maxWidth: w - 0.2f);
        if (claimed)
        {
            // On the icon's lower right rather than beside the day's name, which it would cover.
            var at = c + new Vector2(0.3f * w, -0.1f * h);
            Ui.Disc(Root, at, 0.62f, new Color(0.12f, 0.45f, 0.22f, 1f), 99, "CheckBg");
            Ui.IconFit(Root, ProceduralArt.Check(), at, 0.46f, Color.White, 100).SceneObject.Name = "Check";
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
