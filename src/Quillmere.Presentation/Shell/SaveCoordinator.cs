using Quillmere.Persistence;
using Quillmere.Diagnostics;

namespace Quillmere.Presentation.Shell;

/// <summary>The cloud client as the save coordinator drives it: told of every marked save, ticked every live frame.</summary>
public interface ICloudHooks
{
    /// <summary>The save changed in a way the server should hear of (the next sync picks it up).</summary>
    void MarkDirty();

    /// <summary>Once per frame while the game loop is live, with unscaled seconds since the game started.</summary>
    void Tick(float unscaledSeconds);
}

/// <summary>
/// Writes the one save document through the store: whole, after each change, never held open. A save with the
/// dirty mark first tells the cloud client (when one is attached), so that the change reaches the server.
/// </summary>
public sealed class SaveCoordinator
{
    private readonly ISaveStore _store;
    private readonly Func<SaveData?> _data;

    public SaveCoordinator(ISaveStore store, Func<SaveData?> data)
    {
        _store = store;
        _data = data;
    }

    /// <summary>The cloud client, once there is one; null keeps saves local.</summary>
    public ICloudHooks? Cloud { get; set; }

    public void Save(bool markDirty)
    {
        if (_data() is not { } data)
        {
            return;
        }

        if (markDirty)
        {
            Cloud?.MarkDirty();
        }

        try
        {
            _store.Save(GameJson.Serialize(data));
        }
        catch (Exception e)
        {
            Log.Error("[Save] No se pudo guardar: " + e.Message);
        }
    }

    /// <summary>Advances the cloud client's timers (the controller calls it every live frame).</summary>
    public void Tick(float unscaledSeconds) => Cloud?.Tick(unscaledSeconds);
}
