using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

/// <summary>
/// A backend that keeps its last picture redraws only what <see cref="FrameDamage"/> names, so every pixel a
/// frame changes must fall inside it, and a small change must stay small.
/// </summary>
public sealed class FrameDamageTests : IDisposable
{
    private const int Width = 320, Height = 192;
    private readonly HeadlessHost _host = new(Width, Height);

    public void Dispose() => _host.Dispose();

    private RectF View => _host.Camera.ViewRect;

    private static Texture Solid(byte r, byte g, byte b, byte a = 255)
    {
        var t = new Texture(4, 4, "solid");
        t.Pixels.Fill(new Color32(r, g, b, a));
        t.MarkChanged();
        return t;
    }

    private static DrawQuad Quad(Texture t, Vector2 at, float size, Color color, int order = 0)
    {
        var list = new DrawList();
        list.AddRect(t, Matrix3x2.CreateTranslation(at), 0, 0, size, size, 0, 0, t.Width, t.Height, color, order);
        return list.Quads[0];
    }

    // A backdrop over the whole view and a few small sprites on it.
    private (DrawList List, List<DrawQuad> Quads) Scene(Random random, Texture[] textures)
    {
        var v = View;
        var quads = new List<DrawQuad>
        {
            Quad(textures[0], new Vector2(v.X, v.Y), MathF.Max(v.Width, v.Height), Color.White, -100),
        };
        for (var i = 0; i < 12; i++)
            quads.Add(RandomSprite(random, textures));
        return (ListOf(quads), quads);
    }

    private DrawQuad RandomSprite(Random random, Texture[] textures)
    {
        var v = View;
        var at = new Vector2(v.X + (float)random.NextDouble() * v.Width, v.Y + (float)random.NextDouble() * v.Height);
        var alpha = random.Next(2) == 0 ? 1f : 0.5f;
        return Quad(textures[1 + random.Next(textures.Length - 1)], at, 0.3f + (float)random.NextDouble(), new Color(1f, 1f, 1f, alpha));
    }

    private static DrawList ListOf(List<DrawQuad> quads)
    {
        var list = new DrawList();
        foreach (var q in quads)
            list.Add(q);
        return list;
    }

    private static bool Inside(IReadOnlyList<RectInt> rects, int x, int y) =>
        rects.Any(r => x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax);

    [Fact]
    public void EveryPixelAFrameChangesLiesInsideItsDamage()
    {
        var random = new Random(26);
        Texture[] textures = [Solid(40, 60, 120), Solid(250, 200, 40), Solid(200, 40, 90, 180), Solid(30, 200, 120)];
        var (list, quads) = Scene(random, textures);
        var damage = new FrameDamage();
        damage.Compare(list, View, Width, Height);
        Assert.True(damage.Full);
        var before = SoftwareRenderer.Render(list, _host.Camera, Width, Height);
        var partial = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            // What a frame does to a still screen: a sprite moves, fades, comes or goes, two swap their order, or
            // a texture's pixels are written.
            var i = 1 + random.Next(quads.Count - 1);
            switch (random.Next(6))
            {
                case 0:
                    var q = quads[i];
                    var step = new Vector2(0.05f, -0.03f);
                    (q.BottomLeft, q.BottomRight, q.TopRight, q.TopLeft) = (q.BottomLeft + step, q.BottomRight + step, q.TopRight + step, q.TopLeft + step);
                    quads[i] = q;
                    break;
                case 1:
                    quads[i] = quads[i] with { Color = new Color(1f, 1f, 1f, 0.3f) };
                    break;
                case 2:
                    quads.Insert(i, RandomSprite(random, textures));
                    break;
                case 3 when quads.Count > 4:
                    quads.RemoveAt(i);
                    break;
                case 4 when i + 1 < quads.Count:
                    (quads[i], quads[i + 1]) = (quads[i + 1], quads[i]);
                    break;
                case 5:
                    var t = textures[1 + random.Next(textures.Length - 1)];
                    t.Pixels[random.Next(t.Pixels.Length)] = new Color32((byte)random.Next(256), 90, 30, 255);
                    t.MarkChanged();
                    break;
            }

            list = ListOf(quads);
            damage.Compare(list, View, Width, Height);
            var after = SoftwareRenderer.Render(list, _host.Camera, Width, Height);
            if (!damage.Full)
            {
                partial++;
                for (var y = 0; y < Height; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        if (!before.GetPixel(x, y).Equals(after.GetPixel(x, y)))
                            Assert.True(Inside(damage.Rects, x, y), $"frame {frame}: pixel {x},{y} changed outside the damage");
                    }
                }
            }
            before = after;
        }
        // Most of these changes are small: they must not fall back to drawing everything.
        Assert.True(partial > 60, partial + " of 120 frames drawn in part");
    }

    [Fact]
    public void AMovedSpriteDamagesItsOldAndNewPlaceOnly()
    {
        var backdrop = Solid(40, 60, 120);
        var sprite = Solid(250, 200, 40);
        var v = View;
        var back = Quad(backdrop, new Vector2(v.X, v.Y), MathF.Max(v.Width, v.Height), Color.White);
        var at = new Vector2(v.X + 1f, v.Y + 1f);
        var damage = new FrameDamage();
        damage.Compare(ListOf([back, Quad(sprite, at, 0.5f, Color.White)]), v, Width, Height);

        damage.Compare(ListOf([back, Quad(sprite, at, 0.5f, Color.White)]), v, Width, Height);
        Assert.True(damage.IsEmpty);

        damage.Compare(ListOf([back, Quad(sprite, at + new Vector2(2f, 0f), 0.5f, Color.White)]), v, Width, Height);
        Assert.False(damage.Full);
        var old = _host.Camera.WorldToScreen(at + new Vector2(0.25f, 0.25f));
        var moved = _host.Camera.WorldToScreen(at + new Vector2(2.25f, 0.25f));
        Assert.True(Inside(damage.Rects, (int)old.X, (int)old.Y));
        Assert.True(Inside(damage.Rects, (int)moved.X, (int)moved.Y));
        var area = damage.Rects.Sum(r => r.Width * r.Height);
        Assert.InRange(area, 1, Width * Height / 8);
    }

    [Theory]
    [InlineData("size")]
    [InlineData("view")]
    [InlineData("clear")]
    [InlineData("backdrop")]
    [InlineData("invalidated")]
    public void ChangesOfTheWholePictureDrawItWhole(string change)
    {
        var backdrop = Solid(40, 60, 120);
        var v = View;
        var back = Quad(backdrop, new Vector2(v.X, v.Y), MathF.Max(v.Width, v.Height), Color.White);
        var damage = new FrameDamage();
        damage.Compare(ListOf([back]), v, Width, Height);

        var next = ListOf([change == "backdrop" ? back with { Color = new Color(0.9f, 0.9f, 0.9f, 1f) } : back]);
        if (change == "clear")
            next.ClearColor = Color.Black;
        if (change == "invalidated")
            damage.Invalidate();
        damage.Compare(next, change == "view" ? v with { X = v.X + 0.1f } : v, change == "size" ? Width + 1 : Width, Height);
        Assert.True(damage.Full);
        Assert.False(damage.IsEmpty);
    }
}
