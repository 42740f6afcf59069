using Quillmere.Play;
using System.Globalization;
using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;
using Quillmere.Progression;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

public sealed partial class PlayScreen
{
    private readonly List<int> _hinted = [];
    private BoosterBar _bar = null!;
    private OverlayCard? _card;



    private EconomyService Economy => Game.Economy;
    private EconomyConfig Config => Game.Economy.Config;

    // ---- payment ----

    private BoosterPayment? _payment;

    private BoosterPayment Payment => _payment ??= new BoosterPayment(Economy, new PaymentDesk(this));

    /// <summary>Pays for a booster (free use, owned item, coins, advertisement) and then runs its effect.</summary>
    private void Spend(string item, int usedFree, Action run) => Payment.Spend(item, usedFree, run);

    /// <summary>The screen's side of a payment: its confirmation card, toasts, sounds and the save.</summary>
    private sealed class PaymentDesk(PlayScreen screen) : IPaymentDesk
    {
        public long Now => screen.Game.Clock.Now;
        public bool AdAvailable => screen.Game.Ads.Available;
        public void ShowAd(Action<bool> done) => screen.Game.Ads.Show(done);
        public void Save() => screen.Game.Save(true);
        public void Confirm(string title, string text, string yesLabel, Action yes) => screen.ShowConfirm(title, text, yesLabel, yes);
        public void CloseConfirm() => screen.CloseOverlay();
        public void Toast(string text) => screen.ShowToast(text);
        public void Sound(string name) => AudioManager.Sfx(name, 1f, 1f);
        public void Paid() => screen.RefreshBadges();
    }

    // ---- hint ----

    private void OnHint()
    {
        if (_attempt.Ended)
            return;
        Spend(ItemIds.Hint, _attempt.HintsUsed, DoHint);
    }

    private void DoHint()
    {
        _attempt.CountHint();
        RefreshBadges();
        ClearHints();
        Deselect();
        AudioManager.Sfx("tap", 0.8f, 1.3f);
        if (_attempt.Mahjong is { } mahjong)
        {
            // Where the written search runs out, the deep solver is asked on a worker before settling for any
            // pair; the hint then appears when it answers (see PlayScreen.DeadEnd).
            var plan = HintPlanner.PlanMahjongHint(mahjong);
            if (plan.AsksDeep)
            {
                AskDeepHint(plan);
                return;
            }
            ShowHint(plan.Pair);
            return;
        }
        ShowHint(_attempt.Rules.Hint());
    }

    private void ShowHint(IReadOnlyList<int> ids)
    {
        var w = _board.TileWidth;
        foreach (var id in ids)
        {
            if (!_board.Tiles.TryGetValue(id, out var tile))
                continue;
            tile.SetHighlight(true);
            _hinted.Add(id);
            var go = tile.Go;
            Tweener.Instance.Run(1.2f, k =>
            {
                if (!SceneObject.IsAlive(go))
                    return;
                var s = k >= 1f ? w : w * (1f + 0.1f * MathF.Abs(MathF.Sin(3f * MathF.PI * k)));
                go.SetUniformScale(s);
            }, ease: Tweener.Linear, target: go, channel: "scale");
        }
    }

    private void ClearHints()
    {
        var w = _board.TileWidth;
        foreach (var id in _hinted)
        {
            if (!_board.Tiles.TryGetValue(id, out var tile))
                continue;
            var selected = id == _selected;
            tile.SetHighlight(selected);
            if (tile.State != TileState.OnBoard)
                continue;
            var s = w * (selected ? 1.1f : 1f);
            Tweener.Instance.ScaleTo(tile.Go, new Vector3(s, s, s), 0.1f);
        }
        _hinted.Clear();
    }

    // ---- undo ----

    private bool CanUndo => _attempt.Rules.CanUndo;

    private void OnUndo()
    {
        if (_attempt.Ended || !CanUndo)
            return;
        Spend(ItemIds.Undo, _attempt.Undos, DoUndo);
    }

    private void DoUndo()
    {
        ClearHints();
        Deselect();
        if (!_attempt.Undo())
            return;
        BoardChanged(DeadEndWatch.Change.Undo);
        AudioManager.Sfx("deselect", 1f, 0.85f);
        Sync(true);
        CoachRefresh();
    }

    // ---- magnet ----

    private IReadOnlyList<int>? MagnetPlan() => _attempt.Rules.MagnetPlan();

    private void OnMagnet()
    {
        if (_attempt.Ended)
            return;
        var plan = MagnetPlan();
        if (plan == null)
        {
            ShowToast(Loc.T("No hay ninguna jugada que retirar"));
            return;
        }
        Spend(ItemIds.Magnet, int.MaxValue, () => DoMagnet(plan));
    }

    private void DoMagnet(IReadOnlyList<int> plan)
    {
        ClearHints();
        Deselect();
        AudioManager.Sfx("booster", 1f, 1f);
        AudioManager.Sfx("whoosh", 0.6f, 1.2f);
        if (IsTriple)
        {
            foreach (var id in plan)
            {
                if (_attempt.Ended)
                    break;
                TapTriple(_board.Tiles[id]);
            }
        }
        else if (plan.Count == 2)
        {
            TapMahjong(_board.Tiles[plan[0]]);
            TapMahjong(_board.Tiles[plan[1]]);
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
            ShowToast(Loc.T("Ahora no se puede reorganizar"));
            return;
        }
        Spend(ItemIds.Shuffle, int.MaxValue, () => DoShuffle(plan));
    }

    private void DoShuffle(IReadOnlyDictionary<int, int> plan)
    {
        ClearHints();
        Deselect();
        foreach (var (id, type) in plan)
        {
            Model.SetType(id, type);
            if (!_board.Tiles.TryGetValue(id, out var tile))
                continue;
            tile.SetType(type);
            if (tile.State != TileState.OnBoard)
                continue;
            var s = tile.BoardScale;
            tile.Go.SetUniformScale(0.55f * s);
            Tweener.Instance.ScaleTo(tile.Go, new Vector3(s, s, s), 0.35f, (id % 20) * 0.01f, ease: Tweener.EaseBack);
        }
        AudioManager.Sfx("booster", 1f, 1f);
        AudioManager.Sfx("whoosh", 0.7f, 1.1f);
        BoardChanged(DeadEndWatch.Change.Shuffle);
        Sync(true);
        RefreshBadges();
    }

    // ---- defuse ----

    private void OnDefuse()
    {
        if (_attempt.Ended)
            return;
        var id = Model.MostUrgentBomb();
        if (id < 0)
        {
            ShowToast(Loc.T("No queda ninguna bomba activa"));
            return;
        }
        Spend(ItemIds.Defuse, int.MaxValue, () => DoDefuse(id));
    }

    private void DoDefuse(int id)
    {
        if (!Model.Defuse(id))
            return;
        BoardChanged(DeadEndWatch.Change.Defuse);
        AudioManager.Sfx("booster", 1f, 1f);
        AudioManager.Sfx("unlock", 0.8f, 1f);
        if (_board.Tiles.TryGetValue(id, out var tile))
            Fx.Burst(tile.Go.Position, new Color(0.5f, 1, 0.7f, 1), Color.White, 18, 4.2f, 0.36f, null, 0.8f);
        Sync(true);
        RefreshBadges();
    }

    // ---- badges ----

    private void AddBadge(UiButton button, string id) => _bar.AddBadge(button, id);

    private void RefreshBadges() => _bar.Refresh(item => Payment.Available(item, _attempt));

    // ---- overlay card ----

    private void BeginOverlay(string title, Color titleColor, float cardH, float cardCy)
    {
        HideBanner();
        _notices.HideToast();
        CloseOverlay();
        _card = OverlayCard.Open(Root, L, title, titleColor, cardH, cardCy, ArtLibrary.Ribbon(LevelCurve.ThemeOf(_attempt.World)), Outline);
    }

    private UiButton AddOverlayButton(string label, Vector2 pos, Vector2 size, Color color, Action onClick, string? skin = null) =>
        _card!.AddButton(label, pos, size, color, onClick, skin);

    private void CloseOverlay()
    {
        _card?.Close();
        _card = null;
    }

    private void ShowConfirm(string title, string text, string yesLabel, Action yes)
    {
        // Long offers are wrapped line by line; fitted as one line they shrank to an unreadable size.
        var wrapped = string.Join("\n", text.Split('\n').Select(line => Ui.Wrap(line, 26)));
        // Taller than the buttons need and raised, so the text clears the card's header; from the fourth line on
        // the card grows upwards.
        var extra = MathF.Max(0, wrapped.Split('\n').Length - 3) * 0.62f;
        BeginOverlay(title, Palette.Gold, 7.2f + extra, 0.15f + extra / 2f);
        Ui.Text(_card!.Root, wrapped, 0.5f, Palette.InkSoft, new Vector2(0, 0.95f + extra / 2f), 9004, style: FontStyle.Normal, maxWidth: 6.6f);
        AddOverlayButton(yesLabel, new Vector2(0, -0.85f), new Vector2(6f, 1.4f), Palette.Gold, yes);
        AddOverlayButton(Loc.T("Cancelar"), new Vector2(0, -2.35f), new Vector2(4f, 1.1f), Palette.Panel, CloseOverlay);
        _card!.Cancel = CloseOverlay;
    }
}
