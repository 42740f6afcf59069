using Quillmere.Engine;
using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Tests.Art;

public class ProceduralArtTests
{
    public static TheoryData<string> IconNames => ["ring", "chevron", "crown", "undo", "restart", "bulb", "layers", "play", "sun", "moon", "snow", "egg", "steps", "check", "gear"];

    private static Sprite IconByName(string name) => name switch
    {
        "ring" => ProceduralArt.Ring(),
        "chevron" => ProceduralArt.Chevron(),
        "crown" => ProceduralArt.Crown(),
        "undo" => ProceduralArt.Undo(),
        "restart" => ProceduralArt.Restart(),
        "bulb" => ProceduralArt.Bulb(),
        "layers" => ProceduralArt.Layers(),
        "play" => ProceduralArt.Play(),
        "sun" => ProceduralArt.Sun(),
        "moon" => ProceduralArt.Moon(),
        "snow" => ProceduralArt.Snow(),
        "egg" => ProceduralArt.Egg(),
        "steps" => ProceduralArt.Steps(),
        "check" => ProceduralArt.Check(),
        "gear" => ProceduralArt.Gear(),
        _ => throw new ArgumentException(name),
    };

    [Fact]
    public void CircleIsOpaqueInTheMiddleClearInTheCornersAndHalfOnTheRadius()
    {
        var t = ProceduralArt.Circle().Texture;
        Assert.Equal(255, t.GetPixel(32, 32).A);
        Assert.Equal(255, t.GetPixel(31, 31).A);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(63, 63).A);
        var onRadius = 0;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var c = MathF.Sqrt((x + 0.5f - 32f) * (x + 0.5f - 32f) + (y + 0.5f - 32f) * (y + 0.5f - 32f));
                if (MathF.Abs(c - 31f) < 0.05f)
                {
                    onRadius++;
                    Assert.InRange(t.GetPixel(x, y).A, 114, 141);
                }
            }
        }

        Assert.True(onRadius > 0);
    }

    [Theory]
    [MemberData(nameof(IconNames))]
    public void IconsAreWhiteWithAlphaAndClearFarOutside(string name)
    {
        var sprite = IconByName(name);
        var t = sprite.Texture;
        Assert.Equal((64, 64, 64f), (t.Width, t.Height, sprite.PixelsPerUnit));
        var anyOpaque = false;
        foreach (var p in t.Pixels)
        {
            Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
            anyOpaque |= p.A == 255;
        }
        Assert.True(anyOpaque);
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) })
            Assert.Equal(0, t.GetPixel(x, y).A);
        Assert.Equal("icon_" + name, sprite.Name);
    }

    [Fact]
    public void RepeatedRequestsReturnTheCachedSprite()
    {
        Assert.Same(ProceduralArt.TileBody(), ProceduralArt.TileBody());
        Assert.Same(ProceduralArt.Crown(), ProceduralArt.Crown());
        Assert.Same(ProceduralArt.Gradient("w0", Palette.Theme(0).Top, Palette.Theme(0).Bottom),
            ProceduralArt.Gradient("w0", Palette.Theme(1).Top, Palette.Theme(1).Bottom));
    }

    [Fact]
    public void EmblemsWithTheSameLookStillHaveTheirOwnKeys()
    {
        var seven = ProceduralArt.Emblem(7);
        var one = ProceduralArt.Emblem(1);
        Assert.NotSame(seven, one);
        Assert.Equal("emblem_7", seven.Name);
        Assert.Equal("emblem_1", one.Name);
    }

    [Fact]
    public void ADestroyedTextureIsRebuiltOnTheNextRequest()
    {
        var first = ProceduralArt.Glow();
        first.Texture.Destroy();
        var second = ProceduralArt.Glow();
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Same(second, ProceduralArt.Glow());
    }

    [Fact]
    public void SpriteGeometry()
    {
        var rounded = ProceduralArt.Rounded();
        Assert.Equal(new System.Numerics.Vector4(24f), rounded.Border);
        Assert.Equal(100f, rounded.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector4(15f), ProceduralArt.Pill().Border);
        var body = ProceduralArt.TileBody();
        Assert.Equal((100, 120), (body.Texture.Width, body.Texture.Height));
        Assert.Equal(1.2f, body.Size.Y / body.Size.X, 5);
        var gradient = ProceduralArt.Gradient("geom", Color.White, Color.Black);
        Assert.Equal(new System.Numerics.Vector2(1f, 64f), gradient.Size);
        Assert.Equal(96, ProceduralArt.Coin().Texture.Width);
        Assert.Equal(64, ProceduralArt.Lock().Texture.Width);
    }

    [Fact]
    public void GradientRunsFromBottomToTopIncludingAlpha()
    {
        var t = ProceduralArt.Gradient("test_ab", new Color(1f, 0f, 0f, 0.5f), new Color(0f, 0f, 1f, 1f)).Texture;
        var bottom = t.GetPixel(0, 0);
        var top = t.GetPixel(3, 255);
        Assert.Equal((0, 0, 255, 255), (bottom.R, bottom.G, bottom.B, bottom.A));
        Assert.Equal((255, 0, 0, 128), (top.R, top.G, top.B, top.A));
    }

    [Fact]
    public void TileLayersFillTheTextureWithRoundedCorners()
    {
        foreach (var sprite in new[] { ProceduralArt.TileBody(), ProceduralArt.TileSlab(), ProceduralArt.TileFlat(), ProceduralArt.Ice(), ProceduralArt.Cocoon() })
        {
            var t = sprite.Texture;
            Assert.Equal(0, t.GetPixel(0, 0).A);
            Assert.Equal(0, t.GetPixel(99, 119).A);
            Assert.True(t.GetPixel(50, 0).A > 100);
            Assert.True(t.GetPixel(0, 60).A > 100);
        }
        // The body is opaque inside and lighter at the top than in its lower half.
        var body = ProceduralArt.TileBody().Texture;
        Assert.Equal(255, body.GetPixel(50, 60).A);
        Assert.True(body.GetPixel(50, 90).R > body.GetPixel(50, 30).R);
        // Ice is translucent inside, and its crack lines are white.
        var ice = ProceduralArt.Ice().Texture;
        Assert.InRange(ice.GetPixel(20, 20).A, 90, 200);
        var crack = ice.GetPixel(38, 69);
        Assert.Equal((255, 255, 255), (crack.R, crack.G, crack.B));
    }

    [Fact]
    public void EmblemIsOutlinedInTheDarkHueAndTintedInside()
    {
        var t = ProceduralArt.Emblem(0).Texture; // disc, red, with a white dash across its middle
        var body = t.GetPixel(48, 26);
        Assert.Equal(255, body.A);
        Assert.True(body.R > body.G && body.R > body.B);
        var mark = t.GetPixel(48, 47);
        Assert.True(mark.R > 240 && mark.G > 240 && mark.B > 230);
        // On the outline band (just inside r = 0.82) the colour is the hue times 0.55.
        var edge = t.GetPixel(48, 48 + 37);
        Assert.Equal(255, edge.A);
        Assert.Equal((byte)MathF.Round(0.89f * 0.55f * 255f), edge.R);
        Assert.Equal(0, t.GetPixel(0, 0).A);
    }

    [Fact]
    public void TheWindowIconIsATileWithAPinkBlossomAndSoftEdges()
    {
        var t = ProceduralArt.WindowIcon().Texture;
        Assert.Equal((64, 64), (t.Width, t.Height));
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63) })
            Assert.Equal(0, t.GetPixel(x, y).A);
        var blossom = t.GetPixel(32, 34);
        Assert.Equal(255, blossom.A);
        Assert.True(blossom.R > 200 && blossom.G < 160 && blossom.B > 130, "pink expected: " + blossom);
        // The face between the blossom and the tile's edge is the tile's light face.
        var face = t.GetPixel(32, 57);
        Assert.True(face.A == 255 && face.R > 200 && face.G > 200 && face.B > 200, "face expected: " + face);
        // Sub-pixel sampling leaves partly covered pixels along the tile's outline, not a hard stair.
        var row = Enumerable.Range(0, 64).Select(x => t.GetPixel(x, 32).A).ToList();
        Assert.Contains(row, a => a is > 20 and < 235);
    }

    [Fact]
    public void StrapsAndRibbonsStayOnTheirBody()
    {
        // Above the gift's lid, between the two bow loops, the ribbon's bar would show without the check.
        var gift = ProceduralArt.Gift().Texture;
        Assert.Equal(0, PixelAt(gift, 0f, 0.75f).A);
        var ribbon = PixelAt(gift, 0f, -0.3f);
        Assert.Equal((255, 224), (ribbon.R, ribbon.G));

        var chest = ProceduralArt.Chest().Texture;
        var strap = PixelAt(chest, 0.5f, -0.3f);
        Assert.Equal((255, 209), (strap.R, strap.G));
        // Every chest pixel lies on the body or the lid.
        for (var y = 0; y < 96; y++)
        {
            for (var x = 0; x < 96; x++)
            {
                float u = 2f * (x + 0.5f) / 96f - 1f, v = 2f * (y + 0.5f) / 96f - 1f;
                var onShape = Sdf.GrownBox(u, v, 0f, -0.28f, 0.74f, 0.36f, 0.06f) < 1f / 48f
                    || MathF.Max(MathF.Sqrt(u * u + (v - 0.02f) * (v - 0.02f)) - 0.8f, 0.02f - v) < 1f / 48f;
                if (!onShape)
                    Assert.Equal(0, chest.GetPixel(x, y).A);
            }
        }
    }

    [Fact]
    public void LockBodyCoversTheShackleLegs()
    {
        var t = ProceduralArt.Lock().Texture;
        var body = PixelAt(t, 0.42f, -0.1f);
        Assert.Equal(255, body.A);
        Assert.True(body.R > 200 && body.B < 120);
        var shackleTop = PixelAt(t, 0f, 0.54f);
        Assert.Equal((204, 212, 230, 255), (shackleTop.R, shackleTop.G, shackleTop.B, shackleTop.A));
        var keyhole = PixelAt(t, 0f, -0.22f);
        Assert.Equal((64, 36, 10), (keyhole.R, keyhole.G, keyhole.B));
    }

    private static Color32 PixelAt(Texture t, float u, float v)
        => t.GetPixel((int)((u + 1f) / 2f * t.Width), (int)((v + 1f) / 2f * t.Height));
}
