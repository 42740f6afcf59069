using Quillmere.Diagnostics;

namespace Quillmere.Engine;

/// <summary>A part attached to one <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("El componente no está asociado a ningún objeto.");

    /// <summary>The context of the owning object.</summary>
    public EngineContext Context => SceneObject.Context;

    /// <summary>Disabled components are neither updated nor drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True after the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveInTree => Enabled && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        if (_owner != null)
            throw new InvalidOperationException("El componente ya está asociado a un objeto.");
        _owner = owner;
    }

    /// <summary>Called right after the component was attached.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>The per-frame hook of the update pass; behaviours and particle systems override it.</summary>
    internal virtual void FrameUpdate()
    {
    }

    /// <summary>Called when the component dies with its object or is removed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>
/// A component with per-frame behaviour: <see cref="Start"/> once before its first update,
/// <see cref="Update"/> every frame while active, <see cref="OnPause"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _started;

    /// <summary>Called once, in the first frame the behaviour is active, before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while the behaviour is active and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called when the application is sent to the background (true) or comes back (false).</summary>
    public virtual void OnPause(bool paused)
    {
    }

    /// <summary>Called when the behaviour or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    protected sealed override void OnDestroyed() => OnDestroy();

    internal override void FrameUpdate()
    {
        if (!_started)
        {
            _started = true;
            Start();
            if (!IsActiveInTree)
                return;
        }
        Update();
    }
}
