using Quillmere.Core;
using Quillmere.Play;
using Quillmere.Presentation.Shell;

namespace Quillmere.Presentation.Play;

/// <summary>
/// The coach of a mode's first level: its card says the step, its pointer shows the tile to take, and a completed
/// coach is remembered in the save. What it says and where it points come from the attempt's coach progress.
/// </summary>
public sealed class PlayCoach(IGame game, PlayAttempt attempt, BoardView board, BoardInput input, CoachDisplay display, bool docked)
{
    /// <summary>Bit of <c>TipsSeen</c> recording that the coach of this mode was completed.</summary>
    public int Bit => CoachProgress.BitOf(attempt.Mode);

    public bool CardVisible => display.CardVisible;

    public string CardText => display.CardText;

    /// <summary>The tile the coach points at, or -1.</summary>
    public int TargetId => attempt.Coach.Running ? Target() : -1;

    /// <summary>The coach runs on this attempt's level for a player who has not completed it.</summary>
    public bool ShouldRun() => CoachProgress.ShouldRun(attempt.Mode, attempt.GlobalLevel, game.Progress.Data.TipsSeen);

    public void Begin()
    {
        attempt.Coach.Begin();
        Refresh();
    }

    private int Target() => CoachProgress.Target(attempt.Rules, input.Selected);

    /// <summary>Shows the step the attempt is at, pointing at its tile.</summary>
    public void Refresh()
    {
        if (!attempt.Coach.Running || attempt.Ended)
            return;
        Show();
    }

    private void Show()
    {
        display.Clear();
        display.ShowCard(Loc.T(attempt.Coach.Text(attempt.Mode, input.Selected >= 0, docked)));

        var target = Target();
        if (target < 0 || !board.Tiles.TryGetValue(target, out var tile) || tile.State != TileState.OnBoard)
            return;
        input.ClearHints();
        input.Highlight(tile);
        display.PointAt(tile, board.TileWidth, board.InOrder.Where(t => t.State == TileState.OnBoard && attempt.Rules.CanTake(t.Id)));
    }

    public void OnSelectionChanged()
    {
        if (attempt.Coach.On)
            Refresh();
    }

    /// <summary>Follows the attempt: a move may finish the coach or take it to its next step; an undo shows the step again.</summary>
    public void Follow(AttemptChange change)
    {
        if (change.Kind == DeadEndWatch.Change.Undo)
        {
            Refresh();
            return;
        }
        if (change.Kind != DeadEndWatch.Change.Move || !attempt.Coach.Running)
            return;
        // The move that ends the attempt still gets its step: the card's pause shows it until the end card closes
        // the coach.
        if (attempt.Coach.AfterMove(attempt.Mode, change.Matched))
            Finish(true);
        else
            Show();
    }

    /// <summary>Ends the coach; a completed one is saved so it does not come back.</summary>
    public void Finish(bool completed)
    {
        if (!attempt.Coach.Finish())
            return;
        display.Clear();
        input.ClearHints();
        if (completed)
        {
            game.Progress.Data.TipsSeen |= Bit;
            game.Save(false);
        }
    }
}
