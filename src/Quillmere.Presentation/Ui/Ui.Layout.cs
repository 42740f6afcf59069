using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Ui;

public static partial class Ui
{
    /// <summary>The text anchor that pins a text's given point.</summary>
    public static TextAnchor TextAnchorFor(Anchor a) => a switch
    {
        Anchor.TopLeft => TextAnchor.UpperLeft,
        Anchor.Top => TextAnchor.UpperCenter,
        Anchor.TopRight => TextAnchor.UpperRight,
        Anchor.Left => TextAnchor.MiddleLeft,
        Anchor.Right => TextAnchor.MiddleRight,
        Anchor.BottomLeft => TextAnchor.LowerLeft,
        Anchor.Bottom => TextAnchor.LowerCenter,
        Anchor.BottomRight => TextAnchor.LowerRight,
        _ => TextAnchor.MiddleCenter,
    };

    /// <summary>
    /// A text pinned at a point of the box (by default its centre) that fits the box: it shrinks to the box's
    /// width and, for one line, its height; with <paramref name="minHeight"/>, or at the window's glyph floor, it
    /// shrinks no further and one line loses its end to "…" instead.
    /// </summary>
    public static TextRenderer TextIn(SceneObject parent, string text, Box box, float height, Color color, int order,
        Anchor anchor = Anchor.Center, FontStyle style = FontStyle.Bold, Color? outline = null, float minHeight = 0f)
    {
        var oneLine = !text.Contains('\n');
        var h = oneLine ? MathF.Min(height, box.Height) : height;
        if (oneLine)
        {
            minHeight = MathF.Max(minHeight, EmOn(parent.Context, 0f));
        }

        var pos = box.Point(anchor);
        var textAnchor = TextAnchorFor(anchor);
        return minHeight > 0f
            ? FitLine(parent, text, h, MathF.Min(minHeight, h), color, pos, order, textAnchor, style, outline, box.Width)
            : Text(parent, text, h, color, pos, order, textAnchor, style, outline, box.Width);
    }

    /// <summary>
    /// One line that shrinks to fit maxWidth, but not below minHeight: a text still too wide there loses its end
    /// to "…" instead of shrinking out of reading size.
    /// </summary>
    public static TextRenderer FitLine(SceneObject parent, string text, float height, float minHeight, Color color,
        Vector2 pos, int order, TextAnchor anchor, FontStyle style, Color? outline, float maxWidth)
    {
        var probe = Text(parent, text, minHeight, color, pos, order, anchor, style);
        var shown = text;
        for (var keep = text.Length - 1; keep > 0 && Measure(probe) > maxWidth; keep--)
        {
            shown = text[..keep].TrimEnd() + "…";
            probe.Text = shown;
        }

        probe.SceneObject.DestroyNow();
        return Text(parent, shown, height, color, pos, order, anchor, style, outline, maxWidth);
    }
}
