using System.Diagnostics;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>
/// Spares the machine while nobody looks: a minimised or hidden window draws nothing and runs two frames a
/// second, an unfocused one ten, drawn only when something changed. The pause between frames keeps the sound fed and the window's events read, so the
/// music goes on and the window wakes at once when it is shown or focused again.
/// </summary>
internal sealed class WindowRest
{
    /// <summary>Frames per second while the window is shown but not focused.</summary>
    public const double UnfocusedFps = 10;

    /// <summary>Frames per second while the window is minimised or hidden: enough to follow the cloud and the save.</summary>
    public const double UnseenFps = 2;

    // The audio device holds about 90 ms of sound; topping it up every 15 ms keeps it from running dry.
    private const double AudioStepSeconds = 0.015;

    private readonly RaylibAudio _audio;
    private readonly Stopwatch _sinceFrame = Stopwatch.StartNew();

    public WindowRest(RaylibAudio audio) => _audio = audio;

    /// <summary>The last frame rested: the window is unfocused, minimised or hidden.</summary>
    public bool Resting { get; private set; }

    /// <summary>True when the window is minimised or hidden: the frame is not drawn.</summary>
    public static bool Unseen => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// Sleeps that long. Not the window library's wait, which spins through the last part of every wait to be
    /// exact: waiting in short steps, that spinning alone kept a minimised window at several percent of a core.
    /// </summary>
    public static void Sleep(double seconds)
    {
        if (seconds > 0)
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Before a frame: waits out the rest of a resting frame's slot, reading events and feeding sound.</summary>
    public void BeforeFrame()
    {
        var unseen = Unseen;
        Resting = unseen || !Raylib.IsWindowFocused();
        if (!Resting)
        {
            _sinceFrame.Restart();
            return;
        }
        var slot = 1.0 / (unseen ? UnseenFps : UnfocusedFps);
        while (_sinceFrame.Elapsed.TotalSeconds < slot)
        {
            Sleep(Math.Min(AudioStepSeconds, slot - _sinceFrame.Elapsed.TotalSeconds));
            _audio.Pump();
            // An undrawn frame never reaches the event poll at the end of drawing, so read the events here:
            // that is how the window learns it was shown again. A drawn one polls by itself; polling it here
            // too would drop the press edge of a click that arrived in between.
            if (unseen)
            {
                Raylib.PollInputEvents();
                if (!Unseen)
                    break;
            }
        }
        _sinceFrame.Restart();
    }
}
