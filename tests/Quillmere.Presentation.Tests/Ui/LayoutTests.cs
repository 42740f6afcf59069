/*
 * Checks the arithmetic that places things on screen: anchoring, insetting and cutting boxes,
 * sharing a row or column among its parts, and the smallest size text may take in a given window.
 * The box and stack tests work on plain values with no game running, so their expected numbers can
 * be worked out by hand. The tests that draw text first build a GameHarness and a root object,
 * create texts under it through Ui, and then read back the size, string and bounds each one ended
 * up with.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Tests.Shell;

namespace Quillmere.Presentation.Tests.Toolkit;

using Quillmere.Presentation.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Left, bottom, width and height, with y growing upwards: the edges lie at -5 and 5 across and
    /// at -8 and 8 up, so the centre is the origin. Expected values in the tests that use it depend
    /// on these numbers.
    /// </summary>
    private static readonly Box Area = new(-5f, -8f, 10f, 16f);

    /// <summary>
    /// Compares to three decimals to absorb float rounding; the assertions on whole Box values have
    /// no such tolerance.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    /// <summary>
    /// Without an origin the anchor serves for both boxes, so the child lies inside. With its own
    /// origin it can sit outside: Top with Bottom puts the child's bottom edge at 8, and its height
    /// of 1 brings its top to 9.
    /// </summary>
    [Theory]
    [InlineData(Anchor.TopLeft, null, -5f, 8f)]
    [InlineData(Anchor.Center, null, -1f, 0.5f)]
    [InlineData(Anchor.BottomRight, null, 3f, -7f)]
    [InlineData(Anchor.Top, Anchor.Bottom, -1f, 9f)]
    [InlineData(Anchor.Right, Anchor.Left, 5f, 0.5f)]
    public void APlacedChildPutsItsOriginOnTheAnchor(Anchor anchor, Anchor? origin, float left, float top)
    {
        var child = Area.Place(new Vector2(2f, 1f), anchor, origin: origin);

        Near(left, child.Left);
        Near(top, child.Top);
        Near(2f, child.Width);
        Assert.Equal(Area.Point(anchor), child.Point(origin ?? anchor));
    }

    [Fact]
    public void RelativeSizesInsetsAndBandsFollowTheBox()
    {
        // Half of 10 and a quarter of 16 give 5 by 4. The box stands centred on the bottom edge at
        // -8, and the offset lifts it to -7.
        var half = Area.Relative(0.5f, 0.25f, Anchor.Bottom, new Vector2(0f, 1f));
        Assert.Equal(new Box(-2.5f, -7f, 5f, 4f), half);

        // Edges run left, top, right, bottom: the width is 10 - 1 - 0.5 = 8.5, the height 16 - 2 =
        // 14, and the bottom stays at -8.
        var inner = Area.Inset(new Edges(1f, 2f, 0.5f, 0f));
        Assert.Equal(new Box(-4f, -8f, 8.5f, 14f), inner);
        Assert.Equal(Area, inner.Outset(new Edges(1f, 2f, 0.5f, 0f)));
        // Insets of 6 from both sides ask for 12 out of 10; the width stops at zero instead of
        // turning negative.
        Assert.Equal(0f, Area.Inset(6f).Width);

        // A cut returns the band first and the remainder second, and the gap belongs to neither:
        // 16 - 3 - 0.5 leaves 12.5.
        var (top, rest) = Area.CutTop(3f, 0.5f);
        Assert.Equal(new Box(-5f, 5f, 10f, 3f), top);
        Assert.Equal(new Box(-5f, -8f, 10f, 12.5f), rest);
        var (right, left) = Area.CutRight(4f, 1f);
        Near(1f, right.Left);
        Near(0f, left.Right);
    }

    /// <summary>
    /// Start keeps the first top at 8, and the second begins 2 + 1 lower, at 5. Center moves both
    /// down by half of the room left over, End by all of it.
    /// </summary>
    [Theory]
    [InlineData(Justify.Start, 8f, 5f)]
    [InlineData(Justify.Center, 3f, 0f)]
    [InlineData(Justify.End, -2f, -5f)]
    public void AColumnRunsDownFromTheTopWithItsGapsAndJustifiesWhatIsLeft(Justify justify, float firstTop, float secondTop)
    {
        // 16 tall: 2 + 1 + 3 = 6, leaving 10 over.
        var c = Stack.Column(Area, 1f, justify, 2f, 3f);

        Near(firstTop, c[0].Top);
        Near(2f, c[0].Height);
        Near(secondTop, c[1].Top);
        Near(3f, c[1].Height);
        Assert.Equal(0f, c.Overflow);
        Assert.All(c.Parts, p => Assert.Equal(Area.Width, p.Width));
    }

    [Fact]
    public void FillsShareTheRestByWeightWithinTheirMaximum()
    {
        // Fixed and fractional lengths come off first, the fraction being of the whole box: 10 - 2
        // - 1 leaves 7, which the weights 1 and 3 split into 1.75 and 5.25.
        var r = Stack.Row(Area, 0f, 2f, Length.Fill(1f), Length.Fill(3f), Length.Fraction(0.1f));
        Near(2f, r[0].Width);
        Near(1.75f, r[1].Width);
        Near(5.25f, r[2].Width);
        Near(1f, r[3].Width);
        Near(5f, r[3].Right);

        // An even split would give 5 each. The first stops at its maximum of 2 and the other takes
        // up the difference, so the row still fills the box.
        var capped = Stack.Row(Area, 0f, Length.Fill(1f, max: 2f), Length.Fill(1f));
        Near(2f, capped[0].Width);
        Near(8f, capped[1].Width);
        Near(5f, capped[1].Right);
    }

    [Fact]
    public void AShortStackTakesFromItsGapsFirstThenFromPartsAboveTheirMinimum()
    {
        var box = new Box(0f, 0f, 10f, 1f);

        // 3 × 3 = 9 and two gaps of 1: the gaps give 1 of their 2, down to 0.25 each.
        var gaps = Stack.Row(box, new Gap(1f, 0.25f), 3f, 3f, 3f);
        // The row is 1 too long, so each gap gives 0.5 and the second part starts at 3 + 0.5.
        Near(3.5f, gaps[1].Left);
        Near(10f, gaps[2].Right);
        Assert.Equal(0f, gaps.Overflow);

        // 4 + 4 + 4 with the gaps at their least: the two parts that may give way share the 2.2 short.
        var parts = Stack.Row(box, new Gap(0.5f, 0.1f), Length.Fixed(4f, 2f), 4f, Length.Fixed(4f, 3f));
        // The outer parts can give up to 2 and 1, so the first shrinks more; the middle one has no
        // minimum and keeps its 4.
        Near(4f, parts[1].Width);
        Near(10f, parts[2].Right);
        Assert.True(parts[0].Width < 4f && parts[2].Width < 4f && parts[0].Width < parts[2].Width);

        // A space with a minimum gives way like a part, in proportion; one without keeps its room.
        var spaced = Stack.Row(box, 0f, Length.Fixed(4f, 3f), Length.Space(1f, 0f), 6f);
        // Part and space can each give 1 and the row is 1 too long, so each gives 0.5: 3.5 + 0.5
        // puts the last part at 4.
        Near(3.5f, spaced[0].Width);
        Near(4f, spaced[2].Left);
        Near(1f, Stack.Row(box, 0f, 4f, Length.Space(1f), 6f).Overflow);

        // Nothing left to give: the parts keep their size and the stack says by how much it runs over.
        var over = Stack.Row(box, new Gap(0.5f, 0.2f), 4f, 4f, 4f);
        // Parts of 12 and two gaps at their least of 0.2 need 12.4 in a width of 10.
        Near(2.4f, over.Overflow);
        Near(4f, over[2].Width);
    }

    /// <summary>
    /// The parts take 6 of 10. SpaceBetween puts the remaining 4 between them; SpaceEvenly makes
    /// three spaces of 4 / 3, before, between and after them.
    /// </summary>
    [Theory]
    [InlineData(Justify.SpaceBetween, 0f, 7f)]
    [InlineData(Justify.SpaceEvenly, 4f / 3f, 17f / 3f)]
    public void SpacedRowsSpreadTheRoomBetweenTheirParts(Justify justify, float firstLeft, float secondLeft)
    {
        var r = Stack.Row(new Box(0f, 0f, 10f, 1f), 0f, justify, 3f, 3f);
        Near(firstLeft, r[0].Left);
        Near(secondLeft, r[1].Left);
    }

    // Computer-sized windows (1280 x 720 and larger both ways) read at 12 pixels, every other at 9.
    [Theory]
    [InlineData(540, 960, 9f)]
    [InlineData(720, 1280, 9f)]
    [InlineData(1279, 720, 9f)]
    [InlineData(1280, 720, 12f)]
    [InlineData(1382, 864, 12f)]
    [InlineData(1920, 1080, 12f)]
    public void TheGlyphFloorIsTwelvePixelsOnAComputersWindow(int width, int height, float px)
    {
        var l = ScreenLayout.Compute(width, height, null);
        Near(px, LayoutRules.Default.MinGlyphPxOn(l));
        Near(px / l.PixelsPerUnit, LayoutRules.Default.MinCapHeightOn(l));
        // With no pixel scale a pixel size cannot be turned into world units, so the floor drops
        // to zero.
        Near(0f, LayoutRules.Default.MinGlyphPxOn(l with { PixelsPerUnit = 0f }));
    }

    // A text asked smaller than the window's floor, or squeezed to a width, is drawn at the floor; a boxed line
    // loses its end instead of leaving its box.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TextsAreDrawnNoSmallerThanTheWindowsGlyphFloor(int width, int height)
    {
        using var h = new GameHarness(width: width, height: height);
        var root = new SceneObject("T", h.Game.Context);
        var l = h.Game.Layout;
        var floor = LayoutRules.Default.MinGlyphPxOn(l);
        // The floor is set in pixels of capital height, so the em size is multiplied by the font's
        // capital ratio and then by the window's pixels per unit.
        float CapPx(TextRenderer t) => t.EmSize * TextFloor.CapRatio(t.Font.ForStyle(t.Style)) * l.PixelsPerUnit;

        var small = Ui.Text(root, "Pequeño", 0.05f, Palette.Ink, Vector2.Zero, Layer.Content);
        var squeezed = Ui.Text(root, "Una frase demasiado larga para su sitio", 0.5f, Palette.Ink, Vector2.Zero, Layer.Content, maxWidth: 1f);
        var roomy = Ui.Text(root, "Grande", 0.8f, Palette.Ink, Vector2.Zero, Layer.Content);
        var box = new Box(-1f, 2f, 2f, 0.6f);
        var boxed = Ui.TextIn(root, "Una frase demasiado larga para su caja", box, 0.5f, Palette.Ink, Layer.Content);

        Assert.InRange(CapPx(small), floor - 0.05f, floor + 0.05f);
        Assert.InRange(CapPx(squeezed), floor - 0.05f, floor + 0.05f);
        Near(0.8f, roomy.EmSize);
        Assert.True(CapPx(boxed) >= floor - 0.05f, $"{CapPx(boxed):0.0} px");
        Assert.EndsWith("…", boxed.Text);
        Assert.True(boxed.Bounds.XMax <= box.Right + 0.02f && boxed.Bounds.XMin >= box.Left - 0.02f, $"{boxed.Bounds} outside {box}");
        // Measured before it is built, a line has about the width it is drawn at (advances against drawn glyphs).
        Assert.InRange(Ui.LineWidth(h.Game.Context, "Pequeño", 0.05f), Ui.Measure(small) * 0.95f, Ui.Measure(small) * 1.05f);
    }

    [Fact]
    public void TheTextFloorIsThePixelRuleWhereTheWindowIsKnown()
    {
        var rules = LayoutRules.Default with { MinTextHeight = 0.2f, MinTextPx = 12f };
        var wide = ScreenLayout.Compute(1280, 720, null);
        Near(12f / (720f / wide.Height), rules.MinTextHeightOn(wide));
        // The height of 0.2 units holds when the scale is unknown, and also on a window so dense
        // that 12 pixels come to less than that.
        Near(0.2f, rules.MinTextHeightOn(wide with { PixelsPerUnit = 0f }));
        Near(0.2f, rules.MinTextHeightOn(ScreenLayout.Compute(3840, 2160, null)));
        // The least gap cannot exceed the gap asked for: 0.05 stays 0.05 on both counts, while a
        // gap of 1 may shrink to MinGap.
        Assert.Equal(new Gap(0.05f, 0.05f), LayoutRules.Default.Gap(0.05f));
        Assert.Equal(new Gap(1f, LayoutRules.Default.MinGap), LayoutRules.Default.Gap(1f));
    }

    [Theory]
    [InlineData(Anchor.Left, TextAnchor.MiddleLeft)]
    [InlineData(Anchor.Center, TextAnchor.MiddleCenter)]
    [InlineData(Anchor.TopRight, TextAnchor.UpperRight)]
    public void TextInABoxStaysInsideItAtTheAnchor(Anchor anchor, TextAnchor expected)
    {
        using var h = new GameHarness();
        var root = new SceneObject("T", h.Game.Context);
        var box = new Box(-2f, 1f, 4f, 0.6f);

        var t = Ui.TextIn(root, "Una frase bastante larga para esta caja", box, 1f, Palette.Ink, Layer.Content, anchor);

        Assert.Equal(expected, t.Anchor);
        Assert.Equal(box.Point(anchor), new Vector2(t.SceneObject.LocalPosition.X, t.SceneObject.LocalPosition.Y));
        Assert.True(box.Outset(0.02f).Contains(Box.FromEdges(t.Bounds.XMin, t.Bounds.YMin, t.Bounds.XMax, t.Bounds.YMax)),
            $"{t.Bounds} outside {box}");
    }

    [Fact]
    public void AFittedTextStopsShrinkingAtItsFloorAndEndsInAnEllipsis()
    {
        using var h = new GameHarness();
        var root = new SceneObject("T", h.Game.Context);
        var box = new Box(-2f, 0f, 4f, 1f);

        var shortText = Ui.TextIn(root, "Hola", box, 0.5f, Palette.Ink, Layer.Content, minHeight: 0.4f);
        var longText = Ui.TextIn(root, "Premio por el mantenimiento del servidor de anoche", box, 0.5f, Palette.Ink,
            Layer.Content, minHeight: 0.4f);

        Assert.Equal("Hola", shortText.Text);
        Assert.EndsWith("…", longText.Text);
        Assert.StartsWith("Premio", longText.Text);
        // A text's height is ten times its character size. At the 0.4 floor the long line is still
        // too wide, so it is cut instead of shrinking further.
        Assert.True(longText.CharacterSize * 10f >= 0.4f - 1e-3f);
        Assert.True(Ui.Measure(longText) <= box.Width + 1e-3f);
    }
}
