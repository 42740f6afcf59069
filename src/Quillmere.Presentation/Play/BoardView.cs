using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// The tiles of one level laid out in a rectangle of the play screen, the hit test over them, and the tiles
/// following the attempt's model: on the board, in the tray's slots or gone, every change a tween.
/// </summary>
public sealed class BoardView : Component
{
    private readonly Dictionary<int, TileView> _tiles = [];
    private readonly List<TileView> _inOrder = [];
    private ITweens _tweens = null!;
    private IArtLibrary _art = null!;
    private IGameSounds _sounds = null!;

    /// <summary>Every tile of the level by id; never shrinks during play.</summary>
    public IReadOnlyDictionary<int, TileView> Tiles => _tiles;

    /// <summary>The tile views in the order of the level's placements.</summary>
    public IReadOnlyList<TileView> InOrder => _inOrder;

    /// <summary>Width of one tile on the board in world units; the height is 1.2 times this.</summary>
    public float TileWidth { get; private set; }

    /// <summary>
    /// The board is drawn turned (the grid's X and Y exchanged) because that fits its area with larger tiles;
    /// chosen once as the board is laid out, so it never turns under the pointer.
    /// </summary>
    public bool Turned { get; private set; }

    public const float Pitch = BoardLayout.Pitch;
    public const float MaxTileWidth = BoardLayout.MaxTileWidth;

    /// <summary>Creates "Board" under the parent and lays out the level inside (left, bottom, width, height).</summary>
    public static BoardView Create(SceneObject parent, LevelDefinition level, float left, float bottom, float width, float height,
        ITweens tweens, IArtLibrary art, IGameSounds sounds)
    {
        var go = new SceneObject("Board", parent);
        var view = go.AddComponent<BoardView>();
        view._tweens = tweens;
        view._art = art;
        view._sounds = sounds;
        view.Build(level, left, bottom, width, height);
        return view;
    }

    private void Build(LevelDefinition level, float left, float bottom, float width, float height)
    {
        var placements = level.Placements;
        Turned = BoardLayout.ShouldTurn(placements, level.RequireFreeSide, width, height);
        var spots = BoardLayout.Compute(placements, left, bottom, width, height, Turned);
        TileWidth = placements.Count > 0 ? spots[0].Scale : BoardLayout.MaxTileWidth;
        for (var i = 0; i < placements.Count; i++)
        {
            var tile = TileView.Create(SceneObject, placements[i], _tweens, _art);
            tile.BoardPos = spots[i].Position;
            tile.BoardScale = spots[i].Scale;
            tile.BoardOrder = spots[i].Order;
            tile.Go.Position = tile.BoardPos;
            tile.Go.SetUniformScale(tile.BoardScale);
            tile.SetOrder(tile.BoardOrder);
            _tiles[tile.Id] = tile;
            _inOrder.Add(tile);
        }
    }

    /// <summary>
    /// The tile on the board under a world point: the highest board order wins, the first created on ties.
    /// Uses board positions, so a tap lands where the tile belongs even while it animates.
    /// </summary>
    public TileView? HitTest(Vector2 p)
    {
        TileView? best = null;
        foreach (var t in _inOrder)
        {
            if (t.State != TileState.OnBoard || !t.Go.ActiveInHierarchy || !t.ContainsOnBoard(p))
                continue;
            if (best == null || t.BoardOrder > best.BoardOrder)
                best = t;
        }
        return best;
    }

    /// <summary>A point on the tile that the hit test gives to this tile, or null when others cover all of it.</summary>
    public Vector2? TapPointOf(TileView tile)
    {
        float w = tile.BoardScale, h = w * 1.2f;
        for (var iy = 0; iy <= 8; iy++)
        {
            for (var ix = 0; ix <= 8; ix++)
            {
                // From the centre outwards, so the point is the most natural one to tap.
                float fx = Spiral(ix), fy = Spiral(iy);
                var p = new Vector2(tile.BoardPos.X + fx * w * 0.49f, tile.BoardPos.Y + fy * h * 0.49f);
                if (HitTest(p) == tile)
                    return p;
            }
        }

        return null;
    }

    /// <summary>The tiles pop in, the lower layers first.</summary>
    public void PlayIntro()
    {
        foreach (var tile in _inOrder)
        {
            var s = tile.BoardScale;
            tile.Go.SetUniformScale(0f);
            var delay = tile.Z * 0.1f + MathF.Min(tile.Id * 0.004f, 0.45f);
            _tweens.ScaleTo(tile.Go, new Vector3(s, s, s), 0.3f, delay, ease: Tweener.EaseBack);
        }
    }

    /// <summary>A shuffle dealt new types: the tiles on the board show theirs with a little pop, one after another.</summary>
    public void Retype(IReadOnlyDictionary<int, int> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (var (id, type) in types)
        {
            if (!_tiles.TryGetValue(id, out var tile))
                continue;
            tile.SetType(type);
            if (tile.State != TileState.OnBoard)
                continue;
            var s = tile.BoardScale;
            tile.Go.SetUniformScale(0.55f * s);
            _tweens.ScaleTo(tile.Go, new Vector3(s, s, s), 0.35f, (id % 20) * 0.01f, ease: Tweener.EaseBack);
        }
    }

    /// <summary>
    /// Brings every tile in line with the attempt's model: on the board, in its tray slot (Triple-match) or gone,
    /// and the tray's warning with the tiles it holds.
    /// </summary>
    public void Sync(PlayAttempt attempt, TrayView? tray, bool animate)
    {
        ArgumentNullException.ThrowIfNull(attempt);
        Dictionary<int, int>? trayIndex = null;
        if (attempt.Triple != null)
        {
            trayIndex = [];
            var slots = attempt.Triple.Tray.Slots;
            for (var i = 0; i < slots.Count; i++)
                trayIndex[slots[i].Id] = i;
        }

        var model = attempt.Board;
        List<(TileView Tile, bool WasInTray)>? vanished = null;
        foreach (var tile in _inOrder)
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
            else if (trayIndex != null && tray != null && trayIndex.TryGetValue(tile.Id, out var slot))
            {
                tile.State = TileState.InTray;
                tile.TrayIndex = slot;
                tile.Go.SetActive(true);
                tile.SetOrder(Layer.Tray + 12 * slot);
                if (prev == TileState.Gone)
                    tile.Go.SetUniformScale(tray.TileWidth);
                Place(tile, tray.SlotPos(slot), tray.TileWidth, animate);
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
            AnimateGone(vanished, animate, attempt.Streak);
    }

    private void Place(TileView tile, Vector3 pos, float scale, bool animate)
    {
        if (animate)
        {
            _tweens.MoveTo(tile.Go, pos, 0.28f);
            _tweens.ScaleTo(tile.Go, new Vector3(scale, scale, scale), 0.28f, ease: Tweener.EaseBack);
        }
        else
        {
            tile.Go.Position = pos;
            tile.Go.SetUniformScale(scale);
        }
    }

    /// <summary>Cleared tiles fly together (to the middle of the tray's, or of the pair) and burst there.</summary>
    private void AnimateGone(List<(TileView Tile, bool WasInTray)> tiles, bool animate, int streak)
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
            t.SetOrder(Layer.InFlight);
            _tweens.MoveTo(t.Go, c, 0.22f);
            _tweens.ScaleTo(t.Go, Vector3.Zero, 0.18f, 0.24f, () =>
            {
                if (t.State == TileState.Gone && SceneObject.IsAlive(t.Go))
                    t.Go.SetActive(false);
            });
        }
        var count = tiles.Count;
        _tweens.After(0.24f, () =>
        {
            Fx.Burst(c, first, Color.Lerp(second, Color.White, 0.5f), count < 3 ? 15 : 22, 5.2f, 0.4f, null, 0.8f);
            _sounds.Sfx(count < 3 ? "pair" : "triple", 1f, 1f + 0.07f * Math.Min(Math.Max(streak - 1, 0), 6));
        });
    }

    private static float Spiral(int i) => (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) / 4f;
}
