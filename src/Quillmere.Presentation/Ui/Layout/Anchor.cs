using System.Numerics;

namespace Quillmere.Presentation.Ui;

/// <summary>One of the nine points of a box: its corners, the middles of its sides and its centre.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class AnchorExtensions
{
    /// <summary>Where the point lies in a unit box: (0, 0) bottom left, (1, 1) top right.</summary>
    public static Vector2 Fraction(this Anchor a) => a switch
    {
        Anchor.TopLeft => new Vector2(0f, 1f),
        Anchor.Top => new Vector2(0.5f, 1f),
        Anchor.TopRight => new Vector2(1f, 1f),
        Anchor.Left => new Vector2(0f, 0.5f),
        Anchor.Center => new Vector2(0.5f, 0.5f),
        Anchor.Right => new Vector2(1f, 0.5f),
        Anchor.BottomLeft => new Vector2(0f, 0f),
        Anchor.Bottom => new Vector2(0.5f, 0f),
        Anchor.BottomRight => new Vector2(1f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(a), a, null),
    };
}
