using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.TripleMatch;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// One attempt at one level of one mode, from the first tap to the win or loss card. The model changes at once on
/// every tap; every visual change is a tween, so input is never blocked while tiles fly.
/// </summary>
public sealed partial class PlayScreen : ScreenBase
{
    public const int OverlayOrder = 9000;
    public const int ToastOrder = 6000;
    public const float CoachStrip = 2f;

    /// <summary>Room beside the content column, in world units, from which the tray and boosters sit at the side.</summary>
    public const float DockMinSide = 6.2f;

    /// <summary>Height of the HUD with its progress bar, from the top of the screen; nothing of the play goes above.</summary>
    public const float HudHeight = 2.6f;

    /// <summary>Room left between a docked HUD's panel and the window's right edge.</summary>
    private const float HudEdgeMargin = 0.2f;

    /// <summary>Room beside the column from which the HUD moves into the dock (16:9 windows and wider).</summary>
    public const float HudDockMinWidth = 9.9f;

    /// <summary>Outline colour of every prominent text of the screen.</summary>
    public static readonly Color Outline = Palette.Outline;

    /// <summary>Streak praise, from the second quick match on.</summary>
    public static readonly string[] Praise = ["¡Bien!", "¡Genial!", "¡Increíble!", "¡Perfecto!", "¡Imparable!"];

    private readonly PlayAttempt _attempt;
    private BoardView _board = null!;
    private TrayView? _tray;
    private PlayHud _hud = null!;
    private bool _carried;
    private Vector2 _praiseAt;
    private int _selected = -1;
    // The tray and the boosters sit to the right of the board (wide windows); the HUD too, on the widest.
    private bool _docked;
    private bool _hudDocked;
    private float _hudLeft;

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
    public bool OverlayVisible => _card?.IsOpen ?? false;
    public bool WasExploded => _attempt.WasExploded;
    public int HintsUsed => _attempt.HintsUsed;
    public int UndosUsed => _attempt.Undos;
    public int HintedCount => _hinted.Count;
    public int TrayCount => _attempt.Rules.TrayCount;
    public int RemainingCount => Model.CountRemaining();
    public bool CoachVisible => _coach.CardVisible;

    /// <summary>Automation hook: the undo effect without payment or confirmation.</summary>
    public void DebugUndo() => DoUndo();

    /// <summary>Automation hook: one move of the hint logic through the tap path.</summary>
    public bool DebugAutoMove() => AutoMove();

    public bool IsSelectableForTest(int id) => _attempt.Rules.CanTake(id);

    private BoardModel Model => _attempt.Board;
    private bool IsTriple => _attempt.IsTriple;
    private int Page => _attempt.GlobalLevel / LevelSelectScreen.LevelsPerPage;
    private ScreenLayout L => Game.Layout;
    private float GameTime => Root.Context.Clock.TimeF;

    protected override IEnumerable<UiButton> ActiveButtons => _card?.Buttons ?? base.ActiveButtons;

    // ---- building ----

    public override void Build()
    {
        _carried = _attempt.Shown;
        _attempt.Shown = true;
        _special = new SpecialTileDisplay(_attempt, ShowToast) { HighlightFree = Game.Progress.Data.HighlightFree };
        Game.SetBackground(_attempt.World, true, false, LevelCurve.IsBoss(_attempt.GlobalLevel));


        var info = LevelCurve.Describe(_attempt.Mode, _attempt.GlobalLevel);

        // A wide window has room beside the column: the tray and the boosters move to the right of the board,
        // which then has the window's width left of them and larger tiles. A dock as wide as the column takes the
        // HUD as well, and the board the window's whole height.
        var side = (L.Width - L.ContentWidth) / 2f;
        _docked = side >= DockMinSide;
        var dockX = _docked ? L.ContentRight + side / 2f : 0f;
        var dockW = _docked ? MathF.Min(side - 0.4f, 10f) : L.ContentWidth;
        // The HUD keeps the column's width where it can (its texts are fitted to it); its panel, 0.1 wider on each
        // side, keeps clear of the window's edge, moving left into the board's side where the dock is narrow.
        var hudW = MathF.Min(side - 0.1f, L.ContentWidth);
        _hudDocked = _docked && hudW >= HudDockMinWidth;
        var hudX = dockX - MathF.Max(0f, dockX + hudW / 2f + 0.1f - (L.Right - HudEdgeMargin));
        _hudLeft = hudX - hudW / 2f - 0.1f;
        var hudLayout = _hudDocked ? L with { ContentLeft = hudX - hudW / 2f, ContentRight = hudX + hudW / 2f } : L;
        _hud = PlayHud.Build(Root, hudLayout, _attempt, info, Outline, _special, OnBackButton, () => Game.Replace(Game.Levels.Screen(_attempt.Mode, _attempt.GlobalLevel)));
        AddButton(_hud.Back);
        AddButton(_hud.Restart);

        var hasBombs = _attempt.Level.Placements.Any(p => p.Bomb > 0);
        var boosterRows = BuildBoosterBar(hasBombs, dockX, dockW);

        var areaBottom = L.Bottom + 2.475f + (boosterRows - 1) * BoosterBar.RowStep;
        if (IsTriple)
        {
            var trayWidth = MathF.Min(dockW, 10f) - 0.6f;
            var trayHeight = TrayView.HeightFor(_attempt.Level.TrayCapacity, trayWidth);
            _tray = TrayView.Create(Root, _attempt.Level.TrayCapacity, dockX - trayWidth / 2f, trayWidth, areaBottom + trayHeight / 2f);
            areaBottom += trayHeight + 0.35f;
        }

        var coachStarts = !_carried && CoachShouldRun();
        var coachRunning = coachStarts || (_attempt.Coach.Running && !_attempt.Ended);
        PlaceBoardAndNotices(info, dockX, dockW, areaBottom, coachRunning);
        _special.Board = _board;
        if (_attempt.Mahjong != null && Game.Progress.Data.DeadEndWarningOn)
            _attempt.DeadEnds ??= new DeadEndWatch(_attempt.Mahjong);

        Sync(false);
        if (_carried)
        {
            if (coachRunning)
                CoachRefresh();
            // The card, or the pause before it, was on screen: its timer died with the old screen.
            if (_attempt.Ended)
                ReopenEndCard();
            return;
        }
        PlayIntro();
        After(0.05f, () => AudioManager.Sfx("whoosh", 0.8f, 1f));

        if (coachStarts)
            CoachBegin();
        else if (info.Tip != null)
            ShowBanner(Loc.T(info.Tip));
        else if (info.Title != null)
            ShowToast(Loc.T(info.Title));
    }

    /// <summary>
    /// Lays the board out in the free area of the window and gives every notice (coach, tip, toast, praise) a place
    /// of its own outside it. The board keeps that size and place for the whole attempt: nothing under the pointer
    /// moves when the coach ends or a toast comes and goes. Beside a dock the board takes the whole width left of
    /// it and the notices sit in the dock above the tray; in a column they sit in a strip between the HUD and the
    /// board, as tall as this attempt's cards need, while toasts and praise pass over the HUD.
    /// </summary>
    private void PlaceBoardAndNotices(LevelInfo info, float dockX, float dockW, float dockTop, bool coach)
    {
        var hudBottom = L.Top - HudHeight;
        float left, right, bottom, top, noticeWidth;
        Vector2 coachAt, bannerAt, toastAt, praiseAt;
        if (_docked)
        {
            left = L.Left + 0.4f;
            right = dockX - dockW / 2f - 0.2f;
            if (_hudDocked)
                right = MathF.Min(right, _hudLeft - 0.1f);
            bottom = L.Bottom + 0.3f;
            top = _hudDocked ? L.Top - 0.3f : hudBottom;
            noticeWidth = MathF.Min(Notices.CardWidth, dockW);
            // From the top of the dock (under the HUD where it is docked): coach or tip, toast, praise.
            var x = dockX;
            var y = _hudDocked ? hudBottom - 0.2f : L.Top - 0.3f;
            coachAt = new Vector2(x, y - 1.05f);
            bannerAt = new Vector2(x, y - 1.45f);
            toastAt = new Vector2(x, y - 4.15f);
            praiseAt = new Vector2(x, MathF.Max(y - 6.3f, dockTop + 0.8f));
        }
        else
        {
            left = L.ContentLeft + 0.35f;
            right = L.ContentRight - 0.35f;
            bottom = dockTop;
            noticeWidth = Notices.CardWidth;
            // Toasts and praise are brief: they pass over the HUD's row. The coach's card and the level's tip stay
            // for long, so where this attempt shows them a strip under the HUD is kept for them.
            var strip = 0f;
            if (coach)
                strip = CoachDisplay.MaxCardHeight;
            if (info.Tip != null)
                strip = MathF.Max(strip, Notices.BannerHeight(Loc.T(info.Tip), noticeWidth));
            if (strip > 0f)
                strip += 0.2f;
            top = hudBottom - strip;
            coachAt = bannerAt = new Vector2(0, hudBottom - strip / 2f);
            toastAt = new Vector2(0, L.Top - 1.35f);
            praiseAt = new Vector2(0, L.Top - 1.6f);
        }
        _notices = new Notices(Root, Outline) { ToastAt = toastAt, BannerAt = bannerAt, Width = noticeWidth };
        _coach = new CoachDisplay(Root, coachAt, noticeWidth);
        _praiseAt = praiseAt;
        _board = BoardView.Create(Root, _attempt.Level, left, bottom, right - left, top - bottom);
    }

    /// <summary>Lays the booster buttons out in one row, or in two when a narrow dock would squeeze them; returns the rows.</summary>
    private int BuildBoosterBar(bool hasBombs, float centerX, float width)
    {
        _bar = BoosterBar.Build(Root, L.Bottom, centerX, width, hasBombs, _docked,
            new BoosterActions(OnUndo, OnHint, OnMagnet, OnShuffle, OnDefuse, ToggleGhost));
        foreach (var button in _bar.Buttons)
            AddButton(button);
        foreach (var item in _bar.Items)
            AddBadge(_bar.ButtonOf(item), item);
        _ghostButton = _bar.Layers;
        RefreshBadges();
        return _bar.Rows;
    }

    private void OnBackButton() => AskLeave(LeaveToMap);

    private void LeaveToMap()
    {
        Game.Save(true);
        Game.Replace(new LevelSelectScreen(Game, _attempt.Mode, Page));
    }

    // ---- input ----

    public override void OnTap(Vector2 world)
    {
        var hit = Ui.Hit(ActiveButtons, world);
        if (hit != null)
        {
            Click(hit);
            return;
        }
        if (_card != null || _attempt.Ended)
            return;
        var tile = _board.HitTest(world);
        if (tile != null)
            TapTile(tile);
    }

    /// <summary>Back (Escape, the back key): a card that can be cancelled is; the level is left, asking first.</summary>
    public override void OnBack()
    {
        if (_card != null)
        {
            _card.Cancel?.Invoke();
            return;
        }
        AskLeave(LeaveToMap);
    }

    /// <summary>The tile-tap path after hit-testing; the autoplay driver enters here too.</summary>
    internal void TapTile(TileView tile)
    {
        if (_card != null || _attempt.Ended)
            return;
        HideBanner();
        ClearHints();
        if (IsTriple)
            TapTriple(tile);
        else
            TapMahjong(tile);
    }

    /// <summary>One move chosen by the hint logic, played through the tap path; false when there is none.</summary>
    internal bool AutoMove()
    {
        if (_attempt.Ended || _card != null)
            return false;
        // One tile in Triple-match, a pair in Mahjong (from a clean selection).
        var move = _attempt.Rules.Hint();
        if (move.Count < (IsTriple ? 1 : 2))
            return false;
        if (!IsTriple)
            Deselect();
        foreach (var id in move)
            TapTile(_board.Tiles[id]);
        return true;
    }

    private void TapTriple(TileView tile)
    {
        var outcome = _attempt.Triple!.Pick(tile.Id);
        if (outcome == PickOutcome.Rejected)
        {
            Reject(tile);
            return;
        }
        AudioManager.Sfx("place", 1f, 1f);
        var matched = outcome == PickOutcome.TripleCleared;
        if (matched)
        {
            OnMatchMade();
            Game.Shake(0.1f, 0.25f);
        }
        Sync(true);
        CoachAfterMove(matched);
        CheckEnd();
    }

    private void TapMahjong(TileView tile)
    {
        var id = tile.Id;
        if (!_attempt.Mahjong!.IsAvailable(id))
        {
            Reject(tile);
            return;
        }
        if (_selected == id)
        {
            Deselect();
            return;
        }
        if (_selected >= 0)
        {
            var ok = _attempt.Mahjong.TryPair(_selected, id);
            Deselect();
            if (ok)
            {
                OnMatchMade();
                BoardChanged(DeadEndWatch.Change.Move);
                Sync(true);
                CoachAfterMove(true);
                CheckEnd();
                return;
            }
        }
        Select(id);
    }

    private void Select(int id)
    {
        _selected = id;
        AudioManager.Sfx("tap", 1f, 1f);
        var tile = _board.Tiles[id];
        tile.SetHighlight(true);
        var s = 1.1f * _board.TileWidth;
        Tweener.Instance.ScaleTo(tile.Go, new Vector3(s, s, s), 0.14f, ease: Tweener.EaseBack);
        Fx.Burst(tile.Go.Position, new Color(1, 0.95f, 0.6f, 1), Color.White, 5, 1.6f, 0.2f, null, 0.8f);
        CoachOnSelectChanged();
    }

    private void Deselect()
    {
        if (_selected < 0)
            return;
        AudioManager.Sfx("deselect", 1f, 1f);
        var tile = _board.Tiles[_selected];
        tile.SetHighlight(false);
        var s = _board.TileWidth;
        Tweener.Instance.ScaleTo(tile.Go, new Vector3(s, s, s), 0.12f);
        _selected = -1;
        CoachOnSelectChanged();
    }

    private void Reject(TileView tile)
    {
        AudioManager.Sfx("reject", 1f, 1f);
        Tweener.Instance.Shake(tile.Go, 0.12f, 0.25f);
        var why = WhyBlocked(tile.Id);
        if (why.Length > 0)
            ShowToast(why);
    }

    private void OnMatchMade()
    {
        if (_attempt.RegisterMatch(GameTime))
        {
            // The praise rises through the toast's place: a toast still showing (the level's title, an older
            // reason) gives way rather than being written over.
            _notices.HideToast();
            FloatText(Loc.T(Praise[Math.Min(_attempt.Streak - 2, 4)]), new Vector3(_praiseAt, 0));
        }
    }

    // ---- model to view ----

    private void Sync(bool animate)
    {
        Dictionary<int, int>? trayIndex = null;
        if (_attempt.Triple != null)
        {
            trayIndex = [];
            var slots = _attempt.Triple.Tray.Slots;
            for (var i = 0; i < slots.Count; i++)
                trayIndex[slots[i].Id] = i;
        }

        var model = Model;
        List<(TileView Tile, bool WasInTray)>? vanished = null;
        foreach (var tile in _board.InOrder)
        {
            var prev = tile.State;
            if (!model.IsRemoved(tile.Id))
            {
                tile.State = TileState.OnBoard;
                tile.TrayIndex = -1;
                tile.Go.SetActive(true);
                tile.SetOrder(tile.BoardOrder);
                if (prev != TileState.OnBoard)
                {
                    if (prev == TileState.Gone)
                        tile.Go.SetUniformScale(tile.BoardScale);
                    Place(tile, tile.BoardPos, tile.BoardScale, animate);
                }
            }
            else if (trayIndex != null && trayIndex.TryGetValue(tile.Id, out var slot))
            {
                tile.State = TileState.InTray;
                tile.TrayIndex = slot;
                tile.Go.SetActive(true);
                tile.SetOrder(5000 + 12 * slot);
                if (prev == TileState.Gone)
                    tile.Go.SetUniformScale(_tray!.TileWidth);
                Place(tile, _tray!.SlotPos(slot), _tray.TileWidth, animate);
                tile.ClearSpecials();
            }
            else if (prev != TileState.Gone)
            {
                (vanished ??= []).Add((tile, prev == TileState.InTray));
                tile.State = TileState.Gone;
                tile.TrayIndex = -1;
            }
        }

        if (vanished != null)
            AnimateGone(vanished, animate);
        SyncDynamics(animate);
        ApplyGhost();
        _tray?.SetDanger(_attempt.Rules.TrayCount);

        var remaining = model.CountRemaining() + _attempt.Rules.TrayCount;
        _hud.ShowRemaining(remaining);
    }

    private static void Place(TileView tile, Vector3 pos, float scale, bool animate)
    {
        if (animate)
        {
            Tweener.Instance.MoveTo(tile.Go, pos, 0.28f);
            Tweener.Instance.ScaleTo(tile.Go, new Vector3(scale, scale, scale), 0.28f, ease: Tweener.EaseBack);
        }
        else
        {
            tile.Go.Position = pos;
            tile.Go.SetUniformScale(scale);
        }
    }

    private void AnimateGone(List<(TileView Tile, bool WasInTray)> tiles, bool animate)
    {
        if (!animate)
        {
            foreach (var (tile, _) in tiles)
                tile.Go.SetActive(false);
            return;
        }
        var fromTray = tiles.Where(t => t.WasInTray).ToList();
        var basis = fromTray.Count > 0 ? fromTray : tiles;
        var c = Vector3.Zero;
        foreach (var (tile, _) in basis)
            c += tile.Go.Position;
        c /= basis.Count;

        var first = Palette.Hue(tiles[0].Tile.Type);
        var second = tiles.Count > 1 ? Palette.Hue(tiles[1].Tile.Type) : first;
        foreach (var (tile, _) in tiles)
        {
            var t = tile;
            t.SetOrder(8000);
            Tweener.Instance.MoveTo(t.Go, c, 0.22f);
            Tweener.Instance.ScaleTo(t.Go, Vector3.Zero, 0.18f, 0.24f, () =>
            {
                if (t.State == TileState.Gone && SceneObject.IsAlive(t.Go))
                    t.Go.SetActive(false);
            });
        }
        var count = tiles.Count;
        var streak = _attempt.Streak;
        After(0.24f, () =>
        {
            Fx.Burst(c, first, Color.Lerp(second, Color.White, 0.5f), count < 3 ? 15 : 22, 5.2f, 0.4f, null, 0.8f);
            AudioManager.Sfx(count < 3 ? "pair" : "triple", 1f, 1f + 0.07f * Math.Min(Math.Max(streak - 1, 0), 6));
        });
    }

    // ---- end of level ----

    private void CheckEnd()
    {
        var end = _attempt.CheckEnd();
        if (end == AttemptEnd.None)
            return;
        if (end == AttemptEnd.Won)
            // Recorded, paid and saved now: leaving during the pause before the card must not lose the win.
            RecordWin();
        else if (end == AttemptEnd.Exploded)
            Explode();
        After(end == AttemptEnd.Exploded ? 1.0f : 0.7f, ReopenEndCard);
    }

    /// <summary>Opens the card of the ended attempt (also on a screen rebuilt while it showed).</summary>
    private void ReopenEndCard()
    {
        if (_attempt.WinShown || _attempt.Rules.IsWon)
            ShowWin();
        else
            ShowLose(_attempt.WasExploded);
    }

    /// <summary>A timer: runs the action after the given seconds of game time, unless the screen is left first.</summary>
    private static void After(float seconds, Action action) => Tweener.Instance.Run(seconds, _ => { }, action);
}
