using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The five boosters with what the player owns; each can be bought for coins.</summary>
public sealed class ShopScreen : ScreenBase
{
    private readonly string? _message;
    private readonly Dictionary<string, UiButton> _priceButtons = [];

    public ShopScreen(IGame game, string? message)
        : base(game)
    {
        _message = message;
    }

    public string? Message => _message;

    /// <summary>The price button of a booster's row.</summary>
    public UiButton PriceButton(string itemId) => _priceButtons[itemId];

    public override ScreenBase Recreate() => new ShopScreen(Game, _message);


    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        ServiceUi.TitleBlock(this, 3, 6.4f, Loc.T("Tienda"), 1.0f, 3.4f, l.Top - 1.5f, l.Top - 1.45f);
        EcoUi.CoinPill(Root, new Vector2(0f, l.Top - 3.05f), Game.Economy.Coins, 3.4f, 2900);

        var h = Math.Clamp(((l.Top - 4f) - (l.Bottom + 1.35f + 0.7f + 0.55f) - 0.22f * 4f) / 5f, 1.5f, 2.1f);
        var w = l.ContentWidth - 0.5f;
        for (var i = 0; i < EcoUi.ShopItems.Count; i++)
        {
            var y = l.Top - 4f - h / 2f - (h + 0.22f) * i;
            BuildRow(EcoUi.ShopItems[i], y, w, h);
        }

        if (!string.IsNullOrEmpty(_message))
        {
            ServiceUi.Message(this, _message, 0.42f, new Vector2(0f, l.Bottom + 1.35f + 1.15f), l.ContentWidth - 1f);
        }

        ServiceUi.BackControl(this, ServiceUi.Menu, () => Game.Pop());
    }

    private void BuildRow(string id, float y, float w, float h)
    {
        var x0 = -w / 2f;
        var right = w / 2f;
        var economy = Game.Economy;
        Ui.Panel(Root, new Vector2(0.03f, y - 0.1f), new Vector2(w, h), new Color(0f, 0f, 0f, 0.25f), 88, "RowShadow");
        Ui.SkinPanel(Root, "hud", new Vector2(0f, y), new Vector2(w, h), new Color(0.05f, 0.07f, 0.16f, 0.7f), 90, "Row");
        Ui.Disc(Root, new Vector2(x0 + 0.95f, y), 0.78f * h, new Color(1f, 1f, 1f, 0.16f), 92, "IconBg");
        Ui.IconFit(Root, EcoUi.ItemSprite(id), new Vector2(x0 + 0.95f, y), 0.58f * h, Color.White, 94);

        var badge = new Vector2(x0 + 0.95f + 0.3f * h, y - 0.28f * h);
        var navy = Palette.Navy;
        Ui.Disc(Root, badge, 0.5f, navy, 95, "OwnedRim");
        Ui.Disc(Root, badge, 0.42f, new Color(1f, 0.84f, 0.28f, 1f), 96, "OwnedBg");
        Ui.Text(Root, economy.Count(id).ToString(CultureInfo.InvariantCulture), 0.3f, navy, badge, 98, maxWidth: 0.36f)
            .SceneObject.Name = "Owned_" + id;

        var textWidth = w - 4.85f;
        Ui.Text(Root, EcoUi.ItemName(id), 0.58f, Color.White, new Vector2(x0 + 1.95f, y + 0.17f * h), 98,
            TextAnchor.MiddleLeft, FontStyle.Bold, ServiceUi.Outline, textWidth);
        Ui.Text(Root, EcoUi.Description(id), 0.34f, new Color(1f, 1f, 1f, 0.82f), new Vector2(x0 + 1.95f, y - 0.2f * h), 98,
            TextAnchor.MiddleLeft, FontStyle.Normal, null, textWidth);

        var price = economy.Config.Price(id);
        var affordable = economy.CanBuy(id);
        // A booster the configuration does not price is on the shelf but not for sale.
        var label = economy.Config.HasPrice(id) ? price.ToString(CultureInfo.InvariantCulture) : "—";
        var b = AddButton(Ui.Button(Root, label, new Vector2(right - 1.55f, y),
            new Vector2(2.5f, MathF.Min(0.68f * h, 1.25f)), affordable ? Palette.Gold : Palette.Panel, Palette.Ink, 0.55f,
            () => Buy(id, price), 100, affordable ? "gold" : "cream"));
        if (b.Label != null)
        {
            b.Label.SceneObject.LocalPosition += new Vector3(0.35f, 0f, 0f);
            Ui.FitLabel(b.Label, 1.3f);
        }

        Ui.IconFit(b.Go, EcoUi.CoinSprite, new Vector2(-0.62f, b.LipShift), 0.7f, new Color(1f, 1f, 1f, affordable ? 1f : 0.5f),
            b.Order + 4).SceneObject.Name = "Coin";
        _priceButtons[id] = b;
    }

    private void Buy(string id, int price)
    {
        var economy = Game.Economy;
        if (economy.TryBuy(id, Game.Clock.Now))
        {
            Game.Save(true);
            Game.Sfx("buy", 1f, 1f);
            Game.Replace(new ShopScreen(Game, Loc.F("{0} comprado", EcoUi.ItemName(id))));
            return;
        }

        Game.Sfx("reject", 1f, 1f);
        Game.Replace(new ShopScreen(Game, economy.Config.HasPrice(id)
            ? Loc.F("Te faltan {0} monedas para {1}", Math.Max(0, price - economy.Coins), EcoUi.ItemName(id))
            : null));
    }
}
