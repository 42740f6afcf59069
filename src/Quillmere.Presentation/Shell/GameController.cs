using System.Numerics;
using Quillmere.Core;
using Quillmere.Daily;
using Quillmere.Engine;
using Quillmere.Levels;
using Quillmere.Persistence;
using Quillmere.Play;
using Quillmere.Presentation.Art;
using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Menus;
using Quillmere.Presentation.Online;
using Quillmere.Presentation.Services;
using Quillmere.Presentation.Sound;
using Quillmere.Progression;
using Quillmere.Diagnostics;

namespace Quillmere.Presentation.Shell;

using Quillmere.Presentation.Fx;
using Quillmere.Presentation.Ui;

/// <summary>
/// The one long-lived object of the game, as a screen host: it boots the services, keeps the stack of screens
/// (<see cref="Push"/>, <see cref="Replace"/>, <see cref="Pop"/>; the top one is current), follows window resizes
/// and routes each frame's input to the current screen. The background and camera (<see cref="Stage"/>), the sound (<see cref="Audio"/>) and the saving
/// (<see cref="Saves"/>, where the cloud client attaches) are parts of their own; screens see the controller
/// only as <see cref="IGame"/>. The host attaches it to the game's scene object and drives it every frame.
/// </summary>
public sealed class GameController : Behaviour, IGame
{
    /// <summary>Music number of boss levels.</summary>
    public const int BossTrack = AudioManager.BossTrack;

    private readonly ScreenStack _screens = new();
    private bool? _isLive;
    private bool? _isDev;

    /// <summary>The camera that shows the game; preset by the host, else the context's main camera at boot.</summary>
    public Camera? Cam { get; set; }

    public ProgressService Progress { get; private set; } = null!;

    /// <summary>Keeps the level in play beside the save; at boot it holds the one left unfinished, if any.</summary>
    public AttemptKeeper Attempts { get; private set; } = null!;

    public EconomyService Economy { get; private set; } = null!;

    public DailyService Daily { get; private set; } = null!;

    public DailyUplink DailyUplink { get; private set; } = null!;

    public AdService Ads { get; private set; } = null!;

    /// <summary>The client of the game's server; in local mode it stays disabled and sends nothing.</summary>
    public CloudService Cloud { get; private set; } = null!;

    ICloudClient IPlayerData.Cloud => Cloud;

    /// <summary>Keeps the uncaught exceptions until the cloud client uploads them.</summary>
    public CrashReporter Crashes { get; private set; } = null!;

    public ScreenLayout Layout { get; private set; }

    /// <summary>The save document's writer; the cloud client attaches to <see cref="SaveCoordinator.Cloud"/>.</summary>
    public SaveCoordinator Saves { get; private set; } = null!;

    /// <summary>The themed background and the camera shake.</summary>
    public BackgroundStage Stage => _stage ??= new BackgroundStage(SceneObject);

    private BackgroundStage? _stage;

    /// <summary>Effects, music and vibration.</summary>
    public GameAudio Audio => _audio ??= new GameAudio(Context, () => Booted ? Progress.Data : null);

    private GameAudio? _audio;

    /// <summary>The desktop frame loop is running (not tests, not tools); the context tells unless set.</summary>
    public bool IsLive
    {
        get => _isLive ?? Context.IsLive;
        set => _isLive = value;
    }

    /// <summary>Started as the development environment ("--dev"); the context tells unless set before boot.</summary>
    public bool IsDev
    {
        get => _isDev ?? Context.IsDevelopment;
        set => _isDev = value;
    }

    public ScreenBase? Current => _screens.Top;

    /// <summary>The UTC clock of the boot: the time stamp of every economy and ledger operation.</summary>
    public IGameClock Clock { get; private set; } = null!;

    /// <summary>Makes the screen of a level; the boot may substitute its own (tests).</summary>
    public ILevelScreens Levels { get; private set; } = null!;

    public ITweens Tweens { get; private set; } = null!;

    public IArtLibrary Art { get; private set; } = null!;

    public KeyMap KeyMap { get; private set; } = null!;

    /// <summary>True once <see cref="Boot"/> has run.</summary>
    public bool Booted => Progress != null;

    private static IAttemptStore AttemptStoreBeside(ISaveStore store) =>
        store is FileSaveStore file && Path.GetDirectoryName(file.FullPath) is { } folder
            ? new FileAttemptStore(folder)
            : new MemoryAttemptStore();

    /// <summary>
    /// Every log line of the process while this game lives (see <see cref="LogStream"/>); the crash reporter
    /// attaches to its <see cref="LogStream.Line"/>. Created by <see cref="Boot"/>, detached when the game's object dies.
    /// </summary>
    public LogStream? Logs { get; private set; }

    /// <summary>Boots from the store with the services the boot registered; the menu is showing on return.</summary>
    /// <param name="attempts">Where the level in play is kept; null for a file beside a file store, else memory.</param>
    internal void Boot(ISaveStore store, IGameClock clock, ILevelScreens levels, ITweens tweens, IArtLibrary art, KeyMap keys, IAttemptStore? attempts = null)
    {
        Clock = clock;
        Levels = levels;
        Tweens = tweens;
        Art = art;
        KeyMap = keys;
        Logs ??= new LogStream();
        Cam ??= Context.MainCamera;

        Progress = new ProgressService(LoadSave(store));
        Saves = new SaveCoordinator(store, () => Progress.Data);
        Attempts = new AttemptKeeper(attempts ?? AttemptStoreBeside(store), Context.Platform.AppVersion);
        // Found now, so the menu can offer to continue it.
        Attempts.Restore();
        var env = Context.Platform.GetEnvironmentVariable("QUILLMERE_LANG");
        Loc.Set(Loc.ResolveAtStart(env, Progress.Data.Language, Context.Platform.SystemLanguage));
        Loc.SetDesktopWords(Context.Platform.PointsAndClicks);
        Economy = new EconomyService(Progress.Data, EconomyConfig.FromStored(Progress.Data.ConfigJson));
        AudioManager.Create(Context, () => Progress.Data);
        Cloud = new CloudService(new CloudLink(this), Context.Platform);
        Saves.Cloud = Cloud;
        Daily = store is FileSaveStore dailyFile && Path.GetDirectoryName(dailyFile.FullPath) is { } dailyFolder
            ? DailyService.InFolder(dailyFolder)
            : DailyService.InMemory();
        DailyUplink = new DailyUplink(Cloud.Api, Daily, () => Progress.Data.AuthToken, () => Clock.Now);
        // Daily results played offline go out once a sync shows the server is there again.
        Cloud.Synced += () => _ = Context.Tasks.Run(() => DailyUplink.SendPending());
        Crashes = new CrashReporter(Context.Platform.DataFolder, Context.Platform)
        {
            Secrets = () => [Progress.Data.AuthToken, Progress.Data.RecoveryCode],
        };

        // The installed game reports its crashes; the development environment shows them on the console only.
        if (IsLive && !IsDev)
        {
            Crashes.Hook(Logs);
        }

        // Without a server nothing switches advertisements on; the development environment does, to test them.
        Ads = new AdService(this, IsDev ? new SimulatedAdProvider() : new NullAdProvider()) { RemoteEnabled = IsDev };
        ComputeLayout();
        // Closing the window asks the screen first: a level in play may ask whether to give up the attempt.
        Context.CloseGuard = () => Current?.AllowClose() ?? true;
        Replace(new MenuScreen(this));
        if (IsLive && Cloud.Configured)
        {
            _ = Context.Tasks.Run(CloudBoot);
        }
    }

    /// <summary>The cloud client's boot; the screen is rebuilt when it changed what the player sees.</summary>
    private async Task CloudBoot()
    {
        // The inbox count shows on the menu (the gift dot) and the daily screen (the gifts button) too.
        var before = Signature();
        var gifts = Cloud.InboxCount;
        await Cloud.Boot();
        if (Signature() != before || Cloud.InboxCount != gifts)
        {
            RefreshAfterSync();
        }
    }

    // An unreadable save starts a fresh player; the unreadable text is not kept (the next save overwrites it).
    private static SaveData? LoadSave(ISaveStore store)
    {
        string? text = null;
        try
        {
            text = store.Load();
        }
        catch (Exception e)
        {
            Log.Warning("[Save] Guardado ilegible, se empieza de cero: " + e.Message);
        }

        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return GameJson.ParseSave(text);
        }
        catch (Exception e)
        {
            Log.Warning("[Save] Guardado ilegible, se empieza de cero: " + e.Message);
            return null;
        }
    }

    private void ComputeLayout()
    {
        var cam = Cam;
        var w = cam?.PixelWidth ?? 540;
        var h = cam?.PixelHeight ?? 960;
        SafeRect? safe = null;
        if (IsLive)
        {
            var r = Context.Platform.SafeArea;
            safe = new SafeRect(r.X, r.Y, r.Width, r.Height);
        }

        Layout = ScreenLayout.Compute(w, h, safe);
        TextFloor.Follow(Context, Layout);
        if (cam != null)
        {
            cam.Orthographic = true;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
            cam.OrthographicSize = Layout.Height / 2f;
            cam.SceneObject.LocalPosition = new Vector3(0f, 0f, -10f);
        }
    }

    /// <summary>The frame: the cloud client's timers (live only), the screen's tick, then its input.</summary>
    protected override void Update()
    {
        if (IsLive && Booted)
        {
            Saves.Tick(Context.Clock.UnscaledTimeF);
        }

        if (Booted)
        {
            FollowCloud();
        }

        if (Current is not { } screen)
        {
            return;
        }

        screen.Tick();
        InputRouter.Route(Context.Input, () => Current, Cam, KeyMap);
    }

    // What the current screen showed of the cloud backup when it was first seen; it is rebuilt (as on a resize,
    // keeping what was typed) when that changes. The view is asked for only when the client changed or a minute
    // passed (the status says how long ago the last sync was).
    private (ScreenBase? Screen, int Changes, long Minute, string? View) _cloudShown;

    private void FollowCloud()
    {
        if (Current is not { } screen)
        {
            return;
        }

        var (changes, minute) = (Cloud.Changes, Clock.Now / 60);
        var same = ReferenceEquals(_cloudShown.Screen, screen);
        if (same && _cloudShown.Changes == changes && _cloudShown.Minute == minute)
        {
            return;
        }

        // A screen showing nothing of the cloud just now (a question open over it) is left as it is.
        var view = screen.CloudView;
        if (same && view is not null && _cloudShown.View is not null && view != _cloudShown.View && screen.Recreate() is { } fresh)
        {
            Replace(fresh);
            (screen, view) = (fresh, fresh.CloudView);
        }

        _cloudShown = (screen, changes, minute, view);
    }

    protected override void OnDestroy()
    {
        Context.CloseGuard = null;
        // The level in play is written in the background; the process may end right after this.
        Attempts?.Flush();
        // Requests still in flight end with "no answer"; nothing of them is applied any more.
        Cloud?.Dispose();
        Crashes?.Unhook();
        Logs?.Dispose();
    }

    public override void OnPause(bool paused)
    {
        if (paused && Booted)
        {
            Save(true);
            Attempts.Flush();
        }
    }

    /// <summary>Writes the whole save through the store; with the mark, the cloud client is told first.</summary>
    public void Save(bool markDirty)
    {
        if (Booted)
        {
            Saves.Save(markDirty);
        }
    }

    /// <summary>Shows a screen over the current one, which waits below until this one is popped.</summary>
    public void Push(ScreenBase screen) => Transition(() => _screens.Push(screen), screen);

    /// <summary>Shows a screen in place of the current one, which is destroyed.</summary>
    public void Replace(ScreenBase screen) => Transition(() => _screens.Replace(screen), screen);

    /// <summary>
    /// Destroys the current screen and shows the one below again, rebuilt afresh when it can be (what it shows
    /// may have changed meanwhile); false, and nothing happens, when the current screen is the only one.
    /// </summary>
    public bool Pop()
    {
        if (!_screens.CanPop)
        {
            return false;
        }

        Tweener.Of(Context).CancelAll();
        Stage.SettleCamera(Cam);
        var shown = _screens.Pop();
        if (shown.Fresh)
        {
            shown.Screen.Build();
        }

        return true;
    }

    // Every move between screens cancels the tweens and settles the camera first, so nothing of the old screen
    // keeps animating into the new one.
    private void Transition(Action change, ScreenBase screen)
    {
        Tweener.Of(Context).CancelAll();
        Stage.SettleCamera(Cam);
        change();
        screen.Build();
    }

    /// <summary>Requests the world's music first, then (re)builds the background when its key changed.</summary>
    public void SetBackground(int world, bool blurred, bool menu, bool boss)
    {
        Music(BackgroundStage.TrackFor(world, menu, boss));
        Stage.Show(world, blurred, menu, boss, Layout);
    }

    /// <summary>Shakes the camera around its rest position, which the first shake records.</summary>
    public void Shake(float amplitude, float duration) => Stage.Shake(Cam, amplitude, duration);

    public void Sfx(string name, float volume = 1f, float pitch = 1f) => Audio.Sfx(name, volume, pitch);

    /// <summary>Asks for a music track: a world theme, the menu's or the boss levels' track.</summary>
    public void Music(int track) => Audio.Music(track);

    /// <summary>Makes the audio re-read the sound and music switches of the save.</summary>
    public void RefreshAudio() => Audio.Refresh();

    /// <summary>One short vibration; forced ones ignore the vibration switch.</summary>
    public void Vibrate(bool force) => Audio.Vibrate(force);

    /// <summary>
    /// The window changed size: recompute the layout and rebuild the current screen when it can be rebuilt
    /// without losing anything (the menus, and a level in play, whose attempt carries over); any other screen
    /// keeps its objects and gets its background back.
    /// </summary>
    public void OnScreenResized()
    {
        if (!Booted)
        {
            return;
        }

        Relayout();
        if (Current?.Recreate() is { } fresh)
        {
            Replace(fresh);
        }
        else
        {
            // A kept screen would otherwise stay without a background until it is left.
            Stage.Restore(Layout);
        }
    }

    /// <summary>Recomputes the layout and drops the background so the next screen rebuilds it.</summary>
    public void Relayout()
    {
        ComputeLayout();
        Stage.Drop();
    }

    /// <summary>Checksum of what the player sees of the save, compared around server exchanges.</summary>
    public long Signature()
    {
        var d = Progress.Data;
        var s = 17L * d.Xp + 31L * d.Coins + 7L * d.Completed[0] + 13L * d.Completed[1];
        foreach (var item in d.Items)
        {
            if (item != null)
            {
                s += 101L * item.Count + (item.Id?.Length ?? 0);
            }
        }

        return s;
    }

    /// <summary>Rebuilds the menu, shop or daily screen; any other screen (a level in play) is left alone.</summary>
    public void RefreshAfterSync()
    {
        var current = Current;
        switch (current)
        {
            case MenuScreen when current.GetType() == typeof(MenuScreen):
                Replace(new MenuScreen(this));
                break;
            case ShopScreen when current.GetType() == typeof(ShopScreen):
                Replace(new ShopScreen(this, null));
                break;
            case DailyScreen when current.GetType() == typeof(DailyScreen):
                Replace(new DailyScreen(this, null));
                break;
        }
    }

    /// <summary>Set once the player asked to leave the game (back on the menu); the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the player asks to leave the game.</summary>
    public event Action? Quitting;

    /// <summary>Saves and asks the host to end the application.</summary>
    public void Quit()
    {
        Save(true);
        // The host ends the process next: the level kept in the background must be on the disk first.
        Attempts.Flush();
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Passes a world point to the current screen as a tap, through its focus owner (automated drivers).</summary>
    public void SimulateTap(Vector2 world)
    {
        if (Current is { } screen)
        {
            InputRouter.Tap(screen, world);
        }
    }
}
