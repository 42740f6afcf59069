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
    public float TextGap { get; init; }

    /// <summary>The smallest height a fitted text may take on a screen of that layout.</summary>
    public float MinTextHeightOn(ScreenLayout l) =>
        MathF.Max(MinTextHeight, l.PixelsPerUnit > 0f ? MinTextPx / l.PixelsPerUnit : 0f);

    /// <summary>A gap that shrinks, when room runs short, no further than <see cref="MinGap"/>.</summary>
    public Gap Gap(float preferred) => new(preferred, MathF.Min(preferred, MinGap));
}
