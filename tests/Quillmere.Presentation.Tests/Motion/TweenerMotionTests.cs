using System.Numerics;
using Quillmere.Engine;
using Quillmere.Presentation.Ui;

namespace Quillmere.Presentation.Tests.Motion;

public sealed class TweenerMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Tweener _tweener = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShakeEndsExactlyAtItsStart()
    {
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(0.3f, -1f, 0f), LocalScale = new Vector3(1.7f, 1.7f, 1f) };
        var tile = new SceneObject("Tile", parent) { LocalPosition = new Vector3(0.123f, 0.456f, 0f) };
        var start = tile.Position;

        _tweener.Shake(tile);
        _tweener.Step(0.1f);
        Assert.NotEqual(start, tile.Position);
        for (var i = 0; i < 20; i++)
            _tweener.Step(1f / 60f);

        Assert.Equal(start, tile.Position);
        Assert.Equal(0, _tweener.Count);
    }

    [Fact]
    public void ASecondShakeWhileShakingKeepsTheFirstOrigin()
    {
        var tile = new SceneObject("Tile") { LocalPosition = new Vector3(1f, 2f, 0f) };
        var start = tile.Position;

        _tweener.Shake(tile);
        _tweener.Step(0.03f);
        Assert.NotEqual(start.X, tile.Position.X);
        _tweener.Shake(tile);
        Assert.Equal(1, _tweener.Count);
        _tweener.Step(0.03f);
        _tweener.Shake(tile, 0.2f, 0.1f);
        _tweener.Step(1f);

        Assert.Equal(start, tile.Position);
    }

    [Fact]
    public void ShakeOfAnotherObjectOrAMoveDoesNotDisturbAShake()
    {
        var a = new SceneObject("A") { LocalPosition = new Vector3(1f, 0f, 0f) };
        var b = new SceneObject("B") { LocalPosition = new Vector3(-1f, 0f, 0f) };
        _tweener.Shake(a);
        _tweener.Shake(b);
        Assert.Equal(2, _tweener.Count);

        _tweener.FinishAll();

        Assert.Equal(new Vector3(1f, 0f, 0f), a.Position);
        Assert.Equal(new Vector3(-1f, 0f, 0f), b.Position);
    }

    [Fact]
    public void ShakeOfADestroyedObjectIsSkipped()
    {
        var tile = new SceneObject("Tile");
        _tweener.Shake(tile);
        tile.DestroyNow();

        _tweener.Step(1f);

        Assert.Equal(0, _tweener.Count);
    }

    [Fact]
    public void MoveReplacesMoveButScaleContinues()
    {
        var tile = new SceneObject("Tile");
        var firstMoveDone = 0;
        _tweener.MoveTo(tile, new Vector3(4f, 0f, 0f), 1f, done: () => firstMoveDone++);
        _tweener.ScaleTo(tile, new Vector3(2f, 2f, 2f), 1f);
        _tweener.Step(0.5f);
        var halfway = tile.Position;
        _tweener.MoveTo(tile, new Vector3(halfway.X, 3f, 0f), 1f);

        _tweener.Step(2f);

        Assert.Equal(0, firstMoveDone);
        Assert.Equal(new Vector3(halfway.X, 3f, 0f), tile.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), tile.LocalScale);
    }

    [Fact]
    public void PopInOutOvershootsHoldsAndEndsAtZero()
    {
        var banner = new SceneObject("Banner") { LocalScale = new Vector3(3f, 3f, 3f) };
        var done = false;
        _tweener.PopInOut(banner, 0.1f, 0.3f, 0.5f, 0.2f, () => done = true);

        _tweener.Step(0.1f + 0.18f);
        Assert.True(banner.LocalScale.X > 1f);
        _tweener.Step(0.3f);
        Assert.Equal(Vector3.One, banner.LocalScale);
        _tweener.Step(1f);
        Assert.Equal(Vector3.Zero, banner.LocalScale);
        Assert.True(done);
    }

    [Theory]
    [InlineData(0.2f, 0.3f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.2f, 0.1f)]
    public void PopInOutWithoutAPhaseStillEndsAtZero(float inDur, float hold, float outDur)
    {
        var banner = new SceneObject("Banner");
        _tweener.PopInOut(banner, 0f, inDur, hold, outDur);
        for (var i = 0; i < 40; i++)
        {
            _tweener.Step(0.02f);
            Assert.False(float.IsNaN(banner.LocalScale.X));
        }
        Assert.Equal(Vector3.Zero, banner.LocalScale);
    }

    [Fact]
    public void ANaNDurationCompletesLikeZero()
    {
        var done = false;
        _tweener.Run(float.NaN, _ => { }, () => done = true);
        _tweener.Step(0.01f);
        Assert.True(done);
    }

    [Fact]
    public void InstanceStepsWithTheScaledClock()
    {
        var value = 0f;
        Tweener.Of(_host.Context).Run(1f, k => value = k, ease: Tweener.Linear);
        Assert.Same(Tweener.Of(_host.Context), Tweener.Of(_host.Context));
        Assert.NotNull(_host.Context.FindRoot("Tweener"));

        _host.Context.Clock.TimeScale = 0f;
        _host.Step(30);
        Assert.Equal(0f, value);

        _host.Context.Clock.TimeScale = 1f;
        _host.Step(30);
        Assert.InRange(value, 0.45f, 0.55f);
        Tweener.Of(_host.Context).CancelAll();
    }
}
