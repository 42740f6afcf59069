using System.Numerics;
using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class TapRecorder : Behaviour
    {
        public readonly List<Vector2> Taps = [];
        public int Backs;

        protected override void Update()
        {
            var input = Context.Input;
            if (input.BackPressed)
                Backs++;
            if (input.PointerDown)
                Taps.Add(Context.MainCamera.ScreenToWorld(input.PointerPosition));
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("fallo de prueba");
    }

    [Fact]
    public void InputEdgesLastExactlyOneFrameAndTapsReachTheWorld()
    {
        _host.Camera.OrthographicSize = 8;
        var rec = new SceneObject("Rec").AddComponent<TapRecorder>();
        _host.TapWorld(new Vector2(1.5f, -2f));
        _host.PressBack();
        _host.Step(3);
        Assert.Single(rec.Taps);
        Assert.True(Vector2.Distance(new Vector2(1.5f, -2f), rec.Taps[0]) < 1e-3f);
        Assert.Equal(1, rec.Backs);
    }

    [Fact]
    public void TypedTextKeepsEditingKeysInOrderAndDropsOtherControls()
    {
        var input = _host.Input;
        input.FeedText("ab");
        input.FeedBackspace();
        input.FeedText("c\td\r\ne\rf");
        input.FeedEnter();
        Assert.Equal("ab\bcd\ne\nf\n", input.TypedText);
        Assert.Equal([Key.Backspace, Key.Enter], input.Keys.Select(k => k.Key));
        _host.Step();
        Assert.Equal("", input.TypedText);
        Assert.Empty(input.Keys);
    }

    [Fact]
    public void AFailingBehaviourIsLoggedAndTheRestOfTheFrameGoesOn()
    {
        var faults = 0;
        void Listen(LogLevel level, string message, string stack)
        {
            if (level == LogLevel.Exception && message.Contains("fallo de prueba"))
                Interlocked.Increment(ref faults);
        }
        Log.MessageLogged += Listen;
        Log.WriteToStandardError = false;
        try
        {
            new SceneObject("Bad").AddComponent<Thrower>();
            var rec = new SceneObject("Good").AddComponent<TapRecorder>();
            var doomed = new SceneObject("Doomed");
            doomed.Destroy();
            _host.TapScreen(new Vector2(10, 10));
            Assert.Single(rec.Taps);
            Assert.True(doomed.IsDestroyed);
            Assert.True(faults >= 1);
        }
        finally
        {
            Log.WriteToStandardError = true;
            Log.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void ScaledTimeStopsWithTheTimeScaleWhileUnscaledTimeGoesOn()
    {
        _host.Step(6);
        var clock = _host.Context.Clock;
        Assert.Equal(0.1, clock.Time, 5);
        clock.TimeScale = 0;
        _host.Step(6);
        Assert.Equal(0.1, clock.Time, 5);
        Assert.Equal(0.2, clock.UnscaledTime, 5);
        Assert.Equal(0f, clock.DeltaTime);
    }
}

public sealed class InputEventTests
{
    [Fact]
    public void PressesAndReleasesAreEventsSoAClickBetweenFramesAndTwoClicksInOneFrameAllCount()
    {
        var input = new InputState();
        input.FeedPointerDown(new Vector2(1, 2));
        input.FeedPointerUp(new Vector2(1, 2));
        input.FeedPointerDown(new Vector2(5, 6));
        input.FeedPointerUp(new Vector2(7, 8));

        Assert.Equal(
            [new PointerEvent(PointerAction.Down, new Vector2(1, 2)), new PointerEvent(PointerAction.Up, new Vector2(1, 2)),
             new PointerEvent(PointerAction.Down, new Vector2(5, 6)), new PointerEvent(PointerAction.Up, new Vector2(7, 8))],
            input.PointerEvents);
        Assert.False(input.PointerHeld);
        input.EndFrame();
        Assert.Empty(input.PointerEvents);
    }

    [Fact]
    public void KeysArriveInOrderWithTheirModifiersAndLastOneFrame()
    {
        var input = new InputState();
        input.FeedKey(Key.Left);
        input.FeedKey(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        input.FeedKey(Key.Left, repeat: true);
        input.FeedKey(Key.None);

        Assert.Equal([Key.Left, Key.Z, Key.Left], input.Keys.Select(k => k.Key));
        Assert.True(input.Keys[1].Control && input.Keys[1].Shift && !input.Keys[1].Alt);
        Assert.True(input.Keys[2].Repeat);
        Assert.True(input.WentDown(Key.Z));
        Assert.False(input.WentDown(Key.Escape));
        // Escape is a key; only the platform's back key is "back".
        input.FeedKey(Key.Escape);
        Assert.False(input.BackPressed);
        input.EndFrame();
        Assert.Empty(input.Keys);
    }
}
