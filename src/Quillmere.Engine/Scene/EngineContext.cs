using System.Numerics;
using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>
/// One running scene with everything the game code reaches: root objects, clocks, input, the main
/// camera, the main-thread task runner, resources, platform services, audio and a registry of services.
/// An <see cref="EngineHost"/> (over the desktop window or headless) runs <see cref="RunFrame"/> once per frame.
/// Objects created without a parent join <see cref="Current"/>.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic]
    private static EngineContext? t_current;

    // The current context also follows async code across threads (tests that await between frames).
    private static readonly AsyncLocal<EngineContext?> s_flowing = new();

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _updateBuffer = [];
    private readonly List<(Renderer Renderer, int Index)> _drawBuffer = [];

    /// <summary>Creates a context with headless services unless others are given.</summary>
    public EngineContext(IPlatformServices? platform = null, AudioSystem? audio = null, ResourceStore? resources = null)
    {
        Platform = platform ?? new HeadlessPlatformServices();
        Audio = audio ?? new AudioSystem();
        Resources = resources ?? new ResourceStore();
        var previous = MakeCurrent(this);
        try
        {
            var camObject = new SceneObject("Camera", this) { LocalPosition = new Vector3(0, 0, -10) };
            MainCamera = camObject.AddComponent<Camera>();
        }
        finally
        {
            Restore(previous);
        }
    }

    /// <summary>
    /// The context of this thread (or of this async flow): the one a host made current. Asking without one is a
    /// fault of the caller, reported at once rather than answered with a fresh, empty context.
    /// </summary>
    public static EngineContext Current => s_flowing.Value ?? t_current ?? throw new InvalidOperationException(
        "No engine context is current: make objects under a parent, or inside a context a host made current.");

    /// <summary>Makes this the context of this thread and of the async flow started from here (hosts do, once).</summary>
    public void MakeCurrent() => MakeCurrent(this);

    /// <summary>Puts back the context current before a host made its own current (none: null).</summary>
    internal static void Reset(EngineContext? previous)
    {
        t_current = previous;
        s_flowing.Value = previous;
    }

    private static (EngineContext? Thread, EngineContext? Flow) MakeCurrent(EngineContext ctx)
    {
        var previous = (t_current, s_flowing.Value);
        t_current = ctx;
        s_flowing.Value = ctx;
        return previous;
    }

    private static void Restore((EngineContext? Thread, EngineContext? Flow) previous)
    {
        t_current = previous.Thread;
        s_flowing.Value = previous.Flow;
    }

    /// <summary>True when a context has been made current on this thread or in this async flow.</summary>
    public static bool HasCurrent => s_flowing.Value != null || t_current != null;

    public FrameClock Clock { get; } = new();

    /// <summary>The context's own services (tween runner, audio manager, clock, factories).</summary>
    public ServiceRegistry Services { get; } = new();
    public InputState Input { get; } = new();
    public TaskRunner Tasks { get; } = new();
    public IPlatformServices Platform { get; }
    public AudioSystem Audio { get; }
    public ResourceStore Resources { get; }

    /// <summary>The camera the frame is drawn with (the scene's main camera).</summary>
    public Camera MainCamera { get; set; }

    /// <summary>True while a host runs frames: destruction is then deferred to the end of the frame.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>True only in the desktop executable's frame loop (not in tests or tools).</summary>
    public bool IsLive { get; set; }

    /// <summary>True when the executable was started as the development environment (<c>--dev</c>).</summary>
    public bool IsDevelopment { get; set; }

    /// <summary>Raised by the host after the window's pixel size changed (the camera already has the new size).</summary>
    public event Action? ScreenResized;

    /// <summary>
    /// Asked when the user closes the window: true lets it close, false keeps it open (the game asked a question
    /// first). Without a guard the window closes.
    /// </summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>Whether a close of the window may go ahead now (see <see cref="CloseGuard"/>).</summary>
    public bool AcceptClose() => CloseGuard?.Invoke() ?? true;

    /// <summary>Hosts call this after changing the camera's pixel size.</summary>
    public void NotifyScreenResized() => ScreenResized?.Invoke();

    /// <summary>True between the application's pause and resume.</summary>
    public bool IsPaused { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void QueueDestroy(SceneObject o) => _pendingDestroy.Add(o);

    /// <summary>The first root object with the name, or null.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name);

    /// <summary>
    /// One frame: advance the clocks, update behaviours and particle systems (hierarchy order, a snapshot
    /// taken at the start of the pass), resume cooperative tasks, step audio fades, apply deferred
    /// destroys, and clear the frame's input edges.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        var previous = MakeCurrent(this);
        var previousSync = SynchronizationContext.Current;
        // Any await started by frame code (not only through Tasks.Run) resumes at a frame drain on this thread.
        SynchronizationContext.SetSynchronizationContext(Tasks.Context);
        try
        {
            Clock.Advance(unscaledDelta);
            _updateBuffer.Clear();
            foreach (var root in _roots)
                CollectUpdatable(root);
            foreach (var c in _updateBuffer)
            {
                if (!c.IsActiveInTree)
                    continue;
                try
                {
                    c.FrameUpdate();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            _updateBuffer.Clear();
            Tasks.RunPending();
            Audio.Update(Clock.UnscaledDeltaTime);
            FlushDestroys();
        }
        finally
        {
            Input.EndFrame();
            Restore(previous);
            SynchronizationContext.SetSynchronizationContext(previousSync);
        }
    }

    /// <summary>Destroys every object whose destruction was deferred.</summary>
    public void FlushDestroys()
    {
        // Destroying may queue more (OnDestroy handlers); keep going until the list stays empty.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
                o.DestroyNow();
        }
    }

    /// <summary>Tells behaviours the application was paused (true) or resumed (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        foreach (var root in _roots.ToArray())
        {
            foreach (var b in root.ComponentsInTree<Behaviour>())
            {
                try
                {
                    b.OnPause(paused);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private void CollectUpdatable(SceneObject o)
    {
        if (!o.ActiveSelf)
            return;
        foreach (var c in o.ComponentList)
            _updateBuffer.Add(c);
        foreach (var ch in o.ChildList)
            CollectUpdatable(ch);
    }

    /// <summary>
    /// Fills the list with the quads of every active, enabled renderer, sorted by sorting order with ties in
    /// hierarchy order (depth-first, parents before children, siblings in order).
    /// </summary>
    public void CollectDrawList(DrawList list)
    {
        list.Clear();
        list.ClearColor = MainCamera.BackgroundColor;
        _drawBuffer.Clear();
        foreach (var root in _roots)
            CollectRenderers(root);
        _drawBuffer.Sort(DrawOrder.Instance);
        foreach (var (r, _) in _drawBuffer)
        {
            try
            {
                r.Draw(list);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _drawBuffer.Clear();
    }

    /// <summary>The renderers that will be drawn, in draw order.</summary>
    public List<Renderer> RenderersInDrawOrder()
    {
        _drawBuffer.Clear();
        foreach (var root in _roots)
            CollectRenderers(root);
        var list = _drawBuffer
            .OrderBy(x => x.Renderer.SortingOrder)
            .ThenBy(x => x.Index)
            .Select(x => x.Renderer)
            .ToList();
        _drawBuffer.Clear();
        return list;
    }

    private sealed class DrawOrder : IComparer<(Renderer Renderer, int Index)>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare((Renderer Renderer, int Index) a, (Renderer Renderer, int Index) b)
        {
            var c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    private void CollectRenderers(SceneObject o)
    {
        if (!o.ActiveSelf)
            return;
        foreach (var c in o.ComponentList)
        {
            if (c is Renderer r && r.Enabled)
                _drawBuffer.Add((r, _drawBuffer.Count));
        }

        foreach (var ch in o.ChildList)
            CollectRenderers(ch);
    }
}
