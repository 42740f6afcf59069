using System.Numerics;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Ui;

/// <summary>Space kept clear inside a box's edges, in world units.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges All(float v) => new(v, v, v, v);

    public static Edges Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// A rectangle of a screen in world units (y up), from which a screen cuts the places of its parts: anchored
/// children, relative sizes, padding, bands off an edge and rows and columns (<see cref="Stack"/>). Boxes are
/// values; cutting one never changes it.
/// </summary>
public readonly record struct Box(float Left, float Bottom, float Width, float Height)
{
    public float Right => Left + Width;

    public float Top => Bottom + Height;

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(Left + Width / 2f, Bottom + Height / 2f);

    public float CenterX => Left + Width / 2f;

    public float CenterY => Bottom + Height / 2f;

    /// <summary>The whole visible width between the top and bottom insets.</summary>
    public static Box Screen(ScreenLayout l) => FromEdges(l.Left, l.Bottom, l.Right, l.Top);

    /// <summary>The content column (at most ten units wide) between the top and bottom insets.</summary>
    public static Box Content(ScreenLayout l) => FromEdges(l.ContentLeft, l.Bottom, l.ContentRight, l.Top);

    public static Box FromEdges(float left, float bottom, float right, float top) =>
        new(left, bottom, MathF.Max(0f, right - left), MathF.Max(0f, top - bottom));

    public static Box Centered(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);

    /// <summary>The given point of the box.</summary>
    public Vector2 Point(Anchor a)
    {
        var f = a.Fraction();
        return new Vector2(Left + Width * f.X, Bottom + Height * f.Y);
    }

    /// <summary>
    /// A child of the given size whose <paramref name="origin"/> point (by default the same as the anchor) sits on
    /// this box's <paramref name="anchor"/> point, moved by <paramref name="offset"/>.
    /// </summary>
    public Box Place(Vector2 size, Anchor anchor, Vector2 offset = default, Anchor? origin = null)
    {
        var at = Point(anchor) + offset;
        var f = (origin ?? anchor).Fraction();
        return new Box(at.X - size.X * f.X, at.Y - size.Y * f.Y, size.X, size.Y);
    }

    /// <summary>A child sized as fractions of this box, placed like <see cref="Place"/>.</summary>
    public Box Relative(float widthFraction, float heightFraction, Anchor anchor = Anchor.Center, Vector2 offset = default) =>
        Place(new Vector2(Width * widthFraction, Height * heightFraction), anchor, offset);

    /// <summary>This box with the edges kept clear; never smaller than nothing.</summary>
    public Box Inset(Edges e) => FromEdges(Left + e.Left, Bottom + e.Bottom, Right - e.Right, Top - e.Top);

    public Box Inset(float all) => Inset(Edges.All(all));

    public Box Inset(float horizontal, float vertical) => Inset(Edges.Symmetric(horizontal, vertical));

    /// <summary>This box grown by the edges (a shadow, a frame around a part).</summary>
    public Box Outset(Edges e) => FromEdges(Left - e.Left, Bottom - e.Bottom, Right + e.Right, Top + e.Top);

    public Box Outset(float all) => Outset(Edges.All(all));

    /// <summary>A band of the given height at the top, and the rest below it less the gap.</summary>
    public (Box Band, Box Remainder) CutTop(float height, float gap = 0f)
    {
        var h = MathF.Min(height, Height);
        return (new Box(Left, Top - h, Width, h), FromEdges(Left, Bottom, Right, Top - h - gap));
    }

    /// <summary>A band of the given height at the bottom, and the rest above it less the gap.</summary>
    public (Box Band, Box Remainder) CutBottom(float height, float gap = 0f)
    {
        var h = MathF.Min(height, Height);
        return (new Box(Left, Bottom, Width, h), FromEdges(Left, Bottom + h + gap, Right, Top));
    }

    /// <summary>A band of the given width at the left, and the rest beside it less the gap.</summary>
    public (Box Band, Box Remainder) CutLeft(float width, float gap = 0f)
    {
        var w = MathF.Min(width, Width);
        return (new Box(Left, Bottom, w, Height), FromEdges(Left + w + gap, Bottom, Right, Top));
    }

    /// <summary>A band of the given width at the right, and the rest beside it less the gap.</summary>
    public (Box Band, Box Remainder) CutRight(float width, float gap = 0f)
    {
        var w = MathF.Min(width, Width);
        return (new Box(Right - w, Bottom, w, Height), FromEdges(Left, Bottom, Right - w - gap, Top));
    }

    /// <summary>True when the other box lies inside this one (edges included), within a small tolerance.</summary>
    public bool Contains(Box o, float tolerance = 1e-4f) =>
        o.Left >= Left - tolerance && o.Right <= Right + tolerance && o.Bottom >= Bottom - tolerance && o.Top <= Top + tolerance;
}
