using Quillmere.Engine;
using Quillmere.Persistence;

namespace Quillmere.Presentation.Sound;

/// <summary>
/// The game's sound as screens ask for it: every effect and music request is reported to the context's
/// <see cref="SoundPort"/> (with or without a manager, sound on or off) and then played by the context's
/// <see cref="AudioManager"/>, if it has one; vibration follows the player's switch.
/// </summary>
public sealed class GameAudio
{
    private readonly EngineContext _context;
    private readonly Func<SaveData?> _data;

    public GameAudio(EngineContext context, Func<SaveData?> data)
    {
        _context = context;
        _data = data;
    }

    public SoundPort Port => SoundPort.Of(_context);

    public void Sfx(string name, float volume = 1f, float pitch = 1f)
    {
        Port.OnEffect(name, volume, pitch);
        AudioManager.Of(_context)?.Sfx(name, volume, pitch);
    }

    public void Music(int track)
    {
        Port.OnMusic(track);
        AudioManager.Of(_context)?.Music(track);
    }

    /// <summary>Makes the audio re-read the sound and music switches of the save.</summary>
    public void Refresh() => AudioManager.Of(_context)?.Refresh();

    /// <summary>One short vibration; forced ones ignore the vibration switch.</summary>
    public void Vibrate(bool force) => Haptics.Pulse(_context.Platform, force || (_data()?.VibrationOn ?? false));
}
