using Quillmere.Engine;

namespace Quillmere.Presentation.Sound;

/// <summary>
/// What the game asked to hear in one engine context: every effect and music request passes through the game's
/// sound service (<see cref="GameAudio"/>), which reports here first, whether or not a manager exists or sound is
/// on. Tests and tools listen to the events; the manager does the playing.
/// </summary>
public sealed class SoundPort
{
    public static SoundPort Of(EngineContext context) => context.Services.GetOrAdd(() => new SoundPort());

    /// <summary>An effect was asked for: name, volume, pitch.</summary>
    public event Action<string, float, float>? EffectRequested;

    /// <summary>A music number was asked for.</summary>
    public event Action<int>? MusicRequested;

    /// <summary>The music number asked for last; -1 before any.</summary>
    public int RequestedMusic { get; private set; } = -1;

    internal void OnEffect(string name, float volume, float pitch) => EffectRequested?.Invoke(name, volume, pitch);

    internal void OnMusic(int track)
    {
        RequestedMusic = track;
        MusicRequested?.Invoke(track);
    }
}
