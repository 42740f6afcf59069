namespace Quillmere.Engine;

/// <summary>
/// Scaled and unscaled game time. Both start at 0; the host advances them once per frame.
/// The scaled clock drives tweens, particles and ambient motion; the unscaled clock drives
/// network timers and audio fades, which go on while game time is paused.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Largest scaled step of one frame, so that a stall does not teleport animations.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame (unscaled step × <see cref="TimeScale"/>, at most <see cref="MaxDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since start, as the host counts them.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor of scaled time; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames advanced so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled time as a float, the form animation code uses.</summary>
    public float TimeF => (float)Time;

    /// <summary>Unscaled time as a float.</summary>
    public float UnscaledTimeF => (float)UnscaledTime;

    /// <summary>Advances both clocks by one frame of the given real duration (negative steps count as 0).</summary>
    public void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta > 0f))
            unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaxDeltaTime) * MathF.Max(TimeScale, 0f);
        Time += DeltaTime;
        FrameCount++;
    }
}
