using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WithoutACurrentContextAskingForOneOrMakingARootObjectIsAnError()
    {
        var faults = new List<Exception>();
        // A thread that inherits nothing: no host made a context current there.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                foreach (var attempt in new Action[] { () => _ = EngineContext.Current, () => _ = new SceneObject("Orphan") })
                {
                    try
                    {
                        attempt();
                    }
                    catch (InvalidOperationException e)
                    {
                        faults.Add(e);
                    }
                }
            });
            thread.Start();
            thread.Join();
        }

        Assert.Equal(2, faults.Count);
        Assert.All(faults, e => Assert.Contains("No engine context is current", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void WorldTransformComposesParentScaleRotationAndPosition()
    {
        var parent = new SceneObject("P") { LocalPosition = new Vector3(2, 1, 0), LocalRotationZ = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject("C", parent) { LocalPosition = new Vector3(1, 0, 0) };
        // (1,0) scaled by 2 → (2,0), turned 90° → (0,2), moved → (2,3).
        AssertNear(new Vector3(2, 3, 0), child.Position);
        Assert.Equal(90f, child.RotationZ, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.WorldScale);

        parent.LocalPosition = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 2, 0), child.Position);

        child.Position = new Vector3(5, 5, 0);
        AssertNear(new Vector3(5, 5, 0), child.Position);
    }

    [Fact]
    public void PlacingAChildUnderAParentScaledToZeroNeverGivesNaN()
    {
        // Tweens shrink objects to zero scale; moving a child meanwhile must not poison its transform.
        var parent = new SceneObject("Shrunk") { LocalPosition = new Vector3(2, 3, 0), LocalScale = Vector3.Zero };
        var child = new SceneObject("C", parent) { Position = new Vector3(5, 5, 0) };
        Assert.False(float.IsNaN(child.LocalPosition.X) || float.IsNaN(child.LocalPosition.Y));
        parent.LocalScale = Vector3.One;
        AssertNear(new Vector3(5, 5, 0), child.Position);
        Assert.False(float.IsNaN(parent.InverseTransformPoint(Vector2.One).X));
    }

    [Fact]
    public void SetParentKeepingWorldPreservesPlacement()
    {
        var a = new SceneObject("A") { LocalPosition = new Vector3(3, 0, 0), LocalScale = new Vector3(2, 2, 1) };
        var b = new SceneObject("B") { LocalPosition = new Vector3(1, 1, 0) };
        b.SetParent(a, keepWorld: true);
        AssertNear(new Vector3(1, 1, 0), b.Position);
        Assert.Equal(new Vector3(1, 1, 1), b.WorldScale);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfThePlayingFrameAndImmediateOtherwise()
    {
        var o = new SceneObject("Doomed");
        var child = new SceneObject("Child", o);
        o.Destroy();
        Assert.False(o.IsDestroyed);
        Assert.True(o.IsDestroyPending);
        Assert.Contains(o, _host.Context.Roots);
        _host.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(o, _host.Context.Roots);

        var tool = new EngineContext();
        var t = new SceneObject("Tool", tool);
        t.Destroy();
        Assert.True(t.IsDestroyed);
    }

    private sealed class Counter : Behaviour
    {
        public int Starts;
        public int Updates;
        public List<string>? Trace;
        public bool Destroyed;

        protected override void Start() => Starts++;

        protected override void Update()
        {
            Updates++;
            Trace?.Add(SceneObject.Name);
        }

        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void BehavioursStartOnceUpdateInHierarchyOrderAndSkipInactive()
    {
        var trace = new List<string>();
        var a = new SceneObject("A");
        var a1 = new SceneObject("A1", a);
        var b = new SceneObject("B");
        var ca = a.AddComponent<Counter>();
        ca.Trace = trace;
        a1.AddComponent<Counter>().Trace = trace;
        var cb = b.AddComponent<Counter>();
        cb.Trace = trace;
        _host.Step(3);
        Assert.Equal(1, ca.Starts);
        Assert.Equal(3, ca.Updates);
        Assert.Equal(["A", "A1", "B", "A", "A1", "B", "A", "A1", "B"], trace);

        a.SetActive(false);
        trace.Clear();
        _host.Step();
        Assert.Equal(["B"], trace);
        b.Destroy();
        _host.Step();
        Assert.True(cb.Destroyed);
    }

    [Fact]
    public void DrawOrderIsSortingOrderThenHierarchy()
    {
        var tex = new Texture(4, 4);
        var sprite = Sprite.Create(tex, 4);
        SpriteRenderer Make(string name, int order, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            return r;
        }
        var top = Make("top", 50);
        var first = Make("first", 10);
        var firstChild = Make("firstChild", 10, first.SceneObject);
        var second = Make("second", 10);
        var back = Make("back", -100);
        var hidden = Make("hidden", 0);
        hidden.SceneObject.SetActive(false);

        var order = _host.Context.RenderersInDrawOrder();
        Assert.Equal([back, first, firstChild, second, top], order);
        Assert.Equal(5, _host.Render().Count);
    }
}
