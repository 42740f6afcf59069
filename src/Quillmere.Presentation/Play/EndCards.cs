using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.Progression;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// The end of an attempt: the win recorded and paid at once, the explosion, and after a pause the win card (stars,
/// rewards, the doubling offer) or the loss card with its free undo.
/// </summary>
public sealed class EndCards(IGame game, SceneObject root, PlayAttempt attempt, PlayCards cards, PlayCoach coach, BoardView board,
    PlayExits exits, Action undo)
{
    /// <summary>How the stars of a win are earned, under the header of the win card.</summary>
    public const string StarRule = "3 estrellas sin deshacer · 2 con 1 o 2 · 1 con más";

    private static readonly Color LossTitle = new(1, 0.55f, 0.5f, 1);
    /// <summary>Colour of the lines that tell what a win brought.</summary>
    internal static readonly Color RewardLine = new(0.72f, 0.42f, 0.02f, 1);

    private readonly DailyWinCard _daily = new(game, attempt, cards);

    private ScreenLayout L => game.Layout;

    /// <summary>The attempt just ended: a win is recorded, paid and saved now, so leaving during the pause before the card cannot lose it.</summary>
    public void Follow(AttemptEnd end)
    {
        if (attempt.Daily is { } run)
        {
            // A daily board pays nothing; a win finishes it at once, a loss only once the player gives it up.
            exits.FinishDaily(run, end == AttemptEnd.Won);
            if (end == AttemptEnd.Exploded)
                Explode();
            game.Tweens.After(end == AttemptEnd.Exploded ? 1.0f : 0.7f, Reopen);
            return;
        }
        if (end == AttemptEnd.Won)
        {
            attempt.RecordWin(game.Progress, game.Economy, game.Clock.Now);
            game.Save(true);
        }
        else if (end == AttemptEnd.Exploded)
        {
            Explode();
        }
        game.Tweens.After(end == AttemptEnd.Exploded ? 1.0f : 0.7f, Reopen);
    }

    /// <summary>Every frame: a daily result card follows the server's answer.</summary>
    public void Tick() => _daily.Tick();

    /// <summary>Opens the card of the ended attempt (also on a screen rebuilt while it showed).</summary>
    public void Reopen()
    {
        if (attempt.Daily is { } run && (attempt.WinShown || attempt.Rules.IsWon))
            _daily.Show(run);
        else if (attempt.WinShown || attempt.Rules.IsWon)
            ShowWin();
        else
            ShowLose(attempt.WasExploded);
    }

    /// <summary>Presents the win that the end check already recorded and paid.</summary>
    private void ShowWin()
    {
        var reward = attempt.WinOutcome!;
        var stars = attempt.WinStars;
        attempt.WinShown = true;
        coach.Finish(true);
        game.Sfx("win", 1f, 1f);
        // A card opened again for a new window shape must not offer the doubling a second time.
        var offerAd = !attempt.DoubleTried && game.Ads.Available && reward.TotalCoins > 0;
        // Taller than the bare buttons need: the advertisement's offer gets room of its own, and a line under the
        // header says how stars are earned. The card grows upwards, clear of the booster bar under the dim layer.
        // Half a unit higher than the buttons and stars alone need: the star rule reads on two lines there.
        var cardTop = offerAd ? 4.9f : 4.8f;
        var cardBottom = offerAd ? -5.95f : -5.4f;
        var card = cards.Open(Loc.T("¡Nivel superado!"), Palette.Gold, cardTop - cardBottom, (cardTop + cardBottom) / 2f);
        var o = card.Root;
        Ui.Text(o, TwoLines(Loc.T(StarRule)), 0.42f, Palette.InkSoft, new Vector2(0, cardTop - 2.45f), Layer.Overlay + 4, maxWidth: 7.4f);
        // Over the dimmed board but under the card, so it never hides the stars or the buttons.
        Fx.Confetti(new Vector3(0, L.Top + 0.5f, 0), L.Width).SortingOrder = OverlayCard.DimOrder + 1;
        ShowStars(o, stars);

        var coinChip = EcoUi.RewardChip(o, new Vector2(-1.9f, -0.3f), EcoUi.CoinSprite(game.Art),
            "+" + (reward.TotalCoins + attempt.DoubleGranted).ToString(CultureInfo.InvariantCulture), Palette.Ink, Layer.Overlay + 4, 0.8f);
        EcoUi.RewardChip(o, new Vector2(1.6f, -0.3f), EcoUi.XpSprite(game.Art),
            "+" + reward.Xp.ToString(CultureInfo.InvariantCulture) + " XP", Palette.Ink, Layer.Overlay + 4, 0.8f);

        var levelUps = reward.LevelUps.Count > 0;
        if (levelUps)
        {
            var line = Loc.F("¡Nivel de jugador {0}!", reward.LevelAfter);
            foreach (var up in reward.LevelUps)
            {
                if (!string.IsNullOrEmpty(up.ItemId))
                    line += " +" + Loc.T(ItemIds.DisplayName(up.ItemId));
            }

            Ui.Text(o, line, 0.46f, RewardLine, new Vector2(0, -1.0f), Layer.Overlay + 4, maxWidth: 7.2f);
        }
        if (reward.ChestOpened)
        {
            var line = Loc.F("¡Cofre! +{0} monedas y {1}", reward.ChestCoins, Loc.T(ItemIds.DisplayName(reward.ChestItemId)));
            Ui.Text(o, line, 0.46f, RewardLine, new Vector2(0, levelUps ? -1.5f : -1.0f), Layer.Overlay + 4, maxWidth: 7.2f);
        }

        game.Tweens.After(0.9f, () =>
        {
            game.Sfx("coins", 0.8f, 1f);
            game.Sfx("xp", 0.7f, 1f);
        });
        if (levelUps)
            game.Tweens.After(1.5f, () => game.Sfx("levelup", 1f, 1f));
        if (reward.ChestOpened)
            game.Tweens.After(levelUps ? 2.6f : 1.5f, () => game.Sfx("reward", 1f, 1f));

        if (offerAd)
        {
            UiButton? ad = null;
            var total = reward.TotalCoins;
            ad = card.AddButton(Loc.T("Duplicar monedas (anuncio)"), new Vector2(0, -2.35f), new Vector2(6.6f, 1.1f),
                new Color(0.4f, 0.8f, 0.55f, 1), () => DoubleCoins(ad!, coinChip, total), "green");
            if (ad.Label != null)
            {
                ad.Label.CharacterSize = 0.042f;
                Ui.FitLabel(ad.Label, 6.2f);
            }
            card.Default = card.AddButton(Loc.T("Siguiente nivel"), new Vector2(0, -3.75f), new Vector2(6.6f, 1.3f), Palette.Gold,
                exits.NextLevel);
            card.AddButton(Loc.T("Repetir"), new Vector2(-1.75f, -5.1f), new Vector2(3.3f, 1.0f), Palette.Panel,
                exits.Restart);
            card.AddButton(Loc.T("Niveles"), new Vector2(1.75f, -5.1f), new Vector2(3.3f, 1.0f), Palette.Panel,
                exits.Map);
        }
        else
        {
            card.Default = card.AddButton(Loc.T("Siguiente nivel"), new Vector2(0, -2.5f), new Vector2(6.6f, 1.4f), Palette.Gold,
                exits.NextLevel);
            card.AddButton(Loc.T("Repetir"), new Vector2(-1.75f, -4.05f), new Vector2(3.3f, 1.1f), Palette.Panel,
                exits.Restart);
            card.AddButton(Loc.T("Niveles"), new Vector2(1.75f, -4.05f), new Vector2(3.3f, 1.1f), Palette.Panel,
                exits.Map);
        }
    }

    /// <summary>The rule broken after its first " · ", which stays at the end of the first line.</summary>
    private static string TwoLines(string rule)
    {
        var at = rule.IndexOf(" · ", StringComparison.Ordinal);
        return at < 0 ? rule : rule[..(at + 2)] + "\n" + rule[(at + 3)..];
    }

    private void ShowStars(SceneObject o, int stars)
    {
        for (var i = 0; i < 3; i++)
        {
            // Low enough that the middle star stays clear of the card header.
            var pos = new Vector2((i - 1) * 1.85f, i == 1 ? 1.0f : 0.78f);
            var earned = i < stars;
            var d = 0.15f + 0.2f * i;
            var glow = Ui.Icon(o, ProceduralArt.Glow(), pos, 0.01f, earned ? new Color(1, 0.85f, 0.3f, 0.55f) : new Color(1, 1, 1, 0), Layer.Overlay + 4);
            game.Tweens.ScaleTo(glow.SceneObject, new Vector3(3.4f, 3.4f, 3.4f), 0.5f, d);
            var art = earned ? game.Art.StarFull() : game.Art.StarEmpty();
            SpriteRenderer star;
            float target;
            if (art != null)
            {
                star = Ui.Icon(o, art, pos, 0.01f, Color.White, Layer.Overlay + 5);
                target = 0.72f;
            }
            else
            {
                star = Ui.Icon(o, ProceduralArt.Star(), pos, 0.01f, earned ? Palette.Gold : new Color(0.25f, 0.22f, 0.3f, 0.35f), Layer.Overlay + 5);
                target = 1.6f;
            }
            star.SceneObject.Name = earned ? "StarEarned" : "StarEmpty";
            game.Tweens.ScaleTo(star.SceneObject, new Vector3(target, target, target), 0.4f, d, ease: Tweener.EaseBack);
            if (earned)
            {
                var pitch = 1f + 0.12f * i;
                var at = new Vector3(pos, 0);
                game.Tweens.After(d + 0.25f, () =>
                {
                    Fx.Burst(at, Palette.Gold, Color.White, 12, 3.2f, 0.34f, null, 0.2f);
                    game.Sfx("star", 0.8f, pitch);
                });
            }
        }
    }

    private void DoubleCoins(UiButton adButton, TextRenderer coinChip, int coins)
    {
        var card = cards.Current;
        game.Ads.Show(ok =>
        {
            if (card == null || !card.IsOpen || card != cards.Current)
                return;
            if (ok)
            {
                var granted = Math.Min(coins, game.Economy.Config.AdMaxCoins);
                attempt.RecordDouble(granted);
                game.Economy.ApplyAdReward(granted, "", EconomyService.AdDouble, game.Clock.Now);
                game.Save(true);
                game.Sfx("coins", 1f, 1f);
                if (!coinChip.IsDestroyed)
                    coinChip.Text = "+" + (coins + granted).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                attempt.RecordDouble(0);
                Ui.Text(card.Root, Loc.T("Anuncio no disponible ahora"), 0.4f, Palette.InkSoft, new Vector2(0, -2.3f), Layer.Overlay + 12, maxWidth: 6.4f);
            }
            card.RemoveButton(adButton);
        });
    }

    /// <summary>The bomb went off: flash, shake and bursts at once; the loss card follows a second later.</summary>
    public void Explode()
    {
        game.Sfx("boom", 1f, 1f);
        game.Shake(0.4f, 0.55f);
        var flash = Ui.Panel(root, Vector2.Zero, new Vector2(L.Width + 2f, L.Height + 2f), new Color(1, 0.35f, 0.2f, 0.55f), Layer.Overlay - 10, "Flash");
        game.Tweens.Run(0.6f, k =>
        {
            if (!flash.IsDestroyed)
                flash.Color = new Color(1, 0.35f, 0.2f, 0.55f * (1 - k));
        }, () => Util.Destroy(flash.SceneObject), ease: Tweener.Linear, target: flash, channel: "fade");
        var model = attempt.Board;
        foreach (var tile in board.InOrder)
        {
            if (tile.State != TileState.OnBoard || model.IsRemoved(tile.Id) || model.Get(tile.Id).Bomb <= 0)
                continue;
            Fx.Burst(tile.Go.Position, new Color(1, 0.55f, 0.15f, 1), new Color(1, 0.9f, 0.4f, 1), 26, 6.5f, 0.45f, null, 0.8f);
        }
    }

    private void ShowLose(bool exploded)
    {
        coach.Finish(false);
        if (!exploded)
            game.Sfx("lose", 1f, 1f);
        game.Vibrate(false);
        var title = exploded ? "¡Bum!" : attempt.IsTriple ? "¡Bandeja llena!" : "Sin movimientos";
        // The header stays where a 7-high card at 0.2 puts it, clear of the question at y 1.5; the card ends just
        // under its buttons instead of leaving an empty band below them.
        var card = cards.Open(Loc.T(title), LossTitle, 6.2f, 0.6f);
        var text = exploded ? "La bomba explotó. ¿Deshaces?" : "¿Deshaces la última jugada?";
        Ui.Text(card.Root, Loc.T(text), 0.5f, Palette.InkSoft, new Vector2(0, 1.5f), Layer.Overlay + 4, style: FontStyle.Normal);
        card.Default = card.AddButton(Loc.T("Deshacer"), new Vector2(0, 0.2f), new Vector2(6.6f, 1.4f), Palette.Gold, UndoFromLoss);
        card.AddButton(Loc.T("Reiniciar"), new Vector2(-1.75f, -1.5f), new Vector2(3.3f, 1.1f), Palette.Panel, exits.Restart);
        // Leaving the loss card gives the attempt up for good (a daily board: finished as not solved).
        card.AddButton(Loc.T(attempt.Daily != null ? "Volver" : "Niveles"), new Vector2(1.75f, -1.5f), new Vector2(3.3f, 1.1f),
            Palette.Panel, exits.GiveUp);
    }

    /// <summary>The loss card's free undo: back to play with the last move taken back, counted against the stars.</summary>
    private void UndoFromLoss()
    {
        cards.Close();
        attempt.Resume();
        undo();
        // A loss with nothing left to undo must not leave the board dead without a card.
        if (attempt.Rules.IsLost)
            attempt.CheckEnd();
    }
}
