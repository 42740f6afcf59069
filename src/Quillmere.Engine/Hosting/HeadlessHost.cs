using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Runs frames without a window: a playing context with headless services and silent audio, a camera of the
/// given pixel size, and a fixed time step per frame (never the wall clock). Frames go through the same
/// <see cref="EngineHost"/> loop as the desktop's, over a <see cref="HeadlessBackend"/>. It makes its context
/// current on the creating thread (and the async flow) until disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly EngineContext? _previous;
    private readonly DrawList _drawList = new();

    public HeadlessHost(int width = 540, int height = 960, float timeStep = 1f / 60f, string? dataFolder = null, ResourceStore? resources = null)
    {
        _previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        var res = resources ?? new ResourceStore();
        Platform = new HeadlessPlatformServices(dataFolder, res) { SafeAreaRect = new RectF(0, 0, width, height) };
        Context = new EngineContext(Platform, new AudioSystem(), res) { IsPlaying = true };
        Context.MainCamera.PixelWidth = width;
        Context.MainCamera.PixelHeight = height;
        Backend = new HeadlessBackend(Context.MainCamera, timeStep);
        Loop = new EngineHost(Context, Backend);
        Context.MakeCurrent();
    }

    /// <summary>The frame loop the host drives.</summary>
    public EngineHost Loop { get; }

    public HeadlessBackend Backend { get; }

    public EngineContext Context { get; }

    public HeadlessPlatformServices Platform { get; }

    /// <summary>Seconds advanced per frame.</summary>
    public float TimeStep
    {
        get => Backend.TimeStep;
        set => Backend.TimeStep = value;
    }

    public Camera Camera => Context.MainCamera;

    public InputState Input => Context.Input;

    /// <summary>Runs frames with the fixed time step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Loop.RunFrame();
    }

    /// <summary>Gives the "window" a new pixel size (safe area included) and tells the context, as a resize does.</summary>
    public void Resize(int width, int height)
    {
        Camera.PixelWidth = Math.Max(1, width);
        Camera.PixelHeight = Math.Max(1, height);
        Platform.SafeAreaRect = new RectF(0, 0, Camera.PixelWidth, Camera.PixelHeight);
        Context.NotifyScreenResized();
    }

    /// <summary>Runs as many frames as cover the given seconds.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / TimeStep - 1e-4f)));

    /// <summary>A click at a screen point (pixels, bottom-left origin): press and release, then one frame.</summary>
    public void TapScreen(Vector2 screen)
    {
        Input.FeedPointerDown(screen);
        Input.FeedPointerUp(screen);
        Step();
    }

    /// <summary>Presses the pointer over a world point and runs one frame.</summary>
    public void TapWorld(Vector2 world) => TapScreen(Camera.WorldToScreen(world));

    /// <summary>Presses the back key and runs one frame.</summary>
    public void PressBack()
    {
        Input.FeedBack();
        Step();
    }

    /// <summary>Presses a key (with modifiers) and runs one frame.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Input.FeedKey(key, modifiers);
        Step();
    }

    /// <summary>Asks the "window" to close, as its close button does, and runs one frame; true when it may close now.</summary>
    public bool RequestClose()
    {
        Backend.CloseRequested = true;
        var closing = Loop.Closing;
        Backend.CloseRequested = false;
        Step();
        return closing;
    }

    /// <summary>Types text and runs one frame.</summary>
    public void Type(string text)
    {
        Input.FeedText(text);
        Step();
    }

    /// <summary>Pastes text (as Ctrl+V does) and runs one frame.</summary>
    public void Paste(string text)
    {
        Input.FeedPaste(text);
        Step();
    }

    /// <summary>The quads the current scene would draw, in order.</summary>
    public DrawList Render()
    {
        Context.CollectDrawList(_drawList);
        return _drawList;
    }

    /// <summary>Renders the current scene in managed code at the camera's pixel size (a headless screenshot).</summary>
    public Texture Screenshot() => SoftwareRenderer.Render(Render(), Camera, Camera.PixelWidth, Camera.PixelHeight);

    /// <summary>Restores the previous current context and removes a temporary data folder this host made.</summary>
    public void Dispose()
    {
        Platform.DeleteTemporaryDataFolder();
        if (EngineContext.HasCurrent && EngineContext.Current == Context)
            EngineContext.Reset(_previous);
    }
}
