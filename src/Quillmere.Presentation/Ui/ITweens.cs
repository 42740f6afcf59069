using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Ui;

/// <summary>
/// The tween runner of one engine context, as screens and their parts use it: a (target, channel) pair names a
/// slot, and a new tween in an occupied slot replaces the old one without its completion.
/// </summary>
public interface ITweens
{
    /// <summary>The running tweens in insertion order.</summary>
    IReadOnlyList<Tweener.Tween> Tweens { get; }

    int Count { get; }

    Tweener.Tween Run(float duration, Action<float> apply, Action? done = null, float delay = 0f,
        Func<float, float>? ease = null, object? target = null, string? channel = null);

    Tweener.Tween? Find(object target, string? channel);

    Tweener.Tween MoveTo(SceneObject t, Vector3 target, float duration, float delay = 0f, Action? done = null);

    Tweener.Tween ScaleTo(SceneObject t, Vector3 target, float duration, float delay = 0f, Action? done = null,
        Func<float, float>? ease = null);

    Tweener.Tween PopInOut(SceneObject t, float delay, float inDur, float hold, float outDur, Action? done = null);

    Tweener.Tween Shake(SceneObject t, float amplitude = 0.12f, float duration = 0.25f);

    /// <summary>Runs everything to its end with completions.</summary>
    void FinishAll();

    /// <summary>Drops every tween; no callback runs.</summary>
    void CancelAll();
}

/// <summary>Timers on game time, as tweens that only wait.</summary>
public static class TweenTimers
{
    /// <summary>Runs the action after the given seconds of game time, unless the tweens are cancelled first (leaving a screen does).</summary>
    public static Tweener.Tween After(this ITweens tweens, float seconds, Action action) => tweens.Run(seconds, _ => { }, action);
}
