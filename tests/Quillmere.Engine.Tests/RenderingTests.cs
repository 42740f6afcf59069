using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Sprite Panel()
    {
        // 64 px at 100 px per unit with a 24 px border, like the rounded panel.
        var t = new Texture(64, 64, "panel");
        return Sprite.Create(t, 100f, new Vector4(24, 24, 24, 24));
    }

    // A still screen is not drawn again: the list of a frame is compared with the one on screen, so any change
    // of what a quad shows or where must count as a change.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("texture", false)]
    [InlineData("uv", false)]
    [InlineData("corner", false)]
    [InlineData("colour", false)]
    [InlineData("order", false)]
    [InlineData("count", false)]
    [InlineData("clear", false)]
    public void AFrameIsTheSameOnlyWhenEveryQuadIs(string change, bool same)
    {
        var texture = new Texture(8, 8, "a");
        var shown = new DrawList();
        shown.AddRect(texture, Matrix3x2.CreateTranslation(1, 2), 0, 0, 1, 1, 0, 0, 8, 8, Color.White, 3);
        shown.AddRect(texture, Matrix3x2.Identity, 0, 0, 2, 2, 0, 0, 4, 4, Color.White, 4);
        var next = new DrawList();
        shown.CopyTo(next);
        var q = next.Quads[1];
        next.Clear();
        next.Add(shown.Quads[0]);
        switch (change)
        {
            case "texture": q.Texture = new Texture(8, 8, "b"); break;
            case "uv": q.U1 = 0.75f; break;
            case "corner": q.TopLeft += new Vector2(0, 0.001f); break;
            case "colour": q.Color = q.Color with { A = 0.99f }; break;
            case "order": q.SortingOrder++; break;
            case "clear": next.ClearColor = Color.Black; break;
        }

        if (change != "count")
            next.Add(q);
        Assert.Equal(same, next.SameAs(shown));
        Assert.Equal(same, shown.SameAs(next));
    }

    [Fact]
    public void SlicedSpriteDrawsNinePatchesWithUnstretchedCorners()
    {
        var o = new SceneObject("Panel") { LocalPosition = new Vector3(1, 2, 0) };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Panel();
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(3, 1);
        var quads = _host.Render().Quads.ToArray();
        Assert.Equal(9, quads.Length);
        var corner = quads[0];
        Assert.Equal(new Vector2(-0.5f, 1.5f), corner.BottomLeft);
        Assert.Equal(new Vector2(-0.26f, 1.74f), corner.TopRight);
        Assert.Equal((0f, 0f, 24f / 64f, 24f / 64f), (corner.U0, corner.V0, corner.U1, corner.V1));
        var centre = quads[4];
        Assert.Equal(new Vector2(-0.26f, 1.74f), centre.BottomLeft);
        Assert.Equal(new Vector2(2.26f, 2.26f), centre.TopRight);
        var bounds = r.Bounds;
        Assert.Equal((-0.5f, 1.5f, 3f, 1f), (bounds.X, bounds.Y, bounds.Width, bounds.Height));
    }

    [Fact]
    public void SlicedSpriteSmallerThanItsBordersShrinksTheCornersTogether()
    {
        var o = new SceneObject("Tiny");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Panel();
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(0.24f, 1);
        var quads = _host.Render().Quads.ToArray();
        // Width 0.24 < 0.48 of borders: the middle column vanishes, corners meet at the centre.
        Assert.Equal(6, quads.Length);
        Assert.Equal(0f, quads[0].TopRight.X, 5);
        Assert.Equal(-0.12f, quads[0].BottomLeft.X, 5);
    }

    [Fact]
    public void SimpleSpriteIsItsPixelsOverPixelsPerUnitAroundThePivotAndFlips()
    {
        var t = new Texture(100, 120);
        var o = new SceneObject("Tile") { LocalScale = new Vector3(2, 2, 1) };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(t, 100);
        var b = r.Bounds;
        Assert.Equal((-1f, -1.2f, 2f, 2.4f), (b.X, b.Y, b.Width, b.Height));
        r.FlipX = true;
        var q = _host.Render().Quads[0];
        Assert.Equal(1f, q.BottomLeft.X, 5);
        Assert.Equal(0f, q.U0);
    }

    [Fact]
    public void TransparentRenderersDrawNothing()
    {
        var r = new SceneObject("Ghost").AddComponent<SpriteRenderer>();
        r.Sprite = Panel();
        r.Color = Color.Clear;
        Assert.Equal(0, _host.Render().Count);
    }

    [Fact]
    public void CameraConvertsScreenPixelsToWorldUnits()
    {
        var cam = _host.Camera;
        cam.OrthographicSize = 8;
        cam.SceneObject.LocalPosition = new Vector3(1, 0, -10);
        // 540 × 960 px showing 16 units vertically: 60 px per unit, centred on (1, 0).
        Assert.Equal(new Vector2(1, 0), cam.ScreenToWorld(new Vector2(270, 480)));
        Assert.Equal(new Vector2(1 - 4.5f, -8), cam.ScreenToWorld(Vector2.Zero));
        var w = new Vector2(2.5f, 3);
        var back = cam.ScreenToWorld(cam.WorldToScreen(w));
        Assert.True(Vector2.Distance(w, back) < 1e-4f);
    }
}

public sealed class SoftwareRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 100, height: 100);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheScreenshotShowsSortedTintedAndBlendedSprites()
    {
        _host.Camera.OrthographicSize = 5;
        _host.Camera.BackgroundColor = new Color(0, 0, 0, 1);
        var white = new Texture(4, 4);
        white.Pixels.Fill(Color32.White);
        var sprite = Sprite.Create(white, 1f);
        void Square(float x, float y, Color c, int order)
        {
            var r = new SceneObject("Sq") { LocalPosition = new Vector3(x, y, 0) }.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = c;
            r.SortingOrder = order;
        }
        // A red square on top (order 5) made first, a blue one below it, and a half-transparent green on the right.
        Square(0, 0, new Color(1, 0, 0), 5);
        Square(1, 0, new Color(0, 0, 1), 1);
        Square(3, 3, new Color(0, 1, 0, 0.5f), 0);
        var shot = _host.Screenshot();
        // 10 px per unit, origin at pixel (50, 50), y up.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(50, 50));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(75, 50));
        Assert.Equal(new Color32(0, 128, 0, 255), shot.GetPixel(80, 80));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel(5, 5));
    }

    // A glyph page keeps a byte a pixel: every reader must still see white pixels of that coverage, and writing
    // colours to it must fail loudly instead of going nowhere.
    [Fact]
    public void AnAlphaOnlyTextureReadsAsWhiteOfItsCoverage()
    {
        var t = Texture.AlphaOnly(4, 3, "mask");
        t.Alpha[1 * 4 + 2] = 200;
        var version = t.Version;
        t.SetPixel(0, 2, new Color32(10, 20, 30, 77));

        Assert.True(t.IsAlphaOnly);
        Assert.True(t.Version > version);
        Assert.Equal(new Color32(255, 255, 255, 200), t.GetPixel(2, 1));
        Assert.Equal(new Color32(255, 255, 255, 77), t.GetPixel(0, 2));
        Assert.Equal(new Color32(255, 255, 255, 0), t.GetPixel(3, 0));
        var row = new Color32[3];
        t.CopyRow(1, 1, row);
        Assert.Equal([new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 200), new Color32(255, 255, 255, 0)], row);
        Assert.Throws<InvalidOperationException>(() => t.Pixels.Length);

        var colour = new Texture(2, 2, "colour");
        colour.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        var one = new Color32[1];
        colour.CopyRow(1, 1, one);
        Assert.Equal(new Color32(1, 2, 3, 4), one[0]);
        Assert.False(colour.IsAlphaOnly);
        Assert.Throws<InvalidOperationException>(() => colour.Alpha.Length);
    }
}

public sealed class ShelfPackerTests
{
    [Theory]
    [InlineData(256, 256)]
    [InlineData(256, 128)]
    [InlineData(128, 256)]
    public void PackedRectanglesStayInsideThePageAndNeverOverlap(int width, int height)
    {
        var packer = new ShelfPacker(width, height);
        var random = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (true)
        {
            int w = random.Next(1, 70), h = random.Next(1, 70);
            if (!packer.TryAdd(w, h, out var x, out var y))
                break;
            Assert.InRange(x, 0, width - w);
            Assert.InRange(y, 0, height - h);
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 10);
        Assert.False(packer.TryAdd(width + 1, 1, out _, out _));
        Assert.False(packer.TryAdd(1, height + 1, out _, out _));
        Assert.False(packer.TryAdd(0, 5, out _, out _));
    }

    [Fact]
    public void AFullPageRefusesAndAFailedTryLeavesItUnchanged()
    {
        var packer = new ShelfPacker(10);
        Assert.True(packer.TryAdd(10, 6, out _, out _));
        Assert.False(packer.TryAdd(4, 5, out _, out _));
        Assert.True(packer.TryAdd(4, 4, out var x, out var y));
        Assert.Equal((0, 6), (x, y));
    }
}
