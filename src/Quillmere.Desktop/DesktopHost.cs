using System.Diagnostics;
using System.Numerics;
using Quillmere.Diagnostics;
using Quillmere.Engine;
using Raylib_cs;
using StbImageWriteSharp;

namespace Quillmere.Desktop;

/// <summary>The windowed frame loop: input, update, sorted draw, audio top-up, screenshot and shutdown.</summary>
internal static class DesktopHost
{
    public static int Run(DesktopOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        if (options.Language != null)
            Environment.SetEnvironmentVariable("QUILLMERE_LANG", options.Language);
        if (options.Server != null)
            Environment.SetEnvironmentVariable("QUILLMERE_SERVER", options.Server);

        var resources = new ResourceStore();
        var platform = new DesktopPlatformServices(options.DataDir, resources);
        // The save lives there: a folder that cannot be made is reported now, before anything is played.
        try
        {
            _ = platform.DataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("quillmere: no se puede usar la carpeta de datos " + (options.DataDir ?? PlatformServicesBase.DefaultDataFolder()) + ": " + e.Message);
            return 1;
        }
        // Read at start like the save, so a damaged preference file is reported and set aside now, not on the
        // first day something asks for a preference.
        _ = platform.Preferences;

        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine("quillmere: no se pudo abrir la ventana: " + problem);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var window = DesktopWindow.Open(options, platform.Preferences);
        if (window == null)
        {
            Console.Error.WriteLine("quillmere: no se pudo abrir la ventana");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        platform.WindowOpen = true;
        // Opened fullscreen over a window that was maximised: leaving fullscreen maximises it again.
        platform.MaximizedUnderFullscreen = window.Placement is { Fullscreen: true, Maximized: true };
        var audioSystem = new AudioSystem();
        using var audio = new RaylibAudio(audioSystem);
        var ctx = new EngineContext(platform, audioSystem, resources)
        {
            IsPlaying = true,
            IsLive = true,
            IsDevelopment = options.Dev,
        };
        ctx.MakeCurrent();
        // Work started while the scene is built (before the first frame) also resumes on this thread.
        SynchronizationContext.SetSynchronizationContext(ctx.Tasks.Context);
        using var renderer = new RaylibRenderer();
        var backend = new RaylibBackend(platform, renderer, audio) { SkipsUnchangedFrames = options.Screenshot == null };
        // Screenshot runs step a fixed time per frame and never rest.
        var rest = options.Screenshot == null ? new WindowRest(audio) : null;
        var host = new EngineHost(ctx, backend) { FixedStep = options.Screenshot != null ? 1f / 60f : null };
        var (w, h) = backend.PixelSize;
        ctx.MainCamera.PixelWidth = w;
        ctx.MainCamera.PixelHeight = h;
        SceneChoice.Show(ctx, options);

        var bench = options.FrameStats ? new FrameStats() : null;
        var exitCode = 0;
        var frame = 0;
        while (!host.Closing && !SceneChoice.QuitRequested)
        {
            if (rest != null)
            {
                rest.BeforeFrame();
                // Nothing moves while nobody looks (game time stands still; sound and the cloud go on by the
                // clock of the wall), so an unfocused window has nothing new to draw.
                ctx.Clock.TimeScale = rest.Resting ? 0f : 1f;
            }
            frame++;
            var last = options.Frames > 0 && frame >= options.Frames;
            var timing = host.RunFrame(last && options.Screenshot != null
                ? () =>
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(options.Screenshot))
                        exitCode = 1;
                }
                : null);
            bench?.Add(timing.UpdateMs, timing.DrawMs, backend.Canvas.LastWhole.DrawCalls, backend.Canvas.LastWhole.Quads);
            window.Track(platform.MaximizedUnderFullscreen);
            if (frame == 1)
                Log.Info("[Desktop] Primer fotograma a los " + (int)(DateTime.UtcNow - started).TotalMilliseconds + " ms del arranque");
            if (last)
                break;
        }

        if (options.Screenshot != null && frame < options.Frames)
        {
            // Closed or quit before the asked frame: no picture was taken, which must not pass for success.
            Console.Error.WriteLine("quillmere: el juego terminó en el fotograma " + frame + " de " + options.Frames + ", sin captura");
            exitCode = 1;
        }
        if (window.Remembers)
            window.Remember();
        ctx.SetPaused(true);
        foreach (var root in ctx.Roots.ToArray())
            root.DestroyNow();
        if (bench != null)
        {
            var canvas = backend.Canvas;
            (w, h) = backend.PixelSize;
            bench.Print(renderer.AtlasPages, audio.HasDevice);
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Bench] frames_drawn_whole={canvas.FramesDrawnWhole} frames_drawn_in_part={canvas.FramesDrawnInPart} frames_unchanged={backend.FramesSkipped} " +
                $"rects_per_part_frame={canvas.PartsDrawn.Rects / (double)Math.Max(1, canvas.FramesDrawnInPart):F1} " +
                $"share_per_part_frame={canvas.PartsDrawn.Pixels / (double)Math.Max(1, canvas.FramesDrawnInPart) / (w * (double)h):F3}"));
        }
        platform.WindowOpen = false;
        backend.Canvas.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private static unsafe bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var tmp = full + ".tmp";
            using (var stream = File.Create(tmp))
                new ImageWriter().WritePng(bytes, img.Width, img.Height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(tmp, full, overwrite: true);
            Log.Info("[Desktop] Captura guardada en " + full + " (" + img.Width + "x" + img.Height + ")");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("quillmere: no se pudo guardar la captura " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>Per-frame CPU figures of the bench scene.</summary>
internal sealed class FrameStats
{
    private readonly List<(double Update, double Draw, int Calls, int Quads)> _frames = [];

    public void Add(double update, double draw, int calls, int quads) => _frames.Add((update, draw, calls, quads));

    public void Print(int atlasPages, bool audioDevice)
    {
        // The first frames build textures and JIT the code; steady state is what a player feels.
        var steady = _frames.Skip(Math.Min(30, _frames.Count / 2)).ToList();
        if (steady.Count == 0)
            return;
        var cpu = steady.Select(f => f.Update + f.Draw).OrderBy(x => x).ToList();
        double P(double q) => cpu[Math.Min(cpu.Count - 1, (int)(q * cpu.Count))];
        var rss = Environment.WorkingSet / (1024.0 * 1024.0);
        var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[Bench] frames={steady.Count} cpu_ms_mean={cpu.Average():F3} cpu_ms_median={P(0.5):F3} cpu_ms_p95={P(0.95):F3} " +
            $"update_ms_mean={steady.Average(f => f.Update):F3} draw_ms_mean={steady.Average(f => f.Draw):F3} " +
            $"draw_calls={steady[^1].Calls} quads={steady[^1].Quads} atlas_pages={atlasPages} rss_mb={rss:F1} managed_mb={managed:F1} audio={(audioDevice ? "device" : "silent")}"));
    }
}
