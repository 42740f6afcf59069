namespace Quillmere.Presentation.Ui;

/// <summary>
/// The one tween runner of the game. A (target, channel) pair names a slot: a new tween in an occupied slot
/// replaces the old one without running its completion, so a tile's new movement cancels its old movement
/// but leaves its scaling alone.
/// </summary>
public sealed partial class Tweener : ITweens
{
    /// <summary>One running animation.</summary>
    public sealed class Tween
    {
        /// <summary>Seconds elapsed since the delay ran out.</summary>
        public float Time;
        /// <summary>Length in seconds, at least 1e-4.</summary>
        public float Duration;
        /// <summary>Seconds still to wait before the tween starts.</summary>
        public float Delay;
        public Action<float> Apply = _ => { };
        public Action? Done;
        public Func<float, float> Ease = EaseOut;
        public object? Target;
        public string? Channel;

        // Where a shake returns to; carried over when a shake replaces a running shake of the same object.
        internal System.Numerics.Vector3? ShakeOrigin;
        internal System.Numerics.Vector3 ShakeLocalOrigin;
        internal bool Removed;
    }

    private readonly List<Tween> _tweens = [];

    /// <summary>The running tweens in insertion order.</summary>
    public IReadOnlyList<Tween> Tweens => _tweens;

    public int Count => _tweens.Count;

    /// <summary>Cubic: fast start, gentle stop.</summary>
    public static float EaseOut(float t)
    {
        var u = 1f - t;
        return 1f - u * u * u;
    }

    /// <summary>Smoothstep.</summary>
    public static float EaseInOut(float t) => t * t * (3f - 2f * t);

    /// <summary>Overshoots to about 1.1 near t = 0.6 and settles at 1.</summary>
    public static float EaseBack(float t)
    {
        var u = t - 1f;
        return 1f + u * u * (2.70158f * u + 1.70158f);
    }

    public static float Linear(float t) => t;

    /// <summary>
    /// Adds a tween. With a target, every running tween of the same target and channel is dropped first,
    /// without its completion.
    /// </summary>
    public Tween Run(float duration, Action<float> apply, Action? done = null, float delay = 0f,
        Func<float, float>? ease = null, object? target = null, string? channel = null)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (target != null)
            RemoveSlot(target, channel);
        var tween = new Tween
        {
            // NaN would never reach the end, so it counts as no length at all.
            Duration = float.IsNaN(duration) ? 1e-4f : MathF.Max(duration, 1e-4f),
            Delay = delay,
            Apply = apply,
            Done = done,
            Ease = ease ?? EaseOut,
            Target = target,
            Channel = channel,
        };
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>The live tween in the slot (target, channel), if any.</summary>
    public Tween? Find(object target, string? channel)
    {
        foreach (var tween in _tweens)
        {
            if (!tween.Removed && ReferenceEquals(tween.Target, target) && tween.Channel == channel)
                return tween;
        }

        return null;
    }

    private void RemoveSlot(object target, string? channel)
    {
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            var tween = _tweens[i];
            if (ReferenceEquals(tween.Target, target) && tween.Channel == channel)
            {
                tween.Removed = true;
                _tweens.RemoveAt(i);
            }
        }
    }

    /// <summary>Advances every tween by dt seconds, newest first.</summary>
    public void Step(float dt)
    {
        if (_tweens.Count == 0)
            return;
        // Tweens started by callbacks during this step wait for the next one. The snapshot is rented, not
        // allocated, since this runs every frame; a callback may even step the runner again.
        var count = _tweens.Count;
        var snapshot = System.Buffers.ArrayPool<Tween>.Shared.Rent(count);
        _tweens.CopyTo(snapshot);
        try
        {
            StepSnapshot(snapshot, count, dt);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Tween>.Shared.Return(snapshot);
        }
    }

    private void StepSnapshot(Tween[] snapshot, int count, float dt)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            var tween = snapshot[i];
            if (tween.Removed)
                continue;
            var advance = dt;
            if (tween.Delay > 0f)
            {
                tween.Delay -= dt;
                if (tween.Delay > 0f)
                    continue;
                advance = -tween.Delay;
                tween.Delay = 0f;
            }
            tween.Time += advance;
            var k = Math.Clamp(tween.Time / tween.Duration, 0f, 1f);
            tween.Apply(tween.Ease(k));
            if (k >= 1f && !tween.Removed)
            {
                tween.Removed = true;
                _tweens.Remove(tween);
                tween.Done?.Invoke();
            }
        }
    }

    /// <summary>
    /// Runs everything to its end with completions. Eight huge steps also finish the chains that completions
    /// start; whatever is still left after them is dropped.
    /// </summary>
    public void FinishAll()
    {
        for (var pass = 0; pass < 8 && _tweens.Count > 0; pass++)
            Step(60f);
        CancelAll();
    }

    /// <summary>Drops every tween; no callback runs and objects stay where the last step put them.</summary>
    public void CancelAll()
    {
        foreach (var tween in _tweens)
            tween.Removed = true;
        _tweens.Clear();
    }
}
