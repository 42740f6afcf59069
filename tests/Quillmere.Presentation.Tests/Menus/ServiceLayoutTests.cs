using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Play;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Tests.Menus;

using Quillmere.Presentation.Ui;

/// <summary>The account and inbox screens as a player sees them at desktop and portrait window sizes.</summary>
public sealed class ServiceLayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 720, 1280 }, { 1280, 720 }, { 1920, 1080 } };

    private static GameHarness Game(int width, int height)
    {
        var save = new SaveData { PlayerId = "p-0123456789abcdef", AuthToken = "t", RecoveryCode = "KFWH-3FS6-4C7S" };
        // An address nobody answers: the screens show a configured backup without waiting for it.
        return new GameHarness(new MemorySaveStore { Content = GameJson.Serialize(save) }, width, height,
            configure: host => host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, "http://127.0.0.1:9"));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheCodeButtonsLieInsideTheCodeCardAndTheAccountScreenPassesTheAudit(int width, int height)
    {
        using var h = Game(width, height);
        h.Game.Open(new AccountScreen(h.Game, null));
        var screen = h.Screen<AccountScreen>();
        var card = screen.Root.SelfAndDescendants().Single(o => o.Name == "CodeCard");
        var size = card.GetComponent<SpriteRenderer>()!.Size;
        var (cx, cy) = (card.LocalPosition.X, card.LocalPosition.Y);

        foreach (var label in new[] { "Mostrar", "Copiar" })
        {
            var b = h.Button(label);
            Assert.True(b.Center.Y - b.Size.Y / 2f >= cy - size.Y / 2f + 0.1f && b.Center.Y + b.Size.Y / 2f <= cy + size.Y / 2f,
                $"{label} at {b.Center} ({b.Size}) leaves the card at {cy} ({size})");
            Assert.InRange(b.Center.X, cx - size.X / 2f + b.Size.X / 2f, cx + size.X / 2f - b.Size.X / 2f);
        }

        Assert.Empty(UiAudit.Check(screen, h.Game.Layout));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ALongGiftTitleStaysReadableAndEndsClearOfTheClaimButton(int width, int height)
    {
        using var h = Game(width, height);
        h.Game.Cloud.Inbox.Add(new InboxItemDto { id = 1, title = "Premio por el mantenimiento del servidor de anoche", coins = 20 });
        h.Game.Cloud.Inbox.Add(new InboxItemDto { id = 2, title = "Hola", coins = 5 });
        h.Game.Open(new InboxScreen(h.Game, null));
        var screen = h.Screen<InboxScreen>();
        var ppu = height / h.Game.Layout.Height;

        var titles = screen.Root.ComponentsInTree<TextRenderer>()
            .Where(t => t.SceneObject.Name.StartsWith("Text_Premio", StringComparison.Ordinal)).ToList();
        var title = Assert.Single(titles);
        Assert.True(PlaySizes.CapPx(title, ppu) >= 9f, $"title drawn {PlaySizes.CapPx(title, ppu):0.0} px tall");
        Assert.StartsWith("Premio por el", title.Text);
        Assert.Equal(title.Text.Length < 50, title.Text.EndsWith('…'));
        Assert.Contains(h.Texts(), t => t == "Hola");
        Assert.Empty(UiAudit.Check(screen, h.Game.Layout));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheDailyGiftsButtonKeepsClearOfTheClaimButtonAndTheBackControl(int width, int height)
    {
        using var h = Game(width, height);
        h.Game.Cloud.Inbox.Add(new InboxItemDto { id = 1, title = "Hola", coins = 5 });
        h.Game.Open(new DailyScreen(h.Game, null));
        var screen = h.Screen<DailyScreen>();
        var gifts = screen.InboxButton!;
        var back = h.Button("Menú");
        var claim = screen.ClaimButton!;

        Assert.True(gifts.Center.Y - gifts.Size.Y / 2f >= back.Center.Y + back.Size.Y / 2f + 0.15f,
            $"gifts {gifts.Center} {gifts.Size}, back {back.Center} {back.Size}");
        Assert.True(gifts.Center.Y + gifts.Size.Y / 2f <= claim.Center.Y - claim.Size.Y / 2f - 0.1f,
            $"gifts {gifts.Center} {gifts.Size}, claim {claim.Center} {claim.Size}");
        Assert.Empty(UiAudit.Check(screen, h.Game.Layout));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheRecoveryAndHelpScreensPassTheAudit(int width, int height)
    {
        using var h = Game(width, height);
        h.Game.Open(new RecoverScreen(h.Game));
        Assert.Empty(UiAudit.Check(h.Game.Current, h.Game.Layout));
        h.Game.Open(new TicketScreen(h.Game, null));
        Assert.Empty(UiAudit.Check(h.Game.Current, h.Game.Layout));
    }

    public static TheoryData<string, int, int> ServiceScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "shop", "daily", "account", "recover", "ticket", "inbox" })
        {
            data.Add(screen, 540, 960);
            data.Add(screen, 1382, 864);
        }

        return data;
    }

    // The service screens share one frame: wherever the player goes among them the title and the way back stay put.
    [Theory]
    [MemberData(nameof(ServiceScreens))]
    public void EveryServiceScreenKeepsItsTitleAndWayBackInThePageBands(string name, int width, int height)
    {
        using var h = Game(width, height);
        ScreenBase screen = name switch
        {
            "shop" => new ShopScreen(h.Game, null),
            "daily" => new DailyScreen(h.Game, null),
            "account" => new AccountScreen(h.Game, null),
            "recover" => new RecoverScreen(h.Game),
            "ticket" => new TicketScreen(h.Game, null),
            _ => new InboxScreen(h.Game, null),
        };
        h.Game.Replace(screen);
        var page = ServiceUi.PageOf(h.Game.Layout);

        var back = screen.Buttons.Single(b => b.Label?.Text is "Menú" or "Atrás");
        Assert.Equal(page.Footer.Place(ServiceUi.BackSize, Anchor.Top).Center, back.Center);
        var title = screen.Root.ComponentsInTree<TextRenderer>().First(t => t.SortingOrder == Layer.Title);
        var b = title.Bounds;
        Assert.True(page.Title.Contains(Box.FromEdges(b.XMin, b.YMin, b.XMax, b.YMax), 0.05f), $"{title.Text} at {b} leaves {page.Title}");
        Assert.All(screen.Buttons.Where(x => !ReferenceEquals(x, back)), x => Assert.True(x.Center.Y - x.Size.Y / 2f >= page.Footer.Top - 1e-3f,
            $"{x.Label?.Text} at {x.Center} reaches into the footer"));
    }
}
