using Quillmere.Persistence;

namespace Quillmere.Game.Tests.Persistence;

public class MigrationAndProgressTests
{
    [Theory]
    [InlineData("""{"Version":1}""", 3, new[] { 0, 0 })]
    [InlineData("""{"Version":0}""", 3, new[] { 0, 0 })]
    [InlineData("""{"Version":-4,"Completed":[2,9]}""", 3, new[] { 2, 9 })]
    [InlineData("""{"Version":2,"Completed":[5]}""", 3, new[] { 5, 0 })]
    [InlineData("""{"Completed":null}""", 3, new[] { 0, 0 })]
    [InlineData("""{"Completed":[-3,4]}""", 3, new[] { 0, 4 })]
    [InlineData("""{"Version":7,"Completed":[5],"Ledger":null,"Items":null,"PlayerId":null}""", 7, new[] { 5, 0 })]
    public void Migration_raises_old_versions_keeps_newer_ones_and_fills_missing_parts(string text, int version, int[] completed)
    {
        var data = SaveMigrator.Migrate(GameJson.ParseSave(text));

        Assert.Equal(version, data.Version);
        Assert.Equal(completed, data.Completed);
        Assert.NotNull(data.Items);
        Assert.NotNull(data.Ledger);
        Assert.NotNull(data.StarsMahjong);
        Assert.NotNull(data.StarsTriple);
        Assert.Equal("", data.PlayerId);
        Assert.Equal("", data.ConfigJson);
        Assert.Equal(-1, data.LastDailyDay);
        Assert.True(data.SoundOn && data.MusicOn && data.VibrationOn);
    }

    [Fact]
    public void Migration_of_null_is_a_new_player_and_leaves_the_language_alone()
    {
        var fresh = SaveMigrator.Migrate(null);
        Assert.Equal([0, 0], fresh.Completed);
        Assert.Equal(0, fresh.Coins);

        var given = GameJson.ParseSave("""{"Version":1,"Language":null}""");
        Assert.Same(given, SaveMigrator.Migrate(given));
        Assert.Null(given.Language);
    }

    [Fact]
    public void A_new_record_opens_only_level_zero()
    {
        var p = new ProgressService(null);

        Assert.Equal(0, p.NextLevel(0));
        Assert.Equal(0, p.NextLevel(1));
        Assert.True(p.IsUnlocked(0, 0));
        Assert.False(p.IsCompleted(0, 0));
        Assert.False(p.IsUnlocked(0, 1));
        Assert.False(p.IsUnlocked(1, -1));
        Assert.False(p.IsCompleted(0, -1));
        Assert.Equal(0, p.Stars(0, -1));
        Assert.Equal(0, p.Stars(0, 50));
    }

    [Fact]
    public void Wins_open_the_next_level_and_replays_never_lower_the_rating()
    {
        var p = new ProgressService(new SaveData());

        Assert.True(p.RecordWin(0, 0, 2));
        Assert.Equal([1, 0], p.Data.Completed);
        Assert.Equal([2], p.Data.StarsMahjong);
        Assert.True(p.IsUnlocked(0, 1));

        Assert.True(p.RecordWin(0, 0, 3));
        Assert.True(p.RecordWin(0, 0, 1));
        Assert.Equal(3, p.Stars(0, 0));
        Assert.Equal([1, 0], p.Data.Completed);

        Assert.True(p.RecordWin(1, 0, 7));
        Assert.True(p.RecordWin(1, 1, -2));
        Assert.Equal([3, 1], p.Data.StarsTriple);
        Assert.Equal(4, p.TotalStars(1));
        Assert.Equal(3, p.TotalStars(0));
    }

    [Fact]
    public void A_locked_level_records_nothing()
    {
        var data = new SaveData { Completed = [3, 0], StarsMahjong = [1, 1, 1] };
        var p = new ProgressService(data);

        Assert.False(p.RecordWin(0, 5, 3));
        Assert.Equal([3, 0], data.Completed);
        Assert.Equal([1, 1, 1], data.StarsMahjong);
    }

    [Theory]
    [InlineData(0, 9, 10)]
    [InlineData(8, 10, 16)]
    [InlineData(8, 30, 31)]
    [InlineData(4, 3, 4)]
    public void Star_array_grows_to_the_level_or_double(int oldLength, int level, int newLength)
    {
        var data = new SaveData { Completed = [level, 0], StarsMahjong = new int[oldLength] };
        var p = new ProgressService(data);

        Assert.True(p.RecordWin(0, level, 2));
        Assert.Equal(newLength, data.StarsMahjong.Length);
        Assert.Equal(2, data.StarsMahjong[level]);
        Assert.Equal(level + 1, data.Completed[0]);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(40, 1)]
    public void Stars_follow_the_undos_used(int undos, int stars) => Assert.Equal(stars, StarRating.ForUndos(undos));
}

public class LoadSaveTests
{
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData("", false, 0)]
    [InlineData("{\"Coins\":", false, 1)]
    [InlineData("{\"Coins\":12}", true, 0)]
    public void Starting_from_a_store_parses_or_logs_and_starts_fresh(string? content, bool loaded, int warnings)
    {
        using var log = new LogCapture();

        var data = GameJson.LoadSave(new MemorySaveStore { Content = content });

        Assert.Equal(loaded, data is not null);
        Assert.Equal(warnings, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.StartsWith("Warning [Save] Guardado ilegible, se empieza de cero: ", l));
        Assert.Equal(loaded ? 12 : 0, new ProgressService(data).Data.Coins);
    }
}
