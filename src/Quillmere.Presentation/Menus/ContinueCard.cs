using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// The question the menu asks while a level left unfinished is kept: continue it as it was, or start it over
/// at once. Escape only closes the question; the level stays kept and the menu asks again next time.
/// </summary>
internal static class ContinueCard
{
    /// <summary>Opens the question over the screen when an attempt is kept; null when none is.</summary>
    public static OverlayCard? OpenIfKept(ScreenBase screen)
    {
        var game = screen.Game;
        if (game.Attempts.Pending is not { } kept)
            return null;
        var title = Loc.F("¿Continuar el nivel {0}?", kept.GlobalLevel + 1);
        var card = OverlayCard.Open(screen.Root, game.Layout, title, Palette.Gold, 6.6f, 0.2f,
            game.Art.Ribbon(LevelCurve.ThemeOf(kept.World)), Palette.Outline);
        var name = kept.Mode == GameMode.Mahjong ? "Mahjong Kesti" : "Triple Drellin";
        Ui.Text(card.Root, name + "  ·  " + Palette.WorldName(kept.World), 0.5f, Palette.InkSoft, new Vector2(0, 0.95f),
            OverlayCard.ButtonOrder, style: FontStyle.Normal, maxWidth: 7.4f);
        card.Default = card.AddButton(Loc.T("Continuar"), new Vector2(0, -0.4f), new Vector2(6.6f, 1.4f), Palette.Gold,
            () => game.Push(new PlayScreen(game, kept)));
        card.AddButton(Loc.T("Empezar de nuevo"), new Vector2(0, -1.95f), new Vector2(6.6f, 1.1f), Palette.Panel,
            () => game.Push(game.Levels.Screen(kept.Mode, kept.GlobalLevel)));
        card.Cancel = card.Close;
        return card;
    }
}
