using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.Progression;
using Quillmere.TripleMatch;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>
/// One attempt at one level of one mode, from the first tap to the win or loss card. The model changes at once on
/// every tap; every visual change is a tween, so input is never blocked while tiles fly. The screen builds its
/// parts, routes input to them and turns a tap into a move; the parts follow the attempt's changes themselves.
/// </summary>
public sealed partial class PlayScreen : ScreenBase
{
    public const int OverlayOrder = OverlayCard.DimOrder;
    public const int ToastOrder = Notices.Order;
    public const float CoachStrip = 2f;

    /// <summary>Outline colour of every prominent text of the screen.</summary>
    public static readonly Color Outline = PlayCards.Outline;

    /// <summary>How the stars of a win are earned, under the header of the win card.</summary>
    public const string StarRule = EndCards.StarRule;

    /// <summary>Streak praise, from the second quick match on.</summary>
    public static readonly string[] Praise = MoveFeedback.Praise;

    private readonly PlayAttempt _attempt;
    private PlayLayout _layout = null!;
    private BoardView _board = null!;
    private TrayView? _tray;
    private PlayHud _hud = null!;
    private SpecialTileDisplay _special = null!;
    private BoosterPanel _boosters = null!;
    private Notices _notices = null!;
    private BoardInput _input = null!;
    private PlayCoach _coach = null!;
    private PlayCards _cards = null!;
    private PlayExits _exits = null!;
    private EndCards _end = null!;
    private DeadEndCard _deadEnd = null!;

    public PlayScreen(IGame game, GameMode mode, int globalLevel)
        : this(game, new PlayAttempt((int)mode, globalLevel, ShuffleSeed()))
    {
    }

    /// <summary>
    /// A screen over an attempt: a fresh one is introduced (tiles pop in, coach or tip); one already shown before
    /// carries on with the same level, rules and counts, laid out afresh.
    /// </summary>
    public PlayScreen(IGame game, PlayAttempt attempt) : base(game)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        _attempt = attempt;
    }

    // Each attempt shuffles from its own stream, seeded from the time since system start like any casual reshuffle.
    private static ulong ShuffleSeed() => unchecked((ulong)((long)Environment.TickCount * 2654435761L + 17));

    /// <summary>
    /// A new window shape needs a new layout (the tray and boosters may move beside the board or back below it):
    /// the attempt carries over to a screen built for it, nothing of the play is lost.
    /// </summary>
    public override ScreenBase? Recreate() => new PlayScreen(Game, _attempt);

    // ---- read-only queries for drivers and tests ----

    /// <summary>The attempt this screen draws; a screen built for a new window shape draws the same one.</summary>
    public PlayAttempt Attempt => _attempt;

    public BoardView BoardView => _board;
    public LevelDefinition Level => _attempt.Level;
    public bool IsFinished => _attempt.Ended;
    public bool WasWon => _attempt.WinShown;
    public bool OverlayVisible => _cards.IsOpen;
    public bool WasExploded => _attempt.WasExploded;
    public int HintsUsed => _attempt.HintsUsed;
    public int UndosUsed => _attempt.Undos;
    public int HintedCount => _input.HintedCount;
    public int TrayCount => _attempt.Rules.TrayCount;
    public int RemainingCount => _attempt.Board.CountRemaining();
    public bool CoachVisible => _coach.CardVisible;

    /// <summary>Bit of <c>TipsSeen</c> recording that the coach of this mode was completed.</summary>
    public int CoachBit => CoachProgress.BitOf(_attempt.Mode);

    /// <summary>The tile the keyboard ring is on, or -1.</summary>
    public int KeyTile => _input.KeyTile;

    /// <summary>The ring on the board is drawn (a key was used on the board and the pointer has not moved since).</summary>
    public bool KeyRingShown => _input.KeyRingShown;

    /// <summary>The question before leaving is open.</summary>
    public bool LeaveQuestionOpen => _cards.LeaveQuestionOpen;

    public bool IsSelectableForTest(int id) => _attempt.Rules.CanTake(id);

    private bool IsTriple => _attempt.IsTriple;
    private ScreenLayout L => Game.Layout;

    /// <summary>No move now: a card is open, or the attempt has ended.</summary>
    private bool Busy => _cards.Current != null || _attempt.Ended;

    protected override IEnumerable<UiButton> ActiveButtons => _cards.Current?.Buttons ?? base.ActiveButtons;

    public override OverlayCard? OpenCard => _cards.Current;

    public override IReadOnlyList<(string Keys, string Meaning)> Keys =>
    [
        ("Flechas", "Mover el anillo por las fichas"),
        ("Intro / Espacio", "Tomar la ficha del anillo"),
        ("Ctrl+Z", "Deshacer"),
        ("H / M / S / D", "Pista, imán, barajar, desactivar"),
        ("L", "Ver las capas"),
        ("R", "Reiniciar el nivel"),
    ];

    // ---- building ----

    public override void Build()
    {
        var carried = _attempt.Shown;
        _attempt.Shown = true;
        _exits = new PlayExits(Game, _attempt, () => _cards.HasMoved);
        // From the first step on the attempt is kept, so closing the game or a crash does not lose it. A daily
        // board is not: its result counts once, and it is no one's board tomorrow.
        if (_attempt.Daily is null)
            Game.Attempts.Follow(_attempt);
        _special = new SpecialTileDisplay(_attempt, text => _notices.ShowToast(text), Tweens, Art, Game) { HighlightFree = Game.Progress.Data.HighlightFree };
        Game.SetBackground(_attempt.World, true, false, LevelCurve.IsBoss(_attempt.GlobalLevel));

        var info = LevelCurve.Describe(_attempt.Mode, _attempt.GlobalLevel);
        _layout = new PlayLayout(L);
        _hud = PlayHud.Build(Root, _layout.Hud, _attempt, info, Outline, _special, OnBackButton, _exits.Restart, Art);
        AddButton(_hud.Back);
        AddButton(_hud.Restart);

        _boosters = new BoosterPanel(this, _attempt, _special);
        var boosterRows = _boosters.Build(L.Bottom, _layout.DockX, _layout.DockWidth, _layout.Docked);

        var areaBottom = L.Bottom + 2.475f + (boosterRows - 1) * BoosterBar.RowStep;
        if (IsTriple)
        {
            var trayWidth = MathF.Min(_layout.DockWidth, 10f) - 0.6f;
            var trayHeight = TrayView.HeightFor(_attempt.Level.TrayCapacity, trayWidth, Art);
            _tray = TrayView.Create(Root, _attempt.Level.TrayCapacity, _layout.DockX - trayWidth / 2f, trayWidth, areaBottom + trayHeight / 2f, Art);
            areaBottom += trayHeight + 0.35f;
        }

        // A continued attempt whose coach had finished does not start it again.
        var coachStarts = !carried && CoachProgress.ShouldRun(_attempt.Mode, _attempt.GlobalLevel, Game.Progress.Data.TipsSeen) && !_attempt.Coach.Done;
        var coachRunning = coachStarts || (_attempt.Coach.Running && !_attempt.Ended);
        var places = _layout.PlaceBoard(info, areaBottom, coachRunning, _hud.Height);
        _notices = new Notices(Root, Outline) { ToastAt = places.ToastAt, BannerAt = places.BannerAt, Width = places.NoticeWidth };
        var coachDisplay = new CoachDisplay(Root, places.CoachAt, places.NoticeWidth);
        _board = BoardView.Create(Root, _attempt.Level, places.Left, places.Bottom, places.Width, places.Height, Tweens, Art, Game);
        BuildParts(coachDisplay, places.PraiseAt);
        if (Game.Progress.Data.DeadEndWarningOn)
            _attempt.DeadEnds ??= DeadEndWatch.For(_attempt);

        SyncViews(false);
        if (carried)
        {
            if (coachRunning)
                _coach.Refresh();
            // The card, or the pause before it, was on screen: its timer died with the old screen.
            if (_attempt.Ended)
                _end.Reopen();
            return;
        }
        _board.PlayIntro();
        Tweens.After(0.05f, () => Game.Sfx("whoosh", 0.8f, 1f));
        // A continued attempt that was on its loss card comes back to it.
        if (_attempt.Ended)
            Tweens.After(0.7f, _end.Reopen);

        if (coachStarts)
            _coach.Begin();
        else if (info.Tip != null)
            _notices.ShowBanner(Loc.T(info.Tip));
        else if (info.Title != null)
            _notices.ShowToast(Loc.T(info.Title));
    }

    /// <summary>
    /// The parts over the board, and what follows the attempt: first how a change sounds and feels, then the
    /// tiles, the special tiles, the badges, the layer view, the tray, the HUD and last the coach, in that order.
    /// </summary>
    private void BuildParts(CoachDisplay coachDisplay, Vector2 praiseAt)
    {
        _special.Board = _board;
        _cards = new PlayCards(Root, L, _attempt, _notices, Art);
        _input = new BoardInput(this, _attempt, _board, () => Busy);
        _coach = new PlayCoach(Game, _attempt, _board, _input, coachDisplay, _layout.Docked);
        _input.SelectionChanged += _coach.OnSelectionChanged;
        _boosters.Connect(_board, _input, _notices, _cards, Move);
        _end = new EndCards(Game, Root, _attempt, _cards, _coach, _board, _exits, _boosters.Undo);
        _deadEnd = new DeadEndCard(_cards, _input, Game);

        var feedback = new MoveFeedback(Game, _attempt, _board, _notices, praiseAt);
        var link = AttemptLink.Attach(Root, _attempt);
        link.OnChanged(feedback.Show);
        link.OnChanged(change =>
        {
            if (change.Types != null)
                _board.Retype(change.Types);
            SyncViews(true);
        });
        link.OnChanged(_coach.Follow);
        link.OnFinished(_end.Follow);
    }

    /// <summary>Every view of the attempt brought in line with its model.</summary>
    private void SyncViews(bool animate)
    {
        _board.Sync(_attempt, _tray, animate);
        _special.Sync(animate);
        _boosters.AfterChange();
        _special.ApplyGhost();
        _tray?.SetDanger(_attempt.Rules.TrayCount);
        _hud.ShowRemaining(_attempt.Board.CountRemaining() + _attempt.Rules.TrayCount);
        if (_attempt.Mahjong is { } mahjong)
            _hud.ShowFreePairs(mahjong.FreePairs());
    }

    private void OnBackButton() => _cards.AskLeave(_exits.ToMap);

    // ---- input ----

    public override void OnTap(Vector2 world)
    {
        var hit = Ui.Hit(ActiveButtons, world);
        if (hit != null)
        {
            Click(hit);
            return;
        }
        if (Busy)
            return;
        var tile = _board.HitTest(world);
        if (tile != null)
            TapTile(tile);
    }

    /// <summary>Back (Escape, the back key): a card that can be cancelled is; the level is left, asking first.</summary>
    public override void OnBack()
    {
        if (_cards.Current != null)
        {
            _cards.Current.Cancel?.Invoke();
            return;
        }
        _cards.AskLeave(_exits.ToMap);
    }

    /// <summary>
    /// The window is being closed: asks first, like leaving, though the attempt is kept and continues at the next
    /// start; a second close while it asks closes.
    /// </summary>
    public override bool AllowClose()
    {
        if (_attempt.Ended || !_cards.HasMoved)
            return true;
        // A daily board is not kept: closing the window after a move gives it up, as leaving it does, or a player
        // could learn the board, close the game and score a second try.
        if (_attempt.Daily is { } run)
        {
            if (_cards.LeaveQuestionOpen)
            {
                _exits.FinishDaily(run, true);
                return true;
            }
            _cards.AskLeave(() =>
            {
                _exits.FinishDaily(run, true);
                Game.Quit();
            }, "¿Salir del juego?", "Perderás este intento.");
            return false;
        }
        if (_cards.LeaveQuestionOpen)
            return true;
        _cards.AskLeave(Game.Quit, "¿Salir del juego?", "Podrás seguir este nivel al volver.");
        return false;
    }

    /// <summary>
    /// The desktop's keys: the arrows move a ring among the tiles that can be taken (Enter or Space takes the one
    /// under it), and the boosters' shortcuts press their buttons, so each is paid exactly as a click would pay it.
    /// </summary>
    public override bool OnKey(KeyPress key)
    {
        // An open card is worked by its buttons: the router moves the focus among them.
        if (_cards.Current != null)
            return false;
        var action = Game.KeyMap.ActionOf(key);
        // With Control or Alt held only undo is the board's; the rest belongs to the window.
        if ((key.Control || key.Alt) && action != KeyAction.Undo)
            return false;
        switch (action)
        {
            case KeyAction.Undo:
                return _boosters.Press(ItemIds.Undo);
            case KeyAction.Hint:
                return _boosters.Press(ItemIds.Hint);
            case KeyAction.Magnet:
                return _boosters.Press(ItemIds.Magnet);
            case KeyAction.Shuffle:
                return _boosters.Press(ItemIds.Shuffle);
            case KeyAction.Defuse:
                return _boosters.Press(ItemIds.Defuse);
            case KeyAction.Layers:
                return _boosters.PressLayers();
            case KeyAction.Restart when !key.Repeat:
                _cards.AskRestart(_exits.Restart);
                return true;
            case KeyAction.NextFocus or KeyAction.PreviousFocus:
                // The buttons' turn: the router moves their focus.
                _input.LeaveBoard();
                return false;
            case KeyAction.MoveLeft or KeyAction.MoveRight or KeyAction.MoveUp or KeyAction.MoveDown:
                _input.MoveKeyRing(Spatial.Direction(action));
                return true;
            case KeyAction.Activate or KeyAction.Confirm:
                if (!_input.KeysOnBoard)
                    return false;
                if (_input.KeyTileView() is { } tile)
                    TapTile(tile);
                _input.ShowKeyRing();
                return true;
            case KeyAction.Back:
                if (_input.Selected < 0 || key.Repeat)
                    return false;
                _input.Deselect();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The tile under the pointer lifts when it can be taken.</summary>
    public override bool OnPointerOver(Vector2 world, bool held) => _input.PointerOver(world);

    public override void Tick()
    {
        // A daily board's time runs while it is on screen and being played, not under a card.
        if (_attempt.Daily is { } run && !_attempt.Ended && _cards.Current == null)
            run.Seconds += Game.Context.Clock.UnscaledDeltaTime;
        _end.Tick();
        _boosters.Tick();
        // A dead end waits for a moment without a card (and survives a new screen on the attempt's watch).
        if (_attempt.DeadEnds?.Poll() is { } deadEnd && !Busy)
        {
            _attempt.DeadEnds.Told();
            _deadEnd.Show(_boosters.DeadEndOffer(deadEnd));
        }
        // The ring follows its tile and hides once the pointer moved.
        _input.ShowKeyRing();
    }

    // ---- moves ----

    /// <summary>The tile-tap path after hit-testing; the autoplay driver enters here too.</summary>
    internal void TapTile(TileView tile)
    {
        if (Busy)
            return;
        _notices.HideBanner();
        _input.ClearHints();
        Move(tile);
    }

    /// <summary>One move chosen by the hint logic, played through the tap path; false when there is none.</summary>
    internal bool AutoMove()
    {
        if (Busy)
            return false;
        // One tile in Triple-match, a pair in Mahjong (from a clean selection). The hint as the deep solvers
        // check it, so a driven level never walks into a loss they can prove; a driver may wait for that here.
        var move = _attempt.Mahjong is { } mahjong ? HintPlanner.SafeHintMahjong(mahjong) : HintPlanner.SafeHintTriple(_attempt.Triple!);
        if (move.Count < (IsTriple ? 1 : 2))
            return false;
        if (!IsTriple)
            _input.Deselect();
        foreach (var id in move)
            TapTile(_board.Tiles[id]);
        return true;
    }

    /// <summary>A tap on a tile turned into a move of the mode: a pick, or a selection that may make a pair.</summary>
    private void Move(TileView tile)
    {
        if (IsTriple)
            Pick(tile);
        else
            Pair(tile);
    }

    private void Pick(TileView tile)
    {
        if (_attempt.Pick(tile.Id) == PickOutcome.Rejected)
            Reject(tile);
    }

    private void Pair(TileView tile)
    {
        var id = tile.Id;
        if (!_attempt.Mahjong!.IsAvailable(id))
        {
            Reject(tile);
            return;
        }
        var selected = _input.Selected;
        if (selected == id)
        {
            _input.Deselect();
            return;
        }
        if (selected >= 0)
        {
            // Let go first: the views follow the pair the moment it is made.
            _input.Deselect();
            if (_attempt.Pair(selected, id))
                return;
        }
        _input.Select(id);
    }

    private void Reject(TileView tile) => _input.Reject(tile, _special.WhyBlocked, _notices.ShowToast);
}
