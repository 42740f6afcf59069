using Quillmere.Daily;
using Quillmere.Play;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

/// <summary>
/// Where an attempt goes when it is left: the level map, the same level afresh, the next one. A daily board goes back
/// to the daily screen instead, and leaving it after a move finishes it, so a restart cannot buy a better first result.
/// </summary>
/// <param name="moved">Something of the attempt would be lost by leaving: a move made (undone or not).</param>
public sealed class PlayExits(IGame game, PlayAttempt attempt, Func<bool> moved)
{
    private int Page => attempt.GlobalLevel / LevelSelectScreen.LevelsPerPage;

    /// <summary>Back to the map, dropping the kept record; a daily board back to the daily screen.</summary>
    public void ToMap()
    {
        if (attempt.Daily is { } run)
        {
            FinishDaily(run, moved());
            game.Replace(new DailyChallengeScreen(game));
            return;
        }
        game.Attempts.Drop(attempt);
        game.Save(true);
        game.Replace(new LevelSelectScreen(game, attempt.Mode, Page));
    }

    /// <summary>The loss card's way out: the attempt is given up for good, and the map (the daily screen) shown.</summary>
    public void GiveUp()
    {
        if (attempt.Daily is { } run)
        {
            FinishDaily(run, true);
            game.Replace(new DailyChallengeScreen(game));
            return;
        }
        game.Attempts.Drop(attempt);
        game.Replace(new LevelSelectScreen(game, attempt.Mode, Page));
    }

    /// <summary>A fresh attempt at the same level (the same daily board).</summary>
    public void Restart()
    {
        if (attempt.Daily is { } run)
        {
            FinishDaily(run, moved());
            game.Replace(new PlayScreen(game, DailyRun.Start(run.Board)));
            return;
        }
        game.Replace(game.Levels.Screen(attempt.Mode, attempt.GlobalLevel));
    }

    public void NextLevel() => game.Replace(game.Levels.Screen(attempt.Mode, attempt.GlobalLevel + 1));

    /// <summary>The map after a win: the win already dropped the kept record.</summary>
    public void Map() => game.Replace(new LevelSelectScreen(game, attempt.Mode, Page));

    /// <summary>A daily board's result is stored once it is won or given up after a move, and sent when it counts.</summary>
    public void FinishDaily(DailyRun run, bool finished)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (finished && run.Finish(game.Daily, attempt, game.Clock.Now))
            _ = game.Context.Tasks.Run(() => game.DailyUplink.SendPending());
    }
}
