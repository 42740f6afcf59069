using System.Numerics;
using Quillmere.Engine;
using Quillmere.Progression;

namespace Quillmere.Presentation.Tests.Toolkit;

using Quillmere.Presentation.Ui;

public sealed class EcoUiTests
{
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(999L, "999", "999")]
    [InlineData(1500L, "1,500", "1.500")]
    [InlineData(-1500L, "-1,500", "-1.500")]
    [InlineData(9999999L, "9,999,999", "9.999.999")]
    [InlineData(10000000L, "10 M", "10 M")]
    [InlineData(12500000L, "12.5 M", "12,5 M")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808", "-9.223.372.036.854.775.808")]
    public void NumbersAreGroupedByLanguage(long n, string english, string spanish)
    {
        Assert.Equal(english, EcoUi.FormatNumber(n, english: true));
        Assert.Equal(spanish, EcoUi.FormatNumber(n, english: false));
    }

    [Theory]
    [InlineData(1, 200, false, 0f)]
    [InlineData(4, 200, true, 0.46f)]
    [InlineData(150, 100, true, 1.38f)]
    public void TheXpFillStartsAboveOnePercentAndIsAtLeastItsMinimumWidth(int into, int need, bool filled, float width)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root", host.Context);

        EcoUi.LevelBar(root, Vector2.Zero, new PlayerLevel(3, into, need), 1.5f, 100);

        var fill = root.FindChild("XpFill");
        Assert.Equal(filled, fill != null);
        if (fill != null)
        {
            Assert.Equal(width, fill.GetComponent<SpriteRenderer>()!.Size.X, 3);
        }
    }
}
