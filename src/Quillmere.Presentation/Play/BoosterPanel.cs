using Quillmere.Core;
using Quillmere.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.Progression;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>
/// The boosters of an attempt: the bar's buttons with their badges, the payment of each use (free, owned, coins,
/// advertisement) and the effects — undo, hint (asking the deep solver on a worker where the written search runs
/// out), magnet, shuffle, defuse and the layer view — and the Mahjong dead end's paid ways out.
/// </summary>
public sealed class BoosterPanel
{
    private readonly ScreenBase _screen;
    private readonly IGame _game;
    private readonly PlayAttempt _attempt;
    private readonly SpecialTileDisplay _special;
    private BoardView _board = null!;
    private BoardInput _input = null!;
    private Notices _notices = null!;
    private PlayCards _cards = null!;
    private Action<TileView> _move = null!;
    private BoosterPayment? _payment;
    private Task<IReadOnlyList<int>>? _deepHint;
    private CancellationTokenSource? _deepHintCancel;

    public BoosterPanel(ScreenBase screen, PlayAttempt attempt, SpecialTileDisplay special)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screen = screen;
        _game = screen.Game;
        _attempt = attempt;
        _special = special;
    }

    /// <summary>
    /// The parts the effects work on, which are built after the bar (the board takes the room the bar leaves).
    /// <paramref name="move"/> is a move on a tile as a tap makes it once past the screen's checks: the magnet's
    /// way to play.
    /// </summary>
    public void Connect(BoardView board, BoardInput input, Notices notices, PlayCards cards, Action<TileView> move)
    {
        _board = board;
        _input = input;
        _notices = notices;
        _cards = cards;
        _move = move;
    }

    private BoosterPayment Payment => _payment ??= new BoosterPayment(_game.Economy, new PaymentDesk(this));

    public BoosterBar Bar { get; private set; } = null!;

    /// <summary>Lays the buttons out (one row, or two in a narrow dock) and adds them to the screen; returns the rows.</summary>
    public int Build(float bottom, float centerX, float width, bool docked)
    {
        var hasBombs = _attempt.Level.Placements.Any(p => p.Bomb > 0);
        Bar = BoosterBar.Build(_screen.Root, bottom, centerX, width, hasBombs, docked,
            new BoosterActions(OnUndo, OnHint, OnMagnet, OnShuffle, OnDefuse, ToggleLayers), _game.Art);
        foreach (var button in Bar.Buttons)
            _screen.AddButton(button);
        foreach (var item in Bar.Items)
            Bar.AddBadge(Bar.ButtonOf(item), item);
        _special.GhostButton = Bar.Layers;
        RefreshBadges();
        return Bar.Rows;
    }

    /// <summary>A shortcut presses the booster's button, so the use is paid exactly as a click would pay it.</summary>
    public bool Press(string item) => Bar.Items.Contains(item) && Press(Bar.ButtonOf(item));

    public bool PressLayers() => Press(Bar.Layers);

    private bool Press(UiButton button)
    {
        if (button.Enabled && button.Go.ActiveInHierarchy)
            _screen.Click(button);
        return true;
    }

    /// <summary>Every badge shows what the player can still use of its booster.</summary>
    public void RefreshBadges() => Bar.Refresh(item => Payment.Available(item, _attempt));

    /// <summary>After every change of the board: a hint still thinking is dropped and the badges are brought up to date.</summary>
    public void AfterChange()
    {
        CancelDeepHint();
        RefreshBadges();
    }

    /// <summary>Every frame: a deep hint that has answered is shown.</summary>
    public void Tick()
    {
        if (_deepHint is not { IsCompleted: true } hint)
            return;
        _deepHint = null;
        _deepHintCancel?.Dispose();
        _deepHintCancel = null;
        if (hint.IsCompletedSuccessfully && !_attempt.Ended)
            _input.ShowHint(hint.GetAwaiter().GetResult());
    }

    private void Spend(string item, int usedFree, Action run) => Payment.Spend(item, usedFree, run);

    // ---- hint ----

    private void OnHint()
    {
        if (_attempt.Ended)
            return;
        Spend(ItemIds.Hint, _attempt.HintsUsed, Hint);
    }

    /// <summary>The hint's effect, without payment.</summary>
    public void Hint()
    {
        _attempt.CountHint();
        RefreshBadges();
        _input.ClearHints();
        _input.Deselect();
        _game.Sfx("tap", 0.8f, 1.3f);
        // Where the written search finds no win, the deep solver checks its move on a worker before it is shown,
        // so a hint never walks into a loss it can prove; the hint then appears when it answers (see Tick).
        if (_attempt.Mahjong is { } mahjong)
        {
            var plan = HintPlanner.PlanMahjongHint(mahjong);
            if (plan.AsksDeep)
                AskDeep(plan.ResolveAsync);
            else
                _input.ShowHint(plan.Pair);
            return;
        }
        var pick = HintPlanner.PlanTriple(_attempt.Triple!);
        if (pick.AsksDeep)
            AskDeep(pick.ResolveAsync);
        else
            _input.ShowHint(pick.Pick);
    }

    private void AskDeep(Func<CancellationToken, bool, Task<IReadOnlyList<int>>> resolve)
    {
        CancelDeepHint();
        _deepHintCancel = new CancellationTokenSource();
        _deepHint = resolve(_deepHintCancel.Token, false);
    }

    private void CancelDeepHint()
    {
        _deepHintCancel?.Cancel();
        _deepHintCancel?.Dispose();
        _deepHintCancel = null;
        _deepHint = null;
    }

    // ---- undo ----

    private void OnUndo()
    {
        if (_attempt.Ended || !_attempt.Rules.CanUndo)
            return;
        Spend(ItemIds.Undo, _attempt.Undos, Undo);
    }

    /// <summary>The undo's effect, without payment: the last move taken back.</summary>
    public void Undo()
    {
        _input.ClearHints();
        _input.Deselect();
        _attempt.Undo();
    }

    /// <summary>Undoes n moves, each paid like the undo booster (free undos first); a purchase declined stops it.</summary>
    private void UndoBack(int n)
    {
        if (n <= 0 || _attempt.Ended || !_attempt.Rules.CanUndo)
            return;
        Spend(ItemIds.Undo, _attempt.Undos, () =>
        {
            Undo();
            UndoBack(n - 1);
        });
    }

    // ---- magnet ----

    private void OnMagnet()
    {
        if (_attempt.Ended)
            return;
        var plan = _attempt.Rules.MagnetPlan();
        if (plan == null)
        {
            _notices.ShowToast(Loc.T("No hay ninguna jugada que retirar"));
            return;
        }
        Spend(ItemIds.Magnet, int.MaxValue, () => Magnet(plan));
    }

    /// <summary>The magnet's effect, without payment: false when it has nothing to take.</summary>
    public bool Magnet()
    {
        var plan = _attempt.Ended ? null : _attempt.Rules.MagnetPlan();
        if (plan == null)
            return false;
        Magnet(plan);
        return true;
    }

    private void Magnet(IReadOnlyList<int> plan)
    {
        _input.ClearHints();
        _input.Deselect();
        _game.Sfx("booster", 1f, 1f);
        _game.Sfx("whoosh", 0.6f, 1.2f);
        _attempt.UseMagnet();
        if (_attempt.IsTriple)
        {
            foreach (var id in plan)
            {
                if (_attempt.Ended)
                    break;
                _move(_board.Tiles[id]);
            }
        }
        else if (plan.Count == 2)
        {
            _move(_board.Tiles[plan[0]]);
            _move(_board.Tiles[plan[1]]);
        }
        RefreshBadges();
    }

    // ---- shuffle ----

    private void OnShuffle()
    {
        if (_attempt.Ended)
            return;
        var plan = _attempt.PlanShuffle();
        if (plan == null)
        {
            _notices.ShowToast(Loc.T("Ahora no se puede reorganizar"));
            return;
        }
        Spend(ItemIds.Shuffle, int.MaxValue, () => Shuffle(plan));
    }

    /// <summary>The shuffle's effect, without payment: false when no winnable deal is found.</summary>
    public bool Shuffle()
    {
        var plan = _attempt.Ended ? null : _attempt.PlanShuffle();
        if (plan == null)
            return false;
        Shuffle(plan);
        return true;
    }

    private void Shuffle(IReadOnlyDictionary<int, int> plan)
    {
        _input.ClearHints();
        _input.Deselect();
        _attempt.ApplyShuffle(plan);
        RefreshBadges();
    }

    // ---- defuse ----

    private void OnDefuse()
    {
        if (_attempt.Ended)
            return;
        var id = _attempt.Board.MostUrgentBomb();
        if (id < 0)
        {
            _notices.ShowToast(Loc.T("No queda ninguna bomba activa"));
            return;
        }
        Spend(ItemIds.Defuse, int.MaxValue, () => Defuse(id));
    }

    /// <summary>The defuse's effect on the most urgent bomb, without payment: false when none is left.</summary>
    public bool Defuse()
    {
        var id = _attempt.Board.MostUrgentBomb();
        if (_attempt.Ended || id < 0)
            return false;
        Defuse(id);
        return true;
    }

    private void Defuse(int id)
    {
        if (_attempt.Defuse(id))
            RefreshBadges();
    }

    // ---- layer view ----

    public void ToggleLayers() => _special.ToggleLayers();

    // ---- dead end ----

    /// <summary>The dead end's card: a shuffle, or undoing back to the last position proven winnable.</summary>
    public DeadEndOffer DeadEndOffer(DeadEnd deadEnd)
    {
        ArgumentNullException.ThrowIfNull(deadEnd);
        var undos = deadEnd.UndoCount;
        var shuffle = new DeadEndWayOut(Loc.T("Reorganizar"), OnShuffle);
        var undo = undos > 0
            ? new DeadEndWayOut(Loc.N(undos, "Deshacer {0} jugada", "Deshacer {0} jugadas"), () => UndoBack(undos))
            : null;
        if (_attempt.Triple != null)
        {
            // In Triple-match the tray is most often what sinks a board: going back comes first.
            List<DeadEndWayOut> back = undo is null ? [shuffle] : [undo, shuffle];
            var why = undo is null
                ? Loc.T("Reorganiza las fichas para seguir.")
                : Loc.T("Deshaz hasta donde aún se podía ganar, o reorganiza.");
            return new DeadEndOffer(Loc.T("Con estas fichas ya no se puede ganar"), why, back);
        }
        List<DeadEndWayOut> ways = undo is null ? [shuffle] : [shuffle, undo];
        var text = undos > 0
            ? Loc.T("Reorganiza o vuelve a donde aún se podía ganar.")
            : Loc.T("Reorganiza las fichas para seguir.");
        return new DeadEndOffer(Loc.T("Este tablero ya no tiene salida"), text, ways);
    }

    /// <summary>The panel's side of a payment: the confirmation card, toasts, sounds and the save.</summary>
    private sealed class PaymentDesk(BoosterPanel panel) : IPaymentDesk
    {
        public long Now => panel._game.Clock.Now;
        public bool AdAvailable => panel._game.Ads.Available;
        public void ShowAd(Action<bool> done) => panel._game.Ads.Show(done);
        public void Save() => panel._game.Save(true);
        public void Confirm(string title, string text, string yesLabel, Action yes) => panel._cards.Confirm(title, text, yesLabel, yes);
        public void CloseConfirm() => panel._cards.Close();
        public void Toast(string text) => panel._notices.ShowToast(text);
        public void Sound(string name) => panel._game.Sfx(name, 1f, 1f);
        public void Paid() => panel.RefreshBadges();
    }
}
