using System.Diagnostics;
using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// The one frame loop of every host: follow the drawable size, pause while minimised, poll input, run the
/// frame (behaviours, tasks, audio fades, deferred destroys), draw the sorted scene, present, pump audio.
/// The desktop runs it over the native window and <see cref="HeadlessHost"/> over <see cref="HeadlessBackend"/>,
/// so tests drive the same body the player's frames run through.
/// </summary>
public sealed class EngineHost
{
    private readonly DrawList _drawList = new();
    private readonly Stopwatch _watch = new();

    public EngineHost(EngineContext context, IHostBackend backend)
    {
        Context = context;
        Backend = backend;
    }

    public EngineContext Context { get; }

    public IHostBackend Backend { get; }

    /// <summary>When set, every frame advances by this many seconds instead of the backend's frame time.</summary>
    public float? FixedStep { get; set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The list the last drawn frame was built into.</summary>
    public DrawList LastDrawList => _drawList;

    /// <summary>True when the backend asks to close in this frame (the user closed the window).</summary>
    public bool CloseRequested => Backend.CloseRequested;

    /// <summary>The window was closed and the game lets it go (it may keep it open once to ask first).</summary>
    public bool Closing => Backend.CloseRequested && Context.AcceptClose();

    /// <summary>
    /// Runs one frame. <paramref name="beforePresent"/> runs after drawing and before the frame is shown (the
    /// desktop takes screenshots there). A fault outside the behaviours (drawing, the backend) is logged and
    /// the loop goes on, like a fault inside them.
    /// </summary>
    public FrameTiming RunFrame(Action? beforePresent = null)
    {
        double update = 0, draw = 0;
        try
        {
            FollowPixelSize();
            Context.SetPaused(Backend.IsMinimized);
            Backend.PollInput(Context.Input);
            var dt = FixedStep ?? Backend.NextFrameTime;
            _watch.Restart();
            Context.RunFrame(dt);
            update = _watch.Elapsed.TotalMilliseconds;
            if (Backend.DrawsEveryFrame)
            {
                Context.CollectDrawList(_drawList);
                Backend.Draw(_drawList, Context.MainCamera);
                draw = _watch.Elapsed.TotalMilliseconds - update;
                beforePresent?.Invoke();
                Backend.Present();
            }
            Backend.PumpAudio();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Frames++;
        return new FrameTiming(update, draw);
    }

    /// <summary>Runs frames until the backend closes or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool> stop)
    {
        while (!Closing && !stop())
            RunFrame();
    }

    private void FollowPixelSize()
    {
        var (w, h) = Backend.PixelSize;
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var cam = Context.MainCamera;
        if (cam.PixelWidth == w && cam.PixelHeight == h)
            return;
        cam.PixelWidth = w;
        cam.PixelHeight = h;
        Context.NotifyScreenResized();
    }
}
