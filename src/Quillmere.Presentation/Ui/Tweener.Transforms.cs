using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Presentation.Ui;

// The runner as a scene component, and the ready-made movements of scene objects.
public sealed partial class Tweener
{
    /// <summary>Channel of <see cref="Shake"/>; kept apart from the "shake" the controller gives the camera.</summary>
    public const string ShakeChannel = "shake.x";

    /// <summary>
    /// The runner of a context, created on first use on a root object "Tweener" of that context that lives for
    /// the whole run; it steps with the scaled clock, so tweens pause with game time.
    /// </summary>
    public static Tweener Of(EngineContext context)
    {
        var host = context.Services.Get<TweenerBehaviour>();
        if (host == null || host.IsDestroyed)
        {
            host = new SceneObject("Tweener", context).AddComponent<TweenerBehaviour>();
            context.Services.Set(host);
        }
        return host.Runner;
    }

    /// <summary>Moves the world position from where it is now to target (channel "move", <see cref="EaseOut"/>).</summary>
    public Tween MoveTo(SceneObject t, Vector3 target, float duration, float delay = 0f, Action? done = null)
    {
        var from = t.Position;
        return Run(duration, k =>
        {
            if (!t.IsDestroyed)
                t.Position = from + (target - from) * k;
        }, done, delay, EaseOut, t, "move");
    }

    /// <summary>Scales the local scale from its current value to target (channel "scale").</summary>
    public Tween ScaleTo(SceneObject t, Vector3 target, float duration, float delay = 0f, Action? done = null,
        Func<float, float>? ease = null)
    {
        var from = t.LocalScale;
        return Run(duration, k =>
        {
            if (!t.IsDestroyed)
                t.LocalScale = from + (target - from) * k;
        }, done, delay, ease ?? EaseOut, t, "scale");
    }

    /// <summary>Pops in with overshoot, holds at 1 and shrinks to 0 (channel "scale"); the pop always ends at 0.</summary>
    public Tween PopInOut(SceneObject t, float delay, float inDur, float hold, float outDur, Action? done = null)
    {
        var total = inDur + hold + outDur;
        return Run(total, k =>
        {
            if (t.IsDestroyed)
                return;
            var a = total * k;
            float s;
            if (a < inDur)
                s = EaseBack(Phase(a, inDur));
            else if (a < inDur + hold)
                s = 1f;
            else
                s = 1f - EaseInOut(Phase(a - inDur - hold, outDur));
            var c = MathF.Max(s, 0f);
            t.LocalScale = new Vector3(c, c, c);
        }, done, delay, Linear, t, "scale");
    }

    // Progress through one phase of a pop; a phase of no length is already over (0 / 0 would make the scale NaN).
    private static float Phase(float elapsed, float length) => length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;

    /// <summary>
    /// A horizontal damped shake that ends exactly where it started. A shake started while the object is
    /// still shaking replaces the running one and keeps its origin, so rapid repeats never leave it offset.
    /// </summary>
    public Tween Shake(SceneObject t, float amplitude = 0.12f, float duration = 0.25f)
    {
        var running = Find(t, ShakeChannel);
        var origin = running?.ShakeOrigin ?? t.Position;
        // Home is restored in local space: exact under scaled parents, where a world round trip is not.
        var home = running?.ShakeLocalOrigin ?? t.LocalPosition;
        var tween = Run(duration, k =>
        {
            if (!t.IsDestroyed)
                t.Position = origin + new Vector3((1f - k) * MathF.Sin(38f * k) * amplitude, 0f, 0f);
        }, () =>
        {
            if (!t.IsDestroyed)
                t.LocalPosition = home;
        }, 0f, Linear, t, ShakeChannel);
        tween.ShakeOrigin = origin;
        tween.ShakeLocalOrigin = home;
        return tween;
    }
}

/// <summary>Hosts the <see cref="Tweener"/> in the scene and steps it once per frame with the scaled time step.</summary>
public sealed class TweenerBehaviour : Behaviour
{
    public Tweener Runner { get; } = new();

    protected override void Update() => Runner.Step(Context.Clock.DeltaTime);
}
