using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Play;
using Quillmere.Presentation.Tests.Online;
using Quillmere.Presentation.Tests.Play;
using Quillmere.Presentation.Tests.Shell;
using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Tests.Menus;

/// <summary>The daily challenge played by taps: from the menu's card to the result card and the leaderboard.</summary>
public sealed class DailyChallengeScreenTests
{
    private static GameHarness Game(string? server) =>
        new(new MemorySaveStore(), configure: host => host.Platform.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, server));

    /// <summary>A button of what the screen answers now (an open card's, else the screen's).</summary>
    private static UiButton Visible(GameHarness h, string label) => h.Game.Current!.VisibleButtons.Single(b => b.Label?.Text == label);

    /// <summary>Taps the day's winning order on the open daily board, a little slower than a fast player.</summary>
    private static void Win(GameHarness h)
    {
        var screen = h.Screen<PlayScreen>();
        foreach (var id in screen.Level.Solution)
        {
            h.Host.RunSeconds(0.3f);
            h.Tap(PlayRig.PointOn(screen.BoardView.Tiles[id]));
        }
        Assert.True(screen.IsFinished);
        h.Host.RunSeconds(1.5f);
    }

    [Fact]
    public void ADailyBoardOpensFromTheMenuPaysNothingAndOnlyItsFirstFinishScores()
    {
        using var h = Game(null);
        var coins = h.Data.Coins;
        var xp = h.Data.Xp;
        h.Tap(h.Button("Reto diario"));
        var daily = h.Screen<DailyChallengeScreen>();
        h.Tap(daily.PlayButton(GameMode.TripleMatch));

        var play = h.Screen<PlayScreen>();
        Assert.NotNull(play.Attempt.Daily);
        Assert.Contains("Reto diario", h.Texts());
        Win(h);
        Assert.Contains("¡Reto superado!", h.Texts());
        Assert.Contains("Sin clasificación en modo local", h.Texts());
        Assert.Equal((coins, xp), (h.Data.Coins, h.Data.Xp));
        Assert.Null(h.Game.Attempts.Followed);

        var board = DailyChallenge.BoardId(DailyChallenge.DayOf(h.Now), GameMode.TripleMatch);
        var result = h.Game.Daily.PlayOf(board)!;
        Assert.True(result.Solved);
        Assert.InRange(result.TimeMs, 1000, 600_000);

        h.Tap(Visible(h, "Volver"));
        Assert.Contains("Superado en", string.Join("|", h.Texts()));
        h.Tap(h.Screen<DailyChallengeScreen>().PlayButton(GameMode.TripleMatch));
        Win(h);
        Assert.Contains("Práctica: solo cuenta el primer intento del día", h.Texts());
        Assert.Equal(result.TimeMs, h.Game.Daily.PlayOf(board)!.TimeMs);
    }

    [Theory]
    [InlineData("back", false)]
    [InlineData("back", true)]
    [InlineData("restart", true)]
    [InlineData("close", false)]
    [InlineData("close", true)]
    [InlineData("close twice", true)]
    public void ADailyBoardLeftAfterAMoveIsFinishedUnsolvedAndOneLeftBeforeIsNot(string way, bool move)
    {
        using var h = Game(null);
        h.Tap(h.Button("Reto diario"));
        h.Tap(h.Screen<DailyChallengeScreen>().PlayButton(GameMode.TripleMatch));
        var play = h.Screen<PlayScreen>();
        if (move)
        {
            h.Host.RunSeconds(0.5f);
            h.Tap(PlayRig.PointOn(play.BoardView.Tiles[play.Level.Solution[0]]));
        }

        if (way == "back")
        {
            h.Host.PressKey(Key.Escape);
            if (move)
                h.Tap(Visible(h, "Salir"));
            Assert.IsType<DailyChallengeScreen>(h.Game.Current);
        }
        else if (way == "restart")
        {
            h.Tap(play.Buttons[1].WorldCenter);
            var again = h.Screen<PlayScreen>();
            Assert.NotSame(play, again);
            Assert.NotNull(again.Attempt.Daily);
        }
        else
        {
            // Closing the window: the daily board is not kept, so the question says the attempt goes.
            Assert.Equal(!move, h.Host.RequestClose());
            if (move)
            {
                Assert.Contains("Perderás este intento.", h.Texts());
                if (way == "close twice")
                    Assert.True(h.Host.RequestClose());
                else
                    h.Tap(Visible(h, "Salir"));
            }
        }

        var result = h.Game.Daily.PlayOf(DailyChallenge.BoardId(DailyChallenge.DayOf(h.Now), GameMode.TripleMatch));
        if (move)
            Assert.False(result!.Solved);
        else
            Assert.Null(result);
    }

    [Fact]
    public void AWonDailyIsRankedByTheRealServerAndShowsOnItsLeaderboard()
    {
        using var server = new RealServer();
        using var h = Game(server.BaseUrl);
        h.Now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        _ = h.Game.Cloud.EnsureAccount();
        h.StepUntil(() => h.Data.PlayerId.Length > 0);

        h.Game.Open(new DailyChallengeScreen(h.Game));
        h.Tap(h.Screen<DailyChallengeScreen>().PlayButton(GameMode.Mahjong));
        Win(h);
        h.StepUntil(() => h.Texts().Any(t => t.StartsWith("Puesto 1 de 1", StringComparison.Ordinal)));
        Assert.Contains(h.Texts(), t => t.Contains("mejor que el 0 % de los jugadores", StringComparison.Ordinal));

        h.Tap(Visible(h, "Clasificación"));
        h.StepUntil(() => h.Game.Current is LeaderboardScreen { Rows.Count: > 0 });
        var rows = h.Screen<LeaderboardScreen>().Rows;
        Assert.Equal((1L, PlayerNames.Anonymous(PlayerNames.NumberOf(h.Data.PlayerId))), rows.Single());
    }

    [Fact]
    public void ThePickedNameIsKeptAndShownOnTheDailyScreen()
    {
        using var h = Game(null);
        h.Game.Open(new DailyChallengeScreen(h.Game));
        h.Tap(h.Game.Current!.Buttons.Single(b => b.Label?.Text.StartsWith("Tu nombre:", StringComparison.Ordinal) == true));
        var names = h.Screen<DailyNameScreen>();
        h.Tap(names.Buttons.Where(b => b.Label?.Text == ">").First());
        Assert.Equal("Búho Veloz", h.Screen<DailyNameScreen>().Preview);
        h.Tap(h.Button("Guardar"));
        Assert.Equal((1, 0, true), (h.Game.Daily.State.NameAnimal, h.Game.Daily.State.NameAdjective, h.Game.Daily.State.NamePending));
        Assert.Contains("Tu nombre: Búho Veloz", h.Texts());
    }
}
