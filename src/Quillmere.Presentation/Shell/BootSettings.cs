using Quillmere.Levels;
using Quillmere.Persistence;

namespace Quillmere.Presentation.Shell;

/// <summary>What one boot of the game may choose; every unset member keeps the shipped default.</summary>
public sealed class BootSettings
{
    /// <summary>The store to boot with; default a file store on "save.json" in the data folder.</summary>
    public ISaveStore? Store { get; set; }

    /// <summary>
    /// Where the level in play is kept; default a file beside a file save store, and nothing on disk beside any
    /// other store.
    /// </summary>
    public IAttemptStore? AttemptStore { get; set; }

    /// <summary>The UTC clock in Unix seconds; default the system's.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>The key bindings; default <see cref="KeyMap.Default"/>.</summary>
    public KeyMap? Keys { get; set; }

    /// <summary>Builds the screen of a level (game, mode, 0-based global level); default the play screen.</summary>
    public Func<IGame, GameMode, int, ScreenBase>? LevelScreenFactory { get; set; }
}
