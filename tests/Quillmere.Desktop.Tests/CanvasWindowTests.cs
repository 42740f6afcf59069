using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using Texture = Quillmere.Engine.Texture;

namespace Quillmere.Desktop.Tests;

/// <summary>The kept picture, drawn frame after frame only where frames change it, in a real GL window.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasWindowTests
{
    private const int Width = 320, Height = 192;
    private static readonly RectF View = new(0f, 0f, 10f, 6f);

    private static Texture Texture(int seed)
    {
        // Patterned, so a quad sampled or placed a pixel off shows.
        var t = new Texture(8, 8, "pattern" + seed);
        for (var i = 0; i < t.Pixels.Length; i++)
            t.Pixels[i] = new Color32((byte)(seed * 60 + i * 3), (byte)(i * 7), (byte)(255 - seed * 40), (byte)(seed == 0 ? 255 : 120 + i * 2));
        t.MarkChanged();
        return t;
    }

    private static DrawQuad Quad(Texture t, Vector2 at, float size, float degrees, Color color)
    {
        var list = new DrawList();
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(at);
        list.AddRect(t, m, -size / 2, -size / 2, size / 2, size / 2, 0, 0, t.Width, t.Height, color, 0);
        return list.Quads[0];
    }

    private static DrawList ListOf(List<DrawQuad> quads)
    {
        var list = new DrawList { ClearColor = new Color(0.2f, 0.3f, 0.1f, 1f) };
        foreach (var q in quads)
            list.Add(q);
        return list;
    }

    private static byte[] Pixels(RaylibCanvas canvas)
    {
        var image = Raylib.LoadImageFromTexture(canvas.Target.Texture);
        try
        {
            var bytes = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    var i = (y * Width + x) * 4;
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            }
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void APictureDrawnInPartsIsThePictureDrawnWhole()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "canvas");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var renderer = new RaylibRenderer();
            using var kept = new RaylibCanvas(renderer);
            Texture[] textures = [Texture(0), Texture(1), Texture(2), Texture(3)];
            var random = new Random(26);
            var quads = new List<DrawQuad> { Quad(textures[0], new Vector2(5f, 3f), 11f, 0f, Color.White) };
            DrawQuad Sprite() => Quad(textures[1 + random.Next(3)], new Vector2(random.Next(100) / 10f, random.Next(60) / 10f),
                0.4f + random.Next(10) / 10f, random.Next(90), Color.White);
            for (var i = 0; i < 14; i++)
                quads.Add(Sprite());

            for (var frame = 0; frame < 80; frame++)
            {
                // Sprites drift and rock, fade, come and go; a texture's pixels are written.
                var i = 1 + random.Next(quads.Count - 1);
                switch (random.Next(5))
                {
                    case 0:
                        var q = quads[i];
                        var step = new Vector2(0.07f, -0.04f);
                        (q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft) = (q.BottomLeft + step, q.BottomRight + step, q.TopRight + step, q.TopLeft + step * 1.5f);
                        quads[i] = q;
                        break;
                    case 1:
                        quads[i] = quads[i] with { Color = new Color(1f, 0.8f, 0.8f, 0.5f) };
                        break;
                    case 2:
                        quads.Insert(i, Sprite());
                        break;
                    case 3 when quads.Count > 4:
                        quads.RemoveAt(i);
                        break;
                    default:
                        var t = textures[1 + random.Next(3)];
                        t.Pixels[random.Next(t.Pixels.Length)] = new Color32(255, 255, 0, 255);
                        t.MarkChanged();
                        break;
                }
                kept.Paint(ListOf(quads), View, Width, Height);
            }

            using var whole = new RaylibCanvas(renderer);
            whole.Paint(ListOf(quads), View, Width, Height);
            Assert.Equal((1, 0L), (whole.FramesDrawnWhole, whole.FramesDrawnInPart));
            Assert.True(kept.FramesDrawnInPart > 40, kept.FramesDrawnInPart + " of 80 frames drawn in part");
            var a = Pixels(kept);
            var b = Pixels(whole);
            var differing = Enumerable.Range(0, a.Length / 4).Count(p => a.AsSpan(p * 4, 4).SequenceCompareTo(b.AsSpan(p * 4, 4)) != 0);
            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
