using Quillmere.Mahjong;
using Quillmere.Progression;
using Quillmere.TripleMatch;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

public sealed partial class PlayScreen
{
    /// <summary>What tests read of the screen beyond the queries drivers and other screens use.</summary>
    internal PlayProbe Probe => new(this);

    /// <summary>Read-only looks into a play screen for tests; nothing here is part of the game.</summary>
    internal readonly struct PlayProbe(PlayScreen screen)
    {
        public TripleMatchRules? TripleRules => screen._attempt.Triple;
        public MahjongRules? MahjongRules => screen._attempt.Mahjong;
        public WinOutcome? WinOutcome => screen._attempt.WinOutcome;
        public TrayView? TrayView => screen._tray;

        /// <summary>The tray and the boosters sit to the right of the board.</summary>
        public bool IsDocked => screen._layout.Docked;

        public int SelectedId => screen._input.Selected;
        public string CounterText => screen._hud.CounterText;
        public string FreePairsText => screen._hud.FreePairsText;

        /// <summary>The buttons of the open overlay, or null when none is open.</summary>
        public IReadOnlyList<UiButton>? OverlayButtons => screen._cards.Current?.Buttons;

        /// <summary>The count a booster badge shows now.</summary>
        public string BadgeText(string item) => screen._boosters.Bar.BadgeText(item);

        /// <summary>The tile the coach points at, or -1.</summary>
        public int CoachTargetId => screen._coach.TargetId;

        public string CoachCardText => screen._coach.CardText;
        public bool BannerVisible => screen._notices.BannerVisible;
        public bool ToastVisible => screen._notices.ToastVisible;
        public string ToastText => screen._notices.ToastText;
        public bool GhostOn => screen._attempt.LayerView;
        public int ShownPhase => screen._special.ShownPhase;
    }
}
