using Quillmere.Core;

namespace Quillmere.Game.Tests.Core;

public class SeededRngTests
{
    [Fact]
    public void Seed_zero_matches_reference_pcg32()
    {
        var rng = new SeededRng(0);
        Assert.Equal(new uint[] { 3894649422, 2055130073, 2315086854 },
            new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt() });
    }

    [Fact]
    public void Level_seed_gives_the_known_digits()
    {
        var rng = new SeededRng(7919);
        Assert.Equal(new[] { 7, 0, 8, 9, 2 }, Enumerable.Range(0, 5).Select(_ => rng.Next(10)).ToArray());
    }

    [Fact]
    public void Next_consumes_exactly_one_step_and_next_one_still_advances()
    {
        var a = new SeededRng(12345);
        var b = new SeededRng(12345);
        Assert.Equal(0, a.Next(1));
        b.NextUInt();
        Assert.Equal(b.NextUInt() % 1000u, (uint)a.Next(1000));
        Assert.Equal(b.NextUInt(), a.NextUInt());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Next_rejects_empty_range(int max)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRng(1).Next(max));
        Assert.Equal("maxExclusive", e.ParamName);
    }
}
