using Quillmere.Engine;
using Quillmere.Play;

namespace Quillmere.Presentation.Play;

/// <summary>
/// A screen's subscriptions to its attempt's events, dropped with the screen's objects: a screen built for a new
/// window shape follows the same attempt, and the old screen's parts must stop following it.
/// </summary>
internal sealed class AttemptLink : Component
{
    private readonly List<Action<AttemptChange>> _changed = [];
    private readonly List<Action<AttemptEnd>> _finished = [];
    private PlayAttempt _attempt = null!;

    public static AttemptLink Attach(SceneObject root, PlayAttempt attempt)
    {
        var link = root.AddComponent<AttemptLink>();
        link._attempt = attempt;
        return link;
    }

    /// <summary>Follows every change of the board; handlers run in the order they were added.</summary>
    public void OnChanged(Action<AttemptChange> handler)
    {
        _attempt.BoardChanged += handler;
        _changed.Add(handler);
    }

    public void OnFinished(Action<AttemptEnd> handler)
    {
        _attempt.Finished += handler;
        _finished.Add(handler);
    }

    protected override void OnDestroyed()
    {
        foreach (var handler in _changed)
            _attempt.BoardChanged -= handler;
        foreach (var handler in _finished)
            _attempt.Finished -= handler;
        _changed.Clear();
        _finished.Clear();
    }
}
