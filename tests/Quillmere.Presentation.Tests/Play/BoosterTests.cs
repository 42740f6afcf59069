using Quillmere.Engine;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Presentation.Play;
using Quillmere.Progression;

namespace Quillmere.Presentation.Tests.Play;

/// <summary>
/// Boosters are paid in a fixed order: the attempt's free uses, an owned item, coins after a confirmation,
/// an advertisement when coins are short, and otherwise nothing with a message.
/// </summary>
public class BoosterTests
{
    public static TheoryData<string, string, int> Boosters => new()
    {
        { ItemIds.Hint, "Pista", 2 },
        { ItemIds.Undo, "Deshacer", 3 },
        { ItemIds.Magnet, "Imán", 0 },
        { ItemIds.Shuffle, "Reorganizar", 0 },
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void BoostersArePaidFreeThenOwnedThenCoinsThenAdvert(string item, string label, int free)
    {
        var price = EconomyConfig.Default().Price(item);
        using var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.Coins = price;
            d.Items = [new ItemStack(item, 1)];
        }, dev: true);
        var screen = rig.Start(1, 0);
        rig.Game.Ads.RemoteEnabled = true;
        var tm = screen.Probe.TripleRules!;

        void Use()
        {
            if (item == ItemIds.Undo)
                rig.TapTile(HintPlanner.HintTriple(tm)[0]);
            rig.TapButton(label);
        }

        Assert.Equal((1 + free).ToString(), screen.Probe.BadgeText(item));
        for (var i = 0; i < free; i++)
        {
            Use();
            Assert.Empty(rig.Saved().Ledger);
        }
        Assert.Equal("1", screen.Probe.BadgeText(item));

        Use();
        var saved = rig.Saved();
        Assert.Equal(["use"], saved.Ledger.Select(e => e.Kind));
        Assert.Equal(0, rig.Game.Economy.Count(item));
        Assert.Equal("0", screen.Probe.BadgeText(item));

        // Coins: a confirmation first; cancelling changes nothing.
        Use();
        Assert.True(screen.OverlayVisible);
        rig.TapButton("Cancelar");
        Assert.False(screen.OverlayVisible);
        Assert.Equal(price, rig.Game.Economy.Coins);
        rig.TapButton(label);
        // The offer says what the booster does before what it costs.
        Assert.Contains(Presentation.Ui.EcoUi.Description(item) + ". Cuesta " + price + " monedas. Tienes " + price + ".",
            PlayScreenTests.OverlayTexts(screen).Select(t => t.Replace("\n", " ")));
        rig.TapButton("Comprar");
        Assert.False(screen.OverlayVisible);
        Assert.Equal(0, rig.Game.Economy.Coins);
        Assert.Equal(["use", "buy", "use"], rig.Saved().Ledger.Select(e => e.Kind));

        // Short of coins, an advertisement grants one and it is used at once.
        Use();
        Assert.Contains("¿Ver un anuncio?", PlayScreenTests.OverlayTexts(screen));
        // The offer is wrapped onto lines at nearly its full size, not squeezed onto one line.
        var offer = screen.Root.FindChild("Overlay")!.ComponentsInTree<TextRenderer>().Single(t => t.Text.Contains("anuncio corto"));
        Assert.True(offer.CharacterSize >= 0.045f, "character size " + offer.CharacterSize);
        rig.TapButton("Ver anuncio");
        Assert.Equal(["use", "buy", "use", "ad", "use"], rig.Saved().Ledger.Select(e => e.Kind));
        Assert.Equal(1, rig.Saved().AdCount);

        // Nothing left to pay with: a message and no charge.
        rig.Game.Ads.RemoteEnabled = false;
        Use();
        Assert.False(screen.OverlayVisible);
        Assert.Equal("No tienes " + ItemIds.DisplayName(item).ToLowerInvariant() + ": te faltan " + price + " monedas",
            screen.Probe.ToastText.Replace("\n", " "));
        Assert.Equal(5, rig.Saved().Ledger.Count);
    }

    [Fact]
    public void EffectsOfHintUndoMagnetAndShuffle()
    {
        using var rig = new PlayRig(d => d.TipsSeen = 3);
        var screen = rig.Start(1, 0);
        var tm = screen.Probe.TripleRules!;

        rig.TapButton("Pista");
        Assert.Equal(1, screen.HintedCount);
        Assert.Equal(HintPlanner.HintTriple(tm)[0], screen.BoardView.InOrder.First(t => t.Highlighted).Id);

        rig.TapTile(HintPlanner.HintTriple(tm)[0]);
        Assert.Equal(0, screen.HintedCount);
        Assert.Equal(1, screen.TrayCount);
        rig.TapButton("Deshacer");
        Assert.Equal(0, screen.TrayCount);
        Assert.Equal(1, screen.UndosUsed);

        var plan = HintPlanner.MagnetPlanTriple(tm)!;
        var before = screen.RemainingCount;
        rig.Game.Economy.Data.Items = [new ItemStack(ItemIds.Magnet, 1), new ItemStack(ItemIds.Shuffle, 1)];
        rig.TapButton("Imán");
        Assert.Equal(before - plan.Count, screen.RemainingCount);

        var types = tm.Board.Remaining().Select(p => p.Type).Order().ToList();
        rig.TapButton("Reorganizar");
        Assert.Equal(types, tm.Board.Remaining().Select(p => p.Type).Order().ToList());
        foreach (var p in tm.Board.Remaining())
            Assert.Equal(p.Type, screen.BoardView.Tiles[p.Id].Type);
        Assert.Equal(0, rig.Game.Economy.Count(ItemIds.Shuffle));
    }

    [Fact]
    public void PaidShufflesDrawOnTheAttemptsOwnSeed()
    {
        using var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.Items = [new ItemStack(ItemIds.Shuffle, 2)];
        });
        var attempt = new PlayAttempt(1, 20, 42);
        rig.Game.Replace(new PlayScreen(rig.Game, attempt));
        rig.Host.Step();
        Assert.Same(attempt, rig.Screen.Attempt);

        // A twin attempt with the same seed, shuffled the same way, predicts both plans.
        var twin = new PlayAttempt(1, 20, 42);
        for (var round = 0; round < 2; round++)
        {
            var plan = twin.PlanShuffle()!;
            foreach (var (id, type) in plan)
                twin.Board.SetType(id, type);
            rig.TapButton("Reorganizar");
            foreach (var (id, type) in plan)
            {
                Assert.Equal(type, attempt.Board.Get(id).Type);
                Assert.Equal(type, rig.Screen.BoardView.Tiles[id].Type);
            }
        }
        Assert.Equal(0, rig.Game.Economy.Count(ItemIds.Shuffle));
    }

    [Fact]
    public void DefuseTakesTheMostUrgentBombAndIsNotChargedWithoutOne()
    {
        using var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.Items = [new ItemStack(ItemIds.Defuse, 2)];
        });
        var screen = rig.Start(1, 58);
        Assert.NotNull(rig.FindButton("Desactivar"));
        var board = screen.Probe.TripleRules!.Board;
        var bomb = board.MostUrgentBomb();
        var tile = screen.BoardView.Tiles[bomb];
        Assert.Equal(NoteKind.Bomb, tile.NoteKind);

        rig.TapButton("Desactivar");
        Assert.True(board.IsDefused(bomb));
        Assert.Equal(NoteKind.None, tile.NoteKind);
        Assert.Equal(1, rig.Game.Economy.Count(ItemIds.Defuse));

        rig.TapButton("Desactivar");
        Assert.Equal("No queda ninguna bomba activa", screen.Probe.ToastText.Replace("\n", " "));
        Assert.Equal(1, rig.Game.Economy.Count(ItemIds.Defuse));
    }

    [Fact]
    public void AnOpenConfirmationBlocksTilesAndTheHud()
    {
        using var rig = new PlayRig(d =>
        {
            d.TipsSeen = 3;
            d.Coins = 100;
        });
        var screen = rig.Start(1, 0);
        rig.TapButton("Imán");
        Assert.True(screen.OverlayVisible);
        rig.TapTile(HintPlanner.HintTriple(screen.Probe.TripleRules!)[0]);
        Assert.Equal(0, screen.TrayCount);
        Assert.Null(rig.FindButton("Pista"));
        // Back (Escape on the desktop) cancels the card: the level stays, nothing is paid.
        rig.Host.PressBack();
        Assert.Same(screen, rig.Game.Current);
        Assert.False(screen.OverlayVisible);
        Assert.Equal(100, rig.Game.Progress.Data.Coins);
    }
}
