/*
 * Takes daily challenge results, serves the leaderboards and sets the names shown on them. A
 * submission passes from cheap checks to costly ones: token, body, day, caller and any stored row,
 * then the replay, and only then the write. DailyStore holds the rows, while DailyRanks keeps
 * counts and tops in memory, so each handler that writes must tell it afterwards, through Added or
 * NameChanged. Boards are generated from day and mode and cached for the whole process, shared by
 * all requests. Ranks are computed for each answer and not stored with the result.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Quillmere.Daily;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Api;

/// <summary>
/// The daily challenge: a result is taken only after its move list replays to the claimed score on the day's
/// board with the game's own rules; each account scores once per board, and a result sent again gets the same
/// answer. Leaderboards show the top and the caller's own row.
/// </summary>
public static class DailyEndpoints
{
    public const string ResultsPath = DailyProtocol.ResultsPath;
    public const string NamePath = DailyProtocol.NamePath;
    public const string BoardPathPattern = DailyProtocol.BoardPathPattern;

    /// <summary>How far ahead of the server a device's clock may be at midnight.</summary>
    public const long ClockToleranceSeconds = 600;

    /// <summary>Leaderboards of this many past days can be read.</summary>
    public const int ReadableDays = 7;

    /// <summary>
    /// Under a race GetOrAdd may build several Lazy wrappers but hands every caller the one that
    /// was stored, so requests arriving together wait for a single generation of the board.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<DailyBoard>> Boards = new(StringComparer.Ordinal);

    public static string BoardPath(string board) => DailyProtocol.BoardPath(board);

    public static void Map(WebApplication app)
    {
        app.MapPost(ResultsPath, SubmitAsync);
        app.MapGet(BoardPathPattern, BoardAsync);
        app.MapPut(NamePath, NameAsync);
    }

    /// <summary>
    /// A day's board, generated once per process. Only today's and yesterday's can be submitted, so the cache
    /// drops everything older.
    /// </summary>
    public static DailyBoard BoardOf(long day, GameMode mode)
    {
        var id = DailyChallenge.BoardId(day, mode);
        // Old boards are looked for only once more than 8 are held, which spares most calls the
        // scan. Asked for day 100, it drops day 98 and older and keeps 99, which can still be
        // submitted.
        if (Boards.Count > 8)
        {
            foreach (var key in Boards.Keys)
            {
                if (DailyChallenge.TryParseBoardId(key, out var d, out _) && d < day - 1)
                    Boards.TryRemove(key, out _);
            }
        }
        return Boards.GetOrAdd(id, _ => new Lazy<DailyBoard>(() => DailyChallenge.Board(day, mode))).Value;
    }

    private static async Task<IResult> SubmitAsync(HttpContext http, ServerCore core, DailyRanks ranks)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
            return Wire.Unauthorized();
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.DailySubmitDto, Wire.BodyLimit);
        if (body.Error is not null)
            return body.Error;
        var result = body.Value!;

        var now = core.Now;
        // The tolerance opens the next day early but does not close the previous one early,
        // because the lower bound below uses the plain clock. At five minutes to midnight of day
        // 100, today is 101 and boards 99 to 101 are accepted.
        var today = DailyChallenge.DayOf(now + ClockToleranceSeconds);
        if (!DailyChallenge.TryParseBoardId(result.board, out var day, out var mode))
            return Wire.Error(StatusCodes.Status400BadRequest, "bad_board", "Ese reto diario no existe.");
        // A result may arrive until its day is 24 hours over (played offline, sent when the network is back).
        if (day > today || day < DailyChallenge.DayOf(now) - 1)
            return Wire.Error(StatusCodes.Status400BadRequest, "board_closed", "Ese reto diario ya no admite resultados.");

        var cancel = http.RequestAborted;
        // One call brings the maintenance state, the account, its block and its row on this board.
        // The connection is given back at the end of this block, so none is held during the
        // replay.
        await using (var c = await core.Db.OpenAsync(cancel))
        {
            var caller = await DailyStore.CallerAsync(c, result.board!, tokenHash, cancel);
            if (caller.InMaintenance)
                return Wire.Maintenance(caller.MaintenanceMessage ?? "");
            if (caller.Account is null)
                return Wire.Unauthorized();
            if (caller.Blocked != 0)
                return Wire.Blocked();
            // A result already stored is answered as it stands, before the replay: a resend costs nothing.
            if (caller.Row is { } kept)
                return await RankAnswerAsync(c, ranks, result.board!, kept, cancel);
        }

        // Runs on the board generated here, not on anything the device says about it, and the
        // score stored below is the verdict's.
        var verdict = DailyResults.Check(BoardOf(day, mode), result);
        if (!verdict.Accepted)
            return Wire.Error(StatusCodes.Status422UnprocessableEntity, "daily_" + verdict.Refusal, "El resultado no coincide con el tablero del día.");

        // The token is passed again because the account may have changed during the replay: null
        // means it no longer belongs to one. Inserted is false when the account already had a row
        // on this board, and that row is answered in place of the new score.
        var stored = await core.Db.WriteAsync(
            (c, t) => DailyStore.StoreAsync(core.Db, c, t, result.board!, day, tokenHash, verdict.Score, now, cancel), cancel);
        if (stored is null)
            return Wire.Unauthorized();
        if (!stored.Inserted)
        {
            // Another request of the same account stored one meanwhile.
            await using var read = await core.Db.OpenAsync(cancel);
            return await RankAnswerAsync(read, ranks, result.board!, stored.Row, cancel);
        }

        // Added comes before the standing is asked for, so that counts already kept in memory
        // include this result. stored.Inside was counted with the insert, which saves a query for
        // the result's own bucket.
        ranks.Added(result.board!, verdict.Score.RankKey);
        var standing = await ranks.StandingAsync(core.Db, result.board!, verdict.Score.RankKey, stored.Inside, cancel);
        return RankAnswer(result.board!, stored.Row, standing);
    }

    /// <summary>
    /// A hidden row gets rank 0 and nobody worse, but the true number of players.
    /// </summary>
    private static async Task<IResult> RankAnswerAsync(DbConnection c, DailyRanks ranks, string board, DailyRow row, CancellationToken cancel) =>
        RankAnswer(board, row, row.Hidden == 0 ? await ranks.StandingAsync(c, board, row.RankKey, cancel) : (0, 0, await ranks.PlayersAsync(c, board, cancel)));

    private static IResult RankAnswer(string board, DailyRow row, (long Rank, long Worse, long Players) standing)
    {
        var (rank, worse, players) = standing;
        return Wire.Json(new DailyRankDto
        {
            board = board,
            rank = rank,
            players = players,
            betterThan = DailyScore.BetterThanPercent(worse, players),
            solved = row.Solved != 0,
            boosters = (int)row.Boosters,
            undos = (int)row.Undos,
            timeMs = row.TimeMs,
        }, ProtocolJson.Types.DailyRankDto);
    }

    private static async Task<IResult> BoardAsync(HttpContext http, ServerCore core, DailyRanks ranks, string board)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
            return Wire.Unauthorized();
        if (!DailyChallenge.TryParseBoardId(board, out var day, out _))
            return Wire.Error(StatusCodes.Status400BadRequest, "bad_board", "Ese reto diario no existe.");
        // With today as day 100, boards 93 to 100 can be read; a later or older one gets 404.
        var today = DailyChallenge.DayOf(core.Now + ClockToleranceSeconds);
        if (day > today || day < today - ReadableDays)
            return Wire.Error(StatusCodes.Status404NotFound, "not_found", "No existe.");

        var cancel = http.RequestAborted;
        await using var c = await core.Db.OpenAsync(cancel);
        var caller = await DailyStore.CallerAsync(c, board, tokenHash, cancel);
        if (caller.Account is null)
            return Wire.Unauthorized();

        var top = await ranks.TopAsync(c, board, cancel);
        var own = caller.Row;
        // The standing of a shown row counts the board's players on the way; only without one are they counted alone.
        var standing = own is { Hidden: 0 } ? await ranks.StandingAsync(c, board, own.RankKey, cancel) : default;
        // For a hidden or missing row the standing above is all zeros, so its player count cannot
        // be used.
        var players = own is { Hidden: 0 } ? standing.Players : await ranks.PlayersAsync(c, board, cancel);
        var answer = new DailyBoardDto { board = board, players = players, top = new DailyEntryDto[top.Count] };
        // Places skip after a tie: keys 5, 5 and 9 give ranks 1, 1 and 3. The top is sorted, so
        // comparing with the row before is enough.
        for (var i = 0; i < top.Count; i++)
        {
            // Equal scores share a place.
            var rank = i > 0 && top[i].RankKey == top[i - 1].RankKey ? answer.top[i - 1].rank : i + 1;
            answer.top[i] = Entry(top[i], rank, top[i].PlayerId == caller.Account);
        }
        // The caller's row is sent apart even when it is also in the top. A hidden one is still
        // shown to its owner, with rank 0.
        if (own is not null)
        {
            answer.own = Entry(own, own.Hidden == 0 ? standing.Rank : 0, own: true);
        }
        return Wire.Json(answer, ProtocolJson.Types.DailyBoardDto);
    }

    private static async Task<IResult> NameAsync(HttpContext http, ServerCore core, DailyRanks ranks)
    {
        if (ServerCore.TokenHash(http) is not { } tokenHash)
            return Wire.Unauthorized();
        var body = await Wire.ReadAsync(http.Request, ProtocolJson.Types.DailyNameDto, Wire.BodyLimit);
        if (body.Error is not null)
            return body.Error;
        var name = body.Value!;
        // Only -1 for both parts clears the name; -1 for just one goes through IsValid like any
        // other pair.
        var anonymous = name.animal == -1 && name.adjective == -1;
        if (!anonymous && !PlayerNames.IsValid(name.animal, name.adjective))
            return Wire.Error(StatusCodes.Status400BadRequest, "bad_name", "Ese nombre no está en la lista.");

        var done = await core.Db.WriteAsync(async (c, t) =>
        {
            if (await Players.ByTokenAsync(core.Db, c, t, tokenHash, forUpdate: true, http.RequestAborted) is not { } player)
                return false;
            await DailyStore.SetNameAsync(c, t, player.Id, name.animal, name.adjective);
            return true;
        }, http.RequestAborted);
        if (!done)
            return Wire.Unauthorized();
        // Called after the write has ended: a top read again before that could still hold the old
        // name and be kept. It clears the tops of this instance; others show the name when theirs
        // is next read.
        ranks.NameChanged();
        return Wire.Json(name, ProtocolJson.Types.DailyNameDto);
    }

    /// <summary>
    /// Gives other players a number derived from the player id, and not the id itself.
    /// </summary>
    private static DailyEntryDto Entry(DailyRow row, long rank, bool own) => new()
    {
        rank = rank,
        animal = (int)row.Animal,
        adjective = (int)row.Adjective,
        number = PlayerNames.NumberOf(row.PlayerId),
        solved = row.Solved != 0,
        boosters = (int)row.Boosters,
        undos = (int)row.Undos,
        timeMs = row.TimeMs,
        own = own,
    };
}
