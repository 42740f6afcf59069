using System.Numerics;
using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Ui;

/// <summary>Where the board and the notices of an attempt go: the board's rectangle and each notice's place.</summary>
public sealed record BoardPlaces(float Left, float Bottom, float Width, float Height, float NoticeWidth,
    Vector2 CoachAt, Vector2 BannerAt, Vector2 ToastAt, Vector2 PraiseAt);

/// <summary>
/// The play screen's geometry for one window shape. A wide window has room beside the column: the tray and the
/// boosters move to the right of the board, which then has the window's width left of them and larger tiles. A
/// dock as wide as the column takes the HUD as well, and the board the window's whole height.
/// </summary>
public sealed class PlayLayout
{
    /// <summary>Room beside the content column, in world units, from which the tray and boosters sit at the side.</summary>
    public const float DockMinSide = 6.2f;

    /// <summary>Height of the HUD with its progress bar, from the top of the screen; nothing of the play goes above.</summary>
    public const float HudHeight = 2.6f;

    /// <summary>Room left between a docked HUD's panel and the window's right edge.</summary>
    private const float HudEdgeMargin = 0.2f;

    /// <summary>Room beside the column from which the HUD moves into the dock (16:9 windows and wider).</summary>
    public const float HudDockMinWidth = 9.9f;

    private readonly ScreenLayout _l;
    private readonly float _hudLeft;

    public PlayLayout(ScreenLayout l)
    {
        _l = l;
        var side = (l.Width - l.ContentWidth) / 2f;
        Docked = side >= DockMinSide;
        DockX = Docked ? l.ContentRight + side / 2f : 0f;
        DockWidth = Docked ? MathF.Min(side - 0.4f, 10f) : l.ContentWidth;
        // The HUD keeps the column's width where it can (its texts are fitted to it); its panel, 0.1 wider on each
        // side, keeps clear of the window's edge, moving left into the board's side where the dock is narrow.
        var hudW = MathF.Min(side - 0.1f, l.ContentWidth);
        HudDocked = Docked && hudW >= HudDockMinWidth;
        var hudX = DockX - MathF.Max(0f, DockX + hudW / 2f + 0.1f - (l.Right - HudEdgeMargin));
        _hudLeft = hudX - hudW / 2f - 0.1f;
        Hud = HudDocked ? l with { ContentLeft = hudX - hudW / 2f, ContentRight = hudX + hudW / 2f } : l;
    }

    /// <summary>The tray and the boosters sit to the right of the board.</summary>
    public bool Docked { get; }

    /// <summary>The HUD sits in the dock too.</summary>
    public bool HudDocked { get; }

    /// <summary>Centre of the tray and the booster bar across the window.</summary>
    public float DockX { get; }

    /// <summary>Width the tray and the booster bar may take.</summary>
    public float DockWidth { get; }

    /// <summary>The layout the HUD spans: the screen's, or one whose content column is the dock.</summary>
    public ScreenLayout Hud { get; }

    /// <summary>
    /// Lays the board out in the free area above <paramref name="dockTop"/> and gives every notice (coach, tip,
    /// toast, praise) a place of its own outside it. The board keeps that size and place for the whole attempt:
    /// nothing under the pointer moves when the coach ends or a toast comes and goes. Beside a dock the board takes
    /// the whole width left of it and the notices sit in the dock above the tray; in a column they sit in a strip
    /// between the HUD and the board, as tall as this attempt's cards need, while toasts and praise pass over the HUD.
    /// </summary>
    public BoardPlaces PlaceBoard(LevelInfo info, float dockTop, bool coach, float hudHeight = HudHeight)
    {
        var l = _l;
        var hudBottom = l.Top - hudHeight;
        if (Docked)
        {
            var right = DockX - DockWidth / 2f - 0.2f;
            if (HudDocked)
                right = MathF.Min(right, _hudLeft - 0.1f);
            var left = l.Left + 0.4f;
            var bottom = l.Bottom + 0.3f;
            var top = HudDocked ? l.Top - 0.3f : hudBottom;
            // From the top of the dock (under the HUD where it is docked): coach or tip, toast, praise.
            var x = DockX;
            var y = HudDocked ? hudBottom - 0.2f : l.Top - 0.3f;
            return new BoardPlaces(left, bottom, right - left, top - bottom, MathF.Min(Notices.CardWidth, DockWidth),
                new Vector2(x, y - 1.05f), new Vector2(x, y - 1.45f), new Vector2(x, y - 4.15f),
                new Vector2(x, MathF.Max(y - 6.3f, dockTop + 0.8f)));
        }
        // Toasts and praise are brief: they pass over the HUD's row. The coach's card and the level's tip stay
        // for long, so where this attempt shows them a strip under the HUD is kept for them.
        var strip = 0f;
        if (coach)
            strip = CoachDisplay.MaxCardHeight;
        if (info.Tip != null)
            strip = MathF.Max(strip, Notices.BannerHeight(Loc.T(info.Tip), Notices.CardWidth));
        if (strip > 0f)
            strip += 0.2f;
        var columnLeft = l.ContentLeft + 0.35f;
        var columnRight = l.ContentRight - 0.35f;
        var stripAt = new Vector2(0, hudBottom - strip / 2f);
        return new BoardPlaces(columnLeft, dockTop, columnRight - columnLeft, hudBottom - strip - dockTop, Notices.CardWidth,
            stripAt, stripAt, new Vector2(0, l.Top - 1.35f), new Vector2(0, l.Top - 1.6f));
    }
}
