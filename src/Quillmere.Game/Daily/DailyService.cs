using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Protocol;

namespace Quillmere.Daily;

/// <summary>
/// The device's side of the daily challenge: which of today's boards are played, the first finished result of
/// each (the one that scores; later attempts are practice), results waiting for the network, the daily streak and
/// the leaderboard name. Every change is written through at once.
/// </summary>
public sealed class DailyService
{
    public const string FileName = "daily.json";

    /// <summary>Days of results kept on the device: the leaderboard screen's week and today.</summary>
    public const int KeepDays = 8;

    private readonly OwnerOnlyJsonFile<DailyState>? _file;

    public DailyService(OwnerOnlyJsonFile<DailyState>? file)
    {
        _file = file;
        State = file?.Load() ?? new DailyState();
        State.Plays ??= [];
        State.Plays.RemoveAll(p => p is null || !DailyChallenge.TryParseBoardId(p.Board, out _, out _));
        if (!PlayerNames.IsValid(State.NameAnimal, State.NameAdjective))
        {
            (State.NameAnimal, State.NameAdjective) = (-1, -1);
        }
        State.Streak = Math.Max(0, State.Streak);
    }

    public static DailyService InFolder(string dataFolder) =>
        new(new OwnerOnlyJsonFile<DailyState>(dataFolder, FileName, GameJson.Types.DailyState, "[Daily]"));

    /// <summary>A service that keeps nothing on disk (tools, tests).</summary>
    public static DailyService InMemory() => new(null);

    public DailyState State { get; }

    private readonly Dictionary<string, DailyBoard> _boards = new(StringComparer.Ordinal);

    /// <summary>A day's board, generated once per service (screens ask for today's on every build).</summary>
    public DailyBoard Board(long day, Quillmere.Levels.GameMode mode)
    {
        var id = DailyChallenge.BoardId(day, mode);
        if (_boards.TryGetValue(id, out var board))
            return board;
        if (_boards.Count >= 4)
            _boards.Clear();
        return _boards[id] = DailyChallenge.Board(day, mode);
    }

    public DailyPlay? PlayOf(string board) => State.Plays.Find(p => p.Board == board);

    /// <summary>The streak as it stands today: it lasts while yesterday or today has a finished board.</summary>
    public int StreakOn(long today) => State.StreakDay >= today - 1 ? State.Streak : 0;

    /// <summary>
    /// Keeps a finished attempt on a daily board. True when it is the board's first finished attempt, which
    /// scores and waits to be sent; false for practice, which changes nothing.
    /// </summary>
    public bool Finish(DailyBoard board, PlayAttempt attempt, long timeMs, long now)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(attempt);
        if (PlayOf(board.Id) is not null)
            return false;

        // A copy: the attempt's own record would keep growing if the player went on.
        var record = GameJson.Parse(GameJson.Serialize(attempt.Record, GameJson.Types.AttemptRecord), GameJson.Types.AttemptRecord);
        var result = new DailySubmitDto
        {
            board = board.Id,
            record = record,
            solved = attempt.Rules.IsWon,
            boosters = DailyResults.BoostersIn(record),
            undos = attempt.Undos,
            timeMs = Math.Max(0, timeMs),
        };
        State.Plays.Add(new DailyPlay
        {
            Board = board.Id, Day = board.Day, Mode = (int)board.Mode, Solved = result.solved, Boosters = result.boosters,
            Undos = result.undos, TimeMs = result.timeMs, Pending = result,
        });

        var today = DailyChallenge.DayOf(now);
        if (board.Day == today && State.StreakDay != today)
        {
            State.Streak = State.StreakDay == today - 1 ? State.Streak + 1 : 1;
            State.StreakDay = today;
        }
        State.Plays.RemoveAll(p => p.Day < today - KeepDays);
        Save();
        return true;
    }

    /// <summary>Results the server has not answered yet and still takes (their day is not 24 hours over).</summary>
    public IReadOnlyList<DailyPlay> Unsent(long now)
    {
        var yesterday = DailyChallenge.DayOf(now) - 1;
        return State.Plays.FindAll(p => p.Pending is not null && p.Day >= yesterday);
    }

    public void Answered(DailyRankDto answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (PlayOf(answer.board ?? "") is not { } play)
            return;
        play.Pending = null;
        play.Rank = Math.Max(0, answer.rank);
        play.Players = Math.Max(0, answer.players);
        play.BetterThan = Math.Clamp(answer.betterThan, 0, 100);
        play.Refused = "";
        Save();
    }

    /// <summary>The server refused the result for good: it stays on the device, unranked, and is not sent again.</summary>
    public void Refused(string board, string code)
    {
        if (PlayOf(board) is not { } play)
            return;
        play.Pending = null;
        play.Refused = string.IsNullOrEmpty(code) ? "refused" : code;
        Save();
    }

    public void PickName(int animal, int adjective)
    {
        if (animal != -1 || adjective != -1)
        {
            ArgumentOutOfRangeException.ThrowIfNotEqual(PlayerNames.IsValid(animal, adjective), true, nameof(animal));
        }
        (State.NameAnimal, State.NameAdjective, State.NamePending) = (animal, adjective, true);
        Save();
    }

    public void NameSent()
    {
        State.NamePending = false;
        Save();
    }

    /// <summary>The name this device shows for its player, in the current language.</summary>
    public string NameOrAnonymous(int anonymousNumber) =>
        State.NameAnimal >= 0 ? PlayerNames.Picked(State.NameAnimal, State.NameAdjective) : PlayerNames.Anonymous(anonymousNumber);

    private void Save() => _file?.Save(State);
}
