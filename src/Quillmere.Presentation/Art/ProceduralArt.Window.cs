using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Presentation.Art.Sdf;
using static Quillmere.Presentation.Art.ArtPixels;

namespace Quillmere.Presentation.Art;

// The picture the desktop shows for the game's window: one tile of the board, slab and face, with a large pink
// flower on it (the first world's blossom), drawn from the tiles' own pixel functions.
public static partial class ProceduralArt
{
    /// <summary>Side of the window icon in pixels.</summary>
    public const int WindowIconSize = 64;

    // Each icon pixel averages Sub × Sub samples of the layers, so the tile's edges stay smooth at 64 pixels;
    // larger icons need fewer, as the layers are sampled smoothly between their own pixels.
    private const int Sub = 4;

    /// <summary>The window icon: 64 × 64, transparent round the tile; like every texture, row 0 is the bottom.</summary>
    public static Sprite WindowIcon()
        => Cached("window_icon") ?? Make("window_icon", WindowIconSize, WindowIconSize, WindowIconSize, Vector4.Zero, WindowIconPixel);

    internal static Vector4 WindowIconPixel(int x, int y) => IconPixel(x, y, WindowIconSize);

    /// <summary>
    /// The same picture at any size, for the icons a desktop installs (16 to 512 pixels); not cached. Row 0 is
    /// the bottom, like every texture.
    /// </summary>
    public static Texture ApplicationIcon(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var texture = new Texture(size, size, "app_icon_" + size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
                texture.Pixels[y * size + x] = ToColor32(IconPixel(x, y, size));
        }
        texture.MarkChanged();
        return texture;
    }

    private static Vector4 IconPixel(int x, int y, int size)
    {
        var sub = Math.Clamp(Sub * WindowIconSize / size, 1, Sub);
        var sum = Vector4.Zero;
        for (var j = 0; j < sub; j++)
        {
            for (var i = 0; i < sub; i++)
            {
                // Icon units: 0..1 across, y up.
                var px = (x + (i + 0.5f) / sub) / size;
                var py = (y + (j + 0.5f) / sub) / size;
                var c = WindowIconSample(px, py);
                // Premultiplied, so transparent samples do not darken the edge.
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
        }
        sum /= sub * sub;
        return sum.W > 0f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
    }

    // A tile 0.7 wide, its face raised above the slab as on the board, filling the icon's height.
    private static Vector4 WindowIconSample(float px, float py)
    {
        const float w = 0.7f, h = w * TileAspect, cx = 0.5f, cy = 0.5f + 0.04f;
        var pic = Layer(Vector4.Zero, TileSlabPixel, 100, 120, px, py, cx, cy - 0.115f * w, w, h);
        pic = Layer(pic, TileBodyPixel, 100, 120, px, py, cx, cy, w, h);
        var e = 0.86f * w;
        return Layer(pic, (tx, ty) => EmblemPixel(3, Palette.Hues[7], -1, tx, ty), 96, 96, px, py, cx, cy + 0.02f * w, e, e);
    }

    // Lays a texture-sized pixel function, centred at (cx, cy) and sized (w, h) in icon units, over pic.
    private static Vector4 Layer(Vector4 pic, PixelFunction f, int tw, int th, float px, float py, float cx, float cy, float w, float h)
    {
        var u = (px - cx) / w + 0.5f;
        var v = (py - cy) / h + 0.5f;
        if (u < 0f || u >= 1f || v < 0f || v >= 1f)
            return pic;
        var c = Bilinear(f, tw, th, u * tw - 0.5f, v * th - 0.5f);
        return Over(pic, c, c.W);
    }

    // The layer between its pixels, blended premultiplied so a transparent neighbour does not darken an edge; a
    // large icon then shows the layer's shapes smooth rather than as its own blocky pixels.
    private static Vector4 Bilinear(PixelFunction f, int tw, int th, float fx, float fy)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        Vector4 At(int x, int y)
        {
            var c = f(Math.Clamp(x, 0, tw - 1), Math.Clamp(y, 0, th - 1));
            return new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        }
        var p = Vector4.Lerp(Vector4.Lerp(At(x0, y0), At(x0 + 1, y0), ax), Vector4.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), ax), ay);
        return p.W > 0f ? new Vector4(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) : Vector4.Zero;
    }
}
