using System.Numerics;
using Quillmere.Core;
using Quillmere.Engine;
using Quillmere.Play;
using Quillmere.Presentation.Shell;
using Quillmere.Presentation.Sound;

namespace Quillmere.Presentation.Play;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// What a change of the board sounds and feels like before the tiles follow it: the pick's click, the streak's
/// praise, the camera's shake on a triple, the boosters' sounds and the defused bomb's burst.
/// </summary>
public sealed class MoveFeedback(IGame game, PlayAttempt attempt, BoardView board, Notices notices, Vector2 praiseAt)
{
    /// <summary>Streak praise, from the second quick match on.</summary>
    public static readonly string[] Praise = ["¡Bien!", "¡Genial!", "¡Increíble!", "¡Perfecto!", "¡Imparable!"];

    public void Show(AttemptChange change)
    {
        switch (change.Kind)
        {
            case DeadEndWatch.Change.Move:
                if (attempt.IsTriple)
                    game.Sfx("place", 1f, 1f);
                if (!change.Matched)
                    return;
                RegisterMatch();
                if (attempt.IsTriple)
                    game.Shake(0.1f, 0.25f);
                return;
            case DeadEndWatch.Change.Undo:
                game.Sfx("deselect", 1f, 0.85f);
                return;
            case DeadEndWatch.Change.Shuffle:
                game.Sfx("booster", 1f, 1f);
                game.Sfx("whoosh", 0.7f, 1.1f);
                return;
            case DeadEndWatch.Change.Defuse:
                game.Sfx("booster", 1f, 1f);
                game.Sfx("unlock", 0.8f, 1f);
                if (board.Tiles.TryGetValue(change.Tile, out var tile))
                    Fx.Burst(tile.Go.Position, new Color(0.5f, 1, 0.7f, 1), Color.White, 18, 4.2f, 0.36f, null, 0.8f);
                return;
        }
    }

    private void RegisterMatch()
    {
        if (!attempt.RegisterMatch(board.Context.Clock.TimeF))
            return;
        // The praise rises through the toast's place: a toast still showing (the level's title, an older reason)
        // gives way rather than being written over.
        notices.HideToast();
        notices.FloatText(Loc.T(Praise[Math.Min(attempt.Streak - 2, 4)]), new Vector3(praiseAt, 0));
    }
}
