/*
 * Lays out the day's two boards, one per game mode, with buttons for the leaderboard and the
 * player's name. Build fixes the page's rows and calls BuildRow once per mode; BuildRow looks up
 * the board for the current day and the play recorded under that board's id, and the presence of
 * that play decides the row's status line and its button. The screen keeps no progress of its own:
 * everything shown is read from Game while building, so a fresh instance is enough to show new
 * results. Once the controls are in place, Build starts sending pending plays as a task it doesn't
 * wait for.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// Today's two daily boards, the same for every player: played or not, their result and place, the daily streak,
/// the leaderboard and the player's name on it.
/// </summary>
public sealed class DailyChallengeScreen : ScreenBase
{
    private const float MinRowHeight = 2.6f;
    private const float MaxRowHeight = 3.4f;
    /// <summary>
    /// Sits below Layer.Content so a row stays behind its button: the shadow goes to Content - 12,
    /// the panel to Content - 10 and the texts to Content - 2.
    /// </summary>
    private const int RowOrder = Layer.Content - 10;

    /// <summary>
    /// Filled by BuildRow, so PlayButton throws KeyNotFoundException for a mode whose row hasn't
    /// been built yet.
    /// </summary>
    private readonly Dictionary<GameMode, UiButton> _play = [];

    public DailyChallengeScreen(IGame game)
        : base(game)
    {
    }

    public override ScreenBase Recreate() => new DailyChallengeScreen(Game);

    /// <summary>The button that starts (or practises) a mode's board.</summary>
    public UiButton PlayButton(GameMode mode) => _play[mode];

    /// <summary>
    /// Worked out from the game clock at each read, not stored, so the value can change while the
    /// screen stays open.
    /// </summary>
    private long Today => DailyChallenge.DayOf(Game.Clock.Now);

    /// <summary>The mode names of the daily screens.</summary>
    internal static string ModeName(GameMode mode) => mode == GameMode.Mahjong ? "Mahjong Kesti" : "Triple Drellin";

    /// <summary>
    /// Formats milliseconds as minutes and two-digit seconds, dropping the fraction: 125999 gives
    /// 125 seconds and "2:05". Negative times show "0:00", and minutes run past 59 because there is
    /// no hour part: 3600000 gives "60:00".
    /// </summary>
    internal static string Clock(long timeMs)
    {
        var seconds = Math.Max(0, timeMs) / 1000;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
    }

    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 3, 6.4f, Loc.T("Reto diario"), 1.0f, 3.4f);
        Ui.TextIn(Root, Loc.N(Game.Daily.StreakOn(Today), "Racha: {0} día", "Racha: {0} días"), page.Purse, 0.5f,
            new Color(1f, 0.9f, 0.45f, 1f), Layer.Header, outline: ServiceUi.Outline);

        // The indices used below follow this order: 0 and 1 are the mode rows, 3 and 5 the two 1.2
        // high buttons, and 2, 4 and 6 only empty space. Adding or moving an entry means changing
        // those indices too.
        var rows = Stack.Column(page.Body.Inset(0.25f, 0f), 0.3f,
            Length.Fill(1f, MinRowHeight, MaxRowHeight), Length.Fill(1f, MinRowHeight, MaxRowHeight), Length.Spacer(), 1.2f, 0.25f, 1.2f, 0.35f);
        BuildRow(GameMode.Mahjong, rows[0]);
        BuildRow(GameMode.TripleMatch, rows[1]);
        var (board, name) = (rows[3], rows[5]);
        AddButton(Ui.Button(Root, Loc.T("Clasificación"), board.Center, new Vector2(MathF.Min(board.Width, 6.6f), board.Height),
            Palette.Gold, Palette.Ink, 0.5f, () => Game.Push(new LeaderboardScreen(Game, GameMode.Mahjong, Today)), Layer.Content));
        var nameText = Loc.F("Tu nombre: {0}", Game.Daily.NameOrAnonymous(AnonymousNumber(Game)));
        AddButton(Ui.Button(Root, nameText, name.Center, new Vector2(MathF.Min(name.Width, 8.4f), name.Height),
            Palette.Panel, Palette.Ink, 0.4f, () => Game.Push(new DailyNameScreen(Game)), Layer.Content));

        ServiceUi.BackControl(this, ServiceUi.Menu, () => Game.Pop());
        // What was played offline goes now if the server is there.
        _ = Game.Context.Tasks.Run(() => Game.DailyUplink.SendPending());
    }

    /// <summary>The number an anonymous player is shown with on this device: the account's, else none yet.</summary>
    internal static int AnonymousNumber(IGame game) =>
        PlayerNames.NumberOf(string.IsNullOrEmpty(game.Progress.Data.PlayerId) ? "local" : game.Progress.Data.PlayerId);

    private void BuildRow(GameMode mode, Box row)
    {
        var board = Game.Daily.Board(Today, mode);
        var play = Game.Daily.PlayOf(board.Id);
        Ui.Panel(Root, row.Center + new Vector2(0.03f, -0.1f), row.Size, new Color(0f, 0f, 0f, 0.25f), RowOrder - 2, "RowShadow");
        Ui.SkinPanel(Root, "hud", row.Center, row.Size, new Color(0.05f, 0.07f, 0.16f, 0.7f), RowOrder, "Row_" + mode);

        var (button, texts) = row.Inset(0.35f, 0.25f).CutRight(2.9f, 0.2f);
        var (title, rest) = texts.CutTop(texts.Height * 0.4f);
        // Taken from what the title left, so the split of the text height is 40% title, 27%
        // feature and 33% status.
        var (feature, status) = rest.CutTop(rest.Height * 0.45f);
        Ui.TextIn(Root, ModeName(mode), title, 0.62f, Color.White, RowOrder + 8, Anchor.Left, outline: ServiceUi.Outline);
        var focus = LevelCurve.Describe(mode, board.CurveLevel).Title;
        Ui.TextIn(Root, focus is null ? "" : Loc.T(focus), feature, 0.4f, new Color(1f, 0.9f, 0.45f, 1f), RowOrder + 8, Anchor.Left);
        // A result and a rank too long for one line at the window's glyph floor take two.
        var line = Status(play, "  ·  ");
        // Measured at the same 0.36 text height it is drawn with; change both together. A status
        // without a rank contains no separator, so it stays on one line either way.
        if (Ui.LineWidth(Root.Context, line, 0.36f) > status.Width)
            line = Status(play, "\n");
        Ui.TextIn(Root, line, status, 0.36f, new Color(1f, 1f, 1f, 0.85f), RowOrder + 8, Anchor.Left, FontStyle.Normal);

        var played = play is not null;
        // The board is captured here, so a tap starts the one this row describes even if the day
        // has changed since. An already played board can still be started, as practice.
        var b = AddButton(Ui.Button(Root, played ? Loc.T("Practicar") : Loc.T("Jugar"), button.Center,
            new Vector2(button.Width, MathF.Min(1.3f, button.Height)), played ? Palette.Panel : Palette.Gold, Palette.Ink, 0.5f,
            () => Game.Replace(new PlayScreen(Game, DailyRun.Start(board))), Layer.Content));
        _play[mode] = b;
    }

    /// <summary>
    /// A rank of zero or less counts as no place yet and is left out. A solved play of 125000 ms
    /// ranked 3 of 40 reads "Superado en 2:05", the separator, then "Puesto 3 de 40".
    /// </summary>
    private static string Status(DailyPlay? play, string separator)
    {
        if (play is null)
            return Loc.T("Por jugar");
        var line = play.Solved ? Loc.F("Superado en {0}", Clock(play.TimeMs)) : Loc.T("Sin superar");
        if (play.Rank > 0)
            line += separator + Loc.F("Puesto {0} de {1}", play.Rank, play.Players);
        return line;
    }
}
