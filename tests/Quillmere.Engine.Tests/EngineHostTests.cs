using System.Numerics;
using Quillmere.Diagnostics;

namespace Quillmere.Engine.Tests;

/// <summary>The one frame loop over a scripted backend: what it asks of the backend, in which order, and what it does with it.</summary>
public sealed class EngineHostTests
{
    private sealed class ScriptedBackend : IHostBackend
    {
        public readonly List<string> Calls = [];
        public (int Width, int Height) Size = (540, 960);
        public bool Minimized;
        public Action<InputState>? Feed;
        public bool FailDrawing;

        public (int Width, int Height) PixelSize => Size;
        public bool IsMinimized => Minimized;
        public bool IsFocused => true;
        public bool CloseRequested { get; set; }
        public float NextFrameTime => 0.5f;
        public bool DrawsEveryFrame => true;

        public void PollInput(InputState input)
        {
            Calls.Add("poll");
            Feed?.Invoke(input);
        }

        public void Draw(DrawList list, Camera camera)
        {
            Calls.Add("draw " + list.Count);
            if (FailDrawing)
                throw new InvalidOperationException("fallo al dibujar");
        }

        public void Present() => Calls.Add("present");

        public void PumpAudio() => Calls.Add("audio");
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Seen = [];

        protected override void Update() =>
            Seen.Add(Context.Input.PointerDown + " " + Context.Clock.UnscaledDeltaTime + " " + Context.IsPaused);

        public override void OnPause(bool paused) => Seen.Add("pause " + paused);
    }

    [Fact]
    public void AFrameFollowsTheSizePollsRunsDrawsPresentsAndPumpsInThatOrder()
    {
        var ctx = new EngineContext { IsPlaying = true };
        var backend = new ScriptedBackend { Feed = input => input.FeedPointerDown(new Vector2(3, 4)) };
        var host = new EngineHost(ctx, backend);
        var resized = 0;
        ctx.ScreenResized += () => resized++;
        var rec = new SceneObject("Rec", ctx).AddComponent<Recorder>();
        var sprite = new SceneObject("Quad", ctx).AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(new Texture(2, 2, "t"), 2f, default, "t");

        host.RunFrame();
        backend.Size = (1280, 720);
        backend.Feed = null;
        host.RunFrame();
        host.RunFrame();

        Assert.Equal(["poll", "draw 1", "present", "audio"], backend.Calls.Take(4));
        Assert.Equal(1, resized);
        Assert.Equal((1280, 720), (ctx.MainCamera.PixelWidth, ctx.MainCamera.PixelHeight));
        // The press of the first frame lasts that frame only; the backend's frame time drives the clock.
        Assert.Equal(["True 0.5 False", "False 0.5 False", "False 0.5 False"], rec.Seen);
        Assert.Equal(3, host.Frames);
    }

    [Fact]
    public void AMinimisedWindowPausesAndAFixedStepOverridesTheFrameTime()
    {
        var ctx = new EngineContext { IsPlaying = true };
        var backend = new ScriptedBackend { Minimized = true };
        var host = new EngineHost(ctx, backend) { FixedStep = 0.25f };
        var rec = new SceneObject("Rec", ctx).AddComponent<Recorder>();

        host.RunFrame();
        backend.Minimized = false;
        host.RunFrame();

        Assert.Equal(["pause True", "False 0.25 True", "pause False", "False 0.25 False"], rec.Seen);
    }

    [Fact]
    public void AFaultOutsideTheBehavioursIsLoggedAndTheNextFrameRuns()
    {
        var ctx = new EngineContext { IsPlaying = true };
        var backend = new ScriptedBackend { FailDrawing = true };
        var host = new EngineHost(ctx, backend);
        var faults = new List<string>();
        void Listen(LogLevel level, string message, string stack)
        {
            if (level == LogLevel.Exception && message.Contains("fallo al dibujar", StringComparison.Ordinal))
            {
                lock (faults)
                    faults.Add(message);
            }
        }
        Log.MessageLogged += Listen;
        Log.WriteToStandardError = false;
        try
        {
            host.RunFrame();
            backend.FailDrawing = false;
            host.RunFrame();
        }
        finally
        {
            Log.WriteToStandardError = true;
            Log.MessageLogged -= Listen;
        }

        Assert.Single(faults);
        Assert.Equal(["poll", "draw 0", "poll", "draw 0", "present", "audio"], backend.Calls);
        Assert.Equal(2, host.Frames);
    }

    [Fact]
    public void TheHeadlessHostRunsTheSameLoopAndDrawsOnlyOnDemand()
    {
        using var host = new HeadlessHost(100, 200);
        var resized = 0;
        host.Context.ScreenResized += () => resized++;

        host.Step(3);
        host.Resize(300, 150);

        Assert.Equal(3, host.Loop.Frames);
        Assert.Equal(0, host.Loop.LastDrawList.Count);
        Assert.Equal(1, resized);
        Assert.Equal(new RectF(0, 0, 300, 150), host.Platform.SafeArea);
        host.Step();
        Assert.Equal(1, resized);
    }
}

public sealed class ServiceRegistryTests
{
    [Fact]
    public void OneServicePerTypeMadeOnceAndForgottenOnRemove()
    {
        var services = new ServiceRegistry();
        var made = 0;

        var first = services.GetOrAdd(() => { made++; return new List<int>(); });
        var again = services.GetOrAdd(() => { made++; return new List<int>(); });
        Assert.Same(first, again);
        Assert.Equal(1, made);
        Assert.Null(services.Get<string>());

        services.Set("a");
        services.Set("b");
        Assert.Equal("b", services.Get<string>());
        Assert.True(services.Remove<string>());
        Assert.False(services.Remove<string>());
        Assert.Null(services.Get<string>());
    }

    [Fact]
    public void EveryContextHasItsOwnRegistry()
    {
        var a = new EngineContext();
        var b = new EngineContext();
        a.Services.Set("a");

        Assert.Equal("a", a.Services.Get<string>());
        Assert.Null(b.Services.Get<string>());
    }
}
