using System.Numerics;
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
        Assert.True(input.BackspacePressed && input.EnterPressed);
        _host.Step();
        Assert.Equal("", input.TypedText);
        Assert.False(input.BackspacePressed);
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
