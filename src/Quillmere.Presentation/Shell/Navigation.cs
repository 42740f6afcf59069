using Quillmere.Levels;

namespace Quillmere.Presentation.Shell;

/// <summary>The game's UTC clock in Unix seconds: the time stamp of every economy and ledger operation.</summary>
public interface IGameClock
{
    long Now { get; }
}

/// <summary>A clock over a function (the system's, or one a test moves).</summary>
public sealed class GameClock(Func<long> now) : IGameClock
{
    /// <summary>The system's UTC clock.</summary>
    public static GameClock System { get; } = new(() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    public long Now => now();
}

/// <summary>Makes the screen of a level (mode, 0-based global level), so that a boot may put another in its place.</summary>
public interface ILevelScreens
{
    ScreenBase Screen(GameMode mode, int globalLevel);
}

/// <summary>The play screen, or the screens a boot's factory makes.</summary>
internal sealed class LevelScreens(IGame game, Func<IGame, GameMode, int, ScreenBase>? factory) : ILevelScreens
{
    public ScreenBase Screen(GameMode mode, int globalLevel) =>
        factory?.Invoke(game, mode, globalLevel) ?? new Play.PlayScreen(game, mode, globalLevel);
}
