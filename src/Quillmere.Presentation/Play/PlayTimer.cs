using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Play;

/// <summary>Timers of the play screen, on game time.</summary>
internal static class PlayTimer
{
    /// <summary>Runs the action after the given seconds of game time, unless the screen is left first (leaving cancels every tween).</summary>
    public static void After(float seconds, Action action) => Tweener.Instance.Run(seconds, _ => { }, action);
}
