using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Orthographic camera: shows 2 × <see cref="OrthographicSize"/> world units vertically, centred on
/// its object's world position. The host sets the pixel size of the window it renders into.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Always true: this engine draws orthographically only.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Colour the frame is cleared to.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>Width of the render target in pixels.</summary>
    public int PixelWidth { get; set; } = 540;

    /// <summary>Height of the render target in pixels.</summary>
    public int PixelHeight { get; set; } = 960;

    /// <summary>Width divided by height of the render target.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => PixelHeight > 0 ? 2f * OrthographicSize / PixelHeight : 0f;

    /// <summary>The visible world rectangle.</summary>
    public RectF ViewRect
    {
        get
        {
            var p = SceneObject.Position;
            var h = OrthographicSize;
            var w = h * Aspect;
            return new RectF(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }

    /// <summary>Converts a screen point (pixels, bottom-left origin, y up) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var v = ViewRect;
        return new Vector2(v.X + screen.X / PixelWidth * v.Width, v.Y + screen.Y / PixelHeight * v.Height);
    }

    /// <summary>Converts a world point to screen pixels (bottom-left origin, y up).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var v = ViewRect;
        return new Vector2((world.X - v.X) / v.Width * PixelWidth, (world.Y - v.Y) / v.Height * PixelHeight);
    }
}
