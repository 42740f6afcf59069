using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using Texture = Quillmere.Engine.Texture;

namespace Quillmere.Desktop.Tests;

/// <summary>Textures packed side by side on an atlas page, drawn magnified and smoothed in a real GL window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AtlasWindowTests
{
    private const int Size = 64;

    private static readonly Color32 Red = new(230, 20, 20, 255), Blue = new(20, 20, 230, 255),
        Yellow = new(230, 230, 20, 255), Cyan = new(20, 230, 230, 255), White = new(255, 255, 255, 255);

    // Quadrants of one colour each (row 0 is the bottom): at the drawn quad's corners nothing else may show.
    private static Texture Quadrants(int side)
    {
        var t = new Texture(side, side, "quadrants" + side);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                t.Pixels[y * side + x] = (x < side / 2, y < side / 2) switch
                {
                    (true, true) => Red,
                    (false, true) => Blue,
                    (true, false) => Yellow,
                    _ => Cyan,
                };
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Texture Solid(int side, Color32 c)
    {
        var t = new Texture(side, side, "solid" + side);
        t.Pixels.Fill(c);
        t.MarkChanged();
        return t;
    }

    [DisplayFact]
    public void AMagnifiedPackedTextureShowsItsOwnEdgesAndNothingOfItsNeighbours()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "atlas");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var renderer = new RaylibRenderer();
            using var canvas = new RaylibCanvas(renderer);
            var view = new RectF(0f, 0f, 1f, 1f);
            // Neighbours on the page first, then odd and even sizes, so each edge lies against another texture.
            Texture[] neighbours = [Solid(6, White), Solid(5, White)];
            foreach (var t in new[] { Quadrants(4), Quadrants(7), Quadrants(8) })
            {
                var list = new DrawList { ClearColor = new Color(0f, 0f, 0f, 1f) };
                foreach (var n in neighbours)
                    list.AddRect(n, Matrix3x2.Identity, 2f, 2f, 3f, 3f, 0, 0, n.Width, n.Height, Color.White, 0);
                list.AddRect(t, Matrix3x2.Identity, 0f, 0f, 1f, 1f, 0, 0, t.Width, t.Height, Color.White, 1);
                canvas.Paint(list, view, Size, Size);

                var image = Raylib.LoadImageFromTexture(canvas.Target.Texture);
                try
                {
                    // The render texture keeps its bottom row first, like the texture itself.
                    Color32 At(int x, int y)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        return new Color32(c.R, c.G, c.B, c.A);
                    }
                    foreach (var (x, y, want) in new[]
                    {
                        (0, 0, Red), (Size - 1, 0, Blue), (0, Size - 1, Yellow), (Size - 1, Size - 1, Cyan),
                        (Size / 8, 0, Red), (0, Size / 8, Red), (Size - 1, Size / 8, Blue), (Size / 8, Size - 1, Yellow),
                    })
                    {
                        Assert.True(want == At(x, y), t.Name + " at (" + x + ", " + y + "): " + At(x, y) + ", not " + want);
                    }
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // A glyph page keeps only its alpha and is widened to white RGBA in strips of rows on upload: a mask taller
    // than one strip, drawn over black, shows white where it covers and black where not, in the last strip too.
    [DisplayFact]
    public void AnAlphaOnlyTextureDrawsWhiteOfItsCoverageAcrossUploadStrips()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "atlas-alpha");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var renderer = new RaylibRenderer();
            using var canvas = new RaylibCanvas(renderer);
            const int side = 300;
            var mask = Texture.AlphaOnly(side, side, "mask");
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                    mask.Alpha[y * side + x] = (x < side / 2) == (y < side / 2) ? (byte)255 : (byte)0;
            }
            mask.MarkChanged();
            var list = new DrawList { ClearColor = new Color(0f, 0f, 0f, 1f) };
            list.AddRect(mask, Matrix3x2.Identity, 0f, 0f, 1f, 1f, 0, 0, side, side, Color.White, 0);
            canvas.Paint(list, new RectF(0f, 0f, 1f, 1f), Size, Size);

            var image = Raylib.LoadImageFromTexture(canvas.Target.Texture);
            try
            {
                foreach (var (x, y, white) in new[]
                {
                    (Size / 4, Size / 4, true), (3 * Size / 4, Size / 4, false), (Size / 4, 3 * Size / 4, false),
                    (3 * Size / 4, 3 * Size / 4, true), (Size - 1, Size - 1, true), (0, Size - 1, false), (0, 0, true),
                })
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var want = white ? (byte)255 : (byte)0;
                    Assert.True(c.R == want && c.G == want && c.B == want, "mask at (" + x + ", " + y + "): " + c.R + "," + c.G + "," + c.B);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
