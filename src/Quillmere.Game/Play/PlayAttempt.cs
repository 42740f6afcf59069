using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Mahjong;
using Quillmere.Persistence;
using Quillmere.Progression;
using Quillmere.TripleMatch;

namespace Quillmere.Play;

/// <summary>How the end check found an attempt.</summary>
public enum AttemptEnd
{
    None = 0,
    Won = 1,
    Lost = 2,
    Exploded = 3,
}

/// <summary>
/// One attempt at one level, without anything on screen: the generated level, its rules, the counts that decide
/// stars and free boosters, the streak, the end state with the paid win, and the coach's progress. A screen draws
/// an attempt; a new window shape is a new screen over the same attempt, and a restart is a new attempt.
/// Every move, undo and booster effect goes through the attempt, which keeps them in <see cref="Record"/> and
/// raises <see cref="Changed"/>, so the attempt can be kept and rebuilt (<see cref="AttemptReplay"/>).
/// </summary>
public sealed class PlayAttempt
{
    /// <summary>Two matches closer together than this many seconds extend the streak.</summary>
    public const float StreakWindow = 3.5f;

    private readonly SeededRng _shuffleRng;

    /// <summary>A fresh attempt at level <paramref name="globalLevel"/> of the mode number (0 Mahjong, 1 Triple-match).</summary>
    public PlayAttempt(int mode, int globalLevel, ulong shuffleSeed)
        : this(LevelCurve.Get(ModeOf(mode), globalLevel), globalLevel, shuffleSeed)
    {
    }

    /// <summary>A fresh attempt over an already generated level.</summary>
    public PlayAttempt(LevelDefinition level, int globalLevel, ulong shuffleSeed)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        Mode = level.Mode;
        GlobalLevel = globalLevel;
        var board = new BoardModel(level.Placements);
        if (Mode == GameMode.TripleMatch)
        {
            Triple = new TripleMatchRules(board, level.TrayCapacity);
            Rules = new TriplePlayRules(Triple);
        }
        else
        {
            Mahjong = new MahjongRules(board, level.RequireFreeSide);
            Rules = new MahjongPlayRules(Mahjong);
        }
        _shuffleRng = new SeededRng(shuffleSeed);
        Record = new AttemptRecord
        {
            Mode = (int)Mode,
            Level = globalLevel,
            LevelDigest = AttemptRecord.DigestOf(level),
            ShuffleSeed = shuffleSeed,
        };
        Coach.Changed += () =>
        {
            Record.CoachOn = Coach.On;
            Record.CoachDone = Coach.Done;
            Record.CoachPicks = Coach.Picks;
            Record.CoachMatches = Coach.Matches;
            Changed?.Invoke(this);
        };
    }

    /// <summary>What the player did so far, kept current after every step.</summary>
    public AttemptRecord Record { get; }

    /// <summary>Raised after every step kept in <see cref="Record"/> and every change of the coach.</summary>
    public event Action<PlayAttempt>? Changed;

    private void Keep(AttemptStep step)
    {
        Record.Steps.Add(step);
        Changed?.Invoke(this);
    }

    /// <summary>
    /// Raised after every change of the board (a move, an undo, a shuffle, a defuse), once it is kept and the
    /// dead-end watch has been told, for whatever draws the board; handlers run in the order they subscribed.
    /// </summary>
    public event Action<AttemptChange>? BoardChanged;

    /// <summary>Raised once when the attempt ends (again after <see cref="Resume"/>), after the move's <see cref="BoardChanged"/>.</summary>
    public event Action<AttemptEnd>? Finished;

    private void Tell(AttemptChange change)
    {
        DeadEnds?.Changed(change.Kind);
        BoardChanged?.Invoke(change);
    }

    private void TellEnd(bool wasEnded, AttemptEnd end)
    {
        if (!wasEnded && end != AttemptEnd.None)
            Finished?.Invoke(end);
    }

    // ---- moves ----

    /// <summary>A Triple-match pick; the end is checked at once. Rejected without any change when not allowed.</summary>
    public PickOutcome Pick(int id)
    {
        var rules = Triple ?? throw new InvalidOperationException("Una jugada de Triple en una partida de Mahjong");
        var outcome = rules.Pick(id);
        if (outcome == PickOutcome.Rejected)
            return outcome;
        var wasEnded = Ended;
        var end = FindEnd();
        Keep(new AttemptStep(AttemptStep.Pick, id));
        Tell(new AttemptChange(DeadEndWatch.Change.Move, outcome == PickOutcome.TripleCleared, id));
        TellEnd(wasEnded, end);
        return outcome;
    }

    /// <summary>A Mahjong pair; the end is checked at once. False without any change when not allowed.</summary>
    public bool Pair(int a, int b)
    {
        var rules = Mahjong ?? throw new InvalidOperationException("Una pareja de Mahjong en una partida de Triple");
        if (!rules.TryPair(a, b))
            return false;
        var wasEnded = Ended;
        var end = FindEnd();
        Keep(new AttemptStep(AttemptStep.Pair, a, b));
        Tell(new AttemptChange(DeadEndWatch.Change.Move, true, b));
        TellEnd(wasEnded, end);
        return true;
    }

    /// <summary>The mode of a mode number as the save and the level map count them: 0 is Mahjong, anything else Triple-match.</summary>
    public static GameMode ModeOf(int mode) => mode != 0 ? GameMode.TripleMatch : GameMode.Mahjong;

    public GameMode Mode { get; }

    /// <summary>The mode as the save numbers it, the index of every per-mode array.</summary>
    public int ModeNumber => (int)Mode;

    public int GlobalLevel { get; }

    public int World => LevelCurve.WorldOf(GlobalLevel);

    public bool IsBoss => LevelCurve.IsBoss(GlobalLevel);

    public bool IsTriple => Mode == GameMode.TripleMatch;

    public LevelDefinition Level { get; }

    public IPlayRules Rules { get; }

    /// <summary>The Triple-match rules; null in Mahjong.</summary>
    public TripleMatchRules? Triple { get; }

    /// <summary>The Mahjong rules; null in Triple-match.</summary>
    public MahjongRules? Mahjong { get; }

    public BoardModel Board => Rules.Board;

    // ---- counts ----

    /// <summary>Hints used in this attempt, free or paid.</summary>
    public int HintsUsed { get; private set; }

    /// <summary>Undos performed in this attempt, free or paid; they cost stars.</summary>
    public int Undos { get; private set; }

    public void CountHint()
    {
        HintsUsed++;
        Keep(new AttemptStep(AttemptStep.Hint));
    }

    /// <summary>Takes the last move back; counted only when there was one.</summary>
    public bool Undo()
    {
        if (!Rules.Undo())
            return false;
        Undos++;
        Keep(new AttemptStep(AttemptStep.Undo));
        Tell(new AttemptChange(DeadEndWatch.Change.Undo));
        return true;
    }

    // ---- streak ----

    /// <summary>Matches in quick succession; 1 after a pause.</summary>
    public int Streak { get; private set; }

    /// <summary>Game time of the last match, in seconds.</summary>
    public float LastMatchTime { get; private set; } = -100f;

    /// <summary>Counts a match made at game time <paramref name="now"/>; true when it extends a streak.</summary>
    public bool RegisterMatch(float now)
    {
        var quick = now - LastMatchTime < StreakWindow;
        Streak = quick ? Streak + 1 : 1;
        LastMatchTime = now;
        return quick;
    }

    // ---- end ----

    /// <summary>The level was won or lost; tile taps are ignored.</summary>
    public bool Ended { get; private set; }

    /// <summary>The last loss was caused by a bomb.</summary>
    public bool WasExploded { get; private set; }

    /// <summary>A screen has shown the attempt: a later screen over it carries on rather than introducing the level.</summary>
    public bool Shown { get; set; }

    /// <summary>The win card has been shown.</summary>
    public bool WinShown { get; set; }

    /// <summary>After a move: whether the level has ended, and how; <see cref="Finished"/> when it has just ended.</summary>
    public AttemptEnd CheckEnd()
    {
        var wasEnded = Ended;
        var end = FindEnd();
        TellEnd(wasEnded, end);
        return end;
    }

    private AttemptEnd FindEnd()
    {
        if (Rules.IsWon)
        {
            Ended = true;
            WasExploded = false;
            return AttemptEnd.Won;
        }
        if (!Rules.IsLost)
            return AttemptEnd.None;
        Ended = true;
        WasExploded = Rules.IsExploded;
        return WasExploded ? AttemptEnd.Exploded : AttemptEnd.Lost;
    }

    /// <summary>The loss card's undo puts the attempt back in play.</summary>
    public void Resume() => Ended = false;

    // ---- win ----

    /// <summary>The outcome paid for the win, once recorded.</summary>
    public WinOutcome? WinOutcome { get; private set; }

    /// <summary>The stars the win was rated.</summary>
    public int WinStars { get; private set; }

    /// <summary>The doubling of the win's coins was tried (it is offered once per win).</summary>
    public bool DoubleTried { get; private set; }

    /// <summary>The coins the doubling paid.</summary>
    public int DoubleGranted { get; private set; }

    /// <summary>
    /// Rates, records and pays the win, in the order progress and economy expect (first time asked before
    /// recording). The caller saves.
    /// </summary>
    public WinOutcome RecordWin(ProgressService progress, EconomyService economy, long now)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(economy);
        var stars = StarRating.ForUndos(Undos);
        var firstTime = !progress.IsCompleted(ModeNumber, GlobalLevel);
        progress.RecordWin(ModeNumber, GlobalLevel, stars);
        WinOutcome = economy.ApplyWin(ModeNumber, GlobalLevel, stars, firstTime, IsBoss, now);
        WinStars = stars;
        return WinOutcome;
    }

    /// <summary>Records the one try at doubling the win's coins and what it paid.</summary>
    public void RecordDouble(int granted)
    {
        DoubleTried = true;
        DoubleGranted = granted;
    }

    // ---- what the screen has already told the player ----

    public CoachProgress Coach { get; } = new();

    /// <summary>Refusal reasons, which explain a covered tile once per attempt.</summary>
    public BlockedReasons Reasons { get; } = new();

    /// <summary>Bombs whose warning was shown (once per bomb per attempt).</summary>
    public HashSet<int> BombsWarned { get; } = [];

    /// <summary>The layer view is on.</summary>
    public bool LayerView { get; set; }

    /// <summary>The dead-end watch of a Mahjong attempt, when the player wants it (kept across a window resize).</summary>
    public DeadEndWatch? DeadEnds { get; set; }

    /// <summary>The daily board this attempt plays, or null for a level of the map. A daily attempt pays nothing.</summary>
    public Daily.DailyRun? Daily { get; init; }

    // ---- shuffle ----

    /// <summary>
    /// A shuffle plan drawn from the attempt's own random stream, so each shuffle of an attempt differs and an
    /// attempt made with a given seed shuffles the same way every time. Null when no winnable reassignment is found.
    /// </summary>
    public IReadOnlyDictionary<int, int>? PlanShuffle()
    {
        var plan = Rules.ShufflePlan(_shuffleRng);
        // The stream moved on even when the shuffle is then not paid for: a replay draws the same way.
        Keep(new AttemptStep(AttemptStep.ShuffleDrawn));
        return plan;
    }

    /// <summary>Gives the remaining tiles the new types of a plan from <see cref="PlanShuffle"/>.</summary>
    public void ApplyShuffle(IReadOnlyDictionary<int, int> plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var types = new int[plan.Count * 2];
        var i = 0;
        foreach (var (id, type) in plan)
        {
            Board.SetType(id, type);
            types[i++] = id;
            types[i++] = type;
        }
        Keep(new AttemptStep(AttemptStep.Shuffle, types: types));
        Tell(new AttemptChange(DeadEndWatch.Change.Shuffle, Types: plan));
    }

    // ---- other boosters ----

    /// <summary>Defuses a bomb still on the board; false when it is none.</summary>
    public bool Defuse(int id)
    {
        if (!Board.Defuse(id))
            return false;
        Keep(new AttemptStep(AttemptStep.Defuse, id));
        Tell(new AttemptChange(DeadEndWatch.Change.Defuse, Tile: id));
        return true;
    }

    /// <summary>The magnet was paid for; the moves it makes follow through <see cref="Pick"/> or <see cref="Pair"/>.</summary>
    public void UseMagnet() => Keep(new AttemptStep(AttemptStep.Magnet));
}
