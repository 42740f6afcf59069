using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// The card of a daily board won: its time and helps, and the place among the day's players once the server has
/// ranked it (the line follows the answer while the card shows). A daily board pays nothing.
/// </summary>
public sealed class DailyWinCard(IGame game, PlayAttempt attempt, PlayCards cards)
{
    private ScreenLayout L => game.Layout;

    private TextRenderer? _dailyStatus;
    private DailyRun? _dailyRun;
    private int _dailySeen = -1;

    /// <summary>A daily board won: time and helps, and its place once the server has ranked it.</summary>
    public void Show(DailyRun run)
    {
        attempt.WinShown = true;
        game.Sfx("win", 1f, 1f);
        var card = cards.Open(Loc.T("¡Reto superado!"), Palette.Gold, 8.2f, -0.6f);
        var o = card.Root;
        Fx.Confetti(new Vector3(0, L.Top + 0.5f, 0), L.Width).SortingOrder = OverlayCard.DimOrder + 1;
        var seconds = run.TimeMs / 1000;
        Ui.Text(o, Loc.F("Tiempo: {0}", string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60)),
            0.56f, Palette.Ink, new Vector2(0, 1.75f), Layer.Overlay + 4, maxWidth: 7.2f);
        Ui.Text(o, Loc.F("Potenciadores: {0} · Deshacer: {1}", DailyResults.BoostersIn(attempt.Record), attempt.Undos),
            0.42f, Palette.InkSoft, new Vector2(0, 1.05f), Layer.Overlay + 4, maxWidth: 7.2f);
        _dailyRun = run;
        _dailyStatus = Ui.Text(o, DailyStatus(run), 0.44f, EndCards.RewardLine, new Vector2(0, -0.05f), Layer.Overlay + 4, maxWidth: 7.2f);
        _dailySeen = -1;
        card.Default = card.AddButton(Loc.T("Clasificación"), new Vector2(0, -1.65f), new Vector2(6.6f, 1.3f), Palette.Gold,
            () => game.Replace(new LeaderboardScreen(game, run.Board.Mode, run.Board.Day)));
        card.AddButton(Loc.T("Volver"), new Vector2(0, -3.15f), new Vector2(6.6f, 1.1f), Palette.Panel,
            () => game.Replace(new DailyChallengeScreen(game)));
    }

    /// <summary>Every frame: follows the server's answer while the card shows.</summary>
    public void Tick()
    {
        if (_dailyStatus is null || _dailyRun is null || _dailyStatus.IsDestroyed)
            return;
        var seen = game.DailyUplink.Changes * 2 + (game.DailyUplink.Sending ? 1 : 0);
        if (seen == _dailySeen)
            return;
        _dailySeen = seen;
        _dailyStatus.Text = DailyStatus(_dailyRun);
    }

    private string DailyStatus(DailyRun run)
    {
        if (!run.Scored)
            return Loc.T("Práctica: solo cuenta el primer intento del día");
        var play = game.Daily.PlayOf(run.Board.Id);
        if (play is { Rank: > 0 })
            return Loc.F("Puesto {0} de {1}", play.Rank, play.Players) + "\n" + Loc.F("mejor que el {0} % de los jugadores", play.BetterThan);
        if (play is { Refused.Length: > 0 })
            return Loc.T("El servidor no ha aceptado este resultado");
        if (!game.Cloud.Configured)
            return Loc.T("Sin clasificación en modo local");
        return game.DailyUplink.Sending ? Loc.T("Enviando tu resultado…") : Loc.T("Sin conexión: se enviará cuando haya red.");
    }
}
