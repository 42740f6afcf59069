using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Presentation.Art;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Services;
using Quillmere.Progression;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Ui;

/// <summary>
/// Moving between screens, as a stack: <see cref="Push"/> opens a screen over the current one, <see cref="Pop"/>
/// goes back to the one below (rebuilt afresh), <see cref="Replace"/> swaps the current one for another.
/// </summary>
public interface INavigator
{
    /// <summary>The screen showing now; a late completion checks it before touching its own screen.</summary>
    ScreenBase? Current { get; }

    void Push(ScreenBase screen);

    void Replace(ScreenBase screen);

    /// <summary>Back to the screen below; false when the current screen is the first one.</summary>
    bool Pop();

    /// <summary>Saves and asks the host to end the application.</summary>
    void Quit();
}

/// <summary>What lies behind and around every screen: the visible area, the themed background and the camera.</summary>
public interface IStage
{
    ScreenLayout Layout { get; }

    void SetBackground(int world, bool blurred, bool menu, bool boss);

    void Shake(float amplitude, float duration);
}

/// <summary>The game's sound and vibration, as screens ask for them.</summary>
public interface IGameSounds
{
    void Sfx(string name, float volume = 1f, float pitch = 1f);

    void Music(int track);

    void RefreshAudio();

    void Vibrate(bool force);
}

/// <summary>The player's state and the services over it; every change is followed by <see cref="Save"/>.</summary>
public interface IPlayerData
{
    ProgressService Progress { get; }

    /// <summary>Keeps the level in play so it can be continued after the game was closed.</summary>
    AttemptKeeper Attempts { get; }

    EconomyService Economy { get; }

    AdService Ads { get; }

    /// <summary>The server client: account, backup state, gifts and support requests.</summary>
    ICloudClient Cloud { get; }

    /// <summary>The daily challenge on this device: boards played, results, streak and name.</summary>
    DailyService Daily { get; }

    /// <summary>Sends daily results and reads leaderboards.</summary>
    DailyUplink DailyUplink { get; }

    /// <summary>Writes the whole save; with the mark, the cloud client is told it changed.</summary>
    void Save(bool markDirty);
}

/// <summary>
/// What a screen sees of the game: navigation, the stage, sound and the player's data, in the context it runs
/// in. The controller implements it; nothing else of the controller (boot, resize, routing, the host's hooks)
/// is a screen's business.
/// </summary>
public interface IGame : INavigator, IStage, IGameSounds, IPlayerData
{
    EngineContext Context { get; }

    /// <summary>The UTC clock of every time stamp.</summary>
    IGameClock Clock { get; }

    /// <summary>Makes the screen of a level.</summary>
    ILevelScreens Levels { get; }

    /// <summary>The tween runner of the game's context (scaled time).</summary>
    ITweens Tweens { get; }

    /// <summary>The optional art files of the game's context.</summary>
    IArtLibrary Art { get; }

    /// <summary>What each key means: the game's named actions.</summary>
    KeyMap KeyMap { get; }
}
