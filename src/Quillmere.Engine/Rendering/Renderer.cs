using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Base of everything drawn. The frame draws every active renderer by <see cref="SortingOrder"/>
/// (larger on top); equal orders draw in hierarchy order (depth-first, parents before children).
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Multiplies the drawn pixels (non-premultiplied RGBA).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>World-space axis-aligned bounds of what this renderer draws (empty at its position when nothing).</summary>
    public abstract RectF Bounds { get; }

    /// <summary>Appends this renderer's quads to the frame's list.</summary>
    public abstract void Draw(DrawList list);

    /// <summary>Bounds of a local rectangle under a matrix.</summary>
    protected static RectF TransformBounds(in Matrix3x2 m, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var d = Vector2.Transform(new Vector2(x0, y1), m);
        return RectF.FromMinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>A zero-size rectangle at the object's world position.</summary>
    protected RectF EmptyBounds()
    {
        var p = SceneObject.Position;
        return new RectF(p.X, p.Y, 0, 0);
    }
}

/// <summary>How a sprite renderer maps its sprite.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its natural size times the object's scale.</summary>
    Simple,

    /// <summary>Nine patches scaled to <see cref="SpriteRenderer.Size"/>; corners keep border/ppu world units.</summary>
    Sliced,
}

/// <summary>Draws a sprite tinted by a colour, optionally flipped or 9-sliced to a size.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Drawn size in local world units for <see cref="SpriteDrawMode.Sliced"/>.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    private Matrix3x2 Matrix()
    {
        var m = SceneObject.LocalToWorld;
        if (FlipX || FlipY)
            m = Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1) * m;
        return m;
    }

    /// <summary>The local rectangle drawn, before the object's transform.</summary>
    public RectF LocalRect
    {
        get
        {
            if (Sprite == null)
                return default;
            if (DrawMode == SpriteDrawMode.Sliced)
                return new RectF(-Sprite.Pivot.X * Size.X, -Sprite.Pivot.Y * Size.Y, Size.X, Size.Y);
            return Sprite.Bounds;
        }
    }

    public override RectF Bounds
    {
        get
        {
            if (Sprite == null)
                return EmptyBounds();
            var r = LocalRect;
            return TransformBounds(Matrix(), r.XMin, r.YMin, r.XMax, r.YMax);
        }
    }

    public override void Draw(DrawList list)
    {
        var s = Sprite;
        if (s == null || !s.IsAlive || Color.A <= 0f)
            return;
        var m = Matrix();
        var rect = s.Rect;
        if (DrawMode == SpriteDrawMode.Simple || s.Border == Vector4.Zero)
        {
            var r = LocalRect;
            if (DrawMode == SpriteDrawMode.Sliced)
                r = new RectF(-s.Pivot.X * Size.X, -s.Pivot.Y * Size.Y, Size.X, Size.Y);
            list.AddRect(s.Texture, m, r.XMin, r.YMin, r.XMax, r.YMax, rect.X, rect.Y, rect.XMax, rect.YMax, Color, SortingOrder);
            return;
        }
        DrawSliced(list, s, m);
    }

    private void DrawSliced(DrawList list, Sprite s, in Matrix3x2 m)
    {
        var r = LocalRect;
        var ppu = s.PixelsPerUnit;
        var b = s.Border;
        // Corners keep their world size; when the size is smaller than both borders they shrink together.
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        var kx = left + right > r.Width && left + right > 0 ? r.Width / (left + right) : 1f;
        var ky = bottom + top > r.Height && bottom + top > 0 ? r.Height / (bottom + top) : 1f;
        left *= kx;
        right *= kx;
        bottom *= ky;
        top *= ky;
        Span<float> xs = [r.XMin, r.XMin + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bottom, r.YMax - top, r.YMax];
        var rect = s.Rect;
        Span<float> us = [rect.X, rect.X + b.X, rect.XMax - b.Z, rect.XMax];
        Span<float> vs = [rect.Y, rect.Y + b.Y, rect.YMax - b.W, rect.YMax];
        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0f)
                continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f)
                    continue;
                list.AddRect(s.Texture, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], Color, SortingOrder);
            }
        }
    }
}
