using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The spacing and size floors every screen's layout keeps: the least gap between neighbours (a text and the
/// control beside it included) and the smallest height a fitted text may shrink to, in world units and, where the
/// window is known, in pixels. A text still too wide at its floor loses its end to "…" instead.
/// </summary>
public sealed record LayoutRules
{
    /// <summary>The rules the screens use.</summary>
    public static readonly LayoutRules Default = new();

    /// <summary>Neighbours in a row or column never come closer than this.</summary>
    public float MinGap { get; init; } = 0.1f;

    /// <summary>A fitted text never shrinks below this height in world units.</summary>
    public float MinTextHeight { get; init; } = 0.28f;

    /// <summary>
    /// Nor below this many window pixels of em height (zero: no pixel floor); the layout audit reports any text
    /// drawn smaller.
    /// </summary>
    public float MinTextPx { get; init; }

    /// <summary>
    /// The least room between a text and a control it is not part of (zero: they may touch). The layout audit
    /// reports a text that comes closer.
    /// </summary>
    public float TextGap { get; init; } = 0.08f;

    /// <summary>
    /// No glyph of a text or badge is drawn less than this many window pixels tall (an "H"'s cap height), on any
    /// window (zero: no glyph floor).
    /// </summary>
    public float MinGlyphPx { get; init; } = 9f;

    /// <summary>The glyph floor on a computer-sized window (<see cref="DesktopWidthPx"/> × <see cref="DesktopHeightPx"/> or larger).</summary>
    public float DesktopMinGlyphPx { get; init; } = 12f;

    /// <summary>A window this wide and <see cref="DesktopHeightPx"/> high or larger reads at <see cref="DesktopMinGlyphPx"/>.</summary>
    public const float DesktopWidthPx = 1280f;

    /// <inheritdoc cref="DesktopWidthPx"/>
    public const float DesktopHeightPx = 720f;

    /// <summary>The glyph floor, in pixels, on a window of that layout (zero where its pixels are not known).</summary>
    public float MinGlyphPxOn(ScreenLayout l)
    {
        if (l.PixelsPerUnit <= 0f)
        {
            return 0f;
        }

        var desktop = l.Width * l.PixelsPerUnit >= DesktopWidthPx - 0.5f && l.Height * l.PixelsPerUnit >= DesktopHeightPx - 0.5f;
        return desktop ? MathF.Max(MinGlyphPx, DesktopMinGlyphPx) : MinGlyphPx;
    }

    /// <summary>The glyph floor in world units of cap height on a window of that layout.</summary>
    public float MinCapHeightOn(ScreenLayout l) => l.PixelsPerUnit > 0f ? MinGlyphPxOn(l) / l.PixelsPerUnit : 0f;

    /// <summary>The smallest height a fitted text may take on a screen of that layout.</summary>
    public float MinTextHeightOn(ScreenLayout l) =>
        MathF.Max(MinTextHeight, l.PixelsPerUnit > 0f ? MinTextPx / l.PixelsPerUnit : 0f);

    /// <summary>A gap that shrinks, when room runs short, no further than <see cref="MinGap"/>.</summary>
    public Gap Gap(float preferred) => new(preferred, MathF.Min(preferred, MinGap));
}
