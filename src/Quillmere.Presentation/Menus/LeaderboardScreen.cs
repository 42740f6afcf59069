/*
 * Shows one day's ranking for one mode, and asks for it when it has none yet. A screen opened
 * without a board draws a waiting text and starts Fetch, which replaces it with a new instance
 * holding the answer and marked as asked, so a missing answer is reported instead of requested
 * again. Turning a page hands the same board to the next instance, while changing the day or mode
 * starts over without one. The fields are fixed per instance, so each change on screen goes
 * through Game.Replace.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Protocol;

namespace Quillmere.Presentation.Menus;

using Quillmere.Presentation.Ui;

/// <summary>
/// A daily board's leaderboard: its top 100, ten to a page, and the player's own row; today's or one of the last
/// seven days', of either mode. It asks the server when it opens and shows the answer when it comes.
/// </summary>
public sealed class LeaderboardScreen : ScreenBase
{
    public const int RowsPerPage = 10;

    private readonly GameMode _mode;
    private readonly long _day;
    private readonly int _page;
    private readonly DailyBoardDto? _board;
    /// <summary>
    /// Separates the two meanings of a null _board: false while no answer has come, true once a
    /// request has returned nothing.
    /// </summary>
    private readonly bool _asked;

    public LeaderboardScreen(IGame game, GameMode mode, long day, int page = 0, DailyBoardDto? board = null, bool asked = false)
        : base(game)
    {
        _mode = mode;
        _day = day;
        _page = Math.Max(0, page);
        _board = board;
        _asked = asked;
    }

    public override ScreenBase Recreate() => new LeaderboardScreen(Game, _mode, _day, _page, _board, _asked);

    /// <summary>The rows on screen, for tests: rank and name.</summary>
    public List<(long Rank, string Name)> Rows { get; } = [];

    private long Today => DailyChallenge.DayOf(Game.Clock.Now);

    private string BoardId => DailyChallenge.BoardId(_day, _mode);

    public override void Build()
    {
        var l = Game.Layout;
        Game.SetBackground(0, false, true, false);
        var page = ServiceUi.PageOf(l);
        ServiceUi.TitleBlock(this, page.Title, 3, 6.4f, Loc.T("Clasificación"), 1.0f, 3.4f);

        // The day and the mode: arrows for the days of the week behind, a switch for the mode.
        var controls = Stack.Row(page.Purse, 0.2f, Justify.Center, 1.3f, Length.Fill(1f, 3f, 5.2f), 1.3f);
        var dayText = _day == Today ? Loc.T("Hoy") : DailyChallenge.DateOf(_day).ToString("dd/MM", CultureInfo.InvariantCulture);
        var earlier = AddButton(Ui.Button(Root, "<", controls[0].Center, new Vector2(1.3f, page.Purse.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Open(_mode, _day - 1), Layer.Content));
        // The oldest day offered is Today - KeepDays + 1, since today counts as one of the days
        // kept. Were KeepDays 7 and today day 100, the arrow would still work on day 95 and stop
        // on day 94.
        earlier.Enabled = _day > Today - DailyService.KeepDays + 1;
        AddButton(Ui.Button(Root, dayText + "  ·  " + DailyChallengeScreen.ModeName(_mode), controls[1].Center,
            new Vector2(controls[1].Width, page.Purse.Height), Palette.Gold, Palette.Ink, 0.42f,
            () => Open(_mode == GameMode.Mahjong ? GameMode.TripleMatch : GameMode.Mahjong, _day), Layer.Content));
        var later = AddButton(Ui.Button(Root, ">", controls[2].Center, new Vector2(1.3f, page.Purse.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Open(_mode, _day + 1), Layer.Content));
        later.Enabled = _day < Today;

        var (pager, list) = page.Body.CutBottom(1.1f, 0.2f);
        if (_board is null)
        {
            // Local mode is tested first, because no request is made there and the waiting text
            // would never be replaced.
            var text = !Game.Cloud.Configured ? Loc.T("Sin clasificación en modo local")
                : _asked ? Loc.T("Sin conexión. Inténtalo de nuevo.") : Loc.T("Cargando…");
            ServiceUi.Message(this, text, 0.46f, list.Relative(1f, 0.3f, Anchor.Top));
            // Without the _asked test, a failed answer would build a screen that asks again at
            // once, in an endless loop.
            if (!_asked && Game.Cloud.Configured)
                _ = Game.Context.Tasks.Run(Fetch);
        }
        else
        {
            BuildList(list);
            BuildPager(pager);
        }

        ServiceUi.BackControl(this, Loc.T("Volver"), () => Game.Pop());
    }

    /// <summary>
    /// Leaves out page, board and asked, so the new screen starts on the first page and requests
    /// its own board.
    /// </summary>
    private void Open(GameMode mode, long day) => Game.Replace(new LeaderboardScreen(Game, mode, day));

    private async Task Fetch()
    {
        // Awaited before the board is requested, so whatever it delivers has been sent by the time
        // the ranking is read.
        await Game.DailyUplink.SendPending();
        var board = await Game.DailyUplink.Leaderboard(BoardId);
        // A late answer is for this opening only.
        if (Game.Current == this)
            Game.Replace(new LeaderboardScreen(Game, _mode, _day, _page, board, asked: true));
    }

    private void BuildList(Box list)
    {
        var board = _board!;
        // Leaves before the width calculation below, where Max would throw on an empty list.
        if (board.top.Length == 0)
        {
            ServiceUi.Message(this, Loc.T("Sin resultados todavía"), 0.46f, list.Relative(1f, 0.3f, Anchor.Top));
            return;
        }

        var shown = board.top.Skip(_page * RowsPerPage).Take(RowsPerPage).ToList();
        var ownShown = shown.Any(e => e.own);
        // Counts a full page even when fewer entries are shown, so a short last page keeps its row
        // height. The player's own entry adds an eleventh slot only when it is not among the rows
        // shown, and always sits in the last slot: with 3 entries on the page it goes to index 10,
        // below the gap.
        var slots = RowsPerPage + (board.own is not null && !ownShown ? 1 : 0);
        var rows = Stack.Column(list.Inset(0.2f, 0f), Gap.Exactly(0.08f), Stack.Equal(slots, 0.5f).Select(r => r.AtMost(0.9f)).ToArray());
        // The rank column is as wide as the longest rank at the window's glyph floor.
        var ranks = board.own is null ? shown : [.. shown, board.own];
        var rankWidth = MathF.Max(1.3f, ranks.Max(e => Ui.LineWidth(Root.Context, RankText(e), 0.42f)) + 0.1f);
        for (var i = 0; i < shown.Count; i++)
            BuildEntry(shown[i], rows[i], rankWidth);
        if (board.own is not null && !ownShown)
            BuildEntry(board.own, rows[slots - 1], rankWidth);
    }

    private static string RankText(DailyEntryDto e) => e.rank > 0 ? e.rank.ToString(CultureInfo.InvariantCulture) : "—";

    private void BuildEntry(DailyEntryDto e, Box row, float rankWidth)
    {
        // The player's own row takes its name from the local daily service, not from the indices
        // in the entry. For others, a negative animal or a pair that fails IsValid falls back to
        // the anonymous name with the entry's number.
        var name = e.own ? Game.Daily.NameOrAnonymous(e.number)
            : e.animal >= 0 && PlayerNames.IsValid(e.animal, e.adjective) ? PlayerNames.Picked(e.animal, e.adjective)
            : PlayerNames.Anonymous(e.number);
        Rows.Add((e.rank, name));
        var colour = e.own ? new Color(1f, 0.84f, 0.28f, 0.9f) : new Color(0.05f, 0.07f, 0.16f, 0.7f);
        Ui.SkinPanel(Root, "hud", row.Center, row.Size, colour, Layer.Content - 10, e.own ? "OwnRow" : "Row");
        var ink = e.own ? Palette.Ink : Color.White;
        // Text shrinks with the row: a height of 0.9 gives the full 0.42, a height of 0.6 gives
        // 0.33.
        var h = MathF.Min(0.42f, row.Height * 0.55f);
        var (rank, rest) = row.Inset(0.25f, 0f).CutLeft(rankWidth);
        var (score, who) = rest.CutRight(3.6f, 0.2f);
        Ui.TextIn(Root, RankText(e), rank, h, ink, Layer.Content, Anchor.Left);
        Ui.TextIn(Root, name, who, h, ink, Layer.Content, Anchor.Left, FontStyle.Normal);
        // Help used is added up as a suffix: 2 boosters and 1 undo give "+3" after the time, and
        // no help gives no suffix.
        var line = (e.solved ? DailyChallengeScreen.Clock(e.timeMs) : Loc.T("Sin superar"))
            + (e.boosters + e.undos > 0 ? "  +" + (e.boosters + e.undos).ToString(CultureInfo.InvariantCulture) : "");
        Ui.TextIn(Root, line, score, h, ink, Layer.Content, Anchor.Right);
    }

    private void BuildPager(Box pager)
    {
        // Rounds up: 41 entries give 50 / 10 = 5 pages. An empty board gives 0, raised to 1, so
        // the player count is still drawn.
        var pages = Math.Max(1, (_board!.top.Length + RowsPerPage - 1) / RowsPerPage);
        if (pages == 1)
        {
            // The count is capped before the cast to int, which could otherwise turn a very large
            // number into a wrong or negative one.
            Ui.TextIn(Root, Loc.N((int)Math.Min(int.MaxValue, _board.players), "{0} jugador", "{0} jugadores"), pager, 0.38f,
                new Color(1f, 1f, 1f, 0.85f), Layer.Content, Anchor.Center, FontStyle.Normal);
            return;
        }

        var cells = Stack.Row(pager, 0.3f, Justify.Center, 1.3f, 4.2f, 1.3f);
        // Passes the board already held, so turning a page makes no new request.
        var prev = AddButton(Ui.Button(Root, "<", cells[0].Center, new Vector2(1.3f, pager.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Game.Replace(new LeaderboardScreen(Game, _mode, _day, _page - 1, _board, _asked)), Layer.Content));
        prev.Enabled = _page > 0;
        Ui.TextIn(Root, Loc.N((int)Math.Min(int.MaxValue, _board.players), "{0} jugador", "{0} jugadores"), cells[1], 0.38f,
            new Color(1f, 1f, 1f, 0.85f), Layer.Content, Anchor.Center, FontStyle.Normal);
        var next = AddButton(Ui.Button(Root, ">", cells[2].Center, new Vector2(1.3f, pager.Height), Palette.Panel, Palette.Ink, 0.5f,
            () => Game.Replace(new LeaderboardScreen(Game, _mode, _day, _page + 1, _board, _asked)), Layer.Content));
        // Pages count from 0, so with 5 pages the arrow goes off at page 4 and no empty page can
        // be reached from here.
        next.Enabled = _page < pages - 1;
    }
}
