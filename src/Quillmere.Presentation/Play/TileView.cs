using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>Where a tile view is: on the board, in the tray, or gone (hidden, may come back through undo).</summary>
public enum TileState
{
    OnBoard = 0,
    InTray = 1,
    Gone = 2,
}

/// <summary>
/// One tile on screen: a stack of sprites whose overlays, badge and number chip show the tile's special state.
/// It holds no rules: the play screen tells it what to show, and every setter is idempotent.
/// </summary>
public sealed class TileView : Component
{
    private static readonly Color Transparent = new(1, 1, 1, 0);
    private static readonly Color ChipRimInk = Palette.Navy;

    private ITweens _tweens = null!;
    private IArtLibrary _art = null!;

    private SpriteRenderer _shadow = null!, _body = null!, _emblemShadow = null!, _emblem = null!;
    private SpriteRenderer? _slab;
    private SpriteRenderer _ice = null!, _badge = null!, _cocoon = null!, _bomb = null!, _chipRim = null!, _chip = null!;
    private SpriteRenderer _veil = null!, _phaseIcon = null!;
    private TextRenderer? _chipText;
    private NoteKind _noteKind = NoteKind.None;
    private int _noteNumber = -1;
    private bool _noteUrgent;
    private bool _cocoonShown, _frozenShown, _lockShown, _keyShown, _ghost, _highlight, _blocked;
    private Color _iceTint = Color.White;
    private int _orderBase;
    private Sprite _lockSprite = null!, _keySprite = null!;
    private bool _phaseArt;

    public int Id { get; private set; }
    public int Type { get; private set; }
    public int Z { get; private set; }
    public TileState State { get; set; } = TileState.OnBoard;
    public Vector3 BoardPos { get; set; }
    public float BoardScale { get; set; } = 1f;
    public int BoardOrder { get; set; }
    public int TrayIndex { get; set; } = -1;

    /// <summary>The object this view draws on.</summary>
    public SceneObject Go => SceneObject;

    public bool Highlighted => _highlight;
    public bool Ghosted => _ghost;

    /// <summary>Drawn in the blocked shade: the tile cannot be taken now.</summary>
    public bool Blocked => _blocked;
    public bool FrozenShown => _frozenShown;
    public bool LockShown => _lockShown;
    public bool KeyShown => _keyShown;
    public bool CocoonShown => _cocoonShown;
    public NoteKind NoteKind => _noteKind;
    public int NoteNumber => _noteNumber;
    public bool NoteUrgent => _noteUrgent;
    public string ChipText => _chipText?.Text ?? "";
    public int OrderBase => _orderBase;

    /// <summary>Creates "Tile_" + id under the parent with every layer in place, overlays transparent.</summary>
    public static TileView Create(SceneObject parent, TilePlacement p, ITweens tweens, IArtLibrary art)
    {
        var go = new SceneObject("Tile_" + p.Id, parent);
        var view = go.AddComponent<TileView>();
        view._tweens = tweens;
        view._art = art;
        view.Id = p.Id;
        view.Type = p.Type;
        view.Z = p.Z;
        view.BuildLayers();
        return view;
    }

    private void BuildLayers()
    {
        var baseArt = _art.TileBase();
        _shadow = Layer("Shadow", ProceduralArt.TileFlat(), new Vector2(0.06f, -0.2f), 1f, new Color(0.1f, 0.12f, 0.2f, 0.3f));
        if (baseArt == null)
            _slab = Layer("Slab", ProceduralArt.TileSlab(), new Vector2(0, -0.115f), 1f, Color.White);
        _body = Layer("Body", baseArt ?? ProceduralArt.TileBody(), Vector2.Zero, 1f, Color.White);
        if (baseArt != null)
        {
            var artHeight = baseArt.Size.Y;
            _body.SceneObject.LocalScale = new Vector3(1f, artHeight > 0 ? 1.2f / artHeight : 1f, 1f);
        }
        var ey = baseArt != null ? 0.075f : 0.02f;
        var emblem = _art.Emblem(Type);
        var es = ArtLibrary.EmblemScale(emblem, 0.64f);
        _emblemShadow = Layer("EmblemShadow", emblem, new Vector2(0.018f, ey - 0.032f), es, new Color(0.15f, 0.12f, 0.2f, 0.28f));
        _emblem = Layer("Emblem", emblem, new Vector2(0, ey), es, Color.White);
        _ice = Layer("Ice", _art.DynamicOverlay("ice") ?? ProceduralArt.Ice(), Vector2.Zero, 1f, Transparent);
        _cocoon = Layer("Cocoon", _art.DynamicOverlay("cocoon") ?? ProceduralArt.Cocoon(), Vector2.Zero, 1f, Transparent);
        _lockSprite = ProceduralArt.Lock();
        _keySprite = ProceduralArt.Key();
        _badge = Layer("Badge", _lockSprite, new Vector2(0.27f, -0.33f), 0.46f, Transparent);
        _bomb = Layer("Bomb", _art.DynamicIcon("bomb") ?? ProceduralArt.Bomb(), new Vector2(-0.25f, 0.31f), 0.82f, Transparent);
        _chipRim = Layer("ChipRim", ProceduralArt.Circle(), new Vector2(-0.3f, 0.36f), 0.44f, Transparent);
        _chip = Layer("Chip", ProceduralArt.Circle(), new Vector2(-0.3f, 0.36f), 0.36f, Transparent);
        _veil = Layer("Veil", _art.DynamicOverlay("night") ?? ProceduralArt.TileFlat(), Vector2.Zero, 1f, Transparent);
        var sunArt = _art.DynamicIcon("sun");
        _phaseIcon = Layer("PhaseIcon", sunArt ?? ProceduralArt.Sun(), new Vector2(-0.3f, 0.36f), 0.3f, Transparent);
    }

    private SpriteRenderer Layer(string name, Sprite sprite, Vector2 pos, float scale, Color color)
    {
        var go = new SceneObject(name, SceneObject) { LocalPosition = new Vector3(pos, 0) };
        go.SetUniformScale(scale);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        return r;
    }

    /// <summary>Replaces the picture (the shuffle booster).</summary>
    public void SetType(int type)
    {
        Type = type;
        var emblem = _art.Emblem(type);
        var es = ArtLibrary.EmblemScale(emblem, 0.64f);
        _emblem.Sprite = emblem;
        _emblemShadow.Sprite = emblem;
        _emblem.SceneObject.SetUniformScale(es);
        _emblemShadow.SceneObject.SetUniformScale(es);
    }

    /// <summary>Twelve consecutive sorting orders from the base: board rows and tray slots are 12 apart.</summary>
    public void SetOrder(int baseOrder)
    {
        _orderBase = baseOrder;
        _shadow.SortingOrder = baseOrder;
        if (_slab != null)
            _slab.SortingOrder = baseOrder + 1;
        _body.SortingOrder = baseOrder + 2;
        _emblemShadow.SortingOrder = baseOrder + 3;
        _emblem.SortingOrder = baseOrder + 4;
        _ice.SortingOrder = baseOrder + 5;
        _cocoon.SortingOrder = baseOrder + 6;
        _veil.SortingOrder = baseOrder + 6;
        _badge.SortingOrder = baseOrder + 7;
        _bomb.SortingOrder = baseOrder + 8;
        _chipRim.SortingOrder = baseOrder + 9;
        _chip.SortingOrder = baseOrder + 10;
        _phaseIcon.SortingOrder = baseOrder + 11;
        if (_chipText != null)
            _chipText.SortingOrder = baseOrder + 11;
    }

    public void SetGhost(bool ghost)
    {
        _ghost = ghost;
        Refresh();
    }

    public void SetHighlight(bool on)
    {
        _highlight = on;
        Refresh();
    }

    /// <summary>Shades the slab, face and picture of a tile that cannot be taken now; no change when already so.</summary>
    public void SetBlocked(bool blocked)
    {
        if (blocked == _blocked)
            return;
        _blocked = blocked;
        Refresh();
    }

    private void Refresh()
    {
        var a = _ghost ? 0.38f : 1f;
        var k = _blocked ? Palette.BlockedShade : Color.White;
        var face = _highlight ? new Color(1, 0.92f, 0.55f, a) : new Color(1, 1, 1, a);
        _body.Color = new Color(face.R * k.R, face.G * k.G, face.B * k.B, a);
        if (_slab != null)
            _slab.Color = new Color(k.R, k.G, k.B, a);
        _emblem.Color = new Color(k.R, k.G, k.B, a);
        _emblemShadow.Color = new Color(0.15f, 0.12f, 0.2f, 0.28f * a);
        _shadow.Color = new Color(0.1f, 0.12f, 0.2f, _ghost ? 0.09f : 0.3f);
    }

    /// <summary>Shows or melts the ice; true exactly when it just melted.</summary>
    public bool SetFrozen(bool frozen, bool animate, bool thick)
    {
        _iceTint = thick ? new Color(0.7f, 0.82f, 1, 1) : Color.White;
        if (frozen == _frozenShown)
            return false;
        _frozenShown = frozen;
        var target = frozen ? 1f : 0f;
        var ice = _ice;
        if (!animate)
        {
            ice.Color = _iceTint.WithAlpha(target);
            ice.SceneObject.SetUniformScale(1f);
        }
        else
        {
            var from = ice.Color.A;
            var tint = _iceTint;
            _tweens.Run(0.35f, k =>
            {
                if (!ice.IsDestroyed)
                    ice.Color = tint.WithAlpha(from + (target - from) * k);
            }, target: ice, channel: "fade");
            if (frozen)
                ice.SceneObject.SetUniformScale(1f);
            else
                _tweens.ScaleTo(ice.SceneObject, new Vector3(1.12f, 1.12f, 1.12f), 0.35f);
        }
        Refresh();
        return !frozen;
    }

    /// <summary>Shows or drops the lock badge; true exactly when it was just unlocked.</summary>
    public bool SetLocked(bool locked, bool animate)
    {
        if (locked == _lockShown)
            return false;
        _lockShown = locked;
        // The lock only has priority in the shared badge: a tile that is itself a key still in play shows its key
        // once its own lock opens, instead of an empty badge.
        if (!locked && _keyShown)
            ShowKeyBadge(true, animate);
        else
            ShowBadge(locked, _lockSprite, new Vector2(0.27f, -0.33f), 0.46f, 0f, animate);
        return !locked;
    }

    /// <summary>Marks the tile as a key of a lock still in play; the lock badge has priority.</summary>
    public bool SetKey(bool isKey, bool animate)
    {
        if (isKey == _keyShown)
            return false;
        _keyShown = isKey;
        if (_lockShown)
            return false;
        ShowKeyBadge(isKey, animate);
        return !isKey;
    }

    private void ShowKeyBadge(bool show, bool animate) =>
        ShowBadge(show, _keySprite, new Vector2(-0.27f, 0.36f), 0.52f, -35f, animate);

    private void ShowBadge(bool show, Sprite sprite, Vector2 pos, float scale, float rotZ, bool animate)
    {
        var badge = _badge;
        var go = badge.SceneObject;
        if (show)
        {
            badge.Sprite = sprite;
            go.LocalPosition = new Vector3(pos, 0);
            go.LocalRotationZ = rotZ;
            badge.Color = Color.White;
            if (!animate)
            {
                go.SetUniformScale(scale);
            }
            else
            {
                go.SetUniformScale(0.2f * scale);
                _tweens.ScaleTo(go, new Vector3(scale, scale, scale), 0.3f, ease: Tweener.EaseBack);
            }
            return;
        }
        if (!animate)
        {
            badge.Color = Transparent;
            return;
        }
        var grown = go.LocalScale.X * 1.6f;
        _tweens.ScaleTo(go, new Vector3(grown, grown, grown), 0.25f);
        _tweens.Run(0.25f, k =>
        {
            if (!badge.IsDestroyed)
                badge.Color = new Color(1, 1, 1, 1 - k);
        }, target: badge, channel: "fade");
    }

    /// <summary>Shows or hatches the cocoon; true exactly when it just hatched (animated only).</summary>
    public bool SetCocoon(bool shown, bool animate)
    {
        if (shown == _cocoonShown)
            return false;
        _cocoonShown = shown;
        var cocoon = _cocoon;
        if (!animate)
        {
            cocoon.Color = new Color(1, 1, 1, shown ? 1 : 0);
            cocoon.SceneObject.SetUniformScale(1f);
            return false;
        }
        float from = cocoon.Color.A, target = shown ? 1f : 0f;
        _tweens.Run(0.4f, k =>
        {
            if (!cocoon.IsDestroyed)
                cocoon.Color = new Color(1, 1, 1, from + (target - from) * k);
        }, target: cocoon, channel: "fade");
        if (shown)
            cocoon.SceneObject.SetUniformScale(1f);
        else
            _tweens.ScaleTo(cocoon.SceneObject, new Vector3(1.18f, 1.18f, 1.18f), 0.4f);
        return !shown;
    }

    /// <summary>Smallest em size of a tile's number in world units: about 12 pixels of digit in a 1280 × 720 window.</summary>
    public const float MinDigitEm = 0.4f;

    // How much the number and its chip grow over their drawn size on a tile of this board scale (1 on large tiles).
    private float DigitGrowth => BoardScale > 0f ? MathF.Max(1f, MinDigitEm / (0.28f * BoardScale)) : 1f;

    // The bomb grows less than the chip: its number is drawn over its body, which already has room for it.
    private float BombGrowth => MathF.Min(DigitGrowth, 1.4f);

    /// <summary>Brings the bomb marker, number chip, day/night icon and night veil in line with the note.</summary>
    public void SetNote(NoteKind kind, int number, bool urgent, bool animate)
    {
        if (kind == _noteKind && number == _noteNumber && urgent == _noteUrgent)
            return;
        var onlyNumber = kind == _noteKind && number != _noteNumber;
        _noteKind = kind;
        _noteNumber = number;
        _noteUrgent = urgent;

        var u = urgent ? 0.72f : 1f;
        _bomb.Color = kind == NoteKind.Bomb ? new Color(1, u, u, 1) : Transparent;

        var chip = kind switch
        {
            NoteKind.Ice => new Color(0.62f, 0.86f, 1f, 1),
            NoteKind.Cocoon => new Color(0.8f, 0.66f, 0.98f, 1),
            NoteKind.Order => new Color(1f, 0.84f, 0.28f, 1),
            NoteKind.OrderWaiting => new Color(0.68f, 0.72f, 0.84f, 1),
            NoteKind.Keys or NoteKind.Sun => new Color(1f, 0.84f, 0.28f, 1),
            NoteKind.Moon => new Color(0.66f, 0.62f, 0.95f, 1),
            _ => Transparent,
        };
        var hasChip = kind is not (NoteKind.None or NoteKind.Bomb);
        _chip.Color = chip;
        _chipRim.Color = hasChip ? ChipRimInk : Transparent;

        // On small tiles the chip and its number grow (and move out to the corner) so the number stays readable.
        var k = DigitGrowth;
        var chipPos = kind == NoteKind.Keys
            ? new Vector3(0.02f, -0.36f - 0.12f * (k - 1f), 0)
            : new Vector3(-0.3f - 0.1f * (k - 1f), 0.36f + 0.12f * (k - 1f), 0);
        _chip.SceneObject.LocalPosition = chipPos;
        _chipRim.SceneObject.LocalPosition = chipPos;
        _phaseIcon.SceneObject.LocalPosition = chipPos;
        _chip.SceneObject.SetUniformScale(0.36f * k);
        _chipRim.SceneObject.SetUniformScale(0.44f * k);
        _bomb.SceneObject.LocalPosition = new Vector3(-0.25f - 0.08f * (k - 1f), 0.31f + 0.1f * (k - 1f), 0);
        _bomb.SceneObject.SetUniformScale(0.82f * BombGrowth);

        if (kind is NoteKind.Sun or NoteKind.Moon)
        {
            var art = _art.DynamicIcon(kind == NoteKind.Moon ? "moon" : "sun");
            _phaseArt = art != null;
            _phaseIcon.Sprite = art ?? (kind == NoteKind.Moon ? ProceduralArt.Moon() : ProceduralArt.Sun());
            _phaseIcon.Color = _phaseArt ? Color.White : new Color(0.2f, 0.14f, 0.34f, 1);
        }
        else
        {
            _phaseIcon.Color = Transparent;
        }
        _veil.Color = kind is NoteKind.Sun or NoteKind.Moon && urgent ? new Color(0.1f, 0.08f, 0.34f, 0.46f) : Transparent;

        if (kind != NoteKind.None && (kind == NoteKind.Bomb || number > 0))
        {
            if (_chipText == null)
            {
                _chipText = Ui.Text(SceneObject, "", 0.28f, Color.White, Vector2.Zero, _orderBase + 11);
                _chipText.SceneObject.Name = "Chip";
            }
            _chipText.SortingOrder = _orderBase + 11;
            _chipText.Text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _chipText.CharacterSize = 0.028f * k;
            _chipText.SceneObject.LocalPosition = kind == NoteKind.Bomb
                ? _bomb.SceneObject.LocalPosition + new Vector3(-0.02f, -0.05f * BombGrowth, 0)
                : chipPos + new Vector3(0, 0.005f, 0);
            _chipText.Color = kind == NoteKind.Bomb
                ? (urgent ? new Color(1, 0.45f, 0.4f, 1) : Color.White)
                : ChipRimInk;
            if (onlyNumber && animate)
            {
                if (kind == NoteKind.Bomb)
                {
                    Pop(_bomb.SceneObject, 0.82f * BombGrowth);
                }
                else
                {
                    Pop(_chip.SceneObject, 0.36f * k);
                    Pop(_chipRim.SceneObject, 0.44f * k);
                }
            }
        }
        else if (_chipText != null)
        {
            _chipText.Text = "";
        }
    }

    private void Pop(SceneObject go, float scale)
    {
        go.SetUniformScale(1.35f * scale);
        _tweens.ScaleTo(go, new Vector3(scale, scale, scale), 0.25f, ease: Tweener.EaseBack);
    }

    /// <summary>How far a lifted tile rises, in tile units (a tile is 1 wide and 1.2 tall).</summary>
    public const float LiftHeight = 0.06f;

    private List<SceneObject>? _liftedLayers;

    /// <summary>Raised a little over its shadow: a free tile under the pointer.</summary>
    public bool Lifted => _liftedLayers != null;

    /// <summary>
    /// Raises (or lowers back) every layer but the shadow by <see cref="LiftHeight"/>; the tile's own object, which
    /// the moves animate and taps hit, stays where it is.
    /// </summary>
    public void SetLifted(bool on)
    {
        if (on == Lifted || IsDestroyed)
            return;
        if (on)
        {
            _liftedLayers = [.. SceneObject.Children.Where(c => c != _shadow.SceneObject)];
            foreach (var layer in _liftedLayers)
                layer.LocalPosition += new Vector3(0, LiftHeight, 0);
        }
        else
        {
            foreach (var layer in _liftedLayers!)
            {
                if (!layer.IsDestroyed)
                    layer.LocalPosition -= new Vector3(0, LiftHeight, 0);
            }
            _liftedLayers = null;
        }
    }

    /// <summary>Whether a world point lies on the tile's board rectangle (the board position, even mid-flight).</summary>
    public bool ContainsOnBoard(Vector2 p) =>
        MathF.Abs(p.X - BoardPos.X) <= BoardScale / 2f && MathF.Abs(p.Y - BoardPos.Y) <= BoardScale * 1.2f / 2f;

    /// <summary>Clears every special display without animation (a tile entering the tray).</summary>
    public void ClearSpecials()
    {
        SetHighlight(false);
        SetFrozen(false, false, false);
        SetLocked(false, false);
        SetKey(false, false);
        SetCocoon(false, false);
        SetNote(NoteKind.None, 0, false, false);
    }
}
