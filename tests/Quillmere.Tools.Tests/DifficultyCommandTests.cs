using System.Text.Json;
using Quillmere.Core;
using Quillmere.Levels;
using Quillmere.Tools.Playtest;

namespace Quillmere.Tools.Tests;

public sealed class DifficultyCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quillmere-difficulty-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_files_whatever_thread_ran_a_level()
    {
        string Csv(string sub, string seed)
        {
            var dir = Path.Combine(_dir, sub);
            var (code, output, _) = Tool("difficulty", "triple", "3", "8", "--playouts", "60", "--seed", seed, "--out", dir);
            Assert.Equal(0, code);
            Assert.Contains("random player:", output);
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "difficulty-triple-3-8.json")));
            var levels = json.RootElement.GetProperty("Levels");
            Assert.Equal(6, levels.GetArrayLength());
            Assert.Equal(3, levels[0].GetProperty("Level").GetInt32());
            Assert.Equal(60, levels[0].GetProperty("Random").GetProperty("Playouts").GetInt32());
            Assert.True(new FileInfo(Path.Combine(dir, "difficulty-triple-3-8.png")).Length > 1000);
            return File.ReadAllText(Path.Combine(dir, "difficulty-triple-3-8.csv"));
        }

        var first = Csv("a", "7");
        Assert.Equal(first, Csv("b", "7"));
        Assert.NotEqual(first, Csv("c", "8"));

        // Level by level on this thread, in reverse order and without blocks: the same figures as the parallel run.
        var alone = Enumerable.Range(3, 6).Reverse().Select(g => DifficultyRun.MeasureLevel(GameMode.TripleMatch, g, 60, 7))
            .Reverse().ToList();
        Assert.Equal(first, DifficultyReport.Csv(alone));

        var lines = first.TrimEnd('\n').Split('\n');
        Assert.Equal(DifficultyReport.CsvHeader, lines[0]);
        Assert.Equal(7, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Equal(lines[0].Split(',').Length, l.Split(',').Length));
    }

    // Hand-made boards whose odds can be worked out. Mahjong: four of a kind, one lying on another; of the three
    // pairs on offer, the one of the two loose tiles strands the buried tile: 2 in 3. Triple-match: three and three
    // in a row, tray of four; the tray fills unless one kind has its three among the first four picks: 2 in 5.
    [Theory]
    [InlineData("mahjong", "random", 2.0 / 3)]
    [InlineData("mahjong", "greedy", 1.0)]
    [InlineData("mahjong", "hint", 1.0)]
    [InlineData("triple", "random", 2.0 / 5)]
    [InlineData("triple", "greedy", 1.0)]
    [InlineData("triple", "hint", 1.0)]
    public void Players_win_hand_made_boards_as_often_as_worked_out(string mode, string playerName, double expected)
    {
        var level = mode == "mahjong"
            ? Board(GameMode.Mahjong, 7, (1, 0, 0, 0), (2, 4, 0, 0), (3, 8, 1, 0), (4, 8, 0, 0))
            : Board(GameMode.TripleMatch, 4, (1, 0, 0, 0), (2, 4, 0, 0), (3, 8, 0, 0), (4, 12, 0, 1), (5, 16, 0, 1), (6, 20, 0, 1));
        var player = DifficultyRun.Players().Single(p => p.Name == playerName);
        const int playouts = 3000;
        var wins = 0;
        for (var k = 0; k < playouts; k++)
        {
            if (Playout.Run(level, player, new SeededRng(DifficultyRun.PlayoutSeed(5, level.Mode, 0, 0, k))).Won)
            {
                wins++;
            }
        }
        // Four standard deviations of 3000 playouts at worst.
        Assert.InRange((double)wins / playouts, expected - 0.037, expected + 0.037);
    }

    // (id, x, z, type) per tile; tiles in one row, two apart, unless stacked.
    private static LevelDefinition Board(GameMode mode, int tray, params (int Id, int X, int Z, int Type)[] tiles)
    {
        var placements = tiles.Select(t => new TilePlacement(t.Id, t.Type, t.X, 0, t.Z)).ToList();
        return new LevelDefinition(mode, 0, 0, Difficulty.Easy, 0, placements, tray, [], false);
    }

    [Theory]
    [InlineData(GameMode.Mahjong)]
    [InlineData(GameMode.TripleMatch)]
    public void The_greedy_player_wins_level_zero(GameMode mode)
    {
        var figures = DifficultyRun.MeasureLevel(mode, 0, 100, 3);
        Assert.Equal(1.0, figures.Greedy.WinRate);
        Assert.Equal(100, figures.Greedy.Playouts);
        Assert.Equal("Solvable", figures.Solver);
        Assert.Equal("Solvable", figures.DeepSolver);
        Assert.Equal(1, figures.Hint.Playouts);
    }

    [Fact]
    public void Findings_name_the_fall_of_the_random_player_the_bosses_and_the_odd_level()
    {
        // Random wins fall from 95 % by 5 points a level to a floor of 5 %; every fifth level is a boss at 0.8 of
        // the line; level 12 spikes to 90 %.
        var levels = Enumerable.Range(0, 40).Select(g => new LevelFigures
        {
            Level = g,
            Boss = g % 5 == 4,
            Random = new PlayerFigures { WinRate = g == 12 ? 0.9 : Math.Max(5, 95 - 5 * g) / 100.0 * (g % 5 == 4 ? 0.8 : 1) },
            Greedy = new PlayerFigures { WinRate = 1 },
        }).ToList();
        var findings = DifficultySummary.Findings(levels).ToList();
        Assert.Equal("random player: below 10 % first at level 18; its 10-level mean stays below from level 14", findings[0]);
        Assert.StartsWith("boss levels (7): random wins", findings[1]);
        Assert.Equal("off the curve: 12 random +55 points", findings[^1]);
    }

    [Theory]
    [InlineData("difficulty", "usage:")]
    [InlineData("difficulty", "chess", "0", "9", "unknown mode 'chess'")]
    [InlineData("difficulty", "triple", "9", "0", "TO (0) is below FROM (9)")]
    [InlineData("difficulty", "triple", "-1", "5", "level -1 is negative")]
    [InlineData("difficulty", "triple", "0", "2147483647", "at most 100000 levels per run")]
    [InlineData("difficulty", "triple", "0", "5", "--playouts", "0", "--playouts expects a whole number >= 1")]
    [InlineData("difficulty", "triple", "0", "5", "--seed", "-3", "--seed expects a whole number >= 0")]
    [InlineData("difficulty", "triple", "0", "5", "--out", "--out expects a folder")]
    [InlineData("difficulty", "triple", "0", "5", "--fast", "unknown option '--fast'")]
    [InlineData("difficulty", "triple", "0", "5", "--out", "FILE", "cannot write to")]
    public void Bad_arguments_give_one_line_and_exit_two(params string[] argsAndExpected)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var args = argsAndExpected[..^1].Select(a => a == "FILE" ? file : a).ToArray();
        var (code, output, err) = Tool(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(argsAndExpected[^1], err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }
}
