using System.Diagnostics;
using System.Numerics;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop;

/// <summary>The native window as the engine's backend: Raylib input, size, drawing and audio.</summary>
internal sealed class RaylibBackend : IHostBackend
{
    private readonly DesktopPlatformServices _platform;
    private readonly RaylibAudio _audio;
    private long _lastFrame;

    public RaylibBackend(DesktopPlatformServices platform, RaylibRenderer renderer, RaylibAudio audio)
    {
        _platform = platform;
        Renderer = renderer;
        Canvas = new RaylibCanvas(renderer);
        _audio = audio;
        if (!GlfwInput.TryInstall())
            Log.Info("[Desktop] Sin avisos de cada pulsación: los clics se leen una vez por fotograma");
    }

    public RaylibRenderer Renderer { get; }

    public (int Width, int Height) PixelSize
    {
        get
        {
            int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
            // The safe area is the whole window on the desktop.
            _platform.ScreenWidth = w;
            _platform.ScreenHeight = h;
            return (w, h);
        }
    }

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool CloseRequested => Raylib.WindowShouldClose();

    // Measured here rather than by the end of drawing: a minimised window's frames are not drawn.
    public float NextFrameTime
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            var dt = _lastFrame == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(_lastFrame, now).TotalSeconds;
            _lastFrame = now;
            return dt;
        }
    }

    /// <summary>A minimised or hidden window draws nothing; the frame loop still runs, slowly (<see cref="WindowRest"/>).</summary>
    public bool DrawsEveryFrame => !WindowRest.Unseen;

    // Keys fed as presses; the editing and moving ones also repeat while held.
    private static readonly (KeyboardKey Native, Key Key, bool Repeats)[] s_keys = BuildKeyTable();

    private static (KeyboardKey, Key, bool)[] BuildKeyTable()
    {
        var keys = new List<(KeyboardKey, Key, bool)>
        {
            (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true),
            (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true),
            (KeyboardKey.Tab, Key.Tab, true), (KeyboardKey.Space, Key.Space, false),
            (KeyboardKey.Escape, Key.Escape, false), (KeyboardKey.Delete, Key.Delete, true),
            (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
            (KeyboardKey.F1, Key.F1, false), (KeyboardKey.F11, Key.F11, false),
        };
        for (var i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, Key.A + i, false));
        return [.. keys];
    }

    public void PollInput(InputState input)
    {
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var screen = new Vector2(m.X, h - m.Y);
        input.FeedPointerMove(screen);
        FeedClicks(input, h, screen);
        ApplyCursor(input.Cursor);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            input.FeedScroll(wheel);

        FeedKeys(input, _platform.GetClipboard);
    }

    /// <summary>
    /// Typed characters first, then the key presses in the order they happened: each with the modifiers of its
    /// moment from the window library's own reports (<see cref="GlfwInput"/>), or, without that hook, from
    /// Raylib's queue of presses with the modifiers held at the poll. Raylib's per-frame key state would lose a
    /// key that goes down and up within one event poll; neither source does.
    /// </summary>
    internal static void FeedKeys(InputState input, Func<string> clipboard)
    {
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.FeedText(char.ConvertFromUtf32(c));
        if (GlfwInput.Installed)
        {
            foreach (var (key, repeat, bits) in GlfwInput.DrainKeys())
            {
                var native = (KeyboardKey)key;
                if (!repeat || native == KeyboardKey.Backspace || s_keys.Any(k => k.Native == native && k.Repeats))
                    Feed(input, native, FromBits(bits), repeat, clipboard);
            }
            // The queue of presses is Raylib's too: empty it, or it would hold them into the next frames.
            while (Raylib.GetKeyPressed() > 0)
            {
            }
            return;
        }
        var mods = Modifiers();
        for (var k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
            Feed(input, (KeyboardKey)k, mods, false, clipboard);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.FeedBackspace(mods, repeat: true);
        foreach (var (native, key, repeats) in s_keys)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(native))
                input.FeedKey(key, mods, repeat: true);
        }
    }

    private static void Feed(InputState input, KeyboardKey native, KeyModifiers mods, bool repeat, Func<string> clipboard)
    {
        switch (native)
        {
            case KeyboardKey.Backspace:
                input.FeedBackspace(mods, repeat);
                return;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                input.FeedEnter(mods);
                return;
            case KeyboardKey.V when (mods & KeyModifiers.Control) != 0:
                input.FeedPaste(clipboard());
                break;
        }
        foreach (var (n, key, _) in s_keys)
        {
            if (n == native)
            {
                input.FeedKey(key, mods, repeat);
                return;
            }
        }
    }

    // The window library's modifier bits: 1 Shift, 2 Control, 4 Alt, 8 Super (Command, which counts as Control).
    private static KeyModifiers FromBits(int bits) =>
        ((bits & 1) != 0 ? KeyModifiers.Shift : KeyModifiers.None)
        | ((bits & 10) != 0 ? KeyModifiers.Control : KeyModifiers.None)
        | ((bits & 4) != 0 ? KeyModifiers.Alt : KeyModifiers.None);

    /// <summary>
    /// Feeds this frame's left-button presses and releases: every one the window system reported
    /// (<see cref="GlfwInput"/>), so a click that goes down and up between two frames counts once, and two
    /// clicks count twice; without that hook, the per-frame button state, which cannot show such a click.
    /// </summary>
    internal static void FeedClicks(InputState input, int windowHeight, Vector2 screen)
    {
        if (GlfwInput.Installed)
        {
            foreach (var (down, at) in GlfwInput.Drain())
            {
                var p = new Vector2(at.X, windowHeight - at.Y);
                if (down)
                    input.FeedPointerDown(p);
                else
                    input.FeedPointerUp(p);
            }
            input.FeedPointerMove(screen);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            input.FeedPointerDown(screen);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            input.FeedPointerUp(screen);
    }

    private PointerCursor _cursor;

    private void ApplyCursor(PointerCursor cursor)
    {
        if (cursor == _cursor)
            return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor == PointerCursor.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private static KeyModifiers Modifiers()
    {
        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
            mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper))
        {
            mods |= KeyModifiers.Control;
        }
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            mods |= KeyModifiers.Alt;
        return mods;
    }

    /// <summary>
    /// Frames that change nothing on the kept picture (<see cref="RaylibCanvas"/>) are not shown again, except
    /// once a second, so a window uncovered by another one never stays blank for long. Off for screenshots,
    /// which show every frame.
    /// </summary>
    public bool SkipsUnchangedFrames { get; init; }

    /// <summary>Seconds after which a still picture is shown again all the same.</summary>
    public const double StillRedrawSeconds = 1.0;

    private readonly Stopwatch _sinceShown = new();
    private bool _skipped;

    /// <summary>The window's picture, drawn where frames change it.</summary>
    public RaylibCanvas Canvas { get; }

    /// <summary>Frames left as they were on screen.</summary>
    public long FramesSkipped { get; private set; }

    public void Draw(DrawList list, Camera camera)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var changed = Canvas.Paint(list, camera.ViewRect, w, h);
        _skipped = SkipsUnchangedFrames && !changed && _sinceShown.IsRunning && _sinceShown.Elapsed.TotalSeconds < StillRedrawSeconds;
        if (_skipped)
        {
            FramesSkipped++;
            return;
        }
        _sinceShown.Restart();
        Raylib.BeginDrawing();
        Canvas.Show();
    }

    public void Present()
    {
        if (!_skipped)
        {
            Raylib.EndDrawing();
            return;
        }
        // The end of drawing reads the window's events and keeps the frame rate; an undrawn frame does both here.
        WindowRest.Sleep(1.0 / 60 - Stopwatch.GetElapsedTime(_lastFrame).TotalSeconds);
        Raylib.PollInputEvents();
    }

    public void PumpAudio() => _audio.Pump();
}
