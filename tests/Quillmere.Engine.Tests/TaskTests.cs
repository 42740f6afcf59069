using Quillmere.Diagnostics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ContinuationsResumeOnTheFrameDrainOfTheMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var steps = new List<string>();
        int? resumedOn = null;
        // The worker waits for the test, so its task is still running when the await looks at it: a worker done
        // already would let the await go on at once, on any machine busy enough to be that slow.
        using var release = new ManualResetEventSlim();
        var task = _host.Context.Tasks.Run(async () =>
        {
            steps.Add("start");
            await Task.Run(() => release.Wait(5000));
            resumedOn = Environment.CurrentManagedThreadId;
            steps.Add("after worker");
            await _host.Context.Tasks.NextFrame();
            steps.Add("next frame");
        });
        Assert.Equal(["start"], steps);
        release.Set();
        // The worker's completion is posted to the queue; only a frame drain runs it.
        SpinWait.SpinUntil(() => _host.Context.Tasks.Context.PendingCount > 0, 5000);
        Assert.Equal(["start"], steps);
        _host.Step();
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(["start", "after worker"], steps);
        _host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(3, steps.Count);
    }

    private sealed class StartsWork : Behaviour
    {
        public readonly ManualResetEventSlim Release = new();
        public int? ResumedOn;
        public bool Done;

        protected override void Start() => _ = Work();

        private async Task Work()
        {
            await Task.Run(() => Release.Wait(5000));
            ResumedOn = Environment.CurrentManagedThreadId;
            Done = true;
        }
    }

    [Fact]
    public void AnAwaitStartedByABehaviourResumesOnTheMainThreadAtAFrameBoundary()
    {
        var main = Environment.CurrentManagedThreadId;
        var b = new SceneObject("Worker").AddComponent<StartsWork>();
        _host.Step();
        b.Release.Set();
        SpinWait.SpinUntil(() => _host.Context.Tasks.Context.PendingCount > 0, 5000);
        Assert.False(b.Done);
        _host.Step();
        Assert.True(b.Done);
        Assert.Equal(main, b.ResumedOn);
    }

    [Fact]
    public async Task AnAsyncTestKeepsItsHostsContextAcrossAwaits()
    {
        for (var i = 0; i < 3; i++)
        {
            await Task.Delay(2);
            Assert.Same(_host.Context, new SceneObject("After await " + i).Context);
        }
        // Even on another thread the flow still knows its context.
        var elsewhere = await Task.Run(() => EngineContext.Current);
        Assert.Same(_host.Context, elsewhere);
        using (var other = new HeadlessHost())
        {
            Assert.Same(other.Context, new SceneObject("In other").Context);
            // Running a frame of the first host makes it current for that frame only.
            var seen = new List<EngineContext>();
            new SceneObject("Probe", _host.Context).AddComponent<ContextProbe>().Seen = seen;
            _host.Step();
            Assert.Equal([_host.Context], seen);
            Assert.Same(other.Context, EngineContext.Current);
        }
        Assert.Same(_host.Context, EngineContext.Current);
    }

    private sealed class ContextProbe : Behaviour
    {
        public List<EngineContext>? Seen;

        protected override void Update() => Seen?.Add(EngineContext.Current);
    }

    [Fact]
    public void AFaultedTaskIsLoggedAndDoesNotStopTheFrame()
    {
        var logged = new List<string>();
        void Listen(LogLevel level, string message, string stack)
        {
            if (level == LogLevel.Exception)
                logged.Add(message);
        }
        Log.MessageLogged += Listen;
        try
        {
            var task = _host.Context.Tasks.Run(async () =>
            {
                await _host.Context.Tasks.NextFrame();
                throw new InvalidOperationException("boom");
            });
            _host.Step();
            Assert.True(task.IsFaulted);
            Assert.Contains(logged, m => m.Contains("boom"));
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
    }
}
