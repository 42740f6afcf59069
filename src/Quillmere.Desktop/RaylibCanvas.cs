using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// The window's picture, kept between frames in a render texture of the window's size. A frame draws into it
/// only the parts it changes (<see cref="FrameDamage"/>: each changed cell cleared and drawn again from every
/// quad reaching into it), so a few moving sprites cost their own area, not every layer of the whole window
/// again; <see cref="Show"/> then copies it to the window.
/// </summary>
internal sealed class RaylibCanvas : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private readonly FrameDamage _damage = new();
    private RenderTexture2D _target;

    public RaylibCanvas(RaylibRenderer renderer) => _renderer = renderer;

    /// <summary>The render texture holding the picture (bottom row first); its id is 0 before the first frame.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>Frames drawn whole and frames drawn in part.</summary>
    public long FramesDrawnWhole { get; private set; }

    public long FramesDrawnInPart { get; private set; }

    /// <summary>Rectangles and pixels drawn again in the frames drawn in part, all together.</summary>
    public (long Rects, long Pixels) PartsDrawn { get; private set; }

    /// <summary>Draw calls and quads of the last frame drawn whole: what the scene costs to draw.</summary>
    public (int DrawCalls, int Quads) LastWhole { get; private set; }

    /// <summary>
    /// Brings the picture up to <paramref name="list"/> seen through <paramref name="view"/> on a canvas of
    /// <paramref name="width"/> × <paramref name="height"/> pixels; false when nothing on it changed.
    /// </summary>
    public bool Paint(DrawList list, RectF view, int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _target = LoadTarget(width, height);
            _damage.Invalidate();
        }
        _damage.Compare(list, view, width, height);
        if (_damage.IsEmpty)
            return false;
        _renderer.BeginFrame();
        var clear = list.ClearColor;
        var background = new Raylib_cs.Color(RaylibRenderer.B(clear.R), RaylibRenderer.B(clear.G), RaylibRenderer.B(clear.B), (byte)255);
        Raylib.BeginTextureMode(_target);
        if (_damage.Full)
        {
            FramesDrawnWhole++;
            Raylib.ClearBackground(background);
            _renderer.Draw(list, view, width, height);
            LastWhole = (_renderer.DrawCalls, _renderer.QuadsDrawn);
        }
        else
        {
            FramesDrawnInPart++;
            Rlgl.EnableScissorTest();
            foreach (var r in _damage.Rects)
            {
                PartsDrawn = (PartsDrawn.Rects + 1, PartsDrawn.Pixels + (long)r.Width * r.Height);
                // Both in the canvas's own pixels, bottom row first: the clip needs no turning.
                Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
                Raylib.ClearBackground(background);
                _renderer.Draw(list, view, width, height, _damage.Bounds, r);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Draws the picture over the whole window (between the window's begin and end of drawing).</summary>
    public void Show()
    {
        // Pixel for pixel, not blended (the canvas's alpha is what blending left there, not coverage), and
        // turned: a render texture keeps its bottom row first.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // A colour texture only: the picture needs no depth buffer, which would take as much memory again.
    private static unsafe RenderTexture2D LoadTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
            return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
            return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
