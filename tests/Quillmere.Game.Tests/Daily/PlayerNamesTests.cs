using Quillmere.Core;
using Quillmere.Daily;

namespace Quillmere.Game.Tests.Daily;

[Collection(nameof(Game.Tests.Localization.LocTests))]
public sealed class PlayerNamesTests : IDisposable
{
    public void Dispose() => Loc.Set(Loc.Spanish);

    [Fact]
    public void EveryPickedNameIsDistinctAndReadsInTheReadersLanguage()
    {
        foreach (var lang in new[] { Loc.Spanish, Loc.English })
        {
            Loc.Set(lang);
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var a = 0; a < PlayerNames.Animals.Count; a++)
            {
                for (var j = 0; j < PlayerNames.Adjectives.Count; j++)
                {
                    Assert.True(names.Add(PlayerNames.Picked(a, j)));
                }
            }
        }

        Loc.Set(Loc.Spanish);
        Assert.Equal("Zorro Veloz", PlayerNames.Picked(0, 0));
        Assert.Equal("Jugador 4821", PlayerNames.Anonymous(4821));
        Loc.Set(Loc.English);
        Assert.Equal("Swift Fox", PlayerNames.Picked(0, 0));
        Assert.Equal("Player 4821", PlayerNames.Anonymous(4821));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(24, 0)]
    [InlineData(0, 24)]
    public void IndicesOutsideTheListsAreNoName(int animal, int adjective)
    {
        Assert.False(PlayerNames.IsValid(animal, adjective));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerNames.Picked(animal, adjective));
    }

    [Fact]
    public void AnAnonymousNumberIsStableAndHasFourDigits()
    {
        Assert.Equal(PlayerNames.NumberOf("acc-1"), PlayerNames.NumberOf("acc-1"));
        foreach (var key in new[] { "", "acc-1", "acc-2", "x" })
        {
            Assert.InRange(PlayerNames.NumberOf(key), 1000, 9999);
        }
    }
}
