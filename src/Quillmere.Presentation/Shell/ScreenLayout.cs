namespace Quillmere.Presentation.Shell;

/// <summary>
/// The visible area in world units (origin at the screen centre, y up). <see cref="Top"/> and
/// <see cref="Bottom"/> are already inset for the safe area; the content column is at most 10 units wide.
/// </summary>
public readonly record struct ScreenLayout(
    float Width, float Height, float Left, float Right, float Top, float Bottom, float ContentLeft, float ContentRight)
{
    /// <summary>Never narrower than this many world units.</summary>
    public const float MinWidth = 10f;

    /// <summary>Never lower than this many world units.</summary>
    public const float MinHeight = 17f;

    public float ContentWidth => ContentRight - ContentLeft;

    /// <summary>Window pixels per world unit (zero when not known), for rules stated in pixels.</summary>
    public float PixelsPerUnit { get; init; }

    /// <summary>Visible height for a screen of the given aspect (width / height).</summary>
    public static float VisibleHeight(float aspect) =>
        aspect > 0f ? MathF.Max(MinWidth / aspect, MinHeight) : MinHeight;

    /// <summary>
    /// Computes the layout for a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/> pixels.
    /// With a safe rectangle (pixels, y measured from the bottom) the insets follow it; without one (not live:
    /// tools, tests) the insets are the fixed 0.5 at the top and 1.0 at the bottom.
    /// </summary>
    public static ScreenLayout Compute(float screenWidth, float screenHeight, SafeRect? safe)
    {
        var s = screenHeight > 0f ? screenHeight : 1f;
        var aspect = screenWidth > 0f ? screenWidth / s : 9f / 16f;
        var h = VisibleHeight(aspect);
        var w = aspect * h;

        var topInset = 0.5f;
        var bottomInset = 1.0f;
        if (safe is { } r)
        {
            topInset = h * (s - (r.Y + r.Height)) / s + 0.5f;
            bottomInset = h * r.Y / s + 1.0f;
        }

        var content = MathF.Min(w, MinWidth) / 2f;
        return new ScreenLayout(w, h, -w / 2f, w / 2f, h / 2f - topInset, bottomInset - h / 2f, -content, content)
        {
            PixelsPerUnit = s / h,
        };
    }
}

/// <summary>A safe-area rectangle in screen pixels, y measured from the bottom.</summary>
public readonly record struct SafeRect(float X, float Y, float Width, float Height);
