using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Tests.Shell;

public sealed class ScreenLayoutTests
{
    [Theory]
    [InlineData(2000, 1000, 17f, 34f)]
    [InlineData(450, 1000, 22.222f, 10f)]
    [InlineData(540, 960, 17.778f, 10f)]
    [InlineData(1280, 720, 17f, 30.222f)]
    public void VisibleAreaIsNeverNarrowerThanTenNorLowerThanSeventeen(int w, int h, float height, float width)
    {
        var l = ScreenLayout.Compute(w, h, null);

        Assert.Equal(height, l.Height, 2);
        Assert.Equal(width, l.Width, 2);
        Assert.Equal(-l.Width / 2f, l.Left, 4);
        Assert.Equal(Math.Min(l.Width, 10f), l.ContentWidth, 4);
        Assert.Equal(-l.ContentRight, l.ContentLeft, 4);
        // Not live: the fixed insets.
        Assert.Equal(l.Height / 2f - 0.5f, l.Top, 4);
        Assert.Equal(1f - l.Height / 2f, l.Bottom, 4);
    }

    [Fact]
    public void SafeAreaInsetsFollowTheRectangleMeasuredFromTheBottom()
    {
        // 1000 px high, 50 px lost at the top and 100 at the bottom.
        var l = ScreenLayout.Compute(500, 1000, new SafeRect(0, 100, 500, 850));
        var h = l.Height;

        Assert.Equal(h / 2f - (h * 50f / 1000f + 0.5f), l.Top, 4);
        Assert.Equal(h * 100f / 1000f + 1f - h / 2f, l.Bottom, 4);
    }
}
