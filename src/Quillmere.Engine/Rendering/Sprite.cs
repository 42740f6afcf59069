using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A rectangle of a texture drawn as w/p × h/p world units (p = pixels per unit), centred on its pivot.
/// The 9-slice border (left, bottom, right, top, in pixels) keeps corners unstretched in sliced drawing.
/// </summary>
public sealed class Sprite
{
    /// <param name="pivot">Normalized pivot within the rectangle: (0.5, 0.5) is the centre.</param>
    /// <param name="border">Left, bottom, right, top border in pixels (X, Y, Z, W).</param>
    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default, string name = "")
    {
        if (pixelsPerUnit <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Los píxeles por unidad deben ser positivos.");
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "El rectángulo del sprite se sale de la textura.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, Vector4 border = default, string name = "") =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border, name);

    public Texture Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>9-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public string Name { get; set; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds at scale 1, around the pivot.</summary>
    public RectF Bounds
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>True while the texture has not been destroyed.</summary>
    public bool IsAlive => !Texture.IsDestroyed;
}
