using Quillmere.Presentation.Art;

namespace Quillmere.Presentation.Tests.Art;

public class SdfTests
{
    private static readonly float[] _square = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, -0.5f)]
    [InlineData(0.5f, 0.25f, -0.25f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(-3f, -4f, 5f)]
    public void PolygonDistanceIsSignedAndZeroOnVertices(float x, float y, float expected)
    {
        Assert.Equal(expected, Sdf.PolySdf(x, y, _square), 5);
    }

    [Fact]
    public void EmptyPolygonIsFarOutside()
    {
        Assert.Equal(1.8446743e19f, Sdf.PolySdf(0f, 0f, [1f]));
    }

    [Fact]
    public void ArcOutsideItsAnglesMeasuresToTheNearerCap()
    {
        // Arc of radius 1 from 0° to 90°; a point at 270° on the circle is 1.414 from the 0° end and 2 from the 90° end.
        var d = Sdf.ArcSdf(0f, -1f, 0f, 0f, 1f, 0.1f, 0f, 90f);
        Assert.Equal(MathF.Sqrt(2f) - 0.1f, d, 4);
        // The ring distance would be -0.1 there: the cap, not the ring, must answer.
        Assert.True(d > 1f);
        // Inside the arc's angles the ring answers.
        Assert.Equal(-0.1f, Sdf.ArcSdf(0.70710677f, 0.70710677f, 0f, 0f, 1f, 0.1f, 0f, 90f), 4);
    }

    [Fact]
    public void ArcAnglesWrapPastOneEightyDegrees()
    {
        // 60°..340° covers -90° (= 270°).
        Assert.Equal(-0.13f, Sdf.ArcSdf(0f, -0.55f, 0f, 0f, 0.55f, 0.13f, 60f, 340f), 4);
    }

    [Fact]
    public void UnknownShapesDrawTheRing()
    {
        for (var u = -1f; u <= 1f; u += 0.25f)
            Assert.Equal(Sdf.ShapeSdf(5, u, 0.3f), Sdf.ShapeSdf(9, u, 0.3f));
        Assert.Equal(-Sdf.RingHalfWidth, Sdf.ShapeSdf(9, Sdf.RingMiddle, 0f), 5);
    }

    [Fact]
    public void StarIsInsideAtItsCentreAndTipAndOutsideBetweenPoints()
    {
        Assert.True(Sdf.StarSdf(0f, 0f, 1f, 0.4f) < 0f);
        Assert.Equal(0f, Sdf.StarSdf(0f, 1f, 1f, 0.4f), 4);
        Assert.True(Sdf.StarSdf(0f, 1.2f, 1f, 0.4f) > 0.19f);
        // Straight down lies between the two lower points, beyond the inner radius.
        Assert.True(Sdf.StarSdf(0f, -0.8f, 1f, 0.4f) > 0f);
    }

    [Fact]
    public void CapsuleAndBoxes()
    {
        Assert.Equal(-0.1f, Sdf.SegSdf(0.5f, 0f, 0f, 0f, 1f, 0f, 0.1f), 5);
        Assert.Equal(0.9f, Sdf.SegSdf(2f, 0f, 0f, 0f, 1f, 0f, 0.1f), 5);
        // A box grown by r reaches a + r.
        Assert.Equal(0f, Sdf.GrownBox(0.5f, 0f, 0f, 0f, 0.4f, 0.2f, 0.1f), 5);
        Assert.Equal(0f, Sdf.BoxSdf(0.5f, 0f, 0f, 0f, 0.5f, 0.2f, 0.1f), 5);
        Assert.Equal(0f, Sdf.RoundRectSdf(0f, 5f, 10f, 10f, 2f), 5);
    }

    [Fact]
    public void OverComposites()
    {
        var dst = new System.Numerics.Vector4(1f, 0f, 0f, 1f);
        var src = new System.Numerics.Vector4(0f, 0f, 1f, 1f);
        Assert.Equal(dst, Sdf.Over(dst, src, 0f));
        Assert.Equal(src, Sdf.Over(dst, src, 3f));
        var half = Sdf.Over(dst, src, 0.5f);
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0f, 0.5f, 1f), half);
        var onClear = Sdf.Over(System.Numerics.Vector4.Zero, src, 0.25f);
        Assert.Equal(new System.Numerics.Vector4(0f, 0f, 1f, 0.25f), onClear);
    }
}
