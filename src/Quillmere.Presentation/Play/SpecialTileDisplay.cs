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
/// What the special tiles show and say: ice, locks, keys, cocoons, chips, bomb countdowns with their warning, the
/// day/night disc, the layer view and the sentence that explains a refused tap. The rules are the board model's;
/// this only follows it.
/// </summary>
public sealed class SpecialTileDisplay(PlayAttempt attempt, Action<string> toast, ITweens tweens, IArtLibrary library, IGameSounds sounds)
{
    private readonly PlayAttempt _attempt = attempt ?? throw new ArgumentNullException(nameof(attempt));
    private readonly Action<string> _toast = toast ?? throw new ArgumentNullException(nameof(toast));
    private readonly Dictionary<int, int> _bombLeft = [];
    private int _lastNextOrder = -1;
    private bool _hasPhase;
    private SpriteRenderer? _phaseDisc, _phaseGlyph;

    /// <summary>The board whose tiles are shown; set once the board is built.</summary>
    public BoardView Board { get; set; } = null!;

    /// <summary>Tiles that cannot be taken now are shaded (the player's setting).</summary>
    public bool HighlightFree { get; set; } = true;

    /// <summary>The phase the HUD shows: 1 day, 2 night.</summary>
    public int ShownPhase { get; private set; } = 1;

    /// <summary>The day/night disc and glyph of the HUD, for a level with day and night tiles.</summary>
    public void BuildPhaseHud(SceneObject parent, Vector2 at)
    {
        _hasPhase = true;
        _phaseDisc = Ui.Disc(parent, at, 0.95f, new Color(1, 0.84f, 0.28f, 1), Layer.Header + 55, "PhaseDisc");
        var art = library.DynamicIcon("sun");
        _phaseGlyph = Ui.Icon(parent, art ?? ProceduralArt.Sun(), at, 0.62f, art != null ? Color.White : new Color(0.3f, 0.18f, 0.02f, 1), Layer.Header + 56);
        _phaseGlyph.SceneObject.Name = "PhaseGlyph";
        ShownPhase = 1;
    }

    /// <summary>
    /// Brings every tile's overlays, badge and chip in line with the model, with sounds and bursts for what just
    /// went away, bomb ticks and warnings, the day/night HUD and the next order number.
    /// </summary>
    public void Sync(bool animate)
    {
        var model = _attempt.Board;
        var keys = TileNotes.KeysInPlay(model);
        foreach (var tile in Board.InOrder)
        {
            if (tile.State != TileState.OnBoard)
            {
                tile.SetKey(false, false);
                tile.SetBlocked(false);
                continue;
            }
            // Covered, side-blocked under the classic rule, locked, frozen, waiting for its turn or its phase.
            tile.SetBlocked(HighlightFree && !_attempt.Rules.CanTake(tile.Id));
            var p = model.Get(tile.Id);
            var iceGone = tile.SetFrozen(model.IsFrozen(p), animate, p.IceLevel > 1);
            var unlocked = tile.SetLocked(model.IsKeyLocked(p), animate);
            tile.SetKey(keys.Contains(tile.Id), animate);
            var hatched = tile.SetCocoon(model.IsTimeLocked(p), animate);

            var note = TileNotes.For(model, p);
            // Every live bomb counts down aloud, also one whose chip shows its ice or cocoon instead.
            if (p.Bomb > 0 && !model.IsDefused(p.Id))
            {
                var left = model.BombLeft(p);
                var prev = _bombLeft.GetValueOrDefault(tile.Id);
                if (animate && prev > 0 && left < prev && left is >= 1 and <= 3)
                {
                    sounds.Sfx("tick", 0.9f, left < 3 ? 1.25f : 1.0f);
                    if (left <= 2 && _attempt.BombsWarned.Add(tile.Id))
                        _toast(Loc.T("¡La bomba va a explotar! Retírala ya"));
                }
                _bombLeft[tile.Id] = left;
            }
            tile.SetNote(note.Kind, note.Number, note.Urgent, animate);

            if (!animate)
                continue;
            var at = tile.Go.Position;
            if (iceGone)
                sounds.Sfx("ice", 1f, 1f);
            if (unlocked)
                sounds.Sfx("unlock", 1f, 1f);
            if (hatched)
                sounds.Sfx("hatch", 1f, 1f);
            if (iceGone)
                Fx.Burst(at, new Color(0.6f, 0.9f, 1, 1), Color.White, 12, 3.8f, 0.3f, null, 0.8f);
            if (unlocked)
                Fx.Burst(at, new Color(1, 0.85f, 0.3f, 1), new Color(1, 1, 0.8f, 1), 14, 4.2f, 0.34f, null, 0.8f);
            if (hatched)
                Fx.Burst(at, new Color(0.82f, 0.66f, 1, 1), new Color(1, 0.95f, 1, 1), 14, 3.6f, 0.32f, null, 0.8f);
        }

        UpdatePhaseHud(animate);

        var next = model.NextOrder();
        if (animate && _lastNextOrder > 0 && next > _lastNextOrder)
            sounds.Sfx("number", 1f, 1f + 0.08f * Math.Min(_lastNextOrder, 6));
        _lastNextOrder = next;
    }

    /// <summary>Shows the board's current phase on the HUD disc when it changed.</summary>
    public void UpdatePhaseHud(bool animate)
    {
        if (!_hasPhase || _phaseDisc == null || _phaseGlyph == null)
            return;
        var phase = _attempt.Board.CurrentPhase;
        if (phase == ShownPhase)
            return;
        ShownPhase = phase;
        var day = phase == 1;
        _phaseDisc.Color = day ? new Color(1, 0.84f, 0.28f, 1) : new Color(0.5f, 0.46f, 0.86f, 1);
        var art = library.DynamicIcon(day ? "sun" : "moon");
        _phaseGlyph.Sprite = art ?? (day ? ProceduralArt.Sun() : ProceduralArt.Moon());
        _phaseGlyph.Color = art != null ? Color.White : day ? new Color(0.3f, 0.18f, 0.02f, 1) : new Color(0.96f, 0.95f, 1, 1);
        if (!animate)
            return;
        Bump(_phaseDisc.SceneObject, 0.95f);
        Bump(_phaseGlyph.SceneObject, 0.62f);
        sounds.Sfx("phase", 0.8f, day ? 1.08f : 0.9f);
    }

    private void Bump(SceneObject go, float scale)
    {
        go.SetUniformScale(1.3f * scale);
        tweens.ScaleTo(go, new Vector3(scale, scale, scale), 0.3f, ease: Tweener.EaseBack);
    }

    /// <summary>The layer-view button of the booster bar.</summary>
    public UiButton? GhostButton { get; set; }

    /// <summary>Turns the layer view on or off.</summary>
    public void ToggleLayers()
    {
        _attempt.LayerView = !_attempt.LayerView;
        ApplyGhost();
    }

    /// <summary>The layer view: covering tiles translucent while it is on, and its button in gold.</summary>
    public void ApplyGhost()
    {
        var ghostButton = GhostButton;
        // Without button art the other booster buttons keep their plain panel look, and so does this one when off;
        // the procedural glass colour would make it the only dark button of the bar.
        ghostButton?.SetSkin(_attempt.LayerView ? "gold" : library.ButtonSprite("glass") != null ? "glass" : null);
        var model = _attempt.Board;
        foreach (var tile in Board.InOrder)
        {
            var ghost = _attempt.LayerView && tile.State == TileState.OnBoard && model.Covers(model.Get(tile.Id));
            if (tile.Ghosted != ghost)
                tile.SetGhost(ghost);
        }
    }

    /// <summary>One sentence on why a tap on the tile was refused; empty when a shake says enough.</summary>
    public string WhyBlocked(int id)
    {
        var pulse = new List<int>();
        var model = _attempt.Board;
        var text = _attempt.Reasons.Explain(model, model.Get(id), !_attempt.IsTriple && _attempt.Level.RequireFreeSide, pulse);
        foreach (var p in pulse)
            PulseTile(p);
        return text;
    }

    /// <summary>Two beats of a tile on the board, to show it must go first.</summary>
    public void PulseTile(int id)
    {
        if (!Board.Tiles.TryGetValue(id, out var tile) || tile.State != TileState.OnBoard)
            return;
        var go = tile.Go;
        var w = Board.TileWidth;
        tweens.Run(0.8f, k =>
        {
            if (SceneObject.IsAlive(go))
                go.SetUniformScale(k >= 1f ? w : w * (1f + 0.16f * MathF.Abs(MathF.Sin(2f * MathF.PI * k))));
        }, ease: Tweener.Linear, target: go, channel: "scale");
    }
}
