using System.Numerics;
using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TextRenderer Make(string text, TextAnchor anchor, float height = 1f, Font? font = null)
    {
        var tm = new SceneObject("Text_" + text).AddComponent<TextRenderer>();
        if (font != null)
            tm.Font = font;
        tm.Text = text;
        tm.FontSize = 100;
        tm.CharacterSize = height * 0.1f;
        tm.Anchor = anchor;
        return tm;
    }

    [Fact]
    public void EmSizeFollowsCharacterSizeAndFontSize()
    {
        var tm = Make("Hola", TextAnchor.MiddleCenter, 0.8f);
        Assert.Equal(0.8f, tm.EmSize, 5);
        var wide = Make("Hola", TextAnchor.MiddleCenter, 1.6f);
        Assert.Equal(tm.LocalBounds.Width * 2, wide.LocalBounds.Width, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    public void AnchorPlacesTheTextBoxAtTheObjectPosition(TextAnchor anchor, float fx, float fy)
    {
        var tm = Make("Jugar ya", anchor);
        var box = tm.LocalBox;
        // The anchor point of the box (fx of its width from the left, fy of its height from the bottom) lies on the origin.
        Assert.Equal(0f, box.X + fx * box.Width, 4);
        Assert.Equal(0f, box.Y + fy * box.Height, 4);
        Assert.True(box.Width > 0 && box.Height > 0);
    }

    [Fact]
    public void BoundsAreTheDrawnGlyphBoxInWorldUnitsAndFollowTheParentScale()
    {
        var parent = new SceneObject("P") { LocalScale = new Vector3(2, 2, 1), LocalPosition = new Vector3(3, 0, 0) };
        var tm = new SceneObject("T", parent).AddComponent<TextRenderer>();
        tm.Text = "Niveles";
        tm.CharacterSize = 0.1f;
        var local = tm.LocalBounds;
        var world = tm.Bounds;
        Assert.Equal(local.Width * 2, world.Width, 4);
        Assert.Equal(3 + local.CenterX * 2, world.CenterX, 4);
        // Every drawn quad lies inside the bounds.
        foreach (var q in _host.Render().Quads)
            Assert.True(world.Contains(q.BottomLeft.X, q.BottomLeft.Y) && world.Contains(q.TopRight.X, q.TopRight.Y));
    }

    [Fact]
    public void LinesAreAlignedInsideTheBoxAndSpacesDrawNothing()
    {
        var tm = Make("Una línea larga\nCorta", TextAnchor.UpperLeft);
        tm.Alignment = TextAlignment.Right;
        var box = tm.LocalBox;
        Assert.True(box.Height > 1.5f * tm.EmSize);
        Assert.Equal(0f, box.X, 4);
        var quads = _host.Render().Quads.ToArray();
        Assert.Equal("Unalínealarga".Length + "Corta".Length, quads.Length);
        var maxRight = quads.Max(q => q.BottomRight.X);
        Assert.True(maxRight <= box.XMax + 0.1f * tm.EmSize);
        Assert.Equal(0, Make("   ", TextAnchor.MiddleCenter).GlyphCount);
        Assert.Equal(0f, Make("", TextAnchor.MiddleCenter).LocalBounds.Width);
    }

    [Fact]
    public void TheFallbackFontHasFixedMetrics()
    {
        var font = Font.CreateFallback();
        Assert.True(font.IsFallback);
        var tm = Make("abcd", TextAnchor.MiddleLeft, 1f, font);
        Assert.Equal(4 * 0.6f, tm.LocalBox.Width, 4);
        Assert.Equal(4, tm.GlyphCount);
    }

    [Fact]
    public void TheSystemFontRendersSpanishSignsFromItsAtlas()
    {
        var font = Font.Default;
        foreach (var ch in "áéíóúüñÁÉÍÓÚÑ¿¡€")
        {
            var g = font.GetGlyph(ch);
            Assert.True(g.Advance > 0, "no advance for " + ch);
            Assert.True(font.IsFallback || g.HasBitmap, "no glyph for " + ch);
        }
        if (!font.IsFallback)
        {
            var g = font.GetGlyph('ñ');
            var page = font.Page(g.Page);
            var inked = 0;
            for (var y = g.PixelY; y < g.PixelY + g.PixelHeight; y++)
            {
                for (var x = g.PixelX; x < g.PixelX + g.PixelWidth; x++)
                {
                    if (page.GetPixel(x, y).A > 128)
                        inked++;
                }
            }

            Assert.True(inked > 20);
            Assert.NotNull(font.Bold);
        }
    }

    [Fact]
    public void DamagedFontDataIsRefusedWithAClearError()
    {
        var e = Assert.ThrowsAny<Exception>(() => Font.Load(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "basura"));
        Assert.IsType<ArgumentException>(e);
        var path = Path.Combine(Path.GetTempPath(), "quillmere-bad-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, [0, 1, 0, 0, 9, 9]);
        try
        {
            Log.WriteToStandardError = false;
            Assert.Null(Font.TryLoadFile(path));
        }
        finally
        {
            Log.WriteToStandardError = true;
            File.Delete(path);
        }
    }
}
