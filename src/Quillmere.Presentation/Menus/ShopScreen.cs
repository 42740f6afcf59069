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


    // A row's height grows with the window between these; the rows keep this far apart.
    private const float MinRowHeight = 1.5f;
    private const float MaxRowHeight = 2.1f;
    private const float RowGap = 0.22f;

    // The icon cell at the row's left, the price cell at its right; the name and description between them.
    private const float IconCell = 1.95f;
    private const float PriceCell = 2.8f;
    private static readonly Vector2 PriceSize = new(2.5f, 1.25f);
    private const int RowOrder = Layer.Content - 10;

    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 3, 6.4f, Loc.T("Tienda"), 1.0f, 3.4f);
        ServiceUi.Purse(this, page, Game.Economy.Coins);

        // The message line keeps its place, a few pixels above the back control, whether or not there is a message.
        var (messageLine, shelf) = page.Body.CutBottom(0.8f);
        messageLine = messageLine.Inset(new Edges(0f, 0f, 0f, 0.2f));
        var rows = Stack.Column(shelf.Inset(0.25f, 0f), RowGap,
            Stack.Equal(EcoUi.ShopItems.Count, MinRowHeight).Select(r => r.AtMost(MaxRowHeight)).ToArray());
        for (var i = 0; i < EcoUi.ShopItems.Count; i++)
        {
            BuildRow(EcoUi.ShopItems[i], rows[i]);
        }

        if (!string.IsNullOrEmpty(_message))
        {
            ServiceUi.Message(this, _message, 0.42f, messageLine.Inset(0.25f, 0f));
        }

        ServiceUi.BackControl(this, ServiceUi.Menu, () => Game.Pop());
    }

    private void BuildRow(string id, Box row)
    {
        var h = row.Height;
        var economy = Game.Economy;
        Ui.Panel(Root, row.Center + new Vector2(0.03f, -0.1f), row.Size, Color.Black.WithAlpha(0.25f), RowOrder - 2, "RowShadow");
        Ui.SkinPanel(Root, "hud", row.Center, row.Size, Palette.Night.WithAlpha(0.7f), RowOrder, "Row");

        var (iconCell, rest) = row.CutLeft(IconCell);
        var (priceCell, texts) = rest.CutRight(PriceCell, 0.1f);
        var icon = iconCell.Center - new Vector2(0.025f, 0f);
        Ui.Disc(Root, icon, 0.78f * h, Color.White.WithAlpha(0.16f), RowOrder + 2, "IconBg");
        Ui.IconFit(Root, EcoUi.ItemSprite(Art, id), icon, 0.58f * h, Color.White, RowOrder + 4);

        // The owned count on a badge at the icon's lower right.
        var badge = icon + new Vector2(0.3f, -0.28f) * h;
        var navy = Palette.Navy;
        Ui.Disc(Root, badge, 0.5f, navy, RowOrder + 5, "OwnedRim");
        Ui.Disc(Root, badge, 0.42f, new Color(1f, 0.84f, 0.28f, 1f), RowOrder + 6, "OwnedBg");
        Ui.Text(Root, economy.Count(id).ToString(CultureInfo.InvariantCulture), 0.3f, navy, badge, RowOrder + 8, maxWidth: 0.36f)
            .SceneObject.Name = "Owned_" + id;

        var (name, description) = texts.Relative(1f, 0.8f).CutTop(0.4f * h);
        Ui.TextIn(Root, EcoUi.ItemName(id), name, 0.58f, Color.White, RowOrder + 8, Anchor.Left, outline: ServiceUi.Outline);
        Ui.TextIn(Root, EcoUi.Description(id), description, 0.34f, Color.White.WithAlpha(0.82f), RowOrder + 8, Anchor.Left,
            FontStyle.Normal);

        var price = economy.Config.Price(id);
        var affordable = economy.CanBuy(id);
        // A booster the configuration does not price is on the shelf but not for sale.
        var label = economy.Config.HasPrice(id) ? price.ToString(CultureInfo.InvariantCulture) : "—";
        var button = priceCell.Place(new Vector2(PriceSize.X, MathF.Min(0.68f * h, PriceSize.Y)), Anchor.Center, new Vector2(-0.15f, 0f));
        var b = AddButton(Ui.Button(Root, label, button.Center, button.Size, affordable ? Palette.Gold : Palette.Panel,
            Palette.Ink, 0.55f, () => Buy(id, price), Layer.Content, affordable ? "gold" : "cream"));
        if (b.Label != null)
        {
            b.Label.SceneObject.LocalPosition += new Vector3(0.35f, 0f, 0f);
            Ui.FitLabel(b.Label, 1.3f);
        }

        Ui.IconFit(b.Go, EcoUi.CoinSprite(Art), new Vector2(-0.62f, b.LipShift), 0.7f, Color.White.WithAlpha(affordable ? 1f : 0.5f),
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
