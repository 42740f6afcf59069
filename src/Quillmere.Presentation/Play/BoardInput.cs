using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// What the player's hand does on the board, short of the move itself: the selected tile, the tiles a hint or the
/// coach lights up, a refused tap shaken and explained, the tile under the pointer lifting, and the desktop's
/// keyboard ring that the arrows move among the tiles that can be taken.
/// </summary>
public sealed class BoardInput
{
    private readonly ScreenBase _screen;
    private readonly PlayAttempt _attempt;
    private readonly BoardView _board;
    private readonly Func<bool> _busy;
    private readonly List<int> _hinted = [];
    private int _keyTile = -1;
    private Vector2 _keyAt;
    private bool _keyOnBoard;
    private SceneObject? _keyRing;
    private TileView? _lifted;

    /// <param name="busy">True while the board takes no input (a card is open, the attempt has ended).</param>
    public BoardInput(ScreenBase screen, PlayAttempt attempt, BoardView board, Func<bool> busy)
    {
        _screen = screen;
        _attempt = attempt;
        _board = board;
        _busy = busy;
    }

    /// <summary>A tile was selected or let go (Mahjong).</summary>
    public event Action? SelectionChanged;

    /// <summary>The selected tile (Mahjong), or -1.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>Tiles lit up by a hint or by the coach.</summary>
    public int HintedCount => _hinted.Count;

    /// <summary>The tile the keyboard ring is on, or -1.</summary>
    public int KeyTile => _keyTile;

    /// <summary>The ring on the board is drawn (a key was used on the board and the pointer has not moved since).</summary>
    public bool KeyRingShown => SceneObject.IsAlive(_keyRing) && _keyRing!.ActiveSelf;

    /// <summary>The keyboard is in use on the board (not on the buttons).</summary>
    public bool KeysOnBoard => _keyOnBoard && _screen.KeyboardActive;

    // ---- selection ----

    public void Select(int id)
    {
        Selected = id;
        _screen.Game.Sfx("tap", 1f, 1f);
        var tile = _board.Tiles[id];
        tile.SetHighlight(true);
        var s = 1.1f * _board.TileWidth;
        _screen.Game.Tweens.ScaleTo(tile.Go, new Vector3(s, s, s), 0.14f, ease: Tweener.EaseBack);
        Fx.Burst(tile.Go.Position, new Color(1, 0.95f, 0.6f, 1), Color.White, 5, 1.6f, 0.2f, null, 0.8f);
        SelectionChanged?.Invoke();
    }

    public void Deselect()
    {
        if (Selected < 0)
            return;
        _screen.Game.Sfx("deselect", 1f, 1f);
        var tile = _board.Tiles[Selected];
        tile.SetHighlight(false);
        var s = _board.TileWidth;
        _screen.Game.Tweens.ScaleTo(tile.Go, new Vector3(s, s, s), 0.12f);
        Selected = -1;
        SelectionChanged?.Invoke();
    }

    /// <summary>A refused tap: a sound, a shake, and the reason as a toast where one helps.</summary>
    public void Reject(TileView tile, Func<int, string> whyBlocked, Action<string> toast)
    {
        ArgumentNullException.ThrowIfNull(tile);
        ArgumentNullException.ThrowIfNull(whyBlocked);
        ArgumentNullException.ThrowIfNull(toast);
        _screen.Game.Sfx("reject", 1f, 1f);
        _screen.Game.Tweens.Shake(tile.Go, 0.12f, 0.25f);
        var why = whyBlocked(tile.Id);
        if (why.Length > 0)
            toast(why);
    }

    // ---- lit tiles ----

    /// <summary>Lights the hint's tiles, each beating three times.</summary>
    public void ShowHint(IReadOnlyList<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var w = _board.TileWidth;
        foreach (var id in ids)
        {
            if (!_board.Tiles.TryGetValue(id, out var tile))
                continue;
            tile.SetHighlight(true);
            _hinted.Add(id);
            var go = tile.Go;
            _screen.Game.Tweens.Run(1.2f, k =>
            {
                if (!SceneObject.IsAlive(go))
                    return;
                var s = k >= 1f ? w : w * (1f + 0.1f * MathF.Abs(MathF.Sin(3f * MathF.PI * k)));
                go.SetUniformScale(s);
            }, ease: Tweener.Linear, target: go, channel: "scale");
        }
    }

    /// <summary>Lights one tile until the next <see cref="ClearHints"/> (the coach's target).</summary>
    public void Highlight(TileView tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        tile.SetHighlight(true);
        _hinted.Add(tile.Id);
    }

    /// <summary>Puts the lit tiles back, keeping the selected one lifted.</summary>
    public void ClearHints()
    {
        var w = _board.TileWidth;
        foreach (var id in _hinted)
        {
            if (!_board.Tiles.TryGetValue(id, out var tile))
                continue;
            var selected = id == Selected;
            tile.SetHighlight(selected);
            if (tile.State != TileState.OnBoard)
                continue;
            var s = w * (selected ? 1.1f : 1f);
            _screen.Game.Tweens.ScaleTo(tile.Go, new Vector3(s, s, s), 0.1f);
        }
        _hinted.Clear();
    }

    // ---- keyboard ring and pointer ----

    /// <summary>The tiles the ring may stand on: on the board and free to take now.</summary>
    private IEnumerable<TileView> KeyTiles() =>
        _board.InOrder.Where(t => t.State == TileState.OnBoard && t.Go.ActiveInHierarchy && _attempt.Rules.CanTake(t.Id));

    /// <summary>The tile under the ring; when that one went (taken, or covered by an undo), the nearest free one.</summary>
    public TileView? KeyTileView()
    {
        if (_keyTile >= 0 && _board.Tiles.TryGetValue(_keyTile, out var tile) && tile.State == TileState.OnBoard && _attempt.Rules.CanTake(_keyTile))
            return tile;
        var near = KeyTiles().MinBy(t => Vector2.DistanceSquared(Flat(t.BoardPos), _keyAt));
        _keyTile = near?.Id ?? -1;
        return near;
    }

    /// <summary>The buttons' turn (Tab): the ring leaves the board.</summary>
    public void LeaveBoard()
    {
        _keyOnBoard = false;
        ShowKeyRing();
    }

    /// <summary>An arrow: the first shows the ring on the free tile nearest the middle, the next ones move it.</summary>
    public void MoveKeyRing(Vector2 direction)
    {
        var wasShown = KeysOnBoard;
        _screen.KeyboardActive = true;
        _keyOnBoard = true;
        if (_screen.KeyButton != null)
        {
            _screen.KeyButton.SetKeyFocused(false);
            _screen.KeyButton = null;
        }
        if (KeyTileView() is not { } from)
        {
            var first = KeyTiles().MinBy(t => Flat(t.BoardPos).LengthSquared());
            _keyTile = first?.Id ?? -1;
        }
        else if (wasShown)
        {
            var next = Spatial.Nearest(Flat(from.BoardPos), KeyTiles().Where(t => t != from), t => Flat(t.BoardPos), direction);
            if (next != null)
                _keyTile = next.Id;
        }
        ShowKeyRing();
    }

    /// <summary>Puts the ring on its tile, or hides it when the keyboard is not in use on the board; every frame.</summary>
    public void ShowKeyRing()
    {
        var tile = KeysOnBoard && !_busy() ? KeyTileView() : null;
        if (tile == null)
        {
            if (SceneObject.IsAlive(_keyRing))
                _keyRing!.SetActive(false);
            return;
        }
        if (!SceneObject.IsAlive(_keyRing))
        {
            _keyRing = new SceneObject("KeyRing", _screen.Root);
            var r = _keyRing.AddComponent<SpriteRenderer>();
            r.Sprite = ProceduralArt.RoundedRing();
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Color = UiButton.FocusRingColor;
            // Over every board tile, under the heads-up display and the tray.
            r.SortingOrder = Layer.BoardCursor;
        }
        _keyAt = Flat(tile.BoardPos);
        _keyRing!.SetActive(true);
        _keyRing.Position = tile.BoardPos;
        var ring = _keyRing.GetComponent<SpriteRenderer>()!;
        ring.Size = new Vector2(tile.BoardScale * 1.12f, tile.BoardScale * 1.32f);
    }

    /// <summary>The tile under the pointer lifts when it can be taken; true when it can.</summary>
    public bool PointerOver(Vector2 world)
    {
        TileView? over = null;
        if (!_busy() && _board.HitTest(world) is { State: TileState.OnBoard } tile && _attempt.Rules.CanTake(tile.Id))
            over = tile;
        if (over != _lifted)
        {
            _lifted?.SetLifted(false);
            over?.SetLifted(true);
            _lifted = over;
        }
        return over != null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
